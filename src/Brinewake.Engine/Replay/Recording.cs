/*
 * Reads a recording into a header, one joined stream of step records and the totals from its end
 * block. Load fetches the bytes, Read walks the blocks and inflates the step blocks one after
 * another into the stream, and Check then decodes the stream to its end before the object is
 * handed out. Records store the gap in steps since the previous record, so steps without a change
 * take no space and the stream can only be read from its start. WithInput decodes and encodes such
 * a stream again with altered input.
 */
using System.IO.Compression;

namespace Brinewake.Engine;

/// <summary>
/// A recording read back and checked whole before anything plays: its framing, every block's
/// CRC-32, the header, and every step record, so that a replay that starts runs to its end or to
/// a checkpoint that differs, never into a damaged record.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// Just the first stepBytes of steps are records; the array may be longer. Callers run Check
    /// before they hand the object out.
    /// </summary>
    private Recording(ReplayHeader header, byte[] steps, int stepBytes, int totalSteps, int checkpoints, long[]? final)
    {
        Header = header;
        StepStream = steps;
        StepBytes = stepBytes;
        Steps = totalSteps;
        Checkpoints = checkpoints;
        FinalCheckpoint = final;
    }

    public ReplayHeader Header { get; }
    /// <summary>Steps the run took.</summary>
    public int Steps { get; }
    /// <summary>Checkpoints inside the run (the final one aside).</summary>
    public int Checkpoints { get; }
    /// <summary>The world as the last step left it, or null when the recording has none.</summary>
    public long[]? FinalCheckpoint { get; }
    internal byte[] StepStream { get; }
    internal int StepBytes { get; }

    /// <summary>Reads and checks a recording file; every way it can fail is a <see cref="ReplayFormatException"/> with a reason a person can act on.</summary>
    public static Recording Load(string path)
    {
        byte[] data;
        try
        {
            if (Directory.Exists(path)) throw new ReplayFormatException($"{path} is a folder, not a recording");
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException($"there is no file {path}");
            // The size is tested before the read, so an oversized file is not pulled into memory.
            if (info.Length > ReplayFile.MaxFileBytes) throw new ReplayFormatException($"{path} is {info.Length / (1 << 20)} MB, larger than any recording ({ReplayFile.MaxFileBytes >> 20} MB at most)");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"{path} cannot be read ({e.Message})");
        }
        return Read(data);
    }

    /// <summary>Reads and checks a recording held in memory.</summary>
    public static Recording Read(byte[] data)
    {
        var magic = ReplayFile.Magic;
        if (data.Length == 0) throw new ReplayFormatException("the file is empty, not a Brinewake replay");
        // Compares as many bytes as there are, so a file cut off inside the magic is reported as
        // cut short and not as something else.
        int m = Math.Min(data.Length, magic.Length);
        if (!data.AsSpan(0, m).SequenceEqual(magic[..m])) throw new ReplayFormatException("this is not a Brinewake replay");
        if (data.Length < magic.Length + 2) throw new ReplayFormatException("the recording is cut short (it ends inside its first bytes)");
        // Low byte first: bytes 2 and 1 make 2 + 256 = 258.
        int version = data[magic.Length] | (data[magic.Length + 1] << 8);
        if (version != ReplayFile.FormatVersion)
            throw new ReplayFormatException($"the recording is in replay format {version}; this build of the game reads format {ReplayFile.FormatVersion}");

        int at = magic.Length + 2;
        ReplayHeader? header = null;
        var stream = new ByteSink();
        // Null until the end block is read, which is how the loop notices data after the end and
        // how a missing end is found afterwards.
        int? steps = null, checkpoints = null;
        long[]? final = null;
        while (at < data.Length)
        {
            if (steps != null) throw new ReplayFormatException("the recording is damaged (something follows its end)");
            // The least a block can take: one byte of kind, four of length and four of CRC.
            if (data.Length - at < 9) throw Truncated();
            byte kind = data[at];
            uint length = ReplayRecorder.ReadUInt32(data.AsSpan(at + 1));
            if (length > ReplayFile.MaxBlockBytes) throw new ReplayFormatException("the recording is damaged (a block claims to be larger than any block)");
            // Subtracting from what is left, rather than adding length to at, keeps the sum from
            // overflowing.
            if (data.Length - at - 9 < length) throw Truncated();
            int payload = at + 5;
            uint crc = ReplayRecorder.ReadUInt32(data.AsSpan(payload + (int)length));
            // The CRC covers kind and length as well as the payload. For a block at 100 with 10
            // bytes of payload, the payload starts at 105, the CRC runs over the 15 bytes from 100
            // and is stored at 115, and the next block starts at 119.
            if (Crc32.Of(data.AsSpan(at, 5 + (int)length)) != crc)
                throw new ReplayFormatException($"the recording is damaged (block at byte {at} fails its check)");
            var body = new ByteSource(data, payload, payload + (int)length);
            switch (kind)
            {
                case ReplayFile.HeaderBlock:
                    if (header != null) throw new ReplayFormatException("the recording is damaged (two headers)");
                    header = ReplayHeader.Read(body);
                    break;
                case ReplayFile.StepsBlock:
                    if (header == null) throw new ReplayFormatException("the recording is damaged (steps before its header)");
                    // Blocks are joined in file order, and records are parsed only from the joined
                    // stream.
                    Inflate(data.AsSpan(payload, (int)length), stream);
                    break;
                case ReplayFile.EndBlock:
                    if (header == null) throw new ReplayFormatException("the recording is damaged (an end before its header)");
                    steps = body.Count(int.MaxValue, "the step count");
                    checkpoints = body.Count(int.MaxValue, "the checkpoint count");
                    if (body.Byte() == 1)
                    {
                        // The number of values is not stored here but taken from the header, which
                        // is why the header has to come first.
                        final = new long[header.CheckpointFields.Length];
                        for (int i = 0; i < final.Length; i++) final[i] = body.ZigZag();
                    }
                    break;
                default:
                    throw new ReplayFormatException($"the recording is damaged (a block of unknown kind {kind})");
            }
            at = payload + (int)length + 4;
        }
        // Reached when no block follows the version, since a first block of another kind has
        // already thrown.
        if (header == null) throw Truncated();
        if (steps == null) throw new ReplayFormatException("the recording is cut short: it has no end (the run that made it may have been stopped before it could finish writing)");
        var rec = new Recording(header, stream.Data, stream.Length, steps.Value, checkpoints!.Value, final);
        rec.Check();
        return rec;
    }

    /// <summary>
    /// The same run with its input changed by <paramref name="edit"/> (called with every step's
    /// whole input, which it may change), the recorded checkpoints kept: what a replay of a run
    /// that was played a little differently looks like. For tests of the replay's own checks.
    /// </summary>
    internal Recording WithInput(Action<int, InputSnapshot> edit)
    {
        // A copy, because Decode appends new names to the list and the header's own must stay as
        // read.
        var names = new List<string>(Header.Actions);
        var reader = new ByteSource(StepStream, 0, StepBytes);
        // Keeps the run as recorded, untouched by edit, since the records' changes apply to that
        // state. The edited input lives in after, and before holds the edited input of the
        // previous step.
        var recorded = new InputSnapshot();
        InputSnapshot before = new(), after = new();
        var record = new ByteSink();
        var o = new ByteSink();
        int fields = Header.CheckpointFields.Length;
        var values = new long[fields];
        int known = names.Count;
        // Gaps count from step 0, so gaps of 3 and 4 place records at steps 3 and 7. At the end of
        // the stream int.MaxValue stands for no further record.
        int nextStep = reader.AtEnd ? int.MaxValue : reader.Count(int.MaxValue, "a step gap");
        int lastWritten = 0;
        for (int step = 1; step <= Steps; step++)
        {
            bool checkpoint = false;
            int newNames = 0;
            if (step == nextStep)
            {
                int flags = reader.Count(InputSnapshot.AllFlags, "a record's contents");
                int had = names.Count;
                recorded.Decode(reader, flags, names);
                newNames = names.Count - had;
                if ((flags & InputSnapshot.Checkpoint) != 0)
                {
                    checkpoint = true;
                    // The values close the record and must be read here, or the next gap would be
                    // taken from the middle of them.
                    for (int i = 0; i < fields; i++) values[i] = reader.ZigZag();
                }
                nextStep = reader.AtEnd ? int.MaxValue : nextStep + reader.Count(int.MaxValue, "a step gap");
            }
            else
            {
                // A step without a record keeps all values but has no edges, the same as Decode
                // clearing them.
                for (int a = 0; a < recorded.Actions; a++) recorded.Edges[a] = false;
            }
            // Starts from the recorded state each time, so an edit does not carry over into the
            // next step unless edit makes it again.
            after.CopyFrom(recorded);
            edit(step, after);
            record.Clear();
            int f = 0;
            if (newNames > 0)
            {
                record.Varint((ulong)newNames);
                // Names go ahead of Encode's parts, as Decode reads them first.
                for (int i = known; i < names.Count; i++) record.Text(names[i]);
                known = names.Count;
                f = InputSnapshot.NewActions;
            }
            f |= InputSnapshot.Encode(before, after, record);
            // A checkpoint alone makes the flags non-zero, so its record is kept even where the
            // edited input did not change.
            if (checkpoint) f |= InputSnapshot.Checkpoint;
            (before, after) = (after, before);
            if (f == 0) continue;
            // Measured from the last record written, not the last step, so skipped steps add to
            // the gap.
            o.Varint((ulong)(step - lastWritten));
            o.Varint((ulong)f);
            o.Bytes(record.Written);
            if (checkpoint) for (int i = 0; i < fields; i++) o.ZigZag(values[i]);
            lastWritten = step;
        }
        var changed = new Recording(Header, o.Data, o.Length, Steps, Checkpoints, FinalCheckpoint);
        changed.Check();
        return changed;
    }

    private static ReplayFormatException Truncated() => new("the recording is cut short (its last block is incomplete)");

    private static void Inflate(ReadOnlySpan<byte> payload, ByteSink into)
    {
        ulong raw = ReplayRecorder.ReadRawLength(payload, out int head);
        // The limits are tested before room is made, for this block and for the whole stream so
        // far. The cast to long keeps the sum from overflowing an int.
        if (raw == 0 || raw > ReplayFile.MaxBlockBytes || into.Length + (long)raw > ReplayFile.MaxStreamBytes)
            throw new ReplayFormatException("the recording is damaged (a block's size makes no sense)");
        var room = into.Extend((int)raw);
        // The block must fill the room exactly: too much data makes the call return false, and too
        // little shows in written.
        if (!BrotliDecoder.TryDecompress(payload[head..], room, out int written) || written != (int)raw)
            throw new ReplayFormatException("the recording is damaged (a block does not decompress)");
    }

    /// <summary>Walks every step record once, as the replay will, so a damaged one is found before play.</summary>
    private void Check()
    {
        var names = new List<string>(Header.Actions);
        var snapshot = new InputSnapshot();
        snapshot.EnsureActions(names.Count);
        var reader = new ByteSource(StepStream, 0, StepBytes);
        // A long, because one gap can be as large as int.MaxValue and adding it to an int could
        // wrap round.
        long step = 0;
        int checkpoints = 0;
        int fields = Header.CheckpointFields.Length;
        while (!reader.AtEnd)
        {
            int gap = reader.Count(int.MaxValue, "a step gap");
            // A gap of 0 would put a record on the step of the one before it, or the first on step
            // 0, while steps count from 1.
            if (gap < 1) throw new ReplayFormatException("the recording is damaged (two records for one step)");
            step += gap;
            int flags = reader.Count(InputSnapshot.AllFlags, "a record's contents");
            // Leaves the loop for the error below without decoding the record: with 10 steps, gaps
            // of 6 and 5 reach 11. Stopping short of Steps is fine, as the remaining steps just
            // have no changes.
            if (step > Steps) break;
            snapshot.Decode(reader, flags, names);
            if ((flags & InputSnapshot.Checkpoint) != 0)
            {
                checkpoints++;
                // Read only to move past the values to the next gap.
                for (int i = 0; i < fields; i++) reader.ZigZag();
            }
        }
        if (step > Steps) throw new ReplayFormatException($"the recording is damaged (a record for step {step} of {Steps})");
        if (checkpoints != Checkpoints) throw new ReplayFormatException($"the recording is damaged ({checkpoints} checkpoints where its end counts {Checkpoints})");
    }
}
