/*
 * Tests how kills are counted towards a mission and how the mission panel words them. The Mission
 * helper starts the game scene on a mission and records each completion event. Tests feed kills
 * straight into TaskController.Report, without any fighting or frames, then compare the recorded
 * completions, the Killed counts and the panel text.
 */
namespace Brinewake.Game.Tests;

public class MissionTests
{
    private static (GameHost Host, TaskController Tasks, List<int> Completions) Mission(int mission)
    {
        var host = GameHost.StartGame(mission);
        var tasks = host.Player.tasks;
        var completions = new List<int>();
        // An entry is added per completion event; the tests look at how many there are, not at the
        // frame numbers.
        tasks.OnMissionComplited += () => completions.Add(host.Runtime.Time.FrameCount);
        return (host, tasks, completions);
    }

    [Fact]
    public void Two_sharks_complete_the_shark_mission_on_the_second()
    {
        var (_, tasks, done) = Mission(3);
        tasks.Report(NPCType.shark);
        Assert.Empty(done);
        Assert.Equal(1, tasks.Killed[NPCType.shark]);
        tasks.Report(NPCType.shark);
        Assert.Single(done);
    }

    [Fact]
    public void Three_sharks_and_no_bear_leave_the_mixed_mission_incomplete_while_the_panel_reads_three_of_three()
    {
        var (host, tasks, done) = Mission(7);
        for (int i = 0; i < 3; i++) tasks.Report(NPCType.shark);
        Assert.Empty(done);
        // The panel adds up kills of any requested kind, while completion wants each kind's own
        // number, so a full count in the text does not mean the mission is done.
        Assert.Equal("Completed: 3 / 3", host.Player.mission_box!.progress.Text);
    }

    [Fact]
    public void A_kind_the_mission_does_not_ask_for_changes_nothing_but_rewrites_the_line()
    {
        var (host, tasks, done) = Mission(3);
        int progress = 0;
        tasks.OnProgress += _ => progress++;
        tasks.Report(NPCType.orca);
        // OnProgress fires even for a kind that does not count, and the line stays at 0 of 2.
        Assert.Equal(1, progress);
        Assert.Empty(done);
        Assert.Equal("Completed: 0 / 2", host.Player.mission_box!.progress.Text);
    }

    [Fact]
    public void After_completion_every_further_report_completes_again()
    {
        var (_, tasks, done) = Mission(2);
        tasks.Report(NPCType.orca);
        tasks.Report(NPCType.orca);
        // Completion is not a one-time event: a subscriber must cope with being called again, here
        // twice for two orcas.
        Assert.Equal(2, done.Count);
        Assert.Equal(2, tasks.Killed[NPCType.orca]);
    }

    /// <summary>
    /// The total is the sum over the kinds, as in 5 + 5 + 2 = 12 for mission 10. Survival has no
    /// target and shows a fixed line instead.
    /// </summary>
    [Theory]
    [InlineData(10, "Kill 5 orcas, 5 bears and 2 sharks", "Completed: 0 / 12")]
    [InlineData(0, "Survive", MissionBox.SurvivalLine)]
    [InlineData(3, "Kill 2 sharks", "Completed: 0 / 2")]
    public void The_mission_panel_starts_with_the_mission_and_nothing_counted(int mission, string text, string progress)
    {
        var host = GameHost.StartGame(mission);
        host.Step();
        Assert.Equal(text, host.Player.mission_box!.task.Text);
        Assert.Equal(progress, host.Player.mission_box!.progress.Text);
        Assert.Equal(text, host.Player.TEXTMISS!.Text);
    }
}
