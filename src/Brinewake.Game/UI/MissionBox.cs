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
        if (!ReferenceEquals(_linesFor, actual_task) || _linesTotal != total)
        {
            _linesFor = actual_task;
            _linesTotal = total;
            // Kills past the request still count (a hunter fought off on the way): a few more lines.
            _lines = new string[total + 1 + ExtraLines];
            for (int i = 0; i < _lines.Length; i++) _lines[i] = Line(i, total);
        }
        progress.Text = counted >= 0 && counted < _lines.Length ? _lines[counted] : Line(counted, total);
    }

    private const int ExtraLines = 16;
    private int _linesTotal = -1;

    private static string Line(int counted, int total) => string.Format("Completed: {0} / {1}", counted, total);
}

/// <summary>Marks the in-game window that the whale icon opens.</summary>
public sealed class InfoWindow : Component
{
}
