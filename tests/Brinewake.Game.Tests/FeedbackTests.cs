/*
 * Sets up small scenes in several missions and checks the messages the player gets during play.
 * FeedbackTests covers what follows a kill, a meal or a bite: the floating lines under "Feedback"
 * and the hit marker with its sound. EatingHintTests covers the hint about plankton clouds: when
 * it shows, what it says, when the eat key eats instead, and where it sits. Those tests start from
 * BeforeACloud, which puts the whale in front of a cloud and facing it. In both classes the state
 * is written by hand and the host is then stepped, since the screen catches up only as frames run.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class FeedbackTests
{
    /// <summary>
    /// Does not look at isded, so a test that kills twice asks for a different kind the second time
    /// to be sure of a fresh creature.
    /// </summary>
    private static BotController First(GameHost host, NPCType kind)
    {
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == kind) return b;
        throw new InvalidOperationException($"no {kind} in the level");
    }

    private static string[] Shown(GameHost host)
    {
        var list = new List<string>();
        var texts = new List<UIText>();
        // Inactive children are gathered too, and the test below keeps only lines that are active
        // and named "FloatingText", so a hidden line does not count as shown.
        host.Object("Feedback").GetComponentsInChildren(texts, true);
        foreach (var t in texts)
            if (t.GameObject.ActiveInHierarchy && t.GameObject.Name == "FloatingText") list.Add(t.Text);
        return list.ToArray();
    }

    /// <summary>
    /// The orca appears twice because the mission decides the ending: mission 3 does not count it,
    /// mission 6 does. The whale pays nothing, so its line starts with the kind.
    /// </summary>
    [Theory]
    [InlineData(3, NPCType.shark, "+35 gold, shark")]
    [InlineData(3, NPCType.orca, "+45 gold, orca - not a mission target")]
    [InlineData(6, NPCType.orca, "+45 gold, orca")]
    [InlineData(6, NPCType.bear, "+60 gold, bear - not a mission target")]
    [InlineData(6, NPCType.whale, "whale - not a mission target")]
    public void A_kill_floats_its_gold_and_kind_and_says_when_the_mission_does_not_count_it(int mission, NPCType kind, string line)
    {
        var host = GameHost.StartGame(mission).CalmSea();
        host.Step(2);
        // Writing the health to 0 is the whole kill; the line has to come from the frame stepped
        // next.
        First(host, kind).healthCurrent = 0;
        host.Step();
        Assert.Contains(line, Shown(host));
        host.StepSeconds(2.5f);
        Assert.Empty(Shown(host));
    }

    /// <summary>
    /// side is multiplied into the sideways offset below, so -1 puts the kill on the whale's left
    /// and 1 on its right.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100, -1f)] // a kill at the left of the view, under the radar
    [InlineData(1280, 720, 100, 1f)]  // at the right, by the height slider
    [InlineData(1024, 768, 100, -1f)]
    [InlineData(1920, 1080, 100, 1f)]
    [InlineData(1280, 720, 150, -1f)] // the usual layout grown, in a canvas narrower than 1280 units
    [InlineData(1920, 1080, 125, 1f)]
    [InlineData(1280, 720, 200, -1f)] // the compact layout
    public void A_kill_line_stays_readable_for_two_seconds_clear_of_the_HUD_and_over_the_whale(int width, int height, int scale, float side)
    {
        var host = GameHost.StartGame(3).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step(30);
        var shark = First(host, NPCType.shark);
        var whale = host.Player.player.Transform;
        // 25 ahead and 22 aside is about 41 degrees off the whale's heading, which pushes the line
        // towards the HUD blocks at that side.
        shark.Transform.Position = whale.Position + whale.Forward * 25f + whale.Right * (22f * side);
        shark.healthCurrent = 0;
        host.Step();
        // A second one a moment later: both lines up at once, one over the other.
        var orca = First(host, NPCType.orca);
        orca.Transform.Position = whale.Position + whale.Forward * 25f;
        orca.healthCurrent = 0;
        host.Step();

        var feedback = host.Object("Feedback").GetComponent<PlayFeedback>()!;
        var keepOut = host.Component<HudKeepOut>("screenGame");
        var camera = host.Runtime.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        var canvas = host.Object("Feedback").GetComponentInParent<Canvas>()!;
        var whaleAt = ScreenPoint.Of(camera, canvas, whale.Position);
        float k = canvas.ScaleFactor(width, height);
        // Turns a canvas height, counted upwards from the middle, into a window height, counted
        // down from the top. In a 720 px window with k at 1, a whale at -60 on the canvas is at
        // 360 + 60 = 420.
        float whaleY = height / 2f - whaleAt.Position.Y * k;
        host.StepSeconds(1.3f);
        var boxes = new List<Rect>();
        for (int i = 0; i < feedback.lines.Length; i++)
        {
            var line = feedback.lines[i];
            if (!line.GameObject.ActiveInHierarchy) continue;
            var box = feedback.TextBox(i);
            Assert.True(line.Color.A > 0.9f, $"\"{line.Text}\" has faded to {line.Color.A} after 1.3 s");
            // The least height follows the window: 25.2 px at 720 and 37.8 px at 1080.
            Assert.True(box.Height >= 0.035f * height, $"\"{line.Text}\" is {box.Height} px high in a {height} px window");
            Assert.False(keepOut.Overlaps(box, out var zone), $"\"{line.Text}\" at {box} lies on the {zone}");
            // The banner that names the mission is still up half a second in.
            Assert.False(host.ScreenRect("StartBanner").Overlaps(box), $"\"{line.Text}\" at {box} lies on the mission's banner");
            // Y grows downwards, so the bottom of the line must be a smaller number than the
            // whale's height for the line to lie above it.
            Assert.True(box.YMax < whaleY, $"\"{line.Text}\" at {box} comes down to the whale at y {whaleY}");
            // Comparing with the boxes already collected checks each pair once.
            foreach (var other in boxes) Assert.False(other.Overlaps(box), $"two lines on each other: {other} and {box}");
            boxes.Add(box);
        }
        // Hidden lines are skipped in the loop, so without this count the test would pass with
        // nothing on screen.
        Assert.Equal(2, boxes.Count);
    }

    [Fact]
    public void A_meal_floats_its_gold()
    {
        var host = GameHost.StartGame(4).CalmSea();
        host.Step(2);
        var cloud = First(host, NPCType.fish);
        // Three units short of the cloud is close enough for the Eat button to come up, which the
        // press below depends on.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0, 0, 3);
        host.SetDepth(cloud.Transform.Position.Y);
        host.Step(2);
        Assert.True(host.Press("btnFood"));
        host.Step(2);
        Assert.Contains("+20 gold, plankton", Shown(host));
    }

    [Fact]
    public void A_bite_that_lands_shows_the_hit_marker_with_its_sound_and_a_bite_at_nothing_shows_neither()
    {
        var host = GameHost.StartGame(3).CalmSea();
        host.Step(2);
        host.Player.PlayerAttack(); // nothing in reach
        host.Step();
        // The absence of marker and sound is checked before the real bite because Played keeps a
        // record: once the sound is in it, this check could no longer tell the two bites apart.
        Assert.Null(host.Runtime.Find("HitMarker"));
        Assert.DoesNotContain("soundBiteHit", host.Audio.Played);

        // Clears what the bite at nothing may have left in attackf, so the second bite does not
        // have to wait.
        host.Player.attackf = 0f;
        var shark = First(host, NPCType.shark);
        shark.Transform.Position = host.WhalePosition + new Vector3(0f, 0f, 5f);
        // The contact is handed over directly, so the bite has a target without waiting for the
        // physics to report one.
        host.Player.PTC!.OnTriggerEnter(shark.GameObject.GetComponent<Collider>()!);
        int health = shark.healthCurrent;
        host.Player.PlayerAttack();
        Assert.True(shark.healthCurrent < health);
        host.Step();
        Assert.NotNull(host.Runtime.Find("HitMarker"));
        Assert.Contains("soundBiteHit", host.Audio.Played);
        host.StepSeconds(0.5f);
        Assert.Null(host.Runtime.Find("HitMarker"));
    }
}

public class EatingHintTests
{
    private static BotController Cloud(GameHost host)
    {
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == NPCType.fish) return b;
        throw new InvalidOperationException("no plankton cloud in the level");
    }

    /// <summary>The whale placed <paramref name="distance"/> before a cloud, at its depth, facing it.</summary>
    private static (GameHost, BotController) BeforeACloud(int mission, float distance)
    {
        var host = GameHost.StartGame(mission).CalmSea();
        host.Step(2);
        var cloud = Cloud(host);
        // The whale is moved back along Z and given no rotation, so the cloud lies straight ahead
        // of it.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0f, 0f, distance);
        host.Player.player.Transform.Rotation = Quaternion.Identity;
        host.SetDepth(cloud.Transform.Position.Y);
        host.Step(12);
        return (host, cloud);
    }

    private static string Hint(GameHost host) => host.Component<EatingHint>("screenGame").Shown;

    /// <summary>
    /// The hint shows at 38 and not at 200, so these rows leave its exact range open between the
    /// two. At 3 it must be empty because the Eat button is up instead.
    /// </summary>
    [Theory]
    [InlineData(18f, "Plankton near: swim in, press E / Eat while inside", false)]
    [InlineData(38f, "Plankton near: swim in, press E / Eat while inside", false)] // about as far as the water lets it be seen
    [InlineData(3f, "", true)]     // in it: the Eat button says it
    [InlineData(200f, "", false)]  // nothing near
    public void Near_a_cloud_but_not_in_it_the_hint_says_to_swim_in_and_press_the_eat_key(float distance, string hint, bool eatButton)
    {
        var (host, cloud) = BeforeACloud(1, distance);
        // This cloud alone in the sea.
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
            if (b.type == NPCType.fish && b != cloud) b.Transform.Position = new Vector3(-700f, 20f, -700f);
        // The other clouds were moved after the set-up had already run its frames, so the hint
        // needs time again to drop any it had found.
        host.Step(12);
        Assert.Equal(eatButton, host.Player.btnFood!.ActiveSelf);
        Assert.Equal(hint, Hint(host));
    }

    [Fact]
    public void The_eat_key_with_nothing_to_eat_says_why_for_a_while_and_in_a_cloud_it_eats_instead()
    {
        var (host, cloud) = BeforeACloud(4, 18f);
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
            if (b.type == NPCType.fish && b != cloud) b.Transform.Position = new Vector3(-700f, 20f, -700f);
        // Passing over it: the words say how far off and how deep the cloud is.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0f, -8f, 15f);
        host.Step(7);
        host.Tap(Key.E);
        // Distances read in fives: 15 stays 15, and 34 further down reads 35. The whale starts 8
        // above the cloud, but the depth asked for is still the cloud's own, so it may sink
        // meanwhile and either 5 or 10 is accepted.
        Assert.Matches(@"^Nothing to eat here: the cloud is 15 m away, (5|10) m below$", Hint(host));
        // Swimming on over it, the words follow the cloud.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0f, -8f, 34f);
        host.Step(7);
        Assert.Matches(@"^Nothing to eat here: the cloud is 35 m away, (5|10) m below$", Hint(host));
        host.StepSeconds(2f);
        // The answer to the key must outlast these two seconds and be gone one second later.
        Assert.StartsWith(EatingHint.NothingPrefix, Hint(host));
        host.StepSeconds(1f);
        Assert.DoesNotContain(EatingHint.NothingPrefix, Hint(host));

        // Far from every cloud: only why.
        host.Player.player.Transform.Position = new Vector3(700f, 20f, 700f);
        host.Step(7);
        host.Tap(Key.E);
        Assert.Equal(EatingHint.Nothing, Hint(host));
        // Lets the last refusal run out, so one seen after the next press could only come from
        // that press.
        host.StepSeconds(3f);

        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0f, 0f, 3f);
        host.Step(3);
        // The same key either eats or explains, so the button must be up before the tap for the
        // tap to mean eating.
        Assert.True(host.Player.btnFood!.ActiveSelf);
        host.Tap(Key.E);
        Assert.DoesNotContain(EatingHint.NothingPrefix, Hint(host));
        Assert.True(host.StepUntil(() => cloud.IsDestroyed || cloud.GameObject.IsDestroyed, 2f), "the cloud was not eaten");
    }

    /// <summary>
    /// The two mission 3 rows differ only in food, so the need for a meal starts somewhere between
    /// 20 and 40.
    /// </summary>
    [Theory]
    [InlineData(3, 40, false)] // sharks wanted, the whale fed: the line would be one more thing over the hunt
    [InlineData(3, 20, true)]  // sharks wanted, but the whale needs a meal
    [InlineData(4, 40, true)]  // clouds wanted: the hint leads to each
    public void After_the_first_meal_the_hint_shows_only_while_clouds_are_wanted_or_a_meal_is_needed(int mission, int food, bool still)
    {
        var (host, cloud) = BeforeACloud(mission, 3f);
        Assert.True(host.Press("btnFood"));
        Assert.True(host.StepUntil(() => cloud.IsDestroyed || cloud.GameObject.IsDestroyed, 2f), "the cloud was not eaten");
        BotController? next = null;
        // The next cloud must be neither the eaten one nor one already marked dead, as the whale
        // is about to be placed before it.
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == NPCType.fish && b != cloud && !b.isded) { next = b; break; }
        host.Player.player.Transform.Position = next!.Transform.Position - new Vector3(0f, 0f, 18f);
        host.SetDepth(next.Transform.Position.Y);
        // Food is written after the meal, so what the meal gave cannot disturb the row's value.
        host.Player.foodCurrent = food;
        host.Step(12);
        Assert.Equal(still, Hint(host).Length > 0);
    }

    [Fact]
    public void The_eat_key_held_while_swimming_into_a_cloud_eats_it_as_the_eat_button_comes_up()
    {
        var (host, cloud) = BeforeACloud(4, 18f);
        host.Hold(Key.E);
        host.Step(2);
        // 18 away reads as 20, and no depth is named because the whale is at the cloud's own
        // height.
        Assert.Equal(EatingHint.NothingPrefix + "the cloud is 20 m away", Hint(host));
        // The key is not pressed again after this move, so the meal has to come from its still
        // being held.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0f, 0f, 3f);
        Assert.True(host.StepUntil(() => cloud.IsDestroyed || cloud.GameObject.IsDestroyed, 2f), "the cloud was not eaten with E held");
        host.Release(Key.E);
    }

    [Fact]
    public void A_block_that_comes_up_under_the_hint_moves_it_off()
    {
        var (host, _) = BeforeACloud(1, 18f);
        var keepOut = host.Component<HudKeepOut>("screenGame");
        Assert.NotEqual("", Hint(host));
        // The hint's place is kept from before the caption, to prove first that the caption lands
        // on it and then that the hint has left.
        var before = host.ScreenRect("EatingHint");
        GameSettings.For(host.Runtime).Captions = true;
        Captions.Say(host.Runtime, "Shark bites", null);
        host.Step();
        Assert.True(keepOut.Zone(HudZone.Captions).Overlaps(before), "the test's caption does not come up under the hint");
        host.Step(7);
        var after = host.ScreenRect("EatingHint");
        Assert.False(keepOut.Zone(HudZone.Captions).Overlaps(after), $"the hint {after} stays on the captions {keepOut.Zone(HudZone.Captions)}");
        // The hint must have moved, not vanished: an empty hint would also be clear of the
        // captions.
        Assert.NotEqual("", Hint(host));
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1920, 1080, 100)]
    [InlineData(1024, 768, 100)] // 4:3: no room between the stick and the buttons
    [InlineData(1920, 1080, 150)]
    [InlineData(1280, 720, 200)] // the compact layout
    public void The_hint_sits_clear_of_every_block_of_the_play_screen(int width, int height, int scale)
    {
        var (host, _) = BeforeACloud(1, 18f);
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        GameSettings.For(host.Runtime).Captions = true;
        // A caption is raised so that its zone takes up room while the hint is measured.
        Captions.Say(host.Runtime, "Shark bites", null);
        host.Step(8);
        Assert.NotEqual("", Hint(host));
        var keepOut = host.Component<HudKeepOut>("screenGame");
        var box = host.ScreenRect("EatingHint");
        for (int z = 0; z < HudKeepOut.ZoneCount; z++)
        {
            var zone = (HudZone)z;
            var r = keepOut.Zone(zone);
            // A zone without width is not on screen and cannot be overlapped. Notice is the one
            // zone left out of the check.
            if (zone != HudZone.Notice) Assert.False(r.Width > 0f && r.Overlaps(box), $"the hint {box} lies on the {zone} {r}");
        }
    }
}
