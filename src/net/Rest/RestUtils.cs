using System.Text;
using System.Text.Json;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Network.Rest;

public static class RestUtils
{
    public const string GenericParseErrorMessage = "Cannot parse error response";

    /// <summary>Base64 of the UTF-8 bytes of the lower-case hexadecimal MD5 of the text: the form of every REST digest.</summary>
    public static string Digest(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text.ToMD5()));

    /// <summary>The request hash of signing clients: each argument followed by "-", then the secret, digested; null without arguments.</summary>
    public static string? CreateHeaderHash(string sharedSecret, params string?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return null;
        }

        var text = new StringBuilder();
        foreach (var arg in args)
        {
            text.Append(arg).Append('-');
        }

        return Digest(text.Append(sharedSecret).ToString());
    }

    public static RestErrorResponse CreateGenericResponseParseError(string? errorMessage) =>
        new(RestConsts.RemoteCoreErrorCodes.Unknown, string.IsNullOrEmpty(errorMessage) ? GenericParseErrorMessage : errorMessage,
            null, HttpError.Unknown, null, null);

    /// <summary>The server's error record read from the body; a generic one when the body is empty or no error record.</summary>
    public static RestErrorResponse? ParseErrorResponse(string? errorMessage, HttpError httpError, string? responseBody)
    {
        if (httpError == HttpError.None)
        {
            return null;
        }

        if (string.IsNullOrEmpty(responseBody))
        {
            return CreateGenericResponseParseError(errorMessage);
        }

        RestErrorResponse record;
        try
        {
            record = JsonSerializer.Deserialize<RestErrorResponse>(responseBody) ?? CreateGenericResponseParseError(errorMessage);
        }
        catch (JsonException)
        {
            // Not JSON at all: the engine's own text is all there is to say.
            return CreateGenericResponseParseError(errorMessage);
        }

        record.rawResponse = responseBody;
        record.errorType = httpError;
        return record;
    }

    public static string CreateCallLogString(string? serviceModuleName, string httpMethod, string apiEndpointUrl, string? requestData, string? sdkVersion) =>
        "Calling service " + serviceModuleName + " url '" + apiEndpointUrl + "'"
        + "\n\t-- URL          : " + apiEndpointUrl
        + "\n\t-- HTTP Method  : " + httpMethod
        + "\n\t-- RequestData  : " + requestData
        + "\n\t-- SDKVersion   : " + sdkVersion;

    public static string CreateResponseLogString(string? serviceModuleName, string apiEndpointUrl, string? responseData, HttpError httpError, string? errorPayload) =>
        "Response received from service " + serviceModuleName + " url '" + apiEndpointUrl + "'"
        + "\n\t-- URL          : " + apiEndpointUrl
        + "\n\t-- ResponseData : " + responseData
        + "\n\t-- HTTPError    : " + httpError
        + "\n\t-- ErrorPayload : " + errorPayload;
}

/// <summary>The digest check of an answer on its own.</summary>
public static class RestAdapterHelper
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(RestAdapterHelper));

    /// <summary>
    /// True when the answer validates and its header is the digest of its validation string under the secret. The
    /// digest covers the timestamp and the secret, not the body: it shows the answer came from a peer that knows the
    /// secret, not that the body is unchanged.
    /// </summary>
    public static bool ValidateApiResponse(RestBaseResponse? responseData, string? sharedSecret)
    {
        var valid = responseData?.Validate();
        if (responseData is null || valid != true || string.IsNullOrEmpty(responseData.header))
        {
            Log.Warn("Response validation failed ({0}-{1}-{2})", responseData, valid?.ToString() ?? string.Empty,
                !string.IsNullOrEmpty(responseData?.header));
            return false;
        }

        var text = responseData.CreateValidationString(sharedSecret);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var digest = RestUtils.Digest(text);
        Log.Debug("Response validation debug data: {0} {1}", responseData.header, digest);
        return string.Equals(digest, responseData.header, StringComparison.Ordinal);
    }
}
