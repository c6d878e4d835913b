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
    private const string Secret = "abcdefghijklmnopqrstuvwxyz012345";
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 30, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-consent-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ManualClock _clock = new(Start);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _told = new();
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync() => _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = _folder,
        Clock = _clock,
        Consent = new ConsentSettings { SharedSecret = Secret, OnCodeIssued = _told.Enqueue },
    });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    // The wire's own digest, computed independently of the backend's code.
#pragma warning disable CA5351
    private static string Digest(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))));
#pragma warning restore CA5351

    private static JsonObject Body(string userId = "user-1", long? at = null, params (string Key, string Value)[] own)
    {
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
        };
        foreach (var (key, value) in own)
        {
            body[key] = value;
        }

        body["header"] = Digest($"tumbleberrya-1.2.3-English-android-{body["requestTimestamp"]}-5.2.0-{userId}-{Secret}");
        return body;
    }

    private async Task<(HttpStatusCode Status, JsonObject Answer)> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var answer = await _http.PostAsync(new Uri(_host.ConsentUrl + path), content);
        return (answer.StatusCode, JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject());
    }

    private Task<(HttpStatusCode Status, JsonObject Answer)> Post(string path, JsonObject body) => Post(path, body.ToJsonString());

    [Fact]
    public async Task An_answer_echoes_the_caller_and_is_signed_over_its_userdata_and_its_own_time()
    {
        _clock.Advance(TimeSpan.FromSeconds(7));

        var (status, answer) = await Post(ConsentEndpoints.AcceptTermsPath, Body());

        Assert.Equal(HttpStatusCode.OK, status);
        var at = answer["responseTimestamp"]!.GetValue<long>();
        Assert.Equal(Start.ToUnixTimeSeconds() + 7, at);
        Assert.Equal(Digest($"tumbleberrya-1.2.3-English-android-{at}-5.2.0-user-1-{Secret}"), answer["header"]!.GetValue<string>());
        Assert.Equal("accepted", answer["userdata"]!["tosStatus"]!.GetValue<string>());
        Assert.Equal("2026-03-02T09:30:07Z", answer["userdata"]!["policyAcceptedTime"]!.GetValue<string>());
    }

    public static TheoryData<string, string, string, HttpStatusCode> Refusals()
    {
        var forged = Body();
        forged["header"] = Digest("tumbleberrya-1.2.3-English-android-0-5.2.0-user-1-" + Secret);
        var unsigned = Body();
        unsigned.Remove("header");
        var changed = Body();
        changed["userId"] = "user-2";
        return new()
        {
            { "forged header", ConsentEndpoints.AcceptTermsPath, forged.ToJsonString(), HttpStatusCode.Unauthorized },
            { "no header", ConsentEndpoints.AcceptTermsPath, unsigned.ToJsonString(), HttpStatusCode.Unauthorized },
            { "signed for another user", ConsentEndpoints.AcceptTermsPath, changed.ToJsonString(), HttpStatusCode.Unauthorized },
            { "11 minutes old", ConsentEndpoints.AcceptTermsPath, Body(at: Start.ToUnixTimeSeconds() - 660).ToJsonString(), HttpStatusCode.BadRequest },
            { "11 minutes ahead", ConsentEndpoints.AcceptTermsPath, Body(at: Start.ToUnixTimeSeconds() + 660).ToJsonString(), HttpStatusCode.BadRequest },
            { "no user id", ConsentEndpoints.AcceptTermsPath, Body(userId: "").ToJsonString(), HttpStatusCode.BadRequest },
            { "age off by one year", ConsentEndpoints.AgeGatePath,
                Body(own: [("ageInput", "18-35"), ("ageCollectedTime", "2026-03-02T09:30:00Z")]).ToJsonString(), HttpStatusCode.BadRequest },
            { "malformed JSON", ConsentEndpoints.AcceptTermsPath, "{\"requestTimestamp\":", HttpStatusCode.BadRequest },
            { "over 16 KB", ConsentEndpoints.AcceptTermsPath, Body(own: ("pad", new string('x', 16 * 1024))).ToJsonString(), HttpStatusCode.RequestEntityTooLarge },
            { "show unverified", ConsentEndpoints.ShowPersonalDataPath, Body(own: ("email", "a@b.example")).ToJsonString(), HttpStatusCode.Forbidden },
            { "wrong code", ConsentEndpoints.VerifyEmailPath,
                Body(own: [("email", "a@b.example"), ("emailVerificationCode", "000000x")]).ToJsonString(), HttpStatusCode.Forbidden },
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
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.GdprDenyPath, Body(own: ("locale", "en_GB")))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.AgeGatePath,
            Body(own: [("ageInput", "18-34"), ("ageCollectedTime", "2026-03-02T09:29:00Z"), ("countryCode", "gb")]))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.ShowPersonalDataPath, Body(own: ("email", "a@b.example")))).Status);
        var code = Assert.Single(_host.Consent.IssuedCodes);
        Assert.Equal(("user-1", "a@b.example"), (code.UserId, code.Email));
        // Told to the game's log, which keeps no player's address.
        Assert.Equal("Consent backend: the e-mail verification code of a***@b***.example is " + code.Code + " (no mail is sent).", Assert.Single(_told));

        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.VerifyEmailPath,
            Body(own: [("email", "a@b.example"), ("emailVerificationCode", code.Code)]))).Status);
        var (status, shown) = await Post(ConsentEndpoints.ShowPersonalDataPath, Body(own: ("email", "a@b.example")));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("denied", shown["userdata"]!["gdprStatus"]!.GetValue<string>());
        Assert.Equal("18-34", shown["userdata"]!["ageInput"]!.GetValue<string>());
        Assert.Equal("a@b.example", shown["userdata"]!["email"]!.GetValue<string>());
        Assert.Equal(3, _host.Consent.RowsOf("user-1"));

        Assert.Equal(HttpStatusCode.OK, (await Post(ConsentEndpoints.DeletePersonalDataPath, Body(own: ("locale", "en_GB")))).Status);

        Assert.Equal(0, _host.Consent.RowsOf("user-1"));
        var after = (await Post(ConsentEndpoints.GetUserDataPath, Body())).Answer["userdata"]!.AsObject();
        Assert.DoesNotContain("gdprStatus", after.Select(p => p.Key));
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(ConsentEndpoints.ShowPersonalDataPath, Body(own: ("email", "a@b.example")))).Status);
    }

    [Fact]
    public async Task The_last_amended_legal_version_is_the_settings_one()
    {
        var (status, answer) = await Post(ConsentEndpoints.LegalAmendedPath, Body());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(new ConsentSettings().LegalVersion, answer["version"]!.GetValue<string>());
        Assert.Equal(new Uri(_host.BaseUrl, "consent/v2"), _host.ConsentUrl);
    }
}
