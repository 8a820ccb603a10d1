/*
 * Converts between WAVE bytes and 16-bit sample arrays, keeping no state between calls. TryRead
 * checks the 12-byte file header and then walks the chunks: the format chunk fills locals that the
 * data chunk depends on, so it has to come first. The first data chunk ends the walk, and Decode
 * turns its bytes into samples. Write16 goes the other way with a fixed 44-byte header in the
 * layout TryRead expects.
 */
using System.Buffers.Binary;

namespace Clash.Engine.Audio;

/// <summary>Reads uncompressed RIFF/WAVE files (8-bit unsigned or 16-bit signed PCM, mono or stereo).</summary>
public static class WavReader
{
    /// <summary>Files above this are refused rather than allocated blindly.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; on failure <paramref name="error"/> says what is wrong and nothing is returned.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out PcmSound sound, out string error)
    {
        sound = default;
        if (file.Length > MaxFileBytes) { error = $"file is larger than {MaxFileBytes} bytes"; return false; }
        if (file.Length < 12) { error = "file is too short for a RIFF header"; return false; }
        if (!file[..4].SequenceEqual("RIFF"u8)) { error = "not a RIFF file"; return false; }
        if (!file.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "RIFF file is not WAVE"; return false; }

        // The RIFF size is often wrong in files written by streaming tools, so chunks are walked
        // against the real file length instead.
        int pos = 12;
        bool haveFormat = false;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // A tail shorter than the 8-byte chunk header ends the walk without an error of its own.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below take 16 bytes. Bounding size by what is left of the file
                // also means the cast to int for the slice cannot overflow.
                if (size < 16 || size > available) { error = "format chunk is truncated"; return false; }
                var f = file.Slice(body, (int)size);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                uint r = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == FormatExtensible)
                {
                    // The sub-format GUID's first two bytes carry the real format tag.
                    if (size < 40) { error = "extensible format chunk is truncated"; return false; }
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                if (tag != FormatPcm) { error = $"format {tag} is not PCM"; return false; }
                if (channels is < 1 or > 2) { error = $"{channels} channels (only mono and stereo are read)"; return false; }
                if (bits is not (8 or 16)) { error = $"{bits} bits per sample (only 8 and 16 are read)"; return false; }
                if (r is < 1000 or > 384000) { error = $"sample rate {r} is out of range"; return false; }
                rate = (int)r;
                // For 16-bit stereo this expects 2 * 16 / 8 = 4. The match also keeps blockAlign
                // at 1 or more, so the frame division in the data chunk cannot divide by zero.
                if (blockAlign != channels * bits / 8) { error = $"block size {blockAlign} does not match {channels} channels of {bits} bits"; return false; }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data chunk comes before the format chunk"; return false; }
                if (size > available) { error = $"data chunk of {size} bytes runs past the end of the file ({available} left)"; return false; }
                // A partial frame at the end is dropped: 10 bytes at a block size of 4 give 2
                // frames, and 8 bytes are decoded.
                int frames = (int)size / blockAlign;
                if (frames == 0) { error = "no samples"; return false; }
                sound = new PcmSound(Decode(file.Slice(body, frames * blockAlign), bits), channels, rate, bits);
                error = "";
                return true;
            }
            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            // The sum is a long because size can be close to 4 GB. A chunk that claims to pass the
            // end stops the walk, and the message then depends on whether a format chunk was seen.
            if (next > file.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    private static short[] Decode(ReadOnlySpan<byte> data, int bits)
    {
        if (bits == 8)
        {
            var s8 = new short[data.Length];
            // Unsigned samples are centred on 128, so 0 becomes -32768, 128 becomes 0 and 255
            // becomes 32512.
            for (int i = 0; i < data.Length; i++) s8[i] = (short)((data[i] - 128) << 8);
            return s8;
        }
        var s16 = new short[data.Length / 2];
        for (int i = 0; i < s16.Length; i++) s16[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
        return s16;
    }

    /// <summary>Encodes 16-bit PCM as a minimal WAVE file (tools and tests write clips with it).</summary>
    public static byte[] Write16(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 36 header bytes plus
        // the data. Four samples make 8 data bytes, a size of 44 and an array of 52.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        // Two bytes per sample keep this even, so no padding byte has to follow the chunk.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }
}
