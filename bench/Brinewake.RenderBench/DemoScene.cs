/*
 * Registers three scenes with the engine and builds each from code, so a host can load a demo, an
 * underwater view or a heavy load by name. Build sets fog, sky, camera, sun and sea, then adds
 * either a few primitives or a crowd of meshes, and the screen elements come last. Small
 * components attached on the way do the moving parts through their Update or OnGUI calls:
 * spinning, turning the crowd, cycling a fill, toggling the filter and showing the frame rate. The
 * look constants and the position, turn and mesh functions are public, so another drawing loop can
 * reproduce the crowd without these components.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.RenderBench;

/// <summary>
/// The host's own scenes: "demo" (a sea with its reflection, lit primitives in fog, a text, a button
/// that counts its clicks, a radial fill and a GUI label; F toggles a two-pass image filter) and
/// "bench" (the same sea with many creature-sized meshes and the filter on, for measuring).
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const string BenchName = "bench";
    /// <summary>The demo seen from below the surface: underside reflection, underwater fog and the filter on.</summary>
    public const string UnderwaterName = "demo-underwater";

    /// <summary>
    /// Only hands over builders, each run when its scene is loaded, so the names must be registered
    /// before a load asks for them. The builders use the runtime passed to them, not the one
    /// captured here.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Name, r => Build(r, bench: false));
        rt.Scenes.Register(BenchName, r => Build(r, bench: true));
        rt.Scenes.Register(UnderwaterName, r => Build(r, bench: false, underwater: true));
    }

    /// <summary>Settings shared with the bare benchmark loop so both draw the same picture.</summary>
    public static class Look
    {
        /// <summary>
        /// Colours and vectors are static readonly because C# allows const only for primitive types
        /// and strings. A change here alters every picture drawn from these values, so timings
        /// taken before and after it no longer compare.
        /// </summary>
        public static readonly Color Fog = new(0.62f, 0.74f, 0.84f);
        public const float FogDensity = 0.012f;
        public static readonly Color Ambient = new(0.34f, 0.38f, 0.44f);
        public static readonly Color SkyTop = new(0.22f, 0.43f, 0.78f);
        public static readonly Color SkyHorizon = new(0.66f, 0.78f, 0.9f);
        public static readonly Vector3 SunEuler = new(42f, -35f, 0f);
        public static readonly Color SunColor = new(1f, 0.95f, 0.85f);
        public static readonly Color Sea = new(0.04f, 0.2f, 0.3f);
        public static readonly Vector3 CameraPosition = new(0f, 7f, -22f);
        public static readonly Vector3 CameraTarget = new(0f, 2f, 30f);
        public const float ReflectDistance = 70f;
        /// <summary>
        /// At twenty creatures to a row this fills ten rows. Raising it also deepens the crowd,
        /// because BenchPosition starts a new row every twenty: 400 would put the last row at z = 6
        /// + 19 * 14 = 272.
        /// </summary>
        public const int BenchMeshes = 200;
    }

    /// <summary>
    /// With both flags false this is the plain demo. The bench flag swaps the primitives for the
    /// crowd, fixes the filter on and drops the interactive parts; the underwater flag moves the
    /// camera and changes fog and mirror side.
    /// </summary>
    private static void Build(Runtime rt, bool bench, bool underwater = false)
    {
        var s = rt.RenderSettings;
        s.Fog = true;
        s.FogMode = FogMode.Exponential;
        s.FogColor = Look.Fog;
        s.FogDensity = Look.FogDensity;
        s.AmbientLight = Look.Ambient;
        s.SkyTopColor = Look.SkyTop;
        s.SkyHorizonColor = Look.SkyHorizon;

        // Has to follow the assignments from Look, which would otherwise overwrite the thicker
        // underwater fog. Only colour and density differ; mode, ambient light and sky stay as set
        // above.
        if (underwater)
        {
            s.FogColor = new Color(0.05f, 0.28f, 0.38f);
            s.FogDensity = 0.035f;
        }

        // The sea plane lies at y = 0, so a start height of -5 puts the camera under it, while the
        // shared position at 7 looks down on it.
        var cam = rt.CreateObject("Camera", underwater ? new Vector3(0, -5f, -16f) : Look.CameraPosition);
        cam.Tag = Camera.MainTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        cam.Transform.LookAt(underwater ? new Vector3(0, -1f, 30f) : Look.CameraTarget);
        var filter = cam.AddComponent<Brinewake.Game.UnderwaterEffect>();
        // The effect is added in every scene and merely disabled in the plain demo, so that
        // FilterToggle has a component to switch on. The bench gets no toggle, which keeps a key
        // press from changing the load during a measurement.
        filter.Enabled = bench || underwater;
        if (!bench) cam.AddComponent<FilterToggle>();

        var sun = rt.CreateObject("Sun");
        sun.Transform.EulerAngles = Look.SunEuler;
        var light = sun.AddComponent<Light>();
        light.Color = Look.SunColor;
        light.Intensity = 1f;

        var sea = rt.CreateObject("Sea", Vector3.Zero);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.Mesh = new MeshBuilder().Plane(1200f, 1200f, 12, Color.White).Build("sea");
        seaRenderer.Material = new Material(Shader.Water, Look.Sea);
        // The plane is the mirror itself, so it is kept out of the set of things reflected.
        seaRenderer.Reflected = false;
        var mirror = sea.AddComponent<MirrorReflection>();
        mirror.ReflectDistance = Look.ReflectDistance;
        // Must agree with the camera's side of the plane: the underwater camera looks up at the
        // surface from below.
        mirror.ReflectFromUnderside = underwater;

        if (bench) AddBenchCrowd(rt);
        else AddPrimitives(rt);

        AddUi(rt, bench);
    }

    private static void AddPrimitives(Runtime rt)
    {
        // One white material serves all the primitives; their colours are given to the mesh
        // builder instead, so parts of one mesh can differ in colour.
        var lit = new Material(Shader.Lit, Color.White);
        // Builds one mesh from the builder and gives it an object of its own. Offsets passed to
        // MeshBuilder.Place shift a part within the mesh, whereas pos and euler place the whole
        // object, so a buoy or whale made of several parts still moves as one.
        void Put(string name, MeshBuilder b, Vector3 pos, Vector3 euler, bool spin = false)
        {
            var o = rt.CreateObject(name, pos);
            o.Transform.EulerAngles = euler;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = b.Build(name);
            r.Material = lit;
            if (spin) o.AddComponent<Spinner>();
        }

        Put("Crate", new MeshBuilder().Box(new Vector3(3, 3, 3), new Color(0.85f, 0.55f, 0.25f)), new Vector3(-6, 1.2f, 6), new Vector3(0, 30, 0), spin: true);
        Put("Buoy", new MeshBuilder()
            .Cylinder(1.2f, 1.2f, 2.5f, 16, new Color(0.9f, 0.15f, 0.12f), MeshBuilder.Place(new Vector3(0, -1, 0)))
            .Cylinder(1.2f, 0f, 1.6f, 16, new Color(0.95f, 0.95f, 0.9f), MeshBuilder.Place(new Vector3(0, 1.5f, 0))),
            new Vector3(5, 0, 8), Vector3.Zero);
        Put("Whale", new MeshBuilder()
            .Ellipsoid(new Vector3(2.2f, 1.6f, 6f), 16, 10, new Color(0.25f, 0.33f, 0.45f))
            .Ellipsoid(new Vector3(1.8f, 0.5f, 5f), 12, 6, new Color(0.85f, 0.86f, 0.84f), MeshBuilder.Place(new Vector3(0, -1.0f, 0.4f)))
            .Box(new Vector3(5f, 0.25f, 1.4f), new Color(0.22f, 0.3f, 0.42f), MeshBuilder.Place(new Vector3(0, 0, -6.2f))),
            new Vector3(1, 0.6f, 24), new Vector3(0, -25, 0));
        Put("Rock", new MeshBuilder().Ellipsoid(new Vector3(6, 4, 5), 8, 5, new Color(0.42f, 0.4f, 0.38f)), new Vector3(16, 0.5f, 30), new Vector3(0, 40, 0));
        Put("Iceberg", new MeshBuilder().Cylinder(9, 4, 9, 7, new Color(0.92f, 0.96f, 1f)), new Vector3(-30, -1f, 60), new Vector3(0, 10, 0));
        Put("Far tower", new MeshBuilder().Box(new Vector3(8, 40, 8), new Color(0.3f, 0.3f, 0.32f)), new Vector3(40, 18, 150), Vector3.Zero);
        // Centred at y = -7, below the surface, to give the underwater view something to look at.
        Put("Reef", new MeshBuilder().Ellipsoid(new Vector3(5, 3, 4), 10, 6, new Color(0.75f, 0.35f, 0.45f)), new Vector3(-4, -7f, 14), Vector3.Zero);
        Put("Far island", new MeshBuilder().Ellipsoid(new Vector3(60, 14, 30), 12, 6, new Color(0.3f, 0.5f, 0.25f)), new Vector3(-80, 0, 230), Vector3.Zero);
    }

    /// <summary>Ellipsoids of 480 triangles each, spread over the view; one component turns them all.</summary>
    private static void AddBenchCrowd(Runtime rt)
    {
        // Built once and shared by all the creatures. Sixteen by sixteen divisions give 14 * 16 *
        // 2 triangles between the poles and 2 * 16 at them, 480 in all.
        var mesh = BenchMesh();
        var mats = new[] { new Material(Shader.Lit, new Color(0.8f, 0.5f, 0.3f)), new Material(Shader.Lit, new Color(0.4f, 0.6f, 0.8f)), new Material(Shader.Lit, new Color(0.6f, 0.7f, 0.4f)) };
        var crowd = rt.CreateObject("Crowd");
        var turner = crowd.AddComponent<CrowdTurner>();
        for (int i = 0; i < Look.BenchMeshes; i++)
        {
            var o = rt.CreateObject($"Creature {i}", BenchPosition(i), crowd.Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mats[i % mats.Length];
            // The order of adding matters: CrowdTurner uses the list index as the creature number
            // for BenchEuler, so adding in loop order keeps each creature's turn matched to its
            // position.
            turner.Add(o.Transform);
        }
    }

    /// <summary>
    /// Each call builds a new mesh, so callers should keep the result and share it. The mesh is
    /// white and leaves the tint to the material.
    /// </summary>
    public static Mesh BenchMesh() =>
        new MeshBuilder().Ellipsoid(new Vector3(1.2f, 0.9f, 2.2f), 16, 16, Color.White).Build("creature");

    /// <summary>Rows of creatures across the view from 6 to about 150 units away.</summary>
    public static Vector3 BenchPosition(int i)
    {
        // Integer division and remainder give the row and the place in it. Rows widen with
        // distance, odd rows shift by half a place, and the height steps through five levels from
        // 1.2 to 4.4. For i = 23: row 1, col 3, z = 20, halfWidth = 19, x = -19 + 38 * 3.5 / 20 =
        // -12.35, and y = 1.2 + 1 * 0.8 = 2.
        int row = i / 20, col = i % 20;
        float z = 6f + row * 14f;
        float halfWidth = 8f + z * 0.55f;
        float x = -halfWidth + 2f * halfWidth * (col + 0.5f * (row % 2)) / 20f;
        float y = 1.2f + (i * 7 % 5) * 0.8f;
        return new Vector3(x, y, z);
    }

    /// <summary>The turn of bench creature <paramref name="i"/> at time <paramref name="t"/>, as Euler degrees.</summary>
    public static Vector3 BenchEuler(int i, float t) => new(0f, (i * 37f + t * 40f) % 360f, 0f);

    /// <summary>A short falling chirp, made in code like every sound of the game.</summary>
    private static AudioClip Blip()
    {
        const int rate = 22050;
        // Multiplying before dividing matters in integer arithmetic, since 15 / 100 alone is 0.
        // The result is 3307 samples, about 0.15 s.
        var samples = new float[rate * 15 / 100];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // Phase is summed sample by sample because the pitch changes, from 900 Hz to about 540
            // Hz at the end; putting the current pitch straight into sin(2 * pi * f * t) would
            // make it fall twice as fast. The decay in the next step brings the level from 0.6
            // down to about 0.04, which softens the cut-off.
            phase += 2 * Math.PI * (900 - 2400 * t) / rate;
            samples[i] = (float)Math.Sin(phase) * MathF.Exp(-t * 18f) * 0.6f;
        }
        return new AudioClip("blip", samples, rate);
    }

    private static void AddUi(Runtime rt, bool bench)
    {
        var canvasObj = rt.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // The sizes and offsets below are chosen for this 1280 by 720 layout.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvasObj.AddComponent<RectTransform>().Stretch();

        var title = rt.CreateObject("Title", canvasObj.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        // Anchor and pivot name the same point of the screen edge, so the anchored position is a
        // plain inset from it: -20 is down from the top here, and the button's 40 is up from the
        // bottom. The other elements follow the same pattern.
        titleRect.Anchor(new Vector2(0.5f, 1f));
        titleRect.Pivot = new Vector2(0.5f, 1f);
        titleRect.AnchoredPosition = new Vector2(0, -20);
        titleRect.SizeDelta = new Vector2(900, 60);
        var titleText = title.AddComponent<UIText>();
        titleText.Text = bench ? "Brinewake host benchmark" : "Brinewake host demo";
        titleText.FontSize = 40;
        titleText.Bold = true;
        titleText.Outline = true;
        titleText.Color = Color.White;

        // The bench stops at the title and the frame rate, leaving the button, sound and animated
        // fill out of the measured work.
        if (bench)
        {
            canvasObj.AddComponent<FpsLabel>();
            return;
        }

        var button = rt.CreateObject("Button", canvasObj.Transform);
        var buttonRect = button.AddComponent<RectTransform>();
        buttonRect.Anchor(new Vector2(0.5f, 0f));
        buttonRect.Pivot = new Vector2(0.5f, 0f);
        buttonRect.AnchoredPosition = new Vector2(0, 40);
        buttonRect.SizeDelta = new Vector2(320, 72);
        var buttonImage = button.AddComponent<UIImage>();
        buttonImage.Color = new Color(0.1f, 0.35f, 0.6f, 0.92f);
        buttonImage.CornerRadius = 14f;
        var ui = button.AddComponent<UIButton>();
        ui.TargetGraphic = buttonImage;

        var label = rt.CreateObject("Text", button.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var labelText = label.AddComponent<UIText>();
        labelText.Text = "Click me";
        labelText.FontSize = 30;
        labelText.Color = Color.White;
        var counter = button.AddComponent<ClickCounter>();
        counter.Label = labelText;
        var blip = button.AddComponent<AudioSource>();
        blip.Clip = Blip();
        counter.Sound = blip;
        // Connected once label and sound are set, so the first click already finds both.
        ui.OnClick.AddListener(counter.Clicked);

        var pie = rt.CreateObject("Cooldown", canvasObj.Transform);
        var pieRect = pie.AddComponent<RectTransform>();
        pieRect.Anchor(new Vector2(1f, 1f));
        pieRect.Pivot = new Vector2(1f, 1f);
        pieRect.AnchoredPosition = new Vector2(-24, -24);
        pieRect.SizeDelta = new Vector2(72, 72);
        var pieImage = pie.AddComponent<UIImage>();
        pieImage.Type = ImageType.Filled;
        pieImage.FillMethod = FillMethod.Radial360;
        pieImage.Color = new Color(1f, 0.85f, 0.2f, 0.9f);
        pie.AddComponent<FillCycler>().Image = pieImage;

        var bar = rt.CreateObject("Bar", canvasObj.Transform);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.Anchor(new Vector2(0f, 1f));
        barRect.Pivot = new Vector2(0f, 1f);
        barRect.AnchoredPosition = new Vector2(24, -60);
        barRect.SizeDelta = new Vector2(260, 22);
        var barImage = bar.AddComponent<UIImage>();
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        // Stays at this amount, as no component drives it; the radial fill above is the one that
        // moves.
        barImage.FillAmount = 0.7f;
        barImage.Color = new Color(0.85f, 0.2f, 0.25f);

        canvasObj.AddComponent<FpsLabel>();
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spinner : Component, IUpdate
{
    /// <summary>
    /// At 20 degrees a second a full turn takes 18 seconds; scaling by the frame's time keeps that
    /// speed at any frame rate.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 20f;
    public void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Turns every bench creature, as moving creatures would.</summary>
public sealed class CrowdTurner : Component, IUpdate
{
    private readonly List<Transform> _items = new();
    public void Add(Transform t) => _items.Add(t);

    public void Update()
    {
        float t = Time.Time;
        // Sets the angle outright from the clock instead of adding to it, so no rounding error
        // builds up and the pose does not depend on how many frames were drawn.
        for (int i = 0; i < _items.Count; i++) _items[i].LocalEulerAngles = DemoScene.BenchEuler(i, t);
    }
}

/// <summary>The demo button's text counts its clicks.</summary>
public sealed class ClickCounter : Component
{
    public UIText? Label { get; set; }
    public AudioSource? Sound { get; set; }
    public int Clicks { get; private set; }

    public void Clicked()
    {
        // Counted before the text is made, so the label includes the present click. Label and
        // Sound are optional; without them the click is still counted and logged.
        Clicks++;
        Sound?.Play();
        if (Label != null) Label.Text = Clicks == 1 ? "Clicked once" : $"Clicked {Clicks} times";
        Log.Info($"Demo button clicked ({Clicks}).");
    }
}

/// <summary>Runs a filled image from empty to full every three seconds.</summary>
public sealed class FillCycler : Component, IUpdate
{
    public UIImage? Image { get; set; }
    public void Update()
    {
        // The remainder runs from 0 to just under 3 and then drops back, so the fill jumps from
        // nearly full to empty. At 4.5 s it is 1.5 / 3 = 0.5.
        if (Image != null) Image.FillAmount = Time.Time % 3f / 3f;
    }
}

/// <summary>F turns the camera's image filter on and off.</summary>
public sealed class FilterToggle : Component, IUpdate
{
    public void Update()
    {
        if (!Input.GetKeyDown(Key.F)) return;
        // Looks on its own object only, so it must sit on the same object as the effect; without
        // one the key does nothing.
        var f = GetComponent<Brinewake.Game.UnderwaterEffect>();
        if (f != null) f.Enabled = !f.Enabled;
    }
}

/// <summary>The frame rate in the corner, through the immediate-mode GUI; the text changes twice a second.</summary>
public sealed class FpsLabel : Component, IGuiHandler
{
    private string _text = "";
    private float _since;
    private int _frames;

    public void OnGUI(ImmediateGui gui)
    {
        // Counts OnGUI calls, so the figure is a frame rate as long as there is one call per
        // frame. Unscaled time keeps it right when the game's time scale changes.
        _frames++;
        _since += Time.UnscaledDeltaTime;
        if (_since >= 0.5f)
        {
            // Divides by the time really gathered, not by 0.5, since the last frame overshoots: 31
            // calls in 0.52 s show 60 fps. Building the string only here avoids a new one every
            // frame, and the label stays empty for the first half second.
            _text = $"{_frames / _since:F0} fps";
            _frames = 0;
            _since = 0;
        }
        gui.Label(new Rect(12, 10, 200, 24), _text, 18, Color.White);
    }
}
