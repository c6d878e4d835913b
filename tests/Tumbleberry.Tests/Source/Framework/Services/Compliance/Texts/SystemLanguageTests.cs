/*
 * Follows the device's culture through the whole chain: ApplicationFacts.Culture,
 * DeviceFacts.Language, the layer's LanguageResolveData and finally the service's Current. Each
 * run sets the culture first, then initialises an EnginePlatformLayer on the context, then starts
 * a Localization on that layer. The culture and the context are static state, so the class belongs
 * to the FrameworkGlobals collection, whose tests do not run in parallel with each other, and
 * Dispose puts both back.
 */
using System.Globalization;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Device;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>From the device's culture to a table, at start and on each return to the foreground.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SystemLanguageTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    /// <summary>
    /// Read when the instance is built, before a test changes the culture, so Dispose can restore
    /// it.
    /// </summary>
    private readonly CultureInfo _culture = ApplicationFacts.Culture;

    public SystemLanguageTests()
    {
        // Removes a context that an earlier test may have left, so the one created next starts
        // fresh.
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
    }

    public void Dispose()
    {
        ApplicationFacts.Culture = _culture;
        Context.Destroy();
        _world.Dispose();
    }

    /// <summary>
    /// For Chinese the region or script decides: TW, HK, MO and Hant give the traditional table,
    /// while CN, SG, Hans and plain "zh" give the simplified one. Portuguese is a known language
    /// without a table, so it reads EN with resolved false.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English, LocalizationNames.EN, true)]
    [InlineData("de-AT", SystemLanguage.German, LocalizationNames.DE, true)]
    [InlineData("es-MX", SystemLanguage.Spanish, LocalizationNames.ES, true)]
    [InlineData("fr-CA", SystemLanguage.French, LocalizationNames.FR, true)]
    [InlineData("it-IT", SystemLanguage.Italian, LocalizationNames.IT, true)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified, LocalizationNames.CH, true)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified, LocalizationNames.CH, true)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified, LocalizationNames.CH, true)]
    [InlineData("zh", SystemLanguage.ChineseSimplified, LocalizationNames.CH, true)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional, LocalizationNames.CH_TW, true)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional, LocalizationNames.CH_TW, true)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional, LocalizationNames.CH_TW, true)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional, LocalizationNames.CH_TW, true)]
    [InlineData("ja-JP", SystemLanguage.Japanese, LocalizationNames.JP, true)]
    [InlineData("ko-KR", SystemLanguage.Korean, LocalizationNames.KR, true)]
    [InlineData("ru-RU", SystemLanguage.Russian, LocalizationNames.RU, true)]
    [InlineData("pt-BR", SystemLanguage.Portuguese, LocalizationNames.EN, false)]
    [InlineData("", SystemLanguage.Unknown, LocalizationNames.EN, false)]
    public void Each_device_culture_picks_its_table_and_one_without_a_table_reads_english(string culture, SystemLanguage language, LocalizationNames name, bool resolved)
    {
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo(culture);
        var layer = new EnginePlatformLayer();
        // The layer must have read the culture before the service starts, because the service
        // takes its first language from it.
        layer.Initialize(Context.GetInstance());
        var texts = new Localization(null, layer);

        texts.Initialize();

        Assert.Equal(language, DeviceFacts.Language);
        Assert.Equal(new LanguageResolveData(name, resolved), layer.Language);
        Assert.Equal(name, texts.Current);
    }

    [Fact]
    public void The_generic_chinese_has_no_table_since_its_script_is_unknown()
    {
        Assert.False(EnginePlatformLayer.TryGetLocalizationName(SystemLanguage.Chinese, out var name));
        // The out value is EN even on failure, so only the return value tells a real match from
        // the fallback.
        Assert.Equal(LocalizationNames.EN, name);
    }

    [Fact]
    public void A_change_while_in_the_background_switches_once_on_return_and_not_for_the_first_reading()
    {
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo("de-DE");
        var layer = new EnginePlatformLayer();
        var changes = new List<LanguageResolveData>();
        // Subscribed before Initialize, so a first reading wrongly raised as a change would be
        // caught in the list.
        layer.OnSystemLanguageChanged += (_, data) => changes.Add(data);
        layer.Initialize(Context.GetInstance());
        var texts = new Localization(null, layer);
        texts.Initialize();
        var shown = new TextsView("shown");
        var hidden = new TextsView("hidden", visible: false);
        texts.RegisterLocalizationView(shown);
        texts.RegisterLocalizationView(hidden);

        _world.Engine.SetPaused(true);
        // Returning to the foreground with the same culture must not raise a change.
        _world.Engine.SetPaused(false);
        Assert.Empty(changes);

        _world.Engine.SetPaused(true);
        // Changed while paused; the layer notices it on the return that follows.
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo("ja-JP");
        _world.Engine.SetPaused(false);
        // A second pause and return with the culture still Japanese must add nothing, which is why
        // one entry is expected below.
        _world.Engine.SetPaused(true);
        _world.Engine.SetPaused(false);

        Assert.Equal([new LanguageResolveData(LocalizationNames.JP, true)], changes);
        // The view was registered after the start on German, so its only entry comes from the
        // switch to Japanese.
        Assert.Equal([LocalizationNames.JP], shown.Localized);
        Assert.Empty(hidden.Localized);
        Assert.True(texts.IsCurrentNonLatinAlphabet);
    }
}
