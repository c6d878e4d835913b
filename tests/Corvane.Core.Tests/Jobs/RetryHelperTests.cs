/*
 * Runs RetryHelper against operations with scripted outcomes and a replaceable delay, so that the
 * tests need not sit through real back-off times. Operation fails a set number of times and counts
 * its calls, while the delay delegates record the wait, return at once or stay pending until the
 * test releases them. RunTask makes one attempt and then up to maxRetries more, so an operation
 * that keeps failing is called maxRetries + 1 times. Tests that read the log open a KitLogScope
 * before they build the helper, because the constructor logs too.
 */
using Corvane.Core.Tasks;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Jobs;

[Collection(KitLoggingCollection.Name)]
public sealed class RetryHelperTests
{
    /// <summary>
    /// The logger name on each entry, as opposed to the text its message starts with.
    /// </summary>
    private const string Category = "Corvane.Core.Tasks.RetryHelper";
    /// <summary>
    /// Messages start with the full type name and method of the operation delegate, with + before a
    /// nested type, so renaming Operation or Run breaks the log tests.
    /// </summary>
    private const string Name = "Corvane.Core.Tests.Jobs.RetryHelperTests+Operation.Run";

    /// <summary>
    /// Each delay is the one before times the multiplier, cut to the cap: 1, 2, 4, then 8 becomes
    /// 5. The cap does not touch the first delay: an initial 30 with a cap of 5 waits 30 once and 5
    /// from then on.
    /// </summary>
    [Theory]
    [InlineData(1.0, 2.0, 5.0, 6, new[] { 1.0, 2, 4, 5, 5, 5 })]
    [InlineData(0.5, 3.0, 100.0, 4, new[] { 0.5, 1.5, 4.5, 13.5 })]
    [InlineData(30.0, 2.0, 5.0, 3, new[] { 30.0, 5, 5 })]
    [InlineData(2.0, 1.0, 5.0, 3, new[] { 2.0, 2, 2 })]
    public async Task Delays_grow_by_the_multiplier_up_to_their_cap(double initial, double multiplier, double max, int maxRetries, double[] expected)
    {
        var operation = new Operation(failures: int.MaxValue);
        var waits = new List<double>();
        var helper = new RetryHelper<Result>(
            operation.Run, maxRetries, TimeSpan.FromSeconds(initial), multiplier, TimeSpan.FromSeconds(max),
            taskDelayer: (delay, _, _) => { waits.Add(delay.TotalSeconds); return Task.CompletedTask; });

        var outcome = await helper.RunTask();

        Assert.Equal(expected, waits);
        Assert.Equal(maxRetries + 1, operation.Calls);
        Assert.False(outcome.IsSuccessful);
    }

    [Fact]
    public async Task Each_failure_is_logged_with_the_coming_delay()
    {
        using var scope = KitLogScope.With("/enable/trace/.*/console");
        var operation = new Operation(failures: 2);
        var helper = new RetryHelper<Result>(
            operation.Run, 5, TimeSpan.FromSeconds(1.5), 2, TimeSpan.FromMinutes(1), taskDelayer: NoWait);

        var outcome = await helper.RunTask();

        Assert.True(outcome.IsSuccessful);
        // Each failed attempt that will be retried gives two entries, one for the failure and one
        // for the retry; the final success gives none. The second delay is 1.5 × 2 = 3 seconds.
        // The first entry prints plain seconds, the second the TimeSpan's own format.
        Assert.Equal(
            [
                Name + ": Failed, will retry in 1.5 seconds.  Error: Error=busy, Message=busy.",
                Name + ": retrying number 1 with delay time of 00:00:01.5000000",
                Name + ": Failed, will retry in 3 seconds.  Error: Error=busy, Message=busy.",
                Name + ": retrying number 2 with delay time of 00:00:03",
            ],
            scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.Equal(Category, m.Name));
    }

