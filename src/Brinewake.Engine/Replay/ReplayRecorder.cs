using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinewake.Engine;

/// <summary>Reads a checkpoint of the world into <paramref name="values"/> (as many as the header names).</summary>
public delegate void CheckpointReader(Runtime rt, Span<long> values);

/// <summary>
/// The file's framing. A recording is data only: a magic, the format version, then blocks, each a
/// kind, a length, its bytes and a CRC-32 of all three: the header (how the run started), blocks
/// of steps (each a Brotli-compressed run of step records) and the end (the step count, the
/// checkpoint count and the last step's checkpoint). Nothing in it is code or names a type.
/// </summary>
public static class ReplayFile
{
    /// <summary>The format this build writes and reads; another is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// "\x89BWRP\r\n\x1A": not text, so a file mangled by a text-mode copy or one that is plainly
    /// something else fails at once.
    /// </summary>
    internal static ReadOnlySpan<byte> Magic => new byte[] { 0x89, (byte)'B', (byte)'W', (byte)'R', (byte)'P', 0x0D, 0x0A, 0x1A };

    internal const byte HeaderBlock = (byte)'H', StepsBlock = (byte)'S', EndBlock = (byte)'E';

    /// <summary>Recordings larger than this are refused unread (hours of play are a few MB).</summary>
    public const long MaxFileBytes = 64L << 20;
    internal const int MaxBlockBytes = 8 << 20;
    internal const int MaxStreamBytes = 256 << 20;

    /// <summary>The file name extension of recordings.</summary>
    public const string Extension = ".bwreplay";

    internal static void WriteBlock(ByteSink o, byte kind, ReadOnlySpan<byte> payload)
    {
        int start = o.Length;
        o.Byte(kind);
        o.UInt32((uint)payload.Length);
        o.Bytes(payload);
        o.UInt32(Crc32.Of(o.Data.AsSpan(start, o.Length - start)));
    }
}

/// <summary>
/// Records a run as it is played: after the input of each step is sampled it notes what changed
/// since the last step, after the step it takes a checkpoint every <see cref="ReplayHeader.StepsPerCheckpoint"/>
/// steps, and every ten seconds of play it writes a compressed block to the stream, so a run that
/// ends badly still leaves most of itself behind. It allocates nothing per step once its buffers
/// have grown. A failing stream stops the recording with a warning; play goes on.
/// </summary>
public sealed class ReplayRecorder
{
    private const int StepsPerBlock = 600;
    private const int BrotliQuality = 5, BrotliWindow = 22;

    private readonly Runtime _rt;
    private readonly Stream _out;
    private readonly bool _ownsStream;
    private readonly CheckpointReader _checkpoint;
    private readonly long[] _values;
    private InputSnapshot _before = new(), _after = new();
    private readonly ByteSink _record = new(), _block = new(), _file = new();
    private byte[] _compressed = new byte[4096];
    private int _flags, _knownActions, _lastRecordStep, _blockSteps;
    private bool _sampled, _finished;

