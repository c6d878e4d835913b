/*
 * Pins the text of three countdowns of the home page: lives refill, challenge cool-down and offer
 * badge. None of them rolls over into a larger unit, so long waits show as large minute or hour
 * numbers.
 */
using Game.MainMenu;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

/// <summary>The home page's countdown texts.</summary>
public sealed class MainMenuLabelTests
{
    /// <summary>
    /// 3725 s is 62 × 60 + 5 and reads 62:05, with no hour part. Lives above the maximum also read
    /// as full.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0L, "Full")]
    [InlineData(6, 5, 0L, "Full")]
    [InlineData(4, 5, 245L, "4:05")]
    [InlineData(4, 5, 125L, "2:05")]
    [InlineData(0, 5, 3725L, "62:05")]
    [InlineData(4, 5, 0L, "0:00")]
    public void The_lives_label_reads_full_at_the_maximum_and_else_total_minutes_and_seconds(int lives, int max, long seconds, string expected) =>
        Assert.Equal(expected, MainMenuViewModel.LivesRefillLabel(lives, max, seconds));

    /// <summary>
    /// 90061 s is 25 h, 1 min and 1 s; negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(90061L, "25h", "1m", "1s")]
    [InlineData(26L * 3600, "26h", "0m", "0s")]
    [InlineData(3599L, "0h", "59m", "59s")]
    [InlineData(0L, "0h", "0m", "0s")]
    [InlineData(-5L, "0h", "0m", "0s")]
    public void The_challenge_cool_down_reads_its_total_hours(long seconds, string hours, string minutes, string secondsLabel) =>
        Assert.Equal((hours, minutes, secondsLabel), MainMenuViewModel.CoolDownLabels(seconds));

    /// <summary>
    /// 2 days and 3 hours make 51h; seconds are dropped, not rounded, so 59 min 59 s stays at 59m.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 5, 0, "51h 5m")]
    [InlineData(0, 0, 59, 59, "0h 59m")]
    [InlineData(0, 0, 0, 0, "0h 0m")]
    [InlineData(0, 0, 0, -10, "0h 0m")]
    public void An_offer_badge_reads_total_hours_and_minutes_and_zero_once_over(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, MainMenuUiView.BadgeCountdownLabel(new TimeSpan(days, hours, minutes, seconds)));
}
