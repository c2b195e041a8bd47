using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The creatures of the sea as whole objects: model, collider, kinematic body, <see cref="BotController"/>
/// with its values, the bite point <c>head</c> and a floating health indicator.
/// </summary>
public static class CreatureBodies
{
    public const string EnemyTag = "enemy";
    public const string WildWhaleTag = "botwhale";
    public const string FoodTag = "food";
    public const string AllyTag = "ally";

    /// <summary>
    /// How far from the whale's centre a creature's head may be when it bites: about the whale's
    /// contact radius plus the thickness of a snout, so it bites with its mouth at the whale's body,
    /// not with a tail brushing a flank. This alone does not make the touch one the whale can answer
    /// (head-on, a shark's head sits only 0.4 behind its snout tip); the creatures also bite only
    /// while the whale could bite them back (<see cref="BotController.biteNeedsContact"/>).
    /// </summary>
    public const float BiteReach = 5.5f;

    // Wild whales are greyer than the player's blue whale, so the player can tell its own whale apart.
    private static readonly Color WildBack = new(0.38f, 0.40f, 0.42f);
    private static readonly Color WildBelly = new(0.80f, 0.80f, 0.78f);
    private static readonly Color BabyBack = new(0.36f, 0.50f, 0.66f);

    public static BotController Shark(Runtime rt, Vector3 position, float yaw, bool hostile)
    {
        var root = Root(rt, "shark", EnemyTag, position, yaw);
        var animator = SharkModel.Build(rt, root.Transform);
        ModelKit.AddSpeck(rt, root, "shark");
        var bot = Bot(root, NPCType.shark, 40, hostile, new Vector3(0, 0, 3.8f));
        Body(root, radius: 1.1f, tail: -4.6f, snout: 4.2f);
        bot.shark = true;
        bot.sharkanim = animator;
        HealthIndicatorModel.Build(rt, root.Transform, bot, new Vector3(0, 3.2f, 0));
        return bot;
    }

    public static BotController Orca(Runtime rt, Vector3 position, float yaw, bool hostile)
    {
        var root = Root(rt, "orca", EnemyTag, position, yaw);
        OrcaModel.Build(rt, root.Transform);
        ModelKit.AddSpeck(rt, root, "orca");
        var bot = Bot(root, NPCType.orca, 60, hostile, new Vector3(0, 0, 4.2f));
        Body(root, radius: 1.35f, tail: -5.0f, snout: 3.8f);
        HealthIndicatorModel.Build(rt, root.Transform, bot, new Vector3(0, 4.4f, 0));
        return bot;
    }

    /// <summary>A bear standing on its own ice floe; <paramref name="surface"/> is the height of the water.</summary>
    public static BotController Bear(Runtime rt, Vector3 position, float yaw, float surface, int floeVariant)
    {
        var floe = rt.CreateObject("ice", new Vector3(position.X, surface, position.Z));
        floe.Transform.Rotation = MathUtil.FromEuler(0, yaw * 1.7f, 0);
        IceFloeModel.Build(rt, floe.Transform, floeVariant);
        var floeBox = CameraKeepsOut(floe, new Vector3(0f, -0.4f, 0f), new Vector3(12.8f, 2f, 12.8f), pullIn: true);
        floe.AddComponent<RenderGroup>();

        var root = Root(rt, "bear", EnemyTag, new Vector3(position.X, surface + 0.6f, position.Z), yaw);
        BearModel.Build(rt, root.Transform, out var mouth);
        ModelKit.AddSpeck(rt, root, "bear");
        var bot = Bot(root, NPCType.bear, 60, false, Vector3.Zero);
        // Standing on all fours, from the rump to the snout, at the height of its back.
        var capsule = Body(root, radius: 1.5f, tail: -1.6f, snout: 2.7f);
        capsule.Center += new Vector3(0f, 1.5f, 0f);
        var bearBox = root.GetComponent<CameraObstacle>()!;
        bearBox.center = capsule.Center;
        bearBox.fadesWith = floeBox;
        bot.head = mouth.GameObject;
        HealthIndicatorModel.Build(rt, root.Transform, bot, new Vector3(0, 4.2f, 0));
        return bot;
    }

