using Brinewake.Desktop.Platform;
using Brinewake.Desktop.UI;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;
using EMesh = Brinewake.Engine.Mesh;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// The host's own drawing pieces, public so that a bare raylib loop (the benchmark's yardstick) can
/// draw the same picture the host draws without the engine between: the same mesh layout, sky,
/// screen quad, colours, font and start-up settings.
/// </summary>
public static class HostDrawing
{
    /// <summary>Why the window cannot open here (no X display), or null.</summary>
    public static string? CheckDisplay() => Native.CheckDisplay();

    /// <summary>The allocator setting that keeps software GL from refaulting its memory every frame.</summary>
    public static void TuneMalloc() => Native.TuneMalloc();

    /// <summary>A game mesh in raylib's layout, uploaded to the GPU as the host uploads it.</summary>
    public static Mesh UploadMesh(EMesh mesh) => GpuResources.Upload(mesh);

    /// <summary>The sky dome's grid.</summary>
    public static Mesh SkyMesh() => SkyGrid.Build();

    /// <summary>Draws <paramref name="texture"/> over the whole screen, as the image filters do.</summary>
    public static void DrawScreenQuad(Texture2D texture, int width, int height) => HostGraphics.DrawQuad(texture, width, height);

    public static Color ToRaylib(EColor c) => SceneRenderer.ToRl(c);

    /// <summary>The TrueType face the host draws its texts with (built into the executable), or null.</summary>
    public static byte[]? FontData(bool bold) => FontCache.Bundled(bold);

    /// <summary>The UI batch's programs: its vertex stage, and its fragment stages textured (straight pictures flagged in u) and flat.</summary>
    public static (string Vertex, string Textured, string Flat) UiPrograms => (UI.UiBatch.VertexCode, UI.UiBatch.FragmentCode, UI.UiBatch.FlatFragmentCode);
}
