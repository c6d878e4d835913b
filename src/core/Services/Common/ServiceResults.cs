/*
 * Carries the outcome of a service call and sorts failures the server reports.
 * ServiceClientResult<T> holds either a value or a TransportError, in both cases with the request
 * and response it came from. PbrErrorUtils takes the category header of a response, looks it up in
 * a fixed table and yields a PbrError, which its IsRetryable then judges.
 * CorvaneServiceResponse.Parse reads a JSON envelope and uses the HTTP code inside it to choose
 * between the data parser and the error parser.
 */
using System.Globalization;
using Corvane.Core.JsonUtil;
using Corvane.Core.Net;
using Corvane.Core.Util;
using Corvane.Core.CLogger;

namespace Corvane.Cdk.Services.Common;

public enum TransportError
{
    /// <summary>
    /// None is 1 and the failures are negative, so default(TransportError), which is 0, equals no
    /// named member.
    /// </summary>
    None = 1,
    Unknown = -1,
    InternalError = -2,
    CouldNotSerializeRequest = -3,
    CouldNotDeserializeResponse = -4,
    Timeout = -5,
    PreconditionFailed = -6,
}

/// <summary>The server's own error category, read from the "ERROR-CATEGORY" answer header.</summary>
public enum PbrError
{
    /// <summary>
    /// This member is 0, so an unset PbrError field reads as AppConfigError and not as None.
    /// </summary>
    AppConfigError = 0,
    AuthError = 1,
    AuthExpired = 2,
    AuthInvalidated = 3,
    AuthException = 4,
    InvalidAuthCode = 5,
    JwtConfigError = 6,
    Malformed = 7,
    NetworkTokenInvalid = 8,
    ServiceUnavailable = 9,
    Timeout = 10,
    /// <summary>
    /// Undefined stands for a category that has the "pbr" prefix but no table entry; None stands
    /// for an absent category or one without the prefix.
    /// </summary>
    Undefined = 11,
    None = 12,
}

/// <summary>The answer of one service call: the value, or a transport error with the request and answer it had.</summary>
public sealed class ServiceClientResult<T> : Result<WebErrorInfo<TransportError>>
{
    /// <summary>
    /// The success form leaves IsRetryable at false.
    /// </summary>
    public ServiceClientResult(T value, WebRequestBase? request, IWebResponse? response)
    {
        ResponseValue = value;
        Request = request;
        Response = response;
    }

    /// <summary>
    /// Wraps the error kind together with the request and response, so a caller that is handed only
    /// the ErrorInfo can still reach both.
    /// </summary>
    public ServiceClientResult(
        TransportError error, WebRequestBase? request, IWebResponse? response, string? message, ErrorInfo? innerError, bool isRetryable)
        : base(new ErrorInfo<WebErrorInfo<TransportError>>(new WebErrorInfo<TransportError>(error, request, response), message, innerError))
    {
        ResponseValue = default;
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    /// <summary>
    /// Passes an already built error on unchanged, which keeps its message and inner error.
    /// </summary>
    public ServiceClientResult(ErrorInfo<WebErrorInfo<TransportError>>? error, WebRequestBase? request, IWebResponse? response, bool isRetryable)
        : base(error)
    {
        ResponseValue = default;
        Request = request;
        Response = response;
        IsRetryable = isRetryable;
    }

    /// <summary>
    /// Holds default(T) after a failure. For an int that is 0, which looks like a real answer of 0,
    /// so check for success first.
    /// </summary>
    public T? ResponseValue { get; }

    public WebRequestBase? Request { get; }

    public IWebResponse? Response { get; }

    public bool IsRetryable { get; }

    /// <summary>The transport error without marking the result examined.</summary>
    public TransportError PeekError =>
        isSuccessful ? TransportError.None : (errorInfo as ErrorInfo<WebErrorInfo<TransportError>>)?.Error.ErrorType ?? TransportError.Unknown;

    /// <summary>
    /// Reads the inherited field, as PeekError does, instead of the public property.
    /// </summary>
    internal ErrorInfo? PeekErrorInfo => errorInfo;

    /// <summary>
    /// Also built from the inherited fields, so writing a result to a log does not count as
    /// examining it.
    /// </summary>
    public override string ToString() =>
        isSuccessful
            ? string.Format(CultureInfo.InvariantCulture, "Success: ResponseValue={0}, Request={1}, Response={2}, IsRetryable={3}", ResponseValue, Request, Response, IsRetryable)
            : string.Format(CultureInfo.InvariantCulture, "Error: Info={0}, Request={1}, Response={2}, IsRetryable={3}", errorInfo, Request, Response, IsRetryable);
}

public static class PbrErrorUtils
{
    public const string Prefix = "pbr";
    /// <summary>
    /// GetPbrError and ServiceUtils.ExtractResponse both read this header.
    /// </summary>
    public const string CategoryHeader = "ERROR-CATEGORY";

