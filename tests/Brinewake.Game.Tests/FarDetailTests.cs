using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// The coarse copies far creatures draw: each step down must save enough to be worth it, stay
/// inside the model's own bounds (a copy that grows shows as a pop) and never vanish.
/// </summary>
public sealed class FarDetailTests
{
    public static TheoryData<string> Kinds => new() { "shark", "orca", "bear", "whale" };

    private static GameObject Make(CreaturesStage s, string kind) => kind switch
    {
        "shark" => CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 100), 0f, hostile: true).GameObject,
        "orca" => CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 100), 0f, hostile: true).GameObject,
        "bear" => CreatureBodies.Bear(s.Rt, new Vector3(5, 0, 5), 30f, 40f, 0).GameObject,
        _ => CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 100), 0f).GameObject,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_step_down_a_creatures_detail_chain_saves_a_third_stays_in_bounds_and_keeps_a_shape(string kind)
    {
        var s = new CreaturesStage();
        var root = Make(s, kind);
        int deepest = 0;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var top = r.Mesh;
            if (top == null) continue;
            var min = top.BoundsCenter - top.BoundsExtents - new Vector3(1e-3f);
            var max = top.BoundsCenter + top.BoundsExtents + new Vector3(1e-3f);
            int depth = 0;
            for (Mesh at = top, next = top.LowDetail!; next != null; at = next, next = next.LowDetail!)
            {
                depth++;
                Assert.True(next.TriangleCount > 0, $"{kind}: {next.Name} is empty");
                Assert.True(next.TriangleCount <= at.TriangleCount * 7 / 10, $"{kind}: {next.Name} has {next.TriangleCount} triangles against {at.TriangleCount}");
                foreach (var v in next.Vertices)
                    Assert.True(Vector3.Clamp(v, min, max) == v, $"{kind}: {next.Name} reaches {v} outside {min}..{max}");
            }
            deepest = Math.Max(deepest, depth);
        }
        // The body, the biggest part, goes all the way down: a far crowd is mostly specks.
        Assert.Equal(3, deepest);
    }
}
