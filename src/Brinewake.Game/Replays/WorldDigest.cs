using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A fingerprint of what play has made of the world: every creature's place, health and temper,
/// the whale's vitals and the gold. Two runs that agree on it played the same; a change that only
/// makes the step faster keeps it. The benchmarks print it, and replays check it every second,
/// together with <see cref="Checkpoint"/>'s parts, which say what differs when it does.
/// </summary>
public static class WorldDigest
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>The digest of the world as it stands between two steps.</summary>
    public static ulong Of(Runtime rt)
    {
        var world = GameWorld.Of(rt);
        return Mix(CreaturesHash(rt, out _), world.Player, world.Progress.GoldCurrent);
    }

    /// <summary>The names of <see cref="Checkpoint"/>'s values, in order.</summary>
    public static readonly string[] CheckpointFields =
    {
        "world digest", "step", "scene", "game state", "mission", "gold", "player level",
        "whale health", "whale energy", "whale food", "whale air",
        "whale x (1/1000)", "whale y (1/1000)", "whale z (1/1000)",
        "creatures alive", "creatures' places and health", "objects", "random numbers drawn", "time scale (1/1000)",
        "whale pose digest",
    };

    /// <summary>The digest and the parts a difference is told by, into <paramref name="values"/> (<see cref="CheckpointFields"/> long).</summary>
    public static void Checkpoint(Runtime rt, Span<long> values)
    {
        ulong creatures = CreaturesHash(rt, out int alive);
        var world = GameWorld.Of(rt);
        var progress = world.Progress;
        var pc = world.Player;
        var gm = world.GameManager;
        values[0] = (long)Mix(creatures, pc, progress.GoldCurrent);
        values[1] = rt.Time.FrameCount;
        values[2] = NameHash(rt.Scenes.ActiveScene);
        values[3] = gm == null || gm.IsDestroyed ? -1 : (long)gm.gameState;
        values[4] = progress.MissionLevel;
        values[5] = progress.GoldCurrent;
        values[6] = progress.PlayerLevel;
        bool whale = pc != null && !pc.IsDestroyed;
        values[7] = whale ? pc!.healthCurrent : 0;
        values[8] = whale ? pc!.energyCurrent : 0;
        values[9] = whale ? pc!.foodCurrent : 0;
        values[10] = whale ? pc!.airCurrent : 0;
        var p = whale && pc!.player != null ? pc.player.Transform.Position : default;
        values[11] = (long)MathF.Round(p.X * 1000f);
        values[12] = (long)MathF.Round(p.Y * 1000f);
        values[13] = (long)MathF.Round(p.Z * 1000f);
        values[14] = alive;
        values[15] = (long)creatures;
        values[16] = rt.Objects.Count;
        values[17] = rt.Random.Draws;
        values[18] = (long)MathF.Round(rt.Time.TimeScale * 1000f);
        values[19] = whale && pc!.player != null ? (long)PoseHash(pc.player.Transform) : 0;
    }

    // The exact bits, where the parts above are rounded: the smallest change to the whale's input shows here first.
    private static ulong PoseHash(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        ulong h = Offset;
        h = Step(h, BitConverter.SingleToInt32Bits(p.X));
        h = Step(h, BitConverter.SingleToInt32Bits(p.Y));
        h = Step(h, BitConverter.SingleToInt32Bits(p.Z));
        h = Step(h, BitConverter.SingleToInt32Bits(q.X));
        h = Step(h, BitConverter.SingleToInt32Bits(q.Y));
        h = Step(h, BitConverter.SingleToInt32Bits(q.Z));
        return Step(h, BitConverter.SingleToInt32Bits(q.W));
    }

    private static ulong CreaturesHash(Runtime rt, out int alive)
    {
        ulong h = Offset;
        alive = 0;
        var bots = rt.ComponentsOfType(typeof(BotController));
        for (int i = 0; i < bots.Count; i++)
        {
            if (bots[i] is not BotController b || b.GameObject.IsDestroyed) continue;
            var p = b.Transform.Position;
            h = Step(h, (long)MathF.Round(p.X * 1000f));
            h = Step(h, (long)MathF.Round(p.Y * 1000f));
            h = Step(h, (long)MathF.Round(p.Z * 1000f));
            h = Step(h, b.healthCurrent);
            h = Step(h, b.agressive ? 1 : 0);
            if (!b.isded) alive++;
        }
        return h;
    }

    // The whale and the gold after the creatures, as the benchmarks have always mixed them.
    private static ulong Mix(ulong h, PlayerController? pc, int gold)
    {
        if (pc != null)
        {
            h = Step(h, pc.healthCurrent);
            h = Step(h, pc.energyCurrent);
            h = Step(h, pc.foodCurrent);
            h = Step(h, pc.airCurrent);
        }
        return Step(h, gold);
    }

    private static ulong Step(ulong h, long v) => (h ^ (ulong)v) * Prime;

    private static long NameHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }
}
