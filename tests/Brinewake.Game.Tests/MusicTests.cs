/*
 * Checks the background music from two sides: the player object that carries it from scene to
 * scene, and the composed samples themselves. Ready fetches the player from a host and waits until
 * it is ready, so that its source can be read, while Plays counts how often a clip was started in
 * the host's audio log. The loop test needs neither, as it works on the raw samples.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class MusicTests
{
    private static MusicPlayer Ready(GameHost host)
    {
        var player = host.Component<MusicPlayer>(MusicPlayer.ObjectName);
        player.WaitUntilReady();
        return player;
    }

    private static int Plays(GameHost host, string clip)
    {
        int n = 0;
        foreach (var p in host.Audio.Played) if (p == clip) n++;
        return n;
    }

    [Fact]
    public void The_menu_and_the_game_each_loop_their_theme_and_moving_on_a_level_keeps_the_tune_going()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        var player = Ready(host);
        Assert.Equal(Music.MenuTheme, player.source.Clip!.Name);
        Assert.True(player.source.IsPlaying && player.source.Loop);
        Assert.Equal(AudioChannel.Music, player.source.Channel);

        host.Press("SurvivalButton");
        host.Step();
        Assert.Same(player, Ready(host));
        Assert.Equal(Music.PlayTheme, player.source.Clip!.Name);
        Assert.True(player.source.IsPlaying);

        // A restarted level must not start the theme over, so after three steps the log still
        // holds a single start of it and the player is the very same object.
        host.Gm.LevelRestart();
        host.Step(3);
        Assert.Same(player, host.Component<MusicPlayer>(MusicPlayer.ObjectName));
        Assert.Equal(1, Plays(host, Music.PlayTheme));
        Assert.True(player.source.IsPlaying);
    }

    [Theory]
    [InlineData(Music.MenuTheme)]
    [InlineData(Music.PlayTheme)]
    public void Each_theme_is_a_seamless_loop_within_the_sample_range(string theme)
    {
        var samples = Music.Compose(theme);
        Assert.InRange(samples.Length / (float)Sounds.SampleRate, 20f, 60f);
        float peak = 0f, seam = MathF.Abs(samples[^1] - samples[0]), largestStep = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.False(float.IsNaN(samples[i]), $"NaN at {i}");
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
            if (i > 0) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }
        // The upper bound keeps the peaks below full scale at 1, and the lower one rules out a
        // piece that is nearly silent.
        Assert.InRange(peak, 0.5f, 0.81f);
        // The jump from the last sample back to the first is no bigger than the piece's own steps.
        Assert.True(seam <= largestStep, $"seam {seam} against steps up to {largestStep}");
    }
}
