/*
 * Checks how object trees come to life and go away, first from a Template and then as scenes
 * registered by name with a build function. Small private components record what they see in
 * fields or a shared Journal, and the tests compare those records with the expected order. A
 * template's tree is built and placed before its components wake. A scene load asked for between
 * frames acts at once, one asked for during a frame waits for that frame's end, and one asked for
 * while a scene wakes waits for that scene's build. The runtimes rethrow callback exceptions, so a
 * throwing callback fails its test.
 */
using System.Collections;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class TemplateTests
{
    /// <summary>Notes, when it wakes, what the tree around it looked like.</summary>
    private sealed class Head : Component
    {
        /// <summary>
        /// The default of 1 differs from the 100 and 7 the template assigns, so a component that
        /// woke before its values were set would show it.
        /// </summary>
        public int Hp = 1;
        public string SeenAtCreation = "";
        public Vector3 PositionAtCreation;
        protected internal override void Awake()
        {
            // The template adds the root's component before it creates the tail. Waking right at
            // AddComponent would therefore record "no tail" for the root.
            var tail = Transform.Find("tail");
            SeenAtCreation = tail == null ? "no tail" : $"tail hp {tail.GameObject.GetComponent<Head>()?.Hp}";
            PositionAtCreation = Transform.Position;
        }
    }

    /// <summary>
    /// One shared instance serves these tests. The function runs again for each instantiation, so
    /// it must create its objects inside and keep none between calls.
    /// </summary>
    private static readonly Template Whale = new("ally_prefub", root =>
    {
        root.AddComponent<Head>().Hp = 100;
        var tail = root.Runtime.CreateObject("tail", root.Transform);
        tail.Transform.LocalPosition = new Vector3(0, 0, -2);
        tail.AddComponent<Head>().Hp = 7; // a value set after the root's component was added
    });

    [Fact]
    public void Each_instantiation_builds_a_fresh_tree()
    {
        var rt = TestWorld.New();
        var a = rt.Instantiate(Whale);
        var b = rt.Instantiate(Whale);
        Assert.NotSame(a, b);
        Assert.NotSame(a.Transform.Find("tail"), b.Transform.Find("tail"));
        // Changing one copy must leave the other at the 100 its own build gave it.
        a.GetComponent<Head>()!.Hp = 1;
        Assert.Equal(100, b.GetComponent<Head>()!.Hp);
        Assert.Equal("ally_prefub", b.Name);
    }

    [Fact]
    public void Creation_callbacks_run_after_the_whole_tree_is_built_and_placed()
    {
        var rt = TestWorld.New();
        var whale = rt.Instantiate(Whale, new Vector3(5, 6, 7), Quaternion.Identity);
        var head = whale.GetComponent<Head>()!;
        // Needs both that the tail exists and that its Hp was already assigned; "tail hp 1" would
        // mean waking came between those two steps.
        Assert.Equal("tail hp 7", head.SeenAtCreation);
        Assert.Equal(new Vector3(5, 6, 7), head.PositionAtCreation);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_world_position_and_rotation()
    {
        var rt = TestWorld.New();
        var parent = rt.CreateObject("ally_parent", new Vector3(10, 0, 0));
        // The parent is moved, turned and scaled, so a conversion that ignored any of the three
        // would fail one of the checks below.
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var rotation = MathUtil.FromEuler(0, 45, 0);

        // The position and rotation are world values, so the local ones must undo the parent's.
        // Here the local turn comes out as 45 - 90 = -45 degrees and the local scale as 0.5, which
        // gives a world scale of 1 under a parent scaled by 2.
        var whale = rt.Instantiate(Whale, new Vector3(1, 2, 3), rotation, parent.Transform);

        Assert.Same(parent.Transform, whale.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), whale.Transform.Position) < 1e-4f, $"world position {whale.Transform.Position}");
        Assert.True(MathUtil.Angle(rotation, whale.Transform.Rotation) < 0.01f, $"world rotation {whale.Transform.EulerAngles}");
        Assert.True(Vector3.Distance(Vector3.One, whale.Transform.LossyScale) < 1e-4f, $"world scale {whale.Transform.LossyScale}");
        // Recorded on waking, so the tree was already placed under its parent by then.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), whale.GetComponent<Head>()!.PositionAtCreation) < 1e-4f);
        // The tail sits 2 units behind the whale's own forward, in world space too.
        var tailWorld = whale.Transform.Find("tail")!.Position;
        // The distance is 2 only because the whale's world scale is 1. If the parent's scale
        // leaked through, the tail would sit 4 units away.
        var expected = new Vector3(1, 2, 3) - 2f * Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(expected, tailWorld) < 1e-4f, $"tail at {tailWorld}, expected {expected}");
    }

    [Fact]
    public void Instantiating_under_an_inactive_parent_leaves_the_tree_asleep()
    {
        var rt = TestWorld.New();
        var parent = rt.CreateObject("parent");
        parent.SetActive(false);
        var whale = rt.Instantiate(Whale, Vector3.Zero, Quaternion.Identity, parent.Transform);
        // The field still has its initial value, so Awake has not run under the inactive parent.
        Assert.Equal("", whale.GetComponent<Head>()!.SeenAtCreation);
        // Activating the parent wakes the tree late, and the root must still see the finished
        // tail.
        parent.SetActive(true);
        Assert.Equal("tail hp 7", whale.GetComponent<Head>()!.SeenAtCreation);
    }
}

