/*
 * Tests for the task extension methods and `TaskUtil`: callbacks chained to a task, callbacks
 * raced against a timeout, the first-finished race and delays. Most tests build a task that has
 * ended, or a `TaskCompletionSource` they settle themselves, chain a call to it, then check both
 * the returned task and what the callback recorded. Timeout tests choose the dispatcher, so they
 * decide where and when the timed-out action runs. The theories repeat one scenario for success,
 * fault and cancellation, with the expected outcome picked by a switch on `End`.
 */
using Corvane.Core.Tasks;
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Tasks;

/// <summary>
/// Classes that share this collection name are not run in parallel with each other by xUnit.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class CTaskExtensionsTests
{
    /// <summary>
    /// Upper bound on waits that should end quickly, so a hang becomes a failed test.
    /// </summary>
    private static readonly TimeSpan Safety = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Longer than a test would run, so where it is the timeout, only the task or the token can
    /// settle the race.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    public enum End
    {
        Completed,
        Faulted,
        Cancelled,
    }

    [Theory]
    [InlineData(End.Completed)]
    [InlineData(End.Faulted)]
    [InlineData(End.Cancelled)]
    public async Task A_callback_runs_whatever_the_end_and_gives_its_own_outcome(End end)
    {
        // Records the status seen by the callback; exactly one entry shows that it ran once, even
        // for a faulted or cancelled task.
        var seen = new List<TaskStatus>();

        var result = await Ended(end).Callback(t =>
        {
            seen.Add(t.Status);
            return 42;
        });

        Assert.Equal(42, result);
        Assert.Single(seen);
        // The callback's own exception must come out of the returned task, just as its 42 did
        // above.
        var thrown = await Assert.ThrowsAsync<FormatException>(() => Ended(end).Callback(_ => throw new FormatException()));
        Assert.NotNull(thrown);
    }

    [Fact]
    public async Task A_callback_runs_on_the_thread_that_completes_the_task()
    {
        var source = new TaskCompletionSource<int>();
        int? callbackThread = null;
        // The callback returns a task itself, and awaiting `chained` gives 2 rather than a nested
        // task, so the inner task is unwrapped.
        var chained = source.Task.Callback(t =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            return Task.FromResult(t.Result + 1);
        });

        var worker = new Thread(() => source.SetResult(1));
        worker.Start();
        // After the join `SetResult` has returned, so a callback run inline has already stored its
        // thread id. One handed to the pool would show another id, or none yet.
        worker.Join();

        Assert.Equal(worker.ManagedThreadId, callbackThread);
        Assert.Equal(2, await chained);
    }

    [Theory]
    [InlineData(End.Completed)]
    [InlineData(End.Faulted)]
    [InlineData(End.Cancelled)]
    public async Task Errors_and_cancellations_pass_the_callback_by(End end)
    {
        var forms = new List<Task<string>>();
        var calls = 0;
        // Makes a fresh task for each form below, all ending the same way.
        Task<int> Antecedent() => end switch
        {
            End.Completed => Task.FromResult(7),
            End.Faulted => Task.FromException<int>(new FormatException("antecedent")),
            _ => Task.FromCanceled<int>(new CancellationToken(true)),
        };

        // Four forms are covered: a callback returning a value, one returning a task, one on an
        // untyped task, and one that reports into a completion source given by the caller.
        forms.Add(Antecedent().CallbackOrForwardErrors(v => { calls++; return "v" + v; }));
        forms.Add(Antecedent().CallbackOrForwardErrors(v => { calls++; return Task.FromResult("v" + v); }));
        forms.Add(((Task)Antecedent()).CallbackOrForwardErrors(() => { calls++; return "v7"; }));
        var target = new TaskCompletionSource<string>();
        Antecedent().CallbackOrForwardErrors(target, v => { calls++; return "v" + v; });
        forms.Add(target.Task);

        foreach (var form in forms)
        {
            switch (end)
            {
                case End.Completed:
                    Assert.Equal("v7", await form);
                    break;
                case End.Faulted:
                    Assert.Equal("antecedent", (await Assert.ThrowsAsync<FormatException>(() => form)).Message);
                    break;
                default:
                    // `ThrowsAnyAsync` also accepts the derived `TaskCanceledException`. The
                    // `IsCanceled` check then tells a truly cancelled task from one that faulted
                    // with a cancellation exception.
                    await Assert.ThrowsAnyAsync<OperationCanceledException>(() => form);
                    Assert.True(form.IsCanceled);
                    break;
            }
        }

        // Checked after all forms were awaited: 4 calls on success, 0 when the antecedent faulted
        // or was cancelled.
        Assert.Equal(end == End.Completed ? forms.Count : 0, calls);
    }

    [Fact]
    public async Task A_failing_forwarded_callback_fails_the_result()
    {
        var failure = new InvalidOperationException("callback");

        var plain = Task.CompletedTask.CallbackOrForwardErrors(() => throw failure);
        // A lambda that only throws gives the compiler no result type to infer, so the delegate
        // type is written out.
        Func<int, int> failing = _ => throw failure;
        var typed = Task.FromResult(1).CallbackOrForwardErrors(failing);

        // `Assert.Same` demands the very exception object that was thrown, not a wrapper or a
        // copy.
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => plain));
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => typed));
    }

    [Theory]
    [InlineData(End.Completed)]
    [InlineData(End.Faulted)]
    [InlineData(End.Cancelled)]
    public async Task A_task_that_beats_the_timeout_is_mirrored(End end)
    {
        var calls = new List<bool>();
        var source = new TaskCompletionSource<int>();
        // With a one-hour limit the result stays open until `source` is settled below, and the
        // action then gets `timedOut` as false.
        var raced = source.Task.CallbackWithTimeout((_, timedOut) => calls.Add(timedOut), Never, new ImmediateThreadDispatcher());

        Assert.False(raced.IsCompleted);
        switch (end)
        {
            case End.Completed:
                source.SetResult(5);
                Assert.Equal(5, await raced.WaitAsync(Safety));
                break;
            case End.Faulted:
                source.SetException(new FormatException());
                await Assert.ThrowsAsync<FormatException>(() => raced.WaitAsync(Safety));
                break;
            default:
                source.SetCanceled();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => raced.WaitAsync(Safety));
                break;
        }

        // One entry means the action ran once, also when the task faulted or was cancelled.
        Assert.Equal([false], calls);
    }

    [Fact]
    public async Task When_the_time_runs_out_first_the_action_hears_it_on_the_dispatcher()
    {
        var dispatcher = new HoldingDispatcher();
        var calls = new List<bool>();
        var never = new TaskCompletionSource<int>();

        // The action is raced in its untyped and typed forms on one dispatcher, because they end
        // differently after a timeout.
        var untyped = ((Task)never.Task).CallbackWithTimeout((_, timedOut) => calls.Add(timedOut), TimeSpan.FromMilliseconds(1), dispatcher);
        var typed = never.Task.CallbackWithTimeout((_, timedOut) => calls.Add(timedOut), TimeSpan.FromMilliseconds(1), dispatcher);

        // Both timeouts have posted their work but nothing has run it, so neither result may be
        // complete yet.
        Assert.True(SpinWait.SpinUntil(() => dispatcher.Held == 2, Safety));
        Assert.False(untyped.IsCompleted || typed.IsCompleted);
        dispatcher.RunHeld();

        // After a timeout the untyped form completes normally, while the typed form, which would
        // owe an `int`, fails with `TimeoutException`.
        await untyped.WaitAsync(Safety);
        await Assert.ThrowsAsync<TimeoutException>(() => typed.WaitAsync(Safety));
        Assert.Equal([true, true], calls);

        // The task finishing late must not call the action a second time, so the count stays at 2.
        never.SetResult(1);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public async Task A_cancelled_token_forces_the_timeout()
    {
        using var cancellation = new CancellationTokenSource();
        var calls = new List<bool>();
        var never = new TaskCompletionSource();

        // The limit is an hour away, so only the token can end this race. The action hears
        // `timedOut` as true, yet the result ends as cancelled rather than with a
        // `TimeoutException`.
        var raced = never.Task.CallbackWithTimeout((_, timedOut) => calls.Add(timedOut), Never, new ImmediateThreadDispatcher(), cancellation.Token);
        cancellation.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => raced.WaitAsync(Safety));
        Assert.Equal([true], calls);
    }

    [Fact]
    public async Task Without_a_timeout_the_action_waits_for_the_task_however_long()
    {
        var calls = new List<bool>();
        var source = new TaskCompletionSource<int>();

        // A zero timeout means no limit rather than immediate expiry, and no dispatcher is needed
        // then.
        var raced = source.Task.CallbackWithTimeout((_, timedOut) => calls.Add(timedOut), TimeSpan.Zero, null);
        Assert.Empty(calls);
        source.SetResult(3);

        Assert.Equal(3, await raced);
        Assert.Equal([false], calls);
    }

    [Fact]
    public async Task The_first_task_to_finish_wins_the_race()
    {
        var slow = new TaskCompletionSource<int>();
        var fast = new TaskCompletionSource<int>();

        var first = TaskUtil.WhenAny(slow.Task, fast.Task);
        // The fault is set before the slow result, so the faulted task is the winner.
        fast.SetException(new FormatException());
        slow.SetResult(1);

        // Awaiting the race yields the winning task itself; its exception stays inside it and is
        // not thrown here.
        Assert.Same(fast.Task, await first);
        // The statement body makes this a plain synchronous action, so the exception must come
        // from the call itself and not from a returned task.
        var empty = Assert.Throws<ArgumentException>(() => { _ = TaskUtil.WhenAny(Array.Empty<Task>()); });
        Assert.Equal("tasks", empty.ParamName);
        // Only the start is compared, because `ArgumentException` appends the parameter name to
        // its message.
        Assert.StartsWith("The tasks argument contains no tasks.", empty.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_delay_through_a_disposed_dispatcher_fails_rather_than_hangs()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var dispatcher = new ImmediateThreadDispatcher();
        dispatcher.Dispose();

        // If the delay hung, `WaitAsync` would throw `TimeoutException`, which does not satisfy
        // the expected type.
        await Assert.ThrowsAsync<InvalidOperationException>(() => TaskUtil.Delay(TimeSpan.FromMilliseconds(1), dispatcher).WaitAsync(Safety));
    }

    /// <summary>
    /// Gives a task that has already ended in the wanted way. `Task.FromCanceled` requires a token
    /// that is already cancelled, hence the `true`.
    /// </summary>
    private static Task Ended(End end) => end switch
    {
        End.Completed => Task.CompletedTask,
        End.Faulted => Task.FromException(new FormatException()),
        _ => Task.FromCanceled(new CancellationToken(true)),
    };

    /// <summary>Keeps what is posted until the test runs it.</summary>
    private sealed class HoldingDispatcher : ThreadDispatcherBase
    {
        /// <summary>
        /// A concurrent queue, since work may be posted from one thread while the test thread polls
        /// the count.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _held = new();

        public int Held => _held.Count;

        /// <summary>
        /// Runs the held work on the calling thread, in posting order, including anything posted
        /// while it drains.
        /// </summary>
        public void RunHeld()
        {
            while (_held.TryDequeue(out var action))
            {
                action();
            }
        }

        /// <summary>
        /// Reports success as soon as the action is stored, before it has run.
        /// </summary>
        public override Corvane.Core.Util.Result<DispatchError> Invoke(Action action)
        {
            _held.Enqueue(action);
            return Corvane.Core.Util.Result<DispatchError>.Success();
        }

        /// <summary>
        /// Offers no timer, so work reaches this dispatcher only through `Invoke`.
        /// </summary>
        public override Corvane.Core.Threading.ITimer? StartTimer(TimeSpan delay, Action action) => null;

        public override IHeartBeat? GenerateHeartBeat() => null;
    }
}
