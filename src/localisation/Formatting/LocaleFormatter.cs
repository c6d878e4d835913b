/*
 * Turns numbers, dates, times, relative times and currency amounts into text by filling templates
 * from a translator's bundle and writing the figures in the selected locale's culture. Templates
 * of the bundle PackageName come through getFormat, and Required turns a missing one into an
 * exception. Relative time takes the longest path: flag letters become bits, the duration is split
 * into units, and each unit's plural form is filled by way of formatNumber. The instance keeps
 * just the translator and the selector and asks for the locale as it works, so a locale change
 * needs no new formatter.
 */
using System.Globalization;
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>
/// Numbers, short numbers, dates, times, relative times and currency as the current locale writes them. The
/// formats are texts of the bundle "CLocDateTimeFormats"; a missing or malformed one is an error to the caller,
/// never a silent default.
/// </summary>
public sealed class LocaleFormatter
{
    public const string PackageName = "CLocDateTimeFormats";
    public const string Date = "date";
    public const string LongDate = "longDate";
    public const string Time = "time";
    public const string Currency = "currency";
    public const string ShortNumber = "shortNumber";
    public const string Duriation = "duriation";
    public const string CurrentLocale = "current_locale";
    public const string CurrencyDelim = "{n}";

    /// <summary>
    /// Flags combine by OR. The low two bits hold the direction and are read together, so Ago and
    /// In set at once give 3, which falls to the blank wording.
    /// </summary>
    public const int ReltimeBlank = 0;
    public const int ReltimeAgo = 1;
    public const int ReltimeIn = 2;
    public const int ReltimeDecimal = 4;
    public const int ReltimeSec = 8;
    public const int ReltimeMin = 16;
    public const int ReltimeHrs = 32;
    public const int ReltimeDay = 64;
    public const int ReltimeWks = 128;
    public const int ReltimeMth = 256;
    public const int ReltimeYrs = 512;
    /// <summary>
    /// Stops after two units and rounds the last to a whole number, or to one decimal when
    /// ReltimeDecimal is set too.
    /// </summary>
    public const int ReltimeDefault = 1024;
    public const int ReltimeMedium = 2048;
    public const int ReltimeShort = 4096;

    private const string NumberPattern = "#,##0.###";
    /// <summary>
    /// Tells whether the caller named a unit at all. A new unit flag has to go in here, in
    /// ReltimeKeys and in ReltimeUnits.
    /// </summary>
    private const int UnitBits = ReltimeSec | ReltimeMin | ReltimeHrs | ReltimeDay | ReltimeWks | ReltimeMth | ReltimeYrs;

    private static readonly IReadOnlyDictionary<char, int> ReltimeFlags = new Dictionary<char, int>
    {
        ['-'] = ReltimeAgo,
        ['+'] = ReltimeIn,
        ['.'] = ReltimeDecimal,
        ['s'] = ReltimeSec,
        ['m'] = ReltimeMin,
        ['h'] = ReltimeHrs,
        ['d'] = ReltimeDay,
        ['w'] = ReltimeWks,
        ['M'] = ReltimeMth,
        ['y'] = ReltimeYrs,
        ['$'] = ReltimeDefault,
        ['#'] = ReltimeMedium,
        ['%'] = ReltimeShort,
    };

    /// <summary>
    /// Longest first: the split takes units greedily in this order, and the fallback takes the
    /// first that fits, so another order would change the counts.
    /// </summary>
    private static readonly int[] ReltimeKeys = [ReltimeYrs, ReltimeMth, ReltimeWks, ReltimeDay, ReltimeHrs, ReltimeMin, ReltimeSec];

    private static readonly IReadOnlyDictionary<int, (int Seconds, string Name)> ReltimeUnits = new Dictionary<int, (int, string)>
    {
        // Fixed lengths, not calendar ones: a year is 365 days and a month 30, so 360 days come
        // out as 12 months. The names end the bundle keys, as in RELTIME_AGO_DAY.
        [ReltimeYrs] = (31536000, "YRS"),
        [ReltimeMth] = (2592000, "MTH"),
        [ReltimeWks] = (604800, "WKS"),
        [ReltimeDay] = (86400, "DAY"),
        [ReltimeHrs] = (3600, "HRS"),
        [ReltimeMin] = (60, "MIN"),
        [ReltimeSec] = (1, "SEC"),
    };

