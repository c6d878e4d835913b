using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>What the gateway page shows prices in: the device locale ("en_US"), an ISO 4217 currency and an ISO 3166-1 alpha-3 country.</summary>
public sealed record LocalizationInfo(string Locale, string Iso3Currency, string Iso3CountryCode);

/// <summary>
/// Chooses the gateway page's locale, currency and country: the platform store's country first, then the currency the
/// game reports for its store, then the locale's region. USD and EUR prices always read as bought in the United States
/// and Germany, whatever country led to them.
/// </summary>
public static class WebStoreLocalization
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(WebStoreLocalization));

    /// <summary>Case-sensitive: callers pass upper case. Null, with a warning, for a country the table lacks.</summary>
    public static string? GetCurrencyCodeFromCountry(string countryCode)
    {
        if (CWebStoreServiceConsts.TryGetCurrency(countryCode, out var currency))
        {
            return currency;
        }

        Log.Warn("Iso3CountryCode couldn't find in codeMap: " + countryCode);
        return null;
    }

    /// <summary>The first country of the table priced in the currency ("USD" gives "AFG"); null when none is.</summary>
    public static string? GetCountryCodeFromCurrency(string currencyCode)
    {
        foreach (var (country, currency) in CWebStoreServiceConsts.CountryCurrencies)
        {
            if (currency == currencyCode)
            {
                return country;
            }
        }

        return null;
    }

    /// <param name="locale">The application's current locale.</param>
    /// <param name="provider">The platform store's country and the locale's currency.</param>
    /// <param name="storeCurrency">The currency the game's own store reports, if any.</param>
    public static LocalizationInfo Fetch(string locale, ICountryCodeProvider provider, string? storeCurrency)
    {
        ArgumentNullException.ThrowIfNull(provider);
        var country = provider.FetchIso3CountryCodeFromStoreApi()?.ToUpperInvariant();
        string? currency = null;
        if (string.IsNullOrEmpty(country))
        {
            currency = storeCurrency?.ToUpperInvariant();
            if (!string.IsNullOrEmpty(currency))
            {
                country = GetCountryCodeFromCurrency(currency);
                Log.Debug("Currency code is provided from client: Currency=" + currency + ", Country=" + country);
            }
        }
        else
        {
            currency = GetCurrencyCodeFromCountry(country);
            Log.Debug("Country code retrieved from Store API provided from client. Currency=" + currency + ", Country=" + country);
        }

        if (string.IsNullOrEmpty(country))
        {
            country = Util.GetIso3Country(locale).ToUpperInvariant();
            currency = GetCurrencyCodeFromCountry(country);
            Log.Debug("Country code retrieved from locale Currency=" + currency + ", Country=" + country);
        }

        if (string.IsNullOrEmpty(currency))
        {
            currency = provider.FetchCurrencyCodeFromCurrentLocale();
        }

        if (string.IsNullOrEmpty(currency))
        {
            currency = "USD";
        }

        if (currency == "USD")
        {
            country = "USA";
            Log.Debug("Country Code adjusted to USA because the Currency Code=" + currency);
        }
        else if (currency == "EUR")
        {
            country = "DEU";
            Log.Debug("Country Code adjusted to DEU because the Currency Code=" + currency);
        }
        else if (string.IsNullOrEmpty(country))
        {
            country = "USA";
        }

        Log.Debug("Final Localization: Locale=" + locale + ", CurrencyCode=" + currency + ", CountryCode=" + country);
        return new LocalizationInfo(locale, currency, country);
    }
}
