using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Notifications;

/// <summary>How often a scheduled notification comes back.</summary>
public enum RepeatInterval
{
    OneTime = 0,
    Daily = 1,
}

/// <summary>The channel the app's notifications are posted on, as the device's settings list it.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>One local notification: what it shows, when it fires and whether it repeats.</summary>
public sealed record LocalNotification
{
    /// <summary>Null until the centre gives it one.</summary>
    public int? Identifier { get; init; }

    public string Title { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public string? Group { get; init; }

    public DateTimeOffset FireTime { get; init; }

    public RepeatInterval Repeat { get; init; }

    public string? Channel { get; init; }
}

/// <summary>
/// The device's local notifications. The desktop has no notification service of its own, so the centre keeps its
/// schedule in a file of the data folder (written atomically at each change) for the player or a test to read, and
/// shows nothing; the last notification the player opened the app from is none unless a test sets one.
/// </summary>
public sealed class LocalNotificationCentre
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly List<LocalNotification> _scheduled = [];

    public LocalNotificationCentre(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _scheduled.AddRange(Read(FilePath));
    }

    public static LocalNotificationCentre Open(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new LocalNotificationCentre(Path.Combine(paths.PersistentDataPath, FileName));
    }

    public string FilePath { get; }

    public NotificationChannel? Channel { get; private set; }

    public bool IsInitialized => Channel is not null;

    /// <summary>The desktop never refuses: it shows nothing the player could object to.</summary>
    public bool HasPermission { get; private set; }

    /// <summary>How many times the permission was asked for.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>The app icon's badge count.</summary>
    public int Badge { get; set; }

    /// <summary>Shown and not yet dismissed; the desktop shows none, so only a test puts any here.</summary>
    public List<LocalNotification> Delivered { get; } = [];

    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    /// <summary>The notification the player tapped to open the app; none on the desktop, which has no tapping.</summary>
    public LocalNotification? LastRespondedNotification { get; set; }

    public void Initialize(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Channel = channel;
    }

    public void RequestPermission()
    {
        PermissionRequests++;
        HasPermission = true;
    }

    /// <summary>Schedules <paramref name="notification"/>, giving it the lowest free identifier when it has none.</summary>
    /// <returns>The identifier it is scheduled under.</returns>
    public int Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var id = notification.Identifier ?? FreeIdentifier();

        // A second notification under an identifier replaces the first, as a device's centre does.
        _scheduled.RemoveAll(n => n.Identifier == id);
        _scheduled.Add(notification with { Identifier = id, Channel = notification.Channel ?? Channel?.Id });
        Write();
        return id;
    }

    public void CancelAllScheduled()
    {
        if (_scheduled.Count == 0)
        {
            return;
        }

        _scheduled.Clear();
        Write();
    }

    public void CancelAllDelivered() => Delivered.Clear();

    public void ClearBadge() => Badge = 0;

    /// <summary>The schedule kept in <paramref name="filePath"/>; empty when there is none or it cannot be read.</summary>
    public static IReadOnlyList<LocalNotification> Read(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (!File.Exists(filePath))
        {
            return [];
        }

        try
        {
            var file = JsonSerializer.Deserialize<ScheduleFile>(File.ReadAllText(filePath), Json);
            return file?.Scheduled?.Where(n => n is not null).ToList() ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The schedule is rebuilt at the next loss of focus, so a damaged file costs nothing but is kept to look at.
            EngineConsole.LogWarning($"Local notifications: the schedule in {filePath} cannot be read ({e.Message}); starting with none.");
            TrySetAside(filePath);
            return [];
        }
    }

    private int FreeIdentifier()
    {
        var id = 1;
        while (_scheduled.Exists(n => n.Identifier == id))
        {
            id++;
        }

        return id;
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(new ScheduleFile { Scheduled = [.. _scheduled] }, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The schedule in memory stands; the file is only its copy for the player to read.
            EngineConsole.LogWarning($"Local notifications: the schedule could not be written to {FilePath} ({e.Message}).");
        }
    }

    private static void TrySetAside(string filePath)
    {
        try
        {
            SetAside.Move(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"Local notifications: {filePath} could not be moved aside ({e.Message}).");
        }
    }

    private sealed class ScheduleFile
    {
        public List<LocalNotification>? Scheduled { get; set; }
    }
}
