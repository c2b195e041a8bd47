using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public sealed class CameraTests
{
    private static GameHost Playing(float depth = 20f)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var t = host.Player.player.Transform;
        t.Position = t.Position with { Y = depth };
        host.SetDepth(depth);
        host.Step(90);
        return host;
    }

    /// <summary>The angle round the vertical between "straight behind the whale" and where the camera is, degrees (+: the camera has gone to the whale's left, the view turned right).</summary>
    private static float SwingFromBehind(GameHost host)
    {
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform.Position;
        var behind = -(whale.Forward with { Y = 0f });
        var toCam = (cam - whale.Position) with { Y = 0f };
        float a = MathF.Atan2(behind.X, behind.Z), b = MathF.Atan2(toCam.X, toCam.Z);
        float d = (b - a) * 180f / MathF.PI;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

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
        Assert.Equal(before, slider.Value);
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
        string[] play =
        {
            InputBindings.Horizontal, InputBindings.Vertical, InputBindings.Depth, InputBindings.LookX, InputBindings.LookY,
            InputBindings.Jump, InputBindings.Attack, InputBindings.Eat, InputBindings.Recruit, InputBindings.Pause, InputBindings.Info,
        };
        var owner = new Dictionary<(BindingSource, int), string>();
        foreach (var name in play)
        {
            var action = map.Find(name)!;
            bool onPad = false;
            foreach (var b in action.Bindings)
            {
                if (b.Source == BindingSource.Key) continue;
                onPad = true;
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
        host.PointerDrag(new Vector2(w * 0.45f, h * 0.45f), new Vector2(w * 0.45f + h * 0.4f, h * 0.45f), frames: 10);
        host.StepSeconds(1f);
        float swung = SwingFromBehind(host);
        Assert.True(swung > 30f, $"a drag right across the sea swung the camera {swung:F1} degrees");
        host.PointerRelease();
        host.StepSeconds(3f);
        Assert.True(MathF.Abs(SwingFromBehind(host)) < 3f, $"after letting go the camera is {SwingFromBehind(host):F1} degrees off");

        var stick = host.ScreenRect("SingleJoyBack");
        host.PointerDrag(stick.Center, stick.Center + new Vector2(stick.Width * 0.4f, 0f), frames: 10);
        Assert.Equal(Vector2.Zero, host.Component<FollowCamera>("Camera").Look);
        host.PointerRelease();
    }

    /// <summary>A floe (seen from below, the camera just under the surface meets it) or a boat (at the surface, taller than the camera's view over the whale).</summary>
    private static GameObject Obstacle(GameHost host, string kind, Vector3 at)
    {
        var o = host.Runtime.CreateObject("test " + kind, at with { Y = GameScene.SeaLevel });
        if (kind == "floe")
        {
            IceFloeModel.Build(host.Runtime, o.Transform, 1);
            CreatureBodies.CameraKeepsOut(o, new Vector3(0f, -0.4f, 0f), new Vector3(12.8f, 2f, 12.8f), pullIn: true);
        }
        else
        {
            BoatModel.Build(host.Runtime, o.Transform);
            CreatureBodies.CameraKeepsOut(o, new Vector3(0f, 3f, 0f), new Vector3(6f, 9f, BoatModel.Length), pullIn: true);
        }
        return o;
    }

    [Theory]
    [InlineData("floe", 33f, 22f)]
    [InlineData("boat", GameScene.SliderMax, 16f)]
    public void The_camera_comes_in_closer_in_front_of_a_floe_or_a_boat_behind_the_whale_and_never_sits_in_it(string kind, float depth, float behindBy)
    {
        var host = Playing(depth);
        var whale = host.Player.player.Transform;
        var cam = host.Object("Camera").Transform;
        float free = Vector3.Distance(cam.Position, whale.Position);
        var obstacle = Obstacle(host, kind, whale.Position - (whale.Forward with { Y = 0f }) * behindBy);
        var box = obstacle.GetComponent<CameraObstacle>()!;
        float closest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            Assert.False(box.Contains(cam.Position, 0f), $"frame {i}: the camera at {cam.Position} is inside the {kind} at {obstacle.Transform.Position}");
            closest = MathF.Min(closest, Vector3.Distance(cam.Position, whale.Position));
        }
        var follow = host.Component<FollowCamera>("Camera");
        Assert.True(closest < free - 4f, $"the camera stayed {closest:F1} from the whale (free: {free:F1})");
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
        var mid = Vector3.Lerp(cam.Position, whale.Position, 0.5f);
        var shark = CreatureBodies.Shark(host.Runtime, mid, 90f, hostile: false);
        shark.Enabled = false;
        var obstacle = shark.GetComponent<CameraObstacle>()!;
        var parts = new List<MeshRenderer>();
        shark.GameObject.GetComponentsInChildren(parts);
        host.StepSeconds(0.5f);
        Assert.Equal(obstacle.fadedTo, obstacle.Shown);
        Assert.All(parts, r => Assert.Equal(obstacle.fadedTo, r.Fade));

        shark.Transform.Position = mid + new Vector3(40f, 0f, 0f);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, obstacle.Shown);
        Assert.All(parts, r => Assert.Equal(1f, r.Fade));
    }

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
}
