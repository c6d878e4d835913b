using Corvane.Services.CId;
using Game.Meta.Backend;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.KVStore;
using Tarnwell.Framework.Services.Pellan;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>Where the key-value store of the live-ops configuration is, and the secret its answers are signed with.</summary>
public sealed record KeyValueStoreEndpoint(Uri BaseUrl, string SharedSecret)
{
    // The secret stays out of every log line, the record's text form included.
    public override string ToString() => nameof(KeyValueStoreEndpoint) + " { BaseUrl = " + BaseUrl + " }";
}

/// <summary>Where the maker gateway and the parent company's public API are, and the parent company's app id of the game.</summary>
public sealed record SuiteEndpoint(Uri GatewayUrl, Uri CApiUrl, string CorvaneAppId);

/// <summary>
/// The metagame's device id is the framework user id; its player id is the Cid of the service suite's player id service
/// when the game has one, and the user id for a game composed without the suite (tests, bots), which has no Cid to link.
/// </summary>
public sealed class MetagameAccountSources(IUserService users, ICidService? cids) : IMetagameAccountSources
{
    private readonly IUserService _users = users ?? throw new ArgumentNullException(nameof(users));

    public string GetUserId() => _users.GetUserId();

    public Task<string?> GetPlayerIdAsync() => cids is null ? Task.FromResult<string?>(GetUserId()) : cids.GetAsync();
}

/// <summary>
/// The framework services the game composes before its project context: the user id over the game's persistence (start-up
/// tier 1's part that exists), and the key-value store with the live-ops configuration read. Offered to the process's
/// service locator only for the one game of a process: tests compose many games in one process, each with its own data.
/// </summary>
public static class FrameworkServices
{
    /// <summary>The app id and the game's namespace in the store, as the start-up contexts give them.</summary>
    public const string AppId = "tumbleberrya";
    public const string GameNamespace = "tumble_berry";

    /// <summary>The device-preferences key where the earlier stand-in of the framework's user id kept it.</summary>
    public const string LegacyUserIdKey = "framework.userId";

    private static readonly Logger Log = Logger.Factory.Create(typeof(FrameworkServices));
    private static readonly object LocatorGate = new();

    /// <summary>
    /// The started user id service. Its second copy is the permanent cache file in the data folder's framework cache.
    /// With <paramref name="offerToLocator"/> it is registered in the process's locator (with the persistence) unless
    /// one is there already.
    /// </summary>
    public static IUserService StartUserService(DevicePreferences preferences, IPersistencyService persistence, DataPaths paths, bool offerToLocator)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(persistence);
        ArgumentNullException.ThrowIfNull(paths);
        // The backend knows the device by this id: a kill must not take it before the next save.
        preferences.WriteThrough(UserServiceConsts.PersistencyUserIdKey);
        TakeOverLegacyUserId(preferences, persistence);
        var folder = Path.Combine(paths.PersistentDataPath, CacheConsts.PersistentPathFolderName);
        var users = new UserService(persistence, () => new CacheFile(UserServiceConsts.PersistencyUserIdKey, UserService.CacheFileOptions, folder));
        if (offerToLocator && Offer(users, persistence))
        {
            return users;
        }

        var boot = new ServiceDecorator(users);
        boot.Awake();
        boot.Start();
        return users;
    }

    /// <summary>
    /// Writes the store's settings and the game's namespace into the start-up contexts and registers the key-value store
    /// and the live-ops configuration read in the process's locator, after the user id.
    /// </summary>
    public static bool OfferRemoteConfig(KeyValueStoreEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", AppId, false);
        context.CreateContext(PellanServiceContextDef.ContextName, false);
        context.PutData(PellanServiceContextDef.ContextName, PellanServiceContextDef.KeyContextNamespace, GameNamespace, false);
        context.CreateContext(KVStoreServiceConsts.ContextName, false);
        context.PutData(KVStoreServiceConsts.ContextName, KVStoreServiceConsts.ContextKeySettings,
            KVStoreSettings.ForEveryEnvironment(endpoint.BaseUrl.ToString(), endpoint.SharedSecret), true);
        lock (LocatorGate)
        {
            var locator = ServiceLocator.Instance;
            if (locator.HasService<IPellanService>())
            {
                return true;
            }

            return locator.LoadServices(new Dictionary<Type, IService?>
            {
                [typeof(IKVStoreService)] = new KVStoreService(),
                [typeof(IPellanService)] = new PellanService(),
            });
        }
    }

    /// <summary>
    /// Writes the suite's settings into the start-up context "ctx/cq4" and registers the suite's services in the
    /// process's locator, after the user id and the persistence.
    /// </summary>
    public static bool OfferSuite(SuiteEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", AppId, false);
        context.CreateContext(TCQ4CommonConsts.Context.Name, false);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId, endpoint.CorvaneAppId, true);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyGatewayBaseUrl, endpoint.GatewayUrl.ToString().TrimEnd('/'), true);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCApiBaseUrl, endpoint.CApiUrl.ToString().TrimEnd('/'), true);
        lock (LocatorGate)
        {
            var locator = ServiceLocator.Instance;
            if (locator.HasService<ICQ4ProxyService>())
            {
                return true;
            }

            return locator.LoadServices(new Dictionary<Type, IService?>
            {
                [typeof(ICApiService)] = new CApiService(),
                [typeof(ICidService)] = new CidService(),
                [typeof(ICQ4ProxyService)] = new CQ4ProxyService(),
            });
        }
    }

    /// <summary>
    /// Moves an id the earlier stand-in stored into the user id's own key, once, so an existing player keeps the
    /// backend account that id signed in to. Written before the old key goes, so a stop in between loses nothing.
    /// </summary>
    public static void TakeOverLegacyUserId(DevicePreferences preferences, IPersistencyService persistence)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(persistence);
        var legacy = preferences.GetString(LegacyUserIdKey, string.Empty);
        if (string.IsNullOrEmpty(legacy))
        {
            return;
        }

        if (!persistence.HasKey(UserServiceConsts.PersistencyUserIdKey))
        {
            persistence.SetString(UserServiceConsts.PersistencyUserIdKey, legacy, true);
            Log.Info("User id taken over from the earlier store: " + legacy);
        }

        preferences.DeleteKey(LegacyUserIdKey);
        preferences.Save();
    }

    private static bool Offer(UserService users, IPersistencyService persistence)
    {
        lock (LocatorGate)
        {
            var locator = ServiceLocator.Instance;
            if (locator.HasService<IUserService>())
            {
                Log.Warn("The process's locator has a user id service already; this game keeps its own.");
                return false;
            }

            var batch = new Dictionary<Type, IService?>();
            if (!locator.HasService<IPersistencyService>())
            {
                batch[typeof(IPersistencyService)] = persistence;
            }

            batch[typeof(IUserService)] = users;
            return locator.LoadServices(batch) && locator.IsServiceStarted(typeof(IUserService));
        }
    }
}
