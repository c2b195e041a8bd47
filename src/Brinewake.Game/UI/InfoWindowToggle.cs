using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Opens and closes the whale-icon window with its two pages: the mission and the statistics, and
/// the upgrade shop. The level holds still while it is open, so the numbers it shows stay true.
/// </summary>
public sealed class InfoWindowToggle : Component, IUpdate
{
    public GameObject window = null!;
    public StatisticBox statistic = null!;
    public GameManager gm = null!;
    /// <summary>The page of the mission and the statistics (shown when the window opens).</summary>
    public GameObject[] statisticsPage = Array.Empty<GameObject>();
    public UpgradeBox? upgrades;
    /// <summary>The two page buttons; the one of the page in view is lit.</summary>
    public UIButton? statisticsTab;
    public UIButton? upgradesTab;
    /// <summary>While it runs it holds the pause and opens the window itself; the window's keys wait.</summary>
    public TutorialController? tutorial;

    private bool _pausedByWindow;

    public bool UpgradesShown => upgrades != null && upgrades.GameObject.ActiveSelf;

    private bool TutorialRunning => tutorial != null && tutorial.IsRunning;

    public void Open()
    {
        if (window.ActiveSelf) return;
        // The tutorial opens the window over its own pause, which closing the window must leave in place.
        bool tutorialRunning = TutorialRunning;
        if (gm.gameState != GameManager.GameState.Play && !tutorialRunning) return;
        window.SetActive(true);
        ShowStatistics();
        if (tutorialRunning) return;
        gm.ChangeState("Pause");
        _pausedByWindow = true;
    }

    public void Close()
    {
        if (!window.ActiveSelf) return;
        window.SetActive(false);
        if (_pausedByWindow && gm.gameState == GameManager.GameState.Pause) gm.ChangeState("Play");
        _pausedByWindow = false;
    }

    public void ShowStatistics()
    {
        upgrades?.GameObject.SetActive(false);
        for (int i = 0; i < statisticsPage.Length; i++) statisticsPage[i].SetActive(true);
        statistic.Show();
        LightTabs();
    }

    public void ShowUpgrades()
    {
        if (upgrades == null) return;
        for (int i = 0; i < statisticsPage.Length; i++) statisticsPage[i].SetActive(false);
        statistic.GameObject.SetActive(false);
        upgrades.Show();
        LightTabs();
    }

    private void LightTabs()
    {
        bool shop = UpgradesShown;
        Light(statisticsTab, !shop);
        Light(upgradesTab, shop);
    }

    private static void Light(UIButton? tab, bool on)
    {
        if (tab?.TargetGraphic is UIImage image) image.Color = on ? UiKit.AccentColor : UiKit.ButtonColor;
    }

    public void Update()
    {
        if (TutorialRunning) return;
        var input = Input;
        if (input.GetButtonDown(InputBindings.Info))
        {
            if (window.ActiveSelf) Close(); else Open();
        }
        else if (window.ActiveSelf && input.GetButtonDown(InputBindings.Cancel))
        {
            Close();
        }
        else if (window.ActiveSelf && upgrades != null)
        {
            bool toggle = input.GetButtonDown(InputBindings.Upgrades);
            if (toggle && !UpgradesShown) ShowUpgrades();
            else if (toggle || input.GetButtonDown(InputBindings.Statistics)) ShowStatistics();
        }
    }
}
