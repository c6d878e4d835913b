using System.Globalization;
using System.Runtime.InteropServices;

namespace Tumbleberry.Platform.Device;

/// <summary>A screen's size in pixels and its density; a density of 0 means unknown.</summary>
public sealed record ScreenInfo(int Width, int Height, float Dpi);

/// <summary>
/// What the platform tells an app about the device. On the desktop the screen is the game window: the window
/// driver sets <see cref="Screen"/> when it opens or resizes the window.
/// </summary>
public static class DeviceFacts
{
    /// <summary>The game window's default size (a portrait phone) at the desktop's nominal density.</summary>
    public static readonly ScreenInfo DefaultScreen = new(540, 960, 96f);

    private static ScreenInfo _screen = DefaultScreen;
    private static string? _model;

    public static ScreenInfo Screen
    {
        get => Volatile.Read(ref _screen);
        set => Volatile.Write(ref _screen, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The device model text: the operating system on the desktop (no machine or user name).</summary>
    public static string Model
    {
        get => _model ??= "Desktop " + RuntimeInformation.OSArchitecture + " (" + RuntimeInformation.OSDescription + ")";
        set => _model = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The language of <see cref="ApplicationFacts.Culture"/>.</summary>
    public static SystemLanguage Language => LanguageOf(ApplicationFacts.Culture);

    public static void Reset()
    {
        Screen = DefaultScreen;
        _model = null;
    }

    /// <summary>Whether a culture name ("zh-Hant", "zh-TW", "zh-HK", "zh-MO"…) writes Chinese in traditional characters; other Chinese is simplified.</summary>
    public static bool IsTraditionalChinese(string? culture)
    {
        var c = (culture ?? string.Empty).ToLowerInvariant();
        return c.StartsWith("zh-hant", StringComparison.Ordinal) || c is "zh-tw" or "zh-hk" or "zh-mo";
    }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => SystemLanguage.Arabic,
            "zh" => IsTraditionalChinese(culture.Name) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "hu" => SystemLanguage.Hungarian,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
