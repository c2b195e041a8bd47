using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.RenderBench;

/// <summary>
/// The game scene with a player's hands on it, for timing the window: "game-swim" swims the whale in
/// wide turns at the surface, "game-dive" takes it down to mid-water (the camera follows it under)
/// and swims there. The whale is kept breathing and alive so a long run stays in play.
/// "menu-to-game" opens the menu and then goes back and forth between menu and mission 1 as the
/// buttons do, printing how long each change took in the window: from the frame that asks to the
/// start of the frame after the new scene was first drawn (its meshes, pictures and texts uploaded).
/// </summary>
internal static class GameDrive
{
    /// <summary>Effects the run leaves out ("reflections", "filters", "particles", "shadows", "rain", "caustics"), to see what each costs.</summary>
    public static readonly HashSet<string> Off = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether the run lets the dynamic resolution move the 3D view's size (--dynamic); off, every frame is drawn at the size asked.</summary>
    public static bool Dynamic;

    public const string Swim = "game-swim";
    public const string Dive = "game-dive";
    public const string MenuToGame = "menu-to-game";
    /// <summary>"game-swim" with the sea filled to 1,000 creatures (or <see cref="CrowdSize"/>), as the game bench's crowd.</summary>
    public const string Crowd = "game-crowd";
    /// <summary>How many creatures "game-crowd" fills the sea to (--creatures).</summary>
    public static int CrowdSize = 1000;
    /// <summary>Pictures of the day's looks: noon and night at the surface, a shower, and the night under water.</summary>
    public const string Noon = "game-noon", Night = "game-night", Shower = "game-rain", NightDive = "game-night-dive", Leap = "game-leap";

    public static void Register(Runtime rt)
    {
        // The benchmark runs keep a shower going: every effect on.
        rt.Scenes.Register(Swim, r => Build(r, GameScene.SliderMax, rain: true));
        rt.Scenes.Register(Dive, r => Build(r, 20f, rain: true));
        rt.Scenes.Register(Crowd, r =>
        {
            Build(r, GameScene.SliderMax, rain: true);
            int present = r.FindObjectsOfType<BotController>().Count;
            if (present < CrowdSize) SeaLife.Crowd(r, CrowdSize - present, seed: 99);
        });
        rt.Scenes.Register(Noon, r => Build(r, GameScene.SliderMax, rain: false, minute: 0f));
        rt.Scenes.Register(Night, r => Build(r, GameScene.SliderMax, rain: false, minute: 700f));
        rt.Scenes.Register(Shower, r => Build(r, GameScene.SliderMax, rain: true, minute: 200f));
        rt.Scenes.Register(NightDive, r => Build(r, 20f, rain: false, minute: 640f));
        // Leaps every three seconds from frame 60: a picture at frame 75 catches the splash.
        rt.Scenes.Register(Leap, r => Build(r, GameScene.SliderMax, rain: false, minute: 300f, leap: true));
        rt.Scenes.Register(MenuToGame, r =>
        {
            var switcher = r.CreateObject("bench switcher");
            switcher.AddComponent<Switcher>();
            r.SurviveSceneLoads(switcher);
            MenuScene.Build(r);
        });
        rt.Scenes.Register(SceneLoads, r =>
        {
            var switcher = r.CreateObject("bench switcher");
            switcher.AddComponent<Switcher>().memory = true;
            r.SurviveSceneLoads(switcher);
            MenuScene.Build(r);
        });
    }

    /// <summary>"menu-to-game" every <see cref="SwitchEvery"/> frames, printing the process's memory after each load instead of its time.</summary>
    public const string SceneLoads = "scene-loads";

    /// <summary>Frames between two changes of scene (--every).</summary>
    public static int SwitchEvery = 60;

    /// <summary>"scene-loads" ends after this many loads (--loads) and compares the last with the 20th.</summary>
    public static int Loads = 500;

    /// <summary>Set by "scene-loads" when the memory after the last load is more than 5 MB above the 20th's.</summary>
    public static bool MemoryGrew;

    private const int Baseline = 20;
    private const double AllowedGrowthMb = 5.0;

    /// <summary>Every <see cref="SwitchEvery"/> frames: menu to mission 1, or the game back to the menu.</summary>
    private sealed class Switcher : Component, IUpdate
    {
        public bool memory;
        private int _frame;
        private long _asked;
        private string? _change;
        private int _round;
        private int _loads;
        private long _loaded;
        private double _baselineMb, _highestMb;

        protected override void Awake() => Runtime.Scenes.SceneLoaded += _ => _loaded = System.Diagnostics.Stopwatch.GetTimestamp();

