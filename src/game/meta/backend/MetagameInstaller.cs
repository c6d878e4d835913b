using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Game.Meta.Backend;

/// <summary>
/// Composes the game-backend client and the metagame systems in the project context, obtains the backend session
/// (stored tokens or device sign-in) and starts every system as soon as the systems container exists. Every change
/// the systems send goes through the journal in the data folder ("backend-journal.json"): kept with its request id
/// until the backend answers, sent again under it at the next read, when the backend is back or at the next start,
/// and shown to the player on top of the backend's last state, which the journal keeps for a start without it.
/// </summary>
public class MetagameInstaller : IInstaller
{
    public const string DevicePrefsKeyAuthToken = PersistencyServiceConsts.BackendAuthTokenKey;
    public const string DevicePrefsKeyRefreshToken = PersistencyServiceConsts.BackendRefreshTokenKey;
    public const string DevicePrefsKeyHalcyraId = PersistencyServiceConsts.BackendHalcyraIdKey;
    public const string DevicePrefsBackendUserId = PersistencyServiceConsts.BackendUserIdKey;

    public const string SystemsContainerName = "Metagame";

    /// <summary>The backend's catalogue in the content's backend folder: what a new account starts with.</summary>
    public const string CatalogueFileName = "metagame.json";

    private readonly DevicePreferences _preferences;
    private readonly IMetagameAccountSources _accounts;
    private readonly MetagameBackendSettings _settings;
    private DependencyContainer? _container;

    public MetagameInstaller(DevicePreferences preferences, IMetagameAccountSources accounts, MetagameBackendSettings settings)
    {
        this._preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this._accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
        this._settings = settings ?? throw new ArgumentNullException(nameof(settings));

        // The session and the ids are what ties this device to its account: a kill must not take them.
        preferences.WriteThrough(DevicePrefsKeyAuthToken, DevicePrefsKeyRefreshToken, DevicePrefsKeyHalcyraId, DevicePrefsBackendUserId);
    }

    /// <summary>True once the start of the systems has finished completely.</summary>
    public static bool Initialized { get; internal set; }

    public virtual void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        this._container = container;

