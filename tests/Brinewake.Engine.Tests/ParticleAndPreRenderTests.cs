/*
 * Tests particle systems, the pre-render callback and the smoothing of normals. The particle tests
 * get their system from one helper with a known rate and lifetime, so the expected counts can be
 * worked out by hand. Pre-render handlers are called by PrepareRender and not by Step, so those
 * tests step a frame first and then call it. The smoothing test builds its meshes directly and
 * needs no runtime.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class ParticleTests
{
    private static (Runtime rt, ParticleSystem ps) System(Action<ParticleSystem>? set = null)
    {
        var rt = TestWorld.New();
        rt.BeginBatch();
        var ps = rt.CreateObject("fx", new Vector3(0f, 10f, 0f)).AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        // Equal limits take the chance out of the lifetime, which makes the number of living
        // particles predictable.
        ps.MinLifetime = ps.MaxLifetime = 2f;
        ps.MaxParticles = 500;
        // The caller's changes come last, so they win over the values above, and they are made
        // before the batch is closed.
        set?.Invoke(ps);
        rt.EndBatch();
        return (rt, ps);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_playing_system_emits_at_its_rate_per_second_of_game_time_and_particles_die_at_their_lifetime(float dt)
    {
        var (rt, ps) = System();
        rt.Steps((int)MathF.Round(1f / dt), dt);
        // One second at 30 per second makes 30 particles; 29 is accepted because the summed frame
        // times can fall just short of the last one.
        Assert.InRange(ps.ParticleCount, 29, 30);
        rt.Steps((int)MathF.Round(3f / dt), dt);
        // A steady state of rate x lifetime.
        Assert.InRange(ps.ParticleCount, 58, 63);
    }

    [Fact]
    public void Paused_time_freezes_particles_and_emission()
    {
        var (rt, ps) = System();
        rt.Steps(30);
        int n = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        rt.Time.TimeScale = 0f;
        rt.Steps(120);
        Assert.Equal(n, ps.ParticleCount);
        // The count alone could stay the same if births and deaths balanced, so the position is
        // compared as well.
        Assert.Equal(first, ps.Particles[0].Position);
    }

    [Fact]
    public void Gravity_moves_particles_and_those_above_the_ceiling_die()
    {
        var (rt, ps) = System(p =>
        {
            // Without this the system would emit on its own and the count would not be the 10
            // asked for below.
            p.PlayOnStart = false;
            p.MinSpeed = p.MaxSpeed = 0f;
            p.Gravity = new Vector3(0f, 4f, 0f);
            p.MaxHeight = 11f;
        });
        rt.Step(TestWorld.Frame);
        ps.Emit(10);
        Assert.Equal(10, ps.ParticleCount);
        rt.Steps(30);
        // From rest, half a second at an acceleration of 4 gives a rise of 0.5 x 4 x 0.25 = 0.5,
        // so about 10.5. The ceiling at 11 is reached after about 0.7 seconds, well before the
        // lifetime of 2 seconds, so the later deaths come from the height.
        foreach (var p in ps.Particles) Assert.True(p.Position.Y > 10.3f && p.Position.Y <= 11f, $"at {p.Position.Y}");
        rt.Steps(30);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emitting_stops_at_the_capacity_and_stop_reaches_the_systems_on_children()
    {
        var (rt, ps) = System(p => p.MaxParticles = 8);
        var child = rt.CreateObject("child", ps.Transform).AddComponent<ParticleSystem>();
        rt.Steps(60);
        Assert.Equal(8, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(child.IsPlaying);
        ps.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void With_particles_off_in_the_quality_settings_nothing_is_emitted_or_kept()
    {
        var (rt, ps) = System();
        rt.Steps(30);
        rt.RenderSettings.Quality.Particles = false;
        rt.Steps(30);
        ps.Emit(5);
        // Zero covers three things: the living particles are dropped, the steady emission stops,
        // and the direct Emit call adds nothing.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_quality_settings_survive_scene_loads_and_the_frame_counters_start_on_in_development_builds()
    {
        var rt = new Runtime(new RuntimeOptions { App = new AppInfo { IsDevelopmentBuild = true } });
        rt.Scenes.Register("a", _ => { });
        Assert.True(rt.RenderSettings.Quality.FrameCounters);
        rt.RenderSettings.Quality.Reflections = false;
        rt.RenderSettings.FogDensity = 0.5f;
        // Loading a scene resets the fog, while the quality settings are carried over.
        rt.Scenes.Load("a");
        Assert.False(rt.RenderSettings.Quality.Reflections);
        Assert.NotEqual(0.5f, rt.RenderSettings.FogDensity);
        Assert.False(TestWorld.New().RenderSettings.Quality.FrameCounters);
    }
}

public class PreRenderTests
{
    private sealed class Probe : Component, IPreRender
    {
        public readonly List<(string Camera, Vector3 At)> Seen = new();
        /// <summary>
        /// The position is a value and is copied here, so later camera moves do not alter what was
        /// recorded.
        /// </summary>
        public void OnPreRender(Camera camera) => Seen.Add((camera.Name, camera.Transform.Position));
    }

    private sealed class Mover : Component, ILateUpdate
    {
        public void LateUpdate() => Transform.Position += Vector3.UnitY;
    }

    [Fact]
    public void Pre_render_runs_once_per_call_with_the_main_camera_after_it_moved_and_not_for_disabled_handlers()
    {
        var rt = TestWorld.New();
        var cam = rt.CreateObject("Main");
        // The tag decides which camera is passed to the handlers; the second camera has none and
        // must not appear in the results.
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        cam.AddComponent<Mover>();
        rt.CreateObject("Other").AddComponent<Camera>();
        var probe = rt.CreateObject("probe").AddComponent<Probe>();
        var off = rt.CreateObject("off").AddComponent<Probe>();
        off.Enabled = false;
        rt.Step(TestWorld.Frame);
        // The camera moves up by one in LateUpdate during the step, so this call has to see height
        // 1 and the next one height 2, not the position from before the move.
        rt.PrepareRender();
        rt.Step(TestWorld.Frame);
        rt.PrepareRender();
        Assert.Equal(new[] { ("Main", new Vector3(0, 1, 0)), ("Main", new Vector3(0, 2, 0)) }, probe.Seen);
        Assert.Empty(off.Seen);
    }

    [Fact]
    public void Without_a_main_camera_nothing_runs()
    {
        var rt = TestWorld.New();
        var probe = rt.CreateObject("probe").AddComponent<Probe>();
        rt.Step(TestWorld.Frame);
        rt.PrepareRender();
        Assert.Empty(probe.Seen);
    }
}

public class SmoothNormalTests
{
    [Fact]
    public void Round_surfaces_shade_smoothly_while_edges_sharper_than_the_crease_stay_flat()
    {
        // Neighbouring facets of this sphere meet at 22.5 degrees or less (360 / 16 around, 180 /
        // 12 from pole to pole), below the crease of 60, so they are blended. The faces of the box
        // meet at 90 and keep their own normals.
        var sphere = new MeshBuilder().Sphere(2f, 16, 12, Color.White).Build().SmoothNormals(60f);
        for (int i = 0; i < sphere.Vertices.Length; i++)
        {
            // The sphere is centred on the origin, so the direction to a vertex is its ideal
            // normal; a dot product of 0.97 allows about 14 degrees of error.
            var radial = Vector3.Normalize(sphere.Vertices[i]);
            Assert.True(Vector3.Dot(radial, sphere.Normals[i]) > 0.97f, $"vertex {sphere.Vertices[i]} normal {sphere.Normals[i]}");
        }
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        // SmoothNormals works on the mesh itself, so a copy is taken to avoid comparing the
        // normals with themselves.
        var flat = (Vector3[])box.Normals.Clone();
        box.SmoothNormals(60f);
        Assert.Equal(flat, box.Normals);
    }
}
