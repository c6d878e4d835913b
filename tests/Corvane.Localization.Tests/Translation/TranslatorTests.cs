/*
 * Exercises the translator from resource lookup to finished text, mostly over in-memory Resources
 * that record each key requested. Manifested supplies a manifest and two French packages, and a
 * test then calls ReloadStrings before it looks up texts; Loaded does both steps for tests that
 * only need texts. Failures are checked in three places: the returned error, the log, and the
 * texts that remain usable afterwards. The last tests cover the no-op translator, registration in
 * the container and a loader that reads real files from a temporary folder.
 */
using Corvane.Content.CLocalization;
using Corvane.Core.CLogger;
using Corvane.Core.DevKit;

namespace Corvane.Localization.Tests.Translation;

// The kit's services live in namespace Corvane.Cdk, which would otherwise hide the container's name here.
using Cdk = Corvane.Core.DevKit.Cdk;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because several tests assert on captured log lines, some on an exact count.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class TranslatorTests
{
    private static readonly Locale French = new("fr_FR");

    [Fact]
    public void The_manifest_lists_package_paths_and_every_bundle_inside_becomes_reachable()
    {
        var resources = Manifested();
        var translator = resources.Translator("fr_FR");

        Assert.True(translator.ReloadStrings(null, null).IsSuccessful);

        // A null locale means the selector's current one, and its code is appended to each
        // manifest line. The blank line in the manifest causes no request. UI has no line of its
        // own: it arrives inside the Main package.
        Assert.Equal(["Localization/manifest", "Localization/Main/fr_FR", "Localization/Shop/fr_FR"], resources.Asked);
        Assert.Equal(("Bonjour", "Menu", "Acheter"), (translator.T("Main", "hello"), translator.T("UI", "menu"), translator.T("Shop", "buy")));
        Assert.True(translator.Exists("UI") && translator.Exists("Shop", "buy"));
        Assert.False(translator.Exists("Shop", "sell"));
    }

    [Fact]
    public void Reloading_one_bundle_reads_only_its_file_and_keeps_the_others()
    {
        var resources = Manifested();
        var translator = resources.Translator("fr_FR");
        translator.ReloadStrings(French, null);
        // Replaces the stored package after the first load, so "Payer" can appear only if the file
        // is read again.
        resources.Add("Localization/Shop/fr_FR", new PackageBuilder().Text("Shop", "buy", "Payer"));
        // Forgets the keys of the first load, leaving those of the single-bundle reload to be
        // compared.
        resources.Asked.Clear();

        Assert.True(translator.ReloadStrings(French, "Shop").IsSuccessful);

        Assert.Equal(["Localization/manifest", "Localization/Shop/fr_FR"], resources.Asked);
        Assert.Equal(("Payer", "Bonjour"), (translator.T("Shop", "buy"), translator.T("Main", "hello")));
    }

    [Fact]
    public void A_missing_manifest_is_the_finders_not_found()
    {
        var result = new Resources().Translator("fr_FR").ReloadStrings(null, null);

        // The finder's own error and message come back unchanged.
        Assert.Equal((LoadError.NotFound, "No test resource at: Localization/manifest"), (result.ErrorInfo!.Error, result.ErrorInfo.Message));
    }

    [Fact]
    public void A_missing_second_file_is_not_found_with_a_warning_and_the_first_stays_loaded()
    {
        using var log = new LogCapture();
        var resources = Manifested();
        // Overwrites the manifest that Manifested stored, since both use the same key.
        resources.Manifest("Localization/Main", "Localization/Missing");
        var translator = resources.Translator("fr_FR");

        var result = translator.ReloadStrings(null, null);

        // A failed result does not mean that nothing changed: the Main package was loaded before
        // the missing one was reached.
        Assert.Equal(LoadError.NotFound, result.ErrorInfo!.Error);
        Assert.Contains("No test resource at: Localization/Missing/fr_FR", log.At(LogLevel.Warn));
        Assert.Equal("Bonjour", translator.T("Main", "hello"));
    }

    /// <summary>
    /// A reload is not all or nothing. Main is read first and takes "Salut", while the damaged Shop
    /// package leaves "Acheter" in place. "Menu" survives too, although the new Main package no
    /// longer contains the UI bundle.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01, 0x7F }, LoadError.InvalidFormat)]
    [InlineData(new byte[] { 0x02 }, LoadError.Unknown)]
    public void A_package_that_fails_to_read_keeps_the_texts_loaded_before(byte[] damaged, LoadError expected)
    {
        var resources = Manifested();
        var translator = resources.Translator("fr_FR");
        translator.ReloadStrings(null, null);
        resources.Add("Localization/Main/fr_FR", new PackageBuilder().Text("Main", "hello", "Salut"));
        resources.Add("Localization/Shop/fr_FR", damaged);

        var result = translator.ReloadStrings(null, null);

        Assert.Equal(expected, result.ErrorInfo!.Error);
        Assert.Equal(("Salut", "Menu", "Acheter"), (translator.T("Main", "hello"), translator.T("UI", "menu"), translator.T("Shop", "buy")));
    }

    /// <summary>
    /// The lines cover a parent step at the start and in the middle, a rooted path, a drive path
    /// and an empty segment.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("Localization/../../x")]
    [InlineData("C:\\x")]
    [InlineData("Localization//x")]
    public void A_hostile_manifest_line_is_refused_and_never_reaches_the_finder(string line)
    {
        var resources = Manifested();
        resources.Manifest(line);

        var result = resources.Translator("fr_FR").ReloadStrings(null, null);

        // A refusal carries the same error code as an absent file, so the message is what tells
        // them apart.
        Assert.Equal(LoadError.NotFound, result.ErrorInfo!.Error);
        Assert.StartsWith("Refused resource path", result.ErrorInfo.Message, StringComparison.Ordinal);
        Assert.Equal(["Localization/manifest"], resources.Asked);
    }

    [Fact]
    public void A_hostile_manifest_line_among_good_ones_is_refused_once_and_the_others_still_load()
    {
        using var log = new LogCapture();
        var resources = Manifested();
        resources.Manifest("Localization/Main", "../x", "Localization/Shop");
        var translator = resources.Translator("fr_FR");

        var result = translator.ReloadStrings(null, null);

        // The message quotes the line with the locale code already appended. Loading goes on past
        // the refusal, yet the overall result still reports it.
        Assert.Equal((LoadError.NotFound, "Refused resource path: '../x/fr_FR'"), (result.ErrorInfo!.Error, result.ErrorInfo.Message));
        Assert.Equal(["Localization/manifest", "Localization/Main/fr_FR", "Localization/Shop/fr_FR"], resources.Asked);
        Assert.Equal(("Bonjour", "Acheter"), (translator.T("Main", "hello"), translator.T("Shop", "buy")));
        Assert.Single(log.At(LogLevel.Warn), m => m.StartsWith("Refused resource path", StringComparison.Ordinal));
    }

    [Fact]
    public void Host_listed_files_are_used_as_given_but_still_checked()
    {
        var resources = Manifested();
        var selector = new LocaleSelector(French);
        var settings = new LocalizationSettings();
        var files = new Dictionary<string, string[]> { ["fr_FR"] = ["Localization/Main/fr_FR", "../secret"] };
        // A file list from the host takes the place of the manifest, which is therefore not
        // requested. Its paths already include the locale code, and nothing is added to them.
        var translator = new Translator(new TranslatorSettings.Builder(settings, selector, resources.Find, code => files[code]).Build(), settings);

        var result = translator.ReloadStrings(null, null);

        Assert.Equal(LoadError.NotFound, result.ErrorInfo!.Error);
        Assert.Equal(["Localization/Main/fr_FR"], resources.Asked);
        Assert.Equal("Bonjour", translator.T("Main", "hello"));
    }

    [Fact]
    public void A_bundle_never_loaded_gives_the_key_with_an_error_line()
    {
        using var log = new LogCapture();
        var translator = Manifested().Translator("fr_FR");

        // Lookups do not throw when the bundle is absent: text methods return the key, TK returns
        // a token with an empty value, and Exists returns false. Each kind of call logs its own
        // error line.
        Assert.Equal("hello", translator.T("Main", "hello"));
        Assert.Equal("hello", translator.TNamed("Main", "hello", null));
        Assert.Equal(string.Empty, translator.TK("Main", "hello", 2m)!.Value);
        Assert.False(translator.Exists("Main", "hello"));
        Assert.Contains("Error translating Main/hello for fr_FR.", log.At(LogLevel.Error));
        Assert.Contains("Error creating token for Main/hello.", log.At(LogLevel.Error));
        Assert.Contains("Error checking if Main/hello exists.", log.At(LogLevel.Error));
        Assert.Equal("The quick brown fox", translator.Truncate("The quick brown fox", 5, 1));
    }

    [Fact]
    public void Named_values_fill_their_placeholders_and_unknown_names_are_ignored()
    {
        var translator = Loaded();

        // Names are resolved through the package's map, player to {0} and count to {1}, so the
        // order of the dictionary does not matter.
        Assert.Equal("Anna won 3", translator.TNamed("Main", "won", new Dictionary<string, object?> { ["player"] = "Anna", ["extra"] = "x", ["count"] = 3 }));
        Assert.Equal("Anna won 3", translator.TNamed2("Main", "won", "player", "Anna", "count", 3));
        // TNamed2 reads names and values in alternating pairs; a last name without a value fills
        // its placeholder with nothing.
        Assert.Equal("Anna won ", translator.TNamed2("Main", "won", "player", "Anna", "count"));
        // The package stores "{0} won {1}", and the original string shows the names in place of
        // the numbers.
        Assert.Equal("{player} won {count}", translator.GetOriginalString("Main", "won"));
    }

    [Fact]
    public void An_interceptor_can_change_the_key_before_the_lookup()
    {
        var translator = Loaded();
        // The parameters are passed by ref, so the change reaches the lookup itself: "hello"
        // becomes "hello_v2" and finds "Salut". When the lookup fails, the changed key is
        // returned, not the one the caller gave.
        translator.LookupStringInterceptor = (ref Locale locale, ref string bundle, ref string key, ref object?[]? replacements) => key += "_v2";

        Assert.Equal(("Salut", "missing_v2"), (translator.T("Main", "hello"), translator.T("Other", "missing")));
    }

    [Fact]
    public void Tokens_carry_attribute_words_names_and_genders()
    {
        var translator = Loaded();

        // The unknown word "bogus" leaves no trace in the attributes. The count of 1 makes the
        // token singular even though the list also contains "plural".
        var token = translator.TK("Main", "hello", "fem,dative,possessive,bogus, plural", 1m)!;
        var name = translator.TN("Anna", Gender.Feminine);

        Assert.Equal(Word(Gender.Feminine, @case: Case.Dative, plural: Plural.Singular, possessive: true), token.Attributes);
        Assert.Equal(("Anna", Word(Gender.Feminine, name: true)), (name.Value, name.Attributes));
        // A null value still yields a token marked as a name.
        Assert.Equal(Word(name: true), translator.TS(null).Attributes);
    }

    [Fact]
    public void Unloading_drops_a_bundle_or_the_whole_locale()
    {
        var translator = Loaded();

        translator.UnloadStrings(null, "Main");
        // Unloading works by bundle, not by package: Main is gone, but UI from the same package
        // still answers. A null bundle then drops all that the locale has.
        Assert.Equal(("hello", "Menu"), (translator.T("Main", "hello"), translator.T("UI", "menu")));
        translator.UnloadStrings(French, null);
        Assert.False(translator.Exists("UI"));
    }

    [Fact]
    public void The_no_op_translator_answers_every_text_as_missing()
    {
        var translator = new TranslatorNoOp();

        // Brackets set these answers apart from the real translator, which returns a missing key
        // bare.
        Assert.Equal(("[hello]", "[hello]", "[hello]"), (translator.T("Main", "hello"), translator.TNamed2(French, "Main", "hello"), translator.GetOriginalString("Main", "hello")));
        Assert.Null(translator.TK("Main", "hello"));
        Assert.False(translator.Exists("Main"));
        // Success here says nothing about texts being available, since no lookup finds any
        // afterwards.
        Assert.True(translator.ReloadStrings(null, null).IsSuccessful);
        Assert.Equal("The quick brown fox", translator.Truncate("The quick brown fox", 5, 1));
    }

    [Fact]
    public void The_kit_registration_alone_gives_the_no_op_translator_with_one_warning()
    {
        // Capture starts before the container is built, so a warning is caught whether it comes
        // from the build or from a later Get.
        using var log = new LogCapture();
        var builder = new Cdk.Builder(new CdkSettings("app", "1.0"));
        builder.Register<CdkDependencyContentLocalization>();

        using var cdk = builder.Build(false);

        Assert.IsType<TranslatorNoOp>(cdk.Get<TranslatorBase>());
        Assert.Equal("en_US", cdk.Get<LocaleSelectorBase>().CurrentLocale.Code);
        Assert.NotNull(cdk.Get<LocaleFormatter>());
        Assert.Single(log.At(LogLevel.Warn), m => m.StartsWith("FindResource function was not provided", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_that_gives_a_finder_gets_the_real_translator()
    {
        var resources = Manifested();
        var builder = new Cdk.Builder(new CdkSettings("app", "1.0"));
        builder.Register<CdkDependencyContentLocalization>();
        // The settings take their selector from the container, so the translator follows the same
        // one that the test changes below.
        builder.SetFactory(i => new TranslatorSettings.Builder(i.Get<LocalizationSettings>(), i.Get<LocaleSelectorBase>(), resources.Find, null).Build());

        using var cdk = builder.Build(false);
        var translator = cdk.Get<TranslatorBase>();
        // French is registered and chosen after the translator was resolved, so the reload must
        // read the current locale when it is called, not when it is constructed.
        cdk.Get<LocaleSelectorBase>().RegisterLocale(French);
        cdk.Get<LocaleSelectorBase>().ChangeLocale("fr_FR");

        Assert.True(translator.ReloadStrings(null, null).IsSuccessful);
        Assert.Equal("Bonjour", translator.T("Main", "hello"));
        Assert.Equal(("OtherLocalization", "2024.1.1"), (FeatureInfo.Id, PackageInfo.Version));
    }

    [Fact]
    public void The_engine_loader_finds_packages_among_the_content_by_key()
    {
        var folder = Directory.CreateTempSubdirectory("localisation-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Localization", "Main"));
            // The key leaves out the extension: "Localization/manifest" finds manifest.txt, and
            // "Localization/Main/fr_FR" finds fr_FR.bytes.
            File.WriteAllText(Path.Combine(folder.FullName, "Localization", "manifest.txt"), "Localization/Main\n");
            File.WriteAllBytes(Path.Combine(folder.FullName, "Localization", "Main", "fr_FR.bytes"), new PackageBuilder().Text("Main", "hello", "Bonjour").Bytes());
            var loader = new EngineCLocAssetLoader(new Tumbleberry.Platform.Assets.AssetCatalogue(folder.FullName));
            var selector = new LocaleSelector(French);
            var settings = new LocalizationSettings();
            var translator = new Translator(new TranslatorSettings.Builder(settings, selector, loader.FindResource, null).Build(), settings);

            Assert.True(translator.ReloadStrings(null, null).IsSuccessful);
            Assert.Equal("Bonjour", translator.T("Main", "hello"));

            // An explicit locale is used as given, although the selector was never told about
            // de_DE.
            var missing = translator.ReloadStrings(new Locale("de_DE"), null);
            Assert.Equal((LoadError.NotFound, "Could not find Engine asset at: Localization/Main/de_DE"), (missing.ErrorInfo!.Error, missing.ErrorInfo.Message));
            // This path leads out of the folder and back to a manifest that does exist on disk, so
            // NotFound shows that it is not simply followed as a file path.
            Assert.Equal(LoadError.NotFound, loader.FindResource("../" + folder.Name + "/Localization/manifest").ErrorInfo!.Error);

            var elsewhere = new LocalizationSettings { ManifestFile = "Localization/none" };
            var noManifest = new Translator(new TranslatorSettings.Builder(elsewhere, selector, loader.FindResource, null).Build(), elsewhere)
                .ReloadStrings(null, null);
            Assert.Equal((LoadError.NotFound, "Could not find Engine asset at: Localization/none"), (noManifest.ErrorInfo!.Error, noManifest.ErrorInfo.Message));
        }
        finally
        {
            // Runs even when an assertion throws, so a failing test leaves no folder behind.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The empty manifest line is deliberate input: each test built on this also checks that blank
    /// lines are skipped.
    /// </summary>
    private static Resources Manifested() => new Resources()
        .Manifest("Localization/Main", string.Empty, "Localization/Shop")
        .Add("Localization/Main/fr_FR", new PackageBuilder().Text("Main", "hello", "Bonjour").Text("UI", "menu", "Menu"))
        .Add("Localization/Shop/fr_FR", new PackageBuilder().Text("Shop", "buy", "Acheter"));

    private static Translator Loaded()
    {
        // Adding under an existing key replaces the package, so UI has to be listed again here or
        // its text would be lost.
        var resources = Manifested().Add(
            "Localization/Main/fr_FR",
            new PackageBuilder()
                .Text("Main", "hello", "Bonjour")
                .Text("Main", "hello_v2", "Salut")
                .Text("Main", "won", "{0} won {1}", named: new() { ["player"] = 0, ["count"] = 1 })
                .Text("UI", "menu", "Menu"));
        var translator = resources.Translator("fr_FR");
        // Fails at once if the load does, rather than letting a later text comparison fail with a
        // bare key.
        Assert.True(translator.ReloadStrings(null, null).IsSuccessful);
        return translator;
    }
}
