/*
 * Checks how JSON Patch operations are read, written back and refused. Two tables feed the
 * theories: RoundTrips pairs the text of one operation with its expected output, and Refused pairs
 * a bad list with an exception type and message. Single operations go through
 * JsonPatchOperation.Parse on a JsonReader, lists through JsonPatchOperationUtil.Parse and ToJson.
 * Results are compared as exact text, so member order and spacing are part of what is pinned.
 */
using System.Text.Json;
using Corvane.Core.JsonUtil;

namespace Corvane.Core.Tests.Json;

public sealed class JsonPatchTests
{
    // An operation as read, and as written back.
    public static TheoryData<string, string> RoundTrips => new()
    {
        { "{\"op\":\"add\",\"path\":\"/a/b\",\"value\":{\"x\":[1,\"é\"],\"x\":2,\"y\":true}}", "{\"op\":\"add\",\"path\":\"/a/b\",\"value\":{\"x\":2,\"y\":true}}" },
        { "{\"value\":1.50,\"path\":\"/n\",\"op\":\"add\"}", "{\"op\":\"add\",\"path\":\"/n\",\"value\":1.5}" },
        { "{\"op\":\"remove\",\"path\":\"/c\",\"value\":5,\"from\":\"/x\"}", "{\"op\":\"remove\",\"path\":\"/c\"}" },
        { "{\"op\":\"replace\",\"path\":\"/s\",\"value\":\"\\u00e9\\\"\"}", "{\"op\":\"replace\",\"path\":\"/s\",\"value\":\"\\u00e9\\\"\"}" },
        { "{\"path\":\"/to\",\"op\":\"copy\",\"from\":\"/from\"}", "{\"op\":\"copy\",\"from\":\"/from\",\"path\":\"/to\"}" },
        { "{\"op\":\"move\",\"from\":null,\"path\":\"/to\",\"extra\":[{\"deep\":[]}]}", "{\"op\":\"move\",\"from\":null,\"path\":\"/to\"}" },
        { "{\"op\":\"test\",\"path\":\"\",\"value\":[5,5.0,null]}", "{\"op\":\"test\",\"path\":\"\",\"value\":[5,5,null]}" },
        { "{\"op\":\"test\",\"path\":\"/t\",\"value\":null}", "{\"op\":\"test\",\"path\":\"/t\",\"value\":null}" },
        { "{\"op\":\"add\"}", "{\"op\":\"add\",\"path\":null,\"value\":null}" },
    };

    /// <summary>
    /// A missing "op" counts as an unknown, empty type and gives a FormatException, while an
    /// explicit null gives an InvalidOperationException; the rows keep the two apart. The match is
    /// case-sensitive, so "ADD" is refused. In the row with two operations the first is valid,
    /// which shows that one bad entry costs the caller the whole list.
    /// </summary>
    public static TheoryData<string, Type, string> Refused => new()
    {
        { "[{\"op\":\"ADD\",\"path\":\"/a\"}]", typeof(FormatException), "Unexpected operation type: ADD" },
        { "[{\"path\":\"/a\"}]", typeof(FormatException), "Unexpected operation type: " },
        { "[{\"op\":null,\"path\":\"/a\"}]", typeof(InvalidOperationException), "The \"op\" of a patch operation is null." },
        { "[{\"op\":\"remove\",\"path\":null}]", typeof(InvalidOperationException), "The \"path\" of a patch operation is null." },
        { "[{\"op\":\"remove\",\"path\":\"/a\"},{\"op\":\"bad\"}]", typeof(FormatException), "Unexpected operation type: bad" },
        { "[{\"op\":\"remove\" \"path\":3}]", typeof(ParseException), "Unexpected token 'Number' expected 'Null, Text'" },
        { "[{\"op\":\"add\",\"path\":\"/a\",\"value\":[1,]}]", typeof(ParseException), "Unexpected token: ArrayEnd" },
    };

    /// <summary>
    /// The output is normalised, not echoed. Members come out in a fixed order whatever the input
    /// order, a repeated key keeps its last value ("x" ends as 2), members foreign to the kind are
    /// dropped, and 1.50 becomes 1.5. An "add" without path or value still writes both, as null.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void An_operation_is_read_and_written_back(string json, string written)
    {
        var operation = JsonPatchOperation.Parse(new JsonReader(json, 0))!;

        Assert.Equal(written, operation.ToJson().ToString());
        // Guards the table itself: an expected text that is not valid JSON fails here, even if the
        // writer produced the very same text.
        using var _ = JsonDocument.Parse(written);
    }

