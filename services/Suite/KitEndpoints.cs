/*
 * Answers the kit's HTTP calls by turning each one into a KitAnswer value that is written out at
 * the very end. Map binds the session and the two experiment calls to Serve, which reads and
 * unpacks the body, lets Decide judge the call, records it in the SuiteService and then sends the
 * answer. Decide runs the experiment work only after headers, token and body have passed. The two
 * experiment calls depend on each other: Assign hands out a signed event payload per assignment,
 * and LogEvents stores an event only when it brings such a payload back for the same experiment
 * and player.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// The parent company's service API under "/kit": the session of an integration token and the experiment service.
/// Every request carries "app-id" and "client-id"; the session takes "Authorization: JWT." and the token, the
/// experiment calls "Authorization: token JWT." and the token, whose signature is checked with the gateway's key. The
/// event payloads of assignments are signed with a key of their own, so an integration token is no event payload
/// and a payload authorises no call. A gzip body ("Content-Encoding: gzip") is read unpacked. A refusal is a status of 400 or more with the headers
/// "ERROR-CATEGORY" (a "pbr." category) and "ERROR-MESSAGE", and stores nothing.
/// </summary>
public static class KitEndpoints
{
    public const string Prefix = "/kit";
    public const string SessionPath = Prefix + "/session";
    public const string AssignmentsPath = Prefix + "/optimize/v3/assignments";
    public const string EventsPath = Prefix + "/optimize/v3/events";
    public const string EventKind = "experiment_event";
    /// <summary>
    /// Applied twice: to the body as it arrives and again to what gzip unpacks to, so a small
    /// compressed body cannot grow past 65,536 bytes either.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    private static readonly string[] Environments = ["production", "staging", "development"];
    /// <summary>
    /// These headers are copied into the request record. Authorization is left out on purpose of
    /// the record's rule that a token's value is never kept; adding it here would store tokens.
    /// </summary>
    private static readonly string[] RecordedHeaders = ["app-id", "client-id", "Cq-App-Load-Id", "Content-Type", "Content-Encoding", "auth-type"];

    public static void Map(IEndpointRouteBuilder app, SuiteService suite, Experiments experiments)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(suite);
        ArgumentNullException.ThrowIfNull(experiments);
        // The null work marks the session call, which ends once the token is accepted. The schemes
        // differ as well, so "token JWT." in front of a token is refused here.
        app.MapGet(SessionPath, (HttpContext http) => Serve(http, suite, "JWT.", null));
        app.MapPost(AssignmentsPath, (HttpContext http) => Serve(http, suite, "token JWT.", (body, call) => Assign(suite, experiments, body, call)));
        app.MapPost(EventsPath, (HttpContext http) => Serve(http, suite, "token JWT.", (body, call) => LogEvents(suite, experiments, body, call)));
        // Literal routes win over this catch-all, so it gets what they do not match. It answers
        // directly, without Serve, so these requests are not recorded.
        app.Map(Prefix + "/{**rest}", (HttpContext http) =>
            KitAnswer.Refuse(404, "pbr.malformedpath", "PATH_NOT_FOUND: no service answers " + http.Request.Path + ".").WriteAsync(http));
    }

    /// <summary>
    /// Refuses the whole call when the body's shape is wrong, but reports an unknown experiment
    /// inside a 200 answer, next to the assignments that worked. Entries are answered in the order
    /// asked, and a name listed twice is answered twice.
    /// </summary>
    private static KitAnswer Assign(SuiteService suite, Experiments experiments, JsonElement body, Call call)
    {
        if (CommonFault(body, call, "INVALID_PAYLOAD_ASSIGN") is { } fault)
        {
            return fault;
        }

        // HasText is false for entries that are not objects, so once this check has passed the
        // GetProperty and GetString calls in the loop below cannot fail.
        if (!body.TryGetProperty("assignments", out var wanted) || wanted.ValueKind != JsonValueKind.Array
            || wanted.EnumerateArray().Any(a => !HasText(a, "experiment")))
        {
            return Invalid("INVALID_PAYLOAD_ASSIGN_MULTI: \"assignments\" must be a list of objects with a non-empty \"experiment\".");
        }

        if (!body.TryGetProperty("includeGamewideExperiments", out var gamewide) || gamewide.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return Invalid("INVALID_PAYLOAD_ASSIGN: \"includeGamewideExperiments\" must be true or false.");
        }

        // Optional: a missing or null "attributes" passes, {"a":"1"} passes, and {"a":1} is
        // refused because its value is not text.
        if (body.TryGetProperty("attributes", out var attributes) && attributes.ValueKind != JsonValueKind.Null
            && (attributes.ValueKind != JsonValueKind.Object || attributes.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.String)))
        {
            return Invalid("INVALID_PAYLOAD_ASSIGN: \"attributes\" must be an object of texts.");
        }

        var data = new List<object>();
        foreach (var name in wanted.EnumerateArray().Select(a => a.GetProperty("experiment").GetString()!))
        {
            if (experiments.Assign(name, call.PlayerId) is not { } variant)
            {
                data.Add(new { experiment = name, error = new { code = "EXPERIMENT_DOES_NOT_EXIST", message = "No experiment is named " + name + "." } });
                continue;
            }

            // EventFault later compares "experiment" and "cid" with the logged event, and the
            // token check requires "exp", so these claim names must stay the same on both sides.
            // The expiry is now plus 2,592,000 seconds, so an event can be logged for 30 days
            // after the assignment.
            var payload = suite.SignEventPayload(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["experiment"] = name,
                ["variant"] = variant.Name,
                ["cid"] = call.PlayerId,
                ["exp"] = suite.Now() + (long)TimeSpan.FromDays(30).TotalSeconds,
            }));
            data.Add(new { experiment = name, variant = variant.Name, eventPayload = payload, variables = variant.Variables });
        }

        return KitAnswer.Ok(new { data });
    }

    /// <summary>
    /// Judges events one by one: a bad event gets its own error while the good ones are still
    /// stored, and the answer is 200 in both cases. Only a wrong shape of the body or list refuses
    /// the call as a whole.
    /// </summary>
    private static KitAnswer LogEvents(SuiteService suite, Experiments experiments, JsonElement body, Call call)
    {
        if (CommonFault(body, call, "INVALID_MESSAGE_PAYLOAD") is { } fault)
        {
            return fault;
        }

        if (!body.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array
            || events.EnumerateArray().Any(e => !HasText(e, "experiment")))
        {
            return Invalid("INVALID_MESSAGE_PAYLOAD: \"events\" must be a list of objects with a non-empty \"experiment\".");
        }

        var data = new List<object>();
        var kept = new List<string>();
        foreach (var logged in events.EnumerateArray())
        {
            var name = logged.GetProperty("experiment").GetString()!;
            var error = EventFault(suite, experiments, logged, name, call.PlayerId);
            if (error is null)
            {
                // Keeps the event's JSON text as it was sent, so fields not checked here are
                // stored too.
                kept.Add(logged.GetRawText());
                data.Add(new { experiment = name, success = true });
            }
            else
            {
                data.Add(new { experiment = name, success = false, error });
            }
        }

        // Storing waits until the whole list has been judged, so an exception while judging a
        // later event leaves none of this call's events stored.
        foreach (var record in kept)
        {
            suite.Store(call.PlayerId, EventKind, record);
        }

        return KitAnswer.Ok(new { data });
    }

    /// <summary>
    /// Returns the code of the first check that fails, or null when the event may be stored. The
    /// caller has already made sure that the name is non-empty text.
    /// </summary>
    private static string? EventFault(SuiteService suite, Experiments experiments, JsonElement logged, string name, long player)
    {
        if (!experiments.Exists(name))
        {
            return "EXPERIMENT_DOES_NOT_EXIST";
        }

        if (!logged.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString() is not ("view" or "result"))
        {
            return "NO_EVENT_TYPE";
        }

        if (!HasText(logged, "eventPayload"))
        {
            return "MISSING_EVENT_PAYLOAD";
        }

        var (claims, _) = suite.CheckEventPayload(logged.GetProperty("eventPayload").GetString());
        // A payload with a bad signature or past its expiry gives null claims and ends in the same
        // error as a mismatch. The value kinds are tested first because GetString and TryGetInt64
        // throw on other kinds. A payload issued to player 100000001 is thus refused when player
        // 100000002 logs it.
        return claims is { } c && c.TryGetProperty("experiment", out var e) && e.ValueKind == JsonValueKind.String && e.GetString() == name
            && c.TryGetProperty("cid", out var owner) && owner.ValueKind == JsonValueKind.Number && owner.TryGetInt64(out var cid) && cid == player
            ? null
            : "INVALID_EVENT_PAYLOAD";
    }

    /// <summary>The fields both experiment calls carry: the app of the headers, the client, the token's own player, an environment.</summary>
    private static KitAnswer? CommonFault(JsonElement body, Call call, string code)
    {
        // The code parameter only opens the message, so that each call reports under its own name.
        // Null at the end means that the common fields are in order.
        if (!HasText(body, "appId") || body.GetProperty("appId").GetString() != call.AppId)
        {
            return Invalid(code + ": \"appId\" must be the app's id of the \"app-id\" header.");
        }

        if (!body.TryGetProperty("clientId", out var client) || !client.TryGetInt32(out _))
        {
            return Invalid(code + ": \"clientId\" must be a whole number.");
        }

        // A value that is not text is looked up as null, which the list does not contain, so a
        // number or a missing field gets the same refusal instead of an exception.
        if (!body.TryGetProperty("environment", out var environment) || !Environments.Contains(environment.ValueKind == JsonValueKind.String ? environment.GetString() : null))
        {
            return Invalid(code + ": \"environment\" must be production, staging or development.");
        }

        // NumberStyles.None takes digits alone: "100000001" passes, while "+100000001" or a text
        // with spaces is refused.
        if (!HasText(body, "cid") || !long.TryParse(body.GetProperty("cid").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var cid))
        {
            return Invalid(code + ": \"cid\" must be the player's Cid as decimal text.");
        }

        // The body's player must be the token's, so one player's token cannot act for another.
        // This is a 403, not a 400, since the field itself is well formed.
        return cid == call.PlayerId ? null : KitAnswer.Refuse(403, "pbr.auth.userunknown", "CID_NOT_FOUND: the token's player is not the body's \"cid\".");
    }

    private static KitAnswer Invalid(string message) => KitAnswer.Refuse(400, "pbr.request.malformed", message);

    /// <summary>
    /// Testing for an object first matters because TryGetProperty throws on other kinds. A true
    /// result lets callers use GetProperty and GetString without further checks.
    /// </summary>
    private static bool HasText(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
        && value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString());

    /// <summary>
    /// Reads, checks and answers one call: the headers, the authorization (its scheme given), the token, then the
    /// body; <paramref name="work"/> null is the session itself.
    /// </summary>
    private static async Task Serve(HttpContext http, SuiteService suite, string scheme, Func<JsonElement, Call, KitAnswer>? work)
    {
        // The body is read before anything is judged, since the record needs it whatever the
        // answer is. A null result is passed on to Decide as a body that is too large.
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        var encoding = http.Request.Headers.ContentEncoding.ToString();
        var (unpacked, unpackFault) = Unpack(read, encoding);
        // This text serves the record alone; Decide parses the unpacked bytes themselves.
        var text = unpacked is { } body ? Encoding.UTF8.GetString(body.Span) : null;
        var authorization = http.Request.Headers.Authorization.ToString();
        var answer = Decide(http, suite, scheme, authorization, read is null, unpacked, unpackFault, work);
        // Recorded before the answer is written, so a caller that has its answer can already find
        // the request in the record. The refused flag makes Record drop the body.
        suite.Record(
            new SuiteRequest(http.Request.Path, GatewayEndpoints.SchemeOf(authorization), text ?? string.Empty, string.IsNullOrEmpty(encoding) ? null : encoding, Recorded(http)),
            refused: answer.Status >= 400);
        await answer.WriteAsync(http).ConfigureAwait(false);
    }

    /// <summary>
    /// The order of checks decides which refusal a call with several faults gets: headers, scheme,
    /// token, player, app, and then size, unpacking and JSON. A caller without a valid token
    /// therefore learns nothing about its body.
    /// </summary>
    private static KitAnswer Decide(
        HttpContext http, SuiteService suite, string scheme, string authorization, bool tooLarge, ReadOnlyMemory<byte>? body, KitAnswer? unpackFault, Func<JsonElement, Call, KitAnswer>? work)
    {
        var appId = http.Request.Headers["app-id"].ToString();
        if (string.IsNullOrEmpty(appId) || !int.TryParse(http.Request.Headers["client-id"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            return Invalid("Every request must carry \"app-id\" and a numeric \"client-id\".");
        }

        if (!authorization.StartsWith(scheme, StringComparison.Ordinal))
        {
            return KitAnswer.Refuse(401, "pbr.auth.malformedauth", "The authorization must be \"" + scheme + "\" and an integration token.");
        }

        // Cuts the scheme off by its length: "token JWT.a.b.c" leaves "a.b.c".
        var (claims, problem) = suite.CheckIntegrationToken(authorization[scheme.Length..]);
        if (claims is not { } token)
        {
            // Compares with the exact sentence that SuiteService.Check returns. If that wording
            // changes, expired tokens are reported as invalid ones.
            return problem == "The token has expired."
                ? KitAnswer.Refuse(403, "pbr.auth.expired", problem)
                : KitAnswer.Refuse(403, "pbr.auth.networktokeninvalid", problem ?? "The token is not valid.");
        }

        if (!token.TryGetProperty("playerId", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var player) || player <= 0)
        {
            return KitAnswer.Refuse(403, "pbr.auth.userunknown", "The token names no player.");
        }

        // The claim is compared only when the token has one; a token without "appId" passes this
        // step.
        if (token.TryGetProperty("appId", out var tokenApp) && (tokenApp.ValueKind != JsonValueKind.String || tokenApp.GetString() != appId))
        {
            return KitAnswer.Refuse(403, "pbr.auth.appnotfound", "The token was issued to another app than \"app-id\".");
        }

        // The session stops here, so an oversized or badly packed body does not affect its answer.
        if (work is null)
        {
            return KitAnswer.Ok(new { playerId = player });
        }

        // This check and the next must come before parsing: the body is null in just these two
        // cases, and the parse below relies on it having a value.
        if (tooLarge)
        {
            return KitAnswer.Refuse(413, "pbr.request.malformed", "MAX_REQUEST_BODY_SIZE_EXCEEDED: the body is larger than " + MaxBodyBytes + " bytes.");
        }

        if (unpackFault is not null)
        {
            return unpackFault;
        }

        try
        {
            using var document = JsonBody.Parse(body!.Value);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? work(document.RootElement.Clone(), new Call(appId, player))
                : KitAnswer.Refuse(400, "pbr.requestdecodingexception", "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            return KitAnswer.Refuse(400, "pbr.requestdecodingexception", "The body is not JSON.");
        }
    }

    /// <summary>The body, unpacked when gzip, never past the size limit; or why it cannot be read.</summary>
    private static (ReadOnlyMemory<byte>? Body, KitAnswer? Fault) Unpack(ArraySegment<byte>? read, string encoding)
    {
        // Gives neither body nor fault, because Decide reports the oversized body from its own
        // flag.
        if (read is not { } bytes)
        {
            return (null, null);
        }

        if (string.IsNullOrEmpty(encoding) || string.Equals(encoding, "identity", StringComparison.OrdinalIgnoreCase))
        {
            return (bytes, null);
        }

        // The header is compared as a whole, so a list such as "gzip, gzip" is refused too.
        if (!string.Equals(encoding, "gzip", StringComparison.OrdinalIgnoreCase))
        {
            return (null, KitAnswer.Refuse(415, "pbr.request.malformed", "Only a gzip \"Content-Encoding\" is taken."));
        }

        try
        {
            using var gzip = new GZipStream(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var buffer = new byte[8192];
            int n;
            while ((n = gzip.Read(buffer)) > 0)
            {
                unpacked.Write(buffer, 0, n);
                // Checked after each chunk rather than at the end, so unpacking stops early: at
                // most 65,536 + 8,192 bytes are ever written. A body of exactly 65,536 bytes
                // passes.
                if (unpacked.Length > MaxBodyBytes)
                {
                    return (null, KitAnswer.Refuse(413, "pbr.request.malformed", "MAX_REQUEST_BODY_SIZE_EXCEEDED: the unpacked body is larger than " + MaxBodyBytes + " bytes."));
                }
            }

            // GetBuffer returns the stream's own array without a copy. It is usually longer than
            // the content, hence the cut to Length, and it stays readable after the stream is
            // disposed.
            return (unpacked.GetBuffer().AsMemory(0, (int)unpacked.Length), null);
        }
        catch (InvalidDataException)
        {
            return (null, KitAnswer.Refuse(400, "pbr.decompression.exception", "The body is not valid gzip."));
        }
    }

    /// <summary>
    /// A header that was not sent gets no entry, so it can be told apart from one sent empty.
    /// Look-ups in the result ignore case.
    /// </summary>
    private static Dictionary<string, string> Recorded(HttpContext http)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in RecordedHeaders)
        {
            if (http.Request.Headers.TryGetValue(name, out var value))
            {
                headers[name] = value.ToString();
            }
        }

        return headers;
    }

    /// <summary>
    /// Who is calling, as Decide established it: the app from the "app-id" header and the player
    /// from the checked token, not from the body.
    /// </summary>
    private sealed record Call(string AppId, long PlayerId);
}

/// <summary>An answer of the kit's routes; a refusal names its category and message in the headers the kit reads.</summary>
internal sealed record KitAnswer(int Status, string Body, string? Category = null, string? Message = null)
{
    public static KitAnswer Ok<T>(T body) => new(200, JsonSerializer.Serialize(body));

    /// <summary>
    /// Puts category and message in the JSON body as well as in the record's own fields, from which
    /// WriteAsync fills the headers.
    /// </summary>
    public static KitAnswer Refuse(int status, string category, string message) =>
        new(status, JsonSerializer.Serialize(new { status = "error", category, message }), category, message);

    /// <summary>
    /// Status and headers must be set before the body is written, because the first write sends
    /// them off. A null category marks a success and leaves the error headers out.
    /// </summary>
    public Task WriteAsync(HttpContext http)
    {
        http.Response.StatusCode = Status;
        http.Response.ContentType = "application/json";
        if (Category is not null)
        {
            http.Response.Headers["ERROR-CATEGORY"] = Category;
            http.Response.Headers["ERROR-MESSAGE"] = Message;
        }

        return http.Response.WriteAsync(Body);
    }
}
