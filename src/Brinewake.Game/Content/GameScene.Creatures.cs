using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

public static partial class GameScene
{
    /// <summary>
    /// The whale's contact volume: a capsule around its body, reaching about two and a half units
    /// beyond its flanks (the body is 3.8 wide) and two beyond its snout (at z 6.3), back to the
    /// tail stock.
    /// </summary>
    public const float ContactRadius = 4.5f;
    public const float ContactLength = 15f;
    public const float ContactCentreZ = 1f;

    static partial void AddCreatures(GameSceneContext context)
    {
        var rt = context.Runtime;
        var pc = context.Player;

        SeaLife.Populate(rt, StartPoint1, StartPoint2, context.SeaLevel);
        BoatsBuilder.Add(context);
        FishBuilder.Add(context);
        WanderersBuilder.Add(context);

        // ---- the whale's contact volume: what touches it anywhere along its body can be bitten ----
        var sensor = rt.CreateObject("contact", context.PlayerObject.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 0f, ContactCentreZ);
        var volume = sensor.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = ContactRadius;
        volume.Height = ContactLength;
        volume.Direction = 2;
        pc.PTC = sensor.AddComponent<PlayerTriggerCollider>();

        // ---- the herd: babies are placed under "herd" ----
        var herd = rt.CreateObject("herd");
        pc.ally_parent = herd.Transform;
        pc.ally_prefub = CreatureBodies.BabyTemplate();
        pc.attackSpeed = 1f;
        pc.statistic = context.Statistics;

        // ---- action buttons: bite (built with the screen), eat, recruit and make a baby ----
        pc.attack = context.AttackButton;
        context.AttackButton.OnClick.AddListener(pc.PlayerAttack);
        context.AttackButton.Interactable = false;

        var g = context.GameScreen;
        var eat = Button(rt, "btnFood", g, "Eat", BottomRight, new Vector2(-280f, 150f), new Vector2(130f, 90f), pc.PlayerFood,
            color: new Color(0.22f, 0.62f, 0.34f));
        Shortcut(rt, eat, InputBindings.Eat);
        // E held while swimming into a cloud eats once the Eat button comes up (a press while eating does nothing).
        eat.GameObject.GetComponent<KeyShortcut>()!.whileHeld = true;
        pc.btnFood = eat.GameObject;

        var recruit = Button(rt, "btnPod", g, "Recruit", BottomRight, new Vector2(-130f, 150f), new Vector2(130f, 90f), pc.MakeBaby,
            color: new Color(0.3f, 0.42f, 0.78f), fontSize: 22);
        Shortcut(rt, recruit, InputBindings.Recruit);
        pc.btnPod = recruit.GameObject;

        var baby = Button(rt, "btnBaby", g, "Baby", BottomRight, new Vector2(-130f, 150f), new Vector2(130f, 90f), pc.MakeBaby,
            color: new Color(0.78f, 0.42f, 0.62f));
        Shortcut(rt, baby, InputBindings.Recruit);
        pc.btnBaby = baby.GameObject;

        eat.GameObject.SetActive(false);
        recruit.GameObject.SetActive(false);
        baby.GameObject.SetActive(false);

        // Under the mission lines, as wide as they are (clear of the bars), on two lines when long.
        var need = Text(rt, "need_lvl_text", g, "", Top, new Vector2(0f, -86f), new Vector2(600f, 44f), 17,
            color: new Color(1f, 0.84f, 0.45f));
        need.GameObject.SetActive(false);
        pc.need_lvl_text = need;
    }
}
