using System.Globalization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.User;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Services.KVStore;

/// <summary>The store client's requests: both reads, built with the install's user id and sent through one adapter each.</summary>
internal sealed class KVStoreServiceInternal
{
    private IUserService? _userService;
    private IKVStoreApiAdapter? _apiAdapter;
    private IKVStoreCdnAdapter? _cdnAdapter;
    private string _productionSecret = string.Empty;

    /// <exception cref="Core.Errors.TWException">60400004 when the user service is missing or not in the service locator.</exception>
    public void Initialize(IUserService? userService, KVStoreSettings settings)
    {
        var environment = settings.Environment ?? ApplicationInfo.Environment;
        var secret = environment == AppEnvironment.Production ? settings.ProductionSecret : settings.SharedSecret;
        var api = new RestAdapterData(KVStoreServiceConsts.ServiceModuleName, KVStoreServiceConsts.SdkVersion, secret, settings.ApiUrls, false, () => environment);
        ServiceUtils.CheckPreloadedDependency(userService);
        _apiAdapter = new KVStoreApiAdapter(api, settings.HttpTimeout);

        var cdn = new RestAdapterData(KVStoreServiceConsts.ServiceModuleName, KVStoreServiceConsts.SdkVersion, secret, settings.CdnUrls, false, () => environment);
        ServiceUtils.CheckPreloadedDependency(userService);
        _cdnAdapter = new KVStoreCdnAdapter(cdn, settings.HttpTimeout);
        _userService = userService;
        _productionSecret = settings.ProductionSecret;
    }

    public void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback)
    {
        var (api, _, userId) = Ready();
        var request = new GetNamespaceKeyPairRequest(userId, KVStoreServiceConsts.SdkVersion, contextNamespace, variantKey, key);
        api.GetNamespaceKeyPair(request, Success(successCallback), Failure(errorCallback));
    }

    /// <summary>The path parts are escaped, so a namespace, key or variant holding "/", "?" or "#" still names one value.</summary>
    public void GetValueForNamespaceKeyPairFromCdn(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback)
    {
        var (_, cdn, userId) = Ready();
        var request = new GetNamespaceKeyPairRequest(userId, KVStoreServiceConsts.SdkVersion, contextNamespace, variantKey, key);
        request.header = RestUtils.CreateHeaderHash(_productionSecret, userId, contextNamespace, key, variantKey);
        var path = string.Format(CultureInfo.InvariantCulture, KVStoreServiceConsts.Api.EndpointGetFromCdn,
            Uri.EscapeDataString(contextNamespace ?? string.Empty), Uri.EscapeDataString(key ?? string.Empty), Uri.EscapeDataString(variantKey ?? string.Empty));
        var parameters = new Dictionary<string, string>
        {
            ["h"] = request.header ?? string.Empty,
            ["u"] = userId,
            ["av"] = request.appVersion ?? string.Empty,
            ["sv"] = KVStoreServiceConsts.SdkVersion,
        };
        cdn.GetNamespaceKeyPair(path, parameters, Success(successCallback), Failure(errorCallback));
    }

    private static RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> Success(Action<KVStoreData>? callback) =>
        response => callback?.Invoke(new KVStoreData(response.value));

    private static RestConsts.InternalErrorHandler Failure(Action<int>? callback) => error => callback?.Invoke(error.errorCode);

    private (IKVStoreApiAdapter Api, IKVStoreCdnAdapter Cdn, string UserId) Ready() =>
        _apiAdapter is { } api && _cdnAdapter is { } cdn && _userService is { } users
            ? (api, cdn, users.GetUserId())
            : throw new InvalidOperationException("The key-value store has not started: it has no adapters to read with.");
}
