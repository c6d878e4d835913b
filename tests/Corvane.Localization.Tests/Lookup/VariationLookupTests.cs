/*
 * Pins down how InMemoryStringLookup picks the variation of a text that lies closest to the
 * requested attributes, and what it answers when nothing fits. Lookup() serializes a
 * PackageBuilder and merges the bytes, so each test works on texts that have been through the
 * binary format. A variation is first refused or accepted, then the accepted ones compete by
 * distance, and the default text is the answer when none is accepted.
 */
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Lookup;

public sealed class VariationLookupTests
{
    /// <summary>
    /// Plural can stand in for two or few, but not for singular, which falls back to the default. A
    /// request without a case accepts the nominative, yet an exactly empty variation is nearer. A
    /// dative request refuses the nominative and settles for the caseless form. The number of words
    /// must agree before any attribute is compared.
    /// </summary>
    public static TheoryData<string, string, LocStringAttributes[], string> Requests() => new()
    {
        { "exact plural", "plural", [Word(plural: Plural.Few)], "few" },
        { "plural stands in for two", "plural", [Word(plural: Plural.Two)], "plural" },
        { "plural stands in for few", "plural only", [Word(plural: Plural.Few)], "plural" },
        { "a singular request refuses the plural", "plural only", [Word(plural: Plural.Singular)], "default" },
        { "nominative stands in for no case", "nominative only", [Word()], "nominative" },
        { "an exact empty word beats the nominative", "case", [Word()], "caseless" },
        { "a differing case refuses; the caseless form is nearest", "case", [Word(@case: Case.Dative)], "caseless" },
        { "two words never match one-word variations", "case", [Word(), Word()], "default" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_nearest_variation_by_distance_is_chosen(string what, string key, LocStringAttributes[] request, string expected)
    {
        var lookup = Lookup(new PackageBuilder()
            .Text("B", "plural", "default", variations: [([Word(plural: Plural.Plural)], "plural"), ([Word(plural: Plural.Few)], "few")])
            .Text("B", "plural only", "default", variations: [([Word(plural: Plural.Plural)], "plural")])
            .Text("B", "nominative only", "default", variations: [([Word(@case: Case.Nominative)], "nominative")])
            .Text("B", "case", "default", variations: [([Word(@case: Case.Nominative)], "nominative"), ([Word()], "caseless")]));

        // The row's description is the failure message, since a bare true or false would not say
        // which rule broke.
        Assert.True(expected == lookup.GetBestVariation("B", key, false, request), what);
    }

    /// <summary>
    /// Of the cases, the nominative may answer a request that names none; a genitive form is
    /// refused, even when it is the only variation.
    /// </summary>
    [Fact]
    public void A_nominative_form_refuses_no_case_only_when_it_is_another_case()
    {
        var lookup = Lookup(new PackageBuilder().Text("B", "k", "default", variations: [([Word(@case: Case.Genitive)], "genitive")]));

        Assert.Equal("default", lookup.GetBestVariation("B", "k", false, [Word()]));
    }

    [Fact]
    public void Fewer_misses_win_and_an_article_miss_beats_a_case_miss()
    {
        var requested = Word(Gender.Feminine, Article.Definite, Case.Dative);
        // Matches reports through the ref argument, so the count starts from zero. Gender and case
        // agree and only the article is absent, which makes 33 the cost of that one miss.
        var distance = 0;
        Assert.True(requested.Matches(Word(Gender.Feminine, null, Case.Dative), false, ref distance));
        Assert.Equal(33, distance);

        // The first two variations miss one attribute each and the last misses gender, article and
        // case. The article miss wins from second place, so the choice follows the distance and
        // not the order of listing.
        var lookup = Lookup(new PackageBuilder().Text(
            "B",
            "k",
            "default",
            variations: [([Word(Gender.Feminine, Article.Definite)], "case miss"), ([Word(Gender.Feminine, null, Case.Dative)], "article miss"), ([Word()], "three misses")]));
        Assert.Equal("article miss", lookup.GetBestVariation("B", "k", false, [requested]));
    }

    /// <summary>
    /// For a noun marked as an object, the default text itself counts as the indefinite singular.
    /// It therefore beats the variation with exactly those attributes, while a plural request still
    /// reaches "apples".
    /// </summary>
    [Fact]
    public void An_object_noun_answers_its_default_text_as_the_indefinite_singular()
    {
        var lookup = Lookup(new PackageBuilder().Text(
            "B",
            "apple",
            "an apple",
            Word(isObject: true),
            variations: [([Word(article: Article.Indefinite, plural: Plural.Singular)], "later form"), ([Word(plural: Plural.Plural)], "apples")]));

        Assert.Equal("an apple", lookup.GetBestVariation("B", "apple", false, [Word(article: Article.Indefinite, plural: Plural.Singular)]));
        Assert.Equal("apples", lookup.GetBestVariation("B", "apple", false, [Word(plural: Plural.Plural)]));
    }

    [Fact]
    public void Ignoring_case_writes_the_chosen_variations_cases_into_the_request()
    {
        var lookup = Lookup(new PackageBuilder().Text(
            "B",
            "msg",
            "default",
            variations: [([Word(Gender.Feminine, @case: Case.Accusative), Word()], "she")]));
        // The request is kept in a variable because the lookup writes to it. The variation is
        // accepted although both cases differ, and its own cases then replace those asked for:
        // dative becomes accusative, and genitive becomes null since the second word names no
        // case.
        LocStringAttributes[] request = [Word(Gender.Feminine, @case: Case.Dative), Word(@case: Case.Genitive)];

        Assert.Equal("she", lookup.GetBestVariation("B", "msg", true, request));
        Assert.Equal((Case.Accusative, (Case?)null), (request[0].Case, request[1].Case));
    }

    [Fact]
    public void Missing_keys_and_an_empty_lookup_answer_empty_and_never_raise()
    {
        // Before any merge the lookup must already answer, with false, null or an empty list.
        var lookup = new InMemoryStringLookup(new StringBinarySerializer());
        Assert.False(lookup.Exists("B", "k"));
        Assert.Null(lookup.GetString("B", "k"));
        Assert.Empty(lookup.GetBundles());

        // The one text has no variations, so a request for few gets the default text. It has a
        // single replacement, which makes index 0 valid and index 1 null. Attributes of a missing
        // key come back as the zero word, not as null.
        lookup = Lookup(new PackageBuilder().Text("B", "k", "text", Word(Gender.Masculine), replacements: [Word(@case: Case.Dative)]));
        Assert.Equal(("text", "text"), (lookup.GetString("B", "k"), lookup.GetBestVariation("B", "k", false, [Word(plural: Plural.Few)])));
        Assert.Null(lookup.GetBestVariation("B", "missing", false, null));
        Assert.Null(lookup.GetString("Other", "k"));
        Assert.Equal(Gender.Masculine, lookup.GetStringAttributes("B", "k").Gender);
        Assert.Equal(0, lookup.GetStringAttributes("B", "missing").Value);
        Assert.Equal(Case.Dative, lookup.GetReplacementAttributes("B", "k", 0)!.Value.Case);
        Assert.Null(lookup.GetReplacementAttributes("B", "k", 1));
        Assert.Null(lookup.GetNamedReplacements("B", "k"));
    }

    [Fact]
    public void A_refused_package_keeps_the_texts_merged_before()
    {
        var lookup = Lookup(new PackageBuilder().Text("B", "k", "text"));

        // Version 1 is followed by a promise of five bytes that are not there, so reading fails
        // before anything may be merged.
        var result = lookup.Merge(new MemoryStream([0x01, 0x05]));

        Assert.Equal(DeserializationError.InvalidFormat, result.ErrorInfo!.Error);
        Assert.Equal("text", lookup.GetString("B", "k"));
    }

    /// <summary>
    /// Asserting the merge keeps a broken package from passing as a lookup that merely finds
    /// nothing.
    /// </summary>
    internal static InMemoryStringLookup Lookup(PackageBuilder builder)
    {
        var lookup = new InMemoryStringLookup(new StringBinarySerializer());
        Assert.True(lookup.Merge(builder.Stream()).IsSuccessful);
        return lookup;
    }
}
