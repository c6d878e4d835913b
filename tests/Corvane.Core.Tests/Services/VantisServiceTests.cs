using System.Globalization;
using System.Text.Json;
using Corvane.Cdk.Services.Common;
using Corvane.Cdk.Services.Vantis;
using Corvane.Core.Net;
using Corvane.Core.Platform;
using Tumbleberry.LocalServices.Suite;

namespace Corvane.Core.Tests.Services;

/// <summary>The experiment client against the real local experiment service.</summary>
[Collection(KitLoggingCollection.Name)]
public sealed class VantisServiceTests : IAsyncLifetime
{
    private const string Hint = "tb_first_level_hint";

    private KitServices _kit = null!;
    private ServiceClient _client = null!;
    private VantisService _vantis = null!;

    public async Task InitializeAsync()
    {
        _kit = await KitServices.StartAsync();
        _client = _kit.Client();
        _vantis = new VantisService(_client, _client.Settings, new DeviceInfoBuilder().BuildCaching());
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _kit.DisposeAsync();
    }

    private async Task LogIn() => Assert.True((await _client.SetSessionFromJwt(_kit.Jwt())).IsSuccessful);

    [Fact]
    public async Task Empty_experiment_names_are_skipped_and_the_session_s_cid_is_sent()
    {
        await LogIn();

        var result = await _vantis.Assignments([Hint, string.Empty, "tb_compliance_gdpr"], null, null, null);

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal([Hint, "tb_compliance_gdpr"], result.Assignments!.Keys.Order(StringComparer.Ordinal).Reverse());
        using var sent = JsonDocument.Parse(Assert.Single(_kit.Received(KitEndpoints.AssignmentsPath)).Body);
        Assert.Equal(2, sent.RootElement.GetProperty("assignments").GetArrayLength());
        Assert.Equal(_kit.Cid.ToString(CultureInfo.InvariantCulture), sent.RootElement.GetProperty("cid").GetString());
        Assert.Equal(["appId", "clientId", "debug", "cid", "assignments", "environment", "includeGamewideExperiments", "attributes"],
            sent.RootElement.EnumerateObject().Select(p => p.Name));
        var gdpr = result.Assignments["tb_compliance_gdpr"];
        Assert.True(gdpr.IsSuccessful);
        Assert.Equal(("control", "2"), (gdpr.Variant, gdpr.Variables!["dialog_version"]));
        Assert.False(string.IsNullOrEmpty(gdpr.Payload));
    }

    [Fact]
    public async Task An_unknown_experiment_fails_alone_while_the_call_succeeds()
    {
        await LogIn();

        var result = await _vantis.Assignments([Hint, "no_such_test"], null, null, VantisEnvironment.Staging, true, "10.0.0.1");

        Assert.True(result.IsSuccessful);
        Assert.True(result.Assignments![Hint].IsSuccessful);
        var unknown = result.Assignments["no_such_test"];
        Assert.True(unknown.ErrorChecked);
        Assert.False(unknown.IsSuccessful);
        Assert.Equal(AssignmentError.ExperimentDoesNotExist, unknown.ErrorValue);
        using var sent = JsonDocument.Parse(Assert.Single(_kit.Received(KitEndpoints.AssignmentsPath)).Body);
        Assert.Equal(("staging", true, "10.0.0.1"), (sent.RootElement.GetProperty("environment").GetString(),
            sent.RootElement.GetProperty("includeGamewideExperiments").GetBoolean(), sent.RootElement.GetProperty("client-ip").GetString()));
    }

    [Fact]
    public async Task Events_logged_with_the_assignment_s_payload_succeed_and_a_bad_one_fails_alone()
    {
        await LogIn();
        var assigned = await _vantis.Assignments([Hint], null, null, null);
        var payload = assigned.Assignments![Hint].Payload;

        var result = await _vantis.LogEvents(
            [new VantisEvent(Hint, VantisEventType.View, payload, null), null, new VantisEvent("tb_compliance_ccpa", VantisEventType.Result, payload, null)], null, null);

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.True(result.LoggedEvents![Hint].IsSuccessful);
        Assert.Equal(LogEventError.InvalidEventPayload, result.LoggedEvents["tb_compliance_ccpa"].ErrorValue);
        Assert.Single(_kit.Suite.StoredRecords(_kit.Cid, KitEndpoints.EventKind));
    }

