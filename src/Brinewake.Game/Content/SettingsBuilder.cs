/*
 * Builds the settings panel out of three columns of label and control rows and wires each control
 * to the GameSettings of the runtime. Build makes the shade, the panel and the SettingsScreen
 * component first, because the rows built afterwards register themselves with that component. A
 * control goes into its items list with a column and a row, and a text that shows a setting goes
 * into readouts with a function that returns its current words. Volume rows write to the settings
 * through slider events, and Choice and Toggle rows through clicks. The screen is switched off at
 * the end and returned.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The settings screen, the same over the menu and over the pause screen: sound on the left, the
/// window and the effects in the middle, the controls on the right.
/// </summary>
public static class SettingsBuilder
{
    private const float Row = 44f;
    // The panel's width, split into three columns with the same space at both edges and between them.
    private const float PanelWidth = 1100f, Space = 25f;
    private const float SoundWidth = 320f, DisplayWidth = 340f, ControlsWidth = 340f;
    /// <summary>
    /// Offsets run from the panel's centre line. The columns start at -525, -180 and 185, and the
    /// last one ends at 525, which is 25 short of the panel's half width of 550. Changing one width
    /// means changing PanelWidth or Space too, or the right margin is lost.
    /// </summary>
    private const float SoundX = -PanelWidth / 2f + Space;
    private const float DisplayX = SoundX + SoundWidth + Space;
    private const float ControlsX = DisplayX + DisplayWidth + Space;
    /// <summary>What the panel keeps clear at a window's edge; a narrower window shrinks the panel to keep it.</summary>
    public const float WindowMargin = 20f;
    private static readonly Color HeaderColor = AccentColor;
    private static readonly Color ValueColor = new(0.85f, 0.93f, 1f);

    /// <summary>Builds the screen (closed) over everything else on <paramref name="root"/>, and the fullscreen key.</summary>
    public static SettingsScreen Build(Runtime rt, Transform root, GameObject? under = null)
    {
        var screenRect = Stretched(rt, "SettingsScreen", root);
        var shade = screenRect.GameObject.AddComponent<UIImage>();
        shade.Color = new Color(0f, 0.03f, 0.07f, 0.8f);
        var panel = Panel(rt, "Panel", screenRect.Transform, Center, Vector2.Zero, new Vector2(PanelWidth, 640f), new Color(0.05f, 0.12f, 0.2f, 1f)).Transform;
        var fit = panel.GameObject.AddComponent<FitInWindow>();
        // The canvas is looked up on root's own object, so callers pass the transform that carries
        // it.
        fit.canvas = root.GameObject.GetComponent<Canvas>();
        fit.margin = WindowMargin;
        Text(rt, "Title", panel, "Settings", Top, new Vector2(0f, -12f), new Vector2(600f, 50f), 36, bold: true);
        var focus = Image(rt, "SettingsFocus", panel, Top, Vector2.Zero, new Vector2(100f, 40f), new Color(1f, 1f, 1f, 0.9f), corner: 14f);
        focus.RaycastTarget = false;

        // This object is created apart from screenRect, so switching the screen off at the end
        // leaves the object with SettingsScreen and FullscreenKey active.
        var holder = rt.CreateObject("Settings");
        var screen = holder.AddComponent<SettingsScreen>();
        screen.screen = screenRect.GameObject;
        screen.under = under;
        screen.focus = focus.GameObject.GetComponent<RectTransform>();
        // The lambdas below all capture this one object and read it when called, so a text
        // reflects the setting at that moment and not at build time.
        var settings = GameSettings.For(rt);
        holder.AddComponent<FullscreenKey>().screen = screen;

        // ---- sound ----
        float x = SoundX, y = -80f;
        Header(rt, panel, "Sound", x, y);
        Volume(rt, screen, panel, "Master", 0, x, y - Row, () => settings.MasterVolume, v => settings.MasterVolume = v);
        Volume(rt, screen, panel, "Music", 1, x, y - 2 * Row, () => settings.MusicVolume, v => settings.MusicVolume = v);
        Volume(rt, screen, panel, "Effects", 2, x, y - 3 * Row, () => settings.EffectsVolume, v => settings.EffectsVolume = v);
        // Mute takes row 3 of column 0, after the three volumes at rows 0 to 2. It passes
        // SoundWidth because the default width belongs to the wider display column.
        Toggle(rt, screen, panel, "Mute", (0, 3), x, y - 4 * Row, () => settings.Muted, () => settings.Muted = !settings.Muted, SoundWidth);

        // ---- the window and the effects ----
        x = DisplayX;
        Header(rt, panel, "Display", x, y);
        Toggle(rt, screen, panel, "Fullscreen (F11)", (1, 0), x, y - Row, () => settings.Fullscreen, () => settings.Fullscreen = !settings.Fullscreen);
        // The caption is put together from the two sizes on each call, so it shows whatever size
        // NextWindowSize has just chosen.
        Choice(rt, screen, panel, "Window", (1, 1), x, y - 2 * Row, () => $"{settings.WindowWidth} x {settings.WindowHeight}", settings.NextWindowSize);
        Toggle(rt, screen, panel, "Sea reflection", (1, 2), x, y - 3 * Row, () => settings.Reflections, () => settings.Reflections = !settings.Reflections);
        Toggle(rt, screen, panel, "Underwater filter", (1, 3), x, y - 4 * Row, () => settings.ImageFilters, () => settings.ImageFilters = !settings.ImageFilters);
        Toggle(rt, screen, panel, "Shadows", (1, 4), x, y - 5 * Row, () => settings.Shadows, () => settings.Shadows = !settings.Shadows);
        Toggle(rt, screen, panel, "Splashes and spray", (1, 5), x, y - 6 * Row, () => settings.Particles, () => settings.Particles = !settings.Particles);
        Toggle(rt, screen, panel, "Frame counter (F3)", (1, 6), x, y - 7 * Row, () => settings.FrameCounters, () => settings.FrameCounters = !settings.FrameCounters);
        Choice(rt, screen, panel, "3D resolution", (1, 7), x, y - 8 * Row, () => settings.RenderScalePercent + "%", settings.NextRenderScale);

        // ---- controls ----
        x = ControlsX;
        Header(rt, panel, "Controls", x, y);
        // Label, then the key and the gamepad button, the last ending on the column's right edge.
        const float keyX = ControlsWidth - 140f, padX = ControlsWidth - 45f;
        Text(rt, "KeyColumn", panel, "Key", Top, new Vector2(x + keyX, y + 8f), new Vector2(90f, 26f), 16, color: ValueColor, pivot: new Vector2(0.5f, 1f));
        Text(rt, "PadColumn", panel, "Gamepad", Top, new Vector2(x + padX, y + 8f), new Vector2(90f, 26f), 16, color: ValueColor, pivot: new Vector2(0.5f, 1f));
        var controls = GameSettings.Controls;
        const float pitch = 36f;
        for (int i = 0; i < controls.Length; i++)
        {
            // A for loop has a single i that its lambdas would share, so by the time of a click
            // each button would capture the binding at controls.Length. The copy gives each pair
            // of buttons its own number.
            int index = i;
            var control = controls[i];
            // Tops go down from y by 36 per control: -116, -152, -188 and so on. With buttons 32
            // high that leaves a gap of 4. The pitch is tighter than Row, so equal row numbers in
            // the display and controls columns are not at equal heights.
            float rowY = y - 36f - i * pitch;
            Text(rt, "Label", panel, control.Label, Top, new Vector2(x + 75f, rowY), new Vector2(150f, 32f), 19, TextAnchor.MiddleLeft,
                pivot: new Vector2(0.5f, 1f));
            var key = Button(rt, "Key" + control.Label, panel, "", Top, new Vector2(x + keyX, rowY), new Vector2(90f, 32f), () => screen.Capture(index, false),
                fontSize: 18);
            // With the pivot at the top centre, rowY is the button's top edge, as it is for the
            // label beside it.
            key.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
            var pad = Button(rt, "Pad" + control.Label, panel, "", Top, new Vector2(x + padX, rowY), new Vector2(90f, 32f), () => screen.Capture(index, true),
                fontSize: 16);
            pad.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
            // Keys form column 2 and gamepad buttons column 3, with the control's index as the
            // row. The last field is the slider, which is null for a button.
            screen.items.Add((key.GameObject.GetComponent<RectTransform>()!, 2, i, key, null));
            screen.items.Add((pad.GameObject.GetComponent<RectTransform>()!, 3, i, pad, null));
            // The buttons are created with empty captions; these readouts supply the binding
            // names.
            screen.readouts.Add((Label(key), () => SettingsScreen.BindingName(settings.BindingOf(control, pad: false))));
            screen.readouts.Add((Label(pad), () => SettingsScreen.BindingName(settings.BindingOf(control, pad: true))));
        }
        // ResetControls changes bindings behind the captions, so Refresh has to follow it. The
        // centre lies half the button's width inside the column, so the button ends at 525 like
        // the rows above.
        var reset = Button(rt, "ResetControls", panel, "Usual controls", Bottom, new Vector2(ControlsX + ControlsWidth - 110f, 18f), new Vector2(220f, 56f),
            () => { settings.ResetControls(); screen.Refresh(); }, fontSize: 22);

        screen.message = Text(rt, "SettingsMessage", panel, "", Bottom, new Vector2(0f, 84f), new Vector2(PanelWidth - 2f * Space, 30f), 20, color: GoldColor);
        var close = Button(rt, "CloseSettings", panel, "Close", Bottom, new Vector2(0f, 18f), new Vector2(200f, 56f), screen.Close, color: AccentColor);
        KeyHint(rt, close, "Esc");
        // Row 12 puts Close and the reset button after the other rows of their columns. A
        // thirteenth control would have index 12 and share its place with the reset button, so
        // raise this number if the list grows that far.
        screen.items.Add((close.GameObject.GetComponent<RectTransform>()!, 1, 12, close, null));
        screen.items.Add((reset.GameObject.GetComponent<RectTransform>()!, 2, 12, reset, null));
        screenRect.GameObject.SetActive(false);
        return screen;
    }

    private static readonly Color GoldColor = new(1f, 0.82f, 0.3f);

    /// <summary>
    /// Relies on the button having a child named "Text" that carries a UIText; without it this
    /// fails with a null reference while the screen is being built.
    /// </summary>
    private static UIText Label(UIButton button) => button.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!;

    // Narrow enough to leave the controls' Key and Gamepad headings beside it.
    private static void Header(Runtime rt, Transform panel, string text, float x, float y) =>
        Text(rt, text + "Header", panel, text, Top, new Vector2(x + 75f, y), new Vector2(150f, 34f), 24, TextAnchor.MiddleLeft, HeaderColor, bold: true,
            pivot: new Vector2(0.5f, 1f));

    /// <summary>
    /// Lays out one volume row within the 320 of the sound column: the name from 0 to 90, the track
    /// from 95 to 255, and the percentage from 260 to 320.
    /// </summary>
    private static void Volume(Runtime rt, SettingsScreen screen, Transform panel, string name, int row, float x, float y, Func<int> get, Action<int> set)
    {
        Text(rt, name + "Label", panel, name, Top, new Vector2(x + 45f, y), new Vector2(90f, 34f), 20, TextAnchor.MiddleLeft, pivot: new Vector2(0.5f, 1f));
        var back = Image(rt, name + "Volume", panel, Top, new Vector2(x + 175f, y - 6f), new Vector2(160f, 22f), new Color(0f, 0f, 0f, 0.45f),
            pivot: new Vector2(0.5f, 1f), corner: 10f);
        var slider = back.GameObject.AddComponent<UISlider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        // The setting is an int percentage, so the slider runs from 0 to 100 in whole steps.
        slider.WholeNumbers = true;
        slider.TargetGraphic = back;
        var fill = Image(rt, "Fill", back.Transform, Left, Vector2.Zero, new Vector2(160f, 22f), ButtonColor, corner: 10f);
        fill.RaycastTarget = false;
        var fillRect = fill.GameObject.GetComponent<RectTransform>()!;
        // Anchors at opposite corners with a zero SizeDelta make the fill take its size from its
        // anchors, replacing the fixed 160 by 22 given above.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        var handle = Image(rt, "Handle", back.Transform, Left, Vector2.Zero, new Vector2(16f, 30f), Color.White, corner: 6f);
        handle.RaycastTarget = false;
        slider.HandleRect = handle.GameObject.GetComponent<RectTransform>();
        // Set before the listener is added and without notifying, so building the row does not
        // write the setting back.
        slider.SetValueWithoutNotify(get());
        screen.items.Add((back.GameObject.GetComponent<RectTransform>()!, 0, row, null, slider));
        var value = Text(rt, name + "Value", panel, "", Top, new Vector2(x + SoundWidth - 30f, y), new Vector2(60f, 34f), 18, TextAnchor.MiddleRight, ValueColor,
            pivot: new Vector2(0.5f, 1f));
        // Rounding comes before the cast because a cast alone cuts off the fraction: 69.9999 would
        // be stored as 69.
        slider.OnValueChanged.AddListener(v =>
        {
            set((int)MathF.Round(v));
            // Reads the setting back instead of printing v, so the text shows what the setting
            // actually holds.
            value.Text = get() + "%";
        });
        // Keep the slider true to the setting when the screen opens.
        screen.readouts.Add((value, () => { if ((int)slider.Value != get()) slider.SetValueWithoutNotify(get()); return get() + "%"; }));
    }

    /// <summary>
    /// A Choice with two captions: flip inverts the setting, and get is asked again for the new
    /// word.
    /// </summary>
    private static void Toggle(Runtime rt, SettingsScreen screen, Transform panel, string name, (int Col, int Row) at, float x, float y,
        Func<bool> get, Action flip, float width = DisplayWidth) =>
        Choice(rt, screen, panel, name, at, x, y, () => get() ? "On" : "Off", flip, width);

    /// <summary>A label and, ending on the column's right edge, a button that steps the setting on.</summary>
    private static void Choice(Runtime rt, SettingsScreen screen, Transform panel, string name, (int Col, int Row) at, float x, float y,
        Func<string> say, Action next, float width = DisplayWidth)
    {
        const float buttonWidth = 140f;
        // What the button leaves, less a gap of 5: 195 in the display column, and 175 for Mute at
        // width 320.
        float labelWidth = width - buttonWidth - 5f;
        Text(rt, name + "Label", panel, name, Top, new Vector2(x + labelWidth / 2f, y), new Vector2(labelWidth, 34f), 20, TextAnchor.MiddleLeft,
            pivot: new Vector2(0.5f, 1f));
        var button = Button(rt, name, panel, "", Top, new Vector2(x + width - buttonWidth / 2f, y - 1f), new Vector2(buttonWidth, 36f), null, fontSize: 19);
        button.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var label = Label(button);
        screen.items.Add((button.GameObject.GetComponent<RectTransform>()!, at.Col, at.Row, button, null));
        // The setting must change before Refresh, or the captions would be read from the old
        // value. Refreshing the whole screen also covers a step that affects another row's text.
        button.OnClick.AddListener(() =>
        {
            next();
            screen.Refresh();
        });
        // The button's empty caption gets its words from here, so say must return the full text to
        // show.
        screen.readouts.Add((label, say));
    }
}
