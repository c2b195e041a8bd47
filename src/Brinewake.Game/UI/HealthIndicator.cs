using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A segmented health display that floats over a creature and turns towards the camera.</summary>
public sealed class HealthIndicator : Component, IUpdate
{
    /// <summary>The object named "Camera", found when the indicator is created.</summary>
    public GameObject? p;
    public BotController? botc;
    /// <summary>Lit segments, index 0 first.</summary>
    public GameObject[] ind = Array.Empty<GameObject>();
    /// <summary>Unlit segments, one per lit segment.</summary>
    public GameObject[] indb = Array.Empty<GameObject>();
    /// <summary>The last fill value computed.</summary>
    public float proc;

    protected override void Awake() => p = Runtime.Find("Camera");

    public void Update()
    {
        // A recruited whale loses its creature component and with it the health to show.
        if (botc != null && botc.IsDestroyed) { GameObject.SetActive(false); return; }
        if (botc != null)
        {
            for (int i = 0; i < ind.Length; i++)
            {
                // A creature without a maximum shows empty rather than dividing by zero.
                float fraction = botc.healthMax > 0 ? botc.healthCurrent / (float)botc.healthMax : 0f;
                float x = fraction * 10f - 0.1f;
                proc = x;
                bool lit = i < x;
                ind[i].SetActive(lit);
                if (i < indb.Length) indb[i].SetActive(!lit);
            }
        }
        if (p != null && !p.IsDestroyed) Transform.LookAt(p.Transform.Position);
    }
}
