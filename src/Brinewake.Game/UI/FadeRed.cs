/*
 * StartFade arms a countdown that Update runs down only during play, so leaving play freezes the
 * flash at its current alpha.
 */
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The red full-screen flash on the object "FadeRed": it starts at half strength and fades out over <see cref="speed"/> seconds.</summary>
public sealed class FadeRed : Component, IUpdate
{
    public Color color = new(0.85f, 0f, 0f);
    public bool on;
    public GameManager? gm;
    public PlayerController? pl;
    public float speed = 0.3f;
    public float t;

    private UIImage? _image;

    private UIImage? Image => _image ??= GetComponent<UIImage>();

    protected override void Awake()
    {
        t = 0f;
    }

    public void StartFade()
    {
        if (Image != null) Image.Color = new Color(color.R, color.G, color.B, 0.5f);
        on = true;
        t = speed;
    }

    public void Update()
    {
        if (gm == null || gm.gameState != GameManager.GameState.Play || !on) return;
        t -= Time.DeltaTime;
        var image = Image;
        // Continues from StartFade's 0.5, so the two must change together: with speed 0.3 and t
        // 0.15, alpha is 0.25.
        float alpha = speed > 0f ? t / (2f * speed) : 0f;
        // Past zero the alpha would go negative, so this last step writes it as 0 and stops the
        // fade.
        if (t < 0f)
        {
            alpha = 0f;
            on = false;
        }
        if (image != null) image.Color = new Color(color.R, color.G, color.B, alpha);
    }
}
