/*
 * Offers the API's calls to the rest of the program and forwards them to a CApiServiceInternal,
 * which does the work. Calls come in pairs, one reporting through success and failure callbacks
 * and one returning a task, and both go straight to the worker with their arguments unchanged. The
 * refusal event also lives on the worker, so this class holds no state beyond its reference to it.
 */
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>
/// The client of the parent company's public API. Every callback form has a task form, which fails with
/// <see cref="URApiException"/>. Nothing is kept between calls but the location's cached answer.
/// </summary>
public class CApiService : AbstractService, ICApiService
{
    /// <summary>
    /// Set once in the constructor and not null afterwards, so the forwarding methods use it
    /// without a check.
    /// </summary>
    private readonly CApiServiceInternal _internal;

    public CApiService()
        : this(null)
    {
    }

    /// <summary>
    /// A null worker is replaced by a new one. Passing one in lets the caller choose the worker;
    /// services given the same instance share its state and its event.
    /// </summary>
    public CApiService(CApiServiceInternal? worker)
    {
        _internal = worker ?? new CApiServiceInternal();
    }

    /// <summary>Raised with the integration token of a call the API refused it for.</summary>
    public event Action<CJwtToken>? IntegrationTokenRefused
    {
        // Handlers are attached to the worker itself. If a worker is shared, a handler added
        // through one service also hears refusals of calls made through another. Removing takes an
        // equal delegate, so keep a reference to a lambda that must be removed later.
        add => _internal.IntegrationTokenRefused += value;
        remove => _internal.IntegrationTokenRefused -= value;
    }

    /// <summary>
    /// The location calls can be overridden, unlike the posting calls below. The callback and task
    /// forms reach the worker separately, so a subclass that changes one must change the other as
    /// well to keep them in step.
    /// </summary>
    public virtual void GetLocation(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => _internal.GetLocation(onSuccess, onFail);

    public virtual Task<CGetLocationResponse> GetLocationAsync() => _internal.GetLocationAsync();

    /// <summary>
    /// Goes to a worker method of its own and not through GetLocation, so an override of
    /// GetLocation has no effect on it.
    /// </summary>
    public virtual void GetLocationInsistent(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => _internal.GetLocationInsistent(onSuccess, onFail);

    public virtual Task<CGetLocationResponse> GetLocationInsistentAsync() => _internal.GetLocationInsistentAsync();

    /// <summary>
    /// The token may be null and is handed on as it is; this layer checks neither it nor the data.
    /// </summary>
    public void PostCidsMap(CidsMapRequestData data, CJwtToken? token, Action<CPostCidsMapResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostCidsMap(data, token, onSuccess, onFail);

    public Task<CPostCidsMapResponse> PostCidsMapAsync(CidsMapRequestData data, CJwtToken? token) => _internal.PostCidsMapAsync(data, token);

    public void PostTrackEvents(CLogEventsRequestData data, CJwtToken? token, Action<CPostTrackEventsResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostTrackEvents(data, token, onSuccess, onFail);

    public Task<CPostTrackEventsResponse> PostTrackEventsAsync(CLogEventsRequestData data, CJwtToken? token) => _internal.PostTrackEventsAsync(data, token);

    /// <summary>
    /// Takes the abstract data type, so a new kind of associated value needs a new subclass and no
    /// change here.
    /// </summary>
    public void PostLogEncryptAssociate(CLogEncryptAssociateRequestData data, CJwtToken? token, Action<CPostTrackLogEncryptAssociateResponse>? onSuccess,
        Action<URApiError>? onFail) => _internal.PostLogEncryptAssociate(data, token, onSuccess, onFail);

    public Task<CPostTrackLogEncryptAssociateResponse> PostLogEncryptAssociateAsync(CLogEncryptAssociateRequestData data, CJwtToken? token) =>
        _internal.PostLogEncryptAssociateAsync(data, token);

    /// <summary>
    /// The app id comes before the Cid here and in the other messaging calls. Both are texts, so
    /// the compiler does not notice when they are swapped.
    /// </summary>
    public void PutMessagingChannelEmail(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token,
        Action<CPutMessagingChannelEmailResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PutMessagingChannelEmail(cAppId, cid, data, token, onSuccess, onFail);

    public Task<CPutMessagingChannelEmailResponse> PutMessagingChannelEmailAsync(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token) =>
        _internal.PutMessagingChannelEmailAsync(cAppId, cid, data, token);

    public void PostMessagingChannelEmailConsentV2(string? cAppId, string? cid, CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailConsentV2Response>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostMessagingChannelEmailConsentV2(cAppId, cid, data, token, onSuccess, onFail);

    public Task<CPostMessagingChannelEmailConsentV2Response> PostMessagingChannelEmailConsentV2Async(string? cAppId, string? cid,
        CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token) =>
        _internal.PostMessagingChannelEmailConsentV2Async(cAppId, cid, data, token);

    /// <summary>
    /// The data carries an app id of its own in its apps entry, separate from the cAppId that fills
    /// the path. Nothing here compares the two.
    /// </summary>
    public void PostMessagingChannelEmailOptOuts(string? cAppId, string? cid, CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailOptOutsResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostMessagingChannelEmailOptOuts(cAppId, cid, data, token, onSuccess, onFail);

    public Task<CPostMessagingChannelEmailOptOutsResponse> PostMessagingChannelEmailOptOutsAsync(string? cAppId, string? cid,
        CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token) =>
        _internal.PostMessagingChannelEmailOptOutsAsync(cAppId, cid, data, token);

    /// <summary>
    /// Empty, as are Start and Destroy: the worker is ready once the constructor ends, so calls do
    /// not depend on these steps. Subclasses may override them.
    /// </summary>
    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    /// <summary>
    /// Does not detach handlers from the worker's event; subscribers remove their own.
    /// </summary>
    public virtual void Destroy()
    {
    }
}
