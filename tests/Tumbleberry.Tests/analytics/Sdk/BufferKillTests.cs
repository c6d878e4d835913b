using System.Globalization;
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Services.Persistence;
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
}
