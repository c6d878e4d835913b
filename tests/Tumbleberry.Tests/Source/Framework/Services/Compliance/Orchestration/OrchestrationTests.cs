/*
 * Boots the compliance regimes inside the framework start and checks their order, waits, skips,
 * resolution and synchronisation. OrchestrationWorld makes scripted regimes, where a Script says
 * how a regime starts, whether it asks the player and whether it synchronises; without scripts the
 * game's own factory is used. After booting, a test moves things on by answering a regime,
 * completing its start, firing time-outs, changing the connection or running frames. The results
 * are the journal of init, dialog and sync lines, the list of raised events, and the log.
 * Settings, stored values and canned answers that the boot depends on must be put in after the
 * world is built and before it boots.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>The regimes' run in the framework start: order, waits, skips, the all-resolved event and the synchronisation.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class OrchestrationTests : IDisposable
{
    /// <summary>
    /// Listed in the order in which the regimes initialise, ask and synchronise, which the journal
    /// assertions spell out. A new regime has to take its proper place here, since tests also
    /// answer in this order.
    /// </summary>
    private static readonly Type[] Interactive =
        [typeof(ITOSAdapter), typeof(IUKAADCAdapter), typeof(IGDPRAdapter), typeof(ICCPAAdapter), typeof(IPrivacySettingsAdapter), typeof(INoticeAdapter)];

    private readonly LogWatch _log = new(typeof(ComplianceServiceInternal));
    /// <summary>
    /// Set by Boot, or by the test itself when something has to be arranged between building and
    /// booting. Dispose ends it in either case.
    /// </summary>
    private OrchestrationWorld? _world;

    public void Dispose()
    {
        _world?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Null scripts select the game's own factory, while an empty dictionary gives regimes that ask
    /// nothing. The world goes into the field before it boots, so Dispose still ends it when
    /// booting throws.
    /// </summary>
    private OrchestrationWorld Boot(Dictionary<Type, Script>? scripts, bool flagsSet = false)
    {
        _world = new OrchestrationWorld(scripts, flagsSet);
        _world.Boot();
        return _world;
    }

    /// <summary>
    /// Calls the function once for each regime, so each gets the Script made for it. One shared
    /// Script would also share its queue of synchronisation answers.
    /// </summary>
    private static Dictionary<Type, Script> All(Func<Type, Script> script) => Interactive.ToDictionary(t => t, script);

    /// <summary>
    /// Reads the start's own flag, which stays false while the start waits at tier three. It needs
    /// a world, so call it only after one is built.
    /// </summary>
    private bool Tier3Passed => _world!.Start.Start.Initialized;

    [Fact]
    public void Regimes_that_ask_nothing_start_in_order_and_the_start_passes_tier_three_within_its_load()
    {
        var world = Boot([]);

        // There are no dialog lines, as none of these regimes asks, and so everything resolves
        // within Boot without an answer.
        Assert.Equal(["init ITOSAdapter", "init IUKAADCAdapter", "init IGDPRAdapter", "init ICCPAAdapter", "init IPrivacySettingsAdapter", "init INoticeAdapter"], world.Journal);
        Assert.Equal(["age gate", "all resolved"], world.Events);
        Assert.True(Tier3Passed);
        Assert.True(world.Start.Locator.HasService<Tarnwell.Framework.Services.CMP.ICMPService>());
        // The built type is used here although the world has scripts, and it writes no line to the
        // journal.
        Assert.IsType<VantisAdapter>(world.Orchestrator.GetAdapter<IVantisAdapter>());
        // The boot queue goes at all-resolved; its root never loaded headless, and that was only logged.
        Assert.Null(world.Orchestrator.DialogManager);
        Assert.Contains(_log.At(LogLevel.Error), e => e.StartsWith("The compliance dialogs cannot be shown, the start goes on without them", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dialog_root_that_throws_is_logged_and_a_regime_that_asks_still_gets_a_queue_and_resolves()
    {
        _world = new OrchestrationWorld(new Dictionary<Type, Script> { [typeof(ITOSAdapter)] = new Script(Asks: true) });
        // Has to be set before Boot, because the dialog root is loaded during the boot.
        _world.Platform.RootThrows = true;
        _world.Boot();

        Assert.Contains(_log.At(LogLevel.Error), e => e.EndsWith("the start goes on without them: the template is damaged", StringComparison.Ordinal));
        // The failed root does not take the queue with it: the regime still receives a dialog
        // manager, and the run waits for its answer as usual.
        Assert.NotNull(_world.Adapter<ScriptedTOSAdapter>().DialogManager);
        _world.Adapter<ScriptedTOSAdapter>().Answer();
        Assert.Equal(["age gate", "all resolved"], _world.Events);
    }

    [Fact]
    public void The_game_s_factory_makes_the_built_regimes_and_a_new_player_s_start_waits_at_tier_three_on_the_terms()
    {
        var world = Boot(null);

        Assert.IsType<TOSAdapter>(world.Orchestrator.GetAdapter<ITOSAdapter>());
        Assert.IsType<UKAADCAdapter>(world.Orchestrator.GetAdapter<IUKAADCAdapter>());
        Assert.IsType<GDPRAdapter>(world.Orchestrator.GetAdapter<IGDPRAdapter>());
        Assert.IsType<CCPAAdapter>(world.Orchestrator.GetAdapter<ICCPAAdapter>());
        Assert.IsType<VantisAdapter>(world.Orchestrator.GetAdapter<IVantisAdapter>());
        Assert.IsType<PrivacySettingsAdapter>(world.Orchestrator.GetAdapter<IPrivacySettingsAdapter>());
        Assert.IsType<Tarnwell.Framework.Services.Compliance.Adapter.Notice.NoticeAdapter>(world.Orchestrator.GetAdapter<INoticeAdapter>());
        // A new player has not accepted the terms and nothing here answers for them, so the start
        // must stop at tier three.
        Assert.False(Tier3Passed);
        Assert.DoesNotContain("all resolved", world.Events);
        Assert.False(world.Orchestrator.GetAdapter<ITOSAdapter>()!.IsResolved);
    }

    [Fact]
    public void With_the_three_regime_flags_set_those_regimes_are_forced_resolved_and_only_the_others_run()
    {
        var world = Boot(All(_ => new Script(Asks: true)), flagsSet: true);

        // The three forced regimes leave neither an init nor a dialog line although their scripts
        // ask. The dialog lines of the other three are all there before the first answer, so a
        // regime that waits for the player does not hold back those behind it.
        Assert.Equal(["init ITOSAdapter", "init IPrivacySettingsAdapter", "init INoticeAdapter", "dialog ITOSAdapter", "dialog IPrivacySettingsAdapter", "dialog INoticeAdapter"], world.Journal);
        // The age gate is reported already, because its regime was resolved by force and not by an
        // answer.
        Assert.Equal(["age gate"], world.Events);
        Assert.True(world.Orchestrator.IsAdapterDisabled<IGDPRAdapter>());
        Assert.False(world.Orchestrator.IsAdapterDisabled<ITOSAdapter>());

        foreach (var key in new[] { typeof(ITOSAdapter), typeof(IPrivacySettingsAdapter), typeof(INoticeAdapter) })
        {
            // Checked before each answer, so all-resolved cannot come while even the last of the
            // three is still open.
            Assert.False(world.Orchestrator.IsAllResolved);
            ((ScriptedAdapter)world.Factory.Made[key]).Answer();
        }

        Assert.Equal(["age gate", "all resolved"], world.Events);
        Assert.True(Tier3Passed);
    }

    [Fact]
    public void With_every_interactive_regime_disabled_everything_resolves_when_the_queue_is_found_empty()
    {
        // Disabled wins over Asks: such a regime is neither initialised nor asked to show its
        // dialog.
        var world = Boot(All(_ => new Script(Asks: true, Disabled: true)));

        Assert.Empty(world.Journal);
        Assert.Equal(["age gate", "all resolved"], world.Events);
        // Nothing raised all-resolved before the queue ran out, so the end of the queue raises it
        // itself and has no reason to warn.
        Assert.DoesNotContain(_log.At(LogLevel.Warn), w => w.StartsWith("All already resolved", StringComparison.Ordinal));
    }

    [Fact]
    public void Regimes_resolved_before_they_run_raise_all_resolved_once_and_the_end_of_the_queue_only_warns()
    {
        var world = Boot([]);

        Assert.Single(world.Events, "all resolved");
        // The event came as soon as the regimes were resolved. The end of the queue then finds it
        // already raised, so it logs this one line and does not raise it again.
        Assert.Single(_log.At(LogLevel.Warn), "All already resolved. Cannot invoke OnAllResolved event twice.");
        var ran = 0;
        // Asked after the event has gone by, so the callback runs within this call, and only once.
        Assert.True(world.Orchestrator.WhenAllResolved(() => ran++));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_regime_not_yet_initialised_blocks_its_place_and_those_behind_it_run_once_it_has()
    {
        // Later holds back the terms regime's start until CompleteStart. It asks nothing itself,
        // so only its missing initialisation can block the age regime behind it.
        var world = Boot(new() { [typeof(ITOSAdapter)] = new Script(Start.Later), [typeof(IUKAADCAdapter)] = new Script(Asks: true) });

        Assert.DoesNotContain("dialog IUKAADCAdapter", world.Journal);
        Assert.Contains("'ScriptedTOSAdapter' is not initialized yet. Waiting for the initialization...", _log.At(LogLevel.Debug));
        Assert.False(Tier3Passed);

        world.Adapter<ScriptedTOSAdapter>().CompleteStart();

        // The waiting queue goes on within CompleteStart; the test runs no further frame.
        Assert.Equal("dialog IUKAADCAdapter", world.Journal[^1]);
        // The age gate is reported when the IUKAADCAdapter regime resolves, and that one is still
        // waiting for its answer.
        Assert.Empty(world.Events);
        world.Adapter<ScriptedUKAADCAdapter>().Answer();
        Assert.Equal(["age gate", "all resolved"], world.Events);
        Assert.True(Tier3Passed);
        // The time-out of the wait that ended does nothing.
        world.FireTimeouts();
        Assert.DoesNotContain(_log.At(LogLevel.Error), e => e.StartsWith("Compliance Adapter 'ScriptedTOSAdapter' is skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// A regime that throws is skipped at once under its interface name, while one that never
    /// reports back is skipped after the time-out under its type name. The setting "7.5" is used as
    /// 7.5 seconds, and "soon", which is not a number, falls back to 20.
    /// </summary>
    [Theory]
    [InlineData(Start.Throws, null, "Compliance Adapter 'IGDPRAdapter' is skipped because its initialization has thrown")]
    [InlineData(Start.Never, null, "Compliance Adapter 'ScriptedGDPRAdapter' is skipped because it has not initialized within 20 seconds")]
    [InlineData(Start.Never, "7.5", "Compliance Adapter 'ScriptedGDPRAdapter' is skipped because it has not initialized within 7.5 seconds")]
    [InlineData(Start.Never, "soon", "Compliance Adapter 'ScriptedGDPRAdapter' is skipped because it has not initialized within 20 seconds")]
    public void A_regime_that_cannot_start_is_skipped_as_resolved_with_an_error_naming_it_and_the_start_goes_on(Start start, string? timeout, string error)
    {
        // The skipped regime is scripted to ask, so the missing dialog line below means something.
        // The one behind it asks too, which keeps the start open in the throwing case as well.
        _world = new OrchestrationWorld(new Dictionary<Type, Script> { [typeof(IGDPRAdapter)] = new Script(start, Asks: true, Syncs: true), [typeof(ICCPAAdapter)] = new Script(Asks: true) });
        if (timeout is not null)
        {
            // Has to be in the context before Boot, since the wait it governs begins during the
            // start.
            Tarnwell.Framework.Core.ContextStore.Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, ComplianceServiceInternal.KeyAdapterInitializationTimeout, timeout, true);
        }

        var world = _world;
        world.Boot();

        // The regimes before it ran; the start waits for the time-out or for the one behind it.
        Assert.False(Tier3Passed);
        // The time-outs go first: in the Never rows the regime behind is reached only once this
        // one is skipped. In the Throws row there is no wait left to end.
        world.FireTimeouts();
        world.Adapter<ScriptedCCPAAdapter>().Answer();

        Assert.Contains(_log.At(LogLevel.Error), e => e.StartsWith(error, StringComparison.Ordinal));
        // A skipped regime has to count as resolved, or all-resolved could not be raised and the
        // start would stay at tier three.
        Assert.True(world.Adapter<ScriptedGDPRAdapter>().IsResolved);
        Assert.DoesNotContain("dialog IGDPRAdapter", world.Journal);
        Assert.Equal(["age gate", "all resolved"], world.Events);
        Assert.True(Tier3Passed);
    }

    [Fact]
    public void Resolved_regimes_synchronise_in_order_after_all_resolved_and_offline_the_pass_waits_for_the_connection()
    {
        _world = new OrchestrationWorld(All(_ => new Script(Asks: true, Syncs: true)));
        _world.Boot();
        var world = _world;
        // The connection goes after the boot but before the answers, so the pass that follows
        // all-resolved begins offline.
        world.Offline();
        foreach (var key in Interactive)
        {
            ((ScriptedAdapter)world.Factory.Made[key]).Answer();
        }

        Assert.Equal(["age gate", "all resolved"], world.Events);
        Assert.DoesNotContain(world.Journal, j => j.StartsWith("sync", StringComparison.Ordinal));
        // The lock is on although no regime has been tried yet: it stands for a pass still to be
        // finished, not only for a failed one.
        Assert.True(world.Orchestrator.IsSynchronizationLocked);

        world.Online();

        Assert.Equal(["sync ITOSAdapter", "sync IUKAADCAdapter", "sync IGDPRAdapter", "sync ICCPAAdapter", "sync IPrivacySettingsAdapter", "sync INoticeAdapter"],
            world.Journal.Where(j => j.StartsWith("sync", StringComparison.Ordinal)));
        Assert.False(world.Orchestrator.IsSynchronizationLocked);
    }

    [Fact]
    public void A_failed_synchronisation_stops_the_pass_there_and_the_next_online_notice_goes_on_from_that_regime()
    {
        var uk = new Script(Syncs: true);
        // One failure is queued. When the queue is empty the regime succeeds, so its second
        // attempt goes through.
        uk.SyncAnswers.Enqueue(false);
        var world = Boot(new() { [typeof(ITOSAdapter)] = new Script(Syncs: true), [typeof(IUKAADCAdapter)] = uk, [typeof(IGDPRAdapter)] = new Script(Syncs: true) });

        // The pass stops at the failure, so the GDPR regime has no line yet although its script
        // synchronises.
        Assert.Equal(["sync ITOSAdapter", "sync IUKAADCAdapter failed"], world.Journal.Where(j => j.StartsWith("sync", StringComparison.Ordinal)));
        Assert.Contains("Synchronization of Compliance Adapter 'IUKAADCAdapter' result in failure. Rest of the adapters won't be synchronizing.", _log.At(LogLevel.Warn));

        world.Reconnect();

        // The terms regime appears once: the pass goes on from the regime that failed and does not
        // start over.
        Assert.Equal(["sync ITOSAdapter", "sync IUKAADCAdapter failed", "sync IUKAADCAdapter", "sync IGDPRAdapter"],
            world.Journal.Where(j => j.StartsWith("sync", StringComparison.Ordinal)));
        Assert.False(world.Orchestrator.IsSynchronizationLocked);
    }

    [Fact]
    public void While_online_a_failed_synchronisation_is_tried_again_on_a_timer_that_doubles_after_each_failure()
    {
        var uk = new Script(Syncs: true);
        // Two failures are queued, so the third attempt is the first to succeed.
        uk.SyncAnswers.Enqueue(false);
        uk.SyncAnswers.Enqueue(false);
        var world = Boot(new() { [typeof(IUKAADCAdapter)] = uk, [typeof(IGDPRAdapter)] = new Script(Syncs: true) });
        // Builds a new list at each call, so every assertion sees the journal as it stands at that
        // moment.
        List<string> Syncs() => [.. world.Journal.Where(j => j.StartsWith("sync", StringComparison.Ordinal))];
        Assert.Equal(["sync IUKAADCAdapter failed"], Syncs());

        // Frames last a quarter second: the first wait is 5 s, the next 10 s.
        world.Start.Frames(18);
        // 18 frames make 4.5 seconds, short of the first wait of 5.
        Assert.Single(Syncs());
        world.Start.Frames(4);
        // 22 frames make 5.5 seconds, so the second attempt has run, at about frame 20, and failed
        // too.
        Assert.Equal(["sync IUKAADCAdapter failed", "sync IUKAADCAdapter failed"], Syncs());
        world.Start.Frames(36);
        // 58 frames in all put the clock about 9.5 seconds after the second attempt, still inside
        // the doubled wait. The next 6 frames carry it to about 11 seconds, and the third attempt
        // runs.
        Assert.Equal(2, Syncs().Count);
        world.Start.Frames(6);

        Assert.Equal(["sync IUKAADCAdapter failed", "sync IUKAADCAdapter failed", "sync IUKAADCAdapter", "sync IGDPRAdapter"], Syncs());
        Assert.False(world.Orchestrator.IsSynchronizationLocked);
    }

    /// <summary>
    /// The cached id wins even when the service would give another one, and the service is then not
    /// asked. Without either, nothing is stored and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(null, "cid-from-service", 1, "cid-from-service")]
    [InlineData("cid-cached", "cid-from-service", 0, "cid-cached")]
    [InlineData(null, null, 1, null)]
    public void The_terms_regime_s_resolution_takes_the_cached_player_id_else_asks_the_service_and_keeps_its_answer(
        string? cached, string? answer, int requests, string? kept)
    {
        _world = new OrchestrationWorld(new Dictionary<Type, Script> { [typeof(ITOSAdapter)] = new Script(Asks: true) });
        var persistence = _world.Start.Compliance.Persistence;
        if (cached is not null)
        {
            persistence.SetString(ComplianceServiceConsts.Persistency.CidValue, cached, true);
        }

        _world.Cids.Cid = answer;
        _world.Boot();
        // Booting alone asks for no id: the lookup hangs on the terms regime being resolved, which
        // needs the answer below.
        Assert.Equal(0, _world.Cids.Requests);

        _world.Adapter<ScriptedTOSAdapter>().Answer();

        Assert.Equal(requests, _world.Cids.Requests);
        Assert.Equal(kept, persistence.GetString(ComplianceServiceConsts.Persistency.CidValue, null));
        // Compares two booleans, so the warning has to be there in the third row and has to be
        // absent in the other two.
        Assert.Equal(answer is null && cached is null, _log.At(LogLevel.Warn).Contains("Cid retrieval failed for the compliance."));
    }

    [Fact]
    public void Privacy_settings_after_resolution_get_a_fresh_dialog_queue_and_the_links_open_their_pages_again()
    {
        var world = Boot(new() { [typeof(ITOSAdapter)] = new Script(Asks: true) });
        // Kept for the comparison below, as the boot queue is given up at all-resolved.
        var boot = world.Adapter<ScriptedTOSAdapter>().DialogManager;
        DialogLinkHandler.ProcessLinkId(DialogLinkHandler.PrivacyPolicyLinkId, null);
        world.Adapter<ScriptedTOSAdapter>().Answer();

        // Between the boot queue's end and the next one, a link opens nothing.
        DialogLinkHandler.ProcessLinkId(DialogLinkHandler.PrivacyPolicyLinkId, null);
        var dismissed = 0;
        world.Orchestrator.ShowPrivacySettingsDialog(() => dismissed++);
        // Opens its page again, because showing the privacy settings has made a new queue.
        DialogLinkHandler.ProcessLinkId(DialogLinkHandler.TOSLinkId, null);

        var privacy = world.Adapter<ScriptedPrivacySettingsAdapter>();
        Assert.NotNull(privacy.DialogManager);
        // The boot queue must not be used again: the regime gets the new one, which is also the
        // one the orchestrator now holds.
        Assert.NotSame(boot, privacy.DialogManager);
        Assert.Same(world.Orchestrator.DialogManager, privacy.DialogManager);
        // The test plays the player closing the dialog; the callback handed to
        // ShowPrivacySettingsDialog must then run once.
        privacy.OnDismiss!();
        Assert.Equal(1, dismissed);
        // Three link presses give two opened pages: the one made between the two queues is
        // missing.
        Assert.Equal([DialogLinkHandler.Pages.PrivacyPolicy.AbsoluteUri, DialogLinkHandler.Pages.TermsOfService.AbsoluteUri], world.Platform.Opened);
        Assert.Contains(world.Start.Probe.Events, e => e.Data?.Values.Contains("terms_of_services") == true);
    }
}
