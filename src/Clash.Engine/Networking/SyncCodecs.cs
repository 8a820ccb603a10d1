namespace Clash.Engine.Networking;

/// <summary>The wire forms of the common replicated values, as <see cref="NetWriter"/> writes them.</summary>
public static class SyncCodecs
{
    /// <summary>Packed; a negative value takes five bytes.</summary>
    public static readonly SyncCodec<int> PackedInt32 = new(static (w, v) => w.WritePackedInt32(v), static r => r.ReadPackedInt32());

    /// <summary>A network instance id (packed).</summary>
    public static readonly SyncCodec<uint> NetId = new(static (w, v) => w.WriteNetId(v), static r => r.ReadNetId());

    /// <summary>16-bit byte count and UTF-8; reads never give null.</summary>
    public static readonly SyncCodec<string> String = new(static (w, v) => w.WriteString(v), static r => r.ReadString());

    /// <summary>One byte; only 1 reads as true.</summary>
    public static readonly SyncCodec<bool> Bool = new(static (w, v) => w.WriteBool(v), static r => r.ReadBool());

    /// <summary>Four bytes, little-endian; any bit pattern reads back, so a field that must be finite checks it.</summary>
    public static readonly SyncCodec<float> Float = new(static (w, v) => w.WriteFloat(v), static r => r.ReadFloat());
}
