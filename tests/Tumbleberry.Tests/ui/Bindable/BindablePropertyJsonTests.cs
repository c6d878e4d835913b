/*
 * Pins down the JSON form of bindable properties and of hash sets. A property is written as its
 * bare value, without a wrapping object, and reading accepts several kinds of token depending on
 * the value type. The tests pass small private records through JsonSerializer, one with the
 * supported value types and one with a type the converter refuses.
 */
using System.Globalization;
using System.Text.Json;
using Game.DataBinding;
using Game.Utils;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Ui.Bindable;

public class BindablePropertyJsonTests
{
    [Fact]
    public void Supported_properties_are_written_as_their_bare_values()
    {
        var record = new Record
        {
            Count = new(3),
            Label = new(null),
            Progress = new(0.5f),
            Segment = new(ABTestSegment.SegmentB),
        };

        var json = JsonSerializer.Serialize(record);

        // The segment is written as its number, and a null label as a JSON null instead of being
        // left out.
        Assert.Equal("""{"Count":3,"Label":null,"Progress":0.5,"Segment":2}""", json);
    }

    /// <summary>
    /// Reading a segment is lenient: 2.0 counts as 2, true as 1, and numeric text as its number.
    /// Numbers with no matching segment, such as 7 or -1, fall back to None, and so does null.
    /// </summary>
    public static TheoryData<string, ABTestSegment> StoredSegments => new()
    {
        { "2", ABTestSegment.SegmentB },
        { "2.0", ABTestSegment.SegmentB },
        { "3", ABTestSegment.SegmentC },
        { "true", ABTestSegment.SegmentA },
        { "\"1\"", ABTestSegment.SegmentA },
        { "7", ABTestSegment.None },
        { "-1", ABTestSegment.None },
        { "null", ABTestSegment.None },
    };

    [Theory]
    [MemberData(nameof(StoredSegments))]
    public void A_stored_segment_reads_back_and_one_the_record_cannot_hold_is_none(string stored, ABTestSegment expected)
    {
        var record = JsonSerializer.Deserialize<Record>("{\"Segment\":" + stored + "}")!;

        // For a segment even JSON null yields a property object holding None, unlike the other
        // members, which become null themselves.
        Assert.NotNull(record.Segment);
        Assert.Equal(expected, record.Segment.Value);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4, and -0.5 gives 0. False
    /// counts as 0, and quoted digits are parsed.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-0.5", 0)]
    [InlineData("false", 0)]
    [InlineData("\"12\"", 12)]
    public void A_whole_number_is_read_from_numbers_booleans_and_numeric_text_rounding_halves_to_even(string stored, int expected)
    {
        var record = JsonSerializer.Deserialize<Record>("{\"Count\":" + stored + "}")!;

        Assert.Equal(expected, record.Count!.Value);
    }

    [Fact]
    public void Numeric_text_is_read_in_the_process_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German uses the comma as its decimal separator, so "0,25" means a quarter. Under the
        // invariant culture the comma would be taken as a group separator and the text read as 25.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var record = JsonSerializer.Deserialize<Record>("""{"Progress":"0,25"}""")!;
            Assert.Equal(0.25f, record.Progress!.Value);
        }
        finally
        {
            // Restored even if the assertion fails, so that code running later on this thread does
            // not inherit the German format.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Text members take neither numbers nor booleans, number members take no arrays or non-numeric
    /// text, and 1e12 is beyond the largest int, 2147483647. All of them surface as JsonException,
    /// so a caller has one type to catch.
    /// </summary>
    [Theory]
    [InlineData("""{"Label":5}""")]
    [InlineData("""{"Label":true}""")]
    [InlineData("""{"Count":"many"}""")]
    [InlineData("""{"Count":1e12}""")]
    [InlineData("""{"Progress":[1]}""")]
    public void A_token_of_the_wrong_kind_fails_the_read(string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Record>(json));
    }

    [Fact]
    public void Json_null_leaves_a_non_segment_member_without_a_property()
    {
        var record = JsonSerializer.Deserialize<Record>("""{"Count":null,"Label":null}""")!;

        // Record starts both members with a property object, so a null here was put there by the
        // read and is not just a member left untouched.
        Assert.Null(record.Count);
        Assert.Null(record.Label);
    }

    [Fact]
    public void An_unsupported_value_type_is_refused_before_anything_is_written()
    {
        using var console = new ConsoleCapture();
        using var stream = new MemoryStream();

        var failure = Assert.Throws<NotSupportedException>(() => JsonSerializer.Serialize(stream, new Unsupported()));

        // An empty stream shows that the refusal comes before output, so no half-written document
        // is left behind.
        Assert.Equal(0, stream.Length);
        // Stops inside the type name because the runtime goes on with the assembly name and
        // version, which differ between runtimes.
        const string Message = "$[Bindable Property] Property of type Game.DataBinding.BindableProperty`1[[System.Boolean";
        Assert.StartsWith(Message, failure.Message, StringComparison.Ordinal);
        Assert.EndsWith("is not currently supported.Add this as an option on the BindablePropertyConverter.", failure.Message, StringComparison.Ordinal);
        // The refusal is also logged as an error, so it can be noticed even where the exception is
        // swallowed.
        Assert.Contains(console.Containing(Message), e => e.Kind == ConsoleEntryKind.Error);
        Assert.Throws<NotSupportedException>(() => JsonSerializer.Deserialize<Unsupported>("""{"Flag":true}"""));
    }

    [Fact]
    public void A_set_is_an_array_and_repeated_elements_collapse_on_reading()
    {
        var options = new JsonSerializerOptions { Converters = { new HashSetJsonConverter<string>() } };

        var json = JsonSerializer.Serialize(new HashSet<string> { "a", "b" }, options);
        var read = JsonSerializer.Deserialize<HashSet<string>>("""["a","a","b"]""", options)!;

        // A hash set promises no order, so the elements are sorted before they are compared.
        Assert.Equal(["a", "b"], JsonSerializer.Deserialize<string[]>(json)!.Order());
        Assert.Equal(2, read.Count);
        // The converter claims HashSet itself and leaves other set types alone.
        Assert.False(new HashSetJsonConverter<string>().CanConvert(typeof(SortedSet<string>)));
    }

    /// <summary>
    /// Each member starts with a non-null property so that the tests can tell a value set by the
    /// read from one left as it was. The order of the members matters: the expected JSON text
    /// follows it.
    /// </summary>
    private sealed class Record
    {
        public BindableProperty<int>? Count { get; set; } = new(0);

        public BindableProperty<string?>? Label { get; set; } = new(string.Empty);

        public BindableProperty<float>? Progress { get; set; } = new(0f);

        public BindableProperty<ABTestSegment>? Segment { get; set; } = new(ABTestSegment.None);
    }

    /// <summary>
    /// Bool has no support in the converter, which makes this the smallest type that triggers the
    /// refusal.
    /// </summary>
    private sealed class Unsupported
    {
        public BindableProperty<bool> Flag { get; set; } = new(true);
    }
}
