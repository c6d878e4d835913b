using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Analytics;

/// <summary>
/// The framework's own attribution service: when this install started and with which attribution system, and the
/// attribution providers that run beside the analytics adapters. Its key in the locator; tier 3 offers it.
/// </summary>
public interface IHLCRAttributionService : IService
{
    /// <summary>Kept for the providers' signals; nothing raises it.</summary>
    event Action<string>? OnApplicationAttributionSignalSent;

    /// <summary>No user id was stored before this launch.</summary>
    bool IsFirstInstallSession { get; }

    /// <summary>The install's first start in epoch seconds (UTC), -1 when there is no install data.</summary>
    long GetFirstInstallTimestamp();

    /// <summary>Registers an event at the provider with that id, when the key is not empty, the value is not null and the provider exists.</summary>
    void RegisterAttributionEvent(string providerId, string eventKey, object? defaultEventValue);

    /// <summary>Hands an event to every provider.</summary>
    void SendAttributionEvent(string eventKey, IDictionary<string, object?>? parameters);
}
