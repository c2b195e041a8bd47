using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// A culled model that says how far it reaches is posed less often when it shows small: every frame
/// up close or large on screen, every second frame when small, every fourth as a speck; out of
/// view it is looked at every eighth. Its clocks run every frame, so whenever it is posed it shows exactly the pose of a model
/// posed every frame, and each frame poses its share of a crowd.
/// </summary>
public class AnimationPoseRateTests
{
    private static (Runtime rt, Transform camera) World(int screenHeight = 720)
    {
        var rt = TestWorld.New();
        rt.Input.ScreenHeight = screenHeight;
        rt.Input.ScreenWidth = screenHeight * 16 / 9;
        var cam = rt.CreateObject("Camera", Vector3.Zero);
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().FarClip = 1000f; // 60 degrees: 720 lines put a unit at 100 units 6.2 pixels tall
        return (rt, cam.Transform);
    }

    /// <summary>Clips that write their time into the model's x and count the poses of each model.</summary>
    private sealed class Poses
    {
        public readonly Dictionary<GameObject, int> Count = new();
        public readonly AnimationClip Swim, Jump;

        public Poses()
        {
            Swim = new AnimationClip("swim", 2f, (go, t) => { Tally(go); go.Transform.LocalPosition = new Vector3(t, 0, 0); });
            Jump = new AnimationClip("jump", 0.5f, (go, t) => { Tally(go); go.Transform.LocalPosition = new Vector3(10 + t, 0, 0); }, WrapMode.Once);
        }

        private void Tally(GameObject go) => Count[go] = Count.GetValueOrDefault(go) + 1;
        public int Of(Component c) => Count.GetValueOrDefault(c.GameObject);
    }

    private static Animation Clips(Runtime rt, Poses poses, Vector3 at, bool cull, float radius)
    {
        var root = rt.CreateObject("creature", at);
        var anim = rt.CreateObject("model", root.Transform).AddComponent<Animation>();
        anim.CullOutOfView = cull;
        anim.ModelRadius = radius;
        anim.AddClip(poses.Swim);
        anim.AddClip(poses.Jump);
        anim.Play("swim");
        return anim;
    }

    private static Animator Machine(Runtime rt, Poses poses, Vector3 at, bool cull, float radius)
    {
        var root = rt.CreateObject("creature", at);
        var a = rt.CreateObject("model", root.Transform).AddComponent<Animator>();
        a.Controller = new AnimatorController().State(poses.Swim);
        a.CullOutOfView = cull;
        a.ModelRadius = radius;
        return a;
    }

    // Where a model of a radius stands (straight ahead unless said), the screen's height, and how
    // many of 8 frames pose it.
    public static TheoryData<string, Vector3, float, int, int> Places => new()
    {
        { "close, behind the camera", new Vector3(0, 0, -40), 4f, 720, 8 },
        { "large on screen", new Vector3(0, 0, 100), 4f, 720, 8 },
        { "small", new Vector3(0, 0, 230), 4f, 720, 4 },
        { "small on a small screen is a speck", new Vector3(0, 0, 230), 4f, 240, 2 },
        { "small on a tall screen is large", new Vector3(0, 0, 230), 4f, 1440, 8 },
        { "a speck", new Vector3(0, 0, 600), 4f, 720, 2 },
        { "a speck at an angle", new Vector3(200, 20, 550), 4f, 720, 2 },
        { "out of view", new Vector3(0, 0, -300), 4f, 720, 0 },
        { "no radius given", new Vector3(0, 0, 600), 0f, 720, 8 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_model_is_posed_as_often_as_its_size_on_screen_needs_and_always_in_the_pose_it_would_have(
        string _, Vector3 at, float radius, int screen, int posedOf8)
    {
        var (rt, _) = World(screen);
        var poses = new Poses();
        var clips = Clips(rt, poses, at, cull: true, radius);
        var machine = Machine(rt, poses, at, cull: true, radius);
        var always = Clips(rt, poses, at, cull: false, radius);
        var alwaysMachine = Machine(rt, poses, at, cull: false, radius);
        rt.Steps(9); // past the first look, which every model takes at once
        int clipsBefore = poses.Of(clips), machineBefore = poses.Of(machine);
        for (int i = 0; i < 8; i++)
        {
            int c = poses.Of(clips), m = poses.Of(machine);
            rt.Steps(1);
            if (poses.Of(clips) > c) Assert.Equal(always.Transform.LocalPosition, clips.Transform.LocalPosition);
            if (poses.Of(machine) > m) Assert.Equal(alwaysMachine.Transform.LocalPosition, machine.Transform.LocalPosition);
        }
        Assert.Equal(posedOf8, poses.Of(clips) - clipsBefore);
        Assert.Equal(posedOf8, poses.Of(machine) - machineBefore);
        // The clocks ran every frame whatever was posed.
        Assert.Equal(always["swim"]!.Time, clips["swim"]!.Time, 5);
        Assert.Equal(alwaysMachine.StateTime, machine.StateTime, 5);
    }

    [Fact]
    public void A_crowd_of_specks_is_posed_a_share_each_frame_not_all_in_one()
    {
        var (rt, _) = World();
        var poses = new Poses();
        var crowd = new List<Animation>();
        for (int i = 0; i < 40; i++) crowd.Add(Clips(rt, poses, new Vector3(i - 20, 0, 600), cull: true, radius: 4f));
        rt.Steps(4);
        for (int frame = 0; frame < 12; frame++)
        {
            int before = crowd.Sum(poses.Of);
            rt.Steps(1);
            Assert.Equal(10, crowd.Sum(poses.Of) - before);
        }
    }

    [Fact]
    public void Coming_into_view_a_far_model_is_posed_within_its_round_and_an_ending_missed_leaves_the_last_pose()
    {
        var (rt, camera) = World();
        var poses = new Poses();
        var culled = Clips(rt, poses, new Vector3(0, 0, 200), cull: true, radius: 4f);
        var always = Clips(rt, poses, new Vector3(0, 0, 200), cull: false, radius: 4f);
        camera.Rotation = MathUtil.FromEuler(0, 180, 0);
        rt.Steps(50);
        Assert.NotEqual(always.Transform.LocalPosition, culled.Transform.LocalPosition);
        int unseen = poses.Of(culled);
        camera.Rotation = Quaternion.Identity;
        rt.Steps(ViewCone.UnseenLookEvery);
        Assert.True(poses.Of(culled) > unseen);

        // The jump ends between two of its turns; the turn after shows where it ended.
        culled.Play("jump");
        always.Play("jump");
        rt.Steps(30 + ViewCone.SpeckPoseEvery);
        Assert.False(culled.IsPlaying("jump"));
        Assert.Equal(new Vector3(10.5f, 0, 0), always.Transform.LocalPosition);
        Assert.Equal(always.Transform.LocalPosition, culled.Transform.LocalPosition);
    }
}
