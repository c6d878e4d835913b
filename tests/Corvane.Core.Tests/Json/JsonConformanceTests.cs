using System.Text.Json;
using Corvane.Core.JsonUtil;

namespace Corvane.Core.Tests.Json;

/// <summary>
/// The strict reader against the JSON grammar: valid documents read to the same values a standard parser
/// gives, invalid ones fail. The reader's kept leniencies are listed last.
/// </summary>
public sealed class JsonConformanceTests
{
    public static TheoryData<string> Valid => new()
    {
        "{\"Image\":{\"Width\":800,\"Height\":600,\"Title\":\"View from 15th Floor\",\"Thumbnail\":{\"Url\":\"http://www.example.com/image/481989943\",\"Height\":125,\"Width\":100},\"Animated\":false,\"IDs\":[116,943,234,38793]}}",
        "[{\"precision\":\"zip\",\"Latitude\":37.7668,\"Longitude\":-122.3959,\"Address\":\"\",\"Zip\":\"94107\"},{\"Latitude\":37.371991,\"Longitude\":-122.026020}]",
        "\"Hello world!\"",
        "42",
        "-0.5e-3",
        "1E+2",
        "6.02e23",
        "true",
        "false",
        "null",
        "[]",
        "{}",
        "[[[]],{}]",
        " \t\r\n[ 1 , 2 ] \n",
        "{\"\":\"\",\" \":[null]}",
        "\"\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u0041 \\u00e9 \\ud83d\\ude00\"",
        "\"é😀\u2028\"",
        "{\"a\":[1,{\"b\":null,\"c\":[true,false,\"x\"]}],\"d\":-9223372036854775808}",
        "[0,-0,0.0,1e0,1E-0,123456789012345678901234567890]",
    };

    public static TheoryData<string> Invalid => new()
    {
        "[1,]",
        "{\"a\":1,}",
        "[,1]",
        "{\"a\" 1}",
        "{a:1}",
        "{'a':1}",
        "{\"a\"}",
        "{1:2}",
        "[01]",
        "[-01]",
        "[+1]",
        "[.5]",
        "[1.5.5]",
        "[1e5.5]",
        "[0x1]",
        "[NaN]",
        "[Infinity]",
        "[-Infinity]",
        "[-]",
        "[\"abc]",
        "[tru]",
        "[True]",
        "[nul]",
        "{\"a\":1]",
        "[1}",
        "[1 2]",
        "[1,2",
        "{",
        "]",
        "",
        "   ",
        "\"a\" \"b\"",
        "1 2",
        "[1]]",
        "{\"a\":1}}",
        "[\"a\":1]",
        "{\"a\"::1}",
        "[1,,2]",
        "[/*c*/1]",
        "\u00a0x",
    };

    // Bad escapes are found when the text is decoded, as argument errors rather than syntax errors.
    public static TheoryData<string> InvalidEscapes => new()
    {
        "[\"\\x\"]",
        "[\"\\u12G4\"]",
        "[\"\\u12\"]",
        "{\"\\a\":1}",
    };

    // Kept leniencies: each reads although the grammar refuses it.
    public static TheoryData<string, string> Leniencies => new()
    {
        // Members need no comma between them, and a comma may follow the opening brace.
        { "{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}" },
        { "{,\"a\":1}", "{\"a\":1}" },

        // A point, an exponent letter or an exponent sign needs no digits after it.
        { "[1.]", "[1]" },
        { "[1.e2]", "[100]" },
        { "[1e]", "[1]" },
        { "[1e+]", "[1]" },
        { "[1E-+2]", "[0.01]" },

        // Control characters stand unescaped inside strings.
        { "[\"a\tb\nc\"]", "[\"a\\tb\\nc\"]" },

        // Vertical tab, form feed, next line and no-break space count as white space.
        { "[1,\v\f\u0085\u00a02]", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_valid_document_reads_as_a_standard_parser_reads_it(string json)
    {
        var value = ReadDocument(json);

        using var expected = JsonDocument.Parse(json);
        Assert.Equal(ToModel(expected.RootElement), value);
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_valid_document_can_be_skipped(string json)
    {
        var reader = new JsonReader(json, 0);
        reader.IgnoreObject();
        Assert.Equal("Cannot peek token", Assert.Throws<ParseException>(() => reader.Peek()).Message);
    }

    [Theory]
    [MemberData(nameof(Invalid))]
    public void An_invalid_document_fails(string json)
    {
        // Either the value fails, or text is left after it for the caller to refuse.
        var reader = new JsonReader(json, 0);
        try
        {
            reader.ReadObject();
        }
        catch (ParseException)
        {
            return;
        }

        Assert.NotEqual("Cannot peek token", Record.Exception(() => reader.Peek())?.Message);
    }

    [Theory]
    [MemberData(nameof(InvalidEscapes))]
    public void An_invalid_escape_fails_when_decoded(string json) =>
        Assert.Throws<ArgumentException>(() => new JsonReader(json, 0).ReadObject());

    [Theory]
    [MemberData(nameof(Leniencies))]
    public void A_kept_leniency_reads_as_its_strict_form(string lenient, string strict)
    {
        using var expected = JsonDocument.Parse(strict);

        Assert.Equal(ToModel(expected.RootElement), ReadDocument(lenient));
    }

    [Fact]
    public void A_word_is_not_checked_for_what_follows_it()
    {
        var reader = new JsonReader("nullx", 0);

        reader.ReadNull();

        Assert.Equal(JsonToken.Undefined, reader.Next());
    }

    private static object? ReadDocument(string json)
    {
        var reader = new JsonReader(json, 0);
        var value = reader.ReadObject();
        Assert.Equal("Cannot peek token", Assert.Throws<ParseException>(() => reader.Peek()).Message);
        return value;
    }

    private static object? ToModel(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToModel(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(ToModel).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
