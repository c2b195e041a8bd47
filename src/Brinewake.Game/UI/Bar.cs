using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A stat bar: an integer value against an integer maximum, shown by the width of its indicator; it can pulse for attention.</summary>
public sealed class Bar : Component, IUpdate
{
    public int pcur;
    public int pmax = 100;
    public Color barColor = Color.White;
    public GameObject BarIndicator = null!;
    public GameObject? BarBack;
    public float dx;
    public bool faiding;
    /// <summary>How much larger the bar grows at the pulse's peak (0.5: half again).</summary>
    public float pulse = 0.5f;
    /// <summary>The bar's own scale while it does not pulse; the pulse grows it from there.</summary>
    public float restScale = 1f;

    protected override void Awake()
    {
        var image = BarIndicator.GetComponent<UIImage>();
        if (image != null) image.Color = barColor;
    }

    public void SetMax(int a)
    {
        // A maximum below 1 is ignored, which keeps a zero passed here out of the division in
        // ShowFraction.
        if (a >= 1) pmax = a;
    }

    public void SetCurrent(int a)
    {
        pcur = a < 0 ? 0 : a > pmax ? pmax : a;
        ShowFraction();
    }

    public void Update() => ShowFraction();

    private void ShowFraction()
    {
        // The cast avoids integer division, and the clamp covers a pcur left above a lowered pmax:
        // 80 of 50 gives 1.6, shown as 1.
        dx = MathUtil.Clamp01(pcur / (float)pmax);
        var scale = BarIndicator.Transform.LocalScale;
        if (scale.X != dx || scale.Y != 1f || scale.Z != 1f) BarIndicator.Transform.LocalScale = new Vector3(dx, 1f, 1f);
    }

    // PERF: a bar pulses each time its stat runs low; the routine is a kept body, not a new iterator each time.
    private readonly RoutinePool<Fade> _fades;

    public Bar() => _fades = new RoutinePool<Fade>(new Fade(this));

    public void StartFade()
    {
        if (faiding) return;
        (_fades.Free() ?? _fades.Keep(new Fade(this))).Start(this, "fade");
        faiding = true;
    }

    public void StopFade()
    {
        if (!faiding) return;
        StopRoutine("fade");
        faiding = false;
        Transform.LocalScale = new Vector3(restScale, restScale, 1f);
    }

    /// <summary>The routine "fade": the bar pulses about its rest scale every frame until stopped.</summary>
    private sealed class Fade : RoutineBody
    {
        private readonly Bar _bar;
        public Fade(Bar bar) => _bar = bar;

        public override bool MoveNext()
        {
            var b = _bar;
            float s = (MathUtil.PingPong(b.Time.Time, 0.5f) * 2f * b.pulse + 1f) * b.restScale;
            b.Transform.LocalScale = new Vector3(s, s, 0f);
            Current = null;
            return true;
        }
    }
}
