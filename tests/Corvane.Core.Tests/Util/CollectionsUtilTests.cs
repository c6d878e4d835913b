/*
 * Checks helpers that read typed values out of loosely typed dictionaries, plus a few sequence
 * helpers. The dictionary tests share a small record whose values have the shapes that need
 * converting, such as a long read as an int or a list of mixed element types. The getters come in
 * two families: the OrThrow ones raise an exception describing the problem, while the plain ones
 * answer null, an empty collection or the caller's default. A logging scope is needed just for the
 * helper that reports a missing list instead of throwing.
 */
using System.Globalization;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

[Collection(KitLoggingCollection.Name)]
public sealed class CollectionsUtilTests
{
    /// <summary>
    /// Builds a fresh dictionary per call, so a test cannot affect another through it.
    /// </summary>
    private static Dictionary<string, object?> Record() => new()
    {
        ["flag"] = true,
        ["count"] = 12L,
        ["ratio"] = 0.5,
        ["text"] = "hello",
        ["nothing"] = null,
        ["numbers"] = new List<object?> { 1L, 2.0, "3" },
        ["nested"] = new Dictionary<string, object?> { ["inner"] = 1L },
    };

    /// <summary>
    /// Expected texts are prefixes, which leaves the tail of the longer messages open. A missing
    /// key and a null value give different messages, and a number too large for the target, such as
    /// 1e20 for an int, is reported as a type mismatch and not as an overflow.
    /// </summary>
    public static TheoryData<Func<Dictionary<string, object?>, object?>, string> Failures => new()
    {
        { d => CollectionsUtil.GetBoolOrThrow(d, "missing"), "The given dictionary does not have an entry for missing" },
        { d => CollectionsUtil.GetIntOrThrow(d, "nothing"), "The value for nothing in the dictionary was null." },
        { d => CollectionsUtil.GetIntOrThrow(d, "text"), "The value for text is not of type System.Int32: hello, actual type: System.String" },
        { d => CollectionsUtil.GetIntOrThrow(new Dictionary<string, object?> { ["big"] = 1e20 }, "big"), "The value for big is not of type System.Int32: 1E+20, actual type: System.Double" },
        { d => CollectionsUtil.GetListOrThrow<int>(d, "text"), "The value for text is not of type System.Collections.Generic.List`1[System.Int32]: hello, actual type: System.String" },
        { d => CollectionsUtil.GetListOrThrow<bool>(d, "numbers"), "The value for numbers is not of type System.Collections.Generic.List`1[System.Boolean]" },
        { d => CollectionsUtil.GetDictionaryOrThrow(d, "count"), "The value for count is not of type" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Or_throw_getters_say_what_was_wrong(Func<Dictionary<string, object?>, object?> read, string message)
    {
        // ThrowsAny accepts derived exception types, so the message is what this test fixes, not
        // the exception class.
        var thrown = Assert.ThrowsAny<Exception>(() => read(Record()));

        Assert.StartsWith(message, thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Or_throw_getters_convert_invariantly()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 0.5 as "0,5", so a conversion that used the current culture would fail the
        // string assertion below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var record = Record();
            Assert.True(CollectionsUtil.GetBoolOrThrow(record, "flag"));
            Assert.Equal(12, CollectionsUtil.GetIntOrThrow(record, "count"));
            Assert.Equal(0.5f, CollectionsUtil.GetFloatOrThrow(record, "ratio"));
            Assert.Equal("0.5", CollectionsUtil.GetStringOrThrow(record, "ratio"));
            // Elements are converted one by one: a long, a double and a string all become ints.
            Assert.Equal([1, 2, 3], CollectionsUtil.GetListOrThrow<int>(record, "numbers"));
            Assert.Equal(1L, CollectionsUtil.GetDictionaryOrThrow(record, "nested")["inner"]);
        }
        finally
        {
            // Restoring in finally keeps a failed assertion from leaving the German culture set
            // for later code.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Plain_getters_answer_defaults_for_missing_null_or_unconvertible_values()
    {
        var record = Record();

        Assert.Equal(7, CollectionsUtil.GetInt(record, "missing", 7));
        Assert.Equal(7, CollectionsUtil.GetInt(record, "text", 7));
        // A null dictionary is treated like a missing key and gives the default.
        Assert.Equal(7, CollectionsUtil.GetInt(null, "count", 7));
        Assert.Equal(12, CollectionsUtil.GetInt(record, "count", 7));
        Assert.Null(CollectionsUtil.GetNullableLong(record, "nothing"));
        Assert.Equal(12L, CollectionsUtil.GetNullableLong(record, "count"));
        Assert.Null(CollectionsUtil.GetString(record, "missing"));
        Assert.Null(CollectionsUtil.GetString(null, "text"));
        Assert.Equal("12", CollectionsUtil.GetString(record, "count"));
        // GetList answers null for a value that is not a list, whereas the OrDefault form below
        // answers an empty list for a missing key.
        Assert.Null(CollectionsUtil.GetList<int>(record, "text"));
        Assert.Empty(CollectionsUtil.GetListOrDefault<int>(record, "missing"));
        Assert.Null(CollectionsUtil.GetDictionary(record, "text"));
        Assert.Empty(CollectionsUtil.GetDictionaryOrDefault(record, "missing"));
    }

    [Fact]
    public void Sequence_helpers_handle_missing_and_lazy_sequences()
    {
        // An iterator has no stored count or indexer, so the helpers must enumerate it. Each call
        // to Lazy returns a new sequence.
        static IEnumerable<int> Lazy()
        {
            yield return 3;
            yield return 1;
            yield return 2;
        }

        Assert.True(CollectionsUtil.IsEmpty(null));
        Assert.True(CollectionsUtil.IsEmpty(Enumerable.Empty<int>()));
        Assert.False(CollectionsUtil.IsEmpty(Lazy()));
        Assert.Equal(3, CollectionsUtil.CountElements(Lazy()));
        Assert.Equal([3, 1, 2], CollectionsUtil.ToArrayNoLinq(Lazy()));
        Assert.Equal(1, CollectionsUtil.MinNoLinq(Lazy()).Value);
        // An empty input gives an unset option, which keeps "no minimum" distinct from a real
        // minimum of 0.
        Assert.False(CollectionsUtil.MinNoLinq(Array.Empty<int>()).IsSet);
        // A range running past the end is cut short, and a start beyond the end gives an empty
        // result; neither throws.
        Assert.Equal([2, 3], CollectionsUtil.GetRange([1, 2, 3], 1, 10));
        Assert.Empty(CollectionsUtil.GetRange([1, 2, 3], 5, 1));
        Assert.Equal("[1, 0.5, null]", CollectionsUtil.GetCollectionAsString(new object?[] { 1, 0.5, null }));
        Assert.Equal("{a: 1}", CollectionsUtil.GetContentsAsString(new Dictionary<string, int> { ["a"] = 1 }));
    }

    /// <summary>
    /// The second case has equal lengths and the same distinct values, so a comparison by set would
    /// wrongly accept it; the numbers of 1s and 2s must match too. Order does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1, 2 }, true)]
    [InlineData(new[] { 1, 2, 2 }, new[] { 1, 1, 2 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    public void Same_contents_counts_each_element(int[] first, int[] second, bool same) =>
        Assert.Equal(same, CollectionsUtil.SameContents(first, second));

    [Fact]
    public void Safe_for_each_converts_each_element_and_skips_a_missing_list()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var seen = new List<int>();

        CollectionsUtil.SafeForEach<int>(new List<object> { 1L, "2" }, seen.Add);
        CollectionsUtil.SafeForEach<int>(null, seen.Add);

        Assert.Equal([1, 2], seen);
        // Single shows that the null list logged one message and the convertible list logged none.
        Assert.EndsWith(" list", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }
}
