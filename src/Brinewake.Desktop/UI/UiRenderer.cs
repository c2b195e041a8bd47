using System.Numerics;
using System.Runtime.CompilerServices;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using EColor = Brinewake.Engine.Color;
using ETexture = Brinewake.Engine.Texture2D;

namespace Brinewake.Desktop.UI;

/// <summary>Draws the engine's canvases (from the layout's draw list) and the immediate-mode GUI labels, in window pixels.</summary>
internal sealed unsafe class UiRenderer
{
    internal sealed class TextLayout
    {
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private readonly FontCache _fonts;
    private readonly GpuResources _gpu;
    private readonly List<UiDrawItem> _items = new();
    private readonly TextLayout _scratch = new();
    private readonly UiBatch _batch = new();
    private readonly bool _immediate;
    private bool _batched;

    // immediate: each item through raylib's own calls, as the UI drew before its quads were batched
    // (the benchmark's and the picture test's reference).
    public UiRenderer(FontCache fonts, GpuResources gpu, bool immediate = false)
    {
        _fonts = fonts;
        _gpu = gpu;
        _immediate = immediate;
    }

    /// <summary>Draws the batched UI has sent so far (for the benchmark).</summary>
    public int BatchDraws => _batch.Draws;

    public void DrawCanvases(Runtime rt, int width, int height)
    {
        _items.Clear();
        UiLayout.BuildDrawList(rt, width, height, _items);
        if (_items.Count == 0) return;
        _batched = !_immediate && _batch.Ready;
        // The launch's first frames draw their texts' glyphs straight from the faces' pictures and
        // their shapes and pictures from a small sheet, all through the batch: software GL builds
        // one drawing state for the frame (the first frame's UI took 250-300 ms with an empty shader
        // cache, most of it building its states). The atlas, and the state for drawing texts into
        // it, wait for the third frame, when the sea is up (the second is its first) and the
        // warm-up starts.
        _direct = _batched && _frame < DirectFrames;
        // The faded texts composed for the frame before are drawn by now.
        UnloadComposed();
        if (!_direct)
        {
            _atlas.Load();
            _sheet.Unload();
        }
        else PrepareFaces(width, height);
        if (_batched) _batch.Begin(width, height);
        // Immediate: texts and plain shapes all come from the atlas, premultiplied, in one blend
        // mode; pictures switch texture and blend. Batched: everything is one run of quads.
        if (!_direct) Raylib.SetShapesTexture(_atlas.Texture, TextAtlas.White);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blend = BlendMode.AlphaPremultiply;
        try
        {
            if (!_batched && _frame >= 2 && !_picturesWarm) WarmPictures();
            DrawItems(width, height);
            if (_batched) _batch.Flush();
        }
        finally
        {
            Raylib.EndBlendMode();
            Raylib.SetShapesTexture(DefaultTexture, new Rectangle(0, 0, 1, 1));
        }
    }

    private const int DirectFrames = 2;
    private bool _direct;
    private readonly FirstFramesSheet _sheet = new();

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private readonly TextAtlas _atlas = new();
    private BlendMode _blend;

    // A change of blend mode ends the batch: runs of pictures (the radar's dots) keep theirs.
    private void Blend(BlendMode mode)
    {
        if (_blend == mode) return;
        Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    // Panels parked outside the window (hidden by moving them) cost nothing.
    private static bool Outside(in UiDrawItem item, int width, int height)
    {
        float reach = 0.5f * (MathF.Abs(item.Size.X) + MathF.Abs(item.Size.Y)) + 8f;
        return item.Center.X + reach < 0 || item.Center.Y + reach < 0 || item.Center.X - reach > width || item.Center.Y - reach > height;
    }

    private readonly List<(int, bool)> _faceSizes = new();

    /// <summary>The faces the frame's texts are drawn in, made at once (side by side) before the first is drawn.</summary>
    private void PrepareFaces(int width, int height)
    {
        _faceSizes.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Graphic is not UIText txt || string.IsNullOrEmpty(txt.Text) || Outside(item, width, height)) continue;
            _faceSizes.Add((Math.Max(1, (int)MathF.Round(txt.FontSize * item.Scale)), txt.Bold));
        }
        _fonts.Prepare(_faceSizes);
    }

