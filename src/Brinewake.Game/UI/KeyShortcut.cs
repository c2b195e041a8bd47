using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Clicks its button when its input action is pressed, as long as the button is shown, takes
/// presses and is not covered by another screen (a pause screen over the play screen keeps the
/// play screen's keys from reaching it, as it keeps the pointer).
/// </summary>
public sealed class KeyShortcut : Component, IUpdate
{
    public UIButton button = null!;
    /// <summary>The named button of the input map that presses it.</summary>
    public string action = "";
    /// <summary>
    /// Presses it on every frame the action is held while the button takes presses, not only on the
    /// frame the key goes down: for a button that comes up under a key already held (Eat, as the
    /// whale swims into a cloud with the key down). Only for buttons whose press does nothing while
    /// it is already at work.
    /// </summary>
    public bool whileHeld;

    public void Update()
    {
        if (action.Length == 0) return;
        bool pressed = whileHeld ? Input.GetButton(action) : Input.GetButtonDown(action);
        if (pressed && button.IsInteractive && !IsCovered()) button.OnClick.Invoke();
    }

    private bool IsCovered() => IsCovered(button.GameObject.GetComponent<RectTransform>());

    /// <summary>
    /// Whether the pointer could not reach the middle of <paramref name="rect"/>: something outside it
    /// lies on top there, or it is moved out of the window.
    /// </summary>
    public static bool IsCovered(RectTransform? rect)
    {
        if (rect == null) return false;
        var input = rect.Runtime.Input;
        var centre = rect.GetScreenRect().Center;
        // A panel moved out of view takes no keys either.
        if (centre.X < 0 || centre.Y < 0 || centre.X > input.ScreenWidth || centre.Y > input.ScreenHeight) return true;
        var hit = rect.Runtime.UI.RaycastUI(centre);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == rect.Transform) return false;
        return hit != null;
    }

    /// <summary>Adds a shortcut to <paramref name="button"/> on the button's own object, pressed by a named input action.</summary>
    public static KeyShortcut Add(UIButton button, string action)
    {
        var s = button.GameObject.AddComponent<KeyShortcut>();
        s.button = button;
        s.action = action;
        return s;
    }
}
