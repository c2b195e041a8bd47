using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// A short message over everything at the bottom of the screen that goes by itself: for what a
/// button could not do (a link that would not open). Made in the scene the first time it is needed.
/// </summary>
public sealed class ScreenNotice : Component, IUpdate
{
    public const string ObjectName = "ScreenNotice";
    public UIText text = null!;
    public GameObject panel = null!;
    public float showSeconds = 4f;
    private float _left;

    public static void Show(Runtime rt, string message)
    {
        var notice = rt.Find(ObjectName)?.GetComponent<ScreenNotice>() ?? Build(rt);
        notice.text.Text = message;
        notice.panel.SetActive(true);
        notice._left = notice.showSeconds;
    }

    public void Update()
    {
        if (_left <= 0f) return;
        // Unscaled: it is often shown on a paused screen.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) panel.SetActive(false);
    }

    private static ScreenNotice Build(Runtime rt)
    {
        var canvas = Canvas(rt, ObjectName, sortOrder: 90);
        var notice = canvas.GameObject.AddComponent<ScreenNotice>();
        var panel = Panel(rt, "Panel", canvas.Transform, Bottom, new Vector2(0f, 70f), new Vector2(760f, 56f), new Color(0.35f, 0.08f, 0.06f, 0.92f));
        panel.RaycastTarget = false;
        notice.panel = panel.GameObject;
        notice.text = Text(rt, "Text", panel.Transform, "", Center, Vector2.Zero, new Vector2(740f, 50f), 20, bold: true);
        return notice;
    }
}