    private void DrawItems(int width, int height)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (Outside(item, width, height)) continue;
            switch (item.Graphic)
            {
                case UIImage img: DrawImage(img, item); break;
                case UIText txt: DrawText(txt, item); break;
            }
        }
    }

    public void DrawLabels(ImmediateGui gui)
    {
        var labels = gui.Labels;
        if (labels.Count == 0) return;
        // The glyph pictures are premultiplied.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            var face = _fonts.Get(l.FontSize, false);
            var layout = _scratch;
            Layout(layout, l.Text, face, l.Rect.Width > 1 ? l.Rect.Width : float.PositiveInfinity);
            float y = l.Rect.Y;
            var c = Premultiplied(SceneRenderer.ToRl(l.Color));
            foreach (var line in layout.Lines)
            {
                DrawRun(face, l.Text, line.Start, line.Length, new Vector2(l.Rect.X, y), c);
                y += face.LineHeight;
            }
        }
        Raylib.EndBlendMode();
    }

    // ---- images ----

    // Software GL builds a drawing state's code at its first draw: the first picture drawn in
    // straight alpha cost about 35 ms in the first game frame, as the menu draws none. From the
    // second frame a fully transparent pixel of a picture, one of each size class (software GL
    // keys on power-of-two sizes), builds it behind the menu; under straight alpha it leaves the
    // screen exactly as it was.
    private bool _picturesWarm;
    private readonly ETexture[] _warmPictures = [new("warm-up picture", 4, 4), new("warm-up picture", 3, 3)];

    private void WarmPictures()
    {
        Blend(BlendMode.Alpha);
        foreach (var picture in _warmPictures)
        {
            var tex = _gpu.Get(picture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, new Raylib_cs.Color(0, 0, 0, 0));
        }
        Blend(BlendMode.AlphaPremultiply);
        _picturesWarm = true;
    }

    private void DrawImage(UIImage img, in UiDrawItem item)
    {
        var color = SceneRenderer.ToRl(img.Color * item.Tint);
        if (color.A == 0) return;
        float w = item.Size.X, h = item.Size.Y;
        if (w <= 0 || h <= 0) return;
        bool filled = img.Type == ImageType.Filled;
        float fill = filled ? img.FillAmount : 1f;
        if (fill <= 0f) return;
        if (_batched) DrawImageBatched(img, item, color, w, h, filled, fill);
        else DrawImageImmediate(img, item, color, w, h, filled, fill);
    }

    private void DrawImageImmediate(UIImage img, in UiDrawItem item, Raylib_cs.Color color, float w, float h, bool filled, float fill)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Center.X, item.Center.Y, 0);
        if (item.RotationDegrees != 0f) Rlgl.Rotatef(-item.RotationDegrees, 0, 0, 1);
        var sprite = img.Sprite;
        Texture2D tex = default;
        bool hasTex = sprite != null;
        if (hasTex) tex = _gpu.Get(sprite!.Texture);

        if (filled && img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            if (hasTex)
            {
                Blend(BlendMode.Alpha);
                DrawRadial(tex.Id, w, h, fill, color, 0f, 0f, 1f, 1f);
            }
            else
            {
                Blend(BlendMode.AlphaPremultiply);
                var white = TextAtlas.White;
                DrawRadial(_atlas.Texture.Id, w, h, fill, Premultiplied(color),
                    white.X / TextAtlas.Size, white.Y / TextAtlas.Size, white.Width / TextAtlas.Size, white.Height / TextAtlas.Size);
            }
        }
        else
        {
            // Horizontal fills from the left, vertical from the bottom.
            float fw = w, fh = h, sx = 0, sy = 0, sw = 1, sh = 1;
            if (filled && img.FillMethod == FillMethod.Horizontal) { fw = w * fill; sw = fill; }
            if (filled && img.FillMethod == FillMethod.Vertical) { fh = h * fill; sh = fill; sy = 1 - fill; }
            var dest = new Rectangle(-w / 2, h / 2 - fh, fw, fh);
            if (hasTex)
            {
                // Pictures carry straight alpha.
                var src = new Rectangle(sx * tex.Width, sy * tex.Height, sw * tex.Width, sh * tex.Height);
                Blend(BlendMode.Alpha);
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
            }
            else if (img.CornerRadius > 0f)
            {
                Blend(BlendMode.AlphaPremultiply);
                float r = img.CornerRadius * item.Scale;
                float roundness = Math.Clamp(2f * r / MathF.Max(1f, MathF.Min(fw, fh)), 0f, 1f);
                Raylib.DrawRectangleRounded(dest, roundness, 8, Premultiplied(color));
            }
            else
            {
                Blend(BlendMode.AlphaPremultiply);
                Raylib.DrawRectangleRec(dest, Premultiplied(color));
            }
        }
        Rlgl.PopMatrix();
    }

    private static Raylib_cs.Color Premultiplied(Raylib_cs.Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    /// <summary>A pie from twelve o'clock, clockwise, covering <paramref name="fill"/> of the turn, over the texture's region (u, v, du, dv).</summary>
    private static void DrawRadial(uint textureId, float w, float h, float fill, Raylib_cs.Color c, float u, float v, float du, float dv)
    {
        const int segments = 48;
        int n = Math.Max(1, (int)MathF.Ceiling(segments * fill));
        float total = fill * MathF.Tau;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = total * i / n, a1 = total * (i + 1) / n;
            // Screen y grows down; clockwise on screen is increasing angle from up.
            float x0 = MathF.Sin(a0), y0 = -MathF.Cos(a0), x1 = MathF.Sin(a1), y1 = -MathF.Cos(a1);
            Corner(0, 0, w, h, u, v, du, dv);
            Corner(x1, y1, w, h, u, v, du, dv);
            Corner(x0, y0, w, h, u, v, du, dv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(float ux, float uy, float w, float h, float u, float v, float du, float dv)
        {
            // Push the unit circle out to the rectangle's edge so the pie fills the whole picture.
            float m = MathF.Max(MathF.Abs(ux), MathF.Abs(uy));
            if (m > 1e-6f) { ux /= m; uy /= m; }
            Rlgl.TexCoord2f(u + du * (0.5f + ux * 0.5f), v + dv * (0.5f + uy * 0.5f));
            Rlgl.Vertex2f(ux * w / 2, uy * h / 2);
        }
    }

    // ---- text ----

    /// <summary>
    /// A text drawn once into its own picture and then shown as one quad, until its text, size, colour
    /// or width changes: outlined glyphs cost nine quads each, so redrawing them every frame is most
    /// of the UI's price in software GL.
    /// </summary>
    private sealed class TextImage
    {
        public RenderTexture2D Target;
        public bool Loaded;
        public int LastFrame;
        public string? Text;
        public int PixelSize, Width, Column;
        public bool Bold, Outline;
        public uint Color;
        public float ImageWidth, ImageHeight, BlockWidth, BlockHeight, InkCentre, Pad;
        // Where the glyphs' quads fall in the picture (the rest of it is left clear).
        public float InkLeft, InkTop, InkRight, InkBottom;
        // Where in the atlas the picture is, and under which of its generations; a text too large
        // for the atlas keeps a target of its own instead.
        public bool InAtlas;
        public int SlotX, SlotY, SlotWidth, SlotHeight, Generation;
    }

    private readonly ConditionalWeakTable<UIText, TextImage> _images = new();
    private readonly List<TextImage> _liveImages = new();
    private int _frame;

    private void DrawText(UIText txt, in UiDrawItem item)
    {
        var text = txt.Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = SceneRenderer.ToRl(txt.Color * item.Tint);
        if (color.A == 0) return;
        int px = Math.Max(1, (int)MathF.Round(txt.FontSize * item.Scale));
        float w = item.Size.X, h = item.Size.Y;
        int a = (int)txt.Alignment;
        int col = a % 3, row = a / 3;

        if (_direct)
        {
            Place(item);
            if (color.A == 255 || !txt.Outline || !DrawFadedDirect(txt, item, text, px, color, col, row))
                DrawTextDirect(txt, item, text, px, color, col, row);
            return;
        }
        var img = _images.GetValue(txt, static _ => new TextImage());
        // PERF: the picture is drawn opaque and faded as a whole when shown, so a text fading in or
        // out (the mission banner) keeps its picture instead of being drawn again every frame.
        byte alpha = color.A;
        color.A = 255;
        uint packed = (uint)(color.R | color.G << 8 | color.B << 16 | 255u << 24);
        int width = (int)MathF.Round(w);
        // Compared by value: a text rebuilt every frame with the same words keeps its picture.
        if (!img.Loaded || (img.InAtlas && img.Generation != _atlas.Generation) || !string.Equals(img.Text, text, StringComparison.Ordinal) ||
            img.PixelSize != px || img.Bold != txt.Bold || img.Outline != txt.Outline || img.Color != packed || img.Width != width || img.Column != col)
        {
            RenderTextImage(img, txt, text, px, w, col, color, packed, width);
            // Rendering it left the default blend mode behind.
            _blend = BlendMode.Alpha;
        }
        Blend(BlendMode.AlphaPremultiply);
        img.LastFrame = _frame;

        float left = col switch { 0 => -w / 2, 1 => -img.BlockWidth / 2, _ => w / 2 - img.BlockWidth } - img.Pad;
        float top = row switch { 0 => -h / 2, 1 => -img.InkCentre, _ => h / 2 - img.BlockHeight } - img.Pad;
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        left = MathF.Round(left + item.Center.X) - item.Center.X;
        top = MathF.Round(top + item.Center.Y) - item.Center.Y;

        // Render targets hold their rows bottom up.
        var texture = img.InAtlas ? _atlas.Texture : img.Target.Texture;
        var source = img.InAtlas
            ? new Rectangle(img.SlotX, TextAtlas.Size - img.SlotY - img.ImageHeight, img.ImageWidth, -img.ImageHeight)
            : new Rectangle(0, img.Target.Texture.Height - img.ImageHeight, img.ImageWidth, -img.ImageHeight);
        // The picture is premultiplied: fading it scales every channel alike.
        var fade = new Raylib_cs.Color(alpha, alpha, alpha, alpha);
        var dest = new Rectangle(left, top, img.ImageWidth, img.ImageHeight);
        if (_batched)
        {
            Place(item);
            // Only the glyphs' pixels change the screen: the quad is cut to their box, in whole
            // pixels of the picture (the rest of it is clear), which software GL then does not fill.
            float ix0 = MathF.Max(0f, MathF.Floor(img.InkLeft)), iy0 = MathF.Max(0f, MathF.Floor(img.InkTop));
            float ix1 = MathF.Min(img.ImageWidth, MathF.Ceiling(img.InkRight)), iy1 = MathF.Min(img.ImageHeight, MathF.Ceiling(img.InkBottom));
            if (ix1 <= ix0 || iy1 <= iy0) return;
            // The source runs bottom up (a render target's rows): its top row is at Y - Height.
            float srcTop = source.Y - source.Height;
            var inkSource = new Rectangle(source.X + ix0, srcTop - iy1, ix1 - ix0, -(iy1 - iy0));
            TexturedQuad(texture.Id, texture.Width, texture.Height, inkSource, new Rectangle(left + ix0, top + iy0, ix1 - ix0, iy1 - iy0), fade, 0f);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Center.X, item.Center.Y, 0);
        if (item.RotationDegrees != 0f) Rlgl.Rotatef(-item.RotationDegrees, 0, 0, 1);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, fade);
        Rlgl.PopMatrix();
    }

    /// <summary>A slot for the picture: the one it has when still valid and large enough, else a new one; false when only a target of its own will do.</summary>
    private bool TakeSlot(TextImage img, int width, int height)
    {
        if (img.InAtlas && img.Generation == _atlas.Generation && img.SlotWidth >= width && img.SlotHeight >= height) return true;
        if (!_atlas.TryTake(width, height, out int x, out int y))
        {
            // Full: start over; what was shown before renders again when it is next shown. Quads
            // waiting in the batch may read slots about to be drawn over: they go first.
            _batch.Flush();
            _atlas.StartOver();
            if (!_atlas.TryTake(width, height, out x, out y)) return false;
        }
        img.InAtlas = true;
        img.SlotX = x; img.SlotY = y; img.SlotWidth = width; img.SlotHeight = height;
        img.Generation = _atlas.Generation;
        return true;
    }

    private void RenderTextImage(TextImage img, UIText txt, string text, int px, float w, int col, Raylib_cs.Color color, uint packed, int width)
    {
        var face = _fonts.Get(px, txt.Bold);
        var layout = _scratch;
        Layout(layout, text, face, w > 1 ? w : float.PositiveInfinity);
        float blockW = 0;
        foreach (var line in layout.Lines) blockW = MathF.Max(blockW, line.Width);
        float blockH = layout.Lines.Count * face.LineHeight;
        float o = txt.Outline ? MathF.Max(1f, MathF.Round(px / 18f)) : 0f;
        float pad = o + 2f;
        float iw = MathF.Ceiling(blockW + 2 * pad), ih = MathF.Ceiling(blockH + 2 * pad);

        if (!img.Loaded) _liveImages.Add(img);
        bool hadOwn = img.Loaded && !img.InAtlas;
        if (TakeSlot(img, RoundUp((int)iw), RoundUp((int)ih)))
        {
            if (hadOwn) Raylib.UnloadRenderTexture(img.Target);
            img.Target = default;
        }
        else if (!hadOwn || img.Target.Texture.Width < iw || img.Target.Texture.Height < ih)
        {
            if (hadOwn) Raylib.UnloadRenderTexture(img.Target);
            img.InAtlas = false;
            img.Target = Raylib.LoadRenderTexture(RoundUp((int)iw), RoundUp((int)ih));
            Raylib.SetTextureFilter(img.Target.Texture, TextureFilter.Bilinear);
        }
        img.Loaded = true;
        img.Text = text; img.PixelSize = px; img.Bold = txt.Bold; img.Outline = txt.Outline; img.Color = packed;
        img.Width = width; img.Column = col; img.ImageWidth = iw; img.ImageHeight = ih;
        img.BlockWidth = blockW; img.BlockHeight = blockH; img.Pad = pad;
        img.InkCentre = InkCentre(face, layout.Lines.Count);

        Rlgl.DrawRenderBatchActive();
        float ox = 0, oy = 0;
        if (img.InAtlas)
        {
            Raylib.BeginTextureMode(_atlas.Target);
            // Only the slot is cleared and drawn into.
            Raylib.BeginScissorMode(img.SlotX, img.SlotY, img.SlotWidth, img.SlotHeight);
            ox = img.SlotX;
            oy = img.SlotY;
        }
        else Raylib.BeginTextureMode(img.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Premultiplied glyphs over transparent black, alpha accumulated: the picture ends up premultiplied.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        InkBox(img, face, text, _scratch, pad, blockW, col, o);
        DrawInk(face, txt.Outline, text, new Vector2(ox + pad, oy + pad), blockW, col, o, color, toBatch: false);
        Raylib.EndBlendMode();
        if (img.InAtlas) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// A text's glyphs laid out from <paramref name="origin"/> (its block's top left), its outline
    /// first when it has one, in straight <paramref name="color"/> made premultiplied here, through
    /// raylib (into the atlas) or into the batch around the placed item (the first frames); the
    /// layout is in <see cref="_scratch"/>.
    /// </summary>
    private void DrawInk(FontCache.Face face, bool outlined, string text, Vector2 origin, float blockW, int col, float o, Raylib_cs.Color color, bool toBatch)
    {
        var fill = Premultiplied(color);
        var outline = Premultiplied(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.8f)));
        for (int pass = outlined ? 0 : 1; pass < 2; pass++)
        {
            float y = origin.Y;
            foreach (var line in _scratch.Lines)
            {
                float x = origin.X + col switch { 0 => 0, 1 => MathF.Round((blockW - line.Width) / 2), _ => blockW - line.Width };
                var pos = new Vector2(x, y);
                if (pass == 0)
                {
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) Run(face, text, line.Start, line.Length, pos + new Vector2(dx * o, dy * o), outline, toBatch);
                }
                else Run(face, text, line.Start, line.Length, pos, fill, toBatch);
                y += face.LineHeight;
            }
        }
    }

    private void Run(FontCache.Face face, string text, int start, int length, Vector2 pos, Raylib_cs.Color color, bool toBatch)
    {
        if (!toBatch)
        {
            DrawRun(face, text, start, length, pos, color);
            return;
        }
        // The quads raylib's DrawTextCodepoint would draw, glyph for glyph.
        var font = face.Font;
        float scale = face.PixelSize / (float)font.BaseSize, padding = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float x = pos.X;
        for (int i = start; i < start + length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < start + length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp != ' ' && cp != '\t')
            {
                int index = Raylib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var src = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(x + glyph.OffsetX * scale - padding * scale, pos.Y + glyph.OffsetY * scale - padding * scale, src.Width * scale, src.Height * scale);
                TexturedQuad(font.Texture.Id, tw, th, src, dest, color, 0f);
            }
            x += Advance(face, cp);
        }
    }

    /// <summary>Where a text's picture would be shown (its top left around the item's centre, in whole pixels) and its block.</summary>
    private (float Left, float Top, float BlockW, float BlockH, float Pad) Block(FontCache.Face face, bool outlined, in UiDrawItem item, string text, int px, int col, int row)
    {
        float w = item.Size.X, h = item.Size.Y;
        Layout(_scratch, text, face, w > 1 ? w : float.PositiveInfinity);
        float blockW = 0;
        foreach (var line in _scratch.Lines) blockW = MathF.Max(blockW, line.Width);
        float blockH = _scratch.Lines.Count * face.LineHeight;
        float o = outlined ? MathF.Max(1f, MathF.Round(px / 18f)) : 0f;
        float pad = o + 2f;
        float left = col switch { 0 => -w / 2, 1 => -blockW / 2, _ => w / 2 - blockW } - pad;
        float top = row switch { 0 => -h / 2, 1 => -InkCentre(face, _scratch.Lines.Count), _ => h / 2 - blockH } - pad;
        left = MathF.Round(left + item.Center.X) - item.Center.X;
        top = MathF.Round(top + item.Center.Y) - item.Center.Y;
        return (left, top, blockW, blockH, pad);
    }

    /// <summary>
    /// A text's glyphs drawn where its picture would be shown, to the pixel: the first frames' way
    /// (see <see cref="DrawCanvases"/>); the item is placed.
    /// </summary>
    private void DrawTextDirect(UIText txt, in UiDrawItem item, string text, int px, Raylib_cs.Color color, int col, int row)
    {
        var face = _fonts.Get(px, txt.Bold);
        var (left, top, blockW, _, pad) = Block(face, txt.Outline, item, text, px, col, row);
        float o = pad - 2f;
        DrawInk(face, txt.Outline, text, new Vector2(left + pad, top + pad), blockW, col, o, color, toBatch: true);
    }

    // The faded texts' pictures composed for the frame being drawn; they go at the next.
    private readonly List<Texture2D> _composed = new();

    private void UnloadComposed()
    {
        foreach (var t in _composed) Raylib.UnloadTexture(t);
        _composed.Clear();
    }

    /// <summary>
    /// A fading outlined text in the first frames: faded pass by pass its outline would darken its
    /// ink (the key hints showed it), so its picture is composed here as the atlas pass draws it,
    /// glyph coverage over transparent black, and shown faded as a whole like the atlas's pictures,
    /// from a picture of the same kind. False when the face has no coverage to compose from (the
    /// pixel font); the item is placed.
    /// </summary>
    private bool DrawFadedDirect(UIText txt, in UiDrawItem item, string text, int px, Raylib_cs.Color color, int col, int row)
    {
        var face = _fonts.Get(px, txt.Bold);
        if (face.Scale != 1f || face.Font.GlyphCount == 0 || face.Font.Glyphs[0].Image.Format != PixelFormat.UncompressedGrayscale) return false;
        var (left, top, blockW, blockH, pad) = Block(face, true, item, text, px, col, row);
        float o = pad - 2f;
        int iw = (int)MathF.Ceiling(blockW + 2 * pad), ih = (int)MathF.Ceiling(blockH + 2 * pad);
        // Power-of-two sides, as the atlas has: software GL keys its drawing state on that too.
        int tw = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(iw, 1));
        int th = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(ih, 1));
        var picture = new byte[tw * th * 4];
        var ink = Premultiplied(new Raylib_cs.Color(color.R, color.G, color.B, (byte)255));
        var outline = Premultiplied(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(255 * 0.8f)));
        for (int pass = 0; pass < 2; pass++)
        {
            float y = pad;
            foreach (var line in _scratch.Lines)
            {
                float x = pad + col switch { 0 => 0, 1 => MathF.Round((blockW - line.Width) / 2), _ => blockW - line.Width };
                if (pass == 0)
                {
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) Compose(picture, tw, th, face, text, line.Start, line.Length, x + dx * o, y + dy * o, outline);
                }
                else Compose(picture, tw, th, face, text, line.Start, line.Length, x, y, ink);
                y += face.LineHeight;
            }
        }
        Texture2D tex;
        fixed (byte* p = picture)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _composed.Add(tex);
        byte alpha = color.A;
        TexturedQuad(tex.Id, tw, th, new Rectangle(0, 0, iw, ih), new Rectangle(left, top, iw, ih), new Raylib_cs.Color(alpha, alpha, alpha, alpha), 0f);
        return true;
    }

    /// <summary>
    /// One run of glyphs composed over <paramref name="picture"/> (premultiplied RGBA rows, top first,
    /// <paramref name="tw"/> wide) in premultiplied <paramref name="c"/>, each glyph's coverage where
    /// raylib would draw it (whole pixels, as the texts are laid out).
    /// </summary>
    internal static void Compose(byte[] picture, int tw, int th, FontCache.Face face, string text, int start, int length, float x, float y, Raylib_cs.Color c)
    {
        var font = face.Font;
        for (int i = start; i < start + length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < start + length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp != ' ' && cp != '\t')
            {
                var glyph = font.Glyphs[Raylib.GetGlyphIndex(font, cp)];
                var image = glyph.Image;
                var coverage = (byte*)image.Data;
                int gx = (int)MathF.Round(x) + glyph.OffsetX, gy = (int)MathF.Round(y) + glyph.OffsetY;
                for (int v = 0; v < image.Height; v++)
                {
                    int py = gy + v;
                    if (py < 0 || py >= th) continue;
                    for (int u = 0; u < image.Width; u++)
                    {
                        int px = gx + u;
                        if (px < 0 || px >= tw) continue;
                        int a = coverage[v * image.Width + u];
                        if (a != 0) ComposePixel(picture, (py * tw + px) * 4, c, a);
                    }
                }
            }
            x += Advance(face, cp);
        }
    }

    /// <summary>Premultiplied <paramref name="c"/> at <paramref name="coverage"/> (of 255) over the premultiplied pixel at <paramref name="at"/>, as the GPU blends it.</summary>
    internal static void ComposePixel(byte[] picture, int at, Raylib_cs.Color c, int coverage)
    {
        int sr = (c.R * coverage + 127) / 255, sg = (c.G * coverage + 127) / 255, sb = (c.B * coverage + 127) / 255, sa = (c.A * coverage + 127) / 255;
        int keep = 255 - sa;
        picture[at] = (byte)Math.Min(255, sr + (picture[at] * keep + 127) / 255);
        picture[at + 1] = (byte)Math.Min(255, sg + (picture[at + 1] * keep + 127) / 255);
        picture[at + 2] = (byte)Math.Min(255, sb + (picture[at + 2] * keep + 127) / 255);
        picture[at + 3] = (byte)Math.Min(255, sa + (picture[at + 3] * keep + 127) / 255);
    }

    /// <summary>The box of every glyph the picture's lines draw (placed as DrawTextCodepoint places them), its outline's reach added, in picture pixels.</summary>
    private static void InkBox(TextImage img, FontCache.Face face, string text, TextLayout layout, float pad, float blockW, int col, float outline)
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        var font = face.Font;
        // A glyph's quad carries a clear border (the font picture's padding): its ink is its rectangle
        // and the one texel around it that filtering can reach.
        float scale = face.PixelSize / (float)Math.Max(1, font.BaseSize);
        float y = pad;
        foreach (var line in layout.Lines)
        {
            float x = pad + col switch { 0 => 0, 1 => MathF.Round((blockW - line.Width) / 2), _ => blockW - line.Width };
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < line.Start + line.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                if (cp != ' ' && cp != '\t')
                {
                    int g = Raylib.GetGlyphIndex(font, cp);
                    if (g >= 0 && g < font.GlyphCount)
                    {
                        float gx = x + font.Glyphs[g].OffsetX * scale - scale, gy = y + font.Glyphs[g].OffsetY * scale - scale;
                        l = MathF.Min(l, gx);
                        t = MathF.Min(t, gy);
                        r = MathF.Max(r, gx + font.Recs[g].Width * scale + 2 * scale);
                        b = MathF.Max(b, gy + font.Recs[g].Height * scale + 2 * scale);
                    }
                }
                x += Advance(face, cp);
            }
            y += face.LineHeight;
        }
        if (l > r)
        {
            // Nothing drawn (spaces only): an empty box.
            img.InkLeft = img.InkRight = img.InkTop = img.InkBottom = 0;
            return;
        }
        // A pixel of slack for the rasteriser's rounding.
        img.InkLeft = l - outline - 1;
        img.InkTop = t - outline - 1;
        img.InkRight = r + outline + 1;
        img.InkBottom = b + outline + 1;
    }

    /// <summary>How far below a text block's top the middle of its capitals' ink lies, from the first line's cap top to the last line's baseline.</summary>
    internal static float InkCentre(FontCache.Face face, int lineCount) =>
        (face.InkTop + (lineCount - 1) * face.LineHeight + face.InkBottom) / 2;

    private static int RoundUp(int v) => Math.Max(32, (v + 31) & ~31);

    /// <summary>Frees the pictures of texts that have not been shown for a few seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        for (int i = _liveImages.Count - 1; i >= 0; i--)
        {
            var img = _liveImages[i];
            if (_frame - img.LastFrame < 300) continue;
            if (!img.InAtlas) Raylib.UnloadRenderTexture(img.Target);
            img.Loaded = false;
            img.InAtlas = false;
            _liveImages.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        foreach (var img in _liveImages)
        {
            if (!img.InAtlas) Raylib.UnloadRenderTexture(img.Target);
            img.Loaded = false;
            img.InAtlas = false;
        }
        _liveImages.Clear();
        _pictures.Clear();
        _atlas.Unload();
        _sheet.Unload();
        UnloadComposed();
        _batch.Unload();
    }

    // ---- batched drawing ----

    // Where the item being drawn sits: its centre and rotation, as the immediate path's matrix has them.
    private float _cx, _cy, _cos = 1f, _sin;

    private void Place(in UiDrawItem item)
    {
        _cx = item.Center.X;
        _cy = item.Center.Y;
        if (item.RotationDegrees == 0f) { _cos = 1f; _sin = 0f; return; }
        // Rotated by minus the item's angle in window space (y down), as the immediate path does.
        float a = -item.RotationDegrees * (MathF.PI / 180f);
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 P(float x, float y) => new(_cx + x * _cos - y * _sin, _cy + x * _sin + y * _cos);

    /// <summary>A texture's region drawn to a rectangle, corner for corner as raylib's DrawTexturePro lays them (unrotated, no origin).</summary>
    private void TexturedQuad(uint texture, float texW, float texH, Rectangle src, Rectangle dest, Raylib_cs.Color c, float uShift)
    {
        bool flipX = false;
        if (src.Width < 0) { flipX = true; src.Width = -src.Width; }
        if (src.Height < 0) src.Y -= src.Height;
        float dw = MathF.Abs(dest.Width), dh = MathF.Abs(dest.Height);
        float x = dest.X, y = dest.Y;
        float uL = src.X / texW + uShift, uR = (src.X + src.Width) / texW + uShift;
        if (flipX) (uL, uR) = (uR, uL);
        float vT = src.Y / texH, vB = (src.Y + src.Height) / texH;
        var p0 = P(x, y);
        var p1 = P(x, y + dh);
        var p2 = P(x + dw, y + dh);
        var p3 = P(x + dw, y);
        _batch.Quad(texture, p0, new Vector2(uL, vT), p1, new Vector2(uL, vB), p2, new Vector2(uR, vB), p3, new Vector2(uR, vT), c);
    }

    // Plain shapes need no texture, but the launch's first frames keep to one drawing state (a
    // white patch of their sheet); from the third frame they go through the flat program.
    private void WhiteQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Raylib_cs.Color color)
    {
        if (!_direct)
        {
            _batch.Quad(UiBatch.Flat, P(a.X, a.Y), default, P(b.X, b.Y), default, P(c.X, c.Y), default, P(d.X, d.Y), default, color);
            return;
        }
        var uv = FirstFramesSheet.WhiteUv;
        _batch.Quad(_sheet.TextureId, P(a.X, a.Y), uv, P(b.X, b.Y), uv, P(c.X, c.Y), uv, P(d.X, d.Y), uv, color);
    }

    /// <summary>The outline raylib's DrawRectangleRounded draws with 8 segments a corner: its corners quad for quad.</summary>
    private void RoundedQuads(Rectangle rec, float roundness, Raylib_cs.Color color)
    {
        if (roundness <= 0f || rec.Width < 1 || rec.Height < 1)
        {
            WhiteQuad(new(rec.X, rec.Y), new(rec.X, rec.Y + rec.Height), new(rec.X + rec.Width, rec.Y + rec.Height), new(rec.X + rec.Width, rec.Y), color);
            return;
        }
        if (roundness >= 1f) roundness = 1f;
        float radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0f) return;
        const int segments = 8;
        const float step = 90f / segments, degToRad = MathF.PI / 180f;
        float x0 = rec.X, y0 = rec.Y, x1 = rec.X + rec.Width, y1 = rec.Y + rec.Height;
        if (!_direct)
        {
            // Every quad lies within the shape's rectangle, turned with the item.
            Vector2 a = P(x0, y0), b = P(x0, y1), c = P(x1, y1), d = P(x1, y0);
            _batch.BeginGroup(true, Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
        Vector2 p0 = new(x0 + radius, y0), p1 = new(x1 - radius, y0), p2 = new(x1, y0 + radius), p3 = new(x1, y1 - radius);
        Vector2 p4 = new(x1 - radius, y1), p5 = new(x0 + radius, y1), p6 = new(x0, y1 - radius), p7 = new(x0, y0 + radius);
        Vector2 p8 = new(x0 + radius, y0 + radius), p9 = new(x1 - radius, y0 + radius), p10 = new(x1 - radius, y1 - radius), p11 = new(x0 + radius, y1 - radius);
        for (int k = 0; k < 4; k++)
        {
            var centre = k switch { 0 => p8, 1 => p9, 2 => p10, _ => p11 };
            float angle = k switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
            for (int i = 0; i < segments / 2; i++)
            {
                WhiteQuad(centre,
                    new(centre.X + MathF.Cos(degToRad * (angle + step * 2)) * radius, centre.Y + MathF.Sin(degToRad * (angle + step * 2)) * radius),
                    new(centre.X + MathF.Cos(degToRad * (angle + step)) * radius, centre.Y + MathF.Sin(degToRad * (angle + step)) * radius),
                    new(centre.X + MathF.Cos(degToRad * angle) * radius, centre.Y + MathF.Sin(degToRad * angle) * radius), color);
                angle += step * 2;
            }
        }
        // raylib fills the rest with five rectangles (top, right, bottom, left, middle); the same area
        // as the middle column and the two sides, on the same edges, covers the same pixels.
        WhiteQuad(p0, p5, p4, p1, color);
        WhiteQuad(p7, p6, p11, p8, color);
        WhiteQuad(p9, p10, p3, p2, color);
        _batch.EndGroup();
    }

    private void DrawImageBatched(UIImage img, in UiDrawItem item, Raylib_cs.Color color, float w, float h, bool filled, float fill)
    {
        Place(item);

        var sprite = img.Sprite;
        if (filled && img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            if (sprite != null)
            {
                uint tex = Picture(sprite.Texture, out float u, out float v, out float du, out float dv);
                RadialQuads(tex, w, h, fill, color, u + UiBatch.StraightU, v, du, dv);
            }
            else
            {
                if (_direct) RadialQuads(_sheet.TextureId, w, h, fill, Premultiplied(color), FirstFramesSheet.WhiteUv.X, FirstFramesSheet.WhiteUv.Y, 0f, 0f);
                else RadialQuads(UiBatch.Flat, w, h, fill, Premultiplied(color), 0f, 0f, 0f, 0f);
            }
            return;
        }
        // Horizontal fills from the left, vertical from the bottom.
        float fw = w, fh = h, sx = 0, sy = 0, sw = 1, sh = 1;
        if (filled && img.FillMethod == FillMethod.Horizontal) { fw = w * fill; sw = fill; }
        if (filled && img.FillMethod == FillMethod.Vertical) { fh = h * fill; sh = fill; sy = 1 - fill; }
        var dest = new Rectangle(-w / 2, h / 2 - fh, fw, fh);
        if (sprite != null)
        {
            // Pictures carry straight alpha: flagged for the program to premultiply.
            var t = sprite.Texture;
            uint tex = Picture(t, out float u, out float v, out float du, out float dv);
            var slot = _lastSlot;
            if (slot?.Runs != null && !filled && item.RotationDegrees == 0f && fw * fh >= CutArea)
            {
                // A large picture with clear parts (a ring): only its cells that show anything.
                float cellW = InkCell / (float)t.Width, cellH = InkCell / (float)t.Height;
                for (int i = 0; i < slot.RunCount; i++)
                {
                    int row = slot.Runs[3 * i], first = slot.Runs[3 * i + 1], end = slot.Runs[3 * i + 2];
                    float a0 = first * cellW, a1 = MathF.Min(1f, end * cellW), b0 = row * cellH, b1 = MathF.Min(1f, (row + 1) * cellH);
                    TexturedQuad(tex, 1f, 1f, new Rectangle(u + a0 * du, v + b0 * dv, (a1 - a0) * du, (b1 - b0) * dv),
                        new Rectangle(dest.X + a0 * fw, dest.Y + b0 * fh, (a1 - a0) * fw, (b1 - b0) * fh), color, UiBatch.StraightU);
                }
            }
            else TexturedQuad(tex, 1f, 1f, new Rectangle(u + sx * du, v + sy * dv, sw * du, sh * dv), dest, color, UiBatch.StraightU);
        }
        else if (img.CornerRadius > 0f)
        {
            float r = img.CornerRadius * item.Scale;
            float roundness = Math.Clamp(2f * r / MathF.Max(1f, MathF.Min(fw, fh)), 0f, 1f);
            RoundedQuads(dest, roundness, Premultiplied(color));
        }
        else
            WhiteQuad(new(dest.X, dest.Y), new(dest.X, dest.Y + dest.Height), new(dest.X + dest.Width, dest.Y + dest.Height), new(dest.X + dest.Width, dest.Y), Premultiplied(color));
    }

    /// <summary>The pie of <see cref="DrawRadial"/> as quads (each a triangle and a flat one), over the texture region (u, v, du, dv).</summary>
    private void RadialQuads(uint texture, float w, float h, float fill, Raylib_cs.Color c, float u, float v, float du, float dv)
    {
        const int segments = 48;
        int n = Math.Max(1, (int)MathF.Ceiling(segments * fill));
        float total = fill * MathF.Tau;
        var centre = Corner(0, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = total * i / n, a1 = total * (i + 1) / n;
            var p1 = Corner(MathF.Sin(a1), -MathF.Cos(a1));
            var p0 = Corner(MathF.Sin(a0), -MathF.Cos(a0));
            _batch.Quad(texture, centre.P, centre.T, p1.P, p1.T, p0.P, p0.T, p0.P, p0.T, c);
        }

        (Vector2 P, Vector2 T) Corner(float ux, float uy)
        {
            float m = MathF.Max(MathF.Abs(ux), MathF.Abs(uy));
            if (m > 1e-6f) { ux /= m; uy /= m; }
            return (P(ux * w / 2, uy * h / 2), new Vector2(u + du * (0.5f + ux * 0.5f), v + dv * (0.5f + uy * 0.5f)));
        }
    }

    // Pictures copied into the atlas's band: where each is and under which of the band's generations.
    private sealed class PictureSlot
    {
        public int X, Y, Generation, Version;
        // The picture's rows of cells that filtering reads some ink in, as runs (row, first, end); null when
        // (nearly) every cell has.
        public int[]? Runs;
        public int RunCount, CellsX, CellsY;
    }

    // Cells of a picture's texels for cutting its large quads down to where it has ink.
    private const int InkCell = 8;

    /// <summary>
    /// Which cells of a picture (straight alpha, rows top first) can show anything: a cell whose
    /// texels, and the one texel round it that filtering reaches (wrapping, as the atlas's border
    /// does), are all clear draws nothing. Runs of such cells per row go into <paramref name="slot"/>.
    /// </summary>
    internal static void FindInk(IInkRuns slot, int width, int height, byte[] rgba)
    {
        int cx = (width + InkCell - 1) / InkCell, cy = (height + InkCell - 1) / InkCell;
        var runs = new List<int>();
        int inked = 0;
        for (int r = 0; r < cy; r++)
        {
            int start = -1;
            for (int c = 0; c <= cx; c++)
            {
                bool ink = c < cx && CellHasInk(c, r, width, height, rgba);
                if (ink) inked++;
                if (ink && start < 0) start = c;
                if (!ink && start >= 0) { runs.Add(r); runs.Add(start); runs.Add(c); start = -1; }
            }
        }
        // Cut only where it saves a good share of the pixels (a ring, not a disc's corners): each
        // run is a quad more to set up.
        bool worth = inked <= cx * cy * 7 / 10;
        slot.Set(worth ? runs.ToArray() : null, worth ? runs.Count / 3 : 0, cx, cy);
    }

    private static bool CellHasInk(int c, int r, int width, int height, byte[] rgba)
    {
        for (int y = r * InkCell - 1; y <= Math.Min(height, (r + 1) * InkCell); y++)
        {
            int sy = (y + height) % height;
            for (int x = c * InkCell - 1; x <= Math.Min(width, (c + 1) * InkCell); x++)
            {
                int sx = (x + width) % width;
                if (rgba[(sy * width + sx) * 4 + 3] != 0) return true;
            }
        }
        return false;
    }

    /// <summary>What <see cref="FindInk"/> fills (a slot, or a test's stand-in).</summary>
    internal interface IInkRuns
    {
        void Set(int[]? runs, int count, int cellsX, int cellsY);
    }

    private sealed class SlotInk(PictureSlot slot) : IInkRuns
    {
        public void Set(int[]? runs, int count, int cellsX, int cellsY)
        {
            slot.Runs = runs;
            slot.RunCount = count;
            slot.CellsX = cellsX;
            slot.CellsY = cellsY;
        }
    }

    private PictureSlot? _lastSlot;

    // Below this many window pixels a picture is drawn whole: cutting it would cost more quads than pixels saved.
    private const float CutArea = 4096f;

    private readonly Dictionary<ETexture, PictureSlot> _pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture a picture is drawn from and its region there (u, v, du, dv): its place in the atlas, or (small pictures only) a texture of its own.</summary>
    private uint Picture(ETexture t, out float u, out float v, out float du, out float dv)
    {
        _lastSlot = null;
        if (_direct)
        {
            if (_sheet.TryPlace(t, out u, out v, out du, out dv)) return _sheet.TextureId;
            u = v = 0f; du = dv = 1f;
            return _gpu.Get(t).Id;
        }
        if (t.Width <= TextAtlas.LargestPicture && t.Height <= TextAtlas.LargestPicture && t.Pixels.Length >= t.Width * t.Height * 4)
        {
            if (!_pictures.TryGetValue(t, out var slot)) _pictures[t] = slot = new PictureSlot();
            if (slot.Generation != _atlas.PictureGeneration)
            {
                if (!_atlas.TryTakePicture(t.Width, t.Height, out int x, out int y))
                {
                    // Full: start over. Quads waiting may read pictures about to be written over.
                    _batch.Flush();
                    _atlas.StartPicturesOver();
                    _pictures.Clear();
                    _pictures[t] = slot;
                    _atlas.TryTakePicture(t.Width, t.Height, out x, out y);
                }
                slot.X = x; slot.Y = y;
                slot.Generation = _atlas.PictureGeneration;
                _atlas.WritePicture(x, y, t.Width, t.Height, t.Pixels);
                FindInk(new SlotInk(slot), t.Width, t.Height, t.Pixels);
                slot.Version = t.Version;
            }
            else if (slot.Version != t.Version)
            {
                // Painted again: quads waiting show the picture as it was.
                _batch.Flush();
                _atlas.WritePicture(slot.X, slot.Y, t.Width, t.Height, t.Pixels);
                FindInk(new SlotInk(slot), t.Width, t.Height, t.Pixels);
                slot.Version = t.Version;
            }
            const float texel = 1f / TextAtlas.Size;
            u = slot.X * texel; v = slot.Y * texel; du = t.Width * texel; dv = t.Height * texel;
            _lastSlot = slot;
            return _atlas.Texture.Id;
        }
        var own = _gpu.Get(t);
        u = v = 0f; du = dv = 1f;
        return own.Id;
    }

    private static float Advance(FontCache.Face face, int cp)
    {
        float a;
        if (cp >= 0 && cp < 256) a = face.AsciiAdvance[cp];
        else if (!face.OtherAdvance.TryGetValue(cp, out a)) a = face.AsciiAdvance['?'];
        return a + face.Spacing;
    }

    private static void DrawRun(FontCache.Face face, string text, int start, int length, Vector2 pos, Raylib_cs.Color color)
    {
        float x = pos.X;
        float size = face.PixelSize;
        for (int i = start; i < start + length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < start + length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(x, pos.Y), size, color);
            x += Advance(face, cp);
        }
    }

    /// <summary>Breaks the text into lines at newlines and, when a line is wider than <paramref name="maxWidth"/>, at the last space that fits.</summary>
    internal static void Layout(TextLayout layout, string text, FontCache.Face face, float maxWidth)
    {
        layout.Lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                layout.Lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            char ch = text[i];
            float adv = Advance(face, ch);
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    layout.Lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = 0;
                    for (int k = lineStart; k < i; k++) width += Advance(face, text[k]);
                }
                else
                {
                    layout.Lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
    }
}
