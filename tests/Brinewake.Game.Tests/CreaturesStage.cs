using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// A bare world for creature and action tests: a player object, the shared instances that creatures
/// read, the named sound objects and the action buttons, without the rest of the game scene.
/// </summary>
internal sealed class CreaturesStage
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Rt;
    public readonly SilentAudioBackend Audio = new();
    public readonly GameManager Gm;
    public readonly PlayerController Pc;
    public readonly GameObject Player;
    public readonly PlayerTriggerCollider Ptc;
    public readonly GameObject BtnFood, BtnBaby, BtnPod;
    public readonly UIButton Attack;
    public readonly UIText NeedLevel;

    public CreaturesStage(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Audio = Audio, RethrowCallbackExceptions = true });
        GameWorld.Of(Rt).Progress.Init();

        // The manager sleeps on an inactive object: creatures only read its state and the player object.
        var managerHolder = Rt.CreateObject("GameManagerState");
        managerHolder.SetActive(false);
        Gm = managerHolder.AddComponent<GameManager>();
        Gm.gameState = GameManager.GameState.Play;

        Player = Rt.CreateObject("Player", new Vector3(0, 20, 0));
        var body = Player.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var sensor = Rt.CreateObject("sensor", Player.Transform);
        Ptc = sensor.AddComponent<PlayerTriggerCollider>();
        Gm.PL = Player;

        // The player controller is found by name, like in the game scene; without Init it does no per-frame work.
        var gmObject = Rt.CreateObject("GameManager");
        Pc = gmObject.AddComponent<PlayerController>();
        Pc.player = Player;
        Pc.healthCurrent = 100;
        Pc.energyCurrent = 50;
        Pc.foodCurrent = 50;
        Pc.PTC = Ptc;
        Pc.eattimer = 1f;
        Pc.attacktimer = 0.5f;
        Pc.on_hit = Sound("on_hit");
        foreach (var name in Sounds.SceneSounds) Sound(name);

        BtnFood = Rt.CreateObject("btnFood");
        BtnBaby = Rt.CreateObject("btnBaby");
        BtnPod = Rt.CreateObject("btnPod");
        Pc.btnFood = BtnFood;
        Pc.btnBaby = BtnBaby;
        Pc.btnPod = BtnPod;
        Attack = Rt.CreateObject("attack").AddComponent<UIButton>();
        Pc.attack = Attack;
        var need = Rt.CreateObject("need_lvl_text");
        NeedLevel = need.AddComponent<UIText>();
        need.SetActive(false);
        Pc.need_lvl_text = NeedLevel;

        GameWorld.Of(Rt).GameManager = Gm;
        GameWorld.Of(Rt).Player = Pc;
    }

    private AudioSource Sound(string name)
    {
        var source = Rt.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, new float[64], 8000);
        return source;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public int Played(string clip)
    {
        int n = 0;
        foreach (var p in Audio.Played) if (p == clip) n++;
        return n;
    }

    /// <summary>
    /// Makes <paramref name="bot"/> what the bite button would land on, as its touch and the contact
    /// handling would: the scene's creatures bite only then.
    /// </summary>
    public void InBiteReachOfWhale(BotController bot)
    {
        Touch(bot.GameObject);
        Attack.Interactable = true;
    }

    /// <summary>Makes <paramref name="obj"/> the remembered contact, as the trigger volume would.</summary>
    public void Touch(GameObject obj)
    {
        var collider = obj.GetComponent<Collider>() ?? obj.AddComponent<SphereCollider>();
        Ptc.OnTriggerEnter(collider);
    }
}
