/*
 * Puts single sea creatures and a bear through combat, death, eating and health display in a bare
 * CreaturesStage. A test spawns a body, sets its health, hostility, type or position directly,
 * advances frames of 1/60 s, and reads back health, gold, sounds, clips and transforms. The player
 * starts at (0, 20, 0) with 100 health and moves only when a test moves it. A bite lands only on
 * the remembered contact with the attack button enabled, so tests that expect damage call
 * InBiteReachOfWhale before stepping.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class CreaturesBehaviourTests
{
    [Fact]
    public void A_calm_bear_never_turns_or_bites_and_its_first_hit_makes_it_hostile_with_the_hit_clip_then_idle()
    {
        var s = new CreaturesStage();
        var bear = CreatureBodies.Bear(s.Rt, new Vector3(5, 0, 5), 30f, 40f, 0);
        s.Player.Transform.Position = new Vector3(5, 39, 9);
        s.Step();
        // The clips may sit on the bear's root or on a child object, so both places are searched.
        var anim = bear.GetComponent<Animation>() ?? bear.GameObject.GetComponentInChildren<Animation>()!;
        var position = bear.Transform.Position;
        var rotation = bear.Transform.Rotation;

        s.StepSeconds(5f);
        Assert.False(bear.agressive);
        Assert.Equal(position, bear.Transform.Position);
        // Rotations are compared by the angle between them, with a small tolerance, because
        // quaternion components need not match bit for bit.
        Assert.True(MathUtil.Angle(rotation, bear.Transform.Rotation) < 0.01f, "a calm bear turned");
        Assert.Equal(100, s.Pc.healthCurrent);
        Assert.True(anim.IsPlaying(BearModel.Idle));

        // No frame runs between this write and the hit clip check, so the health setter itself has
        // to start the clip; waiting for the next update would fail the test.
        bear.healthCurrent = bear.healthCurrent - 20;
        s.InBiteReachOfWhale(bear); // the whale that bit it touches it
        Assert.True(anim.IsPlaying(BearModel.GetHit), "the hit clip plays at once");
        s.Step();
        Assert.True(bear.agressive);
        Assert.Equal(position, bear.Transform.Position);
        Assert.Equal(98, s.Pc.healthCurrent); // the first attack frame bites at once: attack_delay starts at 0
        // 0.3 s and 0.6 s are 18 + 36 = 54 frames, short of the one-second wait between bites, so
        // no second bite restarts the clip before the idle check.
        s.StepSeconds(0.3f);
        // The bite restarted the clip routine with the bite; it returns to idle after its length.
        s.StepSeconds(0.6f);
        Assert.True(anim.IsPlaying(BearModel.Idle), "back to idle after the clip");
        // The bear's bite uses this same sound, so the count is a lower bound and not an exact
        // number.
        Assert.True(s.Played("soundBearHit") >= 1);
    }

    [Fact]
    public void A_hostile_shark_more_than_80_units_away_swims_calmly_and_closes_in_once_within_80()
    {
        var s = new CreaturesStage();
        // The whale stays at z = 0 and the same height, so the shark's z is its distance: it
        // starts at 100, outside the 80-unit limit.
        var shark = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 100), 0f, hostile: true);
        s.Step();
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            Assert.Equal(1f, shark.runSpeed);
        }
        Assert.Equal(100, s.Pc.healthCurrent);
        // An attack attempt restarts the countdown even when it misses, so a delay still at 0
        // shows that the shark never tried.
        Assert.Equal(0f, shark.AttackDelay);

        // The shark is put back at a chosen distance before each single step, so its own swimming
        // cannot blur the bands: 50 units gives speed 2.5, 15 gives 0.5 and 5 gives 0.
        shark.Transform.Position = new Vector3(0, 20, 50);
        s.Step();
        Assert.Equal(2.5f, shark.runSpeed);
        shark.Transform.Position = new Vector3(0, 20, 15);
        s.Step();
        Assert.Equal(0.5f, shark.runSpeed);
        shark.Transform.Position = new Vector3(0, 20, 5);
        s.Step();
        Assert.Equal(0f, shark.runSpeed);
    }

    [Fact]
    public void A_hostile_orca_pursues_at_any_distance()
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 400), 90f, hostile: true);
        // The orca starts side-on at yaw 90 and has two frames to come within half a degree of
        // 180, so the turn must be almost immediate. At 400 units it is five times beyond the
        // shark's limit.
        s.Step(2);
        Assert.Equal(2.5f, orca.runSpeed);
        // It turns to face the whale (yaw 180 looks from +z back to the origin).
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(orca.Transform.EulerAngles.Y, 180f)), 0f, 0.5f);
    }

    [Theory]
    [InlineData(NPCType.shark, "soundEnemyHit")]
    [InlineData(NPCType.orca, "soundEnemyHit")]
    [InlineData(NPCType.whale, "soundEnemyHit")]
    [InlineData(NPCType.bear, "soundBearHit")]
    public void A_bite_takes_2_health_plays_the_kind_sound_and_the_hit_sound_then_retries_every_attack_delay(NPCType type, string sound)
    {
        var s = new CreaturesStage();
        var bot = Spawn(s, type, new Vector3(0, 20, 4), hostile: true);
        // Either way the two end up 4 units apart along z: creature at 4 and whale at 0, or bear
        // at 4 and whale at 8. The height of 39 is the one the other bear tests use.
        s.Player.Transform.Position = type == NPCType.bear ? new Vector3(0, 39, 8) : new Vector3(0, 20, 0);
        s.InBiteReachOfWhale(bot);
        // The countdown starts at 0, so the very first frame bites: 100 - 2 = 98.
        s.Step();
        Assert.Equal(98, s.Pc.healthCurrent);
        Assert.Equal(1, s.Played(sound));
        Assert.Equal(1, s.Played("on_hit"));
        Assert.Equal(7, bot.state);

        // The countdown runs a second of attack frames, then the next attack frame tries again.
        s.Step(59);
        Assert.Equal(98, s.Pc.healthCurrent);
        // These are the 60th and 61st frames after the bite. If the countdown has not quite run
        // out by then, Retry allows one more.
        s.Step(2);
        Assert.True(s.Pc.healthCurrent <= 96 || Retry(s), $"no second bite by {type} after 61 more frames");
    }

    /// <summary>
    /// Advances the world by a frame as a side effect. It runs only when the left side of the || is
    /// false, that is, when the second bite has not landed yet.
    /// </summary>
    private static bool Retry(CreaturesStage s)
    {
        s.Step();
        return s.Pc.healthCurrent == 96;
    }

    [Fact]
    public void A_missed_bite_still_restarts_the_countdown()
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 60), 0f, hostile: true);
        // The orca was never made the contact and is 60 units off, so its attempt costs the whale
        // nothing.
        s.Step(2);
        Assert.Equal(100, s.Pc.healthCurrent);
        // A delay near 1 shows that an attempt was made, since an idle countdown stays at 0. Two
        // frames take off at most 2/60, which leaves about 0.967 and explains the lower bound.
        Assert.InRange(orca.AttackDelay, 0.9f, 1f);
    }

    [Fact]
    public void With_the_player_far_above_a_hostile_creature_keeps_its_facing_and_rises_2_units_a_second()
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 5, 0), 0f, hostile: true);
        // The whale is 25 units above the orca and 30 to the side. After rising 2 units the orca
        // is still 23 below, so it stays in the same case for the whole measurement.
        s.Player.Transform.Position = new Vector3(30, 30, 0);
        s.Step();
        // Yaw and height are read after the first frame, so the checks cover just the 60 frames
        // that follow, which is one second.
        float yaw = orca.Transform.EulerAngles.Y;
        float y = orca.Transform.Position.Y;
        s.Step(60);
        Assert.InRange(orca.Transform.Position.Y - y, 1.9f, 2.1f);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(orca.Transform.EulerAngles.Y, yaw)), 0f, 0.01f);
    }

    [Theory]
    [InlineData(NPCType.fish, 20)]
    [InlineData(NPCType.orca, 45)]
    [InlineData(NPCType.shark, 35)]
    [InlineData(NPCType.bear, 60)]
    [InlineData(NPCType.whale, 0)]
    public void A_death_raises_OnDeath_once_and_pays_the_kind_gold(NPCType type, int gold)
    {
        var s = new CreaturesStage();
        var bot = Spawn(s, type, new Vector3(50, 20, 50), hostile: false);
        s.Step();
        var reports = new List<NPCType>();
        // The handler collects the reported kinds in a list, so a second report would make the
        // comparison with a one-element array fail.
        bot.OnDeath += reports.Add;
        int before = StaticData.GoldCurrent;
        // No step follows: the flag, the event and the gold all have to come from inside this
        // assignment. Taking 1000 leaves health far below zero, which must count as one ordinary
        // death.
        bot.healthCurrent = bot.healthCurrent - 1000;
        Assert.True(bot.isded);
        Assert.Equal(new[] { type }, reports);
        Assert.Equal(gold, StaticData.GoldCurrent - before);
    }

    [Theory]
    [InlineData(NPCType.shark, true)]
    [InlineData(NPCType.orca, true)]
    [InlineData(NPCType.whale, true)]
    [InlineData(NPCType.bear, false)]
    public void The_dead_turn_belly_up_except_bears_and_are_removed_25_seconds_later(NPCType type, bool bellyUp)
    {
        var s = new CreaturesStage();
        var bot = Spawn(s, type, new Vector3(50, 20, 50), hostile: false);
        s.Step();
        bot.healthCurrent = 0;
        // Two seconds give the body time to roll over. Up.Y is then near -1 for an overturned body
        // and near 1 for a bear, which stays upright.
        s.StepSeconds(2f);
        float upY = bot.Transform.Up.Y;
        if (bellyUp) Assert.True(upY < -0.99f, $"{type} up.y is {upY}");
        else Assert.True(upY > 0.99f, $"{type} up.y is {upY}");
        if (type == NPCType.shark) Assert.True(bot.sharkanim!.IsInState(SharkModel.Death));
        if (type == NPCType.bear)
        {
            var anim = bot.GameObject.GetComponentInChildren<Animation>()!;
            Assert.True(anim[BearModel.Die]!.Time > 0f, "the death clip was played");
            Assert.Equal(1, s.Played("soundBearDie"));
        }
        // 2 + 22.9 = 24.9 s after death the body must still exist; the next 0.2 s bring it to 25.1
        // s, past the removal time.
        s.StepSeconds(22.9f);
        Assert.False(bot.GameObject.IsDestroyed);
        s.StepSeconds(0.2f);
        Assert.True(bot.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_dead_creature_does_nothing_more_each_frame()
    {
        var s = new CreaturesStage();
        var shark = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 5), 0f, hostile: true);
        s.Step();
        shark.healthCurrent = 0;
        // Health is read after the kill, so damage from the frame before it does not count against
        // the dead shark.
        int health = s.Pc.healthCurrent;
        s.StepSeconds(3f);
        Assert.Equal(health, s.Pc.healthCurrent);
    }

    [Theory]
    [InlineData(NPCType.orca)]
    [InlineData(NPCType.shark)]
    [InlineData(NPCType.bear)]
    [InlineData(NPCType.whale)]
    public void TryEat_is_ignored_by_everything_but_plankton(NPCType type)
    {
        var s = new CreaturesStage();
        var bot = Spawn(s, type, new Vector3(50, 20, 50), hostile: false);
        s.Step();
        int reports = 0;
        bot.OnDeath += _ => reports++;
        int gold = StaticData.GoldCurrent;
        // The message goes to the object by method name, so these kinds can receive it as well;
        // they must raise no event and pay no gold.
        bot.GameObject.SendMessage("TryEat");
        Assert.Equal(0, reports);
        Assert.Equal(gold, StaticData.GoldCurrent);
    }

    [Fact]
    public void Eating_a_plankton_cloud_pays_20_and_reports_a_fish()
    {
        var s = new CreaturesStage();
        var cloud = CreatureBodies.Plankton(s.Rt, new Vector3(0, 20, 5), 0f);
        s.Step();
        var reports = new List<NPCType>();
        cloud.OnDeath += reports.Add;
        int gold = StaticData.GoldCurrent;
        cloud.GameObject.SendMessage("TryEat");
        Assert.Equal(new[] { NPCType.fish }, reports);
        Assert.Equal(gold + 20, StaticData.GoldCurrent);
        // Eating raises OnDeath and pays the same 20 as a fish's death, yet leaves isded false. A
        // listener therefore cannot take the event to mean that the creature is marked dead.
        Assert.False(cloud.isded);
    }

    /// <summary>A calm bear is left out of the updates while it has nothing to do; whatever could stir it brings it back in the same frame.</summary>
    [Theory]
    [InlineData("hurt")]
    [InlineData("its stored health written")]
    [InlineData("a higher maximum")]
    [InlineData("made hostile")]
    public void A_calm_bear_left_out_of_the_updates_turns_hostile_and_bites_as_soon_as_it_is_stirred(string stir)
    {
        var s = new CreaturesStage();
        var bear = CreatureBodies.Bear(s.Rt, new Vector3(5, 0, 5), 30f, 40f, 0);
        s.Player.Transform.Position = new Vector3(5, 39, 9);
        // 120 quiet frames give the bear time to drop out of the updates before it is stirred.
        s.StepSeconds(2f);
        Assert.False(bear.agressive);
        Assert.Equal(100, s.Pc.healthCurrent);

        switch (stir)
        {
            case "hurt": bear.healthCurrent -= 20; break;
            // This write bypasses the healthCurrent property, so waking the bear cannot depend on
            // that setter alone.
            case "its stored health written": bear._healthCurrent -= 20; break;
            // The bear loses no health here, but its health now lies below the new maximum, and
            // that has to rouse it just as a wound does.
            case "a higher maximum": bear.healthMax += 20; break;
            default: bear.agressive = true; break;
        }
        s.InBiteReachOfWhale(bear);
        // One frame has to do everything: bring the bear back, turn it hostile and land the bite.
        s.Step();
        Assert.True(bear.agressive, stir);
        Assert.Equal(98, s.Pc.healthCurrent); // the first attack frame bites at once
    }

    [Fact]
    public void A_plankton_cloud_left_out_of_the_updates_still_pays_when_eaten_and_swims_once_it_is_made_a_shark()
    {
        var s = new CreaturesStage();
        var cloud = CreatureBodies.Plankton(s.Rt, new Vector3(0, 20, 60), 0f);
        // Swimming fast without turning would carry an updated creature away in a straight line,
        // so a cloud that keeps exactly its starting position was not being moved.
        cloud.state = (int)BotController.Movement.SwimFast;
        cloud.turnSpeed = 0f;
        var start = cloud.Transform.Position;
        s.Step(30);
        Assert.Equal(start, cloud.Transform.Position);
        int gold = StaticData.GoldCurrent;
        // The payment comes straight from the message and needs no frame in between.
        cloud.GameObject.SendMessage("TryEat");
        Assert.Equal(gold + 20, StaticData.GoldCurrent);

        // Changing the type must be enough to bring the body back into the updates: it then has 30
        // frames, half a second, to cover more than 2 units.
        cloud.type = NPCType.shark;
        s.Step(30);
        Assert.True(Vector3.Distance(start, cloud.Transform.Position) > 2f, $"the shark should swim off, at {cloud.Transform.Position}");
    }

    [Fact]
    public void Creatures_stand_still_outside_play()
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 5), 0f, hostile: true);
        // Play is paused before the first step, so the orca gets no frame in which to move and its
        // position can be compared exactly.
        s.Gm.gameState = GameManager.GameState.Pause;
        s.StepSeconds(2f);
        Assert.Equal(100, s.Pc.healthCurrent);
        Assert.Equal(new Vector3(0, 20, 5), orca.Transform.Position);
    }

    /// <summary>
    /// Tenths are rounded up, so a started tenth lights its segment: 55 of 100 is 5.5 and lights 6,
    /// 33 lights 4, while 30 lights exactly 3. Health below zero lights none.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(50, 5)]
    [InlineData(55, 6)]
    [InlineData(33, 4)]
    [InlineData(30, 3)]
    [InlineData(10, 1)]
    [InlineData(0, 0)]
    [InlineData(-20, 0)]
    public void The_health_indicator_lights_one_segment_per_tenth_of_health(int health, int lit)
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(50, 20, 50), 0f, hostile: false);
        orca.healthMax = 100;
        s.Step();
        // The stored value is written directly, so 0 and -20 reach the indicator without passing
        // through the healthCurrent setter.
        orca._healthCurrent = health;
        s.Step();
        var hi = orca.GameObject.GetComponentInChildren<HealthIndicator>()!;
        int shown = 0;
        for (int i = 0; i < hi.ind.Length; i++)
        {
            // Each position has a lit object in ind and an unlit one in indb, and exactly one of
            // the pair must be active.
            Assert.NotEqual(hi.ind[i].ActiveSelf, hi.indb[i].ActiveSelf);
            if (hi.ind[i].ActiveSelf)
            {
                // Lit segments must form an unbroken run from index 0. With segment 2 dark and 3
                // lit, shown would be 2 at i = 3 and this would fail.
                Assert.True(i == shown, $"segment {i} lit out of order for {health}");
                shown++;
            }
        }
        Assert.True(lit == shown, $"{health} of 100 lit {shown} segments");
        // The segments are drawn as one mesh: its colours follow the segment objects.
        var colors = hi.bar!.Colors!;
        // The colour array holds equal blocks in segment order: segment 3 owns the entries from 3
        // * per up to, but not including, 4 * per.
        int per = colors.Length / hi.ind.Length;
        for (int i = 0; i < hi.ind.Length; i++)
            for (int k = 0; k < per; k++)
                Assert.True(colors[i * per + k] == (hi.ind[i].ActiveSelf ? HealthIndicatorModel.Lit : HealthIndicatorModel.Unlit),
                    $"{health} of 100: segment {i} drawn {(hi.ind[i].ActiveSelf ? "unlit" : "lit")}");
    }

    [Theory]
    [InlineData(1f, 69f, true)]
    [InlineData(1f, 71f, false)]
    [InlineData(3f, 69f, true)]    // a large creature: its indicator hangs three times higher
    [InlineData(3f, 71f, false)]
    [InlineData(0.5f, 69.5f, true)]
    public void The_health_indicator_shows_within_70_units_of_the_camera_however_large_its_creature(float scale, float fromIndicator, bool shown)
    {
        var s = new CreaturesStage();
        var camera = MainCamera(s);
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(300, 20, 300), 0f, hostile: false);
        orca.Transform.LocalScale = new Vector3(scale);
        var hi = orca.GameObject.GetComponentInChildren<HealthIndicator>()!;
        s.Gm.gameState = GameManager.GameState.Pause; // the creature holds still
        s.Step();
        // Straight above the indicator: the creature's root is further from the camera than the indicator is.
        camera.Transform.Position = hi.Transform.Position + new Vector3(0, fromIndicator, 0);
        s.Step();
        Assert.True(shown == hi.segments!.ActiveSelf, $"scale {scale}, {fromIndicator} units from the indicator: shown {hi.segments.ActiveSelf}");
    }

    [Theory]
    [InlineData(30f)]    // the whale's cruising pace
    [InlineData(80f)]    // faster than anything in the sea
    [InlineData(-60f)]   // and away again
    public void A_far_indicator_that_looks_less_often_still_shows_on_the_frame_it_comes_within_70_units(float speed)
    {
        var s = new CreaturesStage();
        var camera = MainCamera(s);
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(300, 20, 300), 0f, hostile: false);
        var hi = orca.GameObject.GetComponentInChildren<HealthIndicator>()!;
        s.Gm.gameState = GameManager.GameState.Pause;
        s.Step();
        var target = hi.Transform.Position;
        // Positive speeds approach from 200 units; the negative one starts at 10 and recedes, so
        // hiding is tested too.
        float start = speed > 0 ? 200f : 10f;
        for (int frame = 0; frame < 240; frame++)
        {
            // At speed 80 the distance falls by 1.33 a frame: frame 97 is at 70.67 and must be
            // hidden, frame 98 is at 69.33 and must be shown.
            float d = start - speed * frame / 60f;
            // Ends the run before the camera reaches or passes the indicator, or once it is far
            // outside the range of interest.
            if (d < 1f || d > 260f) break;
            camera.Transform.Position = target + new Vector3(d, 0, 0);
            s.Step();
            // Compares both ways on every frame, so showing too early fails just as showing too
            // late does.
            Assert.True((d <= HealthIndicator.ShowDistance) == hi.segments!.ActiveSelf, $"at {d:F1} units (frame {frame}) shown {hi.segments.ActiveSelf}");
        }
    }

    /// <summary>
    /// Orca and Shark take hostility when they are built; bears and whales have it set afterwards
    /// through Hostile. Plankton ignores the flag, and a kind without its own arm becomes a wild
    /// whale.
    /// </summary>
    internal static BotController Spawn(CreaturesStage s, NPCType type, Vector3 at, bool hostile) => type switch
    {
        NPCType.fish => CreatureBodies.Plankton(s.Rt, at, 0f),
        NPCType.orca => CreatureBodies.Orca(s.Rt, at, 0f, hostile),
        NPCType.shark => CreatureBodies.Shark(s.Rt, at, 0f, hostile),
        NPCType.bear => Hostile(CreatureBodies.Bear(s.Rt, at, 0f, 40f, 0), hostile),
        _ => Hostile(CreatureBodies.WildWhale(s.Rt, at, 0f), hostile),
    };

    // The stage has no camera of its own: the indicators measure from the main one.
    private static GameObject MainCamera(CreaturesStage s)
    {
        // The tag is what marks this object as the main camera; tests then move it to set the
        // viewing distance.
        var camera = s.Rt.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        return camera;
    }

    /// <summary>
    /// Returns the same body, so the flag can be set inside a switch arm. It also writes false,
    /// overriding whatever the factory chose.
    /// </summary>
    private static BotController Hostile(BotController b, bool hostile)
    {
        b.agressive = hostile;
        return b;
    }
}
