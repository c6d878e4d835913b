/*
 * Issues the gateway's tokens and gives the purchase verdict, with three handlers behind one Serve
 * method. The calls build on one another: get-auth-token gives a gateway token, which the
 * integration token and screen calls must carry as a Bearer header for the same user. Serve reads
 * and parses the body, runs the handler, records the call with its outcome and writes the answer.
 * Handlers share the checks for the token, the common fields and the payload, and return an Answer
 * without touching the response. The "/capi" endpoints reuse Answer and SchemeOf.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// The maker gateway's routes under "/gateway": the gateway token, the integration token under it, and the purchase
/// screen. Refusals are {"status":"error","message"} with a 4xx status, and change nothing.
/// </summary>
public static class GatewayEndpoints
{
    public const string Prefix = "/gateway";
    public const string AuthTokenPath = Prefix + "/get-auth-token";
    public const string IntegrationTokenPath = Prefix + "/get-integration-auth-token";
    public const string ScreenPath = Prefix + "/iap/screen";
    public const int MaxBodyBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app, SuiteService suite)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(suite);
        app.MapPost(AuthTokenPath, (HttpContext http) => Serve(http, suite, AuthToken));
        app.MapPost(IntegrationTokenPath, (HttpContext http) => Serve(http, suite, IntegrationToken));
        app.MapPost(ScreenPath, (HttpContext http) => Serve(http, suite, Screen));
    }

    private static Answer AuthToken(SuiteService suite, JsonElement body, string? authorization)
    {
        // Null means no fault. This check must precede the GetProperty call below, which would
        // throw on a missing "userId".
        if (CommonFault(body) is { } fault)
        {
            return fault;
        }

        var userId = body.GetProperty("userId").GetString()!;
        return Answer.Ok(new { status = "ok", authToken = suite.IssueAuthToken(userId) });
    }

    /// <summary>
    /// Checks run from the token to the body to the payload, so a call without a live token gets
    /// 401 whatever its fields hold. The body's user must equal the token's, so one user's token
    /// cannot obtain another's integration token.
    /// </summary>
    private static Answer IntegrationToken(SuiteService suite, JsonElement body, string? authorization)
    {
        if (BearerUser(suite, authorization) is not { } tokenUser)
        {
            return Answer.Refuse(401, "A live gateway token is required as \"Authorization: Bearer <token>\".");
        }

        if (CommonFault(body) is { } fault)
        {
            return fault;
        }

        var userId = body.GetProperty("userId").GetString()!;
        if (userId != tokenUser)
        {
            return Answer.Refuse(403, "The gateway token was issued to another user.");
        }

        if (Payload(body, "appId", "networkId") is not { } payload)
        {
            return Answer.Refuse(400, "\"payload\" must be an object with non-empty texts \"appId\" and \"networkId\".");
        }

        // The app id comes from the payload and not from the body's own "appId". The "JWT." prefix
        // is the one the "/capi" calls look for, so a client can send the returned text unchanged
        // as its Authorization header.
        return Answer.Ok(new { status = "ok", integrationAuthToken = "JWT." + suite.IssueIntegrationToken(userId, payload[0]) });
    }

    /// <summary>The verdict for the gateway token's own player only: its user's body, and that user's Cid in the payload.</summary>
    private static Answer Screen(SuiteService suite, JsonElement body, string? authorization)
    {
        if (BearerUser(suite, authorization) is not { } tokenUser)
        {
            return Answer.Refuse(401, "A live gateway token is required as \"Authorization: Bearer <token>\".");
        }

        if (CommonFault(body) is { } fault)
        {
            return fault;
        }

        if (body.GetProperty("userId").GetString() != tokenUser)
        {
            return Answer.Refuse(403, "The gateway token was issued to another user.");
        }

        if (Payload(body, "appId", "networkId", "cid") is not { } payload)
        {
            return Answer.Refuse(400, "\"payload\" must be an object with non-empty texts \"appId\", \"networkId\" and \"cid\".");
        }

        // Index 2 is "cid", following the order of the names passed to Payload. The comparison is
        // between texts, so "042" does not match player 42.
        if (payload[2] != suite.CidFor(tokenUser).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            return Answer.Refuse(403, "The payload's \"cid\" is not the gateway token's player.");
        }

        var verdict = suite.Screen(payload[2]);
        return Answer.Ok(new { status = "ok", screenResult = verdict.ScreenResult, blockedFeatures = verdict.BlockedFeatures });
    }

    /// <summary>
    /// Returns the first fault found, in the order of the names, or null when the fields are good.
    /// Handlers read "userId" without further tests on the strength of that null.
    /// </summary>
    private static Answer? CommonFault(JsonElement body)
    {
        foreach (var name in new[] { "appId", "appVersion", "userId", "platform", "sdkVersion" })
        {
            if (!body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            {
                return Answer.Refuse(400, "\"" + name + "\" must be a non-empty text.");
            }
        }

        return body.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Array && target.GetArrayLength() > 0
            && target.EnumerateArray().All(t => t.ValueKind == JsonValueKind.String)
            ? null
            : Answer.Refuse(400, "\"target\" must be a non-empty list of texts.");
    }

    /// <summary>
    /// Values come back in the order of the names asked for, which callers index by position, so
    /// reordering the names changes what payload[0] means. One missing, empty or non-text value
    /// makes the whole result null.
    /// </summary>
    private static string[]? Payload(JsonElement body, params string[] names)
    {
        if (!body.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var values = new string[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!payload.TryGetProperty(names[i], out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            {
                return null;
            }

            values[i] = value.GetString()!;
        }

        return values;
    }

    /// <summary>
    /// Gives the user the token was issued to, or null when the header is absent, has another
    /// scheme or fails the check. The match is case-sensitive and includes the space, so "bearer x"
    /// gives null.
    /// </summary>
    internal static string? BearerUser(SuiteService suite, string? authorization) =>
        authorization is not null && authorization.StartsWith("Bearer ", StringComparison.Ordinal)
            ? suite.CheckAuthToken(authorization["Bearer ".Length..])
            : null;

    internal static async Task Serve(HttpContext http, SuiteService suite, Func<SuiteService, JsonElement, string?, Answer> work)
    {
        var authorization = http.Request.Headers.Authorization.ToString();
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        var text = read is { } bytes ? Encoding.UTF8.GetString(bytes) : string.Empty;
        Answer answer;
        if (read is not { } body)
        {
            answer = Answer.Refuse(413, "The body is larger than " + MaxBodyBytes + " bytes.");
        }
        else
        {
            try
            {
                // The document is disposed on leaving this block, so a handler must not keep the
                // element it is given. Answers hold text that is already serialized and outlive
                // it.
                using var document = JsonBody.Parse(body);
                answer = document.RootElement.ValueKind == JsonValueKind.Object
                    ? work(suite, document.RootElement, string.IsNullOrEmpty(authorization) ? null : authorization)
                    : Answer.Refuse(400, "The body must be a JSON object.");
            }
            catch (JsonException)
            {
                answer = Answer.Refuse(400, "The body is not JSON.");
            }
        }

        // Refusals for size or bad JSON reach this point too, so they are recorded like the rest,
        // as refused from status 400 up. Recording comes before writing, so the record exists once
        // the caller has its answer.
        suite.Record(new SuiteRequest(http.Request.Path, SchemeOf(authorization), text), refused: answer.Status >= 400);
        await answer.WriteAsync(http).ConfigureAwait(false);
    }

    /// <summary>
    /// Cuts after the first space or dot and keeps that separator, so the record shows the scheme
    /// without the token: "Bearer abc" gives "Bearer " and "JWT.abc.def" gives "JWT.".
    /// </summary>
    internal static string? SchemeOf(string? authorization)
    {
        if (string.IsNullOrEmpty(authorization))
        {
            return null;
        }

        var end = authorization.IndexOfAny([' ', '.']);
        return end < 0 ? authorization : authorization[..(end + 1)];
    }
}

/// <summary>An answer of the suite's endpoints: a status and a JSON (or plain text) body.</summary>
internal sealed record Answer(int Status, string Body, string ContentType = "application/json")
{
    /// <summary>
    /// Serializes at once, so the body no longer depends on the objects it was built from. Without
    /// options, member names go out exactly as spelled, which is why callers write them in wire
    /// form.
    /// </summary>
    public static Answer Ok<T>(T body, JsonSerializerOptions? options = null) => new(200, JsonSerializer.Serialize(body, options));

    public static Answer Refuse(int status, string message) => new(status, JsonSerializer.Serialize(new { status = "error", message }));

    public Task WriteAsync(HttpContext http)
    {
        http.Response.StatusCode = Status;
        http.Response.ContentType = ContentType;
        return http.Response.WriteAsync(Body);
    }
}
