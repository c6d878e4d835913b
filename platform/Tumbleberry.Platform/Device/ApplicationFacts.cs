using System.Globalization;
using System.Reflection;

namespace Tumbleberry.Platform.Device;

/// <summary>
/// What the platform tells an app about its build and its user's locale. On the desktop the version comes from
/// the program's assembly and the locale from the culture the process started with; each can be set, for a host
/// that knows better or a test.
/// </summary>
public static class ApplicationFacts
{
    private static string? _version;
    private static string? _identifier;
    private static string? _productName;
    private static int? _versionCode;
    private static CultureInfo? _culture;

    /// <summary>The version text, "major.minor.build" of the program's informational version without build metadata.</summary>
    public static string Version
    {
        get => _version ??= VersionOf(ProgramAssembly());
        set => _version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The package identifier: the program's assembly name.</summary>
    public static string Identifier
    {
        get => _identifier ??= ProgramAssembly().GetName().Name ?? "Tumbleberry";
        set => _identifier = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The name players read: the program's product name, its assembly name when it has none.</summary>
    public static string ProductName
    {
        get => _productName ??= ProgramAssembly().GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } product ? product : Identifier;
        set => _productName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The build's increasing number: major × 10000 + minor × 100 + build of the assembly version.</summary>
    public static int VersionCode
    {
        get => _versionCode ??= VersionCodeOf(ProgramAssembly().GetName().Version);
        set => _versionCode = value;
    }

    /// <summary>
    /// The user's culture: the one set, else the process's installed culture, not the thread's, because the
    /// framework sets the thread culture to the invariant one at start. The installed culture is asked on every
    /// read rather than kept, so a reader that looks again on each return to the foreground sees a change.
    /// </summary>
    public static CultureInfo Culture
    {
        get => _culture ?? CultureInfo.InstalledUICulture;
        set => _culture = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The locale as language and country joined by "_" ("de_DE"; a culture of no country gives "de_"), or null
    /// when the process has no locale (the invariant culture).
    /// </summary>
    public static string? Locale
    {
        get
        {
            var current = Culture;
            if (current.Equals(CultureInfo.InvariantCulture) || current.TwoLetterISOLanguageName.Length == 0)
            {
                return null;
            }

            return current.TwoLetterISOLanguageName + "_" + CountryOf(current);
        }
    }

    /// <summary>Forgets set and read values, so the next read asks the process again.</summary>
    public static void Reset()
    {
        _version = null;
        _identifier = null;
        _versionCode = null;
        _culture = null;
    }

    internal static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? informational : informational[..plus];
        }

        var v = assembly.GetName().Version;
        return v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }

    internal static int VersionCodeOf(Version? v) =>
        v is null ? 0 : (Math.Clamp(v.Major, 0, 200_000) * 10_000) + (Math.Clamp(v.Minor, 0, 99) * 100) + Math.Clamp(v.Build, 0, 99);

    private static Assembly ProgramAssembly() => Assembly.GetEntryAssembly() ?? typeof(ApplicationFacts).Assembly;

    private static string CountryOf(CultureInfo culture)
    {
        if (culture.IsNeutralCulture)
        {
            return string.Empty;
        }

        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
