/*
 * Pins down how the web store page's currency and country are chosen from a locale, a store
 * country, a store currency and the currency of the current locale. Provider feeds the chosen
 * answers into WebStoreLocalization.Fetch, and the resulting LocalizationInfo is compared as a
 * whole. The remaining tests read the country table directly, because its contents and order
 * decide the reverse lookup from currency to country.
 */
using Tarnwell.Framework.Services.WebStore;

namespace Tumbleberry.Tests.Store.WebStore;

public sealed class WebStoreLocalizationTests
{
    private sealed class Provider(string? storeCountry, string? localeCurrency) : ICountryCodeProvider
    {
        public string? FetchIso3CountryCodeFromStoreApi() => storeCountry;

        public string? FetchCurrencyCodeFromCurrentLocale() => localeCurrency;

        public string? FetchLocaleFromCurrencyCode(string currencyCode) => null;
    }

    [Theory]
    [InlineData("en_GB", "gbr", null, null, "GBP", "GBR")]
    [InlineData("en_US", null, "EUR", null, "EUR", "DEU")]
    [InlineData("en_US", null, "XYZ", null, "USD", "USA")]
    [InlineData("es_AR", "ARG", null, null, "USD", "USA")]
    [InlineData("es_AR", null, null, null, "USD", "USA")]
    [InlineData("ja_JP", null, "jpy", null, "JPY", "JPN")]
    [InlineData("de_DE", null, null, "CHF", "EUR", "DEU")]
    // Greenland is not in the table: the locale's currency through the plugin, the region kept.
    [InlineData("kl_GL", null, null, "DKK", "DKK", "GRL")]
    [InlineData("kl_GL", null, null, null, "USD", "USA")]
    [InlineData("kl_GL", null, null, "EUR", "EUR", "DEU")]
    public void The_page_gets_the_currency_and_country_the_sources_lead_to(
        string locale, string? storeCountry, string? storeCurrency, string? localeCurrency, string currency, string country)
    {
        var info = WebStoreLocalization.Fetch(locale, new Provider(storeCountry, localeCurrency), storeCurrency);

        Assert.Equal(new LocalizationInfo(locale, currency, country), info);
    }

    /// <summary>
    /// The answer depends on table order: USD gives AFG here, although a page priced in USD is
    /// given USA above. An unknown currency gives null.
    /// </summary>
    [Theory]
    [InlineData("USD", "AFG")]
    [InlineData("EUR", "AUT")]
    [InlineData("HRK", "HRV")]
    [InlineData("XYZ", null)]
    public void A_currency_reads_as_the_first_country_of_the_table_priced_in_it(string currency, string? country) =>
        Assert.Equal(country, WebStoreLocalization.GetCountryCodeFromCurrency(currency));

    [Fact]
    public void The_table_holds_its_countries_once_each_split_among_own_currencies_euro_and_dollar()
    {
        var table = CWebStoreServiceConsts.CountryCurrencies;

        // Equal distinct and total counts rule out duplicate keys. With 23 euro and 109 dollar
        // entries, 43 of the 175 are left with other currencies.
        Assert.Equal(175, table.Select(static e => e.Key).Distinct().Count());
        Assert.Equal(175, table.Count);
        Assert.Equal(23, table.Count(static e => e.Value == "EUR"));
        Assert.Equal(109, table.Count(static e => e.Value == "USD"));
        Assert.Equal(table.Select(static e => e.Key).Order(StringComparer.Ordinal), table.Select(static e => e.Key));
    }

    /// <summary>
    /// The lookup is case-sensitive, so callers must pass the upper-case code.
    /// </summary>
    [Fact]
    public void A_lower_case_country_is_not_in_the_table() =>
        Assert.Null(WebStoreLocalization.GetCurrencyCodeFromCountry("gbr"));
}