public class SceneTests
{
    public static int StaticCounter; // statics belong to the game, not to a scene

    /// <summary>
    /// Counts updates, removals and routine passes. Tests keep a reference to it, so the counts can
    /// be read even after its object has been removed.
    /// </summary>
    private sealed class Ticker : Component, IUpdate
    {
        public int Updates;
        public int Removals;
        public int RoutinePasses;
        public void Update() => Updates++;
        protected internal override void Start() => StartRoutine("count", Count());
        protected internal override void OnDestroy() => Removals++;
        private IEnumerator Count()
        {
            // Counts before it yields, so a pass is recorded as soon as the routine starts, and
            // one more each time a later frame resumes it.
            while (true) { RoutinePasses++; yield return null; }
        }
    }

    private sealed class Loader : Component, IUpdate
    {
        public string? LoadOnUpdate;
        public Journal Journal = new();
        public void Update()
        {
            if (LoadOnUpdate == null) return;
            Runtime.Scenes.Load(LoadOnUpdate);
            // Cleared so that the next update does not ask again. The journal entry below is
            // written after Load returns, which lets a test see whether the load had already
            // acted.
            LoadOnUpdate = null;
            Journal.Add("requested");
        }
        public void LateUpdate() { }
        protected internal override void OnDestroy() => Journal.Add("old scene removed");
    }

    /// <summary>
    /// Shows that the old scene still finishes the frame in which the load was requested.
    /// </summary>
    private sealed class LateWatcher : Component, ILateUpdate
    {
        public Journal Journal = new();
        public void LateUpdate() => Journal.Add("late update of the old scene");
    }

    /// <summary>
    /// Registers the scenes without loading either. The journal gains an entry whenever "game" is
    /// built, while "menu" consists of a parent and a child, so removal of a nested object is
    /// covered too.
    /// </summary>
    private static Runtime TwoScenes(Journal journal)
    {
        var rt = TestWorld.New();
        rt.Scenes.Register("menu", r =>
        {
            r.CreateObject("menuThing").AddComponent<Ticker>();
            var child = r.CreateObject("menuChild", r.Find("menuThing")!.Transform);
            child.AddComponent<Ticker>();
        });
        rt.Scenes.Register("game", r =>
        {
            journal.Add("game built");
            r.CreateObject("GameManager").AddComponent<Ticker>();
        });
        return rt;
    }

