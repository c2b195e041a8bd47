using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>How every engine test builds its world and moves time on.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static Runtime New() => new(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1 });

    /// <summary>A runtime whose log the test can read; callback exceptions still fail the test.</summary>
    public static Runtime New(out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        return new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Log = new Log(log) });
    }

    public static void Steps(this Runtime rt, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }
}

/// <summary>A shared, ordered list of what happened, written by the probes of one test.</summary>
internal sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    public override string ToString() => string.Join(", ", Entries);
}

/// <summary>Writes each lifecycle callback into a journal as "label:callback".</summary>
internal class Probe : Component, IUpdate, ILateUpdate
{
    public Journal Journal = new();
    public string Label = "p";
    public Action<Probe>? OnUpdate;

    protected internal override void Awake() => Journal.Add($"{Label}:awake");
    protected internal override void OnEnable() => Journal.Add($"{Label}:enable");
    protected internal override void Start() => Journal.Add($"{Label}:start");
    public void Update()
    {
        Journal.Add($"{Label}:update");
        OnUpdate?.Invoke(this);
    }
    public void LateUpdate() => Journal.Add($"{Label}:late");
    protected internal override void OnDisable() => Journal.Add($"{Label}:disable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}:destroy");
}
