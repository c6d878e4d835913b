/*
 * Checks that an upload counts as a success just when the collector answers exactly "ok", and how
 * failures, time-outs, routes and client settings behave in both adapters. Most upload tests go
 * through one helper, which makes the adapter, sends an event and runs frames until a callback
 * reports back. What the collector received and what the adapters logged are then compared. The
 * second class covers the scene adapter that carries the engine adapter's routines and passes on
 * pause and quit. The tests use global framework state, so they belong to one collection and undo
 * their changes on disposal.
 */
using System.Globalization;
using Corvane.Core.Net;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.App.Bootstrap;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// Both upload adapters against the real collector of the local services on a free loopback port: the engine adapter
/// ("engine", a routine on the scene adapter) and the package adapter ("package", called back off the main thread).
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class UploadTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();
    private readonly LogWatch _log = new(typeof(HttpAdapter), typeof(PackageHttpAdapter));
    /// <summary>
    /// These three are filled by InitializeAsync, which the test framework awaits before it runs a
    /// test, hence the null-forgiving values.
    /// </summary>
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;
    private TAConfig _config = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
        // The config needs the collector's address, which is known once the host has started on
        // its free port.
        _config = Config(_host.CollectorUrl);
    }

    public async Task DisposeAsync()
    {
        // The end-of-service state is static and would otherwise stay at the second phase for
        // later tests.
        SunsetActivation.Reset();
        _log.Dispose();
        await _host.DisposeAsync();
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Just the production address is set, as a new config starts in the production environment. A
    /// test that wants another app id or collector builds its own config here.
    /// </summary>
    private TAConfig Config(Uri collector)
    {
        var config = new TAConfig(true, _clock).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3");
        config.AnalyticsUrlProd = collector.ToString();
        return config;
    }

    private Event Custom(string name, TAConfig? config = null)
    {
        var store = new DictionaryFile(SdkKeys.Test, "tarn_analytics_store", folder: _folder.Path);
        // A session is opened over the same store file for each event. The clock stands still
        // between the calls, so these events belong to one session.
        return EventFactory.CreateEvent(new Session(store, _clock), EventType.Event, new Dictionary<string, string?> { ["level_number"] = "3" }, name, 0, config ?? _config)!;
    }

    private IHttpAdapter Adapter(string kind)
    {
        if (kind == "engine")
        {
            return new HttpAdapter(SceneAdapter.Create());
        }

        // The package client has to be set up before an adapter is made from it, and a test may
        // run without the start that would do so at load.
        PackageHttpAdapter.EnsurePackageHttpInitialized();
        return PackageHttpAdapter.Create(_config);
    }

    /// <summary>Sends and runs frames until a callback came: true for success; the uid must come back unchanged.</summary>
    private bool Upload(string kind, Event anEvent, TAConfig? config = null, bool attribution = false)
    {
        // Larger than an int can hold, so an adapter that cut the uid to 32 bits would hand back
        // -294967173 and be caught.
        const long Uid = 4_000_000_123L;
        // 0 means no callback yet, 1 success, 2 failure and 3 a callback with the wrong uid. The
        // package adapter calls back on another thread while this one polls, hence the interlocked
        // write and volatile read.
        var outcome = 0;
        var adapter = Adapter(kind);
        void Ok(long uid) => Interlocked.Exchange(ref outcome, uid == Uid ? 1 : 3);
        void Failed(long uid) => Interlocked.Exchange(ref outcome, uid == Uid ? 2 : 3);
        if (attribution)
        {
            adapter.SendAttribution(config ?? _config, anEvent, Ok, Failed, Uid);
        }
        else
        {
            adapter.SendEvent(config ?? _config, anEvent, Ok, Failed, Uid);
        }

        // The engine adapter's routine moves on with the frames, so waiting without running them
        // would never end in a callback.
        Assert.True(_world.RunUntil(() => Volatile.Read(ref outcome) != 0), "no callback came");
        Assert.NotEqual(3, outcome);
        return outcome == 1;
    }

    private List<string> Warnings => _log.At(LogLevel.Warn);

    public static TheoryData<string> Kinds => new() { "engine", "package" };

    public static TheoryData<string, string> Replies => new()
    {
        { "engine", "ok\n" }, { "package", "ok\n" },
        { "engine", " ok" }, { "package", " ok" },
        { "engine", "empty" }, { "package", "empty" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_event_the_collector_stores_and_answers_ok_for_is_a_success(string kind)
    {
        var anEvent = Custom("level_play");

        Assert.True(Upload(kind, anEvent));

        var stored = Assert.Single(_host.Collector.Events());
        Assert.Equal((CollectorRoute.Events, anEvent.ToJson()), (stored.Route, stored.Body));
        Assert.Empty(Warnings);
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_successful_answer_whose_body_is_not_exactly_ok_is_a_failure(string kind, string reply)
    {
        // The last arm serves the "empty" rows. The three replies are successful by status and
        // differ from "ok" by a newline at the end, a space at the front or a missing body.
        _host.Collector.AnswerWith(reply switch
        {
            "ok\n" => CollectorReply.OkWithNewline,
            " ok" => CollectorReply.OkWithLeadingSpace,
            _ => CollectorReply.EmptyOk,
        });

        Assert.False(Upload(kind, Custom("level_play")));

        // One request received shows that the failure came from judging the answer, and also that
        // the adapter did not send the event again by itself.
        Assert.Single(_host.Collector.ReceivedRequests);
        Assert.Single(Warnings);
    }

    [Theory]
    [InlineData("engine", "There was an error sending event, event will be buffered in local storage. Details: 503 ServiceUnavailable Code: 503")]
    [InlineData("package", "There was an error while sending event, event will be buffered in local storage. Code: 503, Details: The collector is unavailable.")]
    public void An_unavailable_collector_is_a_failure_whose_warning_gives_the_status(string kind, string warning)
    {
        _host.Collector.AnswerWith(CollectorReply.Unavailable);

        Assert.False(Upload(kind, Custom("level_play")));

        // The details differ by adapter: the engine one repeats the status with its name, the
        // package one quotes the body of the answer.
        Assert.Equal([warning], Warnings);
    }

    [Theory]
    [InlineData("engine", "Details: 400 BadRequest Code: 400")]
    [InlineData("package", "Code: 400, Details: \"a\" is not the app id this collector takes.")]
    public void An_event_the_collector_refuses_is_a_failure_and_nothing_of_it_is_stored(string kind, string warningEnd)
    {
        // The event and the upload both use this config, so the app id the collector sees is the
        // wrong one throughout.
        var other = Config(_host.CollectorUrl).SetApplicationId("someone-else");

        Assert.False(Upload(kind, Custom("level_play", other), other));

        Assert.Empty(_host.Collector.Events());
        Assert.EndsWith(warningEnd, Assert.Single(Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_adapters_warning_cuts_a_long_failure_body_to_its_first_300_characters()
    {
        // The body is 1000 characters long: 299 of x, then y as the 300th and z as the 301st. A
        // warning that ends in y was therefore cut at exactly 300, as a cut one too early would
        // end in x and one too late in z.
        _host.Collector.AnswerWith(new CollectorReply(500, new string('x', 299) + "yz" + new string('w', 699)));

        Assert.False(Upload("package", Custom("level_play")));

        Assert.EndsWith("Details: " + new string('x', 299) + "y", Assert.Single(Warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("engine", "There was an error sending event, event will be buffered in local storage. Details: Request timed out after 1 seconds. Code: 0")]
    [InlineData("package", "There was an error while sending event. State: TimedOut, Message: The request took longer than 1 seconds.")]
    public void A_collector_that_never_answers_fails_the_upload_after_the_upload_time_out(string kind, string warning)
    {
        _host.Collector.AnswerWith(CollectorReply.Hang);
        // One second replaces the default of 30, which keeps the test short and puts a known
        // number into the expected warnings.
        _config.UploadTimeoutSeconds = 1;

        Assert.False(Upload(kind, Custom("level_play")));

        Assert.Equal([warning], Warnings);

        // The hung request holds nothing: the next one goes through.
        _host.Collector.AnswerWith(null);
        Assert.True(Upload(kind, Custom("level_play")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void In_the_second_end_of_service_phase_every_upload_fails_and_nothing_is_sent(string kind)
    {
        SunsetActivation.State = SunsetState.Phase2;

        Assert.False(Upload(kind, Custom("level_play")));

        // No request and no warning together show that the adapter gave up before sending, rather
        // than after a failed attempt. The failure callback still has to come, or the upload
        // helper would report that none did.
        Assert.Empty(_host.Collector.ReceivedRequests);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("engine", false)]
    [InlineData("engine", true)]
    [InlineData("package", false)]
    [InlineData("package", true)]
    public void An_id_mapping_event_goes_to_the_id_mapping_route_and_every_other_event_to_the_events_route(string kind, bool attribution)
    {
        // Both events are sent through the same method, chosen by the flag, and still land on
        // different routes. The event's name decides, not whether SendAttribution or SendEvent was
        // called.
        Assert.True(Upload(kind, Custom(Event.AttributionEventName), attribution: attribution));
        Assert.True(Upload(kind, Custom("level_play"), attribution: attribution));

        Assert.Equal([CollectorRoute.IdMapping, CollectorRoute.Events], _host.Collector.Events().Select(e => e.Route));
    }

    [Fact]
    public void The_package_client_is_set_up_once_at_load_and_takes_the_ping_time_out_when_its_adapter_is_made()
    {
        // 25 differs from the config's default of 10, so the value found below must come from this
        // setting.
        _config.SetPackageHttp2PingTimeout(25);

        PackageHttpAdapter.EnsurePackageHttpInitialized();
        PackageHttpAdapter.Create(_config);

        var every = PackageHttp.SettingsFor("collector.example");
        // A host without settings of its own gets the very object kept for all hosts, so changing
        // that one object reaches the collector's host too.
        Assert.Same(PackageHttp.SettingsFor(PackageHttp.AllHosts), every);
        Assert.Equal((true, true, TimeSpan.FromSeconds(25)), (every.EnableHttp2Connections, every.EnableHttp1ConnectionReuse, every.Http2PingTimeout));
        // Being among the methods marked to run at load is what makes the set-up happen without a
        // caller.
        Assert.Contains(typeof(PackageHttpAdapter).GetMethod(nameof(PackageHttpAdapter.EnsurePackageHttpInitialized)), Tumbleberry.Platform.Engine.RunOnLoad.MarkedMethods());
    }

    [Fact]
    public void The_engine_adapter_reads_the_status_from_the_answers_status_line_and_0_without_one()
    {
        // The answers are built with the status 200, so a result of 503 or 0 can have come just
        // from the header.
        static int Code(params (string Name, string Value)[] headers) =>
            HttpAdapter.GetStatusCode(new BasicWebResponse(200, "ok", null, headers.ToDictionary(h => h.Name, h => h.Value)));

        // The header's name matches in either case. "HTTP/2 200 OK" gives 0 while "HTTP/2.0 200"
        // gives 200, so the version needs its minor number for the code to be read.
        Assert.Equal(
            [503, 200, 0, 0, 0],
            [Code(("STATUS", "HTTP/1.1 503 Service Unavailable")), Code(("status", "HTTP/2.0 200")), Code(), Code(("STATUS", "HTTP/2 200 OK")), Code(("Content-Type", "text/plain"))]);
        Assert.Equal(0, HttpAdapter.GetStatusCode(null));
    }

    [Fact]
    public async Task An_event_reaches_the_collector_of_the_services_run_as_their_own_process()
    {
        var data = _folder["separate"];
        await using var services = await ServicesProcess.StartAsync(data, new Dictionary<string, string>
        {
            [ServicesLocation.ServerKeyVariable] = "collectortestkey",
            [ServicesLocation.KeyValueSecretVariable] = "collectortestsecret",
        });
        // The dictionary's lookup stands in for the real environment variables, so the address of
        // the started process is read without changing this process.
        var location = ServicesLocation.FromEnvironment(new Dictionary<string, string> { [ServicesLocation.AddressVariable] = services.Address.ToString() }.GetValueOrDefault)!;
        var config = Config(location.CollectorUrl);

        Assert.True(Upload("engine", Custom("level_play", config), config), services.Output);
        Assert.True(Upload("package", Custom(Event.AttributionEventName, config), config), services.Output);
        // The services are stopped before their database is opened, and the exit code 0 confirms
        // that they ended in good order.
        Assert.Equal(0, await services.StopAsync());

        var file = Path.Combine(data, LocalServicesHost.FolderName, "collector", BackendDatabase.FileName);
        // Without pooling the file is let go when the connection is disposed, so the temporary
        // folder can be deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(route, ' ') FROM collector_events";
        Assert.Equal("Events IdMapping", Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture));
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class SceneAdapterTests : IDisposable
{
    private readonly RequestWorld _world = new();
    private readonly LogWatch _log = new(typeof(SceneAdapter));

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// An endless routine that adds one number each time it is resumed. It has no end of its own,
    /// so the count stands still just when something outside stops it.
    /// </summary>
    private static System.Collections.IEnumerator Count(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(ticks.Count);
            yield return null;
        }
    }

    [Fact]
    public void Its_routines_run_on_across_a_scene_load_until_detached()
    {
        _world.Engine.Scenes.Register("next", _ => { });
        var adapter = SceneAdapter.Create();
        var ticks = new List<int>();
        // The same enumerator object is kept because it is what DetachCoroutine takes to find the
        // routine to stop.
        var body = Count(ticks);
        adapter.AttachCoroutine(body);

        _world.Engine.Scenes.Load("next");
        _world.Engine.RunFrames(3);
        var counted = ticks.Count;
        adapter.DetachCoroutine(body);
        _world.Engine.RunFrames(3);

        Assert.True(adapter.IsAlive);
        Assert.Equal(4, counted);
        // Three more frames ran after the detach, and the unchanged count shows the routine was
        // not resumed in them.
        Assert.Equal(counted, ticks.Count);
    }

    [Fact]
    public void Pause_and_quit_are_logged_and_handed_to_the_listeners_until_they_are_removed()
    {
        var heard = new List<string>();
        var adapter = SceneAdapter.Create();
        adapter.AddListeners(paused => heard.Add("pause " + paused), () => heard.Add("quit"));

        _world.Engine.SetPaused(true);
        _world.Engine.SetPaused(false);
        adapter.RemoveListeners();
        _world.Engine.SetPaused(true);
        _world.Engine.Quit();

        Assert.Equal(["pause True", "pause False"], heard);
        // The log goes on after the listeners are gone: the third pause and the quit appear here
        // but not in what was heard.
        Assert.Equal(["Added listeners.", "Pause Received: True", "Pause Received: False", "Removing listeners.", "Pause Received: True", "Quit Received."], _log.At(LogLevel.Debug));
    }
}
