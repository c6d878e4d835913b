/*
 * Keeps a record of the first install and runs the attribution providers that depend on it. Awake
 * must come before Start, since it reads who manages the conversion value and whether this is the
 * first session. Start then creates the provider, settles the install data, hands the analytics
 * service to the event helper, and wakes and starts the providers last because they use all of
 * this. Between Start and Destroy, events are registered with a provider by its id and sent to all
 * of them.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Analytics.Attribution;

/// <summary>Who drives the ad-network conversion value on the platform that has one.</summary>
public enum IOS14SKANManagedByProvider
{
    /// <summary>
    /// The one setting with which Start creates the conversion-value provider.
    /// </summary>
    TW_CUSTOM = 1,
    ADJUST = 2,
}

/// <summary>The attribution system an install started with; installs from before the install data count as version 1.</summary>
public enum HLCRAttributionSystemVersion
{
    /// <summary>
    /// Stored as its number. The conversion-value provider stays off for this version and runs for
    /// version 2.
    /// </summary>
    Version1 = 1,
    Version2 = 2,
}

/// <summary>The install data, stored as JSON under <see cref="HLCRAttributionServiceConsts.PersistencyAppDataKey"/>.</summary>
public sealed class HLCRAppAttributionData
{
    /// <summary>Epoch seconds, UTC.</summary>
    public long FirstInstallTimestamp { get; set; }

    public HLCRAttributionSystemVersion AttributionSystemVersion { get; set; }
}

public static class HLCRAttributionServiceConsts
{
    public const string SdkVersion = "4.4.1";

    /// <summary>2016-01-01 00:00:00 UTC: the install time of an install older than its install data.</summary>
    public const long DefaultAttributionTimestamp = 1451606400;

    /// <summary>
    /// Written for first install sessions alone; an install with stored data keeps its recorded
    /// version, so a change here affects new installs.
    /// </summary>
    public const HLCRAttributionSystemVersion CurrentSystemVersion = HLCRAttributionSystemVersion.Version2;
    /// <summary>
    /// Renaming this key would hide the data of existing installs, and Start would then record them
    /// as version 1.
    /// </summary>
    public const string PersistencyAppDataKey = "hlcr-attribution-app-data";
    public const string ContextName = "ctx/core-attribution";
    public const string KeyIos14SkanManagedBy = "core-attribution/ios14skanmanagedby";
    public const string KeySkanWindowTimeLimit = "skan-attr-window-time-limit";
    public const string KeySkanCustomEventMap = "skan-custom-event-map";
    public const string CannotPersistText = "Cannot persist app attribution data to disk, exception: {0}";
}

/// <summary>
/// Records when the app was first installed and with which attribution system, and runs the attribution providers:
/// on the ad-network platform the conversion-value provider, on this one none. Tier 3 of the framework start offers it.
/// </summary>
public class HLCRAttributionService : AbstractService, IHLCRAttributionService
{
    /// <summary>
    /// This class assigns none of the three services itself and copes with null: without
    /// persistence nothing is stored, without the user service no session is the first, and without
    /// analytics no event is sent.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    /// <summary>
    /// By provider id. Filled in Start and emptied in Destroy, so event calls outside that span
    /// reach no provider.
    /// </summary>
    private readonly Dictionary<string, IAttributionProvider> _attributionProviders = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly Platform _platform;
    private HLCRAppAttributionData? _appAttributionData;
    private bool _isFirstInstallSession;

    /// <summary>On the framework's platform, with the analytics section's clock (the process clock without one).</summary>
    public HLCRAttributionService()
        : this(TarnAnalyticsAdapter.SectionClock(), DeviceInfo.Platform)
    {
    }

    internal HLCRAttributionService(TimeProvider clock, Platform platform)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _platform = platform;
    }

    private Action<string>? _onApplicationAttributionSignalSent;

    public event Action<string>? OnApplicationAttributionSignalSent
    {
        add => _onApplicationAttributionSignalSent += value;
        remove => _onApplicationAttributionSignalSent -= value;
    }

    public bool IsFirstInstallSession => _isFirstInstallSession;

    /// <summary>
    /// Null before Start and after Destroy. The providers read it in their Awake to decide whether
    /// they run.
    /// </summary>
    public HLCRAppAttributionData? AppAttributionAppAttributionData => _appAttributionData;

    public IOS14SKANManagedByProvider Ios14SKANAttributionManagedBy { get; private set; } = IOS14SKANManagedByProvider.TW_CUSTOM;

    internal IReadOnlyDictionary<string, IAttributionProvider> Providers => _attributionProviders;

    /// <summary>
    /// Lent to the conversion-value provider, so that install time and attribution window are
    /// counted on the same clock.
    /// </summary>
    internal TimeProvider Clock => _clock;

    /// <summary>
    /// Answers -1 while there is no install data, that is before Start and after Destroy.
    /// </summary>
    public long GetFirstInstallTimestamp() => _appAttributionData?.FirstInstallTimestamp ?? -1;

    public void RegisterAttributionEvent(string providerId, string eventKey, object? defaultEventValue)
    {
        // An unknown provider id is ignored, so a registration made before Start is lost. The id
        // itself must not be null, as the lookup throws on it.
        if (!string.IsNullOrEmpty(eventKey) && defaultEventValue is not null && _attributionProviders.TryGetValue(providerId, out var provider))
        {
            provider.RegisterAttributionProviderEvent(eventKey, defaultEventValue);
        }
    }

    public void SendAttributionEvent(string eventKey, IDictionary<string, object?>? parameters)
    {
        // The copy lets a provider's code change the dictionary during the loop. The results are
        // dropped, so the caller does not learn whether a provider used the event.
        foreach (var provider in _attributionProviders.Values.ToArray())
        {
            provider.SendAttributionProviderEvent(eventKey, parameters);
        }
    }

    public void Awake()
    {
        var context = FrameworkContext.GetInstance();
        // Without a configured value the property keeps TW_CUSTOM.
        if (context.TryGet<IOS14SKANManagedByProvider>(HLCRAttributionServiceConsts.ContextName, HLCRAttributionServiceConsts.KeyIos14SkanManagedBy, out var managedBy))
        {
            Ios14SKANAttributionManagedBy = managedBy;
        }

        // Without a user service the session counts as a later one, so an install with no stored
        // data is then recorded as version 1.
        _isFirstInstallSession = _userService?.IsFirstInstall() ?? false;
    }

    public void Start()
    {
        // The provider is created here but woken further down, because its Awake reads the install
        // data that the next step settles.
        if (_platform == Platform.Ios && Ios14SKANAttributionManagedBy == IOS14SKANManagedByProvider.TW_CUSTOM)
        {
            var provider = new AppleSKANAttributionProvider(this, _persistencyService, _analyticsService);
            provider.OnAttributionProviderSignalSent += OnAttributionProviderSignalSent;
            _attributionProviders[provider.GetProviderId()] = provider;
        }

        // A first session does not look at storage: data left there is overwritten with the
        // current time and version.
        if (_isFirstInstallSession)
        {
            _appAttributionData = new HLCRAppAttributionData
            {
                FirstInstallTimestamp = _clock.GetUtcNow().ToUnixTimeSeconds(),
                AttributionSystemVersion = HLCRAttributionServiceConsts.CurrentSystemVersion,
            };
            // The result is not checked. If this write fails, the current session still runs as
            // version 2, but a later one finds no data and falls back to version 1.
            PersistAppAttributionData(_appAttributionData);
        }
        else if ((_appAttributionData = ReadAppAttributionData()) is null)
        {
            // An install from before this data: it counts as version 1, installed at the default time.
            _appAttributionData = new HLCRAppAttributionData
            {
                FirstInstallTimestamp = HLCRAttributionServiceConsts.DefaultAttributionTimestamp,
                AttributionSystemVersion = HLCRAttributionSystemVersion.Version1,
            };
            // Storing the fallback makes it lasting: later sessions read version 1 and the default
            // time back. Unreadable data is replaced in the same way.
            PersistAppAttributionData(_appAttributionData);
        }

        // Has to precede the loop, as a provider reports its start from within Start and the
        // helper drops events while it has no service.
        HLCRAttributionServiceAnalyticsHelper.Init(_analyticsService);
        foreach (var provider in _attributionProviders.Values.ToArray())
        {
            // Each provider is woken and started before the next one is woken, so a provider
            // cannot count on the others being awake.
            provider.Awake();
            provider.Start();
        }
    }

    public void Destroy()
    {
        // Cleared first, so a provider finds no install data during its own Destroy.
        _appAttributionData = null;
        foreach (var provider in _attributionProviders.Values.ToArray())
        {
            provider.Destroy();
        }

        // After this, sent events reach no provider until Start has filled the dictionary again.
        _attributionProviders.Clear();
    }

    /// <summary>Writes the install data with flush; false for none, or when it cannot be written.</summary>
    internal bool PersistAppAttributionData(HLCRAppAttributionData? data)
    {
        if (data is null || _persistencyService is null)
        {
            return false;
        }

        try
        {
            _persistencyService.SetString(HLCRAttributionServiceConsts.PersistencyAppDataKey, JsonSerializer.Serialize(data), true);
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or IOException or InvalidOperationException)
        {
            // The failure is logged and told by the return value. Exceptions outside the filter
            // pass on to the caller of Start.
            logger.Error(HLCRAttributionServiceConsts.CannotPersistText, e);
            return false;
        }
    }

    // Absent or unreadable data counts as none.
    private HLCRAppAttributionData? ReadAppAttributionData()
    {
        if (_persistencyService?.GetString(HLCRAttributionServiceConsts.PersistencyAppDataKey, null) is not { Length: > 0 } json)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<HLCRAppAttributionData>(json);
        }
        catch (JsonException)
        {
            // Start treats this like missing data and writes the version 1 fallback over it.
            return null;
        }
    }

    // Providers' signals are heard and not passed on.
    private void OnAttributionProviderSignalSent(HLCRAppAttributionProviderData data)
    {
    }
}
