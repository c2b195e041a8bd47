namespace Brinewake.Engine;

public enum BindingSource { Key, GamepadButton, GamepadAxis, GamepadTrigger }

/// <summary>
/// One device control bound to an action: a key, a gamepad button, a gamepad stick axis or a
/// trigger, and what it adds to the action's value (a key held on a "Horizontal" axis adds -1 for
/// left, +1 for right).
/// </summary>
public readonly record struct InputBinding(BindingSource Source, int Code, float Scale = 1f)
{
    public static InputBinding Of(Key key, float scale = 1f) => new(BindingSource.Key, (int)key, scale);
    public static InputBinding Of(GamepadButton button, float scale = 1f) => new(BindingSource.GamepadButton, (int)button, scale);
    public static InputBinding Of(GamepadAxis axis, float scale = 1f) => new(BindingSource.GamepadAxis, (int)axis, scale);

    /// <summary>A trigger, read as 0 at rest to 1 pulled, whether the pad rests it at -1 or at 0.</summary>
    public static InputBinding Trigger(GamepadAxis axis, float scale = 1f) => new(BindingSource.GamepadTrigger, (int)axis, scale);

    public Key Key => Source == BindingSource.Key ? (Key)Code : Key.None;

    internal float Read(InputState s, float deadZone)
    {
        float v;
        switch (Source)
        {
            case BindingSource.Key: return s.GetKey((Key)Code) ? Scale : 0f;
            case BindingSource.GamepadButton: return s.GetGamepadButton((GamepadButton)Code) ? Scale : 0f;
            case BindingSource.GamepadAxis: v = s.GetGamepadAxis((GamepadAxis)Code); break;
            default:
                v = s.GetGamepadAxis((GamepadAxis)Code);
                v = v < 0f ? (v + 1f) * 0.5f : v;
                break;
        }
        return MathF.Abs(v) > deadZone ? v * Scale : 0f;
    }

    /// <summary>A press that began this frame, even one released before the frame was sampled.</summary>
    internal bool PressedEdge(InputState s) => Source switch
    {
        BindingSource.Key => s.GetKeyDown((Key)Code),
        BindingSource.GamepadButton => s.GetGamepadButtonDown((GamepadButton)Code),
        _ => false,
    };

    public override string ToString() => Source switch
    {
        BindingSource.Key => InputMap.KeyLabel((Key)Code),
        BindingSource.GamepadButton => $"pad {(GamepadButton)Code}",
        _ => $"pad {(GamepadAxis)Code}{(Scale < 0 ? "-" : "+")}",
    };
}

/// <summary>
/// A named axis or button and its bindings. Its value is the sum of what its bound controls give,
/// clamped to -1..1, unless an on-screen control is dragging it or a driver (an autopilot, a test)
/// holds it at a value other than 0.
/// </summary>
public sealed class InputAction
{
    private float _device, _pointer, _driven;
    private bool _pointing;
    private bool _heldAtSample; // edges compare samples, whatever drove the value in between

    internal InputAction(string name) => Name = name;

    public string Name { get; }

    /// <summary>The controls that drive this action; edit them to rebind it.</summary>
    public List<InputBinding> Bindings { get; } = new(4);

    public float Value { get; private set; }
    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }

    private bool _edge;
    private int _lastDigital, _latched;

    /// <summary>
    /// Keys and buttons act as switches: a press holds the action that way until the next press,
    /// and a press the other way while it is held lets go. Sticks and triggers still act while moved.
    /// </summary>
    public bool Toggle
    {
        get => _toggle;
        set { _toggle = value; _latched = 0; }
    }
    private bool _toggle;

    /// <summary>Lets go of what a toggled press holds, as if pressed again.</summary>
    public void ReleaseToggle() => _latched = 0;

    internal void ReadDevices(InputState s, float deadZone)
    {
        float digital = 0f, analog = 0f;
        bool edge = false;
        for (int i = 0; i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            float v = b.Read(s, deadZone);
            if (b.Source is BindingSource.Key or BindingSource.GamepadButton) digital += v; else analog += v;
            edge |= b.PressedEdge(s);
        }
        if (_toggle)
        {
            int d = Math.Sign(digital);
            if (d != 0 && d != _lastDigital) _latched = _latched == 0 ? d : 0;
            _lastDigital = d;
            digital = _latched;
            // A press that only lets go is no press of the action.
            if (_latched == 0) edge = false;
        }
        _device = Math.Clamp(digital + analog, -1f, 1f);
        _edge = edge;
        Resolve();
    }

    /// <summary>After the drivers: this frame's edges against the last frame's sample.</summary>
    internal void CommitEdges()
    {
        bool was = _heldAtSample;
        _heldAtSample = Held;
        Pressed = (Held && !was) || _edge;
        Released = !Held && was;
    }

    internal void Drive(float value)
    {
        _driven = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        Resolve();
    }

    internal void Point(float value, bool active)
    {
        _pointing = active;
        _pointer = active ? Math.Clamp(value, -1f, 1f) : 0f;
        Resolve();
    }

    /// <summary>What the devices and drivers gave this frame, before an on-screen control has its say: what a recording keeps.</summary>
    internal float Source => _driven != 0f ? _driven : _device;

    /// <summary>Whether a press began and ended between two samples (a tap shorter than a frame).</summary>
    internal bool Edge => _edge;

    /// <summary>A recorded frame's source and edge in place of the devices and drivers.</summary>
    internal void Replay(float source, bool edge)
    {
        _device = source;
        _driven = 0f;
        _edge = edge;
        Resolve();
    }

    private void Resolve()
    {
        Value = _pointing ? _pointer : _driven != 0f ? _driven : _device;
        Held = MathF.Abs(Value) >= 0.5f;
    }
}

