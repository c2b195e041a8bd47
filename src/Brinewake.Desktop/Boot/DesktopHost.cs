using System.Diagnostics;
using System.Runtime.InteropServices;
using Brinewake.Desktop.Audio;
using Brinewake.Desktop.Input;
using Brinewake.Desktop.Platform;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// The desktop program, as the plain skeleton: initialise (store, audio, runtime, window, renderers);
/// while the window is open, read the devices, step the game, draw, present; unload in reverse
/// order and close. What the run is for (play, a smoke run, a benchmark) is its <see cref="HostMode"/>.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0, ExitFailure = 1, ExitBadOptions = 2, ExitBlankScreenshot = 3;
    /// <summary>A replay met a checkpoint that differs / a recording that cannot be played (not ours, damaged, another build).</summary>
    public const int ExitReplayDiffers = 4, ExitReplayRefused = 5;

    /// <summary>
    /// Runs the game. <paramref name="mode"/> defaults to what the options ask for (a smoke run or
    /// play); <paramref name="registerScenes"/> adds scenes of the caller's own (a benchmark's).
    /// </summary>
    public static int Run(HostOptions o, HostMode? mode = null, Action<Runtime>? registerScenes = null)
    {
        StartTrace.Mark("Run");
        Recording? replay = null;
        if (o.ReplayPath != null && (replay = ReplayCommand.Load(o.ReplayPath)) == null) return ExitReplayRefused;
        var problem = WindowOpening.Check();
        if (problem != null)
        {
            Console.Error.WriteLine($"Brinewake cannot start: {problem}.");
            return ExitFailure;
        }

        string dataDir;
        string? folderProblem = null;
        try
        {
            dataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir) : DataPaths.DefaultDataDirectory();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            Console.Error.WriteLine($"Brinewake cannot start: the data folder cannot be used ({e.Message}).");
            return ExitFailure;
        }
        // A folder that cannot be made still lets the game run; the save notice tells the player.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }

        var recent = new RecentLogSink();
        var log = new Log(new ConsoleLogSink(), recent);
        // A replay writes nothing into the folder (its stores are in memory), so it neither takes the
        // folder from a copy that plays nor writes into that copy's log.
        bool replaying = replay != null;
        string? lockProblem = null;
        bool otherCopy = false;
        using var folderLock = replaying ? null : DataFolderLock.TryAcquire(dataDir, out lockProblem, out otherCopy);
        FileLogSink? fileLog = null;
        try
        {
            // The log file belongs to the copy that owns the folder.
            if (!otherCopy && !replaying) fileLog = new FileLogSink(DataPaths.LogPath(dataDir));
            if (fileLog != null) log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written ({e.Message}); logging to the console only.");
        }
        // First, so every run's part of the log says which build wrote it.
        log.Info($"Brinewake {BuildInfo.Describe} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}.");
        if (folderProblem != null) log.Warning($"The data folder {dataDir} cannot be made ({folderProblem}); progress will not be saved.");
        else if (lockProblem != null) log.Warning($"{lockProblem}: this copy plays without saving.");

        // A fault on another thread ends the process whatever we do; it still leaves its report.
        UnhandledExceptionEventHandler onFault = (_, e) =>
        {
            if (e.ExceptionObject is Exception fault)
            {
                var path = CrashReport.TryWrite(dataDir, fault, recent.Lines(), DateTime.Now);
                try { Console.Error.WriteLine(CrashReport.Message(path)); } catch (Exception) { /* the report is on disk */ }
            }
        };
        AppDomain.CurrentDomain.UnhandledException += onFault;
        try
        {
            // Without the lock nothing keeps a second copy from saving over this one's progress.
            string? readOnly = folderLock != null ? null : otherCopy ? OtherCopyProblem : NoLockProblem;
            mode ??= ModeFor(o, replay);
            return CrashReport.Guard(() => RunLogged(o, log, dataDir, mode, registerScenes, readOnly, replay),
                dataDir, recent, fileLog, message => { if (o.SmokeFrames == 0) CrashScreen.Show(message); });
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onFault;
            fileLog?.Dispose();
        }
    }

    /// <summary>The run the options ask for: a smoke run, else play; --uncapped applies to both.</summary>
    internal static HostMode ModeFor(HostOptions o, Recording? replay = null) =>
        o.SmokeFrames > 0 ? new SmokeMode(o.SmokeFrames, o.ScreenshotPath, o.Uncapped) :
        replay != null ? new ReplayMode(o.ReplayPath!) :
        new PlayMode(o.Uncapped);

    private const string OtherCopyProblem = "another copy of the game has this save folder";
    private const string NoLockProblem = "the save folder cannot be locked against a second copy";

    private static int RunLogged(HostOptions o, Log log, string dataDir, HostMode mode, Action<Runtime>? registerScenes, string? readOnlyBecause,
        Recording? replay)
    {
        StartTrace.Mark("logged");
        // ---- initialise ----
        var app = AppInfo.Load(Path.Combine(AppContext.BaseDirectory, "brinewake.settings.json"), log);
        var window = new RaylibWindow();
        Native.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        StartTrace.Mark("app info");
        var audio = RaylibAudioBackend.Open(log);
        StartTrace.Mark("audio");
        if (app.AllowLocalDownloads) log.Warning("Downloads may reach this machine and the local network (AllowLocalDownloads in brinewake.settings.json, for testing).");

        // The stores, the runtime and its scenes need no window: they are built on a worker while
        // this thread waits for the window, which opens hidden at the size known so far (this run's
        // --size, else the usual one) and is shown once the settings have said theirs. The audio
        // stays before: it silences the process's error output while it starts, which would hide
        // the window's own reports of failure.
        var (openedWidth, openedHeight) = o.SizeGiven && WindowLimits.Fits(o.Width, o.Height) ? (o.Width, o.Height) : window.OpeningSize;
        UI.FontCache.ReadAhead();
        var building = new WhileWindowOpens<Built>(
            () => BuildRuntime(o, log, dataDir, mode, registerScenes, readOnlyBecause, replay, window, audio, app), "runtime start");
        StartTrace.Mark("runtime started");

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        if (!WindowOpening.Open(openedWidth, openedHeight, app.ProductName, log))
        {
            building.Join().Downloads.Dispose();
            (audio as RaylibAudioBackend)?.Close();
            return ExitFailure;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Brinewake cannot start: the window (OpenGL 3.3) could not be created.");
            building.Join().Downloads.Dispose();
            (audio as RaylibAudioBackend)?.Close();
            return ExitFailure;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowLimits.MinWidth, WindowLimits.MinHeight);
        GameIcon.SetOnWindow();
        CrashReport.GlRenderer = GlInfo.Describe();
        log.Info($"Graphics: {CrashReport.GlRenderer ?? "the GL driver does not say"}.");

        StartTrace.Mark("window");
        var view = new HostView(log, o.Shading, o.ImmediateUi);
        StartTrace.Mark("view", gl: true);
        using var clicks = Platform.X11ClickWatcher.TryOpen();
        var input = new InputMapper(clicks);

        Built built;
        try { built = building.Join(); }
        catch (Exception)
        {
            // The crash screen must not draw into a window nobody can see; before, no window was open yet.
            Raylib.CloseWindow();
            throw;
        }
        StartTrace.Mark("runtime");
        using var downloads = built.Downloads;
        if (built.Exit is int refused)
        {
            Raylib.CloseWindow();
            (audio as RaylibAudioBackend)?.Close();
            return refused;
        }
        var rt = built.Runtime!;
        var start = built.Start;
        var recorder = built.Recorder;
        var recordedTo = built.RecordedTo;
        // The runtime was made on the worker; this thread steps it from now on.
        rt.MakeCurrent();
        // The size the settings keep, unless this run asked for one.
        if (o.SizeGiven) window.OpenForThisRun(o.Width, o.Height);
        var (openWidth, openHeight) = window.OpeningSize;
        WindowOpening.Show(openWidth, openHeight, openedWidth, openedHeight);
        window.Opened();

        var stepper = new FixedStepper(rt);
        rt.Graphics = view.Graphics;
        // The first scene loaded on the worker: the view hears of it as it would have then.
        view.SceneLoaded();
        rt.Scenes.SceneLoaded += _ => view.SceneLoaded();

        // A terminal's Ctrl+C or a logout ends the run like closing the window: the progress is saved.
        var loop = new LoopHost(rt, mode, view, window, input, stepper, log, start);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.Signal(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.Signal(); });

        // ---- the loop ----
        int frame = 0;
        try
        {
            frame = FrameLoop.Run(loop, new FramePacing(mode.StepsAhead));
        }
        finally
        {
            // Also when the run ends in a fault: the recording of the run that showed it is the one worth keeping.
            FinishRecording(recorder, recordedTo, log);
        }

        // ---- unload, in reverse ----
        mode.Finish(rt, view, frame);
        double ran = loop.Now;
        if (ran > 0)
            log.Info($"Drew {frame} frames in {ran:F1} s ({frame / ran:F1} a second); the game took {rt.Time.FrameCount} steps ({rt.Time.FrameCount / ran:F1} a second).");
        rt.Shutdown(); // writes only what changed since the last frame
        rt.Graphics = null;
        view.Unload();
        (audio as RaylibAudioBackend)?.Close();
        Raylib.CloseWindow();
        return mode.ExitCode;
    }

    /// <summary>What the worker hands over: the runtime ready for its first scene, or the exit code of a run that cannot go on.</summary>
    private sealed class Built
    {
        public Runtime? Runtime;
        public string Start = "";
        public ReplayRecorder? Recorder;
        public string? RecordedTo;
        public int? Exit;
        public HttpDownloader Downloads = null!;
    }

    /// <summary>The stores, the runtime, its scenes and the recording: everything before the first scene that needs no window.</summary>
    private static Built BuildRuntime(HostOptions o, Log log, string dataDir, HostMode mode, Action<Runtime>? registerScenes, string? readOnlyBecause,
        Recording? replay, RaylibWindow window, IAudioBackend audio, AppInfo app)
    {
        var downloads = new HttpDownloader(allowLocalAddresses: app.AllowLocalDownloads);
        var built = new Built { Downloads = downloads };
        Runtime rt;
        if (replay != null)
        {
            // The recorded run's world: its seed, progress and settings, on stores in memory.
            ReplayPlayer player;
            (rt, player) = Brinewake.Game.GameReplays.Prepare(replay, new Brinewake.Game.ReplayServices { Log = log, Window = window, Audio = audio }, loadScene: false);
            if (mode is ReplayMode replayMode) replayMode.Player = player;
            registerScenes?.Invoke(rt);
        }
        else
        {
            var store = PersistentStore.OpenFile(DataPaths.StorePath(dataDir), log, readOnlyBecause);
            var settings = PersistentStore.OpenFile(DataPaths.SettingsPath(dataDir), log, readOnlyBecause);
            rt = new Runtime(new RuntimeOptions
            {
                Log = log, Store = store, Settings = settings, Window = window, Audio = audio, Urls = new SystemUrlOpener(log), App = app,
                Downloads = downloads,
                // Seeded, so the run can be recorded and played again.
                Seed = o.Seed ?? Random.Shared.Next(),
            });
            AdsOption.Apply(o.Ads, rt);
            if (o.Autopilot) Brinewake.Game.Autopilot.Attach(rt);
            Brinewake.Game.GameScenes.Register(rt);
            registerScenes?.Invoke(rt);
        }
        built.Runtime = rt;
        var start = built.Start = replay?.Header.Scene ?? o.Scene ?? Brinewake.Game.GameScenes.Start;
        if (!rt.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"Brinewake: unknown scene \"{start}\" (known: {string.Join(", ", rt.Scenes.Names)}).");
            built.Exit = ExitBadOptions;
            return built;
        }
        if (replay == null)
        {
            // Before the first scene loads, which may already write the progress the recording starts from.
            var (path, problem) = RecordingPath(o, mode, dataDir, readOnlyBecause, log);
            if (problem != null)
            {
                Console.Error.WriteLine($"Brinewake: {problem}.");
                built.Exit = ExitFailure;
                return built;
            }
            if (path != null)
            {
                built.Recorder = StartRecording(rt, path, start, o.Ads, log, out problem);
                if (problem != null && o.RecordPath != null)
                {
                    Console.Error.WriteLine($"Brinewake: {problem}.");
                    built.Exit = ExitFailure;
                    return built;
                }
                built.RecordedTo = path;
            }
        }
        StartTrace.Mark("runtime built");
        // The first scene is made here too (its objects, meshes and pictures are the engine's own;
        // nothing of it reaches the GPU before it is drawn).
        rt.Scenes.Load(start);
        // What the load wrote (a new player's first progress) is saved here, off the main thread,
        // instead of at the end of the first step: the same save, earlier. A new file is synced
        // with its folder, 25-60 ms of a first launch.
        rt.Store.FlushIfDirty();
        rt.Settings.FlushIfDirty();
        StartTrace.Mark("scene");
        return built;
    }

    /// <summary>The loop's view of this run: the window, the devices, the game's step, the drawing and the mode.</summary>
    private sealed class LoopHost : ILoopHost
    {
        private readonly Runtime _rt;
        private readonly HostMode _mode;
        private readonly HostView _view;
        private readonly RaylibWindow _window;
        private readonly InputMapper _input;
        private readonly FixedStepper _stepper;
        private readonly Log _log;
        private readonly string _scene;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _lastStep;
        private bool _signalled;

        public LoopHost(Runtime rt, HostMode mode, HostView view, RaylibWindow window, InputMapper input, FixedStepper stepper, Log log, string scene)
        {
            _rt = rt;
            _mode = mode;
            _view = view;
            _window = window;
            _input = input;
            _stepper = stepper;
            _log = log;
            _scene = scene;
        }

        public void Signal() => Volatile.Write(ref _signalled, true);

        public double Now => _clock.Elapsed.TotalSeconds;

        public int FrameCap => _mode.Uncapped ? 0 : Math.Max(0, _rt.Time.TargetFrameRate);

        public bool PollAndStep(int frame)
        {
            // Fullscreen (F11) is the game's own input action, so a quick tap is never lost; the window follows here.
            _window.Apply();
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose() || Volatile.Read(ref _signalled)) return false;
            if (_mode.ReadsDevices) _input.Read(_rt.Input);
            double now = Now;
            RenderProfile.Start();
            _mode.Step(_stepper, now - _lastStep, frame);
            RenderProfile.Mark(RenderPhase.Step);
            _lastStep = now;
            if (frame == 0) StartTrace.Mark("first step");
            return !_rt.QuitRequested;
        }

        public void Draw(int frame)
        {
            if (!_mode.DrawInstead(_view, _rt, frame)) _view.Draw(_rt, frame);
        }

        public void Submit() => _view.Submit();

        public void BeforePresent(int frame) => _mode.BeforePresent(frame, _log);

        public bool IsLast(int frame) => _mode.IsLast(frame);

        public void Present(int frame)
        {
            _view.Present();
            if (frame == 0) LogLaunchTime(_log, _scene);
            if (frame < 3) StartTrace.Mark($"frame {frame}");
        }

        public void Wait(double seconds) => Raylib.WaitTime(seconds);

        public bool AfterFrame(int frame, double frameMs, double inputAgeMs)
        {
            _mode.Shown(frame, inputAgeMs);
            return _mode.AfterFrame(frame, frameMs);
        }
    }

    /// <summary>Where this run is recorded: the file asked for, else (for play) the next of the data folder's last five; null for none.</summary>
    private static (string? Path, string? Problem) RecordingPath(HostOptions o, HostMode mode, string dataDir, string? readOnlyBecause, Log log)
    {
        if (o.RecordPath != null)
        {
            try { return (Path.GetFullPath(o.RecordPath), null); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException) { return (null, $"--record cannot use \"{o.RecordPath}\" ({e.Message})"); }
        }
        // A copy that does not own the folder leaves its recordings alone too.
        if (mode is not PlayMode || readOnlyBecause != null) return (null, null);
        try { return (RunRecordings.Next(dataDir, DateTime.Now, log), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"This run is not recorded: the recordings' folder cannot be used ({e.Message}).");
            return (null, null);
        }
    }

    private static ReplayRecorder? StartRecording(Runtime rt, string path, string scene, string? ads, Log log, out string? problem)
    {
        problem = null;
        try
        {
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
            var recorder = Brinewake.Game.GameReplays.Record(rt, file, scene, ads);
            if (recorder.Problem != null) problem = $"the recording cannot be written to {path} ({recorder.Problem})";
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the recording cannot be written to {path} ({e.Message})";
            log.Warning($"This run is not recorded: {problem}.");
            return null;
        }
    }

    private static void FinishRecording(ReplayRecorder? recorder, string? path, Log log)
    {
        if (recorder == null) return;
        recorder.Finish();
        if (recorder.Problem == null)
            log.Info($"The run is recorded in {path} ({recorder.Steps} steps, {recorder.Checkpoints} checkpoints, {recorder.BytesWritten / 1024.0:F1} kB).");
    }

    private static void LogLaunchTime(Log log, string scene)
    {
        double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        log.Info($"First frame of \"{scene}\" {sinceLaunch:F0} ms after launch.");
    }
}
