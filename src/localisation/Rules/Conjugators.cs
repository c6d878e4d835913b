/*
 * Joins a preposition to a parameter's value and merges it with the value's leading article where
 * the language does so. A language delegate in Conjugators passes its culture and plugin to the
 * shared Conjugate, which has the plugin find the article, lower-cases article and preposition,
 * and asks the plugin for the contraction. A null from either plugin call means plain joining.
 * German, Spanish, Italian and Portuguese need only a table, whereas French also looks at the
 * first letter of the phrase.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Core.CLogger;

namespace Corvane.Content.CLocalization;

/// <summary>Contracts the preposition before a parameter with the article that opens its value.</summary>
public delegate string Conjugator(string antecedent, string? replacement, bool useSpace);

/// <summary>A language's article contractions.</summary>
public interface IConjugatorPlugin
{
    /// <summary>The replacement's leading article with its trailing blank, or null.</summary>
    string? GetConjunction(string replacement);

    /// <summary>
    /// Expects the article in lower case without its trailing blank, the antecedent in lower case,
    /// and the text after the article as the phrase. Null means that the pair has no contraction.
    /// </summary>
    string? Conjugate(string conjunction, string antecedent, string phrase);
}

public abstract class ConjugatorPluginBase : IConjugatorPlugin
{
    protected readonly Regex conjugationRegex;

    /// <summary>The articles in table order, which is the order of the pattern's alternatives.</summary>
    protected ConjugatorPluginBase(IEnumerable<string> articles)
    {
        ArgumentNullException.ThrowIfNull(articles);
        // The blank makes the article match as a whole word: without it, "i" would match the start
        // of "il cane". An article ending in an apostrophe, such as "l'", is joined straight to
        // its noun and gets none. Entries go into the pattern unescaped, so they must be plain
        // text.
        var alternatives = articles.Select(article => article.EndsWith('\'') ? article : article + " ");
        conjugationRegex = new Regex(
            "^(" + string.Join("|", alternatives) + ")",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
            TimeSpan.FromSeconds(1));
    }

    public string? GetConjunction(string replacement)
    {
        // A null replacement is matched as empty text. The returned match keeps the original
        // capitals and the blank, since the caller uses its length to cut the phrase.
        var match = conjugationRegex.Match(replacement ?? string.Empty);
        return match.Success ? match.Value : null;
    }

    public abstract string? Conjugate(string conjunction, string antecedent, string phrase);
}

/// <summary>Contractions that depend only on the article and the preposition.</summary>
public sealed class SimpleConjugatorPlugin : ConjugatorPluginBase
{
    private readonly IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> _conjugations;

    public SimpleConjugatorPlugin(IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> conjugations)
        : base(conjugations.Select(entry => entry.Key))
    {
        this._conjugations = conjugations;
    }

    public override string? Conjugate(string conjunction, string antecedent, string phrase)
    {
        foreach (var (article, contractions) in _conjugations)
        {
            // Both comparisons are ordinal and cover the whole string, so the caller must
            // lower-case and trim first. The antecedent has to be the bare preposition: "von"
            // finds "vom", but "Bilder von" finds nothing.
            if (article == conjunction)
            {
                return contractions.TryGetValue(antecedent, out var contraction) ? contraction : null;
            }
        }

        return null;
    }
}

/// <summary>French contractions, which also depend on whether the phrase opens with a vowel.</summary>
public sealed class FrenchConjugatorPlugin : ConjugatorPluginBase
{
    /// <summary>
    /// Skips leading white space and captures the first visible character of the phrase.
    /// </summary>
    public static readonly Regex FirstLetterRegex = new(@"(?<firstLetter>\S)", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public static readonly IReadOnlySet<string> FrenchVowels = Substituters.FrenchVowels.Select(c => c.ToString()).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Only the "des" row has differing forms. "de" before "des livres" gives "de livres", while a
    /// phrase whose first letter is in FrenchVowels takes "d'" with no blank after it.
    /// </summary>
    private static readonly (string Article, Dictionary<string, ConjugatedForms> Forms)[] Table =
    [
        ("le", new() { ["de"] = new("du", "du"), ["à"] = new("au", "au") }),
        ("les", new() { ["de"] = new("des", "des"), ["à"] = new("aux", "aux") }),
        ("un", new() { ["de"] = new("d'un", "d'un") }),
        ("une", new() { ["de"] = new("d'une", "d'une") }),
        ("des", new() { ["de"] = new("d'", "de") }),
    ];

    public FrenchConjugatorPlugin()
        : base(Table.Select(entry => entry.Article))
    {
    }

    public override string? Conjugate(string conjunction, string antecedent, string phrase)
    {
        // For an unknown article FirstOrDefault returns a default tuple, whose Forms is null,
        // hence the null test below.
        var forms = Table.FirstOrDefault(entry => entry.Article == conjunction).Forms;
        if (forms is null || !forms.TryGetValue(antecedent, out var pair))
        {
            return null;
        }

        var first = FirstLetterRegex.Match(phrase ?? string.Empty);
        // Lower-casing lets a capitalised phrase be tested like any other; a phrase without
        // visible characters leaves the letter empty.
        var letter = first.Success ? first.Groups["firstLetter"].Value.ToLower(PlatformCultures.ForRules("fr-FR")) : string.Empty;
        return FrenchVowels.Contains(letter) ? pair.VowelForm : pair.ConsonantForm;
    }

    public readonly record struct ConjugatedForms(string VowelForm, string ConsonantForm);
}

/// <summary>The shared contraction rules by language; each plugin is made on its language's first use.</summary>
public static class Conjugators
{
    private static IConjugatorPlugin? _german;
    private static IConjugatorPlugin? _spanish;
    private static IConjugatorPlugin? _french;
    private static IConjugatorPlugin? _italian;
    private static IConjugatorPlugin? _portuguese;

    /// <summary>
    /// The plugin is created while the arguments are evaluated, so even a call with a null
    /// replacement builds it. Later calls reuse it, and with it the compiled table and pattern.
    /// </summary>
    public static readonly Conjugator De = (a, r, s) => Conjugate(a, r, s, PlatformCultures.ForRules("de-DE"), _german ??= German());

    public static readonly Conjugator Es = (a, r, s) => Conjugate(a, r, s, PlatformCultures.ForRules("es-ES"), _spanish ??= Spanish());

    public static readonly Conjugator Fr = (a, r, s) => Conjugate(a, r, s, PlatformCultures.ForRules("fr-FR"), _french ??= new FrenchConjugatorPlugin());

    public static readonly Conjugator It = (a, r, s) => Conjugate(a, r, s, PlatformCultures.ForRules("it-IT"), _italian ??= Italian());

    public static readonly Conjugator Pt = (a, r, s) => Conjugate(a, r, s, PlatformCultures.ForRules("pt-BR"), _portuguese ??= Portuguese());

    /// <summary>Antecedent, blank and replacement, with the preposition and article contracted where the language does.</summary>
    public static string Conjugate(string antecedent, string? replacement, bool useSpace, CultureInfo culture, IConjugatorPlugin conjugatorPlugin)
    {
        ArgumentNullException.ThrowIfNull(culture);
        ArgumentNullException.ThrowIfNull(conjugatorPlugin);
        antecedent ??= string.Empty;
        // This is the result whenever no contraction applies, and the only place where useSpace
        // counts; a null replacement adds nothing to it.
        var fallback = antecedent + (useSpace ? " " : string.Empty) + replacement;
        if (replacement is null)
        {
            LoggerFactory.Instance.ForType(typeof(Conjugators)).Warn("Replacement is null. antecedent: " + antecedent + "; culture: " + culture.Name);
            return fallback;
        }

        var conj = conjugatorPlugin.GetConjunction(replacement);
        if (conj is null)
        {
            return fallback;
        }

        // For "von" and "Der Wald", conj is "Der ", conjunction "der" and phrase "Wald"; the table
        // gives "vom" and the result is "vom Wald". The phrase is cut by the length of conj, not
        // of the trimmed conjunction, or it would keep a leading blank.
        var conjunction = conj.ToLower(culture).TrimEnd();
        var phrase = replacement[conj.Length..];
        var result = conjugatorPlugin.Conjugate(conjunction, antecedent.ToLower(culture), phrase);
        if (result is null)
        {
            return fallback;
        }

        // A contraction ending in an apostrophe attaches directly: Italian "di" with "l'amico"
        // gives "dell'amico", but with "il cane" it gives "del cane".
        return result.EndsWith('\'') ? result + phrase : result + " " + phrase;
    }

    /// <summary>
    /// A preposition missing from a row stays uncontracted: "in" with "die Stadt" finds no entry
    /// under "die" and remains "in die Stadt".
    /// </summary>
    private static SimpleConjugatorPlugin German() => Simple(
        ("der", [("an", "am"), ("bei", "beim"), ("in", "im"), ("von", "vom"), ("zu", "zum")]),
        ("die", [("zu", "zur")]),
        ("das", [("an", "ans"), ("in", "ins"), ("zu", "zum"), ("von", "vom"), ("bei", "beim")]),
        ("den", [("an", "am"), ("bei", "beim"), ("in", "im"), ("von", "vom"), ("zu", "zum")]));

    private static SimpleConjugatorPlugin Spanish() => Simple(("el", [("de", "del"), ("a", "al")]));

    private static SimpleConjugatorPlugin Italian() => Simple(
        ("le", ItalianRow("alle", "sulle", "colle", "nelle", "delle", "dalle")),
        ("lo", ItalianRow("allo", "sullo", "collo", "nello", "dello", "dallo")),
        ("il", ItalianRow("al", "sul", "col", "nel", "del", "dal")),
        ("gli", ItalianRow("agli", "sugli", "cogli", "negli", "degli", "dagli")),
        ("l'", ItalianRow("all'", "sull'", "coll'", "nell'", "dell'", "dall'")),
        ("i", ItalianRow("ai", "sui", "coi", "nei", "dei", "dai")),
        ("la", ItalianRow("alla", "sulla", "colla", "nella", "della", "dalla")));

    /// <summary>
    /// "a" is both an article and a preposition here: the outer key is the article, the inner one
    /// the preposition, so "a" with "a casa" gives "à casa".
    /// </summary>
    private static SimpleConjugatorPlugin Portuguese() => Simple(
        ("o", [("de", "do"), ("em", "no"), ("por", "pelo"), ("a", "ao")]),
        ("a", [("de", "da"), ("em", "na"), ("por", "pela"), ("a", "à")]),
        ("os", [("de", "dos"), ("em", "nos"), ("por", "pelos"), ("a", "aos")]),
        ("as", [("de", "das"), ("em", "nas"), ("por", "pelas"), ("a", "às")]));

    /// <summary>
    /// The arguments are positional strings, so swapping two in a table row compiles but yields the
    /// wrong contraction.
    /// </summary>
    private static (string, string)[] ItalianRow(string a, string su, string con, string inForm, string di, string da) =>
        [("a", a), ("su", su), ("con", con), ("in", inForm), ("di", di), ("da", da)];

    /// <summary>
    /// Keeps the rows in written order, which becomes the order of the pattern's alternatives.
    /// ToDictionary throws on a preposition listed twice in a row, and that shows only when the
    /// language is first used.
    /// </summary>
    private static SimpleConjugatorPlugin Simple(params (string Article, (string Preposition, string Contraction)[] Row)[] table) =>
        new([.. table.Select(entry => KeyValuePair.Create(
            entry.Article,
            entry.Row.ToDictionary(pair => pair.Preposition, pair => pair.Contraction, StringComparer.Ordinal)))]);
}
