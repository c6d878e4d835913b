/*
 * Tests the A/B test API adapter in two ways: over HTTP against a loopback backend, and on its
 * request and response records alone. ABBackend writes a small test list to a temporary folder,
 * starts the local host on it and hands out adapters that point there. In the HTTP tests a call
 * returns before its answer, so a RequestWorld runs frames until the handlers collected in Heard
 * have been called. Both test classes write the app id to the process-wide context before building
 * requests and destroy that context afterwards.
 */
using System.Text.Json;
using Tarnwell.Framework.Analytics.ABTest.Api;
using Tarnwell.Framework.Core.Network.Rest;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Net.Rest;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.ABTest;

/// <summary>A loopback A/B backend with one published test and one whose key needs escaping.</summary>
internal sealed class ABBackend : IAsyncDisposable
{
    /// <summary>
    /// Must stay equal to the second key in the test list below, which spells it out again.
    /// </summary>
    public const string OddKey = "odd/key?x=1";

    /// <summary>
    /// Each test has a single variant, so a registration can only be placed in "a" and the expected
    /// answer is fixed. Only t1 has dates.
    /// </summary>
    private const string Tests = """
        [
          { "key": "t1", "slug": "s1", "status": "PUBLISHED", "startDate": "100", "endDate": "200",
            "variants": [ { "key": "a", "data": { "x": 1 } } ] },
          { "key": "odd/key?x=1", "slug": "s2", "status": "PUBLISHED", "variants": [ { "key": "a", "data": {} } ] }
        ]
        """;

    /// <summary>
    /// Holds both the test list and the host's data, so it has to outlive the host.
    /// </summary>
    private readonly TempFolder _folder;

    private ABBackend(LocalServicesHost host, TempFolder folder)
    {
        Host = host;
        _folder = folder;
    }

    public LocalServicesHost Host { get; }

