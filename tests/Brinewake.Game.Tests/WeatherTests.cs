/*
 * Exercises the clock, the daylight and the rain by stepping simulated frames and reading the
 * resulting state. Tests on a Stage use a small world with a fixed seed: they set a field such as
 * hour or gt, or call StartShower, then step a known number of frames. Those numbers follow from
 * two rates: the clock runs 120 times as fast as game time, so a clock minute is 30 frames at 60
 * fps, and drops spawn on a tick of a tenth of a second. The last two tests run the full scene
 * through GameHost to check the same weather together with the whale, the sea and the camera.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

[Collection(QuietCollection.Name)]
public sealed class WeatherTests
{
    /// <summary>A bare world with just what the weather needs: a whale, a camera, "Env" with its drops and the clock.</summary>
    private sealed class Stage
    {
        public readonly Runtime Rt;
        public readonly MemoryLogSink Log = new();
        public readonly Env Env;
        public readonly DayNight Day;
        public readonly GameObject Player;

        public Stage(bool withEnv = true, bool withPlayer = true)
        {
            // Showers also start by chance, so the fixed seed keeps each run repeatable.
            // Rethrowing makes an exception inside a component fail the test that stepped it.
            Rt = new Runtime(new RuntimeOptions { Seed = 3, Log = new Log(Log), RethrowCallbackExceptions = true });
            // The batch stays open until the references below are set, so the components are
            // linked up before the first frame.
            Rt.BeginBatch();
            // Without a player the object still exists, but under another name and with pltr left
            // unset, so neither the reference nor the name leads to it. The withEnv switch does
            // the same for the weather.
            Player = Rt.CreateObject(withPlayer ? "Player" : "Someone", new Vector3(5f, 30f, -7f));
            var camera = Rt.CreateObject("Camera", new Vector3(5f, 34f, -29f));
            var envObject = Rt.CreateObject(withEnv ? "Env" : "Elsewhere");
            Env = envObject.AddComponent<Env>();
            // What the scene builder hands over: the whale and the camera to the weather, the weather to the sky.
            if (withPlayer) Env.pltr = Player.Transform;
            Env.camtr = camera.Transform;
            // The speed is in units per second and negative is down: half a second of falling is
            // 12 units.
            Env.rain = new Template("drop", root => root.AddComponent<Rain>().sp = -24f);
            var sun = Rt.CreateObject("Sun").AddComponent<Light>();
            Day = Rt.CreateObject("DayNight").AddComponent<DayNight>();
            Day.sun = sun;
            if (withEnv) Day.env = Env;
            Day.txt = Rt.CreateObject("Clock").AddComponent<UIText>();
            Day.txtb = Rt.CreateObject("ClockShadow").AddComponent<UIText>();
            Rt.EndBatch();
        }

        public void Step(int frames = 1, float dt = 1f / 60f)
        {
            for (int i = 0; i < frames; i++) Rt.Step(dt);
        }

        public int ActiveDrops()
        {
            // Finished drops are kept for reuse, so the counts expected below hold only because
            // this search leaves out inactive objects.
            int n = 0;
            foreach (var r in Rt.FindObjectsOfType<Rain>()) n++;
            return n;
        }
    }

    /// <summary>
    /// The rows cover the carry past midnight, leading zeros on both parts, the carry from minutes
    /// into the hour, and a plain step from the starting time.
    /// </summary>
    [Theory]
    [InlineData(23, 59, "00:00")]
    [InlineData(9, 8, "09:09")]
    [InlineData(9, 59, "10:00")]
    [InlineData(14, 0, "14:01")]
    public void A_clock_minute_passes_every_half_second_and_shows_as_HH_MM(int hour, int minute, string next)
    {
        var s = new Stage();
        s.Step();
        // Set after the first step, so the text still shows the earlier time and its next change
        // is the minute passing. That takes 30 frames; the limit of 40 leaves room for the part of
        // a minute already run.
        s.Day.hour = hour;
        s.Day.min = minute;
        Assert.True(StepUntilChanged(s, 40), "no minute passed in 40 frames");
        Assert.Equal(next, s.Day.txt.Text);
        Assert.Equal(next, s.Day.txtb.Text);
    }

    /// <summary>
    /// Stops on the very frame the text differs, so the caller reads the first new value and not a
    /// later one. False means the limit ran out.
    /// </summary>
    private static bool StepUntilChanged(Stage s, int frames)
    {
        var before = s.Day.txt.Text;
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            if (s.Day.txt.Text != before) return true;
        }
        return false;
    }

    [Fact]
    public void The_clock_starts_at_14_00_and_carries_the_excess_of_each_minute_so_it_keeps_the_game_pace()
    {
        var s = new Stage();
        Assert.Equal(14, s.Day.hour);
        // 610 frames of 1/60 s are 1,220 clock seconds: 20 minutes, not the 19 that dropping the excess would give.
        s.Step(610);
        Assert.Equal("14:20", s.Day.txt.Text);
        // The same game time at 20 frames per second ends on the same minute.
        var slow = new Stage();
        // 203 frames at 20 fps are 10.15 s, or 1,218 clock seconds: again 20 whole minutes with a
        // little left over.
        slow.Step(203, 1f / 20f);
        Assert.Equal("14:20", slow.Day.txt.Text);
    }

    [Fact]
    public void The_clock_changes_its_text_every_half_second_without_allocating()
    {
        var s = new Stage();
        s.Env.Enabled = false; // no shower: its first drops would be made in the measured frames
        // These frames and the 30 below let first-use allocations happen before the measuring
        // starts.
        s.Step(120);
        s.Day.hour = 9;
        s.Day.min = 50;
        // One minute passes here, so measuring starts at 09:51; 900 frames add 30 minutes and end
        // on 10:21, crossing an hour on the way.
        s.Step(30);
        int changes = 0;
        var shown = s.Day.txt.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 900; i++)
        {
            s.Rt.Step(1f / 60f);
            // Compares references, not characters, so a new string with the same content would
            // count as a change and push the total above 30.
            if (!ReferenceEquals(shown, s.Day.txt.Text)) changes++;
            shown = s.Day.txt.Text;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("10:21", s.Day.txt.Text);
        Assert.Equal(30, changes);
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// One minute is added and the result brought into 0 to 1440: 1439 + 1 gives 0, 1500 + 1 - 1440
    /// gives 61, and -30 + 1 + 1440 gives 1411.
    /// </summary>
    [Theory]
    [InlineData(1439f, 0f)]
    [InlineData(1500f, 61f)]
    [InlineData(-30f, 1411f)]
    public void The_lighting_day_wraps_at_1440_minutes_also_for_scene_values_outside_the_day(float start, float afterOneMinute)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.BeginBatch();
        var env = rt.CreateObject("Env").AddComponent<Env>();
        env.rain = new Template("drop", _ => { });
        env.pltr = rt.CreateObject("Player").Transform;
        env.camtr = rt.CreateObject("Camera").Transform;
        var day = rt.CreateObject("DayNight").AddComponent<DayNight>();
        day.env = env;
        day.sun = rt.CreateObject("Sun").AddComponent<Light>();
        day.gt = start;
        rt.EndBatch();
        // A minute needs 30 frames; one more absorbs rounding in the summed frame times without
        // reaching a second minute.
        for (int i = 0; i < 31; i++) rt.Step(1f / 60f);
        Assert.Equal(afterOneMinute, day.gt, 3);
    }

    /// <summary>
    /// Minute 0 is brightest and 720 darkest, with 360 and 1080 halfway between on either side:
    /// intensity (1.25 + 0.17) / 2 = 0.71. Rain lowers the colour and the ambient light but leaves
    /// the intensity alone, so 0 gives 1.25 both dry and wet.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f, 1f, 0.9375f, 1.25f, 0.92f)]
    [InlineData(360f, false, 0.8175f, 0.6367f, 0.5859f, 0.71f, 0.56f)]
    [InlineData(720f, false, 0.2148f, 0.2148f, 0.2344f, 0.17f, 0.2f)]
    [InlineData(0f, true, 0.8079f, 0.6022f, 0.5333f, 1.25f, 0.64f)]
    [InlineData(1080f, true, 0.4651f, 0.3622f, 0.3333f, 0.71f, 0.37f)]
    [InlineData(720f, true, 0.1222f, 0.1222f, 0.1333f, 0.17f, 0.1f)]
    public void The_sun_and_the_ambient_light_follow_the_minute_of_the_day_and_the_rain(float gt, bool raining, float r, float g, float b, float intensity, float ambient)
    {
        var s = new Stage();
        s.Day.gt = gt;
        // Started by hand, because waiting for a chance shower would move gt away from the minute
        // under test.
        if (raining) s.Env.StartShower(50f);
        s.Step();
        var c = s.Day.sun.Color;
        Assert.Equal(r, c.R, 0.0006);
        Assert.Equal(g, c.G, 0.0006);
        Assert.Equal(b, c.B, 0.0006);
        Assert.Equal(intensity, s.Day.sun.Intensity, 0.0006);
        Assert.Equal(ambient, s.Rt.RenderSettings.AmbientLight.R, 0.0006);
        Assert.Equal(s.Day.col, c);
    }

    [Fact]
    public void Missing_scene_objects_are_one_warning_and_the_component_turns_itself_off()
    {
        var noEnv = new Stage(withEnv: false);
        var noPlayer = new Stage(withPlayer: false);
        // Five frames, so that a warning repeated on each frame would break the Single checks
        // below.
        noEnv.Step(5);
        noPlayer.Step(5);
        Assert.False(noEnv.Day.Enabled);
        Assert.Single(noEnv.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DayNight"));
        Assert.False(noPlayer.Env.Enabled);
        Assert.Single(noPlayer.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Player\""));
    }

    [Fact]
    public void Showers_start_at_the_same_pace_per_second_of_game_time_at_any_frame_rate_and_never_while_paused()
    {
        // Counts shower starts from outside by watching raint, the rain time left, which runs down
        // during a shower and jumps up when one begins.
        static int Showers(float dt, float seconds, float timeScale = 1f)
        {
            var s = new Stage();
            s.Rt.Time.TimeScale = timeScale;
            int starts = 0;
            float last = 0f;
            int frames = (int)(seconds / dt);
            for (int i = 0; i < frames; i++)
            {
                s.Rt.Step(dt);
                // The margin of one frame keeps rounding from counting as a start.
                if (s.Env.raint > last + dt) starts++;
                last = s.Env.raint;
            }
            return starts;
        }
        // 6,000 s at one shower per 83.3 s on average: 72, give or take about 8.5.
        int at60 = Showers(1f / 60f, 6000f), at20 = Showers(1f / 20f, 6000f);
        // The limits lie a little over three standard deviations from 72, wide enough for chance
        // but too narrow for a rate tied to frames: that would give a third as many showers at 20
        // fps as at 60.
        Assert.InRange(at60, 45, 100);
        Assert.InRange(at20, 45, 100);
        // At normal speed 600 s would bring about seven showers, so zero shows that the pause
        // holds them back.
        Assert.Equal(0, Showers(1f / 60f, 600f, timeScale: 0f));
    }

    [Fact]
    public void While_it_rains_drops_appear_in_threes_every_tenth_of_a_second_over_the_whale_fall_per_second_and_are_reused()
    {
        var s = new Stage();
        s.Step();
        s.Env.StartShower(60f);
        // Moved away from the start so that the checks below can tell following the whale from
        // staying put. Its height of 20 must not carry over, as the weather keeps its own.
        s.Player.Transform.Position = new Vector3(100f, 20f, 50f);
        // Just enough frames for the first tick, which brings three drops.
        s.Step(7);
        Assert.Equal(new Vector3(100f, Env.Height, 50f), s.Env.Transform.Position);
        Assert.Equal(3, s.ActiveDrops());
        foreach (var drop in s.Rt.FindObjectsOfType<Rain>())
        {
            var p = drop.Transform.Position;
            // The drops spread up to 12 units either side of the whale along X and Z.
            Assert.InRange(p.X, 88f, 112f);
            Assert.InRange(p.Z, 38f, 62f);
            Assert.Same(s.Env.Transform, drop.Transform.Parent);
        }
        // Half a second later the first ones have fallen 12 units, at any frame rate.
        var first = s.Env.LastDrop!;
        float y0 = first.Transform.Position.Y;
        s.Step(30);
        Assert.Equal(y0 - 12f, first.Transform.Position.Y, 1);

        // A drop lives just over a second; at 60 fps a tick comes every seventh frame, so the shower
        // keeps about 27 alive and, once the first ones are reused, makes no new ones.
        s.Step(180);
        int made = s.Env.DropsMade;
        // Nine ticks of three drops fit in one drop's life; the range allows one tick more or
        // less.
        Assert.InRange(s.ActiveDrops(), 24, 30);
        // About 85 more ticks ask for some 250 drops, so an unchanged count of made drops means
        // they all came from reuse.
        s.Step(600);
        Assert.Equal(made, s.Env.DropsMade);
        Assert.True(s.Env.on);
    }

    [Fact]
    public void A_shower_ends_when_its_time_runs_out_and_its_last_drops_finish_falling()
    {
        var s = new Stage();
        s.Step();
        s.Env.StartShower(0.5f);
        // Twice the length of the shower. The time left must then be exactly 0, not a small
        // negative remainder.
        s.Step(60);
        Assert.False(s.Env.on);
        Assert.Equal(0f, s.Env.raint);
        // Longer than a drop's life of just over a second, so even the last one spawned has
        // finished.
        s.Step(70);
        Assert.Equal(0, s.ActiveDrops());
    }

    [Fact]
    public void The_frame_a_shower_ends_on_still_spawns_its_due_drops_and_the_next_frame_spawns_none()
    {
        const float dt = 1f / 20f; // a tick every third frame
        var s = new Stage();
        s.Step(1, dt);
        s.Env.StartShower(10f);
        int before = s.ActiveDrops();
        // Steps to the frame of a tick, which fixes the phase the rest of the test counts from.
        // Six frames cover two tick periods.
        for (int i = 0; i < 6 && s.ActiveDrops() == before; i++) s.Step(1, dt);
        Assert.True(s.ActiveDrops() > before, "no tick within six frames");
        // The tick just came: the next is due on the third frame from here, when this shower runs out.
        s.Env.StartShower(0.149f);
        int live = s.ActiveDrops();
        s.Step(2, dt);
        Assert.Equal(live, s.ActiveDrops());
        s.Step(1, dt);
        Assert.False(s.Env.on);
        Assert.Equal(live + 3, s.ActiveDrops());
        s.Step(1, dt);
        // The earlier drops are all younger than a second here, so none has expired and the count
        // shows spawning alone.
        Assert.Equal(live + 3, s.ActiveDrops());
    }

    [Fact]
    public void In_the_game_scene_the_weather_follows_the_whale_while_the_scenery_stays_put()
    {
        var host = GameHost.StartGame().CalmSea();
        host.Step();
        var scenery = host.Object(SceneryBuilder.RootName);
        host.SetStick(0f, 1f);
        host.StepSeconds(3f);
        var whale = host.WhalePosition;
        var env = host.Object("Env").Transform.Position;
        Assert.Equal(whale.X, env.X, 3);
        Assert.Equal(whale.Z, env.Z, 3);
        Assert.Equal(Env.Height, env.Y);
        Assert.Equal(Vector3.Zero, scenery.Transform.Position);
        Assert.NotNull(host.Object("Sea").Transform.Parent);
        Assert.Same(scenery.Transform, host.Object("Sea").Transform.Parent);
        Assert.Equal(host.Component<DayNight>("DayNight").txt.Text, host.Component<UIText>("Clock").Text);

        // The drops' splashes on the sea play while a shower lasts.
        var splashes = host.Component<ParticleSystem>("RainSplashes");
        var weather = host.Component<Env>("Env");
        weather.StartShower(1f);
        host.Step(2);
        Assert.True(splashes.IsPlaying);
        Assert.True(splashes.ParticleCount > 0);
        // Longer than the shower of one second, so both the rain and its splashes must have
        // stopped.
        host.StepSeconds(1.5f);
        Assert.False(weather.on);
        Assert.False(splashes.IsPlaying);
    }

    [Fact]
    public void Rain_drops_are_drawn_only_while_the_camera_is_above_the_sea_from_the_frame_it_crosses_through_a_leap_and_a_dive()
    {
        var host = GameHost.StartGame().CalmSea();
        var weather = host.Component<Env>("Env");
        var sea = host.Component<Underwater>("Sea");
        weather.StartShower(100f);
        int framesUnderWithDrops = 0, framesAboveWithDrops = 0;
        // Steps and prepares one frame, then requires each active drop to be drawn exactly when
        // the camera is above water. Checking every frame catches a switch that comes even one
        // frame late.
        void Frame(string when)
        {
            host.Step();
            host.Runtime.PrepareRender();
            bool under = sea.IsUnderwater;
            var drops = weather.Transform.Children.Select(c => c.GameObject).Where(d => d.ActiveInHierarchy).ToList();
            foreach (var drop in drops)
            {
                bool drawn = drop.GetComponent<MeshRenderer>()!.Enabled;
                Assert.True(drawn != under, $"{when}: a drop drawn = {drawn} with the camera under water = {under}");
            }
            if (drops.Count > 0 && under) framesUnderWithDrops++;
            if (drops.Count > 0 && !under) framesAboveWithDrops++;
        }
        host.SetStick(0f, 1f);
        for (int i = 0; i < 120; i++) Frame("at the surface");
        host.Player.PlayerJump();
        for (int i = 0; i < 300; i++) Frame("leaping");
        host.SetDepth(15f);
        for (int i = 0; i < 300; i++) Frame("diving");
        Assert.True(sea.IsUnderwater, "the camera never went under");
        host.SetDepth(GameScene.SliderMax);
        // Runs until the camera is out of the water, with a cap so that a whale that never
        // surfaces cannot hang the test.
        for (int i = 0; i < 900 && sea.IsUnderwater; i++) Frame("surfacing");
        for (int i = 0; i < 30; i++) Frame("back at the surface");
        // A frame without drops checks nothing, so this proves the rule was tested both under and
        // above water.
        Assert.True(framesUnderWithDrops > 0 && framesAboveWithDrops > 0, $"{framesUnderWithDrops} frames under water, {framesAboveWithDrops} above, with drops");
        Assert.False(weather.DropsHidden);
    }
}
