/*
 * Checks how query parameters are added to a URL and how the connectivity probe waits, reports and
 * records its result. The probe is a coroutine over static NetUtils state, so its tests replace
 * the ping and the clock there and put them back in Dispose. One test steps the enumerator by hand
 * with a scripted ping and a made-up clock, which makes the timeout exact and instant; the other
 * lets the engine's frames drive it.
 */
using System.Collections;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Network;
using Tarnwell.Framework.Core.Scheduling;
using Tumbleberry.Platform.Device;

namespace Tumbleberry.Tests.Framework.Core.Network;

public class QueryStringTests
{
    /// <summary>
    /// Beyond escaping, the cases fix the joining rules: a trailing "&amp;" is trimmed even when
    /// nothing is added, a bare "?" gets no extra separator, and a fragment stays behind the query.
    /// </summary>
    public static TheoryData<string, (string Key, string Value)[], string> Cases => new()
    {
        { "https://h/p", [("a", "1"), ("b", "2")], "https://h/p?a=1&b=2" },
        { "https://h/p", [], "https://h/p" },
        { "https://h/p?x=0&", [], "https://h/p?x=0" },
        { "https://h/p?x=0", [("a", "1")], "https://h/p?x=0&a=1" },
        { "https://h/p?", [("a", "1")], "https://h/p?a=1" },
        { "https://h/p?x=0&", [("a", "1")], "https://h/p?x=0&a=1" },
        { "https://h/p", [("q", "fish & chips"), ("last", "ends in &")], "https://h/p?q=fish%20%26%20chips&last=ends%20in%20%26" },
        { "https://h/p", [("k=y", "a+b/c?d#e"), ("ü", "✓")], "https://h/p?k%3Dy=a%2Bb%2Fc%3Fd%23e&%C3%BC=%E2%9C%93" },
        { "https://h/p#top", [("a", "1")], "https://h/p?a=1#top" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parameters_are_escaped_and_joined_to_the_query(string url, (string Key, string Value)[] entries, string expected)
    {
        var parameters = new Dictionary<string, string>();
        foreach (var (key, value) in entries)
        {
            parameters.Add(key, value);
        }

        Assert.Equal(expected, url.AppendQueryParams(parameters));
    }

    [Fact]
    public void Every_value_survives_a_round_trip_through_the_query()
    {
        var parameters = new Dictionary<string, string> { ["token"] = "abc==&&", ["next"] = "&" };

        // Splitting on "&" and "=" works only if the values were escaped: "abc==&&" has to travel
        // as "abc%3D%3D%26%26", or the pairs would break apart here.
        var query = new Uri("https://h/p".AppendQueryParams(parameters)).Query.TrimStart('?').Split('&')
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => Uri.UnescapeDataString(pair[0]), pair => Uri.UnescapeDataString(pair[1]));

        Assert.Equal(parameters, query);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class ConnectivityProbeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the real ping
    /// factory for Dispose to restore.
    /// </summary>
    private readonly Func<IPing> _originalPing = NetUtils.StartPing;
    private double _sceneTime;

    public ConnectivityProbeTests()
    {
        // The lambdas read the field on each call, so raising _sceneTime moves the probe's clock
        // with no real waiting.
        NetUtils.TimeWrapper = new EngineTimeWrapper(() => _sceneTime, () => _sceneTime);
    }

    public void Dispose()
    {
        NetUtils.TimeWrapper = null;
        NetUtils.StartPing = _originalPing;
        NetUtils.Initialized = false;
        NetUtils.Connected = false;
        NetUtils.LastCheckTimestamp = 0;
    }

    /// <summary>
    /// Each step lasts one second. A reply on frame 3 ends the wait after 3 steps; without a reply
    /// the probe still waits at exactly 10 seconds and gives up when the eleventh step brings the
    /// clock to 11.
    /// </summary>
    [Theory]
    [InlineData(3, true, 3)]
    [InlineData(null, false, 11)]
    public void The_probe_waits_for_a_reply_for_up_to_ten_seconds(int? replyAfterFrames, bool connected, int frames)
    {
        var ping = new ScriptedPing();
        NetUtils.StartPing = () => ping;
        bool? heard = null;

        var routine = NetUtils.CheckConnection(result => heard = result);
        var steps = Run(routine, () =>
        {
            _sceneTime += 1;
            ping.Frames++;
            // Comparing with a null replyAfterFrames is false, so that case never gets a reply.
            ping.IsDone = ping.Frames >= replyAfterFrames;
        });

        Assert.Equal(frames, steps);
        Assert.Equal(connected, heard);
        Assert.True(NetUtils.Initialized);
        Assert.Equal(connected, NetUtils.Connected);
        // The timestamp comes from the wall clock, not _sceneTime, so a few seconds of slack are
        // allowed.
        Assert.InRange(NetUtils.LastCheckTimestamp, DateTimeUtils.GetCurrentEpochSeconds() - 5, DateTimeUtils.GetCurrentEpochSeconds());
    }

    [Fact]
    public void A_probe_started_on_a_controller_runs_in_the_engines_frames()
    {
        using var world = new FrameworkWorld();
        NetUtils.StartPing = () => new ScriptedPing { IsDone = true };
        bool? heard = null;

        var routine = NetUtils.CheckConnection(new CoroutineController(), result => heard = result);
        world.Engine.RunFrames(2);

        Assert.True(heard);
        Assert.True(routine.IsDone);
        Assert.True(NetUtils.Connected);
    }

    /// <summary>
    /// Counts the yields. The callback runs after each yield but not after the MoveNext that ends
    /// the routine, and yielded values are ignored, so a nested routine would not be run.
    /// </summary>
    private static int Run(IEnumerator routine, Action nextFrame)
    {
        var frames = 0;
        while (routine.MoveNext())
        {
            frames++;
            nextFrame();
        }

        return frames;
    }

    private sealed class ScriptedPing : IPing
    {
        public int Frames { get; set; }

        public bool IsDone { get; set; }
    }
}
