namespace Corvane.Content.CLocalization;

/// <summary>
/// Maps a count to the form of the counted noun. These are noun-form rules, not CLDR's categories:
/// docs/localisation.md names where they differ.
/// </summary>
public abstract class Pluralizer
{
    public static readonly decimal MAX_LONG_AS_DECIMAL = 9223372036854775807m;

    public abstract Plural ForIntegral(long count);

    /// <summary>A count beyond 64 bits is judged by its last four digits, which decide every rule here.</summary>
    public virtual Plural ForOverflowIntegral(decimal count) => ForIntegral((long)(count % 10000m));

    public virtual Plural ForFractional(decimal count) => Plural.Plural;

    /// <summary>A decimal whose fraction digits are all zero counts as the integer it equals.</summary>
    public Plural ForDecimal(decimal count)
    {
        if (count != decimal.Truncate(count))
        {
            return ForFractional(count);
        }

        // Both ends: a count below the 64-bit minimum would not convert either.
        return Math.Abs(count) > MAX_LONG_AS_DECIMAL ? ForOverflowIntegral(count) : ForIntegral((long)count);
    }

    // The magnitude without overflow at long.MinValue.
    protected static ulong Magnitude(long count) => count < 0 ? (ulong)(-(count + 1)) + 1 : (ulong)count;

    // Polish and Russian: 2-4 take the paucal form, except in the teens.
    protected static Plural FewOrPlural(ulong n) =>
        n % 10 is >= 2 and <= 4 && n % 100 is not (>= 12 and <= 14) ? Plural.Few : Plural.Plural;
}

/// <summary>One shared instance of each rule.</summary>
public static class Pluralizers
{
    public static readonly Pluralizer En = new EN();
    public static readonly Pluralizer Fr = new FR();
    public static readonly Pluralizer Ar = new AR();
    public static readonly Pluralizer Pl = new PL();
    public static readonly Pluralizer Ru = new RU();
}

public sealed class EN : Pluralizer
{
    public override Plural ForIntegral(long count) => Magnitude(count) == 1 ? Plural.Singular : Plural.Plural;
}

public sealed class FR : Pluralizer
{
    public override Plural ForIntegral(long count) => Magnitude(count) < 2 ? Plural.Singular : Plural.Plural;

    public override Plural ForFractional(decimal count) => Math.Abs(count) > 2 ? Plural.Plural : Plural.Singular;
}

/// <summary>The noun takes its plural form after 3 to 10 only, its dual after 2 and its singular otherwise.</summary>
public sealed class AR : Pluralizer
{
    public override Plural ForIntegral(long count)
    {
        var n = Magnitude(count);
        if (n == 2)
        {
            return Plural.Two;
        }

        return n % 100 is >= 3 and <= 10 ? Plural.Plural : Plural.Singular;
    }

    public override Plural ForFractional(decimal count) =>
        Math.Abs(count) % 100 is >= 3 and <= 10 ? Plural.Plural : Plural.Singular;
}

public sealed class PL : Pluralizer
{
    public override Plural ForIntegral(long count)
    {
        var n = Magnitude(count);
        if (n == 1)
        {
            return Plural.Singular;
        }

        return FewOrPlural(n);
    }
}

public sealed class RU : Pluralizer
{
    public override Plural ForIntegral(long count)
    {
        var n = Magnitude(count);
        if (n % 10 == 1 && n % 100 != 11)
        {
            return Plural.Singular;
        }

        return FewOrPlural(n);
    }
}
