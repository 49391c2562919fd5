/*
 * Turns the command line into one immutable record, or into an error text for the caller to print.
 * Parse walks the arguments once from left to right, replacing the record with a changed copy at
 * each option, and stops at the first bad argument. Program calls it after the solve, replay and
 * content-check commands have had their turn, while ReplayCommand passes it what remains once
 * --replay and its file are taken out. Both print the error and exit with 2 when the record is
 * null.
 */
using System.Globalization;

namespace Brickvale.Desktop;

/// <summary>The command line, checked before any window opens.</summary>
public sealed record Options
{
    public bool Help { get; init; }
    /// <summary>
    /// Null unless --scene was given. ReplayCommand relies on that to refuse --scene beside a
    /// replay, then fills in the replay's own level with a copy.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Null when not given; Parse lets only values above 0 through.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Font { get; init; }
    /// <summary>
    /// 0 when not given, the same as an explicit --sprites 0.
    /// </summary>
    public int Sprites { get; init; }
    /// <summary>The window's starting size in pixels; the default when null.</summary>
    public (int Width, int Height)? Size { get; init; }
    public bool Uncapped { get; init; }
    /// <summary>
    /// Set by --hidden alone: Parse leaves it false for --screenshot, so that case shows only in
    /// Screenshot.
    /// </summary>
    public bool Hidden { get; init; }
    /// <summary>Multisampling costs half the frame rate on software GL and buys little: the art is painted anti-aliased.</summary>
    public bool Msaa { get; init; }
    /// <summary>A language code or name to play in; it becomes the chosen language, as the settings drop-down would make it.</summary>
    public string? Language { get; init; }
    /// <summary>Start with the level designer's overlay on (F3 toggles it).</summary>
    public bool Overlay { get; init; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand. It also lists --solve, --replay and
    /// --check-content, which Parse itself rejects as unknown because they are dealt with before it
    /// runs.
    /// </summary>
    public const string Usage = """
        Brickvale: drive construction vehicles through physics puzzles.

        Usage: Brickvale.Desktop [options]
          --help                 show this text
          --scene NAME           start in the named scene (default: the first of content/scenes/list.json)
          --frames N             run N frames, then quit and report the frame rate
          --screenshot FILE.png  with --frames, write the last frame to FILE.png (the window stays hidden)
          --size WxH             open the window at this size, e.g. 1920x1080
          --hidden               keep the window hidden
          --uncapped             do not hold the frame rate at 60 (for measuring)
          --msaa                 draw with 4x multisampling (smoother lines; about half the frame rate on software GL)
          --no-msaa              draw without multisampling (the default)
          --overlay              start with the debug overlay on (colliders, joints, markers; F3 toggles it)
          --sprites N            add N crates to the scene, to measure drawing
          --font FILE.ttf        draw text with this font (also BRICKVALE_FONT)
          --language CODE        play in this language (kept as the choice): en, es, fr, de, pt, ru, ar
          --solve N              watch level N's automated solution play, from a fresh save
          --solve N --headless   play it without a window; prints the log's warnings and errors, then the level,
                                 time and helmets; exit 0 on a win that meets the solution's expect
          --replay FILE          watch a recorded run (the best runs are in the save folder's replays/ folder):
                                 Space pauses, Up/Down change the speed (0.5x to 4x), Left/Right seek 5 s, R restarts,
                                 a click on the bar at the bottom seeks there
          --replay FILE --headless
                                 re-simulate the run without a window and print the result; exit 0 when it reaches the
                                 recorded one, 1 when not or when the level has changed since
          --solve N --headless --record FILE
                                 also write the run as a replay file
          --check-content        list scene and prefab fields written with their default value
          --solve N --screenshot-at F1,F2,end --screenshot-prefix P
                                 with --solve: write those frames to P-F1.png ... (end: the win screen)

        In the game: F3 toggles the debug overlay, F11 or Alt+Enter toggles fullscreen, F12 saves a screenshot to your pictures folder,
        Escape is the back key.
        """;

    /// <summary>The options, or an error that names the bad argument.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and moves i onto it, so the loop does not read it again as
            // an option. At the end of the list, or before another "--" option, it returns null
            // and leaves i alone: "--scene --hidden" fails for want of a name. A single dash does
            // not stop it, so "--scene -h" names a scene "-h".
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            // The cases share one scope, so each local declared in them needs a name of its own.
            switch (a)
            {
                // Parsing goes on after --help, so a bad argument later on still wins and gives an
                // error instead of the help text.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--hidden": o = o with { Hidden = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--msaa": o = o with { Msaa = true }; break;
                // The last of the two wins: "--msaa --no-msaa" ends with false.
                case "--no-msaa": o = o with { Msaa = false }; break;
                case "--overlay": o = o with { Overlay = true }; break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrEmpty(s)) return (null, "--scene needs a scene name");
                    o = o with { Scene = s };
                    break;
                case "--frames":
                    // A missing value is null, which TryParse turns down like any bad number.
                    // NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail,
                    // as does a number too large for an int.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) return (null, "--frames needs a whole number above 0");
                    o = o with { Frames = n };
                    break;
                case "--sprites":
                    // Needs no lower bound, since a minus sign already fails to parse.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k > 1_000_000) return (null, "--sprites needs a whole number from 0 to 1000000");
                    o = o with { Sprites = k };
                    break;
                case "--size":
                    var wh = Value()?.Split('x');
                    // The length test comes first because it also catches a missing value and
                    // keeps the indexing in range. "1920x1080" splits into two parts, while
                    // "1920", "1920X1080" and "1x2x3" do not and are refused.
                    if (wh is not { Length: 2 } || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var sw) || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sh)
                        || sw < 320 || sh < 180 || sw > 16384 || sh > 16384)
                        return (null, "--size needs a window size such as 1920x1080 (from 320x180 to 16384x16384)");
                    o = o with { Size = (sw, sh) };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrEmpty(f)) return (null, "--screenshot needs a file name");
                    if (!f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"--screenshot writes PNG files: '{f}' does not end in .png");
                    // The full path comes first so that a bare "shot.png" is checked against the
                    // current folder. A missing folder is thus reported before any frame is run.
                    var dir = Path.GetDirectoryName(Path.GetFullPath(f));
                    if (dir is not null && !Directory.Exists(dir)) return (null, $"--screenshot: the folder '{dir}' does not exist");
                    o = o with { Screenshot = Path.GetFullPath(f) };
                    break;
                case "--language":
                    var lang = Value();
                    // Only a missing or empty value is refused here; an unknown language passes.
                    if (string.IsNullOrEmpty(lang)) return (null, "--language needs a language code such as en or ar");
                    o = o with { Language = lang };
                    break;
                case "--font":
                    var ttf = Value();
                    if (string.IsNullOrEmpty(ttf)) return (null, "--font needs a font file");
                    o = o with { Font = ttf };
                    break;
                default:
                    // Stray values end up here too: in "--hidden yes" the error names 'yes'.
                    // Matching is case-sensitive, so "--Hidden" is unknown.
                    return (null, $"unknown argument '{a}'");
            }
        }
        // Checked after the loop so that --frames may stand before or after --screenshot.
        if (o.Screenshot is not null && o.Frames is null) return (null, "--screenshot needs --frames N: the number of frames to run first");
        return (o, null);
    }
}
