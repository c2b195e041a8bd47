/*
 * Holds one step's input and turns the difference between two steps into bytes and back. Capture
 * fills a snapshot from the live input, Encode compares it with the step before and writes the
 * parts that differ, Decode plays such a record onto the last step's snapshot, and ApplyDevices
 * pushes the devices' part into the runtime. Encode and Decode must keep the same order of parts
 * and the same bit layouts, and Decode must see the records in order, since each builds on the
 * state the last one left.
 */
using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Everything the world reads of one step's input: each input-map action's value from the devices
/// and drivers and its tap edge, and of the devices themselves what the game reads past the map
/// (the pointer, the wheel, the window's size and focus, keys and pad buttons for rebinding). A
/// recording keeps the changes from one step to the next; a replay rebuilds the whole of it.
/// </summary>
internal sealed class InputSnapshot
{
    /// <summary>
    /// One bit for each part a record can hold. The parts follow one another in the order of these
    /// values, with the new names ahead of what Encode writes and the checkpoint values after it.
    /// </summary>
    public const int NewActions = 1, Map = 2, PointerPosition = 4, PointerButtons = 8, Scroll = 16, Screen = 32, Focus = 64, Keys = 128, Checkpoint = 256;
    /// <summary>
    /// All nine bits together (1 + 2 + 4 and so on up to 256), passed as the upper limit when a
    /// record's flags are read.
    /// </summary>
    public const int AllFlags = 511;

    /// <summary>
    /// Indexed by action, like Edges. Both arrays may be longer than Actions, and just the entries
    /// below Actions count.
    /// </summary>
    public float[] Sources = new float[64];
    public bool[] Edges = new bool[64];
    public int Actions;
    /// <summary>
    /// Keys come first and pad buttons after them, so pad button b sits at KeySlots + b.
    /// </summary>
    public readonly byte[] KeyBits = new byte[InputState.KeySlots + InputState.PadSlots];
    public Vector2 Pointer;
    public byte PointerBits;
    public float ScrollDelta;
    public int Width, Height;
    public byte FocusBits;

    /// <summary>
    /// Makes room for count actions, at least doubling when it grows: from 64, a count of 65 gives
    /// 128 and a count of 200 gives 200. Actions never falls here, so slots once in use stay in
    /// use.
    /// </summary>
    public void EnsureActions(int count)
    {
        if (count > Sources.Length)
        {
            int n = Math.Max(count, Sources.Length * 2);
            Array.Resize(ref Sources, n);
            Array.Resize(ref Edges, n);
        }
        Actions = Math.Max(Actions, count);
    }

    /// <summary>
    /// Overwrites this snapshot with the live input, reusing its arrays.
    /// </summary>
    public void Capture(InputState s)
    {
        var actions = s.Map.Actions;
        EnsureActions(actions.Count);
        for (int i = 0; i < actions.Count; i++)
        {
            Sources[i] = actions[i].Source;
            Edges[i] = actions[i].Edge;
        }
        int keys = InputState.KeySlots;
        for (int k = 0; k < keys; k++) KeyBits[k] = s.KeyBits(k);
        for (int b = 0; b < InputState.PadSlots; b++) KeyBits[keys + b] = s.PadBits(b);
        Pointer = s.PointerPosition;
        PointerBits = s.PointerBits;
        ScrollDelta = s.ScrollDelta;
        Width = s.ScreenWidth;
        Height = s.ScreenHeight;
        FocusBits = s.FocusBits;
    }

    /// <summary>The devices' part into the runtime's input, whatever the window's own devices say.</summary>
    public void ApplyDevices(InputState s)
    {
        int keys = InputState.KeySlots;
        for (int k = 0; k < keys; k++) s.SetKeyBits(k, KeyBits[k]);
        for (int b = 0; b < InputState.PadSlots; b++) s.SetPadBits(b, KeyBits[keys + b]);
        s.SetPointer(Pointer, PointerBits);
        s.ScrollDelta = ScrollDelta;
        s.ScreenWidth = Width;
        s.ScreenHeight = Height;
        s.SetFocusBits(FocusBits);
    }

