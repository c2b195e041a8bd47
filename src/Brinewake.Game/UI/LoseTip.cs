using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// On the lose screen, a word on what went wrong when the whale did not drown (the drowned notice
/// says that itself): the screen is shown only after the notice has been decided.
/// </summary>
public sealed class LoseTip : Component
{
    public GameObject drowned = null!;
    public GameObject tip = null!;

    protected override void OnEnable() => tip.SetActive(!drowned.ActiveSelf);
}
