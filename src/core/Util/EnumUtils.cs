namespace Corvane.Core.Util;

/// <summary>Enumeration of the flags of flag enums.</summary>
public static class EnumUtils
{
    private const ulong HighestBit = 1UL << 63;

    /// <summary>
    /// The declared zero and single-bit values of <typeparamref name="T"/>, in declared-value order;
    /// <paramref name="value"/> only names the type.
    /// </summary>
    public static IEnumerable<T> GetFlagsIndividual<T>(T value)
        where T : struct, Enum
    {
        var mask = 1UL;
        foreach (var candidate in Enum.GetValues<T>())
        {
            var bits = ToBits(candidate);
            if (bits == 0)
            {
                yield return candidate;
                continue;
            }

            while (mask < bits && mask != HighestBit)
            {
                mask <<= 1;
            }

            if (bits == mask)
            {
                yield return candidate;
            }
        }
    }

    /// <summary>The declared values whose bits are all set in <paramref name="value"/>.</summary>
    public static IEnumerable<T> GetFlags<T>(T value, bool includeZero = false, bool includeUnions = false)
        where T : struct, Enum
    {
        var bits = ToBits(value);
        var candidates = includeUnions ? Enum.GetValues<T>() : GetFlagsIndividual(value);
        foreach (var candidate in candidates)
        {
            var candidateBits = ToBits(candidate);
            if (candidateBits == 0 && !includeZero)
            {
                continue;
            }

            if ((bits & candidateBits) == candidateBits)
            {
                yield return candidate;
            }
        }
    }

    // Signed kinds are widened with their sign, so a value and its flags widen alike.
    private static ulong ToBits<T>(T value)
        where T : struct, Enum =>
        Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) switch
        {
            TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 =>
                unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
            _ => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
        };
}
