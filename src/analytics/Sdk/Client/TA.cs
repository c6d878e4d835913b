using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>The SDK's one entry: it owns at most one client for the process, made by <see cref="Init(TAConfig, string?)"/>.</summary>
public static class TA
{
    private const string NotInitializedText = "SDK has not been initialized. Initialize it first with TarnAnalytics.Init().";

    private static readonly Logger Log = Logger.Factory.Create(typeof(TA));
    private static TAnalytics? _analytics;
    private static Action? _onSessionEnding;
    private static Action? _onSessionEnded;
    private static Action? _onSessionCreated;

    /// <summary>The facade keeps its own handlers and relays the client's events, so a handler may come before the client.</summary>
    public static event Action? OnSessionEnding
    {
        add => EventSwap.Add(ref _onSessionEnding, value);
        remove => EventSwap.Remove(ref _onSessionEnding, value);
    }

    public static event Action? OnSessionEnded
    {
        add => EventSwap.Add(ref _onSessionEnded, value);
        remove => EventSwap.Remove(ref _onSessionEnded, value);
    }

    public static event Action? OnSessionCreated
    {
        add => EventSwap.Add(ref _onSessionCreated, value);
        remove => EventSwap.Remove(ref _onSessionCreated, value);
    }

    /// <summary>The client's configuration; none before <see cref="Init(TAConfig, string?)"/>.</summary>
    public static TAConfig? Config => _analytics?.Config;

    internal static TAnalytics? Client => _analytics;

    /// <param name="folder">Where the SDK's files are; the persistent data folder when none.</param>
    public static void Init(TAConfig config, string? folder = null) => Init(config, folder, null);

    /// <param name="coreComplianceService">The one the post-login event asks; none looks it up in the service locator.</param>
    internal static void Init(TAConfig config, string? folder, Tarnwell.Framework.Services.Compliance.Core.IHLCRCoreComplianceService? coreComplianceService)
    {
        if (!IsValidConfig(config))
        {
            Log.Info("Invalid configuration provided.");
            return;
        }

        if (_analytics is { } existing && existing.BelongsToCurrentEngine)
        {
            Log.Info("Already initialized, no action taken.");
            return;
        }

        if (_analytics is { } stale)
        {
            // A process that runs one engine after another (tests, a restarted window) starts the SDK again on the new one.
            Log.Info("The SDK's client belongs to an engine that is gone; a new one starts.");
            stale.Terminate();
        }

        var client = new TAnalytics(config, folder: folder, coreComplianceService: coreComplianceService);
        client.OnSessionEnding += () => Volatile.Read(ref _onSessionEnding)?.Invoke();
        client.OnSessionEnded += () => Volatile.Read(ref _onSessionEnded)?.Invoke();
        client.OnSessionCreated += () => Volatile.Read(ref _onSessionCreated)?.Invoke();
        _analytics = client;
    }

    /// <summary>
    /// Whether the config names the application, the user and the version, and gives the SDK files' keys (without
    /// them nothing could be stored).
    /// </summary>
    public static bool IsValidConfig(TAConfig? config)
    {
        if (config is null || string.IsNullOrEmpty(config.ApplicationId))
        {
            Log.Info("Config does not provide an application identifier.");
            return false;
        }

        if (string.IsNullOrEmpty(config.UserUniqueId))
        {
            Log.Info("Config does not provide a unique user identifier.");
            return false;
        }

        if (string.IsNullOrEmpty(config.ApplicationVersion))
        {
            Log.Info("Config does not provide an Application Version, events will not be logged without a version.");
            return false;
        }

        if (config.FileKeys is null)
        {
            Log.Info("Config does not provide the keys of the analytics files.");
            return false;
        }

        return true;
    }

    /// <param name="number">See <see cref="TAnalytics.TrackEvent"/>.</param>
    public static void TrackEvent(string eventType, IDictionary<string, string?>? parameters, long? number = null) =>
        Initialized()?.TrackEvent(eventType, parameters, number);

    /// <summary>A number for an event sent once per install; 0 while the SDK is not running.</summary>
    public static long NextEventNumber() => Initialized()?.NextEventNumber() ?? 0;

    /// <param name="number">See <see cref="TAnalytics.TrackEvent"/>.</param>
    public static void TrackRevenue(int amount, IDictionary<string, string?>? parameters, long? number = null) =>
        Initialized()?.TrackRevenue(amount, parameters, number);

    public static Event? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters) =>
        Initialized()?.CreateServerRevenueEvent(amount, parameters);

    /// <param name="number">See <see cref="TAnalytics.TrackEvent"/>.</param>
    public static void TrackAttribution(string? attributionId, string? idfa, string? userId, string? idfv, long? number = null)
    {
        if (Initialized() is not { } client)
        {
            return;
        }

        if (string.IsNullOrEmpty(idfa))
        {
            idfa = client.Config.IDFA;
            if (string.IsNullOrEmpty(idfa))
            {
                Log.Info("You need to provide IDFA either via parameter or in Config for Attribution.");
            }

            idfv = client.Config.IDFV;
        }

        if (string.IsNullOrEmpty(userId))
        {
            userId = client.Config.UserUniqueId;
        }

        client.TrackAttribution(attributionId, idfa, userId, idfv, number);
    }

    public static void ProcessNewIDFA(string? idfa)
    {
        if (Initialized() is not { } client)
        {
            return;
        }

        if (string.IsNullOrEmpty(idfa))
        {
            Log.Info("You need to provide a valid value via parameter for setting new IDFA value.");
            return;
        }

        client.ProcessNewIDFA(idfa);
    }

    public static bool HasPendingEvents() => _analytics?.HasPendingEvents() ?? false;

    public static void DestroyAnalyticsData() => Initialized()?.DestroyAnalyticsData();

    /// <summary>The open session's index; 0 before <see cref="Init(TAConfig, string?)"/>.</summary>
    public static long GetSessionIndex() => _analytics?.GetSessionIndex() ?? 0;

    /// <summary>Seconds into the open session; 0 before <see cref="Init(TAConfig, string?)"/>.</summary>
    public static long GetSessionTime() => _analytics?.GetSessionTime() ?? 0;

    /// <summary>Stops the client and forgets it, so a test can start another.</summary>
    internal static void Reset()
    {
        _analytics?.Terminate();
        _analytics = null;
        _onSessionEnding = _onSessionEnded = _onSessionCreated = null;
        TAnalytics.ResetAttributionIdField();
    }

    private static TAnalytics? Initialized()
    {
        if (_analytics is null)
        {
            Log.Info(NotInitializedText);
        }

        return _analytics;
    }
}
