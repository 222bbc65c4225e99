using System.Globalization;

namespace Outposts.Engine;

/// <summary>
/// A lock file next to the preferences ("prefs.json.lock") held open and locked for as long as one copy of the game
/// uses the data folder; a second copy cannot take it and so knows not to save. The operating system releases the
/// lock when its process ends however it ends, so a file left behind by a crash is taken over by the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private const string Source = nameof(DataFolderLock);
    private FileStream? _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    public static string PathFor(string prefsPath) => prefsPath + ".lock";

    /// <summary>Takes the lock of <paramref name="prefsPath"/>; null (with the reason) when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string prefsPath, out string? heldBy)
    {
        heldBy = null;
        var path = PathFor(System.IO.Path.GetFullPath(prefsPath));
        FileStream stream;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive lock on the open file, held until it is closed or the process is gone.
            // Unbuffered: a process id a full disk refuses fails here, not again when the lock is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException)
        {
            heldBy = Describe(path) ?? $"{path} is held by another process";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            // Without a lock the folder cannot be shared safely, but nor is anyone else using it: go on unlocked.
            Log.Warning(Source, $"Cannot create {path}: {e.Message}; running without the lock");
            heldBy = null;
            return null;
        }
        try
        {
            stream.SetLength(0);
            var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { } // the process id is only for people looking at the folder
        return new DataFolderLock(path, stream);
    }

    private static string? Describe(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? $"process {pid}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Releases the lock and removes the file.</summary>
    public void Dispose()
    {
        if (_stream == null) return;
        try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream.Dispose();
        _stream = null;
    }
}
