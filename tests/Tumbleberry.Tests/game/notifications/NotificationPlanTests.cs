/*
 * Checks the static Plan method, which turns notification settings, the state of lives and
 * challenge, a moment and a time zone into a list of notifications without scheduling them. Tests
 * build settings with Data and Config, pass the fixed Now and Zone, and compare fire times. Full
 * and Locked are states that add nothing to the plan, so a test can vary one source of
 * notifications while the others stay silent.
 */
using Game.Notifications;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Notifications;
using Tumbleberry.Tests.GameMeta;
using Lives = Game.Notifications.NotificationsSchedulerService.LivesState;
using Challenge = Game.Notifications.NotificationsSchedulerService.ChallengeState;

namespace Tumbleberry.Tests.GameNotifications;

public sealed class NotificationPlanTests
{
    // Focus is lost at 20:00 local time, two hours east of UTC.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    private static readonly DateTimeOffset Now = new(2026, 5, 4, 20, 0, 0, TimeSpan.FromHours(2));
    /// <summary>
    /// Arguments are current lives, maximum, seconds to the next life and seconds per life. At 5 of
    /// 5 no lives notification is planned.
    /// </summary>
    private static readonly Lives Full = new(5, 5, 0, 1800);
    private static readonly Challenge Locked = new(false, false, 0);

    /// <summary>
    /// The time is the running countdown plus a whole refill for each further missing life. 3 of 5
    /// gives 600 + 1 x 1800 = 2400, 4 of 5 gives just 600, and 0 of 5 gives 1 + 4 x 1800 = 7201.
    /// Lives at or over the maximum, or a countdown of zero or less, plan nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 600, 1800, 2400L)]
    [InlineData(4, 5, 600, 1800, 600L)]
    [InlineData(0, 5, 1, 1800, 1L + (4 * 1800))]
    [InlineData(5, 5, 600, 1800, null)]
    [InlineData(6, 5, 600, 1800, null)]
    [InlineData(3, 5, 0, 1800, null)]
    [InlineData(3, 5, -20, 1800, null)]
    public void The_lives_full_notification_fires_when_the_last_life_refills_and_not_at_all_when_none_is_refilling(
        int current, int max, long countdown, long refill, long? secondsUntilFull)
    {
        var planned = NotificationsSchedulerService.Plan(Data(), new Lives(current, max, countdown, refill), Locked, Now, Zone);

        Assert.Equal(
            secondsUntilFull is { } seconds ? [(Now.AddSeconds(seconds), RepeatInterval.OneTime, "Full", "All lives are back")] : [],
            planned.Where(n => n.Identifier == NotificationsSchedulerService.MaxLivesNotificationId).Select(n => (n.FireTime, n.Repeat, n.Title, n.Text)));
    }

    [Fact]
    public void Without_a_lives_full_asset_nothing_is_scheduled_for_full_lives()
    {
        var data = Data();
        // Lives are at 3 of 5 with a countdown running, so the missing asset alone keeps the plan
        // empty.
        data.MaxLivesNotificationConfigData = null;

        Assert.Empty(NotificationsSchedulerService.Plan(data, new Lives(3, 5, 600, 1800), Locked, Now, Zone));
    }

    /// <summary>
    /// At 20:00 now, 9:00 has passed: a one-time notification moves to tomorrow, while a daily one
    /// keeps today's date as its start. 21:15 is still ahead, and 20:00 exactly does not count as
    /// past.
    /// </summary>
    [Theory]
    [InlineData(RepeatInterval.OneTime, 9, 0, 1)]
    [InlineData(RepeatInterval.Daily, 9, 0, 0)]
    [InlineData(RepeatInterval.OneTime, 21, 15, 0)]
    [InlineData(RepeatInterval.OneTime, 20, 0, 0)]
    public void A_configured_time_of_day_is_today_and_a_one_time_notification_already_past_moves_to_tomorrow(
        RepeatInterval repeat, int hour, int minute, int daysAhead)
    {
        var data = Data();
        data.ScheduledNotificationConfigs.Add(Config(7, repeat, hour, minute));

        // Full and Locked add nothing, so the configured entry must be the only one planned.
        var planned = Assert.Single(NotificationsSchedulerService.Plan(data, Full, Locked, Now, Zone));

        var expected = new DateTimeOffset(2026, 5, 4 + daysAhead, hour, minute, 0, TimeSpan.FromHours(2));
        Assert.Equal((expected, repeat, (int?)null, NotificationsSchedulerService.AndroidChannelId), (planned.FireTime, planned.Repeat, planned.Identifier, planned.Channel));
    }

