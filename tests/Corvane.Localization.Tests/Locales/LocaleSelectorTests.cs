/*
 * Checks how a LocaleSelector turns a code into a registered locale, how it announces changes, and
 * which rules a Locale takes from its code. The selector tests either build on Selector(), which
 * adds three locales and one override to the built-in en_US, or start from a bare selector. Lookup
 * goes from exact code to override to shared language, and gives null when all three fail. The
 * Locale tests need no selector, as the constructor alone settles culture, direction and language
 * rules.
 */
using System.Globalization;
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Locales;

public sealed class LocaleSelectorTests
{
    /// <summary>
    /// Each step has its row: fr_FR is registered, es_mx goes through the override, and fr_CA or
    /// zh_hans_cn share only their language with a registered locale. No locale with the language
    /// pt or ja is registered, so those codes give null, as does the empty code, instead of the
    /// default locale.
    /// </summary>
    [Theory]
    [InlineData("en_US", "en_US")]
    [InlineData("fr_FR", "fr_FR")]
    [InlineData("fr_CA", "fr_FR")]
    [InlineData("es_MX", "es_ES")]
    [InlineData("es_mx", "es_ES")]
    [InlineData("zh_hans_cn", "zh_CN")]
    [InlineData("pt_BR", null)]
    [InlineData("ja", null)]
    [InlineData("", null)]
    public void A_code_resolves_exactly_then_by_override_then_by_language(string code, string? expected)
    {
        var selector = Selector();

        Assert.Equal(expected, selector.GetLocale(code)?.Code);
    }

    [Fact]
    public void An_override_registered_in_upper_case_never_matches()
    {
        var selector = new LocaleSelector();
        selector.RegisterLocale(new Locale("de_DE"));
        selector.RegisterLocaleOverride("de_AT", "de_DE");
        // de_CH is registered after de_DE, so the shared language leads de_AT to de_DE. Only the
        // override keyed in lower case can bring up de_CH below.
        selector.RegisterLocale(new Locale("de_CH"));

        Assert.Equal("de_DE", selector.GetLocale("de_AT")!.Code);
        selector.RegisterLocaleOverride("de_at", "de_CH");
        Assert.Equal("de_CH", selector.GetLocale("de_AT")!.Code);
    }

    [Fact]
    public void A_selector_without_a_default_starts_in_english()
    {
        var selector = new LocaleSelector();

        Assert.Equal(("en_US", "en_US"), (selector.DefaultLocale.Code, selector.CurrentLocale.Code));
        Assert.Equal(["en_US"], selector.AllLocales.Select(l => l.Code));
    }

    [Fact]
    public void Changing_the_locale_raises_the_event_once_per_change_and_never_for_an_unknown_code()
    {
        var selector = Selector();
        var events = new List<(object? Sender, string Previous)>();
        // The handler stores the previous code at the time of the event, since the selector itself
        // has already moved on when the list is checked.
        selector.LocaleChanged += (sender, e) => events.Add((sender, e.PrevLocale.Code));

        Assert.Equal("fr_FR", selector.ChangeLocale("fr_CA").Code);
        // pt_BR resolves to nothing, so the call hands back the unchanged current locale, and the
        // list below holds two events for three calls.
        Assert.Equal("fr_FR", selector.ChangeLocale("pt_BR").Code);
        Assert.Equal("en_US", selector.ChangeLocale("en_US").Code);

        Assert.Equal([(selector, "en_US"), (selector, "fr_FR")], events);
    }

    [Fact]
    public void An_unsubscribed_handler_hears_nothing()
    {
        var selector = Selector();
        var heard = 0;
        void Count(object? sender, LocaleChangedEventArgs e) => heard++;
        selector.LocaleChanged += Count;
        selector.LocaleChanged -= Count;

        selector.ChangeLocale("fr_FR");

        Assert.Equal(0, heard);
    }

