/*
 * Turns a bundle and key into a finished message, reading texts and their attributes from an
 * IStringLookup. Translate merges the message's demands into its LocalizerToken parameters, lets
 * the lookup choose a variation, copies the chosen cases back to the tokens and then has
 * Substitute fill the placeholders. That order matters, because a token resolves its noun from its
 * attributes and keeps the result as its Value. Tokens and the replacements array are changed on
 * the way, so both carry state out of a call. LoadStringData feeds the same lookup the other
 * methods read.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>Answers for the texts of one locale's package files.</summary>
public interface ILocalizer
{
    Locale Locale { get; }

    string? Translate(string bundleName, string key, object?[]? replacements);

    /// <summary>
    /// Maps a placeholder's name to its position among the replacements, as player to 0 where the
    /// stored text has "{0}".
    /// </summary>
    IReadOnlyDictionary<string, int>? GetNamedReplacements(string bundleName, string key);

    LocalizerToken CreateTokenDecimal(string bundleName, string key, decimal? count);

    LocalizerToken CreateToken(string bundleName, string key, double? count);

    bool Exists(string bundleName, string key);

    string? GetOriginalString(string bundleName, string lookupKey);

    string Truncate(string str, int limit, int modRange);

    Result<LoadError> LoadStringData(Stream stream);

    string[] GetBundles();
}

/// <summary>
/// Translates over one string lookup: picks the message's variation for its parameters, puts each parameter in
/// the form the message asks for, contracts prepositions with articles, makes possessives and capitalises a
/// parameter that opens the message.
/// </summary>
public sealed class FastLocalizer(IStringLookup stringLookup, Locale locale, LocalizationSettings settings) : ILocalizer
{
    public const string kOpenBrace = "{";
    public const string kCloseBrace = "}";
    public const string kSpace = " ";

    private static readonly Regex Whitespace = new(@"^\s+|\s+$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly string[] WhitespaceTruncateLocales = ["th_TH", "th", "ar_EG", "ar"];
    /// <summary>
    /// Keyed by the exact locale code; Truncate falls back to a plain space for a code that is not
    /// listed.
    /// </summary>
    private static readonly Dictionary<string, string> WordBreakCharMap = new(StringComparer.Ordinal)
    {
        ["th"] = "\u200B",
        ["zh"] = "\u200B",
        ["th_TH"] = "\u200B",
        ["zh_TW"] = "\u200B",
        ["zh_CN"] = "\u200B",
    };

    private readonly IStringLookup _stringLookup = stringLookup ?? throw new ArgumentNullException(nameof(stringLookup));
    private readonly LocalizationSettings _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public Locale Locale { get; set; } = locale ?? throw new ArgumentNullException(nameof(locale));

    /// <summary>Without parameters the stored text comes back as it is, placeholders included.</summary>
    public string? Translate(string bundleName, string key, object?[]? replacements)
    {
        var text = _stringLookup.GetString(bundleName, key);
        if (replacements is { Length: > 0 } && text is not null)
        {
            var words = GetAllReplacementAttributes(bundleName, key, text, replacements);
            // With ignoreCase true the chosen variation's cases are written into words, which
            // holds copies, so the loop below has to carry them over to the tokens.
            var input = _stringLookup.GetBestVariation(bundleName, key, true, words);
            for (var i = 0; i < replacements.Length; i++)
            {
                if (words[i].IsSilent)
                {
                    // Substitute turns a null entry into an empty string. The write goes into the
                    // caller's own array.
                    replacements[i] = null;
                }
                else if (replacements[i] is LocalizerToken token && words[i].Case is { } caseValue)
                {
                    // Must happen before Substitute, which looks the noun up with its case
                    // included. A word without a case leaves the token's own case alone.
                    token.Attributes.Case = caseValue;
                }
            }

            // The key comes before the bundle here, the reverse of the lookup's calls; both are
            // strings, so a swap would still compile.
            text = Substitute(input, replacements, key, bundleName);
        }

        // A stored text that is empty counts as missing too: key "greet" gives "[greet]". With the
        // setting off, the null or empty text is returned.
        if (_settings.MissingStringsReturnToken && string.IsNullOrEmpty(text))
        {
            return "[" + key + "]";
        }

        return text;
    }

    public IReadOnlyDictionary<string, int>? GetNamedReplacements(string bundleName, string key) =>
        _stringLookup.GetNamedReplacements(bundleName, key);

    public LocalizerToken CreateTokenDecimal(string bundleName, string key, decimal? count)
    {
        // Loads only the noun's attributes; its text is looked up later, once a message has added
        // its demands. The count decides the plural, and null means singular.
        var token = new LocalizerToken(Locale, _stringLookup, bundleName, key);
        token.SetCountDecimal(count);
        return token;
    }

    public LocalizerToken CreateToken(string bundleName, string key, double? count)
    {
        // SetCount converts to decimal for the plural rules; a count it cannot convert, such as
        // NaN or infinity, becomes plural instead of throwing.
        var token = new LocalizerToken(Locale, _stringLookup, bundleName, key);
        token.SetCount(count);
        return token;
    }

    public bool Exists(string bundleName, string key) => _stringLookup.Exists(bundleName, key);

    /// <summary>The stored text with its named placeholders put back for display ("{0}" → "{player}").</summary>
    public string? GetOriginalString(string bundleName, string lookupKey)
    {
        var text = _stringLookup.GetString(bundleName, lookupKey);
        if (text is null || _stringLookup.GetNamedReplacements(bundleName, lookupKey) is not { Count: > 0 } named)
        {
            return text;
        }

        foreach (var (name, index) in named)
        {
            // The braces are part of the search, so index 1 does not match inside "{10}".
            text = text.Replace(kOpenBrace + index.ToString(CultureInfo.InvariantCulture) + kCloseBrace, kOpenBrace + name + kCloseBrace, StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>Cuts at the first word break within <paramref name="modRange"/> of <paramref name="limit"/>.</summary>
    public string Truncate(string str, int limit, int modRange)
    {
        ArgumentNullException.ThrowIfNull(str);

        // In 64 bits: a limit or range near int.MaxValue must not wrap round to a window at the start.
        if ((long)limit + modRange >= str.Length)
        {
            return str;
        }

        // For 20 characters, limit 10 and modRange 3, the window covers positions 7 to 12.
        // Clamping the end to at least the start keeps the slice valid for negative arguments.
        var start = (int)Math.Clamp((long)limit - modRange, 0, str.Length);
        var end = (int)Math.Clamp((long)limit + modRange, start, str.Length);
        var window = str[start..end];
        int cut;
        if (WhitespaceTruncateLocales.Contains(Locale.Code))
        {
            var blank = window.IndexOf(' ', StringComparison.Ordinal);
            // IndexOf gives -1 when there is no blank, and Max turns that into a cut at the
            // window's start, 7 in the example.
            cut = start + Math.Max(blank, 0);
        }
        else
        {
            var breakChar = WordBreakCharMap.GetValueOrDefault(Locale.Code, kSpace);
            var found = window.IndexOf(breakChar, StringComparison.Ordinal);
            // The first break in the window wins, even if a later one lies nearer the limit.
            // Without a break the cut is at the limit itself.
            cut = found >= 0 ? start + found : Math.Clamp(limit, 0, str.Length);
        }

        // A space at the cut is not in the kept part, so it is put back: "hello world" cut at 5
        // gives "hello ...", cut at 3 "hel...". The dots come on top of the cut length.
        return str[..cut] + (cut < str.Length && str[cut] == ' ' ? " ..." : "...");
    }

    public Result<LoadError> LoadStringData(Stream stream)
    {
        var merged = _stringLookup.Merge(stream);
        if (merged.IsSuccessful)
        {
            return Result<LoadError>.Success();
        }

        var error = merged.ErrorInfo;
        // WrongVersion and an absent error both end up as Unknown; the message and exception are
        // passed on for diagnosis.
        var code = error?.Error == DeserializationError.InvalidFormat ? LoadError.InvalidFormat : LoadError.Unknown;
        return Result<LoadError>.Error(code, error?.Message, null, error?.Exception);
    }

    public string[] GetBundles() => _stringLookup.GetBundles();

    /// <summary>The text of a token used as parameter <paramref name="tokenIndex"/> of a message.</summary>
    public string? GetString(LocalizerToken token, int tokenIndex, string messageKey, string messageBundleName)
    {
        ArgumentNullException.ThrowIfNull(token);
        // This method and Substitute are public, so a token can arrive without the merge that
        // Translate does.
        token.Attributes.Merge(_stringLookup.GetReplacementAttributes(messageBundleName, messageKey, tokenIndex));
        if (token.Value is null)
        {
            // The lookup reads the attributes, so the plural must be settled first; ??= keeps one
            // set from a count. The found form is stored, and later uses of the token skip the
            // lookup.
            token.Attributes.Plural ??= Plural.Singular;
            token.Value = token.LookupValue();
        }

        // Stored on the token as its value, and applied once: a token used twice is one name, not "James''s".
        if (token.Attributes.IsPossessive && Locale.Substituter is { } possessive && token.Value is not null && !token.IsPossessiveValue)
        {
            token.SetPossessiveValue(possessive(token.ToString()!));
        }

        return token.ToString();
    }

    /// <summary>
    /// Returns one word per parameter, because a variation is considered only if it has equally
    /// many. Plain values keep a default word; a token's word is a struct copy, so later writes to
    /// it do not reach the token.
    /// </summary>
    public LocStringAttributes[] GetAllReplacementAttributes(string bundle, string key, string? value, object?[] replacements)
    {
        ArgumentNullException.ThrowIfNull(replacements);
        var words = new LocStringAttributes[replacements.Length];
        for (var i = 0; i < replacements.Length; i++)
        {
            if (replacements[i] is LocalizerToken token)
            {
                token.Attributes.Merge(_stringLookup.GetReplacementAttributes(bundle, key, i));
                token.Attributes.Plural ??= Plural.Singular;
                words[i] = token.Attributes;
            }
        }

        return words;
    }

    public string? Substitute(string? input, object?[]? replacements, string messageKey, string messageBundleName)
    {
        if (input is null || replacements is not { Length: > 0 })
        {
            return input;
        }

        var texts = new string[replacements.Length];
        for (var i = 0; i < replacements.Length; i++)
        {
            // Tokens are resolved even if the message has no placeholder, so their values are set
            // and missing nouns logged before the early return below.
            texts[i] = replacements[i] switch
            {
                null => string.Empty,
                LocalizerToken token => GetString(token, i, messageKey, messageBundleName) ?? Missing(i, input, messageKey, messageBundleName),
                var other => Convert.ToString(other, Locale.Culture) ?? string.Empty,
            };
        }

        if (!input.Contains(kOpenBrace, StringComparison.Ordinal))
        {
            return input;
        }

        var output = new StringBuilder(input.Length);
        var position = 0;
        while (position < input.Length)
        {
            var open = input.IndexOf(kOpenBrace, position, StringComparison.Ordinal);
            if (open < 0)
            {
                break;
            }

            output.Append(input, position, open - position);
            var close = input.IndexOf(kCloseBrace, open, StringComparison.Ordinal);
            if (close < 0)
            {
                // An opening brace without a closing one is dropped and the text after it kept: "a
                // {b" becomes "a b".
                position = open + 1;
                continue;
            }

            var content = Whitespace.Replace(input[(open + 1)..close], string.Empty);
            // Blanks inside the braces are trimmed first, so "{ 0 }" works like "{0}". Content
            // that is no valid index is written back as literal text.
            if (int.TryParse(content, NumberStyles.Integer, Locale.Culture, out var index) && index >= 0 && index < texts.Length)
            {
                // Placed may shorten output before its result is appended, so the result has to
                // include whatever it removed.
                output.Append(Placed(output, texts[index], open == 0));
            }
            else
            {
                output.Append('{').Append(content).Append('}');
            }

            position = close + 1;
        }

        if (position < input.Length)
        {
            output.Append(input, position, input.Length - position);
        }

        return output.ToString();
    }

    private static string Missing(int index, string input, string messageKey, string messageBundleName)
    {
        // Only logs; the empty string lets the rest of the message be built.
        Log<FastLocalizer>.WarnParams(
            "Replacement string is null for replacement i = {0}; input = '{1}'; messageKey = '{2}'; messageBundleName = '{3}'.",
            index,
            input,
            messageKey,
            messageBundleName);
        return string.Empty;
    }

    // Contracts the word before the placeholder with the value's article and capitalises a value that opens the text.
    private string Placed(StringBuilder output, string value, bool atStart)
    {
        if (Locale.Conjugator is { } conjugator && output.Length > 0)
        {
            var text = output.ToString();
            var space = text.LastIndexOf(kSpace, StringComparison.Ordinal);
            string antecedent;
            bool useSpace;
            int antecedentStart;
            // Text not ending in a space, such as "vers l'", gives the antecedent "l'", joined
            // directly to the value. Without any space, LastIndexOf gives -1 and the whole text is
            // the antecedent.
            if (space != text.Length - 1)
            {
                antecedentStart = space + 1;
                antecedent = text[antecedentStart..];
                useSpace = false;
            }
            else
            {
                // For "vais de " the last space is at 7 and the previous at 4, so the antecedent
                // is "de". The check on space avoids a search from -1 when the text is a single
                // blank.
                var previous = space > 0 ? text.LastIndexOf(kSpace, space - 1, StringComparison.Ordinal) : -1;
                antecedentStart = previous + 1;
                antecedent = text[antecedentStart..space];
                useSpace = true;
            }

            // The antecedent is cut from the output, so the conjugator must return it, changed or
            // not, together with the value.
            output.Length = antecedentStart;
            value = conjugator(antecedent, value, useSpace);
        }

        // True only for a placeholder at position 0 of the message, where output is still empty
        // and no conjugation has run.
        if (atStart && value.Length > 1)
        {
            value = char.ToUpper(value[0], Locale.Culture) + value[1..];
        }

        return value;
    }
}
