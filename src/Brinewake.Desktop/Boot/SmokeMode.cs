using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// A check under a virtual display: N frames of one step each (so the pictures do not depend on the
/// machine's speed), then the last picture is checked for content and saved when asked.
/// </summary>
public sealed class SmokeMode : HostMode
{
    private readonly int _frames;
    private readonly string? _screenshot;
    private readonly bool _uncapped;

    public SmokeMode(int frames, string? screenshotPath, bool uncapped = false)
    {
        _frames = Math.Max(1, frames);
        _screenshot = screenshotPath;
        _uncapped = uncapped;
    }

    public override bool Uncapped => _uncapped;

    internal override void Step(FixedStepper stepper, double elapsedSeconds, int frame) => stepper.StepOnce();

    internal override void BeforePresent(int frame, Log log)
    {
        if (frame == _frames - 1) ExitCode = Screenshot(_screenshot, log);
    }

    internal override bool IsLast(int frame) => frame + 1 >= _frames;

    internal override bool AfterFrame(int frame, double frameMs) => frame + 1 < _frames;

    /// <summary>
    /// Checks the picture drawn so far and saves it as a PNG when asked: a picture of one colour means
    /// nothing was drawn and fails the run.
    /// </summary>
    internal static unsafe int Screenshot(string? path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? full = null;
            if (path != null)
            {
                full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, full))
                {
                    Console.Error.WriteLine($"Brinewake: the screenshot could not be written to {full}.");
                    return DesktopHost.ExitFailure;
                }
            }
            if (IsSingleColour(img))
            {
                Console.Error.WriteLine($"Brinewake: the last smoke frame{(full != null ? $" ({full})" : "")} is a single colour; nothing was drawn.");
                return DesktopHost.ExitBlankScreenshot;
            }
            if (full != null) log.Info($"Screenshot written to {full}.");
            return DesktopHost.ExitOk;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static unsafe bool IsSingleColour(Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return false;
        return IsSingleColour(new ReadOnlySpan<uint>(img.Data, img.Width * img.Height));
    }

    /// <summary>Whether every RGBA pixel has the same colour (alpha aside: the screen has none).</summary>
    internal static bool IsSingleColour(ReadOnlySpan<uint> rgba)
    {
        if (rgba.Length == 0) return true;
        uint first = rgba[0] & 0x00FFFFFF;
        for (int i = 1; i < rgba.Length; i++)
            if ((rgba[i] & 0x00FFFFFF) != first) return false;
        return true;
    }
}
