/*
 * Builds WAVE files in memory, valid and damaged, and checks what the reader makes of them. The
 * byte helpers nest: sample bytes go into a chunk, and chunks are joined behind a RIFF header, so
 * a test can leave out, reorder or falsify one piece. Valid files must give exact 16-bit samples,
 * and bad ones must be refused with a message that names the cause.
 */
using System.Buffers.Binary;
using Clash.Engine.Audio;

namespace Clash.Engine.Tests.Audio;

/// <summary>Builds WAVE files chunk by chunk, including broken ones.</summary>
internal static class WavBytes
{
    /// <summary>
    /// Lays out a 4-byte id, a 4-byte size and the body, padded to an even length. The size field
    /// holds the unpadded length: a 3-byte body gives 12 bytes in all but a stored size of 3.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body)
    {
        var b = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    /// <summary>
    /// Writes the 16-byte PCM format body. Tag 1 means PCM, and blockAlign replaces the computed
    /// frame size so that a test can store a false one.
    /// </summary>
    public static byte[] Fmt(int channels, int rate, int bits, ushort tag = 1, int? blockAlign = null)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
        // Bytes per second: 22050 Hz stereo at 16 bits gives 22050 * 2 * 16 / 8 = 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", f);
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header but counts the 4 bytes of "WAVE", hence 4
        // plus the chunks.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        body.CopyTo(b, 12);
        return b;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }
}

public class WavTests
{
    /// <summary>
    /// 8-bit samples are unsigned with silence at 128, and widen as (b - 128) * 256: 0xFF gives 127
    /// * 256 = 32512 and 0x40 gives -64 * 256 = -16384. 16-bit samples pass through unchanged.
    /// </summary>
    public static TheoryData<int, int, byte[], short[]> ValidFiles => new()
    {
        // channels, bits, data bytes, expected 16-bit samples
        { 1, 8, new byte[] { 0x00, 0x80, 0xFF }, new short[] { -32768, 0, 32512 } },
        { 2, 8, new byte[] { 0x00, 0xFF, 0x80, 0x40 }, new short[] { -32768, 32512, 0, -16384 } },
        { 1, 16, WavBytes.Pcm16(-32768, 0, 32767, -2), new short[] { -32768, 0, 32767, -2 } },
        { 2, 16, WavBytes.Pcm16(100, -100, 200, -200), new short[] { 100, -100, 200, -200 } },
    };

    [Theory]
    [MemberData(nameof(ValidFiles))]
    public void Reads_pcm_in_every_supported_layout(int channels, int bits, byte[] data, short[] expected)
    {
        var file = WavBytes.Riff(WavBytes.Fmt(channels, 22050, bits), WavBytes.Chunk("data", data));
        Assert.True(WavReader.TryRead(file, out var pcm, out var error), error);
        Assert.Equal(channels, pcm.Channels);
        Assert.Equal(22050, pcm.SampleRate);
        Assert.Equal(expected, pcm.Samples);
        // A frame is one sample for each channel, so four stereo samples make two frames.
        Assert.Equal(expected.Length / channels, pcm.FrameCount);
    }

    [Fact]
    public void Skips_unknown_chunks_with_odd_sizes_and_drops_a_partial_last_frame()
    {
        // If the reader did not step over the pad byte after an odd chunk, it would look for the
        // next id one byte too early and miss the format. The data holds 6 bytes at 4 to a frame,
        // so only the first frame, 1 and 2, is kept.
        var file = WavBytes.Riff(
            WavBytes.Chunk("LIST", new byte[] { 1, 2, 3 }), // odd: padded to 4
            WavBytes.Fmt(2, 8000, 16),
            WavBytes.Chunk("junk", new byte[5]),
            WavBytes.Chunk("data", WavBytes.Pcm16(1, 2, 3))); // one and a half stereo frames
        Assert.True(WavReader.TryRead(file, out var pcm, out var error), error);
        Assert.Equal(new short[] { 1, 2 }, pcm.Samples);
    }

    [Fact]
    public void Writer_output_reads_back_the_same()
    {
        short[] samples = { 5, -7, 32767, -32768, 0, 9 };
        Assert.True(WavReader.TryRead(WavReader.Write16(samples, 2, 44100), out var pcm, out _));
        Assert.Equal((2, 44100, 3), (pcm.Channels, pcm.SampleRate, pcm.FrameCount));
        Assert.Equal(samples, pcm.Samples);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // 52 bytes: 12 of header, 24 of format chunk, 8 of data header and 8 of samples. Cutting
        // at 30 leaves 10 of the 16 format bytes, and dropping 3 from the end leaves 5 of the 8
        // declared data bytes.
        var good = WavBytes.Riff(WavBytes.Fmt(1, 22050, 16), WavBytes.Chunk("data", WavBytes.Pcm16(1, 2, 3, 4)));
        // Cloned before the change, because the cases below still slice the good file.
        var notRiff = (byte[])good.Clone(); notRiff[0] = (byte)'X';
        var notWave = (byte[])good.Clone(); notWave[8] = (byte)'A';
        return new()
        {
            { "empty", Array.Empty<byte>(), "too short" },
            { "header cut short", good[..10], "too short" },
            { "wrong magic", notRiff, "not a RIFF file" },
            { "not WAVE", notWave, "not WAVE" },
            { "data cut short", good[..^3], "runs past the end" },
            { "format cut short", good[..30], "format chunk is truncated" },
            { "no data", WavBytes.Riff(WavBytes.Fmt(1, 22050, 16)), "no data chunk" },
            { "no format", WavBytes.Riff(WavBytes.Chunk("data", new byte[4])), "before the format chunk" },
            { "nothing after header", WavBytes.Riff(), "no format chunk" },
            { "float samples", WavBytes.Riff(WavBytes.Fmt(1, 22050, 32, tag: 3), WavBytes.Chunk("data", new byte[8])), "not PCM" },
            { "24-bit", WavBytes.Riff(WavBytes.Fmt(1, 22050, 24), WavBytes.Chunk("data", new byte[6])), "24 bits" },
            { "three channels", WavBytes.Riff(WavBytes.Fmt(3, 22050, 16), WavBytes.Chunk("data", new byte[6])), "3 channels" },
            { "zero rate", WavBytes.Riff(WavBytes.Fmt(1, 0, 16), WavBytes.Chunk("data", new byte[2])), "sample rate 0" },
            { "block size lies", WavBytes.Riff(WavBytes.Fmt(1, 22050, 16, blockAlign: 0), WavBytes.Chunk("data", new byte[2])), "block size 0" },
            { "empty data", WavBytes.Riff(WavBytes.Fmt(1, 22050, 16), WavBytes.Chunk("data", new byte[1])), "no samples" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Refuses_bad_files_with_a_reason(string name, byte[] file, string reason)
    {
        // The case name is passed as the failure message, so a wrongly accepted file can be told
        // from the others.
        Assert.False(WavReader.TryRead(file, out _, out var error), name);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_data_size_near_the_limit_of_its_field_is_refused_not_allocated()
    {
        var data = WavBytes.Chunk("data", new byte[2]);
        // The header claims 4294967295 bytes while 2 follow. Read as a signed 32-bit number that
        // would be -1 and could slip past a plain length comparison, so the reader must refuse it
        // by its true size.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), uint.MaxValue);
        var file = WavBytes.Riff(WavBytes.Fmt(1, 22050, 16), data);
        Assert.False(WavReader.TryRead(file, out _, out var error));
        Assert.Contains("runs past the end", error);
    }
}
