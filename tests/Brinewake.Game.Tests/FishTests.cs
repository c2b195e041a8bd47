/*
 * Checks how a fish roams around a fixed home point, and two small components: one hides its
 * object after a time, the other holds an element at its parent's origin. The single-fish tests
 * build a bare Runtime through Pond and advance it in steps of a sixtieth of a second, while the
 * last class runs the whole game scene and applies the same roaming limits to its schools. The
 * tests steer a fish by overwriting rndShift, its current target. They step once beforehand, so
 * that the component's own start does not replace what they set.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class FishTests
{
    private const float Frame = 1f / 60f;

    private sealed class Pond
    {
        public readonly MemoryLogSink LogSink = new();
        public readonly Runtime Rt;

        /// <summary>
        /// The fixed seed repeats the same random targets in each run, and rethrowing lets an
        /// exception inside a component fail the test. LogSink is ready here because field
        /// initialisers run before the constructor body.
        /// </summary>
        public Pond() => Rt = new Runtime(new RuntimeOptions { Seed = 3, Log = new Log(LogSink), RethrowCallbackExceptions = true });

        public FishMovements Fish(Vector3 at, float maxDist)
        {
            var go = Rt.CreateObject("fish", at);
            var body = go.AddComponent<Rigidbody>();
            // Without gravity the fish keeps its depth by itself, and with rotation frozen the
            // physics does not turn it, so its heading comes from FishMovements.
            body.UseGravity = false;
            body.FreezeRotation = true;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var fish = go.AddComponent<FishMovements>();
            // Set after AddComponent but before the first step, so the component must judge the
            // radius once it runs, not while it is being added.
            fish.maxDist = maxDist;
            return fish;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Rt.Step(Frame);
        }
    }

    private static void AssertFinite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"rotation {q}");

    [Fact]
    public void A_fish_with_no_roaming_radius_stays_at_its_starting_point_without_its_rotation_going_bad()
    {
        var pond = new Pond();
        var start = new Vector3(3f, 12f, -4f);
        // With a radius of 0 the target is the fish's own position. The direction to it has no
        // length, and normalising that would put NaN into the rotation.
        var fish = pond.Fish(start, 0f);
        pond.Step(600);
        Assert.Equal(start, fish.Transform.Position);
        AssertFinite(fish.Transform.Rotation);
    }

    [Fact]
    public void Targets_lie_level_with_home_within_the_radius_and_a_fish_pushed_off_its_depth_swims_back_to_it()
    {
        var pond = new Pond();
        var start = new Vector3(0f, 20f, 0f);
        var fish = pond.Fish(start, 6f);
        pond.Step();
        for (int i = 0; i < 200; i++)
        {
            fish.Transform.Position = fish.rndShift; // arrive: the next frame picks a new target
            pond.Step();
            Assert.Equal(start.Y, fish.rndShift.Y);
            // Home is at X = Z = 0, so the target's own X and Z are its offset from home. The
            // small margin covers float rounding.
            Assert.True(new Vector2(fish.rndShift.X, fish.rndShift.Z).Length() <= 6f + 1e-4f, $"target {fish.rndShift}");
            AssertFinite(fish.Transform.Rotation);
        }

        // A radius of 0 keeps new targets at home, so the fish swims back instead of roaming. It
        // is 3 units too low and covers one unit a second, so 4 seconds leave a second to spare.
        fish.maxDist = 0f;
        fish.rndShift = start;
        fish.Transform.Position = start + new Vector3(0f, -3f, 0f);
        pond.Step(4 * 60);
        Assert.True(Vector3.Distance(fish.Transform.Position, start) <= FishMovements.ArriveDistance + 1e-3f, $"fish at {fish.Transform.Position}");
    }

    [Fact]
    public void The_fish_heads_straight_for_its_target_at_one_unit_a_second_while_it_turns_only_a_sixtieth_of_the_way_each_frame()
    {
        var pond = new Pond();
        var fish = pond.Fish(Vector3.Zero, 10f);
        pond.Step();
        fish.Transform.Position = Vector3.Zero;
        fish.Transform.Rotation = Quaternion.Identity; // facing +Z
        fish.rndShift = new Vector3(8f, 0f, 0f);        // a quarter turn to the right
        pond.Step();
        // One frame covers 1/60 of a unit along +X although the fish still faces +Z, so its
        // movement does not follow its heading.
        Assert.True(Vector3.Distance(new Vector3(Frame, 0f, 0f), fish.Transform.Position) < 1e-5f, $"fish at {fish.Transform.Position}");
        float turned = MathUtil.Angle(Quaternion.Identity, fish.Transform.Rotation);
        // A sixtieth of the 90 degree turn is 1.5 degrees. The range of 1.2 to 1.8 leaves room for
        // the way the rotation is blended.
        Assert.InRange(turned, 90f / 60f * 0.8f, 90f / 60f * 1.2f);
    }

    [Fact]
    public void Reaching_the_target_exactly_in_one_step_leaves_the_heading_as_it_was()
    {
        var pond = new Pond();
        var fish = pond.Fish(Vector3.Zero, 10f);
        pond.Step();
        // The 30 degree heading differs both from identity and from the direction of the target,
        // so a reset or a snap towards the target would show.
        var heading = MathUtil.FromEuler(0f, 30f, 0f);
        fish.Transform.Position = Vector3.Zero;
        fish.Transform.Rotation = heading;
        // A slow frame: the quarter-second step (0.25 units) covers the whole 0.2 to the target.
        fish.rndShift = new Vector3(0f, 0f, 0.2f);
        pond.Rt.Step(0.25f);
        // The match is exact: the step must stop at 0.2 and not run on to 0.25.
        Assert.Equal(fish.rndShift, fish.Transform.Position);
        AssertFinite(fish.Transform.Rotation);
        Assert.True(MathUtil.Angle(heading, fish.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_bump_sends_the_fish_to_the_far_side_of_its_home_area_and_the_log_hears_of_repeated_bumps_at_a_limited_rate()
    {
        var pond = new Pond();
        var home = new Vector3(0f, 10f, 0f);
        var fish = pond.Fish(home, 8f);
        // A rock just ahead on +X, that the fish keeps running into.
        var rock = pond.Rt.CreateObject("rock", home + new Vector3(3f, 0f, 0f));
        // Kinematic, so the fish's bumps do not push the rock away. With radii of 1.5 and 0.5 they
        // touch when the centres are 2 apart, which is when the fish is 1 unit from home.
        rock.AddComponent<Rigidbody>().IsKinematic = true;
        rock.AddComponent<SphereCollider>().Radius = 1.5f;
        pond.Step();

        for (int bump = 0; bump < 5; bump++)
        {
            // This target lies beyond the rock, so the straight path runs into it again.
            fish.rndShift = home + new Vector3(6f, 0f, 0f);
            bool turned = false;
            for (int i = 0; i < 400 && !turned; i++)
            {
                pond.Step();
                // The target was set at +6, so a value on the other side of home shows that the
                // bump has been handled.
                turned = fish.rndShift.X < home.X;
            }
            Assert.True(turned, $"bump {bump}: target still {fish.rndShift}");
            // Away from the rock, measured from home: (-8, 0, 0) from home, whatever the fish's place.
            Assert.Equal(home.Y, fish.rndShift.Y);
            Assert.True(Vector3.Distance(home + new Vector3(-8f, 0f, 0f), fish.rndShift) < 0.2f, $"target {fish.rndShift}");
            pond.Step(120); // clear of the rock before the next run at it
        }
        int logged = 0;
        foreach (var e in pond.LogSink.Entries) if (e.Message == "Collision") logged++;
        float elapsed = pond.Rt.Time.Time;
        // One line at once and then one for each full interval: a run lasting 2.5 intervals may
        // log at most 1 + 2 = 3.
        Assert.InRange(logged, 1, 1 + (int)(elapsed / FishMovements.CollisionLogIntervalSeconds));
        Assert.True(logged < 5, $"{logged} log lines for 5 bumps in {elapsed} s");
    }

    /// <summary>
    /// NaN is listed because every ordered comparison with it is false, so a plain test for a
    /// negative radius would let it through.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_roaming_radius_that_makes_no_sense_becomes_zero_with_one_warning(float maxDist)
    {
        var pond = new Pond();
        var start = new Vector3(1f, 5f, 1f);
        var fish = pond.Fish(start, maxDist);
        pond.Step(120);
        Assert.Equal(0f, fish.maxDist);
        Assert.Equal(start, fish.Transform.Position);
        // Two seconds of frames and a single warning: the radius is corrected once, not reported
        // on each frame.
        Assert.Equal(1, pond.LogSink.Count(LogLevel.Warning));
    }
}

public sealed class SmallBehaviourTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_disabler_hides_its_object_five_seconds_after_each_showing_and_an_early_hide_starts_the_count_afresh()
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true });
        var go = rt.CreateObject("notice");
        go.AddComponent<disabler>();
        void Step(int frames) { for (int i = 0; i < frames; i++) rt.Step(Frame); }

        // Five seconds are 300 frames. Checking at 299 and 301 leaves a frame on each side for the
        // rounding of the summed sixtieths.
        Step(299);
        Assert.True(go.ActiveSelf);
        Step(2);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        Step(180);
        go.SetActive(false);   // hidden early: the old count ends here
        Step(60);
        go.SetActive(true);
        Step(280);             // 3 s + 4.7 s after the first showing, 4.7 s after the second
        Assert.True(go.ActiveSelf);
        // 280 + 21 = 301 frames since the second showing. The 180 frames of the first showing must
        // not count, or the object would have been hidden before the previous check.
        Step(21);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void An_element_pinned_by_CreateOnAwake_returns_to_its_parents_origin_whatever_moves_it()
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true });
        var parent = rt.CreateObject("holder");
        parent.AddComponent<RectTransform>();
        var child = rt.CreateObject("label", parent.Transform);
        var rect = child.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(40f, -12f);
        child.Transform.LocalPosition = new Vector3(40f, -12f, 0f);
        child.AddComponent<CreateOnAwake>();
        rt.Step(Frame);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        // Moved again after the first frame, to show that the position is held from frame to frame
        // and not just set once.
        child.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        rt.Step(Frame);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
    }
}

public sealed class FishSceneTests
{
    [Fact]
    public void Schools_roam_the_game_scene_one_ahead_of_each_start_point_and_every_fish_keeps_to_its_area_and_depth()
    {
        var host = GameHost.StartGame();
        host.Step();
        var fish = host.Runtime.FindObjectsOfType<FishMovements>();
        Assert.True(fish.Count >= 8, $"{fish.Count} fish");
        // The whale's start point changes with the level counter, so each of the two needs its own
        // school ahead of it, 20 to 60 units along +Z and within 25 to either side.
        foreach (var start in new[] { GameScene.StartPoint1, GameScene.StartPoint2 })
            Assert.Contains(fish, f =>
            {
                var d = f.Transform.Position - start;
                return d.Z > 20f && d.Z < 60f && MathF.Abs(d.X) < 25f && f.GetComponentInChildren<MeshRenderer>() != null;
            });

        host.StepSeconds(60f);
        foreach (var f in fish)
        {
            var p = f.Transform.Position;
            var off = p - f.startingPoint;
            // Only the horizontal distance counts towards the radius. The extra unit allows for a
            // fish that has just been pushed.
            Assert.True(new Vector2(off.X, off.Z).Length() <= f.maxDist + 1f, $"{f.Name} strayed to {p} from {f.startingPoint} (radius {f.maxDist})");
            // A creature swimming through a school pushes it; it makes its way back to its depth.
            Assert.InRange(p.Y, f.startingPoint.Y - 2f, f.startingPoint.Y + 2f);
            // The check above is relative to each fish's own depth. This one is absolute: more
            // than 2 units up from zero and more than 2 below the surface.
            Assert.True(p.Y > 2f && p.Y < GameScene.SeaLevel - 2f, $"{f.Name} at {p}");
        }
    }
}
