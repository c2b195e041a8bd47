using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps a button beside its partner, or in the middle when the partner is hidden (the win screen
/// of the last mission has no next level, only the way back to the menu).
/// </summary>
public sealed class CentreWhenAlone : Component, IUpdate
{
    public RectTransform self = null!;
    public GameObject partner = null!;
    public Vector2 besidePosition;
    public Vector2 alonePosition;

    public void Update()
    {
        var want = partner.ActiveSelf ? besidePosition : alonePosition;
        if (self.AnchoredPosition != want) self.AnchoredPosition = want;
    }
}
