/*
 * Answers the "/capi" calls, first screening the POST and PUT ones through one shared path. Map
 * binds a route to a handler, and Serve reads the bounded body, turns the Authorization header
 * into claims or null, lets Decide pick the answer, records the call and then writes the answer.
 * Decide runs the checks that need no body fields and then hands the handler a JSON object. A
 * handler validates its own fields before it touches the SuiteService, which holds the stored
 * state, so a refusal leaves that state as it was. The location look-up bypasses Serve, having
 * neither token nor body.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>What the location look-up answers: the eleven fields of its record.</summary>
public sealed record LocationAnswer
{
    /// <summary>
    /// The defaults together describe one place, and nothing derives one from another: whoever
    /// changes the country to "US" must also set the city, region, postal code, coordinates and the
    /// two flags, or the answer contradicts itself.
    /// </summary>
    public string CountryCode { get; init; } = "DE";

    public string Ip { get; init; } = "127.0.0.1";

    public string AreaCode { get; init; } = string.Empty;

    public string City { get; init; } = "Berlin";

    public bool IsEEA { get; init; } = true;

    public bool IsEU { get; init; } = true;

    /// <summary>
    /// Kept as text, like the longitude, so it goes out in quotes as "52.52" and not as a JSON
    /// number.
    /// </summary>
    public string Latitude { get; init; } = "52.52";

    public string Longitude { get; init; } = "13.40";

    public string MetroCode { get; init; } = string.Empty;

    public string PostalCode { get; init; } = "10115";

    public string Region { get; init; } = "BE";
}

/// <summary>
/// The parent company's public API under "/capi": location, id mapping (the gateway's Cids), event tracking, the
/// phone association and the e-mail messaging calls. Calls other than the location carry "Authorization: JWT." and an
/// integration token signed with the services' key that names a player (a positive "playerId"); the messaging calls
/// also "app-id" (the path's) and "auth-type: app", the token must have been issued for the path's app, and its
/// player must be the path's Cid. The association's fields to encrypt are kept sealed. Refusals change nothing.
/// </summary>
public static class CApiEndpoints
{
    public const string Prefix = "/capi";
    public const string CidsMapPath = Prefix + "/cids/map";
    public const string TrackEventsPath = Prefix + "/track/events";
    public const string AssociatePath = Prefix + "/track/logEncryptAssociate";
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>
    /// An inclusive limit: a list of 100 ids is answered and one of 101 is refused.
    /// </summary>
    public const int MaxUserIds = 100;
    /// <summary>
    /// The names in braces must match the lambda parameters in Map, because routing binds them by
    /// name. The cid is bound as text, so a malformed one still reaches Decide and is refused there
    /// with a 403.
    /// </summary>
    private const string Messaging = Prefix + "/messaging/v1/app/{appId}/channel/email";
    /// <summary>
    /// Used for the location record, whose C# names must go out as "countryCode" or "isEEA". The
    /// other answers are anonymous objects or dictionaries already spelled as on the wire and use
    /// the default options.
    /// </summary>
    private static readonly JsonSerializerOptions CamelCase = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The third argument of Serve sets how strict the screening is: null leaves the token check to
    /// the handler, (appId, null) adds the header and app checks, and (appId, cid) also ties the
    /// token to the path's player. A new messaging route must pass a scope, since the messaging
    /// handlers do not check the claims themselves.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, SuiteService suite)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(suite);
        app.MapGet(Prefix + "/location/ip", (HttpContext http) =>
        {
            suite.Record(new SuiteRequest(http.Request.Path, null, string.Empty), refused: false);
            return Answer.Ok(suite.Settings.Location, CamelCase).WriteAsync(http);
        });
        app.MapPost(CidsMapPath, (HttpContext http) => Serve(http, suite, null, (body, claims) => CidsMap(suite, body, claims)));
        app.MapPost(TrackEventsPath, (HttpContext http) => Serve(http, suite, null, (body, claims) => Track(suite, body, claims)));
        app.MapPost(AssociatePath, (HttpContext http) => Serve(http, suite, null, (body, claims) => Associate(suite, body, claims)));
        app.MapPut(Messaging + "/id/{cid}", (HttpContext http, string appId, string cid) =>
            Serve(http, suite, (appId, cid), (body, claims) => Email(suite, appId, cid, body, claims)));
        app.MapPost(Messaging + "/consent_v2", (HttpContext http, string appId) =>
            Serve(http, suite, (appId, null), (body, claims) => Consent(suite, appId, body, claims)));
        app.MapPost(Messaging + "/id/{cid}/optouts", (HttpContext http, string appId, string cid) =>
            Serve(http, suite, (appId, cid), (body, claims) => OptOuts(suite, appId, cid, body, claims)));
    }

    /// <summary>
    /// Maps user ids the suite already knows to their Cids; an unknown id is left out of the answer and given none, so
    /// made-up ids neither grow the players' table nor learn anything.
    /// </summary>
    private static Answer CidsMap(SuiteService suite, JsonElement body, JsonElement? claims)
    {
        if (claims is null)
        {
            return Unauthorized();
        }

        if (!body.TryGetProperty("fromNetwork", out var from) || !from.TryGetInt32(out var network) || network != 50)
        {
            return Answer.Refuse(400, "\"fromNetwork\" must be 50, the network of the maker's user ids.");
        }

        // The kind is tested before the length and the elements, because GetArrayLength and
        // EnumerateArray throw on anything but an array.
        if (!body.TryGetProperty("uids", out var uids) || uids.ValueKind != JsonValueKind.Array || uids.GetArrayLength() is 0 or > MaxUserIds
            || uids.EnumerateArray().Any(u => u.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(u.GetString())))
        {
            return Answer.Refuse(400, "\"uids\" must be a list of 1 to " + MaxUserIds + " non-empty texts.");
        }

        var answer = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var uid in uids.EnumerateArray().Select(u => u.GetString()!))
        {
            if (suite.FindCid(uid) is { } cid)
            {
                // Keyed by the user id, so an id sent twice yields one entry. For a known id "u1"
                // with Cid 42 the entry is "u1": {"18": "42", "50": "u1"}, with the number written
                // as text.
                answer[uid] = new Dictionary<string, string>
                {
                    ["18"] = cid.ToString(CultureInfo.InvariantCulture),
                    ["50"] = uid,
                };
            }
        }

        return Answer.Ok(answer);
    }

    private static Answer Track(SuiteService suite, JsonElement body, JsonElement? claims)
    {
        if (claims is null)
        {
            return Unauthorized();
        }

        // This must come before the check of the records, which calls GetProperty("records") and
        // enumerates it without testing again. An empty batch list, or a batch with no records,
        // passes.
        if (!body.TryGetProperty("batches", out var batches) || batches.ValueKind != JsonValueKind.Array
            || batches.EnumerateArray().Any(b => b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("records", out var r) || r.ValueKind != JsonValueKind.Array))
        {
            return Answer.Refuse(400, "\"batches\" must be a list of objects with \"records\" lists.");
        }

        // A record is known by its event name, which is read from "ctrackEvent" alone.
        if (batches.EnumerateArray().SelectMany(b => b.GetProperty("records").EnumerateArray()).Any(r => r.ValueKind != JsonValueKind.Object || !HasText(r, "ctrackEvent")))
        {
            return Answer.Refuse(400, "Every record must be an object naming its event in \"ctrackEvent\".");
        }

        // The body is stored as one raw text under the token's player, not split into records. The
        // answer counts batches and not records: two batches of three records give {"batches":2}.
        suite.Store(PlayerOf(claims.Value), "track", body.GetRawText());
        return Answer.Ok(new { batches = batches.GetArrayLength() });
    }

    /// <summary>
    /// Works on two views of the body: the read-only element supplies the clear values, while an
    /// editable copy takes the sealed ones and is what gets stored. An entry that names a missing
    /// or non-text field refuses the whole call before anything is stored.
    /// </summary>
    private static Answer Associate(SuiteService suite, JsonElement body, JsonElement? claims)
    {
        if (claims is null)
        {
            return Unauthorized();
        }

        if (!HasText(body, "key") || !body.TryGetProperty("encryptFields", out var fields) || fields.ValueKind != JsonValueKind.Array)
        {
            return Answer.Refuse(400, "\"key\" must be a non-empty text and \"encryptFields\" a list.");
        }

        // What the caller asked to have encrypted is kept sealed: the clear text never reaches the database.
        var kept = JsonNode.Parse(body.GetRawText())!.AsObject();
        foreach (var field in fields.EnumerateArray())
        {
            var name = field.ValueKind == JsonValueKind.String ? field.GetString() : null;
            // "key" and "encryptFields" are excluded by name, so the stored copy keeps both
            // readable. With "encryptFields": ["phone"], the body's "phone" must exist and be
            // text.
            if (name is null or "key" or "encryptFields" || !body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            {
                return Answer.Refuse(400, "Every entry of \"encryptFields\" must name a text field of the body other than \"key\".");
            }

            // The value comes from the body and not from the copy, so a name listed twice is
            // sealed from the clear text both times and not sealed over its own sealed form.
            kept[name] = suite.Seal(value.GetString()!);
        }

        suite.Store(PlayerOf(claims.Value), "associate", kept.ToJsonString());
        return new Answer(200, "true", "text/plain");
    }

    private static Answer Email(SuiteService suite, string appId, string cid, JsonElement body, JsonElement? claims)
    {
        if (!HasText(body, "email"))
        {
            return Answer.Refuse(400, "\"email\" must be a non-empty text.");
        }

        // A locale that is missing, empty or not text falls back to "en_US" without a refusal,
        // whereas a bad "opt_out" below is refused. A missing "opt_out" counts as 0.
        var locale = HasText(body, "locale") ? body.GetProperty("locale").GetString()! : "en_US";
        var optOut = 0;
        if (body.TryGetProperty("opt_out", out var o) && (o.ValueKind != JsonValueKind.Number || !o.TryGetInt32(out optOut) || optOut is not (0 or 1)))
        {
            return Answer.Refuse(400, "\"opt_out\" must be 0 or 1 when given.");
        }

        // The parse cannot fail here, because Decide has already read the same path text as a long
        // and matched it to the token's player.
        var (created, updated) = suite.SaveEmail(appId, long.Parse(cid, CultureInfo.InvariantCulture), body.GetProperty("email").GetString()!, locale, optOut);
        return Answer.Ok(new
        {
            status_code = 0,
            error_data = (object?)null,
            data = new { email = body.GetProperty("email").GetString(), locale, cid = long.Parse(cid, CultureInfo.InvariantCulture), created_at = created, updated_at = updated },
        });
    }

    private static Answer Consent(SuiteService suite, string appId, JsonElement body, JsonElement? claims)
    {
        if (!HasText(body, "email"))
        {
            return Answer.Refuse(400, "\"email\" must be a non-empty text.");
        }

        // The claims are non-null because the route passes a scope, and Decide refuses a scoped
        // call without a token. This path has no Cid, so the player comes from the token. A known
        // address gives ask_consent false with reason_code 1, an unknown one true with 0.
        var known = suite.HasEmail(appId, PlayerOf(claims!.Value), body.GetProperty("email").GetString()!);
        return Answer.Ok(new
        {
            status_code = 0,
            error_data = (object?)null,
            data = new { ask_consent = !known, ask_double_consent = false, reason_code = known ? 1 : 0, reason = known ? "consented" : "unknown address" },
        });
    }

    private static Answer OptOuts(SuiteService suite, string appId, string cid, JsonElement body, JsonElement? claims)
    {
        // The order of these tests matters: the length must be known to be 1 before apps[0] is
        // read, and the entry must be an object before its members are looked up.
        if (!body.TryGetProperty("apps", out var apps) || apps.ValueKind != JsonValueKind.Array || apps.GetArrayLength() != 1
            || apps[0].ValueKind != JsonValueKind.Object || !apps[0].TryGetProperty("app_id", out var id) || id.ValueKind != JsonValueKind.String
            || !apps[0].TryGetProperty("opt_out", out var opt) || !opt.TryGetInt32(out var optOut) || optOut is not (0 or 1))
        {
            return Answer.Refuse(400, "\"apps\" must hold one object with \"app_id\" (text) and \"opt_out\" (0 or 1).");
        }

        if (id.GetString() != appId)
        {
            return Answer.Refuse(400, "\"app_id\" must be the path's app id.");
        }

        var player = long.Parse(cid, CultureInfo.InvariantCulture);
        // False means there was no address to set the choice on, which becomes a 404. An opt-out
        // therefore has to follow a saved e-mail for the same app and player.
        if (!suite.SetOptOut(appId, player, optOut))
        {
            return Answer.Refuse(404, "No e-mail is known for this player.");
        }

        return Answer.Ok(new
        {
            status_code = 0,
            error_data = (object?)null,
            data = new { apps = new[] { new { app_id = appId, opt_out = optOut } }, global = new { opt_out = 0 }, cid = player },
        });
    }

    /// <summary>
    /// The element must be a JSON object, since TryGetProperty throws on other kinds. Decide
    /// ensures that for the body, and Track tests a record's kind before calling this.
    /// </summary>
    private static bool HasText(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString());

    /// <summary>
    /// Gives 0 when the claim is missing, not a number or not a whole number in range. Serve
    /// accepts a token only above 0, so 0 works as "no player" and handlers with claims get a
    /// positive id.
    /// </summary>
    private static long PlayerOf(JsonElement claims) =>
        claims.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var player) ? player : 0;

    private static Answer Unauthorized() => Answer.Refuse(401, "A live integration token is required as \"Authorization: JWT.<token>\".");

    /// <summary>
    /// Reads, checks and answers one call. Every call needs a live integration token (the work refuses without one); a messaging
    /// call (<paramref name="scope"/>) also its headers and, with a Cid in the path, the token's player.
    /// </summary>
    private static async Task Serve(HttpContext http, SuiteService suite, (string AppId, string? Cid)? scope, Func<JsonElement, JsonElement?, Answer> work)
    {
        var authorization = http.Request.Headers.Authorization.ToString();
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        var text = read is { } bytes ? Encoding.UTF8.GetString(bytes) : string.Empty;
        // Stays null for a missing header, another scheme, a token that fails its check, or one
        // that names no positive player. Later steps see one "no token" case and answer 401
        // without telling these apart.
        JsonElement? claims = null;
        if (authorization.StartsWith("JWT.", StringComparison.Ordinal)
            && suite.CheckIntegrationToken(authorization["JWT.".Length..]).Claims is { } checkedClaims && PlayerOf(checkedClaims) > 0)
        {
            claims = checkedClaims;
        }

        var answer = Decide(http, read, claims, scope, work);
        // Recorded before the answer is written, so a caller that has its answer can count on the
        // call being in the record. An oversized body is recorded as empty text.
        suite.Record(new SuiteRequest(http.Request.Path, GatewayEndpoints.SchemeOf(authorization), text), refused: answer.Status >= 400);
        await answer.WriteAsync(http).ConfigureAwait(false);
    }

    /// <summary>
    /// The order decides which refusal wins: size, then for scoped calls token, headers, app and
    /// player, and last the JSON. A scoped call with no token and broken JSON gets 401, while an
    /// unscoped one gets 400, because its token is checked in the handler.
    /// </summary>
    private static Answer Decide(HttpContext http, ArraySegment<byte>? read, JsonElement? claims, (string AppId, string? Cid)? scope, Func<JsonElement, JsonElement?, Answer> work)
    {
        if (read is not { } bytes)
        {
            return Answer.Refuse(413, "The body is larger than " + MaxBodyBytes + " bytes.");
        }

        if (scope is { } s)
        {
            if (claims is null)
            {
                return Unauthorized();
            }

            if (http.Request.Headers["app-id"].ToString() != s.AppId || http.Request.Headers["auth-type"].ToString() != "app")
            {
                return Answer.Refuse(400, "\"app-id\" must be the path's app id and \"auth-type\" must be \"app\".");
            }

            if (!claims.Value.TryGetProperty("appId", out var tokenApp) || tokenApp.ValueKind != JsonValueKind.String || tokenApp.GetString() != s.AppId)
            {
                return Answer.Refuse(403, "The token was issued for another app than the path's.");
            }

            // NumberStyles.None admits digits alone, so "+42", "-42" and " 42" are refused, as is
            // a number too large for a long. Handlers rely on this when they parse the Cid again.
            // A null Cid, as for consent, skips the test.
            if (s.Cid is { } cid && (!long.TryParse(cid, NumberStyles.None, CultureInfo.InvariantCulture, out var player) || player != PlayerOf(claims.Value)))
            {
                return Answer.Refuse(403, "The token's player is not the path's Cid.");
            }
        }

        try
        {
            // A member given twice is ambiguous (the check could read one and the store keep the other): refused.
            using var document = JsonBody.Parse(bytes);
            return document.RootElement.ValueKind == JsonValueKind.Object ? work(document.RootElement.Clone(), claims) : Answer.Refuse(400, "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            return Answer.Refuse(400, "The body is not JSON.");
        }
    }
}
