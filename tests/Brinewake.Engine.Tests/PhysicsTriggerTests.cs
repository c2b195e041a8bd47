/*
 * Checks at which step trigger contacts begin and end, and which objects are told. The tests build
 * a small world with the kit, attach recorders, step it and compare the recorded strings, whose
 * number is the frame of the event. Shapes are placed so that overlap follows from radii and half
 * sizes. A body with a velocity gives a long crossing, while setting a position or a switch
 * between two steps starts or ends a contact at a chosen step.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

public class PhysicsTriggerTests
{
    // A sphere of radius 0.5 at 6 units a second (0.1 a step) crosses a 2-unit trigger cube at the
    // origin. Starting at x = -3.05 it first overlaps at step 16 (x = -1.45) and is clear of it
    // at step 46 (x = 1.55); one step per frame, so those are the frame numbers.
    private static (Runtime rt, GameObject mover, GameObject gate) Crossing()
    {
        var rt = NewRuntime();
        var gate = Box(rt, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var mover = Sphere(rt, "mover", new Vector3(-3.05f, 0, 0));
        Body(mover).Velocity = new Vector3(6, 0, 0);
        return (rt, mover, gate);
    }

    [Fact]
    public void A_body_crossing_a_static_trigger_enters_and_exits_once_on_both_sides_in_frame_order()
    {
        var (rt, mover, gate) = Crossing();
        var onGate = Record(gate);
        var onMover = Record(mover);
        // Sixty steps run well past the exit at 46, so a repeated enter or exit would show up as
        // an extra entry.
        Steps(rt, 60);
        Assert.Equal(new[] { "enter mover@16", "exit mover@46" }, onGate.Events);
        Assert.Equal(new[] { "enter gate@16", "exit gate@46" }, onMover.Events);
    }

    [Fact]
    public void Events_reach_the_sensor_object_and_the_body_object_above_it_but_each_only_once()
    {
        var rt = NewRuntime();
        var whale = rt.CreateObject("whale", new Vector3(-3.05f, 0, 0));
        Body(whale).Velocity = new Vector3(6, 0, 0);
        var onWhale = Record(whale);
        var sensor = Sphere(rt, "sensor", Vector3.Zero, trigger: true);
        // With false the sensor keeps its local position, zero, and so moves to the whale's centre
        // at x = -3.05. It then crosses the shark at the same steps as in the plain crossing. Had
        // it kept its world position it would have begun inside the shark. The whale has no
        // collider of its own and hears the contact only through its body, while the shark is told
        // the name of the collider it met, the sensor.
        sensor.Transform.SetParent(whale.Transform, false);
        var onSensor = Record(sensor);
        var shark = Box(rt, "shark", Vector3.Zero, new Vector3(2, 2, 2));
        var onShark = Record(shark);

        Steps(rt, 60);

        Assert.Equal(new[] { "enter shark@16", "exit shark@46" }, onSensor.Events);
        Assert.Equal(new[] { "enter shark@16", "exit shark@46" }, onWhale.Events);
        Assert.Equal(new[] { "enter sensor@16", "exit sensor@46" }, onShark.Events);
    }

    [Theory]
    // body on the trigger's object, body on the other object, those bodies kinematic, events expected
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, true)]
    public void A_trigger_reports_only_when_either_side_has_a_body(bool bodyOnTrigger, bool bodyOnOther, bool kinematic, bool expectEvents)
    {
        var rt = NewRuntime();
        // The harpoon reaches from -2.5 to -1.5 and the target from -0.5 to 0.5, so step 1 finds
        // no overlap. At the origin they overlap in step 2, and at x = 3 they are apart in step 3,
        // which gives enter@2 and exit@3. Bodies here have no gravity or velocity, so only the
        // assignments move anything.
        var harpoon = Sphere(rt, "harpoon", new Vector3(-2, 0, 0), trigger: true);
        var target = Box(rt, "target", Vector3.Zero, Vector3.One);
        if (bodyOnTrigger) Body(harpoon, kinematic: kinematic);
        if (bodyOnOther) Body(target, kinematic: kinematic);
        var onHarpoon = Record(harpoon);
        var onTarget = Record(target);

        rt.Step(Dt);
        harpoon.Transform.Position = Vector3.Zero; // moved by code, as a flying harpoon is
        rt.Step(Dt);
        harpoon.Transform.Position = new Vector3(3, 0, 0);
        rt.Step(Dt);

        var expected = expectEvents ? new[] { "enter target@2", "exit target@3" } : Array.Empty<string>();
        // The message carries the row's flags, which a plain comparison of the two lists would not
        // show.
        Assert.True(expected.SequenceEqual(onHarpoon.Events), $"body on trigger {bodyOnTrigger}, on other {bodyOnOther}, kinematic {kinematic}: {string.Join(", ", onHarpoon.Events)}");
        Assert.Equal(expectEvents ? 2 : 0, onTarget.Events.Count);
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyCollider, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DestroyObject)]
    public void A_contact_whose_collider_goes_away_ends_without_an_exit(Removal how)
    {
        var rt = NewRuntime();
        var gate = Box(rt, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var onGate = Record(gate);
        var mover = Sphere(rt, "mover", Vector3.Zero);
        Body(mover);
        // The second step checks that a lasting overlap is not reported again: the mover rests
        // inside the gate and there is still one enter, at frame 1.
        Steps(rt, 2);
        Assert.Equal(new[] { "enter mover@1" }, onGate.Events);

        switch (how)
        {
            case Removal.DisableCollider: mover.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: mover.SetActive(false); break;
            case Removal.DestroyCollider: rt.Destroy(mover.GetComponent<SphereCollider>()!); break;
            case Removal.DestroyObject: rt.Destroy(mover); break;
        }
        Steps(rt, 3);
        Assert.True(onGate.Events.Count == 1, $"{how}: {string.Join(", ", onGate.Events)}");
        // The missing exit must not mean that the contact is merely still held: physics has to
        // have dropped it as well.
        Assert.Equal(0, rt.Physics.ContactCount);
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void A_collider_switched_back_on_while_still_overlapping_enters_afresh(Removal how)
    {
        var rt = NewRuntime();
        var gate = Box(rt, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var onGate = Record(gate);
        var mover = Sphere(rt, "mover", Vector3.Zero);
        Body(mover);
        var collider = mover.GetComponent<SphereCollider>()!;
        rt.Step(Dt);

        // Off and on again between two steps still counts as a new contact.
        if (how == Removal.DisableCollider) { collider.Enabled = false; collider.Enabled = true; }
        else { mover.SetActive(false); mover.SetActive(true); }
        rt.Step(Dt);

        // Here the collider stays off for a whole step, so frame 3 records nothing and switching
        // it on again gives an enter at 4. Together with the first contact at 1 and the quick
        // toggle seen at 2, that makes three enters. No exit comes between them, because switching
        // off ends a contact silently.
        if (how == Removal.DisableCollider) collider.Enabled = false; else mover.SetActive(false);
        rt.Step(Dt);
        if (how == Removal.DisableCollider) collider.Enabled = true; else mover.SetActive(true);
        rt.Step(Dt);

        Assert.True(new[] { "enter mover@1", "enter mover@2", "enter mover@4" }.SequenceEqual(onGate.Events), $"{how}: {string.Join(", ", onGate.Events)}");
    }

    [Fact]
    public void A_handler_removing_the_other_object_in_its_enter_leaves_no_exit_behind()
    {
        var rt = NewRuntime();
        var gate = Box(rt, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var eater = gate.AddComponent<Eater>();
        var food = Sphere(rt, "food", new Vector3(0.5f, 0, 0));
        Body(food);
        var onFood = Record(food);
        // Step 1 makes the contact, and the gate's handler destroys the food while the events are
        // being sent. The food's own recorder must still get its enter for that contact, and the
        // two further steps would bring out a late exit or a second meal.
        Steps(rt, 3);
        Assert.True(food.IsDestroyed);
        Assert.Equal(new[] { "enter gate@1" }, onFood.Events);
        Assert.Equal(1, eater.Eaten);
    }

    [Fact]
    public void Colliders_of_one_body_never_meet_and_a_body_that_detects_no_collisions_reports_nothing()
    {
        var rt = NewRuntime();
        var whale = rt.CreateObject("whale");
        Body(whale);
        whale.AddComponent<SphereCollider>();
        var sensor = Sphere(rt, "sensor", Vector3.Zero, radius: 2f, trigger: true);
        sensor.Transform.SetParent(whale.Transform, false);
        var onWhale = Record(whale);

        var node = Sphere(rt, "node", new Vector3(5, 0, 0));
        var nodeBody = Body(node);
        nodeBody.DetectCollisions = false;
        var onNode = Record(node);
        Steps(rt, 2);
        // Up to here only the whale's own sphere and sensor overlapped, as the node at x = 5 was
        // outside the sensor's radius of 2. At x = 1 the node is inside it, so any silence now
        // comes from DetectCollisions being false.
        node.Transform.Position = new Vector3(1, 0, 0);
        Steps(rt, 2);

        Assert.Empty(onWhale.Events);
        Assert.Empty(onNode.Events);
    }

    [Fact]
    public void Two_triggers_report_to_each_other_when_one_has_a_body()
    {
        var rt = NewRuntime();
        var a = Sphere(rt, "a", Vector3.Zero, trigger: true);
        Body(a);
        var b = Sphere(rt, "b", new Vector3(0.5f, 0, 0), trigger: true);
        var onA = Record(a);
        var onB = Record(b);
        // The centres are 0.5 apart and the radii add up to 1, so the two overlap in the first
        // step. The body is on one side only, yet both sides are told.
        rt.Step(Dt);
        Assert.Equal(new[] { "enter b@1" }, onA.Events);
        Assert.Equal(new[] { "enter a@1" }, onB.Events);
    }

    [Fact]
    public void A_trigger_that_turns_solid_sends_its_exit_only_where_its_enter_went()
    {
        var rt = NewRuntime();
        var boat = rt.CreateObject("boat");
        Body(boat).Enabled = false; // a switched-off body: the hull is static and the boat object hears nothing
        var onBoat = Record(boat);
        var hull = Box(rt, "hull", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        hull.Transform.SetParent(boat.Transform, false);
        var onHull = Record(hull);
        var whale = Sphere(rt, "whale", new Vector3(0.5f, 0, 0));
        Body(whale);
        var onWhale = Record(whale);

        rt.Step(Dt);
        // The shapes do not move, so the overlap lasts while its kind changes. The next step must
        // close the trigger contact before it opens the solid one, which puts exit and collide in
        // that order in the same frame. The boat got no enter, because its body is switched off,
        // and so must get no exit either.
        hull.GetComponent<BoxCollider>()!.IsTrigger = false;
        rt.Step(Dt);

        Assert.Equal(new[] { "enter whale@1", "exit whale@2", "collide whale@2" }, onHull.Events);
        Assert.Equal(new[] { "enter hull@1", "exit hull@2", "collide hull@2" }, onWhale.Events);
        Assert.True(onBoat.Events.Count == 0, $"boat heard: {string.Join(", ", onBoat.Events)}");
    }

    /// <summary>
    /// Destroys whatever enters from inside the handler itself, and counts the meals so that a
    /// contact delivered twice would be noticed.
    /// </summary>
    private sealed class Eater : Component, ITriggerHandler
    {
        public int Eaten;
        public void OnTriggerEnter(Collider other) { Eaten++; Destroy(other.GameObject); }
        public void OnTriggerExit(Collider other) => throw new InvalidOperationException($"no exit expected for {other.Name}");
    }
}
