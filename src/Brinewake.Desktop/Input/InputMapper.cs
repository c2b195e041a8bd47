/*
 * Translates raylib's polled keyboard, pointer and first gamepad into calls on the engine's
 * `InputState`. `Read` handles focus first, then each device in turn; the static tables pair
 * engine keys and buttons with raylib's. Between calls the mapper remembers the focus, whether it
 * last reported the pointer as down, and whether it owes a release, so that it can report changes
 * and rebuild clicks too short for polling to catch. It must therefore be called once per drawn
 * frame.
 */
using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using EGamepadAxis = Brinewake.Engine.GamepadAxis;
using EGamepadButton = Brinewake.Engine.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Brinewake.Desktop.Input;

/// <summary>Reads the window's devices into the engine's input state, once per frame before the step.</summary>
internal sealed class InputMapper
{
    /// <summary>
    /// Must stay above `ByRaylib`, whose initialiser reads this table; static fields are set in
    /// textual order.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();
    private static readonly Dictionary<int, Key> ByRaylib = BuildReverse();

    /// <summary>
    /// Face buttons are matched by position, so South is the lowest one whatever its label.
    /// Raylib's Trigger1 is the shoulder button and Trigger2 the trigger.
    /// </summary>
    private static readonly (EGamepadButton Engine, RlGamepadButton Raylib)[] PadButtons =
    {
        (EGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EGamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2),
        (EGamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (EGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    };

    private static readonly (EGamepadAxis Engine, RlGamepadAxis Raylib)[] PadAxes =
    {
        (EGamepadAxis.LeftX, RlGamepadAxis.LeftX), (EGamepadAxis.LeftY, RlGamepadAxis.LeftY),
        (EGamepadAxis.RightX, RlGamepadAxis.RightX), (EGamepadAxis.RightY, RlGamepadAxis.RightY),
        (EGamepadAxis.LeftTrigger, RlGamepadAxis.LeftTrigger), (EGamepadAxis.RightTrigger, RlGamepadAxis.RightTrigger),
    };

    /// <summary>
    /// Indexed by the numeric value of `Key`, so the enum has to run from 0 without gaps.
    /// </summary>
    private readonly bool[] _pressedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerWasDown;
    /// <summary>
    /// Starts true so that a window which opens without focus goes through the release on the first
    /// `Read`.
    /// </summary>
    private bool _wasFocused = true;
    /// <summary>
    /// Set when a missed click has been reported as a press; the next `ReadPointer` sends its
    /// release.
    /// </summary>
    private bool _releaseNextFrame;
    private readonly Platform.X11ClickWatcher? _clicks;

    public InputMapper(Platform.X11ClickWatcher? clicks = null) => _clicks = clicks;

    /// <summary>Copies the keyboard, pointer and gamepad into the engine's input for the coming step.</summary>
    public void Read(InputState input)
    {
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();

        bool focused = Raylib.IsWindowFocused();
        // Only when focus is lost: a key let go while another window has the focus may not be
        // reported here and would otherwise stay held.
        if (!focused && _wasFocused) input.ReleaseAll();
        input.SetFocus(focused);
        _wasFocused = focused;

        ReadKeyboard(input);
        ReadPointer(input);
        ReadGamepad(input);
    }

    private void ReadKeyboard(InputState input)
    {
        Array.Clear(_pressedThisFrame);
        // A press and release between two frames shows only in the queue: count it as held for this frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Unmapped keys are skipped, but the loop goes on until the queue is empty.
            if (!ByRaylib.TryGetValue(k, out var key)) continue;
            input.PressKey(key);
            _pressedThisFrame[(int)key] = true;
        }
        // Polling settles what is held. Say Space is tapped between two frames: the queue presses
        // it, polling finds it up, and `_pressedThisFrame` keeps it held for this frame. On the
        // next frame the array is clear, so the key is released.
        for (int i = 0; i < KeyTable.Length; i++)
        {
            var (key, rl) = KeyTable[i];
            bool down = Raylib.IsKeyDown(rl);
            if (down) input.PressKey(key);
            else if (input.GetKey(key) && !_pressedThisFrame[(int)key]) input.ReleaseKey(key);
        }
    }

    private void ReadPointer(InputState input)
    {
        Vector2 pos;
        bool down;
        // Added up: several pictures may be drawn before the next game step reads the wheel.
        input.ScrollDelta += Raylib.GetMouseWheelMove();
        // Polled on every frame, touch or not, before the press and release counts are read below.
        _clicks?.Poll();
        if (Raylib.GetTouchPointCount() > 0)
        {
            pos = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            pos = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        // Pays the release owed from the last frame. If the button is already down again, the code
        // goes on with `_pointerWasDown` false, so the same call also reports the new press.
        if (_releaseNextFrame)
        {
            // The second half of a click the window library missed.
            _releaseNextFrame = false;
            input.PointerUp(pos);
            _pointerWasDown = false;
            if (!down) return;
        }
        // Taken only when polling shows no press now or before, the watcher counted both a press
        // and a release, raylib reports no release of its own, and the cursor is over the window.
        // The last two tests keep out clicks raylib noticed and clicks made elsewhere.
        if (!down && !_pointerWasDown && _clicks != null && _clicks.Presses > 0 && _clicks.Releases > 0 &&
            !Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.IsCursorOnScreen())
        {
            // Pressed and released between two frames: press now, release on the next frame, so the
            // UI sees the press and the click in order.
            input.PointerDown(pos);
            _releaseNextFrame = true;
            _pointerWasDown = true;
            return;
        }
        // Only a change is a press or a release. Down on both frames is a drag and up on both is a
        // hover; either is reported as a move.
        if (down && !_pointerWasDown) input.PointerDown(pos);
        else if (!down && _pointerWasDown) input.PointerUp(pos);
        else input.PointerMove(pos);
        _pointerWasDown = down;
    }

    private static void ReadGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        // True only on the frame a pad comes or goes, so the name is fetched once per connection.
        if (connected != input.GamepadConnected)
        {
            input.GamepadConnected = connected;
            input.GamepadName = connected ? Raylib.GetGamepadName_(0) : "";
            if (!connected)
            {
                // Without this a button held as the pad was unplugged would stay down, because the
                // return below skips the reads from then on.
                foreach (var (b, _) in PadButtons) input.SetGamepadButton(b, false);
                foreach (var (a, _) in PadAxes) input.SetGamepadAxis(a, 0f);
            }
        }
        if (!connected) return;
        foreach (var (b, rl) in PadButtons) input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, rl));
        foreach (var (a, rl) in PadAxes) input.SetGamepadAxis(a, Raylib.GetGamepadAxisMovement(0, rl));
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adds the distance from the first key, which needs both enums to run in the same unbroken
        // order: `Key.C` is 2 past A, so it maps to `KeyboardKey.A` + 2, which is C. Digits and
        // function keys work the same way.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Turns the table round for the key queue, which yields raylib codes. The keypad's Enter is
    /// added only here, so the polling pass over `KeyTable` does not look at it.
    /// </summary>
    private static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (k, rl) in KeyTable) d[(int)rl] = k;
        // The keypad's Enter counts as Enter.
        d[(int)KeyboardKey.KpEnter] = Key.Enter;
        return d;
    }

    /// <summary>For tests: the raylib key an engine key reads from (Null when none).</summary>
    internal static KeyboardKey RaylibKeyFor(Key key)
    {
        // Searches `KeyTable`, not the reverse map, so Enter gives the main key and not the
        // keypad's.
        foreach (var (k, rl) in KeyTable) if (k == key) return rl;
        return KeyboardKey.Null;
    }
}
