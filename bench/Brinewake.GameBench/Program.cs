using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.GameBench;

/// <summary>
/// The real game, headless: the "game" scene stepped at 1/60 s while the whale swims under scripted
/// input, the same sea crowded to 1,000 creatures, and the scene loads a player waits for.
/// Usage: [step|crowd|load|play|all] [--frames N] [--warmup N] [--creatures N] [--loads N] [--trace-allocations] [--weather] [--record]
/// </summary>
public static class Program
{
    private const float FrameTime = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int frames = IntOption(args, "--frames", 1800);
        int warmup = IntOption(args, "--warmup", 600);
        int creatures = IntOption(args, "--creatures", 1000);
        int loads = IntOption(args, "--loads", 10);
        bool trace = args.Contains("--trace-allocations");
        bool weather = args.Contains("--weather");
        _record = args.Contains("--record");
        if (frames < 1 || warmup < 0 || creatures < 0 || loads < 1)
        {
            Console.Error.WriteLine("--frames and --loads must be at least 1, --warmup and --creatures at least 0.");
            return 2;
        }

        Console.WriteLine(string.Create(Inv, $"game bench: .NET {Environment.Version}, {Environment.ProcessorCount} cores, {(IsRelease ? "Release" : "Debug (figures are not representative)")}"));
        bool ok = true;
        switch (mode)
        {
            case "step": ok = Step(frames, warmup, 0, trace, weather); break;
            case "crowd": ok = Step(frames, warmup, creatures, trace, weather); break;
            case "load": ok = Loads(loads); break;
            case "play": ok = Play(frames, warmup); break;
            case "all":
                // Loads first, so that their first figure is the cold one a player sees after launch.
                ok = Loads(loads);
                ok &= Step(frames, warmup, 0, trace, weather);
                ok &= Step(frames, warmup, creatures, trace, weather);
                break;
            default:
                Console.Error.WriteLine($"Unknown mode \"{mode}\": use step, crowd, load, play or all.");
                return 2;
        }
        return ok ? 0 : 1;
    }

    private static bool IsRelease =>
        typeof(Runtime).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    /// <summary>
    /// A fresh game as a new player starts it once past the first-play tutorial (which pauses the
    /// level until it is read): in-memory store, silent audio, seeded random numbers.
    /// </summary>
    private static (Runtime rt, MemoryLogSink log) NewGame()
    {
        var log = new MemoryLogSink();
        var store = PersistentStore.InMemory();
        store.SetInt("TutorialCompleted", 1);
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 7,
            Store = store,
            Log = new Log(log),
            Audio = new QuietAudio(),
        });
        GameScenes.Register(rt);
        return (rt, log);
    }

    // ---- (a) and (b): the game scene stepped ------------------------------------------------------

    /// <summary>--record: the run is recorded as a played one is (into a temporary file), so its cost shows in the step's figures.</summary>
    private static bool _record;

    private static bool Step(int frames, int warmup, int creatures, bool trace, bool weather)
    {
        var (rt, log) = NewGame();
        rt.Scenes.Load(GameScenes.Menu);
        rt.Step(FrameTime);
        // A player who has seen the tutorial: the level starts in play, not paused on its first page.
        StaticData.TutorialCompleted = true;
        StaticData.MissionLevel = 1;
        rt.Scenes.Load(GameScenes.Game);
        int before = CountCreatures(rt);
        int objectsBefore = rt.Objects.Count;
        long buildStart = Stopwatch.GetTimestamp();
        var crowd = creatures > before ? Crowd(rt, creatures - before) : new List<BotController>();
        double buildMs = Ms(buildStart);
        int crowdObjects = rt.Objects.Count - objectsBefore;
        int total = CountCreatures(rt);

        // In a sea of 1,000 creatures the hostile ones would end the level within the run, and a lost
        // level stops every creature; the whale is kept alive there so the figure is of a level in play.
        var script = new Script(rt) { KeepAlive = creatures > 0, Weather = weather };
        // Into a file opened as the desktop host opens a run's recording, so its writes are in the figures.
        string recordedTo = Path.Combine(Path.GetTempPath(), $"brinewake-bench-{Environment.ProcessId}{ReplayFile.Extension}");
        var recorder = _record
            ? GameReplays.Record(rt, new FileStream(recordedTo, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1), GameScenes.Game, null)
            : null;
        for (int i = 0; i < warmup; i++) { script.Drive(); rt.Step(FrameTime); script.BeforeDrawing(); }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var allocated = new long[frames];
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        double cpuBefore = ThreadCpuMs();
        for (int i = 0; i < frames; i++)
        {
            script.Drive();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(FrameTime);
            script.BeforeDrawing();
            times[i] = Stopwatch.GetTimestamp() - t0;
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double cpuMs = ThreadCpuMs() - cpuBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        string title = (creatures > 0 ? $"crowded game scene, {total} creatures" : $"game scene, {total} creatures") + (weather ? ", in a shower, with the looks decided before each drawing" : "");
        Console.WriteLine();
        Console.WriteLine(string.Create(Inv, $"{title}: {warmup} warm-up frames, {frames} measured frames at 1/60 s, {rt.Objects.Count} objects"));
        PrintTimes("step time", times);
        // Wall time counts the moments the thread waits for a core on a busy machine; its own CPU time does not.
        if (!double.IsNaN(cpuMs)) Console.WriteLine(string.Create(Inv, $"  main thread CPU time: {cpuMs / frames:F4} ms per frame (the loop's script included)"));
        Console.WriteLine(string.Create(Inv, $"  allocated per frame: {(double)bytes / frames:F1} bytes ({bytes} bytes in all, {gcs} gen-0 collections)"));
        int allocating = 0;
        for (int i = 0; i < frames; i++) if (allocated[i] > 0) allocating++;
        if (allocating > 0)
        {
            Console.Write(string.Create(Inv, $"  frames that allocated: {allocating} of {frames}:"));
            for (int i = 0, shown = 0; i < frames && shown < 12; i++)
                if (allocated[i] > 0) { Console.Write(string.Create(Inv, $" #{warmup + i + 2}: {allocated[i]} B")); shown++; }
            Console.WriteLine(allocating > 12 ? " ..." : "");
        }
        var pc = PlayerController.Instance;
        var gm = GameManager.Instance;
        var whale = pc.player.Transform.Position;
        Console.WriteLine(string.Create(Inv, $"  at the end: state {gm.gameState}, whale at ({whale.X:F0}, {whale.Y:F0}, {whale.Z:F0}), swum {script.Distance:F0} units, {CountCreatures(rt)} creatures left, {rt.CallbackExceptions} callback exceptions, {log.Count(LogLevel.Error)} errors logged"));

        Console.WriteLine(string.Create(Inv, $"  world digest: {WorldDigest.Of(rt):x16} (creatures' places and health, the whale's vitals and gold; a change that only makes the step faster keeps it)"));

        if (recorder != null)
        {
            recorder.Finish();
            double minutes = recorder.Steps / 3600.0;
            Console.WriteLine(string.Create(Inv, $"  recorded {recorder.Steps} steps, {recorder.Checkpoints} checkpoints: {recorder.BytesWritten} bytes, {recorder.BytesWritten / 1024.0 / minutes:F1} kB a minute"));
            File.Delete(recordedTo);
        }
        if (trace) TraceAllocations(rt, script, frames);
        bool playing = gm.gameState == GameManager.GameState.Play;
        if (crowd.Count > 0) BuildAndTearDown(rt, crowd, buildMs, crowdObjects);
        return rt.CallbackExceptions == 0 && playing;
    }

    /// <summary>
    /// What the crowd cost to build, and to take away again one creature at a time as the game removes
    /// a dead one (not a scene unload, which clears everything at once).
    /// </summary>
    private static void BuildAndTearDown(Runtime rt, List<BotController> crowd, double buildMs, int objects)
    {
        long t0 = Stopwatch.GetTimestamp();
        foreach (var bot in crowd)
            if (!bot.GameObject.IsDestroyed) rt.Destroy(bot.GameObject);
        rt.Step(FrameTime);
        double removeMs = Ms(t0);
        Console.WriteLine(string.Create(Inv, $"  built {crowd.Count} creatures ({objects} objects) in {buildMs:F0} ms; removing them all in one frame took {removeMs:F0} ms ({1000.0 * removeMs / crowd.Count:F1} us each)"));
    }

    /// <summary>Frame by frame, which frames allocate and how much; the same scripted input goes on.</summary>
    private static void TraceAllocations(Runtime rt, Script script, int frames)
    {
        int allocating = 0;
        long most = 0;
        for (int i = 0; i < frames; i++)
        {
            script.Drive();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(FrameTime);
            script.BeforeDrawing();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b == 0) continue;
            allocating++;
            most = Math.Max(most, b);
            if (allocating <= 20) Console.WriteLine(string.Create(Inv, $"  frame {rt.Time.FrameCount} allocated {b} bytes"));
        }
        Console.WriteLine(string.Create(Inv, $"  trace: {allocating} of {frames} frames allocated (most {most} bytes)"));
    }

    private static int CountCreatures(Runtime rt)
    {
        int n = 0;
        var bots = rt.ComponentsOfType(typeof(BotController));
        for (int i = 0; i < bots.Count; i++)
            if (bots[i] is BotController b && !b.GameObject.IsDestroyed && b.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Adds creatures with the game's own builders, in the proportions of the scene's own sea (see <see cref="SeaLife.Crowd"/>).</summary>
    private static List<BotController> Crowd(Runtime rt, int count) => SeaLife.Crowd(rt, count, seed: 99);

    /// <summary>
    /// A player's hands: the stick swings the whale through wide turns, always forward, and the height
    /// slider takes it down to mid-water and back up to breathe every twenty seconds.
    /// </summary>
    private sealed class Script
    {
        private readonly Runtime _rt;
        private Vector3 _last;
        private int _frame;
        public float Distance;
        public bool KeepAlive;
        /// <summary>Keeps a shower going and runs what the host runs right before drawing (the underwater switch), as a drawn game would.</summary>
        public bool Weather;
        private Env? _env;

        public Script(Runtime rt)
        {
            _rt = rt;
            _last = PlayerController.Instance.player.Transform.Position;
        }

        public void Drive()
        {
            float t = _frame++ * FrameTime;
            _rt.Input.SetAxis("Horizontal", 0.8f * MathF.Sin(t * 0.45f));
            _rt.Input.SetAxis("Vertical", 0.7f + 0.3f * MathF.Sin(t * 0.21f));
            float dive = 0.5f - 0.5f * MathF.Cos(t * MathF.PI / 10f);
            PlayerController.Instance.height_slider.Value = GameScene.SliderMax - dive * 22f;
            var pc = PlayerController.Instance;
            if (KeepAlive) pc.healthCurrent = pc.healthMax;
            if (Weather)
            {
                pc.airCurrent = pc.airMax;
                _env ??= _rt.FindObjectOfType<Env>();
                if (_env is { on: false }) _env.StartShower(100f);
            }
            var p = pc.player.Transform.Position;
            Distance += Vector3.Distance(p, _last);
            _last = p;
        }

        public void BeforeDrawing()
        {
            if (Weather) _rt.PrepareRender();
        }
    }

    // ---- (d): the game played by its autopilot --------------------------------------------------

    /// <summary>
    /// The autopilot plays from the menu on, as `--autopilot` does in the window (bites, kills, eating,
    /// deaths, wins, shop visits, level loads): the bytes each frame allocates, frames that load a scene
    /// counted apart, and the frames that allocated listed, so a source can be found by its frame.
    /// </summary>
    private static bool Play(int frames, int warmup)
    {
        var (rt, log) = NewGame();
        bool loaded = false;
        rt.Scenes.SceneLoaded += _ => loaded = true;
        rt.Scenes.Load(GameScenes.Start);
        var pilot = Autopilot.Attach(rt);
        for (int i = 0; i < warmup; i++) rt.Step(FrameTime);
        GC.Collect();
        PlayFrames.Log.Frame(rt.Time.FrameCount, 0, 2);

        long inPlay = 0, inLoads = 0, most = 0;
        int loadFrames = 0, allocating = 0, shown = 0;
        var listed = new System.Text.StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            // The frame after a load runs the new scene's starts: it belongs to the load.
            bool starting = loaded;
            loaded = false;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(FrameTime);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            PlayFrames.Log.Frame(rt.Time.FrameCount, b, loaded || starting ? 1 : 0);
            if (loaded || starting) { loadFrames++; inLoads += b; continue; }
            inPlay += b;
            if (b == 0) continue;
            allocating++;
            most = Math.Max(most, b);
            if (shown++ < 40) listed.Append(string.Create(Inv, $" #{rt.Time.FrameCount}: {b} B"));
        }
        int played = frames - loadFrames;
        Console.WriteLine();
        Console.WriteLine(string.Create(Inv, $"the game played by its autopilot: {warmup} warm-up frames, {frames} measured frames at 1/60 s ({frames / 3600.0:F1} minutes), {StaticData.HigestLevel} missions won at the end"));
        Console.WriteLine(string.Create(Inv, $"  between loads: {(double)inPlay / Math.Max(1, played):F2} bytes a frame ({inPlay} bytes over {played} frames; {allocating} frames allocated, most {most} B)"));
        Console.WriteLine(string.Create(Inv, $"  scene loads (the frame that loads and the next, which runs the new scene's starts): {loadFrames} frames, {inLoads / Math.Max(1, loadFrames) / 1024.0:F0} kB each"));
        if (allocating > 0) Console.WriteLine("  frames that allocated:" + listed + (allocating > 40 ? " ..." : ""));
        Console.WriteLine(string.Create(Inv, $"  {rt.CallbackExceptions} callback exceptions, {log.Count(LogLevel.Error)} errors logged, autopilot finished: {pilot.Finished}"));
        return rt.CallbackExceptions == 0;
    }

    /// <summary>
    /// Closes each measured frame of `play` for `dotnet-trace` (provider "Brinewake-Bench-Play"): a
    /// trace's allocation events before a frame's mark and after the one before belong to that frame
    /// (kind 0 between loads, 1 a load's, 2 the end of the warm-up). Costs nothing when no session listens.
    /// </summary>
    [System.Diagnostics.Tracing.EventSource(Name = "Brinewake-Bench-Play")]
    private sealed class PlayFrames : System.Diagnostics.Tracing.EventSource
    {
        public static readonly PlayFrames Log = new();

        [System.Diagnostics.Tracing.Event(1)]
        public void Frame(long frame, long bytes, long kind) { if (IsEnabled()) WriteEvent(1, frame, bytes, kind); }
    }

    // ---- (c): scene loads ---------------------------------------------------------------------------

    /// <summary>
    /// Menu to game as a level button does it (asked for inside a frame, taking effect at its end), and
    /// game to game as the restart button does it; each timed from the start of the frame that asks to
    /// the end of that frame.
    /// </summary>
    private static bool Loads(int count)
    {
        var (rt, _) = NewGame();
        long t0 = Stopwatch.GetTimestamp();
        rt.Scenes.Load(GameScenes.Start);
        rt.Step(FrameTime);
        double firstMenu = Ms(t0);

        var menuToGame = new double[count];
        var restart = new double[count];
        var gameToMenu = new double[count];
        for (int i = 0; i < count; i++)
        {
            for (int f = 0; f < 5; f++) rt.Step(FrameTime);
            menuToGame[i] = FrameThat(rt, () => rt.FindObjectOfType<MenuManager>()!.LoadLevel(1));
            if (rt.Scenes.ActiveScene != GameScenes.Game) { Console.Error.WriteLine("The level button did not load the game scene."); return false; }
            for (int f = 0; f < 5; f++) rt.Step(FrameTime);
            restart[i] = FrameThat(rt, () => GameManager.Instance.LevelRestart());
            for (int f = 0; f < 5; f++) rt.Step(FrameTime);
            gameToMenu[i] = FrameThat(rt, () => GameManager.Instance.LoadMenu());
            if (rt.Scenes.ActiveScene != GameScenes.Menu) { Console.Error.WriteLine("The menu button did not load the menu scene."); return false; }
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(Inv, $"scene loads ({count} rounds; the first of each is cold, with the JIT's work in it):"));
        Console.WriteLine(string.Create(Inv, $"  first menu, load and first frame: {firstMenu:F1} ms"));
        PrintLoads("menu -> game", menuToGame);
        PrintLoads("game -> game (restart)", restart);
        PrintLoads("game -> menu", gameToMenu);
        return rt.CallbackExceptions == 0;
    }

    /// <summary>Runs one frame in which a component calls <paramref name="action"/>; returns the frame's time in ms.</summary>
    private static double FrameThat(Runtime rt, Action action)
    {
        var caller = rt.CreateObject("bench caller").AddComponent<Caller>();
        rt.Step(FrameTime);
        caller.Pending = action;
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(FrameTime);
        return Ms(t0);
    }

    private sealed class Caller : Component, IUpdate
    {
        public Action? Pending;

        public void Update()
        {
            var a = Pending;
            Pending = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// Silent, like the engine's headless backend, but without its record of every sound played
    /// (a list for tests that grows as the game plays, which would show as allocation here).
    /// </summary>
    private sealed class QuietAudio : IAudioBackend
    {
        private readonly Dictionary<AudioSource, double> _playingUntil = new();
        private double _clock;

        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) =>
            _playingUntil[source] = loop ? double.MaxValue : _clock + clip.Length;

        public void Stop(AudioSource source) => _playingUntil.Remove(source);
        public bool IsPlaying(AudioSource source) => _playingUntil.TryGetValue(source, out var until) && until > _clock;
        public void SetMasterVolume(float volume) { }
        public void Tick(float unscaledDelta) => _clock += unscaledDelta;
    }

    /// <summary>CPU time of the calling thread in ms, or NaN where the C library does not offer it.</summary>
    private static double ThreadCpuMs() => CpuClock.Available ? CpuClock.ThreadNs() / 1e6 : double.NaN;

    // ---- printing -------------------------------------------------------------------------------

    private static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    private static void PrintTimes(string what, double[] ticks)
    {
        var ms = new double[ticks.Length];
        for (int i = 0; i < ms.Length; i++) ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var v in ms) mean += v;
        mean /= ms.Length;
        Array.Sort(ms);
        Console.WriteLine(string.Create(Inv, $"  {what}: mean {mean:F4} ms, median {Pct(ms, 0.5):F4} ms, p95 {Pct(ms, 0.95):F4} ms, max {ms[^1]:F4} ms"));
    }

    private static void PrintLoads(string what, double[] ms)
    {
        var rest = ms.Length > 1 ? ms[1..] : ms;
        Array.Sort(rest);
        Console.WriteLine(string.Create(Inv, $"  {what}: first {ms[0]:F1} ms, then median {Pct(rest, 0.5):F1} ms, max {rest[^1]:F1} ms"));
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static int IntOption(string[] args, string name, int fallback)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var v)) return v;
        return fallback;
    }
}
