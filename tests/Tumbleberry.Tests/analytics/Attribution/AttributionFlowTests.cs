/*
 * Follows attribution from the SDK through the adapter and the analytics service to the backend
 * and the collector. A test starts one device, then one or more runs on it; a run boots analytics
 * first and offers compliance second, which lets the attribution adapter join. Little is known
 * when Run returns: the id, the conversion and the sent events arrive while Until or Frames pump
 * the run. Tests therefore wait for a visible result before they assert, and compare what was
 * published inside the app with what arrived outside it.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.AppsFlyer;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Attribution;

/// <summary>
/// The attribution adapter inside the analytics service the framework start makes, over the attribution SDK stand-in,
/// the local attribution service and the collector the SDK adapter posts to.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AttributionFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Compared with the recorded consent as text, so the order and spacing of the properties
    /// count.
    /// </summary>
    private const string Gdpr = """{"gdpr_applies":true,"data_usage":false,"ads_personalization":false}""";

    private readonly LogWatch _log = new(typeof(AppsFlyerSceneComponent), typeof(AppsFlyerAdapter));
    /// <summary>
    /// Taken when the test object is built, and compared with the thread on which each event was
    /// published.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Outlives the runs of a test, so a second run on it is a restart of the same install and not
    /// a new one.
    /// </summary>
    private AttributionDevice _device = null!;

    public async Task InitializeAsync() => _device = await AttributionDevice.StartAsync();

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _device.DisposeAsync();
    }

    /// <summary>
    /// Boots a run and hands it to the caller, who must dispose it before starting the next.
    /// Without an argument, the remote-configuration adapter yields no user-acquisition config.
    /// </summary>
    private AttributionRun Run(MockComplianceServiceInternal? orchestrator = null)
    {
        var run = new AttributionRun(_device);
        run.BootAnalytics();
        run.OfferCompliance(orchestrator ?? new TestOrchestrator(new FakeVantisAdapter(null)));
        return run;
    }

    /// <summary>
    /// Picks the published events of one type in the order they were published, whether or not they
    /// reached the collector.
    /// </summary>
    private static List<T> Heard<T>(AttributionRun run)
        where T : AnalyticsImplementationEvent => [.. run.Published.Select(p => p.Event).OfType<T>()];

    private static List<TrackEventRequest> Requests(AttributionRun run, string name) => [.. Heard<TrackEventRequest>(run).Where(r => r.EventName == name)];

    [Fact]
    public void The_id_known_only_frames_later_is_published_once_and_the_worker_threads_conversion_is_handled_once_on_the_main_thread()
    {
        using var run = Run();
        Assert.IsType<AppsFlyerAdapter>(run.Analytics!.GetImplementationById("AppsFlyer"));
        // Directly after the boot there is no id yet, which is what makes the later single
        // publication worth checking.
        Assert.Equal(string.Empty, run.Sdk.GetAttributionId());

        run.Until(() => run.Collected("appsflyer_conversion_event").Count == 1 && run.Collected("appsflyer_id_mapping").Count == 1
            && run.Collected("id_mapping").Count == 1, "the attribution events");
        // Extra frames give a second publication time to appear; without them the single-event
        // checks could pass too early.
        run.Frames(10);

        var id = Assert.Single(_device.Host.Attribution.Installs()).AttributionId;
        Assert.Equal(id, Assert.Single(Requests(run, "appsflyer_id_mapping")).Parameters["appsflyer_id"]);
        Assert.Equal(id, Assert.Single(Heard<TrackingProviderAttributionEvent>(run)).AdvertisingId);
        Assert.Equal(id, run.Collected("appsflyer_id_mapping")[0].p!["appsflyer_id"]);
        Assert.Equal(id, run.Collected("id_mapping")[0].p!["afid"]);
        var conversion = Assert.Single(run.Published, p => p.Event is TrackingProviderConversionEvent);
        Assert.Equal(_mainThread, conversion.Thread);
        Assert.Equal("organic", ((TrackingProviderConversionEvent)conversion.Event).Payload["source"]);
        // The collector gets the values as text, so first_launch reads "True" here, while the
        // payload inside the app holds a boolean.
        Assert.Equal(("organic", "True"), (run.Collected("appsflyer_conversion_event")[0].p!["source"], run.Collected("appsflyer_conversion_event")[0].p!["first_launch"]));
        Assert.Single(_log.At(LogLevel.Debug), l => l == "OnConversionDataSuccess is called on separate thread. Calling on main thread.");
        Assert.Same(run.Analytics.GetTrackingProviderConversionPayload("AppsFlyer"), ((TrackingProviderConversionEvent)conversion.Event).Payload);
    }

    [Fact]
    public void A_restart_of_the_install_hears_its_conversion_as_no_first_launch_and_sends_no_once_only_event_again()
    {
        string first;
        using (var run = Run())
        {
            // Waiting until nothing is pending matters: an event left unsent by this run could go
            // out during the next and blur the counts.
            run.Until(() => run.Collected("appsflyer_conversion_event").Count == 1 && run.Collected("appsflyer_id_mapping").Count == 1
                && run.Collected("id_mapping").Count == 1 && !Tarnwell.Analytics.TA.HasPendingEvents(), "the first run's events");
            first = run.Sdk.GetAttributionId();
        }

        using (var run = Run())
        {
            run.Until(() => SendAppsFlyerAttributionIdToHalcyraTask.SentOnce, "the second run's id");
            run.Frames(20);

            Assert.Equal(first, run.Sdk.GetAttributionId());
            // The conversion is heard again after a restart, now with first_launch false.
            Assert.Equal(false, Assert.Single(Heard<TrackingProviderConversionEvent>(run)).Payload["first_launch"]);
            // The mapping is requested in the second run as well, yet the counts below stay at
            // one. The once-only rule therefore takes effect after publishing, not before it.
            Assert.Single(Requests(run, "appsflyer_id_mapping"));
            Assert.Equal((1, 1, 1), (run.Collected("appsflyer_conversion_event").Count, run.Collected("appsflyer_id_mapping").Count, run.Collected("id_mapping").Count));
        }

        // Two starts on a single install prove that the second run was taken for the same device.
        Assert.Equal(2, Assert.Single(_device.Host.Attribution.Installs()).Starts);
    }

    [Fact]
    public void App_open_data_offered_twice_gives_two_events_with_their_values_as_text()
    {
        using var run = Run();
        // App-open data is offered for an attribution id, so the id has to exist first.
        run.Until(() => run.Sdk.GetAttributionId().Length > 0, "the attribution id");
        var id = run.Sdk.GetAttributionId();

        Assert.True(_device.Host.Attribution.OfferAppOpen(id, new Dictionary<string, object?> { ["link"] = "tumbleberry://chest", ["n"] = 1 }));
        Assert.True(_device.Host.Attribution.OfferAppOpen(id, new Dictionary<string, object?> { ["link"] = "tumbleberry://chest", ["n"] = 2 }));
        run.Until(() => run.Collected("appsflyer_appopenttribution").Count == 2, "both app-open events");

        // The number n is sent to the collector as text, but the stored payload keeps it as a
        // number, a long after its trip through the service. The payload kept is the later one,
        // with 2.
        Assert.Equal(["1", "2"], run.Collected("appsflyer_appopenttribution").Select(e => e.p!["n"]));
        Assert.Equal(2, Heard<TrackingProviderAppOpenAttributionEvent>(run).Count);
        Assert.All(run.Published.Where(p => p.Event is TrackingProviderAppOpenAttributionEvent), p => Assert.Equal(_mainThread, p.Thread));
        Assert.Equal(2L, run.Analytics!.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer")!["n"]);
    }

    [Fact]
    public void Revenue_and_mapped_level_events_before_the_sdk_started_are_held_and_then_sent_in_order()
    {
        using var run = Run();
        var adapter = (AppsFlyerAdapter)run.Analytics!.GetImplementationById("AppsFlyer")!;

        run.Analytics.TrackRevenue(199, new Dictionary<string, string?> { ["isoCurrencyCode"] = "EUR" });
        run.Analytics.TrackRevenue(199, new Dictionary<string, string?>());
        run.Analytics.TrackEvent("event_level_5_complete", new Dictionary<string, string?> { ["level"] = "5" });
        run.Analytics.TrackEvent("event_level_2_complete", new Dictionary<string, string?> { ["level"] = "2" });
        // No frame has been pumped since the boot, so the SDK has not started and the calls are
        // held back.
        Assert.False(adapter.IsSdkStarted);
        // Four calls leave three entries, because event_level_2_complete is not mapped for this
        // adapter and is logged instead of queued.
        Assert.Equal(3, adapter.Pending.Count);
        run.Until(() => _device.Host.Attribution.Events().Count == 3, "the held events");

        Assert.Empty(adapter.Pending);
        // The held calls go out in the order they were made. The amount 199 is in hundredths and
        // becomes 1.99, and the second purchase, which names no currency, falls back to USD.
        Assert.Equal(
        [
            ("af_purchase", "af_currency=EUR, af_revenue=1.99, af_quantity=1"),
            ("af_purchase", "af_currency=USD, af_revenue=1.99, af_quantity=1"),
            ("event_level_5_complete", "level=5"),
        ], _device.Host.Attribution.Events().Select(e => (e.Name, string.Join(", ", e.Values.Select(v => v.Key + "=" + v.Value)))));
        Assert.Contains("Event 'event_level_2_complete' is not defined for this adapter.", _log.At(LogLevel.Debug));
    }

    /// <summary>
    /// Without a config the user is treated as a GDPR user who has consented to nothing. With the
    /// consent platform on, the config's GDPR flag decides; with it off no consent is passed, even
    /// though that row's flag is true. The last row has no adapter, so its null config is not used.
    /// </summary>
    public static TheoryData<string, VantisUAConfig?, bool, string?, string> Consents => new()
    {
        { "fetch failed", null, true, Gdpr, "ConsentDeninedAsDefaultGDPRUser" },
        { "consent platform on, GDPR user", FakeVantisAdapter.Config(enableCmp: true, gdprUser: true), true, Gdpr, "ConsentDeninedAsDefaultGDPRUser" },
        { "consent platform on, not a GDPR user", FakeVantisAdapter.Config(enableCmp: true, gdprUser: false), true, """{"gdpr_applies":false}""", "NoneGDPRUser" },
        { "consent platform off", FakeVantisAdapter.Config(enableCmp: false, gdprUser: true), true, null, "None" },
        { "no remote-configuration adapter (the interim orchestrator)", null, false, Gdpr, "ConsentDeninedAsDefaultGDPRUser" },
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public void The_sdk_starts_with_the_consent_the_user_acquisition_config_implies(string why, VantisUAConfig? config, bool adapter, string? consent, string state)
    {
        using var run = Run(adapter ? new TestOrchestrator(new FakeVantisAdapter(config)) : new MockComplianceServiceInternal());
        // The consent can be read only once the SDK's start has reached the backend; the row's
        // description appears in the message if that never happens.
        run.Until(() => _device.Host.Attribution.Installs().Count == 1, "the SDK's start (" + why + ")");

        var install = _device.Host.Attribution.Installs()[0];
        Assert.Equal(consent, install.Consent);
        Assert.Equal(run.Locator.GetService<Tarnwell.Framework.Services.User.IUserService>().GetUserId(), install.CustomerUserId);
        Assert.Contains("Appsflyer Consent State detected as: " + state, _log.At(LogLevel.Debug));
    }
}
