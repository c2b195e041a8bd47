using System.Numerics;
using System.Text;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The first-play walk through the controls, the vitals, gold, the whale window and the upgrades,
/// one step at a time over the paused level: a message in a popup, an arrow at a control, icons
/// drawn into the message, and in two steps a real control lifted above the overlay that the
/// player must press. When the last step is dismissed the tutorial is recorded as done for good.
/// </summary>
public sealed class TutorialController : Component, IUpdate
{
    /// <summary>One step: its text, where the arrow and the popup go, its icons and the control it asks for.</summary>
    public sealed class TutorialStep
    {
        public string message = "";
        public Vector3 arrow_value;
        public RectTransform? refered_object;
        public GameObject? icons_parent;
        public bool show_arrow = true;
        public Vector2 popup_position;

        public Vector2 ArrowPosition => new(arrow_value.X, arrow_value.Y);
        public Vector3 ArrowRotation => new(0f, 0f, arrow_value.Z);
    }

    public const int StepCount = 17;
    private const int WhaleMenuStep = 10;
    private const int UpgradesStep = 15;

    public UIText message = null!;
    public RectTransform arrow = null!;
    public RectTransform whale_menu = null!;
    public RectTransform upgrages = null!;
    public RectTransform window = null!;
    public UIButton clicker = null!;
    public RectTransform popup = null!;
    /// <summary>Per step: x, y = the arrow's anchored position, z = its turn in degrees.</summary>
    public Vector3[] arrow_values = Array.Empty<Vector3>();
    public Vector2[] popup_positions = Array.Empty<Vector2>();
    public GameObject[] icons = Array.Empty<GameObject>();

    /// <summary>
    /// Optional, per step: the point of the screen the arrow's position is measured from, so that it
    /// stays on its control at any window shape. Missing entries leave the arrow's anchors as they are.
    /// </summary>
    public Vector2[]? arrow_anchors;
    /// <summary>Optional, per popup position: the popup's size there.</summary>
    public Vector2[]? popup_sizes;
    /// <summary>Optional: a line under the message naming the keys and gamepad controls of steps 1 to 4.</summary>
    public UIText? controls_hint;
    /// <summary>
    /// Per step, that line. A name in braces is filled in from the controls bound when the step shows,
    /// so a rebinding reads right: {Attack} the keys of an action, {Depth+} and {Depth-} those of one
    /// direction of an axis, {pad Attack} its gamepad buttons.
    /// </summary>
    public string[] controls_hints = Array.Empty<string>();
    /// <summary>Optional: how to go on from the step shown.</summary>
    public UIText? continue_hint;

    /// <summary>
    /// Optional: the panel Esc brings up over the tutorial, leaving the step shown for a choice:
    /// back to the tutorial, skip the rest of it, or the settings. Its buttons, in the order the
    /// arrows move over them; the frame shows the one Enter presses.
    /// </summary>
    public GameObject? pause_panel;
    public UIButton? resume_button, skip_button, settings_button;
    /// <summary>The settings screen the tutorial's pause opens; set by the scene's builder.</summary>
    public SettingsScreen? settings;
    public RectTransform? pause_focus;

    private List<TutorialStep> steps = new();
    private int step;
    private Transform? previous_parent;
    private int previous_sibling_index;
    private Vector2 _previousAnchorMin, _previousAnchorMax, _previousAnchored;
    private Vector3 _previousScale = Vector3.One;
    private bool _running;
    private bool _reported;
    private Action? _onClick;
    private bool _paused;
    private int _pauseFocus;

    private readonly string[] messages =
    {
        "Welcome to the Brinewake, now you are officially a whale. Enjoy!",
        "It\u2019s easy to control your whale. Use the left joystick to move it left/right or forward/backward.",
        "Use right joystick to move your whale up or down.",
        "Use attack button to attack enemies.",
        "Use jump button to jump over the water. You can jump only when your whale is above the sea.",
        "Mind the         oxygen indicator. You need to go up for a fresh breath if it getting low.",
        "You have also           health indicator,       energy and         hunger. Your whale needs to eat, if your hunger indicator is getting low your health will start to decrease.",
        "        Health indicator is very important, if it\u2019s getting low your whale feels bad, and will die if indicator will get to zero.",
        "          Energy indicator is indicates how strong your whale now. If it gets low your whale will be weak and slow. Rest to refill it.",
        "For completing missions you will get         gold. You can spend gold to upgrade your whale.",
        "Hit the whale icon to access main menu",
        "Here you can check all of your parameters and your current mission.",
        "You can also check your babies and companions here. ",
        "To make companions you must reach 5th level. To make babies you must reach 10th level.",
        "In order to make companion or baby you need to find another whale and hit appropriate button.",
        "Here you can also upgrade your whale. Earn gold and spend it for upgrades wisely.",
        "Good luck!",
    };

