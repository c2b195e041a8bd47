using System.Numerics;

namespace Brinewake.Engine;

/// <summary>Seeded random numbers. Integer ranges exclude the upper bound; float ranges include both.</summary>
public sealed class GameRandom
{
    private readonly Random _random;

    public GameRandom(int seed) => _random = new Random(seed);
    public GameRandom() => _random = new Random();

    /// <summary>Draws from a given generator (tests use one that returns the extremes).</summary>
    internal GameRandom(Random source) => _random = source;

    /// <summary>
    /// Numbers drawn so far: two runs that drew a different count have parted, whatever the numbers
    /// did next (replays report it when they differ).
    /// </summary>
    public long Draws { get; private set; }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        Draws++;
        return _random.Next(min, maxExclusive);
    }

    /// <summary>A float in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        // Scale a 24-bit integer draw onto [0, 1] inclusive, so both ends can come up.
        Draws++;
        float t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A uniformly distributed point inside the sphere of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
