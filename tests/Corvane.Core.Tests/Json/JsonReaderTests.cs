/*
 * Exercises JsonReader at two levels, the step-by-step calls for objects, arrays and scalars and
 * the calls that read a whole value, along with the typed helpers in JsonReaderUtils. The
 * ParseErrors table ties a text and a read to the message and the place where reading stopped.
 * Number tests use the platform's own parsing and formatting as the reference. A reader moves
 * forward through its text, so a test that needs several reads from the start builds a new reader
 * for each. ReadInts holds the call order for arrays, and CountingReader replaces the error hook.
 */
using System.Globalization;
using Corvane.Core.JsonUtil;

namespace Corvane.Core.Tests.Json;

public sealed class JsonReaderTests
{
    // Text, the read, the message, and where reading stopped: index, line, column.
    public static TheoryData<string, Action<JsonReader>, string, int, int, int> ParseErrors => new()
    {
        { "  \n ", r => r.ReadNull(), "Cannot get token", 4, 1, 1 },
        { "   ", r => r.Peek(), "Cannot peek token", 0, 0, 0 },
        { "\"a\"", r => r.ReadInt(), "Unexpected token 'Text' expected 'Null, Number'", 1, 0, 1 },
        { "[1 2]", r => r.ReadList(), "Unexpected token 'Number' expected 'Comma'", 4, 0, 4 },
        { "{\"a\" 1}", r => r.ReadDictionary(), "Unexpected token 'Number' expected 'Colon'", 6, 0, 6 },
        { "{\"a\":1,}", r => r.ReadDictionary(), "Unexpected token 'ObjectEnd' expected 'Text'", 8, 0, 8 },
        { "\n:", r => r.ReadObject(), "Unexpected token: Colon", 2, 1, 1 },
        { "[,1]", r => r.IgnoreObject(), "Unexpected token: Comma", 2, 0, 2 },
        { "[nulL]", r => r.ReadList(), "Unexpected string when null expected at '1'", 2, 0, 2 },
        { "nul", r => r.ReadNull(), "Unexpected string when null expected at '0'", 1, 0, 1 },
        { "fals", r => r.ReadBool(), "Unexpected string when bool expected at '0'", 1, 0, 1 },
        { "-x", r => r.ReadInt(), "ParseInt failed. Invalid char 'x' immediately after a sign char", 1, 0, 1 },
        { "-x", r => r.ReadLong(), "ParseLong failed. Invalid char 'x' immediately after a sign char", 1, 0, 1 },
        { "x", r => { r.Next(); r.ParseInt(); }, "ParseInt failed. Invalid first char 'x'", 0, 0, 0 },
        { "x", r => { r.Next(); r.ParseLong(); }, "ParseLong failed. Invalid first char 'x'", 0, 0, 0 },
        { "01", r => r.ReadInt(), "Leading 0 is detected while parsing an int value", 1, 0, 1 },
        { "0.5", r => r.ReadInt(), "Leading 0 is detected while parsing an int value", 1, 0, 1 },
        { "00", r => r.ReadLong(), "Leading 0 is detected while parsing a long value", 1, 0, 1 },
        { "2147483648", r => r.ReadInt(), "The number exceeds the range of int type", 10, 0, 10 },
        { "-2147483649", r => r.ReadInt(), "The number exceeds the range of int type", 10, 0, 10 },
        { "9223372036854775808", r => r.ReadLong(), "The number exceeds the range of long type", 19, 0, 19 },
        { "1.5", r => r.ReadInt(), "Unexpected character after int number", 1, 0, 1 },
        { "1e5", r => r.ReadLong(), "Unexpected character after long number", 1, 0, 1 },
        { "-", r => r.ReadInt(), "Unexpected end of json after the '-' sign", 1, 0, 1 },
        { "-", r => r.ReadDouble(), "Unexpected end of json after the '-' sign", 1, 0, 1 },
        { "-a", r => r.ReadDouble(), "Invalid char 'a' immediately after a sign char", 1, 0, 1 },
        { "x", r => { r.Next(); r.ParseNumber(); }, "Invalid first char 'x' in a number", 0, 0, 0 },
        { "012", r => r.ReadDouble(), "Leading 0 is detected while parsing a number", 1, 0, 1 },
        { "0e5", r => r.ReadDouble(), "Leading 0 is detected while parsing a number", 1, 0, 1 },
        { "1.5x", r => r.ReadDouble(), "Unexpected character after number", 3, 0, 3 },
        { "1.5.5", r => r.ReadFloat(), "Unexpected character after number", 3, 0, 3 },
        { "1.", r => r.ReadDouble(), "Unexpected end of json in a number", 2, 0, 2 },
        { "1e", r => r.ReadDouble(), "Unexpected end of json in a number", 2, 0, 2 },
        { "1e-", r => r.ReadDouble(), "Unexpected end of json in a number", 3, 0, 3 },
        { "\"", r => r.ReadString(), "Dummy input string", 1, 0, 1 },
        { "\"abc", r => r.ReadString(), "Unbalanced input string", 4, 0, 4 },
        { "\"ab\\\"", r => r.ReadString(), "Unbalanced input string", 5, 0, 5 },
        { new string('[', 257), r => r.ReadObject(), "Nesting exceeds the maximum depth of 256", 257, 0, 257 },
        { "{\"a\":" + new string('[', 256), r => r.IgnoreObject(), "Nesting exceeds the maximum depth of 256", 261, 0, 261 },
    };

