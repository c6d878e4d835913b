/*
 * Pins down how the JSON object model reads loose text and how it writes trees of dictionaries,
 * lists and scalars. On reading, broken text gives null for an element or for the whole result
 * instead of an exception, and the string and TextReader overloads must agree. On writing, a value
 * that fails is logged and cut out so that the text still parses. System.Text.Json serves as the
 * independent judge of the written text, and KitLogScope captures the errors, so it is opened
 * before the call under test.
 */
using System.Collections;
using System.Text.Json;
using Corvane.Core.CLogger;
using Corvane.Core.JsonUtil;
using ModelJson = Corvane.Core.JsonUtil.Json;

namespace Corvane.Core.Tests.Json;

[Collection(KitLoggingCollection.Name)]
public sealed class JsonModelTests
{
    private const string Category = "Corvane.Core.JsonUtil.Json";

    // Text, and the value written back compactly ("none" where the whole result is none).
    public static TheoryData<string, string> Tolerant => new()
    {
        { "{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}" },
        { "{\"a\":1,\"b\":2,}", "{\"a\":1,\"b\":2}" },
        { "{,,\"a\":1,,}", "{\"a\":1}" },
        { "{\"a\":1,\"a\":2}", "{\"a\":2}" },
        { "[1,,2,]", "[1,2]" },
        { "[true, false, null]", "[true,false,null]" },
        { "[1}]", "[1,null]" },
        { "{a:1}", "none" },
        { "\"abc", "none" },
        { "{\"a\":\"abc}", "none" },
        { "[:]", "none" },
        { "[1", "none" },
        { "\"a\\qb\"", "\"ab\"" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9\"", "\"\\\"\\\\/\\b\\f\\n\\r\\t\\u00e9\"" },
        { "  7  trailing {", "7" },
        { "nonsense", "none" },
        { "", "none" },
    };

    // A "u" escape whose four characters are not hexadecimal, or run out, gives none for the whole text.
    public static TheoryData<string> BrokenUnicodeEscapes => new()
    {
        "\"\\u12G4\"",
        "{\"a\":\"\\u12\"}",
        "[\"ok\", \"\\uzzzz\"]",
        "[\"\\u",
        "{\"\\u00\":1}",
    };

    /// <summary>
    /// How much is lost depends on the break. In "[1}]" the stray brace becomes a null element and
    /// the list survives, but "[1" has no end and the whole list is lost. A repeated key keeps its
    /// last value, an unknown escape such as \q vanishes with its letter, and text after the first
    /// value is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tolerant))]
    public void Malformed_text_gives_none_where_it_breaks(string json, string expected)
    {
        // A text is read in place and a reader char by char; both must agree.
        using var reader = new StringReader(json);
        foreach (var value in new[] { ModelJson.Deserialize(json), ModelJson.Deserialize(reader) })
        {
            // The marker cannot be mistaken for output, since a written string would carry quotes.
            Assert.Equal(expected, value is null ? "none" : ModelJson.Serialize(value));
        }
    }

    /// <summary>
    /// The damage is not confined to the element: in the list with "ok" the whole result is null,
    /// unlike a bad number, which costs just its own place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenUnicodeEscapes))]
    public void A_broken_unicode_escape_gives_none_instead_of_throwing(string json)
    {
        using var reader = new StringReader(json);

        Assert.Null(ModelJson.Deserialize(json));
        Assert.Null(ModelJson.Deserialize(reader));
    }

    [Fact]
    public void Numbers_with_a_point_or_exponent_are_doubles_and_others_longs()
    {
        // The form of the text decides the type, not the value: 12.0 is whole yet becomes a
        // double. The last number is the largest that fits a long.
        var list = Assert.IsType<List<object?>>(ModelJson.Deserialize("[12, -3, 12.0, 1e3, 2E-2, 9223372036854775807]"));

        Assert.Equal([12L, -3L, 12.0, 1000.0, 0.02, long.MaxValue], list);
    }

