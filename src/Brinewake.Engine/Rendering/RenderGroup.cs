using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// The renderers of one object and everything under it (a creature's body, tail, fins, health bar)
/// seen as one thing by the renderer: culled together by one sphere around the object, so a crowd
/// costs the renderer one test per creature rather than one per part, and drawn with their meshes'
/// <see cref="Mesh.LowDetail"/> copies while the sphere shows small on screen. A renderer belongs to
/// the nearest group above it.
/// </summary>
public sealed class RenderGroup : Component
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Transform> _walk = new();
    private int _collectedAt = int.MinValue;
    private float _radius;

    /// <summary>
    /// Below this share of the view's height (the sphere's diameter on screen) the parts draw their
    /// low-detail meshes, below half of it those meshes' own low-detail copies, and so on down the
    /// chain; 0 keeps full detail at every size.
    /// </summary>
    public float LowDetailBelow { get; set; } = 0.2f;

    /// <summary>
    /// The whole group as one coarse mesh in the group object's own space, drawn with
    /// <see cref="SpeckMaterial"/> in place of the parts merged into it (<see cref="MeshRenderer.InSpeck"/>)
    /// while the group shows smaller than <see cref="SpeckBelow"/> of the view's height: far off, a
    /// creature costs one copy of a few triangles instead of one copy of every part. Null draws the
    /// parts at every size.
    /// </summary>
    public Mesh? Speck { get; set; }

    public Material? SpeckMaterial { get; set; }

    /// <summary>Below this share of the view's height (the sphere's diameter on screen) the speck stands in for the parts; 0 never.</summary>
    public float SpeckBelow { get; set; }

    /// <summary>How many of the group's renderers were merged into <see cref="Speck"/>.</summary>
    public int SpeckParts { get; set; }

    /// <summary>
    /// Whether the speck may stand in for the parts now: it shows them as they were merged, so every
    /// merged part must be drawn as it was then (there, enabled, its mesh, not faded); otherwise the
    /// parts draw themselves. <paramref name="lead"/> is the first merged part, for what the renderer
    /// reads off one (reflected, drawn after the filters).
    /// </summary>
    public bool SpeckStandsIn(out MeshRenderer? lead)
    {
        lead = null;
        if (Speck == null || SpeckMaterial == null || SpeckParts <= 0) return false;
        var parts = Renderers;
        int shown = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            if (!r.InSpeck) continue;
            if (!r.IsActiveAndEnabled || r.Fade < 1f || !ReferenceEquals(r.Mesh, r.SpeckMesh)) return false;
            lead ??= r;
            shown++;
        }
        return shown == SpeckParts;
    }

    /// <summary>Extra room around the parts as they were when collected, for poses that swing them outwards.</summary>
    public float Margin { get; set; } = 1.25f;

    /// <summary>
    /// Radius around the object's position that holds every part, in the object's own units, as
    /// measured when the parts were last collected (at first use, and by <see cref="Renderers"/>
    /// after any change of components or parents): a renderer tests it before it asks for the parts,
    /// so groups out of view are not collected again.
    /// </summary>
    public float LocalRadius
    {
        get
        {
            if (_collectedAt == int.MinValue) Refresh();
            return _radius;
        }
    }

    /// <summary>The renderers that belong to this group, collected again whenever the hierarchy has changed.</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            Refresh();
            return _renderers;
        }
    }

    /// <summary>The group a renderer belongs to: the nearest one on its object or above it, or null.</summary>
    public static RenderGroup? Of(MeshRenderer renderer)
    {
        for (var t = renderer.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RenderGroup g && !g.Removed) return g;
        }
        return null;
    }

    private void Refresh()
    {
        int structure = Runtime.StructureVersion;
        if (_collectedAt == structure) return;
        _collectedAt = structure;
        _renderers.Clear();
        _walk.Clear();
        _walk.Add(Transform);
        float radius = 0f;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var comps = t.GameObject.Components;
            bool nested = false;
            for (int i = 0; i < comps.Count && !ReferenceEquals(t, Transform); i++)
                if (comps[i] is RenderGroup g && !g.Removed) nested = true;
            if (nested) continue; // that subtree draws as its own group
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer r || r.Removed) continue;
                _renderers.Add(r);
                if (r.Mesh is not { } mesh) continue;
                var rel = r.Transform.LocalToWorld * toLocal;
                var centre = Vector3.Transform(mesh.BoundsCenter, rel);
                float scale = MathF.Sqrt(MathF.Max(rel.M11 * rel.M11 + rel.M12 * rel.M12 + rel.M13 * rel.M13,
                    MathF.Max(rel.M21 * rel.M21 + rel.M22 * rel.M22 + rel.M23 * rel.M23, rel.M31 * rel.M31 + rel.M32 * rel.M32 + rel.M33 * rel.M33)));
                radius = MathF.Max(radius, centre.Length() + mesh.BoundsExtents.Length() * scale);
            }
            for (int c = 0; c < t.ChildCount; c++) _walk.Add(t.GetChild(c));
        }
        _radius = radius * Margin;
    }
}