    /// <summary>
    /// Position counts the characters consumed, while line and column start at zero. For "  \n "
    /// four characters are gone, one of them a newline and one after it, hence 4, 1, 1. Peek
    /// consumes nothing, so its row reports 0, 0, 0. The last row counts an object as a level too:
    /// one brace and 256 brackets make 257 levels, and the five characters of {"a": plus 256 give
    /// position 261.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseErrors))]
    public void Every_syntax_error_is_located(string json, Action<JsonReader> read, string message, int position, int line, int column)
    {
        var error = Assert.Throws<ParseException>(() => read(new JsonReader(json, 0)));

        Assert.Equal(message, error.Message);
        Assert.Equal((position, line, column), (error.Location.Position, error.Location.Line, error.Location.Column));
    }

    [Fact]
    public void An_error_carries_an_excerpt_with_a_caret_and_the_last_token()
    {
        // The bad word starts at index 9, which the message names, but the reader has already
        // taken its "t" and stands at 10. The second line begins at index 2, so the column is 10 -
        // 2 = 8. ToString puts the column before the line, and the excerpt shows each newline as a
        // space with the caret where reading stopped.
        var error = Assert.Throws<ParseException>(() => new JsonReader("{\n  \"a\": tru\n}", 0).ReadDictionary());

        Assert.Equal("Unexpected string when bool expected at '9'", error.Message);
        Assert.Equal("{   \"a\": t^ru }", error.Location.Context);
        Assert.Equal("(8,1) {   \"a\": t^ru }", error.Location.ToString());
        Assert.Equal("t", error.LastToken);
    }

    [Fact]
    public void Lines_count_from_the_start_of_the_whole_text_and_the_excerpt_is_bounded()
    {
        // Reading starts at index 100, yet lines are counted from index 0. The "x" is the last of
        // 105 characters and its line begins at 102, so the column after it is 3. The excerpt
        // holds 32 characters: 27 of the leading spaces, two newlines shown as spaces, two more
        // spaces and the "x".
        var text = new string(' ', 100) + "\n\n  x";
        var error = Assert.Throws<ParseException>(() => new JsonReader(text, 100).ReadNull());

        Assert.Equal((2, 3), (error.Location.Line, error.Location.Column));
        Assert.Equal("Unexpected token 'Undefined' expected 'Null'", error.Message);

        // The place is the end of the excerpt, so no caret marks it.
        Assert.Equal(new string(' ', 31) + "x", error.Location.Context);
    }

    [Fact]
    public void Text_location_counts_lines_and_marks_the_place()
    {
        var location = TextLocation.Create("ab\ncde", 0, 5, 32);

        Assert.Equal((1, 2, "ab cd^e"), (location.Line, location.Column, location.Context));
    }

