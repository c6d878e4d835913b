/*
 * Checks JsonWriter, which writes to a TextWriter, and JsonFragment, which takes the same kind of
 * calls and hands its text back through ToString. The tests cover separators and nesting,
 * escaping, numbers, pretty printing, and ready-made JSON text that is checked and laid out again
 * as it is added. Nesting state is shared between the direct calls and the serialized text, so a
 * group opened one way can be closed the other way. The tables Misuse, NotFinite and BadSerialized
 * list what must be refused, and System.Text.Json acts as an independent reader of the output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Core.JsonUtil;

namespace Corvane.Core.Tests.Json;

/// <summary>
/// xUnit runs the tests of one collection one after another. Two tests here open a KitLogScope, and
/// one of them counts the messages it holds.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class JsonWriterTests
{
    /// <summary>
    /// In each row the last call is the one refused. Inside an object the writer alternates between
    /// expecting a key and expecting a value, and a finished value switches it back to a key, as
    /// the second row shows. The last row checks that a nested object starts with a key of its own,
    /// although the outer object was waiting for a value.
    /// </summary>
    public static TheoryData<Action<JsonFragment>, string> Misuse => new()
    {
        { j => { j.ObjectBegin(0); j.Write(1); }, "Attempted to write a value when an object key was expected." },
        { j => { j.ObjectBegin(0); j.ObjectKey("a"); j.Write(1); j.Write(2); }, "Attempted to write a value when an object key was expected." },
        { j => { j.ArrayBegin(0); j.ObjectEnd(); }, "Attempted to end an object while inside an array." },
        { j => { j.ObjectBegin(0); j.ArrayEnd(); }, "Attempted to end an array while inside an object." },
        { j => j.ArrayEnd(), "Attempted to end an array while not in an array." },
        { j => j.ObjectEnd(), "Attempted to end an object while not in an object." },
        { j => { j.ArrayBegin(0); j.ObjectKey("a"); }, "Attempted to write an object key while inside an array." },
        { j => { j.ObjectBegin(0); j.ObjectKey("a"); j.ObjectKey("b"); }, "Attempted to write an object key when a value was expected." },
        { j => { j.ObjectBegin(0); j.ObjectKey("a"); j.ObjectEnd(); }, "Attempted to end an object while an object key's value was expected." },
        { j => { j.ObjectBegin(0); j.ObjectKey("a"); j.ObjectBegin(0); j.Write(1); }, "Attempted to write a value when an object key was expected." },
    };

    /// <summary>
    /// Covers the ends of the range, the smallest subnormal and the sizes around which the text
    /// changes to exponent form. 9007199254740993 is already rounded to 9007199254740992 when it
    /// becomes a double, and 1e300 * 10 stays finite.
    /// </summary>
    public static TheoryData<double> Doubles => new()
    {
        0.1, 1.0 / 3, 1e20, 1e21, 1e-5, 0.0001, 123456789.123456789, double.MaxValue, double.MinValue, double.Epsilon,
        2.2250738585072014e-308, -0.0, 9007199254740993, 1e300 * 10, 4.35e-7,
    };

    /// <summary>
    /// Both number types are tried through both routes, a bare Write and a Put with a key.
    /// </summary>
    public static TheoryData<Action<JsonWriter>> NotFinite => new()
    {
        w => w.Write(double.NaN),
        w => w.Write(double.PositiveInfinity),
        w => w.Write(float.NegativeInfinity),
        w => w.Put("k", double.NaN),
        w => w.Put("k", float.PositiveInfinity),
    };

    // Text, the index in the message, and the message before " at index".
    public static TheoryData<string, string> BadSerialized => new()
    {
        { "[1,]", "Serialized JSON string will unexpectedly terminate an array at index 3.  String: [1,]" },
        { "{\"a\":}", "Serialized JSON string will unexpectedly terminate an object at index 5.  String: {\"a\":}" },
        { "[1]]", "Serialized JSON string will unexpectedly terminate an array at index 3.  String: [1]]" },
        { "[1}", "Serialized JSON string will unexpectedly terminate an object at index 2.  String: [1}" },
        { "1 {", "Unexpected object start in serialized JSON string at index 2.  String: 1 {" },
        { "1{", "Unexpected character { in serialized JSON string at index 1.  String: 1{" },
        { "\"a\"[", "Unexpected array start in serialized JSON string at index 3.  String: \"a\"[" },
        { "[,1]", "Unexpected comma in serialized JSON string at index 1.  String: [,1]" },
        { "[\"a\":2]", "Unexpected colon not after a string terminator for an object key at index 4.  String: [\"a\":2]" },
        { "1 \"a\"", "Unexpected string start in serialized json string at index 2.  String: 1 \"a\"" },
        { "true 1", "Unexpected number start 1 in serialized json string at index 5.  String: true 1" },
        { "[nul]", "Unexpected token in serialized JSON string at index 1.  String: [nul]" },
        { "[1 true]", "Unexpected token in serialized JSON string at index 3.  String: [1 true]" },
        { "[x]", "Unexpected character 'x' in serialized JSON string at index 1.  String: [x]" },
        { "1.2.3", "Serialized json string has an unexpected decimal at index 3.  String: 1.2.3" },
        { "1e2e3", "Serialized JSON string has a number with multiple exponents at index 3.  String: 1e2e3" },
        { "1+2", "Serialized json string has + not at beginning or immediately after exponent at index 1.  String: 1+2" },
        { "12a", "Unexpected character a in serialized JSON string at index 2.  String: 12a" },
        { "\"a\u0001\"", "Unescaped control character 1 found in JSON string at index 2.  String: \"a\u0001\"" },
        { "\"\\q\"", "Unexpected escape sequence \\q in JSON string at index 2.  String: \"\\q\"" },
        { "\"\\u12", "Unexpected end of string where hex digit is expected in serialized JSON string at index 5.  String: \"\\u12" },
        { "\"\\u12x4\"", "Unexpected character x where hex digit expected in serialized JSON string at index 5.  String: \"\\u12x4\"" },
        { "\"abc", "String unterminated in serialized JSON string.  String: \"abc" },
        { "\"abc\\", "String unterminated in serialized JSON string.  String: \"abc\\" },
        { "[1,", "Ending comma in serialized JSON string.  String: [1," },
        { "01", "Serialized JSON string has a number with a leading zero at index 1.  String: 01" },
        { "[1.]", "Serialized JSON string has an incomplete number at index 3.  String: [1.]" },
        { "1e+", "Serialized JSON string has an incomplete number at index 3.  String: 1e+" },
        { "-", "Serialized JSON string has an incomplete number at index 1.  String: -" },
        { "1.e5", "Unexpected character e in serialized JSON string at index 2.  String: 1.e5" },
        { "{1}", "Unexpected number start 1 in serialized json string at index 1.  String: {1}" },
        { "{\"a\"}", "Serialized JSON string will unexpectedly terminate an object at index 4.  String: {\"a\"}" },
        { "{\"a\",1}", "Unexpected comma in serialized JSON string at index 4.  String: {\"a\",1}" },
        { "{\"a\":1,2}", "Unexpected number start 2 in serialized json string at index 7.  String: {\"a\":1,2}" },
        { "{\"a\":\"b\":1}", "Unexpected colon not after a string terminator for an object key at index 8.  String: {\"a\":\"b\":1}" },
        { "{\"a\":1 \"b\":2}", "Unexpected string start in serialized json string at index 7.  String: {\"a\":1 \"b\":2}" },
        { "{\"a\"", "Serialized JSON string ends after an object key.  String: {\"a\"" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Structural_misuse_is_refused(Action<JsonFragment> write, string message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => write(new JsonFragment(false))).Message);
    }

    [Fact]
    public void Commas_keys_and_groups_are_written_in_place()
    {
        // The caller writes no commas or colons; the writer derives them from its state. Empty
        // groups and values after a nested group are the places where a comma could go missing or
        // appear twice.
        var json = new JsonFragment(false);
        json.ObjectBegin(0);
        json.Put("i", -3);
        json.Put("l", long.MinValue);
        json.Put("b", true);
        json.PutNull("n");
        // The cast names the string overload. A null string becomes the value null, not an empty
        // string.
        json.Put("s", (string?)null);
        json.ObjectKey("a");
        json.ArrayBegin(0);
        json.Write(1.5f);
        json.ArrayBegin(0);
        json.ArrayEnd();
        json.ObjectBegin(0);
        json.ObjectEnd();
        json.ArrayEnd();
        json.ObjectEnd();

        Assert.Equal("{\"i\":-3,\"l\":-9223372036854775808,\"b\":true,\"n\":null,\"s\":null,\"a\":[1.5,[],{}]}", json.ToString());
    }

    /// <summary>
    /// The DEL character and the range up to U+009F are escaped as well as the low control
    /// characters, while U+00A0, just past that range, stays as it is. The slash and complete
    /// surrogate pairs are also left alone.
    /// </summary>
    [Theory]
    [InlineData("a\vb", "\"a\\u000Bb\"")]
    [InlineData("\u007f\u0085\u009f\u00a0", "\"\\u007F\\u0085\\u009F\u00a0\"")]
    [InlineData("\b\t\n\f\r\"\\", "\"\\b\\t\\n\\f\\r\\\"\\\\\"")]
    [InlineData("a/é😀", "\"a/é😀\"")]
    [InlineData("", "\"\"")]
    public void Strings_are_escaped(string text, string expected)
    {
        var json = new JsonFragment(false);
        json.Write(text);

        Assert.Equal(expected, json.ToString());
        // Decoding with System.Text.Json proves that the escapes mean the original text and do not
        // merely match the expected spelling.
        Assert.Equal(text, JsonSerializer.Deserialize<string>(Encoding.UTF8.GetBytes(json.ToString())));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_so_the_text_survives_utf_8()
    {
        // Built in code: attribute arguments are stored as UTF-8, which cannot hold a lone surrogate.
        var json = new JsonFragment(false);
        // Holds a high half with no partner, a low half with no partner, a complete pair, and a
        // high half at the very end where there is no next character to look at. The pair is
        // written as it is; the other three are escaped.
        json.Write("\ud800x\udc00\ud83d\ude00" + '\ud83d');

        Assert.Equal("\"\\uD800x\\uDC00😀\\uD83D\"", json.ToString());
        // Encoding to UTF-8 would replace a bare lone surrogate with U+FFFD, so the trip through
        // bytes succeeds only because the halves were escaped.
        Assert.Equal("\ud800x\udc00\ud83d\ude00\ud83d", new JsonReader(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(json.ToString())), 0).ReadString().ToString());
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(json.ToString()));
        // The kind is checked and not the value, because GetString throws on an unpaired
        // surrogate.
        Assert.Equal(JsonValueKind.String, doc.RootElement.ValueKind);
    }

    [Theory]
    [MemberData(nameof(Doubles))]
    public void A_double_reads_back_as_the_one_written(double value)
    {
        var json = new JsonFragment(false);
        json.Write(value);
        var text = json.ToString();

        // Two independent readers are used, so an error shared by this library's writer and reader
        // would still show.
        Assert.Equal(value, JsonSerializer.Deserialize<double>(text));
        Assert.Equal(value, new JsonReader(text, 0).ReadDouble());
    }

    [Fact]
    public void Floats_and_doubles_use_the_shortest_exact_form()
    {
        var json = new JsonFragment(false);
        json.ArrayBegin(0);
        // The expected text switches to exponent form between 0.0001 and 0.00001. The float 0.1f
        // must come out as 0.1; widened to double first, it would show the digits
        // 0.10000000149011612. 16777217 is 2^24 + 1, which a float cannot hold, so the literal is
        // already 16777216.
        json.Write(0.1);
        json.Write(1e20);
        json.Write(0.0001);
        json.Write(0.00001);
        json.Write(0.1f);
        json.Write(16777217f);
        json.Write(3.4028235e38f);
        json.ArrayEnd();

        Assert.Equal("[0.1,1E+20,0.0001,1E-05,0.1,16777216,3.4028235E+38]", json.ToString());
        Assert.Equal([0.1f, 1e20f, 0.0001f, 0.00001f, 0.1f, 16777216f, float.MaxValue], JsonSerializer.Deserialize<float[]>(json.ToString())!);
    }

    [Fact]
    public void Random_doubles_and_floats_read_back_exactly()
    {
        // A fixed seed keeps a failure repeatable.
        var random = new Random(11);
        var doubles = new double[2000];
        var floats = new float[2000];
        for (var i = 0; i < doubles.Length; i++)
        {
            do
            {
                doubles[i] = BitConverter.Int64BitsToDouble(random.NextInt64());
                // Next() supplies the lower 31 bits, and Next(2) shifted by 31 adds a random sign
                // bit, so negative floats occur too. If either number of the pair is NaN or
                // infinite, both are drawn again.
                floats[i] = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            }
            while (!double.IsFinite(doubles[i]) || !float.IsFinite(floats[i]));
        }

        var json = new JsonFragment(false);
        json.ObjectBegin(0);
        json.ObjectKey("d");
        json.ArrayBegin(0);
        foreach (var d in doubles)
        {
            json.Write(d);
        }

        json.ArrayEnd();
        json.ObjectKey("f");
        json.ArrayBegin(0);
        foreach (var f in floats)
        {
            json.Write(f);
        }

        json.ArrayEnd();
        json.ObjectEnd();

        var back = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json.ToString())!;
        // The elements are read back at the width they were written in, and the comparison is
        // exact, without a tolerance.
        Assert.Equal(doubles, back["d"].Deserialize<double[]>());
        Assert.Equal(floats, back["f"].Deserialize<float[]>());
    }

    // Refused rather than written as "NaN" or "Infinity", which no JSON reader accepts; nothing is written.
    [Theory]
    [MemberData(nameof(NotFinite))]
    public void Na_n_and_the_infinities_are_refused(Action<JsonWriter> write)
    {
        var sink = new StringWriter();
        var writer = new JsonWriter(sink, false);
        writer.ObjectBegin(0);

        var error = Assert.Throws<ArgumentException>(() =>
        {
            // After this key the writer expects a value, so a Put that reached its own key would
            // fail with an InvalidOperationException. Throws demands exactly ArgumentException,
            // which shows that Put checks the number before it touches the key.
            writer.ObjectKey("k0");
            write(writer);
        });

        Assert.StartsWith("JSON has no form for the number", error.Message, StringComparison.Ordinal);
        // The key "k" belongs to the Put rows; its absence shows that a refused Put leaves no
        // half-written member in the sink.
        Assert.DoesNotContain("\"k\"", sink.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Pretty_printing_puts_every_member_and_element_on_its_own_indented_line()
    {
        // In pretty mode each nesting level adds one tab, commas stay at the end of the line, and
        // no space follows the colon. The closing bracket returns to the indent of the line that
        // opened the group.
        var json = new JsonFragment(true);
        json.ObjectBegin(0);
        json.Put("a", 1);
        json.ObjectKey("b");
        json.ArrayBegin(0);
        json.Write(1);
        json.Write(2);
        json.ArrayEnd();
        json.ObjectEnd();

        var nl = Environment.NewLine;
        Assert.Equal("{" + nl + "\t\"a\":1," + nl + "\t\"b\":[" + nl + "\t\t1," + nl + "\t\t2" + nl + "\t]" + nl + "}", json.ToString());
    }

    [Fact]
    public void An_empty_group_prints_on_two_lines()
    {
        // The line break comes from the sink and the indent from TabString. Opening the group
        // already writes a break and an indent for a first element, so an empty array leaves an
        // indented blank line before its bracket.
        var sink = new StringWriter { NewLine = "\n" };
        var writer = new JsonWriter(sink, true) { TabString = "  " };
        writer.ArrayBegin(0);
        writer.ArrayEnd();

        Assert.Equal("[\n  \n]", sink.ToString());
    }

    [Fact]
    public void Serialized_text_is_re_laid_out()
    {
        var nl = Environment.NewLine;

        // Whitespace between tokens is dropped, but the space inside "x y" belongs to the string
        // and stays. The layout follows the fragment's own flag, not the layout of the incoming
        // text.
        Assert.Equal("{\"a\":[1,2],\"b\":\"x y\"}", new JsonFragment(" { \"a\" : [ 1 ,\n 2 ] , \"b\":\"x y\" } ", false).ToString());
        Assert.Equal("{" + nl + "\t\"a\":[" + nl + "\t\t1" + nl + "\t]" + nl + "}", new JsonFragment("{\"a\":[1]}", true).ToString());
    }

    /// <summary>
    /// Indexes are zero-based within the text passed in. A space changes the diagnosis: in "1 {"
    /// the number has ended and the brace counts as an object start, while in "1{" it is a stray
    /// character in the number. Faults found only at the end of the text, such as an open string or
    /// a trailing comma, mostly carry no index.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSerialized))]
    public void Invalid_serialized_text_is_refused_with_its_place(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new JsonFragment(false).WriteSerialized(text)).Message);

    /// <summary>
    /// The first string ends in an escaped backslash, so the quote after it closes the string. The
    /// second has an escaped backslash, an escaped quote and then the closing quote.
    /// </summary>
    [Theory]
    [InlineData("\"a\\\\\"", "[\"a\\\\\",1]")]
    [InlineData("\"a\\\\\\\"\"", "[\"a\\\\\\\"\",1]")]
    public void A_backslash_escapes_exactly_the_next_character(string serialized, string expected)
    {
        var json = new JsonFragment(false);
        json.ArrayBegin(0);
        json.WriteSerialized(serialized);
        // This write proves that the string was seen to end: the writer adds a comma and the
        // number outside the quotes.
        json.Write(1);
        json.ArrayEnd();

        Assert.Equal(expected, json.ToString());
    }

    [Fact]
    public void Serialized_text_may_open_and_close_groups_of_the_writer()
    {
        // State carries over from one piece to the next. The text "[2" leaves its array open, so
        // Write(3) is the second element and gets a comma; after "]" the writer is back in the
        // object, and the bare member "c" gets its comma as well.
        var json = new JsonFragment(false);
        json.WriteSerialized("{");
        json.Put("a", 1);
        json.PutSerialized("b", "[2");
        json.Write(3);
        json.WriteSerialized("]");
        json.WriteSerialized("\"c\":4");
        json.WriteSerialized("}");

        Assert.Equal("{\"a\":1,\"b\":[2,3],\"c\":4}", json.ToString());
        using var _ = JsonDocument.Parse(json.ToString());
    }

    [Fact]
    public void A_group_opened_by_serialized_text_is_closed_by_the_writer()
    {
        // The text leaves an object and an array open. ArrayEnd and ObjectEnd are accepted because
        // the writer recorded both while checking the text; ending them in the other order would
        // be misuse.
        var json = new JsonFragment(false);
        json.WriteSerialized("{\"a\":[1");
        json.ArrayEnd();
        json.Put("b", 2);
        json.ObjectEnd();

        Assert.Equal("{\"a\":[1],\"b\":2}", json.ToString());
    }

    [Fact]
    public void A_member_list_may_be_a_fragment_of_its_own()
    {
        // Members without surrounding braces are accepted at the top level of a fragment. They are
        // passed on as text, and the object they land in supplies the comma before "c".
        var members = new JsonFragment("\"a\":1,\"b\":[true]", false);
        var json = new JsonFragment(false);
        json.ObjectBegin(0);
        json.WriteSerialized(members.ToString());
        json.Put("c", "d");
        json.ObjectEnd();

        Assert.Equal("{\"a\":1,\"b\":[true],\"c\":\"d\"}", json.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \n\t ")]
    public void An_empty_fragment_adds_no_stray_comma(string? empty)
    {
        // Null, empty and blank text leave the fragment untouched, so the 1 that follows is its
        // first value and gets no comma before it.
        var fragment = new JsonFragment(empty, false);
        fragment.Write(1);
        var json = new JsonFragment(false);
        json.ArrayBegin(0);
        // Empty pieces come before, between and after the real element, and through the
        // StringBuilder overload as well. None of them may count as an element, or the result
        // would hold a stray comma.
        json.Write(new JsonFragment(empty, false));
        json.Write(fragment);
        json.WriteSerialized(new StringBuilder(empty), false);
        json.Write(new JsonFragment(empty, false));
        json.ArrayEnd();

        Assert.Equal("1", fragment.ToString());
        Assert.Equal("[1]", json.ToString());
    }

    [Fact]
    public void An_empty_fragment_as_a_member_value_is_null()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(0);
        // In an array an empty fragment can be left out, but after a key that would leave "a":
        // with no value, so null is written instead.
        json.Put("a", new JsonFragment(string.Empty, false));
        json.PutSerialized("b", " ");
        json.ObjectEnd();

        Assert.Equal("{\"a\":null,\"b\":null}", json.ToString());
    }

    [Fact]
    public void Fragments_embed_and_compare_by_text()
    {
        var inner = new JsonFragment(false);
        inner.ObjectBegin(0);
        inner.Put("x", 1);
        inner.ObjectEnd();
        var json = new JsonFragment(false);
        json.ArrayBegin(0);
        json.Write(inner);
        // Writing the same fragment a second time shows that embedding does not use it up or
        // change it.
        json.Write(inner);
        json.ArrayEnd();
        // The input differs in spacing and has a long tail of blanks. It still equals the written
        // fragment, because both hold the same text once laid out, and equal fragments must share
        // a hash code.
        var same = new JsonFragment(" [ {\"x\":1}, {\"x\":1} ] " + new string(' ', 500), false);
        var sb = new StringBuilder("=");
        // WriteTo appends, so the "=" already in the builder must survive.
        json.WriteTo(sb);

        Assert.Equal(same, json);
        Assert.Equal(same.GetHashCode(), json.GetHashCode());
        Assert.NotEqual(inner, json);
        Assert.False(json.Equals((object)json.ToString()));
        Assert.Equal("=[{\"x\":1},{\"x\":1}]", sb.ToString());
    }

    [Fact]
    public void A_fragment_can_be_written_into_itself()
    {
        var json = new JsonFragment(false);
        json.ArrayBegin(0);
        json.Write(1);
        // The fragment's text at this moment is "[1". That is what gets added after the comma, so
        // the content is fixed before the writing begins; reading the text while it grew would
        // pick up its own output. Two arrays are left open.
        json.Write(json);

        Assert.Equal("[1,[1", json.ToString());
    }

    [Fact]
    public void None_arguments_are_reported_and_refused()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.Throws<ArgumentNullException>(() => new JsonWriter(null!, false));
        Assert.Throws<ArgumentNullException>(() => new JsonFragment(false).ObjectKey(null!));
        Assert.Throws<ArgumentNullException>(() => new JsonFragment(false).WriteSerialized((string)null!));
        Assert.Throws<ArgumentNullException>(() => new JsonFragment(false).WriteTo(null!));
        // Each of the four refused calls must log one precondition message as well as throw. The
        // prefix filter keeps unrelated messages out of the count.
        Assert.Equal(4, scope.Console.Messages.Count(m => m.Message.StartsWith("Precondition Failed!", StringComparison.Ordinal)));
    }

    [Fact]
    public void Writer_output_reads_back_equal_in_a_standard_parser()
    {
        // Combines pretty printing, escapes, the largest long and embedded text in one document,
        // then lets System.Text.Json read it, so the check does not depend on this library's own
        // reader.
        var json = new JsonFragment(true);
        json.ObjectBegin(0);
        json.Put("text", "tab\there \"quoted\" \u0001 é 😀 \u2028");
        json.Put("long", long.MaxValue);
        json.Put("double", -1.0 / 7);
        json.ObjectKey("list");
        json.ArrayBegin(0);
        json.WriteNull();
        json.Write(false);
        json.WriteSerialized("{\"nested\":[1e5,-0.25,\"\\u00e9\"]}");
        json.ArrayEnd();
        json.ObjectEnd();

        using var doc = JsonDocument.Parse(json.ToString());
        var root = doc.RootElement;
        Assert.Equal("tab\there \"quoted\" \u0001 é 😀 \u2028", root.GetProperty("text").GetString());
        Assert.Equal(long.MaxValue, root.GetProperty("long").GetInt64());
        Assert.Equal(-1.0 / 7, root.GetProperty("double").GetDouble());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("list")[0].ValueKind);
        Assert.Equal("é", root.GetProperty("list")[2].GetProperty("nested")[2].GetString());
        // The embedded 1e5 keeps its value as a number, whatever its spelling in the output.
        Assert.Equal(100000.0, root.GetProperty("list")[2].GetProperty("nested")[0].GetDouble());
    }

    [Fact]
    public void The_writer_never_closes_its_sink()
    {
        var sink = new StringWriter(CultureInfo.InvariantCulture);
        // The number must already be in the sink when Write returns, since nothing flushes or
        // disposes the writer here. A closed StringWriter would throw on the next write.
        new JsonWriter(sink, false).Write(1);

        sink.Write('!');
        Assert.Equal("1!", sink.ToString());
    }
}
