/*
 * Drives the AppsFlyer adapter through simulated runs of the framework against local services, to
 * pin down when it may join the analytics service and what becomes of events before its SDK is
 * running. Most tests open an AttributionRun on the device started in InitializeAsync, boot
 * analytics and then offer compliance, in that order, because the adapter joins only in response
 * to the offer. Time moves only as the test runs frames. Outcomes are read from the log watch, the
 * scene, the SDK and whatever reached the local host.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.AppsFlyer;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Attribution;

/// <summary>The attribution adapter behind the analytics service's age gate, and what it does before and without the SDK.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AttributionGateTests : IAsyncLifetime
{
    private readonly LogWatch _log = new(typeof(AppsFlyerAdapter), typeof(AnalyticsService));
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the test body.
    /// </summary>
    private AttributionDevice _device = null!;

    public async Task InitializeAsync() => _device = await AttributionDevice.StartAsync();

    /// <summary>
    /// Runs after the test body, so the run declared there with using is already gone when its
    /// device is taken down.
    /// </summary>
    public async Task DisposeAsync()
    {
        // The phase is static and would otherwise carry over into the next test, including those
        // that open no run.
        SunsetActivation.State = SunsetState.None;
        _log.Dispose();
        await _device.DisposeAsync();
    }

    /// <summary>
    /// Needs BootAnalytics first, as Analytics is null until then. An adapter that has not joined
    /// gives false rather than an exception.
    /// </summary>
    private static bool Joined(AttributionRun run) => run.Analytics!.GetImplementationById("AppsFlyer") is AppsFlyerAdapter;

    private static bool SceneObject(AttributionRun run) => run.Framework.Engine.Scenes.FindObject(AppsFlyerAdapter.SceneObjectName) is not null;

    [Fact]
    public void The_service_makes_the_attribution_adapter_for_the_one_provider_this_build_has()
    {
        Assert.IsType<AppsFlyerAdapter>(AnalyticsAdapterFactories.Default.CreateAttributionAdapter("AppsFlyer"));
        Assert.Null(AnalyticsAdapterFactories.Default.CreateAttributionAdapter("OtherProvider"));
    }

    [Fact]
    public void With_the_interim_orchestrator_the_adapter_joins_as_compliance_is_offered_and_its_sdk_starts()
    {
        using var run = new AttributionRun(_device);
        run.BootAnalytics();
        Assert.False(Joined(run));

        run.OfferCompliance(new Tarnwell.Framework.Services.Compliance.Mock.MockComplianceServiceInternal());

        Assert.True(Joined(run));
        Assert.True(SceneObject(run));
        // Joining is immediate but the SDK starts on its own worker, so the test pumps frames
        // until an id exists; Until fails the test after 3000 tries.
        run.Until(() => run.Sdk.GetAttributionId().Length > 0, "the SDK's start");
        Assert.Contains("Age gate verified. Adding Analytics Adapter: AppsFlyer", _log.At(LogLevel.Debug));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_age_gate_keeps_the_adapter_out_until_it_is_verified(bool verify)
    {
        using var run = new AttributionRun(_device);
        run.BootAnalytics();
        // While held, the orchestrator queues the callbacks passed to WhenAgeGateVerified. The
        // configs count as fetched, so the age gate alone keeps the adapter out.
        var orchestrator = new TestOrchestrator(new FakeVantisAdapter(null), held: true);
        run.OfferCompliance(orchestrator);
        // Twenty frames with 5 ms sleeps give a wrongly started SDK at least 100 ms to show itself
        // before the checks.
        run.Frames(20);
        Assert.False(Joined(run));
        Assert.False(SceneObject(run));
        Assert.False(run.Sdk.IsInitialized);

        if (verify)
        {
            // Runs the queued callbacks on this thread, which lets the adapter join.
            orchestrator.Verify();
            run.Until(() => run.Sdk.GetAttributionId().Length > 0, "the SDK's start");
        }
        else
        {
            run.Frames(20);
        }

        Assert.Equal(verify, Joined(run));
        Assert.Equal(verify ? 1 : 0, _device.Host.Attribution.Installs().Count);
    }

    [Fact]
    public void Events_held_past_the_limit_are_dropped_with_a_line_and_the_rest_go_once_the_configs_are_fetched()
    {
        // The limit is written while the run is being constructed, before analytics boots, so it
        // is in the context by the time the adapter comes to hold events.
        using var run = new AttributionRun(_device, () => AttributionRun.Section(AppsFlyerAdapter.KeyPendingEventLimit, 2));
        run.BootAnalytics();
        // The age gate is open but the configs are not fetched, so the adapter joins and has to
        // hold events until Fetch is called.
        var vantis = new FakeVantisAdapter(null, fetched: false);
        run.OfferCompliance(new TestOrchestrator(vantis));
        run.Frames(3);

        // With a limit of 2, levels 1 and 5 fill the queue and level 10 is refused: the newest
        // event is lost, not the oldest.
        foreach (var level in (string[])["1", "5", "10"])
        {
            run.Analytics!.TrackEvent("event_level_" + level + "_complete", new Dictionary<string, string?>());
        }

        vantis.Fetch();
        run.Until(() => _device.Host.Attribution.Events().Count == 2, "the two held events");
        // The wait ends as soon as two events arrive; these extra frames give a third, wrongly
        // kept one time to turn up.
        run.Frames(5);

        Assert.Equal(["event_level_1_complete", "event_level_5_complete"], _device.Host.Attribution.Events().Select(e => e.Name));
        Assert.Contains("AppsFlyer has not started yet and holds 2 events already; 'event_level_10_complete' is dropped.", _log.At(LogLevel.Warn));
    }

    [Fact]
    public void In_end_of_service_phase_2_held_events_are_dropped_with_the_phases_line()
    {
        using var run = new AttributionRun(_device);
        run.BootAnalytics();
        var vantis = new FakeVantisAdapter(null, fetched: false);
        run.OfferCompliance(new TestOrchestrator(vantis));
        run.Frames(3);
        run.Analytics!.TrackRevenue(199, null);
        var adapter = (AppsFlyerAdapter)run.Analytics.GetImplementationById("AppsFlyer")!;
        Assert.Single(adapter.Pending);

        // The phase changes after the revenue event is held and before the configs arrive, so the
        // check has to happen at release time, not only when events are tracked.
        SunsetActivation.State = SunsetState.Phase2;
        vantis.Fetch();
        run.Frames(10);

        Assert.Empty(adapter.Pending);
        Assert.Contains(AppsFlyerAdapter.SunsetText, _log.At(LogLevel.Warn));
        // The phase also suppresses building a server record, which otherwise needs no running
        // SDK.
        Assert.Null(adapter.CreateServerRevenueEvent(199, null));
        Assert.Empty(_device.Host.Attribution.Events());
    }

    [Fact]
    public void In_end_of_service_phase_2_the_adapter_is_ready_but_never_starts_the_sdk()
    {
        // Set before the run is built; its constructor leaves the phase alone and only its Dispose
        // resets it.
        SunsetActivation.State = SunsetState.Phase2;
        using var run = new AttributionRun(_device);
        run.BootAnalytics();
        run.OfferCompliance(new TestOrchestrator(new FakeVantisAdapter(null)));
        run.Frames(10);

        var adapter = (AppsFlyerAdapter)run.Analytics!.GetImplementationById("AppsFlyer")!;
        // Ready here does not mean that the SDK runs: the adapter reports true while the SDK stays
        // uninitialized.
        Assert.True(adapter.IsReady());
        adapter.TrackRevenue(199, null);
        adapter.TrackEvent("event_level_5_complete", null);
        Assert.False(SceneObject(run));
        Assert.False(run.Sdk.IsInitialized);
        Assert.Empty(adapter.Pending);
        Assert.Contains(AppsFlyerAdapter.SunsetText, _log.At(LogLevel.Warn));
    }

    [Fact]
    public void A_server_revenue_record_is_built_without_being_sent()
    {
        // A bare adapter is enough, with no run or SDK. The amount is in hundredths, so 1999
        // becomes "19.99"; isoCurrencyCode comes out as af_currency, and a quantity of 1 is added.
        var record = (TWAppsFlyerEvent)new AppsFlyerAdapter().CreateServerRevenueEvent(1999, new Dictionary<string, string?> { ["isoCurrencyCode"] = "GBP" })!;

        Assert.Equal("af_purchase", record.EventName);
        Assert.Equal(new Dictionary<string, string?> { ["af_currency"] = "GBP", ["af_revenue"] = "19.99", ["af_quantity"] = "1" }, record.EventValues);
    }
}
