/*
 * Covers LocStringAttributes, the single value that packs gender, article, case, plural, flags and
 * an index, along with the enum words in LocaleEnums. The tests parse a word from text, merge and
 * clear fields, and compare whole words to show that neighbouring fields stay intact.
 */
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Packages;

public sealed class AttributeWordTests
{
    [Fact]
    public void The_text_form_reads_gender_article_case_and_plural_and_skips_the_third_character()
    {
        // The second argument is the start position, so the leading x is passed over and Q, 2, x
        // and 1 are read. The inner x is ignored, and ToString leaves that place out, giving Q21.
        var word = new LocStringAttributes("xQ2x1", 1);

        Assert.Equal((Gender.Feminine, Article.Definite, Case.Nominative, Plural.Singular), (word.Gender, word.Article, word.Case, word.Plural));
        Assert.Equal("Q21", word.ToString());
        Assert.Equal("Definite Nominative Singular Feminine ", word.ToStringVerbose());
    }

    /// <summary>
    /// Four characters are needed from the start position. "Q21" has three, so the output of
    /// ToString cannot be read back and gives the empty word.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Q21")]
    public void A_short_or_absent_text_gives_the_empty_word(string? text)
    {
        Assert.Equal(0, new LocStringAttributes(text, 0).Value);
        Assert.Equal("000", default(LocStringAttributes).ToString());
    }

    [Fact]
    public void Merging_overwrites_set_fields_adds_flags_and_keeps_the_index()
    {
        var word = Word(Gender.Masculine, Article.Definite, index: 3);
        // Gender and article are unset in the argument and so survive, case, plural and both flags
        // are taken over, and index 3 stays although the argument carries 9.
        word.Merge(Word(@case: Case.Dative, plural: Plural.Few, possessive: true, silent: true, index: 9));

        Assert.Equal(Word(Gender.Masculine, Article.Definite, Case.Dative, Plural.Few, possessive: true, silent: true, index: 3), word);
        word.Merge(null);
        Assert.True(word.IsPossessive);
    }

    [Fact]
    public void Clearing_a_field_leaves_the_others()
    {
        var word = Word(Gender.Neuter, Article.Construct, Case.Prepositional, Plural.Plural, name: true);
        // Null clears just the case; the comparison of whole words would reveal any neighbouring
        // field or flag lost with it.
        word.Case = null;

        Assert.Equal(Word(Gender.Neuter, Article.Construct, null, Plural.Plural, name: true), word);
    }

    [Fact]
    public void Attribute_words_are_exact_and_case_sensitive()
    {
        Assert.Equal(Case.Nominative, LocaleEnums.CaseFromString("nominative"));
        Assert.Null(LocaleEnums.CaseFromString("Nominative"));
        Assert.Equal(Gender.Feminine, LocaleEnums.GenderFromString("fem"));
        Assert.Equal(Article.Construct, LocaleEnums.ArticleFromString("construct"));
        Assert.Equal(Plural.Few, LocaleEnums.PluralFromString("few"));
        Assert.Equal("prepositional", LocaleEnums.StringValue(Case.Prepositional));
        // A number outside the enum gives an empty string, not an exception.
        Assert.Equal(string.Empty, LocaleEnums.StringValue((Plural)9));
    }
}
