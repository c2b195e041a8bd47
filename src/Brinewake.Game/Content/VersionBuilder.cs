using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The build's version in the menu's bottom right corner, small and quiet: a player's report or screenshot then says which build it was.</summary>
public static class VersionBuilder
{
    public const string LabelName = "VersionLabel";

    public static UIText Build(Runtime rt, Transform canvas)
    {
        return Text(rt, LabelName, canvas, "v" + BuildInfo.Version, BottomRight, new Vector2(-12f, 8f), new Vector2(240f, 22f), 15,
            TextAnchor.LowerRight, new Color(1f, 1f, 1f, 0.6f), pivot: BottomRight);
    }
}