    [Fact]
    public async Task An_error_wrapping_another_is_logged_as_the_inner_errors_code()
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");
        var calls = 0;
        // The counter rises before the comparison, so call 1 fails and call 2 succeeds.
        Task<Result> Wrapped() => Task.FromResult(++calls > 1 ? Result.Success() : Result.Error(new ErrorInfo("inner code")));
        var helper = new RetryHelper<Result>(Wrapped, 1, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: NoWait);

        await helper.RunTask();

        // A wrapped error prints just the inner code, without the Error= and Message= parts a
        // plain error gets. At warning level the retry entry is left out, hence the single
        // message.
        Assert.EndsWith(": Failed, will retry in 1 seconds.  Error: inner code", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Nothing_is_logged_when_no_retry_is_made()
    {
        using var scope = KitLogScope.With("/enable/trace/.*/console");

        var succeeded = await new RetryHelper<Result>(new Operation(0).Run, 3, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: NoWait).RunTask();
        var failing = new Operation(int.MaxValue);
        // With no retries allowed, the first failure is returned as the outcome and not logged,
        // since no delay follows it.
        var failed = await new RetryHelper<Result>(failing.Run, 0, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: NoWait).RunTask();

        Assert.True(succeeded.IsSuccessful);
        Assert.False(failed.IsSuccessful);
        Assert.Equal(1, failing.Calls);
        Assert.Empty(scope.Console.Messages);
    }

    [Fact]
    public async Task A_fault_is_retried_and_the_last_fault_returned()
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");
        var calls = 0;
        // The first call returns a faulted task; later calls throw before any task exists. Both
        // kinds of failure must be retried alike.
        Task<Result> Throws() => ++calls == 1 ? Task.FromException<Result>(new IOException("first")) : throw new IOException("again");
        var helper = new RetryHelper<Result>(Throws, 2, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: NoWait);

        // Called outside the assertion, so the fault has to arrive through the returned task and
        // not be thrown by the call itself.
        var outcome = helper.RunTask();

        var thrown = await Assert.ThrowsAsync<IOException>(() => outcome);
        Assert.Equal("again", thrown.Message);
        // One attempt and two retries; the exception of the third is the one returned.
        Assert.Equal(3, calls);
        Assert.All(scope.Console.Messages, m => Assert.Contains(": Faulted, will retry in ", m.Message, StringComparison.Ordinal));
        Assert.All(scope.Console.Messages, m => Assert.NotNull(m.Exception));
    }

