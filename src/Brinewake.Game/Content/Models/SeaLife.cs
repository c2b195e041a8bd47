using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Where the creatures of a level live. Nothing respawns, so every kind is placed with room to
/// spare for the largest mission (20 plankton clouds, 17 orcas, 15 bears, 12 sharks). The layout is
/// the same in every level: a fixed seed, rings around the whale's two start points. The start
/// points themselves are kept calm: food and wild whales close by, sharks, orcas and bears a
/// swim away, and the creatures that are hostile from the start far out, so a new whale has time
/// to learn to swim, breathe and eat before the first fight.
/// </summary>
public static class SeaLife
{
    public const int PlanktonCount = 24;
    public const int OrcaCount = 20;
    public const int BearCount = 17;
    public const int SharkCount = 15;
    public const int WildWhaleCount = 10;

    /// <summary>Every fifth shark is hostile from the start.</summary>
    public const int HostileEvery = 5;

    /// <summary>
    /// Every tenth orca is hostile from the start. A hostile orca hunts the whale from any distance,
    /// so two of them, placed at the edge of the sea, are a threat that arrives now and then, not a pack.
    /// </summary>
    public const int HostileOrcaEvery = 10;

    /// <summary>No shark, orca or bear is placed closer than this to either start point.</summary>
    public const float CalmRadius = 75f;

    /// <summary>Hostile sharks bite only within 80 units; they start well beyond that from either start point.</summary>
    public const float HostileSharkDistance = 230f;

    /// <summary>Hostile orcas start at least this far from either start point.</summary>
    public const float HostileOrcaDistance = 560f;

    public sealed class Census
    {
        public readonly List<BotController> Plankton = new();
        public readonly List<BotController> Orcas = new();
        public readonly List<BotController> Bears = new();
        public readonly List<BotController> Sharks = new();
        public readonly List<BotController> WildWhales = new();
    }

