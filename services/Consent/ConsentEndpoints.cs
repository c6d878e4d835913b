using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Consent;

/// <summary>
/// The consent backend under "/consent/v2": every call is a POST of one JSON object signed in its own "header" field
/// (the digest of appId, appVersion, language, platform, requestTimestamp, sdkVersion and userId, each followed by
/// "-", then the shared secret) and in "routeHeader" (the same digest over the route, the timestamp, the user, the
/// call's "requestNonce" and its own members), so a body signed for one route is refused on any other and a body
/// served once is refused the second time. An answer is 200 with "responseTimestamp", "status", "userdata" (the
/// caller's identity and the call's data) and "header", signed the same way over the userdata and the answer's
/// time. A refusal is a 4xx with {"status": "refused", "message": text}, and nothing of it is stored.
/// </summary>
public static class ConsentEndpoints
{
    public const string Prefix = "/consent/v2";
    public const string LegalAmendedPath = "/legal/amended";
    public const string GetUserDataPath = "/get-user-data";
    public const string AcceptTermsPath = "/accept";
    public const string GdprAcceptPath = "/consent/accept";
    public const string GdprDenyPath = "/consent/deny";
    public const string AgeGatePath = "/age-gate-data";
    public const string CcpaAcceptPath = "/ccpa/accept";
    public const string CcpaDenyPath = "/ccpa/deny";
    public const string ShowPersonalDataPath = "/personal-data/show";
    public const string VerifyEmailPath = "/personal-data/verify-email";
    public const string DeletePersonalDataPath = "/personal-data/delete";
    public const int MaxBodyBytes = 16 * 1024;

    public const string KindTerms = "tos";
    public const string KindGdpr = "gdpr";
    public const string KindCcpa = "ccpa";

    /// <summary>The age ranges the age gate offers; any other answer is refused.</summary>
    public static readonly IReadOnlyList<string> AgeOptions = ["13-17", "18-34", "35-49", "50+"];

    /// <summary>The identity fields the request signature covers, in its order; the timestamp goes between platform and sdkVersion.</summary>
    private static readonly string[] Identity = ["appId", "appVersion", "language", "platform", "sdkVersion", "userId"];

    /// <summary>The common members every body carries: required texts, then texts that may be null or absent.</summary>
    private static readonly string[] RequiredTexts = ["appId", "appVersion", "userId", "platform", "sdkVersion", "language", "requestNonce"];

    private static readonly string[] OptionalTexts = ["segments", "cid"];

    private delegate Answer Operation(ConsentService consent, Call call);

    /// <summary>A call's own member: its name, its JSON kind (a text or a true/false) and whether it may be null or absent.</summary>
    public sealed record Member(string Name, JsonValueKind Kind, bool Optional);

    private static Member Text(string name, bool optional = false) => new(name, JsonValueKind.String, optional);

    /// <summary>Each route's own members, in the order the route signature covers them.</summary>
    public static IReadOnlyDictionary<string, Member[]> Members { get; } = new Dictionary<string, Member[]>(StringComparer.Ordinal)
    {
        [LegalAmendedPath] = [],
        [GetUserDataPath] = [Text("email", optional: true)],
        [AcceptTermsPath] = [Text("policyAcceptedTime", optional: true)],
        [GdprAcceptPath] = [Text("locale", optional: true)],
        [GdprDenyPath] = [Text("locale", optional: true)],
        [CcpaAcceptPath] = [],
        [CcpaDenyPath] = [],
        [AgeGatePath] = [Text("ageCollectedTime"), Text("ageInput"), Text("countryCode", optional: true)],
        [ShowPersonalDataPath] = [Text("email")],
        [VerifyEmailPath] = [Text("email"), Text("emailVerificationCode")],
        [DeletePersonalDataPath] = [new("tosStatus", JsonValueKind.True, false), new("gdprStatus", JsonValueKind.True, true), Text("locale", optional: true)],
    };

    public static void Map(IEndpointRouteBuilder app, ConsentService consent)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(consent);
        var group = app.MapGroup(Prefix);
        void Post(string path, Operation operation) => group.MapPost(path, (HttpContext http) => Serve(http, consent, path, operation));