    private ReplayRecorder(Runtime rt, ReplayHeader header, Stream output, bool ownsStream, CheckpointReader checkpoint)
    {
        _rt = rt;
        _out = output;
        _ownsStream = ownsStream;
        _checkpoint = checkpoint;
        _values = new long[header.CheckpointFields.Length];
        StepsPerCheckpoint = header.StepsPerCheckpoint;
        _knownActions = header.Actions.Length;
    }

    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }
    public int Checkpoints { get; private set; }
    public int StepsPerCheckpoint { get; }
    public long BytesWritten { get; private set; }
    /// <summary>Why the recording stopped early, or null.</summary>
    public string? Problem { get; private set; }
    public bool Recording => !_finished && Problem == null;

    /// <summary>
    /// Starts recording <paramref name="rt"/> from its next step. The header's action list is filled
    /// from the runtime's input map; the rest is the caller's (see the game's replays).
    /// </summary>
    public static ReplayRecorder Start(Runtime rt, ReplayHeader header, Stream output, CheckpointReader checkpoint, bool ownsStream = true)
    {
        if (rt.Recorder != null || rt.Player != null) throw new InvalidOperationException("This runtime is already recorded or replayed.");
        var actions = rt.Input.Map.Actions;
        var names = new string[actions.Count];
        for (int i = 0; i < names.Length; i++) names[i] = actions[i].Name;
        header.Actions = names;
        var r = new ReplayRecorder(rt, header, output, ownsStream, checkpoint);
        var h = new ByteSink();
        header.Write(h);
        r._file.Bytes(ReplayFile.Magic);
        r._file.Byte(ReplayFile.FormatVersion & 0xFF);
        r._file.Byte(ReplayFile.FormatVersion >> 8);
        ReplayFile.WriteBlock(r._file, ReplayFile.HeaderBlock, h.Written);
        r.Emit();
        rt.Recorder = r;
        return r;
    }

    internal void AfterSample()
    {
        if (!Recording) return;
        _after.Capture(_rt.Input);
        _record.Clear();
        var live = _rt.Input.Map.Actions;
        int fresh = 0;
        if (live.Count > _knownActions)
        {
            InputSnapshot.WriteNewActions(live, _knownActions, _record);
            _knownActions = live.Count;
            fresh = InputSnapshot.NewActions;
        }
        _flags = fresh | InputSnapshot.Encode(_before, _after, _record);
        (_before, _after) = (_after, _before);
        _sampled = true;
    }

    internal void AfterStep()
    {
        if (!Recording || !_sampled) return;
        _sampled = false;
        int step = ++Steps;
        int flags = _flags;
        if (step % StepsPerCheckpoint == 0)
        {
            _checkpoint(_rt, _values);
            flags |= InputSnapshot.Checkpoint;
            Checkpoints++;
        }
        if (flags != 0)
        {
            _block.Varint((ulong)(step - _lastRecordStep));
            _block.Varint((ulong)flags);
            _block.Bytes(_record.Written);
            if ((flags & InputSnapshot.Checkpoint) != 0)
                for (int i = 0; i < _values.Length; i++) _block.ZigZag(_values[i]);
            _lastRecordStep = step;
        }
        if (++_blockSteps >= StepsPerBlock || _block.Length > 256 << 10) FlushBlock();
    }

    /// <summary>Writes what is left and the end block, with a checkpoint of the world as the last step left it.</summary>
    public void Finish()
    {
        if (_finished) return;
        if (Problem == null)
        {
            FlushBlock();
            var end = new ByteSink();
            end.Varint((ulong)Steps);
            end.Varint((ulong)Checkpoints);
            // A run that ends in a fault may leave a world that cannot be read: the steps are still worth keeping.
            bool final;
            try
            {
                _checkpoint(_rt, _values);
                final = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                final = false;
                _rt.Log.Warning($"The run's recording ends without its last checkpoint: {e.Message}");
            }
            end.Byte(final ? (byte)1 : (byte)0);
            if (final) for (int i = 0; i < _values.Length; i++) end.ZigZag(_values[i]);
            ReplayFile.WriteBlock(_file, ReplayFile.EndBlock, end.Written);
            Emit();
        }
        _finished = true;
        if (_rt.Recorder == this) _rt.Recorder = null;
        try
        {
            if (Problem == null) _out.Flush();
            if (_ownsStream) _out.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void FlushBlock()
    {
        _blockSteps = 0;
        if (_block.Length == 0) return;
        int max = BrotliEncoder.GetMaxCompressedLength(_block.Length) + 16;
        if (_compressed.Length < max) _compressed = new byte[Math.Max(max, _compressed.Length * 2)];
        // The block's raw length first, so a reader knows the room it needs and can refuse a lie.
        int head = 0;
        ulong n = (ulong)_block.Length;
        while (n >= 0x80) { _compressed[head++] = (byte)(n | 0x80); n >>= 7; }
        _compressed[head++] = (byte)n;
        if (!BrotliEncoder.TryCompress(_block.Written, _compressed.AsSpan(head), out int written, BrotliQuality, BrotliWindow))
        {
            Fail(new IOException("the step block could not be compressed"));
            return;
        }
        _block.Clear();
        ReplayFile.WriteBlock(_file, ReplayFile.StepsBlock, _compressed.AsSpan(0, head + written));
        Emit();
    }

    private void Emit()
    {
        if (Problem != null) { _file.Clear(); return; }
        try
        {
            _out.Write(_file.Written);
            _out.Flush();
            BytesWritten += _file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            Fail(e);
        }
        _file.Clear();
    }

    private void Fail(Exception e)
    {
        if (Problem != null) return;
        Problem = e.Message;
        _rt.Log.Warning($"The run's recording stopped: {e.Message}. Play goes on unrecorded.");
    }

    internal static ulong ReadRawLength(ReadOnlySpan<byte> payload, out int headBytes)
    {
        ulong v = 0;
        for (int i = 0, shift = 0; i < payload.Length && shift < 64; i++, shift += 7)
        {
            v |= (ulong)(payload[i] & 0x7F) << shift;
            if (payload[i] < 0x80) { headBytes = i + 1; return v; }
        }
        throw new ReplayFormatException("the recording is damaged (a block's length)");
    }

    internal static uint ReadUInt32(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadUInt32LittleEndian(b);
}
