using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwell.Analytics;

/// <summary>The analytics SDK's event kinds; each is one letter in an event's "e".</summary>
public enum EventType
{
    Install = 0,
    Login = 1,
    Event = 2,
    Revenue = 3,
    ServerRevenue = 4,
}

/// <summary>
/// One analytics message as it is buffered and posted: one JSON object whose keys are these members in this order,
/// every missing text or map written as null and every value inside a map a text. The names are the wire's; the
/// event's number comes last and only when it has one.
/// </summary>
public sealed class Event
{
    /// <summary>The "ev" detail that makes a custom event an attribution (id-mapping) event.</summary>
    public const string AttributionEventName = "id_mapping";

    /// <summary>Creation time, whole seconds since the Unix epoch.</summary>
    public long t { get; set; }

    /// <summary>The user's id.</summary>
    public string? u { get; set; }

    /// <summary>The application's id.</summary>
    public string? a { get; set; }

    /// <summary>The event type's code: i, l, c, r or s.</summary>
    public string? e { get; set; }

    /// <summary>Session details: "i" the index, "st" the seconds since the session started.</summary>
    public OrderedDictionary<string, string?>? s { get; set; }

    /// <summary>The event type's details.</summary>
    public OrderedDictionary<string, string?>? d { get; set; }

    /// <summary>The payload; none for install and login events.</summary>
    public OrderedDictionary<string, string?>? p { get; set; }

    /// <summary>
    /// The event's number in its install, rising and never given twice: with "u" the id by which the collector keeps
    /// the first copy of an event sent again after a kill. Left out of the JSON when none was given.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? n { get; set; }

    /// <summary>A custom event whose "ev" is "id_mapping": it goes to the collector's id-mapping address.</summary>
    public static bool IsAttributionEvent(Event? anEvent) =>
        anEvent is { e: "c", d: { } details } && details.TryGetValue("ev", out var name) && name == AttributionEventName;

    /// <summary>The event as one line of JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, AnalyticsJson.Options);

    /// <summary>An event read back from its JSON line.</summary>
    /// <exception cref="JsonException">The text is no JSON object of an event's members.</exception>
    public static Event FromJson(string json) =>
        JsonSerializer.Deserialize<Event>(json, AnalyticsJson.Options) ?? throw new JsonException("The line holds null, not an event.");

    /// <summary>The same times, ids and type, with maps of their own; a missing map stays missing.</summary>
    public Event Copy() => new()
    {
        t = t,
        u = u,
        a = a,
        e = e,
        s = Clone(s),
        d = Clone(d),
        p = Clone(p),
        n = n,
    };

    private static OrderedDictionary<string, string?>? Clone(OrderedDictionary<string, string?>? map) =>
        map is null ? null : new OrderedDictionary<string, string?>(map, StringComparer.Ordinal);
}
