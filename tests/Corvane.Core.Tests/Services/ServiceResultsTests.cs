using Corvane.Cdk.Services.Common;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Services;

[Collection(KitLoggingCollection.Name)]
public sealed class ServiceResultsTests
{
    public enum CallError
    {
        Unknown,
        Internal,
        Auth,
        Busy,
    }

    [Theory]
    [InlineData("pbr.auth.appnotfound", PbrError.AppConfigError)]
    [InlineData("pbr.auth.missingnetworkinfo", PbrError.AppConfigError)]
    [InlineData("pbr.auth.jwkproviderinvalidresponse", PbrError.JwtConfigError)]
    [InlineData("pbr.auth.authcodeinvalid", PbrError.InvalidAuthCode)]
    [InlineData("pbr.cancelled", PbrError.Timeout)]
    [InlineData("pbr.overloaded", PbrError.ServiceUnavailable)]
    [InlineData("pbr.auth.malformedauth", PbrError.Malformed)]
    [InlineData("pbr.auth.expired", PbrError.AuthExpired)]
    [InlineData("pbr.auth.invalidated", PbrError.AuthInvalidated)]
    [InlineData("pbr.auth.networktokeninvalid", PbrError.NetworkTokenInvalid)]
    [InlineData("pbr.auth.complianceauthdisabled", PbrError.AuthError)]
    [InlineData("pbr.auth.exception", PbrError.AuthException)]
    [InlineData("pbr.something.new", PbrError.Undefined)]
    [InlineData("pbr", PbrError.Undefined)]
    [InlineData("other.category", PbrError.None)]
    [InlineData("", PbrError.None)]
    [InlineData(null, PbrError.None)]
    public void A_category_maps_to_its_error(string? category, PbrError error) =>
        Assert.Equal(error, PbrErrorUtils.GetPbrError(category));

    [Fact]
    public void The_category_header_is_read_in_lower_case_and_the_table_holds_every_category()
    {
        var response = Answer(503, ("error-category", "PBR.Upstream.Unavailable"));

        Assert.Equal(PbrError.ServiceUnavailable, PbrErrorUtils.GetPbrError(response));
        Assert.Equal(PbrError.None, PbrErrorUtils.GetPbrError(Answer(503)));
        Assert.Equal(32, PbrErrorUtils.CategoryCount);
        Assert.True(PbrErrorUtils.IsRetryable(PbrError.Timeout));
        Assert.False(PbrErrorUtils.IsRetryable(PbrError.AuthExpired));
    }

    public static TheoryData<ServiceClientResult<string>, CallError, string?> Extractions => new()
    {
        { Failed(TransportError.Unknown, Answer(401, ("ERROR-CATEGORY", "pbr.auth.expired"), ("ERROR-MESSAGE", "too old"))), CallError.Auth, "too old" },
        { Failed(TransportError.Unknown, Answer(503, ("ERROR-CATEGORY", "pbr.overloaded"))), CallError.Busy, null },
        { Failed(TransportError.Unknown, Answer(500, ("ERROR-CATEGORY", "pbr.strange"), ("ERROR-MESSAGE", "odd"))), CallError.Unknown, "odd" },
        { Failed(TransportError.Unknown, Answer(500)), CallError.Internal, "transport said no" },
        { Failed(TransportError.Timeout, null), CallError.Internal, "No response." },
        { Failed(TransportError.Unknown, Answer(0), new ErrorInfo(new WebErrorInfo<WebError>(WebError.NoDns, null, null), "no dns")), CallError.Internal, "transport said no" },
    };

    [Theory]
    [MemberData(nameof(Extractions))]
    public void A_failed_call_becomes_the_callers_error(ServiceClientResult<string> content, CallError error, string? message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var errors = new Dictionary<string, object> { ["pbr.auth"] = CallError.Auth, ["pbr.overloaded"] = CallError.Busy };

        var result = ServiceUtils.ExtractResponse(content, errors, CallError.Unknown, CallError.Internal, _ => (ErrorInfo<CallError>?)null, e => e);

        Assert.Equal(error, result!.Error);
        Assert.Equal(message ?? error.ToString(), result.Message);
    }

