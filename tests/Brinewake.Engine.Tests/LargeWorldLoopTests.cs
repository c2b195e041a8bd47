using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// Worlds past the size at which the frame loop and the physics gather fetch their objects ahead:
/// the same components must run, once each, in the same order, with holes in the lists and
/// colliders that come and go.
/// </summary>
public class LargeWorldLoopTests
{
    private sealed class Counter : Component, IUpdate, ILateUpdate
    {
        public int Id, Updates, LateUpdates;
        public List<int> Order = null!;

        public void Update()
        {
            Updates++;
            Order.Add(Id);
        }

        public void LateUpdate() => LateUpdates++;
    }

    private sealed class Toucher : Component, ITriggerHandler
    {
        public readonly List<string> Entered = new();
        public void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
        public void OnTriggerExit(Collider other) { }
    }

    [Theory]
    [InlineData(0)]               // just past the size
    [InlineData(7)]               // well past it, and the removals leave holes near the list's end
    public void Every_live_component_of_a_large_world_runs_once_per_phase_in_order_and_its_colliders_take_part(int extra)
    {
        var rt = TestWorld.New();
        int count = Prefetch.From + 500 + extra;
        var order = new List<int>(count);
        var counters = new Counter[count];
        var bodies = new Rigidbody[count];
        rt.BeginBatch();
        for (int i = 0; i < count; i++)
        {
            var o = rt.CreateObject($"c{i}");
            o.Transform.Position = new Vector3(i % 100 * 3f, 0f, i / 100 * 3f);
            counters[i] = o.AddComponent<Counter>();
            counters[i].Id = i;
            counters[i].Order = order;
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            bodies[i] = o.AddComponent<Rigidbody>();
            bodies[i].UseGravity = false;
        }
        rt.EndBatch();
        // A trigger on the last one, moved onto its neighbour: the large world's colliders reach the broad phase.
        var last = counters[count - 1].GameObject;
        last.GetComponent<SphereCollider>()!.IsTrigger = true;
        var toucher = last.AddComponent<Toucher>();
        last.Transform.Position = bodies[count - 2].Transform.Position + new Vector3(0.5f, 0f, 0f);
        rt.Steps(1);

        // Fewer than a quarter go, so the lists keep their holes during the next frame.
        var gone = new HashSet<int>();
        for (int i = 3; i < count; i += 11) { rt.Destroy(counters[i]); gone.Add(i); }
        for (int i = 5; i < count - 2; i += 17) { rt.Destroy(counters[i].GameObject); gone.Add(i); }
        rt.Steps(1);

        order.Clear();
        rt.Steps(1);
        var expected = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var c = counters[i];
            int frames = gone.Contains(i) ? 1 : 3;
            Assert.True(c.Updates == frames && c.LateUpdates == frames, $"component {i} of {count}: {c.Updates} updates and {c.LateUpdates} late updates, expected {frames}");
            if (!gone.Contains(i)) expected.Add(i);
        }
        Assert.Equal(expected, order);
        Assert.Equal(new[] { $"c{count - 2}" }, toucher.Entered);
    }
}
