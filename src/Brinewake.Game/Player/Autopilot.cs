using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Plays the game by itself, for a demo and as the strongest end-to-end check: it looks at the scene
/// as a player looks at the screen, and acts only through the input map a person's keys and gamepad
/// drive (the stick's axes, the depth axis that moves the slider, and the buttons' actions). It
/// picks the next mission in the menu, buys upgrades in the whale window when it has the gold,
/// reads through the tutorial, hunts what the mission asks for, defends itself, eats when it is hurt or hungry, breathes, and
/// moves on from the win screen. After the last mission it returns to the menu and rests.
/// </summary>
public sealed class Autopilot : IInputDriver
{
    /// <summary>Hostile creatures closer than this are fought first, whatever the mission wants.</summary>
    public const float ThreatRadius = 30f;

    private static readonly string[] DrivenAxes = { InputBindings.Horizontal, InputBindings.Vertical, InputBindings.Depth };
    private static readonly StatType[] BuyOrder = { StatType.health, StatType.hunger, StatType.energy, StatType.o2 };

    private readonly Runtime _rt;
    private bool _stale = true;

    // The scene as last looked at.
    private List<BotController> _bots = new();
    private readonly int[] _killed = new int[5];
    private MenuManager? _menu;
    private InfoWindowToggle? _window;

    // A button press lasts one frame, then one frame let go, so each counts as a fresh press.
    private string? _held;
    private int _wait;

    private bool _surfacing, _shopDone;
    private int _stuck, _retreat;
    private BotController? _target;

    private Autopilot(Runtime rt)
    {
        _rt = rt;
        rt.Scenes.SceneLoaded += _ => _stale = true;
    }

    /// <summary>Whether the last mission has been won and the autopilot is resting in the menu.</summary>
    public bool Finished { get; private set; }

    /// <summary>Starts driving the runtime's input from the next frame on.</summary>
    public static Autopilot Attach(Runtime rt)
    {
        var pilot = new Autopilot(rt);
        rt.Input.Map.AddDriver(pilot);
        return pilot;
    }

    public void Detach()
    {
        var map = _rt.Input.Map;
        map.RemoveDriver(this);
        foreach (var axis in DrivenAxes) map.Drive(axis, 0f);
        if (_held != null) map.Drive(_held, 0f);
    }

    public void Drive(InputMap map)
    {
        if (_stale) LookAtScene();
        if (_held != null)
        {
            map.Drive(_held, 0f);
            _held = null;
            _wait = 1;
        }
        if (_wait > 0) { _wait--; Steer(map, 0f, 0f, 0f); return; }

        // An advertisement over the game is closed as a player would, once it can be.
        if (QuorAdsManager.CoversGame) { Steer(map, 0f, 0f, 0f); Press(map, InputBindings.Dismiss); return; }
        if (_rt.Scenes.ActiveScene == GameScenes.Menu) { Menu(map); return; }
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (gm == null || pc == null || pc.player == null) { Steer(map, 0f, 0f, 0f); return; }

        switch (gm.gameState)
        {
            case GameManager.GameState.Win:
                Steer(map, 0f, 0f, 0f);
                Press(map, gm.nextLevelButton != null && gm.nextLevelButton.ActiveSelf ? InputBindings.Submit : InputBindings.Menu);
                return;
            case GameManager.GameState.Lose:
                Steer(map, 0f, 0f, 0f);
                Press(map, InputBindings.Restart);
                return;
            case GameManager.GameState.Pause:
                Steer(map, 0f, 0f, 0f);
                // A first level opens with the tutorial: read on through it.
                if (gm.tutorial != null && gm.tutorial.GameObject.ActiveSelf) Press(map, InputBindings.Choose);
                else if (_window != null && _window.window.ActiveSelf) Shop(map);
                else if (gm.screenPause != null && gm.screenPause.ActiveInHierarchy) Press(map, InputBindings.Submit);
                return;
        }
        if (!_shopDone && WantsToBuy() >= 0 && _window != null)
        {
            Steer(map, 0f, 0f, 0f);
            Press(map, InputBindings.Info);
            return;
        }
        _shopDone = true;
        Hunt(map, pc);
    }

    private void LookAtScene()
    {
        _stale = false;
        _target = null;
        _stuck = _retreat = 0;
        _surfacing = false;
        _shopDone = false;
        Array.Clear(_killed);
        _menu = _rt.Find("MenuManager")?.GetComponent<MenuManager>();
        _window = _rt.FindObjectOfType<InfoWindowToggle>();
        _bots = _rt.FindObjectsOfType<BotController>();
        foreach (var bot in _bots) bot.OnDeath += type => _killed[(int)type]++;
    }

    // ---- the menu: the newest mission, until there is none left ----

    private void Menu(InputMap map)
    {
        Steer(map, 0f, 0f, 0f);
        if (_menu == null) return;
        if (StaticData.HigestLevel >= StaticData.MissionTasks.Length) { Finished = true; return; }
        bool levelsShown = _menu.LevelMenu.AnchoredPosition == Vector2.Zero;
        Press(map, levelsShown ? InputBindings.Choose : InputBindings.Submit);
    }

    // ---- the shop: buy what the gold allows, then back to the level ----

