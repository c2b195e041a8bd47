using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Teaches eating where it happens: near a plankton cloud (but not in it) a line says to swim into
/// it and press the eat key; the eat key pressed with nothing to eat says why nothing happened. The
/// Eat button shows only in a cloud, so without this a new player pressing E beside one learns
/// nothing. The nearby hint stays until the first meal of the level, and while the mission wants clouds.
/// </summary>
public sealed class EatingHint : Component, IUpdate
{
    public PlayerController player = null!;
    public TaskController? tasks;
    public Transform whale = null!;
    public GameObject line = null!;
    public UIText text = null!;
    /// <summary>A cloud whose middle is within this distance of the whale is near: about as far as the water lets one be seen.</summary>
    public float nearDistance = 40f;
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

    private BotController[] _clouds = Array.Empty<BotController>();
    private float _nothingLeft;
    private bool _ate;
    private string _near = "";
    private GameSettings? _settings;
    private bool _keysStale = true;
    private int _frames;
    private bool _cloudNear;
    private Action<NPCType>? _onEaten;

    /// <summary>What the line says now, "" when hidden.</summary>
    public string Shown => line.ActiveSelf ? text.Text : "";

    protected override void Awake()
    {
        _settings = GameSettings.For(Runtime);
        _settings.ControlsChanged += MarkStale;
    }

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (b.type == NPCType.fish) n++;
        _clouds = new BotController[n];
        n = 0;
        _onEaten = _ => _ate = true;
        foreach (var b in all)
        {
            if (b.type != NPCType.fish) continue;
            _clouds[n++] = b;
            b.OnDeath += _onEaten;
        }
        line.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.ControlsChanged -= MarkStale;
        if (_onEaten != null)
            foreach (var c in _clouds)
                if (c != null && !c.IsDestroyed) c.OnDeath -= _onEaten;
    }

    private void MarkStale() => _keysStale = true;

    public void Update()
    {
        var gm = player.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play)
        {
            Show(null);
            return;
        }
        if (_keysStale)
        {
            _keysStale = false;
            _near = "Plankton near: swim into the cloud, then " + Key(InputBindings.Eat) + " / Eat";
        }
        bool inCloud = player.btnFood != null && player.btnFood.ActiveSelf;
        if (Input.GetButtonDown(InputBindings.Eat) && !inCloud) _nothingLeft = nothingSeconds;
        if (_nothingLeft > 0f) _nothingLeft -= Time.DeltaTime;

        // Clouds drift slowly: a look every few frames is enough.
        if (++_frames >= 6)
        {
            _frames = 0;
            _cloudNear = CloudNear();
        }

        if (inCloud) { _nothingLeft = 0f; Show(null); return; }
        if (_nothingLeft > 0f) { Show(Nothing); return; }
        bool teach = !_ate || (tasks != null && tasks.StillWanted(NPCType.fish) > 0);
        Show(teach && _cloudNear ? _near : null);
    }

    private bool CloudNear()
    {
        if (whale == null || whale.GameObject.IsDestroyed) return false;
        var here = whale.Position;
        float near = nearDistance * nearDistance;
        for (int i = 0; i < _clouds.Length; i++)
        {
            var c = _clouds[i];
            if (c == null || c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.isded) continue;
            if (Vector3.DistanceSquared(c.Transform.Position, here) < near) return true;
        }
        return false;
    }

    // The first key bound to the action, as the player has set it.
    private string Key(string action)
    {
        var a = Input.Map.Find(action);
        if (a == null) return "-";
        foreach (var b in a.Bindings)
            if (b.Source == BindingSource.Key && b.Scale > 0f) return InputMap.KeyLabel(b.Key);
        return "-";
    }

    private void Show(string? words)
    {
        bool on = words != null;
        if (on && !ReferenceEquals(text.Text, words)) text.Text = words!;
        // Placed as it comes up and now and then while up: the captions and the bite's line come and go.
        if (on && (!line.ActiveSelf || _frames == 0)) Place();
        if (line.ActiveSelf != on) line.SetActive(on);
    }

    private void Place()
    {
        var at = layout != null && layout.Compact && compactPlaces.Length > 0 ? compactPlaces : places;
        if (place == null || at.Length == 0) return;
        for (int i = 0; i < at.Length; i++)
        {
            place.AnchoredPosition = at[i];
            if (keepOut == null || !keepOut.Overlaps(UiLayout.ScreenRect(place))) return;
        }
        place.AnchoredPosition = at[0];
    }
}
