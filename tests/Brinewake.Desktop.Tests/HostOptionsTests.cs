/*
 * Checks how command-line arguments become a HostOptions, and how the result steers the run mode
 * and the window. Parse hands back options with a null error, or null with a reason, and the tests
 * of accepted and refused lines look at both halves. Parsed options then go to
 * DesktopHost.ModeFor, which picks the mode, while the ads text goes through AdsOption.TryParse.
 * One test leaves the parser aside and joins a window, a runtime and the game settings, to see
 * which window sizes reach the stored settings.
 */
namespace Brinewake.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void A_smoke_run_with_screenshot_scene_and_data_folder_parses()
    {
        // Three options take their value from the next argument and the last carries it after an
        // equals sign, so both spellings are covered.
        var o = HostOptions.Parse(new[] { "--smoke", "300", "--screenshot", "out.png", "--scene", "game", "--data-dir=saves/test" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(300, o!.SmokeFrames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("game", o.Scene);
        Assert.Equal("saves/test", o.DataDir);
    }

    [Theory]
    [InlineData("--smoke")]
    [InlineData("--smoke 0")]
    [InlineData("--smoke many")]
    [InlineData("--screenshot a.png")]
    [InlineData("--smoke 5 --screenshot")]
    [InlineData("--scene")]
    [InlineData("--data-dir --smoke 3")]
    [InlineData("--size 10x10")]
    [InlineData("--fullscreen")]
    [InlineData("--ads")]
    [InlineData("--ads real")]
    [InlineData("--ads simulated,fail-everything")]
    [InlineData("--ads none,fail-load")]
    [InlineData("--autopilot=no")]
    [InlineData("--autopilot=")]
    [InlineData("--uncapped=1")]
    [InlineData("--help=me")]
    [InlineData("--data-dir=")]
    [InlineData("--headless")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--replay run.bwreplay --record other.bwreplay")]
    [InlineData("--replay run.bwreplay --autopilot")]
    [InlineData("--replay run.bwreplay --scene game")]
    [InlineData("--headless=yes --replay run.bwreplay")]
    public void A_bad_command_line_is_refused_with_a_reason(string line)
    {
        // Split starts a new argument at each space. "--data-dir=" stays one argument with nothing
        // after the sign, while "--data-dir --smoke 3" becomes three, and there the next option
        // must not be swallowed as the folder's name.
        var o = HostOptions.Parse(line.Split(' '), out var error);
        Assert.True(o == null, $"\"{line}\" should be refused");
        Assert.False(string.IsNullOrWhiteSpace(error), $"\"{line}\" should say why");
    }

    [Theory]
    [InlineData("10x10")]
    [InlineData("319x720")]
    [InlineData("1280x199")]
    [InlineData("7681x4320")]
    [InlineData("16384x16384")]
    [InlineData("99999x720")]
    [InlineData("1280")]
    [InlineData("1280x720x3")]
    public void A_window_size_below_the_smallest_window_above_a_sane_screen_or_of_the_wrong_shape_is_refused(string value)
    {
        // 319x720, 1280x199 and 7681x4320 each miss a limit by one in a single dimension, which
        // pins the limits exactly. The message must state the range even when the shape is wrong,
        // as with "1280".
        Assert.Null(HostOptions.Parse(new[] { "--size", value }, out var error));
        Assert.Contains("from 320x200 to 7680x4320", error);
    }

    [Theory]
    [InlineData("320x200", 320, 200)]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("7680x4320", 7680, 4320)]
    public void A_window_size_within_the_limits_is_taken(string value, int w, int h)
    {
        var o = HostOptions.Parse(new[] { "--size=" + value }, out var error);
        Assert.Null(error);
        // The limits themselves are allowed: 320x200 and 7680x4320 both pass. SizeGiven records
        // that the size was asked for, which width and height alone could not show when they equal
        // the defaults.
        Assert.Equal((w, h, true), (o!.Width, o.Height, o.SizeGiven));
    }

    [Fact]
    public void Uncapped_applies_to_a_smoke_run_as_to_play()
    {
        Assert.True(DesktopHost.ModeFor(HostOptions.Parse(new[] { "--smoke", "3", "--uncapped" }, out _)!).Uncapped);
        Assert.True(DesktopHost.ModeFor(HostOptions.Parse(new[] { "--uncapped" }, out _)!).Uncapped);
        Assert.False(DesktopHost.ModeFor(HostOptions.Parse(new[] { "--smoke", "3" }, out _)!).Uncapped);
        // Without this check the smoke cases above could pass on a mode meant for ordinary play.
        Assert.IsType<SmokeMode>(DesktopHost.ModeFor(HostOptions.Parse(new[] { "--smoke", "3" }, out _)!));
    }

    [Fact]
    public void The_size_of_one_run_opens_the_window_but_is_not_written_into_the_settings()
    {
        var settings = Brinewake.Engine.PersistentStore.InMemory();
        settings.SetInt("WindowWidth", 1600);
        settings.SetInt("WindowHeight", 900);
        var window = new Platform.RaylibWindow();
        var rt = new Brinewake.Engine.Runtime(new Brinewake.Engine.RuntimeOptions { Settings = settings, Window = window });
        var game = Brinewake.Game.GameSettings.For(rt);
        // From here two sizes compete: 800x600 for this run and 1600x900 in the store. OpeningSize
        // must give the first while the store keeps the second.
        window.OpenForThisRun(800, 600);
        Assert.Equal((800, 600), window.OpeningSize);

        // What the scenes do every frame: follow a window the player resized.
        game.FollowWindow();
        game.Tick(1f, now: true);
        Assert.Equal((1600, 900), (settings.GetInt("WindowWidth"), settings.GetInt("WindowHeight")));
        // Back from fullscreen at this run's size: still not a choice of the player's.
        window.Resized(800, 600);
        game.FollowWindow();
        // No Tick has run since this resize, so the check reads the game's own values; the checks
        // on the store come after a Tick.
        Assert.Equal((1600, 900), (game.WindowWidth, game.WindowHeight));

        // Dragged to a size of the player's own: that one is kept.
        window.Resized(1000, 700);
        game.FollowWindow();
        game.Tick(1f, now: true);
        Assert.Equal((1000, 700), (settings.GetInt("WindowWidth"), settings.GetInt("WindowHeight")));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--smoke 5 --version")]
    public void Version_asks_for_the_version_only(string line)
    {
        var o = HostOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.True(o!.ShowVersion);
        // For "--smoke 5 --version" the count must come back as 0, not 5: asking for the version
        // drops the smoke run.
        Assert.Equal(0, o.SmokeFrames);
        Assert.Contains("--version", HostOptions.Help);
    }

    [Fact]
    public void No_options_runs_the_game_normally()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.Equal(0, o!.SmokeFrames);
        Assert.Null(o.Scene);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("simulated", Brinewake.Game.SimulatedAdFaults.None)]
    [InlineData("simulated,fail-load,no-answer", Brinewake.Game.SimulatedAdFaults.FailLoads | Brinewake.Game.SimulatedAdFaults.NeverAnswer)]
    [InlineData("simulated,fail-display", Brinewake.Game.SimulatedAdFaults.FailDisplay)]
    public void The_ads_option_names_a_provider_and_its_faults(string value, Brinewake.Game.SimulatedAdFaults? faults)
    {
        var o = HostOptions.Parse(new[] { "--ads", value }, out var error);
        Assert.Null(error);
        Assert.Equal(value, o!.Ads);
        Assert.True(AdsOption.TryParse(value, out var parsed));
        // Null and None are different answers: "none" parses to null, while plain "simulated"
        // gives a provider with no faults. Names after the first comma combine as flags, so
        // "simulated,fail-load,no-answer" gives FailLoads | NeverAnswer.
        Assert.Equal(faults, parsed);
        // Leaving the option out gives null, which can still be told from an explicit "none".
        Assert.Null(HostOptions.Parse(Array.Empty<string>(), out _)!.Ads);
    }

    [Fact]
    public void Help_and_the_autopilot_are_options_and_every_option_the_help_names_is_one_the_parser_knows()
    {
        Assert.True(HostOptions.Parse(new[] { "--help" }, out _)!.ShowHelp);
        Assert.True(HostOptions.Parse(new[] { "--smoke", "5", "-h" }, out _)!.ShowHelp);
        Assert.True(HostOptions.Parse(new[] { "--autopilot" }, out _)!.Autopilot);
        Assert.False(HostOptions.Parse(Array.Empty<string>(), out _)!.Autopilot);
        // The pattern wants two hyphens, a lowercase letter and at least one more letter or
        // hyphen, so the short -h is not collected.
        var named = System.Text.RegularExpressions.Regex.Matches(HostOptions.Help, @"--[a-z][a-z-]+");
        // If the pattern found nothing, the loop below would check nothing and pass; the floor
        // prevents that. Repeated names count each time.
        Assert.True(named.Count >= 9, HostOptions.Help);
        Assert.Contains("--size WxH", HostOptions.Usage);
        foreach (System.Text.RegularExpressions.Match m in named)
        {
            // Each name is passed bare, so an option that needs a value, such as --size, still
            // gives an error. Only one starting with "unknown option" fails the test, which ties
            // it to the parser's wording.
            HostOptions.Parse(new[] { m.Value }, out var error);
            Assert.False(error != null && error.StartsWith("unknown option"), $"the help names {m.Value}, which the parser does not know");
        }
    }
}