    /// <summary>True from <see cref="Show"/> until the last step is dismissed.</summary>
    public bool IsRunning => _running;

    /// <summary>True while Esc has left the step shown for the choice to go on or skip the rest.</summary>
    public bool IsPaused => _paused;

    /// <summary>The step in view.</summary>
    public int CurrentStep => step;

    public IReadOnlyList<TutorialStep> Steps => steps;

    internal IReadOnlyList<string> Messages => messages;

    private Action ClickHandler => _onClick ??= OnClick;

    public void Show()
    {
        if (_running) return;
        // Checked before anything is paused: a tutorial that cannot run must not hold the level still.
        var problem = SceneProblem();
        if (problem != null)
        {
            if (!_reported) Log.Error($"The tutorial cannot start: {problem}.");
            _reported = true;
            return;
        }
        InitSteps();
        // Shown again after its end, it starts over.
        if (step >= steps.Count) step = 0;
        GameObject.SetActive(true);
        _running = true;
        GameManager.Instance.ChangeState("Pause");
        ShowStep();
    }

    public void OnClick()
    {
        if (!_running) return;
        ClosePreviousStep();
        step++;
        if (step < steps.Count)
        {
            ShowStep();
            return;
        }
        Finish();
    }

    private void Finish()
    {
        _running = false;
        _paused = false;
        pause_panel?.SetActive(false);
        StaticData.TutorialCompleted = true;
        StaticData.Save();
        GameObject.SetActive(false);
        window.GameObject.SetActive(false);
        GameManager.Instance.ChangeState("Play");
    }

    /// <summary>Leaves the step shown (its lifted control goes back) for the choice to go on or to skip the rest.</summary>
    public void PauseTutorial()
    {
        if (!_running || _paused || pause_panel == null) return;
        ClosePreviousStep();
        popup.GameObject.SetActive(false);
        arrow.GameObject.SetActive(false);
        clicker.Enabled = false;
        _paused = true;
        _pauseFocus = 0;
        pause_panel.SetActive(true);
        PlacePauseFocus();
    }

    /// <summary>Back to the step that was left, as it was.</summary>
    public void ResumeTutorial()
    {
        if (!_paused) return;
        _paused = false;
        pause_panel?.SetActive(false);
        popup.GameObject.SetActive(true);
        clicker.Enabled = true;
        ShowStep();
    }

    /// <summary>Ends the tutorial here, for good, as its last step would.</summary>
    public void SkipRest()
    {
        if (!_running) return;
        if (!_paused) ClosePreviousStep();
        popup.GameObject.SetActive(true);
        clicker.Enabled = true;
        step = steps.Count;
        Finish();
    }

    /// <summary>The settings over the tutorial's pause, which comes back when they close.</summary>
    public void OpenSettings()
    {
        settings?.OpenOver(pause_panel);
    }

    private UIButton? PauseButton(int i) => i switch { 0 => resume_button, 1 => skip_button, _ => settings_button };

    private void PlacePauseFocus()
    {
        if (pause_focus == null || PauseButton(_pauseFocus) is not { } button) return;
        var target = button.GameObject.GetComponent<RectTransform>()!;
        pause_focus.Anchor(target.AnchorMin);
        pause_focus.Pivot = target.Pivot;
        pause_focus.AnchoredPosition = target.AnchoredPosition + (target.Pivot - new Vector2(0.5f, 0.5f)) * 10f;
        pause_focus.SizeDelta = target.SizeDelta + new Vector2(10f, 10f);
    }

    private void UpdatePaused(InputState input)
    {
        // The settings are over the pause and have the keys.
        if (pause_panel == null || !pause_panel.ActiveSelf) return;
        if (input.GetButtonDown(InputBindings.Pause) || input.GetButtonDown(InputBindings.Back)) { ResumeTutorial(); return; }
        int by = (input.GetButtonDown(InputBindings.NavRight) || input.GetButtonDown(InputBindings.NavDown) ? 1 : 0)
                 - (input.GetButtonDown(InputBindings.NavLeft) || input.GetButtonDown(InputBindings.NavUp) ? 1 : 0);
        if (by != 0)
        {
            int count = settings_button != null ? 3 : 2;
            _pauseFocus = (_pauseFocus + by + count) % count;
            PlacePauseFocus();
        }
        if (input.GetButtonDown(InputBindings.Choose) && PauseButton(_pauseFocus) is { } button && button.IsInteractive) button.OnClick.Invoke();
    }

