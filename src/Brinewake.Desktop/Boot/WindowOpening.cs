using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brinewake.Desktop.Platform;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// Opens the window. raylib carries on when its platform layer fails to open one (the display went
/// away since the start-up checks, the driver refused the context, the X server refused the window)
/// and dies in its first GL call with no word. Its own report of the failure comes first, through
/// the trace log: heard here, it ends the run with a clear message instead.
/// </summary>
internal static unsafe class WindowOpening
{
    /// <summary>For the test of the fallback only: skips the checks before the window, as if they had passed.</summary>
    internal const string SkipChecksVariable = "BRINEWAKE_SKIP_DISPLAY_CHECKS";

    // What raylib 5.5 reports before it goes on regardless.
    private static readonly string[] FatalReports =
    {
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLFW: Failed to get primary monitor",
        "GLFW: Failed to get monitor", "PLATFORM: Failed to initialize graphic",
    };

    private static Log? _log;
    private static string? _lastGlfwError;

    internal static bool SkipChecks => Environment.GetEnvironmentVariable(SkipChecksVariable) == "1";

    /// <summary>The display's and OpenGL's problem in a few words, or null when the window can be tried.</summary>
    /// <remarks>
    /// The OpenGL version is not asked here: making a spare context cost a player about 40 ms of every
    /// start. When the window library cannot make its context, <see cref="Report"/> asks then, to say why.
    /// </remarks>
    public static string? Check() => SkipChecks ? null : Native.CheckDisplay();

    /// <summary>Whether a raylib report means the window did not open.</summary>
    internal static bool IsFatal(string report)
    {
        foreach (var f in FatalReports)
            if (report.StartsWith(f, StringComparison.Ordinal)) return true;
        // The window library reports a refused context as a plain error, then asks the window it
        // never made where it stands, and dies.
        return IsContextRefusal(report);
    }

    private static bool IsContextRefusal(string report) =>
        report.StartsWith("GLFW: Error:", StringComparison.Ordinal) && report.Contains("Failed to create context", StringComparison.Ordinal);

    /// <summary>
    /// Opens the window; false (with the reason said) when the display has gone since the start. When
    /// raylib reports it could not open the window, ends the process with
    /// <see cref="DesktopHost.ExitFailure"/> and a line on standard error and in the log.
    /// </summary>
    public static bool Open(int width, int height, string title, Log log)
    {
        // The display is asked again right before: it may have gone since the start.
        if (!SkipChecks && Native.CheckDisplay() is { } problem)
        {
            log.Error($"Brinewake cannot start: {problem}.");
            return false;
        }
        _log = log;
        Raylib.SetTraceLogCallback(&Report);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            _log = null;
            Native.ReleaseHeldDisplays();
        }
        return true;
    }

    /// <summary>How long a hidden window is given to take a new size before it is shown anyway.</summary>
    private const int ResizeWaitMs = 250;

    /// <summary>
    /// Shows the window <see cref="Open"/> opened hidden at <paramref name="openedWidth"/> x
    /// <paramref name="openedHeight"/>, first at the size the settings keep when that differs,
    /// centred again, so the player never sees it change size. Should the window system be slow to
    /// say the new size, it is shown anyway: the loop follows a late resize like any other.
    /// </summary>
    public static void Show(int width, int height, int openedWidth, int openedHeight)
    {
        if (width != openedWidth || height != openedHeight)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            Raylib.SetWindowSize(width, height);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - width) / 2), (int)at.Y + Math.Max(0, (mh - height) / 2));
            // The drawing area follows once the window system has answered.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.ElapsedMilliseconds < ResizeWaitMs)
            {
                Raylib.PollInputEvents();
                if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height && Raylib.IsWindowResized()) break;
                Thread.Sleep(1);
            }
            // Software GL takes the drawing area's new size at a swap: one unseen frame, else the
            // first frame shown would be drawn into the old size's corner.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Report(int level, sbyte* format, sbyte* args)
    {
        string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        // What raylib would have printed itself. An exception must not leave this callback (it ends
        // the process), and a closed standard output throws one.
        try { Console.WriteLine($"{(TraceLogLevel)level switch { TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", TraceLogLevel.Fatal => "FATAL", _ => "INFO" }}: {text}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastGlfwError = text;
        if (!IsFatal(text) || _log is not { } log) return;
        // A refused context most often means an old OpenGL: name the version the display offers.
        string? why = IsContextRefusal(text) && !SkipChecks ? GlCheck.Check() : null;
        Fail(log, why ?? (_lastGlfwError != null && _lastGlfwError != text ? $"{text} ({_lastGlfwError})" : text));
    }

    private static void Fail(Log log, string why)
    {
        log.Error($"Brinewake cannot start: the window could not be opened: {why}.");
        try { Console.Out.Flush(); Console.Error.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        // raylib would crash on its next step: end here, before control goes back to it.
        Environment.Exit(DesktopHost.ExitFailure);
    }
}
