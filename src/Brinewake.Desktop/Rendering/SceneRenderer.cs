using System.Diagnostics;
using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using ECamera = Brinewake.Engine.Camera;
using EColor = Brinewake.Engine.Color;
using EShader = Brinewake.Engine.Shader;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Draws the loaded scene from its main camera: the sea's planar reflection, then opaque surfaces
/// front to back, the sky behind them, transparent ones back to front, then the camera's image
/// filters. It only reads the scene.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    internal struct Item
    {
        public MeshRenderer Renderer;
        /// <summary>The renderer's mesh, or its low-detail copy where its group shows small.</summary>
        public Engine.Mesh Mesh;
        public Engine.Material Material;
        public Matrix4x4 World;
        public float Distance;
        /// <summary>The renderer's <see cref="MeshRenderer.Fade"/>; below 1 it is drawn blended.</summary>
        public float Fade;
        public Vector3 Center;
        public float Radius;
    }

    private readonly ShaderCache _shaders;
    private readonly GpuResources _gpu;
    private readonly HostGraphics _graphics;
    private readonly Log _log;
    private readonly List<IImageFilter> _filters = new();
    /// <summary>
    /// Filter types that have already thrown, so that a filter failing every frame is logged once.
    /// </summary>
    private readonly HashSet<Type> _failedFilters = new();
    private readonly ProjectorRenderer _projectors;
    private readonly ParticleRenderer _particles;
    /// <summary>
    /// The runtime being drawn, kept so that DrawSorted can reach the projectors and particles.
    /// </summary>
    private Runtime? _rt;

    private Item[] _items = new Item[256];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private int _count;
    private Item[] _reflItems = new Item[64];
    private long[] _reflKeys = new long[64];
    private int[] _reflOrder = new int[64];
    private int _reflCount;
    // What is drawn after the filters, sharp (the whale under the blur), and the nearer surfaces whose depth goes first.
    private Item[] _lateItems = new Item[64];
    private long[] _lateKeys = new long[64];
    private int[] _lateOrder = new int[64];
    private int _lateCount;
    private Item[] _primeItems = new Item[64];
    private long[] _primeKeys = new long[64];
    private int[] _primeOrder = new int[64];
    private int _primeCount;
    private bool _drawLate;

    private RenderTexture2D _reflection;
    private Raylib_cs.Mesh _skyGrid;
    private bool _hasSkyGrid;
    private bool _hasReflectionTarget;

    // Per-frame view state (raylib space unless named game*).
    private Vector3 _gameCamPos;
    private Quaternion _invCamRot;
    private float _tanX, _tanY, _near, _far;
    private Matrix4x4 _view, _proj;
    private Vector3 _sunDirRl, _sunColor, _ambient, _skyHorizon, _horizon, _skyTop;
    private Vector4 _fogColor, _fogParams, _fogCurve;
    private float _time;
    // The sea surface in view: its height, its colour under water and how quickly that colour takes over.
    private Vector4 _seaParams;
    private Vector3 _seaColor;
    private float _seaLevel, _seaAbsorption, _drownedBelow = float.NegativeInfinity;
    private static readonly Vector4 NoClip = new(0, 0, 0, 1);

    public SceneRenderer(ShaderCache shaders, GpuResources gpu, HostGraphics graphics, Log log)
    {
        _shaders = shaders;
        _gpu = gpu;
        _graphics = graphics;
        _log = log;
        _projectors = new ProjectorRenderer(shaders, gpu);
        _particles = new ParticleRenderer(gpu);
        _shaders.Built = Joined;
    }

    // A program built in the middle of a frame (its first use) takes the uniforms the others were given.
    private Vector3 _frameEye;
    private Vector4 _frameClip = NoClip, _frameSea;
    private bool _frameReflected;
    private int _frameWidth = 1, _frameHeight = 1;

    private void Joined(ShaderProgram p)
    {
        SetFrameUniforms(p, _frameEye, _frameClip, _frameSea);
        if (p.Loc("waterParams") >= 0) SetWaterUniforms(p, _frameReflected, _frameWidth, _frameHeight);
    }

    /// <summary>Triangles submitted last frame (main and reflection passes), for the benchmark.</summary>
    public int TrianglesDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    public int ReflectedDraws { get; private set; }

    /// <summary>The dynamic resolution's share of the window this frame (1 when it is off); the player's own setting still caps it.</summary>
    public float DynamicScale { get; set; } = 1f;

    private int _framesDrawn;

    /// <summary>The share of the window the 3D view was last drawn at, for the benchmark.</summary>
    public float LastScale { get; private set; } = 1f;

    /// <summary>Builds the projectors' program ahead of their first draw.</summary>
    public void PrepareProjectors() => _projectors.Prepare();

    /// <summary>Draws the 3D view into the back buffer (call inside BeginDrawing).</summary>
    public void Render(Runtime rt, int width, int height)
    {
        TrianglesDrawn = 0;
        DrawCalls = 0;
        ReflectedDraws = 0;
        var cam = ECamera.Main(rt);
        if (cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }

        _rt = rt;
        // The very first frame after launch shows the window's UI over the horizon's colour: software
        // GL builds the code of each new drawing state at its first use, and the 3D view's states
        // cost a few hundred milliseconds of the launch. The next frame draws it.
        if (_framesDrawn == 0)
        {
            _framesDrawn++;
            SetUpView(rt, cam, width, height);
            Clear(cam);
            return;
        }
        var quality = rt.RenderSettings.Quality;
        _filters.Clear();
        if (quality.ImageFilters) cam.GetFilters(_filters);
        // A first filter that blurs takes the scene drawn smaller, and the player may ask for a
        // smaller 3D view; the filters' last pass, or a plain stretch, fills the screen.
        int sw = width, sh = height;
        float scale = MathF.Min(quality.RenderScale, Math.Clamp(DynamicScale, DynamicResolution.MinScale, 1f));
        LastScale = scale;
        if (_filters.Count > 0) scale = MathF.Min(scale, Math.Clamp(_filters[0].SourceScale, 0.25f, 1f));
        if (scale < 1f)
        {
            sw = Math.Max(1, (int)(width * scale));
            sh = Math.Max(1, (int)(height * scale));
        }
        SetUpView(rt, cam, sw, sh);
        _drawLate = _filters.Count > 0;
        long gatherStart = Stopwatch.GetTimestamp();
        _nearReach = quality.Reflections ? MirrorReach(rt) : -1f;
        Gather(rt, sh);
        _gatherTicks += Stopwatch.GetTimestamp() - gatherStart;
        _gatherFrames++;

        MeshRenderer? water = null;
        var mirror = quality.Reflections && _framesDrawn++ > 0 ? FindVisibleMirror(rt, out water) : null;
        bool reflected = false;
        if (mirror != null && water != null)
        {
            RenderReflection(rt, cam, mirror, water, sw, sh);
            reflected = true;
        }
        RenderProfile.Mark(RenderPhase.Reflection);

        Engine.RenderTexture? sceneTarget = null;
        if (_filters.Count > 0 || sw != width || sh != height)
        {
            sceneTarget = _graphics.GetTemporary(sw, sh);
            Raylib.BeginTextureMode(HostGraphics.Native(sceneTarget));
            FrameCapture.Recording?.Target(HostGraphics.Native(sceneTarget));
        }

        Clear(cam);
        Begin3D(_view);
        SetFrameUniforms(RaylibSpace.Point(_gameCamPos), NoClip, _seaParams);
        SetWaterUniforms(reflected, sw, sh);
        DrawSorted(_items, _keys, _order, _count, cam, _view, mirrored: false, clip: false, default);
        End3D();
        RenderProfile.Mark(RenderPhase.Scene);

        if (sceneTarget != null)
        {
            Raylib.EndTextureMode();
            FrameCapture.Recording?.EndTarget();
            if (_filters.Count > 0)
            {
                // The sharp pass after the filters needs a clear depth where it draws; clearing only its
                // square of the screen (before the filters' last pass paints the whole screen) costs a
                // fraction of a full clear, which software GL pays for in every pixel.
                if (_lateCount > 0)
                {
                    LateScreenRect(width, height, out int rx, out int ry, out int rw, out int rh);
                    var black = new Raylib_cs.Color(0, 0, 0, 255);
                    Raylib.BeginScissorMode(rx, ry, rw, rh);
                    Raylib.ClearBackground(black);
                    Raylib.EndScissorMode();
                    FrameCapture.Recording?.ClearRect(black, rx, ry, rw, rh);
                }
                RunFilters(sceneTarget, width, height);
                if (_lateCount > 0) DrawAfterFilters(cam);
            }
            else
            {
                _graphics.Blit(sceneTarget, _graphics.Screen(width, height));
                _graphics.ReleaseTemporary(sceneTarget);
            }
        }
        RenderProfile.Mark(RenderPhase.Filters);
    }

    private void SetUpView(Runtime rt, ECamera cam, int width, int height)
    {
        cam.Transform.GetInterpolatedPose(out _gameCamPos, out var rot);
        _invCamRot = Quaternion.Conjugate(rot);
        float aspect = height > 0 ? width / (float)height : 1f;
        _near = MathF.Max(0.01f, cam.NearClip);
        _far = MathF.Max(_near + 0.1f, cam.FarClip);
        _tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _view = RaylibSpace.View(_gameCamPos, rot);
        _proj = RaylibSpace.Perspective(cam.FieldOfView, aspect, _near, _far);

        var s = rt.RenderSettings;
        var sun = s.Sun;
        if (sun == null || !sun.IsActiveAndEnabled)
        {
            sun = null;
            var lights = rt.ComponentsOfType(typeof(Light));
            for (int i = 0; i < lights.Count; i++)
            {
                var l = (Light)lights[i];
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled) { sun = l; break; }
            }
        }
        if (sun != null)
        {
            _sunDirRl = Vector3.Normalize(RaylibSpace.Point(sun.Transform.Forward));
            _sunColor = Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            _sunDirRl = new Vector3(0, -1, 0);
            _sunColor = Vector3.Zero;
        }
        _ambient = Rgb(s.AmbientLight);
        _skyHorizon = Rgb(s.SkyHorizonColor);
        _skyTop = Rgb(s.SkyTopColor);
        var fog = s.FogColor * s.FogLight;
        _horizon = s.Fog ? Rgb(fog) : _skyHorizon;
        _fogColor = fog.ToVector4();
        float mode = !s.Fog ? 0f : s.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        _fogParams = new Vector4(mode, s.FogDensity, s.FogStart, s.FogEnd);
        _fogCurve = ShaderSources.FogCurve(_fogParams);
        _time = rt.Time.Time;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>Below this many pixels of radius a surface is not worth its draw call.</summary>
    private const float MinPixelRadius = 1.0f;

    /// <summary>
    /// A part of a group this many steps down its detail chain (the whole creature under a twentieth
    /// of the view's height) needs twice that radius: its fins and eyes are then a pixel or two in
    /// the fog, and with thousands of creatures out there their vertices cost more than they show.
    /// </summary>
    internal const int FarPartLevel = 3;

    internal static float PartPixelRadius(int level) => level >= FarPartLevel ? 2f * MinPixelRadius : MinPixelRadius;

    // Renderers outside any group; the groups (one per creature) are culled as wholes, so a frame
    // tests one sphere per creature, not per part. New renderers join the end of the engine's list,
    // so only they are looked at, until the parents or the groups change (then all are, each
    // renderer's group lookup being cached by the engine until such a change).
    private readonly List<MeshRenderer> _loose = new();
    private Runtime? _looseOf;
    private int _looseHierarchy, _looseScanned;
    private MeshRenderer? _looseLast;

    /// <summary>Renderers tested one by one last frame (loose ones and the parts of groups in view), for the benchmark.</summary>
    public int RenderersTested { get; private set; }
    public int GroupsInView { get; private set; }
    public int GroupsLowDetail { get; private set; }
    /// <summary>Groups drawn as their one-mesh speck last frame.</summary>
    public int GroupsAsSpecks { get; private set; }

    // What finding the visible renderers costs (the groups' spheres, their parts, the loose ones),
    // apart from drawing them: the host's own work, which a bare replay of the draws does not do.
    private long _gatherTicks;
    private int _gatherFrames;

    /// <summary>Starts the mean of <see cref="CopyCullFigures"/>'s gathering time afresh (after a benchmark's warm-up).</summary>
    internal void ResetCullTiming()
    {
        _gatherTicks = 0;
        _gatherFrames = 0;
    }

    internal void CopyCullFigures(RunStats s)
    {
        s.GatherMs = _gatherFrames > 0 ? _gatherTicks * 1000.0 / Stopwatch.Frequency / _gatherFrames : 0;
        s.GroupsInView = GroupsInView;
        s.GroupsLowDetail = GroupsLowDetail;
        s.GroupsAsSpecks = GroupsAsSpecks;
        s.RenderersTested = RenderersTested;
        s.LastScale = LastScale;
    }

    private void RefreshLoose(Runtime rt)
    {
        var renderers = rt.ComponentsOfType(typeof(MeshRenderer));
        int hierarchy = rt.HierarchyVersion, count = renderers.Count;
        int from = _looseScanned;
        if (!ReferenceEquals(_looseOf, rt) || _looseHierarchy != hierarchy || count < _looseScanned
            || (_looseScanned > 0 && !ReferenceEquals(renderers[_looseScanned - 1], _looseLast)))
        {
            // A change of parents or groups, or the list compacted: look at every renderer again.
            _looseOf = rt;
            _looseHierarchy = hierarchy;
            _loose.Clear();
            from = 0;
        }
        else if (count == _looseScanned) return;
        for (int i = from; i < count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (r.Group == null) _loose.Add(r);
        }
        _looseScanned = count;
        _looseLast = count > 0 ? (MeshRenderer)renderers[count - 1] : null;
    }

    private void Gather(Runtime rt, int height)
    {
        _count = 0;
        _lateCount = 0;
        _seaParams = Vector4.Zero;
        RenderersTested = 0;
        GroupsInView = 0;
        GroupsLowDetail = 0;
        GroupsAsSpecks = 0;
        _nearGroups.Clear();
        // From above the sea, what lies deeper than this is lost in the water's colour (at best 40 % of
        // it shows, looking straight down, under a surface that covers most of the rest): the sea floor
        // and what stands on it are not drawn. The sea's values are the last frame's; which side the
        // camera is on is this frame's, so a dive never draws a frame without the floor.
        _drownedBelow = _seaAbsorption > 0f && _gameCamPos.Y > _seaLevel ? _seaLevel - DrownedDepth / _seaAbsorption : float.NegativeInfinity;
        float fogDistance = Culling.FogVisibleDistance(rt.RenderSettings);
        float pixelsPerUnitAtOne = height * 0.5f / _tanY;
        float reach = MathF.Min(_far, fogDistance);
        RefreshLoose(rt);
        for (int i = 0; i < _loose.Count; i++) GatherOne(_loose[i], reach, pixelsPerUnitAtOne, lowDetail: 0);

        var groups = rt.ComponentsOfType(typeof(RenderGroup));
        int groupCount = groups.Count;
        for (int i = 0; i < groupCount; i++)
        {
            // PERF: the groups lie scattered in memory; each one is fetched a few groups ahead, its
            // object and then its transform, so the loop does not wait on each in turn.
            if (i + 8 < groupCount) Prefetch.Lines(groups[i + 8], 1);
            if (i + 4 < groupCount) Prefetch.Lines(groups[i + 4].GameObject, 1);
            if (i + 2 < groupCount) Prefetch.Lines(groups[i + 2].GameObject.Transform, 3);
            var g = (RenderGroup)groups[i];
            if (!g.IsActiveAndEnabled) continue;
            var center = g.Transform.Position;
            float radius = g.LocalRadius * MaxAxis(g.Transform.LossyScale);
            float dist = Vector3.Distance(center, _gameCamPos);
            if (dist - radius <= _nearReach) _nearGroups.Add(g);
            if (dist - radius > reach) continue;
            var local = Vector3.Transform(center - _gameCamPos, _invCamRot);
            if (!Culling.SphereInFrustum(local, radius, _tanX, _tanY, _near, _far)) continue;
            if (local.Z > radius && radius * pixelsPerUnitAtOne < MinPixelRadius * local.Z) continue;
            int low = DetailLevel(g, radius, pixelsPerUnitAtOne, height, local.Z);
            GroupsInView++;
            if (low > 0) GroupsLowDetail++;
            bool speck = ShowsAsSpeck(g, radius, pixelsPerUnitAtOne, height, local.Z, out var lead, out var speckMesh);
            if (speck)
            {
                GroupsAsSpecks++;
                GatherSpeck(g, lead!, speckMesh!, reach);
            }
            var parts = g.Renderers;
            int partCount = parts.Count;
            for (int k = 0; k < partCount; k++)
            {
                if (k + 2 < partCount) Prefetch.Lines(parts[k + 2].GameObject, 1);
                if (k + 1 < partCount) Prefetch.Lines(parts[k + 1].GameObject.Transform, 3);
                if (speck && parts[k].InSpeck) continue;
                GatherOne(parts[k], reach, pixelsPerUnitAtOne, low);
            }
        }
        // No sea seen from above this frame (under water, or another scene): nothing is left out next frame.
        if (_seaParams.Z == 0f) _seaAbsorption = 0f;
    }

    private static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>How many steps down its meshes' low-detail chain a group draws: one per halving of its size on screen below its threshold.</summary>
    private static int DetailLevel(RenderGroup g, float radius, float pixelsPerUnitAtOne, int height, float depth)
    {
        if (g.LowDetailBelow <= 0f || depth <= radius) return 0;
        float share = 2f * radius * pixelsPerUnitAtOne / (depth * height);
        int level = 0;
        for (float limit = g.LowDetailBelow; share < limit && level < 8; limit *= 0.5f) level++;
        return level;
    }

    /// <summary>Whether a group in view draws as its speck: it shows smaller than its speck's threshold and every merged part is drawn as merged.</summary>
    /// <remarks><paramref name="speck"/> is the speck or, at each further halving of the size, its next coarser copy.</remarks>
    private static bool ShowsAsSpeck(RenderGroup g, float radius, float pixelsPerUnitAtOne, int height, float depth, out MeshRenderer? lead, out Engine.Mesh? speck)
    {
        lead = null;
        speck = null;
        if (g.Speck == null || g.SpeckBelow <= 0f || depth <= radius) return false;
        float share = 2f * radius * pixelsPerUnitAtOne / (depth * height);
        if (share >= g.SpeckBelow || !g.SpeckStandsIn(out lead)) return false;
        speck = g.Speck;
        for (float limit = g.SpeckBelow * 0.5f; share < limit && speck.LowDetail != null; limit *= 0.5f) speck = speck.LowDetail;
        return true;
    }

    /// <summary>A group's speck, at the group object's own transform, in place of its merged parts.</summary>
    private void GatherSpeck(RenderGroup g, MeshRenderer lead, Engine.Mesh speck, float reach)
    {
        var world = g.Transform.InterpolatedLocalToWorld;
        var center = Vector3.Transform(speck.BoundsCenter, world);
        float radius = speck.BoundsExtents.Length() * Culling.MaxScale(world);
        float dist = Vector3.Distance(center, _gameCamPos);
        if (dist - radius > reach) return;
        if (TopOf(world, speck, center) < _drownedBelow) return;
        RenderersTested++;
        Add(ref _items, ref _keys, ref _order, ref _count, lead, g.SpeckMaterial!, world, dist, center, radius, mesh: speck);
    }

    private static Engine.Mesh AtLevel(Engine.Mesh mesh, int level)
    {
        for (; level > 0 && mesh.LowDetail != null; level--) mesh = mesh.LowDetail;
        return mesh;
    }

    private void GatherOne(MeshRenderer r, float reach, float pixelsPerUnitAtOne, int lowDetail)
    {
        var mesh = r.Mesh;
        var mat = r.Material;
        if (mesh == null || mat == null || !r.IsActiveAndEnabled) return;
        RenderersTested++;
        Bounds(r, mesh, out var world, out var center, out float radius);
        float dist = Vector3.Distance(center, _gameCamPos);
        float limit = r.CullDistance > 0f ? MathF.Min(reach, r.CullDistance) : reach;
        if (dist - radius > limit) return;
        var local = Vector3.Transform(center - _gameCamPos, _invCamRot);
        if (!Culling.SphereInFrustum(local, radius, _tanX, _tanY, _near, _far)) return;
        if (local.Z > radius && radius * pixelsPerUnitAtOne < PartPixelRadius(lowDetail) * local.Z) return;
        if (TopOf(world, mesh, center) < _drownedBelow) return;
        mesh = AtLevel(mesh, lowDetail);

        // The sea hides everything on the far side of it: drawn first from above, it lets the depth
        // test skip what lies under it; from below it goes last among the opaque surfaces.
        long order = -1;
        if (ReferenceEquals(mat.Shader, EShader.Water))
        {
            bool above = Vector3.Dot(_gameCamPos - r.Transform.Position, r.Transform.Up) >= 0f;
            if (!mat.IsTransparent) order = above ? 0 : uint.MaxValue - 1;
            if (above) SeaInView(r, mat);
        }
        if (_drawLate && r.DrawAfterFilters)
        {
            Add(ref _lateItems, ref _lateKeys, ref _lateOrder, ref _lateCount, r, mat, world, dist, center, radius, mesh: mesh);
            AddExtraMaterials(ref _lateItems, ref _lateKeys, ref _lateOrder, ref _lateCount, r, world, dist, center, radius, mesh: mesh);
            return;
        }
        Add(ref _items, ref _keys, ref _order, ref _count, r, mat, world, dist, center, radius, order, r.Fade, mesh);
        AddExtraMaterials(ref _items, ref _keys, ref _order, ref _count, r, world, dist, center, radius, r.Fade, mesh);
    }

    /// <summary>Each further material of a renderer draws its mesh once more, in that material's own queue.</summary>
    private static void AddExtraMaterials(ref Item[] items, ref long[] keys, ref int[] order, ref int count, MeshRenderer r, in Matrix4x4 world, float dist,
        Vector3 center, float radius, float fade = 1f, Engine.Mesh? mesh = null)
    {
        var all = r.SharedMaterials;
        if (all == null) return;
        for (int m = 1; m < all.Length; m++)
            if (all[m] != null) Add(ref items, ref keys, ref order, ref count, r, all[m], world, dist, center, radius, -1, fade, mesh);
    }

    /// <summary>Depth of water, times the sea's absorption, behind which at most 40 % of a surface's colour is left (exp(-0.957²) = 0.4).</summary>
    private const float DrownedDepth = 0.957f;

    /// <summary>The highest point of a renderer's box in the world.</summary>
    private static float TopOf(in Matrix4x4 world, Engine.Mesh mesh, Vector3 center)
    {
        var e = mesh.BoundsExtents;
        return center.Y + MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z;
    }

    /// <summary>The camera is above this sea: what lies under its surface takes the water's colour with depth.</summary>
    private void SeaInView(MeshRenderer r, Engine.Material mat)
    {
        var deep = mat.HasProperty("_DeepColor") ? mat.GetColor("_DeepColor") : mat.Color;
        float absorption = mat.HasProperty("_Absorption") ? mat.GetFloat("_Absorption") : 0f;
        if (absorption <= 0f) return;
        var light = _rt?.RenderSettings.FogLight ?? EColor.White;
        _seaParams = new Vector4(r.Transform.Position.Y, absorption, 1f, 0f);
        _seaLevel = r.Transform.Position.Y;
        _seaAbsorption = absorption;
        _seaColor = new Vector3(deep.R * light.R, deep.G * light.G, deep.B * light.B);
    }

    /// <summary>The renderer's world matrix and the bounding sphere of its mesh in game space.</summary>
    private static void Bounds(MeshRenderer r, Engine.Mesh mesh, out Matrix4x4 world, out Vector3 center, out float radius)
    {
        world = r.Transform.InterpolatedLocalToWorld;
        center = Vector3.Transform(mesh.BoundsCenter, world);
        // Taking the largest axis scale keeps the sphere around the mesh when the scaling is
        // uneven, at the price of some surplus size.
        radius = mesh.BoundsExtents.Length() * Culling.MaxScale(world);
    }

    private static void Add(ref Item[] items, ref long[] keys, ref int[] order, ref int count, MeshRenderer r, Engine.Material mat, in Matrix4x4 world, float dist,
        Vector3 center, float radius, long fixedOrder = -1, float fade = 1f, Engine.Mesh? mesh = null)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref order, count * 2);
        }
        items[count] = new Item { Renderer = r, Mesh = mesh ?? r.Mesh!, Material = mat, World = world, Distance = dist, Fade = fade, Center = center, Radius = radius };
        // Queue first; opaque front to back (cheaper fill), transparent back to front (correct blending).
        // A faded surface is drawn blended, with the transparent ones.
        bool blended = mat.IsTransparent || fade < 1f;
        uint d = (uint)Math.Clamp(dist * 64f, 1f, uint.MaxValue - 2f);
        if (blended) d = uint.MaxValue - d;
        if (fixedOrder >= 0) d = (uint)fixedOrder;
        int queue = mat.RenderQueue;
        if (fade < 1f && queue <= Engine.RenderQueue.AlphaTest) queue = Engine.RenderQueue.Transparent;
        keys[count] = ((long)Math.Clamp(queue, 0, 30000) << 32) | d;
        order[count] = count;
        count++;
    }

    // The groups within the mirrors' reach, found by the main pass's walk over all of them.
    private readonly List<RenderGroup> _nearGroups = new();
    private float _nearReach = -1f;

    /// <summary>How far the farthest-reaching mirror shows things (the far plane for one without a limit); -1 without mirrors.</summary>
    private float MirrorReach(Runtime rt)
    {
        float reach = -1f;
        var mirrors = rt.ComponentsOfType(typeof(MirrorReflection));
        for (int i = 0; i < mirrors.Count; i++)
        {
            var m = (MirrorReflection)mirrors[i];
            if (m.IsActiveAndEnabled) reach = MathF.Max(reach, m.ReflectDistance > 0 ? m.ReflectDistance : _far);
        }
        return reach;
    }

    /// <summary>
    /// Relies on Gather having run this frame, since visibility is judged by presence in _items.
    /// The first active mirror that matches is used, so a frame has at most one reflection.
    /// </summary>
    private MirrorReflection? FindVisibleMirror(Runtime rt, out MeshRenderer? water)
    {
        water = null;
        var mirrors = rt.ComponentsOfType(typeof(MirrorReflection));
        for (int i = 0; i < mirrors.Count; i++)
        {
            var m = (MirrorReflection)mirrors[i];
            if (!m.IsActiveAndEnabled) continue;
            var r = m.GameObject.GetComponent<MeshRenderer>();
            if (r == null) continue;
            // Only when the surface is actually drawn this frame.
            for (int k = 0; k < _count; k++)
                if (ReferenceEquals(_items[k].Renderer, r)) { water = r; return m; }
        }
        return null;
    }

    private void RenderReflection(Runtime rt, ECamera cam, MirrorReflection mirror, MeshRenderer water, int width, int height)
    {
        float scale = Math.Clamp(mirror.TextureScale, 0.1f, 1f);
        int rw = Math.Max(16, (int)(width * scale)), rh = Math.Max(16, (int)(height * scale));
        if (!_hasReflectionTarget || _reflection.Texture.Width != rw || _reflection.Texture.Height != rh)
        {
            if (_hasReflectionTarget) Raylib.UnloadRenderTexture(_reflection);
            _reflection = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(_reflection.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_reflection.Texture, TextureWrap.Clamp);
            _hasReflectionTarget = true;
        }

        var gameUp = mirror.Transform.Up;
        var gameNormal = mirror.ReflectFromUnderside ? -gameUp : gameUp;
        var gamePoint = mirror.Transform.Position;
        var mirrorRl = RaylibSpace.Mirror(gameNormal, gamePoint);
        var gameReflect = Matrix4x4.CreateReflection(new Plane(gameNormal, -Vector3.Dot(gameNormal, gamePoint)));

        // What the mirror shows: renderers near the camera on the reflecting side, seen in the mirrored frustum.
        _reflCount = 0;
        float reach = mirror.ReflectDistance > 0 ? mirror.ReflectDistance : _far;
        float reflPixelsPerUnit = rh * 0.5f / _tanY;
        RefreshLoose(rt);
        for (int i = 0; i < _loose.Count; i++) ReflectOne(_loose[i], water, reach, reflPixelsPerUnit, gameNormal, gamePoint, gameReflect, lowDetail: 0);
        // PERF: only the groups the main pass found within the mirrors' reach (a few hundred of a
        // crowd of thousands); their objects were just fetched, so no prefetching here.
        var groups = _nearGroups;
        int groupCount = groups.Count;
        for (int i = 0; i < groupCount; i++)
        {
            var g = groups[i];
            var center = g.Transform.Position;
            float radius = g.LocalRadius * MaxAxis(g.Transform.LossyScale);
            float dist = Vector3.Distance(center, _gameCamPos);
            if (dist - radius > reach) continue;
            if (Vector3.Dot(center - gamePoint, gameNormal) < -radius) continue;
            var local = Vector3.Transform(Vector3.Transform(center, gameReflect) - _gameCamPos, _invCamRot);
            if (!Culling.SphereInFrustum(local, radius, _tanX, _tanY, _near, _far)) continue;
            if (local.Z > radius && radius * reflPixelsPerUnit < MinPixelRadius * 1.5f * local.Z) continue;
            int low = DetailLevel(g, radius, reflPixelsPerUnit, rh, local.Z);
            bool speck = ShowsAsSpeck(g, radius, reflPixelsPerUnit, rh, local.Z, out var lead, out var speckMesh);
            if (speck) ReflectSpeck(g, lead!, speckMesh!, reach, gameNormal, gamePoint, gameReflect);
            var parts = g.Renderers;
            for (int k = 0; k < parts.Count; k++)
                if (!speck || !parts[k].InSpeck) ReflectOne(parts[k], water, reach, reflPixelsPerUnit, gameNormal, gamePoint, gameReflect, low);
        }
        ReflectedDraws = _reflCount;

        Raylib.BeginTextureMode(_reflection);
        FrameCapture.Recording?.Target(_reflection);
        Clear(cam);
        Begin3D(mirrorRl * _view);
        Rlgl.SetCullFace(0); // mirrored winding: cull the front-facing side
        var n = Vector3.Normalize(RaylibSpace.Point(gameNormal));
        var p = RaylibSpace.Point(gamePoint) + n * mirror.ClipPlaneOffset;
        var mirroredEye = Vector3.Transform(RaylibSpace.Point(_gameCamPos), mirrorRl);
        SetFrameUniforms(mirroredEye, new Vector4(n, -Vector3.Dot(n, p)), Vector4.Zero);
        DrawSorted(_reflItems, _reflKeys, _reflOrder, _reflCount, cam, mirrorRl * _view, mirrored: true, clip: true, mirrorRl);
        Rlgl.SetCullFace(1);
        End3D();
        Raylib.EndTextureMode();
        FrameCapture.Recording?.EndTarget();
    }

    private void ReflectOne(MeshRenderer r, MeshRenderer water, float reach, float reflPixelsPerUnit, Vector3 gameNormal, Vector3 gamePoint, in Matrix4x4 gameReflect, int lowDetail)
    {
        var mesh = r.Mesh;
        var mat = r.Material;
        if (mesh == null || mat == null || !r.Reflected || ReferenceEquals(r, water) || !r.IsActiveAndEnabled) return;
        if (ReferenceEquals(mat.Shader, EShader.Water)) return;
        Bounds(r, mesh, out var world, out var center, out float radius);
        float dist = Vector3.Distance(center, _gameCamPos);
        if (dist - radius > reach) return;
        if (Vector3.Dot(center - gamePoint, gameNormal) < -radius) return;
        var mirrored = Vector3.Transform(center, gameReflect);
        var local = Vector3.Transform(mirrored - _gameCamPos, _invCamRot);
        if (!Culling.SphereInFrustum(local, radius, _tanX, _tanY, _near, _far)) return;
        if (local.Z > radius && radius * reflPixelsPerUnit < PartPixelRadius(lowDetail) * 1.5f * local.Z) return;
        mesh = AtLevel(mesh, lowDetail);
        Add(ref _reflItems, ref _reflKeys, ref _reflOrder, ref _reflCount, r, mat, world, dist, center, radius, mesh: mesh);
        AddExtraMaterials(ref _reflItems, ref _reflKeys, ref _reflOrder, ref _reflCount, r, world, dist, center, radius, mesh: mesh);
    }

    private void ReflectSpeck(RenderGroup g, MeshRenderer lead, Engine.Mesh speck, float reach, Vector3 gameNormal, Vector3 gamePoint, in Matrix4x4 gameReflect)
    {
        var world = g.Transform.InterpolatedLocalToWorld;
        var center = Vector3.Transform(speck.BoundsCenter, world);
        float radius = speck.BoundsExtents.Length() * Culling.MaxScale(world);
        float dist = Vector3.Distance(center, _gameCamPos);
        if (dist - radius > reach) return;
        if (Vector3.Dot(center - gamePoint, gameNormal) < -radius) return;
        var local = Vector3.Transform(Vector3.Transform(center, gameReflect) - _gameCamPos, _invCamRot);
        if (!Culling.SphereInFrustum(local, radius, _tanX, _tanY, _near, _far)) return;
        Add(ref _reflItems, ref _reflKeys, ref _reflOrder, ref _reflCount, lead, g.SpeckMaterial!, world, dist, center, radius, mesh: speck);
    }

    private void Clear(ECamera cam)
    {
        // When a sky will be drawn, the clear colour is the horizon's, which also shows if the sky
        // shader is missing.
        var c = cam.Clear == CameraClear.SolidColor ? cam.BackgroundColor : new EColor(_horizon.X, _horizon.Y, _horizon.Z);
        Raylib.ClearBackground(ToRl(c));
        FrameCapture.Recording?.ClearColor(ToRl(c));
    }

    /// <summary>
    /// The sky as a grid over the view at the far plane, drawn after the opaque surfaces so the depth
    /// test skips every pixel they cover (the sea hides half the screen; software GL pays per pixel).
    /// </summary>
    private void DrawSky(ECamera cam, Matrix4x4 view, bool mirrored, Matrix4x4 mirrorRl)
    {
        if (cam.Clear == CameraClear.SolidColor || _shaders.Sky == null) return;
        var t = cam.Transform;
        var right = RaylibSpace.Point(t.Right);
        var up = RaylibSpace.Point(t.Up);
        var fwd = RaylibSpace.Point(t.Forward);
        if (mirrored)
        {
            // The sky is drawn without the view matrix, so the mirror must be applied to its axes
            // by hand. TransformNormal leaves out the translation, as these are directions.
            right = Vector3.TransformNormal(right, mirrorRl);
            up = Vector3.TransformNormal(up, mirrorRl);
            fwd = Vector3.TransformNormal(fwd, mirrorRl);
        }
        var sky = _shaders.Sky;
        Rlgl.DrawRenderBatchActive();
        // The grid bypasses the camera: its vertices go through identity matrices, and the camera
        // axes and tangents below carry the view direction instead.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        sky.Set(sky.Loc("camRight"), right);
        sky.Set(sky.Loc("camUp"), up);
        sky.Set(sky.Loc("camForward"), fwd);
        sky.Set(sky.Loc("tanHalf"), new Vector2(_tanX, _tanY));
        sky.Set(sky.Loc("horizonColor"), _horizon);
        sky.Set(sky.Loc("skyHorizon"), _skyHorizon);
        sky.Set(sky.Loc("skyTop"), _skyTop);
        sky.Set(sky.SunDir, _sunDirRl);
        sky.Set(sky.SunColor, _sunColor);
        if (!_hasSkyGrid) { _skyGrid = SkyGrid.Build(); _hasSkyGrid = true; }
        Raylib.DrawMesh(_skyGrid, sky.Material, Matrix4x4.Identity);
        FrameCapture.Recording?.Sky(_skyGrid, sky, RaylibSpace.ToRaylib(_proj), RaylibSpace.ToRaylib(view));
        // Puts the camera back for the transparent surfaces and particles that follow. Depth
        // writing stays off, as those surfaces should not write either; End3D turns it on again.
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(_proj));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        Rlgl.EnableBackfaceCulling();
    }

    private void Begin3D(Matrix4x4 view)
    {
        // The camera passed here is a placeholder: BeginMode3D is called for its depth test and
        // matrix stack, and the real matrices replace its own right after.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(_proj));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        Rlgl.EnableBackfaceCulling();
        FrameCapture.Recording?.Begin3D(RaylibSpace.ToRaylib(_proj), RaylibSpace.ToRaylib(view));
    }

    private static void End3D()
    {
        FrameCapture.Recording?.End3D();
        // Blending and depth writing are restored here because DrawSorted can leave either
        // changed, and the next clear cannot reset depth while its writes are off.
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(Vector3 eye, Vector4 clip, Vector4 sea)
    {
        _frameEye = eye;
        _frameClip = clip;
        _frameSea = sea;
        var all = _shaders.All;
        for (int i = 0; i < all.Count; i++) SetFrameUniforms(all[i], eye, clip, sea);
    }

    private void SetFrameUniforms(ShaderProgram p, Vector3 eye, Vector4 clip, Vector4 sea)
    {
        p.Set(p.ViewPos, eye);
        p.Set(p.FogColor, _fogColor);
        p.Set(p.FogParams, _fogParams);
        p.Set(p.FogCurve, _fogCurve);
        p.Set(p.ClipPlane, clip);
        p.Set(p.SunDir, _sunDirRl);
        p.Set(p.SunColor, _sunColor);
        p.Set(p.Ambient, _ambient);
        p.Set(p.TwoSided, 0f);
        p.Set(p.SeaParams, sea);
        if (sea.Z > 0f) p.Set(p.SeaColor, _seaColor);
    }

    private void SetWaterUniforms(bool reflected, int width, int height)
    {
        _frameReflected = reflected;
        _frameWidth = width;
        _frameHeight = height;
        var water = _shaders.WaterPrograms;
        for (int i = 0; i < water.Count; i++) SetWaterUniforms(water[i], reflected, width, height);
    }

    private void SetWaterUniforms(ShaderProgram w, bool reflected, int width, int height)
    {
        if (ReferenceEquals(w, _shaders.Lit)) return;
        w.Set(w.Loc("screenSize"), new Vector2(width, height));
        w.Set(w.Loc("time"), _time);
        w.Set(w.Loc("hasReflection"), reflected ? 1f : 0f);
        w.Set(w.Loc("skyColor"), Vector3.Lerp(_horizon, _skyTop, 0.35f));
        w.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = reflected && _hasReflectionTarget ? _reflection.Texture : default;
    }

    // Copies of one mesh in one material are drawn together, one call each (DrawMeshInstanced).
    private readonly Dictionary<(Engine.Mesh, Engine.Material), int> _batchOf = new();
    private int[] _batchTail = new int[64], _batchSize = new int[64];
    private int[] _nextInBatch = new int[256];
    private int[] _chain = new int[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];

    private void DrawSorted(Item[] items, long[] keys, int[] order, int count, ECamera cam, Matrix4x4 view, bool mirrored, bool clip, Matrix4x4 mirrorRl)
    {
        Array.Sort(keys, order, 0, count);
        GroupOpaque(items, order, count, clip);
        Rlgl.DisableColorBlend();
        bool skyDrawn = false;
        for (int k = 0; k < count; k++)
        {
            ref var it = ref items[order[k]];
            var mat = it.Material;
            if ((mat.IsTransparent || it.Fade < 1f) && !skyDrawn)
            {
                if (!mirrored) DrawProjectors(items, count);
                DrawSky(cam, view, mirrored, mirrorRl);
                skyDrawn = true;
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
            }
            int batch = _nextInBatch[k];
            if (batch == -2) continue; // drawn with the first of its batch
            if (batch >= 0)
            {
                // The nearest copy leads; the rest follow in the same call.
                int n = 0;
                EnsureInstances(_batchSize[batch]);
                for (int m = k; m >= 0; m = _chain[m])
                    _instances[n++] = RaylibSpace.ToRaylib(RaylibSpace.Transform(items[order[m]].World));
                DrawItem(ref it, mat, mirrored, clip, n);
                continue;
            }
            if (mat.IsTransparent && Batchable(ref it, clip))
            {
                // Blended copies keep their back-to-front order: only neighbours in it share a call.
                int end = k + 1;
                while (end < count && SameBatch(ref it, ref items[order[end]])) end++;
                if (end - k > 1)
                {
                    EnsureInstances(end - k);
                    for (int m = k; m < end; m++) _instances[m - k] = RaylibSpace.ToRaylib(RaylibSpace.Transform(items[order[m]].World));
                    DrawItem(ref it, mat, mirrored, clip, end - k);
                    k = end - 1;
                    continue;
                }
            }
            DrawItem(ref it, mat, mirrored, clip);
        }
        if (!skyDrawn)
        {
            if (!mirrored) DrawProjectors(items, count);
            DrawSky(cam, view, mirrored, mirrorRl);
        }
        if (!mirrored && _rt != null)
        {
            var t = cam.Transform;
            _particles.Draw(_rt, _gameCamPos, RaylibSpace.Point(t.Right), RaylibSpace.Point(t.Up), _fogColor, _fogParams, _far);
        }
    }

    /// <summary>
    /// Sorts the opaque items into batches of one mesh and material: for the first (nearest) member
    /// of each batch <see cref="_nextInBatch"/> holds the batch, for the others -2; -1 for items drawn
    /// alone. <see cref="_chain"/> links the members from the nearest on (-1 ends a chain).
    /// </summary>
    private void GroupOpaque(Item[] items, int[] order, int count, bool clip)
    {
        if (_nextInBatch.Length < count)
        {
            Array.Resize(ref _nextInBatch, Math.Max(count, _nextInBatch.Length * 2));
            Array.Resize(ref _chain, _nextInBatch.Length);
        }
        _batchOf.Clear();
        int batches = 0;
        for (int k = 0; k < count; k++)
        {
            ref var it = ref items[order[k]];
            _nextInBatch[k] = -1;
            _chain[k] = -1;
            if (it.Material.IsTransparent || !Batchable(ref it, clip)) continue;
            var key = (it.Mesh, it.Material);
            if (_batchOf.TryGetValue(key, out int b))
            {
                _chain[_batchTail[b]] = k;
                _batchTail[b] = k;
                _batchSize[b]++;
                _nextInBatch[k] = -2;
                continue;
            }
            if (batches == _batchTail.Length)
            {
                Array.Resize(ref _batchTail, batches * 2);
                Array.Resize(ref _batchSize, batches * 2);
            }
            _batchTail[batches] = k;
            _batchSize[batches] = 1;
            _batchOf[key] = batches;
            _nextInBatch[k] = batches++;
        }
    }

    private void EnsureInstances(int n)
    {
        if (_instances.Length < n) Array.Resize(ref _instances, Math.Max(n, _instances.Length * 2));
    }

    /// <summary>Built-in lit or unlit surfaces at full strength (not faded, not the sea, not custom shaders) can share a call with copies of themselves.</summary>
    private bool Batchable(ref Item it, bool clip)
    {
        var mat = it.Material;
        if (it.Fade < 1f || mat.Shader.PassCount > 0 || ReferenceEquals(mat.Shader, EShader.Water)) return false;
        var prog = _shaders.ForMesh(mat.Shader, clip || mat.ClipBelow.HasValue, mat.MainTexture != null);
        return !ReferenceEquals(prog, _shaders.Water) && _shaders.InstancedFor(prog) != null;
    }

    private static bool SameBatch(ref Item a, ref Item b) =>
        ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Mesh, b.Mesh) && b.Fade >= 1f;

    private void DrawProjectors(Item[] items, int count)
    {
        if (_rt == null) return;
        _projectors.Draw(_rt, new ReadOnlySpan<Item>(items, 0, count), _sunColor);
        Rlgl.DisableColorBlend();
    }

    /// <summary>Draws one item, or with <paramref name="instances"/> above one the batch whose matrices are in <see cref="_instances"/>; <paramref name="program"/> overrides the material's.</summary>
    private void DrawItem(ref Item it, Engine.Material mat, bool mirrored, bool clip, int instances = 1, ShaderProgram? program = null)
    {
        if (!_gpu.TryGet(it.Mesh, out var gpu)) return;
        // A surface cut off below a height (rain at the sea) uses the clipped program with its own plane.
        bool cutBelow = program == null && !clip && mat.ClipBelow.HasValue;
        var prog = program ?? _shaders.ForMesh(mat.Shader, clip || cutBelow, mat.MainTexture != null);
        bool water = ReferenceEquals(prog, _shaders.Water);
        // Seen from below, the surface lights and reflects with its normal turned down.
        bool below = water && Vector3.Dot(_gameCamPos - it.Renderer.Transform.Position, it.Renderer.Transform.Up) < 0f;
        if (water) prog = _shaders.WaterFor(mat.MaximumLod, below);
        if (instances > 1) prog = _shaders.InstancedFor(prog) ?? prog;
        if (cutBelow) prog.Set(prog.ClipPlane, new Vector4(0f, 1f, 0f, -mat.ClipBelow!.Value));
        if (mat.Shader.PassCount > 0 || water) prog.SetProperties(mat);
        if (water)
        {
            prog.Set(prog.Loc("underside"), below ? 1f : 0f);
            prog.Set(prog.Loc("waterParams"), new Vector4(
                mat.HasProperty("_ReflectionStrength") ? mat.GetFloat("_ReflectionStrength") : 1f,
                mat.HasProperty("_Distortion") ? mat.GetFloat("_Distortion") : 0.025f,
                mat.HasProperty("_WaveScale") ? mat.GetFloat("_WaveScale") : 1f,
                mat.HasProperty("_Reflectance") ? mat.GetFloat("_Reflectance") : 0.15f));
            prog.Set(prog.Loc("waterLight"), new Vector4(
                mat.HasProperty("_UndersideGlow") ? mat.GetFloat("_UndersideGlow") : 1f,
                mat.HasProperty("_Whitecaps") ? mat.GetFloat("_Whitecaps") : 0.35f,
                mat.HasProperty("_UndersideOpacity") ? mat.GetFloat("_UndersideOpacity") : 0.92f,
                0f));
        }
        var maps = prog.Material.Maps;
        var color = mat.Color;
        if (it.Fade < 1f) color = new EColor(color.R, color.G, color.B, color.A * it.Fade);
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture != null ? _gpu.Get(mat.MainTexture) : prog.DefaultTexture;
        // The sea is seen from above and below; its shader picks the side itself.
        if (mat.DoubleSided || water)
        {
            Rlgl.DisableBackfaceCulling();
            if (!water) prog.Set(prog.TwoSided, mirrored ? -1f : 1f);
        }
        var cull = mat.DoubleSided || water ? FrameCapture.Cull.None : mirrored ? FrameCapture.Cull.Front : FrameCapture.Cull.Back;
        bool blended = mat.IsTransparent || it.Fade < 1f;
        if (prog.Instanced)
        {
            fixed (Matrix4x4* m = _instances) Raylib.DrawMeshInstanced(gpu, prog.Material, m, instances);
            FrameCapture.Recording?.DrawInstanced(gpu, prog, new ReadOnlySpan<Matrix4x4>(_instances, 0, instances), cull, blended, BlendMode.Alpha, !blended);
        }
        else
        {
            var model = RaylibSpace.ToRaylib(RaylibSpace.Transform(it.World));
            Raylib.DrawMesh(gpu, prog.Material, model);
            FrameCapture.Recording?.Draw(gpu, prog, model, cull, blended, BlendMode.Alpha, !blended);
            instances = 1;
        }
        if (cutBelow) prog.Set(prog.ClipPlane, NoClip);
        if (mat.DoubleSided || water)
        {
            Rlgl.EnableBackfaceCulling();
            prog.Set(prog.TwoSided, 0f);
        }
        DrawCalls++;
        TrianglesDrawn += gpu.TriangleCount * instances;
    }

    /// <summary>The world box around the bounding spheres of the renderers drawn after the filters.</summary>
    private void LateBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < _lateCount; i++)
        {
            ref var it = ref _lateItems[i];
            min = Vector3.Min(min, it.Center - new Vector3(it.Radius));
            max = Vector3.Max(max, it.Center + new Vector3(it.Radius));
        }
    }

    /// <summary>Where on the screen (pixels, origin top left) the renderers drawn after the filters can land: their boxes' corners projected.</summary>
    private void LateScreenRect(int width, int height, out int x, out int y, out int w, out int h)
    {
        LateBounds(out var min, out var max);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var viewProj = _view * _proj;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);
            var clip = Vector4.Transform(new Vector4(RaylibSpace.Point(corner), 1f), viewProj);
            if (clip.W <= _near)
            {
                // A corner at or behind the eye: the whole screen.
                x = 0; y = 0; w = width; h = height;
                return;
            }
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * width, sy = (0.5f - clip.Y / clip.W * 0.5f) * height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        x = Math.Clamp((int)MathF.Floor(x0) - 2, 0, width);
        y = Math.Clamp((int)MathF.Floor(y0) - 2, 0, height);
        w = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, width) - x;
        h = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, height) - y;
    }

    /// <summary>
    /// The renderers kept sharp (<see cref="MeshRenderer.DrawAfterFilters"/>): drawn over the filtered
    /// picture at the screen's full size, after the depth alone of the opaque surfaces that could stand
    /// in front of them, so a rock between the camera and the whale still hides it.
    /// </summary>
    private void DrawAfterFilters(ECamera cam)
    {
        LateBounds(out var min, out var max);
        var center = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        var toLate = center - _gameCamPos;
        float reach = toLate.Length();
        var dir = reach > 1e-4f ? toLate / reach : cam.Transform.Forward;

        // What could cover them: opaque surfaces in the cone from the eye to their sphere, up to its far side.
        _primeCount = 0;
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[k];
            if (it.Material.IsTransparent || it.Fade < 1f || ReferenceEquals(it.Material.Shader, EShader.Water)) continue;
            // The sea floor's tiles are far larger than the whale and lie under it: their depth would
            // cost a full-size pass over half the screen and hide nothing.
            if (it.Radius > radius * 4f) continue;
            var rel = it.Center - _gameCamPos;
            float along = Vector3.Dot(rel, dir);
            if (along + it.Radius < 0f || along - it.Radius > reach + radius) continue;
            float lateral = (rel - dir * along).Length();
            if (lateral > radius * MathF.Max(along, 0f) / MathF.Max(reach, 1e-3f) + it.Radius) continue;
            Add(ref _primeItems, ref _primeKeys, ref _primeOrder, ref _primeCount, it.Renderer, it.Material, it.World, it.Distance, it.Center, it.Radius, mesh: it.Mesh);
        }

        Begin3D(_view);
        Rlgl.DisableColorBlend();
        if (_primeCount > 0)
        {
            Array.Sort(_primeKeys, _primeOrder, 0, _primeCount);
            Rlgl.ColorMask(false, false, false, false);
            FrameCapture.Recording?.ColorMask(false);
            for (int k = 0; k < _primeCount; k++)
            {
                ref var it = ref _primeItems[_primeOrder[k]];
                // Only the depth counts: the plainest program will do.
                DrawItem(ref it, it.Material, mirrored: false, clip: false, program: _shaders.UnlitPlain);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            FrameCapture.Recording?.ColorMask(true);
        }
        Array.Sort(_lateKeys, _lateOrder, 0, _lateCount);
        bool blending = false;
        for (int k = 0; k < _lateCount; k++)
        {
            ref var it = ref _lateItems[_lateOrder[k]];
            if (it.Material.IsTransparent && !blending)
            {
                blending = true;
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
            }
            DrawItem(ref it, it.Material, mirrored: false, clip: false);
        }
        End3D();
    }

    /// <summary>
    /// Passes the picture from filter to filter. With three filters the scene goes into target A, A
    /// into B, and B onto the screen. Each source is released as soon as it has been read, so at
    /// full size B can be the scene's old target.
    /// </summary>
    private void RunFilters(Engine.RenderTexture sceneTarget, int width, int height)
    {
        var src = sceneTarget;
        for (int i = 0; i < _filters.Count; i++)
        {
            var f = _filters[i];
            var dst = i == _filters.Count - 1 ? _graphics.Screen(width, height) : _graphics.GetTemporary(width, height);
            try
            {
                f.OnRenderImage(src, dst, _graphics);
            }
            catch (Exception e)
            {
                if (_failedFilters.Add(f.GetType())) _log.Error($"Image filter {f.GetType().Name} failed: {e.Message}; showing the picture unfiltered.");
                // Copying the input over keeps the chain going: the next filter, or the screen,
                // gets the picture as it was before the failed one.
                _graphics.Blit(src, dst);
            }
            _graphics.ReleaseTemporary(src);
            src = dst;
        }
    }

    internal static Raylib_cs.Color ToRl(EColor c) =>
        new(GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A));

    /// <summary>
    /// Frees what this renderer made itself; clearing the flags lets a later Render build it again.
    /// The shaders, meshes and pooled targets belong to the objects it was given.
    /// </summary>
    public void Unload()
    {
        _particles.Unload();
        if (_hasSkyGrid) Raylib.UnloadMesh(_skyGrid);
        _hasSkyGrid = false;
        if (_hasReflectionTarget) Raylib.UnloadRenderTexture(_reflection);
        _hasReflectionTarget = false;
    }
}
