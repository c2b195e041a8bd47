using System.Collections;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Runs the scene "game": starts the level, holds the play state and the time scale that goes with
/// it, reads the joystick while the level is played, ends the level as won or lost and moves on to
/// the next level, a restart or the menu. It also carries the whale's condition from one level to
/// the next through the store.
/// </summary>
public sealed class GameManager : Component, IUpdate
{
    public enum GameState
    {
        Play = 0,
        Pause = 1,
        Win = 2,
        Lose = 3,
    }

    /// <summary>The run data carried between levels.</summary>
    public struct PlayerData
    {
        public int LevelCurrent;
        public int LevelEnded;
        public int LevelMax;
        public int Score;
        public int Star;
        public int XP;
        public int PLEVEL;
        public int PHEALTH;
        public int PENERGY;
        public int PFOOD;
        public int PO2;
        public int GAMEMODE;
    }

    public const float InterstitialIntervalSeconds = 240f;

    /// <summary>The manager of the game whose runtime is stepping.</summary>
    public static GameManager Instance { get => GameWorld.Current.GameManager!; set => GameWorld.Current.GameManager = value; }

    public GameObject? screenGame;
    public GameObject? screenPause;
    public GameObject? screenWin;
    public GameObject? screenLose;
    public PlayerController player_controller = null!;
    public UIText? win_reward_text;
    /// <summary>Shown on the win screen of a mission won before, whose reward is not paid again; optional.</summary>
    public GameObject? win_reward_note;
    /// <summary>The tutorial; started when it has not been completed.</summary>
    public TutorialController? tutorial;
    public GameState gameState = GameState.Play;
    public GameObject PL = null!;
    public Vector2 JoyPos;
    public PlayerData playerInfo;
    public Sprite[]? star;
    // The scene's stick, kept for reference only: the manager reads it through the input axes.
    private OnScreenJoystick? joystick;

    /// <summary>The win screen's next-level button; hidden after the last mission and in survival, which have no next.</summary>
    public GameObject? nextLevelButton;
    /// <summary>The rating panel that <see cref="ShowRateUs"/> opens.</summary>
    public RateUsPanel? rateUs;

    private PersistentStore Prefs => Runtime.Store;

    protected override void Awake()
    {
        RequestInterstitial();
        StartRoutine("interstitial", PeriodicInterstitial());
        GameWorld.Of(Runtime).GameManager = this;
        joystick = Runtime.FindObjectOfType<OnScreenJoystick>();
        LoadPlayerData();
        playerInfo.Star = 0;
        ChangeState("Play");
        player_controller.Init();
        // Called directly: the tutorial's object is inactive until it shows, and a message to it would be dropped.
        if (!StaticData.TutorialCompleted && tutorial != null) tutorial.Show();
    }

    private IEnumerator PeriodicInterstitial()
    {
        yield return Wait.Seconds(InterstitialIntervalSeconds);
        RequestInterstitial();
        StartRoutine("interstitial", PeriodicInterstitial());
    }

    // The manager does not wait for the advertisement or look at how it went.
    private static void RequestInterstitial() => QuorAdsManager.Instance?.ShowInterstitial(null);

    public void Update()
    {
        if (gameState != GameState.Play) return;
        JoyPos = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
    }

    public void ChangeState(string state)
    {
        switch (state)
        {
            case "Play": gameState = GameState.Play; Time.TimeScale = 1f; break;
            case "Pause": gameState = GameState.Pause; Time.TimeScale = 0f; break;
            case "Win": gameState = GameState.Win; Time.TimeScale = 0f; break;
            case "Lose": gameState = GameState.Lose; Time.TimeScale = 0f; break;
            default: Log.Warning("STATE NOT FOUND!"); break;
        }
    }

    public void Win()
    {
        ShowEndScreen(GameState.Win, screenWin);
        // Neither the last mission nor survival has a next one: their win screen leads back to the menu only.
        nextLevelButton?.SetActive(StaticData.MissionLevel + 1 < StaticData.MissionTasks.Length && StaticData.MissionLevel != 0);
        // The screen says what the win paid: the reward comes with the first win of a mission only,
        // and a replay showing the full reward while paying nothing told the player a lie.
        int before = StaticData.GoldCurrent;
        StaticData.CompleteLevel();
        int paid = Math.Max(0, StaticData.GoldCurrent - before);
        if (win_reward_text != null) win_reward_text.Text = paid.ToString();
        win_reward_note?.SetActive(paid == 0 && StaticData.GetMission(StaticData.MissionLevel).Reward > 0);
        RequestInterstitial();
    }