    /// <summary>The app id every request body carries, as the start writes it; <see cref="FrameworkContext.Destroy"/> drops it.</summary>
    public static void WriteAppId()
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext("ctx/common", true);
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
    }

    /// <summary>
    /// The list is written before the host starts, as the host is given its path in the options. A
    /// caller may pass another list as JSON text.
    /// </summary>
    public static async Task<ABBackend> StartAsync(string tests = Tests)
    {
        var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "abtests.json");
        await File.WriteAllTextAsync(file, tests);
        return new ABBackend(await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder.Path, ABTestsFile = file }), folder);
    }

    /// <summary>
    /// The environment is pinned to Production, the only one with an address in the map, so the
    /// calls go to this backend's own port.
    /// </summary>
    public TarnABTestApiAdapter Adapter() => new(new RestAdapterData(ABTestConsts.ServiceModuleName, ABTestConsts.SdkVersion, string.Empty,
        new Dictionary<AppEnvironment, string> { [AppEnvironment.Production] = Host.ABTestsUrl.ToString() }, false, () => AppEnvironment.Production), 5f);

    public async ValueTask DisposeAsync()
    {
        // The host goes first, since the folder deleted next is the one it works in.
        await Host.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which
/// matters because the context they write and destroy belongs to the whole process.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ABTestApiTests : IAsyncLifetime
{
    private readonly RequestWorld _world = new();
    private ABBackend _backend = null!;

    public async Task InitializeAsync()
    {
        ABBackend.WriteAppId();
        _backend = await ABBackend.StartAsync();
    }

    /// <summary>
    /// Undone in reverse order: the backend and the frames end before the context they ran with is
    /// destroyed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        _world.Dispose();
        FrameworkContext.Destroy();
    }

    [Fact]
    public void Register_over_the_backend_answers_the_placement_with_its_dates()
    {
        var heard = new Heard<RegisterResponse>();

        _backend.Adapter().Register(new RegisterRequest("user-1", ABTestConsts.UserNew), heard.Success, heard.Error);

        Assert.True(_world.RunUntil(() => heard.Count > 0));
        var data = Assert.Single(heard.Successes).GetData();
        Assert.Equal(("t1", "a", "100", "200", "ASSIGNED", "s1"), (data.TestKey, data.VariantKey, data.TestStartTimestamp, data.TestEndTimestamp, data.TestInstanceStatus, data.TestSlug));
        // The variant data arrives as an untyped JsonElement. The list file has spaces inside the
        // braces and the answer has none, so the comparison is with the compact form the backend
        // sends.
        Assert.Equal("{\"x\":1}", ((JsonElement)data.VariantData!).GetRawText());
    }

    /// <summary>
    /// Unescaped, "odd/key?x=1" would split into the segments "odd" and "key" with a query "x=1".
    /// Escaped as odd%2Fkey%3Fx%3D1 it stays one segment, and the backend turns it back into the
    /// key it knows.
    /// </summary>
    [Fact]
    public void A_key_holding_a_slash_and_a_question_mark_reaches_the_backend_as_one_path_segment()
    {
        var adapter = _backend.Adapter();
        var notified = new Heard<NotifyStatusResponse>();
        var status = new Heard<GetTestStatusResponse>();

        adapter.NotifyStatus(new NotifyStatusRequest("user-1", ABBackend.OddKey, ABTestConsts.InstanceAccepted, null), notified.Success, notified.Error);
        adapter.GetTestStatus(new GetTestStatusRequest("user-1", ABBackend.OddKey), status.Success, status.Error);

        // Both requests are under way at once and either may be answered first, so the wait covers
        // both.
        Assert.True(_world.RunUntil(() => notified.Count > 0 && status.Count > 0));
        Assert.Equal((ABBackend.OddKey, "ACCEPTED"), (Assert.Single(notified.Successes).testKey, notified.Successes[0].testInstanceStatus));
        Assert.Equal("PUBLISHED", Assert.Single(status.Successes).testStatus);
        Assert.Equal(("user-1", ABBackend.OddKey, "ACCEPTED", (string?)null), Assert.Single(_backend.Host.ABTests.Notifications));
    }

    [Fact]
    public void A_moved_status_is_read_and_an_unknown_test_ends_in_the_error_handler()
    {
        // Changed on the running backend, so the answer has to come from its present state and not
        // from the file, which still says PUBLISHED.
        _backend.Host.ABTests.SetStatus("t1", ABTestConsts.StatusUsersReleased);
        var adapter = _backend.Adapter();
        var known = new Heard<GetTestStatusResponse>();
        var unknown = new Heard<GetTestStatusResponse>();

        adapter.GetTestStatus(new GetTestStatusRequest("user-1", "t1"), known.Success, known.Error);
        adapter.GetTestStatus(new GetTestStatusRequest("user-1", "nope"), unknown.Success, unknown.Error);

        // Count is used for the wait because it grows with either handler; the checks below then
        // tell which of the two was called.
        Assert.True(_world.RunUntil(() => known.Count > 0 && unknown.Count > 0));
        Assert.Equal("USERS_RELEASED", Assert.Single(known.Successes).testStatus);
        Assert.Equal(RestConsts.RemoteCoreErrorCodes.NotFound, Assert.Single(unknown.Errors).errorCode);
    }

    [Fact]
    public void A_request_signed_with_another_secret_is_refused()
    {
        // Differs from the adapter of ABBackend in its third argument only, so the refusal can be
        // put down to the secret and not to the address or module.
        var adapter = new TarnABTestApiAdapter(new RestAdapterData(ABTestConsts.ServiceModuleName, ABTestConsts.SdkVersion, "other",
            new Dictionary<AppEnvironment, string> { [AppEnvironment.Production] = _backend.Host.ABTestsUrl.ToString() }, false, () => AppEnvironment.Production), 5f);
        var heard = new Heard<RegisterResponse>();

        adapter.Register(new RegisterRequest("user-1", ABTestConsts.UserExisting), heard.Success, heard.Error);

        Assert.True(_world.RunUntil(() => heard.Count > 0));
        Assert.Contains("header", Assert.Single(heard.Errors).errorMessage, StringComparison.Ordinal);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class ABTestRecordTests : IDisposable
{
    /// <summary>
    /// No backend is needed here, but the request records carry the app id, so the context must
    /// hold it before one is built.
    /// </summary>
    public ABTestRecordTests() => ABBackend.WriteAppId();

    public void Dispose() => FrameworkContext.Destroy();

    /// <summary>
    /// The test key belongs in the address, as the notify URL at the end of this class shows, so
    /// the body must not repeat it. A null reason is still written as JSON null; were it left out,
    /// GetProperty would throw.
    /// </summary>
    [Fact]
    public void A_notify_body_names_the_status_and_reason_but_not_the_test_key()
    {
        var body = JsonDocument.Parse(JsonSerializer.Serialize(new NotifyStatusRequest("u", "t1", "REJECTED", null))).RootElement;

        Assert.False(body.TryGetProperty("testKey", out _));
        Assert.Equal(("REJECTED", JsonValueKind.Null, "4.4.0", "u"), (body.GetProperty("testInstanceStatus").GetString(), body.GetProperty("reason").ValueKind,
            body.GetProperty("sdkVersion").GetString(), body.GetProperty("userId").GetString()));
    }

    [Fact]
    public void A_register_body_carries_the_user_type_as_type()
    {
        var body = JsonDocument.Parse(JsonSerializer.Serialize(new RegisterRequest("u", "NEW_USER"))).RootElement;

        Assert.Equal("NEW_USER", body.GetProperty("type").GetString());
    }

    /// <summary>
    /// The second row uses the names of the properties that GetData returns. They are not the JSON
    /// names, so both dates stay null and no error is raised.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"testKey\":\"t\",\"startDate\":\"1\",\"endDate\":\"2\"}", "1", "2")]
    [InlineData("{\"status\":\"ok\",\"testKey\":\"t\",\"testStartTimestamp\":\"1\",\"testEndTimestamp\":\"2\"}", null, null)]
    public void Test_dates_are_read_from_start_date_and_end_date_only(string json, string? start, string? end)
    {
        var data = JsonSerializer.Deserialize<RegisterResponse>(json)!.GetData();

        Assert.Equal((start, end), (data.TestStartTimestamp, data.TestEndTimestamp));
    }

    [Fact]
    public void A_register_answer_reads_every_instance_field_beside_the_common_ones_and_a_malformed_field_fails_its_parse()
    {
        const string Json = """
            { "status": "ok", "responseCode": 200, "testKey": "t", "variantKey": "a", "variantData": { "x": 1 }, "testStatus": "PUBLISHED",
              "registerTimestamp": "10", "leaveTimestamp": "20", "startDate": "1", "endDate": "2", "testInstanceStatus": "ACCEPTED",
              "registerAppVersion": "1.0", "registerBuildNumber": "7", "testSlug": "s" }
            """;

        var answer = JsonSerializer.Deserialize<RegisterResponse>(Json)!;
        var data = answer.GetData();

        Assert.Equal(("ok", 200), (answer.status, answer.responseCode));
        Assert.Equal(("t", "a", "PUBLISHED", "10", "20", "ACCEPTED", "1.0", "7", "s"),
            (data.TestKey, data.VariantKey, data.TestStatus, data.RegisterTimestamp, data.LeaveTimestamp, data.TestInstanceStatus, data.RegisterAppVersion,
                data.RegisterBuildNumber, data.TestSlug));
        Assert.Equal(1, ((JsonElement)data.VariantData!).GetProperty("x").GetInt32());
        // The key is a number where a string is expected; System.Text.Json does not convert it, so
        // the whole answer fails to parse instead of losing one field.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<RegisterResponse>("""{ "status": "ok", "testKey": 5 }"""));
    }

    [Fact]
    public void Every_mock_call_ends_in_its_error_handler()
    {
        var mock = new MockABTestApiAdapter();
        var outcomes = new List<string>();

        mock.Register(new RegisterRequest("u", "NEW_USER"), _ => outcomes.Add("success"), _ => outcomes.Add("error"));
        mock.NotifyStatus(new NotifyStatusRequest("u", "t", "ACCEPTED", null), _ => outcomes.Add("success"), _ => outcomes.Add("error"));
        mock.GetTestStatus(new GetTestStatusRequest("u", "t"), _ => outcomes.Add("success"), _ => outcomes.Add("error"));

        // Checked straight after the calls with no frames run, so the mock must call its error
        // handlers before it returns.
        Assert.Equal(["error", "error", "error"], outcomes);
        // The mock escapes the key as well: "a/b" becomes the single segment "a%2Fb".
        Assert.Equal("mock://tarn_ab_mock/test/a%2Fb/notify-status", MockABTestApiAdapter.GetNotifyStatusUrl("a/b"));
    }
}
