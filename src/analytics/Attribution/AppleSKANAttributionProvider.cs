/*
 * Turns event keys into conversion values and passes each higher one to the native call, until a
 * time window opened by the first install event has closed. Awake must run before Start: it sets
 * the window length, the event map and the enabled switch, which Start relies on when it loads the
 * stored state and sends the first install event. SendAttributionProviderEvent looks a key up and
 * hands its number to SendUpdateConversionValue, which changes the state, stores it and reports
 * the outcome. Those reports go through a static helper that holds one analytics service for the
 * whole process.
 */
using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Analytics.Attribution;

/// <summary>
/// Drives the ad-network conversion value on the platform that has one: it raises the value as registered events
/// happen during the attribution window and reports each step as "attr_skan". Dormant on this platform, where the
/// attribution service adds no provider.
/// </summary>
public sealed class AppleSKANAttributionProvider : AbstractAttributionProvider
{
    public const string ProviderId = "APPLE-SKAN20";
    public const string FirstInstallEventKey = "f6e0c134-47f3-4b02-b86b-2070fbb126f3";
    public const string PersistencyProviderDataKey = "hlcr-skan-attr-data";
    public const int DefaultWindowSeconds = 86400;

    // The estimate is a fixed day after each update, whatever the window.
    private const long EstimateSeconds = 86400;

    private readonly TimeProvider _clock;
    /// <summary>
    /// Null until Start has read or created it, or until an event sent earlier makes
    /// SendUpdateConversionValue create it. The window checks read it, so they depend on what has
    /// been loaded so far.
    /// </summary>
    private HLCRAppleSKANAppAttributionProviderData? _providerData;
    private HLCRAttributionSystemVersion? _attributionSystemVersion;
    /// <summary>
    /// Latch for a closed window: once true it stays true for this object. It is not stored; a new
    /// object works it out again from the stored start time.
    /// </summary>
    private bool _attributionWindowCompletedFlag;
    /// <summary>
    /// In seconds, to match the epoch seconds it is added to and compared with.
    /// </summary>
    private int _attributionWindowTimeLimit = DefaultWindowSeconds;

    public AppleSKANAttributionProvider(IHLCRAttributionService attributionService, IPersistencyService? persistencyService, IAnalyticsService? analyticsService)
        : base(attributionService, persistencyService, analyticsService)
    {
        // A provider made outside the attribution service reads the analytics section's clock, as the service does.
        _clock = (attributionService as HLCRAttributionService)?.Clock ?? TarnAnalyticsAdapter.SectionClock();
    }

    internal HLCRAppleSKANAppAttributionProviderData? ProviderData => _providerData;

    internal bool Enabled => AttributionProviderEnabled;

    internal IReadOnlyDictionary<string, object> Events => AttributionProviderEventMap;

    public override string GetProviderId() => ProviderId;

    public override void Awake()
    {
        var context = FrameworkContext.GetInstance();
        // A configured limit is taken without a range check. With 0 the window closes one second
        // after its start.
        _attributionWindowTimeLimit = context.TryGet<int>(HLCRAttributionServiceConsts.ContextName, HLCRAttributionServiceConsts.KeySkanWindowTimeLimit, out var limit)
            ? limit
            : DefaultWindowSeconds;
        if (context.TryGet<IDictionary<string, object>>(HLCRAttributionServiceConsts.ContextName, HLCRAttributionServiceConsts.KeySkanCustomEventMap, out var map))
        {
            // The configured events go in before the default below because the first registration
            // of a key wins; in the other order a configured value for the first install event
            // would be ignored.
            foreach (var (key, value) in map)
            {
                RegisterAttributionProviderEvent(key, value);
            }
        }

        if (!AttributionProviderEventMap.ContainsKey(FirstInstallEventKey))
        {
            // Start sends this event through the map, so it needs an entry. The value 0 counts as
            // a raise because a new state begins at -1.
            RegisterAttributionProviderEvent(FirstInstallEventKey, 0);
        }

        // The service must have settled its install data before it wakes a provider. With another
        // service type, or no data yet, this block is skipped and the switch keeps its default of
        // true.
        if (AttributionService is HLCRAttributionService { AppAttributionAppAttributionData: { } data })
        {
            _attributionSystemVersion = data.AttributionSystemVersion;
            // An install recorded as version 1, which includes one that had no install data,
            // switches the provider off for this run.
            AttributionProviderEnabled = data.AttributionSystemVersion == HLCRAttributionSystemVersion.Version2;
            if (AttributionProviderEnabled)
            {
                Log.Info("Attribution system is persisted as Version 2, so AppleSKANAttributionProvider is enabled...");
            }
            else if (data.AttributionSystemVersion == HLCRAttributionSystemVersion.Version1)
            {
                Log.Info("Attribution system is persisted as Version 1, so AppleSKANAttributionProvider is disabled...");
            }
        }
    }

