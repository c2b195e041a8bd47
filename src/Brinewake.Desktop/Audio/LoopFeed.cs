namespace Brinewake.Desktop.Audio;

/// <summary>
/// Copies a looping clip into an audio stream's buffers one buffer at a time, going on from the
/// clip's start in the same buffer when its end is reached: the sound card never waits on a restart,
/// so the loop point has no gap and no click.
/// </summary>
internal static class LoopFeed
{
    /// <summary>
    /// Fills <paramref name="destination"/> with 16-bit samples of <paramref name="clip"/> from
    /// <paramref name="position"/> on, wrapping to the clip's start, and returns the position to go on from.
    /// </summary>
    public static int Fill(Span<short> destination, ReadOnlySpan<float> clip, int position)
    {
        if (clip.IsEmpty) { destination.Clear(); return 0; }
        if ((uint)position >= (uint)clip.Length) position = 0;
        int written = 0;
        while (written < destination.Length)
        {
            int n = Math.Min(destination.Length - written, clip.Length - position);
            var from = clip.Slice(position, n);
            var to = destination.Slice(written, n);
            for (int i = 0; i < n; i++) to[i] = ToPcm(from[i]);
            written += n;
            position += n;
            if (position == clip.Length) position = 0;
        }
        return position;
    }

    public static short ToPcm(float s) => (short)((float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f)) * 32767f);
}
