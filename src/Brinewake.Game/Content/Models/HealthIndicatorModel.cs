using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Ten small segments in a row, lit (green) or unlit (dark), that float over a creature.</summary>
public static class HealthIndicatorModel
{
    public const int Segments = 10;
    private static readonly Color Lit = new(0.35f, 0.95f, 0.35f);
    private static readonly Color Unlit = new(0.12f, 0.14f, 0.16f);

    /// <summary>Builds the indicator at <paramref name="localPosition"/> above the creature and wires it to <paramref name="botc"/>.</summary>
    public static HealthIndicator Build(Runtime rt, Transform creature, BotController botc, Vector3 localPosition, float width = 4f)
    {
        var root = rt.CreateObject("health", creature);
        root.Transform.LocalPosition = localPosition;
        var hi = root.AddComponent<HealthIndicator>();
        var segments = rt.CreateObject("segments", root.Transform);
        hi.segments = segments;
        hi.botc = botc;
        hi.ind = new GameObject[Segments];
        hi.indb = new GameObject[Segments];
        var lit = Segment(rt, "segment.lit", Lit);
        var dark = Segment(rt, "segment.unlit", Unlit);
        float step = width / Segments;
        for (int i = 0; i < Segments; i++)
        {
            // Segment 0 on the left as the camera sees it: the indicator's forward faces the camera, so left is +X.
            var pos = new Vector3(width / 2 - step * (i + 0.5f), 0, 0);
            hi.ind[i] = Segment(rt, "ind", segments.Transform, lit, pos);
            hi.indb[i] = Segment(rt, "indb", segments.Transform, dark, pos);
            hi.indb[i].SetActive(false);
        }
        return hi;
    }

    private static GameObject Segment(Runtime rt, string name, Transform parent, Mesh mesh, Vector3 pos)
    {
        var go = ModelKit.Part(rt, name, parent, mesh, pos, ModelKit.Flat, HealthIndicator.ShowDistance);
        go.GetComponent<MeshRenderer>()!.Reflected = false;
        return go;
    }

    private static Mesh Segment(Runtime rt, string key, Color color) => ModelKit.Cached(rt, key, () =>
    {
        var b = new MeshBuilder();
        float w = 0.16f, h = 0.26f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), color);
        return b.Build(key);
    });
}
