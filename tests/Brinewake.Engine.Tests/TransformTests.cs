/*
 * Checks the placement maths of the engine through xUnit: first the transform hierarchy, then the
 * scalar and rotation helpers in MathUtil. The transform tests build a small world with
 * TestWorld.New, change a parent or a child, and read the result back at once, with no frame
 * stepped in between. Expected positions follow axes where a yaw of 90 degrees turns forward from
 * +Z to +X. The helper tests are pure calls with tables of inputs at, inside and beyond the
 * limits.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotated positions carry float rounding; an exact comparison
    /// would fail on results such as 1.9999999.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: got {actual}, expected {expected}");

    [Fact]
    public void A_child_follows_its_parents_moves_turns_and_scale()
    {
        var rt = TestWorld.New();
        var whale = rt.CreateObject("whale");
        var head = rt.CreateObject("head", whale.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(0, 0, 2), head.Transform.Position, "at rest");

        whale.Transform.Position = new Vector3(10, 40, 0);
        Near(new Vector3(10, 40, 2), head.Transform.Position, "after a move");
        // Yaw 90 carries the head's local offset (0,0,2) to (2,0,0) in the world, so it lands at
        // 10 + 2 = 12 on X and back at 0 on Z.
        whale.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(12, 40, 0), head.Transform.Position, "after a right turn");
        Near(Vector3.UnitX, head.Transform.Forward, "the head's forward");
        // Scale applies to the offset before the turn and the move: 2 * 3 = 6 along the whale's
        // forward, giving X = 10 + 6 while the local position stays at 2.
        whale.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(16, 40, 0), head.Transform.Position, "after growing");
        Near(new Vector3(0, 0, 2), head.Transform.LocalPosition, "its local position");
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var rt = TestWorld.New();
        var herd = rt.CreateObject("ally_parent", new Vector3(5, 0, 0));
        herd.Transform.EulerAngles = new Vector3(0, 180, 0);
        var baby = rt.CreateObject("baby", new Vector3(1, 2, 3));

        // The default keeps the world position, so the local one is recomputed: (1,2,3) minus
        // (5,0,0) is (-4,2,3), and undoing the half turn flips X and Z to (4,2,-3).
        baby.Transform.SetParent(herd.Transform);
        Near(new Vector3(1, 2, 3), baby.Transform.Position, "kept in the world");
        Near(new Vector3(4, 2, -3), baby.Transform.LocalPosition, "seen from the herd");

        baby.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), baby.Transform.Position, "back at the root");

        // At the root, local and world values were equal, so (1,2,3) is carried over as local.
        // Under the herd it becomes (5,0,0) + (-1,2,-3) = (4,2,-3).
        baby.Transform.SetParent(herd.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), baby.Transform.LocalPosition, "local values kept");
        Near(new Vector3(4, 2, -3), baby.Transform.Position, "moved with the herd");
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var rt = TestWorld.New();
        var a = rt.CreateObject("a");
        var b = rt.CreateObject("b", a.Transform);
        // Making a parent out of a descendant, or out of itself, would close a loop that a walk up
        // the parents could not leave. The refused calls must also leave the old parent, here
        // none, in place.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_switches_the_object_off_and_back_on()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var hidden = rt.CreateObject("hidden");
        hidden.SetActive(false);
        var thing = rt.CreateObject("thing");
        thing.AddComponent(new Probe { Journal = journal });
        // Drops what adding the probe wrote, so the journal holds just the effects of the two
        // parent changes.
        journal.Entries.Clear();

        thing.Transform.SetParent(hidden.Transform);
        Assert.False(thing.ActiveInHierarchy);
        thing.Transform.SetParent(null);
        Assert.True(thing.ActiveInHierarchy);
        Assert.Equal(new[] { "p:disable", "p:enable" }, journal.Entries);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_read_back()
    {
        var rt = TestWorld.New();
        var canvas = rt.CreateObject("Canvas");
        var a = rt.CreateObject("a", canvas.Transform).Transform;
        var b = rt.CreateObject("b", canvas.Transform).Transform;
        var c = rt.CreateObject("c", canvas.Transform).Transform;
        // The order goes from a b c to b c a, then to c b a once c moves first.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, canvas.Transform.Children);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, b, a }, canvas.Transform.Children);
        // An index past the end is clamped to the last place, which is 2 among three children.
        b.SetSiblingIndex(99);
        Assert.Equal(2, b.GetSiblingIndex());
    }

    [Fact]
    public void Translating_in_its_own_axes_moves_along_where_it_faces()
    {
        var rt = TestWorld.New();
        var t = rt.CreateObject("whale").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position, "own axes");
        // With self off, the offset skips the object's rotation, so Z grows although the whale
        // faces +X.
        t.Translate(new Vector3(0, 0, 2), self: false);
        Near(new Vector3(2, 0, 2), t.Position, "world axes");
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(Vector3.UnitX), "world +X seen from the whale");
    }

    [Fact]
    public void Changing_a_parent_bumps_the_version_of_its_children()
    {
        var rt = TestWorld.New();
        var parent = rt.CreateObject("p");
        var child = rt.CreateObject("c", parent.Transform);
        // Reads the world matrix before noting the version, so the later bump is measured from a
        // transform that has already been computed once.
        _ = child.Transform.LocalToWorld;
        int v = child.Transform.Version;
        parent.Transform.Position = Vector3.One;
        Assert.True(child.Transform.Version > v);
        Near(Vector3.One, child.Transform.Position, "moved with the parent");
    }
}

public class MathHelperTests
{
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_its_fraction(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathUtil.Lerp(a, b, t), 4);

    [Theory]
    [InlineData(1f, 5f, 0.5f, 1.5f)]
    [InlineData(1f, 5f, 10f, 5f)]
    [InlineData(5f, 1f, 0.5f, 4.5f)]
    public void Move_towards_never_overshoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step), 4);

    /// <summary>
    /// The value climbs to the length and returns, with a period of twice the length: 1.5 is half
    /// way back down, 2.25 is 0.25 into the second round, and -0.25 mirrors to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2.25f, 1f, 0.25f)]
    [InlineData(-0.25f, 1f, 0.25f)]
    public void Ping_pong_runs_up_and_back_down(float t, float length, float expected) =>
        Assert.Equal(expected, MathUtil.PingPong(t, length), 4);

    /// <summary>
    /// Negative input wraps upward, unlike the % operator, which would leave -10 as it is. A whole
    /// multiple of the length gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, MathUtil.Repeat(t, length), 3);

    [Fact]
    public void Rotate_towards_turns_at_most_the_given_angle_and_then_arrives()
    {
        var from = Quaternion.Identity;
        var to = MathUtil.FromEuler(0, 90, 0);
        var step = MathUtil.RotateTowards(from, to, 30f);
        Assert.Equal(30f, MathUtil.Angle(from, step), 1);
        // From 30 degrees, 60 remain and 100 are allowed, so the result has to be the target
        // itself; the comparison is exact.
        Assert.Equal(to, MathUtil.RotateTowards(step, to, 100f));
    }

    /// <summary>
    /// The row with equal ends has no range to divide by; it must give 0 instead of the NaN of 0 /
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void Inverse_lerp_gives_the_clamped_fraction(float a, float b, float v, float expected) =>
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, v), 4);
}