    public void Lose()
    {
        ShowEndScreen(GameState.Lose, screenLose);
        RequestInterstitial();
    }

    // Both ends of a level stop the clock and swap the play screen for their own.
    private void ShowEndScreen(GameState state, GameObject? screen)
    {
        gameState = state;
        Time.TimeScale = 0f;
        screenGame?.SetActive(false);
        screen?.SetActive(true);
    }

    public void LevelRestart()
    {
        SavePlayerData();
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(GameScenes.Game);
    }

    public void LevelNext()
    {
        if (StaticData.MissionLevel + 1 >= StaticData.MissionTasks.Length)
        {
            // There is no mission after the last one; a stray call must not start a level that cannot exist.
            Log.Warning("No mission after the last one; back to the menu.");
            LoadMenu();
            return;
        }
        SavePlayerData();
        playerInfo.LevelCurrent++;
        SavePlayerData();
        Time.TimeScale = 1f;
        StaticData.MissionLevel++;
        Runtime.Scenes.Load(GameScenes.Game);
    }

    public void LoadMenu() => BackToMenu(0);

    public void LoadMenulLevel() => BackToMenu(1);

    private void BackToMenu(int paramLevel)
    {
        Prefs.SetInt("param_level", paramLevel);
        SavePlayerData();
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(GameScenes.Menu);
    }

    public void LoadPlayerData()
    {
        var p = Prefs;
        if (p.HasKey("LevelCurrent")) playerInfo.LevelCurrent = p.GetInt("LevelCurrent");
        if (p.HasKey("LevelEnded")) playerInfo.LevelEnded = p.GetInt("LevelEnded");
        if (p.HasKey("Score")) playerInfo.Score = p.GetInt("Score");
        playerInfo.XP = p.GetInt("XP", 0);
        playerInfo.PLEVEL = p.GetInt("PLEVEL", 1);
        playerInfo.PHEALTH = p.GetInt("PHEALTH", 40);
        playerInfo.PENERGY = p.GetInt("PENERGY", 80);
        playerInfo.PFOOD = p.GetInt("PFOOD", 40);
    }

    private void SavePlayerData()
    {
        var p = Prefs;
        p.SetInt("LevelCurrent", playerInfo.LevelCurrent);
        p.SetInt("LevelEnded", playerInfo.LevelEnded);
        p.SetInt("Score", playerInfo.Score);
        if (playerInfo.PHEALTH < 50) playerInfo.PHEALTH = 50;
        p.SetInt("PHEALTH", playerInfo.PHEALTH);
        if (playerInfo.PENERGY <= 74) playerInfo.PENERGY = 75;
        p.SetInt("PENERGY", playerInfo.PENERGY);
        if (playerInfo.PFOOD < 50) playerInfo.PFOOD = 50;
        p.SetInt("PFOOD", playerInfo.PFOOD);
        p.SetInt("XP", playerInfo.XP);
        p.SetInt("PLEVEL", playerInfo.PLEVEL);
    }

    public void StopTime() => Time.TimeScale = 0f;

    public void StartTime() => Time.TimeScale = 1f;

    public void SetJoy(Vector2 v) => JoyPos = v;

    public void OpenGameURL(string sURL)
    {
        Links.Open(Runtime, sURL);
    }

    public void ShowRateUs()
    {
        if (rateUs != null) rateUs.Show(true);
        else Log.Warning("No rating panel in this scene.");
    }

    /// <summary>Opens the pause screen; only a level being played can be paused.</summary>
    public void Pause()
    {
        if (gameState != GameState.Play) return;
        screenPause?.SetActive(true);
        ChangeState("Pause");
    }

    /// <summary>Closes the pause screen and plays on.</summary>
    public void Resume()
    {
        if (gameState != GameState.Pause) return;
        screenPause?.SetActive(false);
        ChangeState("Play");
    }

    private int GetLevelStar()
    {
        return Prefs.GetInt("lvl" + playerInfo.LevelCurrent, 0);
    }

    private void SetLevelStar(int stars)
    {
        string key = "lvl" + playerInfo.LevelCurrent;
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, stars);
            return;
        }
        if (Prefs.GetInt(key) < stars)
        {
            Prefs.SetInt(key, stars);
            Log.Info("saved stars: ");
            Log.Info(stars.ToString());
        }
    }

    internal int LevelStar => GetLevelStar();
    internal void StoreLevelStar(int stars) => SetLevelStar(stars);

}
