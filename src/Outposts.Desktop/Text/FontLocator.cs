using System.Buffers.Binary;

namespace Outposts.Desktop;

/// <summary>Finds font files on the machine: a setting first, then the usual places of common systems.</summary>
public static class FontLocator
{
    public static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    public static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    public static readonly string[] Cjk =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simhei.ttf",
    ];

    /// <summary>
    /// The setting if it names a usable font, else the first usable candidate: its path and the bytes of its single
    /// font (<see cref="ReadSingleFont"/>), checked by <see cref="FontCheck"/> before anything native reads them. A
    /// file that is no usable font is passed over with a log line. Null when nothing usable is found.
    /// </summary>
    public static (string Path, byte[] Bytes)? FindFont(string? setting, IReadOnlyList<string> candidates,
        Func<string, bool>? exists = null, Func<string, byte[]>? read = null)
    {
        exists ??= File.Exists;
        read ??= File.ReadAllBytes;
        if (!string.IsNullOrEmpty(setting))
        {
            if (!exists(setting)) Outposts.Engine.Log.Warning(nameof(FontLocator), $"Font '{setting}' not found; looking in the usual places");
            else if (Load(setting, read) is { } chosen) return (setting, chosen);
        }
        foreach (var c in candidates)
            if (exists(c) && Load(c, read) is { } bytes) return (c, bytes);
        return null;
    }

    private static byte[]? Load(string path, Func<string, byte[]> read)
    {
        string problem;
        try
        {
            var bytes = ReadSingleFont(read(path));
            var found = bytes == null ? "a font collection whose first font is cut off" : FontCheck.Problem(bytes);
            if (found == null) return bytes;
            problem = found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
        }
        Outposts.Engine.Log.Warning(nameof(FontLocator), $"Font '{path}' is not usable ({problem}); trying the next one");
        return null;
    }

    /// <summary>
    /// The bytes of a single font: a TrueType collection (.ttc) is cut down to its first font with table offsets
    /// rewritten, because the rasteriser reads only a font that starts at the beginning of the data.
    /// </summary>
    public static byte[]? ReadSingleFont(byte[] data)
    {
        if (data.Length < 12) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366) return data; // not 'ttcf'
        var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (count == 0 || data.Length < 16) return null;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset < 0 || offset + 12 > data.Length) return null;
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var headerSize = 12 + 16 * numTables;
        if (offset + headerSize > data.Length) return null;
        long total = headerSize;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + 16 * t;
            var len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            total += (len + 3) & ~3u;
        }
        if (total > int.MaxValue) return null;
        var output = new byte[total];
        data.AsSpan(offset, headerSize).CopyTo(output);
        var write = headerSize;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + 16 * t;
            var tableOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (tableOffset < 0 || len < 0 || (long)tableOffset + len > data.Length) return null;
            data.AsSpan(tableOffset, len).CopyTo(output.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 8), (uint)write);
            write += (len + 3) & ~3;
        }
        return output;
    }
}
