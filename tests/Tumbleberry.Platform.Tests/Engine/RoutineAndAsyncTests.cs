/*
 * Tests the two ways of waiting across frames: routines started on a Behaviour and awaits through
 * the engine's Async. Frames are stepped by hand, so a wait can be checked by the exact frame in
 * which it resumes. Async code is started inside EnterContext, then RunFrames drives it from the
 * test's own thread. The cancellation tests share one helper and one table, varying the kind of
 * wait and whether it is quiet. The rest cover resume order, threads, posted work and allocations.
 */
using System.Collections;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Engine;

public sealed class RoutineAndAsyncTests : IDisposable
{
    // 0.1 s frames keep the arithmetic readable.
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Empty, because a routine just needs a Behaviour to own it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// One entry on either side of a single wait, so the log shows how far the routine has got.
    /// </summary>
    private static IEnumerator Waits(List<string> log, object wait)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    /// <summary>
    /// A 0.5 s wait takes five frames of 0.1 s. At half scale each frame adds 0.05 s of scaled
    /// time, giving ten, while real-time waits ignore the scale.
    /// </summary>
    public static TheoryData<string, float, int> ScaledAndRealWaits => new()
    {
        // wait kind, time scale, frames before it resumes (0 = never within 20 frames)
        { "scaled", 1f, 5 },
        { "scaled", 0.5f, 10 },
        { "scaled", 0f, 0 },
        { "realtime", 0f, 5 },
        { "realtime", 1f, 5 },
    };

    [Theory]
    [MemberData(nameof(ScaledAndRealWaits))]
    public void Routine_waits_follow_scaled_or_real_time(string kind, float timeScale, int expectedFrames)
    {
        var host = _engine.CreateObject("host").AddComponent<Host>();
        _engine.Time.TimeScale = timeScale;
        var log = new List<string>();
        object wait = kind == "scaled" ? new WaitForSeconds(0.5) : new WaitForSecondsRealtime(0.5);
        var routine = host.StartRoutine(Waits(log, wait));
        // StartRoutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(["before"], log);

        var frames = 0;
        // The cap of 20 ends the loop for waits that cannot finish at time scale 0.
        while (!routine.IsDone && frames < 20)
        {
            _engine.RunFrames(1);
            frames++;
        }

        // An expected 0 means the loop ran into its cap, so 20 frames were counted and the routine
        // is still open.
        Assert.Equal(expectedFrames == 0 ? 20 : expectedFrames, frames);
        Assert.Equal(expectedFrames != 0, routine.IsDone);
    }

    [Theory]
    [InlineData("scaled", 1f, 5, false)]
    [InlineData("scaled", 0f, 0, false)]
    [InlineData("realtime", 0f, 5, false)]
    [InlineData("scaled", 1f, 5, true)]
    [InlineData("scaled", 0f, 0, true)]
    [InlineData("realtime", 0f, 5, true)]
    public void Frame_delays_follow_scaled_or_real_time(string kind, float timeScale, int expectedFrames, bool awaited)
    {
        _engine.Time.TimeScale = timeScale;
        // Stays at -1 when the wait never resumes, or when the delay is taken as a task without
        // going through Await.
        var resumedAt = -1;

        async Task Await()
        {
            await _engine.Async.Delay(0.5, realtime: kind == "realtime");
            resumedAt = _engine.Time.FrameCount;
        }

        Task task;
        using (_engine.EnterContext())
        {
            // Covers both uses of a delay: awaited directly inside an async method, or converted
            // to a Task and watched from outside.
            task = awaited ? Await() : _engine.Async.Delay(0.5, realtime: kind == "realtime");
        }

        var frames = 0;
        while (!task.IsCompleted && frames < 20)
        {
            _engine.RunFrames(1);
            frames++;
        }

        Assert.Equal(expectedFrames == 0 ? 20 : expectedFrames, frames);
        // For an awaited delay this also checks the frame number seen by the continuation itself,
        // not just the number of frames the loop ran.
        Assert.Equal(awaited && expectedFrames != 0 ? expectedFrames : -1, resumedAt);
    }

