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

    /// <summary>Host-side handle (the uploaded mesh); the engine never reads it.</summary>
    public object? HostData { get; set; }
    public int HostVersion { get; set; } = -1;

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
