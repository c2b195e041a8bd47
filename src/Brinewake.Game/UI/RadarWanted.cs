using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Beside the <see cref="Radar"/>: the dots of creatures the mission still wants are drawn larger
/// and ringed, so "Kill the orca" means heading for the ringed dot rather than circling. It only
/// sizes the dots and shows their rings; their colour and shape stay the radar's.
/// </summary>
public sealed class RadarWanted : Component, IUpdate
{
    public Radar radar = null!;
    public TaskController tasks = null!;
    /// <summary>One ring per dot, a child of the dot; hidden unless its creature is wanted.</summary>
    public GameObject[] rings = Array.Empty<GameObject>();
    public float wantedScale = 1.6f;

    private int _frames;
    private UIImage?[] _dots = Array.Empty<UIImage?>();

    protected override void Start()
    {
        _dots = new UIImage?[radar.gr.Length];
        for (int i = 0; i < _dots.Length; i++) _dots[i] = radar.gr[i].GetComponent<UIImage>();
    }

    public void Update()
    {
        // On the radar's own beat: it moves and colours the dots every tenth frame.
        if (++_frames < 10) return;
        _frames = 0;
        var dots = radar.gr;
        var creatures = radar.plc;
        var here = radar.pltr != null ? radar.pltr.Position : Vector3.Zero;
        // Every wanted dot is drawn larger; only the few nearest are ringed, so a mission that wants
        // any of seventeen orcas does not ring the whole radar.
        int n0 = -1, n1 = -1, n2 = -1;
        float d0 = float.MaxValue, d1 = float.MaxValue, d2 = float.MaxValue;
        for (int i = 0; i < dots.Length; i++)
        {
            bool wanted = false;
            if (i < creatures.Length)
            {
                var b = creatures[i];
                wanted = b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && tasks.StillWanted(b.type) > 0;
                bool shown = wanted && i < _dots.Length && _dots[i] is { } dot && dot.Color.A > 0f;
                if (shown)
                {
                    float d = Vector3.DistanceSquared(b!.Transform.Position, here);
                    if (d < d0) { (n2, d2) = (n1, d1); (n1, d1) = (n0, d0); (n0, d0) = (i, d); }
                    else if (d < d1) { (n2, d2) = (n1, d1); (n1, d1) = (i, d); }
                    else if (d < d2) { (n2, d2) = (i, d); }
                }
            }
            float s = wanted ? wantedScale : 1f;
            var t = dots[i].Transform;
            if (t.LocalScale.X != s) t.LocalScale = new Vector3(s, s, 1f);
        }
        for (int i = 0; i < rings.Length; i++)
        {
            bool ringed = i == n0 || i == n1 || i == n2;
            if (rings[i].ActiveSelf != ringed) rings[i].SetActive(ringed);
        }
    }
}
