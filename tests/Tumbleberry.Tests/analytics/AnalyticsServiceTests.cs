/*
 * Drives the analytics service over recording adapters and checks which calls reach them, in what
 * order and under which conditions. The constructor brings up the core services, a user service
 * and the analytics context section, all of which must exist before Boot loads the service under
 * test. Adapters of a test write to one shared journal, so the order between them is visible,
 * while dropped calls are judged by the log lines they leave. Compliance is offered separately and
 * resolved by hand, to show the moment the attribution adapter joins. The second class covers the
 * adapter base class and the mock adapter without a service around them.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Persistence;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;
using Tumbleberry.Tests.Compliance;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.App;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics;

/// <summary>
/// The shared collection makes xUnit run these tests one after another with the others in it, which
/// they need because the framework context is one instance for the whole process.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// Persistence key under which the attribution provider is locked; the theory below both seeds
    /// and reads it.
    /// </summary>
    private const string LockKey = "TrackingAttributionImplId";

    private readonly LogWatch _log = new(typeof(AnalyticsService));
    private readonly List<string> _journal = [];
    private readonly ComplianceWorld _world = new();

    /// <summary>
    /// The order matters: core services first, then the user service, then the setting, because
    /// Boot loads a service that looks for all of them.
    /// </summary>
    public AnalyticsServiceTests()
    {
        _world.StartCore();
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IUserService)] = StartWorld.Users() });
        Section("AttributionImplementationId", "AppsFlyer");
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Writes one setting into the analytics section, creating the section when needed. The
    /// provider theory calls it again for a key the constructor has already set, so it has to work
    /// on an existing section.
    /// </summary>
    private static void Section(string key, object? value)
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, key, value, true);
    }

    /// <summary>
    /// A list is used as the service's adapters; with null the service makes its own through the
    /// factories. The result of LoadServices is not checked, so a test that cares about readiness
    /// has to ask IsReady.
    /// </summary>
    private AnalyticsService Boot(List<IAnalyticsAdapter>? adapters, AnalyticsAdapterFactories? factories = null)
    {
        var service = new AnalyticsService(adapters, _world.Locator, factories);
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IAnalyticsService)] = service });
        return service;
    }

    private RecordingAdapter Adapter(string id, bool ready = true) => new(id, _journal, ready);

    /// <summary>
    /// Loads a compliance service whose orchestrator finishes only when the test calls Resolve,
    /// which leaves room to look at the state before the age gate is verified.
    /// </summary>
    private HeldOrchestrator OfferCompliance()
    {
        var held = new HeldOrchestrator();
        Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IComplianceService)] = new ComplianceService(held, _world.Locator) }));
        return held;
    }

    [Fact]
    public void Every_call_reaches_the_adapters_in_list_order_after_each_was_woken_started_and_told_ready()
    {
        var service = Boot([Adapter("A"), Adapter("B")]);
        // The marker parts the start-up lines from the calls below. Start-up goes phase by phase:
        // both adapters are woken before either is started, and both started before either is told
        // the service is ready.
        _journal.Add("--");

        service.TrackEvent("level_start", new Dictionary<string, string?>());
        service.TrackRevenue(199, null);
        service.AddConfigFromContext("lives", () => "5");
        service.RemoveConfigFromContext("lives");
        service.DestroyAnalyticsData();

        Assert.True(service.IsReady());
        Assert.Same(_world.Locator.GetService<IUserService>(), service.UserService);
        Assert.Equal(
        [
            "A: Awake", "B: Awake", "A: Start", "B: Start", "A: OnServiceReady", "B: OnServiceReady", "--",
            "A: TrackEvent level_start", "B: TrackEvent level_start", "A: TrackRevenue 199", "B: TrackRevenue 199",
            "A: AddConfig lives=5", "B: AddConfig lives=5", "A: RemoveConfig lives", "B: RemoveConfig lives",
            "A: DestroyAnalyticsData", "B: DestroyAnalyticsData",
        ], _journal);
        // Unlike the calls above, this one goes to a single adapter chosen by id, B with 7 giving
        // "B:7". An empty or unknown id gives null.
        Assert.Equal("B:7", service.CreateServerRevenueEvent("B", 7, null));
        Assert.Null(service.CreateServerRevenueEvent("", 7, null));
        Assert.Null(service.CreateServerRevenueEvent("C", 7, null));
    }

    [Fact]
    public void An_adapter_not_ready_keeps_the_service_not_ready_and_every_later_call_is_dropped_with_a_line()
    {
        // B is placed in the middle on purpose of the check: C comes after it and must never be
        // started, while A comes before it.
        var service = Boot([Adapter("A"), Adapter("B", ready: false), Adapter("C")]);
        var published = 0;
        service.ImplementationEventDelegate += _ => published++;

        service.TrackEvent("level_start", null);
        service.TrackRevenue(100, null);
        service.PublishEvent(new TrackingProviderAttributionEvent("AppsFlyer", "af-1"));

        Assert.False(service.IsReady());
        Assert.DoesNotContain("C: Start", _journal);
        Assert.DoesNotContain(_journal, e => e.Contains("OnServiceReady", StringComparison.Ordinal) || e.Contains("Track", StringComparison.Ordinal));
        Assert.Equal(0, published);
        // One line names the adapter that is not ready, then one follows for each of the three
        // dropped calls: event, revenue and publish.
        Assert.Equal(
        [
            "'B' AnalyticsAdapter is not ready. Please check the Config.",
            AnalyticsService.NotReadyText, AnalyticsService.NotReadyText, AnalyticsService.NotReadyText,
        ], _log.At(LogLevel.Fatal));
    }

    [Theory]
    [InlineData(null, "AppsFlyer", "AppsFlyer")]
    [InlineData("AppsFlyer", "AppsFlyer", "AppsFlyer")]
    [InlineData("OtherProvider", "AppsFlyer", "OtherProvider")]
    [InlineData(null, "OtherProvider", "AppsFlyer")]
    public void The_attribution_provider_is_locked_to_the_one_this_build_has(string? stored, string configured, string storedAfter)
    {
        // A stored provider has to be written before Boot, since the service reads the lock while
        // it is loaded.
        if (stored is not null)
        {
            _world.Persistence.SetString(LockKey, stored, true);
        }

        Section("AttributionImplementationId", configured);
        var service = Boot([]);

        // The active provider is AppsFlyer in all four cases. A stored OtherProvider is not
        // overwritten, and a configured OtherProvider with nothing stored still locks AppsFlyer.
        Assert.Equal("AppsFlyer", service.ActiveAttributionImplementationId);
        Assert.Equal(storedAfter, _world.Persistence.GetString(LockKey, null));
        Assert.Contains(
            stored is null ? "Saving Tracking Attribution Provider 'AppsFlyer' for locking it to use future launches." : "Using Tracking Attribution Provider 'AppsFlyer'.",
            _log.At(LogLevel.Debug));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_attribution_adapter_joins_late_once_the_age_gate_is_verified(bool sdkReady)
    {
        var attribution = Adapter("AppsFlyer");
        // With null adapters the first factory's adapter is present from the start, while the
        // second factory's has to wait for compliance.
        var service = Boot(null, new AnalyticsAdapterFactories(_ => Adapter("TarnAnalytics", sdkReady), _ => attribution));
        Assert.Equal(["TarnAnalytics"], service.Implementations.Select(a => a.GetImplementationId()));

        var held = OfferCompliance();
        // Loading compliance is not enough; the adapter may join only after Resolve, so the count
        // must still be one here.
        Assert.Single(service.Implementations);
        _journal.Add("--");
        held.Resolve();

        Assert.Equal(["TarnAnalytics", "AppsFlyer"], service.Implementations.Select(a => a.GetImplementationId()));
        // A late adapter is always woken, but it is started and told ready only when the service
        // itself is ready. With an SDK adapter that is not ready it stops after Awake.
        Assert.Equal(sdkReady ? ["--", "AppsFlyer: Awake", "AppsFlyer: Start", "AppsFlyer: OnServiceReady"] : ["--", "AppsFlyer: Awake"], _journal.SkipWhile(e => e != "--"));
        Assert.Contains("Age gate verified. Adding Analytics Adapter: AppsFlyer", _log.At(LogLevel.Debug));
    }

    [Fact]
    public void A_session_handler_reaches_only_the_adapters_present_when_it_was_added()
    {
        var early = Adapter("A");
        var attribution = Adapter("AppsFlyer");
        var service = Boot(null, new AnalyticsAdapterFactories(_ => early, _ => attribution));
        // The handler is added while only A exists. It is passed on to the adapters present and
        // not replayed for the one that joins after Resolve, hence one and zero.
        service.OnSessionCreated += () => { };
        OfferCompliance().Resolve();

        Assert.Equal((1, 0), (early.SessionHandlers, attribution.SessionHandlers));
    }

    [Fact]
    public void Attribution_payloads_are_kept_before_the_service_is_ready_and_a_later_one_replaces_them()
    {
        // An adapter that is not ready keeps the whole service not ready, so this shows that
        // payloads are stored before the readiness check drops the event.
        var service = Boot([Adapter("A", ready: false)]);
        var heard = new List<AnalyticsImplementationEvent>();
        service.ImplementationEventDelegate += heard.Add;
        var first = new Dictionary<string, object?> { ["af_status"] = "Organic" };
        var second = new Dictionary<string, object?> { ["af_status"] = "Non-organic" };

        service.PublishEvent(new TrackingProviderConversionEvent("AppsFlyer", first));
        Assert.Same(first, service.GetTrackingProviderConversionPayload("AppsFlyer"));
        service.PublishEvent(new TrackingProviderConversionEvent("AppsFlyer", second));
        service.PublishEvent(new TrackingProviderAppOpenAttributionEvent("AppsFlyer", first));

        // The two kinds are stored apart: the app-open payload published last leaves the
        // conversion payload alone. Assert.Same demands the very dictionary that was published.
        Assert.Same(second, service.GetTrackingProviderConversionPayload("AppsFlyer"));
        Assert.Same(first, service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer"));
        Assert.Null(service.GetTrackingProviderConversionPayload("Other"));
        Assert.Empty(heard);
    }

    [Fact]
    public void A_ready_service_hands_published_events_to_its_subscribers()
    {
        var service = Boot([Adapter("A")]);
        var heard = new List<AnalyticsImplementationEvent>();
        service.ImplementationEventDelegate += heard.Add;
        var request = new TrackEventRequest("AppsFlyer", "af_install", new Dictionary<string, string?>(), onlyOnce: true);

        service.PublishEvent(request);

        // Subscribers get the published object itself, and exactly once.
        Assert.Same(request, Assert.Single(heard));
        Assert.Same(service.GetImplementationById("A"), service.Implementations[0]);
    }

    [Fact]
    public void A_persistence_adapter_that_disagrees_is_tracked_with_its_payload_as_text()
    {
        // A locator of its own is needed because the persistence service is replaced by one whose
        // failure event the test can raise.
        var locator = new ServiceLocator();
        var persistence = new ReportingPersistence();
        var adapter = Adapter("A");
        locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = persistence,
            [typeof(IUserService)] = StartWorld.Users(),
            [typeof(IHLCRCoreComplianceService)] = new ReadyAtStartCoreCompliance(),
            [typeof(IAnalyticsService)] = new AnalyticsService([adapter], locator, null),
        });

        // The report goes through the event the analytics service subscribed to while loading. The
        // count is the number 2 here and must arrive as the text "2".
        persistence.Report(new Dictionary<string, object?> { ["adapter"] = "shadow", ["storage_key"] = "lives", ["count"] = 2 });

        var (name, data) = Assert.Single(adapter.Events);
        Assert.Equal("data_adapter_inconsistency", name);
        Assert.Equal(new Dictionary<string, string?> { ["adapter"] = "shadow", ["storage_key"] = "lives", ["count"] = "2" }, data);
        // Dispose tears down only the shared world, so this locator has to be destroyed here.
        locator.Destroy();
    }

    [Fact]
    public void Without_its_context_section_the_service_says_so_and_wakes_no_adapter()
    {
        // Removes the section the constructor wrote, so the service is loaded without it.
        FrameworkContext.Destroy();

        Boot([Adapter("A")]);

        // Only the first two fatal lines are compared; later ones are left open.
        Assert.Equal([AnalyticsService.MissingContextText, AnalyticsService.MissingContextText], _log.At(LogLevel.Fatal).Take(2));
        Assert.DoesNotContain("A: Awake", _journal);
    }
}

/// <summary>
/// Tests the helpers adapters inherit and the mock adapter directly, with no locator or analytics
/// service involved.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AnalyticsAdapterTests
{
    /// <summary>
    /// The options decide what a bad value means. A missing key stops the read only when Required.
    /// The number 3 is no text: with None the read fails and the target keeps "unchanged", with
    /// Nullable it goes on and the target becomes null.
    /// </summary>
    [Theory]
    [InlineData("present", "text", ConfigOptions.Required, true, "text")]
    [InlineData("missing", null, ConfigOptions.Required, false, "unchanged")]
    [InlineData("missing", null, ConfigOptions.None, true, "unchanged")]
    [InlineData("number", 3, ConfigOptions.None, false, "unchanged")]
    [InlineData("number", 3, ConfigOptions.Nullable, true, null)]
    public void A_setting_is_read_from_the_analytics_section_by_its_options(string key, object? value, ConfigOptions options, bool goesOn, string? read)
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, true);
        // The missing case leaves the key out altogether, which is not the same as storing null
        // under it.
        if (key != "missing")
        {
            context.PutData(AnalyticsServiceConsts.ContextName, key, value, true);
        }

        var adapter = new RecordingAdapter("A");
        Assert.Equal((goesOn, read), (adapter.ReadSetting(key, options, out var found), found));
        FrameworkContext.Destroy();
    }

    [Theory]
    [InlineData(null, "USD")]
    [InlineData("EUR", "EUR")]
    public void The_currency_is_the_parameters_or_dollars(string? code, string expected)
    {
        // Null parameters and parameters without the currency key must both fall back to USD.
        var parameters = code is null ? null : new Dictionary<string, string?> { ["isoCurrencyCode"] = code };
        Assert.Equal(expected, AbstractAnalyticsAdapter.GetIsoCurrencyCode(parameters));
        Assert.Equal("USD", AbstractAnalyticsAdapter.GetIsoCurrencyCode(new Dictionary<string, string?>()));
    }

    [Fact]
    public void The_mock_adapter_starts_ready_and_logs_one_line_per_call()
    {
        // The watch has to exist before the mock is used, as its texts are compared as one
        // complete list.
        using var log = new LogWatch(typeof(MockAnalyticsAdapter));
        var mock = new MockAnalyticsAdapter();

        mock.Start();
        mock.TrackEvent("level_start", null);
        mock.TrackRevenue(99, null);
        Assert.Null(mock.CreateServerRevenueEvent(5, null));
        mock.Enable(false);
        mock.Destroy();

        // Neither Enable with false nor Destroy takes the mock's readiness away.
        Assert.True(mock.IsReady());
        Assert.Equal(
        [
            "Mock Analytics starting", "Tracking Event: level_start", "Tracking Revenue: 99", "Creating Server Revenue Event: 5",
            "Enable called with parameter: False", "Mock Analytics destroying",
        ], log.Texts);
        Assert.Equal("Mock", mock.GetImplementationId());
    }
}

/// <summary>Persistence whose shadow-adapter report the test raises.</summary>
internal sealed class ReportingPersistence() : PersistencyService(new MemoryAdapter())
{
    /// <summary>
    /// C# lets only the declaring class raise an event, so it is overridden here. Subscribers that
    /// hold the service as its base type still end up in this one, because the accessors are
    /// virtual.
    /// </summary>
    public override event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed;

    public void Report(IReadOnlyDictionary<string, object?> payload) => OnAdapterFailed?.Invoke(this, new AdapterFailedEventArgs(payload));
}
