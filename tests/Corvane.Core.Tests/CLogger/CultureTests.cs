/*
 * Checks that formatted numbers and time stamps come out the same under four cultures, by
 * switching the thread's culture, logging once through each path and comparing with invariant
 * text.
 */
using System.Globalization;
using Corvane.Core.CLogger;

namespace Corvane.Core.Tests.CLogger;

/// <summary>The kit's log messages and entry times read alike whatever the machine's culture.</summary>
[Collection(KitLoggingCollection.Name)]
public sealed class CultureTests
{
    private static readonly DateTime Time = new(2024, 5, 1, 14, 3, 9, DateTimeKind.Utc);

    /// <summary>
    /// German and Turkish write 2.5 with a comma, and the Saudi and Thai cultures default to
    /// calendars with other year numbers, so culture-dependent formatting would show.
    /// </summary>
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void Messages_and_entry_times_are_written_in_the_invariant_culture(string culture)
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");
        using var console = new ConsoleCapture();
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Log<CultureTests>.Warn("{0} items in {1} s", 1234567, 2.5);
            EngineConsoleAppender.WriteMessage(LogLevel.Info, "Kit", "text", null, Time);
        }
        finally
        {
            // Restored even on failure, since the test thread may go on to run other tests.
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal("1234567 items in 2.5 s", Assert.Single(scope.Console.Messages).Message);
        var local = Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
        Assert.Contains(console.Entries, e => e.Text == $"{local} [Kit] INFO: text");
    }
}
