namespace Tumbleberry.Platform.Support;

/// <summary>The customer-support SDK's build settings: its platform id and domain, placeholders unless the environment gives them.</summary>
public sealed class SupportSdkSettings
{
    public const string PlatformIdVariable = "TUMBLEBERRY_SUPPORT_PLATFORM_ID";
    public const string DomainVariable = "TUMBLEBERRY_SUPPORT_DOMAIN";

    public string PlatformId { get; init; } = Environment.GetEnvironmentVariable(PlatformIdVariable) is { Length: > 0 } id ? id : new string('0', 55);

    public string Domain { get; init; } = Environment.GetEnvironmentVariable(DomainVariable) is { Length: > 0 } domain ? domain : "support.example.invalid";
}

/// <summary>
/// Stands in for the customer-support SDK, which the desktop has none of: it keeps what it was installed with, so
/// the start-up's call can be seen, and opens nothing.
/// </summary>
public static class CustomerSupportSdk
{
    /// <summary>The configuration key naming the object that receives the SDK's callbacks.</summary>
    public const string ListenerObjectKey = "unityGameObject";

    private static readonly object Gate = new();
    private static Installation? _installed;
    private static int _helpRequests;

    public static Installation? Installed
    {
        get
        {
            lock (Gate)
            {
                return _installed;
            }
        }
    }

    public static void Install(string platformId, string domain, IReadOnlyDictionary<string, string> configuration)
    {
        ArgumentException.ThrowIfNullOrEmpty(platformId);
        ArgumentException.ThrowIfNullOrEmpty(domain);
        ArgumentNullException.ThrowIfNull(configuration);
        lock (Gate)
        {
            _installed = new Installation(platformId, domain, new Dictionary<string, string>(configuration, StringComparer.Ordinal));
        }
    }

    /// <summary>How many times the help screen was asked for, for tests to read.</summary>
    public static int HelpRequests
    {
        get
        {
            lock (Gate)
            {
                return _helpRequests;
            }
        }
    }

    /// <summary>Asks for the SDK's help screen; the desktop has none to show, so the answer is always that none opened.</summary>
    public static bool ShowHelp()
    {
        lock (Gate)
        {
            _helpRequests++;
        }

        return false;
    }

    public sealed record Installation(string PlatformId, string Domain, IReadOnlyDictionary<string, string> Configuration);
}
