/*
 * Checks how ThreadDispatcher moves work to its owner thread, which here is the thread running the
 * test. Worker threads post entries, and the test drains them by running frames of the
 * FrameworkWorld or by calling ExecuteTasks. A separate class covers a worker being the first to
 * ask for the dispatcher, and the last one covers the framework's own ConcurrentQueue.
 */
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Threading;

[Collection(FrameworkGlobals.Name)]
public sealed class ThreadDispatcherTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly LogWatch _log = new(typeof(ThreadDispatcher));
    private readonly ThreadDispatcher _dispatcher;

    public ThreadDispatcherTests()
    {
        // Field initializers run before this body, so the world already exists when the global
        // instance is read.
        _dispatcher = ThreadDispatcher.GlobalInstance!;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Waits for the thread to end, so all posts are queued when it returns and lists can be read
    /// without a lock. The work must not wait for the owner thread, which is blocked in Join. It
    /// must also not let an exception escape, since that would end the process.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var worker = new Thread(() => work());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_loop_in_posting_order_at_the_next_frame()
    {
        var ran = new List<(string Name, int Thread)>();
        OnWorker(() =>
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                // The loop variable is new in each round, so every entry keeps its own name.
                _dispatcher.RunOnOwnerThreadAsync(() => ran.Add((name, Environment.CurrentManagedThreadId)));
            }
        });
        // The worker has finished but nothing ran on it; the entries wait for a frame.
        Assert.Empty(ran);

        _world.Frames(1);

        Assert.Equal(["a", "b", "c"], ran.Select(r => r.Name));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal(_dispatcher.OwnerThreadId, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_drain_runs_only_what_was_queued_when_it_began()
    {
        // Counts how often the entry that posts itself again has run.
        var runs = 0;

        // Capped, so that a drain that keeps taking new entries shows up as a count rather than a hang.
        void Repost() => OnWorker(() => _dispatcher.RunOnOwnerThreadAsync(() =>
        {
            if (++runs < 10)
            {
                Repost();
            }
        }));

        Repost();
        // The entry queues its successor during this drain, yet the drain reports 1 and leaves the
        // successor for later. Posting goes through a worker because a post from the owner thread
        // would run at once instead of being queued.
        Assert.Equal(1, _dispatcher.ExecuteTasks());
        Assert.Equal(1, runs);

        _world.Frames(3);
        // One run from the direct drain and one from each of the three frames make 4.
        Assert.Equal(4, runs);
    }

    [Fact]
    public void On_the_owner_thread_work_runs_at_once_and_nothing_is_queued()
    {
        var ran = false;
        _dispatcher.RunOnOwnerThreadAsync(() => ran = true);

        Assert.True(ran);
        // Zero shows that the action was called directly and not queued as well.
        Assert.Equal(0, _dispatcher.ExecuteTasks());
        Assert.Contains("Thread is already Owner thread. Calling action immediately.", _log.At(LogLevel.Debug));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_failing_entry_goes_to_its_error_callback_and_the_next_entry_still_runs(bool withCallback, bool callbackThrows)
    {
        var handed = new List<Exception>();
        // Null stands for an entry posted without an error callback.
        Action<Exception>? onError = !withCallback ? null : e =>
        {
            handed.Add(e);
            if (callbackThrows)
            {
                throw new InvalidOperationException("callback broke too");
            }
        };
        var next = false;
        OnWorker(() =>
        {
            _dispatcher.RunOnOwnerThreadAsync(() => throw new FormatException("bad entry"), onError);
            _dispatcher.RunOnOwnerThreadAsync(() => next = true);
        });

        // The count covers entries taken, so the failing one is included.
        Assert.Equal(2, _dispatcher.ExecuteTasks());

        Assert.True(next);
        Assert.Equal(withCallback ? 1 : 0, handed.Count);
        Assert.All(handed, e => Assert.IsType<FormatException>(e));
        // The entry's own exception causes no Error record, with or without a callback. An
        // exception thrown by the callback does cause one, and it carries the callback's
        // exception, not the entry's.
        var errors = _log.Records.Where(r => r.LogLevel == LogLevel.Error).ToList();
        if (callbackThrows)
        {
            var error = Assert.Single(errors);
            Assert.Equal("TaskQueue encounter with an exception: callback broke too", DefaultFormatter.MessageText(error));
            Assert.IsType<InvalidOperationException>(error.Exception);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void A_blocking_call_from_a_worker_gets_the_owner_result_or_its_failure()
    {
        int? result = null;
        Exception? failure = null;
        // OnWorker cannot be used here: it would block the owner thread in Join while the worker
        // waits for that same thread to drain its call.
        var worker = new Thread(() =>
        {
            result = _dispatcher.RunOnOwnerThread(() => Environment.CurrentManagedThreadId);
            try
            {
                // The exception is thrown on the owner thread and has to arrive on the worker with
                // its type kept, or the catch below would miss it.
                _dispatcher.RunOnOwnerThread<int>(() => throw new KeyNotFoundException("no such key"));
            }
            catch (KeyNotFoundException e)
            {
                failure = e;
            }
        });
        worker.Start();

        // Each call blocks the worker until a frame drains it.
        while (!worker.Join(0))
        {
            // Holds the frame back until there is something to drain or the worker has ended. The
            // two blocking calls are queued one after the other, so they need separate rounds.
            SpinWait.SpinUntil(() => _dispatcher.PendingCount > 0 || !worker.IsAlive, TimeSpan.FromSeconds(30));
            _world.Frames(1);
        }

        Assert.Equal(Environment.CurrentManagedThreadId, result);
        Assert.Equal("no such key", failure?.Message);
    }

    [Fact]
    public void Draining_off_the_owner_thread_is_refused_and_takes_nothing()
    {
        OnWorker(() => _dispatcher.RunOnOwnerThreadAsync(() => { }));
        Exception? refused = null;

        // The exception is captured inside the worker, where it would otherwise go unhandled.
        OnWorker(() => refused = Record.Exception(() => _dispatcher.ExecuteTasks()));

        Assert.Equal("This method should be called on Allocation Thread.", Assert.IsType<InvalidOperationException>(refused).Message);
        // The entry posted at the start is still queued, so the refused call took nothing.
        Assert.Equal(1, _dispatcher.ExecuteTasks());
    }
}

/// <summary>
/// Kept apart from ThreadDispatcherTests because the constructor there reads the global instance on
/// the test thread, and here a worker has to be the first to do so.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ThreadDispatcherFirstTouchTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_worker_that_asks_for_the_dispatcher_first_still_gets_the_engine_threads_and_its_work_runs_there()
    {
        ThreadDispatcher? seen = null;
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            seen = ThreadDispatcher.GlobalInstance;
            seen?.RunOnOwnerThreadAsync(() => ran.Add(Environment.CurrentManagedThreadId));
            EnginePlatformBroadcaster.Initialize();
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.NotNull(seen);
        // The worker asked first, but the owner is the thread of the test, so the owner is not
        // simply whoever asks first.
        Assert.Equal(Environment.CurrentManagedThreadId, seen.OwnerThreadId);
        Assert.Empty(ran);

        _world.Frames(2);

        Assert.Equal([Environment.CurrentManagedThreadId], ran);
        // Later requests from the owner thread, directly or through the broadcaster, must give the
        // instance the worker saw and not a second one.
        Assert.Same(seen, ThreadDispatcher.GlobalInstance);
        Assert.Same(seen, EnginePlatformBroadcaster.Initialize().ThreadDispatcher);
    }
}

/// <summary>
/// Covers the framework's queue, whose Dequeue and Peek throw when it is empty, unlike the Try
/// methods of the .NET class of the same name. It touches no global framework state and so stays
/// outside the collection.
/// </summary>
public sealed class ConcurrentQueueTests
{
    [Fact]
    public void Items_come_out_oldest_first_and_an_absent_sequence_gives_an_empty_queue()
    {
        var queue = ConcurrentQueue<string>.InitFromArray(["a", "b"]);
        queue.Enqueue("c");

        Assert.Equal("a", queue.Peek());
        // Still three items, because Peek does not remove the one it returns.
        Assert.Equal(["a", "b", "c"], queue.ToArray());
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal(2, queue.Count);
        Assert.Equal(0, ConcurrentQueue<string>.InitFromArray(null).Count);
    }

    [Fact]
    public void Taking_from_an_empty_queue_fails_and_leaves_the_queue_usable_from_other_threads()
    {
        var queue = new ConcurrentQueue<int>();

        // The failing calls come first: if they left the queue locked, the producers would stall
        // and the timed Join below would fail.
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());

        // Each thread enqueues its own number 500 times. ToList fixes the set of threads; a lazy
        // query would create new ones on every pass, and Join would meet threads that were not
        // started.
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                queue.Enqueue(p);
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        Assert.All(producers, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        Assert.Equal(2000, queue.Count);
        // The total of 2000 could hide one lost and one doubled item, so the share of each
        // producer is counted too.
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(500, queue.ToArray().Count(v => v == p)));
    }
}
