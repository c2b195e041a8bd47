using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The mission panel: the mission's text and how far it has come.</summary>
public sealed class MissionBox : Component
{
    public UIText task = null!;
    public UIText progress = null!;
    public Task actual_task = null!;

    public void Init(TaskController tasks)
    {
        actual_task = StaticData.GetMission();
        task.Text = actual_task.Text;
        tasks.OnProgress += Refresh;
        ShowProgress(0);
    }

    private void Refresh(Dictionary<NPCType, int> killed)
    {
        int counted = 0;
        foreach (var kv in killed) counted += kv.Value;
        ShowProgress(counted);
    }

    public const string SurvivalLine = "Stay alive as long as you can; the clock and your kills are on the screen.";

    // Survival's request is never met, so it has no count to show; its clock stands in for it.
    private void ShowProgress(int counted) =>
        progress.Text = ReferenceEquals(actual_task, StaticData.MissionTasks[0])
            ? SurvivalLine
            : string.Format("Completed: {0} / {1}", counted, actual_task.TotalRequested);
}

/// <summary>Marks the in-game window that the whale icon opens.</summary>
public sealed class InfoWindow : Component
{
}
