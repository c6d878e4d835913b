using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>
/// Builds and sends the public API's requests over the shared unified REST adapter. A call whose integration token the
/// API refuses raises <see cref="IntegrationTokenRefused"/>, so the token's keeper can drop it.
/// </summary>
public class CApiServiceInternal(IURApiAdapter? adapter = null) : URApiInternalAbstract(adapter)
{
    /// <summary>The status the public API refuses an expired, forged or foreign token with.</summary>
    public const long RefusedTokenStatus = 401;

    /// <summary>Raised with the token of a call the API refused it for, before the call's own failure is told.</summary>
    public event Action<CJwtToken>? IntegrationTokenRefused;

    public void GetLocation(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<CGetLocationRequest, CGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory, null, TCQ4CommonConsts.CApi.HttpShortTimeout);

    public Task<CGetLocationResponse> GetLocationAsync() =>
        GetAsync<CGetLocationRequest, CGetLocationResponse>(URRequestOptionsFlags.CacheInMemory, null, TCQ4CommonConsts.CApi.HttpShortTimeout);

    public void GetLocationInsistent(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<CGetLocationRequest, CGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory);

    public Task<CGetLocationResponse> GetLocationInsistentAsync() =>
        GetAsync<CGetLocationRequest, CGetLocationResponse>(URRequestOptionsFlags.CacheInMemory);

    public void PostCidsMap(CidsMapRequestData data, CJwtToken? token, Action<CPostCidsMapResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<CPostCidsMapRequest, CPostCidsMapResponse, CidsMapRequestData>(data, onSuccess, Watching(token, onFail), URRequestOptionsFlags.None, token);

    public Task<CPostCidsMapResponse> PostCidsMapAsync(CidsMapRequestData data, CJwtToken? token) =>
        Watching(token, PostAsync<CPostCidsMapRequest, CPostCidsMapResponse, CidsMapRequestData>(data, URRequestOptionsFlags.None, token));

    public void PostTrackEvents(CLogEventsRequestData data, CJwtToken? token, Action<CPostTrackEventsResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<CPostTrackEventsRequest, CPostTrackEventsResponse, CLogEventsRequestData>(data, onSuccess, Watching(token, onFail), URRequestOptionsFlags.None, token);

    public Task<CPostTrackEventsResponse> PostTrackEventsAsync(CLogEventsRequestData data, CJwtToken? token) =>
        Watching(token, PostAsync<CPostTrackEventsRequest, CPostTrackEventsResponse, CLogEventsRequestData>(data, URRequestOptionsFlags.None, token));

    public void PostLogEncryptAssociate(CLogEncryptAssociateRequestData data, CJwtToken? token, Action<CPostTrackLogEncryptAssociateResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Post<CPostTrackLogEncryptAssociateRequest, CPostTrackLogEncryptAssociateResponse, CLogEncryptAssociateRequestData>(data, onSuccess, Watching(token, onFail), URRequestOptionsFlags.None, token);

    public Task<CPostTrackLogEncryptAssociateResponse> PostLogEncryptAssociateAsync(CLogEncryptAssociateRequestData data, CJwtToken? token) =>
        Watching(token, PostAsync<CPostTrackLogEncryptAssociateRequest, CPostTrackLogEncryptAssociateResponse, CLogEncryptAssociateRequestData>(data, URRequestOptionsFlags.None, token));

    public void PutMessagingChannelEmail(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token,
        Action<CPutMessagingChannelEmailResponse>? onSuccess, Action<URApiError>? onFail) =>
        Put(Messaging(new CPutMessagingChannelEmailRequest(cAppId, cid), data, token), onSuccess, Watching(token, onFail));

    public Task<CPutMessagingChannelEmailResponse> PutMessagingChannelEmailAsync(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token) =>
        Watching(token, PutAsync<CPutMessagingChannelEmailRequest, CPutMessagingChannelEmailResponse>(Messaging(new CPutMessagingChannelEmailRequest(cAppId, cid), data, token)));

    public void PostMessagingChannelEmailConsentV2(string? cAppId, string? cid, CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailConsentV2Response>? onSuccess, Action<URApiError>? onFail) =>
        Post(Messaging(new CPostMessagingChannelEmailConsentV2Request(cAppId, cid), data, token), onSuccess, Watching(token, onFail));

    public Task<CPostMessagingChannelEmailConsentV2Response> PostMessagingChannelEmailConsentV2Async(string? cAppId, string? cid,
        CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token) =>
        Watching(token, PostAsync<CPostMessagingChannelEmailConsentV2Request, CPostMessagingChannelEmailConsentV2Response>(Messaging(new CPostMessagingChannelEmailConsentV2Request(cAppId, cid), data, token)));

    public void PostMessagingChannelEmailOptOuts(string? cAppId, string? cid, CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailOptOutsResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post(Messaging(new CPostMessagingChannelEmailOptOutsRequest(cAppId, cid), data, token), onSuccess, Watching(token, onFail));

    public Task<CPostMessagingChannelEmailOptOutsResponse> PostMessagingChannelEmailOptOutsAsync(string? cAppId, string? cid,
        CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token) =>
        Watching(token, PostAsync<CPostMessagingChannelEmailOptOutsRequest, CPostMessagingChannelEmailOptOutsResponse>(Messaging(new CPostMessagingChannelEmailOptOutsRequest(cAppId, cid), data, token)));

    private Action<URApiError>? Watching(CJwtToken? token, Action<URApiError>? onFail) =>
        token is null
            ? onFail
            : error =>
            {
                Refused(token, error);
                onFail?.Invoke(error);
            };

    private async Task<T> Watching<T>(CJwtToken? token, Task<T> sending)
    {
        try
        {
            return await sending.ConfigureAwait(true);
        }
        catch (URApiException e) when (token is not null && e.ApiError is { } error)
        {
            Refused(token, error);
            throw;
        }
    }

    private void Refused(CJwtToken token, URApiError error)
    {
        if (error.StatusCode == RefusedTokenStatus)
        {
            IntegrationTokenRefused?.Invoke(token);
        }
    }

    private TReq Messaging<TReq>(TReq request, URBaseObject data, CJwtToken? token)
        where TReq : CApiInternalBaseRequest =>
        SetupRequest<TReq, CApiBaseResponseProbe>(request, URRequestOptionsFlags.None, token, null, data, null);

    // SetupRequest names a response type it never uses; the messaging requests share this one.
    private sealed class CApiBaseResponseProbe : CApiBaseResponse;
}
