using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>What the rating panel says and where its button leads.</summary>
public sealed class RateUsData
{
    public string Title = "Enjoying Brinewake?";
    public string Message = "If you like swimming with us, please take a moment to rate the game.";
    public string RateLabel = "Rate";
    public string LaterLabel = "Later";
    /// <summary>The game's store page.</summary>
    public string StoreUrl = StoreLinks.AppPage("com.brinewake.game");

    private string iD_iOS = "";
    private string Bundle_ID_Android = "com.brinewake.game";
    private string E_Mail = "support@brinewake.example";

    /// <summary>The game's identifier in the other platform's store; none, as the game is not sold there.</summary>
    public string Get_iD_iOS() => iD_iOS;
    public string Get_Bundle_ID_Android() => Bundle_ID_Android;
    /// <summary>Where players write.</summary>
    public string Get_E_Mail() => E_Mail;
}

/// <summary>
/// The rating panel: shown on request, it offers to open the store page or to close again. It works
/// while the game is paused, so it reads no game time.
/// </summary>
public sealed class RateUsPanel : Component
{
    public RateUsData data = new();
    public UIText? title;
    public UIText? message;
    public UIButton? rateButton;
    public UIButton? laterButton;

    /// <summary>Whether the panel is wanted at all (the show flag of the prompt).</summary>
    public bool show;

    protected override void Awake()
    {
        if (title != null) title.Text = data.Title;
        if (message != null) message.Text = data.Message;
        rateButton?.OnClick.AddListener(Rate);
        laterButton?.OnClick.AddListener(Hide);
    }

    public void Show(bool showFlag)
    {
        show = showFlag;
        if (!show) return;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Rate()
    {
        Links.Open(Runtime, data.StoreUrl);
        Hide();
    }

    public void Hide() => GameObject.SetActive(false);

    public bool IsOpen => GameObject.ActiveSelf;
}
