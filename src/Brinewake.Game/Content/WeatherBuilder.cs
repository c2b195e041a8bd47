using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The day and the weather: the clock and its label on the play screen, the light and sky that
/// follow the hour, and the object "Env" over the whale that brings the showers and their drops.
/// </summary>
public static class WeatherBuilder
{
    /// <summary>Minute of the lighting day at the start of a level; 0 is the brightest, on the clock's 14:00.</summary>
    public const float StartMinute = 0f;

    public static Env Build(Runtime rt, Scenery scenery, Transform playScreen)
    {
        var envObject = rt.CreateObject("Env", new Vector3(0f, Env.Height, 0f));
        var env = envObject.AddComponent<Env>();
        env.rain = DropTemplate();

        // Where the drops meet the sea: small splashes over the square the drops fall in.
        var splashes = rt.CreateObject("RainSplashes", new Vector3(0f, GameScene.SeaLevel + 0.05f, 0f));
        new ParticlePreset
        {
            PlayOnStart = false,
            MaxParticles = 160,
            EmissionRate = 90f,
            EmitBox = new Vector3(13f, 0f, 13f),
            Spread = 0.5f,
            MinSpeed = 1.2f,
            MaxSpeed = 2.6f,
            Gravity = new Vector3(0f, -14f, 0f),
            MinLifetimeSeconds = 0.18f,
            MaxLifetimeSeconds = 0.32f,
            MinSize = 0.12f,
            MaxSize = 0.26f,
            EndSizeFactor = 1.8f,
            StartColor = new Color(0.92f, 0.96f, 1f, 0.8f),
            EndColor = new Color(0.92f, 0.96f, 1f, 0f),
            Material = ParticlePreset.Translucent(),
        }.AddTo(splashes);
        var follow = splashes.AddComponent<FollowXZ>();
        follow.target = envObject.Transform;
        splashes.AddComponent<PlayWhile>().env = env;

        var day = rt.CreateObject("DayNight", scenery.Root);
        var dayNight = day.AddComponent<DayNight>();
        dayNight.gt = StartMinute;
        dayNight.sun = scenery.Sun;
        dayNight.env = env;
        day.AddComponent<SkyDome>().env = env;

        // Just left of the whale-icon button; the second label is the first one's shadow. The sun or
        // the moon before it says this is the hour of the day, not a time limit.
        var start = DayNight.ClockText(14, 0);
        var mark = Image(rt, "DayMark", playScreen, TopRight, new Vector2(-312f, -30f), new Vector2(28f, 28f), dayNight.sunColor, Sprites.Sun);
        mark.RaycastTarget = false;
        dayNight.mark = mark;
        dayNight.sunMark = Sprites.Sun;
        dayNight.moonMark = Sprites.Moon;
        dayNight.txtb = Text(rt, "ClockShadow", playScreen, start, TopRight, new Vector2(-210f, -18f), new Vector2(96f, 56f), 30,
            TextAnchor.MiddleRight, new Color(0f, 0.05f, 0.1f, 0.55f), bold: true, outline: false);
        dayNight.txt = Text(rt, "Clock", playScreen, start, TopRight, new Vector2(-212f, -16f), new Vector2(96f, 56f), 30,
            TextAnchor.MiddleRight, bold: true);
        return env;
    }

    /// <summary>
    /// One "drop" is a loose cluster of thin streaks, so the few drops a shower keeps alive at a
    /// time read as rain around the whale.
    /// </summary>
    private static Template DropTemplate()
    {
        var mesh = DropMesh();
        // Streaks end where they meet the sea, wherever along a streak that is.
        var material = new Material(Shader.Lit, new Color(0.86f, 0.9f, 0.97f, 0.6f))
        {
            DoubleSided = true, RenderQueue = RenderQueue.Transparent, ClipBelow = GameScene.SeaLevel,
        };
        return new Template("RainDrop", root =>
        {
            var r = root.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Reflected = false;
            r.CullDistance = 90f;
            var rain = root.AddComponent<Rain>();
            rain.sp = -24f;
            rain.t = 0f;
        });
    }

    private static Mesh DropMesh()
    {
        var b = new MeshBuilder();
        var rng = new Random(77);
        var white = Color.White;
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(rng.NextDouble() * 4 - 2), y = (float)(rng.NextDouble() * 6 - 3), z = (float)(rng.NextDouble() * 4 - 2);
            float len = 1.1f + (float)rng.NextDouble() * 0.8f;
            const float w = 0.035f;
            // Slanted a little, as if the wind drove them.
            var top = new Vector3(x + 0.12f, y + len, z);
            var bottom = new Vector3(x, y, z);
            b.Quad(bottom + new Vector3(-w, 0, 0), top + new Vector3(-w, 0, 0), top + new Vector3(w, 0, 0), bottom + new Vector3(w, 0, 0), white);
        }
        return b.Build("rain_drop");
    }
}
