using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The harpoon boats: a few whalers circling slowly far out from both start points, each firing at
/// the whale when it comes within range, the harpoon they fire, the whale's cry when one strikes,
/// and the warning on the play screen.
/// </summary>
public static class BoatsBuilder
{
    /// <summary>Seconds between two shots of one boat.</summary>
    public const float ShotIntervalSeconds = 3f;

    /// <summary>Radius of a boat's slow patrol circle.</summary>
    public const float PatrolRadius = 30f;

    /// <summary>No boat comes closer than this to either start point, so a new whale meets them only by swimming out.</summary>
    public const float KeepOffStarts = 190f;

    /// <summary>Patrol centres, on the far side of the calm waters round the two start points.</summary>
    public static readonly Vector2[] PatrolCentres =
    {
        new(260f, 150f),
        new(-250f, 160f),
        new(-220f, -250f),
        new(310f, -220f),
        new(30f, 320f),
    };

    public static List<BotAttack> Add(GameSceneContext context)
    {
        var rt = context.Runtime;

        var cry = rt.CreateObject("soundWhale").AddComponent<AudioSource>();
        cry.Clip = Sounds.Get("soundWhale");

        var harpoon = HarpoonTemplate();
        var warning = Warning(rt, context.GameScreen);

        var boats = new List<BotAttack>(PatrolCentres.Length);
        for (int i = 0; i < PatrolCentres.Length; i++)
        {
            var c = PatrolCentres[i];
            var boat = rt.CreateObject("boat", new Vector3(c.X, context.SeaLevel, c.Y + PatrolRadius));
            BoatModel.Build(rt, boat.Transform);
            CreatureBodies.CameraKeepsOut(boat, new Vector3(0f, 3f, 0f), new Vector3(6f, 9f, BoatModel.Length), pullIn: true);

            var patrol = boat.AddComponent<CirclingSwimmer>();
            patrol.center = new Vector3(c.X, context.SeaLevel, c.Y);
            patrol.radius = PatrolRadius;
            // A different pace each, so the boats never move in step.
            patrol.speed = 3.2f + 0.5f * i;
            patrol.bob = 0.2f;

            var gunSound = boat.AddComponent<AudioSource>();
            gunSound.Clip = Sounds.Get("harpoon");
            gunSound.Volume = 0.6f;

            var gun = boat.AddComponent<BotAttack>();
            gun.bullet = harpoon;
            gun.speed = ShotIntervalSeconds + 0.25f * i;
            gun.harpoon_sound = gunSound;
            gun.warning = warning;
            gun.gm = context.Manager;
            gun.playerTransform = context.PlayerObject.Transform;
            gun.RedFlash = context.RedFlash;
            gun.WhaleCry = cry;
            boats.Add(gun);
        }
        return boats;
    }

    /// <summary>The harpoon: its model, a small trigger and the flight.</summary>
    public static Template HarpoonTemplate() => new("harpoon", root =>
    {
        HarpoonModel.Build(root.Runtime, root.Transform);
        var tip = root.AddComponent<SphereCollider>();
        tip.IsTrigger = true;
        tip.Radius = 0.6f;
        tip.Center = new Vector3(0f, 0f, 1f);
        root.AddComponent<Bullet>();
    });

    // A line over the sea, below the banners at the top, that the boats show on a shot and that
    // hides itself again; narrow enough to stay clear of the radar and the gold line on the left, and
    // high enough to clear the stick while the interface grows.
    private static GameObject Warning(Runtime rt, Transform screen)
    {
        var holder = Rect(rt, "HarpoonWarning", screen, Top, new Vector2(0f, -320f), new Vector2(760f, 40f));
        var text = Text(rt, "HarpoonWarningText", holder.Transform, "Harpoons! Keep moving, or swim away from the boat",
            Center, Vector2.Zero, new Vector2(760f, 40f), 28, color: new Color(1f, 0.55f, 0.45f), bold: true);
        text.GameObject.AddComponent<CreateOnAwake>();
        holder.GameObject.AddComponent<disabler>();
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }
}
