/*
 * Builds the menu's five link buttons in one column: three are handed to a shared
 * QuorSocialButtons component through its fields, while the other two each carry their own BtnUrl,
 * whose OpenGameURL is hooked to the click here.
 */
using System.Numerics;
using Brinewake.Engine;
using Quor.Utilites;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The menu's outbound links, a column in the main panel's bottom left corner: privacy policy, two shares, more games, the store page.</summary>
public static class LinksBuilder
{
    public const string ShareTitle = "Brinewake";
    public const string ShareDescription = "A whale's life in the open sea";

    private static readonly Vector2 Size = new(210f, 44f);
    private static readonly Color LinkColor = new(0.1f, 0.3f, 0.45f, 0.9f);

    public static void Build(Runtime rt, Transform mainPanel)
    {
        // Five rows at a pitch of 52, less the 8 unit gap above the last: 252, exactly where row 4
        // ends (4 * 52 + 44).
        var column = Rect(rt, "Links", mainPanel, BottomLeft, new Vector2(16f, 16f), new Vector2(Size.X, 5 * 52f - 8f)).Transform;
        // Rows count upward from the bottom left anchor, so row 0 is the lowest button.
        UIButton Link(string name, string label, int row) =>
            Button(rt, name, column, label, BottomLeft, new Vector2(0f, row * 52f), Size, color: LinkColor, fontSize: 20);

        var social = column.GameObject.AddComponent<QuorSocialButtons>();
        social.title = ShareTitle;
        social.description = ShareDescription;
        social.privacyButton = Link("PrivacyButton", "Privacy policy", 4);
        social.facebookButton = Link("ShareButton", "Share", 3);
        social.vkButton = Link("PostButton", "Post to friends", 2);

        var more = Link("MoreGamesButton", "More games", 1);
        var moreUrl = more.GameObject.AddComponent<BtnUrl>();
        moreUrl.isMoreGames = true;
        more.OnClick.AddListener(moreUrl.OpenGameURL);

        var store = Link("StorePageButton", "Store page", 0);
        // Set up like the one above except that isMoreGames keeps its default, the only setting
        // that tells the two apart.
        var storeUrl = store.GameObject.AddComponent<BtnUrl>();
        store.OnClick.AddListener(storeUrl.OpenGameURL);
    }
}
