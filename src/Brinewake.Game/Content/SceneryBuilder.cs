using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>What the scenery builder made that the rest of the game scene wires to.</summary>
public sealed class Scenery
{
    public required Transform Root { get; init; }
    public required Light Sun { get; init; }
    public required GameObject Sea { get; init; }
    public required MirrorReflection Mirror { get; init; }
}

/// <summary>
/// The game scene's world: its fog and sky, the sun, the sea surface, the sea floor and the rocks
/// and weeds on it, all under the root "Scenery".
/// </summary>
public static class SceneryBuilder
{
    public const string RootName = "Scenery";
    /// <summary>Width and depth of the sea surface, centred on the origin.</summary>
    public const float SeaSize = 2400f;

    public static readonly Color SkyFog = new(0.36f, 0.55f, 0.66f);
    public const float SkyFogDensity = 0.009f;
    public const FogMode SkyFogMode = FogMode.Exponential;
    /// <summary>
    /// How quickly the water's colour takes over what is seen through the surface from above: a
    /// thing behind w units of water keeps exp(-(w x this)^2) of its colour (10 units: 91 %, 20: 70 %,
    /// 40, the floor straight down: 24 %).
    /// </summary>
    public const float SeaAbsorption = 0.03f;

    public static Scenery Build(Runtime rt)
    {
        var root = rt.CreateObject(RootName);
        var s = rt.RenderSettings;
        s.Fog = true;
        s.FogMode = SkyFogMode;
        s.FogColor = SkyFog;
        s.FogDensity = SkyFogDensity;
        s.AmbientLight = new Color(0.36f, 0.42f, 0.48f);
        s.SkyTopColor = new Color(0.22f, 0.45f, 0.78f);
        s.SkyHorizonColor = new Color(0.66f, 0.8f, 0.88f);

        var sun = rt.CreateObject("Sun", root.Transform);
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.96f, 0.88f);
        sunLight.Intensity = 1.1f;
        s.Sun = sunLight;

        var mirror = AddSea(rt, root.Transform, SeaSize, 24);
        mirror.ReflectDistance = 120f;
        mirror.TextureScale = 0.5f;

        AddSeaFloor(rt, root.Transform);
        AddRocks(rt, root.Transform);
        return new Scenery { Root = root.Transform, Sun = sunLight, Sea = mirror.GameObject, Mirror = mirror };
    }

    /// <summary>The sea surface at <see cref="GameScene.SeaLevel"/>: a square of the given size, seen from both sides and mirroring what is above it.</summary>
    internal static MirrorReflection AddSea(Runtime rt, Transform parent, float size, int cells)
    {
        var sea = rt.CreateObject("Sea", new Vector3(0f, GameScene.SeaLevel, 0f), parent);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.Mesh = new MeshBuilder().Plane(size, size, cells, Color.White).Build("sea");
        // Each scene gets its own surface material: the underwater switch lowers its detail.
        var water = new Material(Shader.Water, new Color(0.1f, 0.36f, 0.5f, 0.6f)) { DoubleSided = true, RenderQueue = RenderQueue.Transparent };
        // Seen from above, what is under the surface takes the water's colour with the depth of water
        // in front of it: a whale just under the surface is clear, the sea floor is lost in the blue.
        water.SetColor("_DeepColor", UnderwaterBuilder.UnderwaterFog);
        water.SetFloat("_Absorption", SeaAbsorption);
        seaRenderer.Material = water;
        seaRenderer.Reflected = false;
        return sea.AddComponent<MirrorReflection>();
    }

    private const int FloorCells = 40;
    private const int FloorTileCells = 8;
    private const float FloorSize = 1600f;

    /// <summary>
    /// Gentle dunes so the floor reads as ground, not a flat card; in tiles, so that what is out of
    /// view or fogged away is not drawn and the caustics only draw over the tiles they reach.
    /// </summary>
    private static void AddSeaFloor(Runtime rt, Transform parent)
    {
        var floor = rt.CreateObject("SeaFloor", Vector3.Zero, parent);
        var material = new Material(Shader.Lit, Color.White);
        float step = FloorSize / FloorCells;
        Vector3 P(int i, int j)
        {
            float x = -FloorSize / 2 + i * step, z = -FloorSize / 2 + j * step;
            float y = 1.4f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 0.8f * MathF.Sin(x * 0.05f + z * 0.03f);
            return new Vector3(x, y, z);
        }
        var sand = new Color(0.74f, 0.69f, 0.52f);
        var darker = new Color(0.69f, 0.65f, 0.5f);
        int tiles = FloorCells / FloorTileCells;
        for (int ti = 0; ti < tiles; ti++)
            for (int tj = 0; tj < tiles; tj++)
            {
                var b = new MeshBuilder();
                for (int i = ti * FloorTileCells; i < (ti + 1) * FloorTileCells; i++)
                    for (int j = tj * FloorTileCells; j < (tj + 1) * FloorTileCells; j++)
                    {
                        // Patches of a slightly darker sand, not a checkerboard.
                        float patch = MathF.Sin(i * 0.9f) * MathF.Cos(j * 0.7f) + MathF.Sin((i + j) * 0.37f);
                        b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j), patch > 0.4f ? darker : sand);
                    }
                var tile = rt.CreateObject("FloorTile", Vector3.Zero, floor.Transform);
                var r = tile.AddComponent<MeshRenderer>();
                r.Mesh = b.Build("sea_floor");
                r.Material = material;
                r.Reflected = false;
                r.ReceiveProjectors = true;
            }
    }

    private static void AddRocks(Runtime rt, Transform parent)
    {
        var rockMesh = new MeshBuilder().Ellipsoid(new Vector3(4f, 2.6f, 3.4f), 7, 4, new Color(0.42f, 0.44f, 0.46f)).Build("rock");
        var weedMesh = new MeshBuilder().Cylinder(0.35f, 0.05f, 7f, 4, new Color(0.2f, 0.5f, 0.28f)).Build("weed");
        var material = new Material(Shader.Lit, Color.White);
        // A fixed scatter, the same in every level.
        var rng = new Random(1234);
        for (int i = 0; i < 40; i++)
        {
            var pos = new Vector3((float)(rng.NextDouble() * 700 - 350), 0.5f, (float)(rng.NextDouble() * 700 - 350));
            bool weed = i % 3 == 0;
            var go = rt.CreateObject(weed ? "Weed" : "Rock", pos, parent);
            go.Tag = optimizeLOD.LodTag;
            go.Transform.EulerAngles = new Vector3(0f, (float)(rng.NextDouble() * 360), 0f);
            float s = 0.6f + (float)rng.NextDouble() * 1.4f;
            go.Transform.LocalScale = new Vector3(s);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = weed ? weedMesh : rockMesh;
            r.Material = material;
            r.CullDistance = 300f;
            r.ReceiveProjectors = !weed;
        }
    }
}
