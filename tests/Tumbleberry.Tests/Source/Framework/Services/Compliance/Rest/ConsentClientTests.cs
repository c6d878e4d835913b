/*
 * Exercises the compliance REST client at three levels: bodies checked in memory, calls caught by
 * a recording HTTP adapter, and calls sent over HTTP to a local backend or to a peer with a canned
 * answer. InitializeAsync rebuilds the process-wide Context and starts a backend before each test
 * case, and DisposeAsync undoes both. Tests get their client from Client; those that wait for an
 * answer pass the call to Run, which drives engine frames until one of the two callbacks fires.
 * Expected signatures come from Md5Digest, so a change in the client's own signing shows up as a
 * mismatch.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tumbleberry.Tests.Compliance.Rest;

/// <summary>The consent backend's client: its signatures, its answer checks, and its calls against the real local backend.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ConsentClientTests : IAsyncLifetime
{
    /// <summary>
    /// Client and backend must hold the same value, because the digest on each side ends with it. A
    /// test that wants a refusal passes another secret to Client.
    /// </summary>
    private const string Secret = "0123456789abcdefghijklmnopqrstuv";
    private const string UserId = "user-7";

    /// <summary>
    /// The GUID gives each test instance its own folder, so rows and codes stored by one test
    /// cannot be seen by the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-consent-client-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, hence the null! here and on
    /// the host.
    /// </summary>
    private RequestWorld _frames = null!;
    private LocalServicesHost _host = null!;

    /// <summary>
    /// The order matters: the Context is rebuilt first, then filled with the app id, and the
    /// backend address comes last because it is known only once the host has started.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Clears whatever an earlier test in the collection left in the singleton, so that
        // GetInstance below starts from a new one.
        Context.Destroy();
        _frames = new RequestWorld();
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        // Bodies read this app id when they are built, and the expected digests below begin with
        // it.
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, Consent = new ConsentSettings { SharedSecret = Secret } });
        PointAt(_host.ConsentUrl.ToString());
    }

    /// <summary>
    /// Undoes the process-wide state as well as the instance's own, since other test classes in the
    /// collection share ApplicationInfo and Context.
    /// </summary>
    public async Task DisposeAsync()
    {
        ApplicationInfo.Reset();
        Context.Destroy();
        _frames.Dispose();
        await _host.DisposeAsync();
        // Comes after the host is disposed, because the backend keeps its data in this folder.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Runs once at start-up and again in tests that use a LoopbackPeer, so the later address has
    /// to replace the earlier one. Those tests call it before they build their client.
    /// </summary>
    private static void PointAt(string url)
    {
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, false);
        Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyConsentBaseUrl, url, true);
    }

    /// <summary>
    /// The user id and cid set here are defaults that the client writes into its requests. Without
    /// an adapter the calls go out over real HTTP; tests that only inspect what is sent pass one
    /// built on RecordingHttp.
    /// </summary>
    private static ComplianceRestInternal Client(string secret = Secret, IURApiAdapter? adapter = null)
    {
        var client = new ComplianceRestInternal(secret, new FixedPlatformLayer(), adapter ?? new URApiAdapter());
        client.SetDefaultUserId(UserId);
        client.SetDefaultCid("100000001");
        return client;
    }

    // The wire's digest computed here, apart from the code under test.
#pragma warning disable CA5351
    private static string Md5Digest(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))));
#pragma warning restore CA5351

    /// <summary>
    /// Turns a callback call into a returned pair: one half is filled by whichever callback fired
    /// and the other stays null. T must be a class so that null can stand for "not answered yet".
    /// </summary>
    private (T? Answer, URApiError? Error) Run<T>(Action<Action<T>, Action<URApiError>> call)
        where T : class
    {
        T? answer = null;
        URApiError? error = null;
        // The call has to be made inside the engine context, and the frames are driven there too,
        // because an answer arrives only while frames run. If neither callback fires, RunUntil
        // returns false and the test fails with "no answer".
        using (_frames.Engine.EnterContext())
        {
            call(a => answer = a, e => error = e);
            Assert.True(_frames.RunUntil(() => answer is not null || error is not null), "no answer");
        }

        return (answer, error);
    }

    /// <summary>Each call with what it must carry of its own, and the response type it answers with.</summary>
    public static TheoryData<string> Calls => new(
        "legal", "user-data", "user-data-email", "tos", "gdpr-accept", "gdpr-deny", "age", "ccpa-accept", "ccpa-deny", "verify", "delete");

    /// <summary>
    /// Lets one theory drive calls with different response types. A single
    /// Action&lt;ComplianceResponseBase&gt; fits them all because Action&lt;T&gt; is contravariant:
    /// a handler of the base type is accepted where a handler of a derived response is wanted.
    /// </summary>
    private static void Send(IComplianceRestInternal client, string call, Action<ComplianceResponseBase> ok, Action<URApiError> fail)
    {
        switch (call)
        {
            case "legal": client.PostGetLastAmendedLegal(ok, fail); break;
            case "user-data": client.PostGetUserData(ok, fail); break;
            case "user-data-email": client.PostGetUserData("a@b.example", ok, fail); break;
            case "tos": client.PostAcceptTOS(ok, fail); break;
            case "gdpr-accept": client.PostGDPRAcceptConsent(ok, fail); break;
            case "gdpr-deny": client.PostGDPRDenyConsent(ok, fail); break;
            case "age": client.PostAgeGateData("2026-03-02T09:30:00Z", "35-49", "gb", ok, fail); break;
            case "ccpa-accept": client.PostCCPAAcceptConsent(ok, fail); break;
            case "ccpa-deny": client.PostCCPADenyConsent(ok, fail); break;
            case "show": client.PostShowPersonalData("a@b.example", ok, fail); break;
            case "verify": client.PostVerifyMail("a@b.example", "123456", ok, fail); break;
            // Takes "delete" and any name without a case of its own, so a new call name needs a
            // case above. The null means that no GDPR answer is sent along.
            default: client.PostDeletePersonalData(true, null, ok, fail); break;
        }
    }

    /// <summary>
    /// Posts twice with a different cid, segments and body members, then recomputes the digests
    /// from the recorded bodies. The adapter has no Answer, so no callback is due and null
    /// callbacks will do.
    /// </summary>
    [Fact]
    public void The_request_header_is_the_digest_of_the_seven_fields_and_the_secret_and_covers_nothing_else()
    {
        var http = new RecordingHttp();
        var client = Client(adapter: new URApiAdapter(http));
        client.SetDefaultSegments("seg-a");

        using (_frames.Engine.EnterContext())
        {
            client.PostAgeGateData("2026-03-02T09:30:00Z", "18-34", "gb", null, null);
            // Changes the defaults between the posts. The first body was already parsed and stored
            // when it was posted, so it must still show the old values.
            client.SetDefaultCid("999");
            client.SetDefaultSegments("seg-b");
            client.PostAgeGateData("2026-03-02T10:00:00Z", "50+", "uk", null, null);
        }

        var first = http.Bodies[0];
        var second = http.Bodies[1];
        // The client stamps the time itself, so the test reads it back from the body to rebuild
        // the digest.
        var at = first["requestTimestamp"]!.GetValue<long>();
        // The order is fixed: app id, app version, language, platform, timestamp, SDK version,
        // user id, then the secret, joined by dashes.
        Assert.Equal(Md5Digest($"tumbleberrya-{ApplicationInfo.Version}-English-android-{at}-5.2.0-{UserId}-{Secret}"), first["header"]!.GetValue<string>());
        // MD5 gives 16 bytes, which make 32 hex characters; Base64 turns those 32 bytes into 11
        // groups of 4, so 44 characters.
        Assert.Equal(44, first["header"]!.GetValue<string>().Length);

        // The route header binds the body to its path, its nonce and its own members.
        var nonce = first["requestNonce"]!.GetValue<string>();
        // Path, timestamp, user id and nonce come first, then the call's own members in the order
        // time, age, country, then the secret. The age "18-34" brings a dash of its own and is not
        // escaped.
        Assert.Equal(Md5Digest($"/age-gate-data-{at}-{UserId}-{nonce}-2026-03-02T09:30:00Z-18-34-gb-{Secret}"), first["routeHeader"]!.GetValue<string>());
        Assert.NotEqual(nonce, second["requestNonce"]!.GetValue<string>());
        Assert.Equal(("seg-a", "100000001"), (first["segments"]!.GetValue<string>(), first["cid"]!.GetValue<string>()));
        Assert.Equal(("seg-b", "999"), (second["segments"]!.GetValue<string>(), second["cid"]!.GetValue<string>()));
        // The timestamp is part of the header, so the two headers can be compared only if both
        // posts got the same one. When they did, equal headers prove that cid, segments, nonce and
        // body members are left out of the digest.
        if (second["requestTimestamp"]!.GetValue<long>() == at)
        {
            Assert.Equal(first["header"]!.GetValue<string>(), second["header"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// Contrasts two fields the client fills in: the language is overwritten even when the body
    /// sets one, while the default user id is used only where the body has none.
    /// </summary>
    [Fact]
    public void The_language_is_always_the_system_one_and_a_body_s_own_user_id_is_kept()
    {
        var body = new PostGetUserDataRequestData(null) { Language = "Klingon", UserId = "own-user" };
        var defaulted = new PostGetUserDataRequestData(null) { Language = "Klingon" };
        var client = Client();

        // The returned request is ignored, because CreateRequest writes its defaults into the body
        // object itself and the assertions read them there.
        client.CreateRequest<PostGetUserDataRequest, PostGetUserDataResponse, PostGetUserDataRequestData>(body, URRequestOptionsFlags.None, null, 20, null);
        client.CreateRequest<PostGetUserDataRequest, PostGetUserDataResponse, PostGetUserDataRequestData>(defaulted, URRequestOptionsFlags.None, null, 20, null);

        Assert.Equal(("English", "own-user"), (body.Language, body.UserId));
        Assert.Equal(("English", UserId), (defaulted.Language, defaulted.UserId));
        // Sign works from the body's final values, so "own-user" and not the client's default user
        // id goes into the digest.
        Assert.Equal(Md5Digest($"tumbleberrya-{body.AppVersion}-English-android-{body.RequestTimestamp}-5.2.0-own-user-{Secret}"),
            ComplianceApiLifecycle.Sign(body, Secret));
    }

    // Made inside the test: a body reads the app id from the start-up context, which the test sets up.
    public static TheoryData<string, Func<ComplianceRequestDataBase>, string?> Bodies()
    {
        // Sets the user id and language that each body must have, so that a row's own fault is the
        // only one left to find. With then takes one of them away where that is the fault under
        // test.
        static T Filled<T>(T body)
            where T : ComplianceRequestDataBase
        {
            body.UserId = "u";
            body.Language = "English";
            return body;
        }

        // The third value is the expected message, and null marks a body that must pass. The row
        // with age 18-35 shows that an age has to equal one of the listed ranges, not merely look
        // like a range.
        return new()
        {
            { "complete", () => Filled(new PostAcceptTOSRequestData()), null },
            { "no user id", () => Filled(new PostShowPersonalDataRequestData("a@b.example")).With(b => b.UserId = null), "Missing UserId" },
            { "no language", () => Filled(new PostCCPAConsentRequestData()).With(b => b.Language = ""), "Missing Language" },
            { "no e-mail to show", () => Filled(new PostShowPersonalDataRequestData(null)), "Email address cannot be empty or null." },
            { "no code", () => Filled(new PostVerifyMailRequestData("a@b.example", null)), "Verification code cannot be empty or null." },
            { "no age time", () => Filled(new PostAgeGateDataRequestData(null, "18-34", "gb")), "Age Collection Time should not be an empty string or null." },
            { "age off by one year", () => Filled(new PostAgeGateDataRequestData("t", "18-35", "gb")),
                "Age is not a valid option: 18-35, Valid entries: 13-17, 18-34, 35-49, 50+" },
        };
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_check_names_the_first_fault(string why, Func<ComplianceRequestDataBase> make, string? expected)
    {
        var body = make();
        // Validate must return true exactly when no message is expected; the next line then
        // requires the message to be null as well.
        Assert.Equal(expected is null, body.Validate(out var message));
        Assert.True(expected == message, why + ": " + message);
    }

    [Fact]
    public void A_delete_body_without_a_gdpr_answer_carries_null_and_the_code_stays_unset_on_a_refused_verify()
    {
        var delete = JsonNode.Parse(new PostDeletePersonalDataRequestData(true, null).ToJson()!)!;
        var verify = new PostVerifyMailRequestData("a@b.example", null);

        // Needed beside the null check below, because the JsonObject indexer returns null both for
        // a missing key and for a key whose value is null.
        Assert.True(delete.AsObject().ContainsKey("gdprStatus"));
        Assert.Null(delete["gdprStatus"]);
        Assert.False(verify.Validate(out _));
        // A failed check must leave the body as it was and not put an empty string in place of the
        // missing code.
        Assert.Null(verify.VerificationCode);
    }

    /// <summary>
    /// Each row pairs an answer with the refusal it must get, or null if it is accepted. Unsigned
    /// answers are refused where the client reads their content and accepted where only their type
    /// matters.
    /// </summary>
    public static TheoryData<string, URBaseResponse, string?> Answers()
    {
        // Digests the same values that Userdata supplies, so Signed(5) matches an answer with
        // timestamp 5 and full userdata, and fails once the timestamp is 6.
        static string Signed(long at, string userId = "u") => Md5Digest($"a-1-English-android-{at}-5.2.0-{userId}-{Secret}");
        // Builds the six signed userdata fields without the ones named. The last arm of the switch
        // supplies "u" for userId, the default user of Signed.
        static Dictionary<string, JsonElement> Userdata(params string[] without) => new[] { "appId", "appVersion", "language", "platform", "sdkVersion", "userId" }
            .Except(without).ToDictionary(k => k, k => JsonSerializer.SerializeToElement(k switch
            {
                "appId" => "a", "appVersion" => "1", "language" => "English", "platform" => "android", "sdkVersion" => "5.2.0", _ => "u",
            }));

        return new()
        {
            { "signed", new PostAcceptTOSResponse { ResponseTimestamp = 5, Header = Signed(5), Userdata = Userdata() }, null },
            { "signed for another time", new PostAcceptTOSResponse { ResponseTimestamp = 6, Header = Signed(5), Userdata = Userdata() }, "Header signature cannot validated." },
            { "correctly signed but no userId", new PostGetUserDataResponse { ResponseTimestamp = 5, Header = Signed(5), Userdata = Userdata("userId") },
                "userId is not in userdata." },
            { "unsigned, content read", new PostGetUserDataResponse { ResponseTimestamp = 5 }, ComplianceApiLifecycle.UnsignedMessage },
            { "unsigned, legal version read", new PostGetLastAmendedLegalResponse { Version = "9" }, ComplianceApiLifecycle.UnsignedMessage },
            { "unsigned, personal data read", new PostShowPersonalDataResponse(), ComplianceApiLifecycle.UnsignedMessage },
            { "unsigned, only its type read", new PostCCPADenyConsentResponse(), null },
            { "not a consent answer", new URBaseResponse(), null },
        };
    }

    /// <summary>
    /// Calls the lifecycle directly, so only the answer and the secret take part. Whether an answer
    /// belongs to the request that was sent is tested further down, through the client.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_checked_by_its_own_signature(string why, URBaseResponse answer, string? refusal)
    {
        var accepted = new ComplianceApiLifecycle(Secret).ValidateResponse(answer, out var message);

        Assert.True((refusal is null) == accepted, why);
        Assert.Equal(refusal, message);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_succeeds_against_the_local_backend(string call)
    {
        // The client is created inside the lambda, so it too runs within the engine context that
        // Run enters.
        var (answer, error) = Run<ComplianceResponseBase>((ok, fail) => Send(Client(), call, ok, fail));

        if (call == "verify")
        {
            // No code was issued to this address: the backend refuses, the client reports the status.
            Assert.Equal(403, error!.Value.StatusCode);
            return;
        }

        Assert.True(error is null, call + ": " + error?.ErrorMessage);
        Assert.Equal("ok", answer!.Status);
        // The backend returns the caller's user id in userdata, which shows that the default user
        // id reached it.
        Assert.Equal(UserId, answer.UserdataText("userId"));
    }

    /// <summary>
    /// Follows one user through the whole sequence, and each step depends on the one before:
    /// consent is stored, showing is refused until a code is verified, and delete then removes what
    /// was stored.
    /// </summary>
    [Fact]
    public void Personal_data_is_shown_after_the_issued_code_is_verified_and_gone_after_delete()
    {
        var client = Client();
        Assert.Null(Run<PostGDPRAcceptConsentResponse>(client.PostGDPRAcceptConsent).Error);
        Assert.Equal(403, Run<PostShowPersonalDataResponse>((ok, fail) => client.PostShowPersonalData("a@b.example", ok, fail)).Error!.Value.StatusCode);
        // The test takes the code straight from the running host. Single also proves that exactly
        // one code has been issued by this point.
        var code = Assert.Single(_host.Consent.IssuedCodes).Code;

        Assert.Null(Run<PostVerifyMailResponse>((ok, fail) => client.PostVerifyMail("a@b.example", code, ok, fail)).Error);
        var shown = Run<PostShowPersonalDataResponse>((ok, fail) => client.PostShowPersonalData("a@b.example", ok, fail)).Answer!;
        Assert.Equal("accepted", shown.UserdataText("gdprStatus"));
        Assert.Equal("a@b.example", shown.UserdataText("email"));

        Assert.Null(Run<PostDeletePersonalDataResponse>((ok, fail) => client.PostDeletePersonalData(true, true, ok, fail)).Error);

        // Counted before the next request, so that nothing that request does can affect the
        // number.
        Assert.Equal(0, _host.Consent.RowsOf(UserId));
        // Asking for a deleted user's data still succeeds; the fields that are gone simply read as
        // null.
        var after = Run<PostGetUserDataResponse>(client.PostGetUserData).Answer!;
        Assert.Null(after.UserdataText("gdprStatus"));
        Assert.Null(after.UserdataText("email"));
    }

    [Fact]
    public void A_request_signed_with_another_secret_is_refused_by_the_backend_and_nothing_is_stored()
    {
        var (answer, error) = Run<PostAcceptTOSResponse>(Client("forged-secret-0000000000000000000").PostAcceptTOS);

        Assert.Null(answer);
        Assert.Equal(401L, error!.Value.StatusCode);
        // The row count shows that the backend refused the request before storing anything, not
        // only that it answered with an error.
        Assert.Equal(0, _host.Consent.RowsOf(UserId));
    }

    /// <summary>
    /// The first row is the control that must be accepted. Each other row changes one thing, the
    /// user, the app version or the time, and keeps the signature valid, so only the comparison
    /// with the request can refuse it.
    /// </summary>
    [Theory]
    [InlineData("this request's", null, null, 0L)]
    [InlineData("another user", "userId", "player-2", 0L)]
    [InlineData("another app version", "appVersion", "0.0.1", 0L)]
    [InlineData("an hour old", null, null, -3600L)]
    public void A_genuine_answer_to_another_request_is_refused_and_the_request_s_own_taken(string why, string? key, string? value, long shift)
    {
        // A shift of -3600 seconds dates the answer one hour back.
        var at = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + shift;
        var userdata = new JsonObject
        {
            ["appId"] = ApplicationInfo.ApplicationId, ["appVersion"] = ApplicationInfo.Version, ["language"] = "English", ["platform"] = "android",
            ["sdkVersion"] = "5.2.0", ["userId"] = UserId,
        };
        if (key is not null)
        {
            userdata[key] = value;
        }

        // Built after the change to userdata, so the header matches the altered values. With
        // "player-2", for instance, the digest is made over player-2 and the signature check
        // passes.
        var signed = $"{userdata["appId"]}-{userdata["appVersion"]}-English-android-{at}-5.2.0-{userdata["userId"]}-{Secret}";
        var body = new JsonObject { ["responseTimestamp"] = at, ["status"] = "ok", ["version"] = "1700000000", ["header"] = Md5Digest(signed), ["userdata"] = userdata };
        using var peer = new LoopbackPeer(200, body.ToJsonString());
        // Replaces the local backend's address, so the call below gets this canned answer.
        PointAt(peer.BaseUrl);

        var (answer, error) = Run<PostGetLastAmendedLegalResponse>(Client().PostGetLastAmendedLegal);

        if (key is null && shift == 0)
        {
            Assert.True(error is null, error?.ErrorMessage);
            Assert.Equal("1700000000", answer!.Version);
            return;
        }

        Assert.True(answer is null, why);
        Assert.Equal(HttpError.InvalidResponse, error!.Value.ErrorType);
        Assert.StartsWith(ComplianceRestInternal.AnswerMismatchMessage, error.Value.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// The header is made with another secret. The timestamp of 5 is also far from the time of the
    /// request, yet the reported error must name the header, so the signature fault may not be
    /// hidden by the mismatch check.
    /// </summary>
    [Fact]
    public void An_answer_whose_header_does_not_verify_is_refused()
    {
        var body = new JsonObject
        {
            ["responseTimestamp"] = 5,
            ["status"] = "ok",
            ["version"] = "1700000000",
            ["header"] = Md5Digest($"tumbleberrya-1-English-android-5-5.2.0-{UserId}-another-secret"),
            ["userdata"] = new JsonObject
            {
                ["appId"] = "tumbleberrya", ["appVersion"] = "1", ["language"] = "English", ["platform"] = "android", ["sdkVersion"] = "5.2.0", ["userId"] = UserId,
            },
        };
        using var peer = new LoopbackPeer(200, body.ToJsonString());
        PointAt(peer.BaseUrl);

        var (answer, error) = Run<PostGetLastAmendedLegalResponse>(Client().PostGetLastAmendedLegal);

        Assert.Null(answer);
        Assert.Equal(HttpError.InvalidResponse, error!.Value.ErrorType);
        Assert.Contains(ComplianceApiLifecycle.HeaderMismatchMessage, error.Value.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the time-out that the client hands to the HTTP layer and does not wait for it. The
    /// recorder answers at once with a time-out response, so the test takes no real time.
    /// </summary>
    [Theory]
    [InlineData("legal", 5f)]
    [InlineData("user-data", 20f)]
    [InlineData("tos", 20f)]
    [InlineData("age", 20f)]
    [InlineData("delete", 20f)]
    public void A_call_gives_up_after_its_own_time_out(string call, float seconds)
    {
        var http = new RecordingHttp { Answer = ResponseData.TimeoutResponse() };
        URApiError? error = null;

        using (_frames.Engine.EnterContext())
        {
            // No frames are driven here, because the recorder calls back before its Post returns.
            Send(Client(adapter: new URApiAdapter(http)), call, _ => { }, e => error = e);
        }

        // Single also proves that the client posts once and does not retry after a time-out.
        Assert.Equal(seconds, Assert.Single(http.Timeouts));
        Assert.Equal(HttpError.Timeout, error!.Value.ErrorType);
    }

    [Theory]
    [InlineData(AppEnvironment.Development)]
    [InlineData(AppEnvironment.Test)]
    public void A_build_without_a_backend_address_fails_at_once_and_sends_nothing(AppEnvironment environment)
    {
        // Replaces process-wide state, which DisposeAsync resets.
        ApplicationInfo.Use(new BuildOf(environment));
        var http = new RecordingHttp();
        // Starts as null so that a callback that never fires is told apart from a failure:
        // Assert.False rejects null as well as true.
        bool? succeeded = null;

        // Made without driving any frames, so the failure must be reported before the call
        // returns.
        Client(adapter: new URApiAdapter(http)).PostAcceptTOS(_ => succeeded = true, _ => succeeded = false);

        Assert.False(succeeded);
        Assert.Empty(http.Bodies);
    }

    private sealed class BuildOf(AppEnvironment environment) : DefaultApplicationInfo
    {
        public override AppEnvironment Environment => environment;
    }

    /// <summary>Keeps each POST's body and time-out and answers at once with <see cref="Answer"/>, or not at all.</summary>
    private sealed class RecordingHttp : IURWebRequestHttpAdapter
    {
        /// <summary>
        /// Left null, the callback is not invoked and the request stays unanswered.
        /// </summary>
        public ResponseData? Answer { get; init; }

        public List<JsonObject> Bodies { get; } = [];

        /// <summary>
        /// An entry is null when the caller passed no time-out of its own.
        /// </summary>
        public List<float?> Timeouts { get; } = [];

        public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
            IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
        {
            // Parsed at once, so each entry is a snapshot of what was sent. A payload that is null
            // or not a JSON object throws here and fails the test.
            Bodies.Add(JsonNode.Parse(payload!)!.AsObject());
            Timeouts.Add(timeoutOverride);
            if (Answer is { } answer)
            {
                callback?.Invoke(answer);
            }
        }

        /// <summary>
        /// This and the other overloads throw, so a client that stops sending its calls as a POST
        /// with a byte payload fails at once and does not go unrecorded.
        /// </summary>
        public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
            IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new NotSupportedException();

        public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
            IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new NotSupportedException();

        public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
            IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new NotSupportedException();

        public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
            IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new NotSupportedException();
    }
}

/// <summary>A platform layer of an English device that is online; nothing else of it is used here.</summary>
internal sealed class FixedPlatformLayer : IPlatformLayer
{
    /// <summary>
    /// Empty accessors satisfy the interface without storing handlers: subscribing is allowed and
    /// has no effect.
    /// </summary>
    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged
    {
        add { }
        remove { }
    }

    public string AppName => "Tumbleberry";

    public LanguageResolveData? Language => new LanguageResolveData(LocalizationNames.EN, true);

    public bool Online { get; set; } = true;

    public void Initialize(Context context)
    {
    }

    public IDialogRootViewController? LoadDialogRootView() => null;

    /// <summary>
    /// Reports that no text resource exists, whatever the path, and sets the out value to null as
    /// the signature requires.
    /// </summary>
    public bool TryLoadTextResource(string path, out string? text)
    {
        text = null;
        return false;
    }

    public bool IsInternetReachable() => Online;

    public void OpenURL(string url)
    {
    }

    public void Quit()
    {
    }

    public string GetSystemLanguage() => "English";
}

internal static class BodyExtensions
{
    /// <summary>
    /// Changes the object in place and returns the same one, so a row can alter a body within a
    /// single expression.
    /// </summary>
    public static T With<T>(this T body, Action<T> change)
    {
        change(body);
        return body;
    }
}
