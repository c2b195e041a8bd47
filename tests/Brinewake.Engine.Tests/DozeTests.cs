using System.Numerics;
using Brinewake.Engine;
using Xunit;

namespace Brinewake.Engine.Tests;

/// <summary>
/// A component may skip its next updates while a watched transform stays near a point; the frame
/// loop then passes it by. It must come back on the very frame the watched thing leaves, is removed,
/// or the skips run out, and the order of everyone else's updates must not change.
/// </summary>
public class DozeTests
{
    [Theory]
    [InlineData("the watch stays put", 0f, "", new[] { 1, 5 })]
    [InlineData("the watch drifts within reach", 2.5f, "", new[] { 1, 5 })]
    [InlineData("the watch leaves in frame 3", 0f, "leave@3", new[] { 1, 3 })]
    [InlineData("the watch is removed in frame 2", 0f, "remove@2", new[] { 1, 2 })]
    [InlineData("switched off for frames 2 to 4", 0f, "off@2", new[] { 1, 8 })]
    public void A_dozing_component_is_passed_by_until_its_skips_run_out_or_its_watch_moves_off(string story, float drift, string evt, int[] expectedFrames)
    {
        var rt = TestWorld.New();
        var eye = rt.CreateObject("eye");
        var log = new Journal();
        var sleeper = rt.CreateObject("sleeper").AddComponent<Sleeper>();
        sleeper.Journal = log;
        sleeper.Watch = eye.Transform;
        sleeper.Skips = 3;
        var neighbour = rt.CreateObject("neighbour").AddComponent<Probe>();
        neighbour.Journal = log;
        neighbour.Label = "n";

        for (int frame = 1; frame <= 8; frame++)
        {
            eye.Transform.Position = new Vector3(drift * Math.Min(frame, 2), 0, 0);
            if (evt == $"leave@{frame}") eye.Transform.Position = new Vector3(10f, 0, 0);
            if (evt == $"remove@{frame}") { rt.Destroy(eye); sleeper.Watch = null; }
            if (evt == $"off@{frame}") sleeper.Enabled = false;
            if (evt == "off@2" && frame == 5) sleeper.Enabled = true;
            rt.Step(TestWorld.Frame);
            if (sleeper.Ran.Count == expectedFrames.Length) break;
        }

        Assert.True(expectedFrames.SequenceEqual(sleeper.Ran), $"{story}: updated in frames {string.Join(",", sleeper.Ran)}");
        // The neighbour after it keeps its place: one update every frame, right after the sleeper's when it runs.
        Assert.Equal(rt.Time.FrameCount, log.Entries.Count(e => e == "n:update"));
        for (int i = 0; i < log.Entries.Count; i++)
            if (log.Entries[i] == "s:update") Assert.Equal("n:update", log.Entries[i + 1]);
    }

    [Fact]
    public void A_doze_stays_with_its_component_when_the_lists_are_compacted()
    {
        var rt = TestWorld.New();
        var eye = rt.CreateObject("eye");
        var gone = new List<GameObject>();
        for (int i = 0; i < 40; i++) gone.Add(rt.CreateObject($"early{i}"));
        foreach (var o in gone) o.AddComponent<Probe>();
        var sleeper = rt.CreateObject("sleeper").AddComponent<Sleeper>();
        sleeper.Watch = eye.Transform;
        sleeper.Skips = 4;
        rt.Step(TestWorld.Frame);
        // Removing most of what came before moves the sleeper down its list between frames.
        foreach (var o in gone) rt.Destroy(o);
        rt.Steps(6);
        Assert.Equal(new[] { 1, 6, 7 }, sleeper.Ran);
    }

    /// <summary>
    /// A paused component is left out of the updates, whatever else happens to it, until it resumes;
    /// the neighbours keep their order, and the pause follows it when the lists are compacted.
    /// </summary>
    [Theory]
    [InlineData("paused in frame 1, resumed in frame 4", new[] { 1, 4, 5, 6 })]
    [InlineData("paused in frame 1, switched off and on, resumed in frame 4", new[] { 1, 4, 5, 6 })]
    [InlineData("paused in frame 1, lists compacted, resumed in frame 4", new[] { 1, 4, 5, 6 })]
    [InlineData("paused before it was first updated, resumed in frame 4", new[] { 4, 5, 6 })]
    [InlineData("paused in frame 1, resumed while switched off in frame 4, switched on in frame 5", new[] { 1, 5, 6 })]
    public void A_paused_component_is_passed_by_until_it_resumes(string story, int[] expectedFrames)
    {
        var rt = TestWorld.New();
        var log = new Journal();
        var early = new List<GameObject>();
        for (int i = 0; i < 40; i++) early.Add(rt.CreateObject($"early{i}"));
        foreach (var o in early) o.AddComponent<Probe>();
        var pauser = rt.CreateObject("pauser").AddComponent<Pauser>();
        pauser.Journal = log;
        if (story.StartsWith("paused before")) pauser.Pause();
        var neighbour = rt.CreateObject("neighbour").AddComponent<Probe>();
        neighbour.Journal = log;
        neighbour.Label = "n";

        for (int frame = 1; frame <= 6; frame++)
        {
            if (frame == 2 && story.StartsWith("paused in frame 1"))
            {
                if (story.Contains("switched off and on")) { pauser.Enabled = false; rt.Step(TestWorld.Frame); pauser.Enabled = true; frame++; }
                if (story.Contains("compacted")) foreach (var o in early) rt.Destroy(o);
            }
            if (frame == 4)
            {
                if (story.Contains("resumed while switched off")) pauser.Enabled = false;
                pauser.Resume();
            }
            if (frame == 5 && story.Contains("switched on in frame 5")) pauser.Enabled = true;
            rt.Step(TestWorld.Frame);
        }

        Assert.True(expectedFrames.SequenceEqual(pauser.Ran), $"{story}: updated in frames {string.Join(",", pauser.Ran)}");
        Assert.Equal(rt.Time.FrameCount, log.Entries.Count(e => e == "n:update"));
        for (int i = 0; i < log.Entries.Count; i++)
            if (log.Entries[i] == "p:update") Assert.Equal("n:update", log.Entries[i + 1]);
    }

    /// <summary>Pauses its updates in its first one, and resumes when told (the frame after, it updates again).</summary>
    private sealed class Pauser : Component, IUpdate
    {
        public Journal Journal = new();
        public readonly List<int> Ran = new();
        private bool _pausedOnce;
        public void Pause() { PauseUpdates(); _pausedOnce = true; }
        public void Resume() => ResumeUpdates();

        public void Update()
        {
            Journal.Add("p:update");
            Ran.Add(Time.FrameCount);
            if (Ran.Count == 1 && !_pausedOnce) PauseUpdates();
            _pausedOnce = true;
        }
    }

    /// <summary>Updates, writes the frame, and then dozes for <see cref="Skips"/> updates while its watch stays within 3 units of where it was.</summary>
    private sealed class Sleeper : Component, IUpdate
    {
        public Journal Journal = new();
        public Transform? Watch;
        public int Skips;
        public readonly List<int> Ran = new();

        public void Update()
        {
            Journal.Add("s:update");
            Ran.Add(Time.FrameCount);
            if (Watch != null && Ran.Count == 1) DozeUpdates(Skips, Watch, Watch.Position, 3f);
        }
    }
}
