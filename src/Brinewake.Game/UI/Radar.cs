using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A heading-up radar: one dot per creature that was in the sea when the level began, in its
/// kind's colour while it is near and invisible otherwise, refreshed every tenth frame. The panel
/// turns with the whale so that straight ahead is up.
/// </summary>
public sealed class Radar : Component, IUpdate
{
    public static readonly Color HostileColor = new(1f, 0f, 0f, 1f);
    public static readonly Color WhaleColor = new(0f, 1f, 0f, 1f);
    public static readonly Color FoodColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>The dots, in the order of <see cref="plc"/>.</summary>
    public GameObject[] gr = Array.Empty<GameObject>();
    public Transform? pltr;
    public BotController[] plc = Array.Empty<BotController>();
    /// <summary>Squared distance within which a creature shows.</summary>
    public float dist = 10000f;
    public Color calpha;
    public float a;
    public float a2;
    private int FPS;
    private UIImage?[] _dotImages = Array.Empty<UIImage?>();

    /// <summary>Raised at the end of each refresh, once the dots are placed and coloured, for what draws over them.</summary>
    public event Action? Refreshed;

    protected override void Awake()
    {
        calpha = new Color(1f, 1f, 1f, 0f);
        plc = Runtime.FindObjectsOfType<BotController>().ToArray();
        gr = Runtime.FindAllWithTag("RE").ToArray();
        _dotImages = new UIImage?[gr.Length];
        for (int i = 0; i < gr.Length; i++) _dotImages[i] = gr[i].GetComponent<UIImage>();
        if (pltr != null) a = a2 = pltr.EulerAngles.Y;
        Log.Debug($"Radar dots: {gr.Length}");
        Log.Debug($"Radar creatures: {plc.Length}");
        if (gr.Length < plc.Length) Log.Warning($"The radar has {gr.Length} dots for {plc.Length} creatures; the last ones are not shown.");
    }

    public void Update()
    {
        if (++FPS < 10) return;
        FPS = 0;
        Refresh();
    }

    private void Refresh()
    {
        Transform.LocalEulerAngles = new Vector3(0f, 0f, a);
        for (int i = 0; i < _dotImages.Length; i++)
        {
            var image = _dotImages[i];
            if (image != null) image.Color = calpha;
        }
        if (pltr == null || pltr.GameObject.IsDestroyed) return;
        var here = pltr.Position;
        var palette = SignalPalette.Of(Runtime);
        for (int i = 0; i < plc.Length; i++)
        {
            // A creature removed from the sea, or recruited (which removes its controller), has gone.
            var creature = plc[i];
            if (creature == null || creature.IsDestroyed || creature.GameObject.IsDestroyed) continue;
            var v = creature.Transform.Position - here;
            a = pltr.EulerAngles.Y;
            if (i >= gr.Length) continue;
            var image = _dotImages[i];
            if (image != null)
            {
                image.Color = v.LengthSquared() < dist ? palette.Kind(creature.type) : calpha;
                var shape = SignalPalette.KindShape(creature.type);
                if (image.Sprite != shape) image.Sprite = shape;
            }
            gr[i].Transform.LocalPosition = new Vector3(v.X / 6f, v.Z / 6f, 0f);
        }
        Refreshed?.Invoke();
    }

    /// <summary>A kind's dot colour for the usual colour vision.</summary>
    public static Color ColorOf(NPCType type) => SignalPalette.For(ColourVision.Usual).Kind(type);
}

/// <summary>The minimap: a marker that follows the whale over a picture of the sea.</summary>
public sealed class MapScript : Component, IUpdate
{
    public RectTransform? borders;
    public RectTransform? handler;
    public Transform? player;
    /// <summary>World x and z of the map's centre.</summary>
    public Vector2 map_centre;
    /// <summary>World extent of the map along x and z.</summary>
    public Vector2 map_size;
    public Vector2 magic_number = new(1.7f, 1.7f);
    public Vector2 devider;
    public Vector2 tmpVect2;

    protected override void Start()
    {
        var size = borders != null ? borders.SizeDelta : Vector2.Zero;
        devider = new Vector2(map_size.X / size.X, map_size.Y / size.Y);
    }

    public void Update()
    {
        if (player == null || handler == null) return;
        var p = player.Position;
        tmpVect2 = new Vector2(
            Along(p.X - map_centre.X, devider.X * magic_number.X),
            Along(p.Z - map_centre.Y, devider.Y * magic_number.Y));
        if (handler.AnchoredPosition != tmpVect2) handler.AnchoredPosition = tmpVect2;
    }

    // A map without an extent (or a picture without a size) has no scale: the marker stays in the middle.
    private static float Along(float offset, float scale)
    {
        float v = offset / scale;
        return float.IsFinite(v) ? v : 0f;
    }
}
