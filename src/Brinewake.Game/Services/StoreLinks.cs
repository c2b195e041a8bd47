using System.Text.RegularExpressions;

namespace Brinewake.Game;

/// <summary>Links to the store's web pages, built only from package identifiers that are what they claim to be.</summary>
public static partial class StoreLinks
{
    /// <summary>The store's app-details web page, up to the identifier.</summary>
    public const string AppDetailsPage = "https://store.brinewake.example/store/apps/details?id=";

    public const int MaxBundleLength = 150;

    [GeneratedRegex(@"\A[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex BundlePattern();

    /// <summary>Whether <paramref name="bundle"/> is a package identifier: dot-separated words of letters, digits and "_", each starting with a letter.</summary>
    public static bool IsValidBundle(string? bundle) =>
        bundle != null && bundle.Length <= MaxBundleLength && BundlePattern().IsMatch(bundle);

    /// <summary>The store's web page of a game; stands in on the desktop for the store app's own "market://details?id=" link.</summary>
    public static string AppPage(string bundle) => AppDetailsPage + Uri.EscapeDataString(bundle);
}