    /// <summary>Places the creatures around the two start points; the surface is at <paramref name="surface"/>.</summary>
    public static Census Populate(Runtime rt, Vector3 startA, Vector3 startB, float surface)
    {
        var census = new Census();
        var random = new Random(4021);
        var centre = (startA + startB) * 0.5f;
        float floor = 4f;

        float Depth(float low, float high) => floor + low + random.NextSingle() * (high - low);
        float Yaw() => random.NextSingle() * 360f;
        Vector3 Around(Vector3 c, float near, float far, float y)
        {
            float a = random.NextSingle() * MathF.PI * 2f;
            float r = near + random.NextSingle() * (far - near);
            return new Vector3(c.X + MathF.Cos(a) * r, y, c.Z + MathF.Sin(a) * r);
        }
        float FromStarts(Vector3 p)
        {
            float a = new Vector2(p.X - startA.X, p.Z - startA.Z).Length();
            float b = new Vector2(p.X - startB.X, p.Z - startB.Z).Length();
            return MathF.Min(a, b);
        }
        // A place in the ring that keeps its distance from both start points (the seed makes the draws the same every level).
        Vector3 AwayFromStarts(float near, float far, float y, float keepOff)
        {
            var at = Around(centre, near, far, y);
            for (int tries = 0; tries < 64 && FromStarts(at) < keepOff; tries++) at = Around(centre, near, far, y);
            return at;
        }

        // Food first: two clouds in front of each start point (the whale starts facing +Z), just under
        // the surface where it starts, so the first one is in view and in reach without diving; the
        // rest further out and deeper.
        Vector3 Ahead(Vector3 start)
        {
            float a = (random.NextSingle() - 0.5f) * 50f * MathUtil.Deg2Rad;
            float r = 30f + random.NextSingle() * 18f;
            return new Vector3(start.X + MathF.Sin(a) * r, Math.Clamp(start.Y - 2.5f, floor + 6f, surface - 2.5f), start.Z + MathF.Cos(a) * r);
        }
        for (int i = 0; i < PlanktonCount; i++)
        {
            Vector3 at = i switch
            {
                0 or 1 => Ahead(startA),
                2 or 3 => Ahead(startB),
                _ => Around(centre, 35f, 40f + 8f * i, Depth(8f, surface - floor - 10f)),
            };
            census.Plankton.Add(CreatureBodies.Plankton(rt, at, Yaw()));
        }

        for (int i = 0; i < SharkCount; i++)
        {
            bool hostile = i % HostileEvery == HostileEvery - 1;
            var at = hostile
                ? AwayFromStarts(HostileSharkDistance, HostileSharkDistance + 120f, Depth(6f, surface - floor - 8f), HostileSharkDistance)
                : AwayFromStarts(CalmRadius, 120f + 10f * i, Depth(6f, surface - floor - 8f), CalmRadius);
            census.Sharks.Add(CreatureBodies.Shark(rt, at, Yaw(), hostile));
        }

        for (int i = 0; i < OrcaCount; i++)
        {
            bool hostile = i % HostileOrcaEvery == HostileOrcaEvery - 1;
            var at = hostile
                ? AwayFromStarts(HostileOrcaDistance + 60f * (i / HostileOrcaEvery), HostileOrcaDistance + 60f + 60f * (i / HostileOrcaEvery),
                    Depth(8f, surface - floor - 8f), HostileOrcaDistance)
                : AwayFromStarts(CalmRadius + 5f, 130f + 9f * i, Depth(8f, surface - floor - 8f), CalmRadius);
            census.Orcas.Add(CreatureBodies.Orca(rt, at, Yaw(), hostile));
        }

        for (int i = 0; i < BearCount; i++)
        {
            var at = AwayFromStarts(CalmRadius + 10f, 110f + 10f * i, surface, CalmRadius + 10f);
            census.Bears.Add(CreatureBodies.Bear(rt, at, Yaw(), surface, i));
        }

        for (int i = 0; i < WildWhaleCount; i++)
        {
            // Near enough to meet early, but not in the way of the first clouds.
            var at = AwayFromStarts(55f, 90f + 14f * i, Depth(14f, surface - floor - 6f), 50f);
            census.WildWhales.Add(CreatureBodies.WildWhale(rt, at, Yaw()));
        }
        return census;
    }

    /// <summary>
    /// A crowded sea for the benchmarks: <paramref name="count"/> more creatures from the same builders,
    /// in the proportions of the scene's own sea (one in five sharks and orcas hostile), spread over
    /// the same waters, a ring out to 600 units around the world's centre.
    /// </summary>
    public static List<BotController> Crowd(Runtime rt, int count, int seed)
    {
        var made = new List<BotController>(count);
        var random = new Random(seed);
        float surface = GameScene.SeaLevel;
        int kinds = PlanktonCount + SharkCount + OrcaCount + BearCount + WildWhaleCount;
        rt.BeginBatch();
        try
        {
            for (int i = 0; i < count; i++)
            {
                float a = random.NextSingle() * MathF.PI * 2f;
                float r = 40f + random.NextSingle() * 560f;
                var at = new Vector3(MathF.Cos(a) * r, 8f + random.NextSingle() * (surface - 16f), MathF.Sin(a) * r);
                float yaw = random.NextSingle() * 360f;
                int k = i % kinds;
                bool hostile = i % HostileEvery == HostileEvery - 1;
                if ((k -= PlanktonCount) < 0) made.Add(CreatureBodies.Plankton(rt, at, yaw));
                else if ((k -= SharkCount) < 0) made.Add(CreatureBodies.Shark(rt, at, yaw, hostile));
                else if ((k -= OrcaCount) < 0) made.Add(CreatureBodies.Orca(rt, at, yaw, hostile));
                else if ((k -= BearCount) < 0) made.Add(CreatureBodies.Bear(rt, at with { Y = surface }, yaw, surface, i));
                else made.Add(CreatureBodies.WildWhale(rt, at, yaw));
            }
        }
        finally
        {
            rt.EndBatch();
        }
        return made;
    }
}
