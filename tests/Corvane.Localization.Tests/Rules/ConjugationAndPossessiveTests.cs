/*
 * Checks the two text rules a locale carries as delegates: the conjugator, which joins a
 * preposition to a value, and the substituter, which puts a name in its possessive form. The table
 * tests turn a bare language into a full code through Region and call the delegate of a new
 * Locale. The null case calls the German conjugator directly and reads the log as well.
 */
using Corvane.Content.CLocalization;
using Corvane.Core.CLogger;

namespace Corvane.Localization.Tests.Rules;

[Collection(KitLoggingCollection.Name)]
public sealed class ConjugationAndPossessiveTests
{
    /// <summary>
    /// Articles match in either case and the contraction comes out in lower case, so "Zu" with "die
    /// Schule" gives "zur Schule". Where nothing contracts, the two parts are joined by a space, as
    /// in "mit der Bahn".
    /// </summary>
    [Theory]
    [InlineData("de", "zu", "der Bahnhof", "zum Bahnhof")]
    [InlineData("de", "zu", "Der Markt", "zum Markt")]
    [InlineData("de", "Zu", "die Schule", "zur Schule")]
    [InlineData("de", "in", "das Haus", "ins Haus")]
    [InlineData("de", "zu", "Haus", "zu Haus")]
    [InlineData("de", "mit", "der Bahn", "mit der Bahn")]
    [InlineData("es", "de", "el libro", "del libro")]
    [InlineData("it", "di", "l'amico", "dell'amico")]
    [InlineData("it", "in", "la città", "nella città")]
    [InlineData("it", "a", "gli amici", "agli amici")]
    [InlineData("pt", "a", "as casas", "às casas")]
    [InlineData("pt", "em", "o carro", "no carro")]
    [InlineData("pt", "por", "os campos", "pelos campos")]
    [InlineData("fr", "de", "des amis", "d'amis")]
    [InlineData("fr", "de", "des livres", "de livres")]
    [InlineData("fr", "de", "des Hôtels", "de Hôtels")]
    [InlineData("fr", "de", "les enfants", "des enfants")]
    [InlineData("fr", "à", "le marché", "au marché")]
    [InlineData("fr", "à", "une amie", "à une amie")]
    public void A_preposition_contracts_with_the_article_that_opens_the_value(string language, string antecedent, string replacement, string expected) =>
        Assert.Equal(expected, Conjugator(language)(antecedent, replacement, true));

    /// <summary>
    /// Languages differ on a final s: Danish adds an apostrophe to "Lars", Swedish leaves it alone.
    /// An empty name must not fail on a look at its first or last letter.
    /// </summary>
    [Theory]
    [InlineData("en", "James", "James'")]
    [InlineData("en", "Anna", "Anna's")]
    [InlineData("fr", "Eric", "d'Eric")]
    [InlineData("fr", "Émile", "d'Émile")]
    [InlineData("fr", "Paul", "de Paul")]
    [InlineData("fr", "", "de ")]
    [InlineData("da", "Anna", "Annas")]
    [InlineData("da", "Lars", "Lars'")]
    [InlineData("de", "Anna", "Annas")]
    [InlineData("nl", "Anna", "Annas")]
    [InlineData("no", "Max", "Max'")]
    [InlineData("no", "Ola", "Olas")]
    [InlineData("no", "", "")]
    [InlineData("sv", "Lars", "Lars")]
    [InlineData("sv", "Anna", "Annas")]
    public void A_name_takes_its_languages_possessive_form(string language, string name, string expected) =>
        Assert.Equal(expected, new Locale(language + "_" + Region(language)).Substituter!(name));

    [Fact]
    public void A_null_replacement_gives_the_plain_joined_text_and_a_warning()
    {
        using var log = new LogCapture();

        Assert.Equal("zu ", Conjugators.De("zu", null, true));
        Assert.Contains("Replacement is null. antecedent: zu; culture: de-DE", log.At(LogLevel.Warn));
    }

    private static Conjugator Conjugator(string language) => new Locale(language + "_" + Region(language)).Conjugator!;

    /// <summary>
    /// The fallback suits languages whose region is the same two letters, such as de and DE; others
    /// need their own arm.
    /// </summary>
    private static string Region(string language) => language switch
    {
        "en" => "US",
        "da" => "DK",
        "sv" => "SE",
        "no" => "NO",
        "pt" => "BR",
        _ => language.ToUpperInvariant(),
    };
}