    public void Update()
    {
        if (!_running || step >= steps.Count) return;
        var input = Input;
        if (_paused) { UpdatePaused(input); return; }
        if (pause_panel != null && input.GetButtonDown(InputBindings.Pause) && !QuorAdsManager.CoversGame) { PauseTutorial(); return; }
        var current = steps[step];
        if (current.refered_object == null)
        {
            if (input.GetButtonDown(InputBindings.Choose) && clicker.IsInteractive) clicker.OnClick.Invoke();
            return;
        }
        // The lifted control is pressed by the keys that go on, and by its own shortcut (Tab for the whale icon).
        bool press = input.GetButtonDown(InputBindings.Choose)
                     || (current.refered_object == whale_menu && input.GetButtonDown(InputBindings.Info))
                     || (current.refered_object == upgrages && input.GetButtonDown(InputBindings.Upgrades));
        var button = current.refered_object.GameObject.GetComponent<UIButton>();
        if (press && button != null && button.IsInteractive) button.OnClick.Invoke();
    }

    private string? SceneProblem()
    {
        if (GameManager.Instance == null) return "no game manager";
        if (message == null || arrow == null || popup == null || clicker == null || window == null) return "its popup, arrow, clicker or window is missing";
        if (whale_menu?.GameObject.GetComponent<UIButton>() == null || upgrages?.GameObject.GetComponent<UIButton>() == null)
            return "the whale icon or the upgrades control has no button";
        if (arrow_values == null || arrow_values.Length < 16) return $"{arrow_values?.Length ?? 0} arrow placements, 16 needed";
        if (popup_positions == null || popup_positions.Length < 2) return $"{popup_positions?.Length ?? 0} popup positions, 2 needed";
        if (icons == null || icons.Length < 5) return $"{icons?.Length ?? 0} icon groups, 5 needed";
        for (int i = 0; i < 5; i++)
            if (icons[i] == null) return $"icon group {i} is missing";
        return null;
    }

    // Either one place per step, or one for the play screen's steps and one for the whale window's.
    private Vector2 PopupPlace(int i) =>
        popup_positions.Length >= StepCount ? popup_positions[i] : popup_positions[i <= WhaleMenuStep ? 0 : 1];

    private void InitSteps()
    {
        steps = new List<TutorialStep>(StepCount);
        for (int i = 0; i < StepCount; i++)
        {
            var s = new TutorialStep { message = messages[i] };
            if (i == 0)
            {
                // The welcome sits where the steps after it do, clear of the banner naming the mission.
                s.show_arrow = false;
                s.popup_position = PopupPlace(i);
            }
            else if (i <= WhaleMenuStep)
            {
                s.arrow_value = arrow_values[i];
                s.popup_position = PopupPlace(i);
                if (i >= 5 && i <= 9) s.icons_parent = icons[i - 5];
                if (i == WhaleMenuStep) s.refered_object = whale_menu;
            }
            else
            {
                s.popup_position = PopupPlace(i);
                if (i == UpgradesStep)
                {
                    s.arrow_value = arrow_values[i];
                    s.refered_object = upgrages;
                }
                else
                {
                    s.show_arrow = false;
                }
            }
            steps.Add(s);
        }
    }

