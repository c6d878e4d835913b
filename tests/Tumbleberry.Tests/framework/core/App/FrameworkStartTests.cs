/*
 * Drives the framework's tiered start through a StartWorld and judges it by its state flags, its
 * completion event and the order of its log lines. Init loads tier 1; tier 2 needs both tier 1
 * loaded and core compliance ready, whichever comes last, and tier 4 needs tier 3 loaded and
 * compliance resolved. In the default world the later tiers follow on the first frame after Init,
 * so many tests call Init and then Frames(1). Fakes make those moments come earlier or later. Log
 * texts are matched word for word, so rewording one in the framework breaks tests here.
 */
using System.Globalization;
using Tarnwell.Framework.Analytics;
using Tumbleberry.Tests.Analytics;
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Events;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.EngineListener;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Compliance;

namespace Tumbleberry.Tests.Framework.Core.App;

/// <summary>
/// The start fills process-wide state such as the Context store, and xUnit runs the classes of one
/// collection one after another, so they do not overwrite each other's.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class FrameworkStartTests : IDisposable
{
    private const string Tier1Done = "Completed loading Tier 1 core services...";
    private const string Tier3Waits = "Waiting loading Tier 3 core services for Compliance boot event...";
    /// <summary>
    /// Marks in the log the moment compliance resolves: with a held orchestrator it appears only
    /// once Resolve is called.
    /// </summary>
    private const string Resolved = "Game running on a non-iOS Device. Do not check if Apple AppTracking supported on current device, continue execution.";

    /// <summary>
    /// One watch outlives Restart, so its list spans both worlds. The tests call Restart before
    /// Init, which keeps a first world's start out of the lines they compare.
    /// </summary>
    private readonly LogWatch _log = new(typeof(TWApp));
    private StartWorld _world = new();
    private int _completions;

    /// <summary>
    /// Subscribed before Init, because the start can complete inside it. xUnit makes a new instance
    /// for each case, so the count begins at zero.
    /// </summary>
    public FrameworkStartTests() => _world.Start.OnInitCompleted += (sender, _) =>
    {
        Assert.Null(sender);
        _completions++;
    };

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    // The old world goes first: its end clears the process-wide context store the new one fills.
    private void Restart(Func<StartWorld> next)
    {
        _world.Dispose();
        // Taking a factory instead of a finished world is what lets the old one be disposed before
        // the new one is constructed.
        _world = next();
        // The constructor subscribed to the replaced world only, so without this the count would
        // stay at zero.
        _world.Start.OnInitCompleted += (_, _) => _completions++;
    }

    /// <summary>
    /// Rebuilds the logged text of one tier 2 check. A bool joins as True or False, so Check(true,
    /// false) ends in "Completed:True][_coreComplianceServiceLoadCompleted:False]".
    /// </summary>
    private static string Check(bool tier1, bool core) =>
        "=== CheckAndContinueLoadingTier2Services: [_flagTier1ServiceLoadCompleted:" + tier1 + "][_coreComplianceServiceLoadCompleted:" + core + "]";

    private List<string> Info() => _log.At(LogLevel.Info);

    [Fact]
    public void With_the_platform_s_core_compliance_tiers_two_to_four_run_on_the_frame_it_becomes_ready()
    {
        _world.Start.Init(_world.Config());

        Assert.True(_world.Start.Tier1Loaded);
        Assert.False(_world.Start.Tier2Loaded);
        // A single check has run, at the end of tier 1, and it found core compliance not ready;
        // that is what holds tier 2 back until the frame below.
        Assert.Equal([Check(true, false)], Info().Where(t => t.StartsWith("=== Check", StringComparison.Ordinal)));
        Assert.True(_world.Locator.HasService<IPersistencyService>());
        Assert.True(_world.Locator.HasService<IHLCRCoreComplianceService>());
        Assert.True(_world.Locator.HasService<IUserService>());

        _world.Frames(1);

        Assert.True(_world.Start.Initialized);
        Assert.Equal(1, _completions);
        Assert.Equal(["#[AB] OnABTestBootFlowCompleted"], _world.BootFlowLines);
        foreach (var key in new[] { typeof(IAnalyticsService), typeof(EngineComplianceListenerService), typeof(IComplianceService), typeof(ITaskSchedulerService), typeof(IABTestService) })
        {
            Assert.True(_world.Locator.IsServiceStarted(key), key.Name);
        }

        var info = Info();
        var order = new[]
        {
            "Loading Tier 1 core services...", Tier1Done, Check(true, false),
            "=== HLCRCoreComplianceService.OnInitialized received... call ContinueWithTier2", Check(true, true),
            "Loading Tier 2 core services...", "Completed starting Tier 2 core services...", "Loading Tier 3 core services...",
            Resolved, "Completed starting Tier 3 core services...", "Loading Tier 4 core services...", "Completed starting Tier 4 core services...",
        };
        // Filtering by membership drops unrelated lines but keeps the log's order and its repeats,
        // so a step that is missing, misplaced or logged twice fails the comparison.
        Assert.Equal(order, info.Where(order.Contains));
    }

    [Fact]
    public void A_core_compliance_ready_inside_tier_one_runs_tiers_two_to_four_inside_init()
    {
        // This fake reports ready while tier 1 is still loading, so the two conditions are met in
        // the other order and no frame has to pass.
        Restart(() => new StartWorld(_ => new ReadyAtStartCoreCompliance()));

        _world.Start.Init(_world.Config());

        Assert.True(_world.Start.Initialized);
        var info = Info();
        var at = info.IndexOf("=== HLCRCoreComplianceService.OnInitialized received... call ContinueWithTier2");
        // The first check fails on tier 1 and the second, after tier 1 completes, passes. These
        // four lines are taken unfiltered, so no other info line may come between them.
        Assert.Equal(
            [Check(false, true), Tier1Done, Check(true, true), "Loading Tier 2 core services..."],
            info.Skip(at + 1).Take(4));
    }

    [Fact]
    public void Compliance_resolved_while_tier_three_loads_runs_tier_four_once_after_the_loading()
    {
        _world.Start.Init(_world.Config());
        _world.Frames(1);

        var info = Info();
        // Compliance resolves between the first and the last line of tier 3, yet tier 4 starts
        // only after the last: the event must not start it while tier 3 is still loading.
        var order = new[] { "Loading Tier 3 core services...", Resolved, "Completed starting Tier 3 core services...", "Loading Tier 4 core services..." };
        Assert.Equal(order, info.Where(order.Contains));
        Assert.True(_log.Texts.IndexOf(Tier3Waits) < _log.Texts.IndexOf("Completed starting Tier 3 core services..."));
        // The resolving event and the end of the loading are both points from which tier 4 could
        // start, so this guards against it running from each.
        Assert.Single(info, "Loading Tier 4 core services...");
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void Compliance_resolved_on_a_later_frame_runs_tier_four_inside_its_event()
    {
        var held = new HeldOrchestrator();
        Restart(() => new StartWorld(orchestrator: held));
        _world.Start.Init(_world.Config());
        // The default world needs one frame, so after three the held orchestrator is what keeps
        // the start from finishing.
        _world.Frames(3);

        Assert.True(_world.Start.Tier3Loaded);
        Assert.False(_world.Start.Initialized);
        Assert.Equal(Tier3Waits, _log.Texts[^1]);

        held.Resolve();

        Assert.True(_world.Start.Initialized);
        // No frame passes after Resolve, so the rest of the start has to run inside that call.
        // SkipWhile drops the earlier lines, and what remains must match in full.
        Assert.Equal([Resolved, "Completed starting Tier 3 core services...", "Loading Tier 4 core services...", "Completed starting Tier 4 core services..."],
            Info().SkipWhile(t => t != Resolved));
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_tracking_decision_before_compliance_resolves_does_not_start_tier_four_on_its_own()
    {
        // Kept in a local so that the tracking changes below are raised on the same instance the
        // world uses.
        var core = new ReadyAtStartCoreCompliance();
        var held = new HeldOrchestrator();
        Restart(() => new StartWorld(_ => core, held));
        _world.Start.Init(_world.Config());

        core.ChangeTracking(AppTrackingAuthorizationStatus.Denied);
        core.ChangeTracking(AppTrackingAuthorizationStatus.Authorized);

        Assert.False(_world.Start.Initialized);
        // Shows that the signal did arrive, so the start is unfinished because tier 4 waits for
        // compliance and not because nobody heard the change.
        Assert.Single(Info(), t => t.StartsWith("=== TWApp received AppTrackingAuthorizationStatus change signal -- Denied", StringComparison.Ordinal));
        held.Resolve();
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void An_empty_app_id_leaves_init_with_the_configuration_error_after_the_cache_and_error_registry_started()
    {
        var error = Assert.Throws<TWException>(() => _world.Start.Init(_world.Config(appId: string.Empty)));

        Assert.Contains("[60400005]", error.Message, StringComparison.Ordinal);
        Assert.Contains("Tarnwell.Framework.Core.TWApp", error.Message, StringComparison.Ordinal);
        // Shows how far Init got: the error registry is up, while the app's context and the tier 1
        // services do not exist yet. The app id is therefore checked between the two.
        Assert.True(TWErrorRepository.IsStarted());
        Assert.False(Context.GetInstance().HasContext(CoreAppConsts.Context.Name));
        Assert.False(_world.Locator.HasService<IPersistencyService>());
        Assert.Contains("Starting TWErrorRepository...", Info());
    }

    [Fact]
    public void A_second_init_while_a_later_tier_waits_or_after_the_start_only_logs()
    {
        _world.Start.Init(_world.Config());
        // No frame has passed, so this call meets a start that still waits for core compliance.
        // The one after the frame below meets a finished start and logs a different line.
        _world.Start.Init(_world.Config());

        Assert.Contains("Tarnwell Core App initialization is in progress, skipping init this request!!!", _log.At(LogLevel.Debug));
        Assert.Single(Info(), "Loading Tier 1 core services...");

        _world.Frames(1);
        // Skipping as many texts as there are records now leaves just the lines the next Init
        // writes.
        var before = _log.Records.Count;
        _world.Start.Init(_world.Config());

        Assert.Equal(["Tarnwell Core App already initialized, skipping init this request!!!"], _log.Texts.Skip(before));
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void The_core_contexts_carry_the_app_id_and_the_run_mode()
    {
        _world.Start.Init(_world.Config());

        Assert.Equal("tumbleberrya", _world.Start.AppId);
        // The same id is read from the process-wide store, where code without a reference to the
        // app object can find it.
        Assert.Equal("tumbleberrya", Context.GetInstance().GetData(CoreConsts.Context.Name, CoreConsts.Context.KeyAppId));
        Assert.Equal(Tarnwell.Framework.Core.Infra.ApplicationInfo.RunMode, _world.Start.RunMode);
        Assert.Contains("Starting core frameworks... [True]", Info());
        Assert.Equal((false, -1L), (_world.Start.IsFirstInstallSession(), _world.Start.GetFirstInstallTimestamp()));
    }

    [Fact]
    public void Without_the_analytics_section_the_start_completes_and_the_app_id_is_refused()
    {
        _world.Start.Init(_world.Config(analyticsSection: false));
        _world.Frames(1);

        Assert.True(_world.Start.Initialized);
        // The value in brackets follows the analytics section: True when the configuration has
        // one, False here.
        Assert.Contains("Starting core frameworks... [False]", Info());
        // The missing section does not stop the start. It shows only when AppId or RunMode is
        // read, and both then throw.
        var error = Assert.Throws<TWException>(() => _world.Start.AppId);
        Assert.Contains("[60400002]", error.Message, StringComparison.Ordinal);
        Assert.Throws<TWException>(() => _world.Start.RunMode);
    }

    [Fact]
    public void A_context_initialiser_that_fails_is_logged_and_the_start_goes_on()
    {
        // The configuration is built directly so that it can carry the failing initialiser, whose
        // exception message, "no sections", ends the logged error.
        _world.Start.Init(new TWAppConfig("tumbleberrya", contextInitializer: new FailingInitializer()));

        Assert.Contains("ContextInitializer initializing has been failed with an exception: no sections", _log.At(LogLevel.Error));
        Assert.True(_world.Start.Tier1Loaded);
    }

    /// <summary>
    /// The word "invariant" is matched whatever its case and gives the invariant culture; "fr-FR"
    /// is taken as a culture name.
    /// </summary>
    [Theory]
    [InlineData("InVaRiAnT", "")]
    [InlineData("invariant", "")]
    [InlineData("fr-FR", "fr-FR")]
    public void A_forced_culture_becomes_the_process_s_culture(string forced, string expected)
    {
        _world.Start.Init(_world.Config(culture: forced));

        Assert.Equal(expected, CultureInfo.CurrentCulture.Name);
        // CurrentCulture speaks for the running thread alone; this default is what threads started
        // later begin with.
        Assert.Equal(expected, CultureInfo.DefaultThreadCurrentCulture?.Name);
        Assert.Equal(expected, CultureInfo.CurrentUICulture.Name);
    }

    [Theory]
    [InlineData("level_start", "level_start")]
    [InlineData(null, null)]
    [InlineData("", null)]
    public void A_tracked_framework_event_reaches_the_adapters_only_with_a_text_name(string? name, string? tracked)
    {
        _world.Start.Init(_world.Config());
        _world.Frames(1);
        var adapter = _world.Probe;
        var payload = new Dictionary<string, object> { ["step"] = "shown", ["count"] = 3 };
        // A null name leaves the key out altogether, so a payload without event_name is covered
        // too.
        if (name is not null)
        {
            payload["event_name"] = name;
        }

        EventDispatcher.DispatchEvent(CoreConsts.AnalyticsEventTrack, payload);

        if (tracked is null)
        {
            Assert.Empty(adapter.Events);
            return;
        }

        var (eventName, data) = Assert.Single(adapter.Events);
        Assert.Equal(tracked, eventName);
        // Values that are not text are not converted: the count of 3 keeps its key but arrives as
        // null, while the texts pass unchanged and event_name stays in the data.
        Assert.Equal(new Dictionary<string, string?> { ["step"] = "shown", ["count"] = null, ["event_name"] = name }, data);
    }

    [Fact]
    public void A_tracked_framework_event_whose_name_is_no_text_is_dropped()
    {
        _world.Start.Init(_world.Config());
        _world.Frames(1);
        var adapter = _world.Probe;

        // The number is not turned into the name "7"; the event is dropped without an exception
        // reaching the dispatching code.
        EventDispatcher.DispatchEvent(CoreConsts.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = 7 });

        Assert.Empty(adapter.Events);
    }

    private sealed class FailingInitializer : IContextInitializer
    {
        public void Initialize() => throw new InvalidOperationException("no sections");
    }
}
