using System.Globalization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Bridge.Plugins;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>The player's store country and currency, as the web store hand-off asks for them.</summary>
public interface ICountryCodeProvider
{
    string? FetchIso3CountryCodeFromStoreApi();

    string? FetchCurrencyCodeFromCurrentLocale();

    string? FetchLocaleFromCurrencyCode(string currencyCode);
}

/// <summary>Asks the maker's store-currency plugin; every failure is logged and answered as null.</summary>
public sealed class CountryCodeProvider : ICountryCodeProvider
{
    public string? FetchIso3CountryCodeFromStoreApi() => CountryCodeProviderPInvoke.FetchIso3CountryCodeFromStoreApi();

    public string? FetchCurrencyCodeFromCurrentLocale() => CountryCodeProviderPInvoke.FetchCurrencyCodeFromCurrentLocale();

    public string? FetchLocaleFromCurrencyCode(string currencyCode) => CountryCodeProviderPInvoke.FetchLocaleFromCurrencyCode(currencyCode);
}

/// <summary>The calls into the plugin class through the platform bridge.</summary>
public static class CountryCodeProviderPInvoke
{
    public const string PluginClassName = "com.tarnwell.webstore.plugin.StoreCurrencyCodePlugin";

    private static readonly Logger Log = Logger.Factory.Create(typeof(CountryCodeProviderPInvoke));

    /// <summary>The platform's store gives no country; null.</summary>
    public static string? FetchIso3CountryCodeFromStoreApi() => null;

    public static string? FetchCurrencyCodeFromCurrentLocale() =>
        CallPlugin("getCurrencyCodeStringFromLocale", "Getting currency code has failed with an exception: ");

    public static string? FetchLocaleFromCurrencyCode(string currencyCode) =>
        CallPlugin("findLocaleByCurrencyCode", "Getting locale from currency code has failed with an exception: ", currencyCode);

    private static string? CallPlugin(string method, string failure, params string[] arguments)
    {
        PluginClass? plugin = null;
        try
        {
            plugin = PluginClass.Open(PluginClassName);
            return plugin.CallStatic(method, arguments);
        }
        catch (Exception e)
        {
            Log.Error(failure + e.Message + " (Locale: " + ApplicationInfo.CurrentLocale + ")", e);
            return null;
        }
        finally
        {
            plugin?.Dispose();
        }
    }
}

/// <summary>Locale helpers of the store hand-off.</summary>
public static class Util
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(Util));

    /// <summary>
    /// The three-letter region code of a locale name ("en_US", "en-US", "de"), from the platform's culture data;
    /// empty when none of its spellings names a region.
    /// </summary>
    public static string GetIso3Country(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return string.Empty;
        }

        var cut = locale.IndexOfAny(['-', '_']);
        string[] candidates =
        [
            locale,
            locale.Replace('-', '_'),
            locale.Replace('_', '-'),
            cut < 0 ? locale : locale[..cut],
        ];
        foreach (var candidate in candidates)
        {
            try
            {
                var culture = CultureInfo.GetCultureInfo(candidate);
                var region = new RegionInfo(culture.Name);
                var iso3 = region.ThreeLetterISORegionName;
                Log.Info("ISO 3 Letter Region found as " + iso3 + " with item: " + candidate + " for " + locale);
                return iso3;
            }
            catch (Exception e) when (e is ArgumentException or CultureNotFoundException)
            {
                Log.Info("Getting ISO 3 Letter Region from locale has been failed: " + candidate + " for " + locale, e);
            }
        }

        return string.Empty;
    }

    /// <summary>Logs every culture the platform knows at debug level.</summary>
    public static void DumpAllAvailableLocales() =>
        Log.Debug("All Available Cultures: " + string.Join(", ", CultureInfo.GetCultures(CultureTypes.AllCultures).Select(static c => c.Name + " - " + c.DisplayName)));
}
