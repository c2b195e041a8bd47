using System.Numerics;

namespace Brinewake.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the devices said this frame. The host writes it before each step; edges (pressed,
/// released) last for the one frame that follows and are cleared at the end of that frame.
/// Pointer positions are in window pixels, origin at the top left.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[ButtonCount];
    private readonly bool[] _padPressed = new bool[ButtonCount];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];

    /// <summary>The named axes and buttons, mapped from the devices at the start of each frame.</summary>
    public InputMap Map { get; } = new();

    // ---- keyboard ----

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKeyUp(Key key) => _released[(int)key];

    public void PressKey(Key key)
    {
        if (!_held[(int)key]) _pressed[(int)key] = true;
        _held[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (_held[(int)key]) _released[(int)key] = true;
        _held[(int)key] = false;
    }

    public void SetKey(Key key, bool down)
    {
        if (down) PressKey(key); else ReleaseKey(key);
    }

    // ---- named axes and buttons (see InputMap) ----

    public float GetAxis(string name) => Map.GetAxis(name);
    public bool GetButton(string name) => Map.GetButton(name);
    public bool GetButtonDown(string name) => Map.GetButtonDown(name);
    public bool GetButtonUp(string name) => Map.GetButtonUp(name);

    /// <summary>Holds a named axis at a value (0 hands it back to the devices); see <see cref="InputMap.Drive"/>.</summary>
    public void SetAxis(string name, float value) => Map.Drive(name, value);

    // ---- pointer (mouse or touch) ----

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; set; }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerPressed = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerReleased = true;
        PointerHeld = false;
    }

    // ---- gamepad ----

    public bool GamepadConnected { get; set; }
    public string GamepadName { get; set; } = "";
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];
    public void SetGamepadAxis(GamepadAxis axis, float value) => _padAxes[(int)axis] = value;
    public bool GetGamepadButton(GamepadButton b) => _padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padPressed[(int)b];

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (down && !_padHeld[(int)b]) _padPressed[(int)b] = true;
        _padHeld[(int)b] = down;
    }

    // ---- window ----

    /// <summary>Window size in pixels; the UI scales its canvases to it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the window has the keyboard focus; <see cref="FocusLost"/> is the edge.</summary>
    public bool HasFocus { get; private set; } = true;
    public bool FocusLost { get; private set; }

    public void SetFocus(bool focused)
    {
        if (HasFocus && !focused) FocusLost = true;
        HasFocus = focused;
    }

    // ---- what a recording keeps of the devices, besides the input map ----

    internal static int KeySlots => KeyCount;
    internal static int PadSlots => ButtonCount;

    /// <summary>A key's held, pressed and released bits (1, 2, 4).</summary>
    internal byte KeyBits(int key) => (byte)((_held[key] ? 1 : 0) | (_pressed[key] ? 2 : 0) | (_released[key] ? 4 : 0));

    internal void SetKeyBits(int key, byte bits)
    {
        _held[key] = (bits & 1) != 0;
        _pressed[key] = (bits & 2) != 0;
        _released[key] = (bits & 4) != 0;
    }

    /// <summary>A gamepad button's held and pressed bits (1, 2).</summary>
    internal byte PadBits(int button) => (byte)((_padHeld[button] ? 1 : 0) | (_padPressed[button] ? 2 : 0));

    internal void SetPadBits(int button, byte bits)
    {
        _padHeld[button] = (bits & 1) != 0;
        _padPressed[button] = (bits & 2) != 0;
    }

    /// <summary>The pointer's held, pressed and released bits (1, 2, 4).</summary>
    internal byte PointerBits => (byte)((PointerHeld ? 1 : 0) | (PointerPressed ? 2 : 0) | (PointerReleased ? 4 : 0));

    internal void SetPointer(Vector2 position, byte bits)
    {
        PointerPosition = position;
        PointerHeld = (bits & 1) != 0;
        PointerPressed = (bits & 2) != 0;
        PointerReleased = (bits & 4) != 0;
    }

    /// <summary>Focus, its loss this frame and a connected gamepad (1, 2, 4).</summary>
    internal byte FocusBits => (byte)((HasFocus ? 1 : 0) | (FocusLost ? 2 : 0) | (GamepadConnected ? 4 : 0));

    internal void SetFocusBits(byte bits)
    {
        HasFocus = (bits & 1) != 0;
        FocusLost = (bits & 2) != 0;
        GamepadConnected = (bits & 4) != 0;
    }

    /// <summary>Clears the one-frame edges; the runtime calls it at the end of each step.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0f;
        FocusLost = false;
    }

    /// <summary>Releases everything held, as when the window loses focus mid-press.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++) if (_held[i]) ReleaseKey((Key)i);
        for (int i = 0; i < _padHeld.Length; i++) _padHeld[i] = false;
        if (PointerHeld) PointerUp(PointerPosition);
    }
}