    /// <summary>
    /// The braces belong to the token, so replacing {d} leaves {dd} alone. {mm} is the month here
    /// but the minutes in TimeFormats.
    /// </summary>
    private static readonly (string Token, string Pattern)[] DateFormats =
        [("{d}", "d"), ("{dd}", "dd"), ("{m}", "M"), ("{M}", "MMMM"), ("{mm}", "MM"), ("{yyyy}", "yyyy")];

    private static readonly (string Token, string Pattern)[] TimeFormats =
    [
        ("{g}", "h"), ("{G}", "H"), ("{h}", "hh"), ("{H}", "HH"), ("{i}", "mm"), ("{mm}", "mm"),
        ("{s}", "s"), ("{ss}", "ss"), ("{a}", "tt"), ("{A}", "tt"),
    ];

    private readonly TranslatorBase _translator;
    private readonly LocaleSelectorBase _localeSelector;

    public LocaleFormatter(TranslatorBase t, LocaleSelectorBase l)
    {
        _translator = t ?? throw new ArgumentNullException(nameof(t));
        _localeSelector = l ?? throw new ArgumentNullException(nameof(l));
    }

    private Locale Current => _localeSelector.CurrentLocale;

    private CultureInfo Culture => Current.Culture;

    public static string formatDuration(int raw, bool reqHours, bool hasSeconds) => raw.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// "#,##0.###" in the current culture; for "shortNumber", the quotient by the first entry whose threshold the
    /// value reaches, truncated toward zero (kept in 64-bit range and beyond, never wrapped).
    /// </summary>
    public string formatNumber(double raw, string type, bool currency)
    {
        // Template and raw value stand when no threshold is reached: 950 against a lowest
        // threshold of 1000 is written 950.
        var template = CurrencyDelim;
        var value = raw;
        if (type == ShortNumber)
        {
            // The first threshold reached wins, so entries must run from the largest down. Entries
            // up to the winner are checked and throw when malformed; later ones are not looked at.
            foreach (var entry in Required(ShortNumber).Split(','))
            {
                var parts = entry.Split('|');
                if (parts.Length < 3)
                {
                    throw Malformed(ShortNumber, entry, "an entry needs a threshold, a divisor and a template");
                }

                var threshold = Number(ShortNumber, parts[0]);
                var divisor = Number(ShortNumber, parts[1]);
                if (threshold <= raw)
                {
                    if (divisor == 0)
                    {
                        throw Malformed(ShortNumber, entry, "the divisor is 0");
                    }

                    // Cutting keeps the text from claiming more than the value: 1999 by
                    // "1000|1000|{n}K" gives 1K, not 2K.
                    value = Math.Truncate(raw / divisor);
                    template = parts[2];
                    break;
                }
            }
        }

        var text = value.ToString(NumberPattern, Culture);
        return type == ShortNumber ? template.Replace(CurrencyDelim, text, StringComparison.Ordinal) : text;
    }

    /// <summary>
    /// The quotient by the first well-formed entry ("threshold|divisor|template|decimals") the value reaches,
    /// rounded half away from zero; malformed entries are skipped.
    /// </summary>
    public string FormatShortFormatNumber(double raw, string bundleName, string formatKey)
    {
        var format = _translator.GetOriginalString(bundleName, formatKey) ?? string.Empty;
        foreach (var entry in format.Split(','))
        {
            var parts = entry.Split('|');
            // The length test must stay first, since the others index into parts. An entry whose
            // threshold is not reached is skipped like a malformed one, so thresholds must run
            // from the largest down here too.
            if (parts.Length != 4 || !parts[2].Contains(CurrencyDelim, StringComparison.Ordinal)
                || !StringUtil.TryParseInvariant(parts[0], out double threshold)
                || !StringUtil.TryParseInvariant(parts[1], out double divisor)
                || divisor == 0 || raw < threshold)
            {
                continue;
            }

            // Math.Round on a double throws outside 0 to 15 digits, so the count from the text is
            // clamped.
            var decimals = Math.Clamp(StringUtil.ParseInt(parts[3]), 0, 15);
            // With "1000|1000|{n}K|1", 1250 gives 1.25, then 1.3, and in en-US "1.3K". "G" adds no
            // group separators, unlike NumberPattern.
            var value = RoundAwayFromZero(raw / divisor, decimals);
            return parts[2].Replace(CurrencyDelim, value.ToString("G", Culture), StringComparison.Ordinal);
        }

        return Math.Round(raw, MidpointRounding.AwayFromZero).ToString("G", Culture);
    }

