using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleberry.LocalServices.KeyValue;

/// <summary>
/// Keeps the seeded sample event live: at start, an entry whose window does not hold now is given a new run that
/// began an hour ago. Only the entry's "start_datetime" changes, and only while the game document still lists it,
/// so an admin who removed or rescheduled the sample keeps what they wrote.
/// </summary>
public static class SampleEvent
{
    public const string Namespace = "tumble_berry";
    public const string GameDocumentKey = "tb_game_config";
    public const string GameDocumentVariant = "control";
    public const string EventKey = "collect_attachable_object_event";

    /// <summary>How long a new run lasts when the entry does not say.</summary>
    public static readonly TimeSpan DefaultRun = TimeSpan.FromDays(7);

    /// <summary>How long before now a new run starts, so the game sees it live at once.</summary>
    public static readonly TimeSpan StartBeforeNow = TimeSpan.FromHours(1);

    /// <summary>Moves the sample's window around <paramref name="now"/> when it does not hold it; true when it wrote.</summary>
    public static bool Refresh(KeyValueStore store, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.Find(Namespace, GameDocumentKey, GameDocumentVariant).Json is not { } json)
        {
            return false;
        }

        JsonObject? document;
        try
        {
            document = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }

        if (document?["events"] is not JsonObject events || events[EventKey] is not JsonObject entry)
        {
            return false;
        }

        var run = LiveSeconds(entry) is > 0 and var seconds ? TimeSpan.FromSeconds(seconds) : DefaultRun;
        if (Start(entry) is { } start && start < now && now < start + run)
        {
            return false;
        }

        var next = now - StartBeforeNow;
        entry["start_datetime"] = next.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        entry["live_time_seconds"] = (long)run.TotalSeconds;
        store.Put(Namespace, GameDocumentKey, GameDocumentVariant, document.ToJsonString());
        return true;
    }

    private static long LiveSeconds(JsonObject entry) =>
        entry["live_time_seconds"] is JsonValue v && v.TryGetValue<long>(out var seconds) ? seconds : 0;

    private static DateTimeOffset? Start(JsonObject entry) =>
        entry["start_datetime"] is JsonValue v && v.TryGetValue<string>(out var text)
        && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var start)
            ? start
            : null;
}
