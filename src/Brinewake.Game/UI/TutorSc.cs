using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The banner on screen when a level starts: after six seconds of play it rises out of view, and
/// after ten it goes and lets the player's level-requirement hints show.
/// </summary>
public sealed class TutorSc : Component, IUpdate
{
    public const float RiseAfter = 6f;
    public const float GoneAfter = 10f;
    public const float RiseSpeed = 230f;

    private float t;
    private bool _gone;
    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    public void Update()
    {
        if (_gone) return;
        float dt = Time.DeltaTime;
        t += dt;
        if (t > RiseAfter)
        {
            // On the interface the rectangle's own position is the one that holds from frame to frame.
            if (_rect != null) _rect.AnchoredPosition += new Vector2(0f, RiseSpeed * dt);
            else Transform.LocalPosition += new Vector3(0f, RiseSpeed * dt, 0f);
        }
        if (t > GoneAfter)
        {
            _gone = true;
            var player = PlayerController.Instance;
            if (player != null) player.mission_text_shown = true;
            Destroy(GameObject);
        }
    }
}
