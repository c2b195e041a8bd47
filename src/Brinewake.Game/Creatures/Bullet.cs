using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A harpoon in flight: straight ahead at <see cref="Speed"/> for at most two seconds. Striking the
/// whale costs it <see cref="Damage"/> health, flashes the screen red and makes the whale cry out.
/// </summary>
public sealed class Bullet : Component, IUpdate, ITriggerHandler
{
    public const float Speed = 100f;
    public const int Damage = 2;
    public const string PlayerName = "Player";

    public const float FlightTimeSeconds = 2f;

    private float t = FlightTimeSeconds;
    private bool _spent;
    /// <summary>The boat that fired it and takes it back when it is done; without one it is removed.</summary>
    internal BotAttack? owner;
    private int _launchFrame = -1;
    private readonly List<RaycastHit> _hits = new(8);

    /// <summary>Remaining flight time in seconds.</summary>
    public float TimeLeft => t;

    public void Update()
    {
        // A harpoon fired again flies from the next frame on, as a new one does.
        if (_spent || Time.FrameCount == _launchFrame) return;
        float dt = Time.DeltaTime;
        t -= dt;
        if (t < 0f)
        {
            Finish();
            Log.DebugOnce("harpoon missed", "miss");
            return;
        }

        float step = Speed * dt;
        if (!(step > 0f)) return;
        var from = Transform.Position;
        var forward = Transform.Forward;
        // A slow frame moves the harpoon much further than the whale is long: test the whole stretch
        // it crosses, not only where it lands.
        int n = Runtime.Physics.RaycastAll(from, forward, _hits, step, hitTriggers: true);
        for (int i = 0; i < n; i++)
        {
            if (!IsPlayer(_hits[i].Collider)) continue;
            Transform.Position = _hits[i].Point;
            Strike();
            return;
        }
        Transform.Position = from + forward * step;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) Strike();
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Sends a harpoon taken back by its boat on a fresh flight.</summary>
    internal void Launch()
    {
        t = FlightTimeSeconds;
        _spent = false;
        _launchFrame = Time.FrameCount;
        GameObject.SetActive(true);
    }

    /// <summary>Put away unfired, for its boat to fire later.</summary>
    internal void Stow() => Finish();

    // Out of the scene either way: hidden for its boat to fire again, or removed.
    private void Finish()
    {
        _spent = true;
        if (owner != null && !owner.IsDestroyed)
        {
            GameObject.SetActive(false);
            owner.Collect(this);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    // The whale's contact volume sits on a child of "Player", which carries its body.
    private static bool IsPlayer(Collider c) =>
        c.GameObject.Name == PlayerName || c.AttachedRigidbody?.GameObject.Name == PlayerName;

    private void Strike()
    {
        if (_spent) return;
        Finish();

        // Behind a pause or an end screen the whale is out of the fight, even if an advertisement
        // has set the clock running again.
        var gm = owner?.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play) return;
        var pc = gm.player_controller;
        if (pc != null) pc.healthCurrent = Math.Max(0, pc.healthCurrent - Damage);
        owner!.RedFlash?.StartFade();
        // From the boat that fired it, which is where the player has to look or swim away from.
        pc?.HurtFrom(owner.Transform.Position, owner.Transform);
        owner.WhaleCry?.Play();
        // Said from where it flew in, the side of the boat.
        Captions.Say(Runtime, "Harpoon hit you", Transform.Position - Transform.Forward * 10f);
    }
}
