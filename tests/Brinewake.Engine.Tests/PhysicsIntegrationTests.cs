/*
 * Checks how bodies move over time without any contact: gravity, forces, drag, rotation and the
 * splitting of frame time into fixed steps of 1/60 second. Each test makes a runtime, sets up a
 * body, advances frames with Step or the kit's Steps, and compares the state with values worked
 * out by hand. Those values depend on the order of integration and on the number of fixed steps
 * taken, so a change to either shows up here first.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

public class PhysicsIntegrationTests
{
    private const float G = -9.81f;

    /// <summary>
    /// Velocity is updated before position, so after n steps y is G / 3600 * (1 + 2 + ... + n).
    /// Three frames give 6 * G / 3600; updating position first would give 3 * G / 3600.
    /// </summary>
    [Theory]
    // gravity, kinematic, frames, expected velocity y, expected position y (semi-implicit Euler at 1/60 s)
    [InlineData(true, false, 1, G / 60f, G / 3600f)]
    [InlineData(true, false, 3, 3 * G / 60f, 6 * G / 3600f)]
    [InlineData(false, false, 3, 0f, 0f)]
    [InlineData(true, true, 3, 0f, 0f)]
    public void Gravity_moves_only_bodies_that_use_it_and_are_not_kinematic(bool gravity, bool kinematic, int frames, float expectedVy, float expectedY)
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("body"), gravity, kinematic);
        Steps(rt, frames);
        Assert.True(MathF.Abs(body.Velocity.Y - expectedVy) < 1e-5f, $"gravity={gravity} kinematic={kinematic} frames={frames}: vy {body.Velocity.Y}, expected {expectedVy}");
        Assert.True(MathF.Abs(body.Position.Y - expectedY) < 1e-5f, $"gravity={gravity} kinematic={kinematic} frames={frames}: y {body.Position.Y}, expected {expectedY}");
    }

    /// <summary>
    /// The stored velocity neither moves a kinematic body nor is worn away by stepping, and gravity
    /// and forces leave it alone. MovePosition is the way to move it here, checked after the
    /// following step.
    /// </summary>
    [Fact]
    public void A_kinematic_body_keeps_its_velocity_and_is_moved_only_by_code()
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("boat"), gravity: true, kinematic: true);
        body.Velocity = new Vector3(3, 0, 0);
        body.AddForce(new Vector3(0, 100, 0));
        Steps(rt, 5);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(new Vector3(3, 0, 0), body.Velocity);
        body.MovePosition(new Vector3(1, 2, 3));
        rt.Step(Dt);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);

        // The force pushed while kinematic is not stored up for when it is released.
        body.IsKinematic = false;
        // Gravity has to go off together with the kinematic flag, or the next step would add to
        // the velocity and hide whether the old force came back.
        body.UseGravity = false;
        rt.Step(Dt);
        Assert.Equal(new Vector3(3, 0, 0), body.Velocity);
    }

    /// <summary>
    /// At speed 6 each step moves the body 0.1, so x confirms the step count independently. A frame
    /// of 0.1 s is worth six steps: five are taken and the sixth is discarded, which the following
    /// frame proves by taking just one.
    /// </summary>
    [Theory]
    // frame time, steps in that frame; 1/3 s is the frame clamp, and debt beyond five steps is dropped
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 5)]
    [InlineData(0.2f, 5)]
    [InlineData(1f, 5)]
    public void A_frame_takes_one_fixed_step_per_sixtieth_of_a_second_up_to_five(float frameTime, int expectedSteps)
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("body"));
        body.Velocity = new Vector3(6, 0, 0);
        rt.Step(frameTime);
        Assert.True(rt.Physics.StepsLastFrame == expectedSteps, $"frame time {frameTime}: {rt.Physics.StepsLastFrame} steps, expected {expectedSteps}");
        Assert.True(MathF.Abs(body.Position.X - 0.1f * expectedSteps) < 1e-4f, $"frame time {frameTime}: x {body.Position.X}");

        // Whatever was left over beyond five steps is gone: the next ordinary frame takes one step.
        rt.Step(1f / 60f);
        Assert.True(rt.Physics.StepsLastFrame == 1, $"frame time {frameTime}: next frame took {rt.Physics.StepsLastFrame} steps");
    }

    /// <summary>
    /// Each frame is half a step long. Time that doesn't fill a step is carried over, so a step
    /// falls on the second and fourth frame.
    /// </summary>
    [Fact]
    public void Short_frames_add_up_to_a_step()
    {
        var rt = NewRuntime();
        Body(rt.CreateObject("body"));
        var steps = new List<int>();
        for (int i = 0; i < 4; i++) { rt.Step(1f / 120f); steps.Add(rt.Physics.StepsLastFrame); }
        Assert.Equal(new[] { 0, 1, 0, 1 }, steps);
    }

    [Fact]
    public void Time_scale_zero_takes_no_steps()
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("body"), gravity: true);
        // Set before the first frame, so that the total StepCount stays at zero as well as the
        // count for the last frame.
        rt.Time.TimeScale = 0f;
        Steps(rt, 10);
        Assert.Equal(0, rt.Physics.StepsLastFrame);
        Assert.Equal(0L, rt.Physics.StepCount);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, Force and Acceleration are multiplied by the step
    /// time. With mass 2 and force 10, Force gives 10 / 2 / 60 = 5 / 60 and Impulse gives 10 / 2 =
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 5f / 60f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void A_force_applied_once_changes_the_velocity_by_its_mode(ForceMode mode, float mass, float force, float expectedVx)
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("body"), mass: mass);
        body.AddForce(new Vector3(force, 0, 0), mode);
        Steps(rt, 3); // a continuous force acts over one step only
        Assert.True(MathF.Abs(body.Velocity.X - expectedVx) < 1e-5f, $"{mode}, mass {mass}, force {force}: vx {body.Velocity.X}, expected {expectedVx}");
    }

    /// <summary>
    /// Damping is linear in the step: 1 * (1 - 6 / 60) = 0.9. An exponential decay would give about
    /// 0.9048, well outside the tolerance.
    /// </summary>
    [Fact]
    public void Drag_damps_the_velocity_per_second()
    {
        var rt = NewRuntime();
        var body = Body(rt.CreateObject("body"));
        body.Drag = 6f;
        body.Velocity = new Vector3(1, 0, 0);
        rt.Step(Dt);
        Assert.True(MathF.Abs(body.Velocity.X - 0.9f) < 1e-5f, $"vx {body.Velocity.X}");
    }

    [Fact]
    public void Angular_velocity_turns_the_body_unless_rotation_is_frozen()
    {
        var rt = NewRuntime();
        var free = Body(rt.CreateObject("free"));
        var frozen = Body(rt.CreateObject("frozen"));
        frozen.FreezeRotation = true;
        // Without angular drag the angle is plain arithmetic: 30 steps of pi / 60 radians make 90
        // degrees.
        free.AngularDrag = frozen.AngularDrag = 0f;
        free.AngularVelocity = frozen.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn a second
        Steps(rt, 30);
        float yaw = free.Transform.EulerAngles.Y;
        Assert.True(MathF.Abs(yaw - 90f) < 0.1f, $"yaw after half a second: {yaw}");
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
    }

    /// <summary>
    /// The whale itself has no collider. Ten steps at 0.1 each carry it to z = 1, and the fin's
    /// world centre must follow while keeping its local offset of 1 in x.
    /// </summary>
    [Fact]
    public void A_body_moves_its_whole_object_with_the_colliders_of_its_children()
    {
        var rt = NewRuntime();
        var whale = rt.CreateObject("whale", new Vector3(0, 5, 0));
        var body = Body(whale);
        var fin = Sphere(rt, "fin", Vector3.Zero);
        fin.Transform.SetParent(whale.Transform, false);
        fin.Transform.LocalPosition = new Vector3(1, 0, 0);
        body.Velocity = new Vector3(0, 0, 6);
        Steps(rt, 10);
        var centre = fin.GetComponent<SphereCollider>()!.WorldCenter;
        Assert.True(Vector3.Distance(centre, new Vector3(1, 5, 1)) < 1e-4f, $"child collider centre {centre}");
    }
}
