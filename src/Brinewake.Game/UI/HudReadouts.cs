using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Writes a bar's shown value as a number beside its label, only when it changes.</summary>
public sealed class BarValue : Component, IUpdate
{
    public Bar bar = null!;
    public UIText text = null!;

    private int _shown = int.MinValue;

    public void Update()
    {
        int v = bar.pcur;
        if (v == _shown) return;
        _shown = v;
        text.Text = Numbers.Of(v);
    }
}

/// <summary>
/// Repeats a label's text elsewhere (the mission panel's progress line on the play screen), so the
/// player sees how far the mission has come without opening the whale window.
/// </summary>
public sealed class TextMirror : Component, IUpdate
{
    public UIText source = null!;
    public UIText text = null!;

    public void Update()
    {
        // The panel writes a new string when the line changes; comparing references costs nothing.
        if (!ReferenceEquals(text.Text, source.Text)) text.Text = source.Text;
    }
}

/// <summary>Decimal texts of small numbers, made once, so readouts do not allocate while played.</summary>
public static class Numbers
{
    private static readonly string[] Small = Make(1000);

    public static string Of(int v) => v >= 0 && v < Small.Length ? Small[v] : v.ToString();

    private static string[] Make(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString();
        return a;
    }
}
