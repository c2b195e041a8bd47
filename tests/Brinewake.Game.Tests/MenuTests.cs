/*
 * Drives the menu scene as a player would, by button presses and key taps, and checks the level
 * grid, the moving panels, the reset and the stored progress. Most tests start from
 * MenuWithHighest, which fills a store before the game is made, and then read the scene, the
 * menu's components and StaticData. StaticData answers for the host made or stepped last on the
 * thread, which matters where a test makes two. Missions count from 1 but buttons and the grid
 * selection from 0, so mission 4 is index 3.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// The store must be filled before the host is made and the menu loaded. Having "GoldCurrent"
    /// in it also makes GameHost store the tutorial as completed. No frame is stepped here, so a
    /// test first sees the menu just as loading left it.
    /// </summary>
    private static GameHost MenuWithHighest(int highest)
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 0);
        store.SetInt("PlayerLevel", 1);
        store.SetInt("HigestLevel", highest);
        var host = new GameHost(store: store);
        host.Load(GameScenes.Menu);
        return host;
    }

    /// <summary>
    /// With 4, buttons 0 to 2 are completed, 3 is the newest and 4 to 14 are locked. With 16, one
    /// past the last mission, all 15 are completed and none is the newest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    public void Level_buttons_show_completed_newest_and_locked_missions(int highest)
    {
        var host = MenuWithHighest(highest);
        var menu = host.Component<MenuManager>("MenuManager");
        Assert.Equal(15, menu.lvlButton.Length);
        for (int k = 0; k < 15; k++)
        {
            var button = menu.lvlButton[k];
            var sprite = button.GetComponent<UIImage>()!.Sprite;
            var label = button.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!;
            var expected = k < highest - 1 ? menu.lvl_comlete : k == highest - 1 ? menu.lvl_unlock : menu.lvl_lock;
            Assert.True(ReferenceEquals(expected, sprite), $"HigestLevel {highest}, button {k}: {sprite?.Name}, expected {expected.Name}");
            // A locked button only hides its label; the number is still written to it, as the next
            // check shows.
            Assert.True(label.Enabled == k <= highest - 1, $"HigestLevel {highest}, button {k}: label shown {label.Enabled}");
            Assert.Equal((k + 1).ToString(), label.Text);
        }
    }

    [Fact]
    public void The_level_panel_starts_out_of_view_and_play_brings_it_in()
    {
        var host = MenuWithHighest(2);
        var menu = host.Component<MenuManager>("MenuManager");
        Assert.Equal(MenuManager.HiddenPosition, menu.LevelMenu.AnchoredPosition);
        Assert.True(host.Press("PlayButton"));
        Assert.Equal(System.Numerics.Vector2.Zero, menu.LevelMenu.AnchoredPosition);
        Assert.Equal(MenuManager.HiddenPosition, menu.MainMenu.AnchoredPosition);
        // Since a panel out of view stays active, its active state cannot tell which panel is
        // showing; only its position can.
        Assert.True(menu.MainMenu.GameObject.ActiveInHierarchy, "panels are moved, never deactivated");
    }

    [Fact]
    public void A_level_button_starts_its_mission_and_a_locked_one_does_not()
    {
        var host = MenuWithHighest(2);
        host.Press("PlayButton");
        // Press returns false when the click listener did not run, so the locked button swallowed
        // the press. With 2 as the highest level, mission 3 is the first locked one.
        Assert.False(host.Press("Level3"), "a locked mission started");
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        Assert.True(host.Press("Level2"));
        Assert.Equal(2, StaticData.MissionLevel);
        Assert.Equal(GameScenes.Game, host.Runtime.Scenes.ActiveScene);
        Assert.Equal("Kill the orca", host.Player.TEXTMISS!.Text);
    }

    [Fact]
    public void Survival_plays_mission_zero()
    {
        // Mission 0 has no button in the level grid; it starts straight from the main panel, even
        // for a new player.
        var host = MenuWithHighest(1);
        Assert.True(host.Press("SurvivalButton"));
        Assert.Equal(0, StaticData.MissionLevel);
        Assert.Equal("Survive", host.Player.TEXTMISS!.Text);
    }

    [Fact]
    public void Reset_asks_first_then_stores_the_defaults_and_the_grid_shows_them_at_once()
    {
        var host = MenuWithHighest(5);
        StaticData.GoldCurrent = 450;
        Assert.True(host.Press("ResetButton"));
        // The first press must change nothing; only the confirmation resets the progress.
        Assert.Equal(5, StaticData.HigestLevel);
        Assert.True(host.Press("ConfirmReset"));
        Assert.Equal((1, 0), (host.Store.GetInt("HigestLevel"), host.Store.GetInt("GoldCurrent")));
        var menu = host.Component<MenuManager>("MenuManager");
        // Without a new visit: mission 1 open again, the ones won before locked and not startable.
        Assert.Same(menu.lvl_unlock, menu.lvlButton[0].GetComponent<UIImage>()!.Sprite);
        for (int k = 1; k < 5; k++)
        {
            Assert.Same(menu.lvl_lock, menu.lvlButton[k].GetComponent<UIImage>()!.Sprite);
            Assert.False(menu.lvlButton[k].GetComponent<UIButton>()!.Interactable, $"mission {k + 1} still startable after the reset");
        }
        Assert.Equal(0, host.Component<GridNavigator>("LevelMenu").Selected);
        // Called directly to get past the disabled button, so this tests the method's own refusal.
        // The two frames match what a press takes, in which a permitted mission would have changed
        // the scene.
        menu.LoadLevel(3);
        host.Step(2);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "Mission 3 is locked"));
        host.Load(GameScenes.Menu);
        // Fetched again because loading the scene anew builds a new menu; the old reference would
        // show the earlier one.
        menu = host.Component<MenuManager>("MenuManager");
        Assert.Same(menu.lvl_unlock, menu.lvlButton[0].GetComponent<UIImage>()!.Sprite);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_program()
    {
        var store = PersistentStore.InMemory();
        var first = GameHost.StartGame(1, store);
        first.Step();
        // One fish is enough to win mission 1, which raises the highest level from 1 to 2 and pays
        // 100 gold.
        first.Player.tasks.Report(NPCType.fish);
        Assert.True(first.Press("MenuButton"));

        // Only the store is shared with the first game, so whatever the second one knows was saved
        // there.
        var second = new GameHost(store: store);
        second.Load(GameScenes.Menu);
        Assert.Equal((2, 100), (StaticData.HigestLevel, StaticData.GoldCurrent));
        Assert.Equal(1, StaticData.MissionLevel); // never stored
        var menu = second.Component<MenuManager>("MenuManager");
        Assert.Same(menu.lvl_unlock, menu.lvlButton[1].GetComponent<UIImage>()!.Sprite);
    }

    [Fact]
    public void The_keyboard_chooses_a_mission_starting_from_the_newest_one()
    {
        var host = MenuWithHighest(4);
        host.Tap(Key.Enter); // Play
        var nav = host.Component<GridNavigator>("LevelMenu");
        // Index 3 is mission 4, the newest. Right moves to index 4, which shows that a locked
        // mission can be selected but not started; two steps left then reach index 2, mission 3.
        Assert.Equal(3, nav.Selected);
        host.Tap(Key.Right); // mission 5 is locked: Enter does nothing
        host.Tap(Key.Enter);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        host.Tap(Key.Left);
        host.Tap(Key.Left);
        host.Tap(Key.Enter);
        Assert.Equal(GameScenes.Game, host.Runtime.Scenes.ActiveScene);
        Assert.Equal(3, StaticData.MissionLevel);
    }

    [Fact]
    public void Keys_of_a_panel_moved_out_of_view_do_nothing()
    {
        var host = MenuWithHighest(2);
        host.Tap(Key.Enter); // Play: the level panel comes in, the main panel goes out
        host.Tap(Key.V);     // the survival button is out of view now
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        host.Tap(Key.Escape);
        var menu = host.Component<MenuManager>("MenuManager");
        Assert.Equal(System.Numerics.Vector2.Zero, menu.MainMenu.AnchoredPosition);
        // The same key that was ignored above now starts survival, so it was the panel's position
        // that silenced it.
        host.Tap(Key.V);
        Assert.Equal(0, StaticData.MissionLevel);
        Assert.Equal(GameScenes.Game, host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void F3_shows_the_frame_counters_on_the_menu_too()
    {
        var host = new GameHost();
        host.Load(GameScenes.Menu);
        host.Step();
        Assert.NotNull(host.Runtime.FindObjectOfType<FramesPerSecond>());
        // The counter object exists while the setting is still off, so the key switches a setting
        // and does not create the object.
        Assert.False(host.Runtime.RenderSettings.Quality.FrameCounters);
        host.Tap(Key.F3);
        Assert.True(host.Runtime.RenderSettings.Quality.FrameCounters);
    }
}
