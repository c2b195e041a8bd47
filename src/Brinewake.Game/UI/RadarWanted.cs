using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Beside the <see cref="Radar"/>: while the mission wants a kind, its dots are drawn larger and the
/// few nearest ringed, and every other dot smaller and dimmer, so "Kill the orca" means heading for
/// the ringed dot rather than picking it out of sixty. Food that is not wanted is smaller than the
/// hunters. Every dot the radar shows stays shown, in its kind's colour and shape; this only sizes
/// them, dims them and rings them, right after each refresh of the radar.
/// </summary>
public sealed class RadarWanted : Component
{
    public Radar radar = null!;
    /// <summary>What the mission still wants; none in survival, which asks for nothing to find.</summary>
    public TaskController? tasks;
    /// <summary>One ring per dot, a child of the dot; hidden unless its creature is wanted.</summary>
    public GameObject[] rings = Array.Empty<GameObject>();
    /// <summary>The size of a ringed dot (one of the nearest wanted), and of the other wanted dots.</summary>
    public float wantedScale = 1.6f;
    public float otherWantedScale = 1.25f;
    /// <summary>While something is wanted, the dots of what is not: this size and this opacity.</summary>
    public float unwantedScale = 0.75f;
    public float unwantedAlpha = 0.42f;
    /// <summary>Food dots that are not wanted are this much smaller than a hunter's.</summary>
    public float foodScale = 0.7f;

    private UIImage?[] _dots = Array.Empty<UIImage?>();
    private bool[] _wanted = Array.Empty<bool>();
    private Action? _onRefreshed;

    protected override void Start()
    {
        _dots = new UIImage?[radar.gr.Length];
        _wanted = new bool[radar.gr.Length];
        for (int i = 0; i < _dots.Length; i++) _dots[i] = radar.gr[i].GetComponent<UIImage>();
        _onRefreshed ??= Refreshed;
        radar.Refreshed += _onRefreshed;
    }

    protected override void OnDestroy()
    {
        if (radar != null && _onRefreshed != null) radar.Refreshed -= _onRefreshed;
    }

    /// <summary>How large a dot is drawn: wanted and ringed, wanted, or not, while the mission wants something or not.</summary>
    public float ScaleOf(NPCType kind, bool wanted, bool ringed, bool anyWanted)
    {
        if (wanted) return ringed ? wantedScale : otherWantedScale;
        float s = kind == NPCType.fish ? foodScale : 1f;
        return anyWanted ? s * unwantedScale : s;
    }

    // Right after the radar has placed and coloured the dots, in the same frame, so no dot is ever
    // drawn in its old size or brightness.
    private void Refreshed()
    {
        if (!IsActiveAndEnabled) return;
        var dots = radar.gr;
        var creatures = radar.plc;
        var here = radar.pltr != null ? radar.pltr.Position : Vector3.Zero;
        bool anyWanted = false;
        // Every wanted dot is drawn larger; only the few nearest are ringed, so a mission that wants
        // any of seventeen orcas does not ring the whole radar.
        int n0 = -1, n1 = -1, n2 = -1;
        float d0 = float.MaxValue, d1 = float.MaxValue, d2 = float.MaxValue;
        for (int i = 0; i < dots.Length && i < _wanted.Length; i++)
        {
            bool wanted = false;
            if (i < creatures.Length)
            {
                var b = creatures[i];
                wanted = b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && tasks != null && tasks.StillWanted(b.type) > 0;
                bool shown = wanted && _dots[i] is { } dot && dot.Color.A > 0f;
                if (shown)
                {
                    float d = Vector3.DistanceSquared(b!.Transform.Position, here);
                    if (d < d0) { (n2, d2) = (n1, d1); (n1, d1) = (n0, d0); (n0, d0) = (i, d); }
                    else if (d < d1) { (n2, d2) = (n1, d1); (n1, d1) = (i, d); }
                    else if (d < d2) { (n2, d2) = (i, d); }
                }
            }
            _wanted[i] = wanted;
            anyWanted |= wanted;
        }
        for (int i = 0; i < dots.Length && i < _wanted.Length; i++)
        {
            bool ringed = i == n0 || i == n1 || i == n2;
            var kind = i < creatures.Length && creatures[i] != null ? creatures[i].type : NPCType.shark;
            float s = ScaleOf(kind, _wanted[i], ringed, anyWanted);
            var t = dots[i].Transform;
            if (t.LocalScale.X != s) t.LocalScale = new Vector3(s, s, 1f);
            // Dimmed, not hidden: the radar's rule of what shows stays whole.
            if (anyWanted && !_wanted[i] && _dots[i] is { } image && image.Color.A > 0f)
            {
                var c = image.Color;
                image.Color = new Color(c.R, c.G, c.B, unwantedAlpha);
            }
            if (i < rings.Length && rings[i].ActiveSelf != ringed) rings[i].SetActive(ringed);
        }
    }
}
