/*
 * Checks the static facts about the application and the device: version, locale, run mode, app id,
 * the tablet rule and the language names. The tests put their inputs into ApplicationFacts,
 * DeviceFacts or the context store and read the answers back through ApplicationInfo, DeviceInfo
 * and the language extensions. These holders are static and outlive a test, so both classes sit in
 * the FrameworkGlobals collection, whose tests xUnit runs one after another, and each clears what
 * it touches.
 */
using System.Globalization;
using System.Reflection;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;
using Tumbleberry.Platform.Device;
using FrameworkEnvironment = Tarnwell.Framework.Core.Infra.Environment;
using FrameworkPlatform = Tarnwell.Framework.Core.Infra.Platform;

namespace Tumbleberry.Tests.Framework.Core.AppInfo;

[Collection(FrameworkGlobals.Name)]
public sealed class ApplicationInfoTests : IDisposable
{
    public ApplicationInfoTests()
    {
        // ApplicationInfo keeps values it has already read, so clearing only ApplicationFacts
        // would leave an old locale in place. xUnit builds a new instance for each theory row, so
        // each row starts from this state.
        ApplicationFacts.Reset();
        ApplicationInfo.Reset();
        Context.Destroy();
    }

    public void Dispose()
    {
        ApplicationFacts.Reset();
        ApplicationInfo.Reset();
        Context.Destroy();
    }

    [Fact]
    public void On_the_desktop_the_version_comes_from_the_program_assembly()
    {
        // GetEntryAssembly can return null when a native host starts the process, hence the second
        // choice.
        var program = Assembly.GetEntryAssembly() ?? typeof(ApplicationFacts).Assembly;
        var informational = program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;

        // Build metadata after the plus sign is dropped: 1.2.3+abc would have to read as 1.2.3.
        Assert.Equal(informational?.Split('+')[0], ApplicationInfo.Version);
        Assert.DoesNotContain("+", ApplicationInfo.Version, StringComparison.Ordinal);
        Assert.Equal(program.GetName().Name, ApplicationInfo.BundleIdentifier);
        Assert.Equal(ApplicationFacts.VersionCode, ApplicationInfo.BuildNumber);
    }

    /// <summary>
    /// Language and country are joined by an underscore. A neutral culture such as fr has no
    /// country, so its result ends in the underscore.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de_DE")]
    [InlineData("pt-BR", "pt_BR")]
    [InlineData("tr-TR", "tr_TR")]
    [InlineData("fr", "fr_")]
    [InlineData("", "en_US")]
    public void The_locale_is_the_process_culture_as_language_and_country(string culture, string locale)
    {
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo(culture);

        Assert.Equal(locale, ApplicationInfo.CurrentLocale);
    }

    [Fact]
    public void The_locale_is_read_once_and_not_from_the_threads_culture()
    {
        var thread = CultureInfo.CurrentCulture;
        ApplicationFacts.Culture = CultureInfo.GetCultureInfo("it-IT");
        try
        {
            // The framework sets the thread culture to the invariant one at start.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // This first read fixes the locale. It gives it_IT although the thread is invariant by
            // now, and the later switch to ru-RU changes nothing until a reset.
            Assert.Equal("it_IT", ApplicationInfo.CurrentLocale);

            ApplicationFacts.Culture = CultureInfo.GetCultureInfo("ru-RU");
            Assert.Equal("it_IT", ApplicationInfo.CurrentLocale);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = thread;
        }
    }

    [Fact]
    public void The_build_runs_in_production()
    {
        Assert.Equal(FrameworkEnvironment.Production, ApplicationInfo.Environment);
        Assert.Equal(Mode.Production, ApplicationInfo.RunMode);
        // Setting the badge number is accepted without an error but has no effect: it still reads
        // 0.
        ApplicationInfo.ApplicationIconBadgeNumber = 5;
        Assert.Equal(0, ApplicationInfo.ApplicationIconBadgeNumber);
        Assert.Equal(-1, new DefaultApplicationInfo().BuildNumber);
        Assert.Equal("en_US", new DefaultApplicationInfo().CurrentLocale);
    }

