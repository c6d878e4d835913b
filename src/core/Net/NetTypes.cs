/*
 * Holds the value types the network code shares: request methods, two scales of failure, HTTP
 * status codes with their hundreds groups, and the feature's descriptor. The logic sits in
 * HtmlStatusUtils, which turns a raw integer into a named status or a group and tells which
 * statuses count as retryable. Its conversions depend on the numeric values of the two status
 * enums, so renumbering a member changes what they return.
 */
namespace Corvane.Core.Net;

public enum WebMethod
{
    Get = 0,
    Post = 1,
    Put = 2,
    Delete = 3,
    Patch = 4,
}

/// <summary>
/// No member has the value 0, so a default WebError equals neither None nor a failure; None is 1
/// and the failures are negative. Compare with None by name rather than testing for zero.
/// </summary>
public enum WebError
{
    None = 1,
    UnknownError = -1,
    NoInternet = -2,
    NoDns = -3,
    Timeout = -4,
    Status = -6,
    ProgressTimeout = -7,
    BadRequest = -8,
    SslError = -9,
    NetworkingError = -10,
    Canceled = -11,
}

/// <summary>The low-level error kinds a finished transfer reports.</summary>
public enum EngineWebRequestError
{
    OK = 0,
    OKCached = 1,
    Unknown = 2,
    SDKError = 3,
    UnsupportedProtocol = 4,
    MalformattedUrl = 5,
    CannotResolveProxy = 6,
    CannotResolveHost = 7,
    CannotConnectToHost = 8,
    AccessDenied = 9,
    GenericHttpError = 10,
    WriteError = 11,
    ReadError = 12,
    OutOfMemory = 13,
    Timeout = 14,
    HTTPPostError = 15,
    SSLCannotConnect = 16,
    Aborted = 17,
    TooManyRedirects = 18,
    ReceivedNoData = 19,
    SSLNotSupported = 20,
    FailedToSendData = 21,
    FailedToReceiveData = 22,
    SSLCertificateError = 23,
    SSLCipherNotAvailable = 24,
    SSLCACertError = 25,
    UnrecognizedContentEncoding = 26,
    LoginFailed = 27,
    SSLShutdownFailed = 28,
    RedirectLimitInvalid = 29,
    InvalidRedirect = 30,
    CannotModifyRequest = 31,
    HeaderNameContainsInvalidCharacters = 32,
    HeaderValueContainsInvalidCharacters = 33,
    CannotOverrideSystemHeaders = 34,
    AlreadySent = 35,
    InvalidMethod = 36,
    NotImplemented = 37,
    NoInternetConnection = 38,
    DataProcessingError = 39,
    InsecureConnectionNotAllowed = 40,
}

/// <summary>HTTP status codes by name; a few names and numbers are the kit's own and stay as they are.</summary>
public enum HtmlStatus
{
    Undefined = -1,
    Empty = 0,
    Continue = 100,
    SwitchingProtocols = 101,
    Processing = 102,
    EarlyHints = 103,
    OK = 200,
    Created = 201,
    Accepted = 202,
    NonAuthoritativeInfo = 203,
    NoContent = 204,
    ResetContent = 205,
    PartialContent = 206,
    MultiStatus = 207,
    AlreadyReported = 208,
    ImUsed = 209,
    MultipleChoices = 300,
    MovedPermanently = 301,
    Found = 302,
    SeeOther = 303,
    NotModified = 304,
    UseProxy = 305,
    SwitchProxy = 306,
    TemporaryRedirect = 307,
    PermanentRedirect = 308,
    BadRequest = 400,
    Unauthorized = 401,
    PaymentRequired = 402,
    Forbidden = 403,
    NotFound = 404,
    MethodNotAllowed = 405,
    NotAcceptible = 406,
    ProxyAuthoriztionRequired = 407,
    RequestTimeout = 408,
    Conflict = 409,
    Gone = 410,
    LengthRequired = 411,
    PreconditionFailed = 412,
    PayloadTooLarge = 413,
    UriTooLong = 414,
    UnsupportedMediaType = 415,
    RangeNotSatisfiable = 416,
    ExpectationFailed = 417,
    ImATeapot = 418,
    MisdirectionReport = 421,
    UnprocessaableEntity = 422,
    Locked = 423,
    FailedDependency = 424,
    TooEarly = 425,
    UpgradeRequired = 426,
    PreconditionRequired = 428,
    TooManyRequests = 430,
    RequestHeaderFieldsTooLarge = 431,
    UnavailableForLegalReasons = 451,
    InternalServiceError = 500,
    NotImplemented = 501,
    BadGateway = 502,
    ServiceUnavailable = 503,
    GatewayTimeout = 504,
    HttpVersionNotSupported = 505,
    VariantAlsoNegotiates = 506,
    InsufficientStorage = 507,
    LoopDetected = 508,
    NotExtended = 510,
    NetworkAuthenticationRequired = 511,
}

/// <summary>
/// Each group from Info on equals the lowest code of its hundred, which lets ToHtmlStatusCategory
/// cast a rounded code straight to a member.
/// </summary>
public enum HtmlStatusCategory
{
    Undefined = -1,
    Empty = 0,
    Info = 100,
    Success = 200,
    Redirect = 300,
    ClientError = 400,
    ServerError = 500,
}

public static class HtmlStatusUtils
{
    /// <summary>
    /// A cast from int to an enum accepts any number, so the code is looked up first: 404 gives
    /// NotFound, while 299 has no member and gives Undefined instead of a nameless value.
    /// </summary>
    public static HtmlStatus ToHtmlStatus(int code) =>
        Enum.IsDefined(typeof(HtmlStatus), code) ? (HtmlStatus)code : HtmlStatus.Undefined;

    public static HtmlStatusCategory ToHtmlStatusCategory(int code)
    {
        // Negatives are sorted out before the rounding below, because -50 would round towards zero
        // and come out as Empty.
        if (code < 0)
        {
            return HtmlStatusCategory.Undefined;
        }

        if (code == 0)
        {
            return HtmlStatusCategory.Empty;
        }

        // Integer division drops the last two digits: 404 / 100 * 100 is 400, ClientError. A code
        // from 1 to 99 rounds to 0 and comes out as Empty; 600 has no group and becomes Undefined.
        var hundreds = code / 100 * 100;
        return Enum.IsDefined(typeof(HtmlStatusCategory), hundreds) ? (HtmlStatusCategory)hundreds : HtmlStatusCategory.Undefined;
    }

    /// <summary>
    /// Only these three count as worth another try; 500, 501 and 505 do not, although they share
    /// the ServerError group.
    /// </summary>
    public static bool IsRetryable(int status) => status is 502 or 503 or 504;

    public static bool IsRetryable(HtmlStatus status) => IsRetryable((int)status);
}

/// <summary>A call-back of the queued client, told whether the wait failed.</summary>
public delegate void DelayedWebRequest(bool failure);

/// <summary>The web feature's descriptor.</summary>
public static class NetFeatureInfo
{
    public const string Id = "Net";
    public const string Name = "Net";
    public const string Description = "The Net Feature";
    public const int Priority = 0;
    public const bool IsVisible = false;

    public static readonly string[] FeatureDependencies = ["Core"];
}
