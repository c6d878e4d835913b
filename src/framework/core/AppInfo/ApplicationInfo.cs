using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tumbleberry.Platform.Device;

namespace Tarnwell.Framework.Core.Infra;

/// <summary>Facts about the app build that requests and endpoint choices read.</summary>
public interface IApplicationInfo
{
    string Version { get; }

    int BuildNumber { get; }

    string BundleIdentifier { get; }

    Environment Environment { get; }

    Mode RunMode { get; }

    string ApplicationId { get; }

    string CurrentLocale { get; }

    int ApplicationIconBadgeNumber { get; set; }
}

/// <summary>The answers of a platform that knows nothing more than the engine does.</summary>
public class DefaultApplicationInfo : IApplicationInfo
{
    public const string DefaultLocale = "en_US";

    internal const string CommonContextName = "ctx/common";
    internal const string AppIdKey = "appid";

    public virtual string Version => ApplicationFacts.Version;

    public virtual int BuildNumber => -1;

    public virtual string BundleIdentifier => ApplicationFacts.Identifier;

    public virtual Environment Environment => Environment.Production;

    public virtual Mode RunMode => Mode.Production;

    /// <summary>The app id the start-up wrote into the common context.</summary>
    /// <exception cref="TWException">Code <see cref="TWCoreErrors.ServiceParametersAreNotSetInContext"/>: no app id was written.</exception>
    public virtual string ApplicationId
    {
        get
        {
            if (Context.GetInstance().TryGet<string>(CommonContextName, AppIdKey, out var appId))
            {
                return appId;
            }

            throw TWExceptionHelper.CreateException(
                TWCoreErrors.ServiceParametersAreNotSetInContext,
                "Missing ApplicationId in context. Must be added using context name CoreConsts.Context.Name and key CoreConsts.Context.KeyAppId.");
        }
    }

    public virtual string CurrentLocale => DefaultLocale;

    /// <summary>Reads 0; there is no badge to set.</summary>
    public virtual int ApplicationIconBadgeNumber
    {
        get => 0;
        set
        {
        }
    }
}

/// <summary>
/// The platform's answers: the build number and the device locale, each read once, when the object is made, from
/// the platform's device bridge.
/// </summary>
public class AndroidApplicationInfo : DefaultApplicationInfo
{
    private readonly int _buildNumber;
    private readonly string _currentLocale;

    public AndroidApplicationInfo()
    {
        _currentLocale = ReadLocale();
        _buildNumber = ApplicationFacts.VersionCode;
    }

    public override int BuildNumber => _buildNumber;

    public override string CurrentLocale => _currentLocale;

    /// <summary>Language and country joined by "_", or "en_US" when the device reports no locale.</summary>
    public static string ReadLocale() => ApplicationFacts.Locale ?? DefaultLocale;
}

/// <summary>The app's facts, from one platform object made at the first read.</summary>
public static class ApplicationInfo
{
    private static IApplicationInfo? _platformApplicationInfo;

    public static string Version => GetPlatformApplicationInfo().Version;

    public static int BuildNumber => GetPlatformApplicationInfo().BuildNumber;

    public static string BundleIdentifier => GetPlatformApplicationInfo().BundleIdentifier;

    public static Environment Environment => GetPlatformApplicationInfo().Environment;

    public static Mode RunMode => GetPlatformApplicationInfo().RunMode;

    public static string ApplicationId => GetPlatformApplicationInfo().ApplicationId;

    public static string CurrentLocale => GetPlatformApplicationInfo().CurrentLocale;

    public static int ApplicationIconBadgeNumber
    {
        get => GetPlatformApplicationInfo().ApplicationIconBadgeNumber;
        set => GetPlatformApplicationInfo().ApplicationIconBadgeNumber = value;
    }

    /// <summary>The platform object; a failure while it is made leaves it unmade, so the next read tries again.</summary>
    public static IApplicationInfo GetPlatformApplicationInfo() => _platformApplicationInfo ??= new AndroidApplicationInfo();

    // Tests only: the object is otherwise made once per process.
    internal static void Reset() => _platformApplicationInfo = null;

    // Tests only: a build of another environment.
    internal static void Use(IApplicationInfo info) => _platformApplicationInfo = info;
}
