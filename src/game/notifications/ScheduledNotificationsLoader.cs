/*
 * Turns the content folder's notification JSON into checked data, or reports why it cannot. Load
 * looks the file up in the catalogue, parses it strictly, then hands the result to Check, which
 * returns the first problem as text or null. Load puts the file's path before that text and throws
 * it. Nothing is cached, so each Load call reads the file again.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Ecs;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Assets;

namespace Game.Notifications;

/// <summary>Reads the notification texts and times of the content folder ("notifications/scheduled.json").</summary>
public static class ScheduledNotificationsLoader
{
    public const string Key = "notifications/scheduled";

    /// <summary>
    /// Comments and trailing commas are accepted, but a member the data types lack, or one in other
    /// casing, raises a JsonException, so a misspelt name is not silently dropped.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The file's notifications; none, with a warning, when the content has no such file.</summary>
    /// <exception cref="BoardDataException">The file is there but cannot be used; the message names it and why.</exception>
    public static AllScheduledNotificationsData Load(AssetCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!catalogue.TryFind(Key, ".json", out var entry))
        {
            Logger.Global.Warn($"[Notifications] The content has no {Key}.json; no local notifications are set.");
            return new AllScheduledNotificationsData();
        }

        AllScheduledNotificationsData? data;
        try
        {
            data = JsonSerializer.Deserialize<AllScheduledNotificationsData>(File.ReadAllText(entry.FullPath), Options);
        }
        catch (JsonException e)
        {
            // Only JSON errors are wrapped here; a failure to read the file reaches the caller
            // unchanged.
            throw new BoardDataException($"{entry.RelativePath}: {e.Message}", e);
        }

        // A file holding just the JSON word null parses without an exception and gives null, so it
        // is caught here.
        var problem = data is null ? "the file holds no notifications object" : Check(data);
        return problem is null ? data! : throw new BoardDataException($"{entry.RelativePath}: {problem}");
    }

    /// <summary>What is wrong with <paramref name="data"/>, or null.</summary>
    public static string? Check(AllScheduledNotificationsData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ScheduledNotificationConfigs is null || data.ConditionalNotificationConfigs is null)
        {
            return "both notification lists must be there (empty is allowed)";
        }

        // Positions are counted from 1 in each list. A conditional entry that is null and one
        // without ConfigData both become null here and are reported as empty.
        var configs = data.ScheduledNotificationConfigs.Select((c, i) => ((ScheduledNotificationConfigData?)c, $"scheduled notification {i + 1}"))
            .Concat(data.ConditionalNotificationConfigs.Select((c, i) => (c?.ConfigData, $"conditional notification {i + 1}")));
        foreach (var (config, name) in configs)
        {
            if (config is null)
            {
                return $"{name} is empty";
            }

            if (string.IsNullOrWhiteSpace(config.Title) || string.IsNullOrWhiteSpace(config.Body))
            {
                return $"{name} needs a title and a body";
            }

            if (config.Hour is < 0 or > 23 || config.Minute is < 0 or > 59)
            {
                return $"{name} is at {config.Hour}:{config.Minute:00}; the hour must be 0 to 23 and the minute 0 to 59";
            }

            // The enum converter also accepts numbers, so an undefined value such as 99 can get
            // through parsing.
            if (!Enum.IsDefined(config.RepeatInterval))
            {
                return $"{name} repeats {(int)config.RepeatInterval}, which is neither OneTime nor Daily";
            }
        }

        // This notification may be absent; its texts are checked only when it is present.
        if (data.MaxLivesNotificationConfigData is { } full && (string.IsNullOrWhiteSpace(full.Title) || string.IsNullOrWhiteSpace(full.Body)))
        {
            return "the lives-full notification needs a title and a body";
        }

        return null;
    }
}
