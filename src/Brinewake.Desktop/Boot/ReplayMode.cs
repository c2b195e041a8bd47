using System.Globalization;
using Brinewake.Engine;
using Brinewake.Game;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// A recorded run played back in the window at the pace of the clock times a speed (0.25x to 8x),
/// paused and resumed with Space, faster and slower with Up / Down (or + / -), one step at a time
/// with Right while paused, stopped with Esc. The viewer's own keys and pointer never reach the
/// game: it gets the recorded input. It ends with the recording or at the first checkpoint that
/// differs, and says so.
/// </summary>
public sealed class ReplayMode : HostMode
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    private ReplayPlayer _player = null!;
    private readonly string _file;
    private int _speed = 2;
    private bool _paused, _stopped;
    private int _shownSpeed = -1;
    private bool _shownPaused;
    private int _doneAt = -1;

    public ReplayMode(string file)
    {
        _file = file;
        ExitCode = DesktopHost.ExitFailure;
    }

    /// <summary>The host hands over the player once the replay's world is built.</summary>
    internal ReplayPlayer Player { get => _player; set => _player = value; }

    public override bool ReadsDevices => false;

    /// <summary>The speed now, for tests: 1 is as recorded.</summary>
    public float Speed => Speeds[_speed];
    public bool Paused => _paused;

    internal override void Step(FixedStepper stepper, double elapsedSeconds, int frame)
    {
        Controls(Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P),
            Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd),
            Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract),
            Raylib.IsKeyPressed(KeyboardKey.Escape));
        ShowState();
        if (_player.Done || _stopped) return;
        if (frame == 0) { stepper.StepOnce(); return; }
        if (_paused)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Right)) stepper.StepOnce();
            return;
        }
        // The stepper takes at most a few steps a picture; at 8x a picture owes more, so it is asked in parts.
        double owed = Math.Min(elapsedSeconds, EngineTime.MaximumDeltaTime) * Speed;
        const double Part = 4.0 * EngineTime.FixedDeltaTime;
        while (owed > 1e-9 && !_player.Done)
        {
            double part = Math.Min(owed, Part);
            stepper.Advance(part);
            owed -= part;
        }
    }

    /// <summary>One picture's presses of the replay's own keys.</summary>
    internal void Controls(bool pause, bool faster, bool slower, bool stop)
    {
        if (pause) _paused = !_paused;
        if (faster) _speed = Math.Min(Speeds.Length - 1, _speed + 1);
        if (slower) _speed = Math.Max(0, _speed - 1);
        if (stop) _stopped = true;
    }

    private void ShowState()
    {
        if (_speed == _shownSpeed && _paused == _shownPaused) return;
        _shownSpeed = _speed;
        _shownPaused = _paused;
        Raylib.SetWindowTitle(string.Create(CultureInfo.InvariantCulture, $"Brinewake replay of {Path.GetFileName(_file)}: {Speed:0.##}x{(_paused ? ", paused" : "")}"));
    }

    internal override bool AfterFrame(int frame, double frameMs)
    {
        if (_stopped) return false;
        if (!_player.Done) return true;
        // The last picture stays up a moment before the window goes.
        if (_doneAt < 0) _doneAt = frame;
        return frame - _doneAt < 60;
    }

    internal override void Finish(Runtime rt, HostView view, int frames)
    {
        var outcome = GameReplays.Outcome(_player, 0);
        // Esc, the window closed or the terminal's Ctrl+C: the viewer stopped it, nothing differed.
        if (!_player.Done)
        {
            Console.WriteLine($"replay: stopped at step {_player.Step} of {_player.TotalSteps}; {_player.Matched} checkpoints matched so far");
            ExitCode = DesktopHost.ExitFailure;
            return;
        }
        Console.WriteLine(outcome.Summary);
        ExitCode = outcome.Matched ? DesktopHost.ExitOk : DesktopHost.ExitReplayDiffers;
    }
}
