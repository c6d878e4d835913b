using System.Globalization;
using Corvane.Core.CLogger;

namespace Corvane.Content.CLocalization;

/// <summary>
/// One language variant of the texts, with its culture and its language's rules. Two locales of one culture are
/// equal, so "en_US" and "en-US" are the same locale.
/// </summary>
public sealed class Locale : IEquatable<Locale>
{
    // What makes two locales one: the culture's name, or without cultures the code with "-" for "_".
    private readonly string _identity;

    internal static readonly IReadOnlyDictionary<string, Pluralizer> standardPluralizers = new Dictionary<string, Pluralizer>(StringComparer.Ordinal)
    {
        ["ar"] = Pluralizers.Ar,
        ["fr"] = Pluralizers.Fr,
        ["pl"] = Pluralizers.Pl,
        ["ru"] = Pluralizers.Ru,
    };

    internal static readonly IReadOnlyDictionary<string, Conjugator> standardConjugators = new Dictionary<string, Conjugator>(StringComparer.Ordinal)
    {
        ["de"] = Conjugators.De,
        ["es"] = Conjugators.Es,
        ["fr"] = Conjugators.Fr,
        ["it"] = Conjugators.It,
        ["pt"] = Conjugators.Pt,
    };

    internal static readonly IReadOnlyDictionary<string, Substituter> standardSubstituters = new Dictionary<string, Substituter>(StringComparer.Ordinal)
    {
        ["da"] = Substituters.Da,
        ["de"] = Substituters.De,
        ["en"] = Substituters.En,
        ["fr"] = Substituters.Fr,
        ["nl"] = Substituters.Nl,
        ["no"] = Substituters.No,
        ["nb"] = Substituters.No,
        ["sv"] = Substituters.Sv,
    };

    /// <summary>
    /// A code shorter than two characters, or one that names no culture the platform knows ("xx_YY", "qq"), fails
    /// with the culture library's error. A process without the platform's cultures (invariant globalisation) knows
    /// none, so there every locale takes the invariant culture's built-in rules for numbers, dates and case, the
    /// default locale's, with a warning; its language's plural, contraction and possessive rules still apply.
    /// </summary>
    public Locale(string localeCode, Pluralizer? pluralizer = null, Conjugator? conjugator = null, Substituter? substituter = null)
    {
        ArgumentNullException.ThrowIfNull(localeCode);
        if (localeCode.Length < 2)
        {
            throw new CultureNotFoundException(nameof(localeCode), localeCode, "A locale code needs at least a two-letter language.");
        }

        var language = localeCode[..2].ToLowerInvariant();
        Pluralizer = pluralizer ?? standardPluralizers.GetValueOrDefault(language, Pluralizers.En);
        Conjugator = conjugator ?? standardConjugators.GetValueOrDefault(language);
        Substituter = substituter ?? standardSubstituters.GetValueOrDefault(language);
        var cultureName = localeCode.Replace('_', '-');
        CultureInfo culture;
        if (PlatformCultures.Available)
        {
            culture = CultureInfo.GetCultureInfo(cultureName, predefinedOnly: true);
            _identity = culture.Name;
        }
        else
        {
            Log<LocaleSelector>.Warn(
                "The platform's cultures are not available (invariant globalisation); the locale {0} uses the built-in invariant rules for numbers, dates and case.",
                localeCode);
            culture = CultureInfo.InvariantCulture;
            _identity = cultureName;
        }

        Culture = string.Equals(cultureName, "th-TH", StringComparison.OrdinalIgnoreCase) ? ThaiCulture(culture) : culture;
        Code = localeCode;
    }

    public string Code { get; }

    public CultureInfo Culture { get; }

    public Pluralizer Pluralizer { get; }

    public Conjugator? Conjugator { get; }

    public Substituter? Substituter { get; }

    public string Name => Culture.NativeName;

    public bool IsRtl =>
        Code.StartsWith("ar", StringComparison.OrdinalIgnoreCase) || Code.StartsWith("he", StringComparison.OrdinalIgnoreCase);

    public static bool operator ==(Locale? left, Locale? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(Locale? left, Locale? right) => !(left == right);

    public bool Equals(Locale? other) => other is not null && string.Equals(_identity, other._identity, StringComparison.OrdinalIgnoreCase);

    public override bool Equals(object? obj) => obj is Locale other && Equals(other);

    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(_identity);

    public override string ToString() => Code;

    // The shared culture objects are read-only; the Thai names go on a copy of this locale's own.
    private static CultureInfo ThaiCulture(CultureInfo shared)
    {
        var culture = (CultureInfo)shared.Clone();
        var format = culture.DateTimeFormat;
        format.AbbreviatedDayNames = ["อา.", "จ.", "อ.", "พ.", "พฤ.", "ศ.", "ส."];
        format.ShortestDayNames = ["อา", "จ", "อ", "พ", "พฤ", "ศ", "ส"];
        format.DayNames = ["อาทิตย์", "จันทร์", "อังคาร", "พุธ", "พฤหัสบดี", "ศุกร์", "เสาร์"];
        string[] abbreviatedMonths = ["ม.ค.", "ก.พ.", "มี.ค.", "เม.ย.", "พ.ค.", "มิ.ย.", "ก.ค.", "ส.ค.", "ก.ย.", "ต.ค.", "พ.ย.", "ธ.ค.", string.Empty];
        string[] months =
            ["มกราคม", "กุมภาพันธ์", "มีนาคม", "เมษายน", "พฤษภาคม", "มิถุนายน", "กรกฎาคม", "สิงหาคม", "กันยายน", "ตุลาคม", "พฤศจิกายน", "ธันวาคม", string.Empty];
        format.AbbreviatedMonthNames = abbreviatedMonths;
        format.AbbreviatedMonthGenitiveNames = abbreviatedMonths;
        format.MonthNames = months;
        format.MonthGenitiveNames = months;
        return CultureInfo.ReadOnly(culture);
    }
}