    [Fact]
    public void A_load_removes_every_object_not_marked_to_survive_and_builds_the_new_scene()
    {
        var journal = new Journal();
        var rt = TwoScenes(journal);
        rt.Scenes.Load("menu");
        // The object can be found right after Load because no frame is running. The ticker is held
        // on to so that its removal count can be read later.
        var menuTicker = rt.Find("menuThing")!.GetComponent<Ticker>()!;
        var survivor = rt.CreateObject("QuorAdsManager");
        var survivorTicker = survivor.AddComponent<Ticker>();
        var survivorChild = rt.CreateObject("banner", survivor.Transform);
        rt.SurviveSceneLoads(survivorChild); // marks the whole tree from its root
        rt.Steps(3);
        StaticCounter = 42;

        rt.Scenes.Load("game");
        rt.Steps(3);

        Assert.Null(rt.Find("menuThing"));
        Assert.Null(rt.Find("menuChild"));
        // Exactly one removal callback, neither skipped nor repeated.
        Assert.Equal(1, menuTicker.Removals);
        Assert.NotNull(rt.Find("GameManager"));
        Assert.Same(survivor, rt.Find("QuorAdsManager"));
        Assert.Same(survivorChild, rt.Find("banner"));
        // Three frames before the load and three after it: 3 + 3 = 6. A restart or a skipped frame
        // would give another number.
        Assert.Equal(6, survivorTicker.Updates);      // kept running through the load
        Assert.Equal(6, survivorTicker.RoutinePasses); // its routine too
        Assert.Equal(0, survivorTicker.Removals);
        Assert.Equal(42, StaticCounter);
        Assert.Equal("game", rt.Scenes.ActiveScene);
        Assert.Equal(2, rt.Scenes.LoadCount);
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_at_the_end_of_that_frame()
    {
        var journal = new Journal();
        var rt = TwoScenes(journal);
        rt.Scenes.Load("menu");
        var loader = rt.CreateObject("loader").AddComponent(new Loader { Journal = journal });
        rt.CreateObject("watcher").AddComponent(new LateWatcher { Journal = journal });
        rt.Step(TestWorld.Frame);
        // Drops what the first frame recorded, so the comparison covers only the frame with the
        // request.
        journal.Entries.Clear();

        // The loader is not marked to survive, so its own removal supplies the "old scene removed"
        // entry.
        loader.LoadOnUpdate = "game";
        rt.Step(TestWorld.Frame);
        // "requested" comes before the removal because Load only queues here. The late updates
        // still run, then the old scene goes, and only then is the new one built.
        Assert.Equal(new[] { "requested", "late update of the old scene", "old scene removed", "game built" }, journal.Entries);
        Assert.Equal("game", rt.Scenes.ActiveScene);
    }

    [Fact]
    public void The_new_scenes_objects_start_before_their_first_frame()
    {
        var journal = new Journal();
        var rt = TwoScenes(journal);
        rt.Scenes.Load("game");
        var manager = rt.Find("GameManager")!.GetComponent<Ticker>()!;
        // Loading builds the object but does not run Start, which is what begins the routine.
        Assert.Equal(0, manager.RoutinePasses);
        rt.Step(TestWorld.Frame);
        Assert.Equal(1, manager.Updates);
        // A routine begun in a frame is not resumed again in that same frame, or this would be 2.
        Assert.Equal(1, manager.RoutinePasses); // started from its first-frame callback: the first pass only
        rt.Step(TestWorld.Frame);
        Assert.Equal(2, manager.RoutinePasses);
    }

    [Fact]
    public void Loading_the_same_scene_again_builds_it_afresh()
    {
        var journal = new Journal();
        var rt = TwoScenes(journal);
        rt.Scenes.Load("game");
        var first = rt.Find("GameManager");
        rt.Scenes.Load("game");
        var second = rt.Find("GameManager");
        Assert.NotSame(first, second);
        // The old reference stays usable for asking whether its object is gone.
        Assert.True(first!.IsDestroyed);
        Assert.Single(rt.Objects);
    }

    private sealed class GoesOn : Component
    {
        public string Next = "";
        public Journal Journal = new();
        /// <summary>
        /// Asks for the next scene while its own is still being set up. The entries on either side
        /// of Load show that it returns without removing this object.
        /// </summary>
        protected internal override void Awake()
        {
            Journal.Add($"{Name} awake");
            Runtime.Scenes.Load(Next);
            Journal.Add($"{Name} asked for {Next}");
        }
        protected internal override void OnDestroy() => Journal.Add($"{Name} removed");
    }

    [Fact]
    public void A_scene_that_asks_for_another_while_it_wakes_gets_it_after_its_own_build()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        rt.Scenes.Register("boot", r =>
        {
            // The component is passed in with its fields already filled, since Awake reads Next
            // and Journal.
            r.CreateObject("splash").AddComponent(new GoesOn { Next = "menu", Journal = journal });
            // A second object with no part in the request; it must disappear together with the
            // rest of "boot".
            r.CreateObject("splash2");
        });
        rt.Scenes.Register("menu", r => { journal.Add("menu built"); r.CreateObject("title"); });
        rt.Scenes.Load("boot");

        Assert.Equal(new[] { "splash awake", "splash asked for menu", "splash removed", "menu built" }, journal.Entries);
        Assert.Equal("menu", rt.Scenes.ActiveScene);
        Assert.Null(rt.Find("splash2"));
        Assert.NotNull(rt.Find("title"));
        // Both loads count, including the one replaced before any frame ran.
        Assert.Equal(2, rt.Scenes.LoadCount);
    }

