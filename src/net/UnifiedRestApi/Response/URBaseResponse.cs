/*
 * Carries a call's outcome to its handlers: a base that is filled from JSON for successes, and a
 * variant that holds an error kind and message. The sender creates the typed answer empty,
 * attaches the request and raw bytes through the virtual setters, and only then fills it from JSON
 * and validates it.
 */
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;

/// <summary>
/// A typed answer, filled from the body's JSON. The call's own facts are kept out of JSON, so an answer naming
/// them cannot overwrite them.
/// </summary>
public class URBaseResponse : URBaseObject
{
    public URBaseResponse()
    {
    }

    public URBaseResponse(URBaseRequest? request)
    {
        Request = request;
    }

    public URBaseResponse(URBaseRequest? request, byte[]? rawResponse)
    {
        Request = request;
        RawResponse = rawResponse;
    }

    [JsonIgnore]
    public URBaseRequest? Request { get; set; }

    [JsonIgnore]
    public int? ResponseCode { get; set; }

    [JsonIgnore]
    public long? StatusCode { get; set; }

    [JsonIgnore]
    public byte[]? RawResponse { get; set; }

    [JsonIgnore]
    public IReadOnlyDictionary<string, string>? Headers { get; set; }

    /// <summary>
    /// An override runs before the JSON is read, so it can't rely on members of the body yet.
    /// </summary>
    public virtual void SetRequest(URBaseRequest? request) => Request = request;

    public virtual void SetRawResponse(byte[]? bytes) => RawResponse = bytes;
}

public class URErrorResponse : URBaseResponse
{
    public URErrorResponse(URBaseRequest? request, HttpError errorType, string? errorMessage, byte[]? rawResponse)
        : base(request, rawResponse)
    {
        ErrorType = errorType;
        ErrorMessage = errorMessage;
    }

    [JsonIgnore]
    public string? ErrorMessage { get; set; }

    [JsonIgnore]
    public HttpError ErrorType { get; set; } = HttpError.Unknown;

    /// <summary>
    /// A null ResponseCode counts as not 200, so an error with no code still passes as long as its
    /// kind isn't None.
    /// </summary>
    public override bool Validate(out string? errorMessage) =>
        base.Validate(out errorMessage) && ResponseCode is not 200 && ErrorType != HttpError.None;
}
