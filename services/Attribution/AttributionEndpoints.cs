/*
 * Turns the three attribution calls into AttributionService operations and their results into JSON
 * answers. Each route runs through Serve: Read bounds and parses the body, checks the dev key and
 * then the install id, and only a request that passes reaches Start, Track or AppOpens. These
 * check their own members and return an Answer without touching the response, which Serve alone
 * writes. Events and app-open asks need an earlier start of the same install; otherwise the
 * service reports it and the answer is 409.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Attribution;

/// <summary>
/// The attribution service under "/attribution/v1": every call is a POST of one JSON object carrying the dev key and
/// the SDK's install id. "/start" answers the install's attribution id and, on its first start, its conversion data;
/// "/events" takes one named event with its values; "/app-opens" hands over the app-open data offered since the last
/// ask. A refusal is a 4xx with {"error": code, "message": text}, and nothing of it is stored.
/// </summary>
public static partial class AttributionEndpoints
{
    public const string Prefix = "/attribution/v1";
    public const string StartPath = "/start";
    public const string EventsPath = "/events";
    public const string AppOpensPath = "/app-opens";
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// This limit and MaxValues are also written out as 64 in the refusal texts, which have to
    /// change with them. Id lengths count UTF-16 units.
    /// </summary>
    public const int MaxIdLength = 64;
    public const int MaxValues = 64;

    public static void Map(IEndpointRouteBuilder app, AttributionService attribution)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(attribution);
        var group = app.MapGroup(Prefix);
        group.MapPost(StartPath, (HttpContext http) => Serve(http, attribution, Start));
        group.MapPost(EventsPath, (HttpContext http) => Serve(http, attribution, Track));
        group.MapPost(AppOpensPath, (HttpContext http) => Serve(http, attribution, AppOpens));
    }

    /// <summary>Whether an event name is one the service takes: 1 to 64 of a-z, 0-9 and "_".</summary>
    public static bool IsEventName(string? name) => name is not null && EventName().IsMatch(name);

    [GeneratedRegex("^[a-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex EventName();

    private static Answer Start(AttributionService attribution, JsonObject body, string installId)
    {
        if (Text(body, "app_id") is not { Length: > 0 and <= MaxIdLength } appId)
        {
            return Answer.Malformed("\"app_id\" must be a text of 1 to 64 characters.");
        }

        // The member must be present, though it may be null: {"customer_user_id":null} passes,
        // while leaving it out or sending 5 is refused. "&&" binds before "||", so the kind is
        // looked at only for a present, non-null value.
        if (!body.TryGetPropertyValue("customer_user_id", out var user) || user is not null && user.GetValueKind() != JsonValueKind.String)
        {
            return Answer.Malformed("\"customer_user_id\" must be a text or null.");
        }

        if (!body.TryGetPropertyValue("consent", out var consent) || consent is not null && consent.GetValueKind() != JsonValueKind.Object)
        {
            return Answer.Malformed("\"consent\" must be an object or null.");
        }

        // Consent is handed on as JSON text, not as a node; a null user id or consent reaches the
        // service as null.
        var (attributionId, conversion) = attribution.Start(installId, appId, user?.GetValue<string>(), consent?.ToJsonString());
        return Answer.Ok(new JsonObject { ["attribution_id"] = attributionId, ["conversion"] = conversion });
    }

    private static Answer Track(AttributionService attribution, JsonObject body, string installId)
    {
        var name = Text(body, "name");
        if (!IsEventName(name))
        {
            return Answer.Malformed("\"name\" must be 1 to 64 of a-z, 0-9 and _.");
        }

        // The count and the values can be read only once the node is known to be an object, so
        // that test comes first. 64 members pass and 65 do not; null is accepted beside texts.
        if (!body.TryGetPropertyValue("values", out var node) || node is not JsonObject map || map.Count > MaxValues
            || map.Any(m => m.Value is not null && m.Value.GetValueKind() != JsonValueKind.String))
        {
            return Answer.Malformed("\"values\" must be an object of at most 64 texts.");
        }

        // Null values stay null, and ordinal keys keep "a" and "A" as two entries.
        var values = map.ToDictionary(m => m.Key, m => m.Value?.GetValue<string>(), StringComparer.Ordinal);
        // The name cannot be null here, since IsEventName refuses null. False from the service
        // means the install has not started.
        return attribution.Track(installId, name!, values) ? Answer.Ok(new JsonObject { ["status"] = "ok" }) : Answer.NotStarted();
    }

    /// <summary>
    /// Null from the service gives 409, while an empty list is still a 200 with an empty array, so
    /// a client can tell "nothing new" from "not started".
    /// </summary>
    private static Answer AppOpens(AttributionService attribution, JsonObject body, string installId) =>
        attribution.TakeAppOpens(installId) is { } offers
            ? Answer.Ok(new JsonObject { ["app_opens"] = new JsonArray([.. offers.Select(o => (JsonNode)o)]) })
            : Answer.NotStarted();

    private static async Task Serve(HttpContext http, AttributionService attribution, Func<AttributionService, JsonObject, string, Answer> operation)
    {
        // Read gives either a refusal alone or a body with its install id. The last arm completes
        // the switch, which would throw on a shape that no arm matches.
        var answer = await Read(http, attribution.Settings) switch
        {
            (null, _, { } refusal) => refusal,
            ({ } body, { } installId, null) => operation(attribution, body, installId),
            _ => Answer.Malformed("The body could not be read."),
        };
        http.Response.StatusCode = answer.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(answer.Body.ToJsonString(), http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<(JsonObject? Body, string? InstallId, Answer? Refusal)> Read(HttpContext http, AttributionSettings settings)
    {
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        if (read is not { } bytes)
        {
            return (null, null, Answer.Malformed("The body is over " + MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes."));
        }

        JsonObject? body;
        try
        {
            // A member given twice is ambiguous (which one is meant?): refused as malformed, not left to the parser.
            body = JsonBody.ParseNode(bytes) as JsonObject;
        }
        catch (JsonException)
        {
            return (null, null, Answer.Malformed("The body is not UTF-8 JSON."));
        }

        // The cast above leaves null for an array, a number or a JSON null, so valid JSON of the
        // wrong kind ends here.
        if (body is null)
        {
            return (null, null, Answer.Malformed("The body must be one JSON object."));
        }

        // The key is checked before anything else of the body: a caller without it learns nothing of the rest.
        if (!string.Equals(Text(body, "dev_key"), settings.DevKey, StringComparison.Ordinal))
        {
            return (null, null, new Answer(401, Refusal("unauthorized", "The dev key is not this service's.")));
        }

        if (Text(body, "install_id") is not { Length: > 0 and <= MaxIdLength } installId)
        {
            return (null, null, Answer.Malformed("\"install_id\" must be a text of 1 to 64 characters."));
        }

        return (body, installId, null);
    }

    /// <summary>
    /// A JSON null is a null node, so the null test must come before GetValueKind. Missing, null
    /// and non-text members all give null, which the callers refuse.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body.TryGetPropertyValue(name, out var node) && node is not null && node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : null;

    private static JsonObject Refusal(string code, string message) => new() { ["error"] = code, ["message"] = message };

    /// <summary>
    /// Carries an outcome as plain data, so the operations need no HttpContext; the 401 for a wrong
    /// dev key is built directly in Read.
    /// </summary>
    private sealed record Answer(int Status, JsonObject Body)
    {
        public static Answer Ok(JsonObject body) => new(200, body);

        public static Answer Malformed(string message) => new(400, Refusal("malformed", message));

        public static Answer NotStarted() => new(409, Refusal("not_started", "This install never started."));
    }
}