    [Fact]
    public void Routine_yields_next_frame_end_of_frame_nested_and_until()
    {
        var log = new List<string>();
        var flag = false;
        var host = _engine.CreateObject("host").AddComponent<Host>();

        IEnumerator Inner()
        {
            log.Add($"inner {_engine.Time.FrameCount}");
            yield return null;
            log.Add($"inner done {_engine.Time.FrameCount}");
        }

        IEnumerator Body()
        {
            yield return null;
            log.Add($"next {_engine.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof {_engine.Time.FrameCount}");
            yield return Inner();
            yield return new WaitUntil(() => flag);
            log.Add($"until {_engine.Time.FrameCount}");
        }

        // Inner starts within frame 1 as soon as the end-of-frame wait is over, and finishes in
        // frame 2. The flag is still false in frame 3 and is set before frame 4, which is where
        // the last entry comes from.
        var routine = host.StartRoutine(Body());
        _engine.RunFrames(3);
        flag = true;
        _engine.RunFrames(1);

        Assert.Equal(["next 1", "eof 1", "inner 1", "inner done 2", "until 4"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_stop_when_the_host_is_deactivated_or_destroyed()
    {
        var obj = _engine.CreateObject("host");
        var host = obj.AddComponent<Host>();
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = host.StartRoutine(Forever());
        _engine.RunFrames(2);
        obj.SetActive(false);
        _engine.RunFrames(2);
        Assert.True(routine.IsDone);
        // One tick comes from StartRoutine and one from each of the first two frames; the two
        // frames after deactivation add none.
        Assert.Equal(3, ticks);

        obj.SetActive(true);
        // Reactivating the object does not revive the old routine, so a second one is started to
        // check destruction.
        var second = host.StartRoutine(Forever());
        SceneObject.Destroy(obj);
        _engine.RunFrames(2);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Await_continuations_resume_on_the_loop_thread_at_the_update_point()
    {
        var log = new List<string>();
        // The test thread calls RunFrames itself, so it is the loop thread.
        var loopThread = Environment.CurrentManagedThreadId;

        async Task Flow()
        {
            log.Add($"start {_engine.Time.FrameCount}");
            await _engine.Async.NextFrame();
            log.Add($"next {_engine.Time.FrameCount} {Environment.CurrentManagedThreadId == loopThread}");
            // Leaves the loop for a pool thread; the next entry proves the continuation was
            // brought back to the loop thread.
            await Task.Run(() => Thread.Sleep(1));
            log.Add($"after pool {Environment.CurrentManagedThreadId == loopThread}");
            await _engine.Async.WaitUntil(() => _engine.Time.FrameCount >= 6);
            log.Add($"until {_engine.Time.FrameCount}");
        }

        Task flow;
        using (_engine.EnterContext())
        {
            flow = Flow();
        }

        // Bounded at 200 frames so that a lost continuation fails the assertion below instead of
        // hanging the test.
        for (var i = 0; i < 200 && !flow.IsCompleted; i++)
        {
            _engine.RunFrames(1);
            // Two entries mean the flow is waiting on the pool, so real time has to pass; without
            // the pause the frames could run out before that work finishes.
            if (log.Count == 2)
            {
                Thread.Sleep(5);
            }
        }

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal("start 0", log[0]);
        Assert.Equal("next 1 True", log[1]);
        Assert.Equal("after pool True", log[2]);
        // The frame number is left out because the pool work takes an unpredictable number of
        // frames, possibly going beyond 6.
        Assert.StartsWith("until ", log[3], StringComparison.Ordinal);
    }

    [Fact]
    public void Cancelled_delay_faults_with_cancellation_and_forget_logs_failures()
    {
        using var cts = new CancellationTokenSource();
        Task delay = _engine.Async.Delay(10, cancellationToken: cts.Token);
        cts.Cancel();
        // No frame has run, so the cancellation must complete the task by itself.
        Assert.True(delay.IsCanceled);

        var capture = new LifeCycleTests.CaptureSink();
        Diagnostics.EngineConsole.AddSink(capture);
        try
        {
            // The task has already failed when Forget receives it, and the message is expected in
            // the console as soon as the call returns.
            Task.FromException(new InvalidOperationException("lost?")).Forget("test");
            Assert.Contains(capture.Entries, e => e.Contains("lost?", StringComparison.Ordinal));
        }
        finally
        {
            Diagnostics.EngineConsole.RemoveSink(capture);
        }
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var runs = 0;
        // Posts itself again from inside the drain. If the drain also took work added meanwhile,
        // the first frame would never end; one run per frame gives 3.
        void Repost(object? _)
        {
            runs++;
            _engine.SyncContext.Post(Repost, null);
        }

        _engine.SyncContext.Post(Repost, null);
        _engine.RunFrames(3);
        Assert.Equal(3, runs);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Awaiting_the_next_frame_or_a_delay_every_frame_allocates_nothing(bool withToken, bool delay)
    {
        using var cts = new CancellationTokenSource();
        var token = withToken ? cts.Token : CancellationToken.None;
        var resumes = 0;

        async Task Animate()
        {
            while (true)
            {
                // Counts the first pass, made before any frame, as well as one pass per frame.
                resumes++;
                if (delay)
                {
                    // Half a frame long, so this delay also ends in the next frame.
                    await _engine.Async.Delay(0.05, cancellationToken: token);
                }
                else
                {
                    await _engine.Async.NextFrame(token);
                }
            }
        }

        using (_engine.EnterContext())
        {
            Animate().Forget();
        }

        // Warm-up frames, kept outside the measurement so that first-use allocations are not
        // counted.
        _engine.RunFrames(5);

        // A one-off of the runtime's on this thread can land in a window of frames (2 KB once in a busy CI run); an
        // allocation of the waits' own lands in every window.
        var least = long.MaxValue;
        var frames = 5;
        // Stops at the first window without allocations and takes at most three, keeping the
        // smallest figure.
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _engine.RunFrames(50);
            frames += 50;
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // The extra one is the pass before the first await. If the first window is clean, 5 + 50
        // frames give 56 resumes, which proves the loop was really running while it was measured.
        Assert.Equal(frames + 1, resumes);
    }

    public static TheoryData<string, string> FrameWaitCancels => new()
    {
        // when the token is cancelled, what the awaiting code saw and when (frame count at the resume)
        { "before the await", "cancelled at 0" },
        { "inside a frame", "cancelled at 1" },
        { "between frames", "cancelled at 1" },
        { "never", "resumed at 1" },
    };

    [Theory]
    [MemberData(nameof(FrameWaitCancels))]
    public void A_cancelled_frame_wait_ends_the_await_as_a_cancelled_task_would(string when, string expected)
    {
        A_cancelled_wait_ends_the_await_as_a_cancelled_task_would(when, expected, token => _engine.Async.NextFrame(token));
    }

    [Theory]
    [MemberData(nameof(FrameWaitCancels))]
    public void A_cancelled_delay_ends_the_await_as_a_cancelled_task_would(string when, string expected)
    {
        // Shorter than a frame, so uncancelled it resumes where the next frame's wait does.
        A_cancelled_wait_ends_the_await_as_a_cancelled_task_would(when, expected, token => _engine.Async.Delay(0.05, cancellationToken: token));
    }

    [Theory]
    [MemberData(nameof(FrameWaitCancels))]
    public void A_quiet_frame_wait_ends_with_false_where_a_cancelled_one_would_throw(string when, string expected)
    {
        A_cancelled_wait_ends_the_await_as_a_cancelled_task_would(when, expected, token => _engine.Async.NextFrame(token), quiet: true);
    }

    [Theory]
    [MemberData(nameof(FrameWaitCancels))]
    public void A_quiet_delay_ends_with_false_where_a_cancelled_one_would_throw(string when, string expected)
    {
        A_cancelled_wait_ends_the_await_as_a_cancelled_task_would(when, expected, token => _engine.Async.Delay(0.05, cancellationToken: token), quiet: true);
    }

    /// <summary>
    /// Shared body of the four cancellation tests. It starts one wait, cancels its token at the
    /// moment named by when, runs two frames and compares what the awaiting code recorded. A plain
    /// wait should throw on cancellation, while a quiet one should return false.
    /// </summary>
    private void A_cancelled_wait_ends_the_await_as_a_cancelled_task_would(string when, string expected, Func<CancellationToken, FrameWait> wait, bool quiet = false)
    {
        using var cts = new CancellationTokenSource();
        var seen = "still waiting";

        async Task Wait()
        {
            try
            {
                // For a plain wait the left side is true, so the quiet await is skipped and the
                // one below runs instead; exactly one of the two is awaited.
                var ran = !quiet || await wait(cts.Token).Quietly();
                if (!quiet)
                {
                    await wait(cts.Token);
                }

                seen = $"{(ran ? "resumed" : "cancelled")} at {_engine.Time.FrameCount}";
            }
            catch (TaskCanceledException)
            {
                // A quiet wait must not get here, and "threw" matches none of the expected values,
                // so the test would fail.
                seen = quiet ? "threw" : $"cancelled at {_engine.Time.FrameCount}";
            }
        }

        if (when == "before the await")
        {
            // Cancelled before Wait starts, so the await ends while the frame count is still 0.
            cts.Cancel();
        }

        using (_engine.EnterContext())
        {
            Wait().Forget();
        }

        // Cancelled inside frame 1 before the update point: the await ends there and then, not at the resume.
        using var hook = _engine.Loop.Add(FrameOrder.BehaviourFixedUpdate, () =>
        {
            if (when == "inside a frame" && _engine.Time.FrameCount == 1)
            {
                // Cancel runs the awaiting code before it returns, which is why the result can be
                // checked on the next line.
                cts.Cancel();
                Assert.Equal("cancelled at 1", seen);
            }
        });
        if (when == "between frames")
        {
            // Outside the frame the await ends at the next update point, on the loop.
            cts.Cancel();
            // Cancel has returned, yet the awaiting code has not moved; it sees the cancellation
            // in frame 1.
            Assert.Equal("still waiting", seen);
        }

        // One frame is enough for every case; the second would expose a wait that resumes again or
        // overwrites the result.
        _engine.RunFrames(2);

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Frame_waits_resume_in_the_order_they_were_awaited_among_the_other_waits()
    {
        var log = new List<string>();

        // Takes a Func of Task, so the frame waits and delays passed here are converted to tasks,
        // while AwaitFrame and AwaitDelay await them directly.
        async Task Await(string name, Func<Task> wait)
        {
            await wait();
            log.Add(name);
        }

        async Task AwaitFrame(string name)
        {
            await _engine.Async.NextFrame();
            log.Add(name);
        }

        async Task AwaitDelay(string name)
        {
            await _engine.Async.Delay(0.05);
            log.Add(name);
        }

        using (_engine.EnterContext())
        {
            // The kinds of wait are mixed on purpose: all are due in the same frame, so the log
            // shows whether they share one order or are resumed kind by kind.
            AwaitFrame("frame 1").Forget();
            Await("until", () => _engine.Async.WaitUntil(() => true)).Forget();
            AwaitDelay("delay").Forget();
            Await("frame as a task", () => _engine.Async.NextFrame()).Forget();
            Await("delay as a task", () => _engine.Async.Delay(0.05)).Forget();
            AwaitFrame("frame 2").Forget();
        }

        // Held as a task that nobody awaits, to check that it still completes with the frame.
        Task kept = _engine.Async.NextFrame();
        Assert.False(kept.IsCompleted);
        _engine.RunFrames(1);

        Assert.Equal(["frame 1", "until", "delay", "frame as a task", "delay as a task", "frame 2"], log);
        Assert.True(kept.IsCompletedSuccessfully);
    }
}
