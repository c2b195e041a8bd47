/*
 * Pins down what HostOptions.Parse promises: an accepted command line gives an options object and
 * a null error, a refused one gives null and a reason in the out parameter. Accepted lines are
 * checked field by field, refused ones by the null result and the error text. The class holds no
 * fields, so each test rests only on the arguments it passes in.
 */
namespace Brinewake.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void A_smoke_run_with_screenshot_scene_and_data_folder_parses()
    {
        // Mixes both ways of giving a value: the next argument, and after an equals sign.
        var o = HostOptions.Parse(new[] { "--smoke", "300", "--screenshot", "out.png", "--scene", "game", "--data-dir=saves/test" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(300, o!.SmokeFrames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("game", o.Scene);
        Assert.Equal("saves/test", o.DataDir);
    }

    /// <summary>
    /// Among the cases, a screenshot without a smoke run is refused, and "--data-dir --smoke 3"
    /// must not take "--smoke" as the folder.
    /// </summary>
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
    public void A_bad_command_line_is_refused_with_a_reason(string line)
    {
        var o = HostOptions.Parse(line.Split(' '), out var error);
        Assert.True(o == null, $"\"{line}\" should be refused");
        Assert.False(string.IsNullOrWhiteSpace(error), $"\"{line}\" should say why");
    }

    /// <summary>
    /// 10 is under the range, 99999 over it, and "1280" has no height; all three must get the
    /// message that states the range.
    /// </summary>
    [Theory]
    [InlineData("10x10")]
    [InlineData("99999x720")]
    [InlineData("1280")]
    public void A_window_size_out_of_range_or_shape_says_what_it_takes(string value)
    {
        Assert.Null(HostOptions.Parse(new[] { "--size", value }, out var error));
        Assert.Contains("64 to 16384", error);
    }

    [Fact]
    public void No_options_runs_the_game_normally()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        // Zero can only mean that no smoke run was asked for, since "--smoke 0" is refused.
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
        // Ads keeps the text as typed; the faults come from AdsOption.TryParse, with null for
        // "none" and None for a simulated provider without faults.
        Assert.Equal(value, o!.Ads);
        Assert.True(AdsOption.TryParse(value, out var parsed));
        Assert.Equal(faults, parsed);
        Assert.Null(HostOptions.Parse(Array.Empty<string>(), out _)!.Ads);
    }

    [Fact]
    public void Help_and_the_autopilot_are_options_and_every_option_the_help_names_is_one_the_parser_knows()
    {
        Assert.True(HostOptions.Parse(new[] { "--help" }, out _)!.ShowHelp);
        Assert.True(HostOptions.Parse(new[] { "--smoke", "5", "-h" }, out _)!.ShowHelp);
        Assert.True(HostOptions.Parse(new[] { "--autopilot" }, out _)!.Autopilot);
        Assert.False(HostOptions.Parse(Array.Empty<string>(), out _)!.Autopilot);
        var named = System.Text.RegularExpressions.Regex.Matches(HostOptions.Help, @"--[a-z][a-z-]+");
        // Without a minimum count, a pattern that matched nothing would let the loop below pass
        // unrun.
        Assert.True(named.Count >= 9, HostOptions.Help);
        foreach (System.Text.RegularExpressions.Match m in named)
        {
            HostOptions.Parse(new[] { m.Value }, out var error);
            // Each name is passed alone, so one that needs a value may still be refused; only an
            // error starting with "unknown option" fails, which ties this check to the parser's
            // wording.
            Assert.False(error != null && error.StartsWith("unknown option"), $"the help names {m.Value}, which the parser does not know");
        }
    }
}