    /// <summary>
    /// The 21:00 slot must not fall before the cooldown ends. From 20:00, two hours end at 22:00
    /// and push it to tomorrow, while 1800 seconds end at 20:30 and leave it today. A locked mode
    /// plans nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, null)]
    [InlineData(true, true, 0, 0)]
    [InlineData(true, false, 2 * 3600, 1)]
    [InlineData(true, false, 1800, 0)]
    public void The_challenge_notification_waits_for_the_mode_to_unlock_and_for_its_cooldown_to_end(
        bool unlocked, bool available, long cooldownSeconds, int? daysAhead)
    {
        var data = Data();
        data.ConditionalNotificationConfigs.Add(new ConditionalNotificationConfigData
        {
            NotificationConfigType = ConditionalNotificationType.Challenge,
            ConfigData = Config(3, RepeatInterval.OneTime, 21, 0),
        });

        var planned = NotificationsSchedulerService.Plan(data, Full, new Challenge(unlocked, available, cooldownSeconds), Now, Zone);

        Assert.Equal(
            daysAhead is { } days ? [new DateTimeOffset(2026, 5, 4 + days, 21, 0, 0, TimeSpan.FromHours(2))] : [],
            planned.Select(n => n.FireTime));
    }

    [Fact]
    public void An_unknown_conditional_type_is_logged_and_skipped_and_the_entries_after_it_are_still_scheduled()
    {
        using var console = new ConsoleCapture();
        var data = Data();
        // The cast gives a value the planner does not support. It comes first, so stopping at it
        // would also lose the Challenge entry, which is the last of the three.
        data.ConditionalNotificationConfigs.Add(new ConditionalNotificationConfigData { NotificationConfigType = (ConditionalNotificationType)7, ConfigData = Config(4, RepeatInterval.Daily, 8, 0) });
        data.ConditionalNotificationConfigs.Add(new ConditionalNotificationConfigData { NotificationConfigType = ConditionalNotificationType.None, ConfigData = Config(5, RepeatInterval.Daily, 8, 0) });
        data.ConditionalNotificationConfigs.Add(new ConditionalNotificationConfigData { NotificationConfigType = ConditionalNotificationType.Challenge, ConfigData = Config(6, RepeatInterval.Daily, 8, 0) });

        var planned = NotificationsSchedulerService.Plan(data, new Lives(3, 5, 600, 1800), new Challenge(true, true, 0), Now, Zone);

        // The None entry is left out as well, and the lives notification follows the conditional
        // one.
        Assert.Equal(["Notice 6", "Full"], planned.Select(n => n.Title));
        Assert.Contains(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("Conditional notification type 7 is not supported", StringComparison.Ordinal));
    }

    /// <summary>
    /// Settings with only the lives-full text filled in. A new object is made on each call, so a
    /// test can add entries or clear the asset without touching another test's data.
    /// </summary>
    internal static AllScheduledNotificationsData Data() => new()
    {
        MaxLivesNotificationConfigData = new MaxLivesNotificationConfigData { Title = "Full", Body = "All lives are back" },
    };

    /// <summary>
    /// Puts the id into title and body, so a planned notification can be traced to its entry by
    /// title alone.
    /// </summary>
    internal static ScheduledNotificationConfigData Config(int id, RepeatInterval repeat, int hour, int minute) => new()
    {
        ID = id,
        Title = "Notice " + id,
        Body = "Body " + id,
        RepeatInterval = repeat,
        Hour = hour,
        Minute = minute,
    };
}
