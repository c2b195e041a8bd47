/*
 * Drives the play screen's widgets in a running game and checks what they show: bars, the red
 * flash, the attack cooldown, hints, bite markers and the statistics window, with the sounds and
 * the whale's tail alongside. Each test starts its own game and sets fields or puts a creature in
 * place. Where a widget changes with time, the host is stepped before it is read.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class PanelAndWidgetTests
{
    [Theory]
    [InlineData(-5, 0, 0f)]
    [InlineData(130, 100, 1f)]
    [InlineData(25, 25, 0.25f)]
    public void A_bar_clamps_what_it_shows(int value, int shown, float scale)
    {
        var host = GameHost.StartGame(1);
        var bar = host.Player.barHealth;
        bar.SetMax(100);
        // The value is held between 0 and the maximum, and the bar's width is its share of that:
        // 25 of 100 gives a scale of 0.25, while 130 is shown as 100 and fills the bar.
        bar.SetCurrent(value);
        Assert.Equal(shown, bar.pcur);
        Assert.Equal(new Vector3(scale, 1f, 1f), bar.BarIndicator.Transform.LocalScale);
        // A maximum of 0 is turned down, and the bar keeps its 100.
        bar.SetMax(0);
        Assert.Equal(100, bar.pmax);
    }

    [Fact]
    public void A_bar_pulses_until_stopped_however_often_it_was_started()
    {
        var host = GameHost.StartGame(1);
        var bar = host.Player.barEnergy;
        // Started twice, because one StopFade has to end the pulse; it would go on if each start
        // ran a pulse of its own.
        bar.StartFade();
        bar.StartFade();
        host.Step(10);
        Assert.NotEqual(Vector3.One, bar.Transform.LocalScale);
        bar.StopFade();
        host.Step(3);
        Assert.False(bar.faiding);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
    }

    [Fact]
    public void The_red_flash_fades_from_half_to_nothing_over_its_length()
    {
        var host = GameHost.StartGame(1);
        var fade = host.Component<FadeRed>("FadeRed");
        var image = host.Component<UIImage>("FadeRed");
        // At this speed the fade lasts about eighteen steps: nine bring the alpha from 0.5 to
        // 0.25, and the ten after that go just past the end, where it must be exactly zero and the
        // flash switched off.
        fade.speed = 0.3f;
        fade.StartFade();
        Assert.Equal(0.5f, image.Color.A, 3);
        host.Step(9);
        Assert.Equal(0.25f, image.Color.A, 2);
        host.Step(10);
        Assert.Equal(0f, image.Color.A);
        Assert.False(fade.on);
    }

    [Fact]
    public void The_attack_cooldown_blocks_the_button_while_its_overlay_drains()
    {
        var host = GameHost.StartGame(1).CalmSea();
        var cooldown = host.Player.attack_timer!;
        // The overlay's fill runs from 1 to 0 over these two seconds, so one second in it is near
        // 0.5; the range allows for a few steps either way.
        cooldown.time = 2f;
        var button = host.Component<UIButton>("AttackButton");
        cooldown.Show();
        var overlay = host.Component<UIImage>("AttackCooldown");
        Assert.False(button.Enabled);
        Assert.Equal(1f, overlay.FillAmount);
        host.StepSeconds(1f);
        Assert.InRange(overlay.FillAmount, 0.45f, 0.55f);
        Assert.False(button.IsInteractive);
        // This makes 2.05 seconds in all, just past the cooldown: the button works again and the
        // overlay can no longer be found by name.
        host.StepSeconds(1.05f);
        Assert.True(button.Enabled);
        Assert.Null(host.Runtime.Find("AttackCooldown"));
    }

    [Fact]
    public void A_press_of_the_attack_button_starts_its_cooldown()
    {
        var host = GameHost.StartGame(1).CalmSea();
        var button = host.Component<UIButton>("AttackButton");
        host.Step();
        button.OnClick.Invoke();
        Assert.False(button.Enabled);
        Assert.True(host.Object("AttackCooldown").ActiveInHierarchy);
    }

    [Fact]
    public void The_whale_icon_opens_the_statistics_and_holds_the_level_while_open()
    {
        var host = GameHost.StartGame(1);
        host.Step();
        // Health gets a value of its own, so its line is seen to come from the player; the other
        // lines show what mission 1 has after one step.
        host.Player.healthCurrent = 0 + 33;
        Assert.True(host.Press("InfoButton"));
        Assert.Equal("Levels moved on: 0", host.Component<UIText>("LevelLine").Text);
        Assert.Equal("Health: 33", host.Component<UIText>("HealthLine").Text);
        Assert.Equal("Energy: 80", host.Component<UIText>("EnergyLine").Text);
        Assert.Equal("Hunger: 40", host.Component<UIText>("HungerLine").Text);
        Assert.Equal("Oxygen: 100", host.Component<UIText>("OxygenLine").Text);
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        var box = host.Player.mission_box!;
        Assert.Equal("Find plankton cloud and eat all of it", box.task.Text);
        var stats = host.Component<StatisticBox>("StatisticBox");
        Assert.Equal(3, stats.pod.Length);
        Assert.Equal(3, stats.herd.Length);
        // In a fresh level the three pod icons and the three herd icons are all hidden, and the
        // pod's message is shown.
        Assert.All(stats.pod.Concat(stats.herd), icon => Assert.False(icon.ActiveSelf));
        Assert.True(stats.message_pod!.GameObject.ActiveInHierarchy);
        Assert.True(host.Press("CloseInfo"));
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
    }

    [Fact]
    public void The_six_sounds_are_synthesised_and_play_by_name()
    {
        var host = GameHost.StartGame(1);
        foreach (var name in Sounds.SceneSounds)
        {
            var source = host.Component<AudioSource>(name);
            Assert.NotNull(source.Clip);
            Assert.True(source.Clip!.Length > 0.1f && source.Clip.Samples.Any(s => MathF.Abs(s) > 0.05f), $"{name} is silent");
            Assert.All(source.Clip.Samples, s => Assert.InRange(s, -1f, 1f));
            host.Player.SoundPlay(name);
        }
        // The log must hold the names in the order they were played and nothing else, which is why
        // the unknown name is tried only afterwards.
        Assert.Equal(Sounds.SceneSounds, host.Audio.Played.ToArray());
        host.Player.SoundPlay("soundNothing");
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "soundNothing"));
    }

    [Fact]
    public void The_whale_model_beats_its_tail_faster_with_a_faster_swim_clip()
    {
        var host = GameHost.StartGame(1);
        var anim = host.Player.anim!;
        Assert.True(anim.IsPlaying(WhaleModel.SwimClip));
        var tail = host.Player.whale.GetComponentInChildren<WhaleRig>()!.Tail;
        // Adds up how far the tail turns in each of thirty steps. Summing step by step keeps the
        // beats from cancelling out as the tail swings back and forth, and the two steps before
        // let the stick take effect.
        float Travel(float stick)
        {
            host.SetStick(0f, stick);
            host.Step(2);
            float sum = 0f;
            var last = tail.LocalRotation;
            for (int i = 0; i < 30; i++)
            {
                host.Step();
                sum += MathUtil.Angle(last, tail.LocalRotation);
                last = tail.LocalRotation;
            }
            return sum;
        }
        float resting = Travel(0f);
        float swimming = Travel(1f);
        Assert.True(resting > 0.5f, $"tail still at rest: {resting}");
        Assert.True(swimming > resting * 3f, $"resting {resting}, swimming {swimming}");
    }

    [Fact]
    public void The_low_air_hint_shows_under_water_while_air_runs_low_and_goes_at_the_surface()
    {
        var host = GameHost.StartGame(mission: 1).CalmSea();
        host.Step();
        var hint = host.Object("screenGame").Transform.Find("LowAirHint")!.GameObject;
        host.SetDepth(20f);
        host.StepSeconds(3f);
        Assert.False(hint.ActiveSelf, $"hint with air {host.Player.airCurrent}");

        // Set one above 40 and left to run down, so the hint is seen to appear through the air
        // being used up and not through the write itself.
        host.Player.airCurrent = 41;
        host.StepUntil(() => host.Player.airCurrent <= 40, 2f);
        host.Step();
        Assert.True(hint.ActiveSelf, $"no hint with air {host.Player.airCurrent} at {host.WhalePosition}");

        // SetDepth takes a height in the world, so SliderMax sends the whale up; the hint must
        // last until it is within two units of the sea's surface.
        host.SetDepth(GameScene.SliderMax);
        Assert.True(host.StepUntil(() => !hint.ActiveSelf, 4f), $"hint still shown at {host.WhalePosition}, air {host.Player.airCurrent}");
        Assert.True(host.WhalePosition.Y >= GameScene.SeaLevel - 2f, $"hidden before the surface: {host.WhalePosition}");
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(0, true)]
    public void The_lose_screen_says_either_that_the_whale_drowned_or_what_else_to_watch(int air, bool drowned)
    {
        var host = GameHost.StartGame(mission: 1).CalmSea();
        host.Step();
        host.SetDepth(20f);
        host.StepSeconds(2f);
        // Health at zero loses the level in both cases; the air alone decides which of the two
        // texts shows, and the other must stay hidden.
        host.Player.airCurrent = air;
        host.Player.healthCurrent = 0;
        host.Step(2);
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        var screen = host.Object("screenLose").Transform;
        Assert.Equal(drowned, screen.Find("TextOOO")!.GameObject.ActiveSelf);
        Assert.Equal(!drowned, screen.Find("LoseTip")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_play_screen_shows_each_bars_value_and_the_missions_progress_as_they_change()
    {
        var host = GameHost.StartGame(mission: 4).CalmSea();
        host.Step(2);
        var health = host.Object("barHealth").Transform.Find("Value")!.GameObject.GetComponent<UIText>()!;
        var progress = host.Object("MissionLine").Transform.Find("Kind0")!.Find("Count")!.GameObject.GetComponent<UIText>()!;
        Assert.Equal("40", health.Text);
        Assert.Equal("Plankton clouds 0 / 3", progress.Text);

        BotController cloud = null!;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == NPCType.fish) { cloud = b; break; }
        // Eating needs the cloud within reach, so the whale is put three units from it and held at
        // its height; the meal then takes health from 40 to 45 and the count from 0 to 1.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0, 0, 3);
        host.SetDepth(cloud.Transform.Position.Y);
        host.Step(2);
        Assert.True(host.Press("btnFood"));
        host.Step(2);
        Assert.Equal("45", health.Text);
        Assert.Equal("Plankton clouds 1 / 3", progress.Text);
    }

    [Theory]
    [InlineData(1f, "HitRight", "HitLeft")]
    [InlineData(-1f, "HitLeft", "HitRight")]
    public void A_bite_from_out_of_view_lights_the_marker_on_its_side(float side, string lit, string dark)
    {
        var host = GameHost.StartGame(mission: 3).CalmSea();
        GameSettings.For(host.Runtime).ColourVision = ColourVision.Deuteranopia;
        host.Step(30);
        BotController shark = null!;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == NPCType.shark) { shark = b; break; }
        // Creatures bite only from beside the whale, nearly always in sight of the chase camera; a
        // narrow sight cone makes this one count as out of view.
        host.Component<DamageDirection>("screenGame").inSightAngle = 2f;
        // Seven units to one side and one back along z, so the sign of side decides which marker
        // has to light.
        shark.Transform.Position = host.WhalePosition + new Vector3(7f * side, 0f, -1f);
        shark.agressive = true;
        shark.Enabled = true;
        int health = host.Player.healthCurrent;
        Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 2f), $"no bite from {shark.Transform.Position}, whale at {host.WhalePosition}");
        host.Step();
        Assert.True(host.Component<UIImage>(lit).Color.A > 0.2f, $"{lit} dark after a bite from {shark.Transform.Position}");
        var damage = SignalPalette.For(ColourVision.Deuteranopia).Damage;
        var shown = host.Component<UIImage>(lit).Color;
        // Red, green and blue are compared without the alpha, since that is the part that fades.
        Assert.Equal((damage.R, damage.G, damage.B), (shown.R, shown.G, shown.B));
        Assert.Equal(0f, host.Component<UIImage>(dark).Color.A);
        shark.Enabled = false; // no further bites: the marker is held long enough to be read, then fades out
        host.StepSeconds(1f);
        Assert.True(host.Component<UIImage>(lit).Color.A > 0.5f, $"{lit} faded within a second of the bite");
        host.StepSeconds(1.5f);
        Assert.Equal(0f, host.Component<UIImage>(lit).Color.A);
    }
}
