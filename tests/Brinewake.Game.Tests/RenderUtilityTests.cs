/*
 * Tests for small drawing helpers: flip-book projectors, material queues, distance switching,
 * panel buttons, timed particle bursts, frame counters and position stretching. The tests build a
 * fresh runtime through World, attach the component under test to plain objects, then push time
 * forward by hand. Steps advances the game alone, while Drawn goes through a FixedStepper and the
 * GUI as a host would, which matters for counters that measure drawn frames. Expected frame
 * numbers follow from the 1/60 s step, so changing a step count or a component's interval shifts
 * the sums behind the assertions.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class RenderUtilityTests
{
    /// <summary>
    /// The seed is fixed so that runs repeat, and callback exceptions are rethrown so that a
    /// component that throws fails the test. The sink is handed out for tests that count warnings.
    /// </summary>
    private static Runtime World(out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        return new Runtime(new RuntimeOptions { Seed = 2, Log = new Log(log), RethrowCallbackExceptions = true });
    }

    private static void Steps(Runtime rt, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }

    [Fact]
    public void The_flip_book_shows_its_first_frame_at_once_then_the_next_every_one_over_fps_seconds_and_wraps()
    {
        var rt = World(out _);
        var frames = new[] { new Texture2D("a", 1, 1), new Texture2D("b", 1, 1), new Texture2D("c", 1, 1) };
        var o = rt.CreateObject("proj");
        var projector = o.AddComponent<Projector>();
        projector.Material = new Material(Shader.Unlit);
        var flip = o.AddComponent<AnimatedProjector>();
        // Ten pictures a second is 0.1 s each, which is six steps of 1/60 s.
        flip.fps = 10f;
        flip.frames = frames;
        rt.Step(1f / 60f);
        Assert.Same(frames[0], projector.Material.GetTexture(Projector.TextureProperty));
        Steps(rt, 6);
        Assert.Same(frames[1], projector.Material.GetTexture(Projector.TextureProperty));
        // Twelve steps are 0.2 s, two pictures on from b: first c, then round to a again.
        Steps(rt, 12);
        Assert.Same(frames[0], projector.Material.GetTexture(Projector.TextureProperty));
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(3, 0f)]
    [InlineData(3, -5f)]
    public void A_flip_book_without_frames_or_with_no_rate_is_one_warning_and_no_schedule(int count, float fps)
    {
        var rt = World(out var log);
        var o = rt.CreateObject("proj");
        o.AddComponent<Projector>().Material = new Material(Shader.Unlit);
        var flip = o.AddComponent<AnimatedProjector>();
        flip.fps = fps;
        // The array is replaced before the first step, so with a count of 0 the component starts
        // with an empty array, not a null one.
        flip.frames = new Texture2D[count];
        for (int i = 0; i < count; i++) flip.frames[i] = new Texture2D("f", 1, 1);
        // A full second of steps shows that the warning is given once and not repeated each frame.
        Steps(rt, 60);
        Assert.False(flip.IsInvoking(nameof(AnimatedProjector.NextFrame)));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_render_queue_fixer_sets_the_materials_it_has_entries_for_and_nothing_without_entries()
    {
        var rt = World(out _);
        var a = new Material(Shader.Lit);
        var b = new Material(Shader.Lit);
        var r = rt.CreateObject("two").AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { a, b };
        var fix = r.GameObject.AddComponent<SetRenderQueue>();
        fix.queue = 2500;
        // Three entries for two materials: they are matched by position, giving a 3100 and b 3200,
        // and 3300 has nothing to go to. The single queue value of 2500 reaches neither.
        fix.queues = new[] { 3100, 3200, 3300 };
        var c = new Material(Shader.Lit);
        var unset = rt.CreateObject("unset").AddComponent<MeshRenderer>();
        unset.Material = c;
        // Only the single value is set here, with no queues array, and the material must keep the
        // Geometry queue.
        unset.GameObject.AddComponent<SetRenderQueue>().queue = 2500;
        rt.Step(1f / 60f);
        Assert.Equal((3100, 3200), (a.RenderQueue, b.RenderQueue));
        Assert.Equal(RenderQueue.Geometry, c.RenderQueue);
    }

    /// <summary>
    /// Builds a row of tagged rocks along X at 0, 100, 200 and so on, with a viewer that switches
    /// off those more than 150 away. So rocks 0 and 1 are near and the others far. The batch stays
    /// open until dist and iupd are set, so the whole scene is in place when it ends.
    /// </summary>
    private static (Runtime rt, optimizeLOD lod, GameObject[] items) Decorations(int count, int perFrame)
    {
        var rt = World(out _);
        rt.BeginBatch();
        var items = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = rt.CreateObject($"rock{i}", new Vector3(i * 100f, 0f, 0f));
            items[i].Tag = optimizeLOD.LodTag;
        }
        var lod = rt.CreateObject("viewer").AddComponent<optimizeLOD>();
        lod.dist = 150f;
        lod.iupd = perFrame;
        rt.EndBatch();
        return (rt, lod, items);
    }

    [Fact]
    public void The_distance_switcher_examines_a_few_decorations_per_frame_in_turn_and_switches_only_far_ones_off()
    {
        var (rt, lod, items) = Decorations(5, 3);
        rt.Step(1f / 60f);
        Assert.Equal(3, lod.LastIndex);
        // Examined 1, 2, 3: rock 1 (100 away) stays, 2 and 3 go off; 4 and 0 wait for the next frame.
        Assert.Equal(new[] { true, true, false, false, true }, Array.ConvertAll(items, o => o.ActiveSelf));
        rt.Step(1f / 60f);
        // The second frame goes on from index 3: it examines 4, wraps to 0 and ends at 1. Rock 4
        // is 400 away and goes off, rock 0 stays.
        Assert.Equal(1, lod.LastIndex);
        Assert.False(items[4].ActiveSelf);
        Assert.True(items[0].ActiveSelf);
    }

    [Fact]
    public void The_distance_switcher_does_nothing_when_off_and_passes_over_removed_members()
    {
        // Five a frame for five rocks means that a single step examines the whole row, so three
        // steps leave no rock waiting for its turn.
        var (rt, lod, items) = Decorations(5, 5);
        lod.on = false;
        Steps(rt, 3);
        Assert.All(items, o => Assert.True(o.ActiveSelf));
        lod.on = true;
        // The removed rock sits between two far ones. Rock 4 can only be switched off if the walk
        // gets past the gap.
        rt.Destroy(items[3]);
        Steps(rt, 3);
        Assert.False(items[2].ActiveSelf);
        Assert.False(items[4].ActiveSelf);
    }

    [Fact]
    public void Show_hide_shows_both_objects_while_any_panel_is_open_and_warns_once_about_missing_ones()
    {
        var rt = World(out var log);
        rt.BeginBatch();
        var panels = new[] { rt.CreateObject("shop"), rt.CreateObject("settings") };
        foreach (var p in panels) p.SetActive(false);
        var b1 = rt.CreateObject("back");
        var b2 = rt.CreateObject("dim");
        var sh = rt.CreateObject("sh").AddComponent<ShowHide>();
        // The null between the two panels is the missing entry: it must cost one warning over both
        // steps, and the panel after it must still be looked at.
        sh.menu = new GameObject?[] { panels[0], null, panels[1] };
        sh.btn1 = b1;
        sh.btn2 = b2;
        rt.EndBatch();
        rt.Step(1f / 60f);
        Assert.False(b1.ActiveSelf || b2.ActiveSelf);
        panels[1].SetActive(true);
        rt.Step(1f / 60f);
        Assert.True(b1.ActiveSelf && b2.ActiveSelf);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_burst_emitter_plays_and_pauses_for_its_whole_seconds_and_starts_again_within_the_next_check()
    {
        var rt = World(out _);
        var o = rt.CreateObject("bubbles");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnStart = false;
        var e = o.AddComponent<REmitter>();
        // Equal bounds take the chance out of the burst length, so the frame numbers below can be
        // fixed.
        e.minSec = e.maxSec = 3;
        var playing = new List<bool>();
        for (int i = 0; i < 60 * 12; i++)
        {
            rt.Step(1f / 60f);
            playing.Add(ps.IsPlaying);
        }
        // On for 3 s from the start, off for 3 s, on again at a check (every 1.5 s) within 1.5 s.
        Assert.All(playing.GetRange(5, 170), Assert.True);
        Assert.All(playing.GetRange(185, 170), Assert.False);
        // The search starts at frame 360, when the pause of 3 s is over. The 1.5 s between checks
        // is the 90 frames allowed after it.
        int again = playing.FindIndex(360, p => p);
        Assert.InRange(again, 360, 360 + 90);
    }

    [Fact]
    public void Bursts_go_on_after_the_emitter_was_hidden_in_the_middle_of_one()
    {
        var rt = World(out _);
        var group = rt.CreateObject("underwater");
        var o = rt.CreateObject("bubbles", group.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnStart = false;
        var e = o.AddComponent<REmitter>();
        e.minSec = e.maxSec = 2;
        // One second into a burst of two, so the group is hidden while the particles play. It then
        // stays hidden for five seconds, longer than the burst had left.
        Steps(rt, 60);
        group.SetActive(false);
        Steps(rt, 300);
        group.SetActive(true);
        int starts = 0;
        // The state is taken after showing the group again, so particles that are already playing
        // don't count as a start. Only a change from still to playing does.
        bool was = ps.IsPlaying;
        for (int i = 0; i < 60 * 12; i++)
        {
            rt.Step(1f / 60f);
            if (ps.IsPlaying && !was) starts++;
            was = ps.IsPlaying;
        }
        // A round is at most 2 s on, 2 s off and 1.5 s until the next check, 5.5 s in all, so two
        // starts fit into 12 s.
        Assert.True(starts >= 2, $"{starts} bursts in 12 s after showing again");
    }

    /// <summary>Drawn frames as the host makes them: fixed steps for the real time, then the GUI.</summary>
    private static void Drawn(Runtime rt, FixedStepper stepper, ImmediateGui gui, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            // Clearing first means that gui.Labels holds the labels of the latest drawn frame
            // only, which the label counts in the tests rely on.
            gui.Clear();
            stepper.Advance(dt);
            rt.RunGui(gui);
        }
    }

    [Fact]
    public void The_counters_read_the_drawing_rate_on_real_time_colour_it_and_keep_the_worst_frame_also_while_paused()
    {
        var rt = World(out _);
        rt.RenderSettings.Quality.FrameCounters = true;
        var o = rt.CreateObject("counters");
        var fps = o.AddComponent<FramesPerSecond>();
        var guy = o.AddComponent<GuyFPS>();
        var stepper = new FixedStepper(rt);
        var gui = new ImmediateGui();
        // Game time stands still from here on, so a counter reading game time could not reach the
        // expected rates.
        rt.Time.TimeScale = 0f;
        Drawn(rt, stepper, gui, 61);
        Assert.Equal("60.00 FPS", fps.Text);
        Assert.Equal(FramesPerSecond.Green, fps.LabelColor);
        // The second figure is the longest frame so far in seconds: 1/60 is 0.0167, shown as 0.02.
        Assert.Equal("60.00 fps | -> 0.02", guy.Label);
        // Drawing at 120 a second while the game still steps 60 times.
        Drawn(rt, stepper, gui, 130, 1f / 120f);
        Assert.Equal("120.00 FPS", fps.Text);
        // One slow frame of a quarter second, then a second of quick ones: the worst time must
        // stay at 0.25 when the rate has recovered.
        Drawn(rt, stepper, gui, 1, 0.25f);
        Drawn(rt, stepper, gui, 60);
        Assert.EndsWith("| -> 0.25", guy.Label);
        // 45 frames at 20 a second last 2.25 s, and the 20 frames at 8 a second below last 2.5 s.
        // Both are long enough for the reading to settle on the new rate and its colour.
        Drawn(rt, stepper, gui, 45, 1f / 20f);
        Assert.Equal(FramesPerSecond.Yellow, fps.LabelColor);
        Drawn(rt, stepper, gui, 20, 1f / 8f);
        Assert.Equal(FramesPerSecond.Red, fps.LabelColor);
        // The GUI drawn twice in one frame counts that frame once.
        var before = guy.Label;
        rt.RunGui(gui);
        Assert.Equal(before, guy.Label);
    }

    [Fact]
    public void F3_turns_the_counters_on_and_off_and_hidden_counters_draw_nothing()
    {
        var rt = World(out _);
        var o = rt.CreateObject("counters");
        o.AddComponent<FramesPerSecond>();
        o.AddComponent<GuyFPS>();
        var stepper = new FixedStepper(rt);
        var gui = new ImmediateGui();
        Drawn(rt, stepper, gui, 70);
        Assert.Empty(gui.Labels);
        // The key is held for one drawn frame and then released, which must count as one switch.
        // The 70 frames after it give the counters more than a second to form a reading.
        rt.Input.PressKey(Key.F3);
        Drawn(rt, stepper, gui, 1);
        rt.Input.ReleaseKey(Key.F3);
        Drawn(rt, stepper, gui, 70);
        Assert.Equal(3, gui.Labels.Count);
        Assert.All(gui.Labels, l => Assert.True(l.Rect.Y > rt.Input.ScreenHeight - 45, $"label at {l.Rect}"));
        // The choice made with F3 is kept in the settings store, not just in the quality switches.
        Assert.Equal(1, rt.Settings.GetInt("FrameCounters"));
        rt.Input.PressKey(Key.F3);
        Drawn(rt, stepper, gui, 1);
        Assert.Empty(gui.Labels);
    }

    /// <summary>
    /// The font size follows the window height at 15 for 720, a 48th of it: 1080 gives 22.5, shown
    /// as 22, and 2160 gives 45.
    /// </summary>
    [Theory]
    [InlineData(720, 15)]
    [InlineData(1080, 22)]
    [InlineData(2160, 45)]
    public void The_counters_grow_with_the_window_and_stay_in_its_bottom_left_corner(int height, int fontSize)
    {
        var rt = World(out _);
        rt.Input.ScreenWidth = height * 16 / 9;
        rt.Input.ScreenHeight = height;
        rt.RenderSettings.Quality.FrameCounters = true;
        var o = rt.CreateObject("counters");
        o.AddComponent<FramesPerSecond>();
        o.AddComponent<GuyFPS>();
        var stepper = new FixedStepper(rt);
        var gui = new ImmediateGui();
        Drawn(rt, stepper, gui, 70);
        Assert.Equal(3, gui.Labels.Count);
        Assert.Equal(fontSize, gui.Labels[0].FontSize);
        Assert.All(gui.Labels, l => Assert.True(l.Rect.Y > height * 0.9f && l.Rect.X < height * 0.1f, $"label at {l.Rect} in a window {height} high"));
    }

    [Theory]
    [InlineData(1024, 768, 10f)]
    [InlineData(1920, 1080, 13.3333f)]
    public void The_resizer_stretches_positions_from_4_by_3_to_the_screen_and_follows_window_changes_but_not_a_zero_size(int w, int h, float x)
    {
        var rt = World(out _);
        rt.Input.ScreenWidth = w;
        rt.Input.ScreenHeight = h;
        rt.BeginBatch();
        var item = rt.CreateObject("buoy", new Vector3(10f, 2f, 3f));
        rt.CreateObject("resizer").AddComponent<Resizer>().btn = new GameObject?[] { item };
        rt.EndBatch();
        // No step has run yet: the stretched position is there as soon as the batch ends.
        Assert.Equal(x, item.Transform.Position.X, 0.001);
        // A width of zero would scale X to 0. The item must keep its last position instead.
        rt.Input.ScreenWidth = 0;
        rt.Step(1f / 60f);
        Assert.Equal(x, item.Transform.Position.X, 0.001);
        rt.Input.ScreenWidth = 1024;
        rt.Input.ScreenHeight = 768;
        rt.Step(1f / 60f);
        // Back at 4:3 the item returns to 10 exactly, so stretching does not pile up over window
        // changes. Y and Z are left alone throughout.
        Assert.Equal(10f, item.Transform.Position.X, 0.001);
        Assert.Equal(new Vector2(2f, 3f), new Vector2(item.Transform.Position.Y, item.Transform.Position.Z));
    }
}
