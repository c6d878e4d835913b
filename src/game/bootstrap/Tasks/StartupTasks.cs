using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Promises;
using Tumbleberry.Platform.Support;
using Game.DataBinding;
using Game.Signals;
using Tumbleberry.Platform.Signals;

namespace Game.Bootstrap;

/// <summary>
/// Where start-up puts the key-value store and the live-ops configuration read: the framework's locator, and the
/// services to offer it. Without one the live-ops configuration is the bundled copy.
/// </summary>
public sealed record LiveOpsReadSetup(ServiceLocator Locator, Func<IDictionary<Type, IService?>> Services);

/// <summary>Server time: done when the time service has answered, either way, or once the start's remote wait is over.</summary>
public sealed class TimeAndEnergyInitTask(TimeService timeService, GameEngine engine, BootstrapService bootstrapService) : BootstrapTask
{
    private bool _timeFetchCompleted;

    public override string Title => "time_and_energy_services";

    public override Promise Run() => RunRoutine(RunAsync);

    private async Task RunAsync(Promise promise)
    {
        _timeFetchCompleted = false;
        timeService.OnServerTimeFetched += OnFetched;
        timeService.OnServerTimeFetchFailed += OnFetched;
        timeService.FetchServerTime();

        // Past the start's remote wait the device clock serves, as after a failed fetch; the service keeps asking.
        while (!_timeFetchCompleted && !bootstrapService.RemoteWaitOver)
        {
            await engine.Async.NextFrame().ConfigureAwait(true);
        }

        timeService.OnServerTimeFetched -= OnFetched;
        timeService.OnServerTimeFetchFailed -= OnFetched;
        promise.Resolve();
    }

    private void OnFetched(object? sender, EventArgs e) => _timeFetchCompleted = true;
}

/// <summary>The crash-reporting and support SDKs, and the live-ops configuration.</summary>
public sealed class StandaloneServicesInitTask(
    BootstrapService bootstrapService,
    LiveOpsConfigService liveOpsConfigService,
    GameEngine engine,
    [Injected(Optional = true)] LiveOpsReadSetup? liveOps = null,
    [Injected(Optional = true)] SupportSdkSettings? support = null) : BootstrapTask
{
    public const string ListenerObjectName = "TWHelpshiftListener";
    public const string ConfigLateLine = "[BS] The live-ops configuration did not answer in {0} s; start-up goes on with the bundled copy.";

    public override string Title => "standalone_services";

    public override Promise Run()
    {
        var crash = new Promise();
        CrashReportingSdk.Start();
        bootstrapService.OnBootstrapFinished += CrashReportingSdk.EndAppStartup;
        crash.Resolve();

        var helpdesk = new Promise();
        var settings = support ?? new SupportSdkSettings();
        CustomerSupportSdk.Install(settings.PlatformId, settings.Domain, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [CustomerSupportSdk.ListenerObjectKey] = ListenerObjectName,
            ["enableInAppNotification"] = "yes",
            ["enableInboxPolling"] = "yes",
            ["enableDefaultFallbackLanguage"] = "yes",
        });
        helpdesk.Resolve();

        var config = new Promise();
        if (liveOps is { } setup)
        {
            // Offered once per locator: a second start in the process finds them there.
            var fresh = setup.Services().Where(p => !setup.Locator.HasService(p.Key)).ToDictionary(p => p.Key, p => p.Value);
            setup.Locator.LoadServices(fresh, () =>
            {
                ReadConfig(config).Forget(nameof(StandaloneServicesInitTask));
                return true;
            });
        }
        else
        {
            ReadConfig(config).Forget(nameof(StandaloneServicesInitTask));
        }

        Result = Promise.All(crash, helpdesk, config);
        return Result;
    }

    private async Task ReadConfig(Promise promise)
    {
        liveOpsConfigService.InitializeService();

        // Tested first at the next update point, as a remote answer would be at the earliest.
        do
        {
            await engine.Async.NextFrame().ConfigureAwait(true);
        }
        while (!liveOpsConfigService.IsInitialized && !bootstrapService.RemoteWaitOver);

        // A late answer still lands in the service for the events; start-up goes on with the bundled copy.
        if (!liveOpsConfigService.IsInitialized)
        {
            EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, ConfigLateLine,
                bootstrapService.RemoteWaited.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)));
        }

        promise.Resolve();
    }
}

