using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinewake.Engine;

// The physics step under load: moving sphere bodies among static colliders, one fixed step a frame.
//   dotnet run --project bench/PhysicsBench -c Release [-- options]
// Prints the mean frame time (the frame is almost all physics step here) and the bytes allocated per frame.
// Options: --bodies N (1000), --statics N (300), --size S (world width, 400), --frames N (600).
int bodies = Option("--bodies", 1000), statics = Option("--statics", 300), frames = Option("--frames", 600);
float size = Option("--size", 400);
const float dt = 1f / 60f;

var rt = new Runtime(new RuntimeOptions { Seed = 1 });
var random = new Random(3);
Vector3 RandomPoint() => new(random.NextSingle() * size - size / 2, random.NextSingle() * 40f, random.NextSingle() * size - size / 2);
for (int i = 0; i < statics; i++)
{
    var o = rt.CreateObject("static", RandomPoint());
    if (i % 3 == 0) o.AddComponent<SphereCollider>().Radius = 1f;
    else if (i % 3 == 1) { o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3); o.Transform.Rotation = MathUtil.FromEuler(0, i * 17f, 0); }
    else o.AddComponent<CapsuleCollider>();
    if (i % 10 == 0) o.GetComponent<Collider>()!.IsTrigger = true;
}
var all = new List<Rigidbody>();
for (int i = 0; i < bodies; i++)
{
    var o = rt.CreateObject("body", RandomPoint());
    var b = o.AddComponent<Rigidbody>();
    b.UseGravity = false;
    b.Velocity = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 8f;
    o.AddComponent<SphereCollider>().Radius = 0.5f + random.NextSingle() * 0.5f;
    all.Add(b);
}

void Frame()
{
    // Keep them inside the box so the density holds.
    for (int i = 0; i < all.Count; i++)
    {
        var b = all[i];
        var p = b.Position; var v = b.Velocity;
        if (MathF.Abs(p.X) > size / 2 && p.X * v.X > 0) v.X = -v.X;
        if (MathF.Abs(p.Z) > size / 2 && p.Z * v.Z > 0) v.Z = -v.Z;
        if ((p.Y < 0 && v.Y < 0) || (p.Y > 40 && v.Y > 0)) v.Y = -v.Y;
        b.Velocity = v;
    }
    rt.Step(dt);
}

// Warm up long enough for the tiered JIT to finish its optimised code, as it has in a real session.
for (int i = 0; i < 300; i++) Frame();
Thread.Sleep(500);
for (int i = 0; i < 300; i++) Frame();
Thread.Sleep(200);
GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

long bytes0 = GC.GetAllocatedBytesForCurrentThread();
long t0 = Stopwatch.GetTimestamp();
for (int i = 0; i < frames; i++) Frame();
long elapsed = Stopwatch.GetTimestamp() - t0;
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

// The same frames without the physics step, to tell the step from the frame around it.
var bare = new Runtime(new RuntimeOptions { Seed = 1 });
long t1 = Stopwatch.GetTimestamp();
for (int i = 0; i < frames; i++) bare.Step(dt);
long bareElapsed = Stopwatch.GetTimestamp() - t1;

// Ray casts among all of them, as waypoints cast when a scene starts.
int rays = 2000, hits = 0;
for (int i = 0; i < rays; i++) rt.Physics.Raycast(RandomPoint(), Vector3.UnitX, out _, 10f);
Thread.Sleep(300);
long t2 = Stopwatch.GetTimestamp();
for (int i = 0; i < rays; i++)
    if (rt.Physics.Raycast(RandomPoint(), new Vector3(MathF.Sin(i), 0, MathF.Cos(i)), out _, 10f)) hits++;
long rayElapsed = Stopwatch.GetTimestamp() - t2;

var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"physics bench: {bodies} sphere bodies, {statics} static colliders, world {size} x 40 x {size}, {frames} frames"));
Console.WriteLine(string.Create(inv, $"mean frame (one fixed step): {elapsed * 1000.0 / Stopwatch.Frequency / frames:F4} ms (empty frame {bareElapsed * 1000.0 / Stopwatch.Frequency / frames:F4} ms)"));
Console.WriteLine(string.Create(inv, $"ray cast of 10 units among {bodies + statics} colliders: {rayElapsed * 1e6 / Stopwatch.Frequency / rays:F2} us each ({hits} of {rays} hit)"));
Console.WriteLine(string.Create(inv, $"allocated per frame: {(double)bytes / frames:F1} bytes; contacts now {rt.Physics.ContactCount}"));

int Option(string name, int fallback)
{
    for (int i = 0; i < args.Length - 1; i++)
        if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
    return fallback;
}
