using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Floats over the creature the whale is touching while an action would land on it: red over
/// something the Bite button would hit, green over food to eat, blue over a whale to recruit or
/// breed with. Nothing shows when no button would act, so the marker never promises a bite that
/// misses.
/// </summary>
public sealed class ReachMarker : Component, IUpdate
{
    public PlayerController player = null!;
    public GameObject bite = null!;
    public GameObject eat = null!;
    public GameObject befriend = null!;
    /// <summary>Height over the creature's root when it has no health display to sit above.</summary>
    public float defaultHeight = 4f;
    public float bobHeight = 0.35f;

    private GameObject? _target;
    private float _height;
    private GameObject? _shown;

    public void Update()
    {
        var target = player.PTC?.colobj;
        GameObject? show = null;
        if (target != null && !target.IsDestroyed)
        {
            if (player.btnFood != null && player.btnFood.ActiveSelf) show = eat;
            else if (player.attack != null && player.attack.Interactable)
                show = target.CompareTag(CreatureBodies.WildWhaleTag) &&
                       ((player.btnPod?.ActiveSelf ?? false) || (player.btnBaby?.ActiveSelf ?? false)) ? befriend : bite;
        }
        Switch(show);
        if (show == null) return;

        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            var health = target!.GetComponentInChildren<HealthIndicator>(true);
            _height = health != null ? health.Transform.LocalPosition.Y + 1.6f : defaultHeight;
        }
        float bob = MathF.Sin(Time.UnscaledTime * 5f) * bobHeight;
        Transform.Position = target!.Transform.Position + new Vector3(0f, _height + bob, 0f);
        Transform.Rotation = MathUtil.FromEuler(0f, Time.UnscaledTime * 120f, 0f);
    }

    private void Switch(GameObject? show)
    {
        if (ReferenceEquals(show, _shown)) return;
        _shown?.SetActive(false);
        show?.SetActive(true);
        _shown = show;
    }
}
