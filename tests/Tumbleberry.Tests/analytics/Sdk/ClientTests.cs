/*
 * Follows a TAnalytics client from its start to the deletion of its data. Constructing one in
 * Start is enough to bring about its opening events; Arrived then runs frames until the collector
 * holds a given total and the client has nothing pending, and Names turns the result into a list
 * that shows order and kind together. Restart tests terminate one client and construct another
 * over the same Sdk folder, so the files carry the state across. The facade TA and the global
 * ThreadDispatcher are shared by the whole process, so the teardown clears both.
 */
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// The SDK client over the line buffer and the engine upload adapter, posting to the real collector on a loopback
/// port; its clock is set by hand and its life-cycle comes from the headless engine's pause and quit.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ClientTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();
    private readonly LogWatch _log = new(typeof(TAnalytics), typeof(TA), typeof(ThreadDispatcher));
    private readonly List<TAnalytics> _clients = [];
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        // The dispatcher is process-wide; dropping it before and after each test keeps one from an
        // earlier world from being reused.
        ThreadDispatcher.ForgetGlobalInstance();
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            // Several tests terminate a client themselves, so Terminate must accept being called
            // again.
            client.Terminate();
        }

        TA.Reset();
        _log.Dispose();
        await _host.DisposeAsync();
        ThreadDispatcher.ForgetGlobalInstance();
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Kept apart from the collector's services folder, so that a check for an empty folder sees
    /// SDK files alone.
    /// </summary>
    private string Sdk => _folder["sdk"];

    private TAConfig Config(AnalyticsBufferType kind = AnalyticsBufferType.AsyncThreadOptimized)
    {
        var config = new TAConfig(true, _clock).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3")
            .SetIDFA("ad-1").SetIDFV("vendor-1").SetBufferType(kind);
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();
        return config;
    }

    private TAnalytics Start(AnalyticsBufferType kind = AnalyticsBufferType.AsyncThreadOptimized)
    {
        Directory.CreateDirectory(Sdk);
        var client = new TAnalytics(Config(kind), folder: Sdk);
        _clients.Add(client);
        return client;
    }

    private List<Event> Collected() => [.. _host.Collector.Events().Select(e => Event.FromJson(e.Body))];

    /// <summary>Each collected event as its type letter, or its name for a custom event.</summary>
    private List<string?> Names() => [.. Collected().Select(e => e.e == "c" ? e.d!["ev"] : e.e)];

    /// <summary>
    /// Join blocks the main thread until the call returns, so a track call that waited for the main
    /// thread would deadlock here.
    /// </summary>
    private static void OnWorker(Action call)
    {
        var worker = new Thread(() => call());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// The count is the total since the test began, not since the last wait: a second start that
    /// adds two events to three waits for five.
    /// </summary>
    private void Arrived(TAnalytics client, int count) =>
        Assert.True(_world.RunUntil(() => _host.Collector.Events().Count >= count && !client.HasPendingEvents()), "the events did not arrive");

    [Fact]
    public void The_first_start_sends_install_login_and_post_login_and_the_second_only_login_and_post_login()
    {
        var first = Start();
        Arrived(first, 3);
        first.Terminate();
        // The store is opened only after Terminate, with the same keys, to read the flag that lets
        // the second start leave out the install event.
        var store = new DictionaryFile(SdkKeys.Test, TAnalytics.Filename, folder: Sdk);
        Assert.Equal(bool.TrueString, store.GetString(TAnalytics.IsInstallSent, string.Empty));

        var second = Start();
        Arrived(second, 5);

        Assert.Equal(["i", "l", "post_login", "l", "post_login"], Names());
        var postLogin = Collected()[2].p!;
        Assert.Equal(
            ["idfa", "idfv", "platform", "app_version", "sdk_version", "v", "o", "t"],
            postLogin.Keys);
        Assert.Equal(("ad-1", "android", "4.14.0", "1"), (postLogin["idfa"], postLogin["platform"], postLogin["sdk_version"], postLogin["v"]));

        // The debug line names the event without the player's ids.
        var sending = _log.At(LogLevel.Debug).Where(l => l.StartsWith("Sending event: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, sending.Count);
        Assert.All(sending, line => Assert.DoesNotContain("user-1", line, StringComparison.Ordinal));
        // The third line belongs to the first post_login, an event whose parameters carry the
        // advertising id.
        Assert.All(sending.Skip(2).Take(1), line => Assert.DoesNotContain("ad-1", line, StringComparison.Ordinal));
    }

    /// <summary>
    /// One second decides: after 299 only the new event follows, while at 300 a second login and
    /// post_login come before it and the i value in its s changes from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(299, new[] { "i", "l", "post_login", "after" }, "1")]
    [InlineData(300, new[] { "i", "l", "post_login", "l", "post_login", "after" }, "2")]
    public void A_resume_sends_login_again_only_300_seconds_or_more_after_the_pause(long seconds, string[] names, string index)
    {
        var client = Start();
        Arrived(client, 3);

        _world.Engine.SetPaused(true);
        _clock.Advance(seconds);
        _world.Engine.SetPaused(false);
        // Sent right after the resume, this event marks the end of what the resume caused, since
        // events arrive in order.
        client.TrackEvent("after", null);
        Arrived(client, names.Length);

        Assert.Equal(names, Names());
        Assert.Equal(index, Collected()[^1].s!["i"]);
    }

    [Fact]
    public void A_track_call_from_a_worker_thread_is_posted_to_the_main_thread_and_buffered_there()
    {
        var client = Start();
        Arrived(client, 3);

        OnWorker(() => client.TrackEvent("from_worker", new Dictionary<string, string?> { ["k"] = "v" }));
        // No frame has run since the worker's call, so the line was logged by that call itself;
        // the event is handled when Arrived runs frames.
        Assert.Contains("CrossThread call detected. TrackEvent will be calling on Main thread.", _log.At(LogLevel.Debug));
        Arrived(client, 4);

        Assert.Equal("from_worker", Names()[^1]);
        Assert.Equal("v", Collected()[^1].p!["k"]);
    }

    /// <summary>
    /// Value 7 matches none of the other kinds in the table; it has to fall back to BufferSync and
    /// still deliver the opening events.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsBufferType.Sync, typeof(BufferSync))]
    [InlineData(AnalyticsBufferType.Async, typeof(BufferAsync))]
    [InlineData(AnalyticsBufferType.AsyncThreadOptimized, typeof(BufferAsyncThreadOptimized))]
    [InlineData(AnalyticsBufferType.AsyncThreadOptimized_WithTKINF4275Fix, typeof(BufferAsyncThreadOptimizedWithTKINF4275Fix))]
    [InlineData((AnalyticsBufferType)7, typeof(BufferSync))]
    public void The_client_makes_the_buffer_kind_its_settings_name_and_the_synchronous_one_for_a_kind_it_does_not_know(AnalyticsBufferType kind, Type made)
    {
        var client = Start(kind);
        Arrived(client, 3);

        Assert.IsType(made, client.Buffer);
        Assert.Equal(["i", "l", "post_login"], Names());
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void Deleting_the_data_removes_every_sdk_file_and_nothing_is_sent_for_the_rest_of_the_process(AnalyticsBufferType kind)
    {
        var client = Start(kind);
        Arrived(client, 3);
        // Besides the live files, the folder gets leftovers with varying suffixes, so deleting a
        // fixed list of exact names would not empty it.
        File.WriteAllText(Path.Combine(Sdk, "tarn_analytics_store.signature.tmp"), "left by a stopped write");
        File.WriteAllText(Path.Combine(Sdk, "tarn_analytics_buffer.db"), "the other buffer's file");
        File.WriteAllText(Path.Combine(Sdk, "tarn_analytics_buffer.0f3c.tmp"), "the player's events, left by a killed write");
        File.WriteAllText(Path.Combine(Sdk, "tarn_analytics_buffer.corrupt-20260302T093000Z"), "a damaged buffer kept aside");
        File.WriteAllText(Path.Combine(Sdk, "tarn_analytics_buffer.db-journal"), "the database's journal");

        client.DestroyAnalyticsData();
        client.TrackEvent("after_delete", null);
        OnWorker(() => client.TrackEvent("after_delete_from_worker", null));
        client.TrackRevenue(199, null);
        _world.Engine.SetPaused(true);
        // 600 seconds is past the 300 after which a resume logs in again, so a client still active
        // would send here.
        _clock.Advance(600);
        _world.Engine.SetPaused(false);
        _world.Settle(20);

        // The three opening events remain the only requests, and the empty folder shows that no
        // later call wrote a file again.
        Assert.Equal(3, _host.Collector.ReceivedRequests.Count);
        Assert.Empty(Directory.GetFiles(Sdk));
        Assert.Null(client.CreateServerRevenueEvent(100, null));
    }

    // Each leaves what the next start finds where the store was; the store's own files are "tarn_analytics_store" and
    // its signature.
    public static TheoryData<string> Renewals => ["unreadable", "damaged signature", "a folder in its place", "other file keys"];

    /// <summary>
    /// Runs between Terminate and the next start, so the first client is done with the store. Data
    /// and signature are damaged separately: the first case leaves the signature intact and the
    /// second leaves the data intact.
    /// </summary>
    private void Renew(string renewal)
    {
        var data = Path.Combine(Sdk, TAnalytics.Filename);
        var signature = data + DictionaryFile.SignatureSuffix;
        switch (renewal)
        {
            case "unreadable":
                File.WriteAllText(data, "not a line of any key\n");
                break;
            case "damaged signature":
                File.WriteAllText(signature, "0123\n");
                break;
            case "a folder in its place":
                File.Delete(data);
                // The inner folder makes the obstacle non-empty and later identifies it after it
                // was moved aside.
                Directory.CreateDirectory(Path.Combine(data, "inside"));
                break;
            default:
                File.Delete(data);
                File.Delete(signature);
                // This store is written with other keys, and it says the install was sent. The
                // expected second i event shows that this flag is not believed.
                new DictionaryFile(SdkKeys.Other, TAnalytics.Filename, folder: Sdk).SetBool(TAnalytics.IsInstallSent, true, true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Renewals))]
    public void After_the_store_is_made_anew_every_next_event_is_stored_once_and_the_damaged_store_is_kept(string renewal)
    {
        var first = Start();
        first.TrackEvent("before", null);
        Arrived(first, 4);
        first.Terminate();
        var before = Collected().Select(e => e.n!.Value).ToList();
        Renew(renewal);
        // File.Exists is false for a folder, so null marks the case where the kept copy is a
        // directory and there are no bytes to compare.
        var damaged = File.Exists(Path.Combine(Sdk, TAnalytics.Filename)) ? File.ReadAllBytes(Path.Combine(Sdk, TAnalytics.Filename)) : null;

        // A restart a minute later.
        _clock.Advance(60);
        // Created after Renew, so log lines from making the damaged store are not counted.
        using var storeLog = new LogWatch(typeof(DictionaryFile));
        var second = Start();
        for (var i = 0; i < 8; i++)
        {
            second.TrackEvent("after", new Dictionary<string, string?> { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        // Four events before the restart, three opening events and eight from the loop: 15 in
        // total.
        Arrived(second, 4 + 3 + 8);

        // Every event the collector took in it stored: none was answered as a copy.
        Assert.Equal(_host.Collector.ReceivedRequests.Count, _host.Collector.Events().Count);
        Assert.Equal(["i", "l", "post_login", "before", "i", "l", "post_login", .. Enumerable.Repeat("after", 8)], Names());
        var after = Collected().Skip(before.Count).Select(e => e.n!.Value).ToList();
        // The smallest new number must exceed the largest old one: numbering goes on upward even
        // though the store was made anew.
        Assert.True(after.Min() > before.Max(), $"{renewal}: numbers from {after.Min()} after {before.Max()}");
        // Listing entries and not only files also finds a set-aside folder; exactly one may exist.
        var kept = Assert.Single(Directory.EnumerateFileSystemEntries(Sdk, TAnalytics.Filename + SetAside.Marker + "*"));
        if (damaged is null)
        {
            Assert.True(Directory.Exists(Path.Combine(kept, "inside")), renewal);
        }
        else
        {
            Assert.Equal(damaged, File.ReadAllBytes(kept));
        }

        Assert.Contains(storeLog.At(LogLevel.Warn), l => l.Contains(Path.GetFileName(kept), StringComparison.Ordinal));
    }

    [Fact]
    public void A_track_call_after_terminate_is_in_the_buffer_file_when_it_returns()
    {
        var client = Start();
        client.Terminate();

        client.TrackEvent("late", null);

        using var reader = new EncryptedLocalReader(Path.Combine(Sdk, TAnalytics.BufferFilename), SdkKeys.Test.Key, SdkKeys.Test.IV);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        // Only the last line is checked, since the opening events may still be waiting ahead of
        // it.
        Assert.Equal("late", Event.FromJson(lines[^1]).d!["ev"]);
    }

    /// <summary>
    /// Each row lacks one thing and passes the rest, so its message names what is missing. The
    /// exact two-line log shows that a single reason is given.
    /// </summary>
    [Theory]
    [InlineData("", "user-1", "1.2.3", true, "Config does not provide an application identifier.")]
    [InlineData("tumbleberrya", "", "1.2.3", true, "Config does not provide a unique user identifier.")]
    [InlineData("tumbleberrya", "user-1", "", true, "Config does not provide an Application Version, events will not be logged without a version.")]
    [InlineData("tumbleberrya", "user-1", "1.2.3", false, "Config does not provide the keys of the analytics files.")]
    public void Init_refuses_a_config_without_ids_version_or_file_keys_and_touches_no_file(string app, string user, string version, bool keys, string message)
    {
        var config = new TAConfig(true, _clock).SetApplicationId(app).SetUserId(user).SetApplicationVersion(version);
        config.FileKeys = keys ? SdkKeys.Test : null;
        Directory.CreateDirectory(Sdk);

        TA.Init(config, Sdk);

        Assert.Null(TA.Config);
        Assert.Equal([message, "Invalid configuration provided."], _log.At(LogLevel.Info));
        Assert.Empty(Directory.GetFiles(Sdk));
    }

    [Fact]
    public void The_facade_before_init_only_says_it_is_not_initialised()
    {
        TA.DestroyAnalyticsData();
        TA.TrackEvent("early", null);

        Assert.Equal(2, _log.At(LogLevel.Info).Count(l => l == "SDK has not been initialized. Initialize it first with TarnAnalytics.Init()."));
        Assert.False(TA.HasPendingEvents());
    }

    [Fact]
    public void An_attribution_with_an_empty_advertising_id_takes_both_ids_from_the_config_and_goes_to_the_id_mapping_route()
    {
        Directory.CreateDirectory(Sdk);
        TA.Init(Config(), Sdk);
        // The empty second argument makes the config supply both ids, so given-vendor is discarded
        // for vendor-1. The null third argument ends up as an empty attr_platform.
        TA.TrackAttribution("af-9", string.Empty, null, "given-vendor");
        Assert.True(_world.RunUntil(() => _host.Collector.Events().Count >= 4 && !TA.HasPendingEvents()), "the events did not arrive");

        var mapping = _host.Collector.Events()[^1];
        Assert.Equal(Tumbleberry.LocalServices.Collector.CollectorRoute.IdMapping, mapping.Route);
        // Pairs are compared in order, and t must equal the seconds of the hand-set clock.
        Assert.Equal(
            [new("adid", "af-9"), new("idfa", "ad-1"), new("idfv", "vendor-1"), new("platform", "android"), new("attr_platform", string.Empty), new("o", "1"), new("t", _clock.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture))],
            Event.FromJson(mapping.Body).p!.ToList<KeyValuePair<string, string?>>());
    }
}
