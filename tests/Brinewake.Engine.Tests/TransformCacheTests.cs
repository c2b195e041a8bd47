/*
 * Compares the world values a Transform reports with a slow recomputation that uses local values
 * alone. The main test grows a random tree, applies 500 random changes or reads to it, and after
 * each one checks three random nodes. The seed and the description of the last operation go into
 * the failure message, so a failing run can be repeated. The other test covers the version number,
 * which must reveal a change made higher up.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// World values are cached and worked out when read; whatever the mix of writes, reads at other
/// levels and re-parenting in between, a read must give what the chain of local values says now.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Scales, then rotates, then moves, and multiplies by the parent on the right, as row vectors
    /// require. For instance, local (1,0,0) under an unrotated root at (10,0,0) with scale 2 gives
    /// (12,0,0).
    /// </summary>
    private static Matrix4x4 Expected(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        m.M41 = t.LocalPosition.X; m.M42 = t.LocalPosition.Y; m.M43 = t.LocalPosition.Z;
        return t.Parent == null ? m : m * Expected(t.Parent);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Cached_world_values_follow_every_change_up_the_chain(int seed)
    {
        var rt = TestWorld.New();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        // Each later node picks its parent from those already made, so the start is one tree
        // without cycles.
        for (int i = 0; i < 10; i++)
            nodes.Add(rt.CreateObject($"n{i}", i > 0 ? nodes[random.Next(nodes.Count)] : null).Transform);
        // Ranges from -2 up to 2, which makes the angles below run from -180 to 180 degrees and
        // the scales from 0.6 to 1.4. Scales thus stay clear of zero, where a world position could
        // not be turned back into a local one.
        float R() => random.NextSingle() * 4f - 2f;

        for (int step = 0; step < 500; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            string op;
            switch (random.Next(6))
            {
                case 0: op = $"{t.GameObject.Name}.LocalPosition"; t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: op = $"{t.GameObject.Name}.LocalRotation"; t.LocalRotation = MathUtil.FromEuler(R() * 90f, R() * 90f, R() * 90f); break;
                case 2: op = $"{t.GameObject.Name}.LocalScale"; t.LocalScale = new Vector3(1f + R() * 0.2f, 1f + R() * 0.2f, 1f + R() * 0.2f); break;
                // A world write has to be converted through the parent's current world values, so
                // a stale ancestor would yield a wrong local position.
                case 3: op = $"{t.GameObject.Name}.Position"; t.Position = new Vector3(R(), R(), R()); break;
                case 4:
                {
                    var to = nodes[random.Next(nodes.Count)];
                    op = $"{t.GameObject.Name}.SetParent({to.GameObject.Name})";
                    // Picking the node itself stands for detaching it. A move beneath its own
                    // descendant is refused with an exception, and the checks below still run on
                    // the tree as it then stands.
                    try { t.SetParent(to == t ? null : to, random.Next(2) == 0); }
                    catch (InvalidOperationException) { op += " refused"; }
                    break;
                }
                // A read fills caches that a later write higher up must then invalidate.
                default: op = $"read {t.GameObject.Name}"; _ = t.Position; break;
            }

            // Read a few at random levels, as game code does between writes, and check them.
            for (int k = 0; k < 3; k++)
            {
                var r = nodes[random.Next(nodes.Count)];
                var want = Expected(r);
                var got = r.LocalToWorld;
                var p = new Vector3(want.M41, want.M42, want.M43);
                Assert.True(Vector3.Distance(p, r.Position) < 1e-3f,
                    $"seed {seed}, step {step} after {op}: {r.GameObject.Name} at {r.Position}, expected {p}");
                // Walks the matrix by row (c / 4) and column (c % 4). The tolerance absorbs float
                // rounding along the chain.
                for (int c = 0; c < 16; c++)
                    Assert.True(MathF.Abs(want[c / 4, c % 4] - got[c / 4, c % 4]) < 1e-3f,
                        $"seed {seed}, step {step} after {op}: {r.GameObject.Name} matrix {got}, expected {want}");
            }
        }
    }

    [Fact]
    public void A_childs_version_moves_when_only_its_parent_moved_and_holds_while_nothing_does()
    {
        var rt = TestWorld.New();
        var root = rt.CreateObject("root");
        var child = rt.CreateObject("child", root.Transform);
        int v = child.Transform.Version;
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        root.Transform.Position = new Vector3(6f, 0f, 0f);
        // The root moved twice with no read of the child in between, and the child's own local
        // values never changed, yet its version must differ.
        Assert.NotEqual(v, child.Transform.Version);
        int settled = child.Transform.Version;
        // Reading the version must not advance it by itself.
        Assert.Equal(settled, child.Transform.Version);
    }
}
