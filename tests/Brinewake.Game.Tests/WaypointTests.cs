/*
 * Tests how traffic nodes link up, how a light drives its node, how a trigger pushes a car, and
 * how AI swimmers move, turn, pause and choose nodes. The small cases build a scene through
 * TrafficStage or the nested Swimmer, advance it in fixed frames and read public state back. Times
 * are therefore counted in frames of 1/60 s, mostly with a little slack around the moment a change
 * is due. The last class starts the complete game through GameHost and checks the wanderers its
 * scene places.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class WaypointTests
{
    private static float Yaw(Transform t) => MathUtil.ToEuler(t.Rotation).Y;

    /// <summary>
    /// Slots follow the node's own axes, which is why centre is turned by 90 degrees. The distances
    /// bracket the search: 9.5 units is found and 12 is not, while left, at 6, is near enough but
    /// hidden by the wall at 3. The groups sit 100 units apart so that they cannot link to one
    /// another.
    /// </summary>
    [Fact]
    public void Nodes_find_their_neighbours_along_their_own_axes_within_range_and_not_behind_other_things()
    {
        var log = new MemoryLogSink();
        Waypoint centre = null!, ahead = null!, behind = null!, up = null!, down = null!;
        Waypoint twoSlots = null!, flat = null!, manual = null!, solid = null!;
        GameObject keep = null!;
        TrafficStage.Scene(log, rt =>
        {
            // Turned a quarter to the right: its forward is +X, its right is -Z.
            centre = TrafficStage.Node(rt, "centre", Vector3.Zero, yaw: 90f, slots: 6, vertical: true);
            ahead = TrafficStage.Node(rt, "ahead", new Vector3(8f, 0f, 0f));
            behind = TrafficStage.Node(rt, "behind", new Vector3(-9.5f, 0f, 0f));
            TrafficStage.Node(rt, "farRight", new Vector3(0f, 0f, -12f));
            TrafficStage.Node(rt, "left", new Vector3(0f, 0f, 6f));
            var wall = rt.CreateObject("wall", new Vector3(0f, 0f, 3f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
            up = TrafficStage.Node(rt, "up", new Vector3(0f, 5f, 0f));
            down = TrafficStage.Node(rt, "down", new Vector3(0f, -5f, 0f));

            // Far from the first group: a node with two slots among neighbours on all four sides.
            twoSlots = TrafficStage.Node(rt, "twoSlots", new Vector3(100f, 0f, 0f), slots: 2);
            TrafficStage.Node(rt, "n", new Vector3(100f, 0f, 5f));
            TrafficStage.Node(rt, "s", new Vector3(100f, 0f, -5f));
            TrafficStage.Node(rt, "e", new Vector3(105f, 0f, 0f));
            TrafficStage.Node(rt, "w", new Vector3(95f, 0f, 0f));

            // Six slots but not vertical: up and down keep what the scene set.
            keep = rt.CreateObject("keep");
            // The node over is 4 units above, nearer than the 5 at which centre finds up, so
            // distance cannot be why slot 4 keeps its object.
            flat = TrafficStage.Node(rt, "flat", new Vector3(200f, 0f, 0f), slots: 6);
            flat.possibleNodes[4] = keep;
            TrafficStage.Node(rt, "over", new Vector3(200f, 4f, 0f));
            // Manual: no search at all.
            manual = TrafficStage.Node(rt, "manual", new Vector3(300f, 0f, 0f), manual: true);
            manual.possibleNodes[1] = keep;
            TrafficStage.Node(rt, "next", new Vector3(300f, 0f, 5f));
            solid = TrafficStage.Node(rt, "solid", new Vector3(400f, 0f, 0f), noCollisions: false);
        });

        // Slot order is forward, back, the two sides, up, down. With forward at +X, x = 8 lands in
        // slot 0 and x = -9.5 in slot 1; one side is too far and the other blocked, so slots 2 and
        // 3 stay null.
        Assert.Equal(new[] { ahead.GameObject, behind.GameObject, null, null, up.GameObject, down.GameObject }, centre.possibleNodes);
        Assert.Equal(new[] { "n", "s" }, Array.ConvertAll(twoSlots.possibleNodes, n => n!.Name));
        Assert.Equal(new[] { null, null, null, null, keep, null }, flat.possibleNodes);
        Assert.Equal(new[] { null, keep, null, null }, manual.possibleNodes);
        Assert.False(centre.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(solid.GetComponent<Rigidbody>()!.DetectCollisions);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(25f)]
    public void The_light_first_changes_seven_seconds_after_creation_whatever_its_timer_then_every_ten_and_its_node_follows(float sceneTimer)
    {
        var stage = new TrafficStage(sceneTimer);
        var light = stage.Light;
        Assert.True(light.redLight);
        Assert.Equal(light.color0, stage.Lamp.Color);
        // 419 frames are 6.98 s and 421 are 7.02 s, so the change is caught between them however
        // the summed frame times round. The next pair brackets 17 s in the same way, with 1,019
        // and 1,022 frames.
        stage.Step(419);
        Assert.True(light.redLight, "still red just before 7 s");
        stage.Step(2);
        Assert.False(light.redLight);
        Assert.Equal(light.color1, stage.Lamp.Color);
        stage.Step(598);
        Assert.False(light.redLight);
        stage.Step(3);
        Assert.True(light.redLight);
        Assert.Equal(light.color0, stage.Lamp.Color);

        // The node copied the light 1 s in (red) and every 5 s after: at 11 s it saw green, at 16 s green, at 21 s red.
        var stage2 = new TrafficStage(sceneTimer);
        // The extra frame puts each check just past a copy, at 1.02, 11.02 and 21.02 s. The node
        // may lag: the light turns green at 7 s, but the node stays red until 11 s.
        stage2.Step(61);
        Assert.True(stage2.Crossing.redLight);
        stage2.Step(60 * 10);
        Assert.False(stage2.Crossing.redLight);
        stage2.Step(60 * 10);
        Assert.True(stage2.Crossing.redLight);
    }

    [Fact]
    public void The_car_trigger_hides_its_markers_ignores_entries_until_a_playercat_arms_it_then_pushes_the_car_for_anything()
    {
        var stage = new TrafficStage();
        Assert.All(stage.Markers, m => Assert.False(m.GetComponent<MeshRenderer>()!.Enabled));
        var start = stage.Car.Transform.Position;
        var forward = stage.Car.Transform.Forward;
        stage.Step();

        stage.Pass(stage.Stray);
        Assert.False(stage.Trigger.Armed);
        Assert.Equal(start, stage.Car.Transform.Position);

        stage.Pass(stage.Cat);
        Assert.True(stage.Trigger.Armed);
        // The pass that arms the trigger also pushes, hence one forward here. The stray, ignored
        // before, counts from now on, so two more passes make three.
        Assert.Equal(start + forward, stage.Car.Transform.Position);

        stage.Pass(stage.Stray);
        stage.Pass(stage.Cat);
        Assert.Equal(start + 3f * forward, stage.Car.Transform.Position);
    }

    /// <summary>
    /// Thirty seconds cover node copies at 1, 6, 11, 16, 21 and 26 s, and the trigger is entered
    /// three times, so a warning per attempt would push the counts above one.
    /// </summary>
    [Fact]
    public void A_traffic_node_without_a_light_and_a_car_trigger_without_a_car_each_warn_once_and_carry_on()
    {
        var stage = new TrafficStage(withLight: false, withCar: false);
        stage.Step(60 * 30);
        for (int i = 0; i < 3; i++) stage.Pass(stage.Cat);
        Assert.Equal(1, stage.Warnings("no traffic light"));
        Assert.Equal(1, stage.Warnings("no car"));
        Assert.True(stage.Trigger.Armed);
    }
}

/// <summary>
/// The turn rate is 0.1 degree a frame, so a half turn takes 1,800 frames, or 30 s. A straight
/// takes direct_time seconds, or 60 times that in frames.
/// </summary>
public sealed class WandererTests
{
    private const float Frame = 1f / 60f;

    private sealed class Swimmer
    {
        public readonly MemoryLogSink LogSink = new();
        public readonly Runtime Rt;
        public AI Ai = null!;
        public Animation Clips = null!;
        public Animator States = null!;

        /// <summary>
        /// The scene callback fills Ai, Clips and States and sets the AI's values while the
        /// constructor runs, so they are in place before the first Step. Both animation components
        /// sit on a child object, not on the swimmer itself.
        /// </summary>
        public Swimmer(float speed, float directTime, bool male = false, bool animanim = true)
        {
            Rt = TrafficStage.Scene(LogSink, rt =>
            {
                var go = rt.CreateObject("turtle", new Vector3(0f, 20f, 0f));
                var model = rt.CreateObject("model", go.Transform);
                Clips = model.AddComponent<Animation>();
                Clips.AddClip(new AnimationClip(AI.SwimClip, 2f));
                States = model.AddComponent<Animator>();
                States.Controller = new AnimatorController()
                    .State(new AnimationClip("Idle", 1f))
                    .State(new AnimationClip(AI.WalkState, 1f));
                Ai = go.AddComponent<AI>();
                Ai.speed = speed;
                Ai.direct_time = directTime;
                Ai.male = male;
                Ai.animanim = animanim;
            });
        }

        public float Yaw => MathUtil.ToEuler(Ai.Transform.Rotation).Y;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Rt.Step(Frame);
        }
    }

    [Fact]
    public void A_turnaround_turns_a_tenth_of_a_degree_a_frame_ends_on_exactly_180_and_the_next_waits_its_time()
    {
        var s = new Swimmer(speed: 0f, directTime: 1f);
        s.Step(59);
        Assert.False(s.Ai.Rotating);
        s.Step(2);
        Assert.True(s.Ai.Rotating);
        s.Step(10);
        // Ten to twelve turning frames give 1.0 to 1.2 degrees, depending on which earlier frame
        // began the turn; the bounds add 0.05 for rounding.
        Assert.InRange(s.Yaw, 0.95f, 1.25f);
        int frames = 0;
        while (s.Ai.Rotating && frames < 3000) { s.Step(); frames++; }
        // The 11 are the ten frames stepped above and the one that began the turn. The loop's cap
        // of 3,000 keeps an endless turn from hanging the test.
        Assert.InRange(frames + 11, 1799, 1801);
        Assert.Equal(180f, s.Yaw, 3);
        var forward = s.Ai.Transform.Forward;
        // 1,800 small rotations gather rounding error, which would carry over into later turns, so
        // the heading must end on the half turn itself.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-5f, $"forward {forward}");
        s.Step(55);
        Assert.False(s.Ai.Rotating, "the straight after a turn lasts direct_time again");
        s.Step(10);
        Assert.True(s.Ai.Rotating);
    }

    /// <summary>
    /// With direct_time 0 the first frame already turns, so 1 + 1,799 frames make the 1,800 needed.
    /// A second routine turning alongside would reach 180 in about half of them.
    /// </summary>
    [Fact]
    public void With_no_straight_time_a_new_turnaround_starts_the_frame_after_one_ends_and_turns_never_stack()
    {
        var s = new Swimmer(speed: 0f, directTime: 0f);
        s.Step();
        Assert.True(s.Ai.Rotating);
        // A second start while one runs is refused: the turn still ends after 1,800 frames on 180.
        s.Ai.StartRoutine("rotate180");
        s.Step(1799);
        Assert.False(s.Ai.Rotating);
        Assert.Equal(180f, s.Yaw, 3);
        s.Step();
        Assert.True(s.Ai.Rotating);
    }

    [Fact]
    public void A_paused_game_holds_the_turn_and_the_swim_and_an_interrupted_turn_does_not_stop_later_ones()
    {
        var s = new Swimmer(speed: 3f, directTime: 0.5f);
        // About 31 frames use up the 0.5 s straight, and 300 more bring the swimmer some 30
        // degrees into the turn, far from either end.
        s.Step(31 + 300);
        float yaw = s.Yaw;
        var at = s.Ai.Transform.Position;
        s.Rt.Time.TimeScale = 0f;
        s.Step(600);
        Assert.Equal(yaw, s.Yaw);
        Assert.Equal(at, s.Ai.Transform.Position);
        s.Rt.Time.TimeScale = 1f;
        s.Step();
        Assert.True(s.Yaw > yaw);

        // Hidden in the middle of a turn: the turn's routine ends with it, and shown again it turns again.
        s.Ai.GameObject.SetActive(false);
        s.Ai.GameObject.SetActive(true);
        float stopped = s.Yaw;
        // The new straight takes about 30 of these 40 frames, which leaves some ten for turning,
        // or 1 degree; the check below asks for more than 0.5. If the broken-off turn still
        // counted as running, a new one would be refused.
        s.Step(40);
        Assert.True(s.Ai.Rotating);
        Assert.True(s.Yaw > stopped + 0.5f, $"yaw {s.Yaw} after {stopped}");
    }

    [Fact]
    public void The_swim_clip_keeps_playing_instead_of_starting_over_every_frame()
    {
        var s = new Swimmer(speed: 1f, directTime: 100f);
        s.Step(30);
        var state = s.Clips[AI.SwimClip]!;
        Assert.True(state.Enabled);
        // Thirty frames are 0.5 s, a quarter of the 2 s clip. Restarting it each frame would hold
        // the time near zero.
        Assert.InRange(state.Time, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 7)]
    public void The_state_machine_switch_follows_walking_and_stopping_and_no_other_speed(float speed, int expected)
    {
        var s = new Swimmer(speed, directTime: 100f, male: true);
        Assert.True(s.States.IsInState(AI.WalkState));
        // Presetting 7 makes an untouched parameter visible: speeds 2 and 0 overwrite it with 1
        // and 0, while 1.5 leaves it.
        s.States.SetInteger(AI.SwitchParameter, 7);
        s.Step();
        Assert.Equal(expected, s.States.GetInteger(AI.SwitchParameter));
    }

    [Fact]
    public void Nodes_the_swimmer_finds_the_nearest_to_start_its_current_ones_forward_neighbour_next_and_warns_once_when_there_is_none()
    {
        var log = new MemoryLogSink();
        AI ai = null!;
        Waypoint first = null!, second = null!, lone = null!;
        var rt = TrafficStage.Scene(log, rt =>
        {
            var go = rt.CreateObject("turtle", new Vector3(1f, 0f, 1f));
            ai = go.AddComponent<AI>();
            first = TrafficStage.Node(rt, "first", new Vector3(1f, 0f, 4f));
            TrafficStage.Node(rt, "tie", new Vector3(4f, 0f, 1f)); // as near as "first", but later
            second = TrafficStage.Node(rt, "second", new Vector3(1f, 0f, 12f));
            lone = TrafficStage.Node(rt, "lone", new Vector3(60f, 0f, 60f));
        });
        Assert.Same(first.GameObject, ai.FindStartNode());

        ai.curNode = first.GameObject;
        // second lies 8 units straight ahead of first. The search stores its starting node in
        // preNode but does not advance curNode, so both name first afterwards.
        Assert.Same(second.GameObject, ai.FindNewNode());
        Assert.Same(first.GameObject, ai.preNode);
        Assert.Same(first.GameObject, ai.curNode);

        ai.curNode = null;
        for (int i = 0; i < 5; i++) Assert.Null(ai.FindNewNode());
        ai.curNode = lone.GameObject;
        for (int i = 0; i < 5; i++) Assert.Null(ai.FindNewNode());
        // Ten failed searches give two warnings, one for having no current node and one for lone,
        // which has no forward neighbour.
        Assert.Equal(2, log.Count(LogLevel.Warning));

        foreach (var n in rt.FindAllWithTag(Waypoint.NodeTag)) rt.Destroy(n);
        // With the nodes gone, the search falls back to the swimmer's own object instead of null.
        Assert.Same(ai.GameObject, ai.FindStartNode());
    }

    /// <summary>
    /// Starting the routine sets speed to 0 before any frame runs, and its end sets 2 whatever the
    /// speed was before, here 1. The loop gives up at 12 s, past the longest pause, so a swimmer
    /// that never resumes fails the test instead of hanging it.
    /// </summary>
    [Fact]
    public void A_pause_action_stops_the_swimmer_for_three_to_eleven_whole_seconds_then_it_walks_on()
    {
        for (int seed = 0; seed < 6; seed++)
        {
            var s = new Swimmer(speed: 1f, directTime: 100f);
            s.Ai.StartRoutine("DoAction", s.Ai.DoAction());
            Assert.Equal(0f, s.Ai.speed);
            int frames = 0;
            while (s.Ai.speed == 0f && frames < 60 * 12) { s.Step(); frames++; }
            Assert.Equal(2f, s.Ai.speed);
            float seconds = frames / 60f;
            // The margin of 0.02 s is just over one frame, 0.0167 s. The check after it rejects
            // pauses such as 4.5 s.
            Assert.InRange(seconds, 3f - 0.02f, 11f + 0.02f);
            Assert.True(MathF.Abs(seconds - MathF.Round(seconds)) < 0.02f, $"paused {seconds} s");
        }
    }

    [Fact]
    public void Straight_swims_and_right_turnarounds_close_a_loop_back_where_the_swimmer_started()
    {
        var s = new Swimmer(speed: 2.5f, directTime: 40f);
        var start = s.Ai.Transform.Position;
        // Two rounds of a 40 s straight and a 30 s half turn are 8,400 frames, plus two for slack.
        // The second straight of 100 units undoes the first, and two half turns to the same side
        // restore the heading. A heading off by 1 degree would miss by about 1.7 units, over the
        // 0.5 allowed.
        s.Step(2 * (40 + 30) * 60 + 2);
        Assert.True(Vector3.Distance(start, s.Ai.Transform.Position) < 0.5f, $"ended at {s.Ai.Transform.Position}, started at {start}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, s.Ai.Transform.Forward) < 1e-3f, $"heading {s.Ai.Transform.Forward}");
    }
}

public sealed class WanderersSceneTests
{
    [Fact]
    public void Wanderers_swim_their_lanes_on_a_network_of_hidden_linked_nodes_and_no_car_waits_where_the_whale_swims()
    {
        var host = GameHost.StartGame();
        host.Step();
        var swimmers = host.Runtime.FindObjectsOfType<AI>();
        Assert.True(swimmers.Count >= 4, $"{swimmers.Count} wanderers");
        Assert.Contains(swimmers, a => a.male);
        Assert.Contains(swimmers, a => !a.male);
        var before = swimmers.ConvertAll(a => a.Transform.Position);
        foreach (var ai in swimmers)
        {
            Assert.NotNull(ai.curNode);
            Assert.Equal(Waypoint.NodeTag, ai.curNode!.Tag);
            var next = ai.FindNewNode();
            Assert.NotNull(next);
            Assert.InRange(Vector3.Distance(next!.Transform.Position, ai.curNode.Transform.Position), 1f, WanderersBuilder.NodeSearch);
        }
        foreach (var node in host.Runtime.FindAllWithTag(Waypoint.NodeTag))
            Assert.False(node.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(host.Runtime.FindAllWithTag("car"));

        host.StepSeconds(5f);
        for (int i = 0; i < swimmers.Count; i++)
        {
            float moved = Vector3.Distance(before[i], swimmers[i].Transform.Position);
            // The distance is measured straight from start to end. Five seconds of turning is at
            // most 30 degrees, which shortens that line by about 1 percent, well inside the 10
            // percent allowed.
            Assert.InRange(moved, 0.9f * 5f * swimmers[i].speed, 1.1f * 5f * swimmers[i].speed);
        }
        Assert.Equal(0, host.LogSink.Count(LogLevel.Warning));
    }
}
