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
        for (int i = 0; i < dots.Length; i++)
        {
            bool wanted = false;
            if (i < creatures.Length)
            {
                var b = creatures[i];
                wanted = b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && tasks.StillWanted(b.type) > 0;
            }
            float s = wanted ? wantedScale : 1f;
            var t = dots[i].Transform;
            if (t.LocalScale.X != s) t.LocalScale = new Vector3(s, s, 1f);
            // A ring only round a dot the radar shows: out of its range the creature is the pointer's.
            bool ringed = wanted && i < _dots.Length && _dots[i] is { } dot && dot.Color.A > 0f;
            if (i < rings.Length && rings[i].ActiveSelf != ringed) rings[i].SetActive(ringed);
        }
    }
}
