using System.Globalization;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Caps the frame rate at 60 and shows the rate of the last second, coloured (red under 10,
/// yellow under 30, green otherwise) with a drop shadow. The counters show in development
/// builds and whenever F3 turns them on, in the menu as in play; they sit in the bottom-left corner
/// under the joystick, where they cover nothing, and grow with the window. They count drawn frames on real time (the game itself steps at a
/// fixed rate), so they keep counting while paused.
/// </summary>
public sealed class FramesPerSecond : Component, IUpdate, IGuiHandler
{
    public const Key ToggleKey = Key.F3;
    public static readonly Color Red = new(1f, 0.25f, 0.2f), Yellow = new(1f, 0.9f, 0.2f), Green = new(0.3f, 1f, 0.4f);
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.75f);

    private float updateInterval = 1f;
    private float seconds;
    private float frames;
    private string text = "";
    private float rate = -1f;
    private Color labelColor = Green;
    private int _sampled;

    public string Text => text;
    public Color LabelColor => labelColor;
    public bool Visible => Runtime.RenderSettings.Quality.FrameCounters;

    protected override void Start() => Time.TargetFrameRate = 60;

    public void Update()
    {
        // Through the settings, so the choice is kept for the next launch.
        if (Input.GetKeyDown(ToggleKey)) GameSettings.For(Runtime).FrameCounters = !Visible;
    }

    /// <summary>Drawn frames of this scene left out of <see cref="MainThreadBytes"/>: its first ones draw what it built (the load's).</summary>
    public const int FramesOfTheLoad = 3;
    /// <summary>How often, in drawn seconds, shown counters write the main thread's figures to the log.</summary>
    public const float LogEverySeconds = 60f;

    private long _allocatedAt = -1;
    private float _sinceLog;

    /// <summary>Drawn frames counted in <see cref="MainThreadBytes"/>: every one after the scene's first few.</summary>
    public int CountedFrames { get; private set; }
    /// <summary>
    /// Bytes the main thread allocated from one drawn frame to the next (the game's steps, the drawing
    /// and the GUI, not this counter's own texts and lines), over the counted frames of this scene.
    /// Another thread's allocations (a measuring tool's, the runtime's) are not in it.
    /// </summary>
    public long MainThreadBytes { get; private set; }
    public int AllocatingFrames { get; private set; }
    public long MostInOneFrame { get; private set; }

    /// <summary>Once per drawn frame, however often the GUI is drawn in it.</summary>
    private void Sample()
    {
        if (Time.DrawnFrameCount == _sampled) return;
        _sampled = Time.DrawnFrameCount;
        CountAllocation();
        seconds += Time.DrawnFrameTime;
        frames += 1f;
        if (seconds < updateInterval) return;
        rate = frames / seconds;
        labelColor = rate < 10f ? Red : rate < 30f ? Yellow : Green;
        seconds = 0f;
        frames = 0f;
        // Only a shown counter makes its text: a hidden one allocates nothing.
        if (!Visible) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", rate);
        OwnBytes(before);
    }

    private long _own;

    /// <summary>Leaves what the counters allocated since <paramref name="before"/> (their texts, their log lines) out of the figures.</summary>
    internal void OwnBytes(long before) => _own += GC.GetAllocatedBytesForCurrentThread() - before;

    private void CountAllocation()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long since = _allocatedAt < 0 ? 0 : now - _allocatedAt - _own;
        _allocatedAt = now;
        _own = 0;
        if (Time.DrawnFrameCount <= _firstDrawn + FramesOfTheLoad) return;
        CountedFrames++;
        if (since > 0)
        {
            MainThreadBytes += since;
            AllocatingFrames++;
            if (since > MostInOneFrame) MostInOneFrame = since;
        }
        _sinceLog += Time.DrawnFrameTime;
        if (_sinceLog < LogEverySeconds || !Visible) return;
        _sinceLog = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        LogFigures();
        OwnBytes(before);
    }

    private int _firstDrawn = -1;
    private string _scene = "";

    protected override void OnEnable()
    {
        _firstDrawn = Time.DrawnFrameCount;
        _scene = Runtime.Scenes.ActiveScene;
    }

    protected override void OnDestroy()
    {
        if (Visible && CountedFrames > 0) LogFigures(over: true);
    }

    /// <summary>The main thread's allocation in this scene so far (or in all, as it ends), for someone measuring with the counters on.</summary>
    private void LogFigures(bool over = false) => Log.Info(string.Create(CultureInfo.InvariantCulture,
        $"Main thread in scene \"{_scene}\"{(over ? ", in all" : ", so far")}: {MainThreadBytes} B allocated over {CountedFrames} drawn frames ({(double)MainThreadBytes / CountedFrames:F2} B a frame; {AllocatingFrames} frames allocated, most {MostInOneFrame} B)."));

    public void OnGUI(ImmediateGui gui)
    {
        Sample();
        if (!Visible || text.Length == 0) return;
        float s = GuiScale(Input.ScreenHeight);
        float y = Input.ScreenHeight - 40f * s;
        int size = (int)MathF.Round(15f * s);
        gui.Label(new Rect(11f * s, y + s, 100f * s, 25f * s), text, size, ShadowColor);
        gui.Label(new Rect(10f * s, y, 100f * s, 25f * s), text, size, labelColor);
    }

    /// <summary>
    /// The counters' size for a window this tall, laid out for 720 rows: at 1080 or 4K fixed pixel
    /// sizes made them a speck in the corner.
    /// </summary>
    public static float GuiScale(int screenHeight) => Math.Clamp(screenHeight / 720f, 0.75f, 4f);

    /// <summary>The scene object that carries both counters; every scene has one, so F3 works everywhere.</summary>
    public static GameObject AddTo(Runtime rt)
    {
        var counters = rt.CreateObject("FrameCounters");
        counters.AddComponent<FramesPerSecond>();
        counters.AddComponent<GuyFPS>();
        return counters;
    }
}