        public void Update()
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_change != null)
            {
                double loadMs = System.Diagnostics.Stopwatch.GetElapsedTime(_asked, _loaded).TotalMilliseconds;
                double drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(_loaded, now).TotalMilliseconds;
                _loads++;
                if (memory)
                {
                    // Resident memory of the whole process (native: GL, raylib, the C library; and managed), in MB.
                    using var self = System.Diagnostics.Process.GetCurrentProcess();
                    var gc = GC.GetGCMemoryInfo();
                    double mb = self.WorkingSet64 / 1048576.0;
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"MEM load {_loads} ({_change}): resident {mb:F1} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB (committed {gc.TotalCommittedBytes / 1048576.0:F1}), C heap in use {NativeHeap.InUse() / 1048576.0:F1} MB of {NativeHeap.Held() / 1048576.0:F1}"));
                    if (_loads == Baseline) _baselineMb = mb;
                    if (_loads > Baseline) _highestMb = Math.Max(_highestMb, mb);
                    if (_loads >= Loads)
                    {
                        MemoryGrew = _loads > Baseline && mb - _baselineMb > AllowedGrowthMb;
                        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"MEMORY after load {_loads}: {mb:F1} MB resident, {mb - _baselineMb:+0.0;-0.0} MB from load {Baseline} ({_baselineMb:F1} MB; at most {AllowedGrowthMb} more); the highest after it {_highestMb:F1} MB. {(MemoryGrew ? "GREW" : "flat")}"));
                        Runtime.Quit();
                    }
                }
                else
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"LOAD {_change} round {_round}: {loadMs + drawMs:F1} ms to the first frame drawn ({loadMs:F1} ms to the end of the load, {drawMs:F1} ms drawing it)"));
                _change = null;
            }
            if (++_frame % SwitchEvery != 0) return;
            _asked = now;
            var menu = Runtime.FindObjectOfType<MenuManager>();
            if (menu != null)
            {
                _round++;
                _change = "menu -> game";
                menu.LoadLevel(1);
            }
            else if (GameManager.Instance != null)
            {
                _change = "game -> menu";
                GameManager.Instance.LoadMenu();
            }
        }
    }

    private static void Build(Runtime rt, float height, bool rain, float? minute = null, bool leap = false)
    {
        StaticData.MissionLevel = 1;
        // A player who has seen the tutorial: the level starts in play, not paused on its first page.
        if (!rt.Store.HasKey("GoldCurrent")) rt.Store.SetInt("GoldCurrent", 0);
        rt.Store.SetInt("TutorialCompleted", 1);
        // Created before the scene, so it runs before the whale reads the stick in each frame.
        var driver = rt.CreateObject("bench driver").AddComponent<Driver>();
        driver.Height = height;
        driver.Rain = rain;
        driver.Minute = minute;
        driver.Leap = leap;
        GameScene.Build(rt);
    }

    private sealed class Driver : Component, IUpdate
    {
        public float Height;
        public bool Rain;
        public float? Minute;
        public bool Leap;
        private int _frame;

        public void Update()
        {
            if (_frame == 0 && Minute is float m && Runtime.FindObjectOfType<DayNight>() is { } day) day.gt = m;
            if (_frame == 0)
            {
                var q = Runtime.RenderSettings.Quality;
                q.Reflections = !Off.Contains("reflections");
                q.ImageFilters = !Off.Contains("filters");
                q.Particles = !Off.Contains("particles");
                q.Shadows = !Off.Contains("shadows");
                q.DynamicResolution = Dynamic;
                if (Off.Contains("caustics")) Runtime.Find("Caustics")?.SetActive(false);
            }
            if (Rain && !Off.Contains("rain") && Runtime.FindObjectOfType<Env>() is { on: false } env) env.StartShower(100f);
            float t = _frame++ / 60f;
            Input.SetAxis("Horizontal", 0.8f * MathF.Sin(t * 0.45f));
            Input.SetAxis("Vertical", 0.7f + 0.3f * MathF.Sin(t * 0.21f));
            var pc = PlayerController.Instance;
            if (pc == null) return;
            pc.height_slider.Value = Height;
            pc.airCurrent = 100;
            if (Leap && _frame % 180 == 60) pc.PlayerJump();
            pc.healthCurrent = pc.healthMax;
        }
    }
}

/// <summary>The C library's heap (glibc's mallinfo2, every arena): what is in use and what it holds from the system.</summary>
internal static class NativeHeap
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [System.Runtime.InteropServices.DllImport("libc")] private static extern MallInfo2 mallinfo2();

    public static double InUse()
    {
        try { var m = mallinfo2(); return m.Uordblks + (double)m.Hblkhd; }
        catch (EntryPointNotFoundException) { return 0; }
    }

    public static double Held()
    {
        try { var m = mallinfo2(); return m.Arena + (double)m.Hblkhd; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
