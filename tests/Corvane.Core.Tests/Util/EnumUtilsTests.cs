/*
 * Checks how flag enums are split into their members, including zero members, named unions and a
 * sign-bit flag.
 */
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public sealed class EnumUtilsTests
{
    [Flags]
    public enum Parts
    {
        None = 0,
        A = 1,
        B = 2,
        /// <summary>
        /// A union of A and B, reported only on request and when both bits are set: A | D does not
        /// yield it.
        /// </summary>
        AB = 3,
        D = 8,
    }

    [Flags]
    public enum Wide : long
    {
        Low = 1,
        High = long.MinValue,
    }

    public static TheoryData<Parts, bool, bool, Parts[]> Flags => new()
    {
        { Parts.AB, false, false, [Parts.A, Parts.B] },
        { Parts.AB, true, false, [Parts.None, Parts.A, Parts.B] },
        { Parts.AB, false, true, [Parts.A, Parts.B, Parts.AB] },
        { Parts.A | Parts.D, true, true, [Parts.None, Parts.A, Parts.D] },
        { Parts.None, false, false, [] },
        { Parts.None, true, false, [Parts.None] },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Flags_set_in_the_value_are_yielded_in_declared_order(Parts value, bool includeZero, bool includeUnions, Parts[] expected) =>
        Assert.Equal(expected, EnumUtils.GetFlags(value, includeZero, includeUnions));

    [Fact]
    public void Individual_flags_are_the_zero_and_single_bit_values()
    {
        // D appears although AB lacks it, so the argument selects the enum type and its value does
        // not filter the result.
        Assert.Equal([Parts.None, Parts.A, Parts.B, Parts.D], EnumUtils.GetFlagsIndividual(Parts.AB));
        // High is the sign bit of a long, a negative number that must still count as a single bit.
        Assert.Equal([Wide.Low, Wide.High], EnumUtils.GetFlags(Wide.Low | Wide.High));
    }
}
