/*
 * Checks the plural rules in two ways: against hand-written tables of forms, and against a second
 * implementation of the CLDR rules in FromCldr. Rule picks the pluralizer under test, and Letter
 * shortens its answers so that a whole row compares as one string. The comparison with CLDR leaves
 * out the counts that KnownDifference accepts. Further cases cover signs, trailing zeros and
 * counts at or beyond the 64-bit limits.
 */
using System.Globalization;
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Rules;

public sealed class PluralRuleTests
{
    // One letter per count: S singular, T two, F few, P plural.
    private static readonly string[] Counts =
        ["0", "1", "2", "3", "4", "5", "11", "12", "14", "21", "22", "25", "101", "102", "111", "1000", "100000000000000000021", "0.5", "1.5", "2.5", "3.5"];

    /// <summary>
    /// Each letter answers the count at the same position in Counts, so the two must change
    /// together. In the Russian row, position 9 is S because 21 ends in 1, while position 6 is P
    /// because 11 is an exception.
    /// </summary>
    public static TheoryData<string, string> Tables() => new()
    {
        { "en", "PSPPPPPPPPPPPPPPPPPPP" },
        { "fr", "SSPPPPPPPPPPPPPPPSSPP" },
        { "ar", "SSTPPPSSSSSSSSSSSSSSP" },
        { "pl", "PSFFFPPPPPFPPFPPPPPPP" },
        { "ru", "PSFFFPPPPSFPSFPPSPPPP" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_rule_gives_its_tables_form_for_every_count(string language, string expected)
    {
        var rule = Rule(language);

        var forms = string.Concat(Counts.Select(count => Letter(rule.ForDecimal(decimal.Parse(count, CultureInfo.InvariantCulture)))));

        Assert.Equal(expected, forms);
    }

    /// <summary>
    /// Counts are strings because an attribute cannot take a decimal, and parsing keeps the scale
    /// of "2.00". The long Russian count ends in 21 and is therefore singular despite its sign.
    /// </summary>
    [Theory]
    [InlineData("en", "-1", Plural.Singular)]
    [InlineData("en", "1.0", Plural.Singular)]
    [InlineData("pl", "2.00", Plural.Few)]
    [InlineData("ar", "103", Plural.Plural)]
    [InlineData("ru", "-100000000000000000021", Plural.Singular)]
    [InlineData("ru", "-9223372036854775808", Plural.Plural)]
    public void Signs_zero_fractions_and_counts_beyond_64_bits_follow_the_integer_rule(string language, string count, Plural expected) =>
        Assert.Equal(expected, Rule(language).ForDecimal(decimal.Parse(count, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Negating long.MinValue does not fit in a long, so a rule that takes the absolute value first
    /// would fail here. The number ends in 08, which is plural.
    /// </summary>
    [Fact]
    public void The_smallest_64_bit_count_is_not_an_overflow() =>
        Assert.Equal(Plural.Plural, Pluralizers.Ru.ForIntegral(long.MinValue));

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("ar")]
    [InlineData("pl")]
    [InlineData("ru")]
    public void The_rules_agree_with_cldr_except_where_docs_name_the_difference(string language)
    {
        var rule = Rule(language);
        // Whole numbers run from 0 to 2000 and halves from 0.5 to 200.5, enough to repeat the
        // modulo 10 and 100 patterns many times.
        var counts = Enumerable.Range(0, 2001).Select(n => (decimal)n).Concat(Enumerable.Range(0, 201).Select(n => n + 0.5m));

        var disagreements = counts
            .Where(n => !KnownDifference(language, n) && rule.ForDecimal(n) != FromCldr(language, n))
            .ToList();

        Assert.Empty(disagreements);
    }

    /// <summary>
    /// An unlisted language falls through to Russian, here and in FromCldr, so a new one needs an
    /// arm in both.
    /// </summary>
    private static Pluralizer Rule(string language) => language switch
    {
        "en" => Pluralizers.En,
        "fr" => Pluralizers.Fr,
        "ar" => Pluralizers.Ar,
        "pl" => Pluralizers.Pl,
        _ => Pluralizers.Ru,
    };

    private static char Letter(Plural plural) => plural switch
    {
        Plural.Singular => 'S',
        Plural.Two => 'T',
        Plural.Few => 'F',
        _ => 'P',
    };

    // The differences docs/localisation.md lists: Arabic has no noun form for CLDR's "zero", and its plural form
    // spans the whole interval 3 to 10 for fractions, where CLDR's "few" holds whole numbers only.
    private static bool KnownDifference(string language, decimal n) =>
        language == "ar" && (n == 0 || (n != decimal.Truncate(n) && n % 100 is >= 3 and <= 10));

    // CLDR's published cardinal rules for these languages, mapped to the noun forms.
    private static Plural FromCldr(string language, decimal n)
    {
        var integer = n == decimal.Truncate(n);
        // Truncation gives the integer part that the French rule tests, so 1.5 counts as 1 and is
        // "one".
        var i = (long)decimal.Truncate(n);
        var category = language switch
        {
            "en" => integer && i == 1 ? "one" : "other",
            "fr" => i is 0 or 1 ? "one" : integer && i != 0 && i % 1000000 == 0 ? "many" : "other",
            "ar" => !integer ? "other" : i == 0 ? "zero" : i == 1 ? "one" : i == 2 ? "two" : i % 100 is >= 3 and <= 10 ? "few" : i % 100 is >= 11 and <= 99 ? "many" : "other",
            "pl" => !integer ? "other" : i == 1 ? "one" : Paucal(i) ? "few" : "many",
            _ => !integer ? "other" : i % 10 == 1 && i % 100 != 11 ? "one" : Paucal(i) ? "few" : "many",
        };

        // Order matters: the Arabic catch-all must follow its "two" and "few" arms. It turns
        // "many" into the singular, so 11 is Singular in Arabic, while the Polish "many" for 5
        // reaches the last arm and is Plural.
        return (language, category) switch
        {
            (_, "one") => Plural.Singular,
            ("ar", "two") => Plural.Two,
            ("ar", "few") => Plural.Plural,
            ("ar", _) => Plural.Singular,
            (_, "few") => Plural.Few,
            _ => Plural.Plural,
        };
    }

    /// <summary>
    /// Accepts 2 to 4 as the last digit except in 12 to 14: 22 passes, 112 does not.
    /// </summary>
    private static bool Paucal(long i) => i % 10 is >= 2 and <= 4 && i % 100 is not (>= 12 and <= 14);
}
