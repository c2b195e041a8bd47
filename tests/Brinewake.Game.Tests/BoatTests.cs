/*
 * Checks the boats and their harpoons: when a boat fires, how a harpoon flies, what a hit costs,
 * and what pausing or an end screen does to both. BoatTests works through Fixture, which anchors
 * one boat and holds the whale still, so a test sets the geometry with WhaleAt, steps frames, and
 * reads health, sounds and countdown. Shots and cries are counted from the log of played sounds.
 * BoatSceneTests leaves the boats on their patrols and checks their placement and a long
 * encounter.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class BoatTests
{
    /// <summary>
    /// The game scene with the creatures stilled, the whale held where a test puts it (its own
    /// controller off, so it neither swims nor drifts to its depth) and the first boat anchored.
    /// </summary>
    private sealed class Fixture
    {
        public readonly GameHost Host = GameHost.StartGame().CalmSea();
        public readonly BotAttack Boat;

        public Fixture()
        {
            Host.Step();
            Host.Player.Enabled = false;
            Boat = Host.Runtime.FindObjectsOfType<BotAttack>()[0];
            Boat.GetComponent<CirclingSwimmer>()!.Enabled = false;
            Boat.Transform.Position = new Vector3(500f, 39.5f, 500f);
            Boat.Transform.Rotation = Quaternion.Identity;
        }

        public Vector3 BoatAt => Boat.Transform.Position;

        /// <summary>Puts the whale at an offset from the boat, facing +Z (so a shot along X meets it broadside).</summary>
        public void WhaleAt(Vector3 offset)
        {
            var whale = Host.Player.player;
            whale.Transform.Position = BoatAt + offset;
            whale.Transform.Rotation = Quaternion.Identity;
            // Clears leftover velocity, so the whale does not drift off the new spot.
            whale.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }

        /// <summary>
        /// Counts from the start of the host, not from the last call, so a test compares it with
        /// the total so far.
        /// </summary>
        public int Shots => Host.Audio.Played.FindAll(c => c == "harpoon").Count;
        public int Cries => Host.Audio.Played.FindAll(c => c == "soundWhale").Count;
        public List<Bullet> InFlight => Host.Runtime.FindObjectsOfType<Bullet>();
        public FadeRed Flash => Host.Component<FadeRed>("FadeRed");
    }

    /// <summary>Out of the scene: removed, or hidden for its boat to fire again.</summary>
    private static bool Gone(GameObject shot) => shot.IsDestroyed || !shot.ActiveInHierarchy;

    [Fact]
    public void A_whale_exactly_at_the_range_is_out_of_it_and_the_first_shot_comes_on_the_first_frame_inside()
    {
        var f = new Fixture();
        // The boundary itself is outside: 30 frames at exactly Range must bring no shot and leave
        // the countdown at 0, ready to fire at once.
        f.WhaleAt(new Vector3(BotAttack.Range, 0f, 0f));
        f.Host.Step(30);
        Assert.Equal(0, f.Shots);
        Assert.Equal(0f, f.Boat.Countdown);

        f.WhaleAt(new Vector3(BotAttack.Range - 0.1f, 0f, 0f));
        f.Host.Step();
        Assert.Equal(1, f.Shots);
        // The countdown is refilled on the firing frame and has not yet begun to run.
        Assert.Equal(f.Boat.speed, f.Boat.Countdown);
        var shot = f.Boat.LastShot!;
        Assert.NotNull(shot.GetComponent<Bullet>());
        // Placed at the boat, one unit up, looking at the whale.
        Assert.True(Vector3.Distance(shot.Transform.Position, f.BoatAt + Vector3.UnitY) < 1e-3f, $"harpoon at {shot.Transform.Position}");
        // The whale lies one unit lower than the harpoon's start, so the heading dips a little
        // below the X axis; 0.999 allows about 2.5 degrees.
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.UnitX) > 0.999f, $"harpoon heading {shot.Transform.Forward}");

        // Out of range again, the countdown stays where it was.
        f.Host.Step(10);
        // Read after ten frames in range, so the value is partly run down and a reset would show
        // as clearly as further counting.
        float left = f.Boat.Countdown;
        f.WhaleAt(new Vector3(0f, 0f, 150f));
        f.Host.Step(120);
        Assert.Equal(left, f.Boat.Countdown);
    }

    [Fact]
    public void A_harpoon_hit_costs_two_health_flashes_red_cries_and_removes_the_harpoon()
    {
        var f = new Fixture();
        f.Host.Player.healthCurrent = 80;
        f.WhaleAt(new Vector3(50f, 0f, 0f));
        // A harpoon covers about 100 units a second, so 50 units take roughly half a second.
        Assert.True(f.Host.StepUntil(() => f.Host.Player.healthCurrent < 80, 1.5f), "no hit within 1.5 s");
        f.Host.Step();
        Assert.Equal(78, f.Host.Player.healthCurrent);
        Assert.True(f.Flash.on);
        Assert.Equal(1, f.Cries);
        Assert.Empty(f.InFlight);
    }

    [Fact]
    public void A_harpoon_keeps_its_heading_so_a_whale_that_moves_away_dodges_it_and_it_falls_after_two_seconds_and_200_units()
    {
        var f = new Fixture();
        f.Host.Player.healthCurrent = 80;
        f.WhaleAt(new Vector3(60f, 0f, 0f));
        f.Host.Step();
        var shot = f.Boat.LastShot!;
        // The whale moves 25 units sideways after the shot. A harpoon that steered would still hit
        // it; one that keeps its heading passes by.
        f.WhaleAt(new Vector3(60f, 0f, 25f));

        Vector3 last = shot.Transform.Position;
        int frames = 0;
        while (!Gone(shot) && frames < 200)
        {
            // Taken before each step, so after the loop it holds the last place seen in flight,
            // whatever the removal does to the transform.
            last = shot.Transform.Position;
            f.Host.Step();
            frames++;
        }
        Assert.True(Gone(shot));
        // Two seconds at 60 frames a second is 120 frames; the margin covers rounding in the
        // summed frame times and the frame of removal.
        Assert.InRange(frames, 119, 122);
        Assert.InRange(Vector3.Distance(last, f.BoatAt + Vector3.UnitY), 197f, 201f);
        Assert.Equal(80, f.Host.Player.healthCurrent);
        Assert.True(f.Host.LogSink.Contains(LogLevel.Debug, "miss"));

        // The boat fires the same harpoon again, on a fresh flight from the boat.
        f.WhaleAt(new Vector3(60f, 0f, 0f));
        // Stops on the first frame the harpoon is active again, which is why the full flight time
        // and the starting position can be checked next.
        Assert.True(f.Host.StepUntil(() => f.Boat.LastShot!.ActiveInHierarchy, 3f));
        Assert.Same(shot, f.Boat.LastShot);
        Assert.Equal(Bullet.FlightTimeSeconds, shot.GetComponent<Bullet>()!.TimeLeft);
        Assert.True(Vector3.Distance(shot.Transform.Position, f.BoatAt + Vector3.UnitY) < 1e-3f);
        // Sixty units take about 0.6 s, so 0.7 s is enough for the hit.
        f.Host.StepSeconds(0.7f);
        Assert.Equal(78, f.Host.Player.healthCurrent);
    }

    [Fact]
    public void At_the_slowest_frame_a_harpoon_that_leaps_33_units_a_frame_still_strikes_a_whale_it_passes_through()
    {
        // Shot along X at a whale 50 units off, broadside: the harpoon lands near 33 and 67 and never inside the 9-unit body.
        var f = new Fixture();
        f.Host.Player.healthCurrent = 80;
        f.WhaleAt(new Vector3(50f, 0f, 0f));
        // Steps the runtime directly with the longest frame it allows, in place of the host's
        // usual short one. The whale at 50 lies between the landings at 33 and 67, so only a test
        // along the path between them can find the hit.
        for (int i = 0; i < 4; i++) f.Host.Runtime.Step(EngineTime.MaximumDeltaTime);
        Assert.Equal(78, f.Host.Player.healthCurrent);
    }

    [Fact]
    public void While_paused_boats_hold_fire_and_harpoons_hang_still_then_fly_on_and_strike_when_play_resumes()
    {
        var f = new Fixture();
        f.Host.Player.healthCurrent = 80;
        f.WhaleAt(new Vector3(60f, 0f, 0f));
        f.Host.Step(3);
        var shot = f.Boat.LastShot!;
        var bullet = shot.GetComponent<Bullet>()!;
        f.Host.Gm.Pause();
        var at = shot.Transform.Position;
        float left = bullet.TimeLeft, countdown = f.Boat.Countdown;
        // Five seconds of frames, well beyond the two-second flight: a harpoon whose clock still
        // ran would be gone by now.
        f.Host.Step(300);
        Assert.Equal(at, shot.Transform.Position);
        Assert.Equal(left, bullet.TimeLeft);
        Assert.Equal(countdown, f.Boat.Countdown);
        Assert.Equal(1, f.Shots);

        f.Host.Gm.Resume();
        // One second is enough for the rest of the 60 units, so the hit shows that the flight went
        // on from where it hung.
        f.Host.Step(60);
        Assert.True(Gone(shot));
        Assert.Equal(78, f.Host.Player.healthCurrent);
    }

    [Theory]
    [InlineData(GameManager.GameState.Win)]
    [InlineData(GameManager.GameState.Lose)]
    public void Behind_an_end_screen_with_the_clock_running_again_a_harpoon_is_removed_without_harm_and_boats_hold_fire(GameManager.GameState end)
    {
        var f = new Fixture();
        f.Host.Player.healthCurrent = 80;
        f.WhaleAt(new Vector3(50f, 0f, 0f));
        f.Host.Step();
        var shot = f.Boat.LastShot!;
        // An advertisement closing on the end screen sets the time scale back to 1.
        f.Host.Gm.gameState = end;
        f.Host.Runtime.Time.TimeScale = 1f;
        // Four seconds outlast both the half-second to the whale and the full flight, so a hit
        // would have had time to happen.
        f.Host.Step(240);
        Assert.True(Gone(shot));
        Assert.Equal(80, f.Host.Player.healthCurrent);
        Assert.False(f.Flash.on);
        Assert.Equal(0, f.Cries);
        Assert.Equal(1, f.Shots);
    }

    [Fact]
    public void A_hit_on_a_whale_with_one_health_leaves_it_at_zero_not_below_and_the_level_is_lost()
    {
        var f = new Fixture();
        // A hit costs two, so without a floor the health would end at -1.
        f.Host.Player.healthCurrent = 1;
        f.WhaleAt(new Vector3(40f, 0f, 0f));
        Assert.True(f.Host.StepUntil(() => f.Cries > 0, 1.5f), "no hit within 1.5 s");
        Assert.Equal(0, f.Host.Player.healthCurrent);
        // The fixture switched the player's controller off. It has to run for a frame before zero
        // health turns into a lost level.
        f.Host.Player.Enabled = true;
        f.Host.Step();
        Assert.Equal(GameManager.GameState.Lose, f.Host.Gm.gameState);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_boat_set_to_fire_with_no_interval_fires_at_the_floor_with_one_warning(float interval)
    {
        var f = new Fixture();
        f.Boat.speed = interval;
        f.WhaleAt(new Vector3(0f, 0f, 90f));
        f.Host.StepSeconds(2f);
        // Four or five shots in two seconds mean a floor near half a second: shots at about 0,
        // 0.5, 1 and 1.5 s, with a fifth possible right at the end.
        Assert.InRange(f.Shots, 4, 5);
        // The bad interval is replaced in the field itself, NaN included, which fits with the
        // single warning over several shots.
        Assert.Equal(BotAttack.MinimumIntervalSeconds, f.Boat.speed);
        Assert.Single(f.Host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("between shots"));
    }
}

/// <summary>
/// Uses the boats as the scene builds them, with their patrols running and no fixture.
/// </summary>
public sealed class BoatSceneTests
{
    [Fact]
    public void Boats_patrol_the_surface_far_from_both_start_points_each_with_a_harpoon_and_a_sound()
    {
        var host = GameHost.StartGame();
        host.Step();
        var boats = host.Runtime.FindObjectsOfType<BotAttack>();
        Assert.True(boats.Count >= 4, $"{boats.Count} boats");
        Assert.NotNull(host.Runtime.Find("soundWhale")?.GetComponent<AudioSource>()?.Clip);
        foreach (var boat in boats)
        {
            Assert.NotNull(boat.bullet);
            Assert.NotNull(boat.harpoon_sound?.Clip);
            var patrol = boat.GetComponent<CirclingSwimmer>()!;
            foreach (var start in new[] { GameScene.StartPoint1, GameScene.StartPoint2 })
            {
                var c = patrol.center - start;
                // Closest horizontal approach of the patrol circle to the start point: a centre
                // 100 away with radius 30 gives 70. A start inside the circle gives a negative
                // number and fails.
                float nearest = new Vector2(c.X, c.Z).Length() - patrol.radius;
                Assert.True(nearest >= BoatsBuilder.KeepOffStarts, $"boat circling {patrol.center} comes within {nearest} of {start}");
            }
        }
        host.StepSeconds(10f);
        foreach (var boat in boats) Assert.InRange(boat.Transform.Position.Y, GameScene.SeaLevel - 0.5f, GameScene.SeaLevel + 0.5f);
        // With the player left at the start, no boat should have a harpoon in the air after ten
        // seconds.
        Assert.Empty(host.Runtime.FindObjectsOfType<Bullet>());
    }

    [Fact]
    public void A_whale_circling_near_a_boat_for_two_minutes_is_struck_again_and_again_and_dodges_some_harpoons()
    {
        var host = GameHost.StartGame().CalmSea();
        host.Step();
        var boat = host.Runtime.FindObjectsOfType<BotAttack>()[0];
        host.Player.player.Transform.Position = boat.Transform.Position + new Vector3(-60f, -0.5f, 0f);
        // High health, food and energy help the whale last long enough to collect several hits.
        host.Player.healthCurrent = 99;
        host.Player.foodCurrent = 99;
        host.Player.energyCurrent = 99;
        // Half right with full forward keeps the whale turning, so it circles near the boat and
        // some shots miss.
        host.SetStick(0.5f, 1f);
        int shots = 0, cries = 0, lastHealth = host.Player.healthCurrent, harpoonDamage = 0;
        var fade = host.Component<FadeRed>("FadeRed");
        // Runs for up to 7,200 frames, two minutes, and stops early if the game leaves Play.
        for (int frame = 0; frame < 120 * 60 && host.Gm.gameState == GameManager.GameState.Play; frame++)
        {
            // Marks the end of the sound log before the step, so the inner loop reads only the
            // sounds of this frame.
            int playedBefore = host.Audio.Played.Count;
            host.Step();
            for (int i = playedBefore; i < host.Audio.Played.Count; i++)
            {
                if (host.Audio.Played[i] == "harpoon") shots++;
                // Health is compared across the frame of the cry only, so losses in frames without
                // a cry stay out of the harpoon total.
                if (host.Audio.Played[i] == "soundWhale") { cries++; harpoonDamage += lastHealth - host.Player.healthCurrent; Assert.True(fade.on); }
            }
            lastHealth = host.Player.healthCurrent;
        }
        Assert.True(cries >= 3, $"{cries} hits of {shots} shots");
        Assert.True(cries < shots, $"{cries} hits of {shots} shots: none dodged");
        Assert.Equal(2 * cries, harpoonDamage);
    }
}
