/*
 * Checks JsonString, a slice of JSON text given by source, start and length that keeps its escapes
 * raw until the text or its length is asked for. The tests cover decoding, the messages for bad
 * escapes, and how slices compare with strings and with each other.
 */
using Corvane.Core.JsonUtil;

namespace Corvane.Core.Tests.Json;

public sealed class JsonStringTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a\\\"b\\\\c\\/d", "a\"b\\c/d")]
    [InlineData("\\b\\f\\n\\r\\t", "\b\f\n\r\t")]
    [InlineData("\\u00e9\\u00C9", "éÉ")]
    [InlineData("\\ud83d\\ude00!", "😀!")]
    public void Escapes_decode_on_demand(string raw, string decoded)
    {
        // The slice begins after the two characters [" and ends before "], so reading outside its
        // bounds would pull in a quote or bracket.
        var slice = new JsonString("[\"" + raw + "\"]", 2, raw.Length);

        Assert.Equal(decoded, slice.ToString());
        // Length counts decoded characters: the twelve raw characters of the surrogate pair plus
        // "!" give 3.
        Assert.Equal(decoded.Length, slice.Length);
        Assert.True(slice.Equals(decoded));
        Assert.True(slice == decoded && decoded == slice);
        Assert.False(slice.Equals(decoded + "x"));
        Assert.False(slice.Equals((string?)null));
    }

    [Theory]
    [InlineData("a\\xb", "Invalid escape sequence 'x' at pos 3.  String: \"a\\xb\"")]
    [InlineData("\\u12G4", "Invalid hex character at position 5.  String: \"\\u12G4\"")]
    [InlineData("\\u12", "Invalid hex character at position 5.  String: \"\\u12\"")]
    public void An_invalid_escape_fails_on_decoding_not_on_reading(string raw, string message)
    {
        var json = "\"" + raw + "\"";
        // Reading succeeds here; positions in the later message count from the start of the whole
        // text, including the opening quote.
        var slice = new JsonReader(json, 0).ReadString()!.Value;

        Assert.Equal(message, Assert.Throws<ArgumentException>(() => slice.ToString()).Message);
        Assert.Throws<ArgumentException>(() => slice.Length);
    }

    [Fact]
    public void An_escape_cut_short_by_the_end_of_the_text_fails_without_reading_past_it()
    {
        Assert.Equal("Invalid hex character at position 4.  String: a\\u1",
            Assert.Throws<ArgumentException>(() => new JsonString("a\\u1").ToString()).Message);
        Assert.StartsWith("Invalid escape sequence '' at pos 2.", Assert.Throws<ArgumentException>(() => new JsonString("a\\").ToString()).Message);
    }

    [Fact]
    public void Messages_quote_only_around_the_place_in_a_long_text()
    {
        // The backslash sits at index 100000, so the reported "q" is at 100001.
        var text = new string('a', 100_000) + "\\q" + new string('b', 100_000);
        var message = Assert.Throws<ArgumentException>(() => new JsonString(text).ToString()).Message;

        Assert.StartsWith("Invalid escape sequence 'q' at pos 100001.  String: ...aaa", message, StringComparison.Ordinal);
        Assert.EndsWith("bbb...", message, StringComparison.Ordinal);
        Assert.True(message.Length < 1000);
    }

    [Fact]
    public void Slices_compare_by_their_raw_characters()
    {
        var a = new JsonString("xabx", 1, 2);
        var b = new JsonString("ab");
        // Same decoded text and hash as "ab", yet unequal as a slice, because two slices compare
        // raw characters. Against a string the decoded text counts.
        var escaped = new JsonString("\\u0061b");

        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(a.GetHashCode(), escaped.GetHashCode());
        Assert.True(a != escaped);
        Assert.True(escaped.Equals((object)"ab"));
        Assert.False(a.Equals(42));
    }

    [Fact]
    public void The_hash_follows_the_decoded_text()
    {
        Assert.Equal(1, new JsonString(string.Empty).GetHashCode());
        // The hash starts at 1 and takes h * 33 + character: 33 + 97 = 130, then 4290 + 98 = 4388.
        Assert.Equal(unchecked((((1 * 33) + 'a') * 33) + 'b'), new JsonString("ab").GetHashCode());
    }

    [Fact]
    public void An_unescaped_slice_of_the_whole_text_is_not_copied()
    {
        var text = "whole";

        Assert.Same(text, new JsonString(text).ToString());
    }
}
