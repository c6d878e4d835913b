/*
 * Exercises the time service, which keeps an offset between the device clock and a server's
 * timestamp and derives its other times from it. Some tests ask the fixture's local services,
 * others an HttpPeer with scripted answers. A fetch is started inside the engine's context, and
 * the engine must then be stepped until a fetched or failed event arrives, which Fetch and
 * RunUntil do. Two kinds of time are in play: HTTP answers and time-outs take real time, while the
 * retry delay counts game seconds.
 */
using System.Diagnostics;
using Game.Meta.Models;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class TimeServiceTests
{
    // A loaded machine has taken over 3 seconds for a first answer; the one answer meant to come too late waits past it.
    private static readonly TimeSpan RoomyTimeout = TimeSpan.FromSeconds(10);

    // Longer than the timeout, so a wait ends with the service's answer, a failure included, never before it.
    private const double PatienceSeconds = 30;

    [Fact]
    public async Task One_answer_of_the_local_services_sets_the_offset_from_the_device_clock()
    {
        await using var f = await MetaBackendFixture.StartAsync(initialise: false);
        // The device runs 100 seconds behind the server, so a correct fetch must give an offset of
        // +100. Before it, ServerTime is simply the device's time.
        var device = new ManualClock(f.Clock.Now.AddSeconds(-100));
        using var time = new TimeService(f.Signals, device, new TimeServiceSettings { Endpoint = f.Server.TimeUrl, Engine = f.Engine, Timeout = RoomyTimeout });
        var fetched = 0;
        var failed = 0;
        time.OnServerTimeFetched += (_, _) => fetched++;
        time.OnServerTimeFetchFailed += (_, _) => failed++;

        Assert.Equal(device.Now.ToUnixTimeSeconds(), time.ServerTime);
        // Waits for either event, so a failed fetch shows up in the counts below instead of using
        // up the wait.
        Assert.True(f.Do(time.FetchServerTime, () => fetched + failed > 0));

        Assert.Equal((1, 0), (fetched, failed));
        Assert.True(time.IsConnected);
        Assert.Equal(device.Now.ToUnixTimeSeconds() + 100, time.ServerTime);
        // Only the device clock moves. The server clock stands still, so the 50 seconds seen below
        // come from the stored offset and not from a second fetch.
        device.Now = device.Now.AddSeconds(50);
        Assert.Equal(f.Clock.Now.ToUnixTimeSeconds() + 50, time.ServerTime);
        using (f.Engine.EnterContext())
        {
            Assert.Equal(f.Clock.Now.AddSeconds(50).UtcDateTime, time.GetServerTime());
        }
    }

    [Fact]
    public void Calls_while_a_request_is_in_flight_send_nothing_more()
    {
        using var peer = new HttpPeer();
        // The 300 ms delay keeps the first request open while the two GetServerTime calls are
        // made.
        peer.Answer(200, """{"responseTimestamp": 1800000000}""", TimeSpan.FromMilliseconds(300));
        using var engine = new GameEngine();

        // The slow answer must stay well inside the time-out even on a busy machine, or it fails and is asked again.
        using var time = new TimeService(new(), TimeProvider.System, new TimeServiceSettings { Endpoint = peer.Address, Engine = engine, Timeout = RoomyTimeout });
        var fetched = 0;
        time.OnServerTimeFetched += (_, _) => fetched++;

        using (engine.EnterContext())
        {
            time.FetchServerTime();
            time.GetServerTime();
            time.GetServerTime();
        }

        Assert.True(RunUntil(engine, () => fetched == 1));
        Assert.Equal(1, peer.Requests);
        // A second of slack either way covers a second boundary crossed between the answer and
        // this read.
        Assert.InRange(time.ServerTime, 1800000000 - 1, 1800000000 + 1);
    }

    /// <summary>
    /// Status, body and delay of answers that must count as failures: an error status with a good
    /// body, text that is not JSON, an array, a missing field, a string, a number too large for a
    /// long, one that fits a long but lies past the last date a DateTimeOffset can hold, and a good
    /// answer sent after 20 seconds against a time-out of 10.
    /// </summary>
    public static TheoryData<int, string, int> FailedAnswers => new()
    {
        { 500, """{"responseTimestamp": 1800000000}""", 0 },
        { 200, "the time is now", 0 },
        { 200, "[1800000000]", 0 },
        { 200, "{}", 0 },
        { 200, """{"responseTimestamp": "1800000000"}""", 0 },
        { 200, """{"responseTimestamp": 1.8e30}""", 0 },
        { 200, """{"responseTimestamp": 900000000000000}""", 0 },
        { 200, """{"responseTimestamp": 1800000000}""", (int)(2 * RoomyTimeout.TotalMilliseconds) },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void An_answer_without_a_usable_timestamp_raises_only_the_failure_and_keeps_the_offset(int status, string body, int delayMs)
    {
        using var peer = new HttpPeer();
        // The first answer is good, so that there is an offset which the failure after it could
        // wrongly clear.
        peer.Answer(200, """{"responseTimestamp": 1800000000}""");
        peer.Answer(status, body, TimeSpan.FromMilliseconds(delayMs));
        using var engine = new GameEngine();
        using var time = new TimeService(new(), TimeProvider.System, new TimeServiceSettings { Endpoint = peer.Address, Engine = engine, Timeout = RoomyTimeout });
        var events = new List<string>();
        time.OnServerTimeFetched += (_, _) => events.Add("fetched");
        time.OnServerTimeFetchFailed += (_, _) => events.Add("failed");
        Assert.True(Fetch(engine, time, () => events.Count == 1));
        // The offset is measured through the public ServerTime, in whole seconds read from two
        // clocks, hence the tolerance of one second when it is compared again.
        var offset = time.ServerTime - DeviceSeconds();

        Assert.True(Fetch(engine, time, () => events.Count == 2));

        Assert.Equal(["fetched", "failed"], events);
        // One failure is enough to drop the connected state, although the offset from the earlier
        // success stays in use.
        Assert.False(time.IsConnected);
        Assert.InRange(time.ServerTime - DeviceSeconds(), offset - 1, offset + 1);
    }

    // The second row is an answer that cannot even be read: its charset is nobody's.
    [Theory]
    [InlineData(503, "application/json")]
    [InlineData(200, "application/json; charset=no-such-charset")]
    public void A_failure_is_tried_again_once_after_30_seconds_of_game_time_until_an_answer_comes(int status, string contentType)
    {
        using var peer = new HttpPeer();
        peer.Answer(status, "{}", contentType: contentType);
        using var engine = new GameEngine();
        using var time = new TimeService(new(), TimeProvider.System, new TimeServiceSettings { Endpoint = peer.Address, Engine = engine, Timeout = RoomyTimeout });
        var events = new List<string>();
        time.OnServerTimeFetched += (_, _) => events.Add("fetched");
        time.OnServerTimeFetchFailed += (_, _) => events.Add("failed");
        Assert.True(Fetch(engine, time, () => events.Count == 1));

        // 29 seconds are short of the retry and 1.1 more pass it. The margin of 0.1 keeps the test
        // off the exact step on which the 30 seconds end.
        engine.RunSeconds(29);
        Assert.Equal(1, peer.Requests);
        engine.RunSeconds(1.1);
        // The retry has been sent by now, but its answer arrives in real time, so the engine is
        // stepped until the event comes.
        Assert.True(RunUntil(engine, () => events.Count == 2));
        Assert.Equal(2, peer.Requests);

        peer.Answer(200, """{"responseTimestamp": 1800000000}""");
        engine.RunSeconds(30.1);
        Assert.True(RunUntil(engine, () => events.Count == 3));
        // Twice the retry delay and a little more: a retry still pending after the success would
        // show as a fourth request.
        engine.RunSeconds(61);

        Assert.Equal(["failed", "failed", "fetched"], events);
        Assert.Equal(3, peer.Requests);
        Assert.True(time.IsConnected);
    }

    [Fact]
    public void Without_an_address_every_fetch_fails_but_still_answers()
    {
        using var engine = new GameEngine();
        // Without settings there is no endpoint. The failure event is still raised, so a caller
        // waiting on the events is not left hanging, and ServerTime stays at the device's clock.
        using var time = new TimeService(new(), TimeProvider.System);
        var failed = 0;
        time.OnServerTimeFetchFailed += (_, _) => failed++;

        Assert.True(Fetch(engine, time, () => failed == 1));
        Assert.InRange(time.ServerTime - DeviceSeconds(), -1, 1);
    }

    /// <summary>
    /// Zero and negative spans give zeros with the flag set. 400 ms gives the same zeros with the
    /// flag clear, because some time is left. Days are not folded into a larger unit, so 45 days
    /// read 45d.
    /// </summary>
    public static TheoryData<TimeSpan, string[], bool> Countdowns => new()
    {
        { TimeSpan.Zero, ["0d", "0h", "0m", "0s"], true },
        { TimeSpan.FromSeconds(-90), ["0d", "0h", "0m", "0s"], true },
        { new TimeSpan(1, 2, 3, 4), ["1d", "2h", "3m", "4s"], false },
        { new TimeSpan(45, 23, 59, 59), ["45d", "23h", "59m", "59s"], false },
        { TimeSpan.FromMilliseconds(400), ["0d", "0h", "0m", "0s"], false },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Countdown_texts_show_each_whole_part_with_its_letter(TimeSpan span, string[] parts, bool zero)
    {
        using var time = new TimeService(new(), TimeProvider.System);

        var texts = time.GetCountdownStrings(span);

        Assert.Equal(parts, new[] { texts.Days, texts.Hours, texts.Minutes, texts.Seconds });
        Assert.Equal(zero, texts.IsZeroTimeLeft);
    }

    [Fact]
    public async Task Local_midnight_is_counted_from_server_time_in_the_device_zone()
    {
        await using var f = await MetaBackendFixture.StartAsync(initialise: false);
        // 21:30 UTC is 23:30 in the zone two hours east, which leaves 30 minutes. The device is
        // five hours behind, at 18:30 in that zone, and would give five and a half hours if its
        // clock were used uncorrected.
        f.Clock.Now = new DateTimeOffset(2026, 5, 4, 21, 30, 0, TimeSpan.Zero);
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus-two", TimeSpan.FromHours(2), "plus-two", "plus-two");
        var device = new ManualClock(f.Clock.Now.AddHours(-5));
        using var time = new TimeService(f.Signals, TimeProvider.System, new TimeServiceSettings { Endpoint = f.Server.TimeUrl, DeviceClock = device, LocalZone = zone, Engine = f.Engine, Timeout = RoomyTimeout });
        var fetched = false;
        time.OnServerTimeFetched += (_, _) => fetched = true;
        Assert.True(f.Do(time.FetchServerTime, () => fetched));

        TimeSpan untilMidnight;
        using (f.Engine.EnterContext())
        {
            untilMidnight = time.GetLocalTimeSpanUntilMidnight();
        }

        Assert.Equal(TimeSpan.FromMinutes(30), untilMidnight);
    }

    [Fact]
    public void The_popup_priority_stamp_reads_the_device_clock()
    {
        // The system clock may tick during the call, so the stamp is bracketed by a reading on
        // either side.
        var before = DeviceSeconds();
        var stamp = TimeService.GetTimestampPriority(10);
        var after = DeviceSeconds();

        Assert.InRange(stamp, before + 10, after + 10);
    }

    private static long DeviceSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Starts a fetch inside the engine's context and leaves the context before stepping the
    /// engine. Returns false if the condition is not met within the patience.
    /// </summary>
    private static bool Fetch(GameEngine engine, TimeService time, Func<bool> done)
    {
        using (engine.EnterContext())
        {
            time.FetchServerTime();
        }

        return RunUntil(engine, done);
    }

    /// <summary>
    /// Steps the engine until the condition holds or the limit in real seconds has passed. A pass
    /// advances the game by 1/60 second but sleeps only about a millisecond, so game time can run
    /// well ahead of real time and a 30 second retry may come due within a few real seconds. A
    /// condition that already holds returns true without a step.
    /// </summary>
    private static bool RunUntil(GameEngine engine, Func<bool> done, double seconds = PatienceSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            engine.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        return true;
    }
}
