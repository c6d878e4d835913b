/*
 * Sends the player's compliance choices and data requests to the consent backend as signed POSTs,
 * and checks the answers before a caller sees them. Each public Post method builds a body and
 * passes it to Call, which stops early if the build has no address. CreateRequest completes the
 * body, and the lifecycle object holds the hooks that sign it and verify the answer's signature.
 * Mismatch then compares the answer with the same body, and only an answer that passes reaches
 * onSuccess. The default user, cid and segments are shared by all calls, so they have to be set
 * before the calls that need them.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Platform;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Services.Compliance.Rest;

/// <summary>A consent backend call: the backend's address in staging and production builds, none in any other.</summary>
public abstract class ComplianceRequestBase : URBaseRequest
{
    /// <summary>
    /// Staging and production share one address, so a staging build talks to the same backend. Call
    /// checks this value before sending, so another environment has to be added here before its
    /// calls can go out.
    /// </summary>
    public override string BaseUrl => ApplicationInfo.Environment is AppEnvironment.Staging or AppEnvironment.Production ? Api.UrlProduction : string.Empty;
}

/// <summary>
/// The request types differ only in their path. CreateRequest reads UrlPath from a new instance to
/// fill the signed Route, so the path must not depend on an instance's state.
/// </summary>
public sealed class PostGetLastAmendedLegalRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostGetLastAmendedLegal;
}

public sealed class PostGetUserDataRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostGetUserData;
}

public sealed class PostAcceptTOSRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostAcceptTOS;
}

/// <summary>
/// Accepting and denying send the same body type, so the path alone carries the choice. The path is
/// part of the route signature, which therefore differs between the two.
/// </summary>
public sealed class PostGDPRAcceptConsentRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostGDPRAcceptConsent;
}

public sealed class PostGDPRDenyConsentRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostGDPRDenyConsent;
}

public sealed class PostAgeGateDataRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostAgeGateData;
}

/// <summary>
/// As with GDPR, the accept and deny bodies have the same type and only the path tells them apart.
/// </summary>
public sealed class PostCCPAAcceptConsentRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostCCPAAcceptConsent;
}

public sealed class PostCCPADenyConsentRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostCCPADenyConsent;
}

public sealed class PostShowPersonalDataRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostShowPersonalData;
}

public sealed class PostVerifyMailRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostVerifyMail;
}

public sealed class PostDeletePersonalDataRequest : ComplianceRequestBase
{
    public override string UrlPath => Api.PathPostDeletePersonalData;
}

/// <summary>
/// Signs every consent body in its "header" field and checks every answer's own "header". An answer without
/// userdata carries no signature: refused when the caller reads its content, logged and accepted otherwise.
/// </summary>
public class ComplianceApiLifecycle : IURApiLifecycle
{
    /// <summary>
    /// The placeholder takes the name of the response type that arrived.
    /// </summary>
    public const string NotExpectedObjectMessage = "ApiLifecycle instance has been sent to API Adapter but response is not the expected object: {0}";
    public const string UnsignedMessage = "Response has no userdata to validate its header signature.";
    public const string HeaderMismatchMessage = "Header signature cannot validated.";

    /// <summary>
    /// The userdata keys that must be present before the answer's digest is built. The digest
    /// spells out the same keys itself, so a change here has to be made there too, and in the echo
    /// check of Mismatch.
    /// </summary>
    private static readonly string[] SignedUserdata = ["appId", "appVersion", "language", "platform", "sdkVersion", "userId"];

    private readonly string _sharedSecret;
    private readonly Logger _logger = Logger.Factory.Create<ComplianceApiLifecycle>();

    public ComplianceApiLifecycle(string sharedSecret) => _sharedSecret = sharedSecret ?? throw new ArgumentNullException(nameof(sharedSecret));

    /// <summary>The request signature over the body's identity fields; the operation's own fields, Segments and Cid are outside it.</summary>
    public static string? Sign(ComplianceRequestDataBase body, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The order of the fields is part of the signature and matches the order used for the
        // answer's digest. The invariant culture keeps the timestamp's text the same whatever the
        // device's regional settings are.
        return RestUtils.CreateHeaderHash(sharedSecret, body.AppId, body.AppVersion, body.Language, body.Platform,
            body.RequestTimestamp.ToString(CultureInfo.InvariantCulture), body.SdkVersion, body.UserId);
    }

    /// <summary>The route signature: the path, the timestamp, the user, the nonce and the body's own members.</summary>
    public static string? SignRoute(ComplianceRequestDataBase body, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The body's own members follow the four fixed fields, so a new member is covered only if
        // OwnFields returns it. Route must be filled before this runs, which CreateRequest does.
        string?[] fields = [body.Route, body.RequestTimestamp.ToString(CultureInfo.InvariantCulture), body.UserId, body.RequestNonce, .. body.OwnFields()];
        return RestUtils.CreateHeaderHash(sharedSecret, fields);
    }

    public void OnSetBody(SerializableBaseObject body)
    {
        // A body of another type is left as it is, without either signature.
        if (body is ComplianceRequestDataBase data)
        {
            // Both signatures cover fields that CreateRequest fills in, such as the language, user
            // and route. Changing a signed field after this point would make its signature wrong.
            data.Header = Sign(data, _sharedSecret);
            data.RouteHeader = SignRoute(data, _sharedSecret);
        }
    }

    public void OnSentRequest(URBaseRequest request) => _logger.Debug("OnSentRequest: " + request?.Url);

    public void OnReceiveResponse(URBaseResponse response) => _logger.Debug("OnReceiveResponse: " + response?.Request?.Url);

    public bool ValidateResponse(URBaseResponse response, out string? errorMessage)
    {
        errorMessage = null;
        if (response is not ComplianceResponseBase answer)
        {
            _logger.Warn(NotExpectedObjectMessage, response?.GetType().Name);
            return true;
        }

        // Null and empty userdata are treated alike, since neither has fields to build the digest
        // from.
        if (answer.Userdata is not { Count: > 0 } userdata)
        {
            // The response type decides through ContentIsUsed. A type whose callers read its
            // content has to report true, or an unsigned answer would reach them.
            if (!answer.ContentIsUsed)
            {
                _logger.Warn(UnsignedMessage + " Accepted, as its content is not read: " + answer.GetType().Name);
                return true;
            }

            errorMessage = UnsignedMessage;
            return false;
        }

        // Checked before the digest, so that a missing field is named in the error and not
        // reported as a header mismatch. Only presence is tested, not the value.
        foreach (var key in SignedUserdata)
        {
            if (!userdata.ContainsKey(key))
            {
                errorMessage = key + " is not in userdata.";
                return false;
            }
        }

        // The fields are joined by hyphens with the secret last. For appId "a", appVersion "1.2",
        // language "English", platform "p", time 1700000000, sdkVersion "3" and userId "u", the
        // text is "a-1.2-English-p-1700000000-3-u-" followed by the secret.
        var expected = RestUtils.Digest(answer.UserdataText("appId") + "-" + answer.UserdataText("appVersion") + "-" + answer.UserdataText("language") + "-"
            + answer.UserdataText("platform") + "-" + answer.ResponseTimestamp.ToString(CultureInfo.InvariantCulture) + "-" + answer.UserdataText("sdkVersion") + "-"
            + answer.UserdataText("userId") + "-" + _sharedSecret);
        // The comparison is ordinal, so a header that differs only in letter case is refused.
        if (!string.Equals(expected, answer.Header, StringComparison.Ordinal))
        {
            _logger.Warn(HeaderMismatchMessage + " " + answer.GetType().Name);
            errorMessage = HeaderMismatchMessage;
            return false;
        }

        return true;
    }
}

/// <summary>The consent backend's calls.</summary>
public interface IComplianceRestInternal
{
    /// <summary>
    /// The three defaults apply to calls made after they are set, and only where the body has no
    /// value of its own. Null takes a default away.
    /// </summary>
    void SetDefaultCid(string? cid);

    void SetDefaultUserId(string? userId);

    void SetDefaultSegments(string? segments);

    void PostGetLastAmendedLegal(Action<PostGetLastAmendedLegalResponse>? onSuccess, Action<URApiError>? onFail);

    void PostGetUserData(string? email, Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail);

    void PostGetUserData(Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail);

    void PostAcceptTOS(Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail);

    /// <summary>The acceptance, with the RFC 3339 time the player accepted.</summary>
    void PostAcceptTOS(string? acceptedAtRfc3339, Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail);

    void PostGDPRAcceptConsent(Action<PostGDPRAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail);

    void PostGDPRDenyConsent(Action<PostGDPRDenyConsentResponse>? onSuccess, Action<URApiError>? onFail);

    /// <summary>
    /// The three strings go into the body as they are given; the caller is responsible for the
    /// time's format.
    /// </summary>
    void PostAgeGateData(string? collectionTimeRfc3339, string? ageOption, string? countryCode, Action<PostAgeGateDataResponse>? onSuccess, Action<URApiError>? onFail);

    void PostCCPAAcceptConsent(Action<PostCCPAAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail);

    void PostCCPADenyConsent(Action<PostCCPADenyConsentResponse>? onSuccess, Action<URApiError>? onFail);

    void PostShowPersonalData(string? email, Action<PostShowPersonalDataResponse>? onSuccess, Action<URApiError>? onFail);

    void PostVerifyMail(string? email, string? verificationCode, Action<PostVerifyMailResponse>? onSuccess, Action<URApiError>? onFail);

    void PostDeletePersonalData(bool isTOSAccepted, bool? isGDPRConsentAccepted, Action<PostDeletePersonalDataResponse>? onSuccess, Action<URApiError>? onFail);
}

/// <summary>
/// The consent backend's client: each call POSTs its body (language, and the defaults where empty, filled in here;
/// signed by the lifecycle hook) and hands back the checked answer or the error. Nothing is cached or retried.
/// </summary>
public class ComplianceRestInternal : URApiInternalAbstract, IComplianceRestInternal
{
    public const string NoAddressMessage = "The consent backend has no address in this environment.";
    /// <summary>
    /// Mismatch completes this prefix with the reason, and the result is both logged and passed to
    /// onFail.
    /// </summary>
    public const string AnswerMismatchMessage = "The answer is not this request's:";

    /// <summary>How far an answer's time may stand from its request's beyond the call's time-out: the backend's own tolerance of the device clock.</summary>
    public const long AnswerTimeToleranceSeconds = 600;

    /// <summary>
    /// One instance, holding the secret, serves all calls of this client.
    /// </summary>
    private readonly ComplianceApiLifecycle _lifecycle;
    private readonly IPlatformLayer _platformLayer;
    private string? _defaultCid;
    private string? _defaultUserId;
    private string? _defaultSegments;

    public ComplianceRestInternal(string sharedSecret, IPlatformLayer platformLayer)
        : this(sharedSecret, platformLayer, null)
    {
    }

    /// <param name="adapter">The adapter calls go through; the process's shared one when none is given.</param>
    public ComplianceRestInternal(string sharedSecret, IPlatformLayer platformLayer, IURApiAdapter? adapter)
        : base(adapter)
    {
        _platformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));
        _lifecycle = new ComplianceApiLifecycle(sharedSecret);
    }

    public void SetDefaultCid(string? cid) => _defaultCid = cid;

    public void SetDefaultUserId(string? userId) => _defaultUserId = userId;

    public void SetDefaultSegments(string? segments) => _defaultSegments = segments;

    /// <summary>
    /// Completes the body in place before the base class builds the request. The caller's object is
    /// changed, and Call relies on that when it later compares the answer with it.
    /// </summary>
    public override TReq CreateRequest<TReq, TRes, TData>(TData data, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, IURApiLifecycle? lifecycleHandler)
    {
        if (data is ComplianceRequestDataBase body)
        {
            // Overwritten on each call, unlike the three fields below, which keep a value the body
            // already has. The answer has to echo this exact name.
            body.Language = _platformLayer.GetSystemLanguage();
            // With a default of "u1", a body without a user gets "u1" and one with "u2" keeps it.
            // If neither is set, the field stays without a user.
            body.UserId = string.IsNullOrEmpty(body.UserId) ? _defaultUserId : body.UserId;
            body.Cid = string.IsNullOrEmpty(body.Cid) ? _defaultCid : body.Cid;
            body.Segments = string.IsNullOrEmpty(body.Segments) ? _defaultSegments : body.Segments;
            // The instance is made only to read its path. This has to come before the base call,
            // which receives the lifecycle whose OnSetBody signs the route.
            body.Route = new TReq().UrlPath;
        }

        return base.CreateRequest<TReq, TRes, TData>(data, options, token, timeout, lifecycleHandler);
    }

    /// <summary>
    /// The one call that uses HttpTimeout5F; the others use HttpTimeout20F. The time-out also
    /// enters the time limit in Mismatch, so changing it changes which answers are accepted.
    /// </summary>
    public void PostGetLastAmendedLegal(Action<PostGetLastAmendedLegalResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostGetLastAmendedLegalRequest, PostGetLastAmendedLegalResponse, PostGetLastAmendedLegalRequestData>(new(), Api.HttpTimeout5F, onSuccess, onFail);

    public void PostGetUserData(string? email, Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostGetUserDataRequest, PostGetUserDataResponse, PostGetUserDataRequestData>(new(email), Api.HttpTimeout20F, onSuccess, onFail);

    /// <summary>
    /// Sends the same request with a null email, so both overloads share one path.
    /// </summary>
    public void PostGetUserData(Action<PostGetUserDataResponse>? onSuccess, Action<URApiError>? onFail) => PostGetUserData(null, onSuccess, onFail);

    /// <summary>
    /// Sends the acceptance with a null time.
    /// </summary>
    public void PostAcceptTOS(Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail) => PostAcceptTOS(null, onSuccess, onFail);

    public void PostAcceptTOS(string? acceptedAtRfc3339, Action<PostAcceptTOSResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostAcceptTOSRequest, PostAcceptTOSResponse, PostAcceptTOSRequestData>(new(acceptedAtRfc3339), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostGDPRAcceptConsent(Action<PostGDPRAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostGDPRAcceptConsentRequest, PostGDPRAcceptConsentResponse, PostGDPRConsentRequestData>(new(), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostGDPRDenyConsent(Action<PostGDPRDenyConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostGDPRDenyConsentRequest, PostGDPRDenyConsentResponse, PostGDPRConsentRequestData>(new(), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostAgeGateData(string? collectionTimeRfc3339, string? ageOption, string? countryCode, Action<PostAgeGateDataResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Call<PostAgeGateDataRequest, PostAgeGateDataResponse, PostAgeGateDataRequestData>(new(collectionTimeRfc3339, ageOption, countryCode), Api.HttpTimeout20F,
            onSuccess, onFail);

    public void PostCCPAAcceptConsent(Action<PostCCPAAcceptConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostCCPAAcceptConsentRequest, PostCCPAAcceptConsentResponse, PostCCPAConsentRequestData>(new(), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostCCPADenyConsent(Action<PostCCPADenyConsentResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostCCPADenyConsentRequest, PostCCPADenyConsentResponse, PostCCPAConsentRequestData>(new(), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostShowPersonalData(string? email, Action<PostShowPersonalDataResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostShowPersonalDataRequest, PostShowPersonalDataResponse, PostShowPersonalDataRequestData>(new(email), Api.HttpTimeout20F, onSuccess, onFail);

    public void PostVerifyMail(string? email, string? verificationCode, Action<PostVerifyMailResponse>? onSuccess, Action<URApiError>? onFail) =>
        Call<PostVerifyMailRequest, PostVerifyMailResponse, PostVerifyMailRequestData>(new(email, verificationCode), Api.HttpTimeout20F, onSuccess, onFail);

    /// <summary>
    /// The GDPR flag can be true, false or null and is passed on unchanged, so null stays distinct
    /// from a refusal.
    /// </summary>
    public void PostDeletePersonalData(bool isTOSAccepted, bool? isGDPRConsentAccepted, Action<PostDeletePersonalDataResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Call<PostDeletePersonalDataRequest, PostDeletePersonalDataResponse, PostDeletePersonalDataRequestData>(new(isTOSAccepted, isGDPRConsentAccepted),
            Api.HttpTimeout20F, onSuccess, onFail);

    // A build with no backend address fails at once: it must never look as if a choice had been synchronised.
    private void Call<TReq, TRes, TData>(TData body, float timeout, Action<TRes>? onSuccess, Action<URApiError>? onFail)
        where TReq : ComplianceRequestBase, new()
        where TRes : ComplianceResponseBase, new()
        where TData : ComplianceRequestDataBase
    {
        // Checked before Post, so nothing is sent. onFail runs before this method returns, so
        // callers must be ready for it during their own call.
        if (string.IsNullOrEmpty(new TReq().BaseUrl))
        {
            logger.Warn(NoAddressMessage);
            onFail?.Invoke(new URApiError(HttpError.InvalidRequest, NoAddressMessage, null));
            return;
        }

        // The callback captures the same body object that CreateRequest completes, so the
        // comparison uses the values that were filled in, not the emptier body the public method
        // made.
        Post<TReq, TRes, TData>(body, answer =>
        {
            // A correctly signed answer can still be refused here; it then goes to onFail as
            // InvalidResponse and onSuccess is not called.
            if (Mismatch(body, answer, timeout) is { } mismatch)
            {
                logger.Warn(mismatch + " " + typeof(TRes).Name);
                onFail?.Invoke(new URApiError(HttpError.InvalidResponse, mismatch, null));
                return;
            }

            onSuccess?.Invoke(answer);
        }, onFail, URRequestOptionsFlags.None, null, timeout, _lifecycle);
    }

    /// <summary>
    /// Why a signed answer is not the answer to this body, or null: a genuine answer of another call (another user,
    /// app or device, or one kept from long ago) verifies as well as this call's own, so its echo and time are held to the body.
    /// </summary>
    internal static string? Mismatch(ComplianceRequestDataBase body, ComplianceResponseBase answer, float timeout)
    {
        // There is no echo to compare. ValidateResponse lets such an answer through only when its
        // content is not used.
        if (answer.Userdata is not { Count: > 0 })
        {
            return null;
        }

        (string Key, string? Sent)[] echoed = [("appId", body.AppId), ("appVersion", body.AppVersion), ("language", body.Language),
            ("platform", body.Platform), ("sdkVersion", body.SdkVersion), ("userId", body.UserId)];
        // The first field that differs ends the check, and its key is named in the message.
        foreach (var (key, sent) in echoed)
        {
            // The comparison is exact and case-sensitive. A null that was sent matches only a null
            // from UserdataText.
            if (!string.Equals(answer.UserdataText(key), sent, StringComparison.Ordinal))
            {
                return AnswerMismatchMessage + " '" + key + "' is not the request's.";
            }
        }

        // The difference counts in both directions, and the time-out is rounded up to whole
        // seconds. With a time-out of 19.2 the limit is 600 + 20 = 620: a difference of 620 passes
        // and 621 is refused.
        return Math.Abs(answer.ResponseTimestamp - body.RequestTimestamp) > AnswerTimeToleranceSeconds + (long)Math.Ceiling(timeout)
            ? AnswerMismatchMessage + " Its time is too far from the request's."
            : null;
    }
}
