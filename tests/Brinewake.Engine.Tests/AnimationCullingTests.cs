/*
 * Compares two models in one world, one with CullOutOfView set and one without, so the unculled
 * twin supplies the expected pose and time. World builds a runtime with a main camera at the
 * origin, and Model hangs the animated object under a root that holds its place, because the clips
 * overwrite the model's own local position. The tests hide models by their place or by turning the
 * camera, step the runtime, and compare. A step is a sixtieth of a second, so 30 steps put swim at
 * 0.5.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// Clips culled out of view skip only the posing: their time runs on, so a model that comes back
/// into view shows exactly the pose a model never culled shows, and a clip that ended unseen leaves
/// its last pose.
/// </summary>
public class AnimationCullingTests
{
    // A clip that writes its time into the model's x, so the pose can be compared directly.
    private static readonly AnimationClip Swim = new("swim", 2f, (go, t) => go.Transform.LocalPosition = new Vector3(t, 0, 0));
    /// <summary>
    /// Starts at 10 so that a jump pose can't be mistaken for a swim pose, whose x stays within 0
    /// to 2. Played once, it ends at 10 + 0.5 = 10.5.
    /// </summary>
    private static readonly AnimationClip Jump = new("jump", 0.5f, (go, t) => go.Transform.LocalPosition = new Vector3(10 + t, 0, 0), WrapMode.Once);

    private static (Runtime rt, Transform camera) World()
    {
        var rt = TestWorld.New();
        var cam = rt.CreateObject("Camera", Vector3.Zero);
        cam.Tag = Camera.MainTag;
        // Farther than the most distant place tried, 700, so the far plane can't be what hides
        // that model and the fog has to be.
        cam.AddComponent<Camera>().FarClip = 1000f;
        return (rt, cam.Transform);
    }

    private static Animation Model(Runtime rt, Vector3 at, bool cull)
    {
        var root = rt.CreateObject(cull ? "culled" : "always", at);
        var model = rt.CreateObject("model", root.Transform);
        var anim = model.AddComponent<Animation>();
        anim.CullOutOfView = cull;
        anim.AddClip(Swim);
        anim.AddClip(Jump);
        return anim;
    }

    /// <summary>
    /// The two places straight behind differ only in distance: at 300 the model may be skipped, at
    /// 40 it must still be posed, so direction alone doesn't decide.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        { "ahead", 0f, 0f, 300f, true },
        { "ahead at an angle", 150f, 20f, 300f, true },
        { "behind", 0f, 0f, -300f, false },
        { "beside", 300f, 0f, 0f, false },
        { "behind but close", 0f, 0f, -40f, true },
        { "ahead beyond the fog", 0f, 0f, 700f, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_culled_model_is_posed_only_where_the_camera_could_see_it(string where, float x, float y, float z, bool posed)
    {
        var (rt, _) = World();
        rt.RenderSettings.Fog = true;
        rt.RenderSettings.FogMode = FogMode.Exponential;
        // e^(-0.009 × 616) is about 1/256, so 300 units lies well inside the visible range and 700
        // beyond it.
        rt.RenderSettings.FogDensity = 0.009f; // shows to about 616 units
        var culled = Model(rt, new Vector3(x, y, z), cull: true);
        var always = Model(rt, new Vector3(x, y, z), cull: false);
        culled.Play("swim");
        always.Play("swim");
        // Taken before a step runs, so a model that is never posed must still have exactly this
        // position.
        var start = culled.Transform.LocalPosition;
        rt.Steps(30);
        Assert.True(Math.Abs(always.Transform.LocalPosition.X - 0.5f) < 1e-3f, where);
        if (posed) Assert.Equal(always.Transform.LocalPosition, culled.Transform.LocalPosition);
        else Assert.Equal(start, culled.Transform.LocalPosition);
        Assert.Equal(always["swim"]!.Time, culled["swim"]!.Time, 4);
    }

    [Fact]
    public void Coming_into_view_shows_the_pose_an_unculled_model_has_and_an_unseen_ending_leaves_the_last_pose()
    {
        var (rt, camera) = World();
        var culled = Model(rt, new Vector3(0, 0, 200), cull: true);
        var always = Model(rt, new Vector3(0, 0, 200), cull: false);
        culled.Play("swim");
        always.Play("swim");

        // Puts both models 200 units behind the camera. Fifty steps bring the unculled one to x of
        // about 0.83.
        camera.Rotation = MathUtil.FromEuler(0, 180, 0); // looking away
        rt.Steps(50);
        Assert.NotEqual(always.Transform.LocalPosition, culled.Transform.LocalPosition);
        camera.Rotation = Quaternion.Identity;
        rt.Steps(1);
        Assert.Equal(always.Transform.LocalPosition, culled.Transform.LocalPosition);

        culled.Play("jump");
        always.Play("jump");
        camera.Rotation = MathUtil.FromEuler(0, 180, 0);
        // A full second, twice the jump's length, so the end falls well inside the unseen stretch.
        rt.Steps(60); // the jump ends unseen
        Assert.False(culled.IsPlaying("jump"));
        camera.Rotation = Quaternion.Identity;
        rt.Steps(1);
        Assert.Equal(new Vector3(10.5f, 0, 0), always.Transform.LocalPosition);
        Assert.Equal(always.Transform.LocalPosition, culled.Transform.LocalPosition);
    }

    [Fact]
    public void A_culled_state_machine_keeps_its_clock_and_transitions_out_of_view()
    {
        var (rt, camera) = World();
        var controller = new AnimatorController().State(Swim).State(Jump).Transition("swim", "jump", ("go", ConditionMode.Equals, 1));
        Animator Make(bool cull)
        {
            var root = rt.CreateObject("creature", new Vector3(0, 0, 200));
            var a = rt.CreateObject("model", root.Transform).AddComponent<Animator>();
            a.Controller = controller;
            a.CullOutOfView = cull;
            return a;
        }
        var culled = Make(true);
        var always = Make(false);

        camera.Rotation = MathUtil.FromEuler(0, 180, 0);
        rt.Steps(20);
        // Set while out of view. The ten steps after it use at most 0.17 of jump's 0.5 seconds, so
        // the state is still running when the clocks are compared.
        culled.SetInteger("go", 1);
        always.SetInteger("go", 1);
        rt.Steps(10);
        Assert.Equal("jump", culled.CurrentState);
        Assert.Equal(always.StateTime, culled.StateTime, 4);
        // Swim and jump would each have moved x off zero, so this shows that neither posed the
        // model.
        Assert.Equal(Vector3.Zero, culled.Transform.LocalPosition);

        camera.Rotation = Quaternion.Identity;
        rt.Steps(1);
        Assert.Equal(always.Transform.LocalPosition, culled.Transform.LocalPosition);
    }

    [Fact]
    public void Without_a_main_camera_everything_is_posed()
    {
        // World is bypassed so that no camera exists. With one at the origin looking ahead, this
        // model would be out of view.
        var rt = TestWorld.New();
        var culled = Model(rt, new Vector3(0, 0, -500), cull: true);
        culled.Play("swim");
        rt.Steps(30);
        Assert.True(Math.Abs(culled.Transform.LocalPosition.X - 0.5f) < 1e-3f);
    }
}
