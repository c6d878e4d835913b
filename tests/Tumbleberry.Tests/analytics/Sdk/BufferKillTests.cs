using System.Globalization;
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// A child process tracks a numbered stream into a line buffer kind while the collector is down and is killed outright
/// (SIGKILL) after a given number of track calls; a buffer of the same kind started on its folder with the collector
/// up must then deliver every event the child saw stored, in order, without gaps or doubles.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class BufferKillTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>Runs the child until it has said "tracked <paramref name="killAfter"/>", kills it; what it said.</summary>
    private static Task<List<string>> TrackAndKill(AnalyticsBufferType kind, string folder, int killAfter) =>
        AnalyticsChildRun.UntilThenKill(
            [folder, LoopbackPeer.ClosedUrl() + "/collector/", SdkKeys.Key, SdkKeys.IV, "100000", ((int)kind).ToString(CultureInfo.InvariantCulture)],
            line => line == "tracked " + killAfter.ToString(CultureInfo.InvariantCulture));

    private static int Last(List<string> said, string word) => AnalyticsChildRun.Last(said, word);

    public static TheoryData<AnalyticsBufferType, int> KindsAndKills()
    {
        var cases = new TheoryData<AnalyticsBufferType, int>();
        foreach (var kind in LineBufferKinds.Kinds)
        {
            foreach (var killAfter in new[] { 1, 7, 40, 150 })
            {
                cases.Add(kind, killAfter);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(KindsAndKills))]
    public async Task Every_event_stored_before_a_kill_arrives_in_order_after_a_restart_with_the_collector_up(AnalyticsBufferType kind, int killAfter)
    {
        var folder = _folder["sdk"];
        Directory.CreateDirectory(folder);

        var said = await TrackAndKill(kind, folder, killAfter);
        var stored = Last(said, "stored");
        var tracked = Last(said, "tracked");

        var config = new TAConfig(true, new SdkClock()).SetApplicationId("tumbleberrya").SetUserId("user-kill").SetApplicationVersion("1.2.3");
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();
        var buffer = LineBufferKinds.Make(kind, TAnalytics.BufferFilename, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), folder, new PersistencyService(new MemoryAdapter()));
        try
        {
            var kept = buffer.BufferedEvents().Count;
            buffer.KickQueue();
            Assert.True(_world.RunUntil(() => _host.Collector.Events().Count >= kept && !buffer.HasPendingEvents()), "the stored events did not arrive");

            var names = _host.Collector.Events().Select(e => int.Parse(Event.FromJson(e.Body).d!["ev"]!, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(1, names.Count), names);
            Assert.InRange(names.Count, stored, tracked);
        }
        finally
        {
            buffer.DestroyBuffer();
        }
    }

    public static TheoryData<string, string> BuffersAndMoments() => new()
    {
        { "line", "uploads in flight" },
        { "line", "just after the ok" },
        { "sqlite", "uploads in flight" },
        { "sqlite", "just after the ok" },
    };

    /// <summary>
    /// The desktop's line buffer kind and the SQLite buffer, each tracking into a collector that is up: killed while
    /// an upload hangs, or as soon as the collector has answered "ok" to 25 events. Started again on the folder, every
    /// event of the child reaches the collector once by its id, and none of those it had stored is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuffersAndMoments))]
    public async Task A_kill_with_uploads_under_way_loses_and_repeats_no_event_at_the_collector(string bufferKind, string moment)
    {
        var folder = _folder["sdk"];
        Directory.CreateDirectory(folder);
        var sqlite = bufferKind == "sqlite";
        var inFlight = moment == "uploads in flight";
        if (inFlight)
        {
            _host.Collector.AnswerWith(CollectorReply.Hang);
        }

        string[] track = sqlite
            ? ["sqlite", "track", folder, _host.CollectorUrl.ToString(), SdkKeys.Key, SdkKeys.IV, "100000"]
            : [folder, _host.CollectorUrl.ToString(), SdkKeys.Key, SdkKeys.IV, "100000", ((int)AnalyticsBufferType.AsyncThreadOptimized).ToString(CultureInfo.InvariantCulture)];
        var atKill = 0;
        var said = await AnalyticsChildRun.UntilThenKill(track, line =>
        {
            if (!line.StartsWith("tracked ", StringComparison.Ordinal))
            {
                return false;
            }

            atKill = _host.Collector.Events().Count;
            return inFlight ? _host.Collector.ReceivedRequests.Count >= 1 && Last([line], "tracked") >= 30 : atKill >= 25;
        });
        _host.Collector.AnswerWith(null);
        var tracked = Last(said, "tracked");

        var config = new TAConfig(true, new SdkClock()).SetApplicationId("tumbleberrya").SetUserId("user-kill").SetApplicationVersion("1.2.3");
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();
        Func<bool> drained;
        IBuffer buffer;
        if (sqlite)
        {
            PackageHttpAdapter.EnsurePackageHttpInitialized();
            config.SetWorkerThreadFpsFrequency(240);
            var threaded = new BufferThreadedSqlite(TAnalytics.BufferFilename, config, PackageHttpAdapter.Create(config), folder);
            drained = () => !threaded.IsInProgress() && Sqlite.SqliteTestSupport.Rows(threaded.FilePath).Count == 0;
            buffer = threaded;
        }
        else
        {
            var line = LineBufferKinds.Make(AnalyticsBufferType.AsyncThreadOptimized, TAnalytics.BufferFilename, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), folder);
            drained = () => !line.HasPendingEvents();
            buffer = line;
        }

        try
        {
            buffer.KickQueue();
            // Not "more than at the kill": a kill after the collector took every tracked event leaves only copies, which it answers and keeps no more of.
            Assert.True(_world.RunUntil(() => _host.Collector.Events().Count >= Math.Max(atKill, 1) && drained(), 120), "the kept events did not arrive");

            var events = _host.Collector.Events().Select(e => Event.FromJson(e.Body)).ToList();
            var names = events.Select(e => int.Parse(e.d!["ev"]!, CultureInfo.InvariantCulture)).Order().ToList();
            Assert.Equal(Enumerable.Range(1, names.Count), names);
            Assert.All(events, e => Assert.NotNull(e.n));
            Assert.Equal(events.Count, events.Select(e => e.n).Distinct().Count());
            Assert.InRange(names.Count, Math.Max(atKill, 1), tracked);
        }
        finally
        {
            buffer.DestroyBuffer();
        }
    }
}
