using Brinewake.Desktop.Audio;

namespace Brinewake.Desktop.Tests;

public class LoopFeedTests
{
    // A clip whose every sample is told apart from the others: i-th sample i/1000.
    private static float[] Ramp(int length)
    {
        var clip = new float[length];
        for (int i = 0; i < length; i++) clip[i] = i / 1000f;
        return clip;
    }

    [Theory]
    [InlineData(100, 0, new[] { 4096 })]            // one buffer holds the loop forty times over
    [InlineData(100, 0, new[] { 1, 1, 1, 97, 1 })]  // a buffer ends exactly on the loop point, then one starts on it
    [InlineData(100, 37, new[] { 63, 100, 64 })]    // starting mid-clip
    [InlineData(100, 0, new[] { 99, 2, 99, 2 })]    // the loop point one sample into a buffer
    [InlineData(4096, 4000, new[] { 4096, 4096 })]  // the game's buffer size, the loop point inside it
    [InlineData(1, 0, new[] { 5, 3 })]              // a clip of one sample
    [InlineData(100, 250, new[] { 10 })]            // a cursor past the end starts over
    public void Buffers_sent_one_after_another_carry_the_clip_over_the_loop_point_without_a_missing_or_doubled_sample(
        int length, int start, int[] bufferSizes)
    {
        var clip = Ramp(length);
        var sent = new List<short>();
        int cursor = start;
        foreach (var size in bufferSizes)
        {
            var buffer = new short[size];
            cursor = LoopFeed.Fill(buffer, clip, cursor);
            sent.AddRange(buffer);
        }
        int first = start < length ? start : 0;
        for (int k = 0; k < sent.Count; k++)
        {
            short expected = LoopFeed.ToPcm(clip[(first + k) % length]);
            Assert.True(expected == sent[k], $"sample {k} sent is {sent[k]}, the clip has {expected} there (clip of {length}, start {start})");
        }
        Assert.Equal((first + sent.Count) % length, cursor);
    }

    [Theory]
    [InlineData(Brinewake.Game.Music.MenuTheme)]
    [InlineData(Brinewake.Game.Music.PlayTheme)]
    public void The_music_sent_across_its_loop_point_steps_no_further_than_it_does_inside_the_piece(string piece)
    {
        var clip = Brinewake.Game.Music.Compose(piece);
        // Two buffers of the stream's size around the loop point: the end of the piece, then its start.
        var buffers = new short[2 * 4096];
        int cursor = LoopFeed.Fill(buffers, clip, clip.Length - 4096);
        Assert.Equal(4096, cursor);
        int largestInside = 0;
        for (int i = 1; i < clip.Length; i++)
            largestInside = Math.Max(largestInside, Math.Abs(LoopFeed.ToPcm(clip[i]) - LoopFeed.ToPcm(clip[i - 1])));
        int atSeam = Math.Abs(buffers[4096] - buffers[4095]);
        Assert.True(atSeam <= largestInside, $"{piece}: a step of {atSeam} at the loop point, at most {largestInside} inside");
        // And nothing is left out or added: the seam's samples are the piece's last and first.
        Assert.Equal(LoopFeed.ToPcm(clip[^1]), buffers[4095]);
        Assert.Equal(LoopFeed.ToPcm(clip[0]), buffers[4096]);
    }

    [Fact]
    public void Samples_beyond_full_scale_or_not_a_number_are_clamped_and_silenced()
    {
        var buffer = new short[4];
        LoopFeed.Fill(buffer, new[] { 2f, -2f, float.NaN, 0.5f }, 0);
        Assert.Equal(new short[] { 32767, -32767, 0, 16383 }, buffer);
    }
}
