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

    // PERF: every line the mission can show, made when it starts, so a kill makes no text.
    private string[] _lines = Array.Empty<string>();
    private Task? _linesFor;

    // Survival's request is never met, so it has no count to show; its clock stands in for it.
    private void ShowProgress(int counted)
    {
        if (ReferenceEquals(actual_task, StaticData.MissionTasks[0]))
        {
            progress.Text = SurvivalLine;
            return;
        }
        int total = actual_task.TotalRequested;
        if (!ReferenceEquals(_linesFor, actual_task) || _lines.Length != total + 1)
        {
            _linesFor = actual_task;
            _lines = new string[total + 1];
            for (int i = 0; i <= total; i++) _lines[i] = Line(i, total);
        }
        // Kills past the request still count; those few lines are made as they come.
        progress.Text = counted >= 0 && counted <= total ? _lines[counted] : Line(counted, total);
    }

    private static string Line(int counted, int total) => string.Format("Completed: {0} / {1}", counted, total);
}

/// <summary>Marks the in-game window that the whale icon opens.</summary>
public sealed class InfoWindow : Component
{
}
