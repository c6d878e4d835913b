using System.Globalization;
using System.Text.Json;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Analytics.ABTest.Api;

/// <summary>The A/B backend's three calls; each returns at once and later calls exactly one of its handlers.</summary>
public interface IABTestApiAdapter
{
    void Register(RegisterRequest request, RestConsts.InternalSuccessHandler<RegisterResponse> successHandler, RestConsts.InternalErrorHandler errorHandler);

    void NotifyStatus(NotifyStatusRequest request, RestConsts.InternalSuccessHandler<NotifyStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler);

    void GetTestStatus(GetTestStatusRequest request, RestConsts.InternalSuccessHandler<GetTestStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler);
}

/// <summary>The paths of the A/B backend; a test key is outside input, so it is escaped into one path segment.</summary>
public static class ABTestPaths
{
    public const string Register = "/register";

    public static string NotifyStatus(string? testKey) => "/test/" + Uri.EscapeDataString(testKey ?? string.Empty) + "/notify-status";

    public static string TestStatus(string? testKey) => "/test/" + Uri.EscapeDataString(testKey ?? string.Empty);

    /// <summary>The request signature the backend checks: the user id and the request time under the shared secret.</summary>
    public static string? Sign(RestBaseRequest request, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(request);
        return RestUtils.CreateHeaderHash(sharedSecret, request.userId, request.requestTimestamp.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The A/B backend over the REST layer. Its answers carry no signature, so each call skips their check.</summary>
public sealed class TarnABTestApiAdapter : AbstractApiAdapter, IABTestApiAdapter
{
    public const float DefaultTimeoutSeconds = 15f;

    public TarnABTestApiAdapter(RestAdapterData adapterData)
        : this(adapterData, TimeoutFromContext())
    {
    }

    public TarnABTestApiAdapter(RestAdapterData adapterData, float timeoutSeconds)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), timeoutSeconds);
    }

    /// <summary>"abservicetimeoutvalue" of "ctx/abservice" when it is a float, else 15 seconds.</summary>
    public static float TimeoutFromContext()
    {
        var context = Context.GetInstance();
        return context.ContainsData(ABTestServiceContextDef.ContextName, ABTestServiceContextDef.KeyABServiceTimeoutValue)
            && context.GetData(ABTestServiceContextDef.ContextName, ABTestServiceContextDef.KeyABServiceTimeoutValue) is float seconds
            ? seconds
            : DefaultTimeoutSeconds;
    }

    public void Register(RegisterRequest request, RestConsts.InternalSuccessHandler<RegisterResponse> successHandler, RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.header = ABTestPaths.Sign(request, adapterData.SharedSecretKey);
        Post(request, ABTestPaths.Register, successHandler, errorHandler, skipValidation: true);
    }

    public void NotifyStatus(NotifyStatusRequest request, RestConsts.InternalSuccessHandler<NotifyStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.header = ABTestPaths.Sign(request, adapterData.SharedSecretKey);
        Post(request, ABTestPaths.NotifyStatus(request.testKey), successHandler, errorHandler, skipValidation: true);
    }

    public void GetTestStatus(GetTestStatusRequest request, RestConsts.InternalSuccessHandler<GetTestStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        Get(ABTestPaths.TestStatus(request.testKey), new Dictionary<string, string> { ["appVersion"] = request.appVersion ?? string.Empty },
            successHandler, errorHandler, skipValidation: true);
    }
}

/// <summary>An offline stand-in that logs each call and fails it.</summary>
public sealed class MockABTestApiAdapter : IABTestApiAdapter
{
    public const string Endpoint = "mock://tarn_ab_mock";

    private static readonly Logger Log = Logger.Factory.Create<MockABTestApiAdapter>();

    public static string GetApiEndpoint() => Endpoint;

    public static string GetRegisterUrl() => Endpoint + ABTestPaths.Register;

    public static string GetNotifyStatusUrl(string? testKey) => Endpoint + ABTestPaths.NotifyStatus(testKey);

    public static string GetGetTestStatusUrl(string? testKey) => Endpoint + ABTestPaths.TestStatus(testKey);

    public void Register(RegisterRequest request, RestConsts.InternalSuccessHandler<RegisterResponse> successHandler, RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(errorHandler);
        Log.Info("[MOCK] Calling ABTest service <POST> 'register' \n\t-Endpoint: {0}\n\t-Data: {1}", GetRegisterUrl(), Json(request));
        errorHandler(new RestErrorResponse());
    }

    public void NotifyStatus(NotifyStatusRequest request, RestConsts.InternalSuccessHandler<NotifyStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(errorHandler);
        Log.Info("[MOCK] Calling ABTest service <POST> 'notify-status' \n\t-Endpoint: {0}\n\t-Data: {1}", GetNotifyStatusUrl(request.testKey), Json(request));
        errorHandler(new RestErrorResponse());
    }

    public void GetTestStatus(GetTestStatusRequest request, RestConsts.InternalSuccessHandler<GetTestStatusResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(errorHandler);
        Log.Info("[MOCK] Calling ABTest service <GET> 'get-test-status' \n\t-Endpoint: {0}", GetGetTestStatusUrl(request.testKey));
        errorHandler(new RestErrorResponse());
    }

    private static string Json(RestBaseRequest request) => JsonSerializer.Serialize(request, request.GetType());
}
