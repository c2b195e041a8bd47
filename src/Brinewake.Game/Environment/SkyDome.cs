using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The sky's colours and the light on the fog follow the daylight: the ambient level that
/// <see cref="DayNight"/> sets tells how bright the hour is, and a shower greys the sky. The sun
/// sinks toward the horizon as the light goes, so dusk has its low glow.
/// </summary>
public sealed class SkyDome : Component, IUpdate
{
    public Color dayTop = new(0.22f, 0.45f, 0.78f);
    public Color dayHorizon = new(0.66f, 0.8f, 0.88f);
    public Color nightTop = new(0.012f, 0.02f, 0.06f);
    public Color nightHorizon = new(0.05f, 0.08f, 0.15f);
    public Color rainTop = new(0.36f, 0.4f, 0.46f);
    public Color rainHorizon = new(0.55f, 0.6f, 0.64f);
    /// <summary>The fog's light at the darkest hour (white at the brightest).</summary>
    public Color nightFogLight = new(0.3f, 0.36f, 0.5f);
    /// <summary>Ambient levels of the darkest and the brightest hour (dry weather).</summary>
    public float darkAmbient = 0.2f;
    public float brightAmbient = 0.92f;
    public Env? env;
    /// <summary>The sun's height above the horizon at the darkest and the brightest hour, degrees; it keeps its bearing.</summary>
    public float lowSun = 8f;
    public float highSun = 55f;

    public void Update()
    {
        var s = Runtime.RenderSettings;
        bool raining = env != null && env.on;
        float level = s.AmbientLight.R;
        // Rain lowers the ambient light by its own formula; read it against the dry scale.
        if (raining) level = (level - 0.1f) * (0.72f / 0.54f) + 0.2f;
        float day = MathUtil.Clamp01((level - darkAmbient) / (brightAmbient - darkAmbient));
        day = day * day * (3f - 2f * day);
        var top = Color.Lerp(nightTop, dayTop, day);
        var horizon = Color.Lerp(nightHorizon, dayHorizon, day);
        var fog = Color.Lerp(nightFogLight, Color.White, day);
        if (raining)
        {
            top = Color.Lerp(top, rainTop * (0.25f + 0.75f * day), 0.7f);
            horizon = Color.Lerp(horizon, rainHorizon * (0.25f + 0.75f * day), 0.7f);
            fog *= 0.8f;
        }
        if (s.Sun != null)
        {
            var e = s.Sun.Transform.EulerAngles;
            s.Sun.Transform.EulerAngles = new Vector3(lowSun + (highSun - lowSun) * day, e.Y, e.Z);
        }
        s.SkyTopColor = top;
        s.SkyHorizonColor = horizon;
        s.FogLight = new Color(fog.R, fog.G, fog.B, 1f);
    }
}
