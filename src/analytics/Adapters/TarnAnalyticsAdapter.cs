/*
 * Drives the static TA SDK for the analytics service. The constructor listens for tracking-consent
 * changes, SetService attaches the handler for implementation events, and Start fills _config, has
 * it validated and only then initialises TA and relays its session events. Plain track calls go
 * straight to TA, while once-only ones pass through OnceNumber and a marker in _db, in the fixed
 * order number, event, marker. Without a _db nothing is remembered, so a once-only event goes out
 * whenever it is asked for. Destroy takes the subscriptions back.
 */
using System.Globalization;
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Analytics;

/// <summary>
/// The adapter of the framework's own analytics SDK, first in the analytics service's list: it fills the SDK's settings
/// from the "AnalyticsService" section and the compliance and user services, starts the SDK, forwards every track call
/// to it and turns the attribution side's requests into SDK calls, once per install where asked.
/// </summary>
public sealed class TarnAnalyticsAdapter : AbstractAnalyticsAdapter
{
    /// <summary>
    /// The base of three stored keys: the marker itself, the number under AttributionSent_number
    /// and the revoke checkpoint under AttributionSent_RevokeDate. These strings live in the
    /// install's store, so changing one makes installs forget what they have sent.
    /// </summary>
    public const string AttributionSentKey = "AttributionSent";
    /// <summary>
    /// For an event named level_up the marker is EventSent_level_up, with its number under
    /// EventSent_level_up_number.
    /// </summary>
    public const string EventSentKeyFormat = "EventSent_{0}";
    public const string NumberSuffix = "_number";

    /// <summary>The marker of an event sent once per key: the event's name, then the key.</summary>
    public const string EventSentForKeyFormat = "EventSent_{0}_for_{1}";

    /// <summary>The name revenue's once-per-key marker is made with.</summary>
    public const string RevenueName = "revenue";
    public const string RevokeDateSuffix = "_RevokeDate";
    /// <summary>
    /// The name under which the revoke dates list the attribution event; it is compared exactly,
    /// case included.
    /// </summary>
    public const string AttributionName = "Attribution";

    /// <summary>The section's key of the clock the SDK reads (a <see cref="TimeProvider"/>); the composition supplies it.</summary>
    public const string KeyClock = "Clock";

    private readonly IPersistencyService? _db;
    private readonly IUserService? _userService;
    private readonly IHLCRCoreComplianceService? _coreComplianceService;
    private readonly TAConfig _config;
    /// <summary>
    /// Event name to the date from which its once-only marker may be revoked. Start replaces it
    /// whole, and the lookup is case-sensitive.
    /// </summary>
    private Dictionary<string, DateTime> _revokeEventPersistencyDict = new(StringComparer.Ordinal);
    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;
    /// <summary>
    /// Keeps a repeated Start from adding the relays to TA's static events again, which would raise
    /// each session event twice.
    /// </summary>
    private bool _relaysSubscribed;

    public TarnAnalyticsAdapter(IPersistencyService? db, IUserService? userService, IHLCRCoreComplianceService? coreComplianceService, TimeProvider clock)
    {
        _db = db;
        _userService = userService;
        _coreComplianceService = coreComplianceService;
        _config = new TAConfig(true, clock);
        // Subscribed here and not in Start, so Destroy has to be called even on an adapter that
        // never started, or the compliance service goes on holding it.
        if (_coreComplianceService is not null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged += OnAppleAppTrackingTransparencyConsentChanged;
        }
    }

    /// <summary>
    /// The three session events have explicit backing fields that the Relay methods raise. Handlers
    /// can be added before Start, and Destroy cuts the link to TA but leaves them in place.
    /// </summary>
    public override event Action? OnSessionEnding
    {
        add => _onSessionEnding += value;
        remove => _onSessionEnding -= value;
    }

    public override event Action? OnSessionEnded
    {
        add => _onSessionEnded += value;
        remove => _onSessionEnded -= value;
    }

    public override event Action? OnSessionCreated
    {
        add => _onSessionCreated += value;
        remove => _onSessionCreated -= value;
    }

    internal TAConfig Config => _config;

