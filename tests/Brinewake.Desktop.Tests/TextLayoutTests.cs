/*
 * Checks where the UI breaks text into lines and where it centres a block of them. Face supplies
 * made-up metrics, so no font has to be loaded. The layout stores each line as a range of the
 * text, and Lines cuts those ranges out for comparison.
 */
using Brinewake.Desktop.UI;

namespace Brinewake.Desktop.Tests;

public class TextLayoutTests
{
    // Every glyph 10 px wide keeps the arithmetic readable.
    private static FontCache.Face Face()
    {
        var f = new FontCache.Face { PixelSize = 20, LineHeight = 24 };
        for (int i = 0; i < 256; i++) f.AsciiAdvance[i] = 10f;
        return f;
    }

    private static string[] Lines(string text, float width)
    {
        var layout = new UiRenderer.TextLayout();
        UiRenderer.Layout(layout, text, Face(), width);
        return layout.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At 80 px eight glyphs fit, so "Kill 2 s" is cut back to its last space, and that space
    /// belongs to neither line. A word too long for the box is split at the width, and empty text
    /// still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Kill 2 sharks", 1000f, new[] { "Kill 2 sharks" })]
    [InlineData("Kill 2 sharks", 80f, new[] { "Kill 2", "sharks" })]
    [InlineData("Find and eat 3 plankton clouds", 130f, new[] { "Find and eat", "3 plankton", "clouds" })]
    [InlineData("Completed: 0 / 12", float.PositiveInfinity, new[] { "Completed: 0 / 12" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 100f, new[] { "" })]
    public void Text_breaks_at_newlines_and_at_the_last_space_that_fits(string text, float width, string[] expected)
    {
        var lines = Lines(text, width);
        Assert.True(expected.SequenceEqual(lines), $"\"{text}\" in {width} px gave [{string.Join(" | ", lines)}]");
    }

    [Fact]
    public void A_wrapped_line_is_never_wider_than_its_box_unless_one_word_is()
    {
        var layout = new UiRenderer.TextLayout();
        const string text = "The whale dives deep below the waves to find food for the long swim ahead";
        // Fifteen glyphs fit in 150 px and the longest word has five, so no word here may exceed
        // the box.
        UiRenderer.Layout(layout, text, Face(), 150f);
        foreach (var l in layout.Lines)
            Assert.True(l.Width <= 150f, $"\"{text.Substring(l.Start, l.Length)}\" is {l.Width} px wide");
    }

    // Capitals inked from 5 px to 20 px below a 24 px line's top: the line height's slack sits below the
    // baseline, so centring on it would lift the words.
    [Theory]
    [InlineData(1, 12.5f)]
    [InlineData(2, 24.5f)]
    [InlineData(3, 36.5f)]
    public void A_centred_block_is_centred_on_its_capitals_ink(int lines, float expected)
    {
        var f = Face();
        f.InkTop = 5f;
        f.InkBottom = 20f;
        // The ink runs from the first line's capitals to the last line's: for three lines from 5
        // to 2 * 24 + 20 = 68, whose middle is 36.5.
        Assert.Equal(expected, UiRenderer.InkCentre(f, lines));
    }
}
