using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;
using Task = Brinewake.Game.Task;

namespace Brinewake.PlayerBench;

/// <summary>
/// A player that knows only what the screen shows: the radar's dots (where they sit, their colour and
/// shape), the edge pointer when the game draws one, the creatures the camera sees through the fog, the
/// bars, the mission text and which buttons are lit. It never asks the scene where a creature is that
/// it cannot see. It acts through the input map, as keys and a gamepad do. How long it takes to win a
/// mission measures how readable the sea is, not how good a pilot can be written.
/// </summary>
public sealed class ScreenPlayer : IInputDriver
{
    /// <summary>Beyond this a creature is a few pixels wide, whatever the fog.</summary>
    public const float MaxSight = 150f;
    /// <summary>Half the camera's view, across, that a player watches.</summary>
    public const float ViewHalfAngleDegrees = 50f;

    private readonly Runtime _rt;
    private bool _stale = true;
    private readonly List<BotController> _bots = new();
    private readonly int[] _killed = new int[5];
    private Radar? _radar;
    private TargetPointer? _pointer, _foodPointer;
    private readonly List<(UIImage image, Transform transform)> _dots = new();
    private readonly List<Vector2> _notWanted = new();
    private readonly Dictionary<(Color, Sprite?), NPCType[]> _legend = new();

    private string? _held;
    private int _wait, _stuck, _retreat, _wanderSteps, _biteAgain;
    private BiteLine? _biteLine;
    private float _wanderYaw;
    private bool _surfacing;
    private int _lastHealth, _hurtSteps;
    private object? _target;

    public ScreenPlayer(Runtime rt)
    {
        _rt = rt;
        rt.Scenes.SceneLoaded += _ => _stale = true;
        rt.Input.Map.AddDriver(this);
    }

    /// <summary>Steps in which it saw something the mission wants on screen, and steps it had only the radar or nothing.</summary>
    public int SeenSteps, RadarSteps, PointerSteps, SearchSteps;

    /// <summary>Steps with a wanted creature within a bite's distance and a half: fighting or eating, not finding.</summary>
    public int CloseSteps;

    /// <summary>Steps spent going up for air, whatever else led.</summary>
    public int SurfaceSteps;

    /// <summary>Steps beside a creature it went for with no bite lit (too high, too low or askew), and steps backing off to come again.</summary>
    public int AlongsideSteps, RetreatSteps;

    public void Drive(InputMap map)
    {
        if (_stale) Look();
        if (_held != null) { map.Drive(_held, 0f); _held = null; _wait = 1; }
        if (_wait > 0) { _wait--; Steer(map, 0f, 0f, 0f); return; }
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (_rt.Scenes.ActiveScene != GameScenes.Game || gm == null || pc == null || pc.player == null || gm.gameState != GameManager.GameState.Play)
        {
            Steer(map, 0f, 0f, 0f);
            return;
        }
        Play(map, pc);
    }

    private void Look()
    {
        _stale = false;
        _target = null;
        _stuck = _retreat = _wanderSteps = 0;
        _surfacing = false;
        _notWanted.Clear();
        Array.Clear(_killed);
        _bots.Clear();
        // What the mission panel counts; the player reads it off the screen.
        _rt.FindObjectsOfType(_bots, includeInactive: true);
        foreach (var bot in _bots) bot.OnDeath += type => { _killed[(int)type]++; Note(type); };
        _radar = _rt.FindObjectOfType<Radar>();
        _pointer = null;
        _foodPointer = null;
        foreach (var p in _rt.FindObjectsOfType<TargetPointer>())
            if (p.food) _foodPointer = p; else _pointer = p;
        _biteLine = _rt.FindObjectOfType<BiteLine>();
        _dots.Clear();
        if (_radar != null)
            foreach (var child in _radar.Transform.Children)
                if (child.GameObject.GetComponent<UIImage>() is { } image) _dots.Add((image, child));
        BuildLegend();
        _lastHealth = PlayerController.Instance?.healthCurrent ?? 0;
    }

    /// <summary>The radar's legend as a player learns it: which look stands for which kinds.</summary>
    private void BuildLegend()
    {
        _legend.Clear();
        var groups = new Dictionary<(Color, Sprite?), List<NPCType>>();
        foreach (NPCType kind in Enum.GetValues<NPCType>())
        {
            var key = RadarLook.Of(_rt, kind);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<NPCType>();
            list.Add(kind);
        }
        foreach (var (key, list) in groups) _legend[key] = list.ToArray();
    }

