using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Clash.Engine.Networking;

/// <summary>
/// Growable byte buffer with the wire forms every message, replicated field, command and call uses:
/// packed unsigned integers, 16-bit-counted UTF-8 texts, little-endian floats and 16-bit integers,
/// one-byte booleans.
/// </summary>
public sealed class NetWriter
{
    /// <summary>Texts whose UTF-8 form reaches this many bytes cannot be written.</summary>
    public const int MaxTextBytes = 32768;

    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 64) { _buffer = new byte[Math.Max(8, capacity)]; }

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => _length = 0;

    /// <summary>Cuts the buffer back to an earlier length (drops what was written after it).</summary>
    public void Truncate(int length)
    {
        if (length < 0 || length > _length) throw new ArgumentOutOfRangeException(nameof(length));
        _length = length;
    }

    private Span<byte> Grow(int n)
    {
        if (_length + n > _buffer.Length)
        {
            var bigger = new byte[Math.Max(_buffer.Length * 2, _length + n)];
            Buffer.BlockCopy(_buffer, 0, bigger, 0, _length);
            _buffer = bigger;
        }
        var s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public void WriteByte(byte b) => Grow(1)[0] = b;

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);

    /// <summary>Packed unsigned integer: 1 to 5 bytes, small values shortest.</summary>
    public void WritePackedUInt32(uint v)
    {
        if (v <= 240) { WriteByte((byte)v); return; }
        if (v <= 2287)
        {
            var s = Grow(2);
            s[0] = (byte)((v - 240) / 256 + 241);
            s[1] = (byte)((v - 240) % 256);
            return;
        }
        if (v <= 67823)
        {
            var s = Grow(3);
            s[0] = 249;
            s[1] = (byte)((v - 2288) / 256);
            s[2] = (byte)((v - 2288) % 256);
            return;
        }
        if (v < 1u << 24)
        {
            var s = Grow(4);
            s[0] = 250;
            s[1] = (byte)v; s[2] = (byte)(v >> 8); s[3] = (byte)(v >> 16);
            return;
        }
        var t = Grow(5);
        t[0] = 251;
        BinaryPrimitives.WriteUInt32LittleEndian(t[1..], v);
    }

    /// <summary>A signed value travels as its 32-bit two's-complement pattern (negative values take five bytes).</summary>
    public void WritePackedInt32(int v) => WritePackedUInt32(unchecked((uint)v));

    /// <summary>Network instance id.</summary>
    public void WriteNetId(uint netId) => WritePackedUInt32(netId);

    /// <summary>Text as a 16-bit byte count and UTF-8; null is written as the empty text.
    /// Throws <see cref="ArgumentException"/> when the UTF-8 form has <see cref="MaxTextBytes"/> bytes or more.</summary>
    public void WriteString(string? text)
    {
        if (string.IsNullOrEmpty(text)) { WriteUInt16(0); return; }
        var count = Encoding.UTF8.GetByteCount(text);
        if (count >= MaxTextBytes)
            throw new ArgumentException($"Text of {count} bytes is too long to send (limit {MaxTextBytes - 1})");
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(text, Grow(count));
    }

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }
}
