using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A harpoon boat's gun: while the level is played and the whale is within <see cref="Range"/>, it
/// fires a harpoon every <see cref="speed"/> seconds, aimed where the whale is at that moment.
/// </summary>
public sealed class BotAttack : Component, IUpdate
{
    public const float Range = 100f;

    /// <summary>What a boat set to no interval at all fires at; without it it would fire every frame.</summary>
    public const float MinimumIntervalSeconds = 0.5f;

    /// <summary>The harpoon template; its root carries a <see cref="Bullet"/>.</summary>
    public Template? bullet;
    /// <summary>Seconds between two shots.</summary>
    public float speed = 3f;
    private float t;
    /// <summary>The whale aimed at and the level's manager; handed over by the scene builder.</summary>
    public Transform? playerTransform;
    public GameManager? gm;
    /// <summary>What a strike sets off: the red flash and the whale's cry.</summary>
    public FadeRed? RedFlash;
    public AudioSource? WhaleCry;
    private GameObject? go;
    private float ddd;
    public AudioSource? harpoon_sound;

    /// <summary>Shown on each shot while it is hidden, so a player learns where the pain comes from.</summary>
    public GameObject? warning;

    private bool _warnedSpeed, _warnedBullet, _warnedScene;
    // PERF: harpoons that have struck or fallen wait here to be fired again: a boat in range fires every
    // few seconds, and building a fresh one each time would be garbage every few seconds.
    private readonly List<Bullet> _spent = new(4);
    private float _gunVolume = -1f;

    /// <summary>Countdown to the next shot, in seconds.</summary>
    public float Countdown => t;
    /// <summary>The harpoon fired last.</summary>
    public GameObject? LastShot => go;

    protected override void Start()
    {
        CheckInterval();
        // One harpoon made before the boat is first in range, so no shot in play builds anything.
        if (bullet != null && _spent.Count == 0) Stow(Instantiate(bullet, Transform.Position, Transform.Rotation));
    }

    private void Stow(GameObject harpoonObject)
    {
        var harpoon = harpoonObject.GetComponent<Bullet>();
        if (harpoon == null) return;
        harpoon.owner = this;
        harpoon.Stow();
    }

    public void Update()
    {
        if (gm == null || playerTransform == null)
        {
            if (!_warnedScene) Log.Warning($"Boat {Name} has no \"GameManager\" or \"Player\" to aim at; it stays silent.");
            _warnedScene = true;
            return;
        }
        if (gm.gameState != GameManager.GameState.Play) return;

        ddd = Vector3.Distance(Transform.Position, playerTransform.Position);
        if (!(ddd < Range)) return;

        t -= Time.DeltaTime;
        if (!(t < 0f)) return;
        Fire();
    }

    private void Fire()
    {
        CheckInterval();
        if (harpoon_sound != null)
        {
            // A far boat's gun sounds fainter, so the player can tell how close the danger is.
            if (_gunVolume < 0f) _gunVolume = harpoon_sound.Volume;
            harpoon_sound.Volume = _gunVolume * (1f - 0.6f * ddd / Range);
            harpoon_sound.Play();
        }
        Captions.Say(Runtime, "Harpoon fired", Transform.Position);
        t = speed;
        if (warning != null && !warning.ActiveSelf) warning.SetActive(true);
        if (bullet == null)
        {
            if (!_warnedBullet) Log.Warning($"Boat {Name} has no harpoon to fire.");
            _warnedBullet = true;
            return;
        }

        var here = Transform.Position;
        var aim = playerTransform!.Position - here;
        var rotation = aim.LengthSquared() > 1e-8f ? MathUtil.LookRotation(aim, Vector3.UnitY) : Transform.Rotation;
        var harpoon = Reload();
        if (harpoon == null)
        {
            go = Instantiate(bullet, here, rotation);
            harpoon = go.GetComponent<Bullet>();
            if (harpoon != null) harpoon.owner = this;
        }
        else
        {
            go = harpoon.GameObject;
            go.Transform.Position = here;
            go.Transform.Rotation = rotation;
            harpoon.Launch();
        }
        go.Transform.Position += go.Transform.Up;
    }

    private Bullet? Reload()
    {
        for (int i = _spent.Count - 1; i >= 0; i--)
        {
            var b = _spent[i];
            _spent.RemoveAt(i);
            if (!b.IsDestroyed) return b;
        }
        return null;
    }

    /// <summary>A harpoon of this boat has struck or fallen; it waits, hidden, to be fired again.</summary>
    internal void Collect(Bullet harpoon) => _spent.Add(harpoon);

    private void CheckInterval()
    {
        if (speed > 0f) return;
        if (!_warnedSpeed) Log.Warning($"Boat {Name}: {speed} seconds between shots; firing every {MinimumIntervalSeconds} seconds instead.");
        _warnedSpeed = true;
        speed = MinimumIntervalSeconds;
    }
}
