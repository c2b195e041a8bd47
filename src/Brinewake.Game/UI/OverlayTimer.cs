/*
 * Show fills the overlay and disables the button, then a routine drains the fill frame by frame
 * over `time`, hides the overlay and enables the button again.
 */
using System.Collections;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A cooldown over a button: the button ignores presses while the overlay drains from full to empty.</summary>
public sealed class OverlayTimer : Component
{
    public UIImage img = null!;
    public float time;
    public UIButton refered_button = null!;

    private float t;
    private float fill;

    public void Show()
    {
        GameObject.SetActive(true);
        img.FillAmount = 1f;
        refered_button.Enabled = false;
        if (refered_button.GameObject.ActiveInHierarchy) StartRoutine("timer", timer());
    }

    private IEnumerator timer()
    {
        t = time;
        fill = 1f;
        // A `time` of zero or less skips the wait entirely.
        while (t > 0f)
        {
            yield return null;
            t -= Time.DeltaTime;
            // With `time` 4 and a delta of 0.5, fill drops by 0.125 as t drops to 3.5, so both run
            // out together.
            fill -= time > 0f ? Time.DeltaTime / time : 1f;
            img.FillAmount = fill;
        }
        GameObject.SetActive(false);
        refered_button.Enabled = true;
    }
}
