/*
 * Builds the objects that the physics tests step and listen to. The helpers create an object or
 * add a component and configure it from the arguments; Record adds a listener that turns engine
 * callbacks into lists a test can read after stepping, so it has to be added before the contact of
 * interest.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>Small fixture for the physics tests: a runtime, objects with shapes, and a contact recorder.</summary>
internal static class PhysicsTestKit
{
    public const float Dt = TestWorld.Frame;

    public static Runtime NewRuntime() => TestWorld.New();

    public static GameObject Sphere(Runtime rt, string name, Vector3 at, float radius = 0.5f, bool trigger = false)
    {
        var o = rt.CreateObject(name, at);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public static GameObject Box(Runtime rt, string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = rt.CreateObject(name, at);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// With the defaults a body is dynamic, weightless and of mass 1, so it moves only through what
    /// the test or a contact does to it.
    /// </summary>
    public static Rigidbody Body(GameObject o, bool gravity = false, bool kinematic = false, float mass = 1f)
    {
        var b = o.AddComponent<Rigidbody>();
        b.UseGravity = gravity;
        b.IsKinematic = kinematic;
        b.Mass = mass;
        return b;
    }

    public static ContactRecorder Record(GameObject o) => o.AddComponent<ContactRecorder>();

    public static void Steps(Runtime rt, int frames) => rt.Steps(frames);
}

/// <summary>Writes "enter other@frame" / "exit other@frame" and keeps a copy of every collision it hears (the record itself is refilled for the next contact).</summary>
internal sealed class ContactRecorder : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name}@{Time.FrameCount}");
    public void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}@{Time.FrameCount}");

    /// <summary>
    /// The copy has to be made here, before returning, because the record does not keep its values
    /// after the callback.
    /// </summary>
    public void OnCollisionEnter(Collision collision)
    {
        Events.Add($"collide {collision.GameObject.Name}@{Time.FrameCount}");
        Collisions.Add(collision.Copy());
    }
}
