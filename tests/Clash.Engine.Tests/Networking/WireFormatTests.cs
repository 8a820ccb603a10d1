/*
 * Fixes the byte layouts that NetWriter produces and NetReader accepts for packed integers, texts,
 * booleans, floats and 16-bit integers. The layout tests write a value and compare the bytes with
 * a hex literal, in most cases reading it back too. The failure tests feed hand-made payloads and
 * expect a NetReadException. A reader can cover just a slice of a buffer, and the last two tests
 * check that it stops at the end of that slice.
 */
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class WireFormatTests
{
    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    /// <summary>
    /// The rows sit on the edges of each size. Up to 240 the value is its own byte. Up to 2287 the
    /// first byte is 241 plus the high part of value - 240: 2287 gives 2047 = 7 * 256 + 255, so F8
    /// FF. Up to 67823, F9 leads two bytes of value - 2288. Above that, FA leads three bytes and FB
    /// four, low byte first: 67824 is 0x0108F0, so F0 08 01.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(240u, "F0")]
    [InlineData(241u, "F1 01")]
    [InlineData(2287u, "F8 FF")]
    [InlineData(2288u, "F9 00 00")]
    [InlineData(67823u, "F9 FF FF")]
    [InlineData(67824u, "FA F0 08 01")]
    [InlineData(16777215u, "FA FF FF FF")]
    [InlineData(16777216u, "FB 00 00 00 01")]
    [InlineData(uint.MaxValue, "FB FF FF FF FF")]
    public void Packed_unsigned_integers_have_the_table_layouts_and_read_back(uint value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(Hex(hex), w.ToArray());
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// The bits are reinterpreted as unsigned, so small negative numbers take the longest form: -1
    /// becomes 0xFFFFFFFF and costs five bytes.
    /// </summary>
    [Theory]
    [InlineData(-1, "FB FF FF FF FF")]
    [InlineData(int.MinValue, "FB 00 00 00 80")]
    [InlineData(5, "05")]
    public void Signed_values_travel_as_their_twos_complement_bits(int value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedInt32(value);
        Assert.Equal(Hex(hex), w.ToArray());
        Assert.Equal(value, new NetReader(w.ToArray()).ReadPackedInt32());
    }

    /// <summary>
    /// The count is in UTF-8 bytes, not characters: "é" is one character but counts 2. Null is
    /// written like an empty text, so it reads back as "".
    /// </summary>
    [Theory]
    [InlineData("abc", "03 00 61 62 63")]
    [InlineData("", "00 00")]
    [InlineData(null, "00 00")]
    [InlineData("é", "02 00 C3 A9")]
    public void Texts_are_a_16_bit_count_and_utf8(string? text, string hex)
    {
        var w = new NetWriter();
        w.WriteString(text);
        Assert.Equal(Hex(hex), w.ToArray());
        Assert.Equal(text ?? "", new NetReader(w.ToArray()).ReadString());
    }

    [Fact]
    public void A_text_of_32768_utf8_bytes_cannot_be_written_and_leaves_the_buffer_as_it_was()
    {
        var w = new NetWriter();
        w.WriteByte(7);
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', 32768)));
        // The refused write must add neither its count nor any text; only the byte written before
        // it remains.
        Assert.Equal(1, w.Length);
        w.WriteString(new string('x', 32767));
        Assert.Equal(1 + 2 + 32767, w.Length);
    }

    [Theory]
    [InlineData("01", true)]
    [InlineData("00", false)]
    [InlineData("02", false)]
    [InlineData("FF", false)]
    public void Only_the_byte_1_reads_as_true(string hex, bool expected) =>
        Assert.Equal(expected, new NetReader(Hex(hex)).ReadBool());

    [Fact]
    public void Floats_and_16_bit_integers_are_little_endian()
    {
        var w = new NetWriter();
        w.WriteFloat(1f);
        w.WriteUInt16(0x1234);
        w.WriteBool(true);
        Assert.Equal(Hex("00 00 80 3F 34 12 01"), w.ToArray());
    }

    /// <summary>
    /// The second string picks the read to try. In "00 80" the count is 0x8000 = 32768, one more
    /// than the longest text that can be written.
    /// </summary>
    public static TheoryData<string, string> BadPayloads => new()
    {
        { "FC", "packed" }, { "FD", "packed" }, { "FE", "packed" }, { "FF", "packed" },  // undefined first bytes
        { "F1", "packed" }, { "F9 00", "packed" }, { "FA 01 02", "packed" }, { "FB 01 02 03", "packed" }, // truncated
        { "", "packed" },
        { "05 00 61 62", "string" },   // count beyond the payload
        { "00 80", "string" },         // count beyond the limit, with nothing after it
        { "01", "string" },
        { "00 00 80", "float" },
        { "34", "uint16" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Truncated_or_undefined_input_fails_without_reading_past_the_payload(string hex, string what)
    {
        // The payload sits inside a larger buffer: a read past its end must fail, not see the next bytes.
        var bytes = Hex(hex);
        var buffer = new byte[bytes.Length + 8];
        bytes.CopyTo(buffer, 0);
        // The filler is long enough to complete the truncated numbers and the five-byte text, so a
        // reader without a bound would succeed there and the test would notice.
        Array.Fill(buffer, (byte)0x41, bytes.Length, 8);
        var r = new NetReader(buffer, 0, bytes.Length);
        Action read = what switch
        {
            "packed" => () => r.ReadPackedUInt32(),
            "string" => () => r.ReadString(),
            "float" => () => r.ReadFloat(),
            _ => () => r.ReadUInt16(),
        };
        Assert.Throws<NetReadException>(read);
    }

    [Fact]
    public void A_sub_reader_is_fenced_to_its_length()
    {
        var r = new NetReader(Hex("02 AA BB CC"));
        // The argument is evaluated first, so the length byte 02 is consumed and the sub-reader
        // begins at AA.
        var sub = r.ReadSubReader(r.ReadByte());
        Assert.Equal(0xAA, sub.ReadByte());
        Assert.Equal(0xBB, sub.ReadByte());
        Assert.Throws<NetReadException>(() => sub.ReadByte());
        // The parent has moved past the whole sub-range, so its next byte is CC, whatever the
        // sub-reader did.
        Assert.Equal(0xCC, r.ReadByte());
        Assert.Throws<NetReadException>(() => new NetReader(Hex("05 00")).ReadSubReader(5));
    }
}
