/*
 * Steers one herd whale each frame, and only while the game is in play or no game manager exists.
 * Start looks up the player and the contact collider and stores the starting point that wandering
 * is measured from. Update first refreshes the remembered target from the player's current
 * contact, then levels the whale and picks one behaviour. An ally chases and strikes that target
 * or else follows the player, while any other whale goes to Wander, whose random switches persist
 * between frames.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A whale of the player's herd (a recruited companion or a baby): with <see cref="isAlly"/> it keeps
/// near the player, takes over the hostile creature the player is fighting and strikes it now and
/// then. Without it the whale wanders slowly around where it started.
/// </summary>
public sealed class allyScript : Component, IUpdate, ICollisionHandler
{
    /// <summary>Herd swimming speed: 1.7 × 6 units per second.</summary>
    private const float HerdSpeed = 1.7f * 6f;

    public bool isAlly;
    public float turnSpeed;
    /// <summary>
    /// Turning direction while wandering: true adds to the yaw, false subtracts from it.
    /// </summary>
    private bool changeRot;
    /// <summary>
    /// True while the wandering whale swims, false while it rests.
    /// </summary>
    private bool changeStand;
    private bool changeWalkRot;
    private GameObject? pl;
    private GameObject? enemy;
    private PlayerTriggerCollider? PTC;
    public float follow_dist = 20f;
    public int damage;
    private Vector3 startPos;
    public bool iAmYourChild;

    internal GameObject? Enemy => enemy;

    protected override void Start()
    {
        pl ??= GameWorld.Of(Runtime).GameManager?.PL;
        PTC = Runtime.FindObjectOfType<PlayerTriggerCollider>();
        startPos = Transform.Position;
        changeStand = Random.Range(0, 2) == 1;
        if (iAmYourChild) Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
    }

    public void Update()
    {
        // Like everything with per-frame work in the level, the herd rests outside play.
        var gm = GameManager.Instance;
        if (gm != null && gm.gameState != GameManager.GameState.Play) return;

        var contact = PTC?.colobj;
        if (contact != null && !contact.IsDestroyed)
        {
            var c = contact.GetComponent<BotController>();
            if (c != null)
            {
                // A target already held is not replaced by a new contact, so the whale finishes
                // one fight before taking up another.
                if (c.agressive && !c.isded && enemy == null) enemy = c.GameObject;
                if (c.isded) enemy = null;
            }
        }
        if (enemy != null && enemy.IsDestroyed) enemy = null;

        // LookAt in an earlier frame may have pitched the whale; keeping only the yaw makes
        // wandering and resting level.
        Transform.Rotation = MathUtil.FromEuler(0f, Transform.EulerAngles.Y, 0f);

        if (isAlly)
        {
            if (pl == null || pl.IsDestroyed) return;
            var here = Transform.Position;
            var player = pl.Transform.Position;
            // With the player 20 or more units away the target is kept but not pursued, so the
            // whale follows first and resumes the fight once near again.
            if (enemy != null && Vector3.Distance(here, player) < 20f)
            {
                var e = enemy.GetComponent<BotController>();
                if (e != null && e.agressive && e.healthCurrent >= 1)
                {
                    var target = enemy.Transform.Position;
                    Transform.LookAt(target);
                    if (Vector3.Distance(here, target) > 10f)
                        Transform.Position = here + Transform.Forward * (HerdSpeed * Time.DeltaTime);
                    else if (Random.Range(0, 100) == 0)
                        e.healthCurrent = e.healthCurrent - damage;
                    return;
                }
                enemy = null;
            }
            Transform.LookAt(player);
            if (Vector3.Distance(here, player) > follow_dist)
                Transform.Position = here + Transform.Forward * (HerdSpeed * Time.DeltaTime);
            return;
        }

        Wander();
    }

    /// <summary>
    /// Each roll changes a switch only at its two extremes, 0 and 200; other values leave it as it
    /// was, so a state lasts many frames.
    /// </summary>
    private void Wander()
    {
        int d = Random.Range(0, 201);
        if (d == 0) { changeStand = false; return; }
        if (d == 200) changeStand = true;
        else if (!changeStand) return;

        int e = Random.Range(0, 201);
        if (e == 200) changeRot = true;
        else if (e == 0) changeRot = false;

        int f = Random.Range(0, 201);
        if (f == 0) changeWalkRot = false;
        else if (f == 200) changeWalkRot = true;

        float dt = Time.DeltaTime;
        if (changeWalkRot)
        {
            float yaw = Transform.EulerAngles.Y + (changeRot ? turnSpeed : -turnSpeed) * dt;
            Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        }
        Transform.Position += Transform.Forward * dt;
        // Past 10 units from the start this extra turn outweighs either direction above. With
        // turnSpeed 30, the net yaw rate is -30 degrees per second if changeRot is turning it, -90
        // if turning the other way and -60 if not turning.
        if (Vector3.Distance(Transform.Position, startPos) > 10f)
            Transform.Rotation = MathUtil.FromEuler(0f, Transform.EulerAngles.Y - 2f * turnSpeed * dt, 0f);
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Herd members bump apart instead of swimming inside each other.
        if (!collision.GameObject.CompareTag("ally")) return;
        GetComponent<Rigidbody>()?.AddForce(-collision.Impulse, ForceMode.Force);
    }
}
