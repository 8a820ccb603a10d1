using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Clash.Engine.Networking;

/// <summary>
/// Bounds-checked reader of the forms <see cref="NetWriter"/> writes. Every read past the end of the
/// payload, and every undefined packed first byte, throws <see cref="NetReadException"/>, so a bad packet
/// fails at its own boundary and never reads another packet's bytes.
/// </summary>
public sealed class NetReader
{
    private readonly byte[] _data;
    private readonly int _start;
    private readonly int _end;
    private int _pos;

    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    public NetReader(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data; _start = offset; _pos = offset; _end = offset + count;
    }

    public int Position => _pos - _start;
    public bool AtEnd => _pos >= _end;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _end - _pos < n)
            throw new NetReadException($"payload ends after {Position} bytes; {n} more needed");
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>A reader over the next <paramref name="count"/> bytes; this reader moves past them.</summary>
    public NetReader ReadSubReader(int count)
    {
        var at = _pos;
        Take(count);
        return new NetReader(_data, at, count);
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Only the byte 1 reads as true.</summary>
    public bool ReadBool() => ReadByte() == 1;

    public uint ReadPackedUInt32()
    {
        var b0 = ReadByte();
        if (b0 <= 240) return b0;
        if (b0 <= 248)
        {
            var b1 = ReadByte();
            return 240u + 256u * (uint)(b0 - 241) + b1;
        }
        if (b0 == 249)
        {
            var s = Take(2);
            return 2288u + 256u * s[0] + s[1];
        }
        if (b0 == 250)
        {
            var s = Take(3);
            return s[0] | (uint)s[1] << 8 | (uint)s[2] << 16;
        }
        if (b0 == 251) return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        throw new NetReadException($"undefined packed integer first byte {b0}");
    }

    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    public uint ReadNetId() => ReadPackedUInt32();

    public string ReadString()
    {
        var count = ReadUInt16();
        if (count == 0) return "";
        if (count >= NetWriter.MaxTextBytes) throw new NetReadException($"text count {count} is beyond the limit");
        return Encoding.UTF8.GetString(Take(count));
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
}
