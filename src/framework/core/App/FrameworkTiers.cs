using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Compliance;

namespace Tarnwell.Framework.Core;

/// <summary>
/// The services each tier of the start offers, in the tier's order. The services live in the layers above this one,
/// so the app's composition fills the table and the start only sequences it.
/// </summary>
public sealed class FrameworkTiers
{
    /// <summary>Tier 1's core compliance service, made before the tier so the start hears it become ready during the load.</summary>
    public required Func<ServiceLocator, ITrackingAuthorisationGate> CoreCompliance { get; init; }

    /// <summary>Tier 1's rows, the core compliance service among them.</summary>
    public required Func<ITrackingAuthorisationGate, IEnumerable<KeyValuePair<Type, IService?>>> Tier1 { get; init; }

    /// <summary>Tier 2's analytics service; framework code below it tracks through the event dispatcher.</summary>
    public required Func<ServiceLocator, IAnalyticsService> Analytics { get; init; }

    /// <summary>Tier 2's rows, the analytics service among them.</summary>
    public required Func<IAnalyticsService, IEnumerable<KeyValuePair<Type, IService?>>> Tier2 { get; init; }

    /// <summary>Tier 3's compliance facade, whose resolution lets tier 4 start.</summary>
    public required Func<TWAppConfig, IComplianceGate> Compliance { get; init; }

    /// <summary>Tier 3's rows, the compliance facade among them.</summary>
    public required Func<IComplianceGate, IEnumerable<KeyValuePair<Type, IService?>>> Tier3 { get; init; }

    /// <summary>Tier 4's rows, made once compliance has resolved.</summary>
    public required Func<TWAppConfig, IEnumerable<KeyValuePair<Type, IService?>>> Tier4 { get; init; }
}

/// <summary>What the start needs of tier 1's core compliance service: when it is ready, and the tracking decision.</summary>
public interface ITrackingAuthorisationGate
{
    /// <summary>Raised once, when the service has read its stored state.</summary>
    event Action? OnServiceInitialized;

    event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;
}

/// <summary>What the start needs of tier 3's compliance facade: the moment every regime has resolved.</summary>
public interface IComplianceGate
{
    /// <summary>Raised once, when every enabled interactive regime has resolved; a late handler is never called.</summary>
    event EventHandler? OnAllResolved;
}

/// <summary>The game's own screen shown before the operating system asks for tracking authorisation; the compliance core drives it.</summary>
public interface IAppTrackingOnboarding
{
}
