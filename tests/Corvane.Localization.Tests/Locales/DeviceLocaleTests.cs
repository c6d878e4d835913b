/*
 * Tests how locale codes are obtained and chosen: DeviceLocale normalises what the device reports
 * and picks the best registered locale, DesktopDeviceLocales derives the same kind of codes from
 * environment variables and the UI culture, and GetCultureIdByLanguage maps an engine language to
 * a culture name. Device input is injected through the Fixed stub, a lookup delegate or a culture
 * object, so results do not depend on the machine running the tests.
 */
using System.Globalization;
using Corvane.Content.CLocalization;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Localization.Tests.Locales;

public sealed class DeviceLocaleTests
{
    /// <summary>
    /// The first part is lowered, everything after it is raised and hyphens become underscores,
    /// script suffix included. A code without a region stays a plain language.
    /// </summary>
    [Theory]
    [InlineData("en-us", "en_US")]
    [InlineData("en_US", "en_US")]
    [InlineData("zh_cn_#hans", "zh_CN_#HANS")]
    [InlineData("fr", "fr")]
    public void The_device_code_is_language_lower_and_the_rest_upper(string device, string expected) =>
        Assert.Equal(expected, DeviceLocale.GetDeviceLocaleCode(new Fixed(device)));

    [Fact]
    public void Preferred_codes_keep_the_devices_order_in_lower_case() =>
        Assert.Equal(["fr_ca", "en_us"], DeviceLocale.GetPreferredLocaleCodes(new Fixed("x", "fr-CA", "en_US")));

    /// <summary>
    /// With fr_ca,en_us the first entry matches fr_FR by language only, but en_us matches en_US in
    /// full and wins although it comes later. Without any match, or with an empty list, the result
    /// is en_US, here the first registered locale.
    /// </summary>
    [Theory]
    [InlineData("fr_ca,en_us", "en_US")]
    [InlineData("fr_ca,de_de", "fr_FR")]
    [InlineData("ja_jp", "en_US")]
    [InlineData("", "en_US")]
    public void An_exact_match_anywhere_beats_an_earlier_language_match(string preferred, string expected)
    {
        Locale[] registered = [new("en_US"), new("fr_FR")];

        Assert.Equal(expected, DeviceLocale.GetBestLocaleCode(preferred.Split(',', StringSplitOptions.RemoveEmptyEntries), registered));
    }

    [Fact]
    public void No_registered_locale_gives_no_code() => Assert.Null(DeviceLocale.GetBestLocaleCode(["en_us"], []));

    /// <summary>
    /// LANGUAGE is a colon-separated list and comes first, followed by LANG; anything from the dot
    /// on is cut off. C and POSIX name no language, so they are skipped, and the UI culture is used
    /// only when nothing else is left.
    /// </summary>
    [Theory]
    [InlineData("fr_CA.UTF-8:en_US", "de_DE.UTF-8", "fr_CA,en_US,de_DE")]
    [InlineData(null, "pt_BR.UTF-8@euro", "pt_BR")]
    [InlineData("", "C.UTF-8", "ja_JP")]
    [InlineData(null, "POSIX", "ja_JP")]
    public void The_desktop_prefers_language_then_lang_then_the_ui_culture(string? language, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LANG"] = lang };
        var device = new DesktopDeviceLocales(name => environment.GetValueOrDefault(name), CultureInfo.GetCultureInfo("ja-JP"));

        Assert.Equal(expected.Split(','), device.GetPreferred());
    }

    /// <summary>
    /// .NET puts the script in the middle, as in zh-Hans-CN, whereas the device form moves it to
    /// the end behind a #. The invariant culture has an empty name and gives an empty code.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans-CN", "zh_CN_#Hans")]
    [InlineData("de-DE", "de_DE")]
    [InlineData("fr", "fr")]
    [InlineData("", "")]
    public void The_desktop_writes_cultures_as_the_device_locale_class_does(string culture, string expected) =>
        Assert.Equal(expected, new DesktopDeviceLocales(_ => null, CultureInfo.GetCultureInfo(culture)).GetDefault());

    /// <summary>
    /// These names use a hyphen, unlike the underscore codes above. Plain Chinese shares the
    /// simplified region, and Norwegian becomes Bokmål, nb.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "en-US")]
    [InlineData(SystemLanguage.French, "fr-FR")]
    [InlineData(SystemLanguage.Norwegian, "nb-NO")]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.Portuguese, "pt-BR")]
    public void The_engine_language_names_its_default_region_in_one_form(SystemLanguage language, string expected) =>
        Assert.Equal(expected, DeviceLocale.GetCultureIdByLanguage(language));

    [Fact]
    public void An_unknown_language_falls_back_to_english_in_the_same_form_and_says_so()
    {
        var sink = new Sink();
        // Sinks are registered on a static console, so this one must be removed even if the
        // assertion fails, or it would go on collecting output from later tests.
        EngineConsole.AddSink(sink);
        try
        {
            Assert.Equal("en-US", DeviceLocale.GetCultureIdByLanguage(SystemLanguage.Unknown));
        }
        finally
        {
            EngineConsole.RemoveSink(sink);
        }

        // Looks for the entry instead of comparing the whole list, since other code may write to
        // the shared console while the sink is attached.
        Assert.Contains((ConsoleEntryKind.Error, "Language not found!"), sink.Entries);
    }

    private sealed class Fixed(string defaultCode, params string[] preferred) : IDeviceLocales
    {
        public string GetDefault() => defaultCode;

        public IReadOnlyList<string> GetPreferred() => preferred;
    }

    private sealed class Sink : IConsoleSink
    {
        /// <summary>
        /// A concurrent queue, because writes can arrive from threads other than the test's.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<(ConsoleEntryKind, string)> Entries { get; } = new();

        public void Write(ConsoleEntryKind kind, string text, Exception? exception) => Entries.Enqueue((kind, text));
    }
}