    [Fact]
    public void Registering_the_current_code_again_replaces_the_current_locale_without_an_event()
    {
        var selector = new LocaleSelector();
        var raised = false;
        selector.LocaleChanged += (_, _) => raised = true;
        var replacement = new Locale("en_US", Pluralizers.Ru);

        // The code matches the built-in en_US, so both the current and the default locale are
        // swapped for the new instance. Assert.Same is needed because separate locales with one
        // code can compare equal.
        selector.RegisterLocale(replacement);

        Assert.Same(replacement, selector.CurrentLocale);
        Assert.Same(replacement, selector.DefaultLocale);
        Assert.False(raised);
    }

    /// <summary>
    /// The pluralizer is compared by the name of its runtime type, the other two rules only by
    /// presence. ja_JP and de_DE share a pluralizer type, yet ja_JP has neither a conjugator nor a
    /// substituter, so the three are settled separately.
    /// </summary>
    [Theory]
    [InlineData("pl_PL", "PL", false, false)]
    [InlineData("de_DE", "EN", true, true)]
    [InlineData("ar_EG", "AR", false, false)]
    [InlineData("fr_FR", "FR", true, true)]
    [InlineData("ja_JP", "EN", false, false)]
    public void A_locale_takes_its_languages_standard_rules(string code, string pluralizer, bool conjugates, bool possessive)
    {
        var locale = new Locale(code);

        Assert.Equal(pluralizer, locale.Pluralizer.GetType().Name);
        Assert.Equal((conjugates, possessive), (locale.Conjugator is not null, locale.Substituter is not null));
    }

    [Fact]
    public void German_names_take_the_danish_possessive_and_given_rules_win()
    {
        Assert.Same(Substituters.Da, new Locale("de_DE").Substituter);
        // A pluralizer passed to the constructor replaces the one the language would have given.
        Assert.Same(Pluralizers.Ru, new Locale("de_DE", Pluralizers.Ru).Pluralizer);
    }

    [Theory]
    [InlineData("ar_EG", true)]
    [InlineData("he_IL", true)]
    [InlineData("AR", true)]
    [InlineData("en_US", false)]
    public void Right_to_left_follows_the_language(string code, bool rtl) => Assert.Equal(rtl, new Locale(code).IsRtl);

    /// <summary>
    /// Equal locales must also hash alike, or a dictionary keyed by locale would miss one spelling
    /// of the code.
    /// </summary>
    [Fact]
    public void Codes_with_underscore_and_hyphen_are_one_locale()
    {
        Assert.Equal(new Locale("en_US"), new Locale("en-US"));
        Assert.Equal(new Locale("en_US").GetHashCode(), new Locale("en-US").GetHashCode());
        Assert.NotEqual(new Locale("en_US"), new Locale("en_GB"));
        Assert.Equal("en_US", new Locale("en_US").Code);
    }

    [Fact]
    public void The_thai_locale_writes_thai_day_and_month_names()
    {
        var culture = new Locale("th_TH").Culture;

        // Index 0 is Sunday in .NET day arrays, whatever day the culture's week begins on.
        Assert.Equal("อา.", culture.DateTimeFormat.AbbreviatedDayNames[0]);
        Assert.Equal("มีนาคม", new DateTime(2024, 3, 5).ToString("MMMM", culture));
        Assert.True(culture.IsReadOnly);
    }

    /// <summary>
    /// The rows mix malformed codes, unknown languages and a known language with an unknown region.
    /// With ICU, .NET can build a culture for well-formed names it has no data for, so Locale is
    /// held to a stricter rule here. Assert.Throws accepts exactly this exception type, not a
    /// derived one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("xx_YY")]
    [InlineData("qq")]
    [InlineData("zz-ZZ")]
    [InlineData("en_ZZ")]
    public void A_code_naming_no_known_culture_is_a_culture_error(string code) =>
        Assert.Throws<CultureNotFoundException>(() => new Locale(code));

    /// <summary>
    /// The default en_US stays current, which the event test relies on for its first previous code.
    /// The override key is in lower case because that is the form lookup finds.
    /// </summary>
    private static LocaleSelector Selector()
    {
        var selector = new LocaleSelector();
        selector.RegisterLocale(new Locale("fr_FR"));
        selector.RegisterLocale(new Locale("es_ES"));
        selector.RegisterLocale(new Locale("zh_CN"));
        selector.RegisterLocaleOverride("es_mx", "es_ES");
        return selector;
    }
}