        // The one clock of the project, handed in by the composition: lives, the daily login, the challenge's
        // cool-down, notifications, popups and the server time all read it, so a test steps every timer at once.
        container.Instance(_settings.Clock);
        container.Single<MetagameConsoleLogger>().ExposeInterfacesAndSelf();
        container.Instance(new BackendClientProbe(TimeSpan.FromSeconds(60), 4)).ExposeSelf();
        container.Single<NetworkMonitor>()
            .From(c => new NetworkMonitor(InternetReachabilityProbe.Default, c.Resolve<BackendClientProbe>()))
            .AtStart();
        container.Single<BackendJournal>()
            .From(c => c.TryResolve<DataPaths>(out var paths)
                ? new BackendJournal(Path.Combine(paths.PersistentDataPath, BackendJournal.FileName), _settings.Clock, c.Resolve<IMetagameLogger>(), folder: paths)
                {
                    StartingState = StartingState.FromCatalogueFile(Path.Combine(paths.ContentPath, "backend", CatalogueFileName), c.Resolve<IMetagameLogger>()),
                }
                : new BackendJournal(null, _settings.Clock, c.Resolve<IMetagameLogger>()))
            .ExposeSelf();
        container.Instance(SystemsContainerName).OnlyFor<MetagameSystems>();
        container.Single<MetagameSystems>().AtStart().AfterCreate(OnInstantiated);
        container.Single<BackendSystem>()
            .From(c =>
            {
                var client = new BackendClient(_settings.Endpoint, _settings.Clock, _settings.CallbackContext, _settings.Timeout);
                var logger = c.Resolve<IMetagameLogger>();
                client.SignInAgain = async _ =>
                {
                    var session = await SignInDeviceAsync(client, logger).ConfigureAwait(true);
                    logger.Warning("The backend refused the stored session; the device signed in again: " + session);
                    return session;
                };
                return new BackendSystem(client, Authorize, c.Resolve<BackendClientProbe>(), logger, ownsClient: true, c.Resolve<BackendJournal>());
            })
            .ExposeInterfacesAndSelf();
        container.Single<AchievementsSystem>().ExposeInterfacesAndSelf();
        container.Single<LeaderboardsSystem>().ExposeInterfacesAndSelf();
        container.Instance(StoreKind.ForRunningPlatform()).OnlyFor<EconomySystem>();
        container.Single<EconomySystem>().ExposeInterfacesAndSelf();
        container.Single<StreaksSystem>().ExposeInterfacesAndSelf();
        container.Single<InventorySystem>().ExposeInterfacesAndSelf();
        container.Single<IncentivesSystem>().ExposeInterfacesAndSelf();
        container.Single<EnergiesSystem>().ExposeInterfacesAndSelf();
        container.Single<StatsSystem>().ExposeInterfacesAndSelf();
    }

    /// <summary>
    /// The session: the stored one while it stays valid for another day (or whenever the network is down), else a
    /// new device sign-in whose tokens and ids are stored. A stored session the backend refuses later is replaced
    /// by a sign-in of the same device (<see cref="BackendClient.SignInAgain"/>), which finds the same account.
    /// </summary>
    public Task<BackendSession> Authorize(BackendClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var restored = BackendSession.Restore(
            _preferences.GetString(DevicePrefsKeyAuthToken, string.Empty),
            _preferences.GetString(DevicePrefsKeyRefreshToken, string.Empty));
        var horizon = _settings.Clock.GetUtcNow().AddDays(1);
        var offline = _container is not null && _container.TryResolve<NetworkMonitor>(out var monitor) && monitor.IsOffline;
        return restored is not null && (offline || !restored.HasExpired(horizon))
            ? Task.FromResult(restored)
            : SignInDeviceAsync(client, _container?.TryResolve<IMetagameLogger>(out var logger) == true ? logger : null);
    }

    /// <summary>
    /// Signs in by the device id, and stores the result. An account is made only when no id this device keeps is known
    /// to the backend: the framework's id can come back new (its stored copies unreadable, its cache file gone) while
    /// the id of the last sign-in is still stored, and that account is the player's.
    /// </summary>
    private async Task<BackendSession> SignInDeviceAsync(BackendClient client, IMetagameLogger? logger)
    {
        var deviceId = _accounts.GetUserId();
        var stored = _preferences.GetString(DevicePrefsKeyHalcyraId, string.Empty);
        if (stored.Length > 0 && stored != deviceId)
        {
            foreach (var id in new[] { deviceId, stored })
            {
                if (await TrySignInAsync(client, id).ConfigureAwait(true) is { } found)
                {
                    if (id != deviceId)
                    {
                        logger?.Warning("The device id " + deviceId + " has no account; the account of the id this device last signed in with, " + id
                            + ", is used.");
                    }

                    return Keep(found, id);
                }
            }
        }

        var session = await client.AuthenticateDeviceAsync(deviceId, null, create: true, null, RetryConfiguration.Default, CancellationToken.None)
            .ConfigureAwait(true);
        return Keep(session, deviceId);
    }

    /// <summary>The session of the account <paramref name="deviceId"/> signs in to, or null when the backend knows no such device.</summary>
    private static async Task<BackendSession?> TrySignInAsync(BackendClient client, string deviceId)
    {
        try
        {
            return await client.AuthenticateDeviceAsync(deviceId, null, create: false, null, RetryConfiguration.Default, CancellationToken.None).ConfigureAwait(true);
        }
        catch (BackendException e) when (e.Kind == BackendErrorKind.Refused && e.Status == 404)
        {
            return null;
        }
    }

    private BackendSession Keep(BackendSession session, string deviceId)
    {
        _preferences.SetString(DevicePrefsKeyAuthToken, session.AuthToken);
        _preferences.SetString(DevicePrefsKeyRefreshToken, session.RefreshToken);
        _preferences.SetString(DevicePrefsKeyHalcyraId, deviceId);
        _preferences.SetString(DevicePrefsBackendUserId, session.UserId);
        return session;
    }

    public void OnInstantiated(DependencyContainer context, MetagameSystems systems) =>
        StartAsync(context, systems).Forget("metagame start");

    private async Task StartAsync(DependencyContainer context, MetagameSystems systems)
    {
        var backend = context.Resolve<BackendSystem>();
        backend.Client.SessionUpdated += OnSessionUpdated;

        var logger = context.Resolve<IMetagameLogger>();
        foreach (var system in context.ResolveAll<IMetagameSystem>())
        {
            systems.Add(system);
            logger.Info("Added system: " + system.Name);
        }

        await systems.InitializeAsync().ConfigureAwait(true);

        var playerId = await _accounts.GetPlayerIdAsync().ConfigureAwait(true);
        if (string.IsNullOrEmpty(playerId))
        {
            throw new InvalidOperationException("The player id could not be obtained; the backend account stays unlinked.");
        }

        await backend.Client.LinkCustomAsync(backend.Session!, playerId).ConfigureAwait(true);

        var monitor = context.Resolve<NetworkMonitor>();
        context.Resolve<StatsSystem>().NetworkMonitor = monitor;
        context.Resolve<InventorySystem>().NetworkMonitor = monitor;
        context.Resolve<EconomySystem>().NetworkMonitor = monitor;
        context.Resolve<EnergiesSystem>().NetworkMonitor = monitor;
        backend.NetworkMonitor = monitor;

        logger.Info("The Metagame systems are initialized!");
        Initialized = true;
    }

    private void OnSessionUpdated(BackendSession session)
    {
        _preferences.SetString(DevicePrefsKeyAuthToken, session.AuthToken);
        _preferences.SetString(DevicePrefsKeyRefreshToken, session.RefreshToken);
    }
}
