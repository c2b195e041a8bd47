using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Esc, P or the gamepad's start button pause and resume the level; losing the window's focus pauses it.</summary>
public sealed class PauseControls : Component, IUpdate
{
    public GameManager gm = null!;

    public void Update()
    {
        var input = Input;
        // The key that closes an advertisement is not also a pause.
        bool toggle = input.GetButtonDown(InputBindings.Pause) && !QuorAdsManager.CoversGame;
        if (gm.gameState == GameManager.GameState.Play)
        {
            if (toggle || input.FocusLost) gm.Pause();
        }
        // The pause key backs out of the rating panel first, instead of resuming play under it.
        else if (toggle && gm.rateUs != null && gm.rateUs.IsOpen)
        {
            gm.rateUs.Hide();
        }
        else if (toggle && gm.gameState == GameManager.GameState.Pause && gm.screenPause != null && gm.screenPause.ActiveInHierarchy)
        {
            gm.Resume();
        }
    }
}
