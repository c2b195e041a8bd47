/*
 * Turns a button press into one outbound link, chosen from the running build's company name and
 * bundle identifier. The flag isMoreGames selects between a lookup in the publisher table and a
 * store page built from the bundle; both paths end in Open, which hands the address to Links.
 */
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A button that opens the publisher's more-games page, or this game's own store page.</summary>
public sealed class BtnUrl : Component
{
    /// <summary>
    /// The bundle identifier is appended directly, so the trailing slash must stay.
    /// </summary>
    public const string SecondStoreAppPage = "https://apps.tidemarket.example/app/";

    /// <summary>Company names as the build spells them, and each publisher's more-games page.</summary>
    public static readonly (string[] names, string url)[] MoreGamesPages =
    {
        // The first publisher sells through the second store, for its own pages too.
        (new[] { "Tidal Works", "TidalWorks" }, "https://apps.tidemarket.example/search?q=TidalWorks"),
        (new[] { "Brine wake", "Brinewake" }, "https://store.brinewake.example/store/apps/developer?id=Brinewake"),
        (new[] { "Kelp Forest", "KelpForest" }, "https://store.brinewake.example/store/apps/developer?id=Kelp+Forest+Games"),
        (new[] { "Reef Side", "ReefSide" }, "https://store.brinewake.example/store/apps/developer?id=ReefSide"),
        (new[] { "Salt Spray", "SaltSpray" }, "https://store.brinewake.example/store/apps/developer?id=Salt+Spray"),
        (new[] { "Gull Wing", "GullWing" }, "https://store.brinewake.example/store/apps/developer?id=GullWing+Studio"),
        (new[] { "Deep Blue", "DeepBlue" }, "https://store.brinewake.example/store/apps/developer?id=Deep+Blue+Play"),
        (new[] { "QSG" }, "https://store.brinewake.example/store/apps/developer?id=QSG"),
    };

    public bool isMoreGames;

    public void OpenGameURL()
    {
        string company = Runtime.App.CompanyName;
        if (isMoreGames)
        {
            // The match is exact, including case and spaces, so each spelling needs its own entry;
            // the first matching row wins.
            foreach (var (names, url) in MoreGamesPages)
                if (Array.IndexOf(names, company) >= 0) { Open(url); return; }
            // An unlisted company opens nothing, with no log line or notice.
            return;
        }
        string bundle = Runtime.App.BundleIdentifier;
        if (!StoreLinks.IsValidBundle(bundle))
        {
            Log.Warning($"\"{bundle}\" is not a package identifier; no store page to open.");
            return;
        }
        // Row 0 of the table decides the store, so reordering the rows would send the wrong
        // publisher to the second store.
        Open(Array.IndexOf(MoreGamesPages[0].names, company) >= 0 ? SecondStoreAppPage + bundle : StoreLinks.AppPage(bundle));
    }

    private void Open(string url)
    {
        // The result can be dropped because Links.Open itself shows the player a notice on
        // failure.
        Links.Open(Runtime, url);
    }
}