    [Fact]
    public void Each_kind_carries_its_own_fields()
    {
        // The word after the closing bracket shows that Parse stops at the end of the list and
        // does not look at what follows.
        var operations = JsonPatchOperationUtil.Parse(
            "[{\"op\":\"add\",\"path\":\"/1\",\"value\":1},{\"op\":\"remove\",\"path\":\"/2\"},{\"op\":\"replace\",\"path\":\"/3\",\"value\":\"v\"},"
            + "{\"op\":\"copy\",\"from\":\"/f4\",\"path\":\"/4\"},{\"op\":\"move\",\"from\":\"/f5\",\"path\":\"/5\"},{\"op\":\"test\",\"path\":\"/6\",\"value\":{}}] trailing")!;

        // Assert.IsType demands the exact class and returns the cast object, so each line checks
        // both the kind chosen for an "op" and a field of that kind.
        Assert.Equal(new JsonFragment("1", false), Assert.IsType<JsonPatchOperationAdd>(operations[0]).Value);
        Assert.Equal("/2", Assert.IsType<JsonPatchOperationRemove>(operations[1]).Path);
        Assert.Equal("\"v\"", Assert.IsType<JsonPatchOperationReplace>(operations[2]).Value!.ToString());
        Assert.Equal(("/f4", "/4"), (Assert.IsType<JsonPatchOperationCopy>(operations[3]).From, operations[3]!.Path));
        Assert.Equal(("/f5", "/5"), (Assert.IsType<JsonPatchOperationMove>(operations[4]).From, operations[4]!.Path));
        Assert.Equal("{}", Assert.IsType<JsonPatchOperationTest>(operations[5]).Value!.ToString());
    }

    [Fact]
    public void Lists_are_written_in_order_with_none_entries_as_null()
    {
        // A null entry keeps its slot, so the remove operation stays at index 1.
        var operations = JsonPatchOperationUtil.Parse("[null, {\"op\":\"remove\",\"path\":\"/a\"}]")!;

        Assert.Null(operations[0]);
        Assert.Equal("[null,{\"op\":\"remove\",\"path\":\"/a\"}]", JsonPatchOperationUtil.ToJson(operations).ToString());
    }

    [Fact]
    public void Operations_built_in_code_are_written_for_every_kind()
    {
        var value = new JsonFragment("{\"k\":[1,2]}", false);
        var operations = new List<JsonPatchOperation?>
        {
            new JsonPatchOperationAdd("/a", value),
            new JsonPatchOperationRemove("/b"),
            new JsonPatchOperationReplace("/c", new JsonFragment("\"x\"", false)),
            new JsonPatchOperationCopy("/from", "/d"),
            new JsonPatchOperationMove("/from", "/e"),
            new JsonPatchOperationTest("/f", null),
        };

        var text = JsonPatchOperationUtil.ToJson(operations).ToString();

        Assert.Equal(
            "[{\"op\":\"add\",\"path\":\"/a\",\"value\":{\"k\":[1,2]}},{\"op\":\"remove\",\"path\":\"/b\"},"
            + "{\"op\":\"replace\",\"path\":\"/c\",\"value\":\"x\"},{\"op\":\"copy\",\"from\":\"/from\",\"path\":\"/d\"},"
            + "{\"op\":\"move\",\"from\":\"/from\",\"path\":\"/e\"},{\"op\":\"test\",\"path\":\"/f\",\"value\":null}]",
            text);
        // Reading the text and writing it again must change nothing, which ties the constructors
        // and the parser to one form.
        Assert.Equal(text, JsonPatchOperationUtil.ToJson(JsonPatchOperationUtil.Parse(text)).ToString());
    }

    /// <summary>
    /// Keeps an empty list apart from no list: [] must not come back as null, nor null as [].
    /// </summary>
    [Theory]
    [InlineData("[]", "[]")]
    [InlineData("null", "null")]
    public void Empty_and_none_lists_round_trip(string json, string written) =>
        Assert.Equal(written, JsonPatchOperationUtil.ToJson(JsonPatchOperationUtil.Parse(json)).ToString());

    [Fact]
    public void A_value_too_large_for_a_double_is_written_as_null()
    {
        // 1e400 lies beyond double.MaxValue (about 1.8e308), and JSON has no form for infinity.
        // The element turns into null instead of vanishing, so the array keeps its length.
        var operation = JsonPatchOperation.Parse(new JsonReader("{\"op\":\"add\",\"path\":\"/a\",\"value\":[1e400]}", 0))!;

        Assert.Equal("{\"op\":\"add\",\"path\":\"/a\",\"value\":[null]}", operation.ToJson().ToString());
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_operation_fails_the_whole_read(string json, Type error, string message)
    {
        // ThrowsAny accepts whatever is thrown; the IsType check below then requires exactly the
        // row's type, so a subclass would not pass.
        var thrown = Assert.ThrowsAny<Exception>(() => JsonPatchOperationUtil.Parse(json));

        Assert.IsType(error, thrown);
        Assert.Equal(message, thrown.Message);
    }
}
