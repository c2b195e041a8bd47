using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Opens the game's outbound links. A link that cannot be opened says so on screen: the player
/// pressed a button and must see why nothing happened. The opener writes the one log line, with
/// its reason; nothing is logged here on top of it.
/// </summary>
public static class Links
{
    public const string CouldNotOpen = "The link could not be opened. Is there a web browser on this computer?";

    /// <summary>True when the link was handed to the system.</summary>
    public static bool Open(Runtime rt, string url)
    {
        if (rt.Urls.Open(url)) return true;
        ScreenNotice.Show(rt, CouldNotOpen);
        return false;
    }
}