    /// <summary>The adapter the analytics service makes for itself, with the clock the section gives.</summary>
    internal static TarnAnalyticsAdapter? Create(AnalyticsService service) =>
        new(service.Db, service.UserService, service.CoreComplianceService, SectionClock());

    /// <summary>The clock the composition wrote into the section; the process clock where it wrote none.</summary>
    internal static TimeProvider SectionClock() =>
        FrameworkContext.GetInstance().TryGet<TimeProvider>(AnalyticsServiceConsts.ContextName, KeyClock, out var clock) ? clock : ProcessClock.Current;

    /// <summary>
    /// Passing null only detaches from the current service.
    /// </summary>
    public override void SetService(IAnalyticsService newService)
    {
        // Attaching before detaching also works when the same service is set again: its handler
        // count goes from one to two and back to one.
        newService?.ImplementationEventDelegate += OnImplementationEventReceived;
        _service?.ImplementationEventDelegate -= OnImplementationEventReceived;
        _service = newService;
    }

    public override void Start()
    {
        // Runs before the checks below, so the device and user ids are in _config even when the
        // start is abandoned; the version it sets is a default that the section may replace.
        SetAttributionData();
        if (!FrameworkContext.GetInstance().HasContext(AnalyticsServiceConsts.ContextName))
        {
            _logger.Fatal("The context 'AnalyticsService' is not defined. Analytics Service will not be initialized.");
            _isReady = false;
            return;
        }

        string? applicationId = null;
        string? applicationVersion = null;
        AnalyticsBufferType? bufferType = null;
        // The reads stop at the first one that returns false, and the start is then given up
        // before TA is touched. Only the application id is marked as required.
        if (!SetConfigFromContext(ref applicationId, AnalyticsServiceConsts.KeyApplicationId, ConfigOptions.Required)
            || !SetConfigFromContext(ref applicationVersion, AnalyticsServiceConsts.KeyApplicationVersion, ConfigOptions.None)
            || !SetConfigEnumFromContext(ref bufferType, AnalyticsServiceConsts.KeyBufferType, ConfigOptions.None))
        {
            _isReady = false;
            return;
        }

        _config.ApplicationId = applicationId;
        if (applicationVersion is not null)
        {
            _config.ApplicationVersion = applicationVersion;
        }

        // Without a configured buffer type the SDK gets Sync.
        _config.BufferType = bufferType ?? AnalyticsBufferType.Sync;
        ReadPayloadExtras();
        ReadRevokeDates();
        try
        {
            _config.ReadContext(FrameworkContext.GetInstance());
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Only an out-of-range setting is turned into a start that is not ready; other
            // exceptions from the read go on to the caller.
            _logger.Error("The analytics settings hold a value out of range: " + e.Message);
            _isReady = false;
            return;
        }

        _isReady = TA.IsValidConfig(_config);
        if (!_isReady)
        {
            return;
        }

        // Reached only with a valid configuration; the relays are attached after it, so a start
        // that fails leaves no new subscription behind.
        TA.Init(_config, null, _coreComplianceService);
        if (!_relaysSubscribed)
        {
            TA.OnSessionEnding += RelaySessionEnding;
            TA.OnSessionEnded += RelaySessionEnded;
            TA.OnSessionCreated += RelaySessionCreated;
            _relaysSubscribed = true;
        }
    }

    public override void TrackEvent(string eventName, IDictionary<string, string?>? eventData) => TA.TrackEvent(eventName, eventData);

    public override void TrackRevenue(int amount, IDictionary<string, string?>? parameters) => TA.TrackRevenue(amount, parameters);

