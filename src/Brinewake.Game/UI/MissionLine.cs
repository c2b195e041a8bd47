using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The play screen's mission count, one slot per kind the mission asks for ("Sharks 1 / 2"), each
/// beside the kind's radar mark in its colour, so the line also says what to look for on the radar.
/// A kind that is done turns to the done colour. Written when a death is reported, never per frame.
/// </summary>
public sealed class MissionLine : Component
{
    /// <summary>The slots, left to right; those beyond the mission's kinds stay hidden.</summary>
    public GameObject[] slots = Array.Empty<GameObject>();
    public UIText[] counts = Array.Empty<UIText>();
    public UIImage[] marks = Array.Empty<UIImage>();
    public Color doneColor = new(0.55f, 1f, 0.55f);
    public Color textColor = new(0.85f, 0.93f, 1f);

    public TaskController tasks = null!;
    public float slotPitch = 220f;

    private TaskController? _tasks;
    private readonly NPCType[] _kinds = new NPCType[5];
    private readonly int[] _requested = new int[5];
    // PERF: each slot's lines from 0 to its request, made when the mission starts, so a kill makes no text.
    private readonly string[][] _lines = new string[5][];
    private int _used;

    // The tracker takes its mission when the level starts, before any first frame.
    protected override void Start() => Init(tasks, StaticData.GetMission());

    public void Init(TaskController tasks, Task mission)
    {
        _tasks = tasks;
        _used = 0;
        // The mission's own order of kinds, as its text names them.
        foreach (var kv in mission.amount)
        {
            if (kv.Value < 1 || _used >= slots.Length || _used >= _kinds.Length) continue;
            _kinds[_used] = kv.Key;
            _requested[_used] = kv.Value;
            var lines = new string[kv.Value + 1];
            for (int got = 0; got <= kv.Value; got++) lines[got] = Text(kv.Key, got, kv.Value);
            _lines[_used] = lines;
            _used++;
        }
        for (int i = 0; i < slots.Length; i++) slots[i].SetActive(i < _used);
        Place();
        tasks.OnProgress += Refresh;
        Recolour();
        Refresh(null);
    }

    /// <summary>The width the slots share at most; they come closer together in a narrower row.</summary>
    public float rowWidth = float.MaxValue;

    /// <summary>Another distance between the slots' centres and another row to share (a narrower window, a more compact play screen).</summary>
    public void Relayout(float pitch, float row = float.MaxValue)
    {
        slotPitch = pitch;
        rowWidth = row;
        Place();
    }

    // Centred as a group, whatever the number of kinds; each slot as wide as its share of the row.
    private void Place()
    {
        int used = Math.Max(1, _used);
        float pitch = MathF.Min(slotPitch, rowWidth / used);
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].GetComponent<RectTransform>() is not { } r) continue;
            r.AnchoredPosition = new System.Numerics.Vector2((i - (used - 1) / 2f) * pitch, 0f);
            if (r.SizeDelta.X != pitch - 10f) r.SizeDelta = new System.Numerics.Vector2(pitch - 10f, r.SizeDelta.Y);
        }
    }

    protected override void OnDestroy()
    {
        if (_tasks != null) _tasks.OnProgress -= Refresh;
    }

    // The marks follow the radar's look, which a colour vision setting may change.
    private void Recolour()
    {
        for (int i = 0; i < _used && i < marks.Length; i++)
        {
            var colour = KindLook.Colour(Runtime, _kinds[i]);
            if (marks[i].Color != colour) marks[i].Color = colour;
            var shape = KindLook.Shape(_kinds[i]);
            if (marks[i].Sprite != shape) marks[i].Sprite = shape;
        }
    }

    private void Refresh(Dictionary<NPCType, int>? killed)
    {
        if (_tasks == null) return;
        Recolour();
        for (int i = 0; i < _used && i < counts.Length; i++)
        {
            int wanted = _requested[i];
            int got = wanted - _tasks.StillWanted(_kinds[i]);
            string text = _lines[i][Math.Clamp(got, 0, wanted)];
            if (counts[i].Text != text) counts[i].Text = text;
            var colour = got >= wanted ? doneColor : textColor;
            if (counts[i].Color != colour) counts[i].Color = colour;
        }
    }

    /// <summary>"Sharks 1 / 2", "Orca 0 / 1": the kind as the player calls it, then the count.</summary>
    public static string Text(NPCType kind, int got, int wanted) =>
        KindName(kind, wanted) + " " + Math.Min(got, wanted) + " / " + wanted;

    public static string KindName(NPCType kind, int count) => (kind, count == 1) switch
    {
        (NPCType.fish, true) => "Plankton cloud",
        (NPCType.fish, false) => "Plankton clouds",
        (NPCType.orca, true) => "Orca",
        (NPCType.orca, false) => "Orcas",
        (NPCType.shark, true) => "Shark",
        (NPCType.shark, false) => "Sharks",
        (NPCType.bear, true) => "Bear",
        (NPCType.bear, false) => "Bears",
        (_, true) => "Whale",
        _ => "Whales",
    };

    /// <summary>A kind's name for one of it, lower case, as feedback says it ("orca", "plankton").</summary>
    public static string OneName(NPCType kind) => kind switch
    {
        NPCType.fish => "plankton",
        NPCType.orca => "orca",
        NPCType.shark => "shark",
        NPCType.bear => "bear",
        _ => "whale",
    };
}
