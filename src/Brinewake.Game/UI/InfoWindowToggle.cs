using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Opens and closes the whale-icon window with the mission and the statistics. The level holds
/// still while it is open, so the numbers it shows stay true.
/// </summary>
public sealed class InfoWindowToggle : Component, IUpdate
{
    public GameObject window = null!;
    public StatisticBox statistic = null!;
    public GameManager gm = null!;

    private bool _pausedByWindow;

    public void Open()
    {
        if (window.ActiveSelf || gm.gameState != GameManager.GameState.Play) return;
        window.SetActive(true);
        statistic.Show();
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

    public void Update()
    {
        var input = Input;
        if (input.GetButtonDown(InputBindings.Info))
        {
            if (window.ActiveSelf) Close(); else Open();
        }
        else if (window.ActiveSelf && input.GetButtonDown(InputBindings.Cancel))
        {
            Close();
        }
    }
}