    private void Play(InputMap map, PlayerController pc)
    {
        Steps++;
        var whale = pc.player.Transform;
        var here = whale.Position;
        if (pc.airCurrent < pc.airMax * 0.35f) _surfacing = true;
        if (pc.airCurrent >= pc.airMax) _surfacing = false;
        if (_surfacing) SurfaceSteps++;
        if (pc.healthCurrent < _lastHealth) _hurtSteps = 120;
        else if (_hurtSteps > 0) _hurtSteps--;
        _lastHealth = pc.healthCurrent;

        // The lit buttons say a bite or a meal is in reach.
        bool idle = pc.eatf == 0f && pc.attackf == 0f;
        if (idle && pc.btnFood != null && pc.btnFood.ActiveSelf) { Steer(map, 0f, 0f, 0f); Press(map, InputBindings.Eat); return; }
        if (idle && pc.attack != null && pc.attack.IsInteractive && pc.attack.GameObject.ActiveInHierarchy && WantsBite(pc))
        {
            Steer(map, 0f, 0f, 0f);
            Press(map, InputBindings.Attack);
            return;
        }

        var mission = StaticData.GetMission();
        bool hurt = pc.healthCurrent < pc.barHealth.pmax * 0.45f || pc.foodCurrent < 20;
        Vector3? goal = null;
        float goalDepth = float.NaN;
        object? target = null;

        // 1. What the camera shows.
        BotController? threat = null, wanted = null, food = null;
        float threatD = 30f, wantedD = float.MaxValue, foodD = float.MaxValue;
        float sight = Sight();
        var cam = Camera.Main(_rt)?.Transform;
        foreach (var b in _bots)
        {
            if (b.IsDestroyed || b.isded || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            var p = b.Transform.Position;
            float d = Vector3.Distance(p, here);
            if (!Seen(cam, p, sight)) continue;
            var flat = new Vector2(p.X, p.Z);
            bool isWanted = Wanted(mission, b.type);
            if (!isWanted) Remember(flat);
            if (_hurtSteps > 0 && IsHostile(b.type) && d < threatD) { threat = b; threatD = d; }
            if (b.type == NPCType.fish && d < foodD) { food = b; foodD = d; }
            if (isWanted && d < wantedD) { wanted = b; wantedD = d; }
        }
        if (wanted != null && wantedD < 15f) CloseSteps++;
        var seen = threat ?? (hurt ? food : null) ?? wanted;
        if (seen != null)
        {
            SeenSteps++;
            target = seen;
            goal = seen.Transform.Position;
            goalDepth = seen.type == NPCType.bear ? GameScene.SliderMax : goal.Value.Y;
        }

        // A player presses Bite at what it swims at once it looks close and ahead; the game's aim
        // takes it from there, and the line under the whale says while the press waits for contact.
        if (_biteAgain > 0) _biteAgain--;
        if (seen != null && seen.type != NPCType.fish && idle && _biteAgain == 0 && !BiteWaiting())
        {
            var off = seen.Transform.Position - here;
            float ahead = MathUtil.DeltaAngle(whale.EulerAngles.Y, MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg);
            float flat = new Vector2(off.X, off.Z).Length();
            // Ahead and near, or right beside it (after a lunge carried the whale past).
            if (MathF.Abs(off.Y) < 10f && ((flat < 30f && MathF.Abs(ahead) < 30f) || (flat < 11f && MathF.Abs(ahead) < 85f)))
            {
                _biteAgain = 60;
                Press(map, InputBindings.Attack);
                return;
            }
        }

        // 2. The edge pointer (or the ring over a creature in view): turn toward where it sits on
        // screen, rise or sink toward it, and swim on. It points at what the mission wants, so it
        // gives way to food when the whale is hurt.
        // Hurt and nothing to eat in sight: the food pointer, when the game shows one, leads to a cloud.
        // With no food pointer it looks on the radar; with nothing there either it hunts on by the
        // mission's pointer rather than sweep the sea.
        // Looked at only while nothing nearer leads the way.
        bool wantsFood = hurt && _hurtSteps == 0;
        var foodCue = goal == null && wantsFood ? PointerCue(_foodPointer) : null;
        bool radarHelps = goal == null && wantsFood && foodCue == null && RadarGoal(whale, mission, true) != null;
        var cueOf = foodCue != null ? _foodPointer : _pointer;
        var shown = goal != null ? null : foodCue ?? (radarHelps ? null : PointerCue(_pointer));
        if (shown is { } cue)
        {
            PointerSteps++;
            if (!ReferenceEquals(cueOf, _target)) { _target = cueOf; _stuck = 0; }
            float turn = Math.Clamp(cue.X / 120f, -1f, 1f);
            bool ahead = MathF.Abs(cue.X) < 200f && cue.Y > -9000f;
            float want = pc.height_slider.Value + Math.Clamp(cue.Y / 40f, -4f, 4f);
            if (_surfacing) want = GameScene.SliderMax;
            float dyp = Math.Clamp(want, GameScene.SliderMin, GameScene.SliderMax) - pc.height_slider.Value;
            Steer(map, turn, ahead ? 1f : 0.2f, MathF.Abs(dyp) < 0.4f ? 0f : Math.Clamp(dyp / 1.5f, -1f, 1f));
            return;
        }

        // 3. The radar: the nearest dot whose look could be a kind the mission still wants.
        if (goal == null && RadarGoal(whale, mission, hurt) is { } dot)
        {
            RadarSteps++;
            target = _dots[dot.index].image;
            goal = new Vector3(dot.world.X, here.Y, dot.world.Y);
        }

        // 4. Nothing to go on: search, sweeping wide turns.
        if (goal == null)
        {
            SearchSteps++;
            if (_wanderSteps-- <= 0) { _wanderSteps = 900; _wanderYaw = whale.EulerAngles.Y + 110f; }
            var dir = new Vector3(MathF.Sin(_wanderYaw * MathUtil.Deg2Rad), 0f, MathF.Cos(_wanderYaw * MathUtil.Deg2Rad));
            // Back toward the middle when the sea's edge is near.
            if (new Vector2(here.X, here.Z).Length() > SceneryBuilder.SeaSize * 0.4f) dir = Vector3.Normalize(-new Vector3(here.X, 0f, here.Z));
            goal = here + dir * 50f;
        }

        if (!ReferenceEquals(target, _target)) { _target = target; _stuck = 0; }
        var to = goal.Value - here;
        if (_retreat == 0 && target is BotController)
        {
            // Alongside the target without a bite lit: back off and come again.
            bool near = to.Length() < 12f;
            // The button's cooldown shows on it, and the line under the whale says "In reach": wait, do not back off.
            bool cooling = pc.attack_timer != null && pc.attack_timer.GameObject.ActiveSelf && InReachShown();
            _stuck = near && !cooling ? _stuck + 1 : 0;
            if (near) AlongsideSteps++;
            if (_stuck > 60) { _retreat = 50; _stuck = 0; }
        }
        if (_retreat > 0) { _retreat--; RetreatSteps++; to = -to; }
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float err = MathUtil.DeltaAngle(whale.EulerAngles.Y, wantYaw);
        float flatD = new Vector2(to.X, to.Z).Length();
        float stickX = Math.Clamp(err / 25f, -1f, 1f);
        bool facing = MathF.Abs(err) < 50f;
        float stickY = !facing ? 0f : _retreat > 0 ? 1f : Math.Clamp((flatD - 2f) / 25f, 0.35f, 1f);
        float depth = float.IsNaN(goalDepth) ? pc.height_slider.Value : goalDepth;
        if (_surfacing) depth = GameScene.SliderMax;
        float slider = pc.height_slider.Value;
        float dy = Math.Clamp(depth, GameScene.SliderMin, GameScene.SliderMax) - slider;
        Steer(map, stickX, stickY, MathF.Abs(dy) < 0.4f ? 0f : Math.Clamp(dy / 1.5f, -1f, 1f));
    }

    /// <summary>Where the pointer sits on screen, in canvas units from the middle (x right, y up), when it shows.</summary>
    private static Vector2? PointerCue(TargetPointer? pointer)
    {
        if (pointer == null || !pointer.GameObject.ActiveInHierarchy) return null;
        if (pointer.arrow.GameObject.ActiveSelf) return pointer.arrow.AnchoredPosition;
        if (pointer.ring.GameObject.ActiveSelf) return pointer.ring.AnchoredPosition;
        return null;
    }

    /// <summary>With <see cref="Trace"/> on: one line per death, what the steps since the last one went to.</summary>
    public bool Trace;
    public readonly List<string> TraceLines = new();
    private int[] _mark = new int[8];
    private int _markStep;
    public int Steps;

    private void Note(NPCType type)
    {
        if (!Trace) return;
        int[] now = { SeenSteps, PointerSteps, RadarSteps, SearchSteps, SurfaceSteps, AlongsideSteps, RetreatSteps, CloseSteps };
        var d = new int[8];
        for (int i = 0; i < 8; i++) d[i] = now[i] - _mark[i];
        TraceLines.Add($"{Steps / 60.0,6:F1}s +{(Steps - _markStep) / 60.0,5:F1}s {type,-6} sight {d[0] / 60.0,5:F1} pointer {d[1] / 60.0,5:F1} radar {d[2] / 60.0,5:F1} search {d[3] / 60.0,4:F1} air {d[4] / 60.0,4:F1} alongside {d[5] / 60.0,4:F1} back {d[6] / 60.0,4:F1} close {d[7] / 60.0,4:F1} health {PlayerController.Instance?.healthCurrent}");
        _mark = now;
        _markStep = Steps;
    }

    private bool InReachShown() => _biteLine != null && _biteLine.Shown.StartsWith("In reach", StringComparison.Ordinal);

    private bool BiteWaiting() => _biteLine != null && _biteLine.Shown.StartsWith("Swim at", StringComparison.Ordinal);

    // A player bites what is in reach when hurt or when it may be what the mission wants; the
    // screen cannot say which creature the lit button means, so any hostile in reach gets bitten.
    private static bool WantsBite(PlayerController pc) => true;

    private static bool IsHostile(NPCType t) => t is NPCType.orca or NPCType.shark or NPCType.bear;

    private bool Wanted(Task mission, NPCType kind) =>
        mission.amount.TryGetValue(kind, out int asked) && _killed[(int)kind] < asked;

    private void Remember(Vector2 flat)
    {
        foreach (var p in _notWanted) if (Vector2.DistanceSquared(p, flat) < 100f) return;
        if (_notWanted.Count > 256) _notWanted.RemoveAt(0);
        _notWanted.Add(flat);
    }

    /// <summary>
    /// How far a creature stands out enough to be noticed: until the fog has taken three quarters of
    /// its own colour, read from the fog the next picture is drawn with.
    /// </summary>
    private float Sight()
    {
        var s = _rt.RenderSettings;
        const float ln4 = 1.3863f;
        float d = !s.Fog ? float.PositiveInfinity : s.FogMode switch
        {
            FogMode.Linear => s.FogStart + (s.FogEnd - s.FogStart) * 0.75f,
            FogMode.Exponential => ln4 / s.FogDensity,
            _ => MathF.Sqrt(ln4) / s.FogDensity,
        };
        return float.IsFinite(d) ? MathF.Min(d, MaxSight) : MaxSight;
    }

    private static bool Seen(Transform? cam, Vector3 p, float sight)
    {
        if (cam == null) return false;
        var v = p - cam.Position;
        float d = v.Length();
        if (d > sight || d < 0.01f) return false;
        float cos = Vector3.Dot(v / d, cam.Forward);
        return cos > MathF.Cos(ViewHalfAngleDegrees * MathUtil.Deg2Rad);
    }

    /// <summary>The nearest shown dot whose look may be a wanted kind, as a place in the sea.</summary>
    private (int index, Vector2 world)? RadarGoal(Transform whale, Task mission, bool hurt)
    {
        if (_radar == null) return null;
        var here = whale.Position;
        float best = float.MaxValue;
        (int, Vector2)? found = null;
        for (int i = 0; i < _dots.Count; i++)
        {
            var (image, t) = _dots[i];
            if (image.Color.A < 0.05f || !image.GameObject.ActiveInHierarchy) continue;
            if (!_legend.TryGetValue(RadarLook.Seen(image), out var kinds)) continue;
            bool maybe = false;
            foreach (var k in kinds) if (Wanted(mission, k) || (hurt && k == NPCType.fish)) maybe = true;
            if (!maybe) continue;
            // The screen shows the panel turned by the whale's heading; undoing that turn, as a player
            // does by reading "ahead" and "to the right", gives the panel's own place: six sea units a unit.
            var local = t.LocalPosition;
            var world = new Vector2(here.X + local.X * 6f, here.Z + local.Y * 6f);
            bool known = false;
            foreach (var p in _notWanted) if (Vector2.DistanceSquared(p, world) < 400f) { known = true; break; }
            if (known) continue;
            float d = Vector2.Distance(world, new Vector2(here.X, here.Z));
            if (d < best) { best = d; found = (i, world); }
        }
        return found;
    }

    private static void Steer(InputMap map, float x, float y, float depth)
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
