using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// A CCPA integration, which also gives the IAB CCPA US Privacy string: version 1, notice given, then whether the
/// player opted out of the sale of their data, then not covered by the limited service provider agreement.
/// </summary>
public abstract class ComplianceCCPAIntegrationAbstract : ComplianceConsentIntegrationAbstract<ICCPAAdapter>, IComplianceCCPAIntegration
{
    public const string OptedOutString = "1YYN";
    public const string NotOptedOutString = "1YNN";

    protected ComplianceCCPAIntegrationAbstract(ServiceLocator? locator = null)
        : base(locator)
    {
    }

    public virtual string IABUSPrivacyNotApplicableString => "1---";

    /// <summary>
    /// Only a refusal is an opt-out: no answer yet is no opt-out, as the regime takes acceptance for its default.
    /// </summary>
    /// <exception cref="ArgumentNullException">No CCPA adapter has been found yet.</exception>
    public virtual string GetIABUSPrivacyString()
    {
        if (ConsentAdapter is not { } adapter)
        {
#pragma warning disable CA2208 // The missing thing is this property, not an argument: the callers look for its name.
            throw new ArgumentNullException(nameof(ConsentAdapter), "ConsentAdapter cannot be used at this time.");
#pragma warning restore CA2208
        }

        if (!adapter.IsApplicableFastCheck())
        {
            return IABUSPrivacyNotApplicableString;
        }

        return adapter.Consent == ConsentStatus.Deny ? OptedOutString : NotOptedOutString;
    }
}
