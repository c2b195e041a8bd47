/*
 * Follows one recording component from the moment it is added, through two frames, to its removal,
 * and compares the complete list of callbacks with the expected order.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class LifecycleSmokeTests
{
    private sealed class Probe : Component, IUpdate
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        public void Update() => Calls.Add("update");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void A_component_runs_its_callbacks_in_order()
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true });
        var obj = rt.CreateObject("probe");
        var p = obj.AddComponent<Probe>();
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        // No frame runs after this call, so the disable and destroy entries show that a removal
        // asked for between frames is carried out at once.
        rt.Destroy(obj);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "destroy" }, p.Calls);
    }
}
