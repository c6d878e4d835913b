using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>The placeholder values the system knows by itself, read anew on every call.</summary>
public sealed class LocalizationDefaultArgumentProvider
{
    public const string CompanyName = "Corvane";

    private readonly ComplianceServiceInternalProvider? _serviceProvider;
    private readonly IPlatformLayer _platformLayer;

    public LocalizationDefaultArgumentProvider(ComplianceServiceInternalProvider? serviceProvider, IPlatformLayer platformLayer)
    {
        _serviceProvider = serviceProvider;
        _platformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));
    }

    /// <summary>The value of a default argument; false for any other name, and for the player id when there is no user service.</summary>
    public bool TryGet(string argumentName, out string? value)
    {
        value = argumentName switch
        {
            LocalizationDefaultArguments.CompanyName => CompanyName,
            LocalizationDefaultArguments.AppName => _platformLayer.AppName,
            LocalizationDefaultArguments.PlayerId => _serviceProvider?.UserService?.GetUserId(),
            _ => null,
        };
        return value is not null;
    }
}
