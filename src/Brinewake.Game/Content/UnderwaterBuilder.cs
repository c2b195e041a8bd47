/*
 * Assembles the underwater side of a scene in one call: Build creates the objects, leaves them in
 * their above-water state and returns the Underwater component it puts on the sea. Its helpers
 * fall into two groups. Bubbles, specks and light shafts hang under one inactive object that
 * trails the whale, while caustics, shadow and splash have no parent and so are not hidden with
 * it. Heights derive from the sea level that Build reads once and passes on. The scenery, the
 * camera and the whale's meshes must exist before the call.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The sea's look below the surface and where the whale meets it: the switch on the surface, the
/// camera's blue blur, the decorations only seen under water (bubbles, drifting specks, light
/// shafts), the caustics on the floor, the whale's shadow and the splash of a leap.
/// </summary>
public static class UnderwaterBuilder
{
    public static readonly Color UnderwaterFog = new(0.04f, 0.25f, 0.36f);
    /// <summary>
    /// Squared-exponential fog under water: a creature 40 units away keeps 56 % of its colour, at 60
    /// units 27 %, at 100 units 3 %, and nothing shows beyond about 125 units (so little is drawn).
    /// </summary>
    public const FogMode UnderwaterFogMode = FogMode.ExponentialSquared;
    /// <summary>
    /// Fog leaves exp(-(density * distance)^2) of a colour. At 125 units that is exp(-(2.375)^2),
    /// about 0.0035, which is less than one step of an 8-bit channel (1/255). A lower density moves
    /// that limit outward, so more of the scene has to be drawn.
    /// </summary>
    public const float UnderwaterFogDensity = 0.019f;
    public static readonly Color BubblesUnder = new(0.75f, 0.92f, 1f, 0.8f);
    public static readonly Color BubblesAbove = new(1f, 1f, 1f, 0.95f);

    /// <summary>
    /// Call it once per scene: it adds components to the camera, the player and the sea object, and
    /// a second call would add them again.
    /// </summary>
    public static Underwater Build(Runtime rt, Scenery scenery, GameObject camera, GameObject player)
    {
        float sea = GameScene.SeaLevel;
        // The drifting bubbles, the splash foam and the surface component are all handed this one
        // material, so a tint set on it is meant for both kinds of bubble. It starts with the
        // above-water tint to match the hidden group and the disabled filter.
        var bubbleMaterial = new Material(Shader.Unlit, Color.White) { MainTexture = EffectTextures.Bubble(), RenderQueue = RenderQueue.Transparent };
        bubbleMaterial.SetColor("_TintColor", BubblesAbove);

        // Follows the whale and stays active, so the group below it is in place the moment it shows.
        var anchor = rt.CreateObject("UnderwaterAnchor", Vector3.Zero);
        anchor.AddComponent<FollowXZ>().target = player.Transform;
        var stuff = rt.CreateObject("UnderwaterStuff", Vector3.Zero, anchor.Transform);
        AddBubbles(rt, stuff.Transform, bubbleMaterial, sea);
        AddMarineSnow(rt, stuff.Transform, sea);
        AddLightShafts(rt, stuff.Transform, sea);
        // Hidden only after the helpers have filled it, and by the group, not the anchor: an
        // inactive anchor would stop following the whale.
        stuff.SetActive(false);

        // The blur is for the sea around the whale: the whale itself stays sharp over it.
        var parts = new List<MeshRenderer>();
        // Inactive parts are included so that a mesh shown later is sharp too. Renderers added to
        // the player after this call do not get the flag.
        player.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts) part.DrawAfterFilters = true;

        var filter = camera.AddComponent<UnderwaterEffect>();
        filter.m_UnderwaterShader = UnderwaterEffect.BuiltInShader;
        filter.Enabled = false;

        var surface = scenery.Sea.AddComponent<Underwater>();
        surface.m_UnderwaterCheckOffset = 0f;
        // The surface gets both sets of fog values, so it can switch in either direction. The sky
        // set is read from SceneryBuilder and follows changes made there.
        surface.envFogColor = SceneryBuilder.SkyFog;
        surface.skyFogDensity = SceneryBuilder.SkyFogDensity;
        surface.underwaterFogColor = UnderwaterFog;
        surface.waterFogDensity = UnderwaterFogDensity;
        surface.waterFogMode = UnderwaterFogMode;
        surface.skyFogMode = SceneryBuilder.SkyFogMode;
        surface.underwaterStuff = stuff;
        surface.waterBubblesMat = bubbleMaterial;
        surface.mUnderWaterBubblesColor = BubblesUnder;
        surface.mUpWaterBubblesColor = BubblesAbove;

        AddCaustics(rt, player.Transform, sea);
        AddWhaleShadow(rt, player.Transform, sea);
        AddSplash(rt, player, bubbleMaterial, sea);
        return surface;
    }

    private static void AddBubbles(Runtime rt, Transform parent, Material material, float sea)
    {
        var o = rt.CreateObject("Bubbles", new Vector3(0f, sea * 0.45f, 0f), parent);
        new ParticlePreset
        {
            // Room for the longest-lived case: 40 bubbles a second for 8 seconds is 320. Raising
            // the rate or the lifetime needs a higher cap. Gravity points up here to make the
            // bubbles rise, and MaxHeight keeps them 0.2 below the surface.
            MaxParticles = 320,
            EmissionRate = 40f,
            PlayOnStart = false,
            EmitBox = new Vector3(26f, sea * 0.4f, 26f),
            Direction = Vector3.UnitY,
            Spread = 0.3f,
            MinSpeed = 0.8f,
            MaxSpeed = 2f,
            Gravity = new Vector3(0f, 1.1f, 0f),
            Drag = 0.25f,
            Wobble = 0.6f,
            MinLifetimeSeconds = 4f,
            MaxLifetimeSeconds = 8f,
            MaxHeight = sea - 0.2f,
            MinSize = 0.18f,
            MaxSize = 0.5f,
            StartColor = Color.White,
            EndColor = new Color(1f, 1f, 1f, 0.6f),
            Material = material,
        }.AddTo(o);
        // The preset does not play on start, so the bubbles are left to this component, with 2 and
        // 6 as its bounds in seconds.
        var bursts = o.AddComponent<REmitter>();
        bursts.minSec = 2;
        bursts.maxSec = 6;
    }

    /// <summary>Pale specks drifting in the water: the eye reads depth and motion from them.</summary>
    private static void AddMarineSnow(Runtime rt, Transform parent, float sea)
    {
        var o = rt.CreateObject("MarineSnow", new Vector3(0f, sea * 0.5f, 0f), parent);
        new ParticlePreset
        {
            // 60 specks a second for at most 8 seconds is 480, just under the cap. They sink very
            // slowly and fade to zero alpha, so none vanishes abruptly at the end of its life.
            MaxParticles = 500,
            EmissionRate = 60f,
            EmitBox = new Vector3(34f, sea * 0.48f, 34f),
            Spread = 1f,
            MinSpeed = 0.05f,
            MaxSpeed = 0.3f,
            Gravity = new Vector3(0f, -0.04f, 0f),
            MinLifetimeSeconds = 5f,
            MaxLifetimeSeconds = 8f,
            MinSize = 0.1f,
            MaxSize = 0.22f,
            StartColor = new Color(0.85f, 0.95f, 0.92f, 0.55f),
            EndColor = new Color(0.85f, 0.95f, 0.92f, 0f),
            Material = ParticlePreset.Translucent(),
        }.AddTo(o);
    }

    /// <summary>Soft beams slanting down from the surface, crossed pairs so they have body from any side.</summary>
    private static void AddLightShafts(Runtime rt, Transform parent, float sea)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        // A fixed seed gives the same shafts on each run. The order of the NextDouble calls is
        // part of the layout: adding or moving one changes the shafts that follow.
        var rng = new Random(42);
        var slant = new Vector3(0.35f, 0f, 0.25f);
        for (int i = 0; i < 12; i++)
        {
            var top = new Vector3((float)(rng.NextDouble() * 70 - 35), sea - 0.3f, (float)(rng.NextDouble() * 70 - 35));
            float width = 1.6f + (float)rng.NextDouble() * 3f;
            float length = 24f + (float)rng.NextDouble() * 12f;
            // length is the vertical drop, not the length along the beam: with 30, the bottom lies
            // 30 lower and is shifted 10.5 in x and 7.5 in z.
            var bottom = top + new Vector3(slant.X * length, -length, slant.Z * length);
            for (int k = 0; k < 2; k++)
            {
                // The first quad is widened along x and the second along z, which makes the
                // crossed pair.
                var side = k == 0 ? new Vector3(width * 0.5f, 0f, 0f) : new Vector3(0f, 0f, width * 0.5f);
                // Taken before the four corners are added, so it is the index of the first one.
                // The second quad has b = 4 and the triangles 4, 5, 6 and 4, 6, 7.
                int b = vertices.Count;
                // The corners go round the quad, which the index pattern below relies on. The
                // bottom edge is 1.6 times as wide as the top, so a beam 2 wide ends 3.2 wide.
                vertices.Add(top - side); vertices.Add(top + side); vertices.Add(bottom + side * 1.6f); vertices.Add(bottom - side * 1.6f);
                var bright = Color.White;
                var faded = new Color(1f, 1f, 1f, 0f);
                colors.Add(bright); colors.Add(bright); colors.Add(faded); colors.Add(faded);
                indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh("light_shafts")
        {
            Vertices = vertices.ToArray(),
            Normals = normals,
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        // The vertices already carry their height relative to the sea, so this object stays at
        // height zero, like its parents.
        var o = rt.CreateObject("LightShafts", Vector3.Zero, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var shaftColor = new Color(0.75f, 0.92f, 1f, 0.16f);
        // Each quad has a single winding, so without DoubleSided it would disappear when seen from
        // behind.
        r.Material = new Material(Shader.Unlit, shaftColor) { DoubleSided = true, RenderQueue = RenderQueue.Transparent };
        r.Reflected = false;
        var tint = o.AddComponent<SunTint>();
        tint.material = r.Material;
        tint.color = shaftColor;
        // After the sea surface, which is drawn last of the transparent surfaces seen from below.
        o.AddComponent<SetRenderQueue>().queues = new[] { RenderQueue.Transparent + 10 };
        o.GetComponent<SetRenderQueue>()!.queue = RenderQueue.Transparent + 10;
    }

    /// <summary>The light the waves focus on the floor, as a flip-book projected straight down over the whale's part of the sea.</summary>
    private static void AddCaustics(Runtime rt, Transform player, float sea)
    {
        var o = rt.CreateObject("Caustics", new Vector3(0f, sea + 1f, 0f));
        o.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        // Moving in whole tiles of the pattern keeps the light still on the sand.
        var follow = o.AddComponent<FollowXZ>();
        follow.target = player;
        // One tile is Size / Tiling = 160 / 8 = 20 units. Change the three together, or the
        // pattern jumps across the sand at each snap.
        follow.snap = 20f;
        var projector = o.AddComponent<Projector>();
        projector.Size = 160f;
        projector.Tiling = 8f;
        // Starting at sea + 1 and reaching sea + 12 down, the light ends at y = -11 whatever the
        // sea level is.
        projector.Range = sea + 12f;
        projector.Blend = ProjectorBlend.Additive;
        projector.SunLit = true;
        projector.Material = new Material(Shader.Unlit, new Color(0.5f, 0.7f, 0.72f, 1f));
        var flip = o.AddComponent<AnimatedProjector>();
        flip.fps = 16f;
        flip.frames = EffectTextures.Caustics();
    }

    /// <summary>
    /// Darkens what lies below the whale with a soft blob, multiplied onto the scene. The blob does
    /// not repeat, so unlike the caustics it needs no snapping to tiles.
    /// </summary>
    private static void AddWhaleShadow(Runtime rt, Transform player, float sea)
    {
        var o = rt.CreateObject("WhaleShadow", new Vector3(0f, sea + 2f, 0f));
        o.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        o.AddComponent<FollowXZ>().target = player;
        var projector = o.AddComponent<Projector>();
        projector.Size = 18f;
        projector.Range = sea + 12f;
        projector.Blend = ProjectorBlend.Multiply;
        projector.IsShadow = true;
        projector.Material = new Material(Shader.Unlit, new Color(0.45f, 0.5f, 0.55f, 1f));
        projector.Material.SetTexture(Projector.TextureProperty, EffectTextures.Blob());
    }

    /// <summary>
    /// Prepares two particle systems that stay idle at first and hands them to the SurfaceSplash on
    /// the player: spray above the water and foam below it.
    /// </summary>
    private static void AddSplash(Runtime rt, GameObject player, Material bubbleMaterial, float sea)
    {
        var sprayObject = rt.CreateObject("Splash", new Vector3(0f, sea, 0f));
        // Strong gravity keeps the spray short: a drop thrown straight up at 10 rises about 2.3
        // units and is back at the surface after 0.9 seconds, within the longest lifetime.
        var spray = new ParticlePreset
        {
            PlayOnStart = false,
            MaxParticles = 160,
            EmitBox = new Vector3(2.5f, 0.2f, 4f),
            Spread = 0.55f,
            MinSpeed = 4f,
            MaxSpeed = 10f,
            Gravity = new Vector3(0f, -22f, 0f),
            MinLifetimeSeconds = 0.6f,
            MaxLifetimeSeconds = 1.2f,
            MinSize = 0.35f,
            MaxSize = 0.9f,
            EndSizeFactor = 1.8f,
            StartColor = new Color(0.95f, 0.98f, 1f, 0.9f),
            EndColor = new Color(0.95f, 0.98f, 1f, 0f),
            Material = ParticlePreset.Translucent(),
        }.AddTo(sprayObject);

        // Starts one unit under the surface and drifts up, with MaxHeight holding it below the
        // waterline.
        var foamObject = rt.CreateObject("SplashBubbles", new Vector3(0f, sea - 1f, 0f));
        var foam = new ParticlePreset
        {
            PlayOnStart = false,
            MaxParticles = 120,
            EmitBox = new Vector3(2f, 1f, 3.5f),
            Spread = 0.8f,
            MinSpeed = 0.5f,
            MaxSpeed = 2.5f,
            Gravity = new Vector3(0f, 2f, 0f),
            Wobble = 0.5f,
            MinLifetimeSeconds = 1.2f,
            MaxLifetimeSeconds = 2.5f,
            MaxHeight = sea - 0.2f,
            MinSize = 0.2f,
            MaxSize = 0.55f,
            Material = bubbleMaterial,
        }.AddTo(foamObject);

        var splash = player.AddComponent<SurfaceSplash>();
        splash.seaLevel = sea;
        splash.spray = spray;
        splash.bubbles = foam;
    }
}
