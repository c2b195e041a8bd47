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

    private float t = 2f;
    private bool _spent;
    private readonly List<RaycastHit> _hits = new(8);

    /// <summary>Remaining flight time in seconds.</summary>
    public float TimeLeft => t;

    public void Update()
    {
        if (_spent) return;
        float dt = Time.DeltaTime;
        t -= dt;
        if (t < 0f)
        {
            _spent = true;
            Destroy(GameObject);
            Log.InfoOnce("harpoon missed", "miss");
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

    // The whale's contact volume sits on a child of "Player", which carries its body.
    private static bool IsPlayer(Collider c) =>
        c.GameObject.Name == PlayerName || c.AttachedRigidbody?.GameObject.Name == PlayerName;

    private void Strike()
    {
        if (_spent) return;
        _spent = true;
        Destroy(GameObject);

        // Behind a pause or an end screen the whale is out of the fight, even if an advertisement
        // has set the clock running again.
        var host = Runtime.Find("GameManager");
        var gm = host?.GetComponent<GameManager>();
        if (gm == null || gm.gameState != GameManager.GameState.Play) return;
        var pc = host!.GetComponent<PlayerController>();
        if (pc != null) pc.healthCurrent = Math.Max(0, pc.healthCurrent - Damage);
        Runtime.Find("FadeRed")?.GetComponent<FadeRed>()?.StartFade();
        Runtime.Find("soundWhale")?.GetComponent<AudioSource>()?.Play();
    }
}
