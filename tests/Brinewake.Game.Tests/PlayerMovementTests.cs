/*
 * Plays a mission through GameHost and checks how the whale swims, turns, dives, leaps and spends
 * its oxygen, food and energy, and how the camera, stick, slider and warnings follow. Tests take a
 * fresh host from Playing(), set up the whale or its inputs, advance the game with Step or its
 * relatives, then read back positions and fields. Nothing is shared between tests, so they may run
 * in any order. One Step counts as a sixtieth of a second, which is why expected distances are
 * speeds divided by 60.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class PlayerMovementTests
{
    /// <summary>
    /// Takes the first frame here, so a test's own Step measures a game that is already running.
    /// </summary>
    private static GameHost Playing()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        return host;
    }

    /// <summary>
    /// Changes the height alone and keeps X and Z. The slider is not touched, so callers that want
    /// the whale to stay at that height also call SetDepth with the same value; otherwise the next
    /// frame may carry it towards the old slider height.
    /// </summary>
    private static void PlaceWhale(GameHost host, float y)
    {
        var p = host.Player.player.Transform.Position;
        host.Player.player.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>
    /// The dead zone excludes its edge: a gap of exactly 0.5 moves the whale, 0.4 does not. With
    /// the slider at 20.5 and the whale at 20, one frame should end near 20.167.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.4f, false)]
    [InlineData(-0.5f, true)]
    public void The_whale_moves_towards_the_slider_only_outside_half_a_unit(float above, bool moves)
    {
        var host = Playing();
        PlaceWhale(host, 20f);
        host.SetDepth(20f + above);
        host.Step();
        float dy = host.WhalePosition.Y - 20f;
        // Size and direction are checked apart: the step must be 10 units a second for one frame,
        // about 0.167, and must have the sign of the gap, so a whale moving away from the slider
        // fails.
        if (moves) Assert.True(MathF.Abs(MathF.Abs(dy) - 10f / 60f) < 1e-3f && MathF.Sign(dy) == MathF.Sign(above), $"slider +{above}: moved {dy}");
        else Assert.True(MathF.Abs(dy) < 1e-5f, $"slider +{above}: moved {dy}");
    }

    [Theory]
    [InlineData(38.9f, false)]
    [InlineData(39f, true)]
    public void The_leap_button_takes_presses_from_height_thirty_nine(float y, bool interactable)
    {
        var host = Playing();
        PlaceWhale(host, y);
        // Matching the slider to the height keeps the whale from drifting across the threshold of
        // 39 during the frame that sets the button.
        host.SetDepth(y);
        host.Step();
        Assert.Equal(interactable, host.Player.jump!.Interactable);
    }

    /// <summary>
    /// The expected speeds follow (energy / 17 + 4) * 4 * stick. Energy 34 at half stick gives (2 +
    /// 4) * 4 * 0.5 = 12, and an exhausted whale still reaches 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 8f)]
    [InlineData(34, 0.5f, 12f)]
    [InlineData(80, 1f, 34.82353f)]
    public void Forward_speed_grows_with_energy_and_the_stick(int energy, float stick, float speed)
    {
        var host = Playing();
        host.Player.energyCurrent = energy;
        host.SetStick(0f, stick);
        host.Step();
        Assert.True(MathF.Abs(host.Player.runSpeed - speed) < 1e-3f, $"energy {energy}, stick {stick}: {host.Player.runSpeed}");
        // A second frame checks that runSpeed really turns into distance: at speed 8 the whale
        // must cover about 0.133 units. Y is zeroed on both ends so that rising or sinking doesn't
        // count as swimming.
        var before = host.WhalePosition;
        host.Step();
        float moved = Vector3.Distance(new Vector3(before.X, 0, before.Z), new Vector3(host.WhalePosition.X, 0, host.WhalePosition.Z));
        Assert.True(MathF.Abs(moved - speed / 60f) < 1e-3f, $"moved {moved}");
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Up)]
    public void A_key_pressed_before_a_frame_moves_the_whale_in_that_frame(Key key)
    {
        var host = Playing();
        var before = host.WhalePosition;
        host.Hold(key);
        // A single frame has to carry the key through to the stick, the speed and the position. A
        // second Step here would hide a frame of input lag.
        host.Step();
        Assert.Equal(new Vector2(0f, 1f), host.Gm.JoyPos);
        // With the stick fully forward its factor is 1, so only the energy term remains. The
        // distance check below allows a tenth less than this speed would give.
        float expected = (host.Player.energyCurrent / 17f + 4f) * 4f;
        Assert.True(MathF.Abs(host.Player.runSpeed - expected) < 1e-3f, $"speed {host.Player.runSpeed} in the frame of the press");
        Assert.True(Vector3.Distance(before, host.WhalePosition) > expected / 60f * 0.9f, $"moved {Vector3.Distance(before, host.WhalePosition)} in the frame of the press");
        host.Release(key);
        host.Step();
        Assert.Equal(Vector2.Zero, host.Gm.JoyPos);
    }

    [Fact]
    public void The_follow_camera_looks_at_where_physics_put_the_whale_in_the_same_frame()
    {
        var host = Playing();
        var body = host.Player.player.GetComponent<Rigidbody>()!;
        var camera = host.Component<FollowCamera>("Camera");
        for (int i = 0; i < 5; i++)
        {
            // The velocity is set again before each frame so that drag or steering can't wear it
            // down. At 30 units a second a frame covers about 0.5, hence the lower bound of 0.4.
            body.Velocity = new Vector3(0f, 0f, 30f);
            var before = host.WhalePosition;
            host.Step();
            Assert.True(host.WhalePosition.Z - before.Z > 0.4f, $"physics moved the whale {host.WhalePosition.Z - before.Z}");
            var t = host.Player.player.Transform;
            // Rebuilds the camera's target from the whale's position after the step: lookAhead
            // units along its heading, with the tilt removed. A dot product above 0.99999 leaves
            // about a quarter of a degree, so a camera aiming from the position before physics ran
            // would lag by half a unit.
            var flat = Vector3.Normalize(t.Forward with { Y = 0f });
            var aim = Vector3.Normalize(t.Position + flat * camera.lookAhead - camera.Transform.Position);
            Assert.True(Vector3.Dot(aim, camera.Transform.Forward) > 0.99999f, $"frame {i}: camera looks {camera.Transform.Forward}, the whale's point is at {aim}");
        }
    }

    [Fact]
    public void The_whale_swims_and_turns_the_same_in_ten_seconds_whatever_the_drawing_rate()
    {
        // Swims ten seconds of faked time at the given drawing rate and returns where the whale
        // ends. At 45 frames a second each Advance covers one and a third sixtieths, so leftover
        // time must carry over between calls for the result to match.
        Vector3 Swim(double fps)
        {
            var host = Playing();
            var stepper = new FixedStepper(host.Runtime);
            host.Hold(Key.W);
            host.Hold(Key.D);
            var clock = 0.0;
            for (int frame = 1; frame <= (int)(10 * fps); frame++)
            {
                // Working out the time from the frame number, not by adding up intervals, keeps
                // rounding errors from growing over the run.
                double now = frame / fps; // the host's clock, faked
                stepper.Advance(now - clock);
                clock = now;
                // The frame numbered fps ends at one second whatever the rate, so the turn lasts
                // equally long in each run. This needs whole-number rates, because the cast drops
                // fractions.
                if (frame == (int)fps) host.Release(Key.D); // a one-second turn, then straight on
            }
            return host.WhalePosition;
        }
        var at60 = Swim(60);
        // Without this check a whale that stood still would end at the same place at each rate and
        // the comparison would pass.
        Assert.True(Vector3.Distance(at60, Playing().WhalePosition) > 50f, $"the whale barely moved: {at60}");
        foreach (var fps in new[] { 30.0, 45.0 })
        {
            var end = Swim(fps);
            Assert.True(Vector3.Distance(end, at60) < 0.01f, $"at {fps} fps the whale ended at {end}, at 60 fps at {at60}");
        }
    }

    [Fact]
    public void A_stick_pulled_back_turns_but_never_swims_backwards_and_slows_the_tail()
    {
        var host = Playing();
        host.SetStick(1f, -1f);
        var before = host.WhalePosition;
        float yaw = host.Player.player.Transform.EulerAngles.Y;
        host.Step(10);
        Assert.Equal(before.X, host.WhalePosition.X, 3);
        Assert.Equal(before.Z, host.WhalePosition.Z, 3);
        // DeltaAngle is used instead of plain subtraction so that a heading passing 360 degrees
        // doesn't spoil the result. The turn expected is per frame: ten frames of full sideways
        // stick times turnSpeed times 0.9.
        float turned = MathUtil.DeltaAngle(yaw, host.Player.player.Transform.EulerAngles.Y);
        Assert.Equal(10 * 1f * host.Player.turnSpeed * 0.9f, turned, 2);
        Assert.Equal(0.2f, host.Player.anim!.States[0].Speed);
        host.SetStick(0f, 1f);
        // The clips' speed follows the state the previous frame's step left.
        host.Step(2);
        Assert.Equal(1f, host.Player.anim!.States[0].Speed);
    }

    [Fact]
    public void Sinking_tilts_the_nose_down_to_about_ten_degrees()
    {
        var host = Playing();
        // The slider's lowest value keeps the target far below, so the whale is still sinking when
        // the pitch is read after a second. A positive pitch means nose down.
        host.SetDepth(GameScene.SliderMin);
        host.StepSeconds(1f);
        float pitch = host.Player.whale.Transform.EulerAngles.X;
        Assert.InRange(pitch, 8f, 11f);
        // Setting the slider to the whale's own height stops the descent, and the three seconds
        // let the tilt ease out.
        host.SetDepth(host.WhalePosition.Y);
        host.StepSeconds(3f);
        pitch = host.Player.whale.Transform.EulerAngles.X;
        // A slight upward tilt reads as just under 360 and not as a negative angle, so level has
        // to be accepted from both sides.
        Assert.True(pitch < 1.5f || pitch > 358.5f, $"pitch {pitch} after levelling out");
    }

    [Fact]
    public void Resting_restores_one_energy_every_three_seconds_and_swimming_none()
    {
        var host = Playing();
        int e = host.Player.energyCurrent;
        // The extra tenth of a second gets past the three-second tick without nearing the next
        // one. The six seconds of swimming below would hold two more ticks if swimming restored
        // energy.
        host.StepSeconds(3.1f);
        Assert.Equal(e + 1, host.Player.energyCurrent);
        host.SetStick(0f, 1f);
        host.StepSeconds(6f);
        Assert.Equal(e + 1, host.Player.energyCurrent);
    }

    /// <summary>
    /// Food starts at 1, so the first six-second tick empties it and health already reads 36 at
    /// that point. The next tick finds food at 0, leaves it there and takes health to 32. Health
    /// isn't set here, so 36 depends on what a new game starts with.
    /// </summary>
    [Fact]
    public void Hunger_drops_one_every_six_seconds_and_an_empty_belly_costs_four_health()
    {
        var host = Playing();
        host.Player.foodCurrent = 1;
        host.StepSeconds(6.05f);
        Assert.Equal((0, 36), (host.Player.foodCurrent, host.Player.healthCurrent));
        host.StepSeconds(6.05f);
        Assert.Equal((0, 32), (host.Player.foodCurrent, host.Player.healthCurrent));
    }

    [Fact]
    public void During_a_leap_the_camera_keeps_its_height_above_the_sea_and_tilts_up_to_the_whale()
    {
        var host = Playing();
        var camera = host.Object("Camera").Transform;
        // Two seconds let the camera come to rest, so restingY is a fair base for the height it
        // may gain.
        host.Step(120);
        float restingY = camera.Position.Y;
        Assert.True(host.Press("JumpButton"));
        float highest = restingY, lowestPitch = 360f, whaleTop = 0f;
        // The cap of 100 frames ends the loop even if the leap doesn't finish.
        for (int i = 0; i < 100 && host.Player.jumping; i++)
        {
            host.Step();
            highest = MathF.Max(highest, camera.Position.Y);
            whaleTop = MathF.Max(whaleTop, host.WhalePosition.Y);
            float pitch = camera.EulerAngles.X;
            // Turns pitch into a signed angle before taking the minimum: 350 becomes -10, an
            // upward look. Left as 350, it would count as the highest pitch and the look up would
            // be missed.
            lowestPitch = MathF.Min(lowestPitch, pitch > 180f ? pitch - 360f : pitch);
        }
        Assert.True(whaleTop > GameScene.SeaLevel + 5f, $"leap topped at {whaleTop}");
        Assert.True(highest < restingY + 1f, $"camera rose from {restingY} to {highest} with the whale at {whaleTop}");
        Assert.True(lowestPitch < 5f, $"camera never looked up towards the whale: lowest pitch {lowestPitch}");
    }

    [Fact]
    public void A_leap_at_the_surface_rises_out_of_the_water_and_falls_back_in_gliding_forward()
    {
        var host = Playing();
        Assert.True(host.Player.jump!.Interactable);
        float startY = host.WhalePosition.Y;
        Assert.True(host.Press("JumpButton"));
        Assert.True(host.Player.jumping);
        float top = startY;
        for (int i = 0; i < 100 && host.Player.jumping; i++)
        {
            host.Step();
            top = MathF.Max(top, host.WhalePosition.Y);
        }
        // Tells a finished leap from a loop that merely ran out of its 100 frames.
        Assert.False(host.Player.jumping);
        Assert.True(top > GameScene.SeaLevel + 5f, $"leap topped at {top}");
        var body = host.Player.player.GetComponent<Rigidbody>()!;
        // After the leap the body must be back under physics and keep its forward speed; the fall
        // into the water below depends on that.
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z > 15f, $"velocity {body.Velocity}");
        host.StepSeconds(3f);
        Assert.True(host.WhalePosition.Y <= GameScene.SeaLevel + 0.5f, $"still in the air at {host.WhalePosition.Y}");
    }

    /// <summary>
    /// The yaws include diagonals and a negative angle, so a leap that follows a fixed world axis,
    /// or mixes up the signs of X and Z, fails in at least one case.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(225f)]
    [InlineData(-60f)]
    public void A_leap_carries_the_whale_the_way_it_faces(float yaw)
    {
        var host = Playing();
        host.Player.player.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        host.Step();
        var start = host.WhalePosition;
        // Yaw 0 faces +Z and 90 faces +X; 225 gives about (-0.71, 0, -0.71).
        var facing = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        host.Player.PlayerJump();
        for (int i = 0; i < 100 && host.Player.jumping; i++) host.Step();
        Assert.False(host.Player.jumping);

        var moved = host.WhalePosition - start;
        float ahead = Vector3.Dot(moved, facing);
        // The cross product with the up axis gives the level direction at right angles to the
        // heading, so this is sideways drift. Its sign doesn't matter because the check takes the
        // absolute value.
        float aside = Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, facing));
        Assert.True(ahead > 15f, $"yaw {yaw}: moved {moved}, {ahead} ahead");
        Assert.True(MathF.Abs(aside) < 1f, $"yaw {yaw}: moved {moved}, {aside} to the side");
        var v = host.Player.player.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Dot(v, facing) > 15f && MathF.Abs(Vector3.Dot(v, Vector3.Cross(Vector3.UnitY, facing))) < 1f,
            $"yaw {yaw}: glides on at {v}");
    }

    /// <summary>
    /// The warning starts between 15 and 14: air 15 leaves the bar still, 14 sets it pulsing and
    /// speeds the red flash up to 1.1.
    /// </summary>
    [Fact]
    public void Low_oxygen_flashes_red_and_pulses_the_oxygen_bar()
    {
        var host = Playing();
        PlaceWhale(host, 20f);
        host.SetDepth(20f);
        host.Player.airCurrent = 15;
        host.Step();
        var fade = host.Component<FadeRed>("FadeRed");
        Assert.False(host.Player.barAir.faiding);
        Assert.True(host.StepUntil(() => host.Player.airCurrent <= 14, 2f));
        // The wait ends in the frame where the air drops; one more gives the bar and the flash
        // time to react to it.
        host.Step();
        Assert.True(host.Player.barAir.faiding);
        Assert.Equal(1.1f, fade.speed);
        Assert.True(fade.on);
        host.Player.airCurrent = 100;
        host.Player.player.Transform.Position = new Vector3(0, 39.5f, 0);
        host.SetDepth(39.5f);
        host.Step();
        Assert.False(host.Player.barAir.faiding);
        // The pulse changes the bar's scale, so ending it must also restore full size, or the bar
        // would stay at whatever size the pulse had reached.
        Assert.Equal(Vector3.One, host.Player.barAir.Transform.LocalScale);
        Assert.Equal(0.3f, fade.speed);
    }

    [Fact]
    public void The_keyboard_drives_the_stick_and_the_slider()
    {
        var host = Playing();
        host.Hold(Key.W);
        host.Hold(Key.D);
        host.Step(2);
        // Two keys together give 1 on both axes; the diagonal is not shortened to unit length.
        Assert.Equal(new Vector2(1f, 1f), host.Gm.JoyPos);
        host.Release(Key.W);
        host.Release(Key.D);
        host.Step(2);
        Assert.Equal(Vector2.Zero, host.Gm.JoyPos);
        float v = host.Player.height_slider.Value;
        host.Hold(Key.F);
        host.StepSeconds(1f);
        host.Release(Key.F);
        Assert.True(host.Player.height_slider.Value < v - 10f, $"slider {host.Player.height_slider.Value}");
    }

    [Fact]
    public void Dragging_the_joystick_pad_sets_the_axes_and_letting_go_rests_them()
    {
        var host = Playing();
        var pad = host.ScreenRect("SingleJoyBack");
        host.PointerDrag(pad.Center, pad.Center + new Vector2(0f, -pad.Height)); // up on screen
        // Read before any Step: the drag itself must set the axes, and the next frame only passes
        // them on to JoyPos. Screen Y grows downwards, so the negative offset pushes the stick up
        // and the axis comes out positive.
        Assert.True(host.Runtime.Input.GetAxis("Vertical") > 0.95f, $"vertical {host.Runtime.Input.GetAxis("Vertical")}");
        Assert.True(MathF.Abs(host.Runtime.Input.GetAxis("Horizontal")) < 0.05f);
        host.Step();
        Assert.True(host.Gm.JoyPos.Y > 0.95f);
        host.PointerRelease();
        host.Step();
        Assert.Equal(Vector2.Zero, host.Gm.JoyPos);
    }

    [Fact]
    public void Dragging_the_height_slider_to_its_bottom_sends_the_whale_deep()
    {
        var host = Playing();
        var slider = host.ScreenRect("HeightSlider");
        // YMax is the lower edge on screen, which must map to SliderMin. The value has to survive
        // the release, since the whale then dives for two seconds.
        host.PointerDrag(slider.Center, new Vector2(slider.Center.X, slider.YMax));
        host.PointerRelease();
        Assert.Equal(GameScene.SliderMin, host.Player.height_slider.Value, 1);
        host.StepSeconds(2f);
        Assert.True(host.WhalePosition.Y < 25f, $"whale at {host.WhalePosition.Y}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_height_sliders_handle_clears_its_labels_at_both_ends(int width, int height)
    {
        var host = Playing();
        // The window size is set before the Step so that the rectangles read afterwards belong to
        // that size.
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        foreach (var (value, label) in new[] { (GameScene.SliderMax, "SurfaceLabel"), (GameScene.SliderMin, "DepthLabel") })
        {
            host.SetDepth(value);
            host.Step();
            var handle = host.ScreenRect("Handle");
            var text = host.ScreenRect(label);
            Assert.False(handle.Overlaps(text), $"{width}x{height}: the handle {handle} at {value} covers {label} {text}");
        }
    }

    /// <summary>
    /// Tries to leap in each of 300 frames, five seconds, whenever the button allows it. PlayerJump
    /// is called directly, so the Interactable check stands in for a player's press. The peak
    /// covers the whole run, so a later leap started too high would show up as well.
    /// </summary>
    [Fact]
    public void Pressing_leap_again_in_the_air_does_not_climb_higher()
    {
        var host = Playing();
        float startY = host.WhalePosition.Y;
        float top = startY;
        host.Player.PlayerJump();
        for (int i = 0; i < 300; i++)
        {
            if (host.Player.jump!.Interactable) host.Player.PlayerJump();
            host.Step();
            top = MathF.Max(top, host.WhalePosition.Y);
        }
        Assert.True(top < startY + 12f, $"climbed to {top} from {startY}");
    }
}
