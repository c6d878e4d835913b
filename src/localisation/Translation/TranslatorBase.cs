using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>
/// The library's entry point: texts by bundle and key with positional or named parameters, tokens of keyed
/// nouns and names, and the loading of a locale's packages. Operations without a locale use the current one.
/// </summary>
public interface ITranslator
{
    LookupStringInterceptor? LookupStringInterceptor { get; set; }

    string? T(string bundleName, string key, params object?[]? replacements);

    string? TNamed(string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements);

    string? TNamed2(string bundleName, string key, params object?[]? namedReplacements);

    LocalizerToken? TK(string bundleName, string key, decimal? count);

    LocalizerToken? TK(string bundleName, string key);

    LocalizerToken? TN(string name, Gender? gender);

    bool Exists(string bundleName, string key);

    bool Exists(string bundleName);

    string? T(Locale locale, string bundleName, string key, params object?[]? replacements);

    string? TNamed(Locale locale, string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements);

    string? TNamed2(Locale locale, string bundleName, string key, params object?[]? namedReplacements);

    LocalizerToken? TK(Locale locale, string bundleName, string key, decimal? count);

    LocalizerToken? TK(Locale locale, string bundleName, string key);

    LocalizerToken? TN(Locale locale, string name, Gender? gender);

    bool Exists(Locale locale, string bundleName, string key);

    /// <summary>Loads the locale's packages; never raises, every failure is the result.</summary>
    Result<LoadError> ReloadStrings(Locale? locale, string? bundleName);

    void UnloadStrings(Locale? locale, string? bundleName);
}

public abstract class TranslatorBase : ITranslator
{
    public abstract LookupStringInterceptor? LookupStringInterceptor { get; set; }

    public abstract string? T(string bundleName, string key, params object?[]? replacements);

    public abstract string? TNamed(string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements);

    public abstract string? TNamed2(string bundleName, string key, params object?[]? namedReplacements);

    /// <summary>
    /// A token of the current locale whose attributes the comma-separated words set: gender, article, plural and
    /// case words, and "possessive", "object", "silent", "name".
    /// </summary>
    public abstract LocalizerToken? TK(string bundleName, string key, string? attribute, decimal? count);

    public abstract LocalizerToken? TK(string bundleName, string key, decimal? count);

    public virtual LocalizerToken? TK(string bundleName, string key) => TK(bundleName, key, (decimal?)null);

    public abstract LocalizerToken? TN(string name, Gender? gender);

    public abstract LocalizerToken? TS(Gender? gender);

    public abstract string Truncate(string str, int limit, int modRange);

    public abstract string? GetOriginalString(string bundleName, string key);

    public abstract bool Exists(string bundleName, string key);

    public abstract bool Exists(string bundleName);

    public abstract string? T(Locale locale, string bundleName, string key, params object?[]? replacements);

    public abstract string? TNamed(Locale locale, string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements);

    public abstract string? TNamed2(Locale locale, string bundleName, string key, params object?[]? namedReplacements);

    public abstract LocalizerToken? TK(Locale locale, string bundleName, string key, decimal? count);

    public virtual LocalizerToken? TK(Locale locale, string bundleName, string key) => TK(locale, bundleName, key, (decimal?)null);

    public abstract LocalizerToken? TN(Locale locale, string name, Gender? gender);

    public abstract bool Exists(Locale locale, string bundleName, string key);

    public abstract Result<LoadError> ReloadStrings(Locale? locale, string? bundleName);

    public abstract void UnloadStrings(Locale? locale, string? bundleName);
}

/// <summary>
/// Stands in when no resource finder is configured: nothing exists, so every text reads as a missing one, "[key]",
/// rather than as an empty text that would pass for a translation.
/// </summary>
public sealed class TranslatorNoOp : TranslatorBase
{
    public override LookupStringInterceptor? LookupStringInterceptor { get; set; }

    public override string T(string bundleName, string key, params object?[]? replacements) => Missing(key);

    public override string TNamed(string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements) => Missing(key);

    public override string TNamed2(string bundleName, string key, params object?[]? namedReplacements) => Missing(key);

    public override LocalizerToken? TK(string bundleName, string key, string? attribute, decimal? count) => null;

    public override LocalizerToken? TK(string bundleName, string key, decimal? count) => null;

    public override LocalizerToken? TN(string name, Gender? gender) => null;

    public override LocalizerToken? TS(Gender? gender) => null;

    // Without a locale's word breaks the text stays whole, as the translator leaves it before any load.
    public override string Truncate(string str, int limit, int modRange) => str;

    public override string GetOriginalString(string bundleName, string key) => Missing(key);

    public override bool Exists(string bundleName, string key) => false;

    public override bool Exists(string bundleName) => false;

    public override string T(Locale locale, string bundleName, string key, params object?[]? replacements) => Missing(key);

    public override string TNamed(Locale locale, string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements) => Missing(key);

    public override string TNamed2(Locale locale, string bundleName, string key, params object?[]? namedReplacements) => Missing(key);

    public override LocalizerToken? TK(Locale locale, string bundleName, string key, decimal? count) => null;

    public override LocalizerToken? TN(Locale locale, string name, Gender? gender) => null;

    public override bool Exists(Locale locale, string bundleName, string key) => false;

    public override Result<LoadError> ReloadStrings(Locale? locale, string? bundleName) => Result<LoadError>.Success();

    public override void UnloadStrings(Locale? locale, string? bundleName)
    {
    }

    private static string Missing(string key) => "[" + key + "]";
}
