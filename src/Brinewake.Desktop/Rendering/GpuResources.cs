using System.Numerics;
using Raylib_cs;
using EMesh = Brinewake.Engine.Mesh;
using ETexture = Brinewake.Engine.Texture2D;

namespace Brinewake.Desktop.Rendering;

/// <summary>Uploads meshes and textures once per version and unloads what has gone unused for a while.</summary>
internal sealed unsafe class GpuResources
{
    private sealed class GpuMesh
    {
        public Mesh Mesh;
        public int LastFrame;
        public EMesh Source = null!;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int LastFrame;
        public ETexture Source = null!;
    }

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _frame;

    public void BeginFrame(int frame) => _frame = frame;

    /// <summary>The uploaded mesh, or false when the mesh holds no triangles.</summary>
    public bool TryGet(EMesh mesh, out Mesh gpu)
    {
        if (mesh.HostData is GpuMesh g && mesh.HostVersion == mesh.Version)
        {
            g.LastFrame = _frame;
            gpu = g.Mesh;
            return gpu.VertexCount > 0;
        }
        if (mesh.HostData is GpuMesh old)
        {
            // Edited since its upload (some meshes change every frame): a fresh copy in the same entry.
            Raylib.UnloadMesh(old.Mesh);
            old.Mesh = Upload(mesh);
            old.LastFrame = _frame;
            mesh.HostVersion = mesh.Version;
            gpu = old.Mesh;
            return gpu.VertexCount > 0;
        }
        var entry = new GpuMesh { Mesh = Upload(mesh), LastFrame = _frame, Source = mesh };
        mesh.HostData = entry;
        mesh.HostVersion = mesh.Version;
        _meshes.Add(entry);
        gpu = entry.Mesh;
        return gpu.VertexCount > 0;
    }

    public Texture2D Get(ETexture texture)
    {
        if (texture.HostData is GpuTexture g)
        {
            g.LastFrame = _frame;
            if (texture.HostVersion != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(g.Texture, p);
                texture.HostVersion = texture.Version;
            }
            return g.Texture;
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var entry = new GpuTexture { Texture = tex, LastFrame = _frame, Source = texture };
        texture.HostData = entry;
        texture.HostVersion = texture.Version;
        _textures.Add(entry);
        return tex;
    }

    /// <summary>Frees what has not been drawn for <paramref name="idleFrames"/> frames (left behind by scene loads); it uploads again if it comes back.</summary>
    public void Collect(int idleFrames)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var m = _meshes[i];
            if (_frame - m.LastFrame < idleFrames) continue;
            Raylib.UnloadMesh(m.Mesh);
            m.Source.HostData = null;
            m.Source.HostVersion = -1;
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var t = _textures[i];
            if (_frame - t.LastFrame < idleFrames) continue;
            Raylib.UnloadTexture(t.Texture);
            t.Source.HostData = null;
            t.Source.HostVersion = -1;
            _textures.RemoveAt(i);
        }
    }

    public void UnloadAll() => Collect(int.MinValue);

    /// <summary>Copies a game mesh into raylib's layout with Z negated (the one handedness flip) and GL's winding.</summary>
    internal static Mesh Upload(EMesh source)
    {
        var v = source.Vertices;
        var idx = source.Indices;
        var n = source.Normals;
        var uv = source.Uvs;
        var col = source.Colors;
        if (v.Length == 0 || idx.Length < 3) return default;

        // raylib indexes with 16 bits; larger meshes (and meshes whose indices are just 0..n-1) go unindexed.
        bool sequential = idx.Length == v.Length;
        for (int i = 0; sequential && i < idx.Length; i++) sequential = idx[i] == i;
        bool indexed = !sequential && v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : idx.Length - idx.Length % 3;

        var m = new Mesh { VertexCount = count, TriangleCount = (indexed ? idx.Length : count) / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (col != null && col.Length == v.Length) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            int s = indexed ? k : idx[UploadCorner(k)];
            if ((uint)s >= (uint)v.Length) s = 0;
            var p = v[s];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = -p.Z;
            var nn = s < n.Length ? n[s] : Vector3.UnitY;
            m.Normals[k * 3] = nn.X; m.Normals[k * 3 + 1] = nn.Y; m.Normals[k * 3 + 2] = -nn.Z;
            var t = uv != null && s < uv.Length ? uv[s] : Vector2.Zero;
            m.TexCoords[k * 2] = t.X; m.TexCoords[k * 2 + 1] = t.Y;
            if (m.Colors != null)
            {
                var c = col![s];
                m.Colors[k * 4] = ToByte(c.R); m.Colors[k * 4 + 1] = ToByte(c.G);
                m.Colors[k * 4 + 2] = ToByte(c.B); m.Colors[k * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            int ic = idx.Length - idx.Length % 3;
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
            for (int k = 0; k < ic; k++)
            {
                int s = idx[UploadCorner(k)];
                m.Indices[k] = (ushort)((uint)s < (uint)v.Length ? s : 0);
            }
        }
        Raylib.UploadMesh(ref m, false);
        // The GPU has its copy now. raylib's would only double the native memory of every mesh for
        // as long as it is loaded; the index array stays, as raylib draws indexed by its presence.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    /// <summary>
    /// Which source corner goes to uploaded corner <paramref name="k"/>. The Z flip keeps the picture
    /// unmirrored, so the game's clockwise front faces are still clockwise on screen; GL culls by
    /// counter-clockwise fronts, so each triangle's second and third corners swap.
    /// </summary>
    internal static int UploadCorner(int k) => (k % 3) switch { 0 => k, 1 => k + 1, _ => k - 1 };

    internal static byte ToByte(float f) => (byte)(f <= 0f ? 0 : f >= 1f ? 255 : (int)(f * 255f + 0.5f));
}