    /// <summary>The stat to buy next, in <see cref="StatType"/> value, or -1 when nothing is affordable.</summary>
    private static int WantsToBuy()
    {
        StaticData.Init();
        StatType best = StatType.health;
        int bestLevel = int.MaxValue;
        foreach (var stat in BuyOrder)
        {
            int level = StaticData.StatLevel(stat);
            if (level >= StaticData.MaxStatLevel || StaticData.GoldCurrent < StaticData.GetUpgradePrice(stat)) continue;
            // The least raised first, in the order of what keeps the whale alive longest.
            if (level < bestLevel) { best = stat; bestLevel = level; }
        }
        return bestLevel == int.MaxValue ? -1 : (int)best;
    }

    private void Shop(InputMap map)
    {
        if (_window == null) return;
        int stat = WantsToBuy();
        if (stat < 0 || _shopDone) { _shopDone = true; Press(map, InputBindings.Info); return; }
        if (!_window.UpgradesShown) { Press(map, InputBindings.Upgrades); return; }
        Press(map, InputBindings.BuyStat[stat]);
    }

    // ---- play ----

    private void Hunt(InputMap map, PlayerController pc)
    {
        var whale = pc.player.Transform;
        var here = whale.Position;
        if (pc.airCurrent < 35) _surfacing = true;
        if (pc.airCurrent >= 100) _surfacing = false;

        var contact = pc.PTC?.colobj;
        bool contactAlive = contact != null && !contact.IsDestroyed;
        bool idle = pc.eatf == 0f && pc.attackf == 0f;
        if (idle && contactAlive && pc.btnFood != null && pc.btnFood.ActiveSelf) { Steer(map, 0f, 0f, 0f); Press(map, InputBindings.Eat); return; }
        if (idle && contactAlive && contact!.CompareTag(CreatureBodies.EnemyTag) && pc.attack != null && pc.attack.IsInteractive)
        {
            Steer(map, 0f, 0f, 0f);
            Press(map, InputBindings.Attack);
            return;
        }

        var target = Choose(pc, here);
        if (!ReferenceEquals(target, _target)) { _target = target; _stuck = 0; }
        float stickX = 0f, stickY = 0f, depth = GameScene.SliderMax;
        if (target != null)
        {
            var at = target.Transform.Position;
            // The whale remembers one contact; when the target is alongside but something else holds
            // the contact (a body, a cloud), swim off and come back so the target is met afresh.
            if (_retreat == 0)
            {
                bool near = Vector3.Distance(at, here) < 12f;
                _stuck = near && contact != target.GameObject ? _stuck + 1 : 0;
                if (_stuck > 45) { _retreat = 50; _stuck = 0; }
            }
            var to = at - here;
            if (_retreat > 0) { _retreat--; to = -to; }
            float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            float err = MathUtil.DeltaAngle(whale.EulerAngles.Y, wantYaw);
            float flat = new Vector2(to.X, to.Z).Length();
            stickX = Math.Clamp(err / 25f, -1f, 1f);
            bool facing = MathF.Abs(err) < 50f;
            stickY = !facing ? 0f : _retreat > 0 ? 1f : Math.Clamp((flat - 2f) / 25f, 0.35f, 1f);
            depth = target.type == NPCType.bear ? GameScene.SliderMax : at.Y;
        }
        if (_surfacing) depth = GameScene.SliderMax;
        float slider = pc.height_slider.Value;
        float dy = Math.Clamp(depth, GameScene.SliderMin, GameScene.SliderMax) - slider;
        Steer(map, stickX, stickY, MathF.Abs(dy) < 0.4f ? 0f : Math.Clamp(dy / 1.5f, -1f, 1f));
    }

    /// <summary>Self-defence first, then food when hurt or hungry, then the nearest creature the mission still wants.</summary>
    private BotController? Choose(PlayerController pc, Vector3 here)
    {
        var mission = StaticData.GetMission();
        bool hurt = pc.healthCurrent < pc.barHealth.pmax * 0.45f || pc.foodCurrent < 20;
        BotController? threat = null, wanted = null, food = null;
        float threatD = ThreatRadius, wantedD = float.MaxValue, foodD = float.MaxValue;
        foreach (var b in _bots)
        {
            if (b.IsDestroyed || b.isded || b.GameObject.IsDestroyed) continue;
            float d = Vector3.Distance(b.Transform.Position, here);
            if (b.agressive && b.type != NPCType.bear && b.type != NPCType.fish && b.type != NPCType.whale && d < threatD) { threat = b; threatD = d; }
            if (b.type == NPCType.fish && d < foodD) { food = b; foodD = d; }
            if (mission.amount.TryGetValue(b.type, out int asked) && _killed[(int)b.type] < asked && d < wantedD) { wanted = b; wantedD = d; }
        }
        return threat ?? (hurt ? food : null) ?? wanted ?? food;
    }

    private void Steer(InputMap map, float x, float y, float depth)
    {
        map.Drive(InputBindings.Horizontal, x);
        map.Drive(InputBindings.Vertical, y);
        map.Drive(InputBindings.Depth, depth);
    }

    private void Press(InputMap map, string action)
    {
        map.Drive(action, 1f);
        _held = action;
    }
}
