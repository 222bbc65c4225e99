using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// One recorded match: where it was played, how it stood when it began, every send ordered in it (tick, owner,
/// sources, target) and the state digests to check a playback against. Written as a small JSON file.
/// Ticks are whole ticks of game time: the level, "Started" and start ticks count from the scene's beginning,
/// order and digest ticks from the match's start.
/// </summary>
public sealed class Replay
{
    public const int FORMAT = 1;
    /// <summary>A digest is stored every this many ticks (and at every tick with an order).</summary>
    public const int HASH_EVERY_TICKS = 60;

    public int Format { get; set; } = FORMAT;
    public string Version { get; set; } = "";
    /// <summary>When it was recorded (UTC, for people; nothing reads it back).</summary>
    public string Recorded { get; set; } = "";
    public LevelRef Level { get; set; } = new();
    public int Stage { get; set; }
    public int AbsoluteLevel { get; set; } = 1;
    public UpgradeLevels Upgrades { get; set; } = new();
    public int Seed { get; set; }
    /// <summary>A bot played the player's side.</summary>
    public bool Watch { get; set; }
    public TickMarks Ticks { get; set; } = new();
    /// <summary>The group registry's slot counter when the match began.</summary>
    public int GroupSlot { get; set; } = -1;
    public List<OwnerLook> Owners { get; set; } = [];
    public List<BuildingStart> Buildings { get; set; } = [];
    public List<Order> Orders { get; set; } = [];
    /// <summary>Digests of match ticks 0, 60, 120, … up to the last tick.</summary>
    public List<string> Hashes { get; set; } = [];
    public string Result { get; set; } = "";
    /// <summary>The match was ended by a command (a developer's key, the debug tool), not by its own end: a playback ends it there too.</summary>
    public bool EndedByCommand { get; set; }

    /// <summary>A playback reaches this end by itself: a win or a loss that came from the match.</summary>
    public bool EndsByItself => Result is "Win" or "Lose" && !EndedByCommand;
    public string FinalHash { get; set; } = "";

    public sealed class LevelRef
    {
        public string Id { get; set; } = "";
        /// <summary>Key of the level's object tree under content/.</summary>
        public string Object { get; set; } = "";
        /// <summary>The level's number as the player saw it.</summary>
        public int Number { get; set; }
    }

    public sealed class UpgradeLevels
    {
        public int Start { get; set; } = 1;
        public int Spawn { get; set; } = 1;
        public int Offline { get; set; } = 1;
    }

    public sealed class TickMarks
    {
        /// <summary>The level instance was set up.</summary>
        public long Level { get; set; }
        /// <summary>"Started" was raised.</summary>
        public long Started { get; set; }
        /// <summary>The match began (tick 0 of the orders).</summary>
        public long Start { get; set; }
        /// <summary>The match ended, counted from its start.</summary>
        public long End { get; set; }
    }

    /// <summary>What one owner wore, so that a playback looks like the match.</summary>
    public sealed class OwnerLook
    {
        public PlayerType Owner { get; set; }
        public string? Building { get; set; }
        public string? Fighter { get; set; }
        public string? Color { get; set; }
    }

    /// <summary>A building of the stage when the match began, in the stage's order.</summary>
    public sealed class BuildingStart
    {
        public PlayerType Owner { get; set; }
        public int Population { get; set; }
        public int Cap { get; set; }
        public float Rate { get; set; }
    }

    /// <summary>One send: at match tick <see cref="Tick"/>, <see cref="Owner"/>'s buildings <see cref="Sources"/> (stage indices) to <see cref="Target"/>.</summary>
    public sealed class Order
    {
        public long Tick { get; set; }
        public PlayerType Owner { get; set; }
        public List<int> Sources { get; set; } = [];
        public int Target { get; set; }
        /// <summary>How much of each source's population left.</summary>
        public SendShare Share { get; set; }
        /// <summary>The digest at the end of that tick.</summary>
        public string Hash { get; set; } = "";
    }

    /// <summary>The simulation's code that recorded it (<see cref="CodeDigest"/>).</summary>
    public string Code { get; set; } = "";

    /// <summary>The content its match was played with (<see cref="ContentDigest"/>).</summary>
    public string Content { get; set; } = "";

    /// <summary>The game's version as built, with its commit when it was built from one: "1.0.0+6df05dc…".</summary>
    public static string GameVersion { get; } = InformationalVersion(typeof(Replay).Assembly);

    /// <summary>
    /// The code of the simulation: a digest of the sources the engine and the game were compiled from (their list
    /// of files and hashes is embedded by the build). Builds of the same code agree on it whatever their commit,
    /// folder or configuration; a changed rule changes it, committed or not. Empty when a build carries no list.
    /// </summary>
    public static string CodeDigest { get; } = DigestOfSources(typeof(GameObject).Assembly, typeof(Replay).Assembly);

