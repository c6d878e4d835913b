/*
 * Posts signed JSON bodies to the consent backend over HTTP and checks the answers, the rows
 * stored for a user and the codes issued. Body fills in the members shared by the routes and hands
 * over to Signed, which adds both signatures; Post sends the result and parses the answer. A
 * member changed after that leaves the signatures stale, so tests of a body's shape sign again,
 * and tests of forgery do not. Each test has its own host, folder and hand-moved clock. Bodies are
 * stamped with Start unless told otherwise, so a test that moves the clock far has to pass Now.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Consent;

/// <summary>The consent backend's wire, posted to by hand with signatures computed here.</summary>
public sealed class ConsentEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the host and used by Signed as well; the signatures match only while both use the
    /// same text.
    /// </summary>
    private const string Secret = "abcdefghijklmnopqrstuvwxyz012345";
    /// <summary>
    /// In Unix seconds this is 1772443800, the number that also appears as text among the malformed
    /// timestamps.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 30, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-consent-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ManualClock _clock = new(Start);
    /// <summary>
    /// The backend calls OnCodeIssued while it serves a request, which may be on another thread
    /// than the test's, hence a concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _told = new();
    private LocalServicesHost _host = null!;

    /// <summary>
    /// Also called in mid-test to restart the backend. The folder and the clock are reused, so
    /// stored data and the current time carry over.
    /// </summary>
    public async Task InitializeAsync() => _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = _folder,
        Clock = _clock,
        Consent = new ConsentSettings { SharedSecret = Secret, OnCodeIssued = _told.Enqueue },
    });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The host has to stop before its data folder can go.
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    // The wire's own digest, computed independently of the backend's code.
#pragma warning disable CA5351
    private static string Digest(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))));
#pragma warning restore CA5351

    // Each route's own members in the order its route signature covers them.
    private static readonly Dictionary<string, string[]> Own = new()
    {
        [ConsentEndpoints.LegalAmendedPath] = [],
        [ConsentEndpoints.GetUserDataPath] = ["email"],
        [ConsentEndpoints.AcceptTermsPath] = ["policyAcceptedTime"],
        [ConsentEndpoints.GdprAcceptPath] = ["locale"],
        [ConsentEndpoints.GdprDenyPath] = ["locale"],
        [ConsentEndpoints.CcpaAcceptPath] = [],
        [ConsentEndpoints.CcpaDenyPath] = [],
        [ConsentEndpoints.AgeGatePath] = ["ageCollectedTime", "ageInput", "countryCode"],
        [ConsentEndpoints.ShowPersonalDataPath] = ["email"],
        [ConsentEndpoints.VerifyEmailPath] = ["email", "emailVerificationCode"],
        [ConsentEndpoints.DeletePersonalDataPath] = ["tosStatus", "gdprStatus", "locale"],
    };

    /// <summary>A body as the client signs it for <paramref name="path"/>: both signatures, a fresh nonce.</summary>
    private static JsonObject Body(string path, string userId = "user-1", long? at = null, params (string Key, JsonNode? Value)[] own)
    {
        // The nonce is new on each call, so two bodies with the same arguments count as two
        // different requests. To test a replay, the same object must be posted twice.
        var body = new JsonObject
        {
            ["requestTimestamp"] = at ?? Start.ToUnixTimeSeconds(),
            ["appId"] = "tumbleberrya",
            ["appVersion"] = "1.2.3",
            ["userId"] = userId,
            ["platform"] = "android",
            ["segments"] = null,
            ["sdkVersion"] = "5.2.0",
            ["language"] = "English",
            ["cid"] = "100000001",
            ["requestNonce"] = Guid.NewGuid().ToString("N"),
        };
        foreach (var (key, value) in own)
        {
            // Own members are set after the shared ones, so a caller can also override a shared
            // member by name.
            body[key] = value;
        }

        // Signing comes last because the route signature covers the own members.
        return Signed(path, body);
    }

    private static JsonObject Signed(string path, JsonObject body)
    {
        // Just the timestamp and the user id are read from the body; the app values are fixed
        // text, so removing appId does not alter this digest. Digest is the Base64 of the
        // lower-case hex text of the MD5, not of its raw bytes, which gives 44 characters.
        body["header"] = Digest($"tumbleberrya-1.2.3-English-android-{body["requestTimestamp"]}-5.2.0-{body["userId"]}-{Secret}");
        // Binds the body to one path, one time, one user and one nonce, none of which can change
        // without a new signature.
        var route = new StringBuilder($"{path}-{body["requestTimestamp"]}-{body["userId"]}-{body["requestNonce"]}-");
        // The order comes from Own and not from the body, and a path that Own does not list signs
        // no own members.
        foreach (var name in Own.GetValueOrDefault(path, []))
        {
            // A string goes in without its quotes, any other value as its JSON text, and a missing
            // or null member as nothing, but still followed by its dash. For the delete route,
            // true, null and en_GB give "true--en_GB-" before the secret.
            route.Append(body[name] is { } value ? value.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString() : string.Empty).Append('-');
        }

        body["routeHeader"] = Digest(route.Append(Secret).ToString());
        return body;
    }

    private async Task<(HttpStatusCode Status, JsonObject Answer)> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        // Joined as text because ConsentUrl ends in "v2" without a slash; resolving a relative Uri
        // against it would drop that segment.
        using var answer = await _http.PostAsync(new Uri(_host.ConsentUrl + path), content);
        // Refusals are parsed too, so an answer that is not a JSON object fails the test here,
        // whatever its status.
        return (answer.StatusCode, JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject());
    }

    private Task<(HttpStatusCode Status, JsonObject Answer)> Post(string path, JsonObject body) => Post(path, body.ToJsonString());

    [Fact]
    public async Task An_answer_echoes_the_caller_and_is_signed_over_its_userdata_and_its_own_time()
    {
        // Moves the backend seven seconds past the body's stamp, so that its own time can be told
        // from an echo of the caller's.
        _clock.Advance(TimeSpan.FromSeconds(7));

        var (status, answer) = await Post(ConsentEndpoints.AcceptTermsPath, Body(ConsentEndpoints.AcceptTermsPath));

        Assert.Equal(HttpStatusCode.OK, status);
        var at = answer["responseTimestamp"]!.GetValue<long>();
        Assert.Equal(Start.ToUnixTimeSeconds() + 7, at);
        // The answer's header has the form of a request's header, but with the response time in
        // place of the request time.
        Assert.Equal(Digest($"tumbleberrya-1.2.3-English-android-{at}-5.2.0-user-1-{Secret}"), answer["header"]!.GetValue<string>());
        Assert.Equal("accepted", answer["userdata"]!["tosStatus"]!.GetValue<string>());
        // No accept time was sent, so the backend's own time is stored.
        Assert.Equal("2026-03-02T09:30:07Z", answer["userdata"]!["policyAcceptedTime"]!.GetValue<string>());
    }

    public static TheoryData<string, string, string, HttpStatusCode> Refusals()
    {
        const string Terms = ConsentEndpoints.AcceptTermsPath;
        var forged = Body(Terms);
        // A well-formed digest over timestamp 0, which does not match the timestamp in the body.
        forged["header"] = Digest("tumbleberrya-1.2.3-English-android-0-5.2.0-user-1-" + Secret);
        var unsigned = Body(Terms);
        unsigned.Remove("header");
        var changed = Body(Terms);
        // Both signatures cover the user id, so both are stale after this.
        changed["userId"] = "user-2";
        var otherCode = Body(ConsentEndpoints.VerifyEmailPath, own: [("email", "a@b.example"), ("emailVerificationCode", "123456")]);
        // The header does not cover the code, so it still matches; just the route signature shows
        // this change.
        otherCode["emailVerificationCode"] = "654321";
        // The first four rows fail on a signature. Those after them are signed correctly, apart
        // from the malformed JSON, so their status comes from another check. A stamp 660 seconds
        // off is refused in either direction, while another test here shows that one 300 seconds
        // old is taken.
        return new()
        {
            { "forged header", ConsentEndpoints.AcceptTermsPath, forged.ToJsonString(), HttpStatusCode.Unauthorized },
            { "no header", ConsentEndpoints.AcceptTermsPath, unsigned.ToJsonString(), HttpStatusCode.Unauthorized },
            { "signed for another user", ConsentEndpoints.AcceptTermsPath, changed.ToJsonString(), HttpStatusCode.Unauthorized },
            { "own member changed after signing", ConsentEndpoints.VerifyEmailPath, otherCode.ToJsonString(), HttpStatusCode.Unauthorized },
            { "11 minutes old", Terms, Body(Terms, at: Start.ToUnixTimeSeconds() - 660).ToJsonString(), HttpStatusCode.BadRequest },
            { "11 minutes ahead", Terms, Body(Terms, at: Start.ToUnixTimeSeconds() + 660).ToJsonString(), HttpStatusCode.BadRequest },
            { "no user id", Terms, Body(Terms, userId: "").ToJsonString(), HttpStatusCode.BadRequest },
            { "age off by one year", ConsentEndpoints.AgeGatePath,
                Body(ConsentEndpoints.AgeGatePath, own: [("ageInput", "18-35"), ("ageCollectedTime", "2026-03-02T09:30:00Z")]).ToJsonString(), HttpStatusCode.BadRequest },
            { "malformed JSON", Terms, "{\"requestTimestamp\":", HttpStatusCode.BadRequest },
            { "over 16 KB", Terms, Body(Terms, own: ("pad", new string('x', 16 * 1024))).ToJsonString(), HttpStatusCode.RequestEntityTooLarge },
            { "show unverified", ConsentEndpoints.ShowPersonalDataPath, Body(ConsentEndpoints.ShowPersonalDataPath, own: ("email", "a@b.example")).ToJsonString(), HttpStatusCode.Forbidden },
            { "wrong code", ConsentEndpoints.VerifyEmailPath,
                Body(ConsentEndpoints.VerifyEmailPath, own: [("email", "a@b.example"), ("emailVerificationCode", "000000x")]).ToJsonString(), HttpStatusCode.Forbidden },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_call_says_why_and_stores_nothing(string why, string path, string body, HttpStatusCode expected)
    {
        var (status, answer) = await Post(path, body);

        Assert.True(expected == status, why + ": " + status);
        Assert.Equal("refused", answer["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(answer["message"]!.GetValue<string>()));
        Assert.Equal(0, _host.Consent.RowsOf("user-1"));
    }

    [Fact]
    public async Task Personal_data_is_shown_once_the_issued_code_verifies_the_address_and_delete_removes_every_row()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.GdprDenyPath, Body(ConsentEndpoints.GdprDenyPath, own: ("locale", "en_GB")))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.AgeGatePath,
            Body(ConsentEndpoints.AgeGatePath, own: [("ageInput", "18-34"), ("ageCollectedTime", "2026-03-02T09:29:00Z"), ("countryCode", "gb")]))).Status);
        // The refused call is also the request for a code: it answers 403 because the address is
        // unverified, and issues one code for it.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.ShowPersonalDataPath, Show())).Status);
        var code = Assert.Single(_host.Consent.IssuedCodes);
        Assert.Equal(("user-1", "a@b.example"), (code.UserId, code.Email));
        // Told to the game's log, which keeps no player's address.
        Assert.Equal("Consent backend: the e-mail verification code of a***@b***.example is " + code.Code + " (no mail is sent).", Assert.Single(_told));

        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.VerifyEmailPath, Verify(code.Code))).Status);
        // Show builds a new nonce, so this is not taken as a replay of the refused call above.
        var (status, shown) = await Post(ConsentEndpoints.ShowPersonalDataPath, Show());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("denied", shown["userdata"]!["gdprStatus"]!.GetValue<string>());
        Assert.Equal("18-34", shown["userdata"]!["ageInput"]!.GetValue<string>());
        Assert.Equal("a@b.example", shown["userdata"]!["email"]!.GetValue<string>());
        // Shows that there is something to delete, so that the zero after the delete means a real
        // removal.
        Assert.Equal(3, _host.Consent.RowsOf("user-1"));

        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.DeletePersonalDataPath,
            Body(ConsentEndpoints.DeletePersonalDataPath, own: [("tosStatus", true), ("gdprStatus", null), ("locale", "en_GB")]))).Status);

        Assert.Equal(0, _host.Consent.RowsOf("user-1"));
        var after = (await Post(ConsentEndpoints.GetUserDataPath, Body(ConsentEndpoints.GetUserDataPath))).Answer["userdata"]!.AsObject();
        Assert.DoesNotContain("gdprStatus", after.Select(p => p.Key));
        // The verification is gone with the rows, so the same address is refused again.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.ShowPersonalDataPath, Show())).Status);
    }

    [Fact]
    public async Task The_last_amended_legal_version_is_the_settings_one()
    {
        var (status, answer) = await Post(ConsentEndpoints.LegalAmendedPath, Body(ConsentEndpoints.LegalAmendedPath));

        Assert.Equal(HttpStatusCode.OK, status);
        // The host was given no legal version, so the default of a new ConsentSettings is the
        // expected one.
        Assert.Equal(new ConsentSettings().LegalVersion, answer["version"]!.GetValue<string>());
        Assert.Equal(new Uri(_host.BaseUrl, "consent/v2"), _host.ConsentUrl);
    }

    /// <summary>
    /// Follows the manual clock, for bodies that must still be fresh after it has moved.
    /// </summary>
    private long Now => _clock.Now.ToUnixTimeSeconds();

    private static JsonObject Show(long? at = null) => Body(ConsentEndpoints.ShowPersonalDataPath, at: at, own: ("email", "a@b.example"));

    private static JsonObject Verify(string code, long? at = null) =>
        Body(ConsentEndpoints.VerifyEmailPath, at: at, own: [("email", "a@b.example"), ("emailVerificationCode", code)]);

    private async Task<string> AskForCode()
    {
        // A 403 is the wanted answer, so the address must be unverified at this point. An address
        // already verified would get 200, and one out of codes 429, and either would fail here.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.ShowPersonalDataPath, Show(Now))).Status);
        // The newest code is last in the list.
        return _host.Consent.IssuedCodes[^1].Code;
    }

    /// <summary>
    /// Adds one and wraps at a million, so the result has six digits and differs from the code:
    /// 000123 gives 000124, and 999999 gives 000000.
    /// </summary>
    private static string Wrong(string code) => ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_code_takes_a_few_wrong_tries_then_is_dropped_and_expires_within_minutes()
    {
        var code = await AskForCode();
        // Twenty is merely more tries than the backend allows. The answer is 403 both before and
        // after the code is dropped, so the loop does not depend on the exact limit.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.VerifyEmailPath, Verify(Wrong(code)))).Status);
        }

        // The right code is now refused as well, which shows that the wrong tries used it up.
        var (status, refused) = await Post(ConsentEndpoints.VerifyEmailPath, Verify(code));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("ask for a new one", refused["message"]!.GetValue<string>(), StringComparison.Ordinal);

        // A fresh code works within its lifetime, and not after it.
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.VerifyEmailPath, Verify(await AskForCode()))).Status);
        // Forgets the verified address, as AskForCode needs an unverified one. This test asks for
        // three codes in all, so CodesPerHour must not go below three.
        await Post(ConsentEndpoints.DeletePersonalDataPath, Body(ConsentEndpoints.DeletePersonalDataPath, own: [("tosStatus", true), ("gdprStatus", null), ("locale", null)]));
        var late = await AskForCode();
        _clock.Advance(TimeSpan.FromMinutes(11));
        // Signed at the new time, so the 403 is for the expired code; a body stamped eleven
        // minutes earlier would get 400.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.VerifyEmailPath, Verify(late, Now))).Status);
        Assert.Equal(0, _host.Consent.RowsOf("user-1"));
    }

    [Fact]
    public async Task Codes_are_issued_a_few_an_hour_so_asking_anew_does_not_buy_guesses()
    {
        // Uses up the hour's codes, with the limit read from the default settings that the host
        // also runs on.
        for (var i = 0; i < new ConsentSettings().CodesPerHour; i++)
        {
            await AskForCode();
        }

        Assert.Equal((HttpStatusCode)429, (await Post(ConsentEndpoints.ShowPersonalDataPath, Show(Now))).Status);
        // A little over an hour, so that the codes issued above no longer count.
        _clock.Advance(TimeSpan.FromMinutes(61));
        await AskForCode();
    }

    [Fact]
    public async Task A_signed_body_is_served_once_and_only_on_the_route_it_was_signed_for()
    {
        foreach (var path in Own.Keys)
        {
            // A user for each route keeps the row counts apart from one another.
            var user = "replay" + path.Replace('/', '-');
            var body = ValidBody(path, user);
            var first = await Post(path, body);
            // The show and verify routes may answer 403, as the address is unverified and no such
            // code was issued. The body counts as served even then, so the second post below must
            // still get 409.
            Assert.True(first.Status is HttpStatusCode.OK or HttpStatusCode.Forbidden, path + ": " + first.Status);
            var rows = _host.Consent.RowsOf(user);

            Assert.Equal(HttpStatusCode.Conflict, (await Post(path, body)).Status);
            foreach (var other in Own.Keys.Where(p => p != path))
            {
                // Built anew for the first path, so its nonce is unused and the refusal cannot be
                // for a replay. Either status will do, since the other route may object to the
                // signature or to its members.
                var (status, _) = await Post(other, ValidBody(path, user));
                Assert.True(status is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest, path + " -> " + other + ": " + status);
            }

            // None of the refused posts may have added or removed a row.
            Assert.Equal(rows, _host.Consent.RowsOf(user));
        }

        // A restart of the backend remembers what it served.
        var once = ValidBody(ConsentEndpoints.CcpaAcceptPath, "after-restart");
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.CcpaAcceptPath, once)).Status);
        await _host.DisposeAsync();
        // The clock has not moved, so the body's stamp is still in range and the 409 has to come
        // from what was stored on disk.
        await InitializeAsync();
        Assert.Equal(HttpStatusCode.Conflict, (await Post(ConsentEndpoints.CcpaAcceptPath, once)).Status);
    }

    // A body every route's own checks take.
    private static JsonObject ValidBody(string path, string userId = "user-1") => Body(path, userId, own: path switch
    {
        ConsentEndpoints.AgeGatePath => [("ageInput", "18-34"), ("ageCollectedTime", "2026-03-02T09:29:00Z"), ("countryCode", "gb")],
        ConsentEndpoints.ShowPersonalDataPath => [("email", "a@b.example")],
        ConsentEndpoints.VerifyEmailPath => [("email", "a@b.example"), ("emailVerificationCode", "123456")],
        ConsentEndpoints.DeletePersonalDataPath => [("tosStatus", true), ("gdprStatus", false), ("locale", "en_GB")],
        ConsentEndpoints.GdprAcceptPath or ConsentEndpoints.GdprDenyPath => [("locale", "en_GB")],
        _ => [],
    });

    /// <summary>
    /// Gives each fault for each route in Own as a path, a label and a body. One test walks the
    /// whole list on a single host.
    /// </summary>
    private static List<(string Path, string Why, string Body)> Malformed()
    {
        var data = new List<(string, string, string)>();
        foreach (var path in Own.Keys)
        {
            foreach (var stamp in new[] { "\"1772443800\"", "null", "true", "[1]", "1.5" })
            {
                var body = ValidBody(path);
                // Changed in the text after signing. With null or 1.5 the signatures no longer
                // match either, yet 400 is expected and not 401, so the type must be checked
                // before the signature. The quoted value is the right time in the wrong type.
                data.Add((path, "requestTimestamp " + stamp, body.ToJsonString().Replace("\"requestTimestamp\":" + Start.ToUnixTimeSeconds(), "\"requestTimestamp\":" + stamp, StringComparison.Ordinal)));
            }

            var noApp = ValidBody(path);
            noApp.Remove("appId");
            // Signed again after the change, so a stale route signature cannot be the reason for
            // the refusal.
            data.Add((path, "no appId", Signed(path, noApp).ToJsonString()));
            var numberApp = ValidBody(path);
            numberApp["appId"] = 7;
            data.Add((path, "appId a number", Signed(path, numberApp).ToJsonString()));
            var arrayCid = ValidBody(path);
            arrayCid["cid"] = new JsonArray();
            data.Add((path, "cid a list", Signed(path, arrayCid).ToJsonString()));
            var twice = ValidBody(path).ToJsonString();
            // A JsonObject holds a name once, so the second userId is put into the text just
            // before the closing brace. It repeats the same value, so the doubled name is the
            // fault.
            data.Add((path, "userId twice", twice.Insert(twice.Length - 1, ",\"userId\":\"user-1\"")));
            data.Add((path, "an array", "[" + ValidBody(path).ToJsonString() + "]"));
            foreach (var name in Own[path])
            {
                var wrong = ValidBody(path);
                // No route member may be an object. Signed covers it by its JSON text, {}, so the
                // signature still fits.
                wrong[name] = new JsonObject();
                data.Add((path, name + " an object", Signed(path, wrong).ToJsonString()));
            }
        }

        // The delete route needs tosStatus, and as a JSON true or false; the string "true" is
        // refused. A null gdprStatus is accepted in other tests here, so the two members follow
        // different rules.
        var noTos = ValidBody(ConsentEndpoints.DeletePersonalDataPath);
        noTos.Remove("tosStatus");
        data.Add((ConsentEndpoints.DeletePersonalDataPath, "no tosStatus", Signed(ConsentEndpoints.DeletePersonalDataPath, noTos).ToJsonString()));
        var textTos = ValidBody(ConsentEndpoints.DeletePersonalDataPath);
        textTos["tosStatus"] = "true";
        data.Add((ConsentEndpoints.DeletePersonalDataPath, "tosStatus a text", Signed(ConsentEndpoints.DeletePersonalDataPath, textTos).ToJsonString()));
        // A string of the right type that holds no time. Leaving the member out is allowed, as
        // other tests do.
        var badTime = Body(ConsentEndpoints.AcceptTermsPath, own: ("policyAcceptedTime", "yesterday"));
        data.Add((ConsentEndpoints.AcceptTermsPath, "accept time no time", badTime.ToJsonString()));
        return data;
    }

    [Fact]
    public async Task A_malformed_body_gets_a_clear_400_and_nothing_is_stored()
    {
        // Collects the failures instead of stopping at the first, so one run names each route and
        // fault that got a wrong answer.
        var wrong = new List<string>();
        foreach (var (path, why, body) in Malformed())
        {
            var (status, answer) = await Post(path, body);
            if (status != HttpStatusCode.BadRequest || answer["message"]?.GetValue<string>() is not { Length: > 0 })
            {
                wrong.Add(path + ", " + why + ": " + status);
            }
        }

        Assert.Empty(wrong);
        Assert.Equal(0, _host.Consent.RowsOf("user-1"));
        // The malformed bodies for the show route must not have had a code issued either.
        Assert.Empty(_host.Consent.IssuedCodes);
    }

    [Fact]
    public async Task The_terms_count_from_the_moment_sent_with_them_never_one_ahead_of_the_backend()
    {
        // The backend is now at 09:35 while the bodies are still stamped 09:30, which is within
        // the age it accepts.
        _clock.Advance(TimeSpan.FromMinutes(5));
        var (status, answer) = await Post(ConsentEndpoints.AcceptTermsPath, Body(ConsentEndpoints.AcceptTermsPath, own: ("policyAcceptedTime", "2026-03-01T22:00:06Z")));
        Assert.Equal(HttpStatusCode.OK, status);
        // A moment in the past is kept exactly as sent, and not replaced by the request or backend
        // time.
        Assert.Equal("2026-03-01T22:00:06Z", answer["userdata"]!["policyAcceptedTime"]!.GetValue<string>());

        (_, answer) = await Post(ConsentEndpoints.AcceptTermsPath, Body(ConsentEndpoints.AcceptTermsPath, own: ("policyAcceptedTime", "2030-01-01T00:00:00Z")));
        // A moment ahead of the backend is replaced by its own time: 2030 becomes 09:35:00 on the
        // test's day.
        Assert.Equal("2026-03-02T09:35:00Z", answer["userdata"]!["policyAcceptedTime"]!.GetValue<string>());
    }
}