    [Fact]
    public void An_object_is_read_member_by_member()
    {
        // The "big" number is 2^53 + 1, which a double cannot hold, so ReadLong would fail this
        // test if it went through one.
        var reader = new JsonReader("{\"n\":-7,\"big\":9007199254740993,\"s\":\"a\\u00e9\",\"f\":true,\"o\":null,\"x\":[1,2]}", 0);
        var seen = new Dictionary<string, object?>();

        Assert.True(reader.ReadObjectStart());
        // ReadKey returns null at the closing brace, which ends the loop. Before that, each pass
        // has to consume exactly one value, or the next ReadKey would start in the middle of it.
        while (reader.ReadKey() is { } key)
        {
            seen[key.ToString()] = key.ToString() switch
            {
                "n" => reader.ReadInt(),
                "big" => reader.ReadLong(),
                "s" => reader.ReadString()!.Value.ToString(),
                "f" => reader.ReadBool(),
                "o" => reader.ReadObjectStart(),
                _ => ReadInts(reader),
            };
        }

        Assert.Equal(-7, seen["n"]);
        Assert.Equal(9007199254740993L, seen["big"]);
        Assert.Equal("aé", seen["s"]);
        Assert.Equal(true, seen["f"]);
        // ReadObjectStart answers false for null and has consumed it, so there are no members to
        // read and no end to look for.
        Assert.Equal(false, seen["o"]);
        Assert.Equal("1,2", seen["x"]);
    }

    [Theory]
    [InlineData("[]", "")]
    [InlineData("[ 3 ]", "3")]
    [InlineData("[1,2,3]", "1,2,3")]
    public void An_array_is_read_element_by_element(string json, string expected) =>
        Assert.Equal(expected, ReadInts(new JsonReader(json, 0)));

    [Fact]
    public void An_empty_array_consumes_its_bracket()
    {
        // When ReadArrayInitial returns false it has already taken the closing bracket. The caller
        // must not read another one: the next token here is the comma after the array.
        var reader = new JsonReader("[],5", 0);

        Assert.True(reader.ReadArrayStart());
        Assert.False(reader.ReadArrayInitial());
        Assert.Equal(JsonToken.Comma, reader.Next());
    }

    [Fact]
    public void An_array_with_a_comma_before_its_bracket_fails_on_the_missing_element()
    {
        // ReadArrayNext returns true as soon as it meets a comma, without looking at what follows.
        // The missing element therefore surfaces in the next value read, which finds the bracket
        // where a number should be.
        var reader = new JsonReader("[1,]", 0);
        reader.ReadArrayStart();
        reader.ReadArrayInitial();
        reader.ReadInt();
        Assert.True(reader.ReadArrayNext());

        var error = Assert.Throws<ParseException>(() => reader.ReadInt());
        Assert.Equal("Unexpected token 'ArrayEnd' expected 'Null, Number'", error.Message);
    }

    /// <summary>
    /// Each call gets a fresh reader because reading null consumes it. The value reads return null,
    /// while the two start calls return false.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData(" null ")]
    public void Null_stands_for_every_optional_read(string json)
    {
        Assert.Null(new JsonReader(json, 0).ReadInt());
        Assert.Null(new JsonReader(json, 0).ReadLong());
        Assert.Null(new JsonReader(json, 0).ReadFloat());
        Assert.Null(new JsonReader(json, 0).ReadDouble());
        Assert.Null(new JsonReader(json, 0).ReadBool());
        Assert.Null(new JsonReader(json, 0).ReadString());
        Assert.False(new JsonReader(json, 0).ReadObjectStart());
        Assert.False(new JsonReader(json, 0).ReadArrayStart());
        Assert.Null(new JsonReader(json, 0).ReadDictionary());
        Assert.Null(new JsonReader(json, 0).ReadList());
        Assert.Null(JsonReaderUtils.ParseList(new JsonReader(json, 0), r => r.ReadInt()));
        Assert.Null(JsonReaderUtils.ParseDictionary(new JsonReader(json, 0), r => r.ReadInt()));
    }

    /// <summary>
    /// The negative end is one further from zero than the positive end, so -2147483648 has no
    /// positive counterpart in an int to negate. The "0," row shows that a single zero before a
    /// separator is not taken for a leading zero.
    /// </summary>
    [Theory]
    [InlineData("2147483647", 2147483647)]
    [InlineData("-2147483648", -2147483648)]
    [InlineData("0", 0)]
    [InlineData("-0", 0)]
    [InlineData("0,", 0)]
    public void Integers_reach_both_ends_of_their_range(string json, int expected) =>
        Assert.Equal(expected, new JsonReader(json, 0).ReadInt());

