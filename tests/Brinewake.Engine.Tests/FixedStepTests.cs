/*
 * Tests how FixedStepper turns drawn frames of any length into steps of a sixtieth of a second,
 * and how the remainder blends what is drawn. Advance returns the number of steps it ran, at most
 * five, and leaves the unused fraction of a step in InterpolationFactor. InterpolatedLocalToWorld
 * uses that factor to place an object between its last two poses. Mover makes a move inside a
 * step, where it takes part in the blend.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class FixedStepTests
{
    [Theory]
    [InlineData(60.0, 60, 60)]
    [InlineData(30.0, 30, 60)]
    [InlineData(45.0, 45, 60)]
    [InlineData(144.0, 144, 60)]
    [InlineData(7.0, 7, 35)]      // under 12 drawn a second the game slows: five steps a picture at most
    public void Drawn_frames_at_any_rate_make_sixty_steps_a_second_up_to_five_a_frame(double fps, int frames, int expectedSteps)
    {
        var rt = TestWorld.New();
        var stepper = new FixedStepper(rt);
        int steps = 0;
        // At 45 frames a second each frame is worth 1.33 steps, so some run one and some two, 60
        // in all. At 7 each is worth 8.57 but runs only 5, giving 35.
        for (int i = 0; i < frames; i++) steps += stepper.Advance(1.0 / fps);
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedSteps, rt.Time.FrameCount);
        Assert.Equal(frames, rt.Time.DrawnFrameCount);
        // Frame time is held to a third of a second at most; with these rates, all above 3, it is
        // simply 1 / fps.
        Assert.Equal((float)(1.0 / Math.Max(fps, 3.0)), rt.Time.DrawnFrameTime, 5);
        Assert.Equal(expectedSteps / 60f, rt.Time.Time, 3);
    }

    [Fact]
    public void A_stall_drops_its_debt_and_what_is_left_of_a_step_sets_the_blend()
    {
        var rt = TestWorld.New();
        var stepper = new FixedStepper(rt);
        // Two seconds are worth 120 steps. Five run and the rest is dropped, as the next call
        // shows.
        Assert.Equal(5, stepper.Advance(2.0));
        Assert.Equal(0, stepper.Advance(0.0)); // nothing owed after the stall
        Assert.Equal(0, stepper.Advance(double.NaN));
        Assert.Equal(0, stepper.Advance(0.25 / 60));
        Assert.Equal(0.25f, rt.Time.InterpolationFactor, 3);
        // The quarter left from before plus one whole step runs one step and leaves a quarter
        // again.
        Assert.Equal(1, stepper.Advance(1.0 / 60));
        Assert.Equal(0.25f, rt.Time.InterpolationFactor, 3);
        stepper.StepOnce();
        // A factor of 1 draws the latest pose with no blending.
        Assert.Equal(1f, rt.Time.InterpolationFactor);
    }

    private sealed class Mover : Component, IUpdate
    {
        public Vector3? To;
        public void Update()
        {
            if (To is Vector3 to) Transform.Position = to;
            // Cleared after use, so the move happens in one step and the next step is still.
            To = null;
        }
    }

    private static Vector3 Drawn(Transform t) => t.InterpolatedLocalToWorld.Translation;

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: drawn at {actual}, expected {expected}");

    [Fact]
    public void What_moved_in_the_last_step_is_drawn_between_its_two_poses_and_the_rest_where_it_is()
    {
        var rt = TestWorld.New();
        var stepper = new FixedStepper(rt);
        var mover = rt.CreateObject("mover");
        var move = mover.AddComponent<Mover>();
        var child = rt.CreateObject("child", new Vector3(0, 1, 0), mover.Transform);
        var still = rt.CreateObject("still", new Vector3(5, 0, 0));
        stepper.Advance(1.0 / 60);

        move.To = new Vector3(10, 0, 0);
        stepper.Advance(1.5 / 60);                        // draws half-way from the last step to this one
        Assert.Equal(0.5f, rt.Time.InterpolationFactor, 3);
        Assert.Equal(5f, Drawn(mover.Transform).X, 3);
        Near(new Vector3(5, 1, 0), Drawn(child.Transform), "child");
        Near(new Vector3(5, 0, 0), Drawn(still.Transform), "still");

        stepper.Advance(1.0 / 60);                        // a step in which nothing moved
        // Half a step is still left over, but both poses are now at 10, so the blend gives 10.
        Assert.Equal(10f, Drawn(mover.Transform).X, 3);

        var born = rt.CreateObject("born", new Vector3(3, 0, 0));
        born.Transform.Position = new Vector3(4, 0, 0);   // created and placed in the same step: no blend from the origin
        child.Transform.SetParent(null);                  // re-parented: drawn where it is
        child.Transform.Position = new Vector3(20, 0, 0);
        // No step has run since the placing. Blending at the current half would have drawn born at
        // x 3.5 and the child at 15.
        Near(new Vector3(4, 0, 0), Drawn(born.Transform), "born");
        Near(new Vector3(20, 0, 0), Drawn(child.Transform), "child");
    }
}
