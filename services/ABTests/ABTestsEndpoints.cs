/*
 * Serves the three A/B routes and leaves tests, placements and reported statuses to
 * ABTestsService; nothing is kept here between requests. Both POST handlers get their body from
 * ReadSigned, which checks size, JSON, required members and signature in that order. When a check
 * fails it writes the refusal itself and returns null, so the handler only has to stop. Answers
 * and refusals alike leave through Write.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.ABTests;

/// <summary>
/// The A/B backend under "/ab/v2": POST "/register", POST "/test/{testKey}/notify-status" and GET "/test/{testKey}".
/// Posted bodies carry the request signature in "header" (the user id and the request time under the shared
/// secret). Answers are not signed. Every refusal is {"status":"error","errorCode","errorMessage"} with a 4xx status.
/// </summary>
public static class ABTestsEndpoints
{
    public const string Prefix = "/ab/v2";
    public const int MaxBodyBytes = 8 * 1024;

    /// <summary>
    /// These go out as "errorCode" beside the HTTP status and do not map to it one to one: 10005
    /// comes with 413 or 400, and 10006 with 400 or 403.
    /// </summary>
    public const int NotFound = 10001;
    public const int CouldNotReadBody = 10005;
    public const int InvalidRequest = 10006;
    public const int InvalidData = 10007;

    /// <summary>
    /// The routes must sit at the root of the site: TestKey looks for Prefix at the very start of
    /// the raw target, so mapping them below a further path would turn each test key into a 404.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ABTestsService tests, string sharedSecret, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(tests);
        ArgumentNullException.ThrowIfNull(sharedSecret);
        ArgumentNullException.ThrowIfNull(clock);
        var group = app.MapGroup(Prefix);
        group.MapPost("/register", (HttpContext http) => Register(http, tests, sharedSecret, clock));
        group.MapPost("/test/{testKey}/notify-status", (HttpContext http) => NotifyStatus(http, tests, sharedSecret, clock));
        group.MapGet("/test/{testKey}", (HttpContext http) => TestStatus(http, tests, clock));
    }

    /// <summary>The signature a request body must carry in "header".</summary>
    public static string Sign(string sharedSecret, string userId, long requestTimestamp)
    {
        // The REST layer's request hash, as the key-value store's digest is formed.
        return KeyValue.KeyValueStore.Digest(userId + "-" + requestTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + sharedSecret);
    }

    private static async Task Register(HttpContext http, ABTestsService tests, string secret, TimeProvider clock)
    {
        if (await ReadSigned(http, secret).ConfigureAwait(false) is not { } body)
        {
            return;
        }

        // A missing or non-text "type" reads as null and is refused too. The value is only
        // checked: the service gets the user id alone.
        if (Text(body.Root, "type") is not ("NEW_USER" or "EXISTING_USER"))
        {
            await WriteError(http, 400, InvalidData, "\"type\" must be \"NEW_USER\" or \"EXISTING_USER\".").ConfigureAwait(false);
            return;
        }

        var answer = new JsonObject { ["responseTimestamp"] = Now(clock), ["status"] = "ok" };
        // With no published test the placement is null and the answer keeps just its time and
        // "ok"; the client sees no "testKey" rather than an error.
        if (tests.Register(body.UserId) is { } placement)
        {
            answer["testKey"] = placement.Test.Key;
            answer["variantKey"] = placement.Variant.Key;
            // The stored element is parsed anew for each answer, because a JSON node can belong to
            // only one parent. A variant without data answers null.
            answer["variantData"] = placement.Variant.Data is { } data ? JsonNode.Parse(data.GetRawText()) : null;
            answer["testStatus"] = placement.Test.Status;
            answer["startDate"] = placement.Test.StartDate;
            answer["endDate"] = placement.Test.EndDate;
            answer["testInstanceStatus"] = placement.InstanceStatus;
            answer["testSlug"] = placement.Test.Slug;
        }

        await Write(http, 200, answer.ToJsonString()).ConfigureAwait(false);
    }

    private static async Task NotifyStatus(HttpContext http, ABTestsService tests, string secret, TimeProvider clock)
    {
        // The key is checked before the body is read, so an unknown test answers 404 whatever the
        // body holds. A known test will do in any status, published or not.
        if (TestKey(http) is not { } testKey || !tests.IsKnown(testKey))
        {
            await WriteError(http, 404, NotFound, "No such test.").ConfigureAwait(false);
            return;
        }

        if (await ReadSigned(http, secret).ConfigureAwait(false) is not { } body)
        {
            return;
        }

        var status = Text(body.Root, "testInstanceStatus");
        if (status is null || !ABTestsService.InstanceStatuses.Contains(status))
        {
            await WriteError(http, 400, InvalidData, "\"testInstanceStatus\" must be \"ASSIGNED\", \"ACCEPTED\" or \"REJECTED\".").ConfigureAwait(false);
            return;
        }

        string? reason = null;
        // "reason" may be left out or null, and both are stored as null. A value of another kind,
        // such as 5, becomes null inside the block and is refused there together with unknown
        // texts.
        if (body.Root.TryGetProperty("reason", out var reasonValue) && reasonValue.ValueKind != JsonValueKind.Null)
        {
            reason = reasonValue.ValueKind == JsonValueKind.String ? reasonValue.GetString() : null;
            if (reason is null || !ABTestsService.Reasons.Contains(reason))
            {
                await WriteError(http, 400, InvalidData, "\"reason\" is not a known reason.").ConfigureAwait(false);
                return;
            }
        }

        // Runs after all checks, so a refused request changes nothing. It replaces the user's
        // status for this test, which a later register call returns in place of "ASSIGNED", and
        // adds a notification even when the status is unchanged.
        tests.Notify(body.UserId, testKey, status, reason);
        var answer = new JsonObject { ["responseTimestamp"] = Now(clock), ["status"] = "ok", ["testKey"] = testKey, ["testInstanceStatus"] = status };
        await Write(http, 200, answer.ToJsonString()).ConfigureAwait(false);
    }

    private static Task TestStatus(HttpContext http, ABTestsService tests, TimeProvider clock)
    {
        if (TestKey(http) is not { } testKey || tests.StatusOf(testKey) is not { } status)
        {
            return WriteError(http, 404, NotFound, "No such test.");
        }

        return Write(http, 200, new JsonObject { ["responseTimestamp"] = Now(clock), ["status"] = "ok", ["testStatus"] = status }.ToJsonString());
    }

    // The key as the client escaped it: read from the raw target, since the routed value leaves "%2F" undecoded.
    private static string? TestKey(HttpContext http)
    {
        var target = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.ToString();
        var query = target.IndexOf('?', StringComparison.Ordinal);
        var path = query < 0 ? target : target[..query];
        var start = Prefix + "/test/";
        if (!path.StartsWith(start, StringComparison.Ordinal))
        {
            return null;
        }

        // Splitting comes before unescaping so that an escaped slash stays in the key:
        // "/ab/v2/test/a%2Fb/notify-status?x=1" loses its query, gives the segment "a%2Fb" and
        // returns "a/b".
        var segment = path[start.Length..].Split('/')[0];
        try
        {
            return segment.Length == 0 ? null : Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Built only by ReadSigned once the header has matched, so a handler holding one has a
    /// non-empty user id that the signature covers.
    /// </summary>
    private sealed record SignedBody(JsonElement Root, string UserId);

    private static async Task<SignedBody?> ReadSigned(HttpContext http, string secret)
    {
        if (await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false) is not { } read)
        {
            await WriteError(http, 413, CouldNotReadBody, $"The body may be at most {MaxBodyBytes} bytes.").ConfigureAwait(false);
            return null;
        }

        JsonElement root;
        try
        {
            using var document = JsonBody.Parse(read);
            // The clone outlives the document, which is disposed when this block ends; without it
            // the handlers would read from a disposed document.
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            await WriteError(http, 400, CouldNotReadBody, "The body is not one UTF-8 JSON document.").ConfigureAwait(false);
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object || Text(root, "userId") is not { Length: > 0 } userId
            || !root.TryGetProperty("requestTimestamp", out var stamp) || !stamp.TryGetInt64(out var timestamp))
        {
            await WriteError(http, 400, InvalidRequest, "The body must be an object with \"userId\" and \"requestTimestamp\".").ConfigureAwait(false);
            return null;
        }

        // Recomputed from the posted values: user "u1" at 1700 signs "u1-1700-" followed by the
        // secret. For texts of equal length the comparison takes the same time wherever they
        // differ, so its duration does not show how many leading bytes matched.
        var expected = Encoding.UTF8.GetBytes(Sign(secret, userId, timestamp));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(Text(root, "header") ?? string.Empty)))
        {
            await WriteError(http, 403, InvalidRequest, "The request \"header\" does not match.").ConfigureAwait(false);
            return null;
        }

        return new SignedBody(root, userId);
    }

    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Gives null both for a missing member and for one that is not text. The element must already
    /// be known to be an object, since the lookup throws on other kinds.
    /// </summary>
    private static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static Task WriteError(HttpContext http, int status, int code, string message) =>
        Write(http, status, "{\"status\":\"error\",\"errorCode\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"errorMessage\":" + JsonSerializer.Serialize(message) + "}");

    private static Task Write(HttpContext http, int status, string json)
    {
        // Status and headers are set first because they can no longer change once the body starts.
        // "no-store" keeps caches from replaying an old test status or timestamp.
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(json, http.RequestAborted);
    }
}
