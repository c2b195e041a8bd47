/*
 * Shared setup for the UI tests: a runtime with a main canvas, builders for rectangles, images and
 * buttons, and assertions with a tolerance. Builders return live components, so a test can go on
 * changing them, and creation order becomes sibling order, which decides what lies on top. Input
 * helpers queue one pointer event and then step a frame, since the runtime handles queued input
 * while stepping.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>A runtime with one 1280x720 canvas and helpers to hang rectangles and widgets under it.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Rt;
    public readonly Canvas Canvas;

    public UiFixture(int screenWidth = 1280, int screenHeight = 720, bool rethrow = true)
    {
        // Callback exceptions are rethrown unless a test asks otherwise, so a failing handler
        // fails its test instead of only being counted.
        Rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = rethrow });
        // The size is set before the canvas exists, but layout reads it on demand, so a test may
        // also change it later.
        Rt.Input.ScreenWidth = screenWidth;
        Rt.Input.ScreenHeight = screenHeight;
        Canvas = NewCanvas("Canvas", 0);
    }

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var obj = Rt.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var c = obj.AddComponent<Canvas>();
        // With this reference and an even match, a 1280x720 window has scale 1 and expected values
        // can be written in pixels; 1920x1080 gives 1.5.
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rectangle anchored at the centre of its parent, centred on its pivot.</summary>
    public RectTransform Rect(string name, GameObject? parent, Vector2 size, Vector2 position = default) =>
        Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);

    /// <summary>
    /// A null parent means the main canvas. When both anchors are the same point, sizeDelta is the
    /// size itself; when they are apart, it is added to the span between them.
    /// </summary>
    public RectTransform Rect(string name, GameObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = Rt.CreateObject(name, (parent ?? Canvas.GameObject).Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    public UIImage Image(string name, GameObject? parent, Vector2 size, Vector2 position = default)
    {
        var rt = Rect(name, parent, size, position);
        return rt.GameObject.AddComponent<UIImage>();
    }

    /// <summary>A button with an image on its own object and a label child, counting its clicks.</summary>
    public (UIButton button, Counter clicks) Button(string name, GameObject? parent, Vector2 size, Vector2 position = default)
    {
        var image = Image(name, parent, size, position);
        var button = image.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        // Anchors from 0 to 1 with no size delta stretch the label over the whole button, so a
        // press on the text area is also within the button.
        var label = Rect("Text", image.GameObject, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.GameObject.AddComponent<UIText>().Text = name;
        var counter = new Counter();
        button.OnClick.AddListener(counter.Hit);
        return (button, counter);
    }

    /// <summary>
    /// One frame at 60 per second; input queued beforehand is handled in it.
    /// </summary>
    public void Step() => Rt.Step(1 / 60f);

    public void Press(Vector2 p) { Rt.Input.PointerDown(p); Step(); }
    public void Move(Vector2 p) { Rt.Input.PointerMove(p); Step(); }
    public void Release(Vector2 p) { Rt.Input.PointerUp(p); Step(); }

    /// <summary>Press and release over two frames at one point.</summary>
    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>
    /// Uses the current window size and a new list, so earlier results stay untouched and can be
    /// compared.
    /// </summary>
    public List<UiDrawItem> DrawList()
    {
        var items = new List<UiDrawItem>();
        UiLayout.BuildDrawList(Rt, Rt.Input.ScreenWidth, Rt.Input.ScreenHeight, items);
        return items;
    }

    /// <summary>
    /// Counts calls in a class so the test and the listener share one number; Hit can be passed
    /// again to remove the listener.
    /// </summary>
    public sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }
}

internal static class UiAssert
{
    public static void Near(Rect expected, Rect actual, string because, float tolerance = 0.01f)
    {
        // Tests the four numbers separately, so errors in position and size cannot cancel each
        // other out.
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"{because}: expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, string because, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{because}: expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, string because, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{because}: expected {expected}, got {actual}");
}
