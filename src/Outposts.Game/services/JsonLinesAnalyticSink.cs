/*
 * Turns each analytics event into one line of UTF-8 JSON and appends it to a file. The constructor
 * opens the stream, Write has Format build the line and then appends it, and Dispose closes the
 * stream. One lock covers the stream in Write, Flush and Dispose, so lines from several threads do
 * not interleave. A null stream, after a failed open or Dispose, makes Write and Flush do nothing.
 */
using System.Text;
using System.Text.Json;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Appends every event to a file, one JSON object a line: {"time":…,"event":…,"parameters":{…}}. Each line is
/// written whole and flushed at once, so a crash loses no event that was sent.
/// </summary>
public sealed class JsonLinesAnalyticSink : IAnalyticSink, IDisposable
{
    private readonly object _gate = new();
    private readonly Func<DateTime> _clock;
    private FileStream? _stream;

    public JsonLinesAnalyticSink(string path, Func<DateTime>? utcClock = null)
    {
        Path = path;
        _clock = utcClock ?? (() => DateTime.UtcNow);
        try
        {
            // The path is made absolute first because a bare file name has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(nameof(JsonLinesAnalyticSink), $"Cannot write analytics events to '{path}': {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        // Formatted before the lock is taken, so threads wait only for file output; lines may
        // therefore land slightly out of time order.
        var line = Format(_clock(), eventName, parameters);
        lock (_gate)
        {
            if (_stream == null) return;
            try
            {
                _stream.Write(line);
                _stream.Flush();
            }
            catch (IOException e)
            {
                Log.Error(nameof(JsonLinesAnalyticSink), $"Cannot write analytics events to '{Path}': {e.Message}");
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            // Passing true also asks the system to push its own buffers to disk, which the plain
            // flush in Write does not.
            try { _stream?.Flush(true); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    internal static byte[] Format(DateTime time, string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the newline is added, since that pushes its pending
        // JSON into the buffer.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("O"));
            json.WriteString("event", eventName);
            json.WriteStartObject("parameters");
            foreach (var (name, value) in parameters)
            {
                switch (value)
                {
                    case null: json.WriteNull(name); break;
                    case bool b: json.WriteBoolean(name, b); break;
                    case int i: json.WriteNumber(name, i); break;
                    case long l: json.WriteNumber(name, l); break;
                    case float f: json.WriteNumber(name, f); break;
                    case double d: json.WriteNumber(name, d); break;
                    // Strings and other types become JSON strings; the invariant culture keeps a
                    // decimal 1.5 as "1.5" everywhere.
                    default: json.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
