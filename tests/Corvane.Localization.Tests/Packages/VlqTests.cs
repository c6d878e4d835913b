/*
 * Pins the byte format that WriteVLQ and the ReadVLQ methods share, from exact encodings to
 * overflow. Tests encode through Write or supply their own bytes, then decode through Read, and
 * both helpers use a fresh in-memory stream per call. The readers differ in the width they accept,
 * and a value outside it must throw.
 */
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Packages;

public sealed class VlqTests
{
    /// <summary>
    /// The first byte holds six value bits, 40 as the sign and 80 as the continuation flag; later
    /// bytes hold seven bits each, lowest first. A negative value is stored as its complement, so
    /// -65 becomes 64 with the sign set: C0 01.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(63, "3F")]
    [InlineData(64, "80 01")]
    [InlineData(8192, "80 80 01")]
    [InlineData(-1, "40")]
    [InlineData(-64, "7F")]
    [InlineData(-65, "C0 01")]
    [InlineData(int.MaxValue, "BF FF FF FF 0F")]
    [InlineData(int.MinValue, "FF FF FF FF 0F")]
    public void A_32_bit_value_has_one_shortest_encoding_that_reads_back(int value, string hex)
    {
        var bytes = Write(w => w.WriteVLQ(value));

        Assert.Equal(hex, Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        Assert.Equal(value, Read(bytes, r => r.ReadVLQInt32()));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(1L << 40)]
    [InlineData(-(1L << 40))]
    public void A_64_bit_value_reads_back(long value) =>
        Assert.Equal(value, Read(Write(w => w.WriteVLQ(value)), r => r.ReadVLQInt64()));

    [Theory]
    [InlineData((short)32767)]
    [InlineData((short)-32768)]
    public void A_16_bit_value_at_its_bounds_reads_back(short value) =>
        Assert.Equal(value, Read(Write(w => w.WriteVLQ(value)), r => r.ReadVLQInt16()));

    [Theory]
    [InlineData(32768L, 16)]
    [InlineData(-32769L, 16)]
    [InlineData(2147483648L, 32)]
    [InlineData(-2147483649L, 32)]
    public void A_value_too_wide_for_the_reader_is_an_overflow(long value, int bits)
    {
        var bytes = Write(w => w.WriteVLQ(value));

        Assert.Throws<OverflowException>(() => Read(bytes, r => bits == 16 ? r.ReadVLQInt16() : r.ReadVLQInt32()));
    }

    [Fact]
    public void An_encoding_beyond_64_bits_is_an_overflow_not_a_wrapped_value()
    {
        // Eleven bytes carry 6 + 10 * 7 = 76 value bits, more than a long can hold.
        byte[] bytes = [0xBF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F];

        Assert.Throws<OverflowException>(() => Read(bytes, r => r.ReadVLQInt64()));
    }

    private static byte[] Write(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray, and leaveOpen keeps the stream open.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return stream.ToArray();
    }

    private static T Read<T>(byte[] bytes, Func<BinaryReader, T> read)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes));
        return read(reader);
    }
}