/// <summary>
/// Maps keys, gamepad and pointer onto named axes and buttons, once at the start of every frame,
/// so that every reader in the frame sees the same values and a key seen in a frame acts in it.
/// The table is data: the game defines its actions at start-up, settings can rebind them, and a
/// driver (an autopilot) can hold any of them through <see cref="Drive"/> or a registered
/// <see cref="IInputDriver"/>.
/// </summary>
public sealed class InputMap
{
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _actions = new();
    private readonly List<IInputDriver> _drivers = new();

    /// <summary>Stick and trigger values closer to rest than this count as 0.</summary>
    public float DeadZone { get; set; } = 0.2f;

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Defines an action with these bindings, replacing the bindings of one already defined.</summary>
    public InputAction Define(string name, params InputBinding[] bindings)
    {
        var a = GetOrAdd(name);
        a.Bindings.Clear();
        a.Bindings.AddRange(bindings);
        return a;
    }

    /// <summary>Makes the keys and buttons of an action switches (see <see cref="InputAction.Toggle"/>), or plain again.</summary>
    public void SetToggle(string name, bool toggle)
    {
        var a = GetOrAdd(name);
        if (a.Toggle != toggle) a.Toggle = toggle;
    }

    public InputAction? Find(string name) => _byName.TryGetValue(name, out var a) ? a : null;

    public float GetAxis(string name) => _byName.TryGetValue(name, out var a) ? a.Value : 0f;
    public bool GetButton(string name) => _byName.TryGetValue(name, out var a) && a.Held;
    public bool GetButtonDown(string name) => _byName.TryGetValue(name, out var a) && a.Pressed;
    public bool GetButtonUp(string name) => _byName.TryGetValue(name, out var a) && a.Released;

    /// <summary>Holds an action at <paramref name="value"/> until driven back to 0; the devices count again at 0.</summary>
    public void Drive(string name, float value) => GetOrAdd(name).Drive(value);

    /// <summary>An on-screen control dragging an axis: while active it decides the value, over keys and drivers.</summary>
    public void Point(string name, float value) => GetOrAdd(name).Point(value, true);
    public void StopPointing(string name) => GetOrAdd(name).Point(0f, false);

    public void AddDriver(IInputDriver driver) { if (!_drivers.Contains(driver)) _drivers.Add(driver); }
    public void RemoveDriver(IInputDriver driver) => _drivers.Remove(driver);

    /// <summary>The label of the first key bound to an action, for the key hints on buttons ("" when none).</summary>
    public string KeyHint(string name)
    {
        if (!_byName.TryGetValue(name, out var a)) return "";
        foreach (var b in a.Bindings)
            if (b.Source == BindingSource.Key) return KeyLabel(b.Key);
        return "";
    }

    public static string KeyLabel(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.LeftControl => "Ctrl",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Reads the devices into every action, then lets the drivers have their say.</summary>
    internal void Sample(InputState devices)
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].ReadDevices(devices, DeadZone);
        for (int i = 0; i < _drivers.Count; i++) _drivers[i].Drive(this);
        for (int i = 0; i < _actions.Count; i++) _actions[i].CommitEdges();
    }

    /// <summary>
    /// In place of <see cref="Sample"/> during a replay: every action gets what <paramref name="replay"/>
    /// recorded for it (nothing, for an action the recording does not know); devices and drivers are not read.
    /// </summary>
    internal void SampleRecorded(IRecordedInput replay)
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].Replay(0f, false);
        replay.ApplyActions();
        for (int i = 0; i < _actions.Count; i++) _actions[i].CommitEdges();
    }

    internal InputAction GetOrAdd(string name)
    {
        if (_byName.TryGetValue(name, out var a)) return a;
        a = new InputAction(name);
        _byName.Add(name, a);
        _actions.Add(a);
        return a;
    }
}

/// <summary>What a replay gives the input map in place of the devices and drivers.</summary>
internal interface IRecordedInput { void ApplyActions(); }

/// <summary>Something that drives the input map each frame after the devices are read (an autopilot, a replay).</summary>
public interface IInputDriver { void Drive(InputMap map); }
