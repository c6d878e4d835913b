/*
 * Runs one set of delivery rules against several kinds of line buffer: events stay in order in an
 * encrypted file until the collector accepts them, a failed head waits for a retry time, and a
 * refused head is dropped. A test makes events with Custom, sends them through a buffer from
 * Buffer, and calls Until to run frames while uploads and writes progress. It then compares the
 * names in the file with those the collector took. Retry times follow the shared SdkClock, which
 * tests move by hand. HeldUploads and HeldWrite replace the network and stall the disk worker for
 * the test that needs an exact interleaving.
 */
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Logging;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Persistence;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>
/// Every encrypted line buffer kind (0, 1, 2 and 100) with the engine upload adapter against the real collector on a
/// loopback port, frames run by hand and its file read back with the SDK's keys: one table, so the kinds cannot drift
/// apart.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class BufferTests : IAsyncLifetime
{
    private const string FileName = "tarn_analytics_buffer";

    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();
    private readonly LogWatch _log = new([.. LineBufferKinds.LoggerTypes, typeof(EncryptedLocalReader), typeof(HttpAdapter)]);
    private readonly List<ILineFileBuffer> _buffers = [];
    private readonly PersistencyService _persistence = new(new MemoryAdapter());
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;
    private DictionaryFile _store = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
        _store = new DictionaryFile(SdkKeys.Test, "tarn_analytics_store", folder: _folder.Path);
    }

    public async Task DisposeAsync()
    {
        // Buffers are destroyed while the host, world and folder still exist, because destroying
        // one can still write its waiting events to the file.
        foreach (var buffer in _buffers)
        {
            buffer.DestroyBuffer();
        }

        _log.Dispose();
        await _host.DisposeAsync();
        _world.Dispose();
        _folder.Dispose();
    }

    private string FilePath => Path.Combine(_folder.Path, FileName);

    /// <summary>
    /// With up false the address is a closed loopback one, so uploads fail. The buffer reads the
    /// address from this object when it uploads, which lets a test bring the collector up by
    /// changing AnalyticsUrlProd after the buffer was made.
    /// </summary>
    private TAConfig Config(bool up = true)
    {
        var config = new TAConfig(true, _clock).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3");
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = up ? _host.CollectorUrl.ToString() : LoopbackPeer.ClosedUrl() + "/collector/";
        return config;
    }

    private ILineFileBuffer Buffer(AnalyticsBufferType kind, TAConfig config)
    {
        var buffer = LineBufferKinds.Make(kind, FileName, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), _folder.Path, _persistence);
        _buffers.Add(buffer);
        return buffer;
    }

    private Event Custom(string name, TAConfig config) =>
        EventFactory.CreateEvent(new Session(_store, _clock), EventType.Event, new Dictionary<string, string?> { ["n"] = name }, name, 0, config)!;

    /// <summary>The events of the buffer file, in line order; none when there is no file.</summary>
    private List<Event> FileEvents(string? folder = null)
    {
        // The file is opened anew on each call, so a wait condition built on this sees the lines
        // on disk at that moment; the folder argument serves the test that keeps its buffer
        // elsewhere.
        using var reader = new EncryptedLocalReader(folder is null ? FilePath : Path.Combine(folder, FileName), SdkKeys.Test.Key, SdkKeys.Test.IV);
        var events = new List<Event>();
        while (reader.ReadLine() is { } line)
        {
            events.Add(Event.FromJson(line));
        }

        return events;
    }

    private List<string?> FileNames() => [.. FileEvents().Select(e => e.d!["ev"])];

    /// <summary>
    /// Reads the events the collector accepted; ReceivedRequests also counts refused and unanswered
    /// posts, so tests check both to detect extra uploads.
    /// </summary>
    private List<string?> CollectedNames() => [.. _host.Collector.Events().Select(e => Event.FromJson(e.Body).d!["ev"])];

    private void Until(Func<bool> done, string what) => Assert.True(_world.RunUntil(done), what);

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void A_new_buffer_on_an_empty_folder_writes_no_file_until_the_first_send_and_no_line_after_the_ok(AnalyticsBufferType kind)
    {
        var config = Config();
        var buffer = Buffer(kind, config);
        buffer.KickQueue();
        _world.Settle();
        Assert.False(File.Exists(FilePath));

        buffer.Send(Custom("level_play", config));
        // The collector can list the event before the buffer has handled the reply, so the wait
        // also needs HasPendingEvents to turn false; the file is checked only after that.
        Until(() => _host.Collector.Events().Count == 1 && !buffer.HasPendingEvents(), "the event did not arrive");

        Assert.True(File.Exists(FilePath));
        // The file stays in place with no lines: it is emptied, not deleted.
        Assert.Empty(FileEvents());
        Assert.Equal(["level_play"], CollectedNames());
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void Three_sends_while_the_collector_is_down_stay_in_order_with_the_first_offline_and_the_head_waits_its_back_off(AnalyticsBufferType kind)
    {
        var config = Config(up: false);
        var buffer = Buffer(kind, config);
        foreach (var name in new[] { "one", "two", "three" })
        {
            buffer.Send(Custom(name, config));
        }

        // The list pattern demands exactly three lines, with p present on the head. Its o value is
        // 1 until an upload fails and 0 afterwards, so this waits until the failure has been
        // written back to the file, not just noted in memory.
        Until(() => buffer.RetryAt is not null && FileEvents() is [{ p: { } first }, _, _] && first["o"] == "0", "no failed upload reached the file");

        Assert.Equal(["one", "two", "three"], FileNames());
        Assert.True(buffer.HasPendingEvents());

        // A new event does not cut the back-off short: nothing is posted until the retry is due.
        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();
        buffer.Send(Custom("four", config));
        Until(() => FileEvents().Count == 4, "the fourth event was not stored");
        _world.Settle();
        Assert.Empty(_host.Collector.ReceivedRequests);

        // Moving the clock to the retry time once is enough for all four events: after the head
        // succeeds, the others follow without a wait of their own.
        _clock.Now = buffer.RetryAt!.Value;
        Until(() => _host.Collector.Events().Count == 4 && !buffer.HasPendingEvents(), "the events did not all arrive");

        Assert.Equal(["one", "two", "three", "four"], CollectedNames());
        Assert.Equal("0", Event.FromJson(_host.Collector.Events()[0].Body).p!["o"]);
        Assert.Empty(FileEvents());
    }

    /// <summary>
    /// Pairs each kind with both reasons for refusal; the text selects the branch in the test and
    /// labels the case.
    /// </summary>
    public static TheoryData<AnalyticsBufferType, string> KindsAndRefusals()
    {
        var cases = new TheoryData<AnalyticsBufferType, string>();
        foreach (var kind in LineBufferKinds.Kinds)
        {
            cases.Add(kind, "an older app id");
            cases.Add(kind, "over the size limit");
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(KindsAndRefusals))]
    public void A_head_the_collector_refuses_for_good_is_dropped_with_one_error_and_the_events_behind_it_arrive(AnalyticsBufferType kind, string why)
    {
        var config = Config();
        var buffer = Buffer(kind, config);
        var refused = Custom("refused", config);
        if (why == "an older app id")
        {
            refused.a = "an-older-app";
        }
        else
        {
            // The filler alone is as long as the largest allowed body, so the JSON around it
            // pushes the request over the limit.
            refused.p!["big"] = new string('x', CollectorEndpoints.MaxBodyBytes);
        }

        buffer.Send(refused);
        foreach (var name in new[] { "one", "two" })
        {
            buffer.Send(Custom(name, config));
        }

        // No clock step: the events behind arrive without waiting for any retry.
        Until(() => _host.Collector.Events().Count == 2 && !buffer.HasPendingEvents(), "the events behind the refused one did not arrive");

        Assert.Equal(["one", "two"], CollectedNames());
        // One refused post plus two accepted ones: the refused event was not tried again. No retry
        // time is set, and o is still 1 on the next event, so a refusal does not count as being
        // offline.
        Assert.Equal(3, _host.Collector.ReceivedRequests.Count);
        Assert.Null(buffer.RetryAt);
        Assert.Equal("1", Event.FromJson(_host.Collector.Events()[0].Body).p!["o"]);
        var errors = _log.At(LogLevel.Error).Where(e => e.StartsWith("The collector refused event 'refused' for good", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("Code: 400", errors[0], StringComparison.Ordinal);
        Assert.Empty(FileEvents());
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void An_event_sent_during_an_upload_is_stored_at_once_and_uploaded_after_the_upload_ends(AnalyticsBufferType kind)
    {
        // A hanging reply makes the request appear in ReceivedRequests but not in Events, which
        // holds the upload open while the second event is sent.
        _host.Collector.AnswerWith(CollectorReply.Hang);
        var config = Config();
        config.UploadTimeoutSeconds = 2;
        var buffer = Buffer(kind, config);
        buffer.Send(Custom("first", config));
        Until(() => _host.Collector.ReceivedRequests.Count == 1, "the first upload did not start");

        buffer.Send(Custom("second", config));
        Until(() => FileEvents().Count == 2, "the second event was not stored during the upload");
        // One upload at a time: the second event waits in the file although the collector can be
        // reached.
        Assert.Single(_host.Collector.ReceivedRequests);

        // The hung upload times out and counts as a failure; the head goes again once its back-off is over.
        _host.Collector.AnswerWith(null);
        Until(() => buffer.RetryAt is not null, "the hung upload did not time out");
        _clock.Now = buffer.RetryAt!.Value;
        Until(() => _host.Collector.Events().Count == 2 && !buffer.HasPendingEvents(), "the events did not arrive");

        Assert.Equal(["first", "second"], CollectedNames());
        // The hung post of first, its retry, and the post of second make three.
        Assert.Equal(3, _host.Collector.ReceivedRequests.Count);
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void A_restarted_buffer_uploads_the_lines_of_its_file_in_order_starting_with_the_kick(AnalyticsBufferType kind)
    {
        var down = Config(up: false);
        var before = Buffer(kind, down);
        foreach (var name in new[] { "one", "two", "three" })
        {
            before.Send(Custom(name, down));
        }

        Until(() => FileEvents().Count == 3, "the events were not stored");
        before.DestroyBuffer();

        var buffer = Buffer(kind, Config());
        // Loading the file must not upload by itself; frames run here to expose a post made before
        // KickQueue.
        _world.Settle();
        Assert.Empty(_host.Collector.ReceivedRequests);

        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count == 3 && !buffer.HasPendingEvents(), "the stored events did not arrive");

        Assert.Equal(["one", "two", "three"], CollectedNames());
        Assert.Empty(FileEvents());
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void Destroying_right_after_sends_stores_every_event_not_yet_taken_and_starts_no_upload_after_it(AnalyticsBufferType kind)
    {
        var config = Config();
        var buffer = Buffer(kind, config);
        foreach (var name in new[] { "one", "two", "three" })
        {
            buffer.Send(Custom(name, config));
        }

        // No frame has run since the sends, so a queued kind has had no chance to post anything,
        // and the destroy itself must see to it that the waiting events are stored.
        buffer.DestroyBuffer();
        if (LineBufferKinds.IsQueued(kind))
        {
            _world.Settle();
            Assert.Equal(["one", "two", "three"], FileNames());
            Assert.Empty(_host.Collector.ReceivedRequests);
            // Zero ticks confirms that the queue was destroyed before its first frame.
            Assert.Contains("BufferTaskQueue destroyed after ticks: 0", _log.At(LogLevel.Info));
            return;
        }

        // The synchronous kind posts the head within the first send; that upload still ends and removes its event.
        Until(() => _host.Collector.Events().Count == 1 && FileEvents().Count == 2, "the upload begun before the destroy did not end");
        _world.Settle();
        Assert.Equal(["one"], CollectedNames());
        Assert.Equal(["two", "three"], FileNames());
        Assert.Single(_host.Collector.ReceivedRequests);
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void An_event_sent_after_the_buffer_was_destroyed_is_in_the_file_when_the_call_returns(AnalyticsBufferType kind)
    {
        var config = Config();
        var buffer = Buffer(kind, config);
        buffer.DestroyBuffer();

        // No frames run and nothing is awaited before the file is read, so a send after the
        // destroy has to write before it returns.
        buffer.Send(Custom("late", config));

        Assert.Equal(["late"], FileNames());
    }

    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void An_unreadable_line_is_skipped_with_a_log_and_the_lines_after_it_are_kept(AnalyticsBufferType kind)
    {
        var config = Config(up: false);
        using (var writer = new EncryptedLocalWriter(FilePath, SdkKeys.Test.Key, SdkKeys.Test.IV))
        {
            writer.WriteLine(Custom("one", config).ToJson());
            // This line decrypts but is no valid event, while the one appended next is not even
            // base64; both ways of failing must be skipped.
            writer.WriteLine("{\"t\": not json");
        }

        File.AppendAllText(FilePath, "%%% not base64 %%%\n");
        using (var more = new StreamWriter(FilePath, append: true))
        {
            // Encrypted and ended by a newline in the form the reader expects, so it must be
            // loaded even though it follows two bad lines.
            more.Write(new Tarnwell.Framework.Core.Crypto.RijndaelConverter(SdkKeys.Test.Key, SdkKeys.Test.IV).Encrypt(Custom("two", config).ToJson()) + "\n");
        }

        config.AnalyticsUrlProd = _host.CollectorUrl.ToString();
        var buffer = Buffer(kind, config);
        // The buffer loads its file when constructed, so the two good events are there before any
        // frame.
        Assert.Equal(2, buffer.BufferedEvents().Count);
        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count == 2 && !buffer.HasPendingEvents(), "the readable events did not arrive");

        Assert.Equal(["one", "two"], CollectedNames());
        Assert.Empty(_log.At(LogLevel.Error));
        Assert.Single(_log.At(LogLevel.Warn), w => w.StartsWith("Failed to load from buffer: 2 line(s)", StringComparison.Ordinal));
        // The damaged file is kept once under the set-aside marker, while the buffer goes on with
        // the readable lines.
        Assert.Single(Directory.GetFiles(_folder.Path, FileName + Tumbleberry.Platform.Paths.SetAside.Marker + "*"));
    }

    /// <summary>
    /// Forces this order: store one, begin writing two, post one, ok one, finish writing two. A
    /// worker that ended its pass with an outdated view of the queue could bring one back; the
    /// uploads would then read one, one, two instead of one, two.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineBufferKinds.Queued), MemberType = typeof(LineBufferKinds))]
    public void An_ok_that_comes_while_the_worker_is_still_writing_a_later_send_does_not_post_the_taken_event_again(AnalyticsBufferType kind)
    {
        // A slow disk, made by a write that fails and whose error line is held until the upload before it has its ok.
        var folder = _folder["slow"];
        Directory.CreateDirectory(folder);
        var config = Config();
        var uploads = new HeldUploads();
        var buffer = LineBufferKinds.Make(kind, FileName, config, SceneAdapter.Create(), uploads, folder, _persistence);
        _buffers.Add(buffer);
        using var write = new HeldWrite(LineBufferKinds.LoggerType(kind));

        // No frame runs before "two" is queued: the upload of "one" must start after it, while its pass is writing.
        buffer.Send(Custom("one", config));
        // Until would run frames and start the upload of one too early, so this wait only polls
        // the file.
        Assert.True(SpinWait.SpinUntil(() => FileEvents(folder).Count == 1, TimeSpan.FromSeconds(20)), "the first event was not stored");
        // Without the folder the next write fails, and HeldWrite blocks the worker inside the
        // error log call.
        Directory.Delete(folder, recursive: true);
        buffer.Send(Custom("two", config));
        Assert.True(write.Held.Wait(TimeSpan.FromSeconds(20)), "the worker did not write the second event");

        Until(() => uploads.Sent.Count == 1, "the first upload did not start");
        // The ok arrives on the main thread while the worker is still blocked. The folder is
        // restored before the release so that later writes can succeed.
        uploads.Sent[0].Ok();
        Directory.CreateDirectory(folder);
        write.Release.Set();
        Until(() => uploads.Sent.Count == 2, "the second upload did not start");
        uploads.Sent[1].Ok();
        // Extra frames give a wrong third upload the chance to show up before the list is
        // compared.
        _world.Settle(20);

        Assert.Equal(["one", "two"], uploads.Sent.Select(s => s.Event.d!["ev"]).ToList());
        Until(() => !buffer.HasPendingEvents(), "the buffer did not empty");
    }

    /// <summary>
    /// The first wait is 5 seconds; doubling gives 10, which the maximum cuts to 8. Four seconds
    /// in, nothing may be posted, and the fifth makes the retry due.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineBufferKinds.All), MemberType = typeof(LineBufferKinds))]
    public void A_failed_upload_is_retried_by_the_clock_waiting_twice_as_long_after_each_failure_in_a_row(AnalyticsBufferType kind)
    {
        _host.Collector.AnswerWith(CollectorReply.Unavailable);
        var config = Config();
        config.UploadRetryDelaySeconds = 5;
        config.UploadRetryMaxDelaySeconds = 8;
        var buffer = Buffer(kind, config);
        buffer.Send(Custom("one", config));
        Until(() => buffer.RetryAt is not null, "the upload did not fail");
        Assert.Equal(_clock.Now.AddSeconds(5), buffer.RetryAt);

        _clock.Advance(4);
        _world.Settle();
        Assert.Single(_host.Collector.ReceivedRequests);

        _clock.Advance(1);
        Until(() => _host.Collector.ReceivedRequests.Count == 2 && buffer.RetryAt is not null, "no timed retry came");
        Assert.Equal(_clock.Now.AddSeconds(8), buffer.RetryAt);

        _host.Collector.AnswerWith(null);
        _clock.Advance(8);
        Until(() => _host.Collector.Events().Count == 1 && !buffer.HasPendingEvents(), "the retried event did not arrive");
        Assert.Null(buffer.RetryAt);
    }

    /// <summary>Keeps each upload unanswered until the test answers it on the main thread.</summary>
    private sealed class HeldUploads : IHttpAdapter
    {
        public List<(Event Event, Action Ok)> Sent { get; } = [];

        /// <summary>
        /// The failure callback is not kept, so a held upload can only succeed or stay open.
        /// </summary>
        public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
            Sent.Add((anEvent, () => onSuccess?.Invoke(uid)));

        public void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
            SendEvent(config, attributionEvent, onSuccess, onFailure, uid);
    }

    /// <summary>Holds the first thread that logs a failed write of the buffer file until released.</summary>
    private sealed class HeldWrite : IAppender, IDisposable
    {
        private readonly Logger _logger;
        /// <summary>
        /// Set to 1 by the first matching log call; Interlocked makes that choice atomic, so later
        /// failed writes pass without blocking.
        /// </summary>
        private int _taken;

        public HeldWrite(Type kind)
        {
            _logger = Logger.Factory.Create(kind);
            // Takes over the appender of the buffer type's own logger, so Write runs on whichever
            // thread logs, here the worker.
            _logger.Appender = this;
        }

        public ManualResetEventSlim Held { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public IFormatter? Formatter => null;

        public void Write(LogData record)
        {
            if (DefaultFormatter.MessageText(record).StartsWith("The analytics buffer file could not be written", StringComparison.Ordinal) && Interlocked.Exchange(ref _taken, 1) == 0)
            {
                Held.Set();
                // The limit of 20 seconds keeps a failed test from blocking the worker for good.
                Release.Wait(TimeSpan.FromSeconds(20));
            }
        }

        public void Dispose()
        {
            // Releasing first frees a worker that a failed assertion left blocked, before the
            // teardown destroys the buffer.
            Release.Set();
            _logger.Appender = null;
        }
    }
}