    [Fact]
    public async Task A_canceled_attempt_is_never_retried()
    {
        var calls = 0;
        Task<Result> Canceled()
        {
            calls++;
            return Task.FromCanceled<Result>(new CancellationToken(true));
        }

        var helper = new RetryHelper<Result>(Canceled, 5, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: NoWait);

        // Awaiting a canceled task throws TaskCanceledException, a subclass, which ThrowsAsync
        // with its exact type match would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(helper.RunTask);
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task Forcing_a_retry_cuts_the_delay_short_and_keeps_the_schedule()
    {
        using var scope = KitLogScope.With("/enable/info/.*/console");
        var operation = new Operation(failures: 2);
        var waits = new List<double>();
        var helper = new RetryHelper<Result>(
            operation.Run, 5, TimeSpan.FromSeconds(30), 2, TimeSpan.FromMinutes(5),
            taskDelayer: (delay, token, _) =>
            {
                waits.Add(delay.TotalSeconds);
                // The wait has no end of its own, so just canceling the token lets the helper go
                // on.
                return UntilCanceled(token);
            });

        // Forcing before the run starts is not remembered: the first delay of 30 is still entered
        // below.
        helper.ForceRetryNow();
        var running = helper.RunTask();
        Assert.Equal(1, operation.Calls);

        helper.ForceRetryNow();
        // Read straight after the call, so the forced attempt must already have run by the time
        // ForceRetryNow returns.
        Assert.Equal(2, operation.Calls);
        helper.ForceRetryNow();
        var outcome = await running;

        Assert.True(outcome.IsSuccessful);
        // The second delay is doubled although the first was cut short: 30, then 60.
        Assert.Equal([30.0, 60], waits);
        Assert.Contains(scope.Console.Messages, m => m.Message == Name + ": retrying number 1 with delay time of 00:00:30");
    }

    [Fact]
    public async Task After_stop_a_running_delay_leads_to_no_further_attempt()
    {
        var operation = new Operation(failures: int.MaxValue);
        // Holds the delay open so that Stop is called while the helper is waiting.
        var release = new TaskCompletionSource();
        var helper = new RetryHelper<Result>(
            operation.Run, 10, TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(5), taskDelayer: (_, _, _) => release.Task);

        var running = helper.RunTask();
        // Stopping has to come before the release, or the finished delay would start another
        // attempt. The run then ends with the last failed result, not with an exception.
        helper.Stop();
        release.SetResult();
        var outcome = await running;

        Assert.True(helper.IsStopped);
        Assert.Equal(1, operation.Calls);
        Assert.False(outcome.IsSuccessful);
    }

    [Theory]
    [InlineData(1.0, 1.0, "Linear back-off is not recommended")]
    [InlineData(0.0, 2.0, "Initial retry delay should not be zero")]
    public void Doubtful_settings_are_warned_once_at_construction(double initial, double multiplier, string warning)
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");

        // Building the helper is enough, as the warning comes from the constructor. The values are
        // still accepted: a multiplier of 1 simply repeats the same delay.
        _ = new RetryHelper<Result>(new Operation(0).Run, 3, TimeSpan.FromSeconds(initial), multiplier, TimeSpan.FromSeconds(5), taskDelayer: NoWait);

        Assert.Equal([warning], scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Bad_settings_are_logged_but_the_helper_is_still_made()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        // The retry count, multiplier and longest delay are out of range here, and three errors
        // are logged; the constructor does not throw.
        var helper = new RetryHelper<Result>(new Operation(0).Run, -1, TimeSpan.FromSeconds(1), 0.5, TimeSpan.FromSeconds(-1), taskDelayer: NoWait);

        Assert.False(helper.IsStopped);
        Assert.Equal(3, scope.Console.Messages.Count);
        Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith("For infinite retries, set maxRetries to int.MaxValue", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_default_delay_waits_on_the_given_dispatcher()
    {
        using var dispatcher = new ManualThreadDispatcher(invokeOnThisThread: false);
        var operation = new Operation(failures: 1);
        // A null delayer selects the built-in delay, which uses the dispatcher passed after it.
        var helper = new RetryHelper<Result>(operation.Run, 1, TimeSpan.Zero, 2, TimeSpan.FromSeconds(1), null, dispatcher);

        var running = helper.RunTask();
        // The test has to process the dispatcher's queue itself for the delay to finish; the yield
        // lets other continuations run between rounds.
        while (!running.IsCompleted)
        {
            dispatcher.ProcessQueue();
            await Task.Yield();
        }

        Assert.True((await running).IsSuccessful);
        Assert.Equal(2, operation.Calls);
    }

    // The shape of the retry helper's wait delegate.
#pragma warning disable CA1068
    private static Task NoWait(TimeSpan delay, CancellationToken token, ThreadDispatcherBase? dispatcher) => Task.CompletedTask;
#pragma warning restore CA1068

    private static Task UntilCanceled(CancellationToken token)
    {
        // Continuations may run inside the canceling call, because RunContinuationsAsynchronously
        // is not set. The forced-retry test depends on this when it reads Calls at once.
        var waited = new TaskCompletionSource();
        // A token that is already canceled runs the callback during Register, so the returned task
        // is then canceled from the start.
        token.Register(() => waited.TrySetCanceled(token));
        return waited.Task;
    }

    private sealed class Operation(int failures)
    {
        public int Calls { get; private set; }

        /// <summary>
        /// The count rises first: with failures at 2, calls 1 and 2 fail and call 3 succeeds; 0
        /// succeeds at once, and int.MaxValue keeps failing.
        /// </summary>
        public Task<Result> Run() => Task.FromResult(++Calls > failures ? Result.Success() : Result.Error("busy"));
    }
}
