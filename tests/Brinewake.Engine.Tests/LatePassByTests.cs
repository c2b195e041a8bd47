/*
 * Plays one random script into two worlds that differ only in Runtime.PassByLateUpdates, and
 * compares them after every frame. Act makes a change, World.Read asks a model one question, and
 * World.Poses prints where the clips have put the models. The world that visits everything is the
 * reference. The comparison holds only while both worlds get the same calls in the same order, so
 * each random number is drawn once and then used for both.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// Between a far model's turns the late-update loop passes it by without visiting it, and its clocks
/// catch up when it next runs or is asked anything. Held against the same world whose loop visits
/// everything every frame: random play (camera moves, models moved, switched off and on, removed,
/// added, clips played, speeds and parameters changed, uneven and paused time steps, scripts
/// reading clocks from the update and the late update) must show the same poses, the same clocks
/// and the same answers in every frame.
/// </summary>
public class LatePassByTests
{
    /// <summary>
    /// Makes the pose tell how it came about: X is the time the clip was sampled at, Y says which
    /// clip, and Z grows by one per sampling. A sampling too many or too few therefore stays
    /// visible in Z in later frames.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float tag, WrapMode wrap) =>
        new(name, length, (go, t) => go.Transform.LocalPosition = new Vector3(t, tag, go.Transform.LocalPosition.Z + 1f), wrap);

    private static readonly AnimationClip[] Clips =
    {
        Clip("swim", 1.3f, 1f, WrapMode.Loop),
        Clip("hit", 0.4f, 2f, WrapMode.Once),
        Clip("sway", 0.9f, 3f, WrapMode.PingPong),
        Clip("die", 0.7f, 4f, WrapMode.ClampForever),
    };

    /// <summary>
    /// Act sets mood to 0, 1 or 2: 0 and 1 swap swim and sway, and 2 meets the condition for die.
    /// No transition names die as its source, so Act gets a model out of it with Play.
    /// </summary>
    private static readonly AnimatorController Machine = new AnimatorController()
        .State(Clips[0]).State(Clips[2]).State(Clips[3])
        .Transition("swim", "sway", ("mood", ConditionMode.Equals, 1))
        .Transition("sway", "swim", ("mood", ConditionMode.Equals, 0))
        .Transition(null, "die", ("mood", ConditionMode.Greater, 1));

    /// <summary>Reads clocks of models from inside the late update, before and after them in the loop.</summary>
    private sealed class Reader : Component, ILateUpdate
    {
        public World Of = null!;
        public int Pick;
        public void LateUpdate() => Of.Journal.Add(Of.Read(Pick));
    }

    private sealed class World
    {
        public readonly Runtime Rt = TestWorld.New();
        public readonly Transform Camera;
        /// <summary>
        /// Destroyed models stay in the list, so an index keeps meaning the same model in both
        /// worlds.
        /// </summary>
        public readonly List<Component> Models = new();
        public readonly List<string> Journal = new();

        public World(bool passBy)
        {
            Rt.PassByLateUpdates = passBy;
            var cam = Rt.CreateObject("Camera", Vector3.Zero);
            cam.Tag = Engine.Camera.MainTag;
            cam.AddComponent<Engine.Camera>().FarClip = 1000f;
            Camera = cam.Transform;
        }

        public void Add(Vector3 at, bool machine, float radius)
        {
            // The clips overwrite the model's local position, so the model hangs under a root, and
            // Act moves or destroys that root.
            var root = Rt.CreateObject("creature", at);
            var model = Rt.CreateObject("model", root.Transform);
            if (machine)
            {
                var a = model.AddComponent<Animator>();
                a.Controller = Machine;
                a.CullOutOfView = true;
                a.ModelRadius = radius;
                Models.Add(a);
            }
            else
            {
                var a = model.AddComponent<Animation>();
                a.CullOutOfView = true;
                a.ModelRadius = radius;
                foreach (var c in Clips) a.AddClip(c);
                a.DefaultClip = "swim";
                Models.Add(a);
            }
        }

        public void AddReader(int pick)
        {
            var r = Rt.CreateObject("reader").AddComponent<Reader>();
            r.Of = this;
            r.Pick = pick;
        }

        /// <summary>
        /// One number picks both model and question. With 40 models, pick 100 asks model 20 (100 %
        /// 40) question 2 (100 / 7 = 14, 14 % 3 = 2). Times are printed with R, so even the
        /// smallest difference in a float shows.
        /// </summary>
        public string Read(int pick)
        {
            if (Models.Count == 0) return "-";
            var m = Models[pick % Models.Count];
            if (m.IsDestroyed) return "gone";
            // One question each, so each must bring the clocks up to date on its own.
            return (m, pick / 7 % 3) switch
            {
                (Animation a, 0) => $"{a.IsPlaying("hit")}",
                (Animation a, 1) => $"{a.Playing?.Name}",
                (Animation a, _) => $"{a["sway"]!.Time:R}",
                (Animator a, 0) => a.CurrentState,
                (Animator a, 1) => $"{a.StateTime:R}",
                (Animator a, _) => $"{a.IsInState("die")}",
                _ => "?",
            };
        }

        public string Poses()
        {
            var parts = new List<string>();
            foreach (var m in Models)
                parts.Add(m.IsDestroyed ? "gone" : $"{m.Transform.LocalPosition.X:R},{m.Transform.LocalPosition.Y:R},{m.Transform.LocalPosition.Z:R}");
            return string.Join(" ", parts);
        }
    }

    /// <summary>One random change, made the same way in each world.</summary>
    private static void Act(World w, int kind, int pick, float value)
    {
        var m = w.Models.Count == 0 ? null : w.Models[pick % w.Models.Count];
        // The caller draws kind from 0 to 11, so a new case needs a wider draw there to be
        // reached.
        switch (kind)
        {
            case 0: w.Camera.Rotation = MathUtil.FromEuler(0, value * 360f, 0); break;
            case 1: w.Camera.Position = new Vector3(value * 200f - 100f, 0, value * 300f - 150f); break;
            case 2: if (m != null && !m.IsDestroyed) m.Transform.Parent!.Position = new Vector3(value * 900f - 450f, 0, 700f - value * 1400f); break;
            case 3: if (m != null) m.Enabled = !m.Enabled; break;
            case 4: if (m != null && !m.IsDestroyed) m.GameObject.SetActive(!m.GameObject.ActiveSelf); break;
            case 5: if (m != null && !m.IsDestroyed) w.Rt.Destroy(m.Transform.Parent!.GameObject); break;
            // Lengthens Models in mid-play, so the same pick may mean another model afterwards,
            // though equally in both worlds.
            case 6: w.Add(new Vector3(value * 600f - 300f, 0, 600f * value), pick % 2 == 0, 1f + 5f * value); break;
            case 7:
                if (m is Animation a) a.Play(Clips[pick % Clips.Length].Name);
                else if (m is Animator s) s.SetInteger("mood", pick % 3);
                break;
            case 8:
                // Speed runs from 0 up to 2, and a third of the picks switch the clip's state off.
                if (m is Animation b) { var st = b[Clips[pick % Clips.Length].Name]!; st.Speed = value * 2f; st.Enabled = pick % 3 != 0; }
                else if (m is Animator s) s.Speed = value * 2f;
                break;
            case 9:
                if (m is Animation c) c.CrossFade(Clips[pick % Clips.Length].Name);
                else if (m is Animator s) s.Play(pick % 2 == 0 ? "swim" : "die");
                break;
            // Asks between frames, outside the loop, where a passed-by model's clocks may be
            // behind.
            case 10: w.Journal.Add(w.Read(pick)); break;
            case 11: if (m != null && !m.IsDestroyed) { if (m is Animation d) d.CullOutOfView = !d.CullOutOfView; else ((Animator)m).ModelRadius = value * 4f; } break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_world_whose_loop_passes_far_models_by_shows_what_one_visiting_them_all_shows(int seed)
    {
        var random = new Random(seed);
        var worlds = new[] { new World(passBy: true), new World(passBy: false) };
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(random.NextSingle() * 800f - 400f, 0, random.NextSingle() * 1200f - 600f);
            bool machine = random.Next(2) == 0;
            float radius = 1f + random.NextSingle() * 5f;
            int reader = random.Next(100);
            foreach (var w in worlds)
            {
                w.Add(at, machine, radius);
                // Readers join after models 5, 15, 25 and 35, so each has models on both sides of
                // it in creation order.
                if (i % 10 == 5) w.AddReader(reader);
            }
        }
        foreach (var w in worlds) w.Rt.Steps(1);

        int passedBy = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            int changes = random.Next(4);
            for (int c = 0; c < changes; c++)
            {
                int kind = random.Next(12), pick = random.Next(1000);
                float value = random.NextSingle();
                foreach (var w in worlds) Act(w, kind, pick, value);
            }
            // One frame in ten is paused, one is three frames long, and the rest are normal.
            float dt = random.Next(10) switch { 0 => 0f, 1 => TestWorld.Frame * 3f, _ => TestWorld.Frame };
            foreach (var w in worlds) w.Rt.Step(dt);
            // Counted right after the step, and only in the world that passes by.
            passedBy += CountPassedBy(worlds[0].Rt);
            Assert.Equal(worlds[1].Poses(), worlds[0].Poses());
            Assert.Equal(worlds[1].Journal, worlds[0].Journal);
            int asked = random.Next(1000);
            // Both worlds are asked, since a read may bring clocks up to date and must do so in
            // each alike.
            Assert.Equal(worlds[1].Read(asked), worlds[0].Read(asked));
        }
        // The loop did pass models by: the two worlds did not merely run the same way.
        Assert.True(passedBy > 400 * 10, $"passed by {passedBy}");
    }

    /// <summary>
    /// Counts the entries that still have passes left. A model is counted again in each frame it
    /// stays passed by, so the caller's sum is in model-frames, not models.
    /// </summary>
    private static int CountPassedBy(Runtime rt)
    {
        var late = rt.Registry.LateUpdaters;
        int n = 0;
        for (int i = 0; i < late.Count; i++) if (late.PassAt(i).Left > 0) n++;
        return n;
    }
}
