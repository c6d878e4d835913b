/*
 * Registers functions, not values, with the analytics service, so that an event carries figures
 * read when it is built. Initialize only subscribes to the signal that ends start-up; InitPayload
 * then takes the pairs from Providers and adds them one by one. The getters read the injected
 * models and services and return text, with numbers formatted in the invariant culture so that the
 * device's language does not change them. Keys and Providers are tied by position: a key that is
 * inserted or moved in one must be moved in the other.
 */
using System.Globalization;
using Game.Bootstrap;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Analytics;

/// <summary>
/// Gives every analytics event the player's state at the moment the SDK builds it: once start-up has finished, thirteen
/// named providers are registered with the framework's analytics service, which hands them to its adapters (the SDK's
/// adds each value unless the event has its own under that key). Events tracked before then carry none of them. Main
/// thread only, as the providers are read when an event is built.
/// </summary>
public sealed class AnalyticPayloadTracker : IInitialize, IDisposable
{
    public const string NotAnalyticsServiceLine = "[ERROR] PayloadTracker's InitPayload did not initialise as AnalyticsService was somehow NULL!";
    public const string CidPersistenceKey = "corvane_cid";

    /// <summary>Every key, in registration order.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "coin_wallet", "life_wallet", "ms_timestamp", "fps", "average_fps", "connection_type", "duration_sec", "level_reach",
        "hammer_wallet", "shake_wallet", "fertiliser_wallet", "challenge_played", "cid",
    ];

    private readonly PerformanceMonitorService _performance;
    private readonly ITimeService _timeService;
    private readonly CoinCurrencyModel _coins;
    private readonly EnergyModel _energy;
    private readonly LevelProgressionModel _progression;
    private readonly IPowerUpModel _hammer;
    private readonly IPowerUpModel _shake;
    private readonly IPowerUpModel _fertilizer;
    private readonly ChallengeModeModel _challenge;
    private readonly SignalBus _signalBus;
    /// <summary>
    /// May be null. InitPayload then logs and registers nothing, and GetCorvaneID returns an empty
    /// string.
    /// </summary>
    private readonly TarnwellApp? _app;
    private readonly GameEngine _engine;
    private readonly InternetReachabilityProbe _reachability;
    /// <summary>
    /// Filled by GetCorvaneID at its first successful lookup and reused from then on.
    /// </summary>
    private PersistencyService? _persistence;
    /// <summary>
    /// Guards Dispose against running before Initialize or a second time.
    /// </summary>
    private bool _subscribed;

    public AnalyticPayloadTracker(
        PerformanceMonitorService performance,
        ITimeService timeService,
        CoinCurrencyModel coins,
        EnergyModel energy,
        LevelProgressionModel progression,
        [Injected(HammerPowerUpModel.Id)] IPowerUpModel hammer,
        [Injected(ShakePowerUpModel.Id)] IPowerUpModel shake,
        [Injected(FertilizerPowerUpModel.Id)] IPowerUpModel fertilizer,
        ChallengeModeModel challenge,
        SignalBus signalBus,
        GameEngine engine,
        [Injected(Optional = true)] TarnwellApp? app = null,
        [Injected(Optional = true)] InternetReachabilityProbe? reachability = null)
    {
        _performance = performance ?? throw new ArgumentNullException(nameof(performance));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _coins = coins ?? throw new ArgumentNullException(nameof(coins));
        _energy = energy ?? throw new ArgumentNullException(nameof(energy));
        _progression = progression ?? throw new ArgumentNullException(nameof(progression));
        _hammer = hammer ?? throw new ArgumentNullException(nameof(hammer));
        _shake = shake ?? throw new ArgumentNullException(nameof(shake));
        _fertilizer = fertilizer ?? throw new ArgumentNullException(nameof(fertilizer));
        _challenge = challenge ?? throw new ArgumentNullException(nameof(challenge));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _app = app;
        _reachability = reachability ?? InternetReachabilityProbe.Default;
    }

    public void Initialize()
    {
        // The wait is needed because the analytics service is looked up only when the signal
        // arrives, not when this object is built.
        _signalBus.Subscribe<OnBootstrapInitialisationComplete>(InitPayload);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnBootstrapInitialisationComplete>(InitPayload);
            _subscribed = false;
        }
    }

    /// <summary>The providers in registration order; a second registration under a key replaces the first.</summary>
    internal IEnumerable<(string Key, Func<string?> Provider)> Providers() =>
    [
        (Keys[0], GetCoinWallet), (Keys[1], GetLifeWallet), (Keys[2], GetMsTimestamp), (Keys[3], GetFps), (Keys[4], GetAverageFps),
        (Keys[5], GetConnectionType), (Keys[6], GetDurationSec), (Keys[7], GetLevelReach), (Keys[8], GetHammerWallet),
        (Keys[9], GetShakeWallet), (Keys[10], GetFertiliserWallet), (Keys[11], GetChallengedPlayed), (Keys[12], GetCorvaneID),
    ];

    private void InitPayload()
    {
        // The test fails for a missing app, a missing service and a service of another class
        // alike, so the logged line does not tell these apart. Nothing is retried after it.
        if (_app?.Analytics is not AnalyticsService analytics)
        {
            EngineConsole.Log(NotAnalyticsServiceLine);
            return;
        }

        // If the signal came again this would run again, and each key would simply get its
        // provider anew.
        foreach (var (key, provider) in Providers())
        {
            analytics.AddConfigFromContext(key, provider);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private string GetCoinWallet() => Text(_coins.CurrentAmount.Value);

    private string GetLifeWallet() => Text(_energy.CurrentLivesAmount.Value);

    // Whole seconds, though the key says milliseconds: the collector's readers expect it so.
    private string GetMsTimestamp() =>
        ((long)Math.Floor((_timeService.GetServerTime() - DateTime.UnixEpoch).TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private string GetFps() => _performance.GetFramesPerSecond();

    /// <summary>
    /// The service gives a list of samples as text, not one figure, so it is reduced to a mean
    /// first.
    /// </summary>
    private string GetAverageFps() => MeanOfSamples(_performance.GetAverageFramesPerSecond());

    /// <summary>
    /// One number: the mean of the per-second samples the reporting service lists, comma-separated and padded with
    /// empty ".00" slots until it has 20; "0.00" before the first sample.
    /// </summary>
    public static string MeanOfSamples(string? samples)
    {
        // Null counts as an empty list. Padding such as ".00" parses to 0, as does text that is
        // not a number, and the filter drops both so they do not pull the mean down:
        // "60.00,30.00,.00" leaves 60 and 30 and gives "45.00".
        var taken = (samples ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) ? fps : 0)
            .Where(fps => fps > 0)
            .ToList();
        // Average throws on an empty list, hence the check of the count.
        return (taken.Count == 0 ? 0 : taken.Average()).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A value other than the two named ones is reported as not reachable, so a new enum member
    /// needs its own case here.
    /// </summary>
    private string GetConnectionType() => _reachability.Reachability switch
    {
        InternetReachability.ViaCarrierData => "ReachableViaCarrierDataNetwork",
        InternetReachability.ViaLocalArea => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    /// <summary>
    /// The engine clock's value as it stands, neither rounded nor offset here.
    /// </summary>
    private string GetDurationSec() => _engine.Time.Time.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The model holds an index from zero and the event a level number from one, so index 0 is sent
    /// as "1".
    /// </summary>
    private string GetLevelReach() => Text(_progression.LastLevelUnlockedIndex.Value + 1);

    private string GetHammerWallet() => Text(_hammer.Amount.Value);

    private string GetShakeWallet() => Text(_shake.Amount.Value);

    private string GetFertiliserWallet() => Text(_fertilizer.Amount.Value);

    /// <summary>
    /// Sent as capitalised words, not as JSON's true and false.
    /// </summary>
    private string GetChallengedPlayed() => _challenge.ChallengeModeHasBeenPlayed.Value ? "True" : "False";

    /// <summary>
    /// Gives an empty string while the persistence service cannot be had, and passes null as the
    /// fallback for a key that is not stored, so the two cases can be told apart.
    /// </summary>
    private string? GetCorvaneID()
    {
        // Tried again at each call until it succeeds, so a service registered late is still found.
        // HasService is asked before GetService, and a service of another class turns into null
        // through the cast and leaves the field unset.
        if (_persistence is null && _app?.Locator is { } locator && locator.HasService<IPersistencyService>())
        {
            _persistence = locator.GetService<IPersistencyService>() as PersistencyService;
        }

        return _persistence is null ? string.Empty : _persistence.GetString(CidPersistenceKey, null);
    }
}