    /// <summary>
    /// Reads the generation in both callbacks, so a number that changed too early would show in the
    /// removal entry.
    /// </summary>
    private sealed class ReadsGeneration : Component
    {
        public Journal Journal = new();
        protected internal override void Awake() => Journal.Add($"{Name} woke in {Runtime.Scenes.Generation}");
        protected internal override void OnDestroy() => Journal.Add($"{Name} removed in {Runtime.Scenes.Generation}");
    }

    [Fact]
    public void A_scenes_objects_read_one_generation_from_their_waking_to_their_removal_and_the_next_load_reads_another()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        rt.Scenes.Register("game", r => r.CreateObject("level").AddComponent(new ReadsGeneration { Journal = journal }));
        rt.Scenes.Load("game");
        int first = rt.Scenes.Generation;
        rt.Steps(2);
        Assert.Equal(first, rt.Scenes.Generation);
        rt.Scenes.Load("game");

        // The removal still reads the old number and the rebuilt object reads the next, so the
        // counter moves between removing the old scene and waking the new one.
        Assert.Equal(new[] { $"level woke in {first}", $"level removed in {first}", $"level woke in {first + 1}" }, journal.Entries);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        var rt = TestWorld.New(out var log);
        rt.Scenes.Register("menu", r => r.CreateObject("title"));
        rt.Scenes.Load("menu");
        // No scene has this name. The load must be refused before anything is removed, since
        // "title" has to remain.
        rt.Scenes.Load("gmae");
        Assert.True(log.Contains(LogLevel.Error, "gmae"));
        Assert.NotNull(rt.Find("title"));
        Assert.Equal("menu", rt.Scenes.ActiveScene);
    }

    [Fact]
    public void A_load_resets_the_scenes_light_and_fog_settings()
    {
        var rt = TestWorld.New();
        rt.Scenes.Register("foggy", r => r.RenderSettings.Fog = true);
        // Sets nothing itself, so the fog can only be switched off by the load.
        rt.Scenes.Register("clear", _ => { });
        rt.Scenes.Load("foggy");
        Assert.True(rt.RenderSettings.Fog);
        rt.Scenes.Load("clear");
        Assert.False(rt.RenderSettings.Fog);
    }
}
