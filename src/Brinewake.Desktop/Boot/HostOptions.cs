using Brinewake.Engine;

namespace Brinewake.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    /// <summary>Run this many frames, then exit (a smoke run); 0 runs until the window closes.</summary>
    public int SmokeFrames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Draw as fast as possible, not at the frame-rate cap (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Whether --size was given; without it the window opens at the size the settings keep.</summary>
    public bool SizeGiven { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The advertising provider (see <see cref="AdsOption"/>); null for none.</summary>
    public string? Ads { get; init; }
    /// <summary>The game plays itself (see the game's autopilot).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; init; }
    /// <summary>Print the version and the commit it was built from, and exit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>Record this run into this file (otherwise a played run goes to the data folder's last five).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this recording back instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: no window, as fast as it goes.</summary>
    public bool Headless { get; init; }
    /// <summary>The world's random seed; a fresh one each run when null. Not a command-line option (the benchmark's pictures fix it).</summary>
    public int? Seed { get; init; }
    /// <summary>The surface programs to draw with; the benchmark's picture comparison draws with the reference too. Not a command-line option.</summary>
    public Rendering.SurfaceShaders Shading { get; init; } = Rendering.SurfaceShaders.Tuned;
    /// <summary>Draw the canvases item by item through raylib instead of in one batch (the benchmark's and the picture test's reference). Not a command-line option.</summary>
    public bool ImmediateUi { get; init; }

    /// <summary>
    /// One option of the command line. <see cref="Value"/> names the value it takes (null for a
    /// switch, which refuses one); <see cref="Apply"/> returns the options with it applied, or throws
    /// <see cref="OptionException"/> with what is wrong with the value.
    /// </summary>
    internal sealed record Option(string Name, string? Value, string Help, Func<HostOptions, string, HostOptions> Apply, string? Alias = null)
    {
        public string Shown => Value == null ? Name : $"{Name} {Value}";
    }

    /// <summary>A value the option cannot take; the message says what it takes.</summary>
    internal sealed class OptionException(string message) : Exception(message);

    // A new option is one entry here: the usage, --help and the parser all read this table.
    internal static readonly Option[] Options =
    {
        new("--scene", "NAME", "start in scene NAME (menu or game) instead of the menu",
            (o, v) => o with { Scene = Required(v, "--scene needs a scene name") }),
        new("--data-dir", "DIR", "keep the save, the settings and the log in DIR",
            (o, v) => o with { DataDir = Required(v, "--data-dir needs a folder") }),
        new("--smoke", "N", "run N frames, then exit (a check under a virtual display)",
            (o, v) => o with { SmokeFrames = int.TryParse(v, out var n) && n >= 1 ? n : throw new OptionException("--smoke needs a frame count of at least 1") }),
        new("--screenshot", "FILE.png", "with --smoke: save a picture of the last frame to FILE",
            (o, v) => o with { ScreenshotPath = Required(v, "--screenshot needs a file name") }),
        new("--uncapped", null, "do not cap the frame rate at 60 (for measuring; also with --smoke)",
            (o, _) => o with { Uncapped = true }),
        new("--size", "WxH", $"open the window at this size for this run only (the settings keep theirs; {MinSize} to {MaxSize})",
            ParseSize),
        new("--ads", AdsOption.Syntax[6..], "advertisements: none (default) or simulated on screen, with optional faults",
            (o, v) => o with { Ads = AdsOption.TryParse(v, out _) ? v : throw new OptionException($"--ads needs {AdsOption.Syntax[6..]}") }),
        new("--autopilot", null, "the game plays itself: every mission from the one it is at, buying upgrades",
            (o, _) => o with { Autopilot = true }),
        new("--record", "FILE", "record this run into FILE (played runs are also kept without asking: the last five, in the data folder's replays)",
            (o, v) => o with { RecordPath = Required(v, "--record needs a file name") }),
        new("--replay", "FILE", "play a recorded run back in the window (Space pauses, Up / Down or + / - change the speed, 0.25x to 8x, Esc stops)",
            (o, v) => o with { ReplayPath = Required(v, "--replay needs a recording") }),
        new("--headless", null, "with --replay: no window, as fast as it goes; prints \"replay: N checkpoints matched\" when every one matched",
            (o, _) => o with { Headless = true }),
        new("--version", null, "print the version and the commit it was built from, and exit",
            (o, _) => o with { ShowVersion = true }),
        new("--help", null, "print this and exit", (o, _) => o with { ShowHelp = true }, Alias: "-h"),
    };

    private static string MinSize => $"{WindowLimits.MinWidth}x{WindowLimits.MinHeight}";
    private static string MaxSize => $"{WindowLimits.MaxWidth}x{WindowLimits.MaxHeight}";

    public static string Usage => "usage: Brinewake " + string.Join(" ", Options.Select(o => $"[{o.Shown}]"));

    /// <summary>Every option and what it does, for --help.</summary>
    public static string Help
    {
        get
        {
            var lines = new List<string> { Usage, "" };
            foreach (var o in Options)
            {
                var name = o.Alias != null ? $"{o.Name}, {o.Alias}" : o.Shown;
                // A long name gets its text on the next line, so the texts stay in one column.
                lines.Add(name.Length <= 22 ? $"  {name,-22}  {o.Help}" : $"  {name}\n  {"",-22}  {o.Help}");
            }
            return string.Join("\n", lines);
        }
    }

    private static string Required(string v, string error) => string.IsNullOrWhiteSpace(v) ? throw new OptionException(error) : v;

    private static HostOptions ParseSize(HostOptions o, string v)
    {
        var parts = v.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || !WindowLimits.Fits(w, h))
            throw new OptionException($"--size needs WIDTHxHEIGHT from {MinSize} to {MaxSize}, for example 1280x720");
        return o with { Width = w, Height = h, SizeGiven = true };
    }

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            var option = Array.Find(Options, o => o.Name == a || o.Alias == a);
            if (option == null) { error = $"unknown option \"{a}\""; return null; }
            string value = "";
            if (option.Value == null)
            {
                // "--autopilot=no" must not turn the autopilot on: a switch is given bare or not at all.
                if (inline != null) { error = $"{a} takes no value (give it alone to turn it on)"; return null; }
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            try
            {
                result = option.Apply(result, value);
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
            if (result.ShowHelp) return new HostOptions { ShowHelp = true };
            if (result.ShowVersion) return new HostOptions { ShowVersion = true };
        }
        if (result.Headless && result.ReplayPath == null)
        {
            error = "--headless plays a recording without a window; add --replay FILE";
            return null;
        }
        if (result.ReplayPath != null && (result.RecordPath != null || result.Autopilot || result.Scene != null || result.Ads != null))
        {
            error = "--replay plays the run as it was recorded; --record, --autopilot, --scene and --ads do not go with it";
            return null;
        }
        if (result.ScreenshotPath != null && result.SmokeFrames == 0)
        {
            error = "--screenshot is taken at the end of a --smoke run; add --smoke N";
            return null;
        }
        return result;
    }
}
