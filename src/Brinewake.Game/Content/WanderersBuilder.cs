using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Background swimmers on the waypoint network: sea turtles and manta rays that swim a straight
/// lane, turn about in a wide arc to the right and swim back along a lane beside it, round and
/// round. Each lane is a line of hidden nodes that link up by themselves when the scene starts.
/// The swimmers have no colliders: the whale passes them by.
/// </summary>
public static class WanderersBuilder
{
    /// <summary>Node spacing along a lane, and the reach of each node's search (a little more).</summary>
    public const float NodeSpacing = 60f;
    public const float NodeSearch = 64f;

    public readonly record struct Lane(Vector3 Start, float Yaw, bool Manta, float Speed, float StraightTime);

    /// <summary>Where each swimmer starts, its heading, kind, speed and seconds of straight swimming.</summary>
    public static readonly Lane[] Lanes =
    {
        // Crossing in front of the first start point, then out to the east and back.
        new(new Vector3(-70f, 31f, 70f), 90f, false, 2.5f, 40f),
        new(new Vector3(130f, 26f, -120f), 200f, false, 2.5f, 36f),
        new(new Vector3(-160f, 22f, -60f), 20f, false, 2.5f, 44f),
        // Mantas glide deeper; at speed 2 their state machine walks.
        new(new Vector3(40f, 16f, -110f), -60f, true, 2f, 45f),
        new(new Vector3(-60f, 14f, 190f), 150f, true, 2f, 40f),
    };

    public static List<AI> Add(GameSceneContext context)
    {
        var rt = context.Runtime;
        var swimmers = new List<AI>(Lanes.Length);
        var network = rt.CreateObject("Waypoints");
        foreach (var lane in Lanes)
        {
            var first = LaneNodes(rt, network.Transform, lane);

            var go = rt.CreateObject(lane.Manta ? "manta" : "turtle", lane.Start);
            go.Transform.Rotation = ModelKit.Yaw(lane.Yaw);
            if (lane.Manta) MantaModel.Build(rt, go.Transform);
            else TurtleModel.Build(rt, go.Transform);
            var ai = go.AddComponent<AI>();
            ai.speed = lane.Speed;
            ai.direct_time = lane.StraightTime;
            ai.male = lane.Manta;
            ai.animanim = !lane.Manta;
            ai.doesAnimations = lane.Manta;
            ai.curNode = first;
            swimmers.Add(ai);
        }
        return swimmers;
    }

    /// <summary>Width of a turnaround's arc for a swimmer at <paramref name="speed"/>: the gap between its two lanes.</summary>
    public static float TurnWidth(float speed) => 2f * speed / (AI.TurnDegreesPerSecond * MathUtil.Deg2Rad);

    // Nodes along both lanes of a track, facing the way the swimmer goes along each; returns the first.
    private static GameObject LaneNodes(Runtime rt, Transform parent, Lane lane)
    {
        var heading = ModelKit.Yaw(lane.Yaw);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        float length = lane.Speed * lane.StraightTime;
        int count = Math.Max(2, (int)MathF.Ceiling(length / NodeSpacing) + 1);
        GameObject? first = null;
        for (int side = 0; side < 2; side++)
        {
            // The way back runs beside the way out, one turnaround's width to the right, the other way.
            var origin = side == 0 ? lane.Start : lane.Start + right * TurnWidth(lane.Speed) + forward * length;
            var along = side == 0 ? forward : -forward;
            var facing = side == 0 ? heading : heading * ModelKit.Yaw(180f);
            for (int i = 0; i < count; i++)
            {
                var node = Node(rt, parent, origin + along * (length * i / (count - 1)), facing);
                first ??= node;
            }
        }
        return first!;
    }

    private static GameObject Node(Runtime rt, Transform parent, Vector3 at, Quaternion facing)
    {
        var go = rt.CreateObject("Node", at, parent);
        go.Tag = Waypoint.NodeTag;
        go.Transform.Rotation = facing;
        var marker = go.AddComponent<MeshRenderer>();
        marker.Mesh = ModelKit.Cached(rt, "waypoint.marker", () => new MeshBuilder().Sphere(0.6f, 6, 4, new Color(1f, 0.8f, 0.2f)).Build("waypoint.marker"));
        marker.Material = ModelKit.Flat;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.6f;
        // The nodes only need to be found by each other's rays: out of every contact, they cost the physics nothing.
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var node = go.AddComponent<Waypoint>();
        node.searchRange = NodeSearch;
        node.noCollisions = false;
        return go;
    }
}
