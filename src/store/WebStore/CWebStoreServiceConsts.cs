namespace Tarnwell.Framework.Services.WebStore;

/// <summary>
/// The web store's country-to-currency table. It is data agreed with the web store, not a live currency list, and its
/// key order decides the reverse lookup (the first country of a currency wins).
/// </summary>
public static class CWebStoreServiceConsts
{
    private static readonly string[] CountryOrder =
    [
        "AFG", "AGO", "AIA", "ALB", "ARE", "ARG", "ARM", "ATG", "AUS", "AUT", "AZE", "BEL", "BEN", "BFA", "BGR", "BHR",
        "BHS", "BIH", "BLR", "BLZ", "BMU", "BOL", "BRA", "BRB", "BRN", "BTN", "BWA", "CAN", "CHE", "CHL", "CHN", "CIV",
        "CMR", "COD", "COG", "COL", "CPV", "CRI", "CYM", "CYP", "CZE", "DEU", "DMA", "DNK", "DOM", "DZA", "ECU", "EGY",
        "ESP", "EST", "FIN", "FJI", "FRA", "FSM", "GAB", "GBR", "GEO", "GHA", "GMB", "GNB", "GRC", "GRD", "GTM", "GUY",
        "HKG", "HND", "HRV", "HUN", "IDN", "IND", "IRL", "IRQ", "ISL", "ISR", "ITA", "JAM", "JOR", "JPN", "KAZ", "KEN",
        "KGZ", "KHM", "KNA", "KOR", "KWT", "LAO", "LBN", "LBR", "LBY", "LCA", "LKA", "LTU", "LUX", "LVA", "MAC", "MAR",
        "MDA", "MDG", "MDV", "MEX", "MKD", "MLI", "MLT", "MMR", "MNE", "MNG", "MOZ", "MRT", "MSR", "MUS", "MWI", "MYS",
        "NAM", "NER", "NGA", "NIC", "NLD", "NOR", "NPL", "NRU", "NZL", "OMN", "PAK", "PAN", "PER", "PHL", "PLW", "PNG",
        "POL", "PRT", "PRY", "QAT", "ROU", "RUS", "RWA", "SAU", "SEN", "SGP", "SLB", "SLE", "SLV", "SRB", "STP", "SUR",
        "SVK", "SVN", "SWE", "SWZ", "SYC", "TCA", "TCD", "THA", "TJK", "TKM", "TON", "TTO", "TUN", "TUR", "TWN", "TZA",
        "UGA", "UKR", "URY", "USA", "UZB", "VCT", "VEN", "VGB", "VNM", "VUT", "XKS", "YEM", "ZAF", "ZMB", "ZWE",
    ];

    private static readonly Dictionary<string, string> OwnCurrency = new(StringComparer.Ordinal)
    {
        ["ARE"] = "AED", ["AUS"] = "AUD", ["BGR"] = "BGN", ["BRA"] = "BRL", ["CAN"] = "CAD", ["CHE"] = "CHF",
        ["CHL"] = "CLP", ["CHN"] = "CNY", ["COL"] = "COP", ["CZE"] = "CZK", ["DNK"] = "DKK", ["EGY"] = "EGP",
        ["GBR"] = "GBP", ["HKG"] = "HKD", ["HRV"] = "HRK", ["HUN"] = "HUF", ["IDN"] = "IDR", ["IND"] = "INR",
        ["ISR"] = "ILS", ["JPN"] = "JPY", ["KAZ"] = "KZT", ["KOR"] = "KRW", ["MEX"] = "MXN", ["MYS"] = "MYR",
        ["NGA"] = "NGN", ["NOR"] = "NOK", ["NZL"] = "NZD", ["PAK"] = "PKR", ["PER"] = "PEN", ["PHL"] = "PHP",
        ["POL"] = "PLN", ["QAT"] = "QAR", ["ROU"] = "RON", ["RUS"] = "RUB", ["SAU"] = "SAR", ["SGP"] = "SGD",
        ["SWE"] = "SEK", ["THA"] = "THB", ["TUR"] = "TRY", ["TWN"] = "TWD", ["TZA"] = "TZS", ["VNM"] = "VND",
        ["ZAF"] = "ZAR",
    };

    private static readonly HashSet<string> EuroCountries = new(StringComparer.Ordinal)
    {
        "AUT", "BEL", "BIH", "CYP", "DEU", "ESP", "EST", "FIN", "FRA", "GRC", "IRL", "ITA", "LTU", "LUX", "LVA", "MLT",
        "MNE", "NLD", "PRT", "SRB", "SVK", "SVN", "XKS",
    };

    /// <summary>Country to currency, in the table's order; every country neither listed with its own nor with EUR is priced in USD.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> CountryCurrencies { get; } =
        CountryOrder.Select(static c => KeyValuePair.Create(
            c, OwnCurrency.TryGetValue(c, out var own) ? own : EuroCountries.Contains(c) ? "EUR" : "USD")).ToArray();

    private static readonly Dictionary<string, string> CodeMap = new(CountryCurrencies, StringComparer.Ordinal);

    public static bool TryGetCurrency(string country, out string currency) => CodeMap.TryGetValue(country, out currency!);
}
