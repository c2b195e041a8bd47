using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Where the creatures of a level live. Nothing respawns, so every kind is placed with room to
/// spare for the largest mission (20 plankton clouds, 17 orcas, 15 bears, 12 sharks). The layout is
/// the same in every level: a fixed seed, rings around the whale's two start points, food close to
/// the start and the hostile ones further out.
/// </summary>
public static class SeaLife
{
    public const int PlanktonCount = 24;
    public const int OrcaCount = 20;
    public const int BearCount = 17;
    public const int SharkCount = 15;
    public const int WildWhaleCount = 10;

    /// <summary>Every fifth shark and orca is hostile from the start.</summary>
    public const int HostileEvery = 5;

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
            float near = hostile ? 110f : 45f;
            var at = Around(centre, near, near + 160f, Depth(6f, surface - floor - 8f));
            census.Sharks.Add(CreatureBodies.Shark(rt, at, Yaw(), hostile));
        }

        for (int i = 0; i < OrcaCount; i++)
        {
            // Hostile orcas hunt from any distance, so they start far out and take a while to arrive.
            bool hostile = i % HostileEvery == HostileEvery - 1;
            float near = hostile ? 220f : 50f;
            var at = Around(centre, near, near + 170f, Depth(8f, surface - floor - 8f));
            census.Orcas.Add(CreatureBodies.Orca(rt, at, Yaw(), hostile));
        }

        for (int i = 0; i < BearCount; i++)
        {
            var at = Around(centre, 40f, 60f + 12f * i, surface);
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
