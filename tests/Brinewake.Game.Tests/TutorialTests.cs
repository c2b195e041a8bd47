/*
 * Drives the tutorial of the first level through a game host, by clicks, keys and gamepad, and
 * checks the opening banner that shares the screen with it. FirstLevel starts mission 1 with the
 * tutorial holding the level in pause, and tests then walk its steps, numbered 0 to 16, by
 * advancing a known number of times. Steps 10 and 15 lift a real control, the whale icon and the
 * upgrades button, onto the overlay; step 10 ignores overlay clicks and waits for the icon or Tab.
 * Completion is kept in StaticData and in the store, which a later host can share. Banner tests
 * mostly start without the tutorial, so the level is in play.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class TutorialTests
{
    /// <summary>
    /// The controller belongs to the loaded level, so a test that restarts the level must read
    /// host.Gm.tutorial again instead of keeping this one. Passing a store lets a second host see
    /// what the first one saved.
    /// </summary>
    private static (GameHost Host, TutorialController Tutorial) FirstLevel(PersistentStore? store = null)
    {
        var host = GameHost.StartGame(1, store, tutorial: true);
        var tutorial = host.Gm.tutorial!;
        return (host, tutorial);
    }

    /// <summary>A click on the overlay, away from the popup and the controls.</summary>
    private static void ClickOverlay(GameHost host) => host.PointerPress(new Vector2(640f, 690f));

    /// <summary>
    /// Parent and sibling index show whether a lifted control went back to its exact slot, which
    /// the rectangle alone would not prove.
    /// </summary>
    private static (Transform? Parent, int Index, Rect Rect) Place(RectTransform control) =>
        (control.Transform.Parent, control.Transform.GetSiblingIndex(), control.GetScreenRect());

    /// <summary>
    /// Compares centre and size with a tolerance of 0.01, since moving a control to another parent
    /// and back may leave small rounding errors.
    /// </summary>
    private static void AssertSameRect(Rect expected, Rect actual, string what) =>
        Assert.True(Vector2.Distance(expected.Center, actual.Center) < 0.01f && Vector2.Distance(expected.Size, actual.Size) < 0.01f,
            $"{what}: {actual}, expected {expected}");

    [Fact]
    public void A_new_players_first_level_starts_paused_on_the_welcome_without_an_arrow()
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        Assert.True(tutorial.IsRunning);
        Assert.True(tutorial.GameObject.ActiveInHierarchy);
        Assert.Equal((GameManager.GameState.Pause, 0f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        Assert.Equal(0, tutorial.CurrentStep);
        Assert.StartsWith("Welcome to the Brinewake", tutorial.message.Text);
        Assert.False(tutorial.arrow.GameObject.ActiveSelf);
        // Where the steps after it stand, below the banner that names the mission.
        Assert.Equal(tutorial.popup_positions[0], tutorial.popup.AnchoredPosition);
        Assert.False(tutorial.popup.GetScreenRect().Overlaps(host.ScreenRect("StartBanner")), "the welcome covers the mission's banner");
        // The level holds still behind it.
        var whale = host.WhalePosition;
        // The whale's position is compared exactly: at time scale 0 two seconds of frames must not
        // move it at all.
        host.StepSeconds(2f);
        Assert.Equal(whale, host.WhalePosition);
    }

    [Fact]
    public void Behind_the_tutorial_the_bars_show_the_runs_vitals_as_the_whale_window_does()
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        var p = host.Player;
        var bars = new[] { p.barHealth, p.barEnergy, p.barFood, p.barAir };
        // Joins the number written on the bar with the width of its fill, so "40 0.40" means the
        // text says 40 and the indicator is scaled to 0.40. A bar whose text and fill disagree
        // fails the test.
        string Shown(Bar bar) => $"{bar.GetComponent<BarValue>()!.text.Text} {bar.BarIndicator.Transform.LocalScale.X:0.00}";
        var expected = new[] { "40 0.40", "80 0.80", "40 0.40", "100 1.00" };
        Assert.Equal(expected, bars.Select(Shown));

        host.StepSeconds(2f);
        // Ten clicks lead from step 0 to step 10, where the whale icon can be pressed to open the
        // window.
        for (int s = 0; s < 10; s++) ClickOverlay(host);
        Assert.True(host.Press("InfoButton"));
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        Assert.Equal(expected, bars.Select(Shown));
        // Takes the second word of each line in the window, the value after the label, to set
        // against the first word of each expected bar.
        var lines = new[] { "HealthLine", "EnergyLine", "HungerLine", "OxygenLine" }.Select(n => host.Component<UIText>(n).Text.Split(' ')[1]);
        Assert.Equal(expected.Select(e => e.Split(' ')[0]), lines);
    }

    [Fact]
    public void The_seventeen_messages_keep_their_apostrophes_and_the_gaps_for_their_icons()
    {
        var (host, tutorial) = FirstLevel();
        var m = tutorial.Messages;
        Assert.Equal(17, m.Count);
        Assert.Contains("It\u2019s easy", m[1]);
        Assert.Contains("if it\u2019s getting low", m[7]);
        // Gives the length of each run of two or more spaces, in order; single spaces between
        // words are not counted. Message 6 thus has three gaps of 11, 7 and 9 spaces. The lengths
        // matter because the icons are placed over the gaps.
        int[] Runs(string s) => Regex.Matches(s, " {2,}").Select(x => x.Length).ToArray();
        Assert.Equal(new[] { 9 }, Runs(m[5]));
        Assert.Equal(new[] { 11, 7, 9 }, Runs(m[6]));
        Assert.StartsWith(new string(' ', 8) + "Health", m[7]);
        Assert.StartsWith(new string(' ', 10) + "Energy", m[8]);
        Assert.Equal(new[] { 9 }, Runs(m[9]));
        Assert.EndsWith("here. ", m[12]);
        Assert.Equal("Good luck!", m[16]);
        // The steps must carry the same messages in the same order, so an index into Messages is
        // also a step number.
        Assert.Equal(m, tutorial.Steps.Select(s => s.message));
    }

    [Fact]
    public void The_whole_tutorial_clicks_through_lifting_the_whale_icon_and_the_upgrades_and_ends_in_play()
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        var whaleMenu = tutorial.whale_menu;
        // Taken before the icon is lifted, as the reference for its return after step 10.
        var home = Place(whaleMenu);
        // Walks steps 0 to 9 and checks each before clicking on. The welcome has no arrow, so the
        // arrow is checked from step 1; the five icon groups belong to steps 5 to 9, so step 7
        // shows icons[2].
        for (int s = 0; s < 10; s++)
        {
            Assert.Equal(s, tutorial.CurrentStep);
            if (s >= 1) Assert.True(tutorial.arrow.GameObject.ActiveSelf, $"no arrow in step {s}");
            if (s >= 5 && s <= 9) Assert.True(tutorial.icons[s - 5].ActiveSelf, $"no icons in step {s}");
            ClickOverlay(host);
        }
        // Step 10: the icons of step 9 are gone, the overlay takes no clicks, the whale icon stands above it.
        Assert.Equal(10, tutorial.CurrentStep);
        Assert.All(tutorial.icons, group => Assert.False(group.ActiveSelf));
        Assert.Same(tutorial.Transform, whaleMenu.Transform.Parent);
        ClickOverlay(host);
        Assert.Equal(10, tutorial.CurrentStep);
        // One press has to do two things: advance the tutorial and still perform the button's own
        // action, opening the window.
        Assert.True(host.Press("InfoButton"));
        Assert.Equal(11, tutorial.CurrentStep);
        Assert.True(host.Object("InfoWindow").ActiveInHierarchy, "the whale icon opens the window");
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        var back = Place(whaleMenu);
        Assert.Equal((home.Parent, home.Index), (back.Parent, back.Index));
        AssertSameRect(home.Rect, back.Rect, "the whale icon back home");

        // Four clicks, from step 11 to step 15, where the upgrades button is lifted in its turn.
        for (int s = 11; s < 15; s++) ClickOverlay(host);
        Assert.Equal(15, tutorial.CurrentStep);
        var upgrades = tutorial.upgrages;
        Assert.Same(tutorial.Transform, upgrades.Transform.Parent);
        Assert.True(host.Press("UpgradesButton"));
        Assert.Equal(16, tutorial.CurrentStep);
        Assert.True(host.Object("UpgradeBox").ActiveInHierarchy, "the upgrades button opens the shop");
        // Once pressed, the button is back under its own panel and no longer on the overlay.
        Assert.Same(host.Object("InfoPanel").Transform, upgrades.Transform.Parent);

        ClickOverlay(host);
        Assert.False(tutorial.IsRunning);
        // Find no longer returns the tutorial, yet the controller held here can still be shown
        // again, as the end of the test does.
        Assert.Null(host.Runtime.Find("Tutorial"));
        Assert.Null(host.Runtime.Find("InfoWindow"));
        Assert.Equal((GameManager.GameState.Play, 1f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        Assert.True(StaticData.TutorialCompleted);
        // Completion is written to the store at once, as 1, together with the progress keys
        // checked next.
        Assert.Equal(1, host.Store.GetInt("TutorialCompleted"));
        Assert.True(host.Store.HasKey("HealthLevel") && host.Store.HasKey("GoldCurrent"));

        // Shown again by hand, it starts over instead of failing.
        tutorial.Show();
        Assert.Equal((true, 0), (tutorial.IsRunning, tutorial.CurrentStep));
    }

    /// <summary>
    /// Two window sizes share one shape and differ in scale; 1024 by 768 has another shape, so the
    /// layout is tried under both kinds of change.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_lifted_controls_keep_their_place_on_screen_at_any_window_shape(int width, int height)
    {
        var (host, tutorial) = FirstLevel();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.Step();
        // Nine presses reach step 9, the last one with the icon still at home; the rectangle is
        // measured there and the tenth press lifts it.
        for (int s = 0; s < 9; s++) host.Tap(Key.Enter);
        var icon = tutorial.whale_menu.GetScreenRect();
        host.Tap(Key.Enter);
        AssertSameRect(icon, tutorial.whale_menu.GetScreenRect(), "the whale icon while lifted");
        host.Tap(Key.Tab);
        // Tab led to step 11, so three presses reach step 14, where the upgrades button is
        // measured just before step 15 lifts it.
        for (int s = 11; s < 14; s++) host.Tap(Key.Enter);
        var upgrades = tutorial.upgrages.GetScreenRect();
        host.Tap(Key.Enter);
        Assert.Equal(15, tutorial.CurrentStep);
        AssertSameRect(upgrades, tutorial.upgrages.GetScreenRect(), "the upgrades button while lifted");
    }

    [Fact]
    public void The_keyboard_walks_the_tutorial_and_tab_acts_only_on_the_whale_icon_step()
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        // Enter and Space advance one step each and Tab none, so three presses end on step 2.
        host.Tap(Key.Enter);
        host.Tap(Key.Space);
        host.Tap(Key.Tab);
        Assert.Equal(2, tutorial.CurrentStep);
        Assert.Null(host.Runtime.Find("InfoWindow"));
        for (int s = 2; s < 10; s++) host.Tap(Key.Enter);
        Assert.Equal(10, tutorial.CurrentStep);
        host.Tap(Key.Tab);
        Assert.Equal(11, tutorial.CurrentStep);
        Assert.True(host.Object("InfoWindow").ActiveInHierarchy);
        // Neither the window's keys nor its close button end the pause while the tutorial runs; Esc
        // pauses the tutorial itself, and again goes on.
        host.Tap(Key.Escape);
        Assert.True(tutorial.IsPaused);
        Assert.True(host.Object("InfoWindow").ActiveInHierarchy);
        host.Tap(Key.Escape);
        Assert.False(tutorial.IsPaused);
        Assert.Equal(11, tutorial.CurrentStep);
        host.Tap(Key.Tab);
        // Close is called directly, so it is the tutorial that keeps the level paused, not an open
        // window.
        host.Component<InfoWindowToggle>("GameManager").Close();
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        host.Component<InfoWindowToggle>("GameManager").Open();
        for (int s = 11; s < 15; s++) host.Tap(Key.Enter);
        host.Tap(Key.U);
        Assert.Equal(16, tutorial.CurrentStep);
        Assert.True(host.Object("UpgradeBox").ActiveInHierarchy);
        // Held for one frame and released in the next, so the game sees a single press, which ends
        // the tutorial on step 16.
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        host.Input.SetGamepadButton(GamepadButton.South, false);
        host.Step();
        Assert.False(tutorial.IsRunning);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        // The press that ended it bought nothing in the shop behind it.
        Assert.Equal(1, StaticData.StatLevel(StatType.health));
    }

    /// <summary>
    /// Each row gives the step, the control's label in the settings, the new binding and the whole
    /// hint expected. A key replaces just the first key of the control, so "T/Up" keeps its Up, and
    /// a gamepad button replaces just the gamepad part, so "K/Ctrl" stays while X becomes LB.
    /// </summary>
    public static TheoryData<int, string, InputBinding, string> Rebindings => new()
    {
        { 1, "Swim forward", InputBinding.Of(Key.T), "Keys: T/Up forward, A/Left / D/Right turn, no swimming back      Gamepad: left stick" },
        { 2, "Dive", InputBinding.Of(Key.G), "Keys: R/PgUp up, G/PgDn down, or the mouse wheel      Gamepad: the triggers (the right stick looks around)" },
        { 3, "Bite", InputBinding.Of(Key.J), "Keys: J/Ctrl      Gamepad: X" },
        { 3, "Bite", InputBinding.Of(GamepadButton.LeftShoulder), "Keys: K/Ctrl      Gamepad: LB" },
        { 4, "Leap", InputBinding.Of(Key.L), "Key: L      Gamepad: A" },
        // Hunger's step says how a whale eats.
        { 6, "Eat", InputBinding.Of(Key.Q), "To eat: swim into a plankton cloud (a round dot on the radar), then Q or the Eat button      Gamepad: Y" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void The_key_hints_of_the_first_steps_name_the_controls_as_rebound_in_the_settings(int step, string control, InputBinding binding, string hint)
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        for (int s = 0; s < step; s++) host.Tap(Key.Enter);
        // The hint under the default bindings; comparing it at the end proves that the expected
        // text really differs from the default.
        string before = tutorial.controls_hint!.Text;
        Assert.True(GameSettings.For(host.Runtime).Rebind(GameSettings.Controls.First(c => c.Label == control), binding, out _));
        // Rebound between two runs of the tutorial (the settings do not open while it holds the level).
        host.Gm.LevelRestart();
        host.Step();
        // The restart brought a new controller, which begins again at step 0, so the steps are
        // walked a second time.
        tutorial = host.Gm.tutorial!;
        for (int s = 0; s < step; s++) host.Tap(Key.Enter);
        Assert.Equal(step, tutorial.CurrentStep);
        Assert.Equal(hint, tutorial.controls_hint!.Text);
        Assert.NotEqual(before, hint);
        Assert.True(tutorial.controls_hint.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A plain name in braces gives the keys, joined by a slash if there are two, and "pad " in
    /// front gives the gamepad button. A trailing + or - picks one direction of an axis: "{Depth-}"
    /// becomes "F/PgDn". An unknown name and a direction without a gamepad button both give "-",
    /// and a brace that is not closed stays as text.
    /// </summary>
    [Theory]
    [InlineData("Key: {Jump}, pad {pad Jump}", "Key: Space, pad A")]
    [InlineData("{Depth-} and {Vertical+}", "F/PgDn and W/Up")]
    [InlineData("{Nothing} {pad Depth+}", "- -")]
    [InlineData("no names, a { left open", "no names, a { left open")]
    public void A_hint_names_what_is_bound_and_a_dash_for_what_is_not(string template, string filled)
    {
        var map = new InputMap();
        InputBindings.Apply(map);
        Assert.Equal(filled, TutorialController.FillBindings(template, map));
    }

    [Fact]
    public void A_finished_tutorial_never_shows_again_not_even_after_a_reset()
    {
        // Shared by both hosts below, so the second one starts with what the first one saved.
        var store = PersistentStore.InMemory();
        var (host, tutorial) = FirstLevel(store);
        host.Step();
        for (int s = 0; s < 10; s++) host.Tap(Key.Enter);
        host.Tap(Key.Tab);
        // Enter also gets past step 15, which other tests leave with the button or U, so five
        // presses reach step 16 and one more ends the tutorial.
        for (int s = 11; s < 16; s++) host.Tap(Key.Enter);
        host.Tap(Key.Enter);
        Assert.True(StaticData.TutorialCompleted);

        host.Load(GameScenes.Game);
        Assert.False(host.Gm.tutorial!.IsRunning);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);

        // A new run of the program, a progress reset in the menu, then a level.
        var again = new GameHost(store: store, tutorial: true);
        again.Load(GameScenes.Menu);
        // The reset clears progress but must leave the completion mark, so the tutorial stays away
        // although this host asks for it.
        again.Component<MenuManager>("MenuManager").Reset();
        again.Load(GameScenes.Game);
        Assert.Equal(GameManager.GameState.Play, again.Gm.gameState);
        Assert.Null(again.Runtime.Find("Tutorial"));
    }

    [Fact]
    public void The_opening_advertisement_closing_leaves_the_tutorial_holding_the_level()
    {
        var provider = new ScriptedAdProvider();
        var host = new GameHost(ads: provider, tutorial: true);
        host.Load(GameScenes.Menu);
        host.Step();
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        // Makes sure the interstitial was really requested, once, before the provider reports it
        // hidden; otherwise the test would pass without an advertisement.
        Assert.Equal(1, provider.Count("ShowInterstitial " + AdsBuilder.InterstitialUnit));
        provider.Hidden(AdFormat.Interstitial);
        host.StepSeconds(1f);
        Assert.True(host.Gm.tutorial!.IsRunning);
        // The advertisement and the tutorial both hold the level. Ending the first hold must not
        // set the state to Play or the time scale to 1 while the second lasts.
        Assert.Equal((GameManager.GameState.Pause, 0f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
    }

    [Fact]
    public void Leaving_the_level_mid_tutorial_starts_it_again_from_the_welcome()
    {
        var (host, tutorial) = FirstLevel();
        host.Step();
        for (int s = 0; s < 4; s++) host.Tap(Key.Enter);
        host.Gm.LevelRestart();
        host.Step();
        // Four steps in is not completion, so the restarted level must show the tutorial again
        // from step 0.
        Assert.False(StaticData.TutorialCompleted);
        Assert.Equal(0, host.Gm.tutorial!.CurrentStep);
        Assert.True(host.Gm.tutorial.IsRunning);
    }

    /// <summary>
    /// Each row names one defect, used as the failure message, and an action that puts it into a
    /// controller whose scene data was good.
    /// </summary>
    public static TheoryData<string, Action<TutorialController>> BadScenes => new()
    {
        { "15 arrow placements", t => t.arrow_values = t.arrow_values[..15] },
        { "1 popup position", t => t.popup_positions = t.popup_positions[..1] },
        { "4 icon groups", t => t.icons = t.icons[..4] },
        { "a missing icon group", t => t.icons = new[] { t.icons[0], t.icons[1], null!, t.icons[3], t.icons[4] } },
        { "a whale icon without a button", t => t.whale_menu = t.popup },
        { "no arrow", t => t.arrow = null! },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_tutorial_with_bad_scene_data_does_not_start_and_leaves_the_level_in_play(string what, Action<TutorialController> spoil)
    {
        // Starts without the tutorial, so the level is already in play when the data is spoilt and
        // Show is called by hand.
        var host = GameHost.StartGame(1);
        var tutorial = host.Gm.tutorial!;
        spoil(tutorial);
        tutorial.Show();
        // The second call must fail as quietly as possible: the error is expected in the log
        // exactly once for both calls.
        tutorial.Show();
        host.Step();
        Assert.False(tutorial.IsRunning, what);
        Assert.False(tutorial.GameObject.ActiveSelf, what);
        Assert.Equal((GameManager.GameState.Play, 1f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        Assert.Single(host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("tutorial cannot start"));
    }

    [Fact]
    public void The_opening_banner_waits_six_seconds_fades_out_where_it_is_then_goes_and_frees_the_level_hints()
    {
        var host = GameHost.StartGame(1).CalmSea();
        var banner = host.Component<RectTransform>("StartBanner");
        var title = banner.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!;
        // The starting height and opacity, against which the later checks are made.
        float y0 = banner.AnchoredPosition.Y, alpha0 = title.Color.A;
        Assert.False(host.Player.mission_text_shown);
        host.StepSeconds(5.9f);
        Assert.Equal((y0, alpha0), (banner.AnchoredPosition.Y, title.Color.A));
        // Reaches 6 seconds plus half the fade, where the title should be near half its opacity;
        // the range from 0.3 to 0.7 leaves room for the curve and for frame rounding.
        host.StepSeconds(0.1f + TutorSc.FadeSeconds / 2);
        Assert.InRange(title.Color.A, alpha0 * 0.3f, alpha0 * 0.7f);
        // Now at 6 seconds plus one and a half fades, past the end of the fade. The banner is
        // invisible but still exists, so the level hints must go on waiting.
        host.StepSeconds(TutorSc.FadeSeconds);
        Assert.Equal(0f, title.Color.A);
        Assert.Equal(0f, banner.GameObject.GetComponent<UIImage>()!.Color.A);
        Assert.Equal(y0 + TutorSc.Lift, banner.AnchoredPosition.Y, 3);
        Assert.False(host.Player.mission_text_shown);
        // Subtracts the 6 seconds and one and a half fades already stepped, so the clock lands 0.2
        // seconds after GoneAfter.
        host.StepSeconds(TutorSc.GoneAfter - 6f - 1.5f * TutorSc.FadeSeconds + 0.2f);
        Assert.Null(host.Runtime.Find("StartBanner"));
        Assert.True(host.Player.mission_text_shown);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_opening_banner_never_covers_the_mission_line_the_bars_the_radar_or_the_clock(int width, int height)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        var banner = host.Component<RectTransform>("StartBanner");
        var image = banner.GameObject.GetComponent<UIImage>()!;
        string[] hud = { "TEXTMISS", "MissionLine", "barHealth", "barEnergy", "barFood", "barAir", "ProgressLine", "RadarFrame", "MiniMap",
            "Clock", "InfoButton", "PauseButton" };
        // Measured once, after the window size is set, since just the banner is expected to change
        // during the loop.
        var rects = hud.Select(n => (n, host.ScreenRect(n))).ToArray();
        // Checks every frame of the banner's life, as an overlap could occur for a moment in the
        // middle of its movement.
        for (float t = 0f; t < TutorSc.GoneAfter; t += GameHost.FrameTime)
        {
            host.Step();
            // A banner that is gone or fully transparent covers nothing, so its rectangle no
            // longer matters.
            if (banner.GameObject.IsDestroyed || image.Color.A <= 0f) continue;
            var b = banner.GetScreenRect();
            foreach (var (name, rect) in rects)
                Assert.False(b.Overlaps(rect), $"{width}x{height}, {t:0.00} s: the banner {b} covers \"{name}\" {rect}");
        }
    }

    [Fact]
    public void The_opening_banner_waits_while_the_tutorial_holds_the_level()
    {
        var (host, _) = FirstLevel();
        // Twice the banner's six-second wait, so a timer that ran on behind the tutorial would
        // have started the fade by now.
        host.StepSeconds(12f);
        Assert.NotNull(host.Runtime.Find("StartBanner"));
        Assert.False(host.Player.mission_text_shown);
    }
}
