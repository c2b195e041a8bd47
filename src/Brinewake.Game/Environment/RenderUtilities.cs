using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Shows a projector's picture as a flip-book: the next frame every 1 / <see cref="fps"/> seconds.</summary>
public sealed class AnimatedProjector : Component
{
    public float fps = 30f;
    public Texture2D[] frames = Array.Empty<Texture2D>();

    private int frameIndex;
    private Projector? projector;

    protected override void Start()
    {
        projector = GetComponent<Projector>();
        if (projector?.Material == null)
        {
            Log.Warning($"AnimatedProjector on \"{Name}\" has no projector with a material beside it; nothing to animate.");
            return;
        }
        if (frames == null || frames.Length == 0 || !(fps > 0f) || float.IsInfinity(fps))
        {
            Log.Warning($"AnimatedProjector on \"{Name}\" needs at least one frame and a rate above 0 (it has {frames?.Length ?? 0} at {fps} fps); it shows no flip-book.");
            return;
        }
        NextFrame();
        InvokeRepeating(nameof(NextFrame), 1f / fps, 1f / fps);
    }

    public void NextFrame()
    {
        projector!.Material!.SetTexture(Projector.TextureProperty, frames[frameIndex]);
        frameIndex = (frameIndex + 1) % frames.Length;
    }
}

/// <summary>Fixes the drawing order of the renderer's materials (they are shared: every user of one changes with it).</summary>
public sealed class SetRenderQueue : Component
{
    public int queue = 1;
    public int[]? queues;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        var materials = r?.SharedMaterials;
        if (r == null || r.Material == null || queues == null || materials == null) return;
        r.Material.RenderQueue = queue;
        for (int i = 0; i < queues.Length && i < materials.Length; i++)
            if (materials[i] != null) materials[i].RenderQueue = queues[i];
    }
}

/// <summary>
/// Switches the decorations tagged "lodobj" on within <see cref="dist"/> of its object and off
/// beyond, <see cref="iupd"/> of them per frame in turn. Only for decorations: switching a
/// creature off would stop its routines.
/// </summary>
public sealed class optimizeLOD : Component, IUpdate
{
    public const string LodTag = "lodobj";

    public float dist = 250f;
    public int iupd = 4;
    public bool on = true;

    private int x;
    private GameObject[] group1 = Array.Empty<GameObject>();

    /// <summary>The index examined last.</summary>
    public int LastIndex => x;

    protected override void Awake() => group1 = Runtime.FindAllWithTag(LodTag).ToArray();

    public void Update()
    {
        if (!on || group1.Length == 0) return;
        var here = Transform.Position;
        for (int i = 0; i < iupd; i++)
        {
            x = x + 1 >= group1.Length ? 0 : x + 1;
            var o = group1[x];
            // Removed members stay in the fixed group; they are passed over.
            if (o.IsDestroyed) continue;
            bool near = Vector3.Distance(o.Transform.Position, here) < dist;
            if (o.ActiveSelf != near) o.SetActive(near);
        }
    }
}

/// <summary>Shows two objects while any of a set of menu panels is open, and hides them otherwise.</summary>
public sealed class ShowHide : Component, IUpdate
{
    public GameObject?[] menu = Array.Empty<GameObject?>();
    public GameObject? btn1;
    public GameObject? btn2;

    private bool b;

    protected override void Awake()
    {
        bool missing = btn1 == null || btn2 == null || menu == null;
        if (menu != null)
            foreach (var m in menu) missing |= m == null;
        if (missing) Log.Warning($"ShowHide on \"{Name}\" is missing a button or a menu panel; it works with the ones it has.");
        menu ??= Array.Empty<GameObject?>();
    }

    public void Update()
    {
        b = false;
        for (int i = 0; i < menu.Length; i++)
            if (menu[i] is { IsDestroyed: false, ActiveSelf: true }) { b = true; break; }
        Set(btn1, b);
        Set(btn2, b);
    }

    private static void Set(GameObject? o, bool active)
    {
        if (o != null && !o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
    }
}

/// <summary>
/// Runs the particle system beside it in bursts: it plays for a random whole number of seconds
/// between <see cref="minSec"/> and <see cref="maxSec"/> (excluded), pauses as long again at random,
/// and starts anew at the next check, every 1.5 seconds. The burst's two waits are delayed calls in
/// game time, which reuse their entries, so bursts cost nothing per frame.
/// </summary>
public sealed class REmitter : Component
{
    public int minSec = 2;
    public int maxSec = 5;

    private ParticleSystem? pS;
    private bool isReady;
    private GameRandom _random = null!;

    // A look's own stream: the bubbles start when the drawn camera first dips under, which must
    // not shift the numbers play draws. Made when it wakes, which the level does as it loads.
    protected override void Awake() => _random = Runtime.NewRandomStream(5401);

    protected override void Start()
    {
        pS = GetComponent<ParticleSystem>();
        if (pS == null)
        {
            Log.Warning($"REmitter on \"{Name}\" has no particle system beside it.");
            return;
        }
        Burst();
        InvokeRepeating(nameof(Holder), 0f, 1.5f);
    }

    private void Burst()
    {
        isReady = false;
        pS!.Play(true);
        Invoke(nameof(BurstOver), _random.Range(minSec, maxSec));
    }

    public void BurstOver()
    {
        pS!.Stop(true);
        Invoke(nameof(PauseOver), _random.Range(minSec, maxSec));
    }

    public void PauseOver() => isReady = true;

    public void Holder()
    {
        if (isReady) Burst();
    }
}

/// <summary>
/// Keeps its object over a target's horizontal position at its own height; with a <see cref="snap"/>
/// it moves in steps of that size, so a projected pattern stays put on the ground as it follows.
/// </summary>
public sealed class FollowXZ : Component, ILateUpdate
{
    public Transform? target;
    public float snap;

    public void LateUpdate()
    {
        if (target == null) return;
        var p = target.Position;
        float x = p.X, z = p.Z;
        if (snap > 0f)
        {
            x = MathF.Round(x / snap) * snap;
            z = MathF.Round(z / snap) * snap;
        }
        Transform.Position = new Vector3(x, Transform.Position.Y, z);
    }
}

/// <summary>Scales a material's colour by the sun's light, so glowing decorations (light shafts) fade at night.</summary>
public sealed class SunTint : Component, IUpdate
{
    public Material? material;
    public Color color = Color.White;

    public void Update()
    {
        var sun = Runtime.RenderSettings.Sun;
        if (material == null || sun == null) return;
        float k = MathUtil.Clamp01(sun.Intensity * MathF.Max(sun.Color.R, MathF.Max(sun.Color.G, sun.Color.B)) / 1.25f);
        material.Color = new Color(color.R, color.G, color.B, color.A * k);
    }
}
