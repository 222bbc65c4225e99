using System.Text.Json;
using System.Text.Json.Serialization;

namespace Outposts.Engine;

/// <summary>
/// The navigation graph as content. JSON shape (names of properties as below, comments and trailing commas
/// allowed, unknown properties rejected):
/// <code>
/// {
///   "start": "Menu",
///   "nodes": [
///     { "name": "Menu", "views": ["MenuView"], "back": "Quit",
///       "enter": ["MenuOpened"], "exit": [],
///       "transitions": [ { "event": "FindOpponent", "to": "Countdown" } ] }
///   ],
///   "anyState": [ { "event": "Win", "to": "WinScreen" } ],
///   "buttons": [ { "button": "MenuView/PlayButton", "event": "FindOpponent" } ]
/// }
/// </code>
/// A view or button is named by its object's name, or by a path "Root/Child/…" from an object of that name.
/// </summary>
public sealed class UIGraphDefinition
{
    public string? Start { get; set; }
    public List<UIGraphNode> Nodes { get; set; } = [];
    /// <summary>Transitions taken from whichever node is active when the node itself has none for the event.</summary>
    public List<UIGraphTransition> AnyState { get; set; } = [];
    public List<UIGraphButton> Buttons { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a graph; a file that does not parse is reported with <paramref name="source"/> and gives null.</summary>
    public static UIGraphDefinition? Parse(string json, string source)
    {
        var def = Parse(json, source, out var error, out var line, out var column);
        if (def == null) Log.Error(nameof(NavigationGraph), new ContentFault(source, line, column, error!).ToString());
        return def;
    }

    /// <summary>Reads a graph; null with what is wrong (and where, when known: line and column from 1) when it does not parse.</summary>
    public static UIGraphDefinition? Parse(string json, string source, out string? error, out int line, out int column)
    {
        error = null;
        line = column = 0;
        try
        {
            var def = JsonSerializer.Deserialize<UIGraphDefinition>(json, Options);
            if (def == null)
            {
                error = "the graph file is empty";
                return null;
            }
            def.Nodes ??= [];
            def.AnyState ??= [];
            def.Buttons ??= [];
            return def;
        }
        catch (JsonException e)
        {
            if (e.LineNumber is { } l)
            {
                line = (int)l + 1;
                column = (int)(e.BytePositionInLine ?? 0) + 1;
            }
            error = $"not a valid graph file: {FirstLine(e.Message)}";
            return null;
        }
        catch (NotSupportedException e)
        {
            error = $"not a valid graph file: {FirstLine(e.Message)}";
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(Options) { WriteIndented = true });

    private static string FirstLine(string message)
    {
        var i = message.IndexOf('\n');
        if (i >= 0) message = message[..i];
        // The place is given apart, as line and column.
        var path = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (path > 0) message = message[..path];
        return message.TrimEnd();
    }
}

public sealed class UIGraphNode
{
    public string Name { get; set; } = "";
    /// <summary>Views shown while this node is active; none for a node without screens (headless use).</summary>
    public List<string> Views { get; set; } = [];
    public List<UIGraphTransition> Transitions { get; set; } = [];
    /// <summary>Events raised after the node became active.</summary>
    public List<string> Enter { get; set; } = [];
    /// <summary>Events raised after the node was left.</summary>
    public List<string> Exit { get; set; } = [];
    /// <summary>Event raised when the platform's back key (Escape) goes down while this node is active.</summary>
    public string? Back { get; set; }
}

public sealed class UIGraphTransition
{
    public string Event { get; set; } = "";
    public string To { get; set; } = "";
}

public sealed class UIGraphButton
{
    /// <summary>Object name (or path) of a <see cref="Button"/> in the scene.</summary>
    public string Button { get; set; } = "";
    public string Event { get; set; } = "";
}
