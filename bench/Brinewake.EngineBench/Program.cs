using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.EngineBench;

/// <summary>
/// The engine's frame loop under load, with no window: a scene of many small behaviours stepped at a
/// fixed frame time. Prints the mean step time and the bytes allocated per steady-state frame.
/// Options: --objects N (1000), --frames N (600), --warmup N (600: enough for the JIT to settle),
/// --scene NAME (step one of the game's scenes instead), --play (feed scripted keys and taps),
/// --trace-allocations (then list every frame that allocates).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int objects = IntOption(args, "--objects", 1000);
        int frames = IntOption(args, "--frames", 600);
        int warmup = IntOption(args, "--warmup", 600);
        bool traceAllocations = args.Contains("--trace-allocations");
        bool play = args.Contains("--play");
        if (objects < 1 || frames < 1 || warmup < 0)
        {
            Console.Error.WriteLine("--objects and --frames must be at least 1, --warmup at least 0.");
            return 2;
        }

        string? gameScene = StringOption(args, "--scene");
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        string scene = "bench";
        if (gameScene != null)
        {
            // One of the game's own scenes, as a new player would first see it.
            Brinewake.Game.GameScenes.Register(rt);
            if (!rt.Scenes.IsRegistered(gameScene))
            {
                Console.Error.WriteLine($"--scene {gameScene}: no such scene (there are: {string.Join(", ", rt.Scenes.Names)}).");
                return 2;
            }
            scene = gameScene;
        }
        else
        {
            rt.Scenes.Register(scene, r => Build(r, objects));
        }
        long loadStart = Stopwatch.GetTimestamp();
        rt.Scenes.Load(scene);
        double firstLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

        const float dt = 1f / 60f;
        for (int i = 0; i < warmup; i++) StepOnce(rt, dt, play);

        // Settle the heap so a collection triggered by set-up does not land inside the measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long ticks = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) StepOnce(rt, dt, play);
        long elapsed = Stopwatch.GetTimestamp() - ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        double meanMs = elapsed * 1000.0 / Stopwatch.Frequency / frames;
        double bytesPerFrame = (double)bytes / frames;
        int pulses = 0, bobs = 0;
        foreach (var d in rt.FindObjectsOfType<Drifter>()) { pulses += d.Pulses; bobs += d.Bobs; }

        var inv = CultureInfo.InvariantCulture;
        string what = gameScene != null ? $"scene \"{gameScene}\" ({rt.Objects.Count} objects)" : $"{objects} objects";
        Console.WriteLine(string.Create(inv, $"headless bench: {what}, {warmup} warm-up frames, {frames} measured frames at 1/60 s"));
        Console.WriteLine(string.Create(inv, $"mean step time: {meanMs:F4} ms"));
        Console.WriteLine(string.Create(inv, $"allocated per frame: {bytesPerFrame:F1} bytes ({bytes} bytes in all, {gcs} gen-0 collections)"));
        if (gameScene == null)
            Console.WriteLine(string.Create(inv, $"work done: {rt.Time.FrameCount} frames, {pulses} delayed calls, {bobs} routine passes, {rt.CallbackExceptions} callback exceptions"));
        else
            Console.WriteLine(string.Create(inv, $"work done: {rt.Time.FrameCount} frames, time scale {rt.Time.TimeScale}, {rt.CallbackExceptions} callback exceptions"));

        if (traceAllocations)
        {
            // A second pass frame by frame, to say which frames allocate.
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                StepOnce(rt, dt, play);
                long b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (b1 > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {rt.Time.FrameCount} allocated {b1} bytes"));
            }
        }

        // A reload removes the whole scene (removal callbacks, index upkeep) and builds it again.
        long reloadStart = Stopwatch.GetTimestamp();
        rt.Scenes.Load(scene);
        double reloadMs = Stopwatch.GetElapsedTime(reloadStart).TotalMilliseconds;
        Console.WriteLine(string.Create(inv, $"scene load: {firstLoadMs:F1} ms the first time (JIT included), reload {reloadMs:F1} ms"));

        return rt.CallbackExceptions == 0 ? 0 : 1;
    }

    private static void StepOnce(Runtime rt, float dt, bool play)
    {
        if (play) Play(rt.Input, rt.Time.FrameCount + 1);
        rt.Step(dt);
    }

    /// <summary>
    /// A scripted player for --play, as the host would feed it: swims forward, weaves left and right,
    /// dives and surfaces, jumps now and then, and taps the middle of the screen.
    /// </summary>
    private static void Play(InputState input, int frame)
    {
        input.SetKey(Key.W, true);
        int weave = frame / 120 % 3;
        input.SetKey(Key.A, weave == 0);
        input.SetKey(Key.D, weave == 2);
        int dive = frame / 300 % 2;
        input.SetKey(Key.PageDown, dive == 0);
        input.SetKey(Key.PageUp, dive == 1);
        input.SetKey(Key.Space, frame % 180 < 2);
        var middle = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f);
        if (frame % 300 == 0) input.PointerDown(middle);
        else if (frame % 300 == 2) input.PointerUp(middle);
        else input.PointerMove(middle);
    }

    private static void Build(Runtime rt, int count)
    {
        var random = new Random(7);
        rt.CreateObject("GameManager").AddComponent<Manager>();
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 40f, random.NextSingle() * 400f - 200f);
            var obj = rt.CreateObject("drifter", pos);
            obj.Tag = i % 10 == 0 ? "enemy" : "Untagged";
            var fin = rt.CreateObject("fin", obj.Transform);
            fin.Transform.LocalPosition = new Vector3(0, 0.5f, -1f);
            fin.AddComponent<Fin>();
            var d = obj.AddComponent<Drifter>();
            d.Slot = i;
            d.Velocity = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4f;
            d.Spin = random.NextSingle() * 90f - 45f;
            d.BobSeconds = 0.2f + random.NextSingle();
            d.PulseSeconds = 0.5f + random.NextSingle() * 2f;
            // A share of them are physical: a body without gravity and a sphere collider.
            if (i % 4 == 0)
            {
                var body = obj.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.Drag = 0.1f;
                obj.AddComponent<SphereCollider>().Radius = 0.5f + random.NextSingle();
            }
        }
    }

    private static string? StringOption(string[] args, string name)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i + 1];
        return null;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return fallback;
    }

    private sealed class Manager : Component
    {
        public int Meals;
        private void TryEat() => Meals++;
    }

    private sealed class Fin : Component { }

    /// <summary>
    /// Typical per-frame work: moves and turns, reads the clock and the input, bobs in a routine,
    /// pulses by a delayed call, and every tenth frame looks things up the way game code does.
    /// </summary>
    private sealed class Drifter : Component, IUpdate
    {
        public int Slot;
        public Vector3 Velocity;
        public float Spin;
        public float BobSeconds = 0.5f;
        public float PulseSeconds = 1f;
        public int Pulses;
        public int Bobs;
        private Rigidbody? _body;

        protected override void Start()
        {
            _body = GetComponent<Rigidbody>();
            StartRoutine("bob", Bob());
            Invoke(nameof(Pulse), PulseSeconds);
        }

        public void Update()
        {
            float dt = Time.DeltaTime;
            if (_body != null)
            {
                _body.Velocity = Velocity;
            }
            else
            {
                Transform.Position += Velocity * dt;
            }
            Transform.Rotate(new Vector3(0f, Spin * dt, 0f));
            var p = Transform.Position;
            if (MathF.Abs(p.X) > 200f || MathF.Abs(p.Z) > 200f) Velocity = -Velocity;
            Spin += Input.GetAxis("Horizontal");

            if ((Time.FrameCount + Slot) % 10 != 0) return;
            var manager = Runtime.Find("GameManager");
            var enemy = Runtime.FindWithTag("enemy");
            var fin = Transform.Find("fin");
            var finPart = GetComponentInChildren<Fin>();
            if (manager == null || enemy == null || fin == null || finPart == null) throw new InvalidOperationException("lookup failed");
            if (Random.Range(0, 100) == 0) manager.SendMessage("TryEat");
            if (Vector3.DistanceSquared(fin.Position, enemy.Transform.Position) < 1f) Velocity.X = Random.Range(-2f, 2f);
        }

        private IEnumerator Bob()
        {
            var wait = new WaitSeconds(BobSeconds);
            while (true)
            {
                yield return wait;
                Velocity.Y = -Velocity.Y;
                Bobs++;
                yield return null;
            }
        }

        private void Pulse()
        {
            Pulses++;
            Spin = -Spin;
            Invoke(nameof(Pulse), PulseSeconds);
        }
    }
}
