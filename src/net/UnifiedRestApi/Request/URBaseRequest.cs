using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;
using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;

/// <summary>
/// One endpoint call: where it goes (<see cref="BaseUrl"/> + <see cref="UrlPath"/>, with "${name}" placeholders
/// filled from properties marked <see cref="Attributes.URIncompleteUrlParameterAttribute"/>), its body, token and
/// switches. Nothing of it is ever written as JSON.
/// </summary>
public abstract class URBaseRequest : URBaseObject
{
    public const string ExpiredTokenMessage = "JWT Token has expired. Cannot make any request.";

    [JsonIgnore]
    public URRequestOptionsFlags Options { get; protected set; }

    [JsonIgnore]
    public byte[]? Body { get; protected set; }

    [JsonIgnore]
    public JwtTokenAbstract? Token { get; protected set; }

    [JsonIgnore]
    public string? ContentType { get; protected set; }

    /// <summary>Seconds; the HTTP adapter's own time-out when unset.</summary>
    [JsonIgnore]
    public float? Timeout { get; protected set; }

    [JsonIgnore]
    public Dictionary<string, string> Headers { get; set; } = new(StringComparer.Ordinal);

    [JsonIgnore]
    public abstract string UrlPath { get; }

    [JsonIgnore]
    public abstract string BaseUrl { get; }

    [JsonIgnore]
    public string Url => BaseUrl + UrlPath;

    public override bool Validate()
    {
        if (Validate(out var message))
        {
            return true;
        }

        _logger.Warn("Request could not be validated with error message: " + (message ?? "N/A") + ", API End point: " + BaseUrl + UrlPath);
        return false;
    }

    public override bool Validate(out string? errorMessage)
    {
        if (Token is { IsExpired: true })
        {
            errorMessage = ExpiredTokenMessage;
            return false;
        }

        errorMessage = null;
        return true;
    }

    /// <exception cref="URApiException">No data.</exception>
    public virtual void SetBody(byte[] data) => Body = data ?? throw new URApiException("Data cannot be null.");

    /// <summary>The object's JSON as the body, sent as "application/json".</summary>
    /// <exception cref="URApiException">No object.</exception>
    public virtual void SetBody<T>(T data)
        where T : SerializableBaseObject
    {
        if (data is null)
        {
            throw new URApiException("Provided cannot be null.");
        }

        Body = Encoding.UTF8.GetBytes(data.ToJson() ?? string.Empty);
        ContentType = URContentType.Json;
    }

    public virtual void SetOptions(URRequestOptionsFlags options) => Options = options;

    public virtual void SetJwtToken(JwtTokenAbstract? token) => Token = token;

    public virtual void SetContentType(string? contentType) => ContentType = contentType;

    public virtual void SetTimeout(float? timeout) => Timeout = timeout;

    /// <summary>Only exactly 200 is an answer: the engine's other successes (201, 204…) are refused here.</summary>
    public virtual bool AcceptResponse(ResponseData responseData, out HttpError httpError, out string? errorMessage)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (responseData.StatusCode == 200)
        {
            httpError = HttpError.None;
            errorMessage = null;
            return true;
        }

        httpError = HttpError.InvalidStatusCode;
        errorMessage = string.Format(CultureInfo.InvariantCulture, "Server invalid status code returned from server. StatusCode={0}, Data={1}",
            responseData.StatusCode, responseData.Body);
        return false;
    }

    public bool AcceptResponse(ResponseData responseData) => AcceptResponse(responseData, out _, out _);
}
