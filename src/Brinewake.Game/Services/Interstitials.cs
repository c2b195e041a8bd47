namespace Brinewake.Game;

/// <summary>
/// Where the game asks for a full-screen advertisement. The advertising manager plugs its own
/// request in when it is created; until then (and in a build without ads) a request does nothing.
/// </summary>
public static class Interstitials
{
    /// <summary>Shows an interstitial; set by the advertising manager.</summary>
    public static Action? Show { get; set; }

    /// <summary>Requests one without waiting for it or looking at its outcome.</summary>
    public static void Request() => Show?.Invoke();

    internal static void ResetForTests() => Show = null;
}
