using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Notifications;

namespace Game.Notifications;

public sealed partial class NotificationsSchedulerService
{
    /// <summary>The lives as the energy model holds them; <paramref name="RefillSeconds"/> is one life's refill.</summary>
    public readonly record struct LivesState(int Current, int Max, long NextRefillCountdownSec, long RefillSeconds);

    /// <summary>The challenge mode as its model holds it; <paramref name="CooldownSeconds"/> runs to the next challenge.</summary>
    public readonly record struct ChallengeState(bool IsUnlocked, bool IsAvailable, long CooldownSeconds);

    /// <summary>
    /// The notifications one loss of focus schedules, in order: the configured ones, the conditional ones whose
    /// condition holds, and the one for full lives. <paramref name="now"/> is the local time.
    /// </summary>
    public static List<LocalNotification> Plan(AllScheduledNotificationsData data, LivesState lives, ChallengeState challenge,
        DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(zone);
        var planned = new List<LocalNotification>();
        foreach (var config in data.ScheduledNotificationConfigs)
        {
            planned.Add(FromConfig(config, TodayAt(config, now, zone), now));
        }

        foreach (var conditional in data.ConditionalNotificationConfigs)
        {
            switch (conditional.NotificationConfigType)
            {
                case ConditionalNotificationType.None:
                    break;
                case ConditionalNotificationType.Challenge:
                    if (ChallengeFireTime(conditional.ConfigData, challenge, now, zone) is { } at)
                    {
                        planned.Add(FromConfig(conditional.ConfigData, at, now));
                    }

                    break;
                default:
                    // One bad entry must not cost the player the lives-full notification that follows it.
                    Logger.Global.Warn($"[Notifications Scheduler] Conditional notification type {(int)conditional.NotificationConfigType} is not supported; skipped.");
                    break;
            }
        }

        if (LivesFull(data.MaxLivesNotificationConfigData, lives, now) is { } full)
        {
            planned.Add(full);
        }

        return planned;
    }

    // The configuration's identifier is not kept, as the device form it is posted in has none: the centre gives one.
    private static LocalNotification FromConfig(ScheduledNotificationConfigData config, DateTimeOffset fireTime, DateTimeOffset now)
    {
        // A one-time notification set in the past would never show, or show at once: its next occurrence is tomorrow.
        if (config.RepeatInterval == RepeatInterval.OneTime && fireTime < now)
        {
            fireTime = fireTime.AddDays(1);
        }

        return new LocalNotification
        {
            Title = config.Title,
            Text = config.Body,
            FireTime = fireTime,
            Repeat = config.RepeatInterval,
            Channel = AndroidChannelId,
        };
    }

    private static DateTimeOffset? ChallengeFireTime(ScheduledNotificationConfigData config, ChallengeState challenge, DateTimeOffset now, TimeZoneInfo zone)
    {
        if (!challenge.IsUnlocked)
        {
            return null;
        }

        var candidate = TodayAt(config, now, zone);
        if (challenge.IsAvailable)
        {
            return candidate;
        }

        var cooldownEnd = now.AddSeconds(challenge.CooldownSeconds);
        return candidate < cooldownEnd ? candidate.AddDays(1) : candidate;
    }

    private static LocalNotification? LivesFull(MaxLivesNotificationConfigData? config, LivesState lives, DateTimeOffset now)
    {
        if (config is null || lives.NextRefillCountdownSec < 1 || lives.Current >= lives.Max)
        {
            return null;
        }

        var secondsUntilFull = lives.NextRefillCountdownSec + ((long)(lives.Max - lives.Current - 1) * lives.RefillSeconds);
        return new LocalNotification
        {
            Identifier = MaxLivesNotificationId,
            Title = config.Title,
            Text = config.Body,
            FireTime = now.AddSeconds(secondsUntilFull),
            Repeat = RepeatInterval.OneTime,
            Channel = AndroidChannelId,
        };
    }

    /// <summary>Today's local date at the configuration's hour and minute, with the offset that holds then.</summary>
    private static DateTimeOffset TodayAt(ScheduledNotificationConfigData config, DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = now.Date.AddHours(config.Hour).AddMinutes(config.Minute);
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }
}
