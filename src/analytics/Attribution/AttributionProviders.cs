/*
 * Holds the state an attribution provider stores, the contract through which the service drives
 * it, and a base class with the parts a provider shares. A derived provider fills the event map
 * through RegisterAttributionProviderEvent, loads its state with Read and writes it back with
 * Persist. Missing storage and the failures these two expect come back as null or false, so a
 * provider goes on with its state in memory.
 */
using System.Text.Json;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Analytics.Attribution;

/// <summary>
/// Serialized as its number, so renumbering the members would change the meaning of states already
/// stored.
/// </summary>
public enum HLCRAttributionStatus
{
    NotAttributed = 0,
    Attributed = 1,
}

/// <summary>The state a provider keeps of its attribution.</summary>
public class HLCRAppAttributionProviderData
{
    public string? AttributionProviderId { get; set; }

    /// <summary>Epoch seconds, -1 when there is no estimate.</summary>
    public long EstimatedAttributionTimestamp { get; set; }

    public HLCRAttributionStatus AttributionStatus { get; set; }
}

/// <summary>The conversion-value provider's state, stored as JSON under "hlcr-skan-attr-data".</summary>
public sealed class HLCRAppleSKANAppAttributionProviderData : HLCRAppAttributionProviderData
{
    /// <summary>
    /// Set once the first install event has been accepted; until then the window is not counted,
    /// whatever the start time says.
    /// </summary>
    public bool IsSKANAttributionProcessStarted { get; set; }

    /// <summary>
    /// Epoch seconds, -1 before the first start. The attribution window is measured from here.
    /// </summary>
    public long SKANAttributionProcessStartTimestamp { get; set; }

    /// <summary>
    /// The highest value sent so far, as lower and equal ones are refused.
    /// </summary>
    public int CurrentConversionValue { get; set; }

    /// <summary>
    /// New states should be made here, since -1 stands for "none yet". A plain constructor leaves 0
    /// as the current value, and a first install event worth 0 would then be refused as not higher.
    /// </summary>
    public static HLCRAppleSKANAppAttributionProviderData New() => new()
    {
        AttributionProviderId = AppleSKANAttributionProvider.ProviderId,
        AttributionStatus = HLCRAttributionStatus.NotAttributed,
        EstimatedAttributionTimestamp = -1,
        IsSKANAttributionProcessStarted = false,
        SKANAttributionProcessStartTimestamp = -1,
        CurrentConversionValue = -1,
    };
}

/// <summary>An attribution provider the attribution service runs beside the analytics adapters.</summary>
public interface IAttributionProvider
{
    event Action<HLCRAppAttributionProviderData>? OnAttributionProviderSignalSent;

    /// <summary>
    /// Called right before Start by the service, after its install data is settled; settings that
    /// Start depends on belong here.
    /// </summary>
    void Awake();

    void Start();

    void Destroy();

    string GetProviderId();

    void RegisterAttributionProviderEvent(string eventKey, object? eventValue);

    bool SendAttributionProviderEvent(string eventKey, IDictionary<string, object?>? parameters);

    void SendRevenueEvent(int amount, string? isoCurrencyCode, IDictionary<string, object?>? parameters);
}

/// <summary>A provider's shared parts: the services it was made with, its switch and its registered events.</summary>
public abstract class AbstractAttributionProvider : IAttributionProvider
{
    protected static readonly Logger Log = Logger.Factory.Create<AbstractAttributionProvider>();

    private Action<HLCRAppAttributionProviderData>? _onSignalSent;

    protected AbstractAttributionProvider(IHLCRAttributionService attributionService, IPersistencyService? persistencyService, IAnalyticsService? analyticsService)
    {
        AttributionService = attributionService ?? throw new ArgumentNullException(nameof(attributionService));
        // May be null. Persist then returns false and Read returns null, so the state lasts no
        // longer than the object.
        PersistencyService = persistencyService;
        AnalyticsService = analyticsService;
    }

    public event Action<HLCRAppAttributionProviderData>? OnAttributionProviderSignalSent
    {
        add => _onSignalSent += value;
        remove => _onSignalSent -= value;
    }

    protected IHLCRAttributionService AttributionService { get; }

    protected IPersistencyService? PersistencyService { get; }

    protected IAnalyticsService? AnalyticsService { get; }

    /// <summary>
    /// On unless a provider turns it off; the conversion-value provider does so in Awake for an
    /// install that is not version 2.
    /// </summary>
    protected bool AttributionProviderEnabled { get; set; } = true;

    /// <summary>
    /// Keys are compared ordinally, so they are case-sensitive.
    /// </summary>
    protected Dictionary<string, object> AttributionProviderEventMap { get; } = new(StringComparer.Ordinal);

    public abstract void Awake();

    public abstract void Start();

    public abstract void Destroy();

    public abstract string GetProviderId();

    /// <summary>The first registration of a key wins; a null value or an empty key is ignored.</summary>
    public virtual void RegisterAttributionProviderEvent(string eventKey, object? eventValue)
    {
        // A later default cannot replace an earlier value: with 5 registered for a key,
        // registering 0 leaves 5.
        if (eventValue is null || string.IsNullOrEmpty(eventKey) || AttributionProviderEventMap.ContainsKey(eventKey))
        {
            return;
        }

        AttributionProviderEventMap[eventKey] = eventValue;
        Log.Debug("Attribution event registered [key:{0}, defaultEventValue:{1}]", eventKey, eventValue);
    }

    public abstract bool SendAttributionProviderEvent(string eventKey, IDictionary<string, object?>? parameters);

    public abstract void SendRevenueEvent(int amount, string? isoCurrencyCode, IDictionary<string, object?>? parameters);

    protected void RaiseSignalSent(HLCRAppAttributionProviderData data) => _onSignalSent?.Invoke(data);

    /// <summary>Stored JSON under <paramref name="key"/> with flush; false for none or when it cannot be written.</summary>
    protected bool Persist<T>(string key, T? data)
        where T : class
    {
        // Null is not written, so the state already stored under the key survives.
        if (data is null || PersistencyService is null)
        {
            return false;
        }

        try
        {
            PersistencyService.SetString(key, JsonSerializer.Serialize(data), true);
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or IOException or InvalidOperationException)
        {
            // The caller keeps its newer state in memory while storage keeps the old one.
            // Exceptions outside the filter still reach the caller.
            Log.Error(HLCRAttributionServiceConsts.CannotPersistText, e);
            return false;
        }
    }

    /// <summary>The JSON under <paramref name="key"/>; absent or unreadable counts as none.</summary>
    protected T? Read<T>(string key)
        where T : class
    {
        // One pattern covers a missing service, a missing key and an empty string.
        if (PersistencyService?.GetString(key, null) is not { Length: > 0 } json)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (JsonException)
        {
            // Nothing is logged. The caller sees the same null as on a first run, and its next
            // Persist overwrites the unreadable text.
            return null;
        }
    }
}
