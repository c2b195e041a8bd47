using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Ten small segments in a row, lit (green) or unlit (dark), that float over a creature.</summary>
public static class HealthIndicatorModel
{
    public const int Segments = 10;
    public static readonly Color Lit = new(0.35f, 0.95f, 0.35f);
    public static readonly Color Unlit = new(0.12f, 0.14f, 0.16f);

    /// <summary>Builds the indicator at <paramref name="localPosition"/> above the creature and wires it to <paramref name="botc"/>.</summary>
    public static HealthIndicator Build(Runtime rt, Transform creature, BotController botc, Vector3 localPosition, float width = 4f)
    {
        var root = rt.CreateObject("health", creature);
        root.Transform.LocalPosition = localPosition;
        var hi = root.AddComponent<HealthIndicator>();
        // PERF: the ten segments are one mesh of their own, drawn in one call; the segment objects keep
        // which are lit, and the indicator colours the mesh after them. The crowd's draw count rests on it (bench/README.md, "Twenty thousand creatures").
        var bar = BarMesh(width);
        var segments = ModelKit.Part(rt, "segments", root.Transform, bar, Vector3.Zero, ModelKit.Flat, HealthIndicator.ShowDistance);
        segments.GetComponent<MeshRenderer>()!.Reflected = false;
        hi.segments = segments;
        hi.bar = bar;
        hi.botc = botc;
        hi.ind = new GameObject[Segments];
        hi.indb = new GameObject[Segments];
        float step = width / Segments;
        for (int i = 0; i < Segments; i++)
        {
            // Segment 0 on the left as the camera sees it: the indicator's forward faces the camera, so left is +X.
            var pos = new Vector3(width / 2 - step * (i + 0.5f), 0, 0);
            hi.ind[i] = Segment(rt, "ind", segments.Transform, pos);
            hi.indb[i] = Segment(rt, "indb", segments.Transform, pos);
            hi.indb[i].SetActive(false);
        }
        return hi;
    }

    private static GameObject Segment(Runtime rt, string name, Transform parent, Vector3 pos)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        return go;
    }

    /// <summary>Colours the bar's segments after which segment objects are lit.</summary>
    public static void Paint(Mesh bar, GameObject[] lit)
    {
        var colors = bar.Colors!;
        int per = colors.Length / Segments;
        for (int i = 0; i < Segments && i < lit.Length; i++)
        {
            var c = lit[i].ActiveSelf ? Lit : Unlit;
            for (int k = 0; k < per; k++) colors[i * per + k] = c;
        }
        bar.Colors = colors; // a new version for the renderer to upload
    }

    private static Mesh BarMesh(float width)
    {
        var b = new MeshBuilder();
        float w = 0.16f, h = 0.26f, step = width / Segments;
        for (int i = 0; i < Segments; i++)
        {
            var c = new Vector3(width / 2 - step * (i + 0.5f), 0, 0);
            b.Quad(c + new Vector3(-w, -h, 0), c + new Vector3(-w, h, 0), c + new Vector3(w, h, 0), c + new Vector3(w, -h, 0), Lit);
        }
        return b.Build("health.bar");
    }
}
