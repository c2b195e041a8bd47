/*
 * Creates the objects that the rest of the scene hangs on: the manager object with its
 * controllers, the two start points, the whale, its camera and the scene's sounds. Build runs
 * Manager first, because the later steps store their results in the PlayerController and
 * GameManager it returns. Whale then puts the model into pc.whale, which FollowingCamera reads, so
 * these two can't change places. SceneSounds returns its sources by name for Build to hand out.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

// The game scene's manager object, the whale, its camera and the scene's sounds.
public static partial class GameScene
{
    private static (GameObject Object, GameManager Manager, PlayerController Player) Manager(Runtime rt)
    {
        var gmObject = rt.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        var pc = gmObject.AddComponent<PlayerController>();
        var tasks = gmObject.AddComponent<TaskController>();
        var pause = gmObject.AddComponent<PauseControls>();
        pause.gm = gm;
        gm.player_controller = pc;
        gm.star = new[] { Sprites.StarOff, Sprites.StarOn };
        pc.tasks = tasks;
        pc.h = SeaLevel;
        pc.healthMax = 99;
        pc.energyMax = 99;
        pc.foodMax = 99;
        pc.airMax = 99;
        pc.attack_delay = 1f;
        pc.turnSpeed = 2f;
        // The height, forward and tilt curves of a leap each end at key 1.5, so a longer or
        // shorter leap means moving the last key in all three.
        pc.jumpTraectoryY = new AnimationCurve((0f, 0f), (0.55f, 8.5f), (1.05f, 6f), (1.5f, -2.5f));
        pc.jumpTraectoryX = new AnimationCurve((0f, 0f), (0.75f, 10f), (1.5f, 18f));
        pc.jumpTraectoryRot = new AnimationCurve((0f, -30f), (0.55f, 0f), (1.15f, 28f), (1.45f, 0f), (1.5f, 0f));
        return (gmObject, gm, pc);
    }

    private static void StartPoints(Runtime rt, Transform env, PlayerController pc)
    {
        pc.L1TR = rt.CreateObject("L1TR", StartPoint1, env).Transform;
        pc.L2TR = rt.CreateObject("L2TR", StartPoint2, env).Transform;
    }

    private static GameObject Whale(Runtime rt, GameManager gm, PlayerController pc)
    {
        var player = rt.CreateObject("Player", StartPoint1);
        player.Tag = "Player";
        var body = player.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0.8f;
        body.FreezeRotation = true;
        // The model sits on a child, so pc.whale can tilt or move apart from the root that carries
        // the body.
        var whale = rt.CreateObject("whale", player.Transform);
        var anim = WhaleModel.Build(rt, whale.Transform, WhaleModel.PlayerBack, WhaleModel.PlayerBelly, detailed: true);
        pc.player = player;
        pc.whale = whale;
        pc.anim = anim;
        gm.PL = player;
        return player;
    }

    private static GameObject FollowingCamera(Runtime rt, GameObject player, PlayerController pc)
    {
        var cameraObject = rt.CreateObject("Camera", StartPoint1 + new Vector3(0f, 4f, -22f));
        cameraObject.Tag = Camera.MainTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 700f;
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.target = player.Transform;
        follow.seaSurface = SeaLevel;
        // The controller for the contact, the bites and the blows; the model for the body that must not hide what is ahead.
        follow.player = pc;
        // Throws if Whale has not run yet, since pc.whale is still unset then.
        follow.body = pc.whale.Transform;
        return cameraObject;
    }

    // F3, and always in development builds.
    private static void FrameCounters(Runtime rt)
    {
        FramesPerSecond.AddTo(rt);
    }

    /// <summary>
    /// Keyed by the names in Sounds.SceneSounds. Build looks up "soundEnemyHit" and "soundLevelUp"
    /// by index, so dropping either from that list throws while the scene is built.
    /// </summary>
    private static Dictionary<string, AudioSource> SceneSounds(Runtime rt)
    {
        var sounds = new Dictionary<string, AudioSource>();
        foreach (var name in Sounds.SceneSounds)
        {
            var source = rt.CreateObject(name).AddComponent<AudioSource>();
            source.Clip = Sounds.Get(name);
            sounds[name] = source;
        }
        return sounds;
    }
}
