/*
 * Takes one SDK client from construction to the deletion of its data, to show that the buffer kind
 * set in the config decides the buffer's type, makes a database file in the client's folder and
 * delivers events.
 */
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Threading;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Analytics.Sqlite;

/// <summary>The SDK client set to buffer kind 3, posting to the real collector.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SqliteClientTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        ThreadDispatcher.ForgetGlobalInstance();
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
    }

    public async Task DisposeAsync()
    {
        // The client is reset while its collector still runs and its folder still exists.
        TA.Reset();
        await _host.DisposeAsync();
        ThreadDispatcher.ForgetGlobalInstance();
        _world.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Kind_3_sends_the_install_and_login_through_the_database_and_deleting_the_data_leaves_no_database_file()
    {
        var sdk = _folder["sdk"];
        Directory.CreateDirectory(sdk);
        var config = new TAConfig(true, new SdkClock()).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3")
            .SetBufferType(AnalyticsBufferType.AsyncThreadSqlite);
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();

        var client = new TAnalytics(config, folder: sdk);
        Assert.IsType<BufferThreadedSqlite>(client.Buffer);
        // The test tracks nothing itself, so building the client must be enough to send both
        // events. Intersect returns distinct values, so several "i" events without an "l" still
        // count as 1.
        Assert.True(
            _world.RunUntil(() => _host.Collector.Events().Select(e => Event.FromJson(e.Body).e).Intersect(["i", "l"]).Count() == 2),
            "the install and login did not arrive");
        // This gives the last check its meaning: a file that was never made would pass there too.
        Assert.True(File.Exists(Path.Combine(sdk, TAnalytics.BufferFilename + ".db")));

        client.DestroyAnalyticsData();

        Assert.False(File.Exists(Path.Combine(sdk, TAnalytics.BufferFilename + ".db")));
    }
}
