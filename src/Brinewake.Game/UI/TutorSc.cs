using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The banner on screen when a level starts: after six seconds of play it lifts a little and fades
/// away, and after ten it goes and lets the player's level-requirement hints show. It fades where it
/// is instead of sliding off the top of the screen: on the way out it crossed the mission line, the
/// clock and, in narrower windows, the bars.
/// </summary>
public sealed class TutorSc : Component, IUpdate
{
    public const float FadeAfter = 6f;
    public const float GoneAfter = 10f;
    public const float FadeSeconds = 0.75f;
    /// <summary>How far it lifts while it fades: short of the gold and level line above it, even at 4:3.</summary>
    public const float Lift = 24f;

    private float t;
    private bool _gone;
    private RectTransform? _rect;
    private Vector2 _home;
    private float _lift = Lift;
    private readonly List<Graphic> _graphics = new();
    private Color[] _colors = Array.Empty<Color>();
    private float _shownFade = -1f;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
    }

    protected override void Start()
    {
        GameObject.GetComponentsInChildren(_graphics, includeInactive: true);
        _colors = new Color[_graphics.Count];
        for (int i = 0; i < _colors.Length; i++) _colors[i] = _graphics[i].Color;
    }

    /// <summary>A new place to stand (another layout of the play screen), lifted as far as it was.</summary>
    public void MoveHome(Vector2 home, float lift = Lift)
    {
        _home = home;
        _lift = lift;
        if (_rect != null) _rect.AnchoredPosition = _home + new Vector2(0f, _lift * MathF.Max(0f, _shownFade));
    }

    public void Update()
    {
        if (_gone) return;
        t += Time.DeltaTime;
        if (t > FadeAfter) ShowFade(MathUtil.Clamp01((t - FadeAfter) / FadeSeconds));
        if (t > GoneAfter)
        {
            _gone = true;
            var player = PlayerController.Instance;
            if (player != null) player.mission_text_shown = true;
            Destroy(GameObject);
        }
    }

    private void ShowFade(float k)
    {
        if (k == _shownFade) return;
        _shownFade = k;
        // On the interface the rectangle's own position is the one that holds from frame to frame.
        if (_rect != null) _rect.AnchoredPosition = _home + new Vector2(0f, _lift * k);
        for (int i = 0; i < _graphics.Count; i++)
        {
            var c = _colors[i];
            _graphics[i].Color = c with { A = c.A * (1f - k) };
        }
    }
}
