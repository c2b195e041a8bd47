using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// One UI graphic to draw this frame, in window pixels: its centre, unrotated size, rotation
/// (degrees, counter-clockwise on screen), pixels per reference unit (for font sizes and corner
/// radii) and the tint to multiply into its colour (a button's pressed or disabled look).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Vector2 Center, Vector2 Size, float RotationDegrees, float Scale, Color Tint);

/// <summary>Lays out rectangles against the window and lists what the host draws, in draw order.</summary>
public static class UiLayout
{
    /// <summary>The element's axis-aligned bounds in window pixels (origin top left), for the runtime's window size.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        if (rt.GameObject == null) return default;
        var input = rt.Runtime.Input;
        return rt.Runtime.UI.Layout.ScreenRect(rt.Transform, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>The element's rectangle in its own reference units around its pivot (+Y up), before its scale.</summary>
    public static Rect LocalRect(RectTransform rt)
    {
        if (rt.GameObject == null) return default;
        var input = rt.Runtime.Input;
        return rt.Runtime.UI.Layout.LocalRect(rt.Transform, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>
    /// Converts a window point into the element's own space: reference units from its pivot, +Y up,
    /// undoing its scale and rotation (for joysticks and drag handles). False when the element is not
    /// under a canvas or is squashed flat.
    /// </summary>
    public static bool ScreenPointToLocal(RectTransform rt, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (rt.GameObject == null) return false;
        var input = rt.Runtime.Input;
        return rt.Runtime.UI.Layout.TryScreenToLocal(rt.Transform, screenPoint, input.ScreenWidth, input.ScreenHeight, out localPoint);
    }

    /// <summary>
    /// Every active graphic of every canvas, in draw order (canvases by sort order, then depth first by
    /// sibling index), laid out for a window of the given size. <paramref name="items"/> is cleared and refilled.
    /// </summary>
    public static void BuildDrawList(Runtime runtime, int screenWidth, int screenHeight, List<UiDrawItem> items)
    {
        items.Clear();
        var layout = runtime.UI.Layout;
        layout.Run(screenWidth, screenHeight, false);
        var entries = layout.Entries;
        int n = layout.EntryCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref entries[i];
            var m = e.Matrix;
            var center = Vector2.Transform(e.Min + e.Size * 0.5f, m);
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // Window Y grows down, so the angle of the local X axis is negated to read counter-clockwise.
            float rot = sx > 0f ? -MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg : 0f;
            if (rot == -0f) rot = 0f;
            var size = new Vector2(MathF.Max(0f, MathF.Abs(e.Size.X) * sx), MathF.Max(0f, MathF.Abs(e.Size.Y) * sy));
            items.Add(new UiDrawItem(e.Graphic, center, size, rot, MathF.Min(sx, sy), UiLayouter.TintOf(e.Graphic)));
        }
    }
}

/// <summary>
/// The layout of every canvas, recomputed on demand into reused buffers. Each element maps its own
/// space (reference units measured from its pivot, +Y up) to window pixels by one affine matrix.
/// </summary>
internal sealed class UiLayouter
{
    internal struct Node
    {
        public Matrix3x2 Matrix;
        public Vector2 Min;
        public Vector2 Size;
    }

    internal struct Entry
    {
        public Graphic Graphic;
        public Matrix3x2 Matrix;
        public Vector2 Min;
        public Vector2 Size;
    }

    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private bool _raycastOnly;

    internal Entry[] Entries = new Entry[64];
    internal int EntryCount;

    public UiLayouter(Runtime rt) => _rt = rt;

    /// <summary>Lays out every active root canvas in draw order, listing its graphics (only the pointer targets when <paramref name="raycastOnly"/>).</summary>
    public void Run(int screenWidth, int screenHeight, bool raycastOnly)
    {
        EntryCount = 0;
        _raycastOnly = raycastOnly;
        CollectCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var root = CanvasNode(canvas, screenWidth, screenHeight);
            Visit(canvas.Transform, in root, true);
        }
        _canvases.Clear();
    }

    /// <summary>The top-most pointer target under a window point, or null.</summary>
    public GameObject? Raycast(Vector2 point, int screenWidth, int screenHeight)
    {
        Run(screenWidth, screenHeight, true);
        for (int i = EntryCount - 1; i >= 0; i--)
        {
            ref readonly var e = ref Entries[i];
            if (Contains(e.Matrix, e.Min, e.Size, point)) return e.Graphic.GameObject;
        }
        return null;
    }

    public Rect LocalRect(Transform t, int screenWidth, int screenHeight) =>
        TryNode(t, screenWidth, screenHeight, out var node) ? new Rect(node.Min.X, node.Min.Y, node.Size.X, node.Size.Y) : default;

    public bool TryScreenToLocal(Transform t, Vector2 point, int screenWidth, int screenHeight, out Vector2 local) =>
        TryLocal(t, point, screenWidth, screenHeight, out local, out _);

    private static bool TryLocal(Transform t, Vector2 point, int screenWidth, int screenHeight, out Vector2 local, out Node node)
    {
        local = default;
        if (!TryNode(t, screenWidth, screenHeight, out node) || !Matrix3x2.Invert(node.Matrix, out var inv)) return false;
        local = Vector2.Transform(point, inv);
        return true;
    }

    public Rect ScreenRect(Transform t, int screenWidth, int screenHeight)
    {
        if (!TryNode(t, screenWidth, screenHeight, out var node)) return default;
        var m = node.Matrix;
        var a = Vector2.Transform(node.Min, m);
        var b = Vector2.Transform(node.Min + new Vector2(node.Size.X, 0), m);
        var c = Vector2.Transform(node.Min + node.Size, m);
        var d = Vector2.Transform(node.Min + new Vector2(0, node.Size.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>
    /// Where a window point falls in an element's rectangle, as fractions of it (0,0 bottom left,
    /// 1,1 top right; outside the rectangle the fractions leave 0..1). False when the element is
    /// not under a canvas or is squashed flat.
    /// </summary>
    public bool TryNormalizedPoint(Transform t, Vector2 point, int screenWidth, int screenHeight, out Vector2 normalized)
    {
        normalized = default;
        if (!TryLocal(t, point, screenWidth, screenHeight, out var local, out var node)) return false;
        local -= node.Min;
        normalized = new Vector2(
            node.Size.X != 0 ? local.X / node.Size.X : 0f,
            node.Size.Y != 0 ? local.Y / node.Size.Y : 0f);
        return true;
    }

    /// <summary>The tint of a graphic: that of the widget that targets it or sits on its object, else white.</summary>
    internal static Color TintOf(Graphic g)
    {
        var owner = g.TintSource;
        if (owner != null && !owner.Removed && owner.TargetGraphic == g) return owner.CurrentTint;
        var comps = g.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && !s.Removed) return s.CurrentTint;
        return Color.White;
    }

    private static bool Contains(in Matrix3x2 m, Vector2 min, Vector2 size, Vector2 point)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var p = Vector2.Transform(point, inv);
        var lo = Vector2.Min(min, min + size);
        var hi = Vector2.Max(min, min + size);
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    private void CollectCanvases()
    {
        _canvases.Clear();
        var all = _rt.ComponentsOfType(typeof(Canvas));
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (!c.IsActiveAndEnabled || !IsRootCanvas(c)) continue;
            // Stable insertion by sort order keeps creation order among equals.
            int j = _canvases.Count;
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder) j--;
            _canvases.Insert(j, c);
        }
    }

    private static bool IsRootCanvas(Canvas c)
    {
        for (var p = c.Transform.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    private static Node CanvasNode(Canvas canvas, int screenWidth, int screenHeight)
    {
        float s = canvas.ScaleFactor(screenWidth, screenHeight);
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        // Reference units with +Y up from the window's centre, to window pixels with Y down from the top left.
        var size = new Vector2(screenWidth / s, screenHeight / s);
        return new Node
        {
            Matrix = new Matrix3x2(s, 0f, 0f, -s, screenWidth * 0.5f, screenHeight * 0.5f),
            Min = -0.5f * size,
            Size = size,
        };
    }

    private static Node ChildNode(Transform child, in Node parent)
    {
        var rt = RectOf(child.GameObject);
        if (rt == null) return parent;

        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        var pivot = rt.Pivot;
        var size = (aMax - aMin) * parent.Size + rt.SizeDelta;
        var anchorRef = parent.Min + Vector2.Lerp(aMin, aMax, pivot) * parent.Size;
        var p = rt.ResolvePivot(anchorRef);

        var scale = child.LocalScale;
        var q = child.LocalRotation;
        float cos = 1f, sin = 0f;
        if (q.Z != 0f || q.X != 0f || q.Y != 0f)
        {
            float deg = q.X == 0f && q.Y == 0f
                ? 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg
                : child.LocalEulerAngles.Z;
            (sin, cos) = MathF.SinCos(deg * MathUtil.Deg2Rad);
        }
        // Scale, then rotate about the pivot, then move the pivot into the parent's space.
        var local = new Matrix3x2(
            scale.X * cos, scale.X * sin,
            -scale.Y * sin, scale.Y * cos,
            p.X, p.Y);
        return new Node { Matrix = local * parent.Matrix, Min = -pivot * size, Size = size };
    }

    private static RectTransform? RectOf(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform rt && !rt.Removed) return rt;
        return null;
    }

    /// <summary>The layout node of any transform under a canvas, computed from the top-most canvas down.</summary>
    private static bool TryNode(Transform t, int screenWidth, int screenHeight, out Node node)
    {
        var parent = t.Parent;
        if (parent != null && TryNode(parent, screenWidth, screenHeight, out var parentNode))
        {
            node = ChildNode(t, in parentNode);
            return true;
        }
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            node = CanvasNode(canvas, screenWidth, screenHeight);
            return true;
        }
        node = default;
        return false;
    }

    private void Visit(Transform t, in Node node, bool isRoot)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A switched-off inner canvas hides what it holds.
            if (!isRoot && comps[i] is Canvas inner && !inner.Removed && !inner.Enabled) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.Removed || !g.Enabled) continue;
            if (_raycastOnly && !g.RaycastTarget) continue;
            if (EntryCount == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
            Entries[EntryCount++] = new Entry { Graphic = g, Matrix = node.Matrix, Min = node.Min, Size = node.Size };
        }
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            var childNode = ChildNode(child, in node);
            Visit(child, in childNode, false);
        }
    }
}
