using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.Compliance.Core.PersonalData;

/// <summary>Whether an identifier may be read and, when not, which compliance implementation refuses it.</summary>
public sealed class AccessAuthorizationResult
{
    public AccessAuthorizationResult()
    {
    }

    public AccessAuthorizationResult(bool authorized, string? notAuthorizedBy)
    {
        Authorized = authorized;
        NotAuthorizedBy = notAuthorizedBy;
    }

    public bool Authorized { get; }

    public string? NotAuthorizedBy { get; }
}

/// <summary>One identifier that counts as personal data, under its key.</summary>
public interface IPersonalDataAccessProvider
{
    string Key { get; }

    /// <summary>Whether <see cref="Initialize"/> does work that finishes later.</summary>
    bool HasInitializer();

    void Initialize(Action<bool, string?> completeCallback);

    /// <summary>The identifier, or null; a provider applies its own authorisation here.</summary>
    object? Data();

    AccessAuthorizationResult IsAccessAuthorized();
}

/// <summary>The one place the framework reads device identifiers from.</summary>
public interface IHLCRPersonalDataAccessService : IService
{
    /// <summary>Raised once, when every provider that needed initialising has finished (well or not).</summary>
    event Action? OnServiceInitialized;

    DataAccessLinks DataLinks { get; }

    object? GetData(string? dataKey);

    IPersonalDataAccessProvider? GetDataAccessProvider(string? key);

    void AddDataAccessProvider(IPersonalDataAccessProvider? provider);

    void RemoveDataAccessProvider(string? dataKey);

    bool HasDataAccessProvider(string? dataKey);
}

/// <summary>The identifiers by key, read through the personal-data access service registered in the locator.</summary>
public sealed class DataAccessLinks
{
    public const string DeviceIdKey = "device-id";
    public const string PlatformAdvertisingIdKey = "platform-advertising-id";
    public const string PlatformVendorIdKey = "platform-vendor-id";

    private const string ZeroId = "00000000-0000-0000-0000-000000000000";

    private readonly ServiceLocator? _locator;

    public DataAccessLinks()
    {
    }

    /// <param name="locator">The locator to look the service up in; the process's when none is given.</param>
    internal DataAccessLinks(ServiceLocator? locator)
    {
        _locator = locator;
    }

    /// <summary>What callers use in place of an identifier they may not read.</summary>
    public string DefaultDeviceId { get; set; } = ZeroId;

    public string DefaultPlatformAdvertisingId { get; set; } = ZeroId;

    public string DefaultPlatformVendorId { get; set; } = ZeroId;

    /// <summary>Null before the service is registered.</summary>
    public string? DeviceId => Read(DeviceIdKey);

    /// <summary>The empty text when the player limited ad tracking; null before the service is registered.</summary>
    public string? PlatformAdvertisingId => Read(PlatformAdvertisingIdKey);

    public string? PlatformVendorId => Read(PlatformVendorIdKey);

    private string? Read(string key)
    {
        var locator = _locator ?? ServiceLocator.Instance;
        return locator.HasService<IHLCRPersonalDataAccessService>()
            ? locator.GetService<IHLCRPersonalDataAccessService>().GetData(key) as string
            : null;
    }
}

public class PersonalDataAccessException(string message) : Exception(message);

public sealed class PersonalDataAccessNotAuthorizedException(string personalDataKey, string complianceName)
    : PersonalDataAccessException(
        "Access to Personal Data '" + personalDataKey + "' is not authorized by '" + complianceName + "' compliance implementation.")
{
    public string PersonalDataKey { get; } = personalDataKey;

    public string ComplianceName { get; } = complianceName;
}
