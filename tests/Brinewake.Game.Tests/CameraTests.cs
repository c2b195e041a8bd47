/*
 * Runs the game frame by frame through a GameHost and checks the follow camera: how it swings,
 * keeps clear of obstacles, fades what hides the whale, frames a target, tilts in a dive and
 * shakes on a hit. Most tests start from Playing, which puts the whale at a height and lets the
 * view settle; they then place something relative to the whale or camera, step on, and measure
 * angle, distance or fade. Distances called free must be read after that settling and before the
 * obstacle is added, because they are the yardstick for what follows. Whale and camera transforms
 * are held as live references, so their positions are read anew after each step. Placed creatures
 * usually have their controller switched off, so only the camera reacts.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>
/// There are no fields here: each test builds its own host or input map, so tests share no state
/// through this class and can run in any order.
/// </summary>
public sealed class CameraTests
{
    /// <summary>
    /// The depth argument is a world Y, not a distance down: a larger value is nearer the surface,
    /// and 31 is 9 m under it.
    /// </summary>
    private static GameHost Playing(float depth = 20f)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var t = host.Player.player.Transform;
        t.Position = t.Position with { Y = depth };
        // The wanted depth must match the height just written, or the whale would swim off towards
        // the old one; the dive test uses this same call to send it down. The 90 steps that follow
        // are 1.5 s at 60 frames a second, time for the camera to settle behind.
        host.SetDepth(depth);
        host.Step(90);
        return host;
    }

    /// <summary>The angle round the vertical between "straight behind the whale" and where the camera is, degrees (+: the camera has gone to the whale's left, the view turned right).</summary>
    private static float SwingFromBehind(GameHost host)
    {
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform.Position;
        // Heights are dropped so that pitch does not count. The vectors need no normalising, since
        // Atan2 depends only on the ratio of X to Z.
        var behind = -(whale.Forward with { Y = 0f });
        var toCam = (cam - whale.Position) with { Y = 0f };
        float a = MathF.Atan2(behind.X, behind.Z), b = MathF.Atan2(toCam.X, toCam.Z);
        // With the whale facing +Z, behind is at 180 or -180 degrees. A camera behind and to the
        // left, at (-1, -1), is at -135, so the raw difference is 45 or -315; the wrapping below
        // makes both 45.
        float d = (b - a) * 180f / MathF.PI;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Three stages are timed: 0.6 s of full stick must swing the view past 40 degrees, 0.3 s after
    /// release it must still be past 30, and 2.5 s later it must be within 3 of straight behind.
    /// The middle check is what rules out a view that springs back at once.
    /// </summary>
    [Fact]
    public void The_right_stick_swings_the_view_round_the_whale_and_it_comes_back_behind_when_let_go()
    {
        var host = Playing();
        Assert.True(MathF.Abs(SwingFromBehind(host)) < 3f, $"at rest the camera is {SwingFromBehind(host):F1} degrees off");
        host.Input.GamepadConnected = true;
        host.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        host.StepSeconds(0.6f);
        float swung = SwingFromBehind(host);
        Assert.True(swung > 40f, $"after 0.6 s of stick right the camera swung {swung:F1} degrees");
        host.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        host.StepSeconds(0.3f);
        Assert.True(SwingFromBehind(host) > 30f, "the view holds a moment after the stick is let go");
        host.StepSeconds(2.5f);
        Assert.True(MathF.Abs(SwingFromBehind(host)) < 3f, $"2.5 s later the camera is still {SwingFromBehind(host):F1} degrees off");
    }

    [Fact]
    public void The_right_stick_no_longer_moves_the_height_slider_and_the_triggers_still_do()
    {
        var host = Playing();
        var slider = host.Player.height_slider;
        float before = slider.Value;
        host.Input.GamepadConnected = true;
        host.Input.SetGamepadAxis(GamepadAxis.RightY, -1f);
        host.StepSeconds(0.5f);
        // Equality is exact on purpose: half a second of full stick must not move the slider even
        // by a rounding error.
        Assert.Equal(before, slider.Value);
        // The stick is centred before the trigger is pulled, so that a rise in the slider can only
        // come from the trigger.
        host.Input.SetGamepadAxis(GamepadAxis.RightY, 0f);
        host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.StepSeconds(0.5f);
        Assert.True(slider.Value > before + 2f, $"the right trigger moved the slider from {before} to {slider.Value}");
    }

    [Fact]
    public void Every_play_action_has_a_gamepad_control_and_no_pad_control_serves_two_of_them()
    {
        var map = new InputMap();
        InputBindings.Apply(map);
        // The list is kept by hand: a new play action is checked here only once its name is added.
        string[] play =
        {
            InputBindings.Horizontal, InputBindings.Vertical, InputBindings.Depth, InputBindings.LookX, InputBindings.LookY,
            InputBindings.Jump, InputBindings.Attack, InputBindings.Eat, InputBindings.Recruit, InputBindings.Pause, InputBindings.Info,
        };
        // Maps each control, as source and code together, to the action that claimed it first. The
        // code alone would not do as a key, because two sources may use the same number.
        var owner = new Dictionary<(BindingSource, int), string>();
        foreach (var name in play)
        {
            var action = map.Find(name)!;
            bool onPad = false;
            foreach (var b in action.Bindings)
            {
                // Keyboard bindings are passed over, so keys may be shared freely; a binding from
                // another source counts as reaching the pad.
                if (b.Source == BindingSource.Key) continue;
                onPad = true;
                // A control not yet claimed passes on the first half. One already claimed passes
                // only if the same action holds it, so an action may list a control twice, but two
                // actions may not share it.
                Assert.True(!owner.TryGetValue((b.Source, b.Code), out var other) || other == name, $"{b} serves both {other} and {name}");
                owner[(b.Source, b.Code)] = name;
            }
            Assert.True(onPad, $"{name} cannot be reached on a gamepad");
        }
    }

    [Fact]
    public void A_mouse_drag_on_the_open_sea_swings_the_view_and_a_drag_on_the_stick_does_not()
    {
        var host = Playing();
        var w = host.Input.ScreenWidth;
        var h = host.Input.ScreenHeight;
        // The drag goes sideways by 0.4 of the screen height, so its length does not depend on the
        // width: 400 pixels on a screen 1000 high.
        host.PointerDrag(new Vector2(w * 0.45f, h * 0.45f), new Vector2(w * 0.45f + h * 0.4f, h * 0.45f), frames: 10);
        // The pointer is still down during this second, so the swing has to last while the drag is
        // held; the return is only timed from the release below.
        host.StepSeconds(1f);
        float swung = SwingFromBehind(host);
        Assert.True(swung > 30f, $"a drag right across the sea swung the camera {swung:F1} degrees");
        host.PointerRelease();
        host.StepSeconds(3f);
        Assert.True(MathF.Abs(SwingFromBehind(host)) < 3f, $"after letting go the camera is {SwingFromBehind(host):F1} degrees off");

        var stick = host.ScreenRect("SingleJoyBack");
        host.PointerDrag(stick.Center, stick.Center + new Vector2(stick.Width * 0.4f, 0f), frames: 10);
        // Checked before the release, while the stick is still held over, since a Look that had
        // already gone back to zero would prove nothing. It also needs the first drag to have died
        // out completely, hence the 3 s wait above.
        Assert.Equal(Vector2.Zero, host.Component<FollowCamera>("Camera").Look);
        host.PointerRelease();
    }

    /// <summary>A floe (seen from below, the camera just under the surface meets it) or a boat (at the surface, taller than the camera's view over the whale).</summary>
    private static GameObject Obstacle(GameHost host, string kind, Vector3 at)
    {
        // The height of the given point is ignored and replaced by sea level, so callers choose
        // only the place on the map. A kind other than "floe" builds a boat.
        var o = host.Runtime.CreateObject("test " + kind, at with { Y = GameScene.SeaLevel });
        if (kind == "floe")
        {
            IceFloeModel.Build(host.Runtime, o.Transform, 1);
            // The box is given as centre and size: 2 high about -0.4, it reaches from 1.4 below
            // the floe's origin to 0.6 above it, and 6.4 out to each side.
            CreatureBodies.CameraKeepsOut(o, new Vector3(0f, -0.4f, 0f), new Vector3(12.8f, 2f, 12.8f), pullIn: true);
        }
        else
        {
            BoatModel.Build(host.Runtime, o.Transform);
            // Centred 3 up and 9 high, the box runs from 1.5 below the boat's origin to 7.5 above
            // it, over the boat's whole length.
            CreatureBodies.CameraKeepsOut(o, new Vector3(0f, 3f, 0f), new Vector3(6f, 9f, BoatModel.Length), pullIn: true);
        }
        return o;
    }

    /// <summary>
    /// The floe is tried from under the water and the boat from the surface. In both, the camera
    /// has to come in by more than 4 units yet stop at its minimum distance, and go back out when
    /// the obstacle is gone.
    /// </summary>
    [Theory]
    [InlineData("floe", 33f, 22f)]
    [InlineData("boat", GameScene.SliderMax, 16f)]
    public void The_camera_comes_in_closer_in_front_of_a_floe_or_a_boat_behind_the_whale_and_never_sits_in_it(string kind, float depth, float behindBy)
    {
        var host = Playing(depth);
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        // Measured before the obstacle exists; later it would already include the pull inwards.
        float free = Vector3.Distance(cam.Position, whale.Position);
        var obstacle = Obstacle(host, kind, whale.Position - (whale.Forward with { Y = 0f }) * behindBy);
        var box = obstacle.GetComponent<CameraObstacle>()!;
        float closest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Checked on each of the 240 frames rather than at the end, because a camera that
            // passes through the obstacle and comes out again would otherwise go unseen.
            Assert.False(box.Contains(cam.Position, 0f), $"frame {i}: the camera at {cam.Position} is inside the {kind} at {obstacle.Transform.Position}");
            closest = MathF.Min(closest, Vector3.Distance(cam.Position, whale.Position));
        }
        var follow = host.Component<FollowCamera>("Camera");
        Assert.True(closest < free - 4f, $"the camera stayed {closest:F1} from the whale (free: {free:F1})");
        // The 0.01 allows for rounding when the camera sits right at its minimum distance.
        Assert.True(closest >= follow.minDistance - 0.01f, $"the camera came {closest:F1} from the whale");

        obstacle.SetActive(false);
        host.StepSeconds(2f);
        Assert.True(MathF.Abs(Vector3.Distance(cam.Position, whale.Position) - free) < 1f, $"with the {kind} gone the camera goes back out");
    }

    [Fact]
    public void A_creature_between_the_camera_and_the_whale_fades_and_shows_whole_again_once_it_has_passed()
    {
        var host = Playing();
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        // Halfway along the sight line, so the shark is squarely between the two whichever way the
        // whale faces.
        var mid = Vector3.Lerp(cam.Position, whale.Position, 0.5f);
        var shark = CreatureBodies.Shark(host.Runtime, mid, 90f, hostile: false);
        // With its controller off the shark stays where it is put; otherwise it could leave the
        // sight line before the fade is measured.
        shark.Enabled = false;
        var obstacle = shark.GetComponent<CameraObstacle>()!;
        var parts = new List<MeshRenderer>();
        shark.GameObject.GetComponentsInChildren(parts);
        host.StepSeconds(0.5f);
        // Exact equality means the fade must have arrived at its final value within half a second,
        // not merely be near it. Each renderer is then compared too, since a part left out would
        // stay solid in front of the whale.
        Assert.Equal(obstacle.fadedTo, obstacle.Shown);
        Assert.All(parts, r => Assert.Equal(obstacle.fadedTo, r.Fade));

        shark.Transform.Position = mid + new Vector3(40f, 0f, 0f);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, obstacle.Shown);
        Assert.All(parts, r => Assert.Equal(1f, r.Fade));
    }

    /// <summary>
    /// The shark is 3.5 units to the side of the lens, off the line to the whale, so a test of the
    /// sight line alone would not fade it.
    /// </summary>
    [Fact]
    public void A_creature_swimming_alongside_the_lens_fades_though_it_is_not_between()
    {
        var host = Playing();
        var cam = host.Object("Camera").Transform;
        var shark = CreatureBodies.Shark(host.Runtime, cam.Position + cam.Right * 3.5f, 0f, hostile: false);
        shark.Enabled = false;
        host.StepSeconds(0.5f);
        var obstacle = shark.GetComponent<CameraObstacle>()!;
        Assert.Equal(obstacle.fadedTo, obstacle.Shown);
    }

    /// <summary>
    /// Guards against fading too much. A Shown of exactly 1 means whole, so even the start of a
    /// fade on either creature fails.
    /// </summary>
    [Fact]
    public void A_creature_far_off_is_not_faded_and_the_look_ahead_is_not_in_the_way()
    {
        var host = Playing();
        var whale = host.Player.player.Transform;
        // Beside the whale's head, where a bite happens: not between the camera and the whale.
        var ahead = whale.Position + (whale.Forward with { Y = 0f }) * 7f;
        var shark = CreatureBodies.Shark(host.Runtime, ahead, 0f, hostile: false);
        shark.Enabled = false;
        var far = CreatureBodies.Orca(host.Runtime, whale.Position + new Vector3(300f, 0f, 0f), 0f, hostile: false);
        far.Enabled = false;
        host.StepSeconds(1f);
        Assert.Equal(1f, shark.GetComponent<CameraObstacle>()!.Shown);
        Assert.Equal(1f, far.GetComponent<CameraObstacle>()!.Shown);
    }

    /// <summary>
    /// Heading in degrees, 0 along +Z and 90 along +X. It jumps from 180 to -180, so two headings
    /// are compared through DeltaAngle and not by plain subtraction.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    [Fact]
    public void The_view_turns_with_the_whale_so_a_turn_stopped_with_a_target_ahead_keeps_it_ahead()
    {
        // The play-test's case: a 0.8 s turn at full stick, then let go. The view trailed the heading
        // by 11 degrees through the turn and swung 11 more after the stop, past the target.
        var host = Playing();
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        host.SetStick(1f, 0f);
        float worst = 0f;
        for (int i = 0; i < 48; i++)
        {
            host.Step();
            // The first 12 frames, 0.2 s, are left out so that only the steady part of the turn is
            // judged, not its start.
            if (i >= 12) worst = MathF.Max(worst, MathF.Abs(MathUtil.DeltaAngle(Yaw(whale.Forward), Yaw(cam.Forward))));
        }
        // Measured from yaw 0, so this relies on the whale facing +Z at the start. It makes sure
        // there was a real turn, without which the small lag below would mean nothing.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, Yaw(whale.Forward))) > 60f, $"the whale turned only to {Yaw(whale.Forward):F1}");
        Assert.True(worst < 4f, $"through the turn the view trailed the heading by up to {worst:F1} degrees");
        // Taken before the stick is let go, so that all the swing after the stop is counted.
        float atStop = Yaw(cam.Forward);
        host.SetStick(0f, 0f);
        host.StepSeconds(1f);
        float after = MathF.Abs(MathUtil.DeltaAngle(atStop, Yaw(cam.Forward)));
        Assert.True(after < 4f, $"after the stop the view swung on by {after:F1} degrees");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(Yaw(whale.Forward), Yaw(cam.Forward))) < 0.5f, "the view settles on the heading");
    }

    /// <summary>
    /// Builds a harmless creature with its controller off, so that it keeps its place while the
    /// camera moves around it. An unknown kind throws, so a misspelt case cannot pass as some other
    /// creature.
    /// </summary>
    private static BotController Creature(GameHost host, string kind, Vector3 at, float yaw)
    {
        var rt = host.Runtime;
        var bot = kind switch
        {
            "shark" => CreatureBodies.Shark(rt, at, yaw, hostile: false),
            "orca" => CreatureBodies.Orca(rt, at, yaw, hostile: false),
            "wild whale" => CreatureBodies.WildWhale(rt, at, yaw),
            "plankton" => CreatureBodies.Plankton(rt, at, yaw),
            _ => throw new ArgumentException(kind),
        };
        bot.Enabled = false;
        return bot;
    }

    /// <summary>Moves <paramref name="bot"/> so the middle of its camera box is at <paramref name="at"/>.</summary>
    private static void CentreAt(BotController bot, Vector3 at)
    {
        var box = bot.GetComponent<CameraObstacle>()!;
        // The box need not be centred on the creature's own origin, so the creature moves by the
        // difference. If the wanted height is 20 and the box centre is at 21, the creature goes
        // down by 1. Turn the creature first: a later turn can carry the centre off again.
        bot.Transform.Position += at - box.Centre;
    }

    /// <summary>
    /// The two rules for one frame: the camera is not inside the box, and a box between camera and
    /// whale is at least partly faded. A partial fade is enough, so this can be asked from the
    /// first frame on.
    /// </summary>
    private static void AssertClearView(CameraObstacle box, Transform cam, Vector3 whale, string what)
    {
        Assert.False(box.Contains(cam.Position, 0f), $"the camera at {cam.Position} is inside the {what} at {box.Centre}");
        // Entry gives a negative number when the line misses the box. Only the first 85% of the
        // way is tested: with the camera 20 units off, the last 3 are left out, so something
        // touching the whale itself need not fade.
        bool between = box.Entry(cam.Position, Vector3.Lerp(cam.Position, whale, 0.85f), 0f) >= 0f;
        Assert.True(!between || box.Shown < 1f, $"the {what} at {box.Centre} stands whole between the camera at {cam.Position} and the whale");
    }

    [Theory]
    [InlineData("shark", 0f)]
    [InlineData("shark", 90f)]
    [InlineData("orca", 90f)]
    [InlineData("wild whale", 0f)]
    [InlineData("plankton", 0f)]
    public void A_creature_or_a_cloud_where_the_camera_would_be_moves_the_camera_out_of_it_and_fades_if_between(string kind, float yaw)
    {
        var host = Playing();
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        float free = Vector3.Distance(cam.Position, whale.Position);
        var bot = Creature(host, kind, cam.Position, yaw);
        // The origin was placed on the camera, but it is the box that must surround it, so the box
        // centre is moved there.
        CentreAt(bot, cam.Position);
        var box = bot.GetComponent<CameraObstacle>()!;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Asked from the very first step, so the camera must leave the box at once; gliding
            // out over several frames would fail.
            AssertClearView(box, cam, whale.Position, $"{kind} (frame {i})");
        }
        Assert.True(Vector3.Distance(cam.Position, whale.Position) < free - 1f, $"the camera stayed {Vector3.Distance(cam.Position, whale.Position):F1} out (free: {free:F1})");

        bot.GameObject.SetActive(false);
        host.StepSeconds(2.5f);
        Assert.True(MathF.Abs(Vector3.Distance(cam.Position, whale.Position) - free) < 1f, $"with the {kind} gone the camera goes back out");
    }

    [Fact]
    public void Surfacing_at_a_floe_s_edge_the_camera_stays_out_and_fades_the_floe_instead_of_coming_up_to_the_whale()
    {
        // The play-test's case: beside a floe at the surface the camera came in to 8 units, the whale's
        // back over half the view for seconds, and the floe's rim still stood between.
        var host = Playing(GameScene.SliderMax);
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        float free = Vector3.Distance(cam.Position, whale.Position);
        var flat = Vector3.Normalize(whale.Forward with { Y = 0f });
        // The floe's box reaches 6.4 from its middle, so with the whale square to it the near edge
        // is only about 1.5 units behind the whale. Coming in front of it would put the camera
        // almost on the whale, so here it has to stay out and the floe fade, unlike the floe 22
        // units behind in the earlier test.
        var floe = Obstacle(host, "floe", whale.Position - flat * 7.9f);
        var box = floe.GetComponent<CameraObstacle>()!;
        // Checks the setup before any step is run: if the floe were not on the sight line, the
        // camera would have no reason to move and the test would pass without testing.
        Assert.True(box.Entry(whale.Position, cam.Position, 0f) >= 0f, "the floe's rim is not on the sight line");
        float closest = free;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Vector3.Distance(cam.Position, whale.Position));
            AssertClearView(box, cam, whale.Position, $"floe (frame {i})");
        }
        Assert.True(closest > free - 1f, $"the camera came in to {closest:F1} (free: {free:F1})");
        Assert.True(box.Shown < 1f, "the floe between is not faded");
    }

    /// <summary>
    /// The obstacle goes to sea level above or at the camera's place on the map, so the two depths
    /// try the camera at different heights against the same box.
    /// </summary>
    [Theory]
    [InlineData("floe", GameScene.SliderMax)]
    [InlineData("floe", 37f)]
    [InlineData("boat", GameScene.SliderMax)]
    [InlineData("boat", 37f)]
    public void A_floe_or_a_boat_right_where_the_camera_would_be_never_has_the_camera_inside_it_nor_hides_the_whale(string kind, float depth)
    {
        var host = Playing(depth);
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        var box = Obstacle(host, kind, cam.Position).GetComponent<CameraObstacle>()!;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            AssertClearView(box, cam, whale.Position, $"{kind} (frame {i})");
            Assert.True(Vector3.Distance(cam.Position, whale.Position) >= host.Component<FollowCamera>("Camera").minDistance - 0.01f);
        }
    }

    [Fact]
    public void A_school_of_fish_at_the_lens_fades_without_moving_the_camera()
    {
        // Seen in play: a yellow school swimming past the lens, its fish big shapes over the whale.
        var host = Playing();
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        // Found by object name, as the scene may hold other FishMovements. The school is then
        // stopped, so that it stays at the lens once moved there.
        var school = host.Runtime.FindObjectsOfType<FishMovements>().Find(f => f.GameObject.Name == "fishschool")!;
        school.Enabled = false;
        var box = school.GetComponent<CameraObstacle>()!;
        float free = Vector3.Distance(cam.Position, whale.Position);
        school.Transform.Position = cam.Position + cam.Forward * 3f;
        host.StepSeconds(0.5f);
        Assert.Equal(box.fadedTo, box.Shown);
        // Larger creatures push the camera aside; fish must only fade, so the distance may change
        // by no more than half a unit.
        Assert.True(MathF.Abs(Vector3.Distance(cam.Position, whale.Position) - free) < 0.5f, "the camera moved for the fish");
    }

    [Fact]
    public void A_shark_swimming_across_the_camera_never_has_the_camera_inside_it()
    {
        var host = Playing();
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        // The shark starts 14 units to the left and covers 240 x 7/60 = 28 units, so it ends 14 to
        // the right and passes the lens about halfway through.
        var start = cam.Position - whale.Right * 14f;
        var shark = Creature(host, "shark", start, 0f);
        // Turned before it is centred, because the turn can shift the middle of its box.
        shark.Transform.Rotation = MathUtil.LookRotation(whale.Right, Vector3.UnitY);
        var box = shark.GetComponent<CameraObstacle>()!;
        CentreAt(shark, start);
        for (int i = 0; i < 240; i++)
        {
            // 7 units a second, a shark's swim, straight across the arm at the lens.
            shark.Transform.Position += whale.Right * (7f / 60f);
            host.Step();
            AssertClearView(box, cam, whale.Position, $"shark (frame {i})");
        }
    }

    [Fact]
    public void A_floe_with_its_bear_in_front_of_the_camera_at_the_surface_fades_and_comes_back_once_behind()
    {
        // The play-test's case: from above the water, a floe and its bear low in the view for seconds, over the stick and the Bite button.
        var host = Playing(GameScene.SliderMax);
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        var flat = Vector3.Normalize(whale.Forward with { Y = 0f });
        // Up crossed with forward gives right: for a whale facing +Z this is +X.
        var right = Vector3.Cross(Vector3.UnitY, flat);
        var at = (cam.Position + flat * 9f - right * 8f) with { Y = GameScene.SeaLevel };
        var bear = CreatureBodies.Bear(host.Runtime, at, 0f, GameScene.SeaLevel, 1);
        bear.Enabled = false;
        // Making the bear also makes its floe, which is not returned, so it is looked up by its
        // place. The pullIn test keeps out boxes that do not draw the camera in.
        var floe = host.Runtime.FindObjectsOfType<CameraObstacle>().Find(o => o.pullIn && Vector3.Distance(o.Transform.Position, at) < 0.1f)!;
        var bearBox = bear.GetComponent<CameraObstacle>()!;
        host.StepSeconds(0.5f);
        Assert.True(floe.Shown < 1f, "the floe filling the lower view is not faded");
        Assert.True(bearBox.Shown < 1f, "the bear on it is not faded");
        Assert.False(floe.Contains(cam.Position, 0f));

        // Once the whale has swum past, nothing fades them.
        floe.Transform.Position -= flat * 40f;
        bear.Transform.Position -= flat * 40f;
        host.StepSeconds(0.5f);
        Assert.Equal(1f, floe.Shown);
        Assert.Equal(1f, bearBox.Shown);
    }

    /// <summary>Whether the sight line from the camera to <paramref name="at"/> passes through the whale's body.</summary>
    private static bool HiddenByTheWhale(GameHost host, Vector3 at)
    {
        var follow = host.Component<FollowCamera>("Camera");
        var b = follow.body!;
        // The line is tested in the body's own frame, so the rotation is handed over inverted; for
        // a unit quaternion the conjugate is the inverse. The box is given by half its size, and a
        // result of 0 or more means a hit.
        return CameraObstacle.Entry(follow.Transform.Position, at, b.Position, Quaternion.Conjugate(b.Rotation), b.LossyScale,
            follow.bodyCenter, follow.bodySize * 0.5f) >= 0f;
    }

    /// <summary>
    /// Positions are measured from the middle of the screen, so dividing by Half gives -1 at the
    /// bottom edge and 1 at the top.
    /// </summary>
    private static ScreenPoint OnScreen(GameHost host, Vector3 at) =>
        ScreenPoint.Of(host.Component<Camera>("Camera"), host.Object("screenGame").GetComponentInParent<Canvas>()!, at);

    [Theory]
    [InlineData("ahead of the mouth", 0f, 0f, 10f, 20f, false)]
    [InlineData("ahead and below", 0f, -5f, 8f, 20f, false)]
    [InlineData("under the head", 0f, -5.5f, 3f, 20f, false)]
    [InlineData("ahead and above", 2f, 4.5f, 8f, 20f, false)]
    // The play-test's case: 9 m under the surface, where the camera cannot rise over the whale: its back shows over the head.
    [InlineData("ahead of the mouth under the surface", 0f, 0f, 10f, 31f, true)]
    [InlineData("ahead and a little left under the surface", -1.5f, 0.5f, 10f, 33f, true)]
    [InlineData("ahead and to the right under the surface", 3f, 0f, 9f, 33f, false)]
    public void A_creature_the_whale_is_about_to_bite_is_framed_clear_of_the_whale_s_own_body(string where, float x, float y, float z, float depth, bool byItsBack)
    {
        var host = Playing(depth);
        var whale = host.Player.player.Transform;
        // The offsets are in the whale's own axes: x to its right, y up and z ahead, so the case
        // holds whichever way it faces.
        var at = whale.TransformPoint(new Vector3(x, y, z));
        var shark = Creature(host, "shark", at, 90f);
        CentreAt(shark, at);
        // The trigger handler is called directly, so the shark counts as within reach without
        // waiting for a physics contact. The Focus check below confirms that the camera took it
        // up.
        host.Player.PTC!.OnTriggerEnter(shark.GameObject.GetComponent<Collider>()!);
        host.StepSeconds(1.5f);
        var box = shark.GetComponent<CameraObstacle>()!;
        var centre = box.Centre;
        Assert.Same(box, host.Component<FollowCamera>("Camera").Focus);
        // Where the whale's back may cover the middle of the shark, it is enough that the top of
        // its box, half its height up, can be seen.
        var seenPoint = byItsBack ? centre + Vector3.UnitY * box.size.Y * 0.5f : centre;
        Assert.False(HiddenByTheWhale(host, seenPoint), $"a shark {where} is behind the whale's body");
        var seen = OnScreen(host, centre);
        // The 0.8 keeps the shark out of the top and bottom tenths of the screen, not just inside
        // its edges.
        Assert.True(seen.InView && MathF.Abs(seen.Position.Y) < seen.Half.Y * 0.8f, $"a shark {where} is at {seen.Position} of {seen.Half}");
    }

    [Theory]
    [InlineData(NPCType.orca, true)]
    [InlineData(NPCType.shark, false)]
    public void A_hunted_creature_well_below_and_ahead_is_brought_up_the_view_and_another_kind_is_not(NPCType kind, bool framed)
    {
        // Mission 2 wants the orca. The play-test's case: the orca 20 m away below the whale, low behind the Bite button.
        var host = GameHost.StartGame(2).CalmSea();
        // The same preparation as Playing, written out because this test needs the second mission.
        host.Step();
        var whale = host.Player.player.Transform;
        whale.Position = whale.Position with { Y = 30f };
        host.SetDepth(30f);
        host.Step(90);
        var at = whale.TransformPoint(new Vector3(6f, -22f, 18f));
        var bot = kind == NPCType.orca ? CreatureBodies.Orca(host.Runtime, at, 90f, hostile: false) : CreatureBodies.Shark(host.Runtime, at, 90f, hostile: false);
        bot.Enabled = false;
        CentreAt(bot, at);
        host.StepSeconds(1.5f);
        var seen = OnScreen(host, bot.GetComponent<CameraObstacle>()!.Centre);
        // 0 is the middle of the screen and 1 the bottom edge: 270 below the middle with a half
        // height of 540 gives 0.5. The unwanted kind may even lie past the edge, above 1, since it
        // is only required to stay low.
        float low = -seen.Position.Y / seen.Half.Y;
        if (framed) Assert.True(seen.InView && low < 0.55f, $"the hunted {kind} sits at {low:F2} of the half height below the middle");
        else Assert.True(low > 0.6f, $"the view moved for a {kind} the mission does not want ({low:F2})");
    }

    /// <summary>Degrees below the horizon the view looks, and the same for the usual view at the whale's place (no dive, nothing framed).</summary>
    private static (float Now, float Usual) LookDown(GameHost host)
    {
        var whale = host.Player.player.Transform;
        var follow = host.Component<FollowCamera>("Camera");
        var flat = Vector3.Normalize(whale.Forward with { Y = 0f });
        // At rest the camera is distance behind and height above the whale and looks at a point
        // lookAhead in front of it. With a height of 6 and 24 for the other two together, the view
        // would look down atan(6/24), about 14 degrees.
        var usual = Vector3.Normalize(flat * (follow.lookAhead + follow.distance) - Vector3.UnitY * follow.height);
        return (MathF.Asin(-follow.Transform.Forward.Y) * 180f / MathF.PI, MathF.Asin(-usual.Y) * 180f / MathF.PI);
    }

    [Fact]
    public void Diving_tilts_the_view_down_to_what_lies_ahead_and_below_and_level_swimming_brings_it_back()
    {
        var host = Playing(30f);
        var whale = host.Player.player.Transform;
        host.SetDepth(3f);
        // Long enough for the dive to be under way but not over; the tilt is to be seen only while
        // the whale is going down.
        host.StepSeconds(1.2f);
        Assert.True(whale.Position.Y < 24f, "the whale dives");
        var (diving, usual) = LookDown(host);
        Assert.True(diving > usual + 8f, $"diving the view looks {diving:F1} degrees down, at rest {usual:F1}");
        // 15 ahead of the mouth and 12 below: where the dive is going.
        var below = whale.Position + Vector3.Normalize(whale.Forward with { Y = 0f }) * 20f - Vector3.UnitY * 12f;
        var seen = OnScreen(host, below);
        Assert.True(seen.InView && seen.Position.Y > -seen.Half.Y * 0.8f, $"the water ahead and below is at {seen.Position} of {seen.Half}");

        // Time to reach the new depth and level out, after which the tilt must be gone to within a
        // degree.
        host.StepSeconds(4f);
        var (now, rest) = LookDown(host);
        Assert.True(MathF.Abs(now - rest) < 1f, $"at the new depth the view looks {now:F1} degrees down, at rest {rest:F1}");
    }

    /// <summary>
    /// The angle between where the camera means to look, AimPoint, and where it does look. The aim
    /// is read in the same frame, so ordinary following does not count as shake.
    /// </summary>
    private static float ShakeAngle(GameHost host)
    {
        var follow = host.Component<FollowCamera>("Camera");
        var aim = Vector3.Normalize(follow.AimPoint - follow.Transform.Position);
        // Rounding can bring the dot product of two equal directions just above 1, where Acos
        // gives NaN and the comparisons on it would fail; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(aim, follow.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Puts a shark 9 units ahead, facing the whale, and within its reach. A hostile one keeps its
    /// controller so that it can bite; the other stays still as a target.
    /// </summary>
    private static BotController PlaceShark(GameHost host, bool hostile)
    {
        var whale = host.Player.player.Transform;
        var shark = CreatureBodies.Shark(host.Runtime, whale.TransformPoint(new Vector3(0f, 0f, 9f)), whale.EulerAngles.Y + 180f, hostile);
        shark.Enabled = hostile;
        host.Player.PTC!.OnTriggerEnter(shark.GameObject.GetComponent<Collider>()!);
        return shark;
    }

    /// <summary>
    /// Each cause runs with shaking on and off, so the quiet runs show that it is the setting, not
    /// a missed hit, that keeps the view still.
    /// </summary>
    [Theory]
    [InlineData("a shark's bite", true)]
    [InlineData("a shark's bite", false)]
    [InlineData("a harpoon", true)]
    [InlineData("a harpoon", false)]
    [InlineData("the whale's own bite landing", true)]
    [InlineData("the whale's own bite landing", false)]
    public void A_blow_or_a_bite_that_lands_shakes_the_camera_a_little_and_not_at_all_with_shaking_turned_off(string cause, bool shakeOn)
    {
        var host = Playing();
        GameSettings.For(host.Runtime).CameraShake = shakeOn;
        host.Step();
        // A still view is required first, so that what is measured later comes from the blow.
        Assert.True(ShakeAngle(host) < 0.05f, $"the camera shakes before {cause}");
        int health = host.Player.healthCurrent;
        switch (cause)
        {
            case "a shark's bite":
                PlaceShark(host, hostile: true);
                Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 3f), "the shark never bit");
                break;
            case "a harpoon":
                // The boat must stay put to have a clear shot, so its circling is stopped, and the
                // player is switched off so that the whale keeps the height set here, just under
                // the surface.
                var boat = host.Runtime.FindObjectsOfType<BotAttack>()[0];
                boat.GetComponent<CirclingSwimmer>()!.Enabled = false;
                var whale = host.Player.player.Transform;
                host.Player.Enabled = false;
                whale.Position = whale.Position with { Y = 39.5f };
                boat.Transform.Position = whale.Position + new Vector3(50f, 0f, 0f);
                Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 3f), "no harpoon struck");
                break;
            default:
                var shark = PlaceShark(host, hostile: false);
                int sharkHealth = shark.healthCurrent;
                host.Player.PlayerAttack();
                // Health is compared before another step, so the bite has to land within the call
                // itself, and the shake is then measured from its first frame.
                Assert.True(shark.healthCurrent < sharkHealth, "the bite did not land");
                break;
        }
        // The largest angle over 20 frames, a third of a second, is kept, because a shake passes
        // through zero and a single frame could miss it.
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            most = MathF.Max(most, ShakeAngle(host));
        }
        if (shakeOn) Assert.True(most > 0.2f && most < 4f, $"{cause} shook the view by {most:F2} degrees");
        else Assert.True(most < 0.05f, $"with shaking off {cause} still turned the view by {most:F3} degrees");
        host.Player.Enabled = false;
        host.StepSeconds(1f);
        Assert.True(ShakeAngle(host) < 0.05f, "the shake dies away within a second");
    }

    [Fact]
    public void The_seeing_page_has_a_camera_shake_row_that_turns_shaking_off_and_on()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.O);
        var settings = GameSettings.For(host.Runtime);
        Assert.True(settings.CameraShake, "shaking is on unless turned off");
        Assert.True(host.Press("TabSeeing"));
        // Looks the label up afresh on each call, so it reads what the row shows now, even if a
        // press has replaced the text object.
        string Shown() => host.Object("Camera shake").Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text;
        Assert.Equal("On", Shown());
        // The setting and the label are both checked after the press, since either could change
        // without the other.
        Assert.True(host.Press("Camera shake"));
        Assert.False(settings.CameraShake);
        Assert.Equal("Off", Shown());
        Assert.True(host.Press("Camera shake"));
        Assert.True(settings.CameraShake);
    }
}
