/*
 * Runs FastLocalizer from loaded package to finished text: filling placeholders, picking plural,
 * gender and case forms, contracting prepositions, adding possessives and truncating. Most tests
 * describe their texts with a PackageBuilder and pass it to Localizer(), which serializes and
 * loads it, so the binary format is exercised on the way. They then call Translate with plain
 * values or with tokens that look up their own text. The class belongs to the logging collection
 * because one test swaps the process-wide log configuration through LogCapture.
 */
using Corvane.Content.CLocalization;
using Corvane.Core.CLogger;

namespace Corvane.Localization.Tests.Localizer;

[Collection(KitLoggingCollection.Name)]
public sealed class FastLocalizerTests
{
    /// <summary>
    /// An index may have spaces around it, so "{ 1 }" takes the second value. An index without a
    /// value stays as written, while a null value prints as nothing. A name in braces is kept but
    /// trimmed, "{ x }" becoming "{x}", and a brace that is never closed is dropped, so "a { b"
    /// keeps both its spaces. Negative indexes and format suffixes such as "{1:N}" are not read as
    /// placeholders.
    /// </summary>
    public static TheoryData<string, object?[], string> Placeholders() => new()
    {
        { "Hello {0}!", ["World"], "Hello World!" },
        { "Hello {0}!", [], "Hello {0}!" },
        { "Score: { 1 }", ["a", 7], "Score: 7" },
        { "{name} and {5}", ["a", "b"], "{name} and {5}" },
        { "{ x }", ["a"], "{x}" },
        { "a { b", ["a"], "a  b" },
        { "{0} and {0}", [null], " and " },
        { "{-1}{0}", ["x"], "{-1}x" },
        { "{0}: {1:N}", [1.5, 2], "1.5: {1:N}" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Positional_placeholders_take_their_parameters(string text, object?[] replacements, string expected)
    {
        var localizer = Localizer("en_US", new PackageBuilder().Text("B", "k", text));

        Assert.Equal(expected, localizer.Translate("B", "k", replacements));
    }

    /// <summary>
    /// The capital comes from the locale's culture: Turkish turns the first i of "istanbul" into a
    /// dotted İ, English into a plain I. A value of one character, "a", is left in lower case.
    /// </summary>
    [Theory]
    [InlineData("en_US", "anna", "Anna won")]
    [InlineData("en_US", "a", "a won")]
    [InlineData("tr_TR", "istanbul", "İstanbul won")]
    [InlineData("en_US", "istanbul", "Istanbul won")]
    public void A_value_that_opens_the_text_is_capitalised_by_its_culture(string code, string name, string expected)
    {
        var localizer = Localizer(code, new PackageBuilder().Text("B", "won", "{0} won"));

        Assert.Equal(expected, localizer.Translate("B", "won", [new LocalizerToken(localizer.Locale, name)]));
    }

    /// <summary>
    /// With the setting on, a missing and an empty text both read as their bracketed key. With it
    /// off they stay distinct: null for the missing one, an empty string for the other.
    /// </summary>
    [Theory]
    [InlineData(true, "[welcome_title]", "[empty]")]
    [InlineData(false, null, "")]
    public void A_missing_or_empty_text_reads_as_its_key_in_brackets(bool returnToken, string? missing, string? empty)
    {
        var settings = new LocalizationSettings { MissingStringsReturnToken = returnToken };
        var localizer = Localizer("en_US", new PackageBuilder().Text("B", "empty", string.Empty), settings);

        Assert.Equal((missing, empty), (localizer.Translate("B", "welcome_title", ["x"]), localizer.Translate("B", "empty", null)));
    }

    [Fact]
    public void A_silent_parameter_prints_nothing_and_is_cleared_in_the_callers_array()
    {
        var localizer = Localizer("en_US", new PackageBuilder()
            .Text("B", "got", "You got {0}{1}", replacements: [Word(), Word(silent: true)])
            .Text("B", "coin", "a coin"));
        // Two tokens for the same text show that silence belongs to the slot in the message, not
        // to the token: slot 0 prints "a coin", slot 1 nothing.
        object?[] replacements = [localizer.CreateToken("B", "coin", 1), localizer.CreateToken("B", "coin", 1)];

        Assert.Equal("You got a coin", localizer.Translate("B", "got", replacements));
        // Translate writes into the array it is given, so a caller who reuses the array finds null
        // in the silent slot.
        Assert.Null(replacements[1]);
    }

    /// <summary>
    /// Each expected text names the form chosen from Files(). Russian 21 goes back to the singular
    /// while 5 is plural; Polish 22 is few but 12 is plural; Arabic has its own form for 2 and
    /// takes the unmarked default text for 11. A fraction such as 1.5 counts as plural in English.
    /// </summary>
    public static TheoryData<string, double, string> Counts() => new()
    {
        { "en_US", 1, "1 file" }, { "en_US", 0, "0 files" }, { "en_US", 2, "2 files" },
        { "ru_RU", 1, "1 singular" }, { "ru_RU", 3, "3 few" }, { "ru_RU", 5, "5 plural" }, { "ru_RU", 21, "21 singular" },
        { "pl_PL", 22, "22 few" }, { "pl_PL", 12, "12 plural" }, { "pl_PL", 1, "1 singular" },
        { "ar_EG", 2, "2 two" }, { "ar_EG", 3, "3 plural" }, { "ar_EG", 11, "11 singular" },
        { "pt_BR", 0, "0 files" }, { "pt_BR", 1, "1 file" },
        { "ja_JP", 1, "1 file" }, { "ja_JP", 2, "2 files" },
        { "en_US", 1.5, "1.5 files" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_counted_noun_takes_the_form_its_locales_rule_gives(string code, double count, string expected)
    {
        var localizer = Localizer(code, Files(code));

        // The count is passed twice: as the printed number in slot 0, and to the token, which uses
        // it to choose the noun's form.
        Assert.Equal(expected, localizer.Translate("B", "count", [count, localizer.CreateToken("B", "file", count)]));
    }

    /// <summary>
    /// Converting any of these to decimal throws an OverflowException, as decimal ends near 7.9e28
    /// and has no NaN or infinity. Creating the token must still succeed and fall back to the
    /// plural.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e300)]
    public void A_count_with_no_decimal_value_takes_the_plural_form(double count)
    {
        var localizer = Localizer("en_US", Files("en_US"));

        Assert.Equal(Plural.Plural, localizer.CreateToken("B", "file", count).Attributes.Plural);
    }

    /// <summary>
    /// The word before the placeholder and the article that opens the value merge into one: "zu"
    /// and "der Bahnhof" give "zum Bahnhof", "in" and "la città" give "nella città". "Berlin" has
    /// no article, and English has no contraction for "to the", so those rows come out unchanged.
    /// </summary>
    [Theory]
    [InlineData("de_DE", "Ich fahre zu {0}.", "der Bahnhof", "Ich fahre zum Bahnhof.")]
    [InlineData("de_DE", "Ich fahre zu {0}.", "Berlin", "Ich fahre zu Berlin.")]
    [InlineData("de_DE", "Wir gehen in {0}", "das Kino", "Wir gehen ins Kino")]
    [InlineData("fr_FR", "Le livre de {0}", "les enfants", "Le livre des enfants")]
    [InlineData("it_IT", "Vado in {0}", "la città", "Vado nella città")]
    [InlineData("en_US", "Go to {0}", "the station", "Go to the station")]
    public void A_preposition_before_a_parameter_contracts_with_its_article(string code, string text, string value, string expected)
    {
        var localizer = Localizer(code, new PackageBuilder().Text("B", "k", text).Text("B", "noun", value));

        Assert.Equal(expected, localizer.Translate("B", "k", [localizer.CreateToken("B", "noun", null)]));
    }

    /// <summary>
    /// The noun's gender selects the message, and the chosen message's case then selects the noun's
    /// form. "dog" is masculine, so the second variation wins although the feminine one is listed
    /// first, and its accusative turns "der Hund" into "den Hund". "cat" has no accusative form and
    /// keeps its default text.
    /// </summary>
    [Fact]
    public void A_message_picks_its_variation_by_the_parameters_gender_and_hands_it_the_case()
    {
        var localizer = Localizer("de_DE", new PackageBuilder()
            .Text("B", "saw", "Ich sah {0}", variations: [([Word(Gender.Feminine, @case: Case.Accusative)], "Ich sah sie: {0}"), ([Word(Gender.Masculine, @case: Case.Accusative)], "Ich sah ihn: {0}")])
            .Text("B", "dog", "der Hund", Word(Gender.Masculine), variations: [([Word(@case: Case.Accusative)], "den Hund")])
            .Text("B", "cat", "die Katze", Word(Gender.Feminine)));

        Assert.Equal("Ich sah ihn: den Hund", localizer.Translate("B", "saw", [localizer.CreateToken("B", "dog", null)]));
        Assert.Equal("Ich sah sie: die Katze", localizer.Translate("B", "saw", [localizer.CreateToken("B", "cat", null)]));
    }

    [Fact]
    public void A_possessive_parameter_takes_the_rule_once_however_often_the_token_is_used()
    {
        var localizer = Localizer("en_US", new PackageBuilder()
            .Text("B", "house", "{0} house", replacements: [Word(possessive: true)])
            .Text("B", "twice", "{0} {1}", replacements: [Word(possessive: true), Word(possessive: true)]));
        // One token is reused on purpose: translating changes the token itself, as its ToString
        // shows below, and a second use must not add another apostrophe.
        var james = new LocalizerToken(localizer.Locale, "James");

        Assert.Equal("James' house", localizer.Translate("B", "house", [james]));
        Assert.Equal("James' house", localizer.Translate("B", "house", [james]));
        Assert.Equal("James'", james.ToString());
        // A fresh token is needed, since the first already carries its possessive. Here a single
        // token fills two possessive slots within one call.
        var again = new LocalizerToken(localizer.Locale, "James");
        Assert.Equal("James' James'", localizer.Translate("B", "twice", [again, again]));

        // A value the caller puts in afterwards is a new name and takes the rule afresh.
        again.Value = "Anna";
        Assert.Equal("Anna's house", localizer.Translate("B", "house", [again]));
    }

    [Fact]
    public void A_token_whose_key_is_missing_prints_nothing_with_a_warning()
    {
        // The capture must be in place before Translate runs, and disposing it at the end of the
        // test restores the earlier log rules.
        using var log = new LogCapture();
        var localizer = Localizer("en_US", new PackageBuilder().Text("B", "got", "Got {0}!"));

        Assert.Equal("Got !", localizer.Translate("B", "got", [localizer.CreateToken("B", "missing", 1)]));
        Assert.Contains(
            "Replacement string is null for replacement i = 0; input = 'Got {0}!'; messageKey = 'got'; messageBundleName = 'B'.",
            log.At(LogLevel.Warn));
    }

    /// <summary>
    /// "The quick brown fox" has 19 characters: at limit 10 it is cut after the space that ends
    /// "The quick ", while limit 16 with range 3 just reaches 19 and returns it whole. Without a
    /// break, English cuts at the limit, but the Arabic row cuts at limit minus range, 9 - 2 = 7
    /// characters. In the Chinese text the zero-width space is the break. The int.MaxValue rows
    /// guard against limit plus range wrapping round to a negative number.
    /// </summary>
    [Theory]
    [InlineData("en_US", "The quick brown fox", 10, 3, "The quick ...")]
    [InlineData("en_US", "The quick brown fox", 16, 3, "The quick brown fox")]
    [InlineData("en_US", "Thequickbrownfox", 8, 2, "Thequick...")]
    [InlineData("zh_CN", "一二三四\u200B五六七八九十", 5, 2, "一二三四...")]
    [InlineData("ar", "abcdefgh ijklmnop", 9, 2, "abcdefgh ...")]
    [InlineData("ar", "abcdefghijklmnop", 9, 2, "abcdefg...")]
    [InlineData("en_US", "The quick brown fox", int.MaxValue, 5, "The quick brown fox")]
    [InlineData("en_US", "The quick brown fox", 5, int.MaxValue, "The quick brown fox")]
    [InlineData("en_US", "The quick brown fox", int.MaxValue, int.MaxValue, "The quick brown fox")]
    public void Truncation_cuts_at_the_locales_word_break_near_the_limit(string code, string text, int limit, int range, string expected) =>
        Assert.Equal(expected, Localizer(code, new PackageBuilder()).Truncate(text, limit, range));

    [Fact]
    public void The_original_string_shows_the_named_placeholders()
    {
        // The names map to positions, so index 0 is shown as {player} and index 1 as {count}. A
        // missing key gives null here, not its name in brackets.
        var localizer = Localizer("en_US", new PackageBuilder().Text("B", "coins", "{0} has {1} coins", named: new() { ["player"] = 0, ["count"] = 1 }));

        Assert.Equal("{player} has {count} coins", localizer.GetOriginalString("B", "coins"));
        Assert.Null(localizer.GetOriginalString("B", "missing"));
    }

    /// <summary>
    /// The first package has the right version but promises five bytes of string data that never
    /// come. The second starts with another version number, which the localizer reports as Unknown.
    /// Neither may disturb the text loaded earlier.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01, 0x05 }, LoadError.InvalidFormat)]
    [InlineData(new byte[] { 0x02 }, LoadError.Unknown)]
    public void A_package_that_does_not_load_is_a_load_error(byte[] bytes, LoadError expected)
    {
        var localizer = Localizer("en_US", new PackageBuilder().Text("B", "k", "kept"));

        var result = localizer.LoadStringData(new MemoryStream(bytes));

        Assert.Equal(expected, result.ErrorInfo!.Error);
        Assert.Equal("kept", localizer.Translate("B", "k", null));
    }

    /// <summary>
    /// Builds a localizer on a fresh lookup, so no texts are shared between tests. The load is
    /// asserted here, so a package that fails to load shows up at once and not as a puzzling
    /// missing text.
    /// </summary>
    internal static FastLocalizer Localizer(string code, PackageBuilder package, LocalizationSettings? settings = null)
    {
        var localizer = new FastLocalizer(new InMemoryStringLookup(new StringBinarySerializer()), new Locale(code), settings ?? new LocalizationSettings());
        // A builder without texts has no string data, as in the truncation test, and loading is
        // then skipped.
        if (package.Package.StringData is not null)
        {
            Assert.True(localizer.LoadStringData(package.Stream()).IsSuccessful);
        }

        return localizer;
    }

    /// <summary>
    /// The default text carries no plural attribute and serves as the singular. The three languages
    /// with more forms share one set of variations, so the locale's rule alone decides which of
    /// them appears, while the others have just "file" and "files".
    /// </summary>
    private static PackageBuilder Files(string code)
    {
        var builder = new PackageBuilder().Text("B", "count", "{0} {1}");
        return code is "ru_RU" or "pl_PL" or "ar_EG"
            ? builder.Text("B", "file", "singular", variations: [([Word(plural: Plural.Few)], "few"), ([Word(plural: Plural.Two)], "two"), ([Word(plural: Plural.Plural)], "plural")])
            : builder.Text("B", "file", "file", variations: [([Word(plural: Plural.Plural)], "files")]);
    }
}
