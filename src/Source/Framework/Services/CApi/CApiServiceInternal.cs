using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>Builds and sends the public API's requests over the shared unified REST adapter.</summary>
public class CApiServiceInternal(IURApiAdapter? adapter = null) : URApiInternalAbstract(adapter)
{
    public void GetLocation(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<CGetLocationRequest, CGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory, null, TCQ4CommonConsts.CApi.HttpShortTimeout);

    public Task<CGetLocationResponse> GetLocationAsync() =>
        GetAsync<CGetLocationRequest, CGetLocationResponse>(URRequestOptionsFlags.CacheInMemory, null, TCQ4CommonConsts.CApi.HttpShortTimeout);

    public void GetLocationInsistent(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<CGetLocationRequest, CGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory);

    public Task<CGetLocationResponse> GetLocationInsistentAsync() =>
        GetAsync<CGetLocationRequest, CGetLocationResponse>(URRequestOptionsFlags.CacheInMemory);

    public void PostCidsMap(CidsMapRequestData data, Action<CPostCidsMapResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<CPostCidsMapRequest, CPostCidsMapResponse, CidsMapRequestData>(data, onSuccess, onFail);

    public Task<CPostCidsMapResponse> PostCidsMapAsync(CidsMapRequestData data) =>
        PostAsync<CPostCidsMapRequest, CPostCidsMapResponse, CidsMapRequestData>(data);

    public void PostTrackEvents(CLogEventsRequestData data, CJwtToken? token, Action<CPostTrackEventsResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<CPostTrackEventsRequest, CPostTrackEventsResponse, CLogEventsRequestData>(data, onSuccess, onFail, URRequestOptionsFlags.None, token);

    public Task<CPostTrackEventsResponse> PostTrackEventsAsync(CLogEventsRequestData data, CJwtToken? token) =>
        PostAsync<CPostTrackEventsRequest, CPostTrackEventsResponse, CLogEventsRequestData>(data, URRequestOptionsFlags.None, token);

    public void PostLogEncryptAssociate(CLogEncryptAssociateRequestData data, CJwtToken? token, Action<CPostTrackLogEncryptAssociateResponse>? onSuccess,
        Action<URApiError>? onFail) =>
        Post<CPostTrackLogEncryptAssociateRequest, CPostTrackLogEncryptAssociateResponse, CLogEncryptAssociateRequestData>(data, onSuccess, onFail, URRequestOptionsFlags.None, token);

    public Task<CPostTrackLogEncryptAssociateResponse> PostLogEncryptAssociateAsync(CLogEncryptAssociateRequestData data, CJwtToken? token) =>
        PostAsync<CPostTrackLogEncryptAssociateRequest, CPostTrackLogEncryptAssociateResponse, CLogEncryptAssociateRequestData>(data, URRequestOptionsFlags.None, token);

    public void PutMessagingChannelEmail(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token,
        Action<CPutMessagingChannelEmailResponse>? onSuccess, Action<URApiError>? onFail) =>
        Put(Messaging(new CPutMessagingChannelEmailRequest(cAppId, cid), data, token), onSuccess, onFail);

    public Task<CPutMessagingChannelEmailResponse> PutMessagingChannelEmailAsync(string? cAppId, string? cid, CMessagingChannelEmailRequestData data, CJwtToken? token) =>
        PutAsync<CPutMessagingChannelEmailRequest, CPutMessagingChannelEmailResponse>(Messaging(new CPutMessagingChannelEmailRequest(cAppId, cid), data, token));

    public void PostMessagingChannelEmailConsentV2(string? cAppId, string? cid, CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailConsentV2Response>? onSuccess, Action<URApiError>? onFail) =>
        Post(Messaging(new CPostMessagingChannelEmailConsentV2Request(cAppId, cid), data, token), onSuccess, onFail);

    public Task<CPostMessagingChannelEmailConsentV2Response> PostMessagingChannelEmailConsentV2Async(string? cAppId, string? cid,
        CMessagingChannelEmailConsentV2RequestData data, CJwtToken? token) =>
        PostAsync<CPostMessagingChannelEmailConsentV2Request, CPostMessagingChannelEmailConsentV2Response>(Messaging(new CPostMessagingChannelEmailConsentV2Request(cAppId, cid), data, token));

    public void PostMessagingChannelEmailOptOuts(string? cAppId, string? cid, CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token,
        Action<CPostMessagingChannelEmailOptOutsResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post(Messaging(new CPostMessagingChannelEmailOptOutsRequest(cAppId, cid), data, token), onSuccess, onFail);

    public Task<CPostMessagingChannelEmailOptOutsResponse> PostMessagingChannelEmailOptOutsAsync(string? cAppId, string? cid,
        CMessagingChannelEmailOptOutsRequestData data, CJwtToken? token) =>
        PostAsync<CPostMessagingChannelEmailOptOutsRequest, CPostMessagingChannelEmailOptOutsResponse>(Messaging(new CPostMessagingChannelEmailOptOutsRequest(cAppId, cid), data, token));

    private TReq Messaging<TReq>(TReq request, URBaseObject data, CJwtToken? token)
        where TReq : CApiInternalBaseRequest =>
        SetupRequest<TReq, CApiBaseResponseProbe>(request, URRequestOptionsFlags.None, token, null, data, null);

    // SetupRequest names a response type it never uses; the messaging requests share this one.
    private sealed class CApiBaseResponseProbe : CApiBaseResponse;
}
