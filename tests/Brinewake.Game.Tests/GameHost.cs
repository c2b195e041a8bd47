using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// A headless game for tests: fixed 1/60 s frames, seeded random numbers, an in-memory store and
/// log, the real scenes. Each is a game of its own (see <see cref="GameWorld"/>); the designed
/// static names read the one made or stepped last on the test's thread. The first-play
/// tutorial counts as done unless a test asks for it, so that levels start in play.
/// </summary>
public sealed class GameHost
{
    public const float FrameTime = 1f / 60f;

    /// <param name="seed">The runtime's random seed.</param>
    /// <param name="store">The progress store; a fresh in-memory one when null.</param>
    /// <param name="ads">The advertising provider; none when null.</param>
    /// <param name="app">The build's settings; the defaults when null.</param>
    /// <param name="downloads">Where downloads go; offline when null.</param>
    /// <param name="tutorial">Whether the first-play tutorial is still to be seen.</param>
    /// <param name="settingsPath">A settings file to read and write, as the desktop game does; in memory when null.</param>
    public GameHost(int seed = 7, PersistentStore? store = null, IAdProvider? ads = null, AppInfo? app = null, IDownloader? downloads = null,
        bool tutorial = false, string? settingsPath = null)
    {
        Store = store ?? PersistentStore.InMemory();
        if (!tutorial && Store.HasKey("GoldCurrent") && !Store.HasKey("TutorialCompleted")) Store.SetInt("TutorialCompleted", 1);
        LogSink = new MemoryLogSink();
        Urls = new RecordingUrlOpener();
        Audio = new SilentAudioBackend();
        var log = new Log(LogSink);
        Window = new HeadlessWindow();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Store = Store,
            Settings = settingsPath != null ? PersistentStore.OpenFile(settingsPath, log) : null,
            Window = Window,
            Log = log,
            Urls = Urls,
            Audio = Audio,
            Ads = ads,
            Downloads = downloads,
            App = app,
            RethrowCallbackExceptions = true,
        });
        GameScenes.Register(Runtime);
        if (!tutorial) World.Progress.TutorialCompleted = true;
    }

    /// <summary>This game's own state: its progress and live managers, apart from every other host's.</summary>
    public GameWorld World => GameWorld.Of(Runtime);

    public Runtime Runtime { get; }
    public PersistentStore Store { get; }
    public MemoryLogSink LogSink { get; }
    public RecordingUrlOpener Urls { get; }
    public SilentAudioBackend Audio { get; }
    public HeadlessWindow Window { get; }
    public InputState Input => Runtime.Input;

    public GameManager Gm => World.GameManager!;
    public PlayerController Player => World.Player!;

    /// <summary>Loads a scene at once (between frames).</summary>
    public GameHost Load(string scene)
    {
        Runtime.Scenes.Load(scene);
        return this;
    }

    /// <summary>A new player's first mission: the game scene straight after a first start.</summary>
    public static GameHost StartGame(int mission = 1, PersistentStore? store = null, int seed = 7, IAdProvider? ads = null, AppInfo? app = null,
        bool tutorial = false)
    {
        var host = new GameHost(seed, store, ads, app, tutorial: tutorial);
        host.World.Progress.MissionLevel = mission;
        host.Load(GameScenes.Game);
        return host;
    }

    /// <summary>
    /// Stills every creature, for tests of the whale's own vitals and movement that must not be
    /// disturbed by a passing shark.
    /// </summary>
    public GameHost CalmSea()
    {
        foreach (var bot in Runtime.FindObjectsOfType<BotController>()) bot.Enabled = false;
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="done"/> holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Runtime.Step(FrameTime);
        }
        return done();
    }

    public GameObject Object(string name) =>
        Runtime.Find(name) ?? throw new InvalidOperationException($"No active object named \"{name}\" in scene \"{Runtime.Scenes.ActiveScene}\".");

    public T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"\"{objectName}\" has no {typeof(T).Name}.");

    /// <summary>
    /// Presses and releases the pointer at the centre of the named button, as a player would, and
    /// returns whether the button clicked.
    /// </summary>
    public bool Press(string buttonName)
    {
        var button = Component<UIButton>(buttonName);
        bool clicked = false;
        void Mark() => clicked = true;
        button.OnClick.AddListener(Mark);
        try
        {
            var rect = UiLayout.ScreenRect(button.GameObject.GetComponent<RectTransform>()!);
            Assert.True(rect.Width > 0 && rect.Height > 0, $"\"{buttonName}\" has no area on screen: {rect}");
            PointerPress(rect.Center);
        }
        finally
        {
            button.OnClick.RemoveListener(Mark);
        }
        return clicked;
    }

    /// <summary>A pointer press and release at a window point, a frame each.</summary>
    public void PointerPress(Vector2 at)
    {
        Input.PointerMove(at);
        Input.PointerDown(at);
        Step();
        Input.PointerUp(at);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over a few frames and holds there (release with <see cref="PointerRelease"/>).</summary>
    public void PointerDrag(Vector2 from, Vector2 to, int frames = 6)
    {
        Input.PointerMove(from);
        Input.PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
    }

    public void PointerRelease()
    {
        Input.PointerUp(Input.PointerPosition);
        Step();
    }

    public Rect ScreenRect(string objectName) => UiLayout.ScreenRect(Component<RectTransform>(objectName));

    /// <summary>
    /// Holds the gamepad's left stick (x right, y forward) until set again; the input map turns it
    /// into the axes "Horizontal" and "Vertical" at the start of the next step, as for a player.
    /// </summary>
    public void SetStick(float horizontal, float vertical)
    {
        Input.GamepadConnected = true;
        Input.SetGamepadAxis(GamepadAxis.LeftX, horizontal);
        Input.SetGamepadAxis(GamepadAxis.LeftY, -vertical);
    }

    public void Hold(Key key) => Input.PressKey(key);
    public void Release(Key key) => Input.ReleaseKey(key);

    /// <summary>A key pressed for one frame and released.</summary>
    public void Tap(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    /// <summary>Sets the height the whale is asked to swim to.</summary>
    public void SetDepth(float height) => Player.height_slider.Value = height;

    public Vector3 WhalePosition => Player.player.Transform.Position;
}