    /// <summary>
    /// Copies array contents rather than references, so a later change to one snapshot leaves the
    /// other alone.
    /// </summary>
    public void CopyFrom(InputSnapshot o)
    {
        EnsureActions(o.Actions);
        Array.Copy(o.Sources, Sources, o.Actions);
        Array.Copy(o.Edges, Edges, o.Actions);
        Array.Copy(o.KeyBits, KeyBits, KeyBits.Length);
        Pointer = o.Pointer;
        PointerBits = o.PointerBits;
        ScrollDelta = o.ScrollDelta;
        Width = o.Width;
        Height = o.Height;
        FocusBits = o.FocusBits;
    }

    /// <summary>
    /// Compares bits, not values: 0 and -0 count as different and a NaN equals an identical NaN, so
    /// a replay gets the exact float and an unchanged NaN is not written at every step.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    /// <summary>
    /// Writes what changed from <paramref name="before"/> to <paramref name="after"/> into <paramref name="o"/>
    /// and returns the record's flags (0: nothing changed). Names of actions new since the last
    /// record are the caller's to write first (see <see cref="WriteNewActions"/>).
    /// </summary>
    public static int Encode(InputSnapshot before, InputSnapshot after, ByteSink o)
    {
        int flags = 0;
        // An action new in after gets a slot holding 0 and no edge in before, which is also what
        // Decode starts from, so its first value is encoded against 0 on both sides.
        before.EnsureActions(after.Actions);

        // The count goes ahead of the entries, so they have to be counted in a pass of their own.
        int changed = 0;
        // An edge is written whenever it is set, even if it was set in the step before, because
        // Decode clears the edges at the start of each record.
        for (int i = 0; i < after.Actions; i++)
            if (after.Edges[i] || !Same(before.Sources[i], after.Sources[i])) changed++;
        if (changed > 0)
        {
            flags |= Map;
            o.Varint((ulong)changed);
            for (int i = 0; i < after.Actions; i++)
            {
                bool value = !Same(before.Sources[i], after.Sources[i]);
                if (!value && !after.Edges[i]) continue;
                // Bit 0 says a value follows, bit 1 is the edge, and the index sits above them:
                // action 5 with both gives 5 * 4 + 3 = 23, which Decode splits into 23 >> 2 = 5
                // and 23 & 3 = 3.
                o.Varint(((ulong)i << 2) | (value ? 1u : 0u) | (after.Edges[i] ? 2u : 0u));
                if (value) o.FloatChange(before.Sources[i], after.Sources[i]);
            }
        }
        bool x = !Same(before.Pointer.X, after.Pointer.X), y = !Same(before.Pointer.Y, after.Pointer.Y);
        if (x || y)
        {
            flags |= PointerPosition;
            o.Byte((byte)((x ? 1 : 0) | (y ? 2 : 0)));
            if (x) o.FloatChange(before.Pointer.X, after.Pointer.X);
            if (y) o.FloatChange(before.Pointer.Y, after.Pointer.Y);
        }
        if (before.PointerBits != after.PointerBits) { flags |= PointerButtons; o.Byte(after.PointerBits); }
        if (!Same(before.ScrollDelta, after.ScrollDelta)) { flags |= Scroll; o.FloatChange(before.ScrollDelta, after.ScrollDelta); }
        if (before.Width != after.Width || before.Height != after.Height)
        {
            flags |= Screen;
            // Both sizes are written even when one changed, as the flag does not say which.
            o.ZigZag(after.Width);
            o.ZigZag(after.Height);
        }
        if (before.FocusBits != after.FocusBits) { flags |= Focus; o.Byte(after.FocusBits); }

        int keys = 0;
        for (int k = 0; k < after.KeyBits.Length; k++) if (before.KeyBits[k] != after.KeyBits[k]) keys++;
        if (keys > 0)
        {
            flags |= Keys;
            o.Varint((ulong)keys);
            // The key's bits take the low three places, so they must stay within 0 to 7 or they
            // would spill into the index: key 10 with bits 5 gives 85.
            for (int k = 0; k < after.KeyBits.Length; k++)
                if (before.KeyBits[k] != after.KeyBits[k]) o.Varint(((ulong)k << 3) | after.KeyBits[k]);
        }
        return flags;
    }

