using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brinewake.Engine;

/// <summary>A recording that cannot be played: not one of ours, another version, damaged or cut short.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>A growable byte buffer that keeps its storage between uses, so recording a step allocates nothing.</summary>
internal sealed class ByteSink
{
    public byte[] Data = new byte[1024];
    public int Length;

    public void Clear() => Length = 0;

    public Span<byte> Written => Data.AsSpan(0, Length);

    private void Room(int more)
    {
        if (Length + more <= Data.Length) return;
        Array.Resize(ref Data, Math.Max(Data.Length * 2, Length + more));
    }

    public void Byte(byte b)
    {
        Room(1);
        Data[Length++] = b;
    }

    public void Varint(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            Data[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        Data[Length++] = (byte)v;
    }

    public void ZigZag(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void UInt32(uint v)
    {
        Room(4);
        BinaryPrimitives.WriteUInt32LittleEndian(Data.AsSpan(Length), v);
        Length += 4;
    }

    /// <summary>Grows by <paramref name="n"/> bytes and hands them out to be filled.</summary>
    public Span<byte> Extend(int n)
    {
        Room(n);
        Length += n;
        return Data.AsSpan(Length - n, n);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(Data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Varint((ulong)n);
        Room(n);
        Length += Encoding.UTF8.GetBytes(s, Data.AsSpan(Length));
    }

    /// <summary>
    /// A float that changed, as the bits that changed: the XOR with the last value, shifted past its
    /// trailing zeros. A key's 0 to 1 takes two bytes, a stick's small move three or four.
    /// </summary>
    public void FloatChange(float before, float after)
    {
        uint x = BitConverter.SingleToUInt32Bits(before) ^ BitConverter.SingleToUInt32Bits(after);
        int tz = BitOperations.TrailingZeroCount(x | 0x8000_0000u);
        Varint(((ulong)(x >> tz) << 5) | (uint)tz);
    }
}

/// <summary>Reads what <see cref="ByteSink"/> wrote; every read is checked against the end, so a damaged file fails as such.</summary>
internal sealed class ByteSource
{
    private readonly byte[] _data;
    private int _at;
    private readonly int _end;

    public ByteSource(byte[] data, int start, int end)
    {
        _data = data;
        _at = start;
        _end = end;
    }

    public int Position => _at;
    public bool AtEnd => _at >= _end;

    private static ReplayFormatException Damaged(string what) => new($"the recording is damaged ({what})");

    public byte Byte()
    {
        if (_at >= _end) throw Damaged("it ends inside a record");
        return _data[_at++];
    }

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (shift == 63 && b > 1) break;
                return v;
            }
        }
        throw Damaged("a number is too long");
    }

    /// <summary>A count or index, refused beyond <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong v = Varint();
        if (v > (ulong)max) throw Damaged($"{what} {v} is out of range");
        return (int)v;
    }

    public long ZigZag()
    {
        ulong v = Varint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public uint UInt32()
    {
        if (_end - _at < 4) throw Damaged("it ends inside a record");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_at));
        _at += 4;
        return v;
    }

    public string Text(int maxBytes = 4096)
    {
        int n = Count(maxBytes, "a text's length");
        if (_end - _at < n) throw Damaged("it ends inside a text");
        try
        {
            var s = new UTF8Encoding(false, true).GetString(_data, _at, n);
            _at += n;
            return s;
        }
        catch (ArgumentException)
        {
            throw Damaged("a text is not UTF-8");
        }
    }

    public float FloatChange(float before)
    {
        ulong v = Varint();
        int tz = (int)(v & 31);
        ulong bits = v >> 5;
        if (bits == 0 || bits > uint.MaxValue >> tz) throw Damaged("a changed value makes no sense");
        uint x = (uint)(bits << tz);
        return BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(before) ^ x);
    }
}