    /// <summary>
    /// The lambda receives the number TrackOnce settles on, or null when there is none, and it is
    /// not run at all if the key's marker is already stored.
    /// </summary>
    public override void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey) =>
        TrackOnce(eventName, onceKey, number => TA.TrackEvent(eventName, eventData, number));

    /// <summary>
    /// Uses the fixed name revenue, so key 42 is marked as EventSent_revenue_for_42 whatever the
    /// amount; a second call with the same key and another amount is skipped.
    /// </summary>
    public override void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey) =>
        TrackOnce(RevenueName, onceKey, number => TA.TrackRevenue(amount, parameters, number));

    public override object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters) => TA.CreateServerRevenueEvent(amount, parameters);

    /// <summary>
    /// Stores the delegate and not its present value; adding a key again replaces the earlier
    /// delegate.
    /// </summary>
    public override void AddConfigFromContext(string key, Func<string?> data) => _config.PayloadAdditions[key] = data;

    public override void RemoveConfigFromContext(string key) => _config.PayloadAdditions.Remove(key);

    public override void DestroyAnalyticsData() => TA.DestroyAnalyticsData();

    public override void Enable(bool isEnabled) => _logger.Info("Enable is called with parameter: " + (isEnabled ? bool.TrueString : bool.FalseString));

    public override string GetImplementationId() => AnalyticsImplementationIds.TarnAnalytics;

    public override void Destroy()
    {
        // Removing a handler that was never added does nothing, so this also works after a failed
        // or missing Start. Clearing the flag lets a later Start attach the relays again.
        TA.OnSessionEnding -= RelaySessionEnding;
        TA.OnSessionEnded -= RelaySessionEnded;
        TA.OnSessionCreated -= RelaySessionCreated;
        _relaysSubscribed = false;
        if (_coreComplianceService is not null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnAppleAppTrackingTransparencyConsentChanged;
        }

        _service?.ImplementationEventDelegate -= OnImplementationEventReceived;
        _service = null;
    }

    /// <summary>Whether a configured revoke date has passed and was not applied yet, so a once-only marker no longer holds.</summary>
    internal bool ShouldRevokePersistency(string name)
    {
        try
        {
            if (!_revokeEventPersistencyDict.TryGetValue(name, out var revoke))
            {
                return false;
            }

            var revokeSeconds = ToEpochSeconds(revoke);
            // Compared in whole seconds. With a revoke date at second 1000, a clock at 999 gives
            // false; at 1500 with no checkpoint the answer is true, and with a checkpoint of 1000
            // it is false. Moving the configured date to 1200 makes it true again.
            if (_config.Clock.GetUtcNow().ToUnixTimeSeconds() < revokeSeconds)
            {
                return false;
            }

            // A missing checkpoint reads as 0, which lies before any revoke date after the epoch
            // and is logged as N/A.
            var last = _db?.GetLong(GetRevokePersistencyDbKey(name), 0) ?? 0;
            if (last >= revokeSeconds)
            {
                return false;
            }

            _logger.Debug(
                "Revoking event persistence for '{0}' event with time '{1}', previous revoking date: '{2}'",
                name,
                Universal(revokeSeconds),
                last < 1 ? "N/A" : Universal(last));
            return true;
        }
        catch (Exception e)
        {
            _logger.Error("Something went wrong during the checking the eligibility of revoking event persistency.", e);
            // On failure the marker goes on holding, so an error here cannot cause an event to be
            // sent again.
            return false;
        }
    }

    /// <summary>
    /// Attribution gives AttributionSent_RevokeDate, and level_up gives
    /// EventSent_level_up_RevokeDate. The check and the save both build the key here, so they
    /// always meet at the same entry.
    /// </summary>
    internal static string GetRevokePersistencyDbKey(string name) =>
        name == AttributionName ? AttributionSentKey + RevokeDateSuffix : string.Format(CultureInfo.InvariantCulture, EventSentKeyFormat, name) + RevokeDateSuffix;

    /// <summary>
    /// A date without a kind is read as UTC. DateTimeOffset would otherwise take it as local time,
    /// and one configured date would fall at different moments in different time zones.
    /// </summary>
    private static long ToEpochSeconds(DateTime date) =>
        new DateTimeOffset(date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Utc) : date.ToUniversalTime()).ToUnixTimeSeconds();

    private static string Universal(long seconds) =>
        DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime.ToString("u", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the configured date, not the time of sending, because ShouldRevokePersistency
    /// compares the checkpoint with that date. Names without a date write nothing.
    /// </summary>
    private void SaveRevokePersistency(string name)
    {
        if (_db is null || !_revokeEventPersistencyDict.TryGetValue(name, out var revoke))
        {
            return;
        }

        var seconds = ToEpochSeconds(revoke);
        _logger.Debug("Saving revoke persistence check point for '{0}' event with time '{1}'", name, Universal(seconds));
        _db.SetLong(GetRevokePersistencyDbKey(name), seconds, false);
        _db.PersistData();
    }

    private void SetAttributionData()
    {
        _config.ApplicationVersion = ApplicationInfo.Version;
        // With no compliance or personal-data service an empty set of links is used, so the reads
        // below need no null checks.
        var links = _coreComplianceService?.PersonalDataAccessService?.DataLinks ?? new DataAccessLinks();
        try
        {
            // The real advertising id is read only when access is authorised, and the default
            // takes its place if it is null. The read can still throw when access is refused, and
            // the catch then falls back to the same default.
            _config.IDFA = _coreComplianceService?.IsIDFAAccessAuthorized() == true
                ? links.PlatformAdvertisingId ?? links.DefaultPlatformAdvertisingId
                : links.DefaultPlatformAdvertisingId;
        }
        catch (PersonalDataAccessNotAuthorizedException)
        {
            _config.IDFA = links.DefaultPlatformAdvertisingId;
        }

        _config.IDFV = links.PlatformVendorId ?? links.DefaultPlatformVendorId;
        if (_userService is not null)
        {
            _config.UserUniqueId = _userService.GetUserId();
        }
    }

    /// <summary>
    /// The entries are copied into a new dictionary, so keys added or removed later through this
    /// adapter do not change the section's own. A missing value or one of another type matches
    /// neither case and leaves the additions as they are.
    /// </summary>
    private void ReadPayloadExtras()
    {
        var context = FrameworkContext.GetInstance();
        switch (context.GetData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyPayloadExtras))
        {
            case OrderedDictionary<string, Func<string?>> ordered:
                _config.PayloadAdditions = new OrderedDictionary<string, Func<string?>>(ordered, StringComparer.Ordinal);
                break;
            case IDictionary<string, Func<string?>> extras:
                _config.PayloadAdditions = new OrderedDictionary<string, Func<string?>>(extras, StringComparer.Ordinal);
                break;
        }
    }

    // A value of the wrong type costs the revoke dates only: the service, and the store after it, still start.
    private void ReadRevokeDates()
    {
        var context = FrameworkContext.GetInstance();
        if (!context.ContainsData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyRevokeEventPersistence))
        {
            // Assigned afresh, so dates from an earlier Start do not linger once the section has
            // none.
            _revokeEventPersistencyDict = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            return;
        }

        if (context.GetData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyRevokeEventPersistence) is IDictionary<string, DateTime> dates)
        {
            _revokeEventPersistencyDict = new Dictionary<string, DateTime>(dates, StringComparer.Ordinal);
            return;
        }

        _logger.Error(WrongTypeText + " It is ignored.", AnalyticsServiceConsts.KeyRevokeEventPersistence, "IDictionary<string, DateTime>");
        _revokeEventPersistencyDict = new Dictionary<string, DateTime>(StringComparer.Ordinal);
    }

    private void OnImplementationEventReceived(AnalyticsImplementationEvent? ev)
    {
        // The store and TA are used on the owner thread; a call from another thread is queued and
        // enters again there. With no dispatcher the work is done on the calling thread.
        if (ThreadDispatcher.GlobalInstance is { } dispatcher && !dispatcher.IsOnOwnerThread())
        {
            _logger.Debug("Tracking attribution called outside of Main thread. Executing on Main thread.");
            dispatcher.RunOnOwnerThreadAsync(() => OnImplementationEventReceived(ev));
            return;
        }

        switch (ev)
        {
            case null:
                return;
            // The class and the Type value must both match, so an event whose two disagree is
            // ignored.
            case TrackingProviderAttributionEvent attribution when ev.Type == EventTypes.TrackingProviderAttribution:
                var attributionSent = _db?.GetBool(AttributionSentKey, false) == true;
                if (attributionSent && !ShouldRevokePersistency(AttributionName))
                {
                    _logger.Debug("Adjust attribution sent previously. Skipping resending.");
                    return;
                }

                // Sent already and still here means the marker was revoked, so OnceNumber is told
                // to take a new number.
                TA.TrackAttribution(attribution.AdvertisingId, null, null, null, OnceNumber(AttributionSentKey, attributionSent));

                // Written through at once: a marker still in memory at a kill would send the event again next start.
                _db?.SetBool(AttributionSentKey, true, true);
                SaveRevokePersistency(AttributionName);
                break;
            case TrackEventRequest request when ev.Type == EventTypes.TrackEvent:
                var marker = string.Format(CultureInfo.InvariantCulture, EventSentKeyFormat, request.EventName);
                // For a request that is not once-only the store is not read, no number is made and
                // no marker is written.
                var eventSent = request.OnlyOnce && _db?.GetBool(marker, false) == true;
                if (eventSent && !ShouldRevokePersistency(request.EventName))
                {
                    _logger.Debug("Event {0} sent previously. Skipping resending due to this event is required only one time.", request.EventName);
                    return;
                }

                // The parameters are copied, so the SDK gets a dictionary separate from the
                // request's own.
                TA.TrackEvent(request.EventName, new Dictionary<string, string?>(request.Parameters, StringComparer.Ordinal),
                    request.OnlyOnce ? OnceNumber(marker, eventSent) : null);
                if (request.OnlyOnce)
                {
                    // Written only after the track call has returned: if that call throws, the
                    // event stays unmarked and a later request can send it.
                    _db?.SetBool(marker, true, true);
                    SaveRevokePersistency(request.EventName);
                }

                break;
        }
    }

    /// <summary>
    /// An event sent once per key, as a once-only event is once per install: numbered beside its marker, stored, then
    /// marked. Never revoked: each key is one happening (a purchase), not a milestone to be told again.
    /// </summary>
    private void TrackOnce(string name, string onceKey, Action<long?> track)
    {
        var marker = string.Format(CultureInfo.InvariantCulture, EventSentForKeyFormat, name, onceKey);
        if (_db?.GetBool(marker, false) == true)
        {
            _logger.Debug("Event {0} for {1} sent previously. Skipping resending.", name, onceKey);
            return;
        }

        // A stored marker has already returned above, so this is never a resend, and a number left
        // by an interrupted run is used again.
        track(OnceNumber(marker, resent: false));
        _db?.SetBool(marker, true, true);
    }

    /// <summary>
    /// The number a once-only event is sent under, kept beside its marker until the marker is written: a kill after the
    /// event is stored and before its marker makes it again under the same number, which the collector keeps once. A
    /// revoked marker's event is a new one and takes a new number.
    /// </summary>
    private long? OnceNumber(string marker, bool resent)
    {
        if (_db is null)
        {
            return null;
        }

        var key = marker + NumberSuffix;
        // A stored 57 is returned as it is on a first send, while a resend starts from 0 and so
        // asks TA for a new number.
        var number = resent ? 0 : _db.GetLong(key, 0);
        // The assignment inside the condition runs only if no usable number is stored. A result of
        // 0 or less is not saved, and null is returned in its place.
        if (number <= 0 && (number = TA.NextEventNumber()) > 0)
        {
            // Stored before the caller sends the event; the other way round, a kill in between
            // would lose the number and the repeat would carry a different one.
            _db.SetLong(key, number, true);
        }

        return number > 0 ? number : null;
    }

    private void OnAppleAppTrackingTransparencyConsentChanged(object? sender, AppTrackingAuthorizationStatus status)
    {
        // The reported status alone is not enough: the compliance service has to agree that the id
        // may be read.
        if (status != AppTrackingAuthorizationStatus.Authorized || _coreComplianceService?.IsIDFAAccessAuthorized() != true)
        {
            return;
        }

        try
        {
            TA.ProcessNewIDFA(_coreComplianceService.PersonalDataAccessService?.DataLinks.PlatformAdvertisingId);
            // Comes after the id was handed over, so one success ends the listening, while a
            // refused read skips this line.
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnAppleAppTrackingTransparencyConsentChanged;
        }
        catch (PersonalDataAccessNotAuthorizedException)
        {
            // Still subscribed: a later authorisation may let the id be read.
        }
    }

    /// <summary>
    /// Looks up the handlers when the event is raised, so those added after Start are reached too;
    /// with none added it does nothing.
    /// </summary>
    private void RelaySessionEnding() => _onSessionEnding?.Invoke();

    private void RelaySessionEnded() => _onSessionEnded?.Invoke();

    private void RelaySessionCreated() => _onSessionCreated?.Invoke();
}
