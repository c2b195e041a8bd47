using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// A small player for end-to-end runs. It looks at the scene (where things are, what the buttons
/// show) but acts only through the input a person has: the gamepad stick for the joystick, clicks
/// on the height slider and on the buttons.
/// </summary>
internal sealed class EndToEndBot
{
    private readonly GameHost _host;
    private Vector2? _release;
    private float _sliderAsked = float.NaN;
    private bool _surfacing;
    private int _stuck, _retreat;

    public EndToEndBot(GameHost host)
    {
        _host = host;
        host.Input.GamepadConnected = true;
    }

    public int Frames { get; private set; }
    /// <summary>Set while debugging a run to see what the bot aims at twice a second.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>One frame: choose a target, steer, set the depth, press a button if one helps, step.</summary>
    public void Step(NPCType wanted)
    {
        var input = _host.Input;
        if (_release is Vector2 at)
        {
            input.PointerUp(at);
            _release = null;
            Advance();
            return;
        }

        var pc = _host.Player;
        var whale = pc.player.Transform;
        var here = whale.Position;
        var target = Choose(wanted, here);
        if (Trace != null && Frames % 30 == 0 && target != null)
            Trace($"f{Frames} hp {pc.healthCurrent} air {pc.airCurrent} target {target.type} hostile {target.agressive} hp {target.healthCurrent} d {Vector3.Distance(target.Transform.Position, here):F1} dy {target.Transform.Position.Y - here.Y:F1} contact {pc.PTC?.coltag}");

        // Breathe: go up when air runs low, stay until it is full again.
        if (pc.airCurrent < 35) _surfacing = true;
        if (pc.airCurrent >= 100) _surfacing = false;

        var contact = pc.PTC?.colobj;
        bool contactAlive = contact != null && !contact.IsDestroyed;
        if (pc.btnFood != null && pc.btnFood.ActiveSelf && contactAlive && pc.eatf == 0f && pc.attackf == 0f)
        {
            if (Click(pc.btnFood)) return;
        }
        if (pc.attack != null && pc.attack.IsInteractive && contactAlive && contact!.CompareTag("enemy") && pc.attackf == 0f && pc.eatf == 0f)
        {
            if (Click(pc.attack.GameObject)) return;
        }

        float stickX = 0f, stickY = 0f;
        float depth = GameScene.SliderMax;
        // The whale remembers one contact; if the target is alongside but not remembered (something
        // else took the contact first), swim off and come back so the target is met afresh.
        if (target != null && _retreat == 0)
        {
            bool near = Vector3.Distance(target.Transform.Position, here) < 12f;
            _stuck = near && contact != target.GameObject ? _stuck + 1 : 0;
            if (_stuck > 45) { _retreat = 50; _stuck = 0; }
        }
        if (_retreat > 0) _retreat--;

        if (target != null)
        {
            var to = target.Transform.Position - here;
            if (_retreat > 0) to = -to;
            float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            float err = MathUtil.DeltaAngle(whale.EulerAngles.Y, wantYaw);
            float flat = new Vector2(to.X, to.Z).Length();
            stickX = Math.Clamp(err / 25f, -1f, 1f);
            bool facing = MathF.Abs(err) < 50f;
            // The stick has a dead zone of 0.2; keep above it so the whale really closes in.
            stickY = facing ? Math.Clamp((flat - 2f) / 25f, 0.35f, 1f) : 0f;
            if (_retreat > 0) stickY = 1f;
            depth = Math.Clamp(target.Transform.Position.Y, GameScene.SliderMin, GameScene.SliderMax);
            if (target.type == NPCType.bear) depth = GameScene.SliderMax;
        }
        if (_surfacing) depth = GameScene.SliderMax;

        input.SetGamepadAxis(GamepadAxis.LeftX, stickX);
        input.SetGamepadAxis(GamepadAxis.LeftY, -stickY);

        if (float.IsNaN(_sliderAsked) || MathF.Abs(depth - _sliderAsked) > 1.5f)
        {
            if (ClickSlider(pc.height_slider, depth)) { _sliderAsked = depth; return; }
        }
        Advance();
    }

    /// <summary>Self-defence first (the nearest hostile creature close by), then the nearest creature the mission wants.</summary>
    private BotController? Choose(NPCType wanted, Vector3 here)
    {
        BotController? best = null, threat = null;
        float bestD = float.MaxValue, threatD = 30f;
        foreach (var b in _host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.isded || b.GameObject.IsDestroyed) continue;
            float d = Vector3.Distance(b.Transform.Position, here);
            if (b.agressive && b.type != NPCType.bear && b.type != NPCType.fish && d < threatD) { threat = b; threatD = d; }
            if (b.type == wanted && d < bestD) { best = b; bestD = d; }
        }
        return threat ?? best;
    }

    private bool Click(GameObject button)
    {
        var rect = UiLayout.ScreenRect(button.GetComponent<RectTransform>()!);
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        PressAt(rect.Center);
        return true;
    }

    private bool ClickSlider(UISlider slider, float height)
    {
        var rect = UiLayout.ScreenRect(slider.GetComponent<RectTransform>()!);
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        float t = (height - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        PressAt(new Vector2(rect.Center.X, rect.Y + (1f - Math.Clamp(t, 0f, 1f)) * rect.Height));
        return true;
    }

    // The pointer goes down here now and is let go on the next step.
    private void PressAt(Vector2 at)
    {
        _host.Input.PointerMove(at);
        _host.Input.PointerDown(at);
        _release = at;
        Advance();
    }

    /// <summary>Clicks a named button on whatever screen is up.</summary>
    public bool Press(string name)
    {
        var go = _host.Runtime.Find(name);
        if (go == null || !Click(go)) return false;
        _host.Input.PointerUp(_release!.Value);
        _release = null;
        Advance();
        return true;
    }

    private void Advance()
    {
        _host.Step();
        Frames++;
    }
}
