/*
 * Checks how Helper turns .NET values into SQLite literal text, strips leading AND and OR words
 * from condition text, and attaches aliases. The tests call the static methods directly and
 * compare strings, so no database is opened. Literals feeds one theory that holds the single-value
 * and the list method to the same expected text, while the other tests cover nulls, non-finite
 * numbers and a culture with a decimal comma.
 */
using Tarnwell.Framework.Services.SQLite;

namespace Tumbleberry.Tests.Persistence.SQLite;

public sealed class HelperTests
{
    /// <summary>
    /// The less obvious pairs: a bool becomes 1 or 0, a DateTime loses its 750 milliseconds, a
    /// decimal keeps its trailing zero, and an enum is written by name in quotes, not as its
    /// number.
    /// </summary>
    public static TheoryData<object?, string> Literals => new()
    {
        { "it's", "'it''s'" },
        { string.Empty, "''" },
        { new DateTime(2024, 3, 5, 7, 8, 9, 750), "'2024-03-05 07:08:09'" },
        { true, "1" },
        { false, "0" },
        { -12, "-12" },
        { 5_000_000_000L, "5000000000" },
        { 1.5f, "1.5" },
        { 0.1, "0.1" },
        { 12.50m, "12.50" },
        { '\'', "''''" },
        { Guid.Empty, "'00000000-0000-0000-0000-000000000000'" },
        { DayOfWeek.Monday, "'Monday'" },
    };

    [Theory]
    [MemberData(nameof(Literals))]
    public void Numbers_go_bare_and_every_other_value_is_quoted_with_its_quotes_doubled(object? value, string literal)
    {
        Assert.Equal(literal, Helper.ApplyLiteral(value));
        Assert.Equal(literal, Helper.ApplyLiteralList([value])[0]);
    }

    [Fact]
    public void Literals_keep_their_form_whatever_the_kind_they_are_passed_as()
    {
        // The type argument decides what null means: as string it becomes the empty literal, but
        // as object or int? it throws.
        Assert.Equal("''", Helper.ApplyLiteral<string?>(null));
        Assert.Equal("5", Helper.ApplyLiteral<object>(5));
        Assert.Equal("'x'", Helper.ApplyLiteral<object>("x"));
        Assert.Equal("1", Helper.ApplyLiteral<object>(true));
        Assert.Equal(["1", "2.5", "'a''b'"], Helper.ApplyLiteralList<object>([1, 2.5, "a'b"]));
        Assert.Empty(Helper.ApplyLiteralList(Array.Empty<int>()));
    }

    [Fact]
    public void Numbers_are_written_the_same_under_a_culture_with_a_decimal_comma()
    {
        // A conversion that followed the culture would give 1234,5, which SQL reads as two list
        // items.
        var literals = CommaCulture.Run(() => new[] { Helper.ApplyLiteral(1234.5m), Helper.ApplyLiteral(0.25f), Helper.ApplyLiteral(-1e-7) });

        Assert.Equal(["1234.5", "0.25", "-1E-07"], literals);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_number_sqlite_would_read_as_a_column_name_is_refused(double value)
    {
        Assert.Throws<ArgumentException>(() => Helper.ApplyLiteral(value));
        // The cast to float keeps NaN and both infinities, so the same three inputs also cover the
        // float case.
        Assert.Throws<ArgumentException>(() => Helper.ApplyLiteral((float)value));
    }

    [Fact]
    public void A_null_that_is_no_text_cannot_be_written()
    {
        Assert.Throws<ArgumentNullException>(() => Helper.ApplyLiteral<object?>(null));
        Assert.Throws<ArgumentNullException>(() => Helper.ApplyLiteral<int?>(null));
        Assert.Throws<ArgumentNullException>(() => Helper.ApplyLiteralList<int>(null!));
        Assert.Throws<ArgumentNullException>(() => Helper.ToObjectArray<string>(null!));
    }

    /// <summary>
    /// The operator must be upper case and followed by whitespace, so ANDROID and "and" stay.
    /// Quotes are tracked across line breaks, and a doubled quote as in 'it''s does not end the
    /// text, so the OR on the next line is kept.
    /// </summary>
    [Theory]
    [InlineData("  AND a = 1\n\tAND b = 2 ", "a = 1\n\tAND b = 2")]
    [InlineData("OR\tx", "x")]
    [InlineData("ANDROID = 1", "ANDROID = 1")]
    [InlineData("ORDER_ID = 2", "ORDER_ID = 2")]
    [InlineData("and a = 1", "and a = 1")]
    [InlineData("AND a\nOR b", "a\nb")]
    [InlineData("AND key = 'a\nAND b'", "key = 'a\nAND b'")]
    [InlineData("AND key = 'it''s\nOR x'\nAND b", "key = 'it''s\nOR x'\nb")]
    [InlineData("AND \"odd\nOR name\" = 1", "\"odd\nOR name\" = 1")]
    public void A_leading_operator_is_removed_from_the_start_and_from_each_line_outside_quotes(string token, string trimmed) =>
        Assert.Equal(trimmed, Helper.LeftLogicalOprTrim(token));

    [Theory]
    [InlineData("n", "COUNT(id) AS n", "n.COUNT(id)", "COUNT(id) n")]
    [InlineData("", "COUNT(id)", "COUNT(id)", "COUNT(id)")]
    [InlineData(null, "COUNT(id)", "COUNT(id)", "COUNT(id)")]
    public void Aliases_are_left_out_when_empty(string? alias, string asAlias, string fieldAlias, string tableAlias)
    {
        Assert.Equal(asAlias, Helper.ApplyAsAlias("COUNT(id)", alias));
        Assert.Equal(fieldAlias, Helper.ApplyFieldAlias("COUNT(id)", alias));
        Assert.Equal(tableAlias, Helper.ApplyTableAlias("COUNT(id)", alias));
        Assert.Equal(new object?[] { "a", null }, Helper.ToObjectArray<string?>(["a", null]));
    }
}
