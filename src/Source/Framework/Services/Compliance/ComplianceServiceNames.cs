/*
 * Gives dependent services a common way to ask about a compliance implementation, and two
 * exceptions for refusing when it is disabled or unsupported, both built on a base that carries
 * its name.
 */
namespace Tarnwell.Framework.Services.Compliance;

/// <summary>The names compliance implementations go by.</summary>
public static class ComplianceServiceNames
{
    public const string AppleAppTrackingTransparency = "Apple-AppTrackingTransparency";
}

/// <summary>A compliance implementation, as the services that depend on it ask about it.</summary>
public interface IComplianceImplementationService
{
    string Name { get; }

    bool IsEnabled();

    bool IsInitialized { get; }

    bool IsSupported();
}

/// <summary>
/// Keeps the name apart from the message, so one catch of this base type can tell which
/// implementation failed without reading the text.
/// </summary>
public class ComplianceServiceException : Exception
{
    public ComplianceServiceException(string complianceName, string message)
        : base(message)
    {
        ComplianceName = complianceName;
    }

    public string ComplianceName { get; }
}

public sealed class ComplianceServiceNotEnabledException(string complianceName)
    : ComplianceServiceException(complianceName, "Compliance service " + complianceName + " is not enabled.");

public sealed class ComplianceServiceNotSupportedException(string complianceName)
    : ComplianceServiceException(complianceName, complianceName + " not supported (platform, OS version, geo-location, etc.)");
