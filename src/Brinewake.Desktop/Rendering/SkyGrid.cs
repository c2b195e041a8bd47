using Raylib_cs;

namespace Brinewake.Desktop.Rendering;

/// <summary>A grid over the whole view at the far plane, in clip space, for the per-vertex sky.</summary>
internal static unsafe class SkyGrid
{
    public const int Columns = 32, Rows = 24;
    /// <summary>Just inside the far plane, so every surface drawn before it wins the depth test.</summary>
    public const float Depth = 0.999999f;

    public static Mesh Build()
    {
        int vx = Columns + 1, vy = Rows + 1;
        var m = new Mesh { VertexCount = vx * vy, TriangleCount = Columns * Rows * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        for (int j = 0; j < vy; j++)
            for (int i = 0; i < vx; i++)
            {
                int k = (j * vx + i) * 3;
                m.Vertices[k] = -1f + 2f * i / Columns;
                m.Vertices[k + 1] = -1f + 2f * j / Rows;
                m.Vertices[k + 2] = Depth;
            }
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        int n = 0;
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                m.Indices[n++] = a; m.Indices[n++] = b; m.Indices[n++] = d;
                m.Indices[n++] = a; m.Indices[n++] = d; m.Indices[n++] = c;
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
