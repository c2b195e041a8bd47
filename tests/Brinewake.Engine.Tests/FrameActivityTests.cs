/*
 * Random changes to a tree of twelve objects check that the activity recorded for each component
 * agrees with the hierarchy. Each seed builds a tree with one Counter per object, then makes 300
 * changes and steps one frame after each. Both the recorded flag and the update count are then
 * compared with IsActiveAndEnabled. The objects and counters lists run in parallel, so one index
 * names an object and its component.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The frame loop skips components by the activity the lifecycle recorded rather than by walking the
/// hierarchy; the record must match the hierarchy after any mix of changes, or a component would
/// update while hidden (or stop while shown).
/// </summary>
public class FrameActivityTests
{
    private sealed class Counter : Component, IUpdate
    {
        public int Updates;
        public void Update() => Updates++;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Recorded_activity_matches_the_hierarchy_after_random_changes(int seed)
    {
        var rt = TestWorld.New();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var counters = new List<Counter>();
        for (int i = 0; i < 12; i++)
        {
            // The first object has no possible parent yet. Later ones get a parent when Next(3)
            // gives 1 or 2, about two times in three, so the tree has several roots.
            var parent = i > 0 && random.Next(3) > 0 ? objects[random.Next(objects.Count)].Transform : null;
            var obj = rt.CreateObject($"o{i}", parent);
            objects.Add(obj);
            counters.Add(obj.AddComponent<Counter>());
        }
        rt.Step(TestWorld.Frame);

        for (int step = 0; step < 300; step++)
        {
            var obj = objects[random.Next(objects.Count)];
            string op;
            switch (random.Next(4))
            {
                case 0: op = $"{obj.Name}.SetActive"; obj.SetActive(!obj.ActiveSelf); break;
                case 1:
                {
                    var c = counters[objects.IndexOf(obj)];
                    op = $"{obj.Name}.Enabled"; c.Enabled = !c.Enabled; break;
                }
                case 2:
                {
                    var to = objects[random.Next(objects.Count)];
                    op = $"{obj.Name}.SetParent({to.Name})";
                    // Picking the object itself as target means a move to the root. A refused move
                    // still counts as a step: the checks below run after it too, and the failure
                    // message says so.
                    try { obj.Transform.SetParent(to == obj ? null : to.Transform); }
                    catch (InvalidOperationException) { op += " refused"; }
                    break;
                }
                default: op = $"{obj.Name}.SetParent(null)"; obj.Transform.SetParent(null); break;
            }

            var before = new int[counters.Count];
            for (int i = 0; i < counters.Count; i++) before[i] = counters[i].Updates;
            rt.Step(TestWorld.Frame);
            for (int i = 0; i < counters.Count; i++)
            {
                var c = counters[i];
                Assert.True(c.ActiveForFrame == c.IsActiveAndEnabled,
                    $"seed {seed}, step {step} after {op}: o{i} recorded {c.ActiveForFrame}, hierarchy says {c.IsActiveAndEnabled}");
                // Comparing with the count taken before the step shows whether this very frame
                // updated the component; the running total alone could not.
                Assert.True((c.Updates > before[i]) == c.IsActiveAndEnabled,
                    $"seed {seed}, step {step} after {op}: o{i} updated {c.Updates - before[i]} times while active and enabled is {c.IsActiveAndEnabled}");
            }
        }
    }
}
