using System.Globalization;
using System.Text;

namespace Brinewake.Engine;

/// <summary>
/// Plays a recording into a runtime: each step, in place of the devices and drivers, the input it
/// recorded; after each step that took a checkpoint, the same checkpoint of this world, compared.
/// It stops at the first that differs and says at which step and in what. The runtime should be
/// built as the recorded one was (the game's replays do that from the header).
/// </summary>
public sealed class ReplayPlayer : IRecordedInput
{
    private readonly Runtime _rt;
    private readonly Recording _rec;
    private readonly CheckpointReader _checkpoint;
    private readonly ByteSource _reader;
    private readonly InputSnapshot _input = new();
    private readonly List<string> _names;
    private readonly List<InputAction> _actions = new();
    private readonly long[] _expected, _actual;
    private int _nextRecordStep;
    private int _nextFlags;
    private bool _checkThisStep, _sampled;

    private ReplayPlayer(Runtime rt, Recording rec, CheckpointReader checkpoint)
    {
        _rt = rt;
        _rec = rec;
        _checkpoint = checkpoint;
        _reader = new ByteSource(rec.StepStream, 0, rec.StepBytes);
        _names = new List<string>(rec.Header.Actions);
        _input.EnsureActions(_names.Count);
        _expected = new long[rec.Header.CheckpointFields.Length];
        _actual = new long[_expected.Length];
        ReadNextRecordHead();
    }

    public static ReplayPlayer Attach(Runtime rt, Recording recording, CheckpointReader checkpoint)
    {
        if (rt.Recorder != null || rt.Player != null) throw new InvalidOperationException("This runtime is already recorded or replayed.");
        var p = new ReplayPlayer(rt, recording, checkpoint);
        rt.Player = p;
        return p;
    }

    public Recording Recording => _rec;
    /// <summary>Steps played so far.</summary>
    public int Step { get; private set; }
    public int TotalSteps => _rec.Steps;
    /// <summary>Checkpoints compared and found the same.</summary>
    public int Matched { get; private set; }
    /// <summary>Every step played and every checkpoint matched, the final one included.</summary>
    public bool Finished { get; private set; }
    /// <summary>A checkpoint differed; <see cref="Difference"/> says where and what.</summary>
    public bool Failed => Difference != null;
    public string? Difference { get; private set; }
    public int DifferenceStep { get; private set; }
    public bool Done => Finished || Failed;

    private void ReadNextRecordHead()
    {
        if (_reader.AtEnd) { _nextRecordStep = int.MaxValue; return; }
        _nextRecordStep += _reader.Count(int.MaxValue, "a step gap");
        _nextFlags = _reader.Count(InputSnapshot.AllFlags, "a record's contents");
    }

    /// <summary>In place of sampling the devices: this step's recorded input into the devices and the map.</summary>
    internal void BeforeSample()
    {
        if (Done)
        {
            // Past the end the whale is let go: nothing held, nothing pressed.
            _rt.Input.Map.SampleRecorded(NoInput.Instance);
            return;
        }
        Step++;
        _checkThisStep = false;
        if (Step == _nextRecordStep)
        {
            _input.Decode(_reader, _nextFlags, _names);
            if ((_nextFlags & InputSnapshot.Checkpoint) != 0)
            {
                for (int i = 0; i < _expected.Length; i++) _expected[i] = _reader.ZigZag();
                _checkThisStep = true;
            }
            ReadNextRecordHead();
        }
        else
        {
            for (int a = 0; a < _input.Actions; a++) _input.Edges[a] = false;
        }
        while (_actions.Count < _names.Count) _actions.Add(_rt.Input.Map.GetOrAdd(_names[_actions.Count]));
        _input.ApplyDevices(_rt.Input);
        _rt.Input.Map.SampleRecorded(this);
        _sampled = true;
    }

    void IRecordedInput.ApplyActions()
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].Replay(_input.Sources[i], _input.Edges[i]);
    }

    internal void AfterStep()
    {
        if (!_sampled || Done) return;
        _sampled = false;
        if (_checkThisStep && !Compare(_expected)) return;
        if (_checkThisStep) Matched++;
        if (Step < _rec.Steps) return;
        if (_rec.FinalCheckpoint != null && !Compare(_rec.FinalCheckpoint)) return;
        if (_rec.FinalCheckpoint != null) Matched++;
        Finished = true;
    }

    private bool Compare(long[] expected)
    {
        _checkpoint(_rt, _actual);
        bool same = true;
        for (int i = 0; i < _actual.Length && same; i++) same = _actual[i] == expected[i];
        if (same) return true;
        DifferenceStep = Step;
        Difference = Describe(Step, _rec.Header.CheckpointFields, expected, _actual);
        return false;
    }

    /// <summary>"at step 3600 (1:00.00 of play): whale health is 80, the recording has 75; ..."</summary>
    public static string Describe(int step, string[] fields, long[] recorded, long[] now)
    {
        var sb = new StringBuilder();
        double seconds = step * (double)EngineTime.FixedDeltaTime;
        sb.Append(CultureInfo.InvariantCulture, $"at step {step} ({(int)(seconds / 60)}:{seconds % 60:00.00} of play):");
        bool first = true;
        for (int i = 0; i < fields.Length; i++)
        {
            if (recorded[i] == now[i]) continue;
            bool hash = fields[i].Contains("digest", StringComparison.Ordinal) || fields[i].Contains("places", StringComparison.Ordinal) || fields[i] == "scene";
            string Show(long v) => hash ? $"{(ulong)v:x16}" : v.ToString(CultureInfo.InvariantCulture);
            sb.Append(first ? " " : "; ").Append(CultureInfo.InvariantCulture, $"{fields[i]} is {Show(now[i])}, the recording has {Show(recorded[i])}");
            first = false;
        }
        return sb.ToString();
    }

    private sealed class NoInput : IRecordedInput
    {
        public static readonly NoInput Instance = new();
        public void ApplyActions() { }
    }
}
