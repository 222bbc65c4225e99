/*
 * Turns the program's arguments into one object of plain fields, whose initial values are the
 * defaults. TryParse walks the arguments from left to right, and its local helpers Value and Int
 * take an option's value by moving the same index the loop uses. The first bad option is logged
 * and ends the parse with false. A repeated option overwrites its earlier value, except
 * --screenshot-at, which collects. TryParseAds and TryParseSize only judge a string and leave the
 * log message to their caller.
 */
using System.Globalization;
using Outposts.Engine;

namespace Outposts.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null in this and the other nullable fields means the option was not given, which keeps it
    /// apart from a real value such as seed 0.
    /// </summary>
    public int? Frames;
    public string? ScreenshotPath;
    public string? ScriptPath;
    public string? DataDir;
    public int? Seed;
    /// <summary>Starting window size from --size (null: the remembered window, else a default that fits the screen).</summary>
    public int? Width;
    /// <summary>
    /// Set together with Width by --size, so after parsing either both are null or both hold a
    /// size.
    /// </summary>
    public int? Height;
    /// <summary>Name of the demo scene to run instead of the game (null: the game's entry).</summary>
    public string? Demo;
    public int DemoFighters = 300;
    public int DemoBuildings = 9;
    /// <summary>Exactly one tick per drawn frame (deterministic runs: tests, recordings).</summary>
    public bool FixedStep;
    /// <summary>Draws as fast as possible (frame-time measurements).</summary>
    public bool NoVsync;
    /// <summary>Multisampling for this run (null: the remembered setting, auto unless changed).</summary>
    public MsaaMode? Msaa;
    /// <summary>Every sprite as its own immediate quad after a full sort (the batched renderer's yardstick).</summary>
    public bool ImmediateDrawing;
    /// <summary>Prints frame-time figures on exit.</summary>
    public bool Stats;
    public string? FontPath;
    public string? BoldFontPath;
    public string? CjkFontPath;
    public string? ArtSheetPath;
    public string? SoundsPath;
    public bool ShowHelp;
    /// <summary>Screenshots to save on the way: (frame, path).</summary>
    public List<(int Frame, string Path)> ScreenshotsAt = [];
    /// <summary>Developer shortcuts in a match (W wins, L loses).</summary>
    public bool Dev;
    /// <summary>The person model plays the player's side with the pointer (the mouse is not read).</summary>
    public bool AutoPlay;
    /// <summary>A replay file to play once the game is up.</summary>
    public string? ReplayPath;
    /// <summary>The match tick to open that replay at, paused.</summary>
    public int? ReplayAt;
    /// <summary>Which publisher library stands in for the phone's ads (remembered nowhere).</summary>
    public Nolt.DesktopAds Ads = Nolt.DesktopAds.Placeholder;

    /// <summary>
    /// Written by hand beside the switch in TryParse: a new option or a changed default has to be
    /// entered here too. The indentation of the closing quotes is cut from each line.
    /// </summary>
    public const string Usage = """
        Outposts — options:
          --frames N           run N frames, then exit
          --screenshot PATH    save the last frame as PNG before exiting
          --screenshot-at N:PATH  save frame N as PNG (repeatable)
          --script FILE        scripted input, one step a line: "frame x y down|up" (finger 0, viewport
                               pixels) or "frame key NAME down|up" (Escape, F11, …); # starts a comment
          --data-dir DIR       where preferences and logs go
          --seed N             seed of the shared random generator
          --size WxH           starting window size in pixels (default: as it was left, else a
                               landscape window fitting a landscape screen)
          --demo [NAME]        run a demo scene: showcase (default), probe
          --demo-fighters N    fighters of the showcase demo
          --demo-buildings N   buildings of the showcase demo
          --fixed-step         one simulation tick per drawn frame
          --no-vsync           do not wait for the display (measurements)
          --stats              print frame times on exit
          --msaa auto|on|off   4x multisampling (default auto: off on a software renderer)
          --draw immediate     draw every sprite as its own quad after a full sort (the batched
                               renderer's yardstick; default: batched)
          --font PATH, --bold-font PATH, --cjk-font PATH   fonts to use (--font builtin: Raylib's own)
          --art-sheet PATH     write every sprite into one PNG and exit
          --export-sounds DIR  write every sound and music track as WAV files and exit
          --dev                developer shortcuts: W wins and L loses a running match
          --autoplay           a stand-in person plays your side with the pointer: the runner's player
                               model's moves as drags (the mouse is not read; keys and --script are)
          --replay FILE        play a replay (one of the data folder's replays/) once the game is up
          --replay-at TICK     open it paused at that tick of its match (the tick an "out of step" message names)
          --ads MODE           placeholder (default: labelled stand-in ads), none (no ad library), fail (every ad fails)
        """;

    /// <summary>Parses <paramref name="args"/>; false with a log line on the first bad option.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options)
    {
        // Assigned before anything can return, as an out parameter must be. After a false result
        // it holds whatever was parsed before the bad option.
        options = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument and advances i, so the loop does not read the value as an
            // option. An argument starting with two dashes is not accepted as a value: "--script
            // --dev" logs that --script needs one. A single dash passes, which lets "--seed -5"
            // through. Null means the error is already logged.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                Log.Error(nameof(DesktopOptions), $"Option {a} needs a value");
                return null;
            }

            // Reads the option's value as a whole number no smaller than min, which is itself
            // allowed. Text that is no number, or one too large for an int, fails like a number
            // below min; v is only meaningful when the result is true.
            bool Int(out int v, int min)
            {
                v = 0;
                var s = Value();
                // Value has logged the missing argument, so a second message is not needed.
                if (s == null) return false;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min) return true;
                Log.Error(nameof(DesktopOptions), $"Option {a} needs a whole number of at least {min}, not '{s}'");
                return false;
            }

            int n;
            switch (a)
            {
                case "--frames": if (!Int(out n, 1)) return false; options.Frames = n; break;
                // With int.MinValue as the limit, negative seeds and the whole int range are
                // accepted.
                case "--seed": if (!Int(out n, int.MinValue)) return false; options.Seed = n; break;
                case "--demo-fighters": if (!Int(out n, 0)) return false; options.DemoFighters = n; break;
                case "--demo-buildings": if (!Int(out n, 1)) return false; options.DemoBuildings = n; break;
                case "--screenshot": if ((options.ScreenshotPath = Value()) == null) return false; break;
                case "--screenshot-at":
                    {
                        var v = Value();
                        // The first colon splits the value, so the path may contain more of them:
                        // "120:C:/a.png" gives frame 120 and path "C:/a.png".
                        var colon = v?.IndexOf(':') ?? -1;
                        // The colon test must come before AsSpan, which would throw on a length of
                        // -1. It turns away a missing colon and an empty frame number; the last
                        // test turns away an empty path.
                        if (v == null || colon < 1 || !int.TryParse(v.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) || at < 1 || colon == v.Length - 1)
                        {
                            Log.Error(nameof(DesktopOptions), $"Option {a} needs FRAME:PATH, not '{v}'");
                            return false;
                        }
                        // Entries stay in command-line order, neither sorted by frame nor checked
                        // for duplicates.
                        options.ScreenshotsAt.Add((at, v[(colon + 1)..]));
                        break;
                    }
                case "--script": if ((options.ScriptPath = Value()) == null) return false; break;
                case "--data-dir": if ((options.DataDir = Value()) == null) return false; break;
                case "--font": if ((options.FontPath = Value()) == null) return false; break;
                case "--bold-font": if ((options.BoldFontPath = Value()) == null) return false; break;
                case "--cjk-font": if ((options.CjkFontPath = Value()) == null) return false; break;
                case "--art-sheet": if ((options.ArtSheetPath = Value()) == null) return false; break;
                case "--export-sounds": if ((options.SoundsPath = Value()) == null) return false; break;
                case "--size":
                    {
                        var s = Value();
                        if (s == null) return false;
                        // The size is parsed into locals, so Width and Height change only once
                        // both numbers have passed.
                        if (!TryParseSize(s, out var w, out var h))
                        {
                            Log.Error(nameof(DesktopOptions), $"Option --size needs WIDTHxHEIGHT of at least 90x90, not '{s}'");
                            return false;
                        }
                        (options.Width, options.Height) = (w, h);
                        break;
                    }
                case "--demo":
                    // The name is optional, so this looks ahead itself instead of calling Value,
                    // which would log an error. "--demo --stats" picks showcase and leaves --stats
                    // for the next round; "--demo probe" consumes the name. Whether such a scene
                    // exists is not checked here.
                    options.Demo = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "showcase";
                    break;
                case "--fixed-step": options.FixedStep = true; break;
                case "--no-vsync": options.NoVsync = true; break;
                case "--stats": options.Stats = true; break;
                case "--msaa":
                    {
                        var v = Value();
                        // Enum.TryParse also accepts numbers, so IsDefined is needed to reject one
                        // such as 7 that names no mode. Case is ignored: "ON" works.
                        if (v == null || !Enum.TryParse<MsaaMode>(v, ignoreCase: true, out var mode) || !Enum.IsDefined(mode))
                        {
                            Log.Error(nameof(DesktopOptions), $"Option --msaa needs auto, on or off, not '{v}'");
                            return false;
                        }
                        options.Msaa = mode;
                        break;
                    }
                case "--draw":
                    {
                        var v = Value();
                        // The match is exact and lower case, and a null from Value fails it too.
                        if (v is not ("batched" or "immediate"))
                        {
                            Log.Error(nameof(DesktopOptions), $"Option --draw needs batched or immediate, not '{v}'");
                            return false;
                        }
                        // Assigned from the comparison rather than just set to true, so a later
                        // "--draw batched" undoes an earlier "--draw immediate".
                        options.ImmediateDrawing = v == "immediate";
                        break;
                    }
                case "--dev": options.Dev = true; break;
                case "--autoplay": options.AutoPlay = true; break;
                // Kept as typed; GameEntry makes it a full path when it starts the game.
                case "--replay": if ((options.ReplayPath = Value()) == null) return false; break;
                // Tick 0 is allowed. The option is accepted without --replay, as the two are not
                // checked against each other.
                case "--replay-at": if (!Int(out n, 0)) return false; options.ReplayAt = n; break;
                case "--ads":
                    {
                        var v = Value();
                        if (v == null) return false;
                        // Writes straight into the field, which an out argument permits because
                        // Ads is a field and not a property.
                        if (!TryParseAds(v, out options.Ads))
                        {
                            Log.Error(nameof(DesktopOptions), $"Option --ads needs placeholder, none or fail, not '{v}'");
                            return false;
                        }
                        break;
                    }
                // Parsing goes on after this, so a bad option further along still makes the result
                // false.
                case "--help" or "-h": options.ShowHelp = true; break;
                // Stray words land here as well, since values have already been consumed by their
                // options.
                default:
                    Log.Error(nameof(DesktopOptions), $"Unknown option '{a}' (try --help)");
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Matches exact lower-case names. An unknown one returns false and leaves ads at Placeholder.
    /// </summary>
    public static bool TryParseAds(string s, out Nolt.DesktopAds ads)
    {
        ads = Nolt.DesktopAds.Placeholder;
        switch (s)
        {
            case "placeholder": return true;
            case "none": ads = Nolt.DesktopAds.None; return true;
            case "fail": ads = Nolt.DesktopAds.Fail; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Splits at the first x of either case: "1280x720" has it at index 4, giving 1280 and 720.
    /// Both sides must be digits only, without sign or spaces, so "1280x720x2" fails on "720x2".
    /// Each side must lie between WindowState.MinSide and 16384, both included.
    /// </summary>
    public static bool TryParseSize(string s, out int width, out int height)
    {
        // Both need a value up front because the chain below can stop before either is parsed.
        // After a false result they may hold part of the input: "800xabc" leaves 800 and 0.
        width = height = 0;
        var x = s.IndexOfAny(['x', 'X']);
        return x > 0 &&
               int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width >= WindowState.MinSide && height >= WindowState.MinSide && width <= 16384 && height <= 16384;
    }
}
