/*
 * Fixes the engine's rotation conventions and the ranges of its random numbers. The Euler tests
 * turn angles in degrees into a rotation and either apply it to a unit axis, which shows sign and
 * order, or read the angles back and compare. The random tests use a fixed seed, so their sampling
 * loops give the same result on each run, and a rigged source supplies draws that chance would
 * hardly ever produce.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class EulerTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: got {actual}, expected {expected}");

    [Fact]
    public void A_positive_yaw_turns_the_nose_to_the_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0)), "forward after yaw 90");
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, -90, 0)), "forward after yaw -90");
    }

    [Fact]
    public void A_positive_pitch_lowers_the_nose()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(30, 0, 0));
        // After a pitch of 30 the forward axis is (0, -sin 30, cos 30) = (0, -0.5, 0.866); the
        // limits sit just inside those values to leave room for rounding.
        Assert.True(forward.Y < -0.49f && forward.Z > 0.86f, $"forward after pitch 30: {forward}");
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(90, 0, 0)), "forward after pitch 90");
    }

    [Fact]
    public void A_positive_roll_tips_the_top_to_the_left_as_seen_from_behind()
    {
        // The same handedness as yaw and pitch: clockwise seen from the positive end of the axis.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(0, 0, 90)), "up after roll 90");
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        // Pitch down 90 then yaw right 90: the nose points straight down whatever the yaw, and the
        // yaw shows in where the top of the head ends up.
        var q = MathUtil.FromEuler(90, 90, 0);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q), "forward");
        // Pitch carries the up axis from +Y to +Z, and yaw then carries +Z to +X. With yaw applied
        // first, up would end at +Z instead.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q), "up");
        // Roll first: a rolled whale that then yaws keeps its roll about its own nose.
        var r = MathUtil.FromEuler(0, 90, 90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, r), "forward of rolled and yawed");
    }

    public static TheoryData<float, float, float> Angles()
    {
        var data = new TheoryData<float, float, float>();
        // The pitches stay within 90 degrees of level, with 89 and 271 close to the limit, because
        // beyond it the same rotation reads back as a different set of angles. Negative values and
        // 725 check the wrapping.
        float[] pitches = { 0, 10, 45, 89, 271, 300, 359.5f, -30 };
        float[] yaws = { 0, 30, 90, 179, 180, 181, 270, 359, -45, 725 };
        float[] rolls = { 0, 15, 200, -10 };
        foreach (var x in pitches) foreach (var y in yaws) foreach (var z in rolls) data.Add(x, y, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_in_0_to_360_as_the_same_angles(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var expected = new Vector3(MathUtil.Wrap360(x), MathUtil.Wrap360(y), MathUtil.Wrap360(z));
        foreach (var c in new[] { back.X, back.Y, back.Z })
            Assert.True(c >= 0f && c < 360f, $"({x}, {y}, {z}) read back as {back}: outside 0..360");
        for (int i = 0; i < 3; i++)
        {
            // Measured the short way round, since 359.99 and 0.01 are 0.02 apart and not 359.98.
            float d = MathF.Abs(MathUtil.DeltaAngle(expected[i], back[i]));
            Assert.True(d < 0.02f, $"({x}, {y}, {z}) read back as {back}, expected {expected}");
        }
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(270f, 200f, 10f)]
    [InlineData(-90f, 0f, 0f)]
    public void Looking_straight_up_or_down_reads_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        // At a pitch of 90 or 270, yaw and roll turn about the same line, so one rotation has many
        // readings: (90, 30, 40) equals (90, 350, 0). The rotations are therefore compared, not
        // the three angles.
        float angle = MathUtil.Angle(q, MathUtil.FromEuler(back));
        Assert.True(angle < 0.05f, $"({x}, {y}, {z}) read back as {back}, {angle} degrees off");
        Assert.True(back.X >= 0f && back.Y >= 0f && back.Z >= 0f && back.X < 360f && back.Y < 360f && back.Z < 360f, $"{back}");
    }

    [Fact]
    public void A_transforms_euler_angles_round_trip_through_its_rotation()
    {
        var rt = TestWorld.New();
        var t = rt.CreateObject("whale").Transform;
        t.EulerAngles = new Vector3(-20, 370, 5);
        // Angles read back wrapped into 0 to 360: -20 becomes 340 and 370 becomes 10.
        Assert.True(Vector3.Distance(new Vector3(340, 10, 5), t.EulerAngles) < 0.01f, $"{t.EulerAngles}");
        t.Rotate(new Vector3(0, 90, 0), self: false); // a turn about the world's up adds to the yaw alone
        Assert.True(Vector3.Distance(new Vector3(340, 100, 5), t.EulerAngles) < 0.01f, $"{t.EulerAngles}");
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var rt = TestWorld.New();
        // Placed away from the origin, so that a direction taken from the target point alone,
        // without subtracting the position, would fail.
        var t = rt.CreateObject("eye", new Vector3(1, 2, 3)).Transform;
        t.LookAt(new Vector3(1, 2, 13));
        Near(Vector3.UnitZ, t.Forward, "facing +Z");
        t.LookAt(new Vector3(11, 2, 3));
        Near(Vector3.UnitX, t.Forward, "facing +X");
        Assert.True(MathF.Abs(t.EulerAngles.Y - 90f) < 0.01f, $"yaw {t.EulerAngles.Y}");
    }

    /// <summary>
    /// From 10 to 350 is 340 degrees one way and -20 the other, so -20 is the answer. A half turn
    /// is equally long both ways and is reported as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    public void Delta_angle_takes_the_short_way_round(float from, float to, float expected)
    {
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);
    }
}

public class RandomTests
{
    /// <summary>Hands out the extreme draws the underlying generator can make.</summary>
    private sealed class ExtremeSource : Random
    {
        private readonly bool _high;
        public ExtremeSource(bool high) => _high = high;
        /// <summary>
        /// The upper bound of Next is exclusive, so maxValue - 1 is the highest draw a real
        /// generator can give.
        /// </summary>
        public override int Next(int minValue, int maxValue) => _high ? maxValue - 1 : minValue;
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new Runtime(new RuntimeOptions { Seed = 1 }).Random;
        var b = new Runtime(new RuntimeOptions { Seed = 1 }).Random;
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 2)]
    public void An_integer_range_covers_every_value_from_the_lower_bound_and_never_the_upper(int min, int max)
    {
        var random = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, max);
            Assert.True(v >= min && v < max, $"Range({min}, {max}) gave {v}");
            seen.Add(v);
        }
        // Each draw was checked to lie in the range, so seeing max - min different values means
        // that none was missed.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_bound(int min, int max)
    {
        // Random.Next would throw for the reversed pair (5, 2); here it counts as an empty range,
        // like (5, 5), and gives 5.
        Assert.Equal(min, new GameRandom(1).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 7.5f)]
    public void A_float_range_can_give_both_of_its_bounds(float min, float max)
    {
        Assert.Equal(min, new GameRandom(new ExtremeSource(high: false)).Range(min, max));
        // Unlike the integer range, the float range includes its upper bound. The rigged source is
        // needed because ordinary draws would hardly ever land exactly on it.
        Assert.Equal(max, new GameRandom(new ExtremeSource(high: true)).Range(min, max));
        var random = new GameRandom(1);
        for (int i = 0; i < 2000; i++)
        {
            float v = random.Range(min, max);
            Assert.True(v >= min && v <= max, $"Range({min}, {max}) gave {v}");
        }
    }

    [Fact]
    public void Points_inside_the_unit_sphere_stay_inside_and_fill_it()
    {
        var random = new GameRandom(1);
        var octants = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            var p = random.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside");
            // The three signs become the bits of a number from 0 to 7, one per octant: (+, -, +)
            // gives 1 + 4 = 5. Eight different numbers mean that points fell on each side of each
            // axis.
            octants.Add((p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0));
        }
        Assert.Equal(8, octants.Count);
    }
}
