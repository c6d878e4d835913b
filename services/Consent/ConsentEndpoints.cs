using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Consent;

/// <summary>
/// The consent backend under "/consent/v2": every call is a POST of one JSON object signed in its own "header" field
/// (the digest of appId, appVersion, language, platform, requestTimestamp, sdkVersion and userId, each followed by
/// "-", then the shared secret). An answer is 200 with "responseTimestamp", "status", "userdata" (the caller's
/// identity and the call's data) and "header", signed the same way over the userdata and the answer's time. A
/// refusal is a 4xx with {"status": "refused", "message": text}, and nothing of it is stored.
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

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private delegate Answer Operation(ConsentService consent, Call call);

    public static void Map(IEndpointRouteBuilder app, ConsentService consent)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(consent);
        var group = app.MapGroup(Prefix);
        void Post(string path, Operation operation) => group.MapPost(path, (HttpContext http) => Serve(http, consent, operation));

        Post(LegalAmendedPath, (c, call) => Answer.Ok(call, new() { ["version"] = c.Settings.LegalVersion }, ("version", c.Settings.LegalVersion)));
        Post(GetUserDataPath, (c, call) => Answer.Ok(call, c.DataOf(call.UserId)));
        Post(AcceptTermsPath, (c, call) => Choose(c, call, KindTerms, "accepted", null));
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

    private static Answer Choose(ConsentService consent, Call call, string kind, string value, string? locale)
    {
        consent.SetChoice(call.UserId, kind, value, locale);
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
            consent.IssueCode(call.UserId, email);
            return Answer.Refuse(403, "The e-mail address is not verified: a verification code was sent to it.");
        }

        return Answer.Ok(call, consent.DataOf(call.UserId));
    }

    private static Answer VerifyEmail(ConsentService consent, Call call)
    {
        if (call.Text("email") is not { Length: > 0 } email || call.Text("emailVerificationCode") is not { Length: > 0 } code)
        {
            return Answer.Refuse(400, "\"email\" and \"emailVerificationCode\" are both needed.");
        }

        return consent.Verify(call.UserId, email, code)
            ? Answer.Ok(call, new() { ["email"] = email })
            : Answer.Refuse(403, "The verification code is not the one sent to this address.");
    }

    private static async Task Serve(HttpContext http, ConsentService consent, Operation operation)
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
            using var document = JsonDocument.Parse(StrictUtf8.GetString(bytes));
            answer = Check(document.RootElement, consent) is { } refusal ? refusal : operation(consent, new Call(document.RootElement.Clone(), consent));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            answer = Answer.Refuse(400, "The body is not JSON.");
        }

        await answer.WriteAsync(http).ConfigureAwait(false);
    }

    private static Answer? Check(JsonElement body, ConsentService consent)
    {
        if (body.ValueKind != JsonValueKind.Object)
        {
            return Answer.Refuse(400, "The body must be one JSON object.");
        }

        if (!body.TryGetProperty("requestTimestamp", out var stamp) || !stamp.TryGetInt64(out var seconds))
        {
            return Answer.Refuse(400, "\"requestTimestamp\" must be a whole number of seconds.");
        }

        if (Field(body, "header") is not { Length: > 0 } header)
        {
            return Answer.Refuse(401, "The request header is missing.");
        }

        if (!string.Equals(header, ExpectedHeader(body, consent.Settings.SharedSecret), StringComparison.Ordinal))
        {
            return Answer.Refuse(401, "The request header does not verify.");
        }

        if (Math.Abs(consent.Now - seconds) > (long)consent.Settings.TimestampTolerance.TotalSeconds)
        {
            return Answer.Refuse(400, "\"requestTimestamp\" is too far from the backend's time.");
        }

        return Field(body, "userId") is { Length: > 0 } ? null : Answer.Refuse(400, "\"userId\" is missing.");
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
