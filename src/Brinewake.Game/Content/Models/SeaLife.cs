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

        // Food first: two clouds within sight of each start, the rest further out.
        for (int i = 0; i < PlanktonCount; i++)
        {
            Vector3 at = i switch
            {
                0 or 1 => Around(startA, 14f, 26f, Math.Clamp(startA.Y, floor + 6f, surface - 6f)),
                2 or 3 => Around(startB, 14f, 26f, Math.Clamp(startB.Y, floor + 6f, surface - 6f)),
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
            var at = Around(centre, 30f, 60f + 14f * i, Depth(14f, surface - floor - 6f));
            census.WildWhales.Add(CreatureBodies.WildWhale(rt, at, Yaw()));
        }
        return census;
    }
}
