/*
 * Checks how the game's look and sound-free effects at the sea surface follow the camera and the
 * whale: fog, mirror side, blur filter, water detail, decorations, rain clipping and splashes.
 * Some tests run the whole game through GameHost, while others build a bare Stage or drive one
 * component directly, so that exact heights and values can be chosen. A frame here means one step
 * followed by PrepareRender, and the look is read only after both, because it has to match the
 * camera position the picture is drawn from. Helpers compare the state in both directions, so a
 * look left over from the other side fails too.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class UnderwaterTests
{
    /// <summary>Checks every part of the look against the side the main camera is on.</summary>
    private static void AssertLookMatchesSide(GameHost host, string when)
    {
        // The expected side comes from the camera's height alone, not from the switcher's own
        // IsUnderwater, so a wrong decision there cannot hide itself. Each check has the form
        // under == (value is the underwater one), which demands the underwater value below the
        // surface and forbids it above.
        var rt = host.Runtime;
        var cam = host.Object("Camera");
        bool under = cam.Transform.Position.Y < GameScene.SeaLevel;
        var sea = host.Object("Sea");
        var s = rt.RenderSettings;
        string at = $"{when}, camera at {cam.Transform.Position.Y:F3}";
        Assert.True(under == (s.FogColor == UnderwaterBuilder.UnderwaterFog), $"fog colour {s.FogColor} {at}");
        Assert.True(under == (s.FogDensity == UnderwaterBuilder.UnderwaterFogDensity), $"fog density {s.FogDensity} {at}");
        Assert.True(under == sea.GetComponent<MirrorReflection>()!.ReflectFromUnderside, $"mirror side {at}");
        Assert.True(under == cam.GetComponent<UnderwaterEffect>()!.Enabled, $"filter {at}");
        Assert.Equal(under ? Underwater.UnderwaterLod : Underwater.DetailedLod, sea.GetComponent<MeshRenderer>()!.Material!.MaximumLod);
        // Counts the decorations as present when Find returns them, so the check needs Find to
        // give null while they are switched off.
        Assert.True(under == (host.Runtime.Find("UnderwaterStuff") != null), $"decorations {at}");
    }

    [Fact]
    public void A_dive_and_a_surfacing_switch_the_look_on_the_exact_frame_the_camera_crosses()
    {
        var host = GameHost.StartGame().CalmSea();
        var cam = host.Object("Camera").Transform;
        int crossings = 0;
        bool wasUnder = false;
        // Runs one whole frame and counts a crossing whenever the side differs from the frame
        // before. Since wasUnder starts as false, a first frame already below the surface would
        // count as a crossing. The look is checked on the crossing frame itself, so a switch that
        // comes one frame late fails.
        void Frame(string when)
        {
            host.Step();
            host.Runtime.PrepareRender();
            bool under = cam.Position.Y < GameScene.SeaLevel;
            if (under != wasUnder) crossings++;
            wasUnder = under;
            AssertLookMatchesSide(host, when);
        }
        for (int i = 0; i < 30; i++) Frame("at the surface");
        Assert.False(wasUnder);
        host.SetStick(0f, 0.6f);
        host.SetDepth(15f);
        // Stops on the frame that crosses, or after 420 frames; the assertion after it then fails
        // if the camera never went under.
        for (int i = 0; i < 420 && crossings == 0; i++) Frame("diving");
        Assert.Equal(1, crossings);
        for (int i = 0; i < 60; i++) Frame("under water");
        // Asking for the top of the depth slider sends the whale back up, and the next loop runs
        // until the second crossing.
        host.SetDepth(GameScene.SliderMax);
        for (int i = 0; i < 900 && crossings == 1; i++) Frame("surfacing");
        Assert.Equal(2, crossings);
        // The helper only proves that the fog is not the underwater colour, so the return to the
        // sky's own colour is checked here.
        Assert.Equal(SceneryBuilder.SkyFog, host.Runtime.RenderSettings.FogColor);
    }

    /// <summary>A surface at height 40 with its switcher and a main camera, no scene around them.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// The fixed seed keeps runs repeatable, and rethrowing lets an exception inside a
        /// component's callback fail the test.
        /// </summary>
        public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1, RethrowCallbackExceptions = true });
        public readonly Underwater Switch;
        public readonly GameObject Camera;
        public readonly GameObject Stuff;
        public readonly Material Bubbles = new(Shader.Unlit);
        public readonly MirrorReflection Mirror;

        public Stage(float offset = 0f)
        {
            // The sea, its switcher's fields and the tagged camera are all set up before the batch
            // ends, so the first step finds a complete stage.
            Rt.BeginBatch();
            var sea = Rt.CreateObject("Sea", new Vector3(0f, 40f, 0f));
            sea.AddComponent<MeshRenderer>().Material = new Material(Shader.Water);
            Mirror = sea.AddComponent<MirrorReflection>();
            Switch = sea.AddComponent<Underwater>();
            Switch.m_UnderwaterCheckOffset = offset;
            // Each pair of settings differs between above and below, so one reading tells which
            // side was applied last.
            Switch.envFogColor = Color.White;
            Switch.underwaterFogColor = Color.Blue;
            Switch.skyFogDensity = 0.01f;
            Switch.waterFogDensity = 0.05f;
            Stuff = Rt.CreateObject("Stuff");
            Rt.CreateObject("Bubble", Stuff.Transform);
            // Starts hidden to agree with the camera, which begins at 45, five units above the
            // surface.
            Stuff.SetActive(false);
            Switch.underwaterStuff = Stuff;
            Switch.waterBubblesMat = Bubbles;
            Switch.mUnderWaterBubblesColor = Color.Green;
            Switch.mUpWaterBubblesColor = Color.Red;
            Camera = Rt.CreateObject("Camera", new Vector3(0f, 45f, 0f));
            // The Engine prefix is needed because the field named Camera hides the type of that
            // name in an expression; as a type argument on the next line the plain name still
            // means the type.
            Camera.Tag = Engine.Camera.MainTag;
            Camera.AddComponent<Camera>();
            Rt.EndBatch();
            Rt.RenderSettings.FogColor = Color.White;
        }

        /// <summary>
        /// Places the camera before the step, so both the step and PrepareRender see the new
        /// height. Nothing else on the stage moves it, unless a test adds a component that does.
        /// </summary>
        public void Frame(float cameraY)
        {
            Camera.Transform.Position = new Vector3(0f, cameraY, 0f);
            Rt.Step(1f / 60f);
            Rt.PrepareRender();
        }
    }

    /// <summary>
    /// With the surface at 40 and an offset of 2 the limit is 38: a camera at 38 is still above,
    /// one at 37.99 is under. The exact limit belongs to the upper side in both pairs.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, false)]
    [InlineData(0f, 39.99f, true)]
    [InlineData(2f, 38f, false)]
    [InlineData(2f, 37.99f, true)]
    public void The_camera_is_under_water_strictly_below_the_surface_less_the_offset(float offset, float y, bool under)
    {
        var s = new Stage(offset);
        s.Frame(y);
        Assert.Equal(under, s.Switch.IsUnderwater);
    }

    [Fact]
    public void Dipping_under_adds_the_filter_with_its_defaults_and_surfacing_only_disables_it()
    {
        var s = new Stage();
        s.Frame(45f);
        // The filter is absent until the first dive, so a camera that never goes under carries
        // none.
        Assert.Null(s.Camera.GetComponent<UnderwaterEffect>());
        s.Frame(30f);
        var effect = s.Camera.GetComponent<UnderwaterEffect>();
        Assert.NotNull(effect);
        Assert.True(effect!.Enabled);
        // The stage sets neither value on the filter, so these are the component's own defaults.
        Assert.Equal(0.125f, effect.m_UnderwaterColorFade);
        Assert.Equal(new Color(0.086f, 0.216f, 0.714f, 1f), effect.m_BlendColor);
        Assert.Equal(Color.Blue, s.Rt.RenderSettings.FogColor);
        Assert.Equal(0.05f, s.Rt.RenderSettings.FogDensity);
        Assert.True(s.Mirror.ReflectFromUnderside);
        Assert.True(s.Stuff.ActiveInHierarchy);
        Assert.Equal(Color.Green, s.Bubbles.GetColor("_TintColor"));

        s.Frame(45f);
        // The same instance must come back, which shows the filter is disabled and kept, not
        // removed and made again on the next dive.
        Assert.Same(effect, s.Camera.GetComponent<UnderwaterEffect>());
        Assert.False(effect.Enabled);
        Assert.Equal(Color.White, s.Rt.RenderSettings.FogColor);
        Assert.Equal(0.01f, s.Rt.RenderSettings.FogDensity);
        Assert.False(s.Mirror.ReflectFromUnderside);
        Assert.False(s.Stuff.ActiveInHierarchy);
        Assert.Equal(Color.Red, s.Bubbles.GetColor("_TintColor"));
    }

    [Fact]
    public void Staying_under_switches_the_fog_once_but_sets_the_filter_and_the_detail_on_every_frame()
    {
        var s = new Stage();
        s.Frame(30f);
        var material = s.Switch.GetComponent<MeshRenderer>()!.Material!;
        var effect = s.Camera.GetComponent<UnderwaterEffect>()!;
        // Something else changes them while the camera stays under.
        s.Rt.RenderSettings.FogColor = Color.Yellow;
        // Three outside changes are made while the camera only moves from 30 to 29. Yellow fog
        // must survive, because fog is written on a crossing; the filter and the detail limit must
        // be put back, because they are written on each frame under water.
        effect.Enabled = false;
        material.MaximumLod = 300;
        s.Frame(29f);
        Assert.Equal(Color.Yellow, s.Rt.RenderSettings.FogColor);
        Assert.True(effect.Enabled);
        Assert.Equal(Underwater.UnderwaterLod, material.MaximumLod);
    }

    [Fact]
    public void Only_the_main_camera_drives_the_switch()
    {
        var s = new Stage();
        // This camera sits 30 units below the surface but lacks the main tag, while the tagged one
        // stays at 45, so following the wrong camera would show at once.
        var other = s.Rt.CreateObject("ReflectionCamera", new Vector3(0f, 10f, 0f));
        other.AddComponent<Camera>();
        for (int i = 0; i < 5; i++) s.Frame(45f);
        Assert.False(s.Switch.IsUnderwater);
        Assert.Null(other.GetComponent<UnderwaterEffect>());
    }

    /// <summary>
    /// Lowers the camera by 0.3 on each step. From 42.05 it stands at 40.25 after six steps and at
    /// 39.95 after seven, so the surface falls inside the seventh.
    /// </summary>
    private sealed class Sinker : Component, ILateUpdate
    {
        public void LateUpdate() => Transform.Position -= new Vector3(0f, 0.3f, 0f);
    }

    [Fact]
    public void Between_two_steps_the_side_the_camera_is_drawn_from_decides_not_where_its_last_step_left_it()
    {
        var s = new Stage();
        s.Camera.Transform.Position = new Vector3(0f, 42.05f, 0f);
        s.Camera.AddComponent<Sinker>();
        var stepper = new FixedStepper(s.Rt);
        int disagreements = 0;
        for (int i = 0; i < 40; i++)
        {
            // Drawn frames of 0.7 to 1.4 steps: the picture lies part way between two steps.
            stepper.Advance((0.7 + 0.35 * (i % 3)) / 60.0);
            s.Rt.PrepareRender();
            // The drawn pose lies between the last two steps. Going from 40.25 to 39.95, a picture
            // four fifths of the way is at 40.01, still above water although the transform is
            // already below. The switcher has to agree with the drawn height.
            s.Camera.Transform.GetInterpolatedPose(out var drawn, out _);
            bool drawnUnder = drawn.Y < 40f;
            if (drawnUnder != s.Camera.Transform.Position.Y < 40f) disagreements++;
            Assert.True(drawnUnder == s.Switch.IsUnderwater, $"frame {i}: drawn at {drawn.Y:F3}, stepped to {s.Camera.Transform.Position.Y:F3}");
        }
        // Without one such disagreement the loop would pass even for a switcher that read the
        // stepped position, and so prove nothing.
        Assert.True(disagreements > 0, "no frame was drawn from the other side of its last step");
    }

    /// <summary>
    /// Stands in for the graphics device and notes each blit. The shader and values are read out of
    /// the material at the moment of the call, so an effect that changes one material between
    /// passes still leaves two distinct records.
    /// </summary>
    private sealed class RecordingGraphics : IGraphics
    {
        public readonly List<(RenderTexture From, RenderTexture To, Shader? Shader, int Pass, Vector4 Offsets, float Fade, Color Tint)> Blits = new();
        public readonly List<RenderTexture> Released = new();

        /// <summary>
        /// Hands out a new texture on each request, so the identity checks can tell a reused
        /// picture from a second one.
        /// </summary>
        public RenderTexture GetTemporary(int width, int height) => new(width, height, null);
        public void ReleaseTemporary(RenderTexture texture) => Released.Add(texture);

        public void Blit(RenderTexture source, RenderTexture destination, Material? material = null, int pass = -1) =>
            Blits.Add((source, destination, material?.Shader, pass, material?.GetVector("offsets") ?? default,
                material?.GetFloat("_UnderwaterColorFade") ?? 0f, material?.GetColor("_DepthColor") ?? default));
    }

    [Fact]
    public void The_filter_blurs_along_the_rows_then_the_columns_through_one_temporary_picture_with_the_built_in_shader_when_none_is_set()
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true });
        var effect = rt.CreateObject("Camera").AddComponent<UnderwaterEffect>();
        var g = new RecordingGraphics();
        var source = new RenderTexture(1280, 720, null);
        var screen = new RenderTexture(1280, 720, null);
        // Calls the filter directly, without a step, as its result depends only on its own fields
        // and the two pictures.
        effect.OnRenderImage(source, screen, g);

        Assert.Equal(2, g.Blits.Count);
        var (from1, to1, shader1, pass1, offsets1, fade, tint) = g.Blits[0];
        var (from2, to2, _, pass2, offsets2, _, _) = g.Blits[1];
        Assert.Same(UnderwaterEffect.BuiltInShader, shader1);
        // The recorder would note -1 for an omitted pass, so zero shows that the pass was named.
        Assert.Equal((0, 0), (pass1, pass2));
        Assert.Same(source, from1);
        Assert.Same(to1, from2);
        Assert.Same(screen, to2);
        Assert.Equal(new Vector4(1, 0, 0, 0), offsets1);
        Assert.Equal(new Vector4(0, 1, 0, 0), offsets2);
        Assert.Equal(0.125f, fade);
        Assert.Equal(effect.m_BlendColor, tint);
        // The list must hold the middle picture once and nothing else, so a leaked, doubly
        // released or extra temporary fails.
        Assert.Equal(new[] { to1 }, g.Released);
    }
}

/// <summary>
/// Shown turns fog settings into a visible share, so the limits hold whichever fog mode is in use.
/// At density 0.01 and 40 units, plain exponential fog leaves exp(-0.4), about 0.67, while the
/// squared form leaves exp(-0.16), about 0.85.
/// </summary>
public sealed class SeaVisibilityTests
{
    /// <summary>The share of a surface's own colour left through the scene's fog at a distance, as the shaders work it out.</summary>
    private static float Shown(RenderSettings s, float d) => s.FogMode switch
    {
        FogMode.Linear => Math.Clamp((s.FogEnd - d) / (s.FogEnd - s.FogStart), 0f, 1f),
        FogMode.Exponential => MathF.Exp(-s.FogDensity * d),
        _ => MathF.Exp(-(s.FogDensity * d) * (s.FogDensity * d)),
    };

    [Fact]
    public void A_creature_forty_units_off_shows_through_the_fog_above_and_under_water_and_the_far_sea_is_fogged_away_below()
    {
        var host = GameHost.StartGame().CalmSea();
        var s = host.Runtime.RenderSettings;
        host.Step();
        host.Runtime.PrepareRender();
        Assert.True(Shown(s, 40f) > 0.6f, $"above water {Shown(s, 40f):F2} of a creature 40 units off shows");

        var t = host.Player.player.Transform;
        // Moves the whale and the depth control together, so the control does not pull it back up
        // while the camera follows during the next 30 steps.
        t.Position = t.Position with { Y = 20f };
        host.SetDepth(20f);
        host.Step(30);
        host.Runtime.PrepareRender();
        // Confirms the dive first; otherwise the shares below would be measured in the sky's fog.
        Assert.True(host.Component<Underwater>("Sea").IsUnderwater);
        Assert.True(Shown(s, 40f) > 0.5f, $"under water {Shown(s, 40f):F2} of a creature 40 units off shows");
        Assert.True(Shown(s, 25f) > 0.75f, $"under water {Shown(s, 25f):F2} of the whale itself shows");
        // Beyond sight nothing is drawn, so the clearer water must not cost more than the old fog did (198 units).
        Assert.True(s.FogVisibleDistance < 150f, $"under water things are drawn out to {s.FogVisibleDistance:F0} units");

        t.Position = t.Position with { Y = GameScene.SliderMax };
        host.SetDepth(GameScene.SliderMax);
        host.Step(120);
        host.Runtime.PrepareRender();
        // Mode and density are checked together, since the same density gives a different view in
        // another mode.
        Assert.Equal(SceneryBuilder.SkyFogMode, s.FogMode);
        Assert.Equal(SceneryBuilder.SkyFogDensity, s.FogDensity);
    }
}

public sealed class SeaLookWiringTests
{
    [Fact]
    public void Only_the_players_whale_is_kept_sharp_under_the_blur_and_every_rain_streak_stops_at_the_sea()
    {
        var host = GameHost.StartGame().CalmSea();
        var env = host.Component<Env>("Env");
        // Half a second of shower leaves a last drop to inspect, and puts streaks among the
        // renderers checked below.
        env.StartShower(30f);
        host.StepSeconds(0.5f);

        var player = host.Object("Player");
        var all = host.Runtime.ComponentsOfType(typeof(MeshRenderer));
        int sharp = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = (MeshRenderer)all[i];
            // Compares the root, so parts nested at any depth below the player count as the
            // whale's, and anything else must not be drawn after the filters.
            bool mine = r.Transform.Root == player.Transform;
            Assert.True(mine == r.DrawAfterFilters, $"{r.GameObject.Name} under {r.Transform.Root.GameObject.Name}: drawn after the filters {r.DrawAfterFilters}");
            if (mine) sharp++;
        }
        // Guards against a pass in which no whale parts were found.
        Assert.True(sharp > 3, $"{sharp} parts of the whale kept sharp");

        var drop = env.LastDrop!;
        Assert.Equal(GameScene.SeaLevel, drop.GetComponent<MeshRenderer>()!.Material!.ClipBelow);
    }
}

public sealed class SplashTests
{
    [Fact]
    public void A_leap_splashes_where_the_whale_leaves_the_water_and_where_it_falls_back_in_and_swimming_at_the_surface_does_not()
    {
        var host = GameHost.StartGame().CalmSea();
        var splash = host.Component<SurfaceSplash>("Player");
        var spray = host.Component<ParticleSystem>("Splash");
        // Four seconds of full stick at the surface must leave the count at zero, so the later
        // counts come from the leap alone.
        host.SetStick(0f, 1f);
        host.StepSeconds(4f);
        Assert.Equal(0, splash.Splashes);

        host.Player.PlayerJump();
        Assert.True(host.StepUntil(() => splash.Splashes == 1, 1f), "no splash as the whale left the water");
        Assert.True(spray.ParticleCount > 20, $"{spray.ParticleCount} drops of spray");
        var at = spray.Transform.Position;
        Assert.Equal(GameScene.SeaLevel + 0.3f, at.Y, 3);
        // Only X and Z are compared, because the spray stays near sea level while the whale is
        // already rising.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(host.WhalePosition.X, host.WhalePosition.Z)) < 12f);
        Assert.True(host.StepUntil(() => splash.Splashes == 2, 2f), "no splash as the whale fell back in");
        // Three quiet seconds show that the landing adds no third splash and that the spray dies
        // out.
        host.StepSeconds(3f);
        Assert.Equal(2, splash.Splashes);
        Assert.Equal(0, spray.ParticleCount);
    }
}