    [Fact]
    public void Longs_reach_both_ends_of_their_range()
    {
        // The same uneven ends at 64 bits; one step beyond long.MaxValue is an error row in
        // ParseErrors.
        Assert.Equal(long.MaxValue, new JsonReader("9223372036854775807", 0).ReadLong());
        Assert.Equal(long.MinValue, new JsonReader("-9223372036854775808", 0).ReadLong());
    }

    // Hard cases for rounding: halfway points, many digits, subnormals, the ends of the range.
    [Theory]
    [InlineData("0.1")]
    [InlineData("0.3")]
    [InlineData("1.5e-5")]
    [InlineData("123.456")]
    [InlineData("9007199254740993")]
    [InlineData("9007199254740995")]
    [InlineData("12345678901234567890")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("0.1000000000000000055511151231257827021181583404541015625")]
    [InlineData("1.00000000000000011102230246251565404236316680908203125")]
    [InlineData("2.2250738585072011e-308")]
    [InlineData("2.2250738585072012e-308")]
    [InlineData("4.9e-324")]
    [InlineData("2.4703282292062327e-324")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("1.7976931348623158e308")]
    [InlineData("8.98846567431158e307")]
    [InlineData("3.14159265358979323846264338327950288")]
    [InlineData("1e23")]
    [InlineData("8.589973e9")]
    [InlineData("-4.35E-7")]
    [InlineData("0.000000000000000000000000000000000000001")]
    public void Numbers_are_correctly_rounded(string json)
    {
        // double.Parse is the reference. 9007199254740993 lies exactly between two doubles and
        // goes to the one with the even significand, 9007199254740992, whereas 9007199254740995
        // goes up to 9007199254740996. 2.4703282292062327e-324 is just under half the smallest
        // subnormal and becomes zero, and 1.7976931348623158e308 still rounds down to
        // double.MaxValue.
        var expected = double.Parse(json, CultureInfo.InvariantCulture);

        // Comparing bits also tells zero from minus zero, which compare equal as doubles.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(new JsonReader(json, 0).ReadDouble()!.Value));
        // The float is checked against float.Parse on the same text and not against a cast double,
        // because rounding twice can land on a different float.
        Assert.Equal(float.Parse(json, CultureInfo.InvariantCulture), new JsonReader(json, 0).ReadFloat());
    }

    [Fact]
    public void Every_double_reads_back_from_its_shortest_text()
    {
        // The fixed seed makes a failure repeatable. Random bit patterns spread the numbers over
        // the whole exponent range, which a uniform draw would hardly reach; patterns for NaN or
        // infinity are skipped, as JSON cannot express them.
        var random = new Random(8);
        for (var i = 0; i < 20_000; i++)
        {
            var d = BitConverter.Int64BitsToDouble(random.NextInt64());
            if (!double.IsFinite(d))
            {
                continue;
            }

            var text = d.ToString("R", CultureInfo.InvariantCulture);
            Assert.Equal(d, new JsonReader(text, 0).ReadDouble());
        }
    }

    /// <summary>
    /// The exponents are chosen to expose a wrapping 32-bit counter: 4294967296 is 2^32 and would
    /// wrap to 0, giving 1 instead of infinity, and 4294967297 would give 10. With a zero
    /// significand the huge exponent must not matter, so 0.0e99999999999 stays 0.
    /// </summary>
    [Theory]
    [InlineData("1e400", double.PositiveInfinity)]
    [InlineData("-1e400", double.NegativeInfinity)]
    [InlineData("1e4294967296", double.PositiveInfinity)]
    [InlineData("1e4294967297", double.PositiveInfinity)]
    [InlineData("1e-4294967295", 0.0)]
    [InlineData("1e99999999999999999999", double.PositiveInfinity)]
    [InlineData("1e-99999999999999999999", 0.0)]
    [InlineData("0.0e99999999999", 0.0)]
    [InlineData("1e127", 1e127)]
    [InlineData("1e-128", 1e-128)]
    [InlineData("1E+2", 100.0)]
    public void Exponents_saturate_instead_of_wrapping(string json, double expected) =>
        Assert.Equal(expected, new JsonReader(json, 0).ReadDouble());

