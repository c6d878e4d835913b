/*
 * Follows a server time from an HTTP peer through the time service and the feed to the static
 * clock. The feed is initialised before the fetch, and the engine is stepped until the fetched
 * event arrives. The clock's online stamp is static, so it is cleared before and after the test.
 */
using Game.Installers;
using Game.Meta.Models;
using Tarnwell.Framework.Core.Chrono;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameMeta.Models;

namespace Tumbleberry.Tests.App.Installers;

[Collection(FrameworkGlobals.Name)]
public sealed class OnlineTimestampFeedTests : IDisposable
{
    public OnlineTimestampFeedTests() => TDateTime.ClearOnlineTimestamp();

    public void Dispose() => TDateTime.ClearOnlineTimestamp();

    [Fact]
    public void The_clock_stamps_take_the_server_time_once_the_time_service_has_an_answer_and_the_device_clock_until_then()
    {
        using var peer = new HttpPeer();
        // A lag of 100 seconds is far larger than rounding or the time the request takes, so the
        // server's time can't be mistaken for the device's.
        var server = DateTimeUtils.GetCurrentEpochSeconds() - 100;
        peer.Answer(200, "{\"responseTimestamp\": " + server + "}");
        using var engine = new GameEngine();
        using var time = new TimeService(new(), TimeProvider.System, new TimeServiceSettings { Endpoint = peer.Address, Engine = engine, Timeout = TimeSpan.FromSeconds(10) });
        using var feed = new OnlineTimestampFeed(time);
        feed.Initialize();
        var fetched = false;
        time.OnServerTimeFetched += (_, _) => fetched = true;

        Assert.False(TDateTime.UtcNow.IsOnline);
        using (engine.EnterContext())
        {
            time.FetchServerTime();
        }

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Bounded by real time, so a missing answer fails with the message below and doesn't hang
        // the run.
        while (!fetched && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Step(1 / 60.0);
        }

        Assert.True(fetched, "no answer from the time peer");
        Assert.True(TDateTime.UtcNow.IsOnline);
        // The difference is device time minus server time. The peer's stamp is in whole seconds: a
        // device at 1000.9 gives 900 and so a difference of 100.9, and a slow answer may add a
        // little more.
        Assert.InRange(TDateTime.OnlineTimeDifference!.Value.TotalSeconds, 99, 102);
    }
}
