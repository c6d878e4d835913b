/*
 * Tests the lookup of a three-letter region from a locale and the provider that asks a native
 * plugin for currency and locale. Both report through loggers shared per type, so the constructor
 * points those loggers at one recording sink and Dispose puts them back. Tests then call the code
 * and compare its answer with the records, in order where the order matters.
 */
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Platform.Bridge.Plugins;
using Tumbleberry.Tests.Framework.Core;
using StoreUtil = Tarnwell.Framework.Services.WebStore.Util;

namespace Tumbleberry.Tests.Source.Framework.Services.WebStore;

/// <summary>
/// Tests of one xUnit collection do not run side by side, which keeps other members of it from
/// writing to the sink or changing the loggers meanwhile.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CountryCodeProviderTests : IDisposable
{
    private readonly Logger _pluginLog = Logger.Factory.Create(typeof(CountryCodeProviderPInvoke));
    private readonly Logger _utilLog = Logger.Factory.Create(typeof(StoreUtil));
    private readonly RecordingAppender _sink = new();

    public CountryCodeProviderTests()
    {
        // The level is opened fully because the region lookup reports its failed attempts at Info,
        // which a stricter level would drop.
        foreach (var log in new[] { _pluginLog, _utilLog })
        {
            log.Appender = _sink;
            log.Level = LogLevel.All;
        }
    }

    public void Dispose()
    {
        // The loggers outlive the test, so a sink left attached would go on collecting records
        // from later ones.
        foreach (var log in new[] { _pluginLog, _utilLog })
        {
            log.Appender = null;
            log.Level = Logger.DefaultLogLevel;
        }
    }

    [Theory]
    [InlineData("en_US", "USA")]
    [InlineData("en-US", "USA")]
    [InlineData("de_DE", "DEU")]
    [InlineData("pt_BR", "BRA")]
    [InlineData("fr-CA", "CAN")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("q!_US", "")]
    public void A_locale_names_its_three_letter_region_or_nothing(string? locale, string region) =>
        Assert.Equal(region, StoreUtil.GetIso3Country(locale));

    [Fact]
    public void An_empty_locale_answers_empty_without_a_word()
    {
        Assert.Equal(string.Empty, StoreUtil.GetIso3Country(string.Empty));

        Assert.Empty(_sink.Records);
    }

    [Fact]
    public void Each_failing_spelling_is_logged_at_info_before_the_next_is_tried()
    {
        Assert.Equal(string.Empty, StoreUtil.GetIso3Country("q!_US"));

        // Four attempts: the locale as given, with an underscore, with a hyphen, then the part
        // before the separator. The first two look alike because the input already has an
        // underscore.
        Assert.Equal(
            new[] { "q!_US", "q!_US", "q!-US", "q!" }.Select(c => "Getting ISO 3 Letter Region from locale has been failed: " + c + " for q!_US"),
            _sink.Records.Select(r => (string)r.Message!));
        Assert.All(_sink.Records, r => Assert.Equal(LogLevel.Info, r.LogLevel));
        Assert.All(_sink.Records, r => Assert.NotNull(r.Exception));
    }

    [Fact]
    public void A_found_region_is_logged_with_the_spelling_that_found_it()
    {
        Assert.Equal("USA", StoreUtil.GetIso3Country("en_US"));

        // Filters by the opening words, since attempts that failed before the match may have left
        // records of their own.
        var found = Assert.Single(_sink.Records, r => ((string)r.Message!).StartsWith("ISO 3 Letter Region found as ", StringComparison.Ordinal));
        Assert.EndsWith(" for en_US", (string)found.Message!, StringComparison.Ordinal);
        // Stops at "en" so that either spelling, with underscore or hyphen, passes; which one
        // succeeds first may depend on the platform's culture data.
        Assert.Contains("found as USA with item: en", (string)found.Message!, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_plugin_each_call_logs_the_error_with_the_device_locale_and_answers_null()
    {
        var provider = new CountryCodeProvider();

        Assert.Null(provider.FetchCurrencyCodeFromCurrentLocale());
        Assert.Null(provider.FetchLocaleFromCurrencyCode("EUR"));
        // Answers null like the other two but leaves no record, which is why three calls give two
        // messages below.
        Assert.Null(provider.FetchIso3CountryCodeFromStoreApi());

        // Read at run time, so the expected text fits whatever locale the test machine has.
        var locale = " (Locale: " + ApplicationInfo.CurrentLocale + ")";
        Assert.Equal(
            [
                "Getting currency code has failed with an exception: no plugin" + locale,
                "Getting locale from currency code has failed with an exception: no plugin" + locale,
            ],
            _sink.Records.Select(r => (string)r.Message!));
        Assert.All(_sink.Records, r => Assert.Equal(LogLevel.Error, r.LogLevel));
        Assert.All(_sink.Records, r => Assert.IsType<PluginNotFoundException>(r.Exception));
    }

    [Fact]
    public void With_the_plugin_installed_its_answers_come_through()
    {
        var calls = new List<string>();
        // Disposed at the end of the test, as the test without a plugin relies on none being
        // installed. The handler notes each call and answers "de_DE" to anything but the currency
        // method.
        using var plugin = PluginClass.Install(CountryCodeProviderPInvoke.PluginClassName, (method, arguments) =>
        {
            calls.Add(method + "(" + string.Join(",", arguments) + ")");
            return method == "getCurrencyCodeStringFromLocale" ? "EUR" : "de_DE";
        });
        var provider = new CountryCodeProvider();

        Assert.Equal("EUR", provider.FetchCurrencyCodeFromCurrentLocale());
        Assert.Equal("de_DE", provider.FetchLocaleFromCurrencyCode("EUR"));
        // Pins the native method names and arguments; a call without arguments joins to an empty
        // pair of brackets.
        Assert.Equal(["getCurrencyCodeStringFromLocale()", "findLocaleByCurrencyCode(EUR)"], calls);
        Assert.Empty(_sink.Records);
    }
}
