using Tumbleberry.Platform.Notifications;

namespace Game.Notifications;

/// <summary>The local notifications the game sets whenever it loses focus (content "notifications/scheduled").</summary>
public sealed class AllScheduledNotificationsData
{
    public List<ScheduledNotificationConfigData> ScheduledNotificationConfigs { get; set; } = [];

    public List<ConditionalNotificationConfigData> ConditionalNotificationConfigs { get; set; } = [];

    /// <summary>Null: no notification that the lives are full.</summary>
    public MaxLivesNotificationConfigData? MaxLivesNotificationConfigData { get; set; }
}

/// <summary>A notification at a time of day, once or every day.</summary>
public sealed class ScheduledNotificationConfigData
{
    public int ID { get; set; }

    public string Title { get; set; } = string.Empty;

    public string Body { get; set; } = string.Empty;

    public RepeatInterval RepeatInterval { get; set; }

    /// <summary>0 to 23, local time.</summary>
    public int Hour { get; set; }

    /// <summary>0 to 59.</summary>
    public int Minute { get; set; }
}

public enum ConditionalNotificationType
{
    None = 0,
    Challenge = 1,
}

/// <summary>A notification set only while its condition holds.</summary>
public sealed class ConditionalNotificationConfigData
{
    public ConditionalNotificationType NotificationConfigType { get; set; }

    public ScheduledNotificationConfigData ConfigData { get; set; } = new();
}

public sealed class MaxLivesNotificationConfigData
{
    public string Title { get; set; } = string.Empty;

    public string Body { get; set; } = string.Empty;
}
