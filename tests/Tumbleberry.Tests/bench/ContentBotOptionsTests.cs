/*
 * Feeds pairs of option name and text to a new ContentBotBenchmark and pins the three answers of
 * TryOption: true for a list it takes, an ArgumentException for an option it knows with a bad
 * list, and false for an option name it does not know.
 */
using Tumbleberry.Bench.Benchmarks;

namespace Tumbleberry.Tests.Bench;

/// <summary>The level check's options: which levels and seeds it plays.</summary>
public sealed class ContentBotOptionsTests
{
    /// <summary>
    /// Commas separate the entries, each a single number or a range, with spaces allowed around
    /// them. In "b2-4" only the first end carries the b.
    /// </summary>
    public static TheoryData<string, string> Taken => new()
    {
        { "levels", "11-36" },
        { "levels", "12" },
        { "levels", "11-36,b1-b4" },
        { "levels", "b2-4" },
        { "levels", " 3 , b2 " },
        { "seeds", "1-6" },
        { "seeds", "7,9" },
    };

    /// <summary>
    /// For instance 36-11 runs downwards, 0-3 includes zero and 1-2-3 has a dash too many. The
    /// entry b1 is refused as a seed though levels take it.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "levels", "36-11" },
        { "levels", "0-3" },
        { "levels", "eleven" },
        { "levels", "1-2-3" },
        { "levels", "bb1" },
        { "levels", "-3" },
        { "levels", "" },
        { "seeds", "b1" },
        { "seeds", "2--4" },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_level_or_seed_list_is_taken(string option, string value) =>
        Assert.True(new ContentBotBenchmark().TryOption(option, value));

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_list_that_names_no_rising_range_is_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => new ContentBotBenchmark().TryOption(option, value));

    [Fact]
    public void An_option_it_does_not_have_is_left_to_the_caller() =>
        Assert.False(new ContentBotBenchmark().TryOption("speed", "fast"));
}
