/*
 * Runs the GDPR regime through its two ways of asking: the game's own notice and the consent
 * platform, here a ScriptedPlatform. A test opens a RegimeWorld for a region, writes any stored
 * values, and starts the adapter. It then answers the "GDPR" dialog or lets the platform report
 * features. The consent is followed into the store, the funnel and, after Synchronize, the
 * backend. The migration tests fill the Legacy keys before the start, since the start carries them
 * over; FailingOn makes one write fail midway.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Compliance.Adapters.TOS;
using Tumbleberry.Tests.Framework.Core;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tumbleberry.Tests.Compliance.Adapters.GDPR;

/// <summary>The GDPR adapter over the remote configs and the consent backend of the real local services, per region.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class GDPRAdapterTests
{
    /// <summary>
    /// Needs a start that succeeds: it waits for IsInitialized and then demands a single true.
    /// Without a given platform it uses one that does not ask for consent, so a test about a new
    /// player in Regions.Eea has to pass its own.
    /// </summary>
    private static GDPRAdapter Started(RegimeWorld world, ScriptedPlatform? platform = null, IPersistencyService? stored = null)
    {
        var adapter = world.Adapter(new GDPRAdapter(), platform ?? new ScriptedPlatform(), stored);
        var results = new List<bool>();
        adapter.Initialize(results.Add);
        world.RunUntil(() => adapter.IsInitialized);
        Assert.Equal([true], results);
        return adapter;
    }

    private static FeatureData Feature(CMPFeatures feature, bool status) => new(feature, status, false, feature.ToString(), feature.ToString());

    [Theory]
    [InlineData(Regions.None, false, false)]
    [InlineData(Regions.California, false, false)]
    [InlineData(Regions.Eea, true, false)]
    [InlineData(Regions.EeaOwnDialog, true, true)]
    public async Task Each_region_decides_whether_gdpr_applies_and_which_notice_asks(string region, bool applies, bool ownNotice)
    {
        await using var world = await RegimeWorld.StartAsync(region);

        // The platform says a new player's consent must be collected.
        var adapter = Started(world, new ScriptedPlatform { ShouldCollectConsent = true });

        // One flag decides four outcomes. Where GDPR applies, the detection is stored and the
        // start leaves the adapter unresolved until it has asked; where it does not, there is
        // nothing to ask and it is resolved at once.
        Assert.Equal(applies, adapter.IsApplicableFastCheck());
        Assert.Equal(applies, world.Stored.GetBool(Keys.GdprConsentDetectedOnce, false));
        Assert.Equal(ownNotice, adapter.UseLegacyConsent);
        Assert.Equal(applies, adapter.ShouldInteractOnBoot());
        Assert.Equal(!applies, adapter.IsResolved);
        Assert.Empty(world.Backend.Calls);
    }

    /// <summary>
    /// A new player's first start and answer per region: only the eea starts the consent platform, the one source of
    /// the consent string, so elsewhere none is kept (the own notice's answer included).
    /// </summary>
    [Theory]
    [InlineData(Regions.Eea, true)]
    [InlineData(Regions.EeaOwnDialog, false)]
    [InlineData(Regions.California, false)]
    [InlineData(Regions.Uk, false)]
    [InlineData(Regions.None, false)]
    public async Task Only_the_consent_platform_s_region_starts_it_and_elsewhere_no_consent_string_is_kept(string region, bool platformStarts)
    {
        await using var world = await RegimeWorld.StartAsync(region);
        var platform = new ScriptedPlatform { ShouldCollectConsent = true };
        var adapter = Started(world, platform);

        // Regions without GDPR skip the dialog, and for them the checks below show that the start
        // alone left the platform untouched.
        if (adapter.ShouldInteractOnBoot())
        {
            adapter.EnqueueDialog(world.Dialogs, null);
            // The platform's dialog is left open on purpose, while the own notice is accepted, so
            // that even a given consent is shown to leave no consent string.
            if (!platformStarts)
            {
                world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, ConsentStatus.Accept));
                Assert.True(adapter.IsResolved);
            }
        }

        // ScriptedPlatform sets IsInitialized in its Initialize and nowhere else, so this tells
        // whether the adapter started it.
        Assert.Equal(platformStarts, platform.IsInitialized);
        Assert.Equal(platformStarts ? 1 : 0, world.Dialogs.Count("CMP"));
        // Holds in the eea too, because the scripted platform hands out a null string and never
        // raises OnTCString.
        Assert.False(world.Stored.HasKey(CMPServiceConsts.PersistencyTCFStringCache));
    }

    [Theory]
    [InlineData(ConsentStatus.Accept, ConsentDetail.AcceptedAll, "accept", Api.PathPostGDPRAcceptConsent, "accepted")]
    [InlineData(ConsentStatus.Deny, ConsentDetail.DeniedAll, "deny", Api.PathPostGDPRDenyConsent, "denied")]
    public async Task The_own_notice_s_answer_is_stored_announced_tracked_and_sent_after_resolution(
        ConsentStatus answer, ConsentDetail detail, string step, string path, string backend)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        var adapter = Started(world);
        var changes = new List<(ConsentStatus, ConsentDetail)>();
        adapter.OnConsentChanged += (_, e) => changes.Add((e.Consent, e.Detail));

        adapter.EnqueueDialog(world.Dialogs, null);
        // The argument is a pair whose first part is the consent before the answer, NoResponse for
        // a new player.
        Assert.Equal((ConsentStatus.NoResponse, true), world.Dialogs.Last("GDPR").Argument);
        // An open question is not a pending change; the same check turns true after the answer.
        Assert.False(adapter.ShouldSynchronize());
        world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, answer));

        // The notice answers with a bare status and the adapter derives the detail: Accept gives
        // AcceptedAll and Deny gives DeniedAll. A partial consent does not arise here.
        Assert.Equal((answer, detail), (adapter.Consent, adapter.ConsentDetail));
        Assert.Equal([(answer, detail)], changes);
        Assert.True(adapter.IsResolved);
        Assert.Contains(("gdpr_funnel", "consent_notice", step, (string?)null), world.Funnel.Events);
        // The order matters: the notice becoming visible is the first event and its closing the
        // last, with the answer tracked in between.
        Assert.Equal(("consent_funnel", "consent_notice", "visible", "/loading_screen"), world.Funnel.Events[0]);
        Assert.Equal("consent_funnel", world.Funnel.Events[^1].Event);
        Assert.Equal("close", world.Funnel.Events[^1].Step);
        Assert.True(adapter.ShouldSynchronize());

        var results = new List<bool>();
        // The second call comes while the first request is out and joins it. Both callbacks get
        // true, yet the backend sees a single call.
        adapter.Synchronize(results.Add);
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 2);
        Assert.Equal([true, true], results);
        Assert.Equal([path], world.Backend.Calls);
        Assert.Equal(backend, world.BackendData()["gdprStatus"]);
        Assert.False(adapter.ShouldSynchronize());
    }

    /// <summary>
    /// The two flags are the reported services in order, Appsflyer and then Firebase. One refusal
    /// is enough for Deny, and the detail keeps "one of two" apart from "none".
    /// </summary>
    public static TheoryData<string, bool[], ConsentStatus, ConsentDetail> Reports => new()
    {
        { "accept all", [true, true], ConsentStatus.Accept, ConsentDetail.AcceptedAll },
        { "one of two", [true, false], ConsentStatus.Deny, ConsentDetail.PartiallyAccepted },
        { "none", [false, false], ConsentStatus.Deny, ConsentDetail.DeniedAll },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public async Task The_platform_s_feature_report_sets_the_consent_without_its_own_entry(string why, bool[] statuses, ConsentStatus consent, ConsentDetail detail)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Eea);
        var platform = new ScriptedPlatform { ShouldCollectConsent = true };
        var adapter = Started(world, platform);
        // No answer exists yet, so the start must leave the regime open until the dialog below has
        // been answered.
        Assert.False(adapter.IsResolved);
        adapter.EnqueueDialog(world.Dialogs, null);
        Assert.Same(platform, world.Dialogs.Last("CMP").Argument);

        // The platform's own entry is denied in every report: it must not count.
        platform.Report(Feature(CMPFeatures.Usercentrics, false), Feature(CMPFeatures.Appsflyer, statuses[0]), Feature(CMPFeatures.Firebase, statuses[1]));
        // The consent has come with the report above; this answer closes the dialog, and the
        // adapter is expected to be resolved after it.
        world.Dialogs.Last("CMP").Answer(Result.Success());

        // Compared through Assert.True so that the failure message can name the case.
        Assert.True((consent, detail) == (adapter.Consent, adapter.ConsentDetail), why);
        Assert.True(adapter.IsResolved);
        Assert.Contains(("gdpr_funnel", "consent_notice", consent == ConsentStatus.Accept ? "accept" : "deny", (string?)null), world.Funnel.Events);
        var results = new List<bool>();
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 1);
        // The backend holds no partial state, so "one of two" arrives there as "denied" and the
        // finer detail stays on the device.
        Assert.Equal(consent == ConsentStatus.Accept ? "accepted" : "denied", world.BackendData()["gdprStatus"]);
    }

    [Theory]
    [InlineData("empty list")]
    [InlineData("no list")]
    [InlineData("only the platform's entry")]
    public async Task A_report_without_any_service_changes_nothing_and_sends_nothing(string report)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Eea);
        var platform = new ScriptedPlatform { ShouldCollectConsent = true };
        var adapter = Started(world, platform);
        using var log = LogTap.Of<GDPRAdapter>();

        if (report == "no list")
        {
            // For a params parameter a bare null is the array itself, not an array with one null
            // in it, so the adapter receives a report whose list is missing.
            platform.Report(null);
        }
        else
        {
            // The platform's entry is granted here. Were it counted, the report would read as a
            // full acceptance instead of an empty one.
            platform.Report(report == "empty list" ? [] : [Feature(CMPFeatures.Usercentrics, true)]);
        }

        Assert.Equal((ConsentStatus.NoResponse, ConsentDetail.None), (adapter.Consent, adapter.ConsentDetail));
        // Each of the three reports is answered with one warning and otherwise ignored, so the
        // player stays unasked and not denied.
        Assert.Single(log.At(LogLevel.Warn));
        Assert.Empty(world.Funnel.Events);
        Assert.False(world.Stored.GetBool(Keys.GdprConsentStatusChanged, false));
        Assert.Empty(world.Backend.Calls);
    }

    [Fact]
    public async Task A_stored_status_of_seven_reads_as_no_response_with_the_error_line()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        // Written before the start and outside the known statuses, so the adapter must fall back
        // to NoResponse, and a player without an answer is asked again.
        world.Stored.SetInt(Keys.GdprConsentStatus, 7, false);
        using var log = LogTap.Of<GDPRAdapter>();

        var adapter = Started(world);

        Assert.Equal(ConsentStatus.NoResponse, adapter.Consent);
        Assert.Contains("Cannot handle the Consent Database value for 'GDPRAdapter' Compliance Adapter. Returning default. Database Value: 7", log.At(LogLevel.Error));
        // Legacy notice with no answer: it asks.
        Assert.True(adapter.ShouldInteractOnBoot());
    }

    [Theory]
    [InlineData("detected once")]
    [InlineData("stored EEA code")]
    public async Task Once_detected_gdpr_stays_applicable_where_the_config_no_longer_marks_the_player(string fact)
    {
        // The region's config does not mark the player, so the stored fact is the one thing that
        // can make GDPR apply.
        await using var world = await RegimeWorld.StartAsync(Regions.None);
        if (fact == "detected once")
        {
            world.Stored.SetBool(Keys.GdprConsentDetectedOnce, true, false);
        }
        else
        {
            // The country code has to be enough by itself: the detected flag is not set here, and
            // the last check expects the start to have written it.
            world.Stored.SetString(Keys.GdprConsentEeuCountryCode, "DE", false);
        }

        // What an earlier run stored, and what WasApplicable is expected to answer after the
        // start.
        world.Stored.SetBool(Keys.GdprConsentApplicable, true, false);

        var adapter = Started(world);

        Assert.True(adapter.IsApplicableFastCheck());
        Assert.True(adapter.WasApplicable());
        Assert.True(world.Stored.GetBool(Keys.GdprConsentDetectedOnce, false));
    }

    [Fact]
    public async Task Without_a_ua_config_gdpr_does_not_apply_in_this_run_and_it_is_logged()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Eea);
        // Set to true so that the false read below must come from the start. The default there is
        // true as well, so a key that was merely removed would fail the check.
        world.Stored.SetBool(Keys.GdprConsentApplicable, true, false);
        using var log = LogTap.Of<GDPRAdapter>();
        // Built by hand because Started offers no way to leave out the configs.
        var adapter = world.Adapter(new GDPRAdapter(), new ScriptedPlatform(), withoutConfigs: true);

        // No frames are run afterwards: without a config the adapter has nothing to wait for and
        // must be resolved when this returns. The null callback has to be accepted.
        adapter.Initialize(null);

        Assert.True(adapter.IsResolved);
        Assert.False(adapter.IsApplicableFastCheck());
        Assert.False(world.Stored.GetBool(Keys.GdprConsentApplicable, true));
        Assert.Contains("No remote UA configuration: GDPR does not apply in this run.", log.At(LogLevel.Warn));
    }

    /// <summary>
    /// The code is the part after the underscore, and the last locale wins if its country is in the
    /// area: "en_GB" gives "GB" although "de_DE" would fit too. "en_US" is outside, so "fr_FR" is
    /// used. "en" has no country and "pt_BR" is outside, so nothing is stored.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Locales => new()
    {
        // why, last locale, original locale, the EEA code stored
        { "last locale", "en_GB", "de_DE", "GB" },
        { "last locale outside the area, original used", "en_US", "fr_FR", "FR" },
        { "no last locale, original used", null, "nl_NL", "NL" },
        { "neither in the area", "en", "pt_BR", null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public async Task The_4x_migration_carries_the_answer_the_locale_and_the_old_sync_state_over_once(string why, string? last, string? original, string? code)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        // These three keys are the answer an old version left: shown once, denied and already
        // sent. They must be in the store before Started, as the migration is part of the start.
        world.Stored.SetBool(Keys.LegacyConsentShowedOnce, true, false);
        world.Stored.SetInt(Keys.LegacyConsentStatus, ConsentStatus.Deny.ToInt(), false);
        world.Stored.SetBool(Keys.LegacyConsentStatusSynced, true, false);
        // A null in the table means that the key is absent, not that a null is stored under it.
        if (last is not null)
        {
            world.Stored.SetString(Keys.LegacyLastLocale, last, false);
        }

        if (original is not null)
        {
            world.Stored.SetString(Keys.LegacyOriginalLocale, original, false);
        }

        var adapter = Started(world);

        // The default is null, so in the last case the check passes just when no code was stored.
        Assert.True(code == world.Stored.GetString(Keys.GdprConsentEeuCountryCode, null), why);
        Assert.Equal((ConsentStatus.Deny, ConsentDetail.DeniedAll), (adapter.Consent, adapter.ConsentDetail));
        // The old synced flag becomes the new one and no change is marked. Otherwise an answer the
        // backend already has would be sent again after the update.
        Assert.True(world.Stored.GetBool(Keys.GdprConsentStatusSynced, false));
        Assert.False(world.Stored.GetBool(Keys.GdprConsentStatusChanged, true));
        // The mark that stops a later start from migrating a second time.
        Assert.True(world.Stored.GetBool(Keys.LegacyMigrationFrom4x, false));
        // An answer from 4.x: no notice at this start.
        Assert.True(adapter.IsResolved);
        Assert.False(adapter.ShouldSynchronize());
    }

    [Fact]
    public async Task An_unsynced_4x_answer_waits_to_be_sent_and_the_migration_runs_once()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        world.Stored.SetBool(Keys.LegacyConsentShowedOnce, true, false);
        world.Stored.SetInt(Keys.LegacyConsentStatus, ConsentStatus.Accept.ToInt(), false);
        // The migration is marked as done, so the old Accept beside it must be left alone. If it
        // were carried over, the consent below would read Accept instead of NoResponse.
        world.Stored.SetBool(Keys.LegacyMigrationFrom4x, true, false);
        using var log = LogTap.Of<GDPRAdapter>();

        var adapter = Started(world);

        Assert.Contains("Migration from 4x executed one of previous sessions. Cannot migrate again.", log.At(LogLevel.Debug));
        Assert.Equal(ConsentStatus.NoResponse, adapter.Consent);
    }

    [Fact]
    public async Task A_failure_midway_through_the_migration_keeps_the_steps_done_and_is_logged_at_error()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        world.Stored.SetBool(Keys.LegacyConsentShowedOnce, true, false);
        world.Stored.SetInt(Keys.LegacyConsentStatus, ConsentStatus.Accept.ToInt(), false);
        world.Stored.SetString(Keys.LegacyLastLocale, "de_DE", false);
        using var log = LogTap.Of<GDPRAdapter>();

        // The adapter writes through the failing wrapper, while the checks read world.Stored
        // directly and so see what really reached the store. Started also demands a true result,
        // so the failure must not fail the start.
        var adapter = Started(world, stored: new FailingOn(world.Stored, Keys.GdprConsentEeuCountryCode));

        // The answer and the applicable flag were written before the country code and are kept;
        // nothing is rolled back.
        Assert.Equal((ConsentStatus.Accept, ConsentDetail.AcceptedAll), (adapter.Consent, adapter.ConsentDetail));
        Assert.True(world.Stored.GetBool(Keys.GdprConsentApplicable, false));
        Assert.Null(world.Stored.GetString(Keys.GdprConsentEeuCountryCode, null));
        // The done mark comes after the failing step, so it is not set and the store does not
        // claim a finished migration.
        Assert.False(world.Stored.GetBool(Keys.LegacyMigrationFrom4x, false));
        Assert.Contains("Migration failed with an exception: the device store is full", log.At(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(TOSAdapterTests.BadAnswers), MemberType = typeof(TOSAdapterTests))]
    public async Task A_bad_answer_reports_false_keeps_the_consent_pending_and_the_next_pass_sends_it(string how)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.EeaOwnDialog);
        var adapter = Started(world);
        adapter.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, ConsentStatus.Accept));
        var results = new List<bool>();

        // The request and the wait for its result both lie inside the scope, so the bad answer is
        // the one this pass meets.
        using (TOSAdapterTests.AnswerBadly(world, how))
        {
            adapter.Synchronize(results.Add);
            world.RunUntil(() => results.Count == 1);
        }

        Assert.Equal([false], results);
        Assert.Equal(ConsentStatus.Accept, adapter.Consent);
        Assert.True(adapter.ShouldSynchronize());

        // The same consent goes out on this pass without a new dialog, which shows that the
        // failure left it pending.
        world.PointConsentBack();
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 2);
        Assert.Equal([false, true], results);
        Assert.Equal("accepted", world.BackendData()["gdprStatus"]);
    }

    /// <summary>The device store, refusing writes of one key as a full store would.</summary>
    private sealed class FailingOn(IPersistencyService inner, string key) : IPersistencyService
    {
        public event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed
        {
            // Handlers are attached to the inner store itself, so its failures reach them
            // directly; a refusal by this wrapper does not raise the event.
            add => inner.OnAdapterFailed += value;
            remove => inner.OnAdapterFailed -= value;
        }

        public void AddListener(string k, OnKeyChangedEvent callback) => inner.AddListener(k, callback);

        public void RemoveListener(string k, OnKeyChangedEvent callback) => inner.RemoveListener(k, callback);

        /// <summary>
        /// The key is checked while the arguments are evaluated, before the inner call, so a
        /// refused write leaves the old value untouched. The other setters work the same way.
        /// </summary>
        public void SetFloat(string k, float valueToSet, bool flush) => inner.SetFloat(Check(k), valueToSet, flush);

        public void SetLong(string k, long valueToSet, bool flush) => inner.SetLong(Check(k), valueToSet, flush);

        public void SetInt(string k, int valueToSet, bool flush) => inner.SetInt(Check(k), valueToSet, flush);

        public void SetString(string k, string? valueToSet, bool flush) => inner.SetString(Check(k), valueToSet, flush);

        public void SetBool(string k, bool valueToSet, bool flush) => inner.SetBool(Check(k), valueToSet, flush);

        /// <summary>
        /// Removing is not refused, even for the failing key: a full store hinders writes, not
        /// deletions or reads.
        /// </summary>
        public void Remove(string k) => inner.Remove(k);

        public void DeleteAll() => inner.DeleteAll();

        public void PersistData() => inner.PersistData();

        public bool HasKey(string k) => inner.HasKey(k);

        public float GetFloat(string k, float def) => inner.GetFloat(k, def);

        public long GetLong(string k, long def) => inner.GetLong(k, def);

        public int GetInt(string k, int def) => inner.GetInt(k, def);

        public string? GetString(string k, string? def) => inner.GetString(k, def);

        public bool GetBool(string k, bool def) => inner.GetBool(k, def);

        /// <summary>
        /// The life cycle calls stop at the wrapper and do not reach the inner store, which belongs
        /// to the world that made it.
        /// </summary>
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        /// <summary>
        /// Returns the key unchanged or throws. The message is part of the error line the migration
        /// test expects, so the two have to be changed together.
        /// </summary>
        private string Check(string k) => k == key ? throw new IOException("the device store is full") : k;
    }
}

/// <summary>The consent platform as the GDPR regime sees it: supported, initialising at once, reporting what a test tells it.</summary>
internal sealed class ScriptedPlatform : ICMPService
{
    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability;

    /// <summary>
    /// The empty accessors drop the handlers, so a subscriber is never sent a consent string by
    /// this platform.
    /// </summary>
    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add { }
        remove { }
    }

    /// <summary>
    /// Handlers are dropped here as well. The end of the start can be learnt through the callback
    /// of Initialize or by asking WhenInitialized.
    /// </summary>
    public event EventHandler<bool>? OnInitialized
    {
        add { }
        remove { }
    }

    public bool Supports { get; init; } = true;

    public bool ShouldCollectConsent { get; set; }

    public bool IsConsentCollected => false;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Set to false, it makes Initialize report a failure and leave IsInitialized false.
    /// </summary>
    public bool InitializesWell { get; init; } = true;

    /// <summary>
    /// The handlers run inside this call, so a test can check the adapter straight after it. A
    /// report made before the adapter subscribes is lost, and a null list is passed on as it is.
    /// </summary>
    public void Report(params FeatureData[]? features) =>
        OnUpdateFeaturesAvailability?.Invoke(this, new UpdateFeaturesEventArgs(new FeatureAvailabilityData(features)));

    public void Initialize(Action<bool>? onComplete)
    {
        // The state is set before the callback, so code in the callback that reads IsInitialized
        // sees the same value it is given.
        IsInitialized = InitializesWell;
        onComplete?.Invoke(InitializesWell);
    }

    /// <summary>
    /// Counts as dismissed at once, within the call, and the failure action is never used. The
    /// settings dialog behaves the same.
    /// </summary>
    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => onDismiss?.Invoke();

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow) => onDismiss?.Invoke();

    /// <summary>
    /// Answers at once with null, in line with the null cache and the false of
    /// CheckTCFStringExists: this platform never has a consent string.
    /// </summary>
    public void GetTCFString(Action<string?>? onReceived) => onReceived?.Invoke(null);

    public string? GetTCFStringCache() => null;

    public void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce) => onComplete?.Invoke(false);

    public int Deletions { get; private set; }

    /// <summary>Makes <see cref="DeleteAll"/> fail, as a platform that cannot reach its own store does.</summary>
    public bool DeletionFails { get; init; }

    public void DeleteAll()
    {
        // Counted before the failure, so a test can see that a deletion was attempted even when it
        // threw.
        Deletions++;
        if (DeletionFails)
        {
            throw new InvalidOperationException("the platform's store is locked");
        }
    }

    public FeatureAvailabilityData? GetFeatureAvailabilityData() => null;

    public bool WhenInitialized(Action<bool>? callback)
    {
        // Does not wait: the callback gets the present state at once, false before Initialize, and
        // is not called again later. The result is true in both cases.
        callback?.Invoke(IsInitialized);
        return true;
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