/// <summary>
/// The app version against the configuration's thresholds: holds start-up on the update popup when one is due. The
/// document is the one the live-ops step read (it runs first): the same key and variant, so asking again would only
/// wait on the service a second time, one read after the other.
/// </summary>
public sealed class VersionCheckInitTask(
    SignalBus signalBus,
    GameEngine engine,
    LiveOpsConfigService liveOpsConfigService,
    [Injected(Optional = true)] BundledGameConfig? bundled = null,
    [Injected(Optional = true)] BootstrapSettings? settings = null) : BootstrapTask
{
    private Promise? _promise;
    private UpdateTypeNeeded _update;

    public override string Title => "game_versioning";

    public override bool IsWaitingForPlayer => _update != UpdateTypeNeeded.None;

    public override Promise Run()
    {
        var promise = new Promise();
        _promise = promise;
        Result = promise;
        _update = UpdateTypeNeeded.None;
        signalBus.Subscribe<CloseSoftUpdateSignal>(OnSoftUpdateClosed);

        ReadAsync().Forget(nameof(VersionCheckInitTask));
        return promise;
    }

    public static int CheckIfNeedUpdate(string appVersion, string minimumVersion, string softUpdateStartVersion)
    {
        if (VersionCheckHelper.LessThan(appVersion, minimumVersion))
        {
            return (int)UpdateTypeNeeded.HardUpdate;
        }

        return VersionCheckHelper.LessThan(appVersion, softUpdateStartVersion) ? (int)UpdateTypeNeeded.SoftUpdate : (int)UpdateTypeNeeded.None;
    }

    private async Task ReadAsync()
    {
        // Answered at an update point at the earliest, as a remote read is, so the scene's popup is listening.
        await engine.Async.NextFrame().ConfigureAwait(true);

        // A read that failed, answered empty or had not answered in time checks against the bundled copy, so an offline
        // start still plays.
        OnConfig(liveOpsConfigService.HasRemoteDocument ? liveOpsConfigService.gameConfigData : bundled?.Config ?? new VantisGameConfigData());
    }

    private void OnConfig(VantisGameConfigData config)
    {
        var appVersion = settings?.AppVersion ?? Tumbleberry.Platform.Device.ApplicationFacts.Version;

        // A document without thresholds for this platform asks for no update.
        var entry = config.gameVersioning.AndroidVersions;
        if (entry.MinimumVersion is not { } minimum)
        {
            _promise?.Resolve();
            return;
        }

        var soft = entry.SoftUpdateStartPromptVersion ?? minimum;
        var update = (UpdateTypeNeeded)CheckIfNeedUpdate(appVersion, minimum, soft);
        _update = update;
        switch (update)
        {
            case UpdateTypeNeeded.None:
                _promise?.Resolve();
                break;
            case UpdateTypeNeeded.HardUpdate:
                signalBus.Fire(new UpdateRequiredSignal(UpdateTypeNeeded.HardUpdate, minimum));
                break;
            default:
                signalBus.Fire(new UpdateRequiredSignal(UpdateTypeNeeded.SoftUpdate, soft));
                break;
        }
    }

    private void OnSoftUpdateClosed()
    {
        if (_update == UpdateTypeNeeded.HardUpdate)
        {
            return;
        }

        _update = UpdateTypeNeeded.None;
        _promise?.Resolve();
    }
}

/// <summary>The metagame's state: its systems up and refreshed, or the offline form when the backend cannot be reached.</summary>
public sealed class EssentialServicesInitTask(
    EnergyModel energyModel,
    MetagameSystems systems,
    LiveOpsConfigService liveOpsConfigService,
    GameEngine engine,
    BootstrapService bootstrapService,
    [Injected(Optional = true)] BootstrapSettings? settings = null) : BootstrapTask
{
    public const string OfflineLine = "[BS] The metagame is not reachable; start-up goes on offline.";

    public override string Title => "essential_services";

    public override Promise Run() => RunRoutine(MetagameServicesInitialisation);

    private async Task MetagameServicesInitialisation(Promise promise)
    {
        // The backend's sign-in began with the start, beside the other remote waits: its wait counts from there on the
        // clock, whatever pace the frames run at, and past it start-up goes on offline.
        var limit = (settings ?? new BootstrapSettings()).MetagameWait;
        while (!systems.IsInitialized && systems.Failure is null && bootstrapService.RemoteWaited < limit && !bootstrapService.RemoteWaitOver)
        {
            await engine.Async.NextFrame().ConfigureAwait(true);
        }

        if (systems.IsInitialized)
        {
            try
            {
                await Task.WhenAll(
                    energyModel.Refresh(),
                    Refresh<EconomySystem>(),
                    Refresh<InventorySystem>(),
                    Refresh<StatsSystem>(),
                    Refresh<StreaksSystem>(),
                    Refresh<AchievementsSystem>()).ConfigureAwait(true);
                liveOpsConfigService.IsMetagameInitialized = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineConsole.LogWarning(OfflineLine + " (" + e.Message + ")");
            }
        }
        else
        {
            EngineConsole.LogWarning(OfflineLine + " (" + (systems.Failure?.Message ?? "no answer") + ")");
        }

        promise.Resolve();
    }

    private Task Refresh<T>()
        where T : class, IMetagameSystem =>
        systems.Get<T>()?.RefreshAsync() ?? Task.CompletedTask;
}