    [Fact]
    public void A_successful_call_gives_its_value()
    {
        var content = new ServiceClientResult<string>("value", null, Answer(200));

        Assert.Equal("value", ServiceUtils.ExtractResponse(content, null, CallError.Unknown, CallError.Internal, v => v, _ => "error"));
    }

    [Fact]
    public void A_logged_request_and_answer_show_no_secret_value()
    {
        var request = new WebRequestManual(WebMethod.Post, "https://svc.example/session", null)
        {
            Text = "{\"access_token\":\"AT-123\",\"user\":{\"refresh_token\":\"RT-456\",\"name\":\"pat\"},\"items\":[{\"token\":\"T-789\"}]}",
        };
        request.Headers["Authorization"] = "Bearer SECRET-1";
        request.Headers["Content-Type"] = "application/json";
        request.Headers["X-Session-Token"] = "SECRET-2";
        var answer = new BasicWebResponse(200, "{\"id_token\":\"SECRET-3\",\"ok\":true}", null, new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["authorization"] = "SECRET-4",
        });

        var line = Corvane.Core.JsonUtil.Json.Serialize(ServiceUtils.SanitizedLoggableData(request)) + Corvane.Core.JsonUtil.Json.Serialize(ServiceUtils.SanitizedLoggableData(answer));

        foreach (var secret in new[] { "SECRET-1", "SECRET-2", "SECRET-3", "SECRET-4", "AT-123", "RT-456", "T-789" })
        {
            Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }

        Assert.Contains("pat", line, StringComparison.Ordinal);
        Assert.Contains(ServiceUtils.Redacted, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_that_is_not_json_is_not_logged()
    {
        var request = new WebRequestManual(WebMethod.Post, "https://svc.example/", null) { Text = "password=hunter2" };

        Assert.Equal(ServiceUtils.Redacted, ServiceUtils.SanitizedLoggableData(request)!["Body"]);
    }

    [Theory]
    [InlineData(false, "curl -i -X POST -H 'Content-Type:application/json' -H 'Authorization:[Redacted]' -d '{\"n\":\"it'\\''s\"}' 'https://svc.example/x'")]
    [InlineData(true, "curl -i -X POST -H \"Content-Type:application/json\" -H \"Authorization:[Redacted]\" -d \"{\\\"n\\\":\\\"it's\\\"}\" \"https://svc.example/x\"")]
    public void A_curl_line_quotes_the_body_safely_and_hides_the_authorisation(bool windows, string expected)
    {
        var request = new WebRequestManual(WebMethod.Post, "https://svc.example/x", null) { Text = "{\"n\":\"it's\"}" };
        request.Headers["Content-Type"] = "application/json";
        request.Headers["Authorization"] = "Bearer SECRET";

        Assert.Equal(expected, new CurlCall(request, null, true).Format(windows));
    }

    [Theory]
    [InlineData("{\"http_code\":200,\"status_code\":7,\"data\":\"d\",\"error_data\":\"e\",\"extra\":1}", true, "d")]
    [InlineData("{\"success\":false,\"http_code\":404,\"error_data\":\"e\"}", false, "e")]
    [InlineData("{\"http_code\":500}", false, null)]
    public void An_envelope_gives_its_data_on_success_and_its_error_data_otherwise(string json, bool left, string? value)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var envelope = CorvaneServiceResponse<string?, string?>.Parse(
            new JsonReader(json, 0), r => r?.ReadString()?.ToString(), r => r?.ReadString()?.ToString())!;

        Assert.Equal((left, value), envelope.Result!.Match(d => (true, d), e => (false, e)));
    }

    private static ServiceClientResult<string> Failed(TransportError error, IWebResponse? response, ErrorInfo? inner = null) =>
        new(error, null, response, "transport said no", inner, false);

    private static BasicWebResponse Answer(int status, params (string Name, string Value)[] headers) =>
        new(status, null, null, headers.ToDictionary(static h => h.Name, static h => h.Value));
}
