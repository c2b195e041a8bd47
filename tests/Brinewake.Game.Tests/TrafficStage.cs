using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// A small street for the waypoint network, the traffic light and the car trigger, built the way a
/// scene is (everything created in one batch, then the creation callbacks): nodes along +Z, a traffic
/// light with its lamp, a traffic node that follows it, a car with the trigger that pushes it and the
/// trigger's markers, and a "playercat" walker that bodies move into triggers.
/// </summary>
internal sealed class TrafficStage
{
    public const float Frame = 1f / 60f;

    public readonly MemoryLogSink LogSink = new();
    public readonly Runtime Rt;
    public readonly List<Waypoint> Street = new();
    public TrafficLight Light = null!;
    public Light Lamp = null!;
    public Waypoint Crossing = null!;
    public GameObject Car = null!;
    public CarTrigger Trigger = null!;
    public GameObject[] Markers = null!;
    public GameObject Cat = null!;
    public GameObject Stray = null!;

    public TrafficStage(float lightTimer = 3f, bool withLight = true, bool withCar = true)
    {
        Rt = Scene(LogSink, rt =>
        {
            for (int i = 0; i < 4; i++) Street.Add(Node(rt, $"node{i}", new Vector3(0f, 0f, 8f * i)));

            var lightObject = rt.CreateObject("TrafficLight", new Vector3(3f, 4f, 24f));
            Lamp = lightObject.AddComponent<Light>();
            Lamp.Type = LightType.Point;
            Light = lightObject.AddComponent<TrafficLight>();
            Light.Timer = lightTimer; // the scene's value; creation sets it to the first phase

            Crossing = Node(rt, "crossing", new Vector3(0f, 0f, 40f), traffic: withLight ? lightObject : rt.CreateObject("NoLight"));

            Car = rt.CreateObject("car", new Vector3(10f, 0f, 0f));
            Car.Tag = "car";
            var triggerObject = rt.CreateObject("CarTrigger", new Vector3(20f, 0f, 0f));
            var box = triggerObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 4f, 4f);
            Markers = new GameObject[2];
            for (int i = 0; i < 2; i++)
            {
                Markers[i] = rt.CreateObject($"marker{i}", new Vector3(20f + i, 3f, 0f));
                Markers[i].AddComponent<MeshRenderer>().Mesh = new MeshBuilder().Box(Vector3.One, Color.White).Build("marker");
            }
            Trigger = triggerObject.AddComponent<CarTrigger>();
            Trigger.car = withCar ? Car : null;
            Trigger.carm = Markers;

            Cat = Walker(rt, "cat", "playercat", new Vector3(40f, 0f, 0f));
            Stray = Walker(rt, "stray", "Untagged", new Vector3(40f, 0f, 10f));
        });
    }

    /// <summary>A runtime whose scene <paramref name="build"/> makes, loaded as a scene is.</summary>
    public static Runtime Scene(MemoryLogSink log, Action<Runtime> build)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5, Log = new Log(log), RethrowCallbackExceptions = true });
        rt.Scenes.Register("stage", build);
        rt.Scenes.Load("stage");
        return rt;
    }

    public static Waypoint Node(Runtime rt, string name, Vector3 at, float yaw = 0f, int slots = 4, float range = 10f,
        bool vertical = false, bool manual = false, bool noCollisions = true, GameObject? traffic = null)
    {
        var go = rt.CreateObject(name, at);
        go.Tag = Waypoint.NodeTag;
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        go.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().Sphere(0.5f, 6, 4, Color.White).Build("node");
        var sphere = go.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        if (!noCollisions) go.AddComponent<Rigidbody>().IsKinematic = true;
        var node = go.AddComponent<Waypoint>();
        node.possibleNodes = new GameObject?[slots];
        node.searchRange = range;
        node.VertNode = vertical;
        node.manual = manual;
        node.noCollisions = noCollisions;
        node.trafficNode = traffic != null;
        node.trafficLight = traffic;
        return node;
    }

    private static GameObject Walker(Runtime rt, string name, string tag, Vector3 at)
    {
        var go = rt.CreateObject(name, at);
        go.Tag = tag;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        return go;
    }

    /// <summary>Walks an object into the car trigger and back out, a frame each way.</summary>
    public void Pass(GameObject walker)
    {
        var away = walker.Transform.Position;
        walker.Transform.Position = Trigger.Transform.Position;
        Step();
        walker.Transform.Position = away;
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Frame);
    }

    public int Warnings(string text)
    {
        int n = 0;
        foreach (var e in LogSink.Entries) if (e.Level == LogLevel.Warning && e.Message.Contains(text)) n++;
        return n;
    }
}
