using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Triangle mesh data in object space: positions, normals, optional vertex colours and UVs, and a
/// triangle index list (three per triangle, clockwise seen from the front in the game's left-handed
/// space). Renderers upload it once per <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _indices = Array.Empty<int>();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; }
    public int Version { get; private set; }

    // Only the positions move the bounds; the other arrays just need uploading again.
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    public Vector2[]? Uvs { get => _uvs; set { _uvs = value; Version++; } }
    public int[] Indices { get => _indices; set { _indices = value; Version++; } }

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Object-space bounds, as a centre and half extents.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }
    /// <summary>Radius of a sphere around the origin that holds every vertex.</summary>
    public float BoundingRadius { get; private set; }

    /// <summary>
    /// A coarser copy to draw where the mesh shows small on screen (see <see cref="RenderGroup"/>);
    /// null draws this mesh at every size.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>Host-side handle (the uploaded mesh); the engine never reads it.</summary>
    public object? HostData { get; set; }
    public int HostVersion { get; set; } = -1;

    /// <summary>
    /// Shades round surfaces smoothly: each vertex takes the mean of the face normals at its position
    /// that lie within <paramref name="creaseDegrees"/> of its own face's, so sharp edges (a fin on a
    /// body, a box's corner) stay sharp. For meshes built from separate triangles, at build time.
    /// </summary>
    public Mesh SmoothNormals(float creaseDegrees = 60f)
    {
        var v = _vertices;
        var idx = _indices;
        if (v.Length == 0 || idx.Length < 3) return this;
        var face = new Vector3[v.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Area-weighted, so a sliver does not tilt a smooth patch.
            face[idx[t]] = n; face[idx[t + 1]] = n; face[idx[t + 2]] = n;
        }
        var groups = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Round(v[i].X * 1e4f), (int)MathF.Round(v[i].Y * 1e4f), (int)MathF.Round(v[i].Z * 1e4f));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(i);
        }
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var normals = new Vector3[v.Length];
        foreach (var list in groups.Values)
            foreach (int i in list)
            {
                var own = face[i].LengthSquared() > 1e-20f ? Vector3.Normalize(face[i]) : Vector3.UnitY;
                var sum = Vector3.Zero;
                foreach (int j in list)
                {
                    var other = face[j];
                    if (other.LengthSquared() <= 1e-20f) continue;
                    if (Vector3.Dot(own, Vector3.Normalize(other)) >= cosCrease) sum += other;
                }
                normals[i] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : own;
            }
        Normals = normals;
        return this;
    }

    /// <summary>Call after changing the arrays' contents in place.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { BoundsCenter = default; BoundsExtents = default; BoundingRadius = 0; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float r2 = 0;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            r2 = MathF.Max(r2, v.LengthSquared());
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
        BoundingRadius = MathF.Sqrt(r2);
    }
}
