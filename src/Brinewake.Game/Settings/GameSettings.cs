using System.Runtime.CompilerServices;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>What a control is moved by: a key or button, a gamepad stick's axis, or a trigger.</summary>
public enum ControlKind { Button, Stick, Trigger }

/// <summary>
/// One control the player can rebind, by its action: a direction of an axis or a button (a key and
/// a gamepad button each), a stick axis that drives the whole axis, or a trigger that drives one
/// direction of it.
/// </summary>
public readonly record struct Control(string Label, string Action, float Sign = 1f, ControlKind Kind = ControlKind.Button)
{
    /// <summary>Whether this control owns the binding <paramref name="b"/> of its action.</summary>
    public bool Owns(InputBinding b) => Kind switch
    {
        ControlKind.Stick => b.Source == BindingSource.GamepadAxis,
        ControlKind.Trigger => b.Source == BindingSource.GamepadTrigger && MathF.Sign(b.Scale) == MathF.Sign(Sign),
        _ => b.Source is BindingSource.Key or BindingSource.GamepadButton && MathF.Sign(b.Scale) == MathF.Sign(Sign),
    };
}

/// <summary>
/// The player's settings: volumes, mute and captions, the window, the costly effects, the frame
/// counters, what helps players who see, hear or move differently (colour vision, interface size,
/// high contrast, the underwater blur, hold or toggle, the dead zone, the mouse's sensitivity) and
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
        new("Upgrades", InputBindings.Upgrades),
        new("Pause", InputBindings.Pause),
        // The pad's sticks and triggers, so every action can sit where one hand reaches it.
        new("Turn (stick)", InputBindings.Horizontal, 1f, ControlKind.Stick),
        new("Swim (stick)", InputBindings.Vertical, 1f, ControlKind.Stick),
        new("Rise, dive (stick)", InputBindings.Depth, 1f, ControlKind.Stick),
        new("Look across (stick)", InputBindings.LookX, 1f, ControlKind.Stick),
        new("Look up, down (stick)", InputBindings.LookY, 1f, ControlKind.Stick),
        new("Rise (trigger)", InputBindings.Depth, 1f, ControlKind.Trigger),
        new("Dive (trigger)", InputBindings.Depth, -1f, ControlKind.Trigger),
    };

    private static readonly ConditionalWeakTable<Runtime, GameSettings> Loaded = new();

    private readonly Runtime _rt;
    private int _master = 100, _music = 80, _effects = 100;
    private bool _muted, _fullscreen;
    private int _width = 1280, _height = 720;
    private ColourVision _vision;
    private int _uiScale = 100, _deadZone = 20, _mouse = 100;
    private bool _highContrast, _captions, _depthToggle, _swimToggle;
    private bool _cameraShake = true, _underwaterBlur = true;
    private bool _aimAssist = true;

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
    public event Action? ControlsChanged
    {
        add { if (value != null) _controlsChanged.Add(value); }
        remove { if (value != null) _controlsChanged.Remove(value); }
    }

    // PERF: hints subscribe as their screens first wake, mid-level too (an end screen); a kept list
    // takes them without the new invocation list a delegate's += makes each time.
    private readonly List<Action> _controlsChanged = new(64);

    private Action[] _raising = Array.Empty<Action>();
    private bool _inRaise;

    // In the order they subscribed, each once, as a delegate's invocation would: over a copy, so
    // listeners may come and go as they hear it.
    private void RaiseControlsChanged()
    {
        int n = _controlsChanged.Count;
        var heard = _inRaise ? new Action[n] : _raising.Length >= n ? _raising : _raising = new Action[Math.Max(n, 64)];
        _controlsChanged.CopyTo(heard);
        bool outer = !_inRaise;
        _inRaise = true;
        try
        {
            for (int i = 0; i < n; i++) heard[i]();
        }
        finally
        {
            if (outer)
            {
                _inRaise = false;
                Array.Clear(heard, 0, n);
            }
        }
    }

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
    public bool DynamicResolution { get => Quality.DynamicResolution; set { Quality.DynamicResolution = value; Save(); } }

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

    /// <summary>The settings' page last shown, so the screen opens there again in the next scene (not kept in the file).</summary>
    public int LastSettingsPage { get; set; }

    // ---- access: seeing, hearing, holding ----

    /// <summary>Raised after a change to the colours, the interface's size or contrast, the captions or the motion switches.</summary>
    public event Action? AccessChanged;

    /// <summary>The colours of what carries meaning (radar, bars, reach marker, damage), for the player's colour vision.</summary>
    public ColourVision ColourVision { get => _vision; set { _vision = Enum.IsDefined(value) ? value : ColourVision.Usual; AccessDone(); } }

    public static readonly int[] UiScales = { 75, 100, 125, 150, 175, 200 };
    public const int MinUiScale = 75, MaxUiScale = 200;

    /// <summary>The interface's size in percent, 75 to 200; each screen grows as far as its layout fits the window.</summary>
    public int UiScalePercent { get => _uiScale; set { _uiScale = Math.Clamp(value, MinUiScale, MaxUiScale); ApplyAccess(); AccessDone(); } }

    /// <summary>Opaque panels, pure white text and black outlines, for players who need more contrast.</summary>
    public bool HighContrast { get => _highContrast; set { _highContrast = value; AccessDone(); } }

    /// <summary>A line of text for each sound that matters, with the side it came from.</summary>
    public bool Captions { get => _captions; set { _captions = value; AccessDone(); } }

    /// <summary>Rise and dive by a press that holds until the next one, for players who cannot hold a key.</summary>
    public bool DepthToggle { get => _depthToggle; set { _depthToggle = value; ApplyAccess(); Save(); } }

    /// <summary>Swim forward by a press that holds until the next one; the on-screen stick let go while pushed forward keeps swimming too.</summary>
    public bool SwimToggle { get => _swimToggle; set { _swimToggle = value; ApplyAccess(); Save(); } }

    public const int MinDeadZone = 5, MaxDeadZone = 50;

    /// <summary>How far, in percent, a stick or trigger must move from rest before it counts.</summary>
    public int DeadZonePercent { get => _deadZone; set { _deadZone = Math.Clamp(value, MinDeadZone, MaxDeadZone); ApplyAccess(); SaveSoon(); } }

    public const int MinMouseSensitivity = 25, MaxMouseSensitivity = 300;

    /// <summary>The mouse's weight in percent: the wheel's depth step, and looking around with the mouse.</summary>
    public int MouseSensitivityPercent { get => _mouse; set { _mouse = Math.Clamp(value, MinMouseSensitivity, MaxMouseSensitivity); SaveSoon(); } }

    /// <summary>The mouse sensitivity as a factor, 1 as the game was tuned.</summary>
    public float MouseSensitivity => _mouse / 100f;

    /// <summary>Whether the camera may shake (hits, leaps); off for players whom motion unsettles.</summary>
    public bool CameraShake { get => _cameraShake; set { _cameraShake = value; AccessDone(); } }

    /// <summary>A bite pressed with a creature just ahead turns and lifts the whale onto it; on unless turned off.</summary>
    public bool AimAssist { get => _aimAssist; set { _aimAssist = value; Save(); } }

    /// <summary>Whether the underwater view is blurred (its tint stays).</summary>
    public bool UnderwaterBlur { get => _underwaterBlur; set { _underwaterBlur = value; AccessDone(); } }

    private void AccessDone()
    {
        Save();
        AccessChanged?.Invoke();
    }

    private void ApplyAccess()
    {
        var map = _rt.Input.Map;
        map.DeadZone = _deadZone / 100f;
        map.SetToggle(InputBindings.Depth, _depthToggle);
        map.SetToggle(InputBindings.Vertical, _swimToggle);
        _rt.UI.InterfaceScale = _uiScale / 100f;
    }

    /// <summary>The step of <paramref name="steps"/> before <paramref name="value"/>, round to the last.</summary>
    public static int PreviousStep(int[] steps, int value)
    {
        for (int i = steps.Length - 1; i >= 0; i--)
            if (steps[i] < value) return steps[i];
        return steps[^1];
    }

    /// <summary>The next of the steps in <paramref name="steps"/> after <paramref name="value"/>, round to the first.</summary>
    public static int NextStep(int[] steps, int value)
    {
        for (int i = 0; i < steps.Length; i++)
            if (steps[i] > value) return steps[i];
        return steps[0];
    }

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
        ApplyAccess();
        _rt.Window.RequestSize(_width, _height);
        _rt.Window.RequestFullscreen(_fullscreen);
    }

    // ---- controls ----

    /// <summary>The binding in a control's slot for keys (<paramref name="pad"/> false) or gamepad buttons, if it has one.</summary>
    public InputBinding? BindingOf(Control control, bool pad)
    {
        var action = _rt.Input.Map.Find(control.Action);
        if (action == null || (control.Kind != ControlKind.Button && !pad)) return null;
        int slot = Slot(action, control, pad);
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
        bool fits = control.Kind switch
        {
            ControlKind.Stick => binding.Source == BindingSource.GamepadAxis,
            ControlKind.Trigger => binding.Source == BindingSource.GamepadTrigger,
            _ => binding.Source is BindingSource.Key or BindingSource.GamepadButton,
        };
        if (!fits) return false;
        // A stick keeps the direction it was moved in (pushed up to swim forward reads negative); the rest take the control's.
        var placed = control.Kind == ControlKind.Stick
            ? binding with { Scale = (binding.Scale < 0f ? -1f : 1f) * control.Sign }
            : binding with { Scale = control.Sign };
        int slot = Slot(action, control, pad);
        if (slot >= 0) action.Bindings[slot] = placed; else action.Bindings.Add(placed);
        Save();
        RaiseControlsChanged();
        return true;
    }

    /// <summary>The controls back to the game's own keys and buttons.</summary>
    public void ResetControls()
    {
        InputBindings.Apply(_rt.Input.Map);
        Save();
        RaiseControlsChanged();
    }

    private static int Slot(InputAction action, Control control, bool pad)
    {
        for (int i = 0; i < action.Bindings.Count; i++)
        {
            var b = action.Bindings[i];
            if (!control.Owns(b)) continue;
            if (control.Kind != ControlKind.Button || (pad ? b.Source == BindingSource.GamepadButton : b.Source == BindingSource.Key)) return i;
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
                if (b.Source != binding.Source || b.Code != binding.Code || !c.Owns(b)) continue;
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
        q.DynamicResolution = Flag(f, "DynamicResolution", q.DynamicResolution);
        if (f.HasKey("RenderScale")) q.RenderScale = Math.Clamp(f.GetInt("RenderScale"), 50, 100) / 100f;
        int vision = f.GetInt("ColourVision");
        _vision = Enum.IsDefined((ColourVision)vision) ? (ColourVision)vision : ColourVision.Usual;
        _uiScale = Math.Clamp(f.GetInt("UiScale", _uiScale), MinUiScale, MaxUiScale);
        _highContrast = f.GetInt("HighContrast") == 1;
        _captions = f.GetInt("Captions") == 1;
        _depthToggle = f.GetInt("DepthToggle") == 1;
        _swimToggle = f.GetInt("SwimToggle") == 1;
        _deadZone = Math.Clamp(f.GetInt("DeadZone", _deadZone), MinDeadZone, MaxDeadZone);
        _mouse = Math.Clamp(f.GetInt("MouseSensitivity", _mouse), MinMouseSensitivity, MaxMouseSensitivity);
        _cameraShake = Flag(f, "CameraShake", _cameraShake);
        _underwaterBlur = Flag(f, "UnderwaterBlur", _underwaterBlur);
        _aimAssist = Flag(f, "AimAssist", _aimAssist);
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
        f.SetInt("DynamicResolution", q.DynamicResolution ? 1 : 0);
        f.SetInt("RenderScale", (int)MathF.Round(q.RenderScale * 100f));
        f.SetInt("ColourVision", (int)_vision);
        f.SetInt("UiScale", _uiScale);
        f.SetInt("HighContrast", _highContrast ? 1 : 0);
        f.SetInt("Captions", _captions ? 1 : 0);
        f.SetInt("DepthToggle", _depthToggle ? 1 : 0);
        f.SetInt("SwimToggle", _swimToggle ? 1 : 0);
        f.SetInt("DeadZone", _deadZone);
        f.SetInt("MouseSensitivity", _mouse);
        f.SetInt("CameraShake", _cameraShake ? 1 : 0);
        f.SetInt("UnderwaterBlur", _underwaterBlur ? 1 : 0);
        f.SetInt("AimAssist", _aimAssist ? 1 : 0);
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
