namespace Brinewake.Engine;

/// <summary>
/// What a run started from, written at the head of its recording: the build, the seed, the scene,
/// the progress and settings stores as they stood, the input map's actions and the names of the
/// checkpoint's values. Anything else the game needs to start the same way goes in
/// <see cref="Texts"/> and <see cref="Numbers"/> under names of its own.
/// </summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }
    public string Scene { get; set; } = "";
    /// <summary>When the run began, in seconds since 1970 (UTC); for people, nothing plays by it.</summary>
    public long RecordedAt { get; set; }
    /// <summary>Steps between two checkpoints (60: one a second).</summary>
    public int StepsPerCheckpoint { get; set; } = 60;
    public string[] CheckpointFields { get; set; } = Array.Empty<string>();
    public string[] Actions { get; set; } = Array.Empty<string>();
    public Dictionary<string, int> Progress { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Settings { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Texts { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> Numbers { get; set; } = new(StringComparer.Ordinal);

    internal const int MaxEntries = 4096, MaxFields = 64, MaxActions = 1024;

    internal void Write(ByteSink o)
    {
        o.Text(GameVersion);
        o.ZigZag(Seed);
        o.Text(Scene);
        o.ZigZag(RecordedAt);
        o.Varint((ulong)StepsPerCheckpoint);
        Strings(o, CheckpointFields);
        Strings(o, Actions);
        Ints(o, Progress);
        Ints(o, Settings);
        o.Varint((ulong)Texts.Count);
        foreach (var k in Sorted(Texts.Keys)) { o.Text(k); o.Text(Texts[k]); }
        o.Varint((ulong)Numbers.Count);
        foreach (var k in Sorted(Numbers.Keys)) { o.Text(k); o.ZigZag(Numbers[k]); }
    }

    internal static ReplayHeader Read(ByteSource i)
    {
        var h = new ReplayHeader
        {
            GameVersion = i.Text(),
            Seed = checked((int)Clamp(i.ZigZag(), int.MinValue, int.MaxValue, "the seed")),
            Scene = i.Text(),
            RecordedAt = i.ZigZag(),
            StepsPerCheckpoint = i.Count(36000, "the checkpoint interval"),
        };
        if (h.StepsPerCheckpoint < 1) throw new ReplayFormatException("the recording is damaged (no checkpoint interval)");
        h.CheckpointFields = Strings(i, MaxFields);
        h.Actions = Strings(i, MaxActions);
        h.Progress = Ints(i);
        h.Settings = Ints(i);
        int texts = i.Count(MaxEntries, "the number of texts");
        for (int n = 0; n < texts; n++) h.Texts[i.Text()] = i.Text();
        int numbers = i.Count(MaxEntries, "the number of values");
        for (int n = 0; n < numbers; n++) h.Numbers[i.Text()] = i.ZigZag();
        return h;
    }

    private static long Clamp(long v, long min, long max, string what) =>
        v < min || v > max ? throw new ReplayFormatException($"the recording is damaged ({what} is out of range)") : v;

    private static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static void Strings(ByteSink o, string[] values)
    {
        o.Varint((ulong)values.Length);
        foreach (var v in values) o.Text(v);
    }

    private static string[] Strings(ByteSource i, int max)
    {
        var a = new string[i.Count(max, "a list's length")];
        for (int n = 0; n < a.Length; n++) a[n] = i.Text();
        return a;
    }

    private static void Ints(ByteSink o, Dictionary<string, int> values)
    {
        o.Varint((ulong)values.Count);
        foreach (var k in Sorted(values.Keys)) { o.Text(k); o.ZigZag(values[k]); }
    }

    private static Dictionary<string, int> Ints(ByteSource i)
    {
        int n = i.Count(MaxEntries, "the number of stored values");
        var d = new Dictionary<string, int>(n, StringComparer.Ordinal);
        for (int k = 0; k < n; k++) d[i.Text()] = (int)Clamp(i.ZigZag(), int.MinValue, int.MaxValue, "a stored value");
        return d;
    }
}
