using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.KVStore;

public interface IKVStoreService : IService
{
    /// <summary>The API read. Exactly one callback hears the outcome, later, on the main thread; an absent one is skipped.</summary>
    void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback);

    /// <summary>The content-delivery read; as the API read.</summary>
    void GetValueForNamespaceKeyPairFromCdn(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback);
}

/// <summary>
/// The key-value store's client. Its settings are given to it or read from the context section "ctx/kvstore"
/// (key "settings") when it starts; the user id comes from the locator's <see cref="IUserService"/>. Nothing is cached.
/// </summary>
public class KVStoreService : AbstractService, IKVStoreService
{
    private readonly KVStoreSettings? _settings;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    private KVStoreServiceInternal? _internal;

    public KVStoreService()
    {
    }

    public KVStoreService(KVStoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    public virtual void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback) =>
        Internal.GetValueForNamespaceKeyPair(contextNamespace, variantKey, key, successCallback, errorCallback);

    public virtual void GetValueForNamespaceKeyPairFromCdn(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback) =>
        Internal.GetValueForNamespaceKeyPairFromCdn(contextNamespace, variantKey, key, successCallback, errorCallback);

    public virtual void Awake() => _internal = new KVStoreServiceInternal();

    /// <exception cref="TWException">60400002 without settings; 60400004 without the user service.</exception>
    public virtual void Start()
    {
        var settings = _settings ?? (Context.GetInstance().TryGet<KVStoreSettings>(KVStoreServiceConsts.ContextName, KVStoreServiceConsts.ContextKeySettings, out var found)
            ? found
            : throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, GetType(), nameof(KVStoreService)));
        Internal.Initialize(_userService, settings);
    }

    public virtual void Destroy()
    {
    }

    private KVStoreServiceInternal Internal => _internal ?? throw new InvalidOperationException("The key-value store has not woken.");
}
