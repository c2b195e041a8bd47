using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// The frames where something happens in a level in play allocate nothing once the level has
/// started: a kill (the mission's count and lines, the kill's floating line, the death routine,
/// the save; only the gold line's new number is made), the attack button's cooldown, a bear's hit
/// clip, a swimmer's turnaround, a rain shower and a buy in the shop (its rows and the save; again
/// only the gold line's number). Each runs three times on fresh creatures; the
/// fewest bytes of the three count.
/// </summary>
[Collection(QuietCollection.Name)]
public sealed class EventFrameAllocationTests
{
    public static TheoryData<string> Events => new() { "kill", "cooldown", "bear hit", "turnaround", "rain shower", "shop buy" };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_in_play_allocates_nothing_once_the_level_has_started(string what)
    {
        var host = GameHost.StartGame(mission: 1);
        host.Audio.Played.Capacity = SilentAudioBackend.PlayedLimit; // the test backend's own record
        var caller = host.Runtime.CreateObject("test caller").AddComponent<Caller>();
        // Past the level's opening (its first-play popup goes at 10 s) and the contacts' first peak.
        host.Step(900);
        var bots = host.Runtime.FindObjectsOfType<BotController>();
        int next = 0;
        BotController Take(Func<BotController, bool> which)
        {
            while (next < bots.Count && !(which(bots[next]) && !bots[next].isded)) next++;
            Assert.True(next < bots.Count, $"no more creatures for \"{what}\"");
            return bots[next++];
        }
        var cooldown = host.Runtime.FindObjectsOfType<OverlayTimer>(includeInactive: true)[0];
        var swimmers = host.Runtime.FindObjectsOfType<AI>();
        var env = host.Runtime.FindObjectOfType<Env>()!;
        var shop = host.Runtime.FindObjectsOfType<UpgradeBox>(includeInactive: true)[0];
        int goldBefore = host.World.Progress.GoldCurrent;

        // What each event does, made before anything is counted: the closures are the test's own.
        Action act = what switch
        {
            "kill" => () => { var b = Take(b => b.type == NPCType.shark); caller.Pending = () => b.healthCurrent = 0; },
            "cooldown" => () => caller.Pending = cooldown.Show,
            "bear hit" => () => { var b = Take(b => b.type == NPCType.bear); caller.Pending = () => b.healthCurrent -= 1; },
            "turnaround" => () => { var s = swimmers[next++ % swimmers.Count]; caller.Pending = () => s.direct_time = 0f; },
            "rain shower" => () => caller.Pending = () => env.StartShower(2f),
            // The shop open over the level, a level bought with the gold there: its rows, the save.
            "shop buy" => () => caller.Pending = () => { host.World.Progress.GoldCurrent = 900; shop.Show(); shop.IncreaseType((int)StatType.health); },
            _ => throw new ArgumentException(what),
        };
        // One of each before counting: what the first of a kind makes in a level is made then.
        act();
        host.Step(200);

        long fewest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            act();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(200);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(4, caller.Calls);
        // A kill pays gold, and the gold line shows a number it has not shown before: its new text is
        // the one thing a kill may make.
        long allowed = 0;
        if (what == "kill") Assert.True(host.World.Progress.GoldCurrent > goldBefore, "the kills paid no gold");
        if (what == "shop buy") Assert.True(host.World.Progress.StatLevel(StatType.health) >= 4, "the shop sold nothing");
        if (what is "kill" or "shop buy") allowed = BytesOfText(host.Runtime.FindObjectOfType<ProgressReadout>()!.gold.Text.Length);
        Assert.True(fewest <= allowed, $"\"{what}\": {fewest} bytes in the fewest of three runs, where {allowed} may be");
    }

    private static long BytesOfText(int length)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(new string('0', length));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_counters_count_the_main_threads_bytes_between_drawn_frames_but_not_their_own_texts_or_the_first_frames()
    {
        var log = new MemoryLogSink();
        var rt = new Runtime(new RuntimeOptions { Seed = 2, Log = new Log(log), RethrowCallbackExceptions = true });
        rt.RenderSettings.Quality.FrameCounters = true;
        var o = rt.CreateObject("counters");
        var fps = o.AddComponent<FramesPerSecond>();
        o.AddComponent<GuyFPS>();
        var maker = rt.CreateObject("maker").AddComponent<Maker>();
        var stepper = new FixedStepper(rt);
        var gui = new ImmediateGui();
        // The host's GUI list is long warm in a game; this one grows to its labels first.
        for (int i = 0; i < 8; i++) gui.Label(new Rect(0f, 0f, 1f, 1f), "warm", 10, Color.White);
        long one = BytesOfArray(1000);
        for (int i = 0; i < 250; i++)
        {
            // Every 25th drawn frame makes one array; the counters' texts change 3 times a second.
            maker.Make = i % 25 == 24;
            gui.Clear();
            stepper.Advance(1f / 60f);
            rt.RunGui(gui);
        }

        Assert.Equal(250 - FramesPerSecond.FramesOfTheLoad, fps.CountedFrames);
        Assert.Equal(10, fps.AllocatingFrames);
        Assert.Equal(10 * one, fps.MainThreadBytes);
        Assert.Equal(one, fps.MostInOneFrame);
    }

    private static long BytesOfArray(int length)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(new byte[length]);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class Maker : Component, IUpdate
    {
        public bool Make;
        public byte[]? Last;

        public void Update()
        {
            if (Make) Last = new byte[1000];
            Make = false;
        }
    }

    /// <summary>Runs the pending action once in its update, as a component's own code would.</summary>
    private sealed class Caller : Component, IUpdate
    {
        public Action? Pending;
        public int Calls;

        public void Update()
        {
            var a = Pending;
            if (a == null) return;
            Pending = null;
            Calls++;
            a();
        }
    }
}
