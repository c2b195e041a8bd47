using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

// The play screen: the red flash, the bars and hints, the corner buttons, the stick, the height
// slider and the action buttons.
public static partial class GameScene
{
    private static FadeRed RedFlash(Runtime rt, Transform root, GameManager gm, PlayerController pc)
    {
        var fadeRed = Stretched(rt, "FadeRed", root).GameObject;
        var fadeImage = fadeRed.AddComponent<UIImage>();
        fadeImage.Color = new Color(0.85f, 0f, 0f, 0f);
        fadeImage.RaycastTarget = false;
        var flash = fadeRed.AddComponent<FadeRed>();
        flash.color = new Color(0.85f, 0f, 0f);
        flash.gm = gm;
        flash.pl = pc;
        return flash;
    }

    // Marks at the screen's edges show which side a bite or harpoon came from.
    private static void DamageMarkers(Runtime rt, Transform g, Transform view) => FeedbackBuilder.DamageMarks(rt, g, view);

    // The bars top left, the mission line and the low-air hint.
    private static void Vitals(Runtime rt, Transform g, PlayerController pc)
    {
        pc.barHealth = StatBar(rt, g, "barHealth", "Health", 0, new Color(0.86f, 0.2f, 0.22f));
        pc.barEnergy = StatBar(rt, g, "barEnergy", "Energy", 1, new Color(0.96f, 0.78f, 0.2f));
        pc.barFood = StatBar(rt, g, "barFood", "Hunger", 2, new Color(0.35f, 0.78f, 0.3f));
        pc.barAir = StatBar(rt, g, "barAir", "Oxygen", 3, new Color(0.3f, 0.8f, 0.95f));

        pc.TEXTMISS = Text(rt, "TEXTMISS", g, "", Top, new Vector2(0f, -18f), new Vector2(640f, 40f), 26, bold: true);

        // Two lines under the mission lines and the level notice, as wide as they are: clear of the
        // bars and the gold line, however the oxygen bar pulses.
        var airHint = Text(rt, "LowAirHint", g, "", Top, new Vector2(0f, -132f),
            new Vector2(620f, 64f), 26, color: new Color(0.55f, 0.9f, 1f), bold: true);
        airHint.GameObject.SetActive(false);
        var lowAir = g.GameObject.AddComponent<LowAirHint>();
        lowAir.hint = airHint.GameObject;
        lowAir.text = airHint;
        lowAir.template = "{s} s of air left. Swim up {m} m to the surface ({key})";
        lowAir.urgentTemplate = "Only {s} s of air! Swim up {m} m to the surface ({key})";
    }

    // The whale icon opens the mission and statistics window; the pause button sits beside it.
    private static UIButton CornerButtons(Runtime rt, Transform g, GameManager gm)
    {
        var infoButton = Button(rt, "InfoButton", g, "", TopRight, new Vector2(-104f, -16f), new Vector2(96f, 56f),
            color: new Color(0.1f, 0.3f, 0.45f, 0.9f));
        Image(rt, "WhaleIcon", infoButton.Transform, Center, Vector2.Zero, new Vector2(72f, 36f), Color.White, Sprites.WhaleIcon).RaycastTarget = false;
        KeyHint(rt, infoButton, "Tab");
        var pauseButton = Button(rt, "PauseButton", g, "II", TopRight, new Vector2(-16f, -16f), new Vector2(72f, 56f), gm.Pause,
            color: new Color(0.1f, 0.3f, 0.45f, 0.9f), fontSize: 28);
        KeyHint(rt, pauseButton, "Esc");
        return infoButton;
    }

