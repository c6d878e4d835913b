/*
 * Tests the consent service from its start through the user's answer to what is kept in storage.
 * Each test gets a fresh CmpWorld, boots the service in it and, where the platform has to answer,
 * calls Initialize and pumps with Until until the callback or event arrives. Answers are given by
 * clicking buttons on the world's consent screen, and the results are read from persistence, the
 * choices file and the log. Two tests skip Boot and validate CMPServiceInternal directly. The
 * end-of-service state is static, so it is set within a test and reset in DisposeAsync.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.CMP.Adapter;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Tests.Framework.Core;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Compliance.ConsentPlatform;

[Collection(FrameworkGlobals.Name)]
public sealed class CMPServiceTests : IAsyncLifetime
{
    private readonly LogWatch _log = new(typeof(CMPServiceInternal), typeof(UsercentricsAdapter));
    private CmpWorld _world = null!;

    /// <summary>
    /// Each test starts in the eea region, where consent has to be collected. A test that needs
    /// another region changes it on the host before booting.
    /// </summary>
    public async Task InitializeAsync() => _world = await CmpWorld.StartAsync("eea");

    public async Task DisposeAsync()
    {
        // This state is shared by the whole process; left at Phase2, it would make later tests
        // boot the mock adapter and get no stored features.
        SunsetActivation.State = SunsetState.None;
        _log.Dispose();
        await _world.DisposeAsync();
    }

    [Fact]
    public void Two_callers_before_the_platform_answers_share_one_initialisation_and_both_hear_it()
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        var heard = new List<string>();

        // Neither call has been answered when the second is made, so the second must join the
        // first. One settings read and two callbacks, in calling order, prove it.
        service.Initialize(ok => heard.Add("first " + ok));
        service.Initialize(ok => heard.Add("second " + ok));
        _world.Until(() => heard.Count == 2);
        // The extra frames give a duplicate callback time to show up before the list is compared.
        _world.Framework.Frames(3);

        Assert.Equal(["first True", "second True"], heard);
        Assert.Equal(1, _world.Sdk.SettingsReads);
        Assert.True(service.IsInitialized);
        Assert.True(service.ShouldCollectConsent);

        // Once initialised, the service answers within the call itself: the result is checked
        // without pumping, and the read count stays at 1.
        service.Initialize(ok => heard.Add("later " + ok));
        Assert.Equal("later True", heard[^1]);
        Assert.Equal(1, _world.Sdk.SettingsReads);
    }

    [Fact]
    public void A_failed_initialisation_leaves_nothing_pending_so_the_next_call_tries_again()
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        var heard = new List<bool>();
        _world.Host.ConsentPlatform.ServeMalformed = true;

        service.Initialize(heard.Add);
        _world.Until(() => heard.Count == 1);
        // The host is repaired only after the first failure was heard. The second read shows that
        // the failure was neither kept as the result nor left pending.
        _world.Host.ConsentPlatform.ServeMalformed = false;
        service.Initialize(heard.Add);
        _world.Until(() => heard.Count == 2);

        Assert.Equal([false, true], heard);
        Assert.Equal(2, _world.Sdk.SettingsReads);
    }

    /// <summary>
    /// The two rows fail at different points: an unknown id is refused with a 404, while malformed
    /// JSON arrives but cannot be parsed. The second argument is the part of the error line that
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData("unknown settings id", "refused (404)")]
    [InlineData("malformed JSON", "not readable JSON")]
    public void Bad_settings_from_the_services_fail_the_initialisation_with_a_clear_line_and_store_nothing(string what, string because)
    {
        using var _ = _world.Engine.EnterContext();
        if (what == "malformed JSON")
        {
            _world.Host.ConsentPlatform.ServeMalformed = true;
        }
        else
        {
            var context = FrameworkContext.GetInstance();
            context.CreateContext(CMPServiceConsts.Context.Name, true);
            // The unknown id is put into the context before Boot, so the service starts with it
            // already in place.
            context.PutData(CMPServiceConsts.Context.Name, CMPServiceConsts.Context.KeyUsercentricsSettingsId, "NoSuchSettings", true);
        }

        var service = _world.Boot();
        // Failure must reach both listeners, the event and the callback, each with false. Nothing
        // may be written either, or a later start could take leftovers for an answer.
        var initialized = new List<bool>();
        service.OnInitialized += (_, ok) => initialized.Add(ok);
        bool? heard = null;
        service.Initialize(ok => heard = ok);
        _world.Until(() => heard is not null);

        Assert.False(heard);
        Assert.Equal([false], initialized);
        Assert.Contains(_log.At(LogLevel.Error), l => l.StartsWith("Usercentrics Initialization has failed with error=", StringComparison.Ordinal) && l.Contains(because, StringComparison.Ordinal));
        Assert.Empty(_world.Store.Values);
        Assert.False(File.Exists(_world.ChoicesFile));
        Assert.Null(service.GetFeatureAvailabilityData());
    }

    [Fact]
    public void Accepting_all_on_the_consent_screen_stores_the_features_and_the_collected_flag_before_the_screen_reports_closed()
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        var order = new List<string>();
        service.OnUpdateFeaturesAvailability += (_, e) => order.Add("update " + e.Availability.Value!.Count(f => f.Status));
        bool? ok = null;
        service.Initialize(r => ok = r);
        _world.Until(() => ok is not null);
        // Where consent is required, initialising alone gives out no features; the first update
        // comes with the user's answer.
        Assert.Empty(order);
        Assert.False(service.IsConsentCollected);

        service.ShowConsentDialog(() => order.Add("dismissed"), () => order.Add("failed"));
        Assert.NotNull(_world.Screen!.AcceptAll);
        // The click is handled synchronously, so the order can be compared at once. The update
        // with 8 granted features precedes the dismissal, which lets a caller read the new values
        // from its dismissed callback.
        _world.Screen.AcceptAll!.OnClick.Invoke();

        Assert.Equal(["update 8", "dismissed"], order);
        Assert.True(service.IsConsentCollected);
        var stored = JsonDocument.Parse(_world.Persistence.GetString(CMPServiceConsts.PersistencyFeaturesCache, null)!).RootElement;
        // Index 1 is the second entry of the stored list. Comparing raw text pins the stored
        // format: property names, their order, and the feature written as a number. Changing any
        // of these fails here.
        var first = stored.GetProperty("featureAvailability")[1];
        Assert.Equal(
            """{"feature":2,"status":true,"isEssential":false,"value":"42vRvlulK96R-F","name":"Firebase","isNotEmpty":true}""",
            first.GetRawText());
        Assert.Equal(CMPFeatures.GoogleAds, service.GetFeatureAvailabilityData()!.Value.Value!.Single(f => f.Value == "S1_9Vsuj-Q").Feature);
    }

    [Fact]
    public void Where_no_consent_is_needed_the_features_come_before_the_initialised_event_and_nothing_says_consent_was_collected()
    {
        // The region has to change before the service starts, since the platform's answer for it
        // decides whether consent is needed.
        _world.Host.ConsentPlatform.Region = "none";
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        var order = new List<string>();
        service.OnUpdateFeaturesAvailability += (_, e) => order.Add("update " + e.Availability.Value!.All(f => f.Status));
        service.OnInitialized += (_, ok) => order.Add("initialized " + ok);

        // A null callback is accepted; the test follows the two events instead. Features are
        // granted without a question, so they are cached while the collected flag stays absent.
        service.Initialize(null);
        _world.Until(() => order.Count == 2);

        Assert.Equal(["update True", "initialized True"], order);
        Assert.False(service.ShouldCollectConsent);
        Assert.False(_world.Persistence.HasKey(CMPServiceConsts.PersistencyConsentCollected));
        Assert.True(_world.Persistence.HasKey(CMPServiceConsts.PersistencyFeaturesCache));
    }

    [Fact]
    public void The_consent_string_after_an_answer_is_kept_and_its_check_needs_no_platform_afterwards()
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        bool? ok = null;
        service.Initialize(r => ok = r);
        _world.Until(() => ok is not null);
        // The marker value tells a callback that delivered null apart from one that has not come
        // yet; starting from null, the wait would end at once.
        string? before = "unset";
        service.GetTCFString(s => before = s);
        _world.Until(() => before != "unset");
        Assert.Null(before);
        Assert.Null(service.GetTCFStringCache());

        var strings = new List<string>();
        service.OnTCString += (_, e) => strings.Add(e.TCString);
        service.ShowConsentDialog(null, null);
        // Denying also produces a consent string, so the string records an answer and not an
        // agreement.
        _world.Screen!.DenyAll!.OnClick.Invoke();

        // The answer alone fetches and keeps the string: no reader has to ask for it.
        _world.Until(() => service.GetTCFStringCache() is not null);
        var after = service.GetTCFStringCache();
        // The event was raised once, with the same string that was cached. The next check keeps
        // that string out of the log.
        Assert.Equal([after!], strings);
        Assert.DoesNotContain(_log.Texts, l => l.Contains(after!, StringComparison.Ordinal));
        bool? exists = null;
        // The check is answered from the cache within the call, so the result is asserted without
        // pumping.
        service.CheckTCFStringExists(e => exists = e, false);
        Assert.True(exists);
    }

    [Fact]
    public void Deleting_all_clears_the_platforms_answer_but_not_the_services_own_keys()
    {
        using var _ = _world.Engine.EnterContext();
        var service = _world.Boot();
        bool? ok = null;
        service.Initialize(r => ok = r);
        _world.Until(() => ok is not null);
        service.ShowConsentDialog(null, null);
        _world.Screen!.AcceptAll!.OnClick.Invoke();
        // Confirms that the choices file exists first; otherwise its absence after DeleteAll would
        // prove nothing.
        Assert.True(File.Exists(_world.ChoicesFile));

        service.DeleteAll();
        _world.Framework.Frames(1);

        Assert.Contains("Resetting all data for Usercentrics!", _log.At(LogLevel.Warn));
        Assert.False(File.Exists(_world.ChoicesFile));
        // DeleteAll resets the platform's data only. The collected flag and the feature cache
        // belong to the service and survive, so a caller must not expect a blank service
        // afterwards.
        Assert.True(service.IsConsentCollected);
        Assert.True(_world.Persistence.HasKey(CMPServiceConsts.PersistencyFeaturesCache));
    }

    [Fact]
    public void In_end_of_service_phase_2_the_stored_features_are_not_given_out()
    {
        var service = _world.Boot();
        // The cache is written by hand and Initialize is never called: stored features can be read
        // without the platform. Feature number 3 reads back as Appsflyer.
        _world.Persistence.SetString(CMPServiceConsts.PersistencyFeaturesCache,
            """{"featureAvailability":[{"feature":3,"status":true,"isEssential":false,"value":"Gx9iMF__f","name":"Appsflyer","isNotEmpty":true}]}""", true);
        // Reading the data once before the phase changes shows that the cache is valid, so the
        // null below can only come from Phase2.
        Assert.Equal(CMPFeatures.Appsflyer, service.GetFeatureAvailabilityData()!.Value.Value!.Single().Feature);

        SunsetActivation.State = SunsetState.Phase2;

        Assert.Null(service.GetFeatureAvailabilityData());
    }

    [Fact]
    public void A_stored_cache_without_a_feature_list_gives_no_data_and_no_error()
    {
        var service = _world.Boot();
        // Valid JSON with a null list counts as having no data, so it gives null quietly, unlike
        // the cut-off text in the next test.
        _world.Persistence.SetString(CMPServiceConsts.PersistencyFeaturesCache, """{"featureAvailability":null}""", true);

        Assert.Null(service.GetFeatureAvailabilityData());
        Assert.Empty(_log.At(LogLevel.Error));
    }

    [Fact]
    public void An_unreadable_cache_gives_no_data_and_says_what_it_held()
    {
        var service = _world.Boot();
        // The text breaks off inside the array and cannot be parsed. The caller gets null instead
        // of an exception, and the error line ends with the raw value so the bad content can be
        // seen.
        _world.Persistence.SetString(CMPServiceConsts.PersistencyFeaturesCache, "{\"featureAvailability\":[", true);

        Assert.Null(service.GetFeatureAvailabilityData());
        Assert.Contains(_log.At(LogLevel.Error), l => l.StartsWith("Could not deserialize the Consent data from the cache.", StringComparison.Ordinal)
            && l.EndsWith("Value: '{\"featureAvailability\":['", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_persistence_the_start_is_refused_naming_it()
    {
        var worker = new CMPServiceInternal(new MockAdapter(MockOptions.None, null));
        worker.SetContext(FrameworkContext.GetInstance());
        // Setting null is accepted here; the refusal comes from Validate, whose message names the
        // missing service.
        worker.SetPersistencyService(null);

        var refused = Assert.Throws<TWException>(worker.Validate);

        Assert.Equal(TWCoreErrors.ParametersNullOrCannotBeValidated, refused.ErrorCode);
        Assert.Contains("IPersistencyService", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_template_map_in_the_context_refuses_the_start_naming_the_internal_class()
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext(CMPServiceConsts.Context.Name, true);
        // A plain string stands where a map is expected. Persistence is supplied below, so the map
        // is the only thing left for Validate to refuse.
        context.PutData(CMPServiceConsts.Context.Name, CMPServiceConsts.Context.KeyUsercentricsFeatureTemplateIdMap, "not a map", true);
        var worker = new CMPServiceInternal(new UsercentricsAdapter());
        worker.SetContext(context);
        worker.SetPersistencyService(_world.Persistence);

        var refused = Assert.Throws<TWException>(worker.Validate);

        Assert.Equal(TWCoreErrors.ParametersNullOrCannotBeValidated, refused.ErrorCode);
        // The exception names only the class, while the context and key at fault appear in the
        // error line, so both are checked.
        Assert.Contains("CMPServiceInternal", refused.Message, StringComparison.Ordinal);
        Assert.Contains("Cannot validate CMP Adapter: Context 'CMPService' of 'UsercentricsFeatureTemplateIdMap' data is not valid.", _log.At(LogLevel.Error));
    }

    [Fact]
    public void In_end_of_service_phase_2_the_service_takes_the_mock_which_neither_supports_nor_initialises()
    {
        // The phase is set before Boot so that it is in force when the service takes its adapter.
        SunsetActivation.State = SunsetState.Phase2;
        var service = _world.Boot();
        bool? ok = null;

        service.Initialize(r => ok = r);

        Assert.IsType<MockAdapter>(service.Internal.Adapter);
        // The mock answers false within the call, so no pumping is needed. A caller still hears
        // back in this phase instead of waiting for ever.
        Assert.False(ok);
        Assert.False(service.Supports);
        Assert.False(service.ShouldCollectConsent);
    }
}
