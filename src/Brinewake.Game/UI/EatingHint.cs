using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Teaches eating where it happens: near a plankton cloud (but not in it) a line says to swim into
/// it and press the eat key; the eat key pressed with nothing to eat says why nothing happened. The
/// Eat button shows only in a cloud, so without this a new player pressing E beside one learns
/// nothing. The nearby hint shows until the first meal of the level, while the mission wants clouds,
/// and while the whale needs a meal.
/// </summary>
public sealed class EatingHint : KeyedWords, IUpdate
{
    public PlayerController player = null!;
    public TaskController? tasks;
    public Transform whale = null!;
    public GameObject line = null!;
    public UIText text = null!;
    /// <summary>A cloud whose middle is within this distance of the whale is near: about as far as the water lets one be seen.</summary>
    public float nearDistance = 40f;
    /// <summary>Outside missions that want clouds, the hint shows at or below these shares of health or food.</summary>
    public float needHealth = 0.3f, needFood = 0.25f;
    /// <summary>How long the "nothing to eat" line stays up, seconds of play.</summary>
    public float nothingSeconds = 2.5f;
    /// <summary>The play screen's blocks, and the line's places in order of choice (its anchored positions): the first clear of them is used.</summary>
    public HudKeepOut? keepOut;
    public RectTransform? place;
    public Vector2[] places = Array.Empty<Vector2>();
    /// <summary>The same in the compact layout, while <see cref="layout"/> uses it.</summary>
    public Vector2[] compactPlaces = Array.Empty<Vector2>();
    public PlayScreenSwitch? layout;

    public const string Nothing = "Nothing to eat here: swim into a plankton cloud";
    /// <summary>The start of every "nothing to eat" line.</summary>
    public const string NothingPrefix = "Nothing to eat here: ";

    private BotController[] _clouds = Array.Empty<BotController>();
    private float _nothingLeft;
    private bool _ate;
    private Action<NPCType>? _onEaten;
    private string _nothing = Nothing;
    private int _width = -1, _height = -1;
    private float _scale = -1f;
    private bool _compact;
    private string _near = "";
    private int _frames;
    private bool _cloudNear;

