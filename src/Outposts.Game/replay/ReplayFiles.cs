namespace Outposts.Game;

/// <summary>The replay files of a folder: written whole or not at all, the oldest removed past a count.</summary>
public static class ReplayFiles
{
    /// <summary>Writes <paramref name="replay"/> as <paramref name="name"/> in <paramref name="folder"/>; the error, or null.</summary>
    public static string? Save(string folder, string name, Replay replay, int keep)
    {
        var path = Path.Combine(folder, name);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temporary, replay.ToJson());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temporary); } catch (Exception) { /* nothing more to do */ }
            return $"Cannot write the replay '{path}': {e.Message}";
        }
        Prune(folder, keep);
        return null;
    }

    /// <summary>The recorder's own files in <paramref name="folder"/>, oldest first (their names start with the time).</summary>
    public static string[] List(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, ReplayRecorder.FILE_PREFIX + "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void Prune(string folder, int keep)
    {
        var files = List(folder);
        for (var i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again after the next match */ }
        }
    }
}