        Post(LegalAmendedPath, (c, call) => Answer.Ok(call, new() { ["version"] = c.Settings.LegalVersion }, ("version", c.Settings.LegalVersion)));
        Post(GetUserDataPath, (c, call) => Answer.Ok(call, c.DataOf(call.UserId)));
        Post(AcceptTermsPath, AcceptTerms);
        Post(GdprAcceptPath, (c, call) => Choose(c, call, KindGdpr, "accepted", call.Text("locale")));
        Post(GdprDenyPath, (c, call) => Choose(c, call, KindGdpr, "denied", call.Text("locale")));
        Post(CcpaAcceptPath, (c, call) => Choose(c, call, KindCcpa, "accepted", null));
        Post(CcpaDenyPath, (c, call) => Choose(c, call, KindCcpa, "denied", null));
        Post(AgeGatePath, AgeGate);
        Post(ShowPersonalDataPath, Show);
        Post(VerifyEmailPath, VerifyEmail);
        Post(DeletePersonalDataPath, (c, call) =>
        {
            c.Delete(call.UserId);
            return Answer.Ok(call, []);
        });
    }

    /// <summary>The request signature of a body: its identity fields and "requestTimestamp", as the client signs them.</summary>
    public static string ExpectedHeader(JsonElement body, string secret) =>
        ConsentService.Sign(secret, [Field(body, "appId"), Field(body, "appVersion"), Field(body, "language"), Field(body, "platform"),
            body.TryGetProperty("requestTimestamp", out var t) ? t.GetRawText() : null, Field(body, "sdkVersion"), Field(body, "userId")]);

    /// <summary>
    /// The route signature of a body: the route, "requestTimestamp", "userId", "requestNonce" and the route's own
    /// members in their order (a true/false as "true"/"false", a null or absent one as nothing), then the secret.
    /// </summary>
    public static string ExpectedRouteHeader(string path, JsonElement body, string secret)
    {
        ArgumentNullException.ThrowIfNull(path);
        List<string?> fields = [path, body.TryGetProperty("requestTimestamp", out var t) ? t.GetRawText() : null, Field(body, "userId"), Field(body, "requestNonce")];
        foreach (var member in Members.TryGetValue(path, out var own) ? own : [])
        {
            fields.Add(body.TryGetProperty(member.Name, out var value) ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            } : null);
        }

        return ConsentService.Sign(secret, fields);
    }

    private static Answer Choose(ConsentService consent, Call call, string kind, string value, string? locale)
    {
        consent.SetChoice(call.UserId, kind, value, locale, null);
        return Answer.Ok(call, consent.DataOf(call.UserId));
    }

    // The terms count from the moment the player accepted, which may be long before an offline device could send it;
    // a moment ahead of the backend's clock is taken as now.
    private static Answer AcceptTerms(ConsentService consent, Call call)
    {
        long? acceptedAt = null;
        if (call.Text("policyAcceptedTime") is { } text)
        {
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            {
                return Answer.Refuse(400, "\"policyAcceptedTime\" must be an RFC 3339 time.");
            }

            acceptedAt = Math.Min(at.ToUnixTimeSeconds(), consent.Now);
        }

        consent.SetChoice(call.UserId, KindTerms, "accepted", null, acceptedAt);
        return Answer.Ok(call, consent.DataOf(call.UserId));
    }

    private static Answer AgeGate(ConsentService consent, Call call)
    {
        var age = call.Text("ageInput");
        if (age is null || !AgeOptions.Contains(age, StringComparer.Ordinal))
        {
            return Answer.Refuse(400, "\"ageInput\" must be one of " + string.Join(", ", AgeOptions) + ".");
        }

        if (call.Text("ageCollectedTime") is not { Length: > 0 } collected
            || !DateTimeOffset.TryParse(collected, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return Answer.Refuse(400, "\"ageCollectedTime\" must be an RFC 3339 time.");
        }

        consent.SetAge(call.UserId, age, collected, call.Text("countryCode"));
        return Answer.Ok(call, consent.DataOf(call.UserId));
    }

    // Personal data goes only to an address proven by its code: an unproven one gets a new code and a refusal.
    private static Answer Show(ConsentService consent, Call call)
    {
        if (call.Text("email") is not { Length: > 0 } email)
        {
            return Answer.Refuse(400, "\"email\" is missing.");
        }

        if (!consent.IsVerified(call.UserId, email))
        {
            return consent.IssueCode(call.UserId, email) is null
                ? Answer.Refuse(429, "Too many verification codes were asked for this user: try again later.")
                : Answer.Refuse(403, "The e-mail address is not verified: a verification code was sent to it.");
        }

        return Answer.Ok(call, consent.DataOf(call.UserId));
    }

    private static Answer VerifyEmail(ConsentService consent, Call call)
    {
        if (call.Text("email") is not { Length: > 0 } email || call.Text("emailVerificationCode") is not { Length: > 0 } code)
        {
            return Answer.Refuse(400, "\"email\" and \"emailVerificationCode\" are both needed.");
        }

        return consent.Verify(call.UserId, email, code) switch
        {
            CodeCheck.Verified => Answer.Ok(call, new() { ["email"] = email }),
            CodeCheck.Wrong => Answer.Refuse(403, "The verification code is not the one sent to this address."),
            _ => Answer.Refuse(403, "No verification code is waiting for this address (none was asked for, it expired or it was tried too often): ask for a new one."),
        };
    }

    private static async Task Serve(HttpContext http, ConsentService consent, string path, Operation operation)
    {
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        if (read is not { } bytes)
        {
            await Answer.Refuse(413, "The body is over " + MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes.").WriteAsync(http).ConfigureAwait(false);
            return;
        }

        Answer answer;
        try
        {
            // A member given twice is ambiguous (which one was signed, which one is stored?): refused as malformed.
            using var document = JsonBody.Parse(bytes);
            answer = Check(path, document.RootElement, consent) is { } refusal ? refusal : operation(consent, new Call(document.RootElement.Clone(), consent));
        }
        catch (JsonException)
        {
            answer = Answer.Refuse(400, "The body is not JSON.");
        }

        await answer.WriteAsync(http).ConfigureAwait(false);
    }

    private static Answer? Check(string path, JsonElement body, ConsentService consent)
    {
        if (body.ValueKind != JsonValueKind.Object)
        {
            return Answer.Refuse(400, "The body must be one JSON object.");
        }

        if (!body.TryGetProperty("requestTimestamp", out var stamp) || stamp.ValueKind != JsonValueKind.Number || !stamp.TryGetInt64(out var seconds))
        {
            return Answer.Refuse(400, "\"requestTimestamp\" must be a whole number of seconds.");
        }

        if (Malformed(path, body) is { } malformed)
        {
            return Answer.Refuse(400, malformed);
        }

        if (Field(body, "header") is not { Length: > 0 } || Field(body, "routeHeader") is not { Length: > 0 })
        {
            return Answer.Refuse(401, "The request header or the route header is missing.");
        }

        if (!string.Equals(Field(body, "header"), ExpectedHeader(body, consent.Settings.SharedSecret), StringComparison.Ordinal))
        {
            return Answer.Refuse(401, "The request header does not verify.");
        }

        if (!string.Equals(Field(body, "routeHeader"), ExpectedRouteHeader(path, body, consent.Settings.SharedSecret), StringComparison.Ordinal))
        {
            return Answer.Refuse(401, "The route header does not verify: the body was not signed for this route.");
        }

        if (Math.Abs(consent.Now - seconds) > (long)consent.Settings.TimestampTolerance.TotalSeconds)
        {
            return Answer.Refuse(400, "\"requestTimestamp\" is too far from the backend's time.");
        }

        return consent.TryServeOnce(Field(body, "userId")!, seconds, Field(body, "routeHeader")!)
            ? null
            : Answer.Refuse(409, "This request was served already: a signed body is taken once.");
    }

    /// <summary>Why the body's members are not the route's, or null: each required one present with its kind, none given with another.</summary>
    private static string? Malformed(string path, JsonElement body)
    {
        foreach (var name in RequiredTexts)
        {
            if (!body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 })
            {
                return "\"" + name + "\" must be a non-empty text.";
            }
        }

        foreach (var member in OptionalTexts.Select(name => Text(name, optional: true)).Concat(Members[path]))
        {
            var present = body.TryGetProperty(member.Name, out var value) && value.ValueKind != JsonValueKind.Null;
            var kindOk = present && (member.Kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == member.Kind);
            if (present ? !kindOk : !member.Optional)
            {
                return "\"" + member.Name + "\" must be " + (member.Kind == JsonValueKind.True ? "true or false" : "a text") + (member.Optional ? " or null." : ".");
            }
        }

        return null;
    }

    private static string? Field(JsonElement body, string name) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private sealed class Call(JsonElement body, ConsentService consent)
    {
        public ConsentService Consent { get; } = consent;

        public string UserId { get; } = Field(body, "userId")!;

        public string? Text(string name) => Field(body, name);

        public Dictionary<string, string?> IdentityData() => Identity.ToDictionary(name => name, Text, StringComparer.Ordinal);
    }

    private sealed record Answer(int Status, string Json)
    {
        public static Answer Refuse(int status, string message) => new(status, JsonSerializer.Serialize(new { status = "refused", message }));

        public static Answer Ok(Call call, Dictionary<string, string?> data, params (string Name, string Value)[] extra)
        {
            var userdata = call.IdentityData();
            foreach (var (key, value) in data)
            {
                userdata.TryAdd(key, value);
            }

            var now = call.Consent.Now;
            var header = ConsentService.Sign(call.Consent.Settings.SharedSecret, [userdata["appId"], userdata["appVersion"], userdata["language"], userdata["platform"],
                now.ToString(CultureInfo.InvariantCulture), userdata["sdkVersion"], userdata["userId"]]);
            var answer = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["responseTimestamp"] = now,
                ["status"] = "ok",
                ["userdata"] = userdata,
                ["header"] = header,
            };
            foreach (var (name, value) in extra)
            {
                answer[name] = value;
            }

            return new Answer(200, JsonSerializer.Serialize(answer));
        }

        public Task WriteAsync(HttpContext http)
        {
            http.Response.StatusCode = Status;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            return http.Response.WriteAsync(Json, http.RequestAborted);
        }
    }
}
