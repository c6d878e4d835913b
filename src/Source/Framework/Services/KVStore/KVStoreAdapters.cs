using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Scheduling;

namespace Tarnwell.Framework.Services.KVStore;

public interface IKVStoreApiAdapter
{
    void GetNamespaceKeyPair(GetNamespaceKeyPairRequest request, RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler);
}

public interface IKVStoreCdnAdapter
{
    void GetNamespaceKeyPair(string path, IReadOnlyDictionary<string, string> parameters,
        RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successHandler, RestConsts.InternalErrorHandler errorHandler);
}

/// <summary>The store's API read: a POST whose answer carries a signed timestamp.</summary>
public sealed class KVStoreApiAdapter : AbstractApiAdapter, IKVStoreApiAdapter
{
    public KVStoreApiAdapter(RestAdapterData adapterData, float timeoutSeconds = KVStoreServiceConsts.Api.HttpTimeout)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), timeoutSeconds);
    }

    public void GetNamespaceKeyPair(GetNamespaceKeyPairRequest request, RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler) =>
        Post(request, KVStoreServiceConsts.Api.EndpointGetNamespaceKeyPair, successHandler, errorHandler, skipValidation: false);
}

/// <summary>The store's content-delivery read: a GET whose path names the value and whose query carries the request hash.</summary>
public sealed class KVStoreCdnAdapter : AbstractApiAdapter, IKVStoreCdnAdapter
{
    public KVStoreCdnAdapter(RestAdapterData adapterData, float timeoutSeconds = KVStoreServiceConsts.Api.HttpTimeout)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), timeoutSeconds);
    }

    public void GetNamespaceKeyPair(string path, IReadOnlyDictionary<string, string> parameters,
        RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successHandler, RestConsts.InternalErrorHandler errorHandler) =>
        Get(path, parameters, successHandler, errorHandler, skipValidation: false);
}