    // Bottom left: an invisible pad that takes the drag, a ring and a knob.
    private static void Joystick(Runtime rt, Transform g, PlayerController pc)
    {
        var joyBack = Image(rt, "SingleJoyBack", g, BottomLeft, new Vector2(40f, 40f), new Vector2(240f, 240f), new Color(1f, 1f, 1f, 0f));
        var joystick = joyBack.GameObject.AddComponent<OnScreenJoystick>();
        Image(rt, "JoyRing", joyBack.Transform, Center, Vector2.Zero, new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0.35f), Sprites.Ring).RaycastTarget = false;
        var knob = Image(rt, "JoyKnob", joyBack.Transform, Center, Vector2.Zero, new Vector2(90f, 90f), new Color(1f, 1f, 1f, 0.6f), Sprites.Circle);
        knob.RaycastTarget = false;
        joystick.knob = knob.GameObject.GetComponent<RectTransform>();
        joystick.range = 60f;
        pc.JoystickBack = joyBack;
    }

    // The right edge: its value is the height the whale swims to.
    private static UISlider HeightSlider(Runtime rt, Transform g)
    {
        var sliderBack = Image(rt, "HeightSlider", g, Right, new Vector2(-40f, -20f), new Vector2(56f, 380f), new Color(0.05f, 0.15f, 0.25f, 0.55f), corner: 20f);
        var slider = sliderBack.GameObject.AddComponent<UISlider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.MinValue = SliderMin;
        slider.MaxValue = SliderMax;
        slider.SetValueWithoutNotify(StartPoint1.Y);
        slider.TargetGraphic = sliderBack;
        var fill = Image(rt, "Fill", sliderBack.Transform, Bottom, Vector2.Zero, new Vector2(56f, 380f), new Color(0.3f, 0.7f, 0.95f, 0.35f), corner: 20f);
        fill.RaycastTarget = false;
        var fillRect = fill.GameObject.GetComponent<RectTransform>()!;
        fillRect.AnchorMin = new Vector2(0f, 0f);
        fillRect.AnchorMax = new Vector2(1f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        var handle = Image(rt, "Handle", sliderBack.Transform, Bottom, Vector2.Zero, new Vector2(76f, 40f), new Color(0.96f, 0.98f, 1f, 0.95f), Sprites.WhaleIcon);
        handle.RaycastTarget = false;
        slider.HandleRect = handle.GameObject.GetComponent<RectTransform>();
        // The handle stands on its value, so at the surface it rises 40 above the bar: the label sits above that.
        Text(rt, "SurfaceLabel", sliderBack.Transform, "Surface", Top, new Vector2(0f, 66f), new Vector2(120f, 24f), 18);
        Text(rt, "DepthLabel", sliderBack.Transform, "Deep", Bottom, new Vector2(0f, -40f), new Vector2(120f, 24f), 18);
        var sliderControl = sliderBack.GameObject.AddComponent<HeightSliderControl>();
        sliderControl.slider = slider;
        return slider;
    }

    // Bottom right: leap, and bite with its cooldown. Returns the bite button, which the creatures' panels hang on.
    private static UIButton ActionButtons(Runtime rt, Transform g, PlayerController pc)
    {
        var jumpButton = Button(rt, "JumpButton", g, "Leap", BottomRight, new Vector2(-130f, 40f), new Vector2(130f, 90f), pc.PlayerJump);
        Shortcut(rt, jumpButton, InputBindings.Jump);
        pc.jump = jumpButton;

        var attackButton = Button(rt, "AttackButton", g, "Bite", BottomRight, new Vector2(-280f, 40f), new Vector2(130f, 90f),
            color: new Color(0.7f, 0.22f, 0.2f));
        Shortcut(rt, attackButton, InputBindings.Attack);
        var cooldownImage = Image(rt, "AttackCooldown", attackButton.Transform, Center, Vector2.Zero, new Vector2(130f, 90f), new Color(0f, 0f, 0f, 0.55f), corner: 12f);
        cooldownImage.Type = ImageType.Filled;
        cooldownImage.FillMethod = FillMethod.Radial360;
        cooldownImage.RaycastTarget = false;
        var cooldown = cooldownImage.GameObject.AddComponent<OverlayTimer>();
        cooldown.img = cooldownImage;
        cooldown.refered_button = attackButton;
        cooldownImage.GameObject.SetActive(false);
        attackButton.OnClick.AddListener(cooldown.Show);
        pc.attack_timer = cooldown;
        return attackButton;
    }
}
