/*
 * Creates the settings screen in code and hands its parts to a SettingsScreen component, which
 * runs it afterwards. Build makes the canvas, the panel and the fixed parts, fills the component's
 * fields, then takes a Maker through the pages. Each Maker row goes to the page opened last, so
 * Page has to come before the rows that belong to it. The controls change settings through
 * delegates on the GameSettings object, and each text that shows a value is paired with a function
 * in the screen's readouts. Hiding the screen and choosing the first page come last, once
 * everything is in place.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The settings screen, the same over the menu and over the pause screen, on a canvas of its own
/// over everything: a page per subject (sound, display, seeing, controls, keys), each a list of
/// rows with the label on the left and the control on the right. The screen places the rows itself
/// (<see cref="SettingsScreen.Layout"/>), so the list fits any window and interface size.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>What the panel keeps clear at a window's edge.</summary>
    public const float WindowMargin = SettingsScreen.WindowMargin;
    /// <summary>The least room the screen is laid out for: 200 % still fits a 1280x720 window.</summary>
    public static readonly Vector2 MinimumSize = new(560f, 330f);
    public const int SortOrder = 30;
    private static readonly Color ValueColor = new(0.85f, 0.93f, 1f);
    private static readonly Color GoldColor = new(1f, 0.82f, 0.3f);
    /// <summary>
    /// In layout units. A slider row needs 170 + 8 + 64 = 242 for its track, gap and value; a row
    /// of the Keys page needs 2 x 112 + 6 = 230 for two buttons and the gap between them.
    /// </summary>
    private const float ChoiceWidth = 170f, SliderWidth = 170f, ValueWidth = 64f, KeyWidth = 112f;

    /// <summary>Builds the screen (closed) over everything else, and the fullscreen key; <paramref name="root"/> is the scene's canvas.</summary>
    public static SettingsScreen Build(Runtime rt, Transform root, GameObject? under = null)
    {
        // The settings have their own canvas, so the sizing rules set on it next leave the scene's
        // canvas as it is.
        var canvas = Canvas(rt, "SettingsCanvas", SortOrder);
        canvas.MinimumSize = MinimumSize;
        canvas.NarrowestAspect = 0f;
        var screenRect = Stretched(rt, "SettingsScreen", canvas.Transform);
        var shade = screenRect.GameObject.AddComponent<UIImage>();
        shade.Color = new Color(0f, 0.03f, 0.07f, 0.8f);
        var panelImage = Panel(rt, "Panel", screenRect.Transform, Center, Vector2.Zero, new Vector2(SettingsScreen.MaxPanelWidth, SettingsScreen.MaxPanelHeight),
            new Color(0.05f, 0.12f, 0.2f, 1f));
        var panel = panelImage.Transform;
        var title = Text(rt, "Title", panel, "Settings", Top, new Vector2(0f, -6f), new Vector2(600f, 40f), 32, bold: true);
        // Marks the chosen control. Its place and size here are only a start; the screen receives
        // its rectangle below as focus.
        var focus = Image(rt, "SettingsFocus", panel, Top, Vector2.Zero, new Vector2(100f, 40f), GoldColor, corner: 14f);
        // Without this the marker could catch clicks meant for the control it lies on.
        focus.RaycastTarget = false;
        var list = Rect(rt, "SettingsList", panel, Top, new Vector2(0f, -SettingsScreen.ListTop()), new Vector2(600f, 300f));

        // The holder is not a child of the canvas. Build switches off screenRect only, so the
        // components on the holder, the fullscreen key among them, stay active while the settings
        // are closed.
        var holder = rt.CreateObject("Settings");
        var screen = holder.AddComponent<SettingsScreen>();
        // These fields are set before the Maker runs, because its rows and click handlers work
        // through this component.
        screen.screen = screenRect.GameObject;
        // Stays null when the caller names nothing that lies under the settings.
        screen.under = under;
        screen.canvas = canvas;
        screen.panel = panelImage.GameObject.GetComponent<RectTransform>()!;
        screen.title = title.GameObject.GetComponent<RectTransform>()!;
        screen.list = list;
        screen.focus = focus.GameObject.GetComponent<RectTransform>();
        // The delegates below capture this one object, so every row reads and writes the same
        // settings.
        var settings = GameSettings.For(rt);
        holder.AddComponent<FullscreenKey>().screen = screen;
        // Both scenes build the settings, so the scene's high-contrast look lives beside them.
        holder.AddComponent<HighContrastTheme>();
        // Tabs go on the panel itself and rows on the list, which is why the Maker gets both.
        var make = new Maker(rt, screen, panel, list.Transform);

        // ---- sound ----
        make.Page("Sound");
        // The limits are 0 and 100, and 10 is the step stored with the row's item. The last
        // argument only completes the object's name, here "MasterVolume" and not "MasterSlider".
        make.Slider("Master", 0, 100, 10, () => settings.MasterVolume, v => settings.MasterVolume = v, "Volume");
        make.Slider("Music", 0, 100, 10, () => settings.MusicVolume, v => settings.MusicVolume = v, "Volume");
        make.Slider("Effects", 0, 100, 10, () => settings.EffectsVolume, v => settings.EffectsVolume = v, "Volume");
        // A toggle's second delegate negates the stored value, so it needs no state of its own.
        make.Toggle("Mute", () => settings.Muted, () => settings.Muted = !settings.Muted);
        make.Toggle("Captions", () => settings.Captions, () => settings.Captions = !settings.Captions);

        // ---- the window and the effects ----
        make.Page("Display");
        make.Toggle("Fullscreen (F11)", () => settings.Fullscreen, () => settings.Fullscreen = !settings.Fullscreen);
        // With no fourth argument the row has no way back: it only steps forward through the
        // sizes.
        make.Choice("Window", () => $"{settings.WindowWidth} x {settings.WindowHeight}", settings.NextWindowSize);
        make.Toggle("Sea reflection", () => settings.Reflections, () => settings.Reflections = !settings.Reflections);
        make.Toggle("Underwater filter", () => settings.ImageFilters, () => settings.ImageFilters = !settings.ImageFilters);
        make.Toggle("Shadows", () => settings.Shadows, () => settings.Shadows = !settings.Shadows);
        make.Toggle("Splashes and spray", () => settings.Particles, () => settings.Particles = !settings.Particles);
        make.Toggle("Frame counter (F3)", () => settings.FrameCounters, () => settings.FrameCounters = !settings.FrameCounters);
        make.Choice("3D resolution", () => settings.RenderScalePercent + "%", settings.NextRenderScale);
        make.Toggle("Dynamic resolution", () => settings.DynamicResolution, () => settings.DynamicResolution = !settings.DynamicResolution);

        // ---- seeing and comfort ----
        make.Page("Seeing");
        // Both directions wrap within the numbers 0 to 3. Adding 3 before the remainder goes back
        // by one without passing below zero: 2 gives 5 % 4 = 1, and 0 gives 3. A further vision
        // mode would need the 4 and the 3 changed together.
        make.Choice("Colour vision", () => SignalPalette.VisionName(settings.ColourVision),
            () => settings.ColourVision = (ColourVision)(((int)settings.ColourVision + 1) % 4),
            () => settings.ColourVision = (ColourVision)(((int)settings.ColourVision + 3) % 4));
        // The next and previous sizes are looked up in UiScales from the current percentage, so
        // the row keeps no index.
        make.Choice("Interface size", () => settings.UiScalePercent + "%",
            () => settings.UiScalePercent = GameSettings.NextStep(GameSettings.UiScales, settings.UiScalePercent),
            () => settings.UiScalePercent = GameSettings.PreviousStep(GameSettings.UiScales, settings.UiScalePercent));
        make.Toggle("High contrast", () => settings.HighContrast, () => settings.HighContrast = !settings.HighContrast);
        make.Toggle("Camera shake", () => settings.CameraShake, () => settings.CameraShake = !settings.CameraShake);
        make.Toggle("Underwater blur", () => settings.UnderwaterBlur, () => settings.UnderwaterBlur = !settings.UnderwaterBlur);

        // ---- how the controls act ----
        make.Page("Controls");
        // A Choice and not a Toggle, since the two states read "Hold" and "Toggle" where a Toggle
        // row would say "Off" and "On".
        make.Choice("Rise and dive", () => settings.DepthToggle ? "Toggle" : "Hold", () => settings.DepthToggle = !settings.DepthToggle);
        make.Choice("Swim forward", () => settings.SwimToggle ? "Toggle" : "Hold", () => settings.SwimToggle = !settings.SwimToggle);
        make.Toggle("Aim assist", () => settings.AimAssist, () => settings.AimAssist = !settings.AimAssist);
        // The limits come from GameSettings, so the slider's range follows those constants if they
        // change.
        make.Slider("Stick dead zone", GameSettings.MinDeadZone, GameSettings.MaxDeadZone, 5, () => settings.DeadZonePercent, v => settings.DeadZonePercent = v);
        make.Slider("Mouse sensitivity", GameSettings.MinMouseSensitivity, GameSettings.MaxMouseSensitivity, 25,
            () => settings.MouseSensitivityPercent, v => settings.MouseSensitivityPercent = v);

        // ---- keys, buttons, sticks and triggers ----
        make.Page("Keys");
        // The offsets and widths match the buttons that Control makes: the key column ends 118
        // from the right edge and the gamepad column at the edge, each 112 wide. Change them
        // together.
        make.Heading("Control", ("Key", KeyWidth + 6f, KeyWidth), ("Gamepad", 0f, KeyWidth));
        var controls = GameSettings.Controls;
        // Passing i as an argument gives each row its own copy for its click handlers; lambdas
        // written in this loop would all share one i and see its final value.
        for (int i = 0; i < controls.Length; i++) make.Control(i);
        // Action adds no refresh of its own, unlike Choice, so it is asked for here; otherwise the
        // binding names on the buttons would be out of date after the reset.
        make.Action("Usual controls", "ResetControls", () => { settings.ResetControls(); screen.Refresh(); });

        // Empty until the screen has something to say; it sits just above the close button.
        screen.message = Text(rt, "SettingsMessage", panel, "", Bottom, new Vector2(0f, 52f), new Vector2(520f, 28f), 16, color: GoldColor);
        screen.scrollHint = Text(rt, "ScrollHint", panel, "", BottomRight, new Vector2(-SettingsScreen.Padding, 12f), new Vector2(150f, 28f), 15,
            TextAnchor.MiddleRight, ValueColor);
        var close = Button(rt, "CloseSettings", panel, "Close", Bottom, new Vector2(0f, 10f), new Vector2(180f, 40f), screen.Close, color: AccentColor, fontSize: 22);
        KeyHint(rt, close, "Esc");
        screen.close = close.GameObject.GetComponent<RectTransform>()!;
        screenRect.GameObject.SetActive(false);
        // Has to follow the Page calls, since page 0 does not exist before them, and the fields
        // set above, so the screen is complete when it shows a page.
        screen.ShowPage(0);
        return screen;
    }

    /// <summary>Builds the pages' rows in order.</summary>
    private sealed class Maker
    {
        private readonly Runtime _rt;
        private readonly SettingsScreen _screen;
        private readonly Transform _panel, _list;
        /// <summary>
        /// The page that Row adds to. It is null until the first call of Page, so a row made before
        /// that would throw.
        /// </summary>
        private SettingsScreen.Page _page = null!;

        public Maker(Runtime rt, SettingsScreen screen, Transform panel, Transform list) => (_rt, _screen, _panel, _list) = (rt, screen, panel, list);

        public void Page(string name)
        {
            // The count before the page is added is the index it will get, and the tab's handler
            // keeps it: "Seeing", the third page, finds 2 here. Moving this below the Add would
            // make each tab open the page after its own.
            int index = _screen.pages.Count;
            var tab = Button(_rt, "Tab" + name, _panel, name, TopLeft, Vector2.Zero, new Vector2(120f, SettingsScreen.TabHeightUnits), () =>
            {
                _screen.ShowPage(index);
            }, fontSize: 19);
            // From here on, new rows belong to this page.
            _page = new SettingsScreen.Page { Name = name, Tab = tab };
            _screen.pages.Add(_page);
        }

        private SettingsScreen.Row Row(string label, float controlsWidth)
        {
            // Rows of all pages share the one list as parent. The pivot at the top middle means a
            // row's position is that of its top edge.
            var rect = Rect(_rt, "Row" + label, _list, Top, Vector2.Zero, new Vector2(600f, SettingsScreen.RowHeight), new Vector2(0.5f, 1f));
            var text = Text(_rt, label + "Label", rect.Transform, label, Left, Vector2.Zero, new Vector2(300f, SettingsScreen.RowHeight), 20,
                TextAnchor.MiddleLeft, pivot: new Vector2(0f, 0.5f));
            // The width taken by the controls is kept with the row, as the screen does the
            // placing.
            var row = new SettingsScreen.Row { Rect = rect, Label = text, ControlsWidth = controlsWidth };
            _page.Rows.Add(row);
            // Rows start hidden, so pages that are not showing do not lie over one another in the
            // shared list.
            rect.GameObject.SetActive(false);
            return row;
        }

        private UIButton RowButton(SettingsScreen.Row row, string name, float right, float width, Action? onClick, int fontSize = 19)
        {
            // The caller gives the distance from the row's right edge as a positive number; it is
            // negated because x grows to the right.
            var button = Button(_rt, name, row.Rect.Transform, "", Right, new Vector2(-right, 0f), new Vector2(width, 34f), onClick, fontSize: fontSize);
            // With the pivot on the button's right edge, that distance is measured to the edge and
            // not to the middle: at 118 and 112 wide, a button covers 118 to 230.
            button.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
            return button;
        }

        /// <summary>
        /// Relies on the button having a child named "Text" that carries a UIText. If the child
        /// were renamed, this would throw while the screen is built.
        /// </summary>
        private static UIText LabelOf(UIButton button) => button.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!;

        /// <summary>A label and a button that steps the setting on.</summary>
        public void Choice(string name, Func<string> say, Action next, Action? previous = null)
        {
            var row = Row(name, ChoiceWidth);
            // No handler is passed, because the listener is added below, where it can also refresh
            // the screen.
            var button = RowButton(row, name, 0f, ChoiceWidth, null);
            // Previous stays null for settings that only step forward; a click on the button uses
            // next either way.
            row.Items.Add(new SettingsScreen.Item(button.GameObject.GetComponent<RectTransform>()!, button, null, Steps: true, Previous: previous));
            button.OnClick.AddListener(() =>
            {
                // The setting changes first, so the refresh reads the new value.
                next();
                _screen.Refresh();
            });
            _screen.readouts.Add((LabelOf(button), say));
        }

        /// <summary>A row of column names over the rows below it; the keys pass over it.</summary>
        public void Heading(string label, params (string Name, float Right, float Width)[] columns)
        {
            // Gets no items, which leaves the keys nothing to stop at. The controls width is that
            // of the rows below, 230.
            var row = Row(label, 2f * KeyWidth + 6f);
            row.Label.Color = ValueColor;
            foreach (var (name, right, width) in columns)
                Text(_rt, name + "Column", row.Rect.Transform, name, Right, new Vector2(-right, 0f), new Vector2(width, SettingsScreen.RowHeight), 17,
                    color: ValueColor, pivot: new Vector2(1f, 0.5f));
        }

        /// <summary>
        /// With two states a step forward is also a step back, so no previous is given.
        /// </summary>
        public void Toggle(string name, Func<bool> get, Action flip) => Choice(name, () => get() ? "On" : "Off", flip);

        public void Action(string label, string name, Action act)
        {
            var row = Row(label, 2f * KeyWidth + 6f);
            var button = RowButton(row, name, 0f, 2f * KeyWidth + 6f, act);
            // The words move to the button. The label was still needed to name the row's objects,
            // and is emptied next so that the text does not appear twice.
            LabelOf(button).Text = label;
            row.Label.Text = "";
            row.Items.Add(new SettingsScreen.Item(button.GameObject.GetComponent<RectTransform>()!, button, null));
        }

        /// <summary>A label, a slider and its value in percent.</summary>
        public void Slider(string name, int min, int max, float step, Func<int> get, Action<int> set, string suffix = "Slider")
        {
            // From the right edge: 64 for the value, 8 clear, then 170 for the track, which is why
            // the track is shifted by 72.
            var row = Row(name, SliderWidth + ValueWidth + 8f);
            var back = Image(_rt, name + suffix, row.Rect.Transform, Right, new Vector2(-(ValueWidth + 8f), 0f), new Vector2(SliderWidth, 22f),
                new Color(0f, 0f, 0f, 0.45f), pivot: new Vector2(1f, 0.5f), corner: 10f);
            var slider = back.GameObject.AddComponent<UISlider>();
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.WholeNumbers = true;
            slider.TargetGraphic = back;
            var fill = Image(_rt, "Fill", back.Transform, Left, Vector2.Zero, new Vector2(SliderWidth, 22f), ButtonColor, corner: 10f);
            // The fill and the handle take no pointer hits, so these reach the track, which holds
            // the slider.
            fill.RaycastTarget = false;
            var fillRect = fill.GameObject.GetComponent<RectTransform>()!;
            // Anchored to the track's corners with no extra size, the fill gets its size from its
            // anchors, and the size it was created with no longer counts.
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = Vector2.One;
            fillRect.SizeDelta = Vector2.Zero;
            slider.FillRect = fillRect;
            var handle = Image(_rt, "Handle", back.Transform, Left, Vector2.Zero, new Vector2(16f, 30f), Color.White, corner: 6f);
            handle.RaycastTarget = false;
            slider.HandleRect = handle.GameObject.GetComponent<RectTransform>();
            // Set after the range and without a change event, so building the screen writes
            // nothing back to the settings.
            slider.SetValueWithoutNotify(get());
            // The step is stored only in the item; the slider itself just keeps to whole numbers.
            row.Items.Add(new SettingsScreen.Item(back.GameObject.GetComponent<RectTransform>()!, null, slider, step));
            var value = Text(_rt, name + "Value", row.Rect.Transform, "", Right, Vector2.Zero, new Vector2(ValueWidth, SettingsScreen.RowHeight), 18,
                TextAnchor.MiddleRight, ValueColor, pivot: new Vector2(1f, 0.5f));
            slider.OnValueChanged.AddListener(v =>
            {
                set((int)MathF.Round(v));
                // Reads the setting back instead of printing v, so the text shows what was
                // actually stored.
                value.Text = get() + "%";
            });
            // Keep the slider true to the setting when the screen opens.
            _screen.readouts.Add((value, () => { if ((int)slider.Value != get()) slider.SetValueWithoutNotify(get()); return get() + "%"; }));
        }

        /// <summary>A control's row: its key and its gamepad button, or its stick or trigger.</summary>
        public void Control(int index)
        {
            var control = GameSettings.Controls[index];
            // Uses the settings the screen already holds, and looks them up for this runtime when
            // it has none yet.
            var settings = _screen.Settings ?? GameSettings.For(_rt);
            var row = Row(control.Label, 2f * KeyWidth + 6f);
            if (control.Kind == ControlKind.Button)
            {
                // The flag given to Capture tells the two apart: false for the key, true for the
                // gamepad. The readouts below must use the same sides.
                var key = RowButton(row, "Key" + control.Label, KeyWidth + 6f, KeyWidth, () => _screen.Capture(index, false), 18);
                var pad = RowButton(row, "Pad" + control.Label, 0f, KeyWidth, () => _screen.Capture(index, true), 16);
                row.Items.Add(new SettingsScreen.Item(key.GameObject.GetComponent<RectTransform>()!, key, null));
                row.Items.Add(new SettingsScreen.Item(pad.GameObject.GetComponent<RectTransform>()!, pad, null));
                _screen.readouts.Add((LabelOf(key), () => SettingsScreen.BindingName(settings.BindingOf(control, pad: false))));
                _screen.readouts.Add((LabelOf(pad), () => SettingsScreen.BindingName(settings.BindingOf(control, pad: true))));
                return;
            }
            // A stick or trigger has no key, so a single button spans both columns, 230 wide, and
            // captures for the gamepad only.
            var axis = RowButton(row, "Pad" + control.Label, 0f, 2f * KeyWidth + 6f, () => _screen.Capture(index, true), 16);
            row.Items.Add(new SettingsScreen.Item(axis.GameObject.GetComponent<RectTransform>()!, axis, null));
            _screen.readouts.Add((LabelOf(axis), () => SettingsScreen.BindingName(settings.BindingOf(control, pad: true))));
        }
    }
}
