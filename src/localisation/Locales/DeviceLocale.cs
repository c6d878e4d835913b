using System.Globalization;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Content.CLocalization;

/// <summary>The device's locale settings, and the registered locale that fits them best.</summary>
public static class DeviceLocale
{
    private const string FallbackCultureId = "en-US";

    /// <summary>The default locale code: "en-us" and "en_US" both give "en_US", "zh_cn_#hans" gives "zh_CN_#HANS".</summary>
    public static string GetDeviceLocaleCode(IDeviceLocales? device = null)
    {
        var code = (device ?? DesktopDeviceLocales.Instance).GetDefault().Replace('-', '_').ToLowerInvariant();
        var separator = code.IndexOf('_', StringComparison.Ordinal);
        return separator < 0 ? code : code[..(separator + 1)] + code[(separator + 1)..].ToUpperInvariant();
    }

    /// <summary>The preferred locale codes in the device's order, lower-cased with "_" separators.</summary>
    public static IReadOnlyList<string> GetPreferredLocaleCodes(IDeviceLocales? device = null) =>
        [.. (device ?? DesktopDeviceLocales.Instance).GetPreferred().Select(code => code.Replace('-', '_').ToLowerInvariant())];

    public static string GetLanguage(string localeCode)
    {
        ArgumentNullException.ThrowIfNull(localeCode);
        var separator = localeCode.IndexOf('_', StringComparison.Ordinal);
        return (separator < 0 ? localeCode : localeCode[..separator]).ToLowerInvariant();
    }

    public static string GetCultureIdByLanguage() => GetCultureIdByLanguage(DeviceFacts.Language);

    /// <summary>
    /// The culture name ("en-US" form) for the engine's language: the language's default region, so English gives
    /// en-US rather than the first culture whose name mentions English. Unknown: "en-US" and an error line.
    /// </summary>
    public static string GetCultureIdByLanguage(SystemLanguage language)
    {
        // The two scripts of Chinese carry no culture's English name, so their regions are named here.
        switch (language)
        {
            case SystemLanguage.ChineseSimplified:
                return "zh-CN";
            case SystemLanguage.ChineseTraditional:
                return "zh-TW";
        }

        var name = language.ToString();
        var neutral = CultureInfo.GetCultures(CultureTypes.NeutralCultures)
            .FirstOrDefault(culture => culture.Name.Length > 0 && culture.EnglishName == name);
        var found = neutral is not null
            ? CultureInfo.CreateSpecificCulture(neutral.Name)
            : CultureInfo.GetCultures(CultureTypes.SpecificCultures).FirstOrDefault(culture => culture.EnglishName.Contains(name, StringComparison.Ordinal));
        if (language == SystemLanguage.Unknown || found is null || string.IsNullOrWhiteSpace(found.Name))
        {
            EngineConsole.LogError("Language not found!");
            return FallbackCultureId;
        }

        return found.Name;
    }

    /// <summary>
    /// An exact match anywhere in the preferred list beats a language match found earlier; without either, the
    /// first registered locale; null when nothing is registered.
    /// </summary>
    public static string? GetBestLocaleCode(IEnumerable<string> preferredLocaleCodes, IEnumerable<Locale> registeredLocales)
    {
        ArgumentNullException.ThrowIfNull(preferredLocaleCodes);
        ArgumentNullException.ThrowIfNull(registeredLocales);
        var codes = registeredLocales.Select(locale => locale.Code).ToList();
        string? languageMatch = null;
        foreach (var preferred in preferredLocaleCodes)
        {
            foreach (var code in codes)
            {
                if (string.Equals(code, preferred, StringComparison.OrdinalIgnoreCase))
                {
                    return code;
                }

                if (languageMatch is null && GetLanguage(code) == GetLanguage(preferred))
                {
                    languageMatch = code;
                }
            }
        }

        return languageMatch ?? codes.FirstOrDefault();
    }

    public static string? GetBestDeviceLocale(IEnumerable<Locale> registeredLocales, IDeviceLocales? device = null) =>
        GetBestLocaleCode(GetPreferredLocaleCodes(device), registeredLocales);
}

/// <summary>What the device's two locale classes answer: the default locale and the preferred list, in their text form.</summary>
public interface IDeviceLocales
{
    /// <summary>The default locale as "language_COUNTRY" with "_#Script" when it has one; empty when there is none.</summary>
    string GetDefault();

    IReadOnlyList<string> GetPreferred();
}

/// <summary>
/// The desktop's answer: the default locale is the process UI culture, the preferred list the LANGUAGE variable's
/// entries and then LANG's ("fr_CA.UTF-8" reads as fr_CA; "C" and "POSIX" name no language), or the default alone.
/// </summary>
public sealed class DesktopDeviceLocales(Func<string, string?>? environment = null, CultureInfo? uiCulture = null) : IDeviceLocales
{
    public static readonly DesktopDeviceLocales Instance = new();

    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    public string GetDefault() => FromCulture(uiCulture ?? CultureInfo.CurrentUICulture);

    public IReadOnlyList<string> GetPreferred()
    {
        var entries = (_environment("LANGUAGE") ?? string.Empty).Split(':').Append(_environment("LANG") ?? string.Empty);
        var preferred = entries.Select(FromPosix).Where(code => code.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        if (preferred.Count == 0 && GetDefault() is { Length: > 0 } fallback)
        {
            preferred.Add(fallback);
        }

        return preferred;
    }

    // Culture "zh-Hans-CN" is written "zh_CN_#Hans", as the device's locale class writes it.
    internal static string FromCulture(CultureInfo culture)
    {
        var parts = culture.Name.Split('-');
        if (parts[0].Length == 0)
        {
            return string.Empty;
        }

        var script = parts.Skip(1).FirstOrDefault(part => part.Length == 4);
        var region = parts.Skip(1).FirstOrDefault(part => part.Length is 2 or 3);
        var code = parts[0] + (region is null ? string.Empty : "_" + region);
        return script is null ? code : (region is null ? code + "_" : code) + "_#" + script;
    }

    private static string FromPosix(string entry)
    {
        var end = entry.IndexOfAny(['.', '@']);
        var code = (end < 0 ? entry : entry[..end]).Trim();
        return code is "C" or "POSIX" ? string.Empty : code;
    }
}