    /// <summary>
    /// Matching is ordinal and the header overload lower-cases its input, so a new key must be
    /// written in lower case or it will not be found there. A key entered twice raises no error:
    /// the later entry wins.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, PbrError> Categories = new Dictionary<string, PbrError>(StringComparer.Ordinal)
    {
        ["pbr.auth.appnotfound"] = PbrError.AppConfigError,
        ["pbr.auth.appmisconfigured"] = PbrError.AppConfigError,
        ["pbr.auth.appnotverified"] = PbrError.AppConfigError,
        ["pbr.auth.networkappidnotfound"] = PbrError.AppConfigError,
        ["pbr.auth.networkappidnotmapped"] = PbrError.AppConfigError,
        ["pbr.auth.unavailable"] = PbrError.AppConfigError,
        ["pbr.auth.externalappauthdisabled"] = PbrError.AppConfigError,
        ["pbr.auth.multiplenetworkappidsnotsupported"] = PbrError.AppConfigError,
        ["pbr.auth.missingnetworkinfo"] = PbrError.AppConfigError,
        ["pbr.auth.jwknotfound"] = PbrError.JwtConfigError,
        ["pbr.auth.jwkproviderinvalidresponse"] = PbrError.JwtConfigError,
        ["pbr.auth.authcodenotfound"] = PbrError.InvalidAuthCode,
        ["pbr.auth.authcodeinvalid"] = PbrError.InvalidAuthCode,
        ["pbr.cancelled"] = PbrError.Timeout,
        ["pbr.timeout"] = PbrError.Timeout,
        ["pbr.upstream.unavailable"] = PbrError.ServiceUnavailable,
        ["pbr.overloaded"] = PbrError.ServiceUnavailable,
        ["pbr.request.malformed"] = PbrError.Malformed,
        ["pbr.requestdecodingexception"] = PbrError.Malformed,
        ["pbr.decompression.exception"] = PbrError.Malformed,
        ["pbr.response.malformed"] = PbrError.Malformed,
        ["pbr.malformedpath"] = PbrError.Malformed,
        ["pbr.auth.malformedauth"] = PbrError.Malformed,
        ["pbr.auth.userunknown"] = PbrError.AuthError,
        ["pbr.auth.expired"] = PbrError.AuthExpired,
        ["pbr.auth.invalidated"] = PbrError.AuthInvalidated,
        ["pbr.auth.signatureinvalid"] = PbrError.AuthError,
        ["pbr.auth.networktokeninvalid"] = PbrError.NetworkTokenInvalid,
        ["pbr.auth.refreshtokennotfound"] = PbrError.AuthError,
        ["pbr.auth.networknotsupported"] = PbrError.AuthError,
        ["pbr.auth.complianceauthdisabled"] = PbrError.AuthError,
        ["pbr.auth.exception"] = PbrError.AuthException,
    };

    /// <summary>
    /// Counts the mapped strings, not the PbrError members; several strings share one member.
    /// </summary>
    public static int CategoryCount => Categories.Count;

    /// <summary>
    /// Lower-cases the header before the lookup, so "PBR.Timeout" gives Timeout. A null response or
    /// a missing header ends as None.
    /// </summary>
    public static PbrError GetPbrError(IWebResponse? response) =>
        GetPbrError(response?.GetHeader(CategoryHeader)?.ToLowerInvariant());

    /// <summary>
    /// Expects lower-case input: "pbr.timeout" gives Timeout, "pbr.other" gives Undefined, and
    /// "PBR.timeout" passed in directly gives None because the prefix test is case-sensitive.
    /// </summary>
    public static PbrError GetPbrError(string? errorCategory)
    {
        if (string.IsNullOrEmpty(errorCategory) || !errorCategory.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return PbrError.None;
        }

        return Categories.TryGetValue(errorCategory, out var error) ? error : PbrError.Undefined;
    }

    /// <summary>
    /// "pbr.cancelled" maps to Timeout, so a cancelled call counts as retryable too.
    /// </summary>
    public static bool IsRetryable(PbrError error) => error is PbrError.ServiceUnavailable or PbrError.Timeout;
}

/// <summary>A typed answer envelope: the data on a 2xx code, the error data otherwise.</summary>
public sealed class CorvaneServiceResponse<TData, TError>
{
    /// <summary>
    /// Stays 0 when the envelope has no readable "http_code", and Parse then takes the error
    /// branch.
    /// </summary>
    public int HttpCode { get; private set; }

    public int StatusCode { get; private set; }

    public Either<TData, TError>? Result { get; private set; }

    /// <summary>
    /// Returns null when the input does not start with an object. Either parser may be called with
    /// null, when its section is absent, and must cope with that.
    /// </summary>
    public static CorvaneServiceResponse<TData, TError>? Parse(JsonReader reader, Func<JsonReader?, TData> parseData, Func<JsonReader?, TError> parseErrorData)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(parseData);
        ArgumentNullException.ThrowIfNull(parseErrorData);
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        var envelope = new CorvaneServiceResponse<TData, TError>();
        // The sections are kept for later because "http_code" may come after them, and the code
        // decides which one is parsed.
        JsonReader? data = null, errorData = null;
        while (reader.ReadKey() is { } keyText)
        {
            var key = keyText.ToString();
            switch (key)
            {
                // The flag is skipped; "http_code" alone decides the outcome.
                case "success":
                    reader.IgnoreObject();
                    break;
                case "http_code":
                    envelope.HttpCode = reader.ReadInt() ?? envelope.HttpCode;
                    break;
                case "status_code":
                    envelope.StatusCode = reader.ReadInt() ?? envelope.StatusCode;
                    break;
                case "data":
                    // The second reader must be made before the main one skips the value; in the
                    // other order it would start from a reader already past the data.
                    data = new JsonReader(reader);
                    reader.IgnoreObject();
                    break;
                case "error_data":
                    errorData = new JsonReader(reader);
                    reader.IgnoreObject();
                    break;
                default:
                    // ReadObject also consumes the unknown value, so if this log call is removed
                    // the value must still be skipped or the next ReadKey starts in the wrong
                    // place.
                    Log<CorvaneServiceResponse<TData, TError>>.Info("Unknown key '{0}' in parsing CorvaneServiceResponse with value '{1}'", key, reader.ReadObject());
                    break;
            }
        }

        // Both bounds are included: 204 gives Left, while 304 or a missing code gives Right.
        envelope.Result = envelope.HttpCode is >= 200 and <= 299
            ? Either<TData, TError>.Left(parseData(data))
            : Either<TData, TError>.Right(parseErrorData(errorData));
        return envelope;
    }
}