    /// <summary>The content files a match of <paramref name="levelObject"/> is played from, as <paramref name="assets"/> read them.</summary>
    public static string ContentDigest(AssetLoader assets, string levelObject) =>
        assets.DigestOf([levelObject, ContentKeys.BUILDING, ContentKeys.FIGHTER, ContentKeys.BOTS, ContentKeys.BALANCE]);

    private static string InformationalVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational)) return informational;
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>The "path=hash" entries of the sources <paramref name="assembly"/> was compiled from, as the build embedded them.</summary>
    internal static string[] SourceFilesOf(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SourceFiles")?.Value?
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];

    private static string DigestOfSources(params Assembly[] assemblies)
    {
        var text = new StringBuilder();
        foreach (var assembly in assemblies)
        {
            var files = SourceFilesOf(assembly);
            if (files.Length == 0) return "";
            Array.Sort(files, StringComparer.Ordinal);
            text.Append(assembly.GetName().Name).Append('\n');
            foreach (var file in files) text.Append(file.ToLowerInvariant()).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    // "1.0.0" of "1.0.0+6df05dc…": the release, without the commit.
    private static string ReleaseOf(string version) => version.IndexOf('+') is var plus and > 0 ? version[..plus] : version;

    // ---------------------------------------------------------------- files

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.Strict,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// Reads a replay and checks it against this game: the format, the version, the level (in
    /// <paramref name="assets"/>), its stage and buildings, and every order. Null with one sentence for the
    /// player when any of it is wrong.
    /// </summary>
    public static Replay? Read(string path, AssetLoader assets, out string? error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"The replay '{Path.GetFileName(path)}' cannot be read: {e.Message}";
            return null;
        }
        return Parse(text, Path.GetFileName(path), assets, out error);
    }

    /// <inheritdoc cref="Read"/>
    public static Replay? Parse(string text, string name, AssetLoader assets, out string? error)
    {
        Replay? replay;
        try { replay = JsonSerializer.Deserialize<Replay>(text, Json); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            error = $"The replay '{name}' is not a replay file{where}.";
            return null;
        }
        if (replay == null)
        {
            error = $"The replay '{name}' is empty.";
            return null;
        }
        error = replay.Check(assets, name);
        return error == null ? replay : null;
    }

    private string? Check(AssetLoader assets, string name)
    {
        if (Format != FORMAT) return $"The replay '{name}' is of another format ({Format}); this game reads format {FORMAT}.";
        // Another release or other code of the simulation: its orders would not make the same match here.
        if (ReleaseOf(Version) != ReleaseOf(GameVersion) || Code.Length == 0 || Code != CodeDigest)
            return $"The replay '{name}' was recorded by another build of the game ({Describe(Version, Code)}); this is {Describe(GameVersion, CodeDigest)}.";
        if (string.IsNullOrEmpty(Level.Object)) return $"The replay '{name}' names no level.";
        var template = assets.LoadObject(Level.Object);
        var stages = template.Ok ? template.Value!.GetComponentsInChildren<Stage>(includeInactive: true) : null;
        if (stages == null || stages.Count == 0) return $"The replay '{name}' names a level this game does not have ('{Level.Object}').";
        if (Content != ContentDigest(assets, Level.Object))
            return $"The replay '{name}' was recorded with other content for level '{Level.Id}' than this game has.";
        if (Stage < 0 || Stage >= stages.Count) return $"The replay '{name}' names stage {Stage + 1}, but level '{Level.Id}' has {stages.Count}.";
        if (Buildings.Count == 0) return $"The replay '{name}' has no buildings.";
        if (Ticks.Start < Ticks.Started || Ticks.Started < Ticks.Level || Ticks.Level < 1 || Ticks.End < 0)
            return $"The replay '{name}' has ticks out of order.";
        if (Hashes.Count == 0 || !StateHash.TryParse(FinalHash, out _)) return $"The replay '{name}' has no state digests to check against.";
        foreach (var h in Hashes)
            if (!StateHash.TryParse(h, out _)) return $"The replay '{name}' has a damaged state digest ('{h}').";
        long last = 0;
        for (var i = 0; i < Orders.Count; i++)
        {
            var o = Orders[i];
            var bad = o.Tick < last || o.Tick > Ticks.End || o.Sources.Count == 0 || !InStage(o.Target) || !Enum.IsDefined(o.Share) ||
                      !StateHash.TryParse(o.Hash, out _);
            foreach (var s in o.Sources) bad |= !InStage(s);
            if (bad) return $"The replay '{name}' has a damaged order (number {i + 1}, tick {o.Tick.ToString(CultureInfo.InvariantCulture)}).";
            last = o.Tick;
        }
        return null;
    }

    private static string Describe(string version, string code) =>
        $"version {(version.Length > 0 ? Shorten(version) : "unknown")}, code {(code.Length > 0 ? code : "unknown")}";

    // The commit shortened as people write it.
    private static string Shorten(string version) =>
        version.IndexOf('+') is var plus and > 0 && version.Length > plus + 8 ? version[..(plus + 8)] : version;

    private bool InStage(int index) => index >= 0 && index < Buildings.Count;
}
