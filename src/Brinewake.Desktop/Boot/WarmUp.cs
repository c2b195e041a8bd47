using Brinewake.Desktop.Rendering;

namespace Brinewake.Desktop;

/// <summary>
/// The frames a benchmark runs before it measures (the JIT compiles, caches fill): when they are
/// over, the render profile and the allocation count start from zero.
/// </summary>
internal sealed class WarmUp
{
    private readonly int _frames;

    public WarmUp(int frames) => _frames = Math.Max(0, frames);

    public int Frames => _frames;

    /// <summary>Bytes allocated on the main thread when the measured frames began.</summary>
    public long AllocatedAtEnd { get; private set; }

    public bool Over(int frame) => frame >= _frames;

    /// <summary>Called before every frame's step; the first measured frame starts the counts.</summary>
    public void BeforeFrame(int frame)
    {
        if (frame != _frames) return;
        RenderProfile.Reset();
        AllocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }
}