    /// <summary>
    /// A point sends the text to Double.Parse, and its absence to Int64.Parse. The first number is
    /// one above long.MaxValue and does not fall back to double. The bad element becomes null and
    /// the list around it is kept.
    /// </summary>
    [Theory]
    [InlineData("[9223372036854775808]", "CMiniJSON Int64.Parse threw an exception: ")]
    [InlineData("[1.2.3]", "CMiniJSON Double.Parse threw an exception: ")]
    [InlineData("[-]", "CMiniJSON Int64.Parse threw an exception: ")]
    public void A_number_that_does_not_parse_is_logged_and_becomes_none(string json, string message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var list = Assert.IsType<List<object?>>(ModelJson.Deserialize(json));

        Assert.Null(Assert.Single(list));
        var logged = Assert.Single(scope.Console.Messages);
        Assert.Equal((LogLevel.Error, Category, message), (logged.Level, logged.Name, logged.Message));
        Assert.NotNull(logged.Exception);
    }

    [Fact]
    public void A_reader_is_read_only_as_far_as_the_first_value()
    {
        using var reader = new StringReader("{\"a\":[1]} [2]");

        Assert.Equal("{\"a\":[1]}", ModelJson.Serialize(ModelJson.Deserialize(reader)));
        // Reading stops right after the closing brace and leaves even the space, so the caller can
        // go on from there.
        Assert.Equal(" [2]", reader.ReadToEnd());
        // The casts pick the overload, as a bare null would fit both.
        Assert.Null(ModelJson.Deserialize((TextReader?)null));
        Assert.Null(ModelJson.Deserialize((string?)null));
    }

    /// <summary>
    /// MaxDepth levels are still read; one more makes the whole result null. A million levels would
    /// exhaust the stack of a reader that recursed without a limit.
    /// </summary>
    [Theory]
    [InlineData(ModelJson.MaxDepth, false)]
    [InlineData(ModelJson.MaxDepth + 1, true)]
    [InlineData(1_000_000, true)]
    public void Deep_nesting_is_bounded_not_a_stack_overflow(int depth, bool none)
    {
        var json = new string('[', depth) + new string(']', depth);

        Assert.Equal(none, ModelJson.Deserialize(json) is null);
        // Puts a key after each opening brace, so depth 2 gives {"a":{"a":1}}.
        Assert.Equal(none, ModelJson.Deserialize(new string('{', depth).Replace("{", "{\"a\":", StringComparison.Ordinal) + "1" + new string('}', depth)) is null);
    }

    [Fact]
    public void Many_broken_siblings_do_not_count_as_depth()
    {
        // Each {"a"} breaks off for want of a colon and becomes null. If a broken object did not
        // give its level back, the siblings would add up past MaxDepth and the whole list would be
        // lost.
        var json = "[" + string.Join(",", Enumerable.Repeat("{\"a\"}", ModelJson.MaxDepth + 10)) + "]";

        var list = Assert.IsType<List<object?>>(ModelJson.Deserialize(json));
        Assert.All(list, Assert.Null);
    }

    [Fact]
    public void Compact_and_human_readable_forms()
    {
        var nl = Environment.NewLine;
        var value = new Dictionary<string, object?> { ["a"] = 1, ["b"] = new List<object?> { 1, 2, 3 }, ["c"] = new Dictionary<string, object?>() };

        Assert.Equal("{\"a\":1,\"b\":[1,2,3],\"c\":{}}", ModelJson.Serialize(value));
        // Only dictionaries are spread over lines, indented by tabs; the list stays compact. An
        // empty dictionary still gets a blank line between its braces.
        Assert.Equal("{" + nl + "\t\"a\" : 1," + nl + "\t\"b\" : [1,2,3]," + nl + "\t\"c\" : {" + nl + nl + "\t}" + nl + "}",
            ModelJson.SerializeHumanReadable(value));
        Assert.Equal(ModelJson.SerializeHumanReadable(value), new JsonToStringWrapper(value).ToString());
    }

