using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Tells the player to come up while the whale's air runs low under water. Once the air is gone
/// the whale loses health every frame and is lost within a second, so the hint comes well before
/// the red warning flash does.
/// </summary>
public sealed class LowAirHint : Component, IUpdate
{
    public GameObject hint = null!;
    /// <summary>Air at or below which the hint shows while the whale is under water.</summary>
    public int threshold = 40;

    public void Update()
    {
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (gm == null || pc == null || pc.player == null) return;
        bool show = gm.gameState == GameManager.GameState.Play
                    && pc.airCurrent <= threshold
                    && pc.player.Transform.Position.Y < pc.h - 2f;
        if (hint.ActiveSelf != show) hint.SetActive(show);
    }
}