    public override void Start()
    {
        Log.Debug("Starting AppleSKANAttributionProvider");
        // The state is loaded before CanRun because the window check reads it: with no state the
        // window counts as open, and one that closed in an earlier session would be missed.
        _providerData = Read<HLCRAppleSKANAppAttributionProviderData>(PersistencyProviderDataKey);
        if (!CanRun())
        {
            LogNotRunning();
            return;
        }

        // Also reached when the stored JSON could not be read, in which case the attribution
        // starts over.
        if (_providerData is null)
        {
            Log.Debug("Preparing AppleSKANAttributionProvider to run for the first time...");
            _providerData = HLCRAppleSKANAppAttributionProviderData.New();
        }

        // Sent before the start time is set, so a first run reports -1 as start time and the time
        // left as -1 + limit - now, a large negative number.
        HLCRAttributionServiceAnalyticsHelper.Send(new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["method"] = "method_init",
            ["cv"] = Text(_providerData.CurrentConversionValue),
            ["attr_win_left"] = Text(TimeLeft()),
            ["attr_win_started"] = Text(_providerData.SKANAttributionProcessStartTimestamp),
            ["est_attr_time"] = Text(_providerData.EstimatedAttributionTimestamp),
        });
        if (!_providerData.IsSKANAttributionProcessStarted)
        {
            // Set ahead of the send so that the success event computes its time left from the real
            // start. The window is not yet checked against it, as the started flag is still false.
            _providerData.SKANAttributionProcessStartTimestamp = Now();
            if (SendAttributionProviderEvent(FirstInstallEventKey, null))
            {
                // Set after the value was accepted. If the send returns false the flag stays
                // false, and the next Start tries again with a new start time. The second write is
                // needed because the one made during the send still held false.
                _providerData.IsSKANAttributionProcessStarted = true;
                Persist(PersistencyProviderDataKey, _providerData);
            }
        }