    [Fact]
    public async Task Without_a_session_the_call_fails_as_an_internal_error_and_sends_nothing()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var assignments = await _vantis.Assignments([Hint], null, null, null);
        var events = await _vantis.LogEvents(null, null, null);

        Assert.Equal(VantisServiceError.InternalError, assignments.ErrorValue);
        Assert.Equal(VantisServiceError.InternalError, events.ErrorValue);
        Assert.Empty(_kit.Suite.ReceivedRequests);
    }

    [Theory]
    [InlineData("MAX_REQUEST_BODY_SIZE_EXCEEDED", VantisServiceError.MaxRequestBodySizeExceeded, "too big")]
    [InlineData("max_request_body_size_exceeded", VantisServiceError.MaxRequestBodySizeExceeded, "too big")]
    [InlineData("PATH_NOT_FOUND", VantisServiceError.PathNotFound, "too big")]
    [InlineData("PATHNOTFOUND", VantisServiceError.Unknown, VantisService.UnknownCodeMessage)]
    [InlineData("", VantisServiceError.Unknown, VantisService.UnknownCodeMessage)]
    public void An_error_code_maps_to_its_name_in_any_letter_case(string code, VantisServiceError expected, string message)
    {
        var error = VantisService.MapErrorCode(code, "too big", VantisServiceError.Unknown);

        Assert.Equal((expected, message), (error.Error, error.Message));
        Assert.Equal(expected == VantisServiceError.Unknown, error.Exception is not null);
    }

    [Theory]
    [InlineData("/kit-typo", VantisServiceError.PathNotFound)]
    [InlineData("bad body", VantisServiceError.InvalidPayload)]
    public async Task A_refused_call_takes_the_first_service_error_its_category_contains(string kind, VantisServiceError expected)
    {
        await LogIn();
        var body = new Dictionary<string, object?> { ["appId"] = KitServices.AppId, ["clientId"] = 3L, ["cid"] = _kit.Cid.ToString(CultureInfo.InvariantCulture), ["environment"] = "production" };

        var answer = await _client.RequestJson(kind == "bad body" ? VantisService.AssignmentsPath : "optimize/v9/none", WebMethod.Post, body);
        var error = ServiceUtils.ExtractResponse(
            answer, VantisService.ServiceErrors, VantisServiceError.Unknown, VantisServiceError.ImplementationError, _ => (VantisServiceError?)null, e => e.Error);

        Assert.Equal(expected, error);
        Assert.Contains(kind == "bad body" ? "INVALID_PAYLOAD_ASSIGN_MULTI" : "PATH_NOT_FOUND", answer.Response!.GetHeader("ERROR-MESSAGE"), StringComparison.Ordinal);
    }

    [Fact]
    public void Service_errors_are_ordered_by_unsigned_value_with_invalid_payload_first()
    {
        var codes = VantisService.ServiceErrors.Keys.ToList();

        Assert.Equal(["INVALID_PAYLOAD", "MAX_REQUEST_BODY_SIZE_EXCEEDED"], codes.Take(2));
        Assert.Equal(["IMPLEMENTATION_ERROR", "UNKNOWN"], codes.TakeLast(2));
        Assert.Contains("LOOKUP_ERROR_CLIENTID_GROUPS", codes);
    }

    [Fact]
    public async Task A_remote_configuration_asks_once_for_concurrent_callers_and_recovers_after_a_failed_update()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var provider = new VantisRemoteConfigProvider(_vantis, "tb_compliance_gdpr", null, VantisEnvironment.Production);

        var beforeLogin = provider.GetConfigAsync();
        await LogIn();
        var first = provider.GetConfigAsync();
        var second = provider.GetConfigAsync();

        Assert.Same(beforeLogin, first);
        Assert.Equal("true", (await first)!["enabled"]);
        Assert.Same(await first, await second);
        Assert.Single(_kit.Received(KitEndpoints.AssignmentsPath));
    }

    [Fact]
    public async Task A_remote_configuration_of_an_unknown_experiment_settles_as_none()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        await LogIn();
        var provider = new VantisRemoteConfigProvider(_vantis, "no_such_test", null, VantisEnvironment.Production);

        Assert.Null(await provider.GetConfigAsync());
        Assert.Contains(scope.Console.Messages, m => m.Message.StartsWith("VantisRemoteConfigProvider UpdateConfig exception ", StringComparison.Ordinal));
    }
}
