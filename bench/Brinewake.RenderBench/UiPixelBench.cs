/*
 * Measures how long raylib takes to cover the window with different kinds of UI quad, and prints
 * the cost per pixel. Run opens the window, makes the textures and shaders, and builds a list of
 * named draw closures that share them and the layer count. Measure times one closure, or nothing
 * for the empty frame, between two glFinish calls, and Run keeps the fastest time over the rounds.
 * The empty frame's time is subtracted before dividing by the pixels drawn. The closures need the
 * window's GL context, so the measuring ends before CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brinewake.Desktop.Rendering;
using Raylib_cs;

namespace Brinewake.RenderBench;

/// <summary>
/// What the UI's ways of filling a pixel cost in software GL: the window covered by one kind of
/// quad several times, timed from the end of the clear to the end of the drawing (glFinish), less an
/// empty frame, divided by the pixels. Usage: uipixels [--size WxH] [--layers N] [--frames N] [--rounds N].
/// </summary>
internal static unsafe partial class UiPixelBench
{
    /// <summary>
    /// Draw takes the window's width and height; the number of layers reaches it through Run's
    /// closure.
    /// </summary>
    private sealed record Case(string Name, Action<int, int> Draw);

    /// <summary>
    /// Blocks until the GL commands issued so far have completed. Without it the clock would stop
    /// with drawing still queued.
    /// </summary>
    [LibraryImport("libGL.so.1")] private static partial void glFinish();

    /// <summary>
    /// Returns 1 when there is no usable display or the UI's programs do not build, and 0 once the
    /// results are printed.
    /// </summary>
    public static int Run(int width, int height, int layers, int frames, int rounds)
    {
        if (HostDrawing.CheckDisplay() is string problem) { Console.Error.WriteLine(problem); return 1; }
        HostDrawing.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Brinewake UI pixel bench");
        // Zero means no frame cap, so EndDrawing does not sleep between frames.
        Raylib.SetTargetFPS(0);

        // A picture with straight alpha, as the game's sprites are, and an atlas-like render target
        // with a white patch, as the texts and shapes share.
        var image = Raylib.GenImageGradientRadial(256, 256, 0.3f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        var nearest = Raylib.LoadTextureFromImage(Raylib.GenImageColor(256, 256, new Color(255, 255, 255, 200)));
        Raylib.SetTextureFilter(nearest, TextureFilter.Point);
        var atlas = Raylib.LoadRenderTexture(2048, 2048);
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(atlas);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.DrawRectangle(0, 0, 8, 8, Color.White);
        Raylib.EndTextureMode();
        // A render texture is stored bottom up, so the 8x8 patch drawn at the top lies in rows
        // 2040 to 2047. This source covers rows 2042 to 2045, two texels in from the patch's
        // edges, so bilinear sampling does not mix in the transparent surroundings.
        var white = new Rectangle(2, 2048 - 6, 4, 4);
        var atlasTex = atlas.Texture;
        var defaultTex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Passes the vertex colour through without sampling a texture. The null vertex stage makes
        // raylib use its default one.
        var flat = Raylib.LoadShaderFromMemory(null, "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n");

        // The UI's own programs (the batch's), as raylib's batch would use them for its quads.
        // With their own vertex stage: it hands the colour on flat, as the fragment stages take it.
        var uiTextured = Raylib.LoadShaderFromMemory(HostDrawing.UiPrograms.Vertex, HostDrawing.UiPrograms.Textured);
        var uiFlat = Raylib.LoadShaderFromMemory(HostDrawing.UiPrograms.Vertex, HostDrawing.UiPrograms.Flat);
        // raylib hands back its default shader when a program fails to compile or link, so a
        // failed build is recognised by that id.
        if (uiTextured.Id == Rlgl.GetShaderIdDefault() || uiFlat.Id == Rlgl.GetShaderIdDefault()) { Console.Error.WriteLine("The UI's programs did not build."); return 1; }
        var panel = new Color(20, 40, 60, 160);
        // The premultiplied blend adds the source colour without scaling it by alpha, so the
        // colour has to be scaled here. Integer division gives (12, 25, 37, 160) for the panel's
        // (20, 40, 60, 160).
        var premul = new Color(20 * 160 / 255, 40 * 160 / 255, 60 * 160 / 255, 160);
        // Covers w by h with one rectangle per layer, textured from src within tex. The texture,
        // blend mode and blend switch are global raylib state, so they are set before drawing and
        // put back afterwards.
        void Rects(int w, int h, Texture2D tex, Rectangle src, BlendMode blend, Color c, bool opaque = false)
        {
            Raylib.SetShapesTexture(tex, src);
            Raylib.BeginBlendMode(blend);
            if (opaque) Rlgl.DisableColorBlend();
            for (int k = 0; k < layers; k++) Raylib.DrawRectangle(0, 0, w, h, c);
            // The rectangles are only queued until this flush. It has to come before blending is
            // enabled again, or the opaque case would be drawn blended.
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.EnableColorBlend();
            Raylib.EndBlendMode();
            Raylib.SetShapesTexture(defaultTex, new Rectangle(0, 0, 1, 1));
        }
        // Stretches the whole texture over w by h once per layer, with a white tint that leaves
        // its colours as they are.
        void Pictures(int w, int h, Texture2D tex, BlendMode blend)
        {
            Raylib.BeginBlendMode(blend);
            for (int k = 0; k < layers; k++) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), default, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }

        var cases = new List<Case>
        {
            new("shape from the atlas's white, premultiplied", (w, h) => Rects(w, h, atlasTex, white, BlendMode.AlphaPremultiply, premul)),
            new("shape from the atlas's white, straight alpha", (w, h) => Rects(w, h, atlasTex, white, BlendMode.Alpha, panel)),
            new("shape from the atlas's white, not blended", (w, h) => Rects(w, h, atlasTex, white, BlendMode.Alpha, panel, opaque: true)),
            new("shape from the 1x1 white, premultiplied", (w, h) => Rects(w, h, defaultTex, new Rectangle(0, 0, 1, 1), BlendMode.AlphaPremultiply, premul)),
            new("shape from the 1x1 white, straight alpha", (w, h) => Rects(w, h, defaultTex, new Rectangle(0, 0, 1, 1), BlendMode.Alpha, panel)),
            new("shape from the 1x1 white, not blended", (w, h) => Rects(w, h, defaultTex, new Rectangle(0, 0, 1, 1), BlendMode.Alpha, panel, opaque: true)),
            new("shape, program without a texture, premultiplied", (w, h) => { Raylib.BeginShaderMode(flat); Rects(w, h, defaultTex, new Rectangle(0, 0, 1, 1), BlendMode.AlphaPremultiply, premul); Raylib.EndShaderMode(); }),
            new("shape, the UI's flat program", (w, h) => { Raylib.BeginShaderMode(uiFlat); Rects(w, h, defaultTex, new Rectangle(0, 0, 1, 1), BlendMode.AlphaPremultiply, premul); Raylib.EndShaderMode(); }),
            new("text picture, the UI's textured program", (w, h) =>
            {
                Raylib.BeginShaderMode(uiTextured);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // The negative source height turns the bottom-up render texture the right way
                // round. Source and target have the same size, so one texel falls on each pixel.
                for (int k = 0; k < layers; k++) Raylib.DrawTexturePro(atlasTex, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), default, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
                Raylib.EndShaderMode();
            }),
            new("picture 256, bilinear, straight alpha", (w, h) => Pictures(w, h, picture, BlendMode.Alpha)),
            new("picture 256, bilinear, premultiplied", (w, h) => Pictures(w, h, picture, BlendMode.AlphaPremultiply)),
            new("picture 256, nearest, straight alpha", (w, h) => Pictures(w, h, nearest, BlendMode.Alpha)),
            new("atlas 2048 region, bilinear, premultiplied", (w, h) =>
            {
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // The same quad as in the UI's textured case, here through raylib's default
                // shader, so the two results differ by the program.
                for (int k = 0; k < layers; k++) Raylib.DrawTexturePro(atlasTex, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), default, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }),
        };

        // Slot 0 holds the empty frame and slot i + 1 holds cases[i].
        var best = new double[cases.Count + 1];
        Array.Fill(best, double.MaxValue);
        // Each round goes through the whole list once instead of repeating one case, so a slow
        // spell of the machine is less likely to spoil all the samples of a single case.
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i <= cases.Count; i++)
                best[i] = Math.Min(best[i], Measure(i == 0 ? null : cases[i - 1], frames, width, height));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UIPIXELS {width}x{height}, {layers} layers a frame, the fastest of {rounds} x {frames} frames; empty {best[0]:F3} ms"));
        for (int i = 0; i < cases.Count; i++)
        {
            // Milliseconds become nanoseconds, shared among the pixels of all layers. With 4
            // layers at 1280x720 that is 3,686,400 pixels, so 3.6864 ms above the empty frame
            // gives 1 ns/px. The cast makes the product a double, which keeps it from overflowing
            // an int.
            double ns = (best[i + 1] - best[0]) * 1e6 / ((double)layers * width * height);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UIPIXEL {cases[i].Name,-50} {best[i + 1],8:F3} ms {ns,7:F2} ns/px"));
        }
        Raylib.UnloadShader(uiTextured);
        Raylib.UnloadShader(uiFlat);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Returns the fastest frame in milliseconds; a null case leaves only the cost of the flush and
    /// glFinish.
    /// </summary>
    private static double Measure(Case? c, int frames, int width, int height)
    {
        double fastest = double.MaxValue;
        // The first five frames run untimed as a warm-up, so frames counts only those that can set
        // the result.
        for (int f = 0; f < frames + 5; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 80, 100, 255));
            // The clear is flushed and finished before the clock starts, so its cost stays out of
            // the measurement.
            Rlgl.DrawRenderBatchActive();
            glFinish();
            long start = Stopwatch.GetTimestamp();
            c?.Draw(width, height);
            Rlgl.DrawRenderBatchActive();
            glFinish();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (f >= 5) fastest = Math.Min(fastest, ms);
            // Presenting the frame comes after the clock has been read and is not counted.
            Raylib.EndDrawing();
        }
        return fastest;
    }
}
