using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Builds flat-shaded low-poly meshes from primitives, each with its own colour, placed by a local
/// matrix. Triangles are clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public int TriangleCount => _i.Count / 3;

    /// <summary>Adds a triangle with its own vertices (flat normal); clockwise seen from the front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int baseIndex = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _uv.Add(new Vector2(0, 0)); _uv.Add(new Vector2(0, 1)); _uv.Add(new Vector2(1, 0));
        _i.Add(baseIndex); _i.Add(baseIndex + 1); _i.Add(baseIndex + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d in clockwise order seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
        return this;
    }

    /// <summary>A box of the given size centred on the origin of <paramref name="place"/>.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        // Each face clockwise seen from outside.
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // -Z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);     // +Z
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // -X
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);     // +X
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // +Y
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // -Y
        return this;
    }

    /// <summary>An ellipsoid (a sphere scaled by <paramref name="radii"/>) with the given segments around and rings from pole to pole.</summary>
    public MeshBuilder Ellipsoid(Vector3 radii, int segments, int rings, Color color, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Vector3 P(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;           // 0 at the top pole
            float phi = 2f * MathF.PI * seg / segments;
            var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return Vector3.Transform(unit * radii, m);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) Triangle(a, c, d, color);
                else if (r == rings - 1) Triangle(a, b, d, color);
                else { Triangle(a, b, c, color); Triangle(a, c, d, color); }
            }
        return this;
    }

    public MeshBuilder Sphere(float radius, int segments, int rings, Color color, Matrix4x4? place = null) =>
        Ellipsoid(new Vector3(radius), segments, rings, color, place);

    /// <summary>A tapered tube along +Y from height 0 to <paramref name="height"/>; a top radius of 0 makes a cone.</summary>
    public MeshBuilder Cylinder(float bottomRadius, float topRadius, float height, int segments, Color color, Matrix4x4? place = null, bool caps = true)
    {
        var m = place ?? Matrix4x4.Identity;
        segments = Math.Max(3, segments);
        Vector3 P(float r, float y, int s)
        {
            float phi = 2f * MathF.PI * s / segments;
            return Vector3.Transform(new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)), m);
        }
        var top = Vector3.Transform(new Vector3(0, height, 0), m);
        var bottom = Vector3.Transform(Vector3.Zero, m);
        for (int s = 0; s < segments; s++)
        {
            var b0 = P(bottomRadius, 0, s); var b1 = P(bottomRadius, 0, s + 1);
            var t0 = P(topRadius, height, s); var t1 = P(topRadius, height, s + 1);
            if (topRadius > 0) Quad(b0, t0, t1, b1, color); else Triangle(b0, top, b1, color);
            if (caps)
            {
                if (topRadius > 0) Triangle(t0, top, t1, color);
                if (bottomRadius > 0) Triangle(b1, bottom, b0, color);
            }
        }
        return this;
    }

    /// <summary>A flat grid in the XZ plane facing up, centred on the origin, <paramref name="cells"/> squares a side.</summary>
    public MeshBuilder Plane(float width, float depth, int cells, Color color, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        cells = Math.Max(1, cells);
        Vector3 P(int i, int j) => Vector3.Transform(new Vector3(-width / 2 + width * i / cells, 0, -depth / 2 + depth * j / cells), m);
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
                Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j), color);
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Uvs = _uv.ToArray(),
            Indices = _i.ToArray(),
        };
        return mesh;
    }

    /// <summary>Placement helper: scale, then rotation (Euler degrees), then translation.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);
}