    /// <summary>The names of the actions from <paramref name="known"/> on, for a record's <see cref="NewActions"/> part.</summary>
    public static void WriteNewActions(IReadOnlyList<InputAction> live, int known, ByteSink o)
    {
        o.Varint((ulong)(live.Count - known));
        for (int i = known; i < live.Count; i++) o.Text(live[i].Name);
    }

    /// <summary>Applies one record's changes to this snapshot (the last step's, turned into this step's).</summary>
    public void Decode(ByteSource i, int flags, List<string> actionNames)
    {
        // An edge lasts a single step, while everything else holds its value until a record
        // changes it.
        for (int a = 0; a < Actions; a++) Edges[a] = false;
        if ((flags & NewActions) != 0)
        {
            // The limit is the room left under MaxActions, so it counts the names of earlier
            // records too.
            int n = i.Count(InputSnapshotLimits.MaxActions - actionNames.Count, "the number of new actions");
            for (int a = 0; a < n; a++) actionNames.Add(i.Text(256));
        }
        // Has to follow the new names, since this same record may already use their indexes below.
        EnsureActions(actionNames.Count);
        if ((flags & Map) != 0)
        {
            int n = i.Count(actionNames.Count, "the number of changed actions");
            for (int c = 0; c < n; c++)
            {
                ulong tag = i.Varint();
                ulong index = tag >> 2;
                // Encode skips an action with neither value nor edge, so a tag with both low bits
                // clear cannot come from it.
                if (index >= (ulong)actionNames.Count || (tag & 3) == 0) throw new ReplayFormatException("the recording is damaged (an action that does not exist)");
                int a = (int)index;
                if ((tag & 1) != 0) Sources[a] = i.FloatChange(Sources[a]);
                Edges[a] = (tag & 2) != 0;
            }
        }
        if ((flags & PointerPosition) != 0)
        {
            byte which = i.Byte();
            if (which == 0 || which > 3) throw new ReplayFormatException("the recording is damaged (a pointer move of nothing)");
            float px = Pointer.X, py = Pointer.Y;
            if ((which & 1) != 0) px = i.FloatChange(px);
            if ((which & 2) != 0) py = i.FloatChange(py);
            Pointer = new Vector2(px, py);
        }
        if ((flags & PointerButtons) != 0) PointerBits = (byte)(i.Byte() & 7);
        if ((flags & Scroll) != 0) ScrollDelta = i.FloatChange(ScrollDelta);
        if ((flags & Screen) != 0)
        {
            // Sizes are held to 0 to 65536 before the cast to int.
            Width = (int)Math.Clamp(i.ZigZag(), 0, 1 << 16);
            Height = (int)Math.Clamp(i.ZigZag(), 0, 1 << 16);
        }
        if ((flags & Focus) != 0) FocusBits = (byte)(i.Byte() & 7);
        if ((flags & Keys) != 0)
        {
            int n = i.Count(KeyBits.Length, "the number of changed keys");
            for (int c = 0; c < n; c++)
            {
                ulong tag = i.Varint();
                ulong k = tag >> 3;
                if (k >= (ulong)KeyBits.Length) throw new ReplayFormatException("the recording is damaged (a key that does not exist)");
                KeyBits[k] = (byte)(tag & 7);
            }
        }
    }
}

internal static class InputSnapshotLimits
{
    public const int MaxActions = ReplayHeader.MaxActions;
}