    [Fact]
    public void The_app_id_comes_from_the_common_context()
    {
        var context = Context.GetInstance();
        // The section exists but holds no app id yet, so the getter must raise the coded error.
        // The same getter succeeds once the value is put, so a failed read is not remembered.
        context.CreateContext("ctx/common", false);

        var missing = Assert.Throws<TWException>(() => ApplicationInfo.ApplicationId);
        Assert.Equal(TWCoreErrors.ServiceParametersAreNotSetInContext, missing.ErrorCode);
        Assert.Contains("Missing ApplicationId in context.", missing.Message, StringComparison.Ordinal);

        context.PutData("ctx/common", "appid", "tumbleberry-app", false);
        Assert.Equal("tumbleberry-app", ApplicationInfo.ApplicationId);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    public void Dispose() => DeviceFacts.Reset();

    /// <summary>
    /// The diagonal in pixels is divided by the dpi, and exactly six inches is still a phone: 360 x
    /// 480 at 100 dpi gives 600 / 100 = 6.0, while 361 x 480 gives about 6.006 and counts as a
    /// tablet. A screen that reports 0 dpi is expected to be a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)]
    [InlineData(1200, 1920, 0f, true)]
    [InlineData(540, 960, 96f, true)]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(360, 480, 100f, false)]
    [InlineData(361, 480, 100f, true)]
    [InlineData(480, 640, 133f, true)]
    public void A_tablet_has_a_diagonal_of_more_than_six_inches(int width, int height, float dpi, bool tablet)
    {
        DeviceFacts.Screen = new ScreenInfo(width, height, dpi);

        Assert.Equal(tablet, DeviceInfo.IsTablet());
    }

    [Fact]
    public void The_device_answers_as_the_platform_build_on_the_desktop()
    {
        Assert.Equal(FrameworkPlatform.Android, DeviceInfo.Platform);
        Assert.Equal(FrameworkPlatform.Android, DeviceInfo.PlatformForRestRequests);
        Assert.False(DeviceInfo.IsPhoneX());
        Assert.StartsWith("Desktop ", DeviceInfo.Model, StringComparison.Ordinal);
        Assert.DoesNotContain(System.Environment.MachineName, DeviceInfo.Model, StringComparison.Ordinal);
        // Holds only because Dispose resets DeviceFacts after each tablet row that replaced the
        // screen.
        Assert.Equal(DeviceFacts.DefaultScreen, DeviceFacts.Screen);
    }

    /// <summary>
    /// None and a number outside the enum both fall back to English instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(Language.DE, "Deutsch")]
    [InlineData(Language.EN, "English")]
    [InlineData(Language.ES, "Español")]
    [InlineData(Language.FR, "Français")]
    [InlineData(Language.IT, "Italiano")]
    [InlineData(Language.PT_BR, "Português (BR)")]
    [InlineData(Language.RU, "русский язык")]
    [InlineData(Language.TR, "Türkçe")]
    [InlineData(Language.None, "English")]
    [InlineData((Language)42, "English")]
    public void Languages_name_themselves(Language language, string name)
    {
        Assert.Equal(name, language.GetName());
    }

    /// <summary>
    /// The region does not matter for a supported language: pt-PT lands on PT_BR and de-AT on DE.
    /// Unsupported languages such as Japanese become English.
    /// </summary>
    [Theory]
    [InlineData("pt-PT", Language.PT_BR)]
    [InlineData("pt-BR", Language.PT_BR)]
    [InlineData("de-AT", Language.DE)]
    [InlineData("tr-TR", Language.TR)]
    [InlineData("ru-RU", Language.RU)]
    [InlineData("ja-JP", Language.EN)]
    [InlineData("nl-NL", Language.EN)]
    [InlineData("", Language.EN)]
    public void The_device_language_maps_to_a_supported_one(string culture, Language language)
    {
        Assert.Equal(language, DeviceFacts.LanguageOf(CultureInfo.GetCultureInfo(culture)).ToLanguage());
    }
}