    public string formatDate(DateTime date, string type) => Format(date, type, Date, DateFormats);

    public string formatTime(DateTime date, string type) => Format(date, type, Time, TimeFormats);

    /// <summary>
    /// Letters may repeat and come in any order: "-hm" gives 1 | 32 | 16 = 49. Case counts, 'm'
    /// being minutes and 'M' months. An empty string gives 0, which the raw method reads as default
    /// units without a direction.
    /// </summary>
    public string formatRelativeTime(int duration, string flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        var bits = 0;
        foreach (var flag in flags)
        {
            bits |= ReltimeFlags.TryGetValue(flag, out var value)
                ? value
                : throw new ArgumentException("Unknown relative-time flag '" + flag + "' in \"" + flags + "\".", nameof(flags));
        }

        return formatRelativeTimeRaw(duration, bits);
    }

    public string formatRelativeTimeRaw(int duration, int flags)
    {
        // The default set leaves out weeks, so ten days read as 10 days, not as 1 week and 3 days.
        if ((flags & UnitBits) == 0)
        {
            flags |= ReltimeDefault | ReltimeYrs | ReltimeMth | ReltimeDay | ReltimeHrs | ReltimeMin | ReltimeSec;
        }

        var parts = new List<(int Unit, decimal Number)>();
        var rest = duration;
        foreach (var unit in ReltimeKeys)
        {
            var length = ReltimeUnits[unit].Seconds;
            // Units that fit zero times are left out. Of 96300 seconds one day leaves 9900, and
            // two hours of those leave 2700.
            if ((flags & unit) != 0 && rest >= length)
            {
                parts.Add((unit, rest / length));
                rest %= length;
            }

            if ((flags & ReltimeDefault) != 0 && parts.Count == 2)
            {
                break;
            }
        }

        // No chosen unit fits, as with 90 seconds asked for in hours. The longest unit that fits
        // is then used, asked for or not: 1 minute, with 30 seconds left. Zero and negative
        // durations match none and are counted in seconds.
        if (parts.Count == 0)
        {
            var unit = ReltimeKeys.FirstOrDefault(u => ReltimeUnits[u].Seconds <= rest, ReltimeSec);
            var length = ReltimeUnits[unit].Seconds;
            parts.Add((unit, rest / length));
            rest %= length;
        }

        // The rest is smaller than the last unit and adds a fraction to it: 2 hours and 2700
        // seconds make 2.75, so 2.8 with ReltimeDecimal or 3 with ReltimeDefault. With neither
        // flag it is dropped. Halves go to the even neighbour, so 2.5 becomes 2.
        if (rest >= 1)
        {
            var (lastUnit, lastNumber) = parts[^1];
            var value = lastNumber + ((decimal)rest / ReltimeUnits[lastUnit].Seconds);
            if ((flags & ReltimeDecimal) != 0)
            {
                parts[^1] = (lastUnit, Math.Round(value, 1, MidpointRounding.ToEven));
            }
            else if ((flags & ReltimeDefault) != 0)
            {
                parts[^1] = (lastUnit, Math.Round(value, 0, MidpointRounding.ToEven));
            }
        }

        var locale = Current;
        var language = locale.Code.Length >= 2 ? locale.Code[..2] : locale.Code;
        var direction = (flags & 3) switch
        {
            ReltimeIn => "IN",
            ReltimeAgo => "AGO",
            _ => "BLANK",
        };
        var style = (flags & ReltimeMedium) != 0 ? "MEDIUM" : (flags & ReltimeShort) != 0 ? "SHORT" : direction;

        // Lazy: this runs inside the final Join, after the outer template has been fetched, so
        // errors in a unit's forms surface there.
        var pieces = parts.Select(part =>
        {
            // The number after rounding picks the form. Hebrew 2 and Arabic 1 bypass the
            // pluralizer and need forms named "two" and "one".
            var word = part.Number == 2 && language == "he" ? "two"
                : part.Number == 1 && language == "ar" ? "one"
                : LocaleEnums.StringValue(locale.Pluralizer.ForDecimal(part.Number));
            var key = "RELTIME_" + style + "_" + ReltimeUnits[part.Unit].Name;
            var definition = parseReltimeDefinition(Required(key));
            // No other form stands in for a missing one, so a definition must carry the words its
            // language can yield here.
            if (!definition.TryGetValue(word, out var template))
            {
                throw Malformed(key, string.Join("|", definition.Keys), "no form for the word \"" + word + "\"");
            }

            return template.Replace(CurrencyDelim, formatNumber((double)part.Number, "number", false), StringComparison.Ordinal);
        });
        var separator = language switch
        {
            "he" => " ו-",
            "ja" or "ko" or "zh" => string.Empty,
            _ => " ",
        };

        return Required("RELTIME_" + direction).Replace("{time}", string.Join(separator, pieces), StringComparison.Ordinal);
    }

