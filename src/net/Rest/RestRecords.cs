using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Http;

namespace Tarnwell.Framework.Core.Network.Rest;

/// <summary>The base fields of every REST request body, written first and in this order.</summary>
public class RestBaseRequest
{
    public RestBaseRequest()
    {
        requestTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }

    /// <summary>The application id and version from the application information; platform "android".</summary>
    public RestBaseRequest(string? userId, string? sdkVersion, string? segments)
        : this(ApplicationInfo.ApplicationId, ApplicationInfo.Version, userId, Platform.Android.ToString().ToLowerInvariant(), sdkVersion, segments)
    {
    }

    public RestBaseRequest(string? appId, string? appVersion, string? userId, string? platform, string? sdkVersion, string? segments)
        : this()
    {
        this.appId = appId;
        this.appVersion = appVersion;
        this.userId = userId;
        this.platform = platform;
        this.sdkVersion = sdkVersion;
        this.segments = segments;
    }

    [JsonPropertyName("requestTimestamp")]
    [JsonPropertyOrder(-8)]
    public long requestTimestamp { get; set; }

    [JsonPropertyName("header")]
    [JsonPropertyOrder(-7)]
    public string? header { get; set; }

    [JsonPropertyName("appId")]
    [JsonPropertyOrder(-6)]
    public string? appId { get; set; }

    [JsonPropertyName("appVersion")]
    [JsonPropertyOrder(-5)]
    public string? appVersion { get; set; }

    [JsonPropertyName("userId")]
    [JsonPropertyOrder(-4)]
    public string? userId { get; set; }

    [JsonPropertyName("platform")]
    [JsonPropertyOrder(-3)]
    public string? platform { get; set; }

    [JsonPropertyName("segments")]
    [JsonPropertyOrder(-2)]
    public string? segments { get; set; }

    [JsonPropertyName("sdkVersion")]
    [JsonPropertyOrder(-1)]
    public string? sdkVersion { get; set; }

    /// <summary>True when the ids, the platform and the SDK version are all given; the header and the segments may be empty.</summary>
    public virtual bool Validate() =>
        !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appVersion) && !string.IsNullOrEmpty(userId)
        && !string.IsNullOrEmpty(platform) && !string.IsNullOrEmpty(sdkVersion);
}

/// <summary>The base fields of every REST answer; <see cref="header"/> is the digest the adapter checks.</summary>
public class RestBaseResponse
{
    [JsonPropertyName("responseTimestamp")]
    [JsonPropertyOrder(-4)]
    public long responseTimestamp { get; set; }

    [JsonPropertyName("header")]
    [JsonPropertyOrder(-3)]
    public string? header { get; set; }

    [JsonPropertyName("status")]
    [JsonPropertyOrder(-2)]
    public string? status { get; set; }

    [JsonPropertyName("responseCode")]
    [JsonPropertyOrder(-1)]
    public int? responseCode { get; set; }

    [JsonIgnore]
    public string? resolvedResponseCode { get; set; }

    /// <summary>The body text the record was read from.</summary>
    [JsonIgnore]
    public string? rawResponse { get; set; }

    public virtual bool Validate() => !string.IsNullOrEmpty(status);

    /// <summary>The text the answer's digest covers; null or empty when the answer cannot be checked.</summary>
    public virtual string? CreateValidationString(string? sharedSecret) => null;

    // No secret is part of a record, so its text form may be logged.
    public override string ToString() =>
        GetType().Name + " {status: " + status + ", responseTimestamp: " + responseTimestamp + ", responseCode: " + responseCode + "}";
}

/// <summary>The one form in which every REST failure reaches a caller.</summary>
public class RestErrorResponse : RestBaseResponse
{
    public RestErrorResponse()
    {
    }

    public RestErrorResponse(int errorCode, string? errorMessage, string? additionalPayload, HttpError errorType, string? header, string? rawResponse)
    {
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
        this.additionalPayload = additionalPayload;
        this.errorType = errorType;
        this.header = header;
        this.rawResponse = rawResponse;
        status = RestConsts.PayloadKeyResponseStatusError;
    }

    [JsonPropertyName("errorCode")]
    public int errorCode { get; set; }

    [JsonPropertyName("errorMessage")]
    public string? errorMessage { get; set; }

    [JsonPropertyName("additionalPayload")]
    public string? additionalPayload { get; set; }

    [JsonIgnore]
    public HttpError errorType { get; set; } = HttpError.Unknown;

    public override bool Validate() => base.Validate() && errorCode >= 0 && !string.IsNullOrEmpty(errorMessage);

    public override string ToString() =>
        GetType().Name + " {status: " + status + ", errorCode: " + errorCode + ", errorMessage: " + errorMessage + ", errorType: " + errorType + "}";
}

public static class RestConsts
{
    public const string PayloadKeyResponseStatus = "status";
    public const string PayloadKeyResponseStatusSuccess = "ok";
    public const string PayloadKeyResponseStatusError = "error";

    public delegate void InternalSuccessHandler<in T>(T response);

    public delegate void InternalErrorHandler(RestErrorResponse response);

    public delegate void InternalApiSuccessHandler<in T>(T response, string? rawResponse);

    public delegate void InternalApiErrorHandler(RestErrorResponse response, string? rawResponse);

    /// <summary>The codes the framework's own services answer with.</summary>
    public static class RemoteCoreErrorCodes
    {
        public const int Unknown = 10000;
        public const int NotFound = 10001;
        public const int UnderMaintenance = 10002;
        public const int CouldNotCreateResponse = 10003;
        public const int CouldNotCreateJsonResponse = 10004;
        public const int CouldNotReadBody = 10005;
        public const int InvalidRequest = 10006;
        public const int InvalidData = 10007;
        public const int DuplicateData = 10008;
    }
}
