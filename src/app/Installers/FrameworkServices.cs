using Corvane.Services.CId;
using Game.Meta.Backend;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.CQ4.CVip;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.KVStore;
using Tarnwell.Framework.Services.Pellan;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.Store;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Purchasing;

namespace Game.Installers;

/// <summary>Where the key-value store of the live-ops configuration is, and the secret its answers are signed with.</summary>
public sealed record KeyValueStoreEndpoint(Uri BaseUrl, string SharedSecret)
{
    // The secret stays out of every log line, the record's text form included.
    public override string ToString() => nameof(KeyValueStoreEndpoint) + " { BaseUrl = " + BaseUrl + " }";
}

/// <summary>Where the maker gateway, the parent company's public API and its service API (the dev kit's, ending with "/") are.</summary>
public sealed record SuiteEndpoint(Uri GatewayUrl, Uri CApiUrl, Uri? KitUrl = null);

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
/// The framework services the game composes around its start: for a game without the framework's tiers its own user
/// id over the game's persistence; for one with them, the user id's preparation before tier 1, the key-value store
/// with the live-ops configuration read, which start-up offers to the tiers' locator, and the services registered
/// once the tiers have finished. Nothing here registers what the tiers offer: the locator refuses a key twice.
/// </summary>
public static class FrameworkServices
{
    /// <summary>The app id and the game's namespace in the store, as the start-up contexts give them.</summary>
    public const string AppId = Game.Bootstrap.ContextInitializer.AppId;
    public const string GameNamespace = Game.Bootstrap.ContextInitializer.ContextNamespace;

    /// <summary>The device-preferences key where the earlier stand-in of the framework's user id kept it.</summary>
    public const string LegacyUserIdKey = "framework.userId";

    private static readonly Logger Log = Logger.Factory.Create(typeof(FrameworkServices));


    /// <summary>
    /// The game's own started user id service, for a game that runs without the framework's tiers. Its second copy is
    /// the permanent cache file in the data folder's framework cache.
    /// </summary>
    public static IUserService StartUserService(DevicePreferences preferences, IPersistencyService persistence, DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(persistence);
        ArgumentNullException.ThrowIfNull(paths);
        PrepareUserId(preferences, persistence);
        var folder = Path.Combine(paths.PersistentDataPath, CacheConsts.PersistentPathFolderName);
        var users = new UserService(persistence, () => new CacheFile(UserServiceConsts.PersistencyUserIdKey, UserService.CacheFileOptions, folder));
        var boot = new ServiceDecorator(users);
        boot.Awake();
        boot.Start();
        return users;
    }

    /// <summary>
    /// Before any user id service starts over these preferences: the id is written the moment it changes, and an id the
    /// earlier stand-in kept is taken over.
    /// </summary>
    public static void PrepareUserId(DevicePreferences preferences, IPersistencyService? persistence = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);

        // The backend knows the device by this id: a kill must not take it before the next save.
        preferences.WriteThrough(UserServiceConsts.PersistencyUserIdKey);
        TakeOverLegacyUserId(preferences, persistence ?? new PersistencyService(new DevicePrefsAdapter(preferences, false)));
    }

    /// <summary>Writes the store's settings and the game's namespace into the start-up contexts, for the services <see cref="RemoteConfigServices"/> makes.</summary>
    public static void WriteRemoteConfigContext(KeyValueStoreEndpoint endpoint)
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
    }

    /// <summary>The key-value store and the live-ops configuration read, as start-up offers them to the framework's locator.</summary>
    public static IDictionary<Type, IService?> RemoteConfigServices() => new Dictionary<Type, IService?>
    {
        [typeof(IKVStoreService)] = new KVStoreService(),
        [typeof(IPellanService)] = new PellanService(),
    };

    /// <summary>
    /// What the app object registers once the framework's tiers have finished (<c>TarnwellApp.InitCompletedServices</c>):
    /// the store and the VIP profile.
    /// </summary>
    public static IDictionary<Type, IService?> InitCompletedServices() => new Dictionary<Type, IService?>
    {
        [typeof(IStoreService)] = new StoreService(),
        [typeof(ICVipService)] = new CVipService(),
    };

    /// <summary>
    /// Points the engine's purchasing at the sandbox store. The store knows the player by the backend session, so the
    /// backend can tell a receipt bought by another player and nobody names another's purchases.
    /// </summary>
    /// <param name="sessionToken">The backend auth token the metagame keeps, read at each call.</param>
    public static void UseSandboxStore(GameEngine engine, Uri storeUrl, Func<string?> sessionToken)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(storeUrl);
        ArgumentNullException.ThrowIfNull(sessionToken);
        PurchasingModule.Use(engine, new SandboxStoreSettings(storeUrl, sessionToken));
    }

    /// <summary>
    /// Writes where the gateway, the public API and the dev kit's service API are into the start-up context "ctx/cq4",
    /// over the placeholders the start-up wrote, and tells whether the tiers registered the suite's services. The app id
    /// stays the start-up's own (the build's setting), so the game and its services never see two.
    /// </summary>
    public static bool OfferSuite(ServiceLocator locator, SuiteEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(locator);
        WriteSuiteContext(endpoint);
        return locator.HasService<ICidService>() && locator.HasService<ICQ4ProxyService>();
    }

    /// <summary>
    /// Writes where the gateway, the public API and the dev kit's service API are into "ctx/cq4". The suite's services
    /// start in the framework's first tier and ask the gateway for their first token there, so this comes before the
    /// framework starts; the app id stays the start-up's own (the build's setting), so the game and its services never
    /// see two.
    /// </summary>
    public static void WriteSuiteContext(SuiteEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", AppId, false);
        context.CreateContext(TCQ4CommonConsts.Context.Name, false);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyGatewayBaseUrl, endpoint.GatewayUrl.ToString().TrimEnd('/'), true);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCApiBaseUrl, endpoint.CApiUrl.ToString().TrimEnd('/'), true);
        if (endpoint.KitUrl is { } kit)
        {
            context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyKitBaseUrl, kit.ToString(), true);
        }
    }

    /// <summary>
    /// Writes the analytics collector's base address into the start-up section "AnalyticsService" for both of the SDK's
    /// environments, over what the section held: one collector serves every environment, as one key-value store does.
    /// </summary>
    public static void WriteCollectorContext(Uri collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        var context = Context.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyCollectorUrlProduction, collector.ToString(), true);
        context.PutData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyCollectorUrlSandbox, collector.ToString(), true);
    }

    /// <summary>Hands the project's clock to the analytics SDK, which the framework's tiers make before any container exists.</summary>
    public static void WriteAnalyticsClock(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var context = Context.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, TarnAnalyticsAdapter.KeyClock, clock, true);
    }

    /// <summary>Writes the consent backend's base address into the start-up section "ComplianceService", over what the section held.</summary>
    public static void WriteConsentContext(Uri consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        var context = Context.GetInstance();
        context.CreateContext(ComplianceServiceConsts.ContextName, false);
        context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyConsentBaseUrl, consent.ToString().TrimEnd('/'), true);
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
}