    [Fact]
    public void Minus_zero_keeps_its_sign_only_with_a_fraction()
    {
        // Minus zero equals zero in a comparison, so the sign bit is tested with IsNegative.
        // "-0.0" keeps it, while "-0" comes back as plain zero.
        var reader = new JsonReader("-0.0,-0", 0);

        Assert.True(double.IsNegative(reader.ReadDouble()!.Value));
        Assert.Equal(JsonToken.Comma, reader.Next());
        Assert.False(double.IsNegative(reader.ReadDouble()!.Value));
    }

    [Fact]
    public void Generic_values_become_dictionaries_lists_and_scalars()
    {
        // Without a requested type, numbers become double, so 1 is read as 1.0. The repeated key
        // "k" leaves a single entry holding the later value, 3.
        var value = new JsonReader("[1, \"a\\nb\", true, null, {\"k\": 2.5, \"k\": 3}]", 0).ReadObject();

        var list = Assert.IsType<List<object?>>(value);
        Assert.Equal(1.0, list[0]);
        Assert.Equal("a\nb", list[1]);
        Assert.Equal(true, list[2]);
        Assert.Null(list[3]);
        Assert.Equal(3.0, Assert.Single(Assert.IsType<Dictionary<string, object?>>(list[4])).Value);
    }

    [Fact]
    public void Ignoring_a_value_leaves_the_reader_after_it()
    {
        // The skipped part contains \x, which is no valid escape. Skipping passes over it because
        // it finds the end of a string without decoding it; ReadKey then takes the comma and the
        // next key.
        var reader = new JsonReader("{\"skip\": {\"a\": [1, {\"b\": \"\\x\"}], \"c\": false}, \"keep\": 4}", 0);
        reader.ReadObjectStart();
        reader.ReadKey();

        reader.IgnoreObject();

        Assert.Equal("keep", reader.ReadKey()!.Value.ToString());
        Assert.Equal(4, reader.ReadInt());
    }

    [Fact]
    public void A_copied_reader_reads_on_independently()
    {
        // The copy starts where the source reader stands, just inside the bracket. Had the two
        // shared a position, copy.Next() would have moved both and Peek would see the comma.
        var reader = new JsonReader("[1,2]", 0);
        reader.ReadArrayStart();
        var copy = new JsonReader(reader);

        Assert.Equal(JsonToken.Number, copy.Next());
        Assert.Equal(JsonToken.Number, reader.Peek());
    }

    [Fact]
    public void Typed_helpers_read_lists_and_dictionaries()
    {
        Assert.Equal([1, 2], JsonReaderUtils.ParseList(new JsonReader("[1,2]", 0), r => r.ReadInt()!.Value));
        var map = JsonReaderUtils.ParseDictionary(new JsonReader("{\"a\\u0062\": \"x\"}", 0), r => r.ReadString()!.Value.ToString());
        Assert.Equal("x", map!["ab"]);
    }

    [Fact]
    public void Throw_error_can_be_replaced_but_reading_still_stops()
    {
        var reader = new CountingReader("[tru]");

        // The override returns normally, yet the read still ends in a ParseException, and the list
        // holds one message, so the hook ran once and no further errors followed.
        Assert.Throws<ParseException>(() => reader.ReadList());
        Assert.Equal(["Unexpected string when bool expected at '1'"], reader.Messages);
    }

    /// <summary>
    /// Shows the order of calls for an array: ReadArrayStart, then ReadArrayInitial once to learn
    /// whether there is a first element, then one value per ReadArrayNext that returns true. A null
    /// element or a null array fails the test.
    /// </summary>
    private static string ReadInts(JsonReader reader)
    {
        var values = new List<int>();
        Assert.True(reader.ReadArrayStart());
        if (reader.ReadArrayInitial())
        {
            do
            {
                values.Add(reader.ReadInt()!.Value);
            }
            while (reader.ReadArrayNext());
        }

        return string.Join(',', values);
    }

    private sealed class CountingReader(string json) : JsonReader(json, 0)
    {
        public List<string> Messages { get; } = [];

        // Returns instead of throwing: the reader must not carry on regardless.
        public override void ThrowError(string message) => Messages.Add(message);
    }
}