    /// <summary>What the line says now, "" when hidden.</summary>
    public string Shown => line.ActiveSelf ? text.Text : "";

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (b.type == NPCType.fish) n++;
        _clouds = new BotController[n];
        n = 0;
        _onEaten ??= _ => _ate = true;
        foreach (var b in all)
        {
            if (b.type != NPCType.fish) continue;
            _clouds[n++] = b;
            b.OnDeath += _onEaten;
        }
        line.SetActive(false);
        _ = Texts.Length;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEaten != null)
            foreach (var c in _clouds)
                if (c != null && !c.IsDestroyed) c.OnDeath -= _onEaten;
    }

    public void Update()
    {
        var gm = player.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play)
        {
            Show(null);
            return;
        }
        if (KeysChanged())
        {
            // "While in it": eating takes a moment inside the cloud, and a whale that swims on through it eats nothing.
            _near = "Plankton near: swim in, press " + FirstKey.Of(Input.Map, InputBindings.Eat) + " / Eat while inside";
        }
        bool inCloud = player.btnFood != null && player.btnFood.ActiveSelf;
        if (Input.GetButtonDown(InputBindings.Eat) && !inCloud)
        {
            _nothingLeft = nothingSeconds;
            _nothing = NothingText(NearestCloud());
        }
        if (_nothingLeft > 0f) _nothingLeft -= Time.DeltaTime;

        // The whale swims a few units a second: a look every few frames is enough.
        if (++_frames >= 6)
        {
            _frames = 0;
            var nearest = NearestCloud();
            _cloudNear = nearest != null;
            // Where the cloud is, as the whale swims on: the words would lag the pointer otherwise.
            if (_nothingLeft > 0f && !ReferenceEquals(_nothing, Nothing)) _nothing = NothingText(nearest);
        }

        if (inCloud) { _nothingLeft = 0f; Show(null); return; }
        if (_nothingLeft > 0f) { Show(_nothing); return; }
        Show(Teach() && _cloudNear ? _near : null);
    }

    // Until the first meal of the level, while the mission wants clouds, or while the whale needs a
    // meal (as the food pointer shows then): otherwise, on a hunt, the line is one more thing over the sea.
    private bool Teach()
    {
        if (!_ate || (tasks != null && tasks.StillWanted(NPCType.fish) > 0)) return true;
        int healthMax = player.barHealth != null ? player.barHealth.pmax : 100;
        int foodMax = player.barFood != null ? player.barFood.pmax : 100;
        return player.healthCurrent <= healthMax * needHealth || player.foodCurrent <= foodMax * needFood;
    }

    private BotController? NearestCloud()
    {
        if (whale == null || whale.GameObject.IsDestroyed) return null;
        var here = whale.Position;
        float best = nearDistance * nearDistance;
        BotController? nearest = null;
        for (int i = 0; i < _clouds.Length; i++)
        {
            var c = _clouds[i];
            if (c == null || c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.isded) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, here);
            if (d < best) { best = d; nearest = c; }
        }
        return nearest;
    }

    /// <summary>Why the eat key did nothing, and where the nearest cloud is when one is near ("the cloud is 12 m away, 8 m below").</summary>
    public string NothingText(BotController? cloud)
    {
        if (cloud == null || whale == null) return Nothing;
        var to = cloud.Transform.Position - whale.Position;
        // In whole steps of 5 m, as the pointer counts, so the two agree; each text is made once.
        int away = Math.Clamp((int)(to.Length() / 5f + 0.5f), 0, Steps - 1);
        int up = Math.Clamp((int)MathF.Round(to.Y / 5f), -(Steps - 1), Steps - 1);
        return Texts[away, up + Steps - 1];
    }

    private static string MakeText(int away, int up)
    {
        // A whale passing over or under a cloud misses it by its depth.
        string depth = up < 0 ? ", " + (-up * 5) + " m below" : up > 0 ? ", " + (up * 5) + " m above" : "";
        // One short line: the strip holds about fifty letters.
        return NothingPrefix + "the cloud is " + away * 5 + " m away" + depth;
    }

    // Clouds within reach of the hint lie at most this many 5 m steps away.
    private const int Steps = 10;
    // PERF: the 190 lines, made once (and asked for as a level starts), so a press in open water makes no text.
    private static readonly string[,] Texts = MakeTexts();

    private static string[,] MakeTexts()
    {
        var t = new string[Steps, 2 * Steps - 1];
        for (int away = 0; away < Steps; away++)
            for (int up = -(Steps - 1); up < Steps; up++)
                t[away, up + Steps - 1] = MakeText(away, up);
        return t;
    }

    private void Show(string? words)
    {
        bool on = words != null;
        // Placed as it comes up, when its words change (the captions and the bite's line come and go)
        // and when the window or the interface size does.
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        float scale = Runtime.UI.InterfaceScale;
        bool compact = layout != null && layout.Compact;
        bool resized = w != _width || h != _height || scale != _scale || compact != _compact;
        // Now and then while up, too: the bite's line and the captions come and go under it.
        bool covered = on && line.ActiveSelf && _frames == 0 && place != null && !Clear(UiLayout.ScreenRect(place));
        bool again = on && (!line.ActiveSelf || !ReferenceEquals(text.Text, words) || resized || covered);
        if (on && !ReferenceEquals(text.Text, words)) text.Text = words!;
        if (again)
        {
            (_width, _height, _scale, _compact) = (w, h, scale, compact);
            Place();
        }
        if (line.ActiveSelf != on) line.SetActive(on);
    }

    private void Place()
    {
        var at = layout != null && layout.Compact && compactPlaces.Length > 0 ? compactPlaces : places;
        if (place == null || at.Length == 0) return;
        for (int i = 0; i < at.Length; i++)
        {
            place.AnchoredPosition = at[i];
            if (Clear(UiLayout.ScreenRect(place))) return;
        }
        place.AnchoredPosition = at[0];
    }

    // Clear of every block but the line itself (it is one of the notice's while it shows).
    private bool Clear(Rect box)
    {
        if (keepOut == null) return true;
        for (int z = 0; z < HudKeepOut.ZoneCount; z++)
        {
            var zone = (HudZone)z;
            if (zone != HudZone.Notice)
            {
                var r = keepOut.Zone(zone);
                if (r.Width > 0f && r.Height > 0f && r.Overlaps(box)) return false;
                continue;
            }
            var parts = keepOut.Parts(zone);
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                if (p == place || p == null || p.IsDestroyed || !p.GameObject.ActiveInHierarchy) continue;
                if (UiLayout.ScreenRect(p).Overlaps(box)) return false;
            }
        }
        return true;
    }
}
