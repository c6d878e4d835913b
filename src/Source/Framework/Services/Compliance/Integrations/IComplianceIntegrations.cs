using Tarnwell.Framework.Services.CMP;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// What sits between one outside SDK and the compliance layer: it waits for the regime, passes the consent that
/// applies to the SDK as a flag and reports when it has.
/// </summary>
public interface IComplianceBaseIntegration
{
    /// <summary>Raised at the first application after construction or <see cref="Reset"/>.</summary>
    event EventHandler? OnAppliedInitially;

    /// <summary>Raised at every application.</summary>
    event EventHandler? OnApplied;

    /// <summary>Raised once per reset cycle, when the SDK's consent state is settled.</summary>
    event EventHandler? OnResolved;

    bool IsApplied { get; }

    bool IsResolved { get; }

    /// <summary>The wrapped SDK is ready to take the flag.</summary>
    bool IsIntegrationInitialized { get; }

    /// <summary>Wires the integration to the compliance layer; once, a second call only logs.</summary>
    void Initialize();

    /// <summary>The subclass's word that its SDK is ready; it cannot be taken back except by <see cref="Reset"/>.</summary>
    void SetIntegrationInitialized(bool value);

    /// <summary>Applies the stored compliance data, when the SDK is ready and there is some.</summary>
    void Apply();

    /// <summary>Back to unresolved and unapplied with the SDK not ready; the wiring stays.</summary>
    void Reset();

    /// <summary>True and <paramref name="callback"/> run now when resolved; else false and it runs once, at resolution.</summary>
    bool WhenResolved(Action callback);
}

/// <summary>A GDPR integration fed by the consent platform's per-feature consent.</summary>
public interface IComplianceCMPIntegration
{
    /// <summary>The consent-platform features the SDK belongs to; the first one found in the data decides.</summary>
    CMPFeatures[] SubjectFeatures { get; }

    void Apply(FeatureAvailabilityData availabilityData);

    void SetCMPService(ICMPService cmpService);
}

/// <summary>An integration fed by one value taken from the compliance service.</summary>
public interface IComplianceIntegration<T>
    where T : struct
{
    IComplianceService? ComplianceService { get; }

    T? Data { get; }

    void SetComplianceService(IComplianceService complianceService);

    void SetData(T data);
}

/// <summary>An integration that follows one consent-based regime.</summary>
public interface IComplianceConsentIntegration<out T>
    where T : class
{
    T? ConsentAdapter { get; }
}

/// <summary>A CCPA integration, which also gives the IAB CCPA US Privacy string.</summary>
public interface IComplianceCCPAIntegration
{
    string IABUSPrivacyNotApplicableString { get; }

    string GetIABUSPrivacyString();
}