    /// <summary>A wild whale; its sex is rolled when it starts.</summary>
    public static BotController WildWhale(Runtime rt, Vector3 position, float yaw)
    {
        var root = Root(rt, "wildwhale", WildWhaleTag, position, yaw);
        // The player's whale is always in view; a wild one's tail only matters on screen.
        var model = WhaleModel.Build(rt, root.Transform, WildBack, WildBelly);
        model.CullOutOfView = true;
        model.ModelRadius = 6.5f;
        ModelKit.AddSpeck(rt, root, "wildwhale");
        var bot = Bot(root, NPCType.whale, 100, false, new Vector3(0, 0, 5f));
        Body(root, radius: 1.9f, tail: -6.5f, snout: 6.3f);
        HealthIndicatorModel.Build(rt, root.Transform, bot, new Vector3(0, 5f, 0));
        return bot;
    }

    public static BotController Plankton(Runtime rt, Vector3 position, float yaw)
    {
        var root = Root(rt, "plankton", FoodTag, position, yaw);
        PlanktonModel.Build(rt, root.Transform);
        var bot = root.AddComponent<BotController>();
        bot.type = NPCType.fish;
        bot.healthMax = 10;
        // The whale swims into a cloud to eat it, so the cloud only senses.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 3.2f;
        sphere.IsTrigger = true;
        bot.head = root;
        // The specks fill about 6 by 3.6 by 6 and bob a little; seen from inside they are big triangles over the view.
        CameraKeepsOut(root, Vector3.Zero, new Vector3(7f, 5f, 7f), pullIn: false);
        return bot;
    }

    /// <summary>The baby whale the player gets from a female: a small herd member that follows and helps.</summary>
    public static Template BabyTemplate() => new("ally_prefub", root =>
    {
        var rt = root.Runtime;
        root.Tag = AllyTag;
        WhaleModel.Build(rt, root.Transform, BabyBack, WildBelly);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 3f;
        body.FreezeRotation = true;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        CameraKeepsOut(root, Vector3.Zero, new Vector3(4f, 3f, 7f), pullIn: false);
        var ally = root.AddComponent<allyScript>();
        ally.isAlly = true;
        ally.iAmYourChild = true;
        ally.damage = 5;
        ally.follow_dist = 12f;
        ally.turnSpeed = 30f;
    });

    private static GameObject Root(Runtime rt, string name, string tag, Vector3 position, float yaw)
    {
        var root = rt.CreateObject(name, position);
        root.Tag = tag;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        // The renderer culls and simplifies a creature as a whole, not part by part.
        root.AddComponent<RenderGroup>();
        return root;
    }

    /// <summary>
    /// A capsule along the length of a swimming body, from the tail stock to the snout, so the whale
    /// touches a creature where the player sees its body, not only near its middle.
    /// </summary>
    private static CapsuleCollider Body(GameObject root, float radius, float tail, float snout)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = radius;
        capsule.Height = snout - tail;
        capsule.Center = new Vector3(0f, 0f, (snout + tail) * 0.5f);
        // Fins and flukes stand out of the capsule a little.
        CameraKeepsOut(root, capsule.Center, new Vector3(radius * 2.6f, radius * 2.4f, snout - tail + radius), pullIn: false);
        return capsule;
    }

    /// <summary>A box the follow camera does not sit in: it comes in closer in front of it, or fades it.</summary>
    public static CameraObstacle CameraKeepsOut(GameObject o, Vector3 center, Vector3 size, bool pullIn)
    {
        var obstacle = o.AddComponent<CameraObstacle>();
        obstacle.center = center;
        obstacle.size = size;
        obstacle.pullIn = pullIn;
        return obstacle;
    }

    private static BotController Bot(GameObject root, NPCType type, int health, bool hostile, Vector3 headOffset)
    {
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var bot = root.AddComponent<BotController>();
        bot.type = type;
        bot.healthMax = health;
        bot.agressive = hostile;
        bot.runSpeed = 1f;
        bot.turnSpeed = 20f;
        bot.state = (int)BotController.Movement.SwimFast;
        bot.attack_range = BiteReach;
        bot.biteNeedsContact = true;
        if (headOffset != Vector3.Zero)
        {
            var head = root.Runtime.CreateObject("head", root.Transform);
            head.Transform.LocalPosition = headOffset;
            bot.head = head;
        }
        return bot;
    }
}
