/*
 * Pins the exact text that the score, integer, timer and two-field formatters produce. Each theory
 * builds a fresh formatter per row, so no state passes between rows except the current culture,
 * which one test swaps and restores.
 */
using System.Globalization;
using UiSystem;

namespace Tumbleberry.Tests.Ui.BindableFields;

public sealed class FormatterTests
{
    /// <summary>
    /// Halves round to the even neighbour: 2500 gives 2K but 3500 gives 4K. The unit is picked
    /// before rounding, hence 1000K for 999999.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1499, "1K")]
    [InlineData(1500, "2K")]
    [InlineData(2500, "2K")]
    [InlineData(3500, "4K")]
    [InlineData(999499, "999K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2500000, "2M")]
    [InlineData(-5000, "-5,000")]
    public void Shortened_scores(int score, string expected) => Assert.Equal(expected, new StringFormatterShortenedScores().Format(score));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1234, "-1,234")]
    public void Grouped_integers_ignore_the_device_culture(int value, string expected)
    {
        // German grouping would give 1.234.567, so a formatter that read the current culture would
        // fail here.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, new StringFormatterCommaSeparatedInt().Format(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The minutes field wraps at the hour, so 3600 shows 0:00, and custom TimeSpan formats drop
    /// the minus sign.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(65, "1:05")]
    [InlineData(120, "2:00")]
    [InlineData(3600, "0:00")]
    [InlineData(-65, "1:05")]
    public void Minutes_and_seconds(int seconds, string expected) => Assert.Equal(expected, new StringTimerSecondsFormatter(@"m\:ss").Format(seconds));

    /// <summary>
    /// Fractions are cut, not rounded, and minutes run past the hour: 7260 / 60 = 121.
    /// </summary>
    [Theory]
    [InlineData("{0}", 0f, "00s")]
    [InlineData("{0}", 5f, "05s")]
    [InlineData("{0}", 59.9f, "59s")]
    [InlineData("{0}", 60f, "01m 00s")]
    [InlineData("{0}", 125f, "02m 05s")]
    [InlineData("{0}", 7260f, "121m 00s")]
    [InlineData("Next in {0}", 5f, "Next in 05s")]
    public void Interpolated_timer(string pattern, float seconds, string expected) =>
        Assert.Equal(expected, new StringTimerWithInterpolatedText(pattern).Format(seconds));

    [Theory]
    [InlineData("x", true, "xv")]
    [InlineData("x", false, "vx")]
    [InlineData(null, true, "v")]
    public void Fixed_text_around_the_value(string? fixedText, bool first, string expected) =>
        Assert.Equal(expected, new StringFormatterSimpleTwoFieldsAllCode(fixedText, first).Format("v"));
}
