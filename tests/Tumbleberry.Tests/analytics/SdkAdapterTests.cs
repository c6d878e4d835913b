/*
 * Runs the analytics service as the game starts it and checks which events reach the collector,
 * how often and under which number. The set-up puts the analytics section into the global context,
 * and a test may add to it before it boots the service. Three events come from the start itself,
 * so tests wait for those first and count their own on top. Markers in the persistence decide
 * whether a once-only event is sent again, which the tests arrange by writing them before the boot
 * or between two adapters.
 */
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Compliance;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.App;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics;

/// <summary>
/// The SDK adapter inside the analytics service the framework start makes (no adapter list given), with the game's
/// analytics section, over the real collector on a loopback port.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SdkAdapterTests : IAsyncLifetime
{
    private const string OnceOnly = "appsflyer_id_mapping";

    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();
    private readonly LogWatch _log = new(typeof(TarnAnalyticsAdapter), typeof(AnalyticsService));
    private ComplianceWorld _world = null!;
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        _world = new ComplianceWorld();
        ThreadDispatcher.ForgetGlobalInstance();
        Directory.CreateDirectory(_folder["data"]);
        // The data folder is pointed at the temporary one before the core starts, so the SDK's
        // buffer file lands where Buffered looks for it.
        _world.Engine.GetOrAddExtension(_ => new DataPaths(_folder["data"], _folder.Path));
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
        _world.StartCore();

        // Ready, as the start's tier 2 waits for it: the attribution adapter's gate asks its tracking decision.
        _world.Framework.Frames(1);
        _world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IUserService)] = StartWorld.Users() });
        Section(AnalyticsServiceConsts.KeyEnvironment, AnalyticsSdkEnvironment.Production);
        Section(AnalyticsServiceConsts.KeyBufferType, AnalyticsBufferType.AsyncThreadOptimized);
        Section(AnalyticsServiceConsts.KeyApplicationId, "tumbleberrya");
        Section(AnalyticsServiceConsts.KeyApplicationVersion, "1.2.3");
        Section(AnalyticsServiceConsts.KeyAttributionImplementationId, "AppsFlyer");
        Section(AnalyticsServiceConsts.KeySdkFileKey, SdkKeys.Key);
        Section(AnalyticsServiceConsts.KeySdkFileIV, SdkKeys.IV);
        // The host runs on a free port, so its address is known just after it has started and has
        // to be handed on from here.
        Section(AnalyticsServiceConsts.KeyCollectorUrlProduction, _host.CollectorUrl.ToString());
        // The adapter takes its clock from the section as well, which puts the SDK on the test's
        // time.
        Section(TarnAnalyticsAdapter.KeyClock, _clock);
    }

    public async Task DisposeAsync()
    {
        TA.Reset();
        _log.Dispose();
        await _host.DisposeAsync();
        ThreadDispatcher.ForgetGlobalInstance();
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Adds one value to the analytics section. It is called many times in a row, so creating the
    /// section again with false must leave the earlier values in place.
    /// </summary>
    private static void Section(string key, object? value)
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, key, value, true);
    }

    /// <summary>
    /// Passing null for the adapters makes the service build its own list. Settings must be in the
    /// section before this call, as the adapter is started within it.
    /// </summary>
    private AnalyticsService Boot()
    {
        var service = new AnalyticsService(null, _world.Locator);
        Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IAnalyticsService)] = service }));
        return service;
    }

    private List<Event> Collected() => [.. _host.Collector.Events().Select(e => Event.FromJson(e.Body))];

    /// <summary>
    /// Where e is "c" the name is taken from the "ev" detail, and otherwise e itself is used, so a
    /// list can mix "level_start" with "i" or "r".
    /// </summary>
    private List<string?> Names() => [.. Collected().Select(e => e.e == "c" ? e.d!["ev"] : e.e)];

    /// <summary>
    /// The count is the total since the test began, not the number of new events. It is a lower
    /// bound, so more events than asked for also end the wait. Frames are run between the polls,
    /// and 4000 tries of 5 milliseconds give up after at least 20 seconds.
    /// </summary>
    private void Arrived(int count)
    {
        var tries = 0;
        while (_host.Collector.Events().Count < count || TA.HasPendingEvents())
        {
            Assert.True(++tries < 4000, "the events did not arrive");
            _world.Framework.Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Arrived returns as soon as enough events are there, so a surplus one could still be on its
    /// way. Ten more frames over at least 50 milliseconds give it the chance to show up before the
    /// exact count is checked.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 10; i++)
        {
            _world.Framework.Frames(1);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_service_made_without_a_list_has_the_sdk_adapter_first_and_its_events_and_revenue_reach_the_collector()
    {
        var service = Boot();

        Assert.True(service.IsReady());
        Assert.IsType<TarnAnalyticsAdapter>(service.Implementations[0]);
        service.TrackEvent("level_start", new Dictionary<string, string?> { ["level"] = "3" });
        service.TrackRevenue(199, new Dictionary<string, string?> { ["isoCurrencyCode"] = "EUR" });
        // Five are the three events of the start and the two tracked here.
        Arrived(5);

        Assert.Equal(["i", "l", "post_login", "level_start", "r"], Names());
        var user = _world.Locator.GetService<IUserService>().GetUserId();
        Assert.All(Collected(), e => Assert.Equal(("tumbleberrya", user, "1.2.3"), (e.a, e.u, e.d!["app_version"])));
        // The revenue was tracked last, so it is the last collected, and its amount of 199 arrives
        // as text.
        Assert.Equal("199", Collected()[^1].d!["amount"]);
        var authorized = _world.Locator.GetService<Tarnwell.Framework.Services.Compliance.Core.IHLCRCoreComplianceService>().IsIDFAAccessAuthorized();
        // Index 2 is the "post_login" event, as the list of names above has confirmed.
        Assert.Equal(authorized ? "True" : "False", Collected()[2].p!["idfa_authorized"]);
    }

    [Fact]
    public void A_revoke_setting_of_the_wrong_type_is_logged_and_ignored_and_the_service_still_starts()
    {
        // The setting should be a dictionary of dates by event name, as the next test puts it, and
        // here it is plain text.
        Section(AnalyticsServiceConsts.KeyRevokeEventPersistence, "2026-01-01");

        var service = Boot();

        Assert.True(service.IsReady());
        Assert.Contains(_log.At(LogLevel.Error), l => l.Contains("RevokeEventPersistence", StringComparison.Ordinal));
    }

    /// <summary>
    /// A once-only request published twice: whether a marker and a checkpoint were stored before, where the revoke
    /// date lies from now (none when null), how many of the two reach the collector and the checkpoint stored after.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, false, 1, false)]
    [InlineData(true, true, null, false, 0, false)]
    [InlineData(true, true, -60, false, 1, true)]
    [InlineData(true, true, -60, true, 0, true)]
    [InlineData(true, true, 60, false, 0, false)]
    [InlineData(true, false, -60, false, 1, true)]
    [InlineData(false, true, null, false, 2, false)]
    public void A_revoke_date_resets_a_once_only_marker_exactly_once(bool onlyOnce, bool markerBefore, int? revokeFromNow, bool checkpointBefore, int tracked, bool checkpointAfter)
    {
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, TarnAnalyticsAdapter.EventSentKeyFormat, OnceOnly);
        var revokeKey = TarnAnalyticsAdapter.GetRevokePersistencyDbKey(OnceOnly);
        // The date is counted from the test's clock, which stands at 09:30:00, so -60 gives
        // 09:29:00, already past, and 60 gives 09:31:00, still to come.
        var revoke = revokeFromNow is { } offset ? _clock.Now.AddSeconds(offset).UtcDateTime : (DateTime?)null;
        if (revoke is { } date)
        {
            Section(AnalyticsServiceConsts.KeyRevokeEventPersistence, new Dictionary<string, DateTime> { [OnceOnly] = date });
        }

        if (markerBefore)
        {
            _world.Persistence.SetBool(key, true, true);
        }

        if (checkpointBefore)
        {
            // A row with a checkpoint must also give a revoke date, as the checkpoint stored is
            // that date in Unix seconds.
            _world.Persistence.SetLong(revokeKey, new DateTimeOffset(revoke!.Value).ToUnixTimeSeconds(), true);
        }

        var service = Boot();
        Arrived(3);
        // Traced for a marker, a date 60 seconds past and no checkpoint: the marker is dropped
        // once, the first request is sent and sets it again, and the second is held back, which
        // makes 1. With the checkpoint already stored, the same date counts as dealt with and the
        // result is 0. A date still to come leaves the marker standing.
        for (var i = 0; i < 2; i++)
        {
            service.PublishEvent(new TrackEventRequest("AppsFlyer", OnceOnly, new Dictionary<string, string?> { ["afid"] = "af-1" }, onlyOnce));
        }

        Arrived(3 + tracked);
        Settle();

        Assert.Equal(tracked, Names().Count(n => n == OnceOnly));
        // A request that is not once-only leaves the marker as it was, so true is expected where
        // it was set before or where a once-only event was sent.
        Assert.Equal(markerBefore || (onlyOnce && tracked > 0), _world.Persistence.GetBool(key, false));
        Assert.Equal(checkpointAfter ? new DateTimeOffset(revoke!.Value).ToUnixTimeSeconds() : 0, _world.Persistence.GetLong(revokeKey, 0));
    }

    /// <summary>
    /// The point at which the first run is cut off. Both cases begin with a full report, and the
    /// second is then made by clearing the marker while the number beside it stays.
    /// </summary>
    public enum Stop
    {
        /// <summary>The event and its marker were written; the purchase was handed over again all the same.</summary>
        AfterTheMarker,

        /// <summary>The event was stored, its marker not yet written.</summary>
        BeforeTheMarker,
    }

    /// <summary>
    /// A purchase's earn event or its revenue, reported once per transaction: stored when the call returns, as a kill
    /// would find it; reported again twice after a stop, by a fresh adapter and SDK over the same folder and
    /// persistence, it reaches the collector once, under the number it was first given.
    /// </summary>
    [Theory]
    [InlineData(false, Stop.AfterTheMarker)]
    [InlineData(false, Stop.BeforeTheMarker)]
    [InlineData(true, Stop.AfterTheMarker)]
    [InlineData(true, Stop.BeforeTheMarker)]
    public void A_purchases_event_reported_again_after_a_stop_reaches_the_collector_once_under_its_first_number(bool revenue, Stop stop)
    {
        const string transaction = "tx-1";
        var service = Boot();
        Arrived(3);
        // Used for the first report and the repeats, so the key is the same each time. Revenue is
        // keyed by the transaction alone, the earn event by the transaction with "/coins" added,
        // and the marker's name below has to be built the same way.
        void Report(IAnalyticsAdapter adapter)
        {
            if (revenue)
            {
                adapter.TrackRevenueOnce(499, new Dictionary<string, string?> { ["transactionID"] = transaction }, transaction);
            }
            else
            {
                adapter.TrackEventOnce("econ_earn", new Dictionary<string, string?> { ["transaction_id"] = transaction }, transaction + "/coins");
            }
        }

        Report(service.Implementations[0]);
        var marker = string.Format(System.Globalization.CultureInfo.InvariantCulture, TarnAnalyticsAdapter.EventSentForKeyFormat,
            revenue ? TarnAnalyticsAdapter.RevenueName : "econ_earn", revenue ? transaction : transaction + "/coins");
        var number = _world.Persistence.GetLong(marker + TarnAnalyticsAdapter.NumberSuffix, 0);
        // 0 is what the lookup gives for a missing entry, so a number above it proves that one was
        // stored.
        Assert.True(number > 0, "no number was kept beside the marker");

        // Read before the collector is asked: an event not in the buffer file any more had reached the collector first.
        Assert.True(Buffered().Contains(number) || Collected().Any(e => e.n == number), "the event was not stored when the call returned");
        Assert.True(_world.Persistence.GetBool(marker, false));
        if (stop == Stop.BeforeTheMarker)
        {
            // The marker no longer holds the event back, so it may be sent again. The number kept
            // beside it is then what lets the second report count as the same event.
            _world.Persistence.SetBool(marker, false, true);
        }

        TA.Reset();
        // A second adapter is made for the same service, so what it knows of the first report must
        // come from the persistence and the data folder.
        var again = TarnAnalyticsAdapter.Create(service)!;
        again.Start();
        Report(again);
        Report(again);
        // Six is two more than the three events of the first start and the purchase, so the wait
        // also covers events that follow from the second start.
        Arrived(6);
        Settle();

        // Events without details or without an "ev" entry are passed over instead of failing the
        // search.
        var reported = Assert.Single(Collected(), e => revenue ? e.e == "r" : e.d?.GetValueOrDefault("ev") == "econ_earn");
        Assert.Equal(number, reported.n);
        // True in both cases: where the marker had been cleared, the repeated report must have set
        // it again.
        Assert.True(_world.Persistence.GetBool(marker, false));
    }

    /// <summary>
    /// Reads the numbers of the events in the buffer file, with the same keys the section gave the
    /// SDK. A missing file gives an empty set, and an event without a number is left out.
    /// </summary>
    private HashSet<long> Buffered()
    {
        var numbers = new HashSet<long>();
        var path = Path.Combine(_folder["data"], TAnalytics.BufferFilename);
        if (!File.Exists(path))
        {
            return numbers;
        }

        using var reader = new Tarnwell.Framework.Core.File.EncryptedLocalReader(path, SdkKeys.Test.Key, SdkKeys.Test.IV);
        while (reader.ReadLine() is { } line)
        {
            if (Event.FromJson(line).n is { } n)
            {
                numbers.Add(n);
            }
        }

        return numbers;
    }

    [Fact]
    public void An_attribution_is_sent_once_per_install_to_the_id_mapping_route()
    {
        var service = Boot();
        Arrived(3);

        service.PublishEvent(new TrackingProviderAttributionEvent("AppsFlyer", "af-device-1"));
        service.PublishEvent(new TrackingProviderAttributionEvent("AppsFlyer", "af-device-1"));
        // Four are the three of the start and one attribution, although two were published. The
        // second is held back by the marker in the persistence, and the debug line checked below
        // shows that it was skipped on purpose and not lost.
        Arrived(4);
        Settle();

        Assert.Single(_host.Collector.Events(), e => e.Route == Tumbleberry.LocalServices.Collector.CollectorRoute.IdMapping);
        Assert.True(_world.Persistence.GetBool(TarnAnalyticsAdapter.AttributionSentKey, false));
        Assert.Contains("Adjust attribution sent previously. Skipping resending.", _log.At(LogLevel.Debug));
    }
}