    /// <summary>
    /// Characters outside printable ASCII are escaped, including 7f, while ~ and / stay as they
    /// are. The emoji takes two escapes, one for each surrogate. A float is written from its own
    /// shortest text, not widened to a double, which would give 0.10000000149011612.
    /// </summary>
    [Theory]
    [InlineData("é", "\"\\u00e9\"")]
    [InlineData("a/b~", "\"a/b~\"")]
    [InlineData("\u007f\u0001😀", "\"\\u007f\\u0001\\ud83d\\ude00\"")]
    [InlineData('x', "\"x\"")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e21, "1E+21")]
    [InlineData(0.1f, "0.1")]
    [InlineData((byte)7, "7")]
    [InlineData(ulong.MaxValue, "18446744073709551615")]
    [InlineData(true, "true")]
    [InlineData(null, "null")]
    [InlineData(DayOfWeek.Friday, "\"Friday\"")]
    public void Scalars_are_written_in_their_own_form(object? value, string expected) => Assert.Equal(expected, ModelJson.Serialize(value));

    [Fact]
    public void Decimals_and_unknown_values_use_their_invariant_text()
    {
        // The trailing zero belongs to the decimal's scale and is kept.
        Assert.Equal("1.50", ModelJson.Serialize(1.50m));
        Assert.Equal("\"2026-12-26T00:00:00.0000000\"", ModelJson.Serialize(new Formattable()));
    }

    // JSON has no NaN or infinity: the object model writes them as null, since its writing never fails.
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Na_n_and_the_infinities_are_written_as_null(object value) =>
        Assert.Equal("[null]", ModelJson.Serialize(new List<object> { value }));

    [Fact]
    public void Doubles_read_back_as_written()
    {
        var random = new Random(5);
        // Random bit patterns spread the values over the whole range of exponents. NaN and the
        // infinities are filtered out because they are written as null and could not come back.
        var doubles = Enumerable.Range(0, 2000).Select(_ => BitConverter.Int64BitsToDouble(random.NextInt64()))
            .Where(double.IsFinite).Cast<object?>().ToList();

        var text = ModelJson.Serialize(doubles);

        Assert.Equal(doubles.Cast<double>(), JsonSerializer.Deserialize<double[]>(text)!);
        // A double written without a point or exponent reads back as a long, so the elements are
        // converted before comparing.
        Assert.Equal(doubles.Cast<double>(), ((List<object?>)ModelJson.Deserialize(text)!).Select(Convert.ToDouble));
    }

    [Fact]
    public void A_none_key_is_logged_and_written_as_empty()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // A Hashtable takes any object as key, which allows one whose text is null.
        var value = new Hashtable { [new NullText()] = 5 };

        // The value 5 is lost along with its key: the pair is written as two empty strings.
        Assert.Equal("{\"\":\"\"}", ModelJson.Serialize(value));
        Assert.Equal("CMiniJSON IDictionary key is null. CMiniJSON IDictionary size: 1. Keys: \nnull", Assert.Single(scope.Console.Messages).Message);
    }

    [Fact]
    public void A_failing_sequence_is_closed_after_its_last_whole_element()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // The nearest list around a failure catches it. Under "a" the inner list keeps 1 and 2 and
        // the outer one goes on to 3. Under "b" the outer list itself fails, so 3 is dropped along
        // with the comma before it. Under "c" the half-written dictionary is removed and leaves an
        // empty list. The entry "d" is untouched.
        var value = new Dictionary<string, object?>
        {
            ["a"] = new List<object?> { 1, new Failing(2), 3 },
            ["b"] = new List<object?> { 1, new Unprintable(), 3 },
            ["c"] = new List<object?> { new Dictionary<string, object?> { ["k"] = new Unprintable() } },
            ["d"] = 2,
        };

        var text = ModelJson.SerializeHumanReadable(value);

        var nl = Environment.NewLine;
        Assert.Equal("{" + nl + "\t\"a\" : [1,[1,2],3]," + nl + "\t\"b\" : [1]," + nl + "\t\"c\" : []," + nl + "\t\"d\" : 2" + nl + "}", text);
        // Parsing throws on malformed text, so a leftover comma or an unclosed bracket would fail
        // here.
        using var _ = JsonDocument.Parse(text);
        Assert.Equal(3, scope.Console.Messages.Count(m => m.Message == "CMiniJSON SerializeArray threw an exception: " && m.Exception is not null));
    }

    [Fact]
    public void A_cyclic_tree_is_cut_off_instead_of_overflowing_the_stack()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var list = new List<object?> { 1 };
        list.Add(list);
        var dictionary = new Dictionary<string, object?>();
        dictionary["self"] = dictionary;

        var listText = ModelJson.Serialize(list);
        var dictionaryText = ModelJson.Serialize(dictionary);

        // The parser's own default limit is 64 levels, too few for these texts.
        var options = new JsonDocumentOptions { MaxDepth = ModelJson.MaxDepth + 1 };
        using var a = JsonDocument.Parse(listText, options);
        using var b = JsonDocument.Parse(dictionaryText, options);
        // At the deepest level allowed, the list's reference to itself is written as null. That
        // innermost list closes with its own bracket, and the MaxDepth - 1 lists around it follow.
        Assert.EndsWith("[1,null]" + new string(']', ModelJson.MaxDepth - 1), listText, StringComparison.Ordinal);
        // One entry for each of the two trees, not one for each level.
        Assert.Equal(2, scope.Console.Messages.Count(m => m.Message.Contains("deeper than 256 levels", StringComparison.Ordinal)));
    }

    [Fact]
    public void Serialised_trees_read_back_equal_in_a_standard_parser()
    {
        var value = new Dictionary<string, object?>
        {
            ["text"] = "quote \" slash \\ tab \t é 😀 \u0000",
            ["long"] = long.MinValue,
            ["double"] = 1.0 / 3,
            ["list"] = new object?[] { null, true, "x", new Dictionary<string, object?> { ["n"] = -0.5 } },
        };

        // Both layouts must carry the same values, including the null character and the emoji,
        // which have to survive escaping.
        foreach (var text in new[] { ModelJson.Serialize(value), ModelJson.SerializeHumanReadable(value) })
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            Assert.Equal(value["text"], root.GetProperty("text").GetString());
            Assert.Equal(long.MinValue, root.GetProperty("long").GetInt64());
            Assert.Equal(1.0 / 3, root.GetProperty("double").GetDouble());
            Assert.Equal(-0.5, root.GetProperty("list")[3].GetProperty("n").GetDouble());
            Assert.Equal(JsonValueKind.Null, root.GetProperty("list")[0].ValueKind);
        }
    }

    private sealed class NullText
    {
        /// <summary>
        /// Makes a non-null key whose text is null.
        /// </summary>
        public override string? ToString() => null;
    }

    /// <summary>
    /// ToString() without arguments is not overridden and would give the type name, so the date in
    /// the output shows that the IFormattable text is used.
    /// </summary>
    private sealed class Formattable : IFormattable
    {
        public string ToString(string? format, IFormatProvider? formatProvider) =>
            new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Unspecified).ToString("O", formatProvider);
    }

    private sealed class Unprintable
    {
        /// <summary>
        /// Fails while the value is being written, after its neighbours before it are already in
        /// the output.
        /// </summary>
        public override string ToString() => throw new InvalidOperationException("no text form");
    }

    // Enumerates its first elements, then fails.
    private sealed class Failing(int before) : IEnumerable
    {
        /// <summary>
        /// As an iterator it throws from MoveNext and not from GetEnumerator, so the earlier
        /// elements have been handed out by then.
        /// </summary>
        public IEnumerator GetEnumerator()
        {
            for (var i = 1; i <= before; i++)
            {
                yield return i;
            }

            throw new InvalidOperationException("enumeration failed");
        }
    }
}
