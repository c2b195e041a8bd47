/*
 * Smoke tests that load the menu and the game scene through a GameHost, run each for ten seconds
 * and expect a quiet log, and check what a new host has registered.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class SceneSmokeTests
{
    [Theory]
    [InlineData(GameScenes.Menu)]
    [InlineData(GameScenes.Game)]
    public void Each_scene_loads_and_runs_ten_seconds_without_a_warning_or_error(string scene)
    {
        var host = new GameHost();
        host.Load(scene);
        host.StepSeconds(10f);
        var bad = host.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        // The messages are joined into the failure text, so a failing run names what was logged.
        Assert.True(bad.Count == 0, $"{scene}: {string.Join("\n", bad)}");
        Assert.Equal(0, host.Runtime.CallbackExceptions);
    }

    [Fact]
    public void Register_makes_the_menu_the_start_scene_and_caps_the_frame_rate()
    {
        var host = new GameHost();
        Assert.Equal(GameScenes.Menu, GameScenes.Start);
        Assert.True(host.Runtime.Scenes.IsRegistered(GameScenes.Menu));
        Assert.True(host.Runtime.Scenes.IsRegistered(GameScenes.Game));
        Assert.Equal(60, host.Runtime.Time.TargetFrameRate);
    }
}
