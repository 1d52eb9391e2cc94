/*
 * Turns the command-line arguments into one immutable record that GameApp and GameWindow act on.
 * TryParse walks the arguments once, replacing its working record with a changed copy at each
 * option, then checks how the options combine and fills in frame counts that depend on other
 * options. Its local functions share the loop index and the current argument's inline value, so
 * both spellings, "--frames 30" and "--frames=30", are handled in one place. A failed parse gives
 * the caller a default record and a message; GameApp prints that with the usage text and exits
 * with code 2.
 */
using System.Globalization;

namespace LittlePlanets;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// GameApp steps a fixed run by 1/60 s a frame and captures the last one, so 60 frames show the
    /// scene about one second in.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// GameApp.StartScene compares the requested scene with this name: on a match it boots with no
    /// further scene to go on to.
    /// </summary>
    public const string BootScene = "JOV_Startup";

    public string Scene { get; init; } = BootScene;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Windowed { get; init; }
    /// <summary>
    /// When this is set, TryParse also leaves Frames set, because the picture is taken on the last
    /// frame of a counted run.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder that receives every frame drawn as a numbered PNG (movies are made this way).</summary>
    public string? RecordFolder { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// TryParse refuses this together with ScreenshotPath and gives it a frame count of 1 when none
    /// was asked for.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Reaches the game as StartupOptions.DevKeys, and in a window also adds the frame statistics
    /// overlay.
    /// </summary>
    public bool Dev { get; init; }
    /// <summary>
    /// GameApp.Run tests this before the other modes, so help wins when several are given.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Print the save record and exit.</summary>
    public bool PrintSave { get; init; }
    /// <summary>Play the recorded solution of this level and exit.</summary>
    public string? PlaySolution { get; init; }
    /// <summary>With <see cref="PlaySolution"/>: print the level's state after each step.</summary>
    public bool Trace { get; init; }
    /// <summary>With --play-solution: the keyboard solution, which never touches the pointer.</summary>
    public bool Keyboard { get; init; }
    /// <summary>Check the content and exit.</summary>
    public bool Lint { get; init; }
    /// <summary>The content folder to check; the shipped one when null.</summary>
    public string? LintFolder { get; init; }

    /// <summary>
    /// Printed to stdout for --help and to stderr after a parse error. The text is written by hand:
    /// a change to the switch in TryParse, the default size or DefaultScreenshotFrames has to be
    /// repeated here.
    /// </summary>
    public const string Usage = """
        Usage: LittlePlanets [options]
          --scene NAME          start in the scene NAME (default: JOV_Startup, the game from its start;
                                a level comes through the start-up scene, with the save and sounds)
          --windowed WxH        open a window of W x H pixels instead of the default 540x960
          --screenshot FILE     draw the frames, save the last one as a PNG at FILE and exit
          --record-frames DIR   with --frames N: save every frame as DIR/frame0001.png, ...
          --frames N            run N frames and exit (60 with --screenshot when not given)
          --headless            run the same game without a window (needs no display; not with --screenshot)
          --dev                 turn on the development keys (N, R, M, W, S)
          --print-save          print the save record and exit
          --play-solution LEVEL play the level's recorded solution; prints "won" and exits 0 when it wins
                                (with --screenshot FILE: a picture of the won planet, or of where it stopped)
          --trace               with --play-solution: after each step, print where Teo stands, what he
                                carries, the power sources and houses that are on, and whether he got there
          --keyboard            with --play-solution: play the level's keyboard solution, with keys alone
          --lint [FOLDER]       check the content (the shipped one, or the content folder FOLDER): prints
                                each problem as file:line: message and exits 1 if there is any
          --help                show this help
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // The out record stays at its defaults until the last step, so a failed parse never
        // exposes half-read options; the work is done on the separate copy below.
        options = new LaunchOptions();
        error = "";
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only: "--scene=a=b" gives "--scene" and "a=b". Requiring eq
            // > 2 means at least one letter of a name, so "--=x" is left whole and ends up as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                // Taking the next argument moves the loop index past it, so it is not parsed again
                // as an option. One that starts with "--" is left alone: in "--scene --dev" the
                // scene has no value and the parse fails there.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            bool NoValue(out string e)
            {
                // Only the "=value" spelling is caught here. In "--dev 1" the "1" is reached on
                // the next turn of the loop and reported as an unknown option.
                e = inline == null ? "" : $"{arg} takes no value.";
                return inline == null;
            }

            switch (arg)
            {
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name."; return false; }
                    // NameProblem returns null for an acceptable name. Whether such a scene exists
                    // is asked later, by GameApp.KnowsScene, once the scenes are registered.
                    if (Engine.Content.NameProblem(v, "scene") is { } notAName) { error = $"--scene: {notAName}."; return false; }
                    o = o with { Scene = v };
                    break;
                }
                case "--windowed":
                {
                    var v = Value();
                    if (!TryParseSize(v, out var w, out var h))
                    {
                        error = $"--windowed needs a size like 540x960 (each side 160 to 8192), not '{v}'.";
                        return false;
                    }
                    o = o with { Width = w, Height = h, Windowed = true };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name."; return false; }
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--record-frames":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--record-frames needs a folder."; return false; }
                    o = o with { RecordFolder = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits alone, so "-5", "+5" and "1.5" fail, as do a
                    // missing value and a number too large for an int; "0" parses and is stopped
                    // by n < 1.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{v}'.";
                        return false;
                    }
                    o = o with { Frames = n };
                    break;
                }
                case "--headless":
                    if (!NoValue(out error)) return false;
                    o = o with { Headless = true };
                    break;
                case "--dev":
                    if (!NoValue(out error)) return false;
                    o = o with { Dev = true };
                    break;
                case "--print-save":
                    if (!NoValue(out error)) return false;
                    o = o with { PrintSave = true };
                    break;
                case "--play-solution":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--play-solution needs a level name."; return false; }
                    if (Engine.Content.NameProblem(v, "level") is { } notAName) { error = $"--play-solution: {notAName}."; return false; }
                    o = o with { PlaySolution = v };
                    break;
                }
                case "--trace":
                    if (!NoValue(out error)) return false;
                    o = o with { Trace = true };
                    break;
                case "--keyboard":
                    if (!NoValue(out error)) return false;
                    o = o with { Keyboard = true };
                    break;
                case "--lint":
                    // The folder is optional, so a null from Value is no error here: GameApp then
                    // checks the default content root.
                    o = o with { Lint = true, LintFolder = Value() };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument further along still fails the
                    // parse.
                    o = o with { Help = true };
                    break;
                default:
                    // Quotes args[i] rather than arg, which may have lost its "=value" part by
                    // now.
                    error = $"Unknown option '{args[i]}'.";
                    return false;
            }
        }

        // Rules between options wait until the loop is over, so the order in which they were typed
        // makes no difference.
        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot draws frames, so it cannot run --headless.";
            return false;
        }
        if (o.Trace && o.PlaySolution == null)
        {
            error = "--trace follows a recorded solution, so it needs --play-solution.";
            return false;
        }
        if (o.Keyboard && o.PlaySolution == null)
        {
            error = "--keyboard chooses which solution to play, so it needs --play-solution.";
            return false;
        }
        // A null count would run the window until it is closed, with no last frame to save. A
        // count given with --frames is kept.
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DefaultScreenshotFrames };
        if (o.Headless && o.Frames == null) o = o with { Frames = 1 };
        options = o;
        return true;
    }

    /// <summary>
    /// Accepts two plain numbers around an 'x' of either case: "800X600" gives 800 and 600, while
    /// "540x960x2" has three parts and fails. The outputs are only meaningful when the result is
    /// true.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both outputs need a value before the early return, and the && chain may stop before the
        // second number is parsed.
        width = height = 0;
        if (text == null) return false;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 8192 && height is >= 160 and <= 8192;
    }
}