/// <summary>
/// A second readout under the first: the mean of the per-frame rates over half a second, and the
/// longest frame since the start, in seconds.
/// </summary>
public sealed class GuyFPS : Component, IGuiHandler
{
    public float updateInterval = 0.5f;

    private float accum;
    private int frames;
    private float timeleft;
    private float longestFrame;
    private string format = "";
    private string label = "";
    private int _sampled;
    private FramesPerSecond? _counter;

    public string Format => format;
    public string Label => label;

    protected override void Start()
    {
        timeleft = updateInterval;
        longestFrame = 0f;
    }

    private void Sample()
    {
        if (Time.DrawnFrameCount == _sampled) return;
        _sampled = Time.DrawnFrameCount;
        float dt = Time.DrawnFrameTime;
        timeleft -= dt;
        // Real time, not scaled: a paused game still draws frames, and a zero frame time has no rate.
        if (dt > 0f)
        {
            accum += 1f / dt;
            frames++;
        }
        if (dt > longestFrame) longestFrame = dt;
        if (timeleft > 0f) return;
        bool visible = Runtime.RenderSettings.Quality.FrameCounters;
        if (visible && frames > 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            format = string.Format(CultureInfo.InvariantCulture, "{0:F2} fps", accum / frames);
            label = string.Concat(format, " | -> ", longestFrame.ToString("f2", CultureInfo.InvariantCulture));
            (_counter ??= GetComponent<FramesPerSecond>())?.OwnBytes(before);
        }
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    public void OnGUI(ImmediateGui gui)
    {
        Sample();
        if (!Runtime.RenderSettings.Quality.FrameCounters || label.Length == 0) return;
        float s = FramesPerSecond.GuiScale(Input.ScreenHeight);
        gui.Label(new Rect(10f * s, Input.ScreenHeight - 20f * s, 300f * s, 20f * s), label, (int)MathF.Round(13f * s), Color.White);
    }
}

/// <summary>
/// Stretches the horizontal positions of objects laid out for a 4:3 screen to the screen's actual
/// shape, from the positions they had at creation; again when the window changes size or U is pressed.
/// </summary>
public sealed class Resizer : Component, IUpdate
{
    public GameObject?[] btn = Array.Empty<GameObject?>();
    public float w = 4f;
    public float h = 3f;

    private float k = 1f;
    private Vector3[] vbtn = Array.Empty<Vector3>();
    private float cw, ch, ck;

    protected override void Awake()
    {
        btn ??= Array.Empty<GameObject?>();
        vbtn = new Vector3[btn.Length];
        for (int i = 0; i < btn.Length; i++) vbtn[i] = btn[i]?.Transform.Position ?? Vector3.Zero;
        Resize();
    }

    public void Resize()
    {
        int sw = Input.ScreenWidth, sh = Input.ScreenHeight;
        // A minimised window reports no size; keep the last layout rather than divide by zero.
        if (sw <= 0 || sh <= 0 || !(w > 0f) || !(h > 0f)) return;
        k = w / h;
        cw = sw;
        ch = sh;
        ck = cw / ch;
        for (int i = 0; i < btn.Length; i++)
        {
            var o = btn[i];
            if (o == null || o.IsDestroyed) continue;
            var p = vbtn[i];
            o.Transform.Position = new Vector3(p.X * ck / k, p.Y, p.Z);
        }
    }

    public void Update()
    {
        if (Input.GetKeyDown(Key.U) || (Input.ScreenWidth != (int)cw || Input.ScreenHeight != (int)ch) && Input.ScreenWidth > 0 && Input.ScreenHeight > 0)
            Resize();
    }
}
