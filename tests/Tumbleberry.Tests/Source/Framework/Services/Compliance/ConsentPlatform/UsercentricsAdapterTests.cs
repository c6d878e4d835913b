/*
 * Checks the consent adapter against the local services: which options it accepts, how platform
 * consents become framework features, how the platform is hosted, what happens before it is ready,
 * and which theme it supplies. Tests that need a running platform set options, then persistence,
 * then call Initialize and run frames until the callback arrives. Options are read from a section
 * of the process-wide context, which Section fills and the world clears. The mock adapter and the
 * built-in constants are checked on their own, without starting the platform.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.CMP.Adapter;
using Tumbleberry.Tests.Framework.Core;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Keys = Tarnwell.Framework.Services.CMP.CMPServiceConsts.Context;

namespace Tumbleberry.Tests.Compliance.ConsentPlatform;

[Collection(FrameworkGlobals.Name)]
public sealed class UsercentricsAdapterTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the rows whose map is empty, has an empty id, or has Unknown as a key. It is
    /// matched as a prefix, so the refusal may go on after it.
    /// </summary>
    private const string Empty = "Context 'CMPService' of 'UsercentricsFeatureTemplateIdMap' data cannot be empty or empty template id or Unknown feature as map key.";

    private readonly LogWatch _log = new(typeof(UsercentricsAdapter));
    private CmpWorld _world = null!;

    /// <summary>
    /// Starting the world destroys the process-wide context, so a section written by an earlier
    /// test cannot reach this one, and the row without a section really has none.
    /// </summary>
    public async Task InitializeAsync() => _world = await CmpWorld.StartAsync("none");

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _world.DisposeAsync();
    }

    /// <summary>
    /// A null refusal means the options are accepted and the defaults apply. The other rows each
    /// hold one bad entry, so the refusal can only come from that entry.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, string?> Options => new()
    {
        { "no section", null, null },
        { "an empty section", [], null },
        { "a map with Unknown", new() { [Keys.KeyUsercentricsFeatureTemplateIdMap] = new[] { (CMPFeatures.Firebase, "a"), (CMPFeatures.Unknown, "b") } }, Empty },
        { "a map with an empty id", new() { [Keys.KeyUsercentricsFeatureTemplateIdMap] = new[] { (CMPFeatures.Firebase, "") } }, Empty },
        { "an empty map", new() { [Keys.KeyUsercentricsFeatureTemplateIdMap] = Array.Empty<(CMPFeatures, string)>() }, Empty },
        { "a map of another type", new() { [Keys.KeyUsercentricsFeatureTemplateIdMap] = new[] { "a" } },
            "Context 'CMPService' of 'UsercentricsFeatureTemplateIdMap' data is not valid." },
        { "a settings id that is no text", new() { [Keys.KeyUsercentricsSettingsId] = 7 }, "Data type is not matched" },
        { "a colour that is no text", new() { [Keys.KeyUsercentricsAndroidStatusBarColor] = 7 }, "Data type is not matched" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Options_come_from_the_section_or_the_built_in_defaults_and_a_bad_one_is_refused_with_why(
        string what, Dictionary<string, object?>? section, string? refusal)
    {
        Assert.NotNull(what);
        var context = Section(section);
        var adapter = new UsercentricsAdapter();

        var ok = adapter.TrySetOptions(context, out var error);

        Assert.Equal(refusal is null, ok);
        if (refusal is not null)
        {
            Assert.StartsWith(refusal, error, StringComparison.Ordinal);
            // Only the two rows without any option go on to the checks of the defaults.
            return;
        }

        Assert.Null(error);
        Assert.Equal(
            (CMPServiceConsts.Usercentrics.CorvaneSettingId, (string?)null, "#B3401F"),
            (adapter.SettingsId, adapter.RulesetId, adapter.AndroidStatusBarColor));
        // The adapter hands out the built-in map itself and not a copy, so a change made through
        // it would reach the other users of that map.
        Assert.Same(CMPServiceConsts.Usercentrics.CorvaneFeatureTemplateIdMap, adapter.FeatureTemplateIdMap);
        // A missing section is reported in one line for the whole, while a section that exists but
        // is empty gives four.
        Assert.Equal(section is null ? 1 : 4, _log.At(LogLevel.Debug).Count(l => l.Contains("Corvane", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Order is part of the contract, because the first pair with a matching id decides the
    /// feature. The checks at index 0, index 12 and the end catch a pair inserted or moved across
    /// those places.
    /// </summary>
    [Fact]
    public void The_built_in_map_has_the_24_pairs_in_order_and_no_entry_for_one_feature()
    {
        var map = CMPServiceConsts.Usercentrics.CorvaneFeatureTemplateIdMap;

        Assert.Equal(24, map.Count);
        Assert.Equal((CMPFeatures.Usercentrics, "H1Vl5NidjWX"), map[0]);
        Assert.Equal((CMPFeatures.GoogleAds, "S1_9Vsuj-Q"), map[12]);
        Assert.Equal((CMPFeatures.Tapresearch, "9iN6Uf5gm7WhMR"), map[^1]);
        Assert.DoesNotContain(map, p => p.Feature == CMPFeatures.OneSignal);
        Assert.Matches("^[A-Za-z0-9]{14}$", CMPServiceConsts.Usercentrics.CorvaneSettingId);
    }

    [Fact]
    public void A_consent_maps_to_the_first_feature_whose_id_matches_exactly_and_one_not_in_the_map_stays_as_unknown_with_an_error()
    {
        using var entered = _world.Engine.EnterContext();
        var adapter = new UsercentricsAdapter();
        // Two features share one id to show that the earlier pair wins, and the Firebase id
        // differs from the platform's only in letter case, so it must not match.
        var context = Section(new() { [Keys.KeyUsercentricsFeatureTemplateIdMap] = new[] { (CMPFeatures.GoogleAds, "S1_9Vsuj-Q"), (CMPFeatures.Admob, "S1_9Vsuj-Q"), (CMPFeatures.Firebase, "42VRVLULK96R-F") } });
        Assert.True(adapter.TrySetOptions(context, out _));
        adapter.SetPersistencyService(_world.Persistence);
        bool? ok = null;
        adapter.Initialize(r => ok = r);
        // The services answer on their own threads, and frames have to run for the callback to
        // arrive.
        _world.Until(() => ok is not null);

        Assert.True(adapter.TryGetConsent(out var data));

        // ToDictionary throws on a repeated key, so this line also checks that no template id
        // comes back twice.
        var features = data.Value!.ToDictionary(f => f.Value!, f => f.Feature);
        // Eight consents come back from a map of three pairs: a consent without a match is kept as
        // Unknown and not dropped.
        Assert.Equal(8, features.Count);
        Assert.Equal(CMPFeatures.GoogleAds, features["S1_9Vsuj-Q"]);
        Assert.Equal(CMPFeatures.Unknown, features["42vRvlulK96R-F"]);
        Assert.Contains("Usercentrics Template Id '42vRvlulK96R-F' 'Firebase' is not mapped trough the Context. Please fix this ASAP.", _log.At(LogLevel.Error));
        Assert.All(data.Value!, f => Assert.True(f.IsNotEmpty));
    }

    [Fact]
    public void The_platform_is_hosted_on_one_persistent_object_named_for_it_and_set_up_with_the_options_in_order()
    {
        using var entered = _world.Engine.EnterContext();
        var adapter = new UsercentricsAdapter();
        // No section has been written, so the built-in defaults are accepted; the settings id and
        // the colour expected below come from them.
        Assert.True(adapter.TrySetOptions(FrameworkContext.GetInstance(), out _));
        adapter.SetPersistencyService(_world.Persistence);
        var heard = 0;

        adapter.Initialize(_ => heard++);
        // The second call comes before any frame has run. Both callbacks must still be answered,
        // and the single host object shows that the platform was not set up twice.
        adapter.Initialize(_ => heard++);
        _world.Until(() => heard == 2);

        var host = Assert.Single(_world.Engine.Scenes.PersistentScene.RootObjects, o => o.Name == UsercentricsAdapter.HostObjectName);
        Assert.Single(host.Components.OfType<Tumbleberry.Platform.Compliance.Consent.ConsentSdkHost>());
        Assert.Contains("Initializing Usercentrics Adapter (SettingId=" + CMPServiceConsts.Usercentrics.CorvaneSettingId + ", NetworkMode=EU)", _log.At(LogLevel.Debug));
        var options = _world.Sdk.Options;
        Assert.Equal((null, Tumbleberry.Platform.Compliance.Consent.ConsentNetworkMode.EU, true, false, "#B3401F", false),
            (options.DefaultLanguage, options.NetworkMode, options.Mobile.DisableSystemBackButton, options.Mobile.FullScreenWindow, options.Mobile.StatusBarColor, options.DebugMode));
    }

    [Fact]
    public void Before_the_platform_is_ready_screens_fail_to_show_the_string_is_null_consents_are_unavailable_and_deletion_is_skipped()
    {
        // The adapter gets neither options nor Initialize, so each call below meets a platform
        // that is not ready.
        var adapter = new UsercentricsAdapter();
        var heard = new List<string>();

        adapter.ShowConsentDialog(() => heard.Add("dismissed"), () => heard.Add("consent failed"));
        adapter.ShowSettingsDialog(() => heard.Add("dismissed"), () => heard.Add("settings failed"));
        adapter.GetTCFString(s => heard.Add("string " + (s ?? "null")));
        heard.Add("consents " + adapter.TryGetConsent(out _));
        adapter.DeleteAll();

        Assert.Equal(["consent failed", "settings failed", "string null", "consents False"], heard);
        Assert.DoesNotContain("Resetting all data for Usercentrics!", _log.At(LogLevel.Warn));
        // One warning for each of the five calls: the two screens, the string, the consents and
        // the deletion.
        Assert.Equal(5, _log.At(LogLevel.Warn).Count(l => l == "Usercentrics is not ready yet."));
    }

    [Fact]
    public void The_mock_answers_only_through_its_hooks_each_once()
    {
        var mock = new MockAdapter(MockOptions.Supports | MockOptions.ShouldInitialize, null);
        var heard = new List<string>();
        mock.OnInitialized += (_, ok) => heard.Add("event " + ok);

        // Answered within the call, the callback first and then the event, whereas the screens and
        // the string wait for their hooks.
        mock.Initialize(ok => heard.Add("initialized " + ok));
        mock.ShowConsentDialog(() => heard.Add("consent dismissed"), () => heard.Add("consent failed"));
        mock.ShowSettingsDialog(() => heard.Add("settings dismissed"), () => heard.Add("settings failed"));
        mock.GetTCFString(s => heard.Add("string " + s));
        mock.DidDismissConsentDialog();
        // A hook uses up the waiting callback, so this repeat is silent, as is the second string
        // "y" below.
        mock.DidDismissConsentDialog();
        mock.DidFailedToShowSettingsDialog();
        mock.DidReceivedTCFString("x");
        mock.DidReceivedTCFString("y");

        Assert.Equal(["initialized True", "event True", "consent dismissed", "settings failed", "string x"], heard);
        // Consents are unavailable until data is set, whatever the other hooks have done.
        Assert.False(mock.TryGetConsent(out _));
        mock.SetFeatureAvailabilityData(new FeatureAvailabilityData([new FeatureData(CMPFeatures.Anzu, true, false, "KWDizwCvI", "Anzu")]));
        Assert.True(mock.TryGetConsent(out var data));
        Assert.Equal("FeatureAvailabilityData(Value=[ (FeatureData(Feature=Anzu, Status=True, IsEssential=False, Value=KWDizwCvI, Name=Anzu)) ])", data.ToString());
        Assert.False(new MockAdapter(MockOptions.None, null).Supports);
    }

    /// <summary>
    /// Null leaves the context without the section, while an empty dictionary creates the section
    /// and puts nothing in it. The adapter logs the two cases differently, so they must stay
    /// distinct.
    /// </summary>
    private static FrameworkContext Section(Dictionary<string, object?>? section)
    {
        var context = FrameworkContext.GetInstance();
        if (section is null)
        {
            return context;
        }

        context.CreateContext(Keys.Name, true);
        foreach (var (key, value) in section)
        {
            context.PutData(Keys.Name, key, value, true);
        }

        return context;
    }

    [Fact]
    public void The_custom_theme_s_styles_come_from_its_colours_and_the_first_layer_rows_are_accept_and_deny_then_save()
    {
        // The styles can be read from a new adapter, before options are set. The general style's
        // status bar colour is therefore its own "#ffffff" and not the "#B3401F" of the default
        // options.
        var adapter = new UsercentricsAdapter();
        var general = adapter.GeneralStyle;
        var first = adapter.FirstLayerStyle;

        Assert.Equal((true, "#ffffff", true, 0, null, null, ThemeLegalLinks.Undefined),
            (general.AndroidDisableSystemBackButton, general.AndroidStatusBarColor, general.AndroidFullScreenWindow, general.Colors.Count, general.ToggleStyle, general.Logo, general.Links));
        Assert.Equal((ThemeLayout.PopupCenter, CMPServiceConsts.Usercentrics.CorvaneLogoUrl, "#ffffff", 30f, "#350AAB", 0.5f),
            (first.Layout, first.ExtendedHeaderImageUrl, first.BackgroundColor, first.CornerRadius, first.OverlayColor, first.OverlayAlpha));
        Assert.Equal(new ThemeTitleStyle(ThemeAlignment.Center, 20, "#444444"), first.Title);
        Assert.Equal(new ThemeMessageStyle(12, ThemeAlignment.Start, "#535353", "#444444", true), first.Message);
        // Both the order of the rows and the order within a row are compared: accept comes before
        // deny in the same colours, and save has a row and colours of its own.
        Assert.Equal(
            [
                [new ThemeButtonStyle(ThemeButtonType.AcceptAll, 13, "#ffffff", "#C92A18", 12, false), new ThemeButtonStyle(ThemeButtonType.DenyAll, 13, "#ffffff", "#C92A18", 12, false)],
                [new ThemeButtonStyle(ThemeButtonType.Save, 13, "#3F3F3F", "#F5F5F5", 12, false)],
            ],
            first.ButtonRows);
    }
}
