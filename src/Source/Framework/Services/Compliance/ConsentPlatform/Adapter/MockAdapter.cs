/*
 * Stands in for a consent platform with answers set by its caller. The constructor, SetOptions and
 * SetFeatureAvailabilityData decide what the properties, TryGetConsent and Initialize report from
 * then on. A Show or GetTCFString call merely stores its callbacks in one field per kind; the
 * matching Did method later takes them out and runs one. Nothing here checks IsInitialized first,
 * so the screens can be scripted without initialising.
 */
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CMP.Adapter;

[Flags]
public enum MockOptions
{
    None = 0,
    Supports = 1,
    ShouldCollectConsent = 2,
    /// <summary>
    /// Read when Initialize runs, while the two flags above are read anew at each property access.
    /// </summary>
    ShouldInitialize = 4,
}

/// <summary>A screen's callbacks held until a test (or nobody) answers them.</summary>
public readonly record struct DialogCallback(Action? OnDismiss, Action? OnFailedToShow);

/// <summary>
/// A scripted platform: it answers from its options and data, shows nothing and keeps each screen's and the consent
/// string's callback until one of the <c>Did…</c> calls answers it. The service uses it, with no options and no
/// data, in end-of-service phase 2, where nothing answers it.
/// </summary>
public class MockAdapter : ICMPAdapter
{
    private EventHandler<UpdateFeaturesEventArgs>? _onUpdateFeaturesAvailability;
    private EventHandler<TCStringEventArgs>? _onTCString;
    private EventHandler<bool>? _onInitialized;
    private MockOptions _options;
    private FeatureAvailabilityData? _data;
    private DialogCallback? _consentDialog;
    private DialogCallback? _settingsDialog;
    private Action<string?>? _tcfString;

    public MockAdapter(MockOptions options, FeatureAvailabilityData? data)
    {
        _options = options;
        _data = data;
    }

    // It never raises the first two; they are kept so subscribing works as on any adapter.
    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability
    {
        add => GuardedHandlers.Change(ref _onUpdateFeaturesAvailability, value, true);
        remove => GuardedHandlers.Change(ref _onUpdateFeaturesAvailability, value, false);
    }

    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add => GuardedHandlers.Change(ref _onTCString, value, true);
        remove => GuardedHandlers.Change(ref _onTCString, value, false);
    }

    public event EventHandler<bool>? OnInitialized
    {
        add => GuardedHandlers.Change(ref _onInitialized, value, true);
        remove => GuardedHandlers.Change(ref _onInitialized, value, false);
    }

    public bool Supports => _options.HasFlag(MockOptions.Supports);

    public bool ShouldCollectConsent => _options.HasFlag(MockOptions.ShouldCollectConsent);

    public bool IsInitialized { get; private set; }

    public void SetOptions(MockOptions options) => _options = options;

    public void SetFeatureAvailabilityData(FeatureAvailabilityData? data) => _data = data;

    public void SetPersistencyService(IPersistencyService persistencyService)
    {
    }

    public bool TrySetOptions(FrameworkContext context, out string? errorMessage)
    {
        errorMessage = null;
        return true;
    }

    /// <summary>
    /// True whenever data was set, whatever the options or initialisation say; without data the out
    /// value is the default.
    /// </summary>
    public bool TryGetConsent(out FeatureAvailabilityData data)
    {
        data = _data ?? default;
        return _data is not null;
    }

    /// <summary>
    /// Reports to the callback first, then to the event's subscribers. IsInitialized is never set
    /// back: with ShouldInitialize the first call reports true, and a later call reports true again
    /// even after SetOptions(None).
    /// </summary>
    public void Initialize(Action<bool>? onComplete)
    {
        if (_options.HasFlag(MockOptions.ShouldInitialize))
        {
            IsInitialized = true;
        }

        onComplete?.Invoke(IsInitialized);
        _onInitialized?.Invoke(this, IsInitialized);
    }

    /// <summary>
    /// A second call before an answer replaces the stored pair, and the first pair is then never
    /// run.
    /// </summary>
    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => _consentDialog = new DialogCallback(onDismiss, onFailToShow);

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailToShow) => _settingsDialog = new DialogCallback(onDismiss, onFailToShow);

    public void GetTCFString(Action<string?>? onReceived) => _tcfString = onReceived;

    public void DeleteAll()
    {
    }

    /// <summary>
    /// Dismissal and failure draw on the same stored pair, so the first answer uses up both and a
    /// repeated one does nothing.
    /// </summary>
    public void DidDismissConsentDialog() => Take(ref _consentDialog)?.OnDismiss?.Invoke();

    public void DidFailedToShowConsentDialog() => Take(ref _consentDialog)?.OnFailedToShow?.Invoke();

    public void DidDismissSettingsDialog() => Take(ref _settingsDialog)?.OnDismiss?.Invoke();

    public void DidFailedToShowSettingsDialog() => Take(ref _settingsDialog)?.OnFailedToShow?.Invoke();

    public void DidReceivedTCFString(string? tcString)
    {
        var callback = _tcfString;
        _tcfString = null;
        callback?.Invoke(tcString);
    }

    /// <summary>
    /// Empties the field before the caller runs the callback, so a callback that shows the same
    /// screen again leaves its new pair in place.
    /// </summary>
    private static DialogCallback? Take(ref DialogCallback? pending)
    {
        var taken = pending;
        pending = null;
        return taken;
    }
}