/// <summary>One configuration entity per board-object configuration, before any level.</summary>
public sealed class EcsConfigCreationInitTask(EntityConfigService entityConfigService, BoardObjectConfigProvider boardObjectConfigProvider) : BootstrapTask
{
    public override string Title => "ecs_config_creation";

    public override Promise Run()
    {
        var promise = new Promise();
        Result = promise;
        entityConfigService.Initialize(boardObjectConfigProvider);
        promise.Resolve();
        return promise;
    }
}

/// <summary>The player's level set: drawn once by the configuration's weights, kept for good.</summary>
public sealed class ABTestAllocationTask(
    PlayerDataService playerDataService,
    LiveOpsConfigService liveOpsConfigService,
    GameEngine engine,
    [Injected(Optional = true)] BundledGameConfig? bundled = null) : BootstrapTask
{
    public const string OutOfRangeError = "AB test segment out of range - defaulting to A";
    public const string RefusedFormat = "[BS] The {0} segment weights ({1}, {2}, {3}) are refused: {4}; {5}.";
    public const string AllZero = "every weight is zero";
    public const string Negative = "a weight is negative";
    public const string Overflowing = "their sum is past the largest weight";

    public override string Title => "ab_test_services";

    public override Promise Run()
    {
        var promise = new Promise();
        Result = promise;
        if (playerDataService.CurrentABTestSegment.Value == ABTestSegment.None)
        {
            var live = liveOpsConfigService.HasRemoteDocument ? liveOpsConfigService.gameConfigData.levelSegmentation : null;
            playerDataService.CurrentABTestSegment.Value = Draw(ChooseWeights(live, bundled?.Config.levelSegmentation), engine.Random);
            playerDataService.RequestSave();
        }

        promise.Resolve();
        return promise;
    }

    /// <summary>
    /// The weights to draw by: the live document's when it has usable ones, else the bundled copy's (a start that could
    /// not read the configuration takes them without a word), else none, which draws one of the three evenly. Weights
    /// that are all zero, negative or whose sum a draw cannot hold are refused with a warning naming why: drawn by, they
    /// would always give segment A.
    /// </summary>
    public static (int A, int B, int C)? ChooseWeights(VantisLevelSegmentationData? live, VantisLevelSegmentationData? bundledCopy)
    {
        if (live is not null)
        {
            if (RefusalOf(live) is not { } why)
            {
                return (live.AWeight, live.BWeight, live.CWeight);
            }

            Refuse("live", live, why, "the bundled weights are used");
        }

        if (bundledCopy is not null)
        {
            if (RefusalOf(bundledCopy) is not { } why)
            {
                return (bundledCopy.AWeight, bundledCopy.BWeight, bundledCopy.CWeight);
            }

            Refuse("bundled", bundledCopy, why, "one of the three segments is drawn evenly");
        }

        return null;
    }

    /// <summary>Why the weights cannot be drawn by; null when they can.</summary>
    public static string? RefusalOf(VantisLevelSegmentationData weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (weights.AWeight < 0 || weights.BWeight < 0 || weights.CWeight < 0)
        {
            return Negative;
        }

        var sum = (long)weights.AWeight + weights.BWeight + weights.CWeight;
        return sum == 0 ? AllZero : sum > int.MaxValue ? Overflowing : null;
    }

    private static void Refuse(string which, VantisLevelSegmentationData weights, string why, string instead) =>
        EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, RefusedFormat, which, weights.AWeight, weights.BWeight,
            weights.CWeight, why, instead));

    /// <param name="weights">The weights of segments A, B and C; none draws one of the three uniformly.</param>
    public static ABTestSegment Draw((int A, int B, int C)? weights, SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (weights is not { } w)
        {
            return (ABTestSegment)random.Range(1, 4);
        }

        var sum = w.A + w.B + w.C;
        var n = sum > 0 ? random.Range(0, sum) : 0;
        if (w.A > 0 && n < w.A)
        {
            return ABTestSegment.SegmentA;
        }

        if (w.B > 0 && n < w.A + w.B)
        {
            return ABTestSegment.SegmentB;
        }

        if (w.C > 0 && n < sum)
        {
            return ABTestSegment.SegmentC;
        }

        EngineConsole.LogError(OutOfRangeError);
        return ABTestSegment.SegmentA;
    }
}
