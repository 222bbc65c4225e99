/*
 * Reads a content file into a tree of nodes that keep their byte offsets. ParsedFile.Read takes
 * the bytes, hashes them, steps over a byte order mark, notes where lines begin and hands the rest
 * to JsonNode.Parse, which walks the tokens recursively. The result holds either a Root or an
 * Error. Offsets and line starts count from the same point, after the mark, which is what lets
 * Where turn a node's offset into a line and column later.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Outposts.Engine;

internal enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// Offset is that of the name, not of the value, so an unknown key is reported where the key itself
/// stands.
/// </summary>
internal readonly record struct JsonProperty(string Name, int Offset, JsonNode Value);

/// <summary>
/// An immutable JSON value that remembers where it starts in its file, so that content errors found after
/// parsing (an unknown field, a missing reference) can still name a line and column.
/// </summary>
internal sealed class JsonNode
{
    /// <summary>
    /// These lists are shared by all nodes without content of that sort, so nothing may add to a
    /// node's Properties or Items.
    /// </summary>
    private static readonly List<JsonProperty> NoProperties = [];
    private static readonly List<JsonNode> NoItems = [];

    public JsonKind Kind { get; private init; }
    public int Offset { get; private init; }
    /// <summary>
    /// The decoded text of a string or the raw digits of a number; empty for the other kinds.
    /// </summary>
    public string Text { get; private init; } = "";
    public bool Bool { get; private init; }
    public List<JsonProperty> Properties { get; private init; } = NoProperties;
    public List<JsonNode> Items { get; private init; } = NoItems;

    /// <summary>
    /// With a repeated key the first one wins here, while a loop over Properties meets both. On a
    /// node that is not an object the list is empty, so the answer is null.
    /// </summary>
    public JsonNode? this[string name]
    {
        get
        {
            foreach (var p in Properties)
                if (p.Name == name) return p.Value;
            return null;
        }
    }

    /// <summary>
    /// The parse comes first so that value is assigned on all paths; the kind test then refuses a
    /// string such as "12".
    /// </summary>
    public bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JsonKind.Number;

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => $"the string \"{Text}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };

    /// <summary>
    /// Skipping comments means ReadValue meets no comment tokens, and MaxDepth bounds its
    /// recursion.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a whole document; throws <see cref="JsonException"/> with the line and column of a fault.</summary>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read()) throw new JsonException("The file is empty.", null, 0, 0);
        var root = ReadValue(ref reader);
        // Reading once more makes the reader look at what follows the root, so trailing text fails
        // the file instead of being ignored.
        if (reader.Read()) throw new JsonException("More than one value at the top level.", null, 0, 0);
        return root;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the
    /// caller's next Read reaches the following item. The reader is a struct and must go by ref, or
    /// the progress would be lost.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader)
    {
        var offset = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<JsonProperty>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var nameOffset = (int)reader.TokenStartIndex;
                    var name = reader.GetString()!;
                    reader.Read();
                    props.Add(new JsonProperty(name, nameOffset, ReadValue(ref reader)));
                }
                return new JsonNode { Kind = JsonKind.Object, Offset = offset, Properties = props };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref reader));
                return new JsonNode { Kind = JsonKind.Array, Offset = offset, Items = items };
            }
            case JsonTokenType.String:
                return new JsonNode { Kind = JsonKind.String, Offset = offset, Text = reader.GetString()! };
            case JsonTokenType.Number:
                // The digits stay as text so that a large integer such as 9007199254740993 is not
                // rounded through a double.
                return new JsonNode
                {
                    Kind = JsonKind.Number, Offset = offset,
                    Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode { Kind = JsonKind.Bool, Offset = offset, Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new JsonNode { Kind = JsonKind.Null, Offset = offset };
        }
    }
}

/// <summary>One content file as read from disk: its tree, or why it could not be read.</summary>
internal sealed class ParsedFile
{
    /// <summary>
    /// Offsets of the first byte of each line, ascending from 0, as the binary search in Where
    /// needs.
    /// </summary>
    private readonly int[] _lineStarts;

    private ParsedFile(string key, string path, JsonNode? root, string? error, int[] lineStarts, byte[]? digest = null)
    {
        Digest = digest ?? [];
        Key = key;
        Path = path;
        Root = root;
        Error = error;
        _lineStarts = lineStarts;
    }

    public string Key { get; }
    public string Path { get; }
    public JsonNode? Root { get; }
    public string? Error { get; }

    /// <summary>The SHA-256 of the file's bytes as read (empty when it could not be read).</summary>
    public byte[] Digest { get; }

    /// <summary>"path (line:column)" of a byte offset, both counted from 1.</summary>
    public string Where(int offset)
    {
        var line = Array.BinarySearch(_lineStarts, offset);
        if (line < 0) line = ~line - 1;
        return $"{Path} ({line + 1}:{offset - _lineStarts[line] + 1})";
    }

    public static ParsedFile Read(string key, string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ParsedFile(key, path, null, $"{path}: cannot be read ({e.Message})", [0]);
        }
        // The digest covers the whole file, including a byte order mark that the parser is not
        // shown.
        var digest = SHA256.HashData(bytes);
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var span = bytes.AsSpan(start);
        var lines = new List<int> { 0 };
        for (var i = 0; i < span.Length; i++)
            if (span[i] == (byte)'\n') lines.Add(i + 1);
        try
        {
            return new ParsedFile(key, path, JsonNode.Parse(span), null, lines.ToArray(), digest);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, and both may be null.
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var message = e.Message;
            // The reader's own messages end with a position counted from 0; it is cut off because
            // the position is already written in front, counted from 1.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd();
            return new ParsedFile(key, path, null, $"{path} ({line}:{column}): not valid JSON: {message}", lines.ToArray(), digest);
        }
    }
}
