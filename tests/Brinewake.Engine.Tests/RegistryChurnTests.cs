/*
 * Runs the object registry beside a simple model and compares their answers. The model is a list
 * of objects and one of components, both in creation order, with a stamp for when each object took
 * its present name and tag. Every frame makes random changes to both, steps the runtime once and
 * then checks finds, type queries and update order. A second test uses fixed numbers to show when
 * removed objects really leave the list.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The registry takes objects and components out in constant time by leaving holes and leftovers
/// that it compacts later; through random creation, renaming, retagging, activation, component
/// adds and removals and destruction, every find and the per-frame order must stay what a plain
/// walk over the live world in creation order gives.
/// </summary>
public class RegistryChurnTests
{
    private abstract class Part : Component { }

    private sealed class Ticker : Part, IUpdate
    {
        /// <summary>
        /// Set by the test right after the component is added. It has to be in place before the
        /// next step, as Update uses it without a check.
        /// </summary>
        public List<Ticker> Seen = null!;
        public void Update() => Seen.Add(this);
    }

    private sealed class Plain : Part { }

    private static readonly string[] Names = { "a", "b", "c", "GameManager", "Player" };
    private static readonly string[] Tags = { "Untagged", "enemy", "food", "Node" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_and_the_update_order_match_the_live_world_through_random_churn(int seed)
    {
        var rt = TestWorld.New();
        // The seed fixes the whole run, so a failure can be repeated from the seed and frame in
        // its message.
        var random = new Random(seed);
        var objects = new List<GameObject>();      // every object ever made, in creation order
        var components = new List<Component>();   // every component ever added, in order
        var ticks = new List<Ticker>();
        // A renamed or retagged object joins the end of its new name's or tag's line.
        var nameJoined = new Dictionary<GameObject, int>();
        var tagJoined = new Dictionary<GameObject, int>();
        int clock = 0;
        // The name is compared before it is set: giving an object the name it already has must not
        // cost it its place in line. The same holds for tags.
        void Rename(GameObject o, string name) { if (o.Name != name) nameJoined[o] = ++clock; o.Name = name; }
        void Retag(GameObject o, string tag) { if (o.Tag != tag) tagJoined[o] = ++clock; o.Tag = tag; }

        for (int frame = 0; frame < 120; frame++)
        {
            int ops = random.Next(1, 30);
            for (int k = 0; k < ops; k++)
            {
                // Objects waiting to be destroyed are left out, so no operation picks a target
                // that is already on its way out.
                var live = objects.Where(o => !o.IsDestroyed && !o.DestroyQueued).ToList();
                int op = random.Next(10);
                // Of the ten values, 0 to 2 create an object, 3 to 7 each make one kind of change,
                // and 8 and 9 destroy. An empty world always gets a new object, since the other
                // operations need a target.
                if (op < 3 || live.Count == 0)
                {
                    // About one new object in three gets a parent, so an object can be inactive
                    // through its parent while its own switch is on.
                    var parent = live.Count > 0 && random.Next(3) == 0 ? live[random.Next(live.Count)].Transform : null;
                    var o = rt.CreateObject(Names[random.Next(Names.Length)], parent);
                    // The stamps come before Retag because a new object already stands in the line
                    // of its first tag. Retag stamps it again only if the tag drawn is a different
                    // one.
                    nameJoined[o] = tagJoined[o] = ++clock;
                    Retag(o, Tags[random.Next(Tags.Length)]);
                    objects.Add(o);
                    continue;
                }
                var target = live[random.Next(live.Count)];
                switch (op)
                {
                    case 3: Rename(target, Names[random.Next(Names.Length)]); break;
                    case 4: Retag(target, Tags[random.Next(Tags.Length)]); break;
                    case 5: target.SetActive(!target.ActiveSelf); break;
                    case 6:
                    {
                        Component c = random.Next(2) == 0 ? target.AddComponent<Plain>() : target.AddComponent<Ticker>();
                        if (c is Ticker t) t.Seen = ticks;
                        components.Add(c);
                        break;
                    }
                    case 7:
                    {
                        var mine = components.Where(c => c.GameObject == target && !c.IsDestroyed).ToList();
                        if (mine.Count > 0) rt.Destroy(mine[random.Next(mine.Count)]);
                        break;
                    }
                    default: rt.Destroy(target); break;
                }
            }

            // Cleared before the step, so the list holds the updates of this frame only.
            ticks.Clear();
            rt.Step(TestWorld.Frame);
            var liveObjects = objects.Where(o => !o.IsDestroyed).ToList();
            var active = liveObjects.Where(o => o.ActiveInHierarchy).ToList();
            string where = $"seed {seed}, frame {frame}";

            foreach (var name in Names)
            {
                // The object that took the name earliest should win among the active ones. When
                // there is none, expected is null and Find must return null too.
                var expected = active.Where(o => o.Name == name).OrderBy(o => nameJoined[o]).FirstOrDefault();
                Assert.True(ReferenceEquals(expected, rt.Find(name)), $"{where}: find \"{name}\"");
            }
            foreach (var tag in Tags)
            {
                var expected = active.Where(o => o.Tag == tag).OrderBy(o => tagJoined[o]).ToList();
                Assert.True(ReferenceEquals(expected.FirstOrDefault(), rt.FindWithTag(tag)), $"{where}: find tag \"{tag}\"");
                Assert.Equal(expected, rt.FindAllWithTag(tag));
            }
            var liveParts = components.Where(c => !c.IsDestroyed).ToList();
            Assert.Equal(liveParts.OfType<Ticker>().Where(c => c.GameObject.ActiveInHierarchy), rt.FindObjectsOfType<Ticker>());
            // Part is the base of both component types, so this query has to merge them in the
            // order they were added, not type by type.
            Assert.Equal(liveParts.Where(c => c.GameObject.ActiveInHierarchy), rt.FindObjectsOfType<Part>().Cast<Component>());
            Assert.Equal(liveParts.OfType<Plain>(), rt.FindObjectsOfType<Plain>(includeInactive: true));
            Assert.True(ReferenceEquals(liveParts.OfType<Ticker>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy), rt.FindObjectOfType<Ticker>()), where);
            // What the type index still holds beyond the live ones reads as removed.
            var typed = rt.ComponentsOfType(typeof(Part));
            Assert.Equal(liveParts, typed.Where(c => !c.IsDestroyed));
            Assert.DoesNotContain(typed, c => c.IsDestroyed && c.IsActiveAndEnabled);
            Assert.Equal(liveObjects, rt.Objects.Where(o => !o.IsDestroyed));
            // Started tickers run in the order they were added.
            var expectedTicks = liveParts.OfType<Ticker>().Where(ticks.Contains).ToList();
            Assert.Equal(expectedTicks, ticks);
        }
    }

    [Fact]
    public void Removing_one_object_from_a_large_world_does_not_touch_the_others()
    {
        var rt = TestWorld.New();
        var objects = new List<GameObject>();
        for (int i = 0; i < 2000; i++) objects.Add(rt.CreateObject(i % 2 == 0 ? "even" : "odd"));
        rt.Step(TestWorld.Frame);
        // Objects with even numbers are named "even", so once object 0 is gone the first left in
        // that line is object 2.
        rt.Destroy(objects[0]);
        rt.Step(TestWorld.Frame);
        Assert.Same(objects[2], rt.Find("even"));
        // A single removal leaves a leftover until enough pile up to be worth compacting.
        Assert.Equal(2000, rt.Objects.Count);
        // With object 0 this makes 600 removed, enough to set off compacting. The count falls to
        // 2000 - 600 = 1400, and object 600 moves to the front, with 600 and 601 now first in the
        // "even" and "odd" lines.
        for (int i = 1; i < 600; i++) rt.Destroy(objects[i]);
        rt.Step(TestWorld.Frame);
        Assert.Equal(1400, rt.Objects.Count);
        Assert.Same(objects[600], rt.Objects[0]);
        Assert.Same(objects[600], rt.Find("even"));
        Assert.Same(objects[601], rt.Find("odd"));
    }
}
