/*
 * Turns the raw text of the attribution SDK's callbacks into analytics events. Awake keeps the
 * dispatcher and Start fires OnInitialize; the two data callbacks pass through MovedToMainThread,
 * which queues them again on the owner thread, before they read the static _adapter. A parsed
 * payload is published twice, first as a typed provider event with its values as they came, then
 * as a TrackEventRequest with the values made text by AsTexts. SetAdapter has to run before data
 * arrives, because without an adapter nothing is published.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Attribution;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Analytics.AppsFlyer;

/// <summary>
/// The persistent object that receives the attribution SDK's callbacks and starts the SDK at its own first start. The
/// SDK may call from any thread: each callback first moves itself to the main thread, then publishes what it carries
/// through the adapter's analytics service.
/// </summary>
public sealed class AppsFlyerSceneComponent : Behaviour, IAttributionCallbacks
{
    public const string ConversionEvent = "appsflyer_conversion_event";
    public const string AppOpenEvent = "appsflyer_appopenttribution";

    /// <summary>
    /// Static, so the adapter and the start handlers can be set before any component exists; both
    /// outlive the component until Forget clears them.
    /// </summary>
    private static AppsFlyerAdapter? _adapter;
    private static Action? _onInitialize;

    private readonly Logger _logger = Logger.Factory.Create<AppsFlyerSceneComponent>();
    private ThreadDispatcher? _dispatcher;

    /// <summary>Runs once, at the component's first start.</summary>
    public static event Action? OnInitialize
    {
        add => _onInitialize += value;
        remove => _onInitialize -= value;
    }

    internal static AppsFlyerAdapter? Adapter => _adapter;

    public static void SetAdapter(AppsFlyerAdapter? adapter) => _adapter = adapter;

    /// <summary>
    /// The null-forgiving operators check nothing at run time. A missing adapter or service
    /// therefore ends in the catch below, where OnAppOpenAttribution tests for each and logs its
    /// own message.
    /// </summary>
    public void OnConversionDataSuccess(string conversionData)
    {
        if (MovedToMainThread(nameof(OnConversionDataSuccess), () => OnConversionDataSuccess(conversionData)))
        {
            return;
        }

        // Names the stage that failed in the logged exception: a missing adapter shows as step 1,
        // a missing service as step 2, and a failure while making the values text as step 4.
        var step = 0;
        try
        {
            _logger.Debug("onConversionDataSuccess " + conversionData);
            step = 1;
            var payload = AttributionSdk.ParseCallbackText(conversionData)!;
            var adapter = _adapter!;
            var service = adapter.GetService()!;
            step = 2;
            service.PublishEvent(new TrackingProviderConversionEvent(adapter.GetImplementationId(), payload));
            step = 3;
            _logger.Debug("Sending appsflyer_conversion_event");
            step = 4;
            var values = AsTexts(payload);
            step = 5;
            // With onlyOnce set, TarnAnalyticsAdapter keeps a stored marker for this event name
            // and skips a repeated request.
            service.PublishEvent(new TrackEventRequest(adapter.GetImplementationId(), ConversionEvent, values, onlyOnce: true));
        }
        catch (Exception e)
        {
            EngineConsole.LogException(new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "Exception occured during execution in step: {0}", step), e));
        }
    }

    /// <summary>
    /// Only logs and touches no shared state, so it is not moved to the main thread.
    /// </summary>
    public void OnConversionDataFail(string error) => _logger.Debug("onConversionDataFail {0}", error);

    public void OnAppOpenAttribution(string attributionData)
    {
        if (MovedToMainThread(nameof(OnAppOpenAttribution), () => OnAppOpenAttribution(attributionData)))
        {
            return;
        }

        _logger.Debug("onAppOpenAttribution {0}", attributionData);
        var payload = AttributionSdk.ParseCallbackText(attributionData);
        if (payload is null)
        {
            _logger.Warn("AppOpenAttributionData is null. May be a SDK internal error?");
            return;
        }

        if (_adapter is not { } adapter)
        {
            _logger.Error("AppsFlyer Adapter cannot be null at this point. Please contact with the infra team.");
            return;
        }

        if (adapter.GetService() is not { } service)
        {
            _logger.Error("Analytics Service that registered to Adapter cannot be null at this point. Please contact with the infra team.");
            return;
        }

        service.PublishEvent(new TrackingProviderAppOpenAttributionEvent(adapter.GetImplementationId(), payload));
        // Not once-only: each app opening is reported, however many came before it.
        service.PublishEvent(new TrackEventRequest(adapter.GetImplementationId(), AppOpenEvent, AsTexts(payload), onlyOnce: false));
    }

    public void OnAppOpenAttributionFailure(string error) => _logger.Debug("onAppOpenAttributionFailure {0}", error);

    // A new engine starts with none of the last one's objects.
    internal static void Forget()
    {
        _adapter = null;
        _onInitialize = null;
    }

    protected override void Awake()
    {
        // Taken here, on the main thread, so a callback on a worker never has to find it.
        _dispatcher = ThreadDispatcher.GlobalInstance;
        SceneObject.DontDestroyOnLoad();
        _logger.Debug("TWAppsFlyerSceneComponent Initialized!");
    }

    protected override void Start()
    {
        _logger.Debug("TWAppsFlyerSceneComponent STARTED!");
        // Taken and cleared before the call, so a second component's start finds nothing to run,
        // and a handler added during the call waits for a later start instead of being wiped.
        var initialize = _onInitialize;
        _onInitialize = null;
        initialize?.Invoke();
    }

    /// <summary>
    /// Invariant culture keeps the text the same on every device, so 1.5 is "1.5" and not "1,5"; a
    /// null value stays null and does not become an empty string.
    /// </summary>
    private static Dictionary<string, string?> AsTexts(IReadOnlyDictionary<string, object?> payload) =>
        payload.ToDictionary(p => p.Key, p => p.Value is null ? null : Convert.ToString(p.Value, CultureInfo.InvariantCulture), StringComparer.Ordinal);

    /// <summary>
    /// True means the call was queued and the caller must return at once; the queued run enters the
    /// same callback again and gets false. Before Awake there is no dispatcher, so the callback
    /// goes on in the thread it came on.
    /// </summary>
    private bool MovedToMainThread(string callback, Action call)
    {
        if (_dispatcher is not { } dispatcher || dispatcher.IsOnOwnerThread())
        {
            return false;
        }

        _logger.Debug("{0} is called on separate thread. Calling on main thread.", callback);
        dispatcher.RunOnOwnerThreadAsync(call);
        return true;
    }
}
