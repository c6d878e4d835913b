using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi;

public static class URCommonConsts
{
    public const string ServiceModuleName = "UnifiedRestApi";
    public const string SdkVersion = "4.7.0";

    /// <summary>Seconds; the shared adapter's HTTP time-out.</summary>
    public const float HttpTimeout = 30.0f;

    public const float HttpShortTimeout = 15.0f;
}

public static class URContentType
{
    public const string Json = "application/json";
    public const string UrlEncoded = "application/x-www-form-urlencoded";
}

public enum URRequestType
{
    Get = 0,
    Post = 1,
    Put = 2,
}

[Flags]
public enum URRequestOptionsFlags
{
    None = 0,
    CacheInMemory = 1,
    IncludeHeadersInResponse = 2,

    /// <summary>With <see cref="CacheInMemory"/>, a refused answer is cached too and replayed as the same failure.</summary>
    ForcedCache = 1024,
    Default = None,
}

/// <summary>What went wrong with one unified REST call.</summary>
public readonly record struct URApiError(HttpError ErrorType, string? ErrorMessage, long? StatusCode);

/// <summary>The failure of a task form; <see cref="ApiError"/> holds the kind, message and status code.</summary>
public class URApiException : Exception
{
    public URApiException()
    {
    }

    public URApiException(string? message)
        : base(message)
    {
    }

    public URApiException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public URApiException(URApiError error, string? message = null)
        : base(message ?? error.ErrorType + " - " + error.ErrorMessage)
    {
        ApiError = error;
    }

    public URApiError? ApiError { get; }
}

public static class URApiHandlers
{
    public delegate void OnSuccess<in T>(T response, string? responseText);

    public delegate void OnError(URErrorResponse? response, string? responseText, long? statusCode);
}

/// <summary>Lets a caller see and judge one call's traffic.</summary>
public interface IURApiLifecycle
{
    void OnSetBody(SerializableBaseObject body);

    void OnSentRequest(URBaseRequest request);

    void OnReceiveResponse(URBaseResponse response);

    bool ValidateResponse(URBaseResponse response, out string? errorMessage);
}
