namespace Corvane.Content.CLocalization;

/// <summary>
/// Signed variable-length integers: the first byte carries a continuation bit, a sign bit and six bits of the
/// magnitude (the complement for negatives), every further byte a continuation bit and seven more bits,
/// least significant first. Each value has one, shortest, encoding.
/// </summary>
public static class VLQExtensions
{
    // 63 magnitude bits: a 64-bit value's bits less its sign.
    private const int MagnitudeBits = 63;

    public static void WriteVLQ(this BinaryWriter writer, long value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var negative = value < 0;
        var magnitude = (ulong)(negative ? ~value : value);
        var first = (byte)(magnitude & 63);
        if (negative)
        {
            first |= 64;
        }

        magnitude >>= 6;
        if (magnitude != 0)
        {
            first |= 128;
        }

        writer.Write(first);
        while (magnitude != 0)
        {
            var next = (byte)(magnitude & 127);
            magnitude >>= 7;
            if (magnitude != 0)
            {
                next |= 128;
            }

            writer.Write(next);
        }
    }

    public static void WriteVLQ(this BinaryWriter writer, int value) => WriteVLQ(writer, (long)value);

    public static void WriteVLQ(this BinaryWriter writer, short value) => WriteVLQ(writer, (long)value);

    /// <summary>Reads a 64-bit value; a magnitude beyond 63 bits is an <see cref="OverflowException"/>.</summary>
    public static long ReadVLQInt64(this BinaryReader reader)
    {
        var (negative, magnitude) = ReadMagnitude(reader);
        var value = (long)magnitude;
        return negative ? ~value : value;
    }

    /// <summary>Reads a 32-bit value; a magnitude of 2^31 or more is an <see cref="OverflowException"/>.</summary>
    public static int ReadVLQInt32(this BinaryReader reader)
    {
        var (negative, magnitude) = ReadMagnitude(reader);
        if (magnitude > int.MaxValue)
        {
            throw new OverflowException("VLQ value does not fit in 32 bits.");
        }

        var value = (int)magnitude;
        return negative ? ~value : value;
    }

    /// <summary>Reads a 16-bit value; a magnitude of 32768 or more is an <see cref="OverflowException"/>.</summary>
    public static short ReadVLQInt16(this BinaryReader reader)
    {
        var (negative, magnitude) = ReadMagnitude(reader);
        if (magnitude > (ulong)short.MaxValue)
        {
            throw new OverflowException("VLQ value does not fit in 16 bits.");
        }

        var value = (short)magnitude;
        return negative ? (short)~value : value;
    }

    private static (bool Negative, ulong Magnitude) ReadMagnitude(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var first = reader.ReadByte();
        var magnitude = (ulong)(first & 63);
        var more = (first & 128) != 0;
        var shift = 6;
        while (more)
        {
            var next = reader.ReadByte();
            var group = (ulong)(next & 127);
            more = (next & 128) != 0;
            if (group != 0)
            {
                if (shift >= MagnitudeBits || group >> (MagnitudeBits - shift) != 0)
                {
                    throw new OverflowException("VLQ value does not fit in 64 bits.");
                }

                magnitude |= group << shift;
            }
            else if (shift > MagnitudeBits + 7)
            {
                // Only padding could make an encoding this long; refusing it bounds the read.
                throw new OverflowException("VLQ encoding is too long.");
            }

            shift += 7;
        }

        return ((first & 64) != 0, magnitude);
    }
}
