using System.Runtime.CompilerServices;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>One control the player can rebind: a direction of an axis or a button, by its action.</summary>
public readonly record struct Control(string Label, string Action, float Sign = 1f);

/// <summary>
/// The player's settings: volumes and mute, the window, the costly effects, the frame counters and
/// the controls. They live in the runtime's settings store (a file of its own beside the save,
/// never the progress store), take effect the moment they change and are saved at once, and are
/// read back and applied when the game starts. Values out of range are held in range; a binding that
/// does not make sense leaves that action on its defaults, with a warning.
/// </summary>
public sealed class GameSettings
{
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (1024, 768), (2560, 1440) };

    /// <summary>What the player can rebind, in the order the settings screen lists it.</summary>
    public static readonly Control[] Controls =
    {
        new("Swim forward", InputBindings.Vertical),
        new("Turn left", InputBindings.Horizontal, -1f),
        new("Turn right", InputBindings.Horizontal),
        new("Rise", InputBindings.Depth),
        new("Dive", InputBindings.Depth, -1f),
        new("Leap", InputBindings.Jump),
        new("Bite", InputBindings.Attack),
        new("Eat", InputBindings.Eat),
        new("Recruit / baby", InputBindings.Recruit),
        new("Whale window", InputBindings.Info),
        new("Pause", InputBindings.Pause),
    };

    private static readonly ConditionalWeakTable<Runtime, GameSettings> Loaded = new();

    private readonly Runtime _rt;
    private int _master = 100, _music = 80, _effects = 100;
    private bool _muted, _fullscreen;
    private int _width = 1280, _height = 720;

    private GameSettings(Runtime rt) => _rt = rt;

    /// <summary>The runtime's settings, read from its settings store and applied the first time they are asked for.</summary>
    public static GameSettings For(Runtime rt)
    {
        if (Loaded.TryGetValue(rt, out var s)) return s;
        s = new GameSettings(rt);
        s.Load();
        s.Apply();
        Loaded.Add(rt, s);
        return s;
    }

    /// <summary>Raised after a rebinding or a reset of the controls, so what names keys can follow.</summary>
    public event Action? ControlsChanged;

    private PersistentStore File => _rt.Settings;
    private RenderQuality Quality => _rt.RenderSettings.Quality;

    // ---- sound, in percent ----
    // A slider dragged across changes these many times a second: heard at once, written when it is
    // let go (the settings screen says when) or has rested for SaveDelay, and at quit.
    public int MasterVolume { get => _master; set { _master = Percent(value); ApplySound(); SaveSoon(); } }
    public int MusicVolume { get => _music; set { _music = Percent(value); ApplySound(); SaveSoon(); } }
    public int EffectsVolume { get => _effects; set { _effects = Percent(value); ApplySound(); SaveSoon(); } }
    public bool Muted { get => _muted; set { _muted = value; ApplySound(); Save(); } }

    // ---- the window ----
    public bool Fullscreen { get => _fullscreen; set { _fullscreen = value; _rt.Window.RequestFullscreen(value); Save(); } }
    public int WindowWidth => _width;
    public int WindowHeight => _height;

    public void SetWindowSize(int width, int height)
    {
        if (!WindowLimits.Fits(width, height)) return;
        _width = width;
        _height = height;
        _rt.Window.RequestSize(width, height);
        Save();
    }

    /// <summary>The window was given another size from outside (dragged by its edge): keep it for the next start.</summary>
    public void FollowWindow()
    {
        var w = _rt.Window;
        if (w.Fullscreen || (w.Width == _width && w.Height == _height) || !WindowLimits.Fits(w.Width, w.Height)) return;
        _width = w.Width;
        _height = w.Height;
        SaveSoon();
    }

        /// <summary>The next of <see cref="WindowSizes"/> after the current size.</summary>
    public void NextWindowSize()
    {
        int at = Array.IndexOf(WindowSizes, (_width, _height));
        var next = WindowSizes[(at + 1) % WindowSizes.Length];
        SetWindowSize(next.Width, next.Height);
    }

    // ---- effects: the engine's quality flags, kept as they are so a key (F3) that flips one is saved too ----
    public bool Reflections { get => Quality.Reflections; set { Quality.Reflections = value; Save(); } }
    public bool ImageFilters { get => Quality.ImageFilters; set { Quality.ImageFilters = value; Save(); } }
    public bool Shadows { get => Quality.Shadows; set { Quality.Shadows = value; Save(); } }
    public bool Particles { get => Quality.Particles; set { Quality.Particles = value; Save(); } }
    public bool FrameCounters { get => Quality.FrameCounters; set { Quality.FrameCounters = value; Save(); } }

    /// <summary>The steps of the 3D view's resolution the screen offers, in percent of the window.</summary>
    public static readonly int[] RenderScales = { 100, 85, 70, 50 };

    /// <summary>The share of the window the 3D view is drawn at, in percent (50 to 100).</summary>
    public int RenderScalePercent
    {
        get => (int)MathF.Round(Quality.RenderScale * 100f);
        set { Quality.RenderScale = Math.Clamp(value, 50, 100) / 100f; Save(); }
    }

    public void NextRenderScale()
    {
        int at = Array.IndexOf(RenderScales, RenderScalePercent);
        RenderScalePercent = RenderScales[(at + 1) % RenderScales.Length];
    }

    private static int Percent(int v) => Math.Clamp(v, 0, 100);

    private void ApplySound()
    {
        var audio = _rt.Audio;
        audio.MasterVolume = _master / 100f;
        audio.MusicVolume = _music / 100f;
        audio.EffectsVolume = _effects / 100f;
        audio.Muted = _muted;
    }

    /// <summary>Everything at once: the sound, the window and the effects as the settings say.</summary>
    public void Apply()
    {
        ApplySound();
        _rt.Window.RequestSize(_width, _height);
        _rt.Window.RequestFullscreen(_fullscreen);
    }

    // ---- controls ----

    /// <summary>The binding in a control's slot for keys (<paramref name="pad"/> false) or gamepad buttons, if it has one.</summary>
    public InputBinding? BindingOf(Control control, bool pad)
    {
        var action = _rt.Input.Map.Find(control.Action);
        if (action == null) return null;
        int slot = Slot(action, control.Sign, pad);
        return slot >= 0 ? action.Bindings[slot] : null;
    }

    /// <summary>
    /// Puts <paramref name="binding"/> in the control's key or gamepad slot. Refused, with the control
    /// that already uses it, when another control has it; binding a control to what it already has
    /// changes nothing.
    /// </summary>
    public bool Rebind(Control control, InputBinding binding, out Control? conflict)
    {
        conflict = UserOf(binding, control);
        if (conflict != null) return false;
        var action = _rt.Input.Map.Find(control.Action);
        if (action == null) return false;
        bool pad = binding.Source != BindingSource.Key;
        var placed = binding with { Scale = control.Sign };
        int slot = Slot(action, control.Sign, pad);
        if (slot >= 0) action.Bindings[slot] = placed; else action.Bindings.Add(placed);
        Save();
        ControlsChanged?.Invoke();
        return true;
    }

    /// <summary>The controls back to the game's own keys and buttons.</summary>
    public void ResetControls()
    {
        InputBindings.Apply(_rt.Input.Map);
        Save();
        ControlsChanged?.Invoke();
    }

    private static int Slot(InputAction action, float sign, bool pad)
    {
        for (int i = 0; i < action.Bindings.Count; i++)
        {
            var b = action.Bindings[i];
            bool isPad = b.Source == BindingSource.GamepadButton;
            bool isKey = b.Source == BindingSource.Key;
            if ((pad ? isPad : isKey) && MathF.Sign(b.Scale) == MathF.Sign(sign)) return i;
        }
        return -1;
    }

    // Keys the game answers to in every scene, outside the play controls: a play control put on one
    // would also flip the window or the counters with every press.
    private static readonly (Key Key, Control Owner)[] GlobalKeys =
    {
        (Key.F11, new Control("Fullscreen", InputBindings.Fullscreen)),
        (FramesPerSecond.ToggleKey, new Control("Frame counters", "")),
    };

    /// <summary>The control other than <paramref name="except"/> that this key or button already drives.</summary>
    private Control? UserOf(InputBinding binding, Control except)
    {
        foreach (var (key, owner) in GlobalKeys)
            if (binding.Key == key && key != Key.None) return owner;
        foreach (var c in Controls)
        {
            var action = _rt.Input.Map.Find(c.Action);
            if (action == null) continue;
            foreach (var b in action.Bindings)
            {
                if (b.Source != binding.Source || b.Code != binding.Code || MathF.Sign(b.Scale) != MathF.Sign(c.Sign)) continue;
                if (c == except) return null;
                return c;
            }
        }
        return null;
    }

    // ---- the file ----

    private const string BindingsPrefix = "Bindings.";

    private void Load()
    {
        var f = File;
        _master = Percent(f.GetInt("MasterVolume", _master));
        _music = Percent(f.GetInt("MusicVolume", _music));
        _effects = Percent(f.GetInt("EffectsVolume", _effects));
        _muted = f.GetInt("Muted") == 1;
        _fullscreen = f.GetInt("Fullscreen") == 1;
        int w = f.GetInt("WindowWidth", _width), h = f.GetInt("WindowHeight", _height);
        if (WindowLimits.Fits(w, h)) { _width = w; _height = h; }
        var q = Quality;
        q.Reflections = Flag(f, "Reflections", q.Reflections);
        q.ImageFilters = Flag(f, "ImageFilters", q.ImageFilters);
        q.Shadows = Flag(f, "Shadows", q.Shadows);
        q.Particles = Flag(f, "Particles", q.Particles);
        q.FrameCounters = Flag(f, "FrameCounters", q.FrameCounters);
        if (f.HasKey("RenderScale")) q.RenderScale = Math.Clamp(f.GetInt("RenderScale"), 50, 100) / 100f;
        LoadBindings(f);
    }

    private static bool Flag(PersistentStore f, string key, bool fallback) => f.HasKey(key) ? f.GetInt(key) == 1 : fallback;

    private void LoadBindings(PersistentStore f)
    {
        var map = _rt.Input.Map;
        foreach (var name in ActionNames())
        {
            string countKey = BindingsPrefix + name + ".Count";
            if (!f.HasKey(countKey)) continue;
            int n = f.GetInt(countKey);
            var action = map.Find(name);
            if (action == null) continue;
            var read = new List<InputBinding>(Math.Max(0, Math.Min(n, 16)));
            bool ok = n >= 0 && n <= 16;
            for (int i = 0; ok && i < n; i++)
            {
                string key = BindingsPrefix + name + "." + i;
                if (!f.HasKey(key) || !TryDecode(f.GetInt(key), out var b) || read.Contains(b)) { ok = false; break; }
                read.Add(b);
            }
            if (!ok)
            {
                _rt.Log.Warning($"The settings' controls for \"{name}\" make no sense; it keeps its usual keys and buttons.");
                continue;
            }
            action.Bindings.Clear();
            action.Bindings.AddRange(read);
        }
    }

    private static IEnumerable<string> ActionNames()
    {
        var seen = new HashSet<string>();
        foreach (var c in Controls) if (seen.Add(c.Action)) yield return c.Action;
    }

    /// <summary>Seconds a changed volume waits before the file is written; every change restarts the wait.</summary>
    public const float SaveDelay = 0.5f;
    private float _saveIn = -1f;

    private void SaveSoon()
    {
        Write();
        _saveIn = SaveDelay;
    }

    /// <summary>Called every frame the settings screen is up, and when it closes (<paramref name="now"/>).</summary>
    public void Tick(float unscaledDelta, bool now = false)
    {
        if (_saveIn < 0f) return;
        _saveIn -= unscaledDelta;
        if (_saveIn > 0f && !now) return;
        _saveIn = -1f;
        File.Save();
    }

    /// <summary>Writes every setting to the file now.</summary>
    public void Save()
    {
        Write();
        _saveIn = -1f;
        File.Save();
    }

    // The values into the store; the game's quit writes what is still unsaved.
    private void Write()
    {
        var f = File;
        f.SetInt("MasterVolume", _master);
        f.SetInt("MusicVolume", _music);
        f.SetInt("EffectsVolume", _effects);
        f.SetInt("Muted", _muted ? 1 : 0);
        f.SetInt("Fullscreen", _fullscreen ? 1 : 0);
        f.SetInt("WindowWidth", _width);
        f.SetInt("WindowHeight", _height);
        var q = Quality;
        f.SetInt("Reflections", q.Reflections ? 1 : 0);
        f.SetInt("ImageFilters", q.ImageFilters ? 1 : 0);
        f.SetInt("Shadows", q.Shadows ? 1 : 0);
        f.SetInt("Particles", q.Particles ? 1 : 0);
        f.SetInt("FrameCounters", q.FrameCounters ? 1 : 0);
        f.SetInt("RenderScale", (int)MathF.Round(q.RenderScale * 100f));
        var map = _rt.Input.Map;
        foreach (var name in ActionNames())
        {
            var action = map.Find(name);
            if (action == null) continue;
            // Drop what an earlier, longer list left behind, so the file says exactly this list.
            int old = f.GetInt(BindingsPrefix + name + ".Count");
            for (int i = action.Bindings.Count; i < old; i++) f.DeleteKey(BindingsPrefix + name + "." + i);
            f.SetInt(BindingsPrefix + name + ".Count", action.Bindings.Count);
            for (int i = 0; i < action.Bindings.Count; i++) f.SetInt(BindingsPrefix + name + "." + i, Encode(action.Bindings[i]));
        }
    }

    // A binding as one int: the source, the code and the sign of its scale.
    internal static int Encode(InputBinding b) => ((int)b.Source * 100000 + b.Code) * 2 + (b.Scale < 0 ? 1 : 0);

    internal static bool TryDecode(int v, out InputBinding binding)
    {
        binding = default;
        if (v < 0) return false;
        bool negative = (v & 1) == 1;
        int rest = v >> 1;
        int source = rest / 100000, code = rest % 100000;
        if (source > (int)BindingSource.GamepadTrigger) return false;
        bool known = (BindingSource)source switch
        {
            BindingSource.Key => Enum.IsDefined(typeof(Key), code) && code != (int)Key.None,
            BindingSource.GamepadButton => Enum.IsDefined(typeof(GamepadButton), code),
            _ => Enum.IsDefined(typeof(GamepadAxis), code),
        };
        if (!known) return false;
        binding = new InputBinding((BindingSource)source, code, negative ? -1f : 1f);
        return true;
    }
}
