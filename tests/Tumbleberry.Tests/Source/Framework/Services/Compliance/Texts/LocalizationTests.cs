/*
 * Runs a Localization service against a test platform and checks which language it picks, when it
 * switches and what it tells its views. Texts.Started hands back a running service with its
 * platform; a test then acts through Switch, TrySwitch, Extend or platform.Change. Results are
 * read from Current, from GetDefault, from the languages each TextsView recorded in Localized, and
 * from the log lines caught by the watch. The last two tests look at the language list and at the
 * creation of tables.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>The text service picks its language, follows the system's, and localises its views once per change.</summary>
[Collection(TextLogs.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this watch exists before the
    /// service starts and also catches what is logged during the start.
    /// </summary>
    private readonly LogWatch _log = new(typeof(Localization));

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// In the last row the system's language is unresolved, so EN is reached as the default and not
    /// as a match.
    /// </summary>
    [Theory]
    [InlineData(LocalizationNames.DE, true, LocalizationNames.DE, false)]
    [InlineData(LocalizationNames.RU, true, LocalizationNames.RU, true)]
    [InlineData(LocalizationNames.CH_TW, true, LocalizationNames.CH_TW, true)]
    [InlineData(LocalizationNames.EN, false, LocalizationNames.EN, false)]
    public void The_start_takes_the_system_language_when_it_has_a_table(LocalizationNames system, bool resolved, LocalizationNames current, bool nonLatin)
    {
        var (texts, _) = Texts.Started(system, resolved);

        Assert.Equal(current, texts.Current);
        Assert.Equal(nonLatin, texts.IsCurrentNonLatinAlphabet);
        Assert.Equal(LocalizationNames.EN, texts.Default);
        // Compares two booleans, so the debug line must appear when the language is unresolved and
        // must be absent when it is resolved.
        Assert.Equal(!resolved, _log.At(LogLevel.Debug).Contains("Trying to initialize Default language."));
    }

    [Fact]
    public void Before_the_start_there_is_no_language_and_a_second_start_keeps_one_subscription()
    {
        // Given no language data at all, the service must still end on EN once it is initialised.
        var platform = new TextsPlatform(null);
        var texts = new Localization(Texts.Provider(null), platform);
        Assert.Null(texts.Current);
        Assert.False(texts.IsCurrentNonLatinAlphabet);
        Assert.Equal(0, platform.Subscribers);

        texts.Initialize();
        // The second call must not add a handler, or one system change would be handled twice.
        texts.Initialize();

        Assert.Equal(LocalizationNames.EN, texts.Current);
        Assert.Equal(1, platform.Subscribers);
    }

    [Fact]
    public void A_system_language_change_relocalises_each_visible_view_once_and_leaves_hidden_ones()
    {
        var (texts, platform) = Texts.Started(LocalizationNames.DE);
        var shown = new TextsView("shown");
        var hidden = new TextsView("hidden", visible: false);
        texts.RegisterLocalizationView(shown);
        // Registered twice on purpose: the single entry expected in Localized shows that a
        // repeated registration does not notify the view again.
        texts.RegisterLocalizationView(shown);
        texts.RegisterLocalizationView(hidden);

        platform.Change(LocalizationNames.JP);

        Assert.Equal(LocalizationNames.JP, texts.Current);
        // The whole list is compared, so both the language and the number of calls are checked.
        Assert.Equal([LocalizationNames.JP], shown.Localized);
        Assert.Empty(hidden.Localized);
        Assert.Equal("お知らせ", texts.GetDefault(LocalizationKeys.Notice_Title));
    }

    [Fact]
    public void A_change_to_a_language_without_a_table_keeps_the_texts_in_use()
    {
        var (texts, platform) = Texts.Started(LocalizationNames.DE);
        var view = new TextsView("view");
        texts.RegisterLocalizationView(view);

        // EN does have a table, but resolved: false marks it as a substitute for a language
        // without one. The service must then stay on DE and log an error instead of moving to EN.
        platform.Change(LocalizationNames.EN, resolved: false);

        Assert.Equal(LocalizationNames.DE, texts.Current);
        Assert.Empty(view.Localized);
        Assert.Contains("Switching by System Language has failed.", _log.At(LogLevel.Error));
    }

    [Fact]
    public void A_failing_view_is_logged_and_the_next_one_is_still_localised()
    {
        var (texts, _) = Texts.Started();
        var broken = new TextsView("BrokenView", fails: true);
        var after = new TextsView("after");
        // The failing view is registered ahead of the good one, so an exception that escaped the
        // notification loop would keep the second view from being localised.
        texts.RegisterLocalizationView(broken);
        texts.RegisterLocalizationView(after);

        texts.Switch(LocalizationNames.FR);

        Assert.Equal([LocalizationNames.FR], after.Localized);
        Assert.Contains("An error occurred while localization the view. View=BrokenView, Message=no label", _log.At(LogLevel.Error));
    }

    [Fact]
    public void An_unregistered_view_is_not_localised_and_unregistering_a_stranger_does_nothing()
    {
        var (texts, _) = Texts.Started();
        var view = new TextsView("view");
        texts.RegisterLocalizationView(view);
        texts.UnregisterLocalizationView(view);
        // This view was never registered, and removing it must simply return without an exception.
        texts.UnregisterLocalizationView(new TextsView("stranger"));

        // Notifies directly, without a change of language, so an empty list can only mean that the
        // view was removed.
        texts.NotifyLocalizationViews();

        Assert.Empty(view.Localized);
    }

    [Fact]
    public void Switching_to_the_active_language_keeps_its_table_and_an_unknown_name_keeps_the_active_one()
    {
        var (texts, _) = Texts.Started(LocalizationNames.IT);
        texts.Extend(LocalizationNames.IT, [("Solo_Qui", "solo qui")]);

        // Asking for the active language counts as success: the result is true, a debug line is
        // logged and the added text stays readable.
        Assert.True(texts.TrySwitch(LocalizationNames.IT));
        Assert.Equal("solo qui", texts.GetDefault("Solo_Qui"));
        Assert.Contains("Tried to switch on the same language.", _log.At(LogLevel.Debug));

        var view = new TextsView("view");
        texts.RegisterLocalizationView(view);
        // C# allows a cast to an undefined enum value. The switch must not throw for it; it logs
        // two errors, leaves IT active and does not notify the view.
        texts.Switch((LocalizationNames)42);

        Assert.Equal(LocalizationNames.IT, texts.Current);
        Assert.Empty(view.Localized);
        // Matched by a part of the line, while the next assertion needs an entire log line to be
        // equal.
        Assert.Contains(_log.At(LogLevel.Error), line => line.Contains("'42' Localization Name requires to define each properties in here.", StringComparison.Ordinal));
        Assert.Contains("Switching by System Language has failed. Language=42. Please contact with Infra team.", _log.At(LogLevel.Error));
    }

    [Fact]
    public void Texts_added_for_another_language_are_kept_until_it_becomes_active()
    {
        var (texts, _) = Texts.Started();
        texts.Extend(LocalizationNames.FR, [("Extra", "en plus")]);
        // The second extension for a language that is not active must join the first, not replace
        // it; both keys are read after the switch.
        texts.Extend(LocalizationNames.FR, [("Encore", "encore")]);

        // EN is active here, so the French text is not visible yet and the key comes back in
        // braces.
        Assert.Equal("{Extra}", texts.GetDefault("Extra"));

        texts.Switch(LocalizationNames.FR);

        Assert.Equal("en plus", texts.GetDefault("Extra"));
        Assert.Equal("encore", texts.GetDefault("Encore"));
    }

    [Fact]
    public void A_refused_extension_of_the_active_table_is_still_kept_for_the_next_table_of_that_language()
    {
        var (texts, _) = Texts.Started(LocalizationNames.DE);
        texts.Extend(LocalizationNames.DE, [("A", "eins")]);

        // B is new but A already exists, so the call throws. B stands before A in the list and is
        // still unreadable afterwards, which shows that the active table takes all of an extension
        // or none of it.
        Assert.Throws<InvalidOperationException>(() => texts.Extend(LocalizationNames.DE, [("B", "zwei"), ("A", "wieder")]));
        Assert.Equal("{B}", texts.GetDefault("B"));

        // Leaving DE and coming back brings in a new table with the kept extensions. B now reads
        // "zwei", and A keeps its first value "eins" because the later "wieder" does not overwrite
        // it.
        texts.Switch(LocalizationNames.EN);
        texts.Switch(LocalizationNames.DE);

        Assert.Equal("zwei", texts.GetDefault("B"));
        Assert.Equal("eins", texts.GetDefault("A"));
    }

    [Fact]
    public void An_empty_extension_is_refused_and_changes_nothing()
    {
        var (texts, _) = Texts.Started();

        // An empty list is refused with the same exception type and parameter name as null.
        Assert.Equal("values", Assert.Throws<ArgumentNullException>(() => texts.Extend(LocalizationNames.EN, [])).ParamName);
        Assert.Equal("values", Assert.Throws<ArgumentNullException>(() => texts.Extend(LocalizationNames.EN, null!)).ParamName);
    }

    [Fact]
    public void The_ten_languages_come_in_value_order_with_their_display_names()
    {
        var (texts, _) = Texts.Started();

        var all = texts.GetAllLocalizations();

        Assert.Equal(10, all.Length);
        Assert.Equal(LocalizationNames.EN, all[0]);
        Assert.Equal(LocalizationNames.CH_TW, all[^1]);
        Assert.Equal(
            ["English", "German", "Spanish", "French", "Italian", "ChineseSimplified", "Japanese", "Korean", "Russian", "ChineseTraditional"],
            all.Select(n => n.AsString()));
        // The configuration must list the languages in the same order as the service does, so an
        // entry added out of order fails here.
        Assert.Equal(all, LocalizationConfig.All.Select(i => i.Name));
        // An unknown name gives false and an info whose IsNotEmpty is false, so callers can test
        // either one.
        Assert.False(LocalizationConfig.TryGet((LocalizationNames)42, out var none));
        Assert.False(none.IsNotEmpty);
    }

    [Fact]
    public void Each_creator_makes_a_new_table()
    {
        // NotSame compares references: two requests for one language must not share a table
        // object.
        Assert.NotSame(LocalizationFactory.CreateProvider(LocalizationNames.KR), LocalizationFactory.CreateProvider(LocalizationNames.KR));
        Assert.Equal(
            "providerInstanceCreator",
            Assert.Throws<ArgumentNullException>(() => new LocalizationInfo(LocalizationNames.EN, "English", null!)).ParamName);
        Assert.Equal("inString", Assert.Throws<ArgumentNullException>(() => new LocalizationInfo(LocalizationNames.EN, null!, () => null!)).ParamName);
    }
}
