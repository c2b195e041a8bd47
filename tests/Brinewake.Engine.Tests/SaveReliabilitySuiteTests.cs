using Brinewake.SaveTorture;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The short form of the save reliability harness (bench/Brinewake.SaveTorture): real worker
/// processes killed, traced and raced. The long form is in the README's saves section.
/// </summary>
public sealed class SaveReliabilitySuiteTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    // A scenario that ran no case has proved nothing: one that cannot run here is skipped by its attribute instead.
    private static void Passes(Report report)
    {
        Assert.True(report.Passed, report.ToString());
        Assert.False(report.Skipped, report.ToString());
        Assert.True(report.Cases > 0, report.ToString());
    }

    [Fact]
    public void Kills_at_random_moments_of_a_save_loop_lose_no_acknowledged_save() =>
        Passes(Scenarios.Kills(_dir.File("kills"), kills: 20, seed: 14));

    [StraceFact]
    public void A_crash_at_each_system_call_of_a_save_loses_no_acknowledged_save() =>
        Passes(Scenarios.SyscallCrashes(_dir.File("steps")));

    [StraceFact]
    public void Failing_writes_syncs_and_renames_are_logged_once_never_reported_as_saved_and_lose_nothing() =>
        Passes(Scenarios.SyscallFaults(_dir.File("faults")));

    [Fact]
    public void The_game_starts_on_every_damaged_or_hostile_file_and_loads_the_backup() =>
        Passes(Scenarios.HostileFiles(_dir.File("hostile"), count: 40, seed: 14));

    [Fact]
    public void Two_copies_on_one_folder_lose_no_acknowledged_save() =>
        Passes(Scenarios.TwoCopies(_dir.File("copies"), rounds: 2));
}

/// <summary>The harness itself checked: broken saves it must catch (a class of its own, so it runs beside the suite).</summary>
public sealed class SaveHarnessMutationTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_swallowed_sync_error_a_skipped_write_and_a_missing_folder_sync_are_each_caught()
    {
        var report = Scenarios.Mutations(_dir.File("mutants"));
        Assert.True(report.Passed, report.ToString());
        if (!report.Skipped) Assert.Equal(3, report.Cases);
    }
}
