/*
 * Tests of the player's settings: how they act on a running game, how they are saved and read
 * back, and how the settings screen changes them by pointer and keys. Tests that need a file give
 * GameHost a path in a temporary directory and open a second host or a separate PersistentStore on
 * it to see what was saved. Key changes go through GameSettings.Rebind or the screen, and are then
 * checked in the input map, the labels and the hints. Saving has two rhythms: some changes reach
 * the file at once, while sliders and window sizes wait until they rest for SaveDelay, are let go,
 * or the game quits.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a directory of its own, and Dispose
    /// removes it with its content.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brinewake-settings-" + Guid.NewGuid().ToString("N"));
    private string SettingsFile => Path.Combine(_dir, DataPaths.SettingsFileName);

    public SettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The label must match exactly. Array.Find returns the default value for an unknown label
    /// instead of throwing, so a renamed control shows up only where the result is used.
    /// </summary>
    private static Control ControlNamed(string label) => Array.Find(GameSettings.Controls, c => c.Label == label);

    [Fact]
    public void Settings_take_effect_at_once_and_again_at_the_next_start_and_never_enter_the_progress_store()
    {
        var store = PersistentStore.InMemory();
        // The progress store and the settings file are separate, and both are handed to the second
        // host below, which stands for the next start.
        var first = new GameHost(store: store, settingsPath: SettingsFile).Load(GameScenes.Menu);
        var s = GameSettings.For(first.Runtime);
        Assert.True(s.DynamicResolution, "dynamic resolution starts on");
        s.DynamicResolution = false;
        s.MasterVolume = 70;
        s.MusicVolume = 30;
        s.EffectsVolume = 140; // held at 100
        s.Muted = true;
        s.Fullscreen = true;
        s.SetWindowSize(1600, 900);
        s.Reflections = false;
        s.Particles = false;
        s.FrameCounters = true;
        // One move along the render scales; the second host reads it back as 0.85.
        s.NextRenderScale();
        Assert.True(s.Rebind(ControlNamed("Bite"), InputBinding.Of(Key.J), out _));
        Assert.True(s.Rebind(ControlNamed("Leap"), InputBinding.Of(GamepadButton.RightStick), out _));
        // A refused binding returns false and hands back the control that already holds the input.
        // The message names that control to the player, so the label is checked along with the
        // result.
        Assert.True(s.Rebind(ControlNamed("Rise, dive (stick)"), InputBinding.Of(GamepadAxis.LeftX, -1f), out var taken) == false && taken?.Label == "Turn (stick)",
            "the left stick's X turns the whale already");
        Assert.True(s.Rebind(ControlNamed("Rise, dive (stick)"), InputBinding.Of(GamepadAxis.RightX, -1f), out taken) == false && taken?.Label == "Look across (stick)");
        // A stick may keep its own axis the other way round: pulled back to swim forward.
        Assert.True(s.Rebind(ControlNamed("Swim (stick)"), InputBinding.Of(GamepadAxis.LeftY, 1f), out _));
        Assert.True(s.Rebind(ControlNamed("Dive (trigger)"), InputBinding.Trigger(GamepadAxis.RightTrigger), out taken) == false && taken?.Label == "Rise (trigger)");
        s.ColourVision = ColourVision.Tritanopia;
        s.UiScalePercent = 250; // held at 200
        s.HighContrast = true;
        s.Captions = true;
        s.DepthToggle = true;
        s.SwimToggle = true;
        s.DeadZonePercent = 35;
        s.MouseSensitivityPercent = 150;
        s.CameraShake = false;
        s.UnderwaterBlur = false;

        var audio = first.Runtime.Audio;
        // Percentages become fractions: 70 is 0.7, and 140 was held at 100 and is 1.
        Assert.Equal((0.7f, 0.3f, 1f, true), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume, audio.Muted));
        // Muting silences the output but leaves the chosen 0.7 in the runtime's audio, so the
        // volume is still known when sound comes back.
        Assert.Equal(0f, first.Audio.MasterVolume);
        Assert.True(first.Window.Fullscreen);
        Assert.Equal((1600, 900), (first.Window.Width, first.Window.Height));
        Assert.False(first.Runtime.RenderSettings.Quality.Reflections);
        // The progress store may be copied or reset on its own terms, so no volume, binding or
        // fullscreen key may have slipped into it.
        foreach (var key in store.Snapshot().Keys)
            Assert.False(key.Contains("Volume") || key.StartsWith("Bindings") || key == "Fullscreen", $"the progress store holds the setting {key}");

        // Nothing is set on this host. Whatever differs from the defaults below has come from the
        // file.
        var again = new GameHost(store: store, settingsPath: SettingsFile).Load(GameScenes.Menu);
        var rt = again.Runtime;
        Assert.Equal((0.7f, 0.3f, 1f, true), (rt.Audio.MasterVolume, rt.Audio.MusicVolume, rt.Audio.EffectsVolume, rt.Audio.Muted));
        Assert.True(again.Window.Fullscreen);
        Assert.Equal((1600, 900), (again.Window.Width, again.Window.Height));
        var q = rt.RenderSettings.Quality;
        // Image filters and shadows were never touched and must still be on, so saving some
        // switches doesn't disturb the others.
        Assert.Equal((false, true, false, true, true), (q.Reflections, q.ImageFilters, q.Particles, q.Shadows, q.FrameCounters));
        Assert.Equal(0.85f, q.RenderScale, 3);
        Assert.False(q.DynamicResolution);
        // The Bite control drives the Attack action. J has taken the place of K, while the second
        // key, left Ctrl, is kept.
        var attack = rt.Input.Map.Find(InputBindings.Attack)!.Bindings;
        Assert.Contains(InputBinding.Of(Key.J), attack);
        Assert.DoesNotContain(InputBinding.Of(Key.K), attack);
        Assert.Contains(InputBinding.Of(Key.LeftControl), attack);
        Assert.Contains(InputBinding.Of(GamepadButton.RightStick), rt.Input.Map.Find(InputBindings.Jump)!.Bindings);
        var depth = rt.Input.Map.Find(InputBindings.Depth)!;
        var swim = rt.Input.Map.Find(InputBindings.Vertical)!.Bindings;
        Assert.Contains(InputBinding.Of(GamepadAxis.LeftY, 1f), swim);
        // The turned axis replaces the old one. With both present the two directions would cancel
        // each other out.
        Assert.DoesNotContain(InputBinding.Of(GamepadAxis.LeftY, -1f), swim);
        Assert.True(depth.Toggle);
        Assert.True(rt.Input.Map.Find(InputBindings.Vertical)!.Toggle);
        Assert.Equal(0.35f, rt.Input.Map.DeadZone, 3);
        // 250 was held at 200 percent, which is a scale of 2.
        Assert.Equal(2f, rt.UI.InterfaceScale, 3);
        var t = GameSettings.For(rt);
        Assert.Equal((ColourVision.Tritanopia, 200, true, true, 150, false, false),
            (t.ColourVision, t.UiScalePercent, t.HighContrast, t.Captions, t.MouseSensitivityPercent, t.CameraShake, t.UnderwaterBlur));
    }

    [Theory]
    [InlineData("{ this is not a settings file")]
    [InlineData("")]
    [InlineData("{\"MasterVolume\": 40, \"#integrity\": 12345}")]
    public void A_damaged_settings_file_falls_back_to_the_defaults_with_a_warning(string content)
    {
        File.WriteAllText(SettingsFile, content);
        var host = new GameHost(settingsPath: SettingsFile).Load(GameScenes.Menu);
        host.Step();
        Assert.Equal(1f, host.Runtime.Audio.MasterVolume);
        Assert.Contains(InputBinding.Of(Key.K), host.Runtime.Input.Map.Find(InputBindings.Attack)!.Bindings);
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning);
        // The next change writes a sound file again, a volume once its slider has come to rest.
        var settings = GameSettings.For(host.Runtime);
        settings.MusicVolume = 50;
        // Two halves of the delay with a change between them do not add up to a save, since the
        // second change starts the wait again. Only the full delay after it writes the 40.
        settings.Tick(GameSettings.SaveDelay / 2);
        settings.MusicVolume = 40;
        settings.Tick(GameSettings.SaveDelay / 2);
        Assert.NotEqual(40, PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink())).GetInt("MusicVolume"));
        settings.Tick(GameSettings.SaveDelay);
        Assert.Equal(40, PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink())).GetInt("MusicVolume"));
    }

    [Fact]
    public void Values_out_of_range_are_held_in_range_and_a_binding_that_makes_no_sense_keeps_the_usual_keys()
    {
        // The file is written through PersistentStore itself, so it opens as a sound file and only
        // the values in it are wrong.
        var file = PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink()));
        file.SetInt("MasterVolume", -20);
        file.SetInt("MusicVolume", 900);
        file.SetInt("WindowWidth", 5);
        file.SetInt("RenderScale", 10);
        file.SetInt("Bindings.Attack.Count", 2);
        file.SetInt("Bindings.Attack.0", GameSettings.Encode(InputBinding.Of(Key.J)));
        // The first binding is a good one, but this number is no binding. The set is then dropped
        // entirely and the usual K stays, with a warning that names Attack.
        file.SetInt("Bindings.Attack.1", 987654321);
        file.Save();
        var host = new GameHost(settingsPath: SettingsFile);
        var s = GameSettings.For(host.Runtime);
        // -20 is held at 0 and 900 at 100.
        Assert.Equal((0, 100), (s.MasterVolume, s.MusicVolume));
        // A width of 5 with no height beside it falls back to 1280 by 720.
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        // 10 percent is below the smallest scale, and is held at 0.5.
        Assert.Equal(0.5f, host.Runtime.RenderSettings.Quality.RenderScale);
        Assert.Contains(InputBinding.Of(Key.K), host.Runtime.Input.Map.Find(InputBindings.Attack)!.Bindings);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "Attack"));
    }

    [Fact]
    public void A_key_another_control_uses_is_refused_and_a_rebound_key_drives_its_action()
    {
        var host = GameHost.StartGame(1).CalmSea();
        var s = GameSettings.For(host.Runtime);
        Assert.False(s.Rebind(ControlNamed("Eat"), InputBinding.Of(Key.K), out var conflict));
        Assert.Equal("Bite", conflict?.Label);
        Assert.False(s.Rebind(ControlNamed("Bite"), InputBinding.Of(Key.Left), out conflict), "the second key of a direction counts too");
        Assert.Equal("Turn left", conflict?.Label);
        Assert.False(s.Rebind(ControlNamed("Bite"), InputBinding.Of(Key.F11), out conflict), "fullscreen's key is taken in every scene");
        Assert.Equal("Fullscreen", conflict?.Label);
        Assert.False(s.Rebind(ControlNamed("Bite"), InputBinding.Of(Key.F3), out conflict), "so is the frame counters' key");
        Assert.Equal("Frame counters", conflict?.Label);
        // The refusals changed nothing: Eat still has its E.
        Assert.Equal(InputBinding.Of(Key.E), s.BindingOf(ControlNamed("Eat"), pad: false));
        Assert.True(s.Rebind(ControlNamed("Bite"), InputBinding.Of(Key.K), out _), "a control may keep its own key");

        // Turning left moves to J: J turns the whale, A no longer does.
        Assert.True(s.Rebind(ControlNamed("Turn left"), InputBinding.Of(Key.J), out _));
        host.Hold(Key.J);
        host.Step();
        // Left is the negative side of the axis, and the digital key gives the full -1.
        Assert.Equal(-1f, host.Input.GetAxis(InputBindings.Horizontal));
        host.Release(Key.J);
        host.Hold(Key.A);
        host.Step();
        Assert.Equal(0f, host.Input.GetAxis(InputBindings.Horizontal));
        host.Release(Key.A);
        s.ResetControls();
        // The reset gives back the key together with its direction, so A turns left again with -1.
        Assert.Equal(InputBinding.Of(Key.A, -1f), s.BindingOf(ControlNamed("Turn left"), pad: false));
    }

    [Fact]
    public void The_settings_open_from_the_menu_and_the_pause_screen_and_rebind_by_the_next_key_pressed()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Step();
        Assert.True(host.Press("SettingsButton"));
        var screen = host.Component<SettingsScreen>("Settings");
        Assert.True(screen.IsOpen);
        // Press returns false when the button can't be clicked, here because the open settings lie
        // over it.
        Assert.False(host.Press("SurvivalButton"), "the menu under the settings took a click");
        Assert.True(host.Press("TabKeys"));
        // Pressing a key button makes the screen wait, and the next key tapped becomes the
        // binding.
        Assert.True(host.Press("KeyBite"));
        host.Tap(Key.J);
        Assert.Equal("J", host.Object("KeyBite").Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.True(host.Press("KeyEat"));
        host.Tap(Key.J);
        Assert.Contains("used by \"Bite\"", host.Component<UIText>("SettingsMessage").Text);
        // A single Escape closes the screen, so the refused J has already ended the wait for a
        // key. While the screen still waits, Escape only gives up the wait.
        host.Tap(Key.Escape);
        Assert.False(screen.IsOpen);

        // The game starts on the same host, so the J chosen in the menu must be in force there.
        host.Press("SurvivalButton");
        host.Step();
        host.Tap(Key.Escape);
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        // Only the first key has changed; Ctrl and the pad button are listed as before.
        Assert.Contains("Bite: J / Ctrl / pad X", host.Component<UIText>("Controls").Text);
        Assert.Equal("J", host.Object("AttackButton").Transform.Find("KeyHint")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.True(host.Press("SettingsButton"));
        Assert.False(host.Gm.screenPause!.ActiveSelf, "the pause screen shows through the settings");
        Assert.Equal(4, host.Component<SettingsScreen>("Settings").CurrentPage); // where the menu's settings were left
        Assert.True(host.Press("KeyBite"));
        host.Tap(Key.L);
        // The hint on the game's own button is renewed as soon as the key is bound, while the
        // settings are still open.
        Assert.Equal("L", host.Object("AttackButton").Transform.Find("KeyHint")!.GameObject.GetComponent<UIText>()!.Text);
        host.Tap(Key.Escape);
        // The pause screen was hidden under the settings and comes back within a step, with the
        // game still paused.
        host.Step();
        Assert.True(host.Gm.screenPause.ActiveSelf);
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
    }

    [Fact]
    public void Keys_rebound_from_the_pause_screen_are_the_ones_its_controls_list_and_the_low_air_hint_name()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        // The object is fetched once and asked again after the rebinding, so both checks are about
        // the same hint.
        var hint = host.Object("screenGame").Transform.Find("LowAirHint")!.GameObject;
        host.SetDepth(20f);
        host.StepSeconds(2f);
        // The air is lowered after the two seconds under water, so it stands at 30 when the two
        // steps begin.
        host.Player.airCurrent = 30;
        host.Step(2);
        Assert.True(hint.ActiveSelf, $"no hint with air {host.Player.airCurrent} at {host.WhalePosition}");
        Assert.EndsWith("surface (R)", hint.GetComponent<UIText>()!.Text);

        host.Tap(Key.Escape);
        Assert.True(host.Press("SettingsButton"));
        Assert.True(host.Press("TabKeys"));
        Assert.True(host.Press("KeyBite"));
        host.Tap(Key.L);
        Assert.True(host.Press("KeyRise"));
        host.Tap(Key.T);
        host.Tap(Key.Escape);
        host.Step();
        Assert.True(host.Gm.screenPause!.ActiveSelf);
        var controls = host.Component<UIText>("Controls").Text;
        Assert.Contains("Bite: L / Ctrl / pad X", controls);
        // Rise takes T in place of R but keeps Page Up as its second key, and Dive is unchanged.
        Assert.Contains("Rise and dive: T / PgUp and F / PgDn", controls);
        Assert.Contains("Swim: W / Up forward, A / Left and D / Right to turn\n", controls);
        Assert.Contains("Swim on a gamepad: the left stick, or D-pad up forward, D-pad left and D-pad right to turn\n", controls);

        // Still short of air under water: the hint comes back naming the new key.
        host.Tap(Key.Escape);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        // Air is set low again because the hint depends on it, and the steps since the first check
        // may have changed it.
        host.Player.airCurrent = 30;
        host.Step(2);
        Assert.True(hint.ActiveSelf, $"no hint with air {host.Player.airCurrent} at {host.WhalePosition}");
        Assert.EndsWith("surface (T)", hint.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void F11_for_a_single_frame_switches_fullscreen_and_the_settings_keep_it_and_a_resized_window()
    {
        var host = new GameHost(settingsPath: SettingsFile).Load(GameScenes.Menu);
        host.Step();
        // The key is down for exactly one step, so the press has to be noticed in that step.
        // Holding it longer must not be needed.
        host.Input.PressKey(Key.F11);
        host.Step();
        host.Input.ReleaseKey(Key.F11);
        host.Step();
        Assert.True(host.Window.Fullscreen);
        host.Tap(Key.F11);
        Assert.False(host.Window.Fullscreen);
        host.Tap(Key.F11);
        // The file has the switch right after the tap, without a wait for SaveDelay.
        Assert.Equal(1, PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink())).GetInt("Fullscreen"));

        // A window given a new size by hand (the host reports it) is the size of the next start.
        host.Tap(Key.F11);
        host.Window.RequestSize(1500, 800);
        // A size, unlike the fullscreen switch, is saved only after it has rested for SaveDelay;
        // the extra tenth of a second carries it past that moment.
        host.StepSeconds(GameSettings.SaveDelay + 0.1f);
        var file = PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink()));
        Assert.Equal((1500, 800), (file.GetInt("WindowWidth"), file.GetInt("WindowHeight")));
    }

    [Fact]
    public void Without_a_mouse_the_keys_open_the_settings_change_page_move_over_the_rows_turn_a_volume_and_press_a_toggle()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.O);
        var screen = host.Component<SettingsScreen>("Settings");
        Assert.True(screen.IsOpen);
        var s = GameSettings.For(host.Runtime);
        // A focused row of -1 means that the keys are on the tabs and not on a row.
        Assert.Equal((0, -1), (screen.CurrentPage, screen.FocusedRow)); // the tabs
        host.Tap(Key.Down); // Master
        host.Tap(Key.Down); // Music
        host.Tap(Key.Left);
        // A key step is ten, so one press of Left takes the volume from 80 to 70.
        Assert.Equal(70, s.MusicVolume);
        Assert.Equal(0.7f, host.Runtime.Audio.MusicVolume, 3);
        host.Tap(Key.PageDown); // Display, from its first row
        Assert.Equal((1, 0), (screen.CurrentPage, screen.FocusedRow));
        host.Tap(Key.Down);
        host.Tap(Key.Down); // Sea reflection
        host.Tap(Key.Enter);
        Assert.False(s.Reflections);
        Assert.Equal("Off", host.Object("Sea reflection").Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text);
        // The focus frame is drawn apart from the rows, so its place on the screen is checked
        // against the control that Enter has just pressed.
        var frame = host.ScreenRect("SettingsFocus");
        Assert.True(frame.Contains(host.ScreenRect("Sea reflection").Center), "the frame is not over the control the keys press");

        // Up past the first row reaches the tabs, where left and right change the page.
        for (int i = 0; i < 3; i++) host.Tap(Key.Up);
        Assert.Equal(-1, screen.FocusedRow);
        host.Tap(Key.Left);
        // The first Left goes from page 1 to 0, and the second wraps round to 4, the last page.
        host.Tap(Key.Left);
        Assert.Equal(4, screen.CurrentPage); // round to the keys
        host.Tap(Key.Down);
        host.Tap(Key.Right); // the gamepad button of the first control
        host.Tap(Key.Enter);
        // Capturing is zero or more while the screen waits for a button. That is why the first
        // Escape below ends the wait and only the second closes the screen.
        Assert.True(screen.Capturing >= 0);
        host.Tap(Key.Escape); // keeps it
        Assert.True(screen.IsOpen);
        host.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
    }

    /// <summary>
    /// Opens the file afresh on each call, so it reports what has been written and not what the
    /// host holds in memory. A missing key gives -1, which no volume can be.
    /// </summary>
    private int OnDisk(string key) => PersistentStore.OpenFile(SettingsFile, new Log(new MemoryLogSink())).GetInt(key, -1);

    [Fact]
    public void A_volume_is_written_the_moment_its_slider_is_let_go_a_key_step_at_once_and_what_is_left_at_quit()
    {
        var host = new GameHost(settingsPath: SettingsFile).Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.O);
        var s = GameSettings.For(host.Runtime);
        var bar = host.ScreenRect("MusicVolume");
        float y = bar.Center.Y;

        // Dragged quickly and let go: no half-second wait before the file has it.
        host.PointerDrag(new System.Numerics.Vector2(bar.X + 2f, y), new System.Numerics.Vector2(bar.X + bar.Width * 0.3f, y), frames: 3);
        int dragged = s.MusicVolume;
        Assert.InRange(dragged, 20, 40);
        // Letting go is what writes the value; no time is stepped between this and the check.
        host.PointerRelease();
        Assert.Equal(dragged, OnDisk("MusicVolume"));

        // One step by a key is a rest already.
        host.Tap(Key.Down); // from the tabs to Master
        host.Tap(Key.Down); // to Music
        host.Tap(Key.Right);
        Assert.Equal(dragged + 10, s.MusicVolume);
        Assert.Equal(dragged + 10, OnDisk("MusicVolume"));

        // Held still mid-drag when the game quits: the quit writes it.
        host.PointerDrag(new System.Numerics.Vector2(bar.X + 2f, y), new System.Numerics.Vector2(bar.X + bar.Width * 0.8f, y), frames: 2);
        int held = s.MusicVolume;
        // The button is still down and the delay has not run out, so the file must hold the older
        // value. Without this check, the one after Shutdown would prove nothing about quitting.
        Assert.NotEqual(held, OnDisk("MusicVolume"));
        host.Runtime.Shutdown();
        Assert.Equal(held, OnDisk("MusicVolume"));
    }
}
