using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Runs the scene "menu": loads the progress, shows which missions are done, open and locked,
/// starts a mission or the survival mode, resets the progress and moves its panels in and out of view.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>The menu's own small record; only <see cref="GAMEMODE"/> is ever written.</summary>
    public struct PlayerData
    {
        public int LevelCurrent;
        public int LevelEnded;
        public int LevelMax;
        public int Score;
        public int GAMEMODE;
    }

    public static readonly Vector2 HiddenPosition = new(10000f, 0f);

    public RectTransform MainMenu = null!;
    public RectTransform LevelMenu = null!;
    public Sprite? blocked;
    public Sprite[]? star;
    public GameObject[] lvlButton = Array.Empty<GameObject>();
    public GameObject? textLoading;
    public Sprite lvl_comlete = null!;
    public Sprite lvl_unlock = null!;
    public Sprite lvl_lock = null!;
    public PlayerData playerInfo;

    /// <summary>Locked missions cannot be started from their buttons.</summary>
    public bool lockLockedButtons = true;

    /// <summary>Keyboard and gamepad choice of a mission; it starts on the newest unlocked one.</summary>
    public GridNavigator? levelNavigator;

    protected override void Awake()
    {
        StaticData.Init();
        HidePanel(LevelMenu);
        UpdateStars(lvlButton.Length);
        if (levelNavigator != null) levelNavigator.Selected = StaticData.PlayableHigestLevel - 1;
    }

    public void ShowPanel(RectTransform panelRect) => panelRect.AnchoredPosition = Vector2.Zero;

    public void HidePanel(RectTransform panelRect) => panelRect.AnchoredPosition = HiddenPosition;

    public void LoadLevel(int levelID)
    {
        // A locked mission is not started by any way in (a stale button, a key, a stray call).
        if (lockLockedButtons && levelID > StaticData.PlayableHigestLevel)
        {
            Log.Warning($"Mission {levelID} is locked; it was not started.");
            return;
        }
        StaticData.MissionLevel = levelID;
        var text = textLoading?.GetComponent<UIText>();
        if (text != null) text.Enabled = true;
        Runtime.Scenes.Load(GameScenes.Game);
    }

    public void LoadSurvival() => LoadLevel(0);

    /// <summary>Back to a new player's progress, and the grid shows it at once: done marks gone, missions locked again.</summary>
    public void Reset()
    {
        StaticData.LoadDefault();
        UpdateStars(lvlButton.Length);
        if (levelNavigator != null) levelNavigator.Selected = StaticData.PlayableHigestLevel - 1;
    }

    public void SetGameMode(int a) => playerInfo.GAMEMODE = a;

    public void OpenGameURL(string sURL)
    {
        Links.Open(Runtime, sURL);
    }

    private void UpdateStars(int n)
    {
        int h = StaticData.PlayableHigestLevel;
        for (int k = 0; k < n; k++)
        {
            var button = lvlButton[k];
            bool locked = k > h - 1;
            var image = button.GetComponent<UIImage>();
            if (image != null) image.Sprite = k < h - 1 ? lvl_comlete : locked ? lvl_lock : lvl_unlock;
            // Both ways, since a reset locks again what was open.
            var label = button.Transform.Find("Text")?.GameObject.GetComponent<UIText>();
            if (label != null) label.Enabled = !locked;
            if (lockLockedButtons && button.GetComponent<UIButton>() is { } b) b.Interactable = !locked;
        }
    }
}
