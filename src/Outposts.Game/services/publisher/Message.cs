using System.Text.Json;

namespace Nolt;

/// <summary>
/// One answer of the publisher's library, as the JSON it sends: <c>{"function": "onReward", "message": "",
/// "position": "1", "callbackObj": 2}</c>. The JSON keys are the field names.
/// </summary>
public sealed record Message(string function, string message, string position, int callbackObj)
{
    /// <summary>
    /// Reads a message; false with the reason when the text is not a JSON object, or lacks a string
    /// "function" or a whole-number "callbackObj". "message" and "position" may be absent (empty).
    /// </summary>
    public static bool TryParse(string? json, out Message? parsed, out string error)
    {
        parsed = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "the message is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the message is not a JSON object"; return false; }
            if (!root.TryGetProperty(nameof(function), out var f) || f.ValueKind != JsonValueKind.String)
            {
                error = "the message names no function";
                return false;
            }
            if (!root.TryGetProperty(nameof(callbackObj), out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var code))
            {
                error = "the message has no callbackObj";
                return false;
            }
            parsed = new Message(f.GetString()!, StringOrEmpty(root, nameof(message)), StringOrEmpty(root, nameof(position)), code);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "the message is not JSON: " + e.Message;
            return false;
        }
    }

    private static string StringOrEmpty(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>The JSON the library sends for this message.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(nameof(function), function);
            w.WriteString(nameof(message), message);
            w.WriteString(nameof(position), position);
            w.WriteNumber(nameof(callbackObj), callbackObj);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The JSON of an answer, for libraries and tests.</summary>
    public static string Json(string function, int callbackObj, string position = "", string message = "") =>
        new Message(function, message, position, callbackObj).ToJson();
}
