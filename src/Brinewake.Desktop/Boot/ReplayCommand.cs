using System.Globalization;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Desktop;

/// <summary>--replay FILE --headless: the run played back with no window, as fast as it goes.</summary>
internal static class ReplayCommand
{
    /// <summary>Loads and checks a recording; null, with the reason on the error stream, when it cannot be played.</summary>
    public static Recording? Load(string path)
    {
        try
        {
            var rec = Recording.Load(path);
            GameReplays.CheckPlayable(rec);
            return rec;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Brinewake cannot replay {path}: {e.Message}.");
            return null;
        }
    }

    public static int RunHeadless(string path)
    {
        var rec = Load(path);
        if (rec == null) return DesktopHost.ExitReplayRefused;
        // What the game says while it plays is the recorded run's, said again: only its troubles are worth showing.
        var log = new Log(new WarningsToErrorStream());
        var outcome = GameReplays.PlayHeadless(rec, new ReplayServices { Log = log });
        double played = outcome.Steps * (double)EngineTime.FixedDeltaTime;
        Console.WriteLine(outcome.Summary);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"played {outcome.Steps} of {outcome.TotalSteps} steps ({(int)(played / 60)}:{played % 60:00.0} of play) in {outcome.Seconds:F2} s, {played / Math.Max(outcome.Seconds, 1e-6):F0}x real time"));
        return outcome.Matched ? DesktopHost.ExitOk : DesktopHost.ExitReplayDiffers;
    }

    private sealed class WarningsToErrorStream : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}
