/*
 * Turns one or more arrays of frame times into SVG text and writes it to a path in a single call;
 * nothing is kept between calls. Write first settles the shared scales from all the series
 * (longest run for x, capped maximum for y), and the local functions X and Y then map each later
 * coordinate through them. Elements are appended in paint order: background, fps marks, axis
 * labels, axes, then the lines with their legends. Median is used twice, to cap the scale and to
 * fill the legend.
 */
using System.Globalization;
using System.Text;

namespace Brinewake.RenderBench;

/// <summary>
/// A run's frame times as an SVG picture: one line per series over the frames in the order they
/// were drawn, with the 60 and 30 fps marks, so a change shows where in the run it moved the frame.
/// </summary>
internal static class FrameGraph
{
    /// <summary>
    /// The margins leave a plot area of 1000 - 56 - 16 = 928 by 360 - 40 - 36 = 284 units.
    /// </summary>
    private const int Width = 1000, Height = 360, Left = 56, Right = 16, Top = 40, Bottom = 36;
    private static readonly string[] Colours = { "#1f77b4", "#d62728", "#2ca02c", "#9467bd" };

    public static void Write(string path, string title, params (string Name, double[] Ms)[] series)
    {
        var inv = CultureInfo.InvariantCulture;
        int frames = 1;
        // Starts at 40 ms, a fifth above the 30 fps mark, so a fast run still shows both marks.
        double top = 1000.0 / 30.0 * 1.2;
        foreach (var (_, ms) in series)
        {
            frames = Math.Max(frames, ms.Length);
            foreach (var v in ms) top = Math.Max(top, v);
        }
        // A few frames far above the rest would flatten everything else: cap the scale at four times the worst median.
        double worstMedian = 0;
        foreach (var (_, ms) in series) worstMedian = Math.Max(worstMedian, Median(ms));
        // The cap never goes below 40 ms. With a worst median of 20 ms and one frame of 300 ms,
        // top falls from 300 to 80.
        top = Math.Min(top, Math.Max(1000.0 / 30.0 * 1.2, worstMedian * 4));
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // A single frame would divide by zero without the Max. Shorter series stop before the
        // right edge, because the longest one sets the step.
        double X(int i) => Left + plotW * i / Math.Max(1, frames - 1);
        // SVG y grows downwards, hence the 1 minus: 0 ms lands at 324 and top at 40. Values above
        // the cap are drawn on the upper edge.
        double Y(double ms) => Top + plotH * (1 - Math.Min(ms, top) / top);

        var svg = new StringBuilder();
        svg.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n");
        svg.Append(inv, $"<text x=\"{Left}\" y=\"20\" font-size=\"14\">{Escape(title)}</text>\n");
        foreach (var (label, ms) in new[] { ("60 fps", 1000.0 / 60.0), ("30 fps", 1000.0 / 30.0) })
        {
            if (ms > top) continue;
            svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Y(ms):F1}\" y2=\"{Y(ms):F1}\" stroke=\"#999\" stroke-dasharray=\"4 4\"/>\n");
            svg.Append(inv, $"<text x=\"{Width - Right - 44}\" y=\"{Y(ms) - 4:F1}\" fill=\"#666\">{label}</text>\n");
        }
        for (int k = 0; k <= 4; k++)
        {
            double ms = top * k / 4;
            svg.Append(inv, $"<text x=\"{Left - 6}\" y=\"{Y(ms) + 4:F1}\" text-anchor=\"end\">{ms:F0} ms</text>\n");
        }
        svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Left}\" y1=\"{Top}\" y2=\"{Height - Bottom}\" stroke=\"black\"/>\n");
        svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Height - Bottom}\" y2=\"{Height - Bottom}\" stroke=\"black\"/>\n");
        svg.Append(inv, $"<text x=\"{Left + plotW / 2:F0}\" y=\"{Height - 8}\" text-anchor=\"middle\">frame (measured frames in the order drawn, {frames} in all)</text>\n");

        for (int s = 0; s < series.Length; s++)
        {
            var (name, ms) = series[s];
            if (ms.Length == 0) continue;
            // The fifth series starts the colours over.
            string colour = Colours[s % Colours.Length];
            svg.Append(inv, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"1\" points=\"");
            for (int i = 0; i < ms.Length; i++) svg.Append(inv, $"{X(i):F1},{Y(ms[i]):F1} ");
            svg.Append("\"/>\n");
            svg.Append(inv, $"<text x=\"{Left + 10 + 260 * s}\" y=\"{Top + 14}\" fill=\"{colour}\">{Escape(name)}: median {Median(ms):F2} ms, mean {Mean(ms):F2} ms</text>\n");
        }
        svg.Append("</svg>\n");
        File.WriteAllText(path, svg.ToString());
    }

    private static double Median(double[] ms)
    {
        if (ms.Length == 0) return 0;
        // Sorts a copy, since Write still has to plot the caller's array in frame order.
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        // An even count takes the upper of the two middle values: 1, 2, 3, 4 gives 3.
        return sorted[sorted.Length / 2];
    }

    private static double Mean(double[] ms)
    {
        double sum = 0;
        foreach (var v in ms) sum += v;
        return ms.Length > 0 ? sum / ms.Length : 0;
    }

    /// <summary>
    /// The ampersand goes first, or the ones brought in by the other two replacements would be
    /// escaped again.
    /// </summary>
    private static string Escape(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
