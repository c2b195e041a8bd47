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

    private void ShowProgress(int counted) =>
        progress.Text = string.Format("Completed: {0} / {1}", counted, actual_task.TotalRequested);
}

/// <summary>Marks the in-game window that the whale icon opens.</summary>
public sealed class InfoWindow : Component
{
}
