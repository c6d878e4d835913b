using System.ComponentModel;
using System.Globalization;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>A consent as the regimes store it; the numbers are the stored values.</summary>
public enum ConsentStatus
{
    NoResponse = 0,
    Accept = 1,
    Deny = 2,
}

/// <summary>How a consent was given; the numbers are the stored values.</summary>
public enum ConsentDetail
{
    None = 0,
    AcceptedAll = 1,
    DeniedAll = 2,
    PartiallyAccepted = 3,
}

public static class ConsentStatusExtension
{
    public const ConsentStatus BeginValue = ConsentStatus.NoResponse;
    public const ConsentStatus EndValue = ConsentStatus.Deny;

    public static int ToInt(this ConsentStatus value) => (int)value;

    /// <summary>The status of a stored number; <see cref="ConsentStatus.NoResponse"/> and false outside the range.</summary>
    public static bool TryToConsentStatus(int value, out ConsentStatus status)
    {
        var known = value >= (int)BeginValue && value <= (int)EndValue;
        status = known ? (ConsentStatus)value : ConsentStatus.NoResponse;
        return known;
    }
}

public static class ConsentDetailExtension
{
    public const ConsentDetail BeginValue = ConsentDetail.None;
    public const ConsentDetail EndValue = ConsentDetail.PartiallyAccepted;

    public static int ToInt(this ConsentDetail value) => (int)value;

    /// <summary>The detail of a stored number; <see cref="ConsentDetail.None"/> and false outside the range.</summary>
    public static bool TryToConsentDetail(int value, out ConsentDetail detail)
    {
        var known = value >= (int)BeginValue && value <= (int)EndValue;
        detail = known ? (ConsentDetail)value : ConsentDetail.None;
        return known;
    }

    /// <summary>A partial consent is no consent: whatever was not accepted in full counts as denied.</summary>
    public static ConsentStatus ToConsentStatus(this ConsentDetail detail) => detail switch
    {
        ConsentDetail.None => ConsentStatus.NoResponse,
        ConsentDetail.AcceptedAll => ConsentStatus.Accept,
        _ => ConsentStatus.Deny,
    };

    /// <summary>The funnel's text of a detail; null for <see cref="ConsentDetail.None"/>.</summary>
    /// <exception cref="InvalidEnumArgumentException">The value is none of the enumeration's.</exception>
    public static string? ToAnalyticsEvent(this ConsentDetail detail) => detail switch
    {
        ConsentDetail.None => null,
        ConsentDetail.AcceptedAll => Funnel.AcceptedAll,
        ConsentDetail.DeniedAll => Funnel.DeniedAll,
        ConsentDetail.PartiallyAccepted => Funnel.PartiallyAccepted,
        _ => throw new InvalidEnumArgumentException(
            string.Format(CultureInfo.InvariantCulture, "Unhandled ConsentDetail {0} that cannot convert to analytics event.", (int)detail)),
    };
}

/// <summary>A consent-based regime's new consent.</summary>
public sealed class ConsentChangedEventArgs(ConsentStatus consent, ConsentDetail detail) : EventArgs
{
    public ConsentStatus Consent { get; set; } = consent;

    public ConsentDetail Detail { get; set; } = detail;
}
