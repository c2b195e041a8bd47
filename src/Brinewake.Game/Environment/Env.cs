using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The weather over the whale: random showers, and while one lasts the falling drops in a square
/// around the whale. Its object (named "Env") follows the whale at a fixed height and carries the
/// drops with it. Drops are kept in a pool and reused, so a shower allocates nothing once it runs.
/// The drops are seen only from above the sea: while the main camera is under water they are not
/// drawn, decided right before drawing as the underwater look is, so no frame shows them through
/// the water.
/// </summary>
public sealed class Env : Component, IUpdate, IPreRender
{
    /// <summary>Showers start at random, on average one every 83 seconds of game time (1 in 4999 frames at 60 fps).</summary>
    public const float ShowerChancePerSecond = 60f / 4999f;
    public const float Height = 62f;
    public const float SpawnInterval = 0.1f;
    public const int DropsPerSpawn = 3;

    public Template rain = null!;
    public bool on;
    public float raint;

    /// <summary>The whale the showers follow, and the camera the drops are kept round; handed over by the scene builder.</summary>
    public Transform? pltr;
    public Transform? camtr;
    private float t;
    private float rr;
    private GameObject? go;
    private GameRandom _random = null!;
    private readonly Stack<Rain> _free = new();
    private readonly List<Rain> _drops = new();
    private int _made;
    private Underwater? _sea;
    private bool _dropsHidden;
    private float _dropStartAge;

    /// <summary>Drops made so far (live and pooled); stops growing once a shower is under way.</summary>
    public int DropsMade => _made;
    public GameObject? LastDrop => go;
    /// <summary>Whether the drops were left out of the picture being drawn (the camera under water).</summary>
    public bool DropsHidden => _dropsHidden;

    protected override void Awake()
    {
        rr = 12f;
        _random = Runtime.NewRandomStream(5101);
        if (pltr == null || camtr == null || rain == null)
        {
            var missing = pltr == null ? "the object \"Player\"" : camtr == null ? "the object \"Camera\"" : "its drop template";
            Log.Warning($"Env on \"{Name}\" is missing {missing}; no weather.");
            Enabled = false;
        }
    }

    /// <summary>
    /// Drops made with the level, before any shower: a shower keeps about 27 alive (a drop lasts just
    /// over a second, three come every seventh frame), so the first one takes them all from the pool.
    /// </summary>
    public const int PreparedDrops = 33;

    protected override void Start()
    {
        _sea = Runtime.FindObjectOfType<Underwater>();
        // PERF: made here, in the level's first frame, so no shower makes objects in play.
        if (!Enabled || rain == null) return;
        for (int i = 0; i < PreparedDrops; i++) Return(Make(Transform.Position, Transform.Rotation));
    }

    public void OnPreRender(Camera camera)
    {
        bool hide = _sea != null && _sea.IsActiveAndEnabled && _sea.IsCameraUnderwater(camera);
        if (hide == _dropsHidden) return;
        _dropsHidden = hide;
        for (int i = 0; i < _drops.Count; i++) _drops[i].Show(!hide);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        // The chance is per second of game time, so it does not depend on the frame rate and nothing starts while paused.
        if (dt > 0f && _random.Value < ShowerChancePerSecond * dt) StartShower(_random.Range(15f, 100f));

        var p = pltr!.Position;
        Transform.Position = new Vector3(p.X, Height, p.Z);

        if (!on) return;
        raint -= dt;
        if (raint < 0f)
        {
            raint = 0f;
            on = false;
        }
        SpawnDrops(dt);
    }

    public void StartShower(float seconds)
    {
        if (!on) Captions.Say(Runtime, "Rain starts", Captions.Side.Above);
        raint = seconds;
        on = true;
    }

    private void SpawnDrops(float dt)
    {
        t += dt;
        if (!(t > SpawnInterval)) return;
        t = 0f;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < DropsPerSpawn; i++)
        {
            var pos = origin + new Vector3(_random.Range(-rr, rr), 0f, _random.Range(-rr, rr));
            var drop = Take(pos, rot);
            go = drop.GameObject;
            // Upright, turned toward the camera about the vertical axis only.
            var look = camtr!.Position - pos;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f) drop.Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
    }

    private Rain Take(Vector3 pos, Quaternion rot)
    {
        if (_free.Count > 0)
        {
            var drop = _free.Pop();
            drop.t = _dropStartAge;
            drop.Transform.Position = pos;
            drop.Transform.Rotation = rot;
            drop.GameObject.SetActive(true);
            return drop;
        }
        return Make(pos, rot);
    }

    private Rain Make(Vector3 pos, Quaternion rot)
    {
        var made = Instantiate(rain, pos, rot, Transform);
        var r = made.GetComponent<Rain>() ?? made.AddComponent<Rain>();
        if (_made == 0) _dropStartAge = r.t;
        r.pool = this;
        r.Show(!_dropsHidden);
        _drops.Add(r);
        _made++;
        return r;
    }

    /// <summary>A drop whose life is over goes back to the pool instead of being removed.</summary>
    internal void Return(Rain drop)
    {
        drop.GameObject.SetActive(false);
        _free.Push(drop);
    }
}

/// <summary>One falling drop: it falls at <see cref="sp"/> units per second of game time and lasts just over a second.</summary>
public sealed class Rain : Component, IUpdate
{
    /// <summary>Vertical speed, world units per second (negative falls).</summary>
    public float sp = -24f;
    /// <summary>Age in seconds; starts from the template's value.</summary>
    public float t;

    internal Env? pool;
    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    internal void Show(bool shown)
    {
        if (_renderer != null) _renderer.Enabled = shown;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        t += dt;
        if (t > 1f)
        {
            if (pool != null) pool.Return(this);
            else Destroy(GameObject);
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + sp * dt, p.Z);
    }
}

/// <summary>Plays the particle system beside it while a shower lasts.</summary>
public sealed class PlayWhile : Component, IUpdate
{
    public Env? env;
    private ParticleSystem? _ps;

    protected override void Awake() => _ps = GetComponent<ParticleSystem>();

    public void Update()
    {
        if (_ps == null || env == null) return;
        bool on = env.on;
        if (on != _ps.IsPlaying)
        {
            if (on) _ps.Play(false);
            else _ps.Stop(false);
        }
    }
}