    public string formatCurrency(double raw, string currencyLocale, string type)
    {
        if (currencyLocale != CurrentLocale)
        {
            throw new NotImplementedException("Currency formats of another locale than the current one are not supported: " + currencyLocale);
        }

        // Symbol and placing come from the template, digits from formatNumber, so decimals are not
        // padded: 5.5 stays 5.5. The type "shortNumber" shortens the amount first.
        return Required(Currency).Replace(CurrencyDelim, formatNumber(raw, type, false), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads "one:{n} day|other:{n} days" into templates by word. The first colon splits, so a
    /// template may hold colons but no '|'. A repeated word keeps its last template, and an empty
    /// definition throws for want of a colon.
    /// </summary>
    internal static Dictionary<string, string> parseReltimeDefinition(string definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var forms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in definition.Split('|'))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                throw new FormatException("Relative-time form \"" + part + "\" has no ':' between its word and its template.");
            }

            forms[part[..colon]] = part[(colon + 1)..];
        }

        return forms;
    }

    internal string? getFormat(string type) =>
        _translator.Exists(PackageName, type) ? _translator.GetOriginalString(PackageName, type) : null;

    /// <summary>
    /// Letters outside the tokens reach DateTime.ToString as format specifiers, so literal words in
    /// a template need quoting.
    /// </summary>
    internal string Format(DateTime date, string type, string typeDefault, (string Token, string Pattern)[] formats)
    {
        // The type is itself a bundle key. A missing "longDate" falls back to "date", and when
        // that is missing too, Required throws.
        var format = getFormat(type) ?? Required(typeDefault);
        foreach (var (token, pattern) in formats)
        {
            format = format.Replace(token, pattern, StringComparison.Ordinal);
        }

        // One letter alone would be read as a standard format ("d" the short date, "M" the month and day).
        if (format.Length == 1)
        {
            format = "%" + format;
        }

        try
        {
            return date.ToString(format, Culture);
        }
        catch (FormatException e)
        {
            // Wrapped because the inner message names neither the type nor the locale nor the
            // pattern after token replacement.
            throw new FormatException(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Error formatting {0} in {1} by {2} with culture {3}: {4}",
                    date.ToString("O", CultureInfo.InvariantCulture),
                    type,
                    format,
                    Current.Code,
                    e.Message),
                e);
        }
    }

    // In decimal, so a quotient written 1.25 rounds as written (1.3); past decimal's range, as a double.
    private static double RoundAwayFromZero(double value, int decimals) =>
        Math.Abs(value) < 7.9e27
            ? (double)Math.Round((decimal)value, decimals, MidpointRounding.AwayFromZero)
            : Math.Round(value, decimals, MidpointRounding.AwayFromZero);

    private string Required(string key) =>
        getFormat(key) ?? throw new KeyNotFoundException(
            "No format \"" + key + "\" in bundle " + PackageName + " for locale " + Current.Code + ".");

    private double Number(string key, string text) =>
        StringUtil.TryParseInvariant(text, out double value) ? value : throw Malformed(key, text, "not a number");

    private FormatException Malformed(string key, string entry, string why) =>
        new("Format \"" + key + "\" of locale " + Current.Code + " is malformed at \"" + entry + "\": " + why + ".");
}

/// <summary>Keeps the Thai Buddhist, Um al-Qura and Hijri calendars reachable for the cultures that use them.</summary>
public static class CodeStrippedCalendars
{
    public static readonly Calendar[] Calendars = [new ThaiBuddhistCalendar(), new UmAlQuraCalendar(), new HijriCalendar()];
}
