using System.Numerics;

namespace Brinewake.Engine;

/// <summary>Coarser copies of meshes, for drawing things that show small on screen.</summary>
public static class MeshSimplify
{
    /// <summary>
    /// Vertex clustering: the mesh's bounds are cut into about <paramref name="cellsAcross"/> cells
    /// along their longest side, every vertex moves to the mean of the vertices that share its cell
    /// and face the same way (so the two sides of a thin fin stay apart), and triangles that fold
    /// to a line or repeat one already kept go. Colours and normals are averaged per cluster; what is
    /// smaller than a cell (an eye, a claw) disappears, which is the point at a distance.
    /// </summary>
    public static Mesh Clustered(Mesh source, int cellsAcross = 5)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var col = source.Colors;
        var uv = source.Uvs;
        var idx = source.Indices;
        var result = new Mesh(source.Name + ".low");
        if (v.Length == 0 || idx.Length < 3) return result;

        var ext = source.BoundsExtents;
        float cell = MathF.Max(2f * MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) / Math.Max(1, cellsAcross), 1e-6f);
        var origin = source.BoundsCenter - ext;
        var clusters = new Dictionary<(int, int, int, int), int>();
        var remap = new int[v.Length];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var rgba = new List<Vector4>();
        var tex = new List<Vector2>();
        var count = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - origin) / cell;
            var normal = i < n.Length ? n[i] : Vector3.UnitY;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z), Facing(normal));
            if (!clusters.TryGetValue(key, out int c))
            {
                c = pos.Count;
                clusters[key] = c;
                pos.Add(Vector3.Zero); nrm.Add(Vector3.Zero); rgba.Add(Vector4.Zero); tex.Add(Vector2.Zero); count.Add(0);
            }
            remap[i] = c;
            pos[c] += v[i];
            nrm[c] += normal;
            if (col != null && i < col.Length) rgba[c] += col[i].ToVector4();
            if (uv != null && i < uv.Length) tex[c] += uv[i];
            count[c]++;
        }

        var kept = new HashSet<(int, int, int)>();
        var indices = new List<int>(idx.Length);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if ((uint)idx[t] >= (uint)v.Length || (uint)idx[t + 1] >= (uint)v.Length || (uint)idx[t + 2] >= (uint)v.Length) continue;
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle whichever corner it starts from; the winding (its side) is kept.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!kept.Add(key)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }

        // Only clusters some kept triangle uses become vertices (a dropped eye leaves none behind).
        var slot = new int[pos.Count];
        Array.Fill(slot, -1);
        int m = 0;
        for (int i = 0; i < indices.Count; i++)
        {
            int c = indices[i];
            if (slot[c] < 0) slot[c] = m++;
            indices[i] = slot[c];
        }
        var vertices = new Vector3[m];
        var normals = new Vector3[m];
        var colors = col != null ? new Color[m] : null;
        var uvs = uv != null ? new Vector2[m] : null;
        for (int c = 0; c < pos.Count; c++)
        {
            int at = slot[c];
            if (at < 0) continue;
            float k = count[c];
            vertices[at] = pos[c] / k;
            normals[at] = nrm[c].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[c]) : Vector3.UnitY;
            if (colors != null) { var s = rgba[c] / k; colors[at] = new Color(s.X, s.Y, s.Z, s.W); }
            if (uvs != null) uvs[at] = tex[c] / k;
        }
        result.Vertices = vertices;
        result.Normals = normals;
        result.Colors = colors;
        result.Uvs = uvs;
        result.Indices = indices.ToArray();
        return result;
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    private static int Facing(Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        if (a.X >= a.Y && a.X >= a.Z) return normal.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return normal.Y >= 0 ? 2 : 3;
        return normal.Z >= 0 ? 4 : 5;
    }
}
