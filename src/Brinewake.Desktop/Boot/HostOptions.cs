/*
 * Turns the command line into one immutable set of options, or into a one-line reason why it
 * cannot. `Parse` walks the arguments once, collecting values in locals and stopping at the first
 * bad one, then checks the one rule that spans two options and builds the result. Values are
 * checked for form only: a scene name, for instance, is passed on without being looked up.
 */
namespace Brinewake.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    /// <summary>Run this many frames, then exit (a smoke run); 0 runs until the window closes.</summary>
    public int SmokeFrames { get; init; }
    /// <summary>
    /// Null when not asked for; `Parse` lets it through only together with a `SmokeFrames` of at
    /// least 1.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Draw as fast as possible, not at the frame-rate cap (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Whether --size was given; without it the window opens at the size the settings keep.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// From `Parse`, both sides lie between 64 and 16384.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The advertising provider (see <see cref="AdsOption"/>); null for none.</summary>
    public string? Ads { get; init; }
    /// <summary>The game plays itself (see the game's autopilot).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Must stay above `Help`: static initialisers run in textual order, and `Help` is built from
    /// this text.
    /// </summary>
    public static readonly string Usage =
        "usage: Brinewake [--scene NAME] [--data-dir DIR] [--smoke N [--screenshot FILE.png]] [--uncapped] [--size WxH] [" + AdsOption.Syntax + "] [--autopilot] [--help]";

    /// <summary>Every option and what it does, for --help.</summary>
    public static readonly string Help = Usage + "\n\n" +
        "  --data-dir DIR        keep the save, the settings and the log in DIR\n" +
        "  --scene NAME          start in scene NAME (menu or game) instead of the menu\n" +
        "  --size WxH            open the window at this size (default 1280x720; overrides the settings for this run)\n" +
        "  --smoke N             run N frames, then exit (a check under a virtual display)\n" +
        "  --screenshot FILE     with --smoke: save a picture of the last frame to FILE\n" +
        "  --uncapped            do not cap the frame rate at 60 (for measuring)\n" +
        "  " + AdsOption.Syntax + "\n" +
        "                        advertisements: none (default) or simulated on screen, with optional faults\n" +
        "  --autopilot           the game plays itself: every mission from the one it is at, buying upgrades\n" +
        "  --help, -h            print this and exit";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // `Parse` sets the size on every result, so these defaults win over those of the
        // properties; keep both, and the help text, in step. A smoke count of 0 means the option
        // was not given.
        int smoke = 0, width = 1280, height = 720;
        string? shot = null, scene = null, dataDir = null, ads = null;
        bool uncapped = false, autopilot = false, sizeGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Accepts "--name=value" by splitting at the first equals sign, so "--data-dir=a=b"
            // gives "a=b". The test for more than 2 keeps "--=x", which has no name, whole, and it
            // ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Gives the current option's value: the text after the equals sign, or else the next
            // argument, which moves `i` on so that the loop does not read it as an option. A next
            // argument that starts with "--" is not taken: "--scene --smoke 5" reports a missing
            // scene name. Such a value can still be given in the "=" form.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--smoke":
                {
                    var v = Value();
                    // Text that is no number, or too large for an int, fails TryParse and gets the
                    // same message as 0.
                    if (v == null || !int.TryParse(v, out smoke) || smoke < 1)
                    {
                        error = "--smoke needs a frame count of at least 1";
                        return null;
                    }
                    break;
                }
                case "--screenshot":
                    shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--scene":
                    scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x');
                    // The pattern also refuses null, a missing value. "1280" splits into one part
                    // and "1x2x3" into three, so both fail before a part is parsed; the capital in
                    // "1280X720" does not split either.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) ||
                        width < 64 || height < 64 || width > 16384 || height > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT, each from 64 to 16384, for example 1280x720";
                        return null;
                    }
                    sizeGiven = true;
                    break;
                }
                case "--ads":
                    ads = Value();
                    // The value is only checked here and kept as text. The slice drops six
                    // characters, the length of "--ads " with its space, since the message already
                    // begins with the option's name.
                    if (ads == null || !AdsOption.TryParse(ads, out _)) { error = $"--ads needs {AdsOption.Syntax[6..]}"; return null; }
                    break;
                case "--uncapped":
                    uncapped = true;
                    break;
                case "--autopilot":
                    autopilot = true;
                    break;
                case "--help":
                case "-h":
                    // Ends the parse at once: later arguments are not checked, and options read
                    // before it are dropped.
                    return new HostOptions { ShowHelp = true };
                default:
                    // Stray words without dashes end here too. For "--foo=3" the message names
                    // just "--foo", as the value was cut off above.
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (shot != null && smoke == 0)
        {
            error = "--screenshot is taken at the end of a --smoke run; add --smoke N";
            return null;
        }
        return new HostOptions
        {
            SmokeFrames = smoke, ScreenshotPath = shot, Scene = scene, DataDir = dataDir,
            Uncapped = uncapped, Width = width, Height = height, Ads = ads, Autopilot = autopilot, SizeGiven = sizeGiven,
        };
    }
}
