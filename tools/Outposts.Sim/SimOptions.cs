using System.Globalization;

namespace Outposts.Sim;

/// <summary>The command line: which levels, how many matches each, the first seed and who plays.</summary>
internal sealed record SimOptions
{
    public int FirstLevel { get; init; } = 1;
    public int LastLevel { get; init; } = 30;
    public int Matches { get; init; } = 5;
    public int Seed { get; init; } = 1;
    public string FirstPreset { get; init; } = "normal";
    public int BotLevel { get; init; }
    public float MaxSeconds { get; init; } = 600f;
    /// <summary>The player's upgrade levels: -1 for even with the opponents' level of each stage, else that level.</summary>
    public int Upgrades { get; init; } = -1;
    /// <summary>0: the matches of a level go round its stages; N: only stage N of the levels that have it.</summary>
    public int Stage { get; init; }
    /// <summary>Another content folder than the game's own (a copy to try changes on).</summary>
    public string? Content { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Write the replay of every match into this folder.</summary>
    public string? RecordFolder { get; init; }
    /// <summary>Step at the game's own pace, 60 ticks a second, as the window would (how long bots keep the main thread waiting).</summary>
    public bool RealTime { get; init; }
    /// <summary>Play back every replay in this folder instead of playing matches.</summary>
    public string? VerifyFolder { get; init; }
    /// <summary>Matches played at once, each in its own scene on a thread of its own.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;
    /// <summary>One line per match: outcome, length and the digest of its last state.</summary>
    public bool List { get; init; }

    /// <summary>Play levels 1..N as one player would instead of matches of given levels; 0: no campaign.</summary>
    public int Campaign { get; init; }
    /// <summary>Players of the campaign, one seed each from <see cref="Seed"/> on.</summary>
    public int Seeds { get; init; } = 1;
    /// <summary>Matches a campaign's player tries one stage before giving up.</summary>
    public int MaxTries { get; init; } = 20;
    /// <summary>Write the campaign's (or the mirror matches') table into this Markdown file, between its markers.</summary>
    public string? WriteDoc { get; init; }
    /// <summary>Presets from the weakest up: each plays mirror matches against the one before it.</summary>
    public string[]? Mirror { get; init; }

    public const string USAGE =
        "usage: Outposts.Sim [--levels A-B] [--matches N] [--seed S] [--first-preset NAME] [--bot-level L] [--max-seconds T] [--upgrades even|N] [--stage N] [--content DIR] [--record DIR] [--real-time] [--jobs N] [--list] | --verify DIR [--jobs N] | --campaign N [--seeds K] [--seed S] [--max-tries T] [--max-seconds T] [--jobs N] [--list] [--write-doc FILE] | --mirror A,B,... [--levels A-B] [--matches N] [--seed S] [--jobs N] [--write-doc FILE]";

    public static string Help => USAGE + $"""


        Plays matches headless at full speed: an agent with a bot preset plays the player's side against the level's bots.
          --levels A-B         the levels of the list to play (default 1-30)
          --matches N          matches per level (default 5); they go round the level's stages
          --seed S             first seed (default 1); match m of level n uses S + 1000 n + m
          --first-preset NAME  the preset of the player's agent, a file of content/bots/presets (default normal), or
                               "player": the campaign's player model
          --bot-level L        the stored difficulty the opponents start from (default 0)
          --max-seconds T      give a match up after T seconds of game time (default 600)
          --upgrades even|N    the player's upgrade levels: even with the opponents of each stage (default), or N
          --stage N            only stage N of the levels that have it
          --content DIR        a content folder other than the game's own
          --record DIR         write the replay of every match into DIR, one file per match
          --real-time          step at the game's own pace (60 ticks a second), as the window would
          --jobs N             play N matches (or replays) at once, each in a scene of its own (default: one per
                               core, here {Environment.ProcessorCount}); results and output are those of --jobs 1
          --list               one line per match: outcome, length and the digest of its last state (with
                               --campaign: one line per player and level, its tries and match lengths)
          --verify DIR         play back every replay in DIR headless and check its state digests instead;
                               ends with "replays: N, mismatches: M" (exit 1 when M > 0)
          --campaign N         play levels 1..N in order as one player would instead: a fresh install, the player model
                               in the player's seat, coins, upgrades and the bots' difficulty carried from match to match,
                               a stage repeated until it is won; prints a table per level and the closing line
                               "campaign: levels N, timeouts T, max-tries X, max-median-s S" (exit 1 when a player
                               could not finish)
          --seeds K            campaign players, seeds S to S + K - 1 (default 1)
          --max-tries T        a campaign's player gives up a stage after T matches (default 20)
          --write-doc FILE     write the campaign's table into FILE between its "campaign:begin" and "campaign:end"
                               markers (the mirror matches': "mirror:begin" and "mirror:end")
          --mirror A,B,...     mirror matches instead: on every stage with a single opponent, each preset of the list
                               (the weakest first) against the one before it, each in the player's seat once per seed
                               (--matches seeds), upgrades even; prints the stronger one's share of the wins, a draw
                               counting half, ending with "mirror: pairs P, matches M, weakest share S"
          --help               this text
        Exit codes: 0 all matches ran (or all replays agreed), 1 a match failed (or a replay did not agree), 2 bad
        options or content that does not load.
        OUTPOSTS_SIM_TRACE=1 prints the last 30 s of decisions of a match that runs out of time;
        OUTPOSTS_SIM_TIMELINE=S prints who holds what every S seconds of every match played (not in a campaign).
        """;

    public static SimOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new SimOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var key = args[i];
            if (key is "--help" or "-h")
            {
                o = o with { ShowHelp = true };
                continue;
            }
            if (key == "--real-time")
            {
                o = o with { RealTime = true };
                continue;
            }
            if (key == "--list")
            {
                o = o with { List = true };
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error = $"'{key}' needs a value";
                return null;
            }
            var value = args[++i];
            switch (key)
            {
                case "--levels":
                    var parts = value.Split('-');
                    if (parts.Length is < 1 or > 2 || !Int(parts[0], out var a) || !Int(parts[^1], out var b) || a < 1 || b < a)
                    {
                        error = $"bad level range '{value}' (for example 1-30)";
                        return null;
                    }
                    o = o with { FirstLevel = a, LastLevel = b };
                    break;
                case "--matches" when Int(value, out var m) && m > 0: o = o with { Matches = m }; break;
                case "--seed" when Int(value, out var s): o = o with { Seed = s }; break;
                case "--first-preset": o = o with { FirstPreset = value }; break;
                case "--bot-level" when Int(value, out var l) && l >= 0: o = o with { BotLevel = l }; break;
                case "--max-seconds" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0:
                    o = o with { MaxSeconds = t };
                    break;
                case "--stage" when Int(value, out var st) && st >= 1: o = o with { Stage = st }; break;
                case "--upgrades" when value == "even": o = o with { Upgrades = -1 }; break;
                case "--content": o = o with { Content = value }; break;
                case "--record": o = o with { RecordFolder = value }; break;
                case "--verify": o = o with { VerifyFolder = value }; break;
                case "--jobs" when Int(value, out var j) && j > 0: o = o with { Jobs = j }; break;
                case "--upgrades" when Int(value, out var u) && u >= 0: o = o with { Upgrades = u }; break;
                case "--campaign" when Int(value, out var c) && c >= 1: o = o with { Campaign = c }; break;
                case "--seeds" when Int(value, out var k) && k >= 1: o = o with { Seeds = k }; break;
                case "--max-tries" when Int(value, out var mt) && mt >= 1: o = o with { MaxTries = mt }; break;
                case "--write-doc": o = o with { WriteDoc = value }; break;
                case "--mirror" when value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: >= 2 } names:
                    o = o with { Mirror = names };
                    break;
                default:
                    error = $"unknown option or bad value: {key} {value}";
                    return null;
            }
        }
        return o;
    }

    private static bool Int(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