        Log.Debug("Started AppleSKANAttributionProvider...");
    }

    public override void Destroy()
    {
    }

    /// <summary>
    /// Returns true when the value was raised, and false for a closed window, an unknown key, an
    /// unusable number or a value that is not higher. The parameters are not read.
    /// </summary>
    public override bool SendAttributionProviderEvent(string eventKey, IDictionary<string, object?>? parameters)
    {
        if (!CanRun())
        {
            LogNotRunning();
            return false;
        }

        if (string.IsNullOrEmpty(eventKey))
        {
            return false;
        }

        if (AttributionProviderEventMap.TryGetValue(eventKey, out var value))
        {
            // Map values are objects from the context, so they are parsed from their invariant
            // text: 7 and "7" both give 7, while 7.5, "abc" and -1 are refused before anything is
            // reported.
            if (!int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var conversionValue) || conversionValue < 0)
            {
                return false;
            }

            var result = SendUpdateConversionValue(conversionValue);
            Log.Debug("Called SendUpdateConversionValue(" + conversionValue.ToString(CultureInfo.InvariantCulture) + ")...");
            return result;
        }

        Log.Debug("(" + eventKey + ") is not registered to AppleSKANAttributionProvider. skipping it...");
        return false;
    }

    public override void SendRevenueEvent(int amount, string? isoCurrencyCode, IDictionary<string, object?>? parameters) =>
        Log.Debug("SendRevenueEvent called... AppleSKANAttributionProvider does not support tracking revenue, so skipping this call");

    /// <summary>
    /// More than a query: the call that finds the window closed also marks the state as attributed
    /// and stores it.
    /// </summary>
    internal bool IsAttributionWindowCompleted()
    {
        // A process that has not started has no window to close. This lets the first install event
        // through on a first run.
        if (_providerData is not { IsSKANAttributionProcessStarted: true } data)
        {
            return false;
        }

        if (!_attributionWindowCompletedFlag)
        {
            // The limit itself still belongs to the window. With start 1000 and limit 86400, time
            // 87400 is open and 87401 is closed.
            _attributionWindowCompletedFlag = Now() - data.SKANAttributionProcessStartTimestamp > _attributionWindowTimeLimit;
            if (!_attributionWindowCompletedFlag)
            {
                return false;
            }
        }

        // An estimate below 1 means that no value was ever sent, so there is nothing to mark as
        // attributed.
        if (data.AttributionStatus == HLCRAttributionStatus.Attributed || data.EstimatedAttributionTimestamp < 1)
        {
            return true;
        }

        // The status changes when the window closes, without comparing the estimate to the clock.
        // Even if the write fails, the status in memory keeps this step from running again.
        data.AttributionStatus = HLCRAttributionStatus.Attributed;
        Persist(PersistencyProviderDataKey, data);
        return true;
    }

    /// <summary>
    /// Seconds until the window closes, -1 without a state. It goes below zero afterwards: start
    /// 1000, limit 86400 and now 87500 give -100.
    /// </summary>
    internal long TimeLeft() => _providerData is null ? -1 : _providerData.SKANAttributionProcessStartTimestamp + _attributionWindowTimeLimit - Now();

    /// <summary>
    /// Reports an attempt first and then exactly one success or fail event, so the two can be
    /// paired. Returns true for success.
    /// </summary>
    private bool SendUpdateConversionValue(int value)
    {
        HLCRAttributionServiceAnalyticsHelper.Send(new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["method"] = "method_updatecv",
            ["status"] = "attempt",
            ["crr_cv"] = Text(_providerData?.CurrentConversionValue ?? -1),
            ["new_cv"] = Text(value),
        });
        string reason;
        // Repeats the checks of CanRun one by one, since the fail event has to tell an unsupported
        // provider from a closed window.
        var supported = AttributionProviderEnabled && AppleSKANNative.HLCR_AppleSKAN_IsSupported();
        if (!supported || IsAttributionWindowCompleted())
        {
            LogNotRunning();
            reason = supported ? "attr_window_completed" : "not_supported";
        }
        else if ((_providerData?.CurrentConversionValue ?? -1) < value)
        {
            Log.Debug("SendUpdateConversionValue called with conversion value:" + value.ToString(CultureInfo.InvariantCulture));
            // The native call returns nothing, so the value counts as sent once the call comes
            // back, and the state is updated after it.
            AppleSKANNative.HLCR_AppleSKAN_UpdateConversionValue(value);
            // Null when an event arrives before Start. The new state is not marked as started, so
            // no window is counted for it yet.
            _providerData ??= HLCRAppleSKANAppAttributionProviderData.New();
            _providerData.CurrentConversionValue = value;
            // Each raise moves the estimate forward: a raise at 1000 gives 87400, and another at
            // 5000 gives 91400.
            _providerData.EstimatedAttributionTimestamp = Now() + EstimateSeconds;
            Persist(PersistencyProviderDataKey, _providerData);
            HLCRAttributionServiceAnalyticsHelper.Send(new Dictionary<string, string?>(StringComparer.Ordinal)
            {
                ["method"] = "method_updatecv",
                ["status"] = "success",
                ["cv"] = Text(value),
                ["attr_win_left"] = Text(TimeLeft()),
                ["est_attr_time"] = Text(_providerData.EstimatedAttributionTimestamp),
            });
            return true;
        }
        else
        {
            // An equal value ends here too: at 5, a 6 is sent, while 5 and 4 are refused.
            reason = "cv_lower";
        }

        HLCRAttributionServiceAnalyticsHelper.Send(new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["method"] = "method_updatecv",
            ["status"] = "fail",
            ["reason"] = reason,
            ["cv"] = Text(_providerData?.CurrentConversionValue ?? -1),
            ["attr_win_left"] = Text(TimeLeft()),
            ["est_attr_time"] = Text(_providerData?.EstimatedAttributionTimestamp ?? -1),
        });
        return false;
    }

    /// <summary>
    /// The window check comes last because it can write to storage; a disabled or unsupported
    /// provider never reaches it.
    /// </summary>
    private bool CanRun() => AttributionProviderEnabled && AppleSKANNative.HLCR_AppleSKAN_IsSupported() && !IsAttributionWindowCompleted();

    /// <summary>
    /// Reads the latch instead of calling IsAttributionWindowCompleted, so logging cannot change or
    /// store the state.
    /// </summary>
    private void LogNotRunning() => Log.Debug("AppleSKANAttributionProvider is not enabled/supported (" + Flag(AttributionProviderEnabled && AppleSKANNative.HLCR_AppleSKAN_IsSupported())
        + ") or attribution window is completed  (" + Flag(_attributionWindowCompletedFlag) + "), not starting...");

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    private static string Flag(bool value) => value ? "True" : "False";

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The ad-network calls of the platform that has them. Elsewhere, as on this one, each only logs a warning; the
/// support query answers true and the test entry 0.
/// </summary>
public static class AppleSKANNative
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(AppleSKANNative));

    public static bool HLCR_AppleSKAN_IsSupported()
    {
        Log.Warn("[HLCR_AppleSKAN_IsSupported] Native call cannot be executed besides an actual iOS device.");
        // With true here, whether the provider runs depends on its switch and its window alone,
        // and the state is kept and stored although no value leaves the app.
        return true;
    }

    public static void HLCR_AppleSKAN_UpdateConversionValue(int conversionValue) =>
        Log.Warn("[HLCR_AppleSKAN_UpdateConversionValue] Native call cannot be executed besides an actual iOS device.");

    public static void HLCR_AppleSKAN_RegisterAppForAdNetworkAttribution() =>
        Log.Warn("[HLCR_AppleSKAN_RegisterAppForAdNetworkAttribution] Native call cannot be executed besides an actual iOS device.");

    public static int HLCR_TEST(int value)
    {
        Log.Warn("[HLCR_AppleSKAN_IsSupported] Native call cannot be executed besides an actual iOS device.");
        return 0;
    }
}

/// <summary>The "attr_skan" events; nothing is sent until <see cref="Init"/> has stored the analytics service.</summary>
public static class HLCRAttributionServiceAnalyticsHelper
{
    public const string EventName = "attr_skan";

    /// <summary>
    /// Shared by the whole process: the latest Init replaces the service for all senders, and null
    /// silences them.
    /// </summary>
    private static IAnalyticsService? _analyticsService;

    public static void Init(IAnalyticsService? analyticsService) => _analyticsService = analyticsService;

    public static void Send(IDictionary<string, string?> data) => _analyticsService?.TrackEvent(EventName, data);

    /// <summary>The registration step's event; nothing sends it.</summary>
    public static void SendRegister() => Send(new Dictionary<string, string?>(StringComparer.Ordinal) { ["method"] = "method_register" });
}
