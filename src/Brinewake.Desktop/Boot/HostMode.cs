using Brinewake.Engine;

namespace Brinewake.Desktop;

/// <summary>
/// What a run of the host is for: play (until the window closes), a smoke run or a benchmark. The
/// host's loop is the same for all; a mode decides how the game is stepped for each drawn frame,
/// what happens to the finished picture and when the run ends.
/// </summary>
public abstract class HostMode
{
    public int ExitCode { get; protected set; } = DesktopHost.ExitOk;

    /// <summary>Draw as fast as the machine can, not at the game's frame-rate cap.</summary>
    public virtual bool Uncapped => false;

    /// <summary>Whether the loop may run the next frame's step while this one is rasterised; false keeps the plain order (for comparing the two).</summary>
    public virtual bool StepsAhead => true;

    /// <summary>Whether the window's keys, pointer and pad reach the game (a replay gives it the recorded ones instead).</summary>
    public virtual bool ReadsDevices => true;

    /// <summary>Steps the game for one drawn frame that took <paramref name="elapsedSeconds"/> of real time.</summary>
    internal abstract void Step(FixedStepper stepper, double elapsedSeconds, int frame);

    /// <summary>Draws the frame in place of the host's view (the benchmark's bare replay); false lets the host draw it.</summary>
    internal virtual bool DrawInstead(HostView view, Runtime rt, int frame) => false;

    /// <summary>The frame is drawn but not yet shown (the moment a screenshot sees it).</summary>
    internal virtual void BeforePresent(int frame, Log log) { }

    /// <summary>
    /// Whether the run ends with <paramref name="frame"/> for certain, so no step is run ahead for a
    /// frame that never comes; a run that ends on what happens (play, a replay) says false and ends
    /// through <see cref="AfterFrame"/>.
    /// </summary>
    internal virtual bool IsLast(int frame) => false;

    /// <summary>After the frame is shown; false ends the run. The next frame's step may already have run (stepped ahead).</summary>
    internal virtual bool AfterFrame(int frame, double frameMs) => true;

    /// <summary>The frame is shown; the input its step read was polled <paramref name="inputAgeMs"/> before.</summary>
    internal virtual void Shown(int frame, double inputAgeMs) { }

    /// <summary>The loop has ended; the renderer still holds its counts.</summary>
    internal virtual void Finish(Runtime rt, HostView view, int frames) { }
}

/// <summary>The game as a player runs it: real time in fixed steps, until the window closes.</summary>
public sealed class PlayMode : HostMode
{
    private readonly bool _uncapped;

    public PlayMode(bool uncapped = false) => _uncapped = uncapped;

    public override bool Uncapped => _uncapped;

    internal override void Step(FixedStepper stepper, double elapsedSeconds, int frame)
    {
        // The first picture shows the started scene, however long the launch took.
        if (frame == 0) stepper.StepOnce();
        else stepper.Advance(elapsedSeconds);
    }
}
