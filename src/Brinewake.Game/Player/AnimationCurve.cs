namespace Brinewake.Game;

/// <summary>A value as a smooth function of time through a few keys (Catmull-Rom between them, held at the ends).</summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 0f) };
        var sorted = (((float Time, float Value)[])keys.Clone());
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { _times[i] = sorted[i].Time; _values[i] = sorted[i].Value; }
    }

    public int KeyCount => _times.Length;

    public float Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = 0;
        while (time > _times[i + 1]) i++;
        float t0 = _times[i], t1 = _times[i + 1];
        float u = (time - t0) / (t1 - t0);
        float p0 = _values[Math.Max(0, i - 1)], p1 = _values[i], p2 = _values[i + 1], p3 = _values[Math.Min(n - 1, i + 2)];
        // Tangents from the neighbouring keys, so the curve passes through every key without corners.
        float m1 = (p2 - p0) * 0.5f, m2 = (p3 - p1) * 0.5f;
        if (i == 0) m1 = p2 - p1;
        if (i + 2 >= n) m2 = p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p1 + (u3 - 2 * u2 + u) * m1 + (-2 * u3 + 3 * u2) * p2 + (u3 - u2) * m2;
    }
}