    /// <summary>
    /// New places for the popup and the arrows (another layout of the play screen): the steps take
    /// them, and the step on screen moves at once.
    /// </summary>
    public void Relayout(Vector2[] popupPositions, Vector2[]? popupSizes, Vector3[] arrowValues, Vector2[]? arrowAnchors)
    {
        popup_positions = popupPositions;
        popup_sizes = popupSizes;
        arrow_values = arrowValues;
        arrow_anchors = arrowAnchors;
        if (steps == null || steps.Count != StepCount) return;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            // Either one place per step, or one for the play screen's steps and one for the whale window's.
            s.popup_position = PopupPlace(i);
            if (s.show_arrow && i < arrow_values.Length) s.arrow_value = arrow_values[i];
        }
        if (_running && !_paused && step >= 0 && step < steps.Count) Place(steps[step]);
    }

    private void ShowStep()
    {
        var s = steps[step];
        message.Text = s.message;
        Place(s);
        s.icons_parent?.SetActive(true);
        if (s.refered_object != null) Lift(s.refered_object);
        ShowHints();
    }

    private void Place(TutorialStep s)
    {
        popup.AnchoredPosition = s.popup_position;
        if (popup_sizes != null)
        {
            int which = step > WhaleMenuStep ? 1 : 0;
            if (which < popup_sizes.Length) popup.SizeDelta = popup_sizes[which];
        }
        arrow.GameObject.SetActive(s.show_arrow);
        if (s.show_arrow)
        {
            if (arrow_anchors != null && step < arrow_anchors.Length)
            {
                arrow.Anchor(arrow_anchors[step]);
                arrow.Pivot = new Vector2(0.5f, 0.5f);
            }
            arrow.AnchoredPosition = s.ArrowPosition;
            arrow.Transform.LocalEulerAngles = s.ArrowRotation;
        }
    }

    private void ClosePreviousStep()
    {
        var s = steps[step];
        s.icons_parent?.SetActive(false);
        if (s.refered_object == null) return;
        var control = s.refered_object;
        control.Transform.SetParent(previous_parent, false);
        control.Transform.SetSiblingIndex(previous_sibling_index);
        control.AnchorMin = _previousAnchorMin;
        control.AnchorMax = _previousAnchorMax;
        control.AnchoredPosition = _previousAnchored;
        control.Transform.LocalScale = _previousScale;
        control.GameObject.GetComponent<UIButton>()?.OnClick.RemoveListener(ClickHandler);
        clicker.Enabled = true;
    }

    // The control moves into the tutorial's own interface, in front of the overlay, on the very
    // spot where the player knows it.
    private void Lift(RectTransform control)
    {
        previous_parent = control.Transform.Parent;
        previous_sibling_index = control.Transform.GetSiblingIndex();
        _previousAnchorMin = control.AnchorMin;
        _previousAnchorMax = control.AnchorMax;
        _previousAnchored = control.AnchoredPosition;
        _previousScale = control.Transform.LocalScale;
        var before = control.GetScreenRect();
        control.Transform.SetParent(Transform, false);
        // As large as it was, inside a window shrunk to fit.
        var unscaled = control.GetScreenRect();
        if (unscaled.Width > 0f && before.Width > 0f && MathF.Abs(unscaled.Width - before.Width) > 0.01f)
            control.Transform.LocalScale = _previousScale * (before.Width / unscaled.Width);
        var after = control.GetScreenRect();
        var canvas = control.Canvas;
        float scale = canvas != null ? canvas.ScaleFactor(Input.ScreenWidth, Input.ScreenHeight) : 1f;
        if (scale > 0f)
        {
            var shift = before.Center - after.Center;
            control.AnchoredPosition += new Vector2(shift.X / scale, -shift.Y / scale);
        }
        control.GameObject.GetComponent<UIButton>()?.OnClick.AddListener(ClickHandler);
        clicker.Enabled = false;
    }

    private void ShowHints()
    {
        if (controls_hint != null)
        {
            string hint = step < controls_hints.Length ? FillBindings(controls_hints[step], Input.Map) : "";
            controls_hint.Text = hint;
            controls_hint.GameObject.SetActive(hint.Length > 0);
        }
        if (continue_hint != null)
        {
            // The keys named are the ones bound now, so a rebinding shows here too.
            var map = Input.Map;
            continue_hint.Text = step switch
            {
                WhaleMenuStep => "Click the whale icon, or press " + map.KeyHint(InputBindings.Info),
                UpgradesStep => "Click Upgrades, or press " + map.KeyHint(InputBindings.Upgrades),
                StepCount - 1 => "Click, or press " + map.KeyHint(InputBindings.Choose) + ", to play",
                _ => "Click, or press " + map.KeyHint(InputBindings.Choose) + ", to go on",
            };
        }
    }

    /// <summary>A hint with every {name} in it replaced by what is bound to it now, "W/Up"; "-" when nothing is.</summary>
    internal static string FillBindings(string hint, InputMap map)
    {
        int open = hint.IndexOf('{', StringComparison.Ordinal);
        if (open < 0) return hint;
        var b = new StringBuilder(hint.Length + 16);
        int from = 0;
        while (open >= 0)
        {
            int close = hint.IndexOf('}', open + 1);
            if (close < 0) break;
            b.Append(hint, from, open - from);
            AppendBound(b, map, hint.AsSpan(open + 1, close - open - 1));
            from = close + 1;
            open = hint.IndexOf('{', from);
        }
        return b.Append(hint, from, hint.Length - from).ToString();
    }

    private static void AppendBound(StringBuilder b, InputMap map, ReadOnlySpan<char> name)
    {
        bool pad = name.StartsWith("pad ", StringComparison.Ordinal);
        if (pad) name = name[4..];
        float sign = 1f;
        if (name.Length > 0 && (name[^1] == '+' || name[^1] == '-'))
        {
            sign = name[^1] == '-' ? -1f : 1f;
            name = name[..^1];
        }
        int start = b.Length;
        var action = map.Find(name.ToString());
        if (action != null)
        {
            foreach (var binding in action.Bindings)
            {
                if (MathF.Sign(binding.Scale) != MathF.Sign(sign)) continue;
                if (binding.Source != (pad ? BindingSource.GamepadButton : BindingSource.Key)) continue;
                if (b.Length > start) b.Append('/');
                b.Append(SettingsScreen.BindingName(binding));
            }
        }
        if (b.Length == start) b.Append('-');
    }
}
