using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.CMP;

/// <summary>What the consent-platform service offers, in dispatch order.</summary>
public interface ICMPBase
{
    bool Supports { get; }

    bool ShouldCollectConsent { get; }

    /// <summary>Consent was collected through the platform at least once on this device.</summary>
    bool IsConsentCollected { get; }

    bool IsInitialized { get; }

    event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability;

    event EventHandler<TCStringEventArgs>? OnTCString;

    event EventHandler<bool>? OnInitialized;

    /// <summary>One platform initialisation however many callers wait; each hears its result once.</summary>
    void Initialize(Action<bool>? onComplete);

    void ShowConsentDialog(Action? onDismiss, Action? onFailToShow);

    void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow);

    /// <summary>The platform's consent string, null when it has none; a non-empty one is kept as the cache.</summary>
    void GetTCFString(Action<string?>? onReceived);

    string? GetTCFStringCache();

    /// <summary>Whether a consent string exists, asking the platform when none is cached, and again for a while when allowed.</summary>
    void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce);

    /// <summary>Clears the platform's stored consent of the player; the service's own keys stay.</summary>
    void DeleteAll();

    FeatureAvailabilityData? GetFeatureAvailabilityData();

    bool WhenInitialized(Action<bool>? callback);
}

/// <summary>The framework service's key in the locator.</summary>
public interface ICMPService : ICMPBase, IService
{
}

public interface ICMPServiceInternal : ICMPBase
{
}

/// <summary>The platform behind the service, in dispatch order.</summary>
public interface ICMPAdapter
{
    bool Supports { get; }

    bool ShouldCollectConsent { get; }

    bool IsInitialized { get; }

    event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability;

    event EventHandler<TCStringEventArgs>? OnTCString;

    event EventHandler<bool>? OnInitialized;

    void SetPersistencyService(IPersistencyService persistencyService);

    /// <summary>Reads the options; false with the reason in <paramref name="errorMessage"/>.</summary>
    bool TrySetOptions(Context context, out string? errorMessage);

    /// <summary>The platform's current consents, when it can give them.</summary>
    bool TryGetConsent(out FeatureAvailabilityData data);

    /// <summary>Calls back exactly once, with success or failure.</summary>
    void Initialize(Action<bool>? onComplete);

    void ShowConsentDialog(Action? onDismiss, Action? onFailToShow);

    void ShowSettingsDialog(Action? onDismiss, Action? onFailToShow);

    /// <summary>Calls back exactly once, with null when there is no string.</summary>
    void GetTCFString(Action<string?>? onReceived);

    void DeleteAll();
}
