/*
 * Drives a frame task manager by calling Update in a loop and checks on which passes its tasks
 * run. A pushed delegate or Probe returns an execution state, which together with the options and
 * the wait thresholds decides whether the task runs again and after how long. The field _pass
 * holds the number of the pass in flight, so a task can record when it ran. Other tests cover
 * failure logs, changes made during a pass, cancelling and refused pushes.
 */
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.FrameTasks;

[Collection(FrameworkGlobals.Name)]
public sealed class FrameControlledTaskManagerTests : IDisposable
{
    private readonly LogWatch _log = new(typeof(FrameControlledTaskManager));
    private int _pass;

    public void Dispose() => _log.Dispose();

    private sealed class Probe(string subject, Func<FrameControlledTaskExecutionState> run) : FrameControlledTaskRunnableAbstract
    {
        public override string Subject => subject;

        public long[]? Thresholds { get; init; }

        public override long[]? GetIteratorThresholdList() => Thresholds;

        public override FrameControlledTaskExecutionState Run() => run();
    }

    /// <summary>
    /// Pushes one task before the first pass and returns the passes on which it ran. Options is
    /// read at the push and CurrentState at each run, so both must be set before the call.
    /// </summary>
    private List<int> RunPasses(FrameControlledTaskManager manager, int passes, float deltaTime = 1f / 60)
    {
        var runs = new List<int>();
        manager.Push("probe", () =>
        {
            runs.Add(_pass);
            return CurrentState;
        }, Options, "RunPasses");
        // Counts in the field, not in a local, because the task reads it while Update runs.
        for (_pass = 1; _pass <= passes; _pass++)
        {
            manager.Update(deltaTime);
        }

        return runs;
    }

    private FrameControlledTaskExecutionState CurrentState { get; set; }

    private FrameControlledTaskOptions Options { get; set; }

    /// <summary>
    /// The gaps between passes show the waits. With no list given, Retry waits 30, 45, 75, 150,
    /// 450, 900 and 3600 passes, then repeats the last: 1, 31, 76 and on to 5251 and 8851.
    /// InProgress stays at the first wait of 30. With [2, 3], Recurring waits 2 and then 3 each
    /// time: 1, 3, 6, 9. A delayed task waits out the first 30 before it runs at all. An Error
    /// doesn't restart the count, so the runs fall on 30, 60 and 90 rather than 31, 61 and 91.
    /// </summary>
    public static TheoryData<string, FrameControlledTaskOptions, FrameControlledTaskExecutionState, long[]?, float, int, int[]> Schedules => new()
    {
        { "retry backs off", FrameControlledTaskOptions.None, FrameControlledTaskExecutionState.Retry, null, 1f / 60, 9000, [1, 31, 76, 151, 301, 751, 1651, 5251, 8851] },
        { "delayed first run", FrameControlledTaskOptions.DelayFirstExecution, FrameControlledTaskExecutionState.Retry, null, 1f / 60, 200, [30, 75, 150] },
        { "in progress keeps its wait", FrameControlledTaskOptions.None, FrameControlledTaskExecutionState.InProgress, null, 1f / 60, 100, [1, 31, 61, 91] },
        { "manager list", FrameControlledTaskOptions.None, FrameControlledTaskExecutionState.Recurring, [2, 3], 1f / 60, 10, [1, 3, 6, 9] },
        { "error stays on its count", FrameControlledTaskOptions.None, FrameControlledTaskExecutionState.Error, null, 1f / 60, 95, [1, 30, 60, 90] },
        { "error removed", FrameControlledTaskOptions.RemoveOnError, FrameControlledTaskExecutionState.Error, null, 1f / 60, 95, [1] },
        { "done once", FrameControlledTaskOptions.None, FrameControlledTaskExecutionState.Done, null, 1f / 60, 95, [1] },
        { "seconds", FrameControlledTaskOptions.TimeBasedExecution, FrameControlledTaskExecutionState.Recurring, [15], 0.5f, 70, [1, 31, 61] },
        { "seconds after error", FrameControlledTaskOptions.TimeBasedExecution, FrameControlledTaskExecutionState.Error, [15], 0.5f, 33, [1, 30, 31, 32, 33] },
    };

    /// <summary>
    /// In the time-based rows the thresholds are seconds: 15 at 0.5 per pass is 30 passes, hence 1,
    /// 31, 61. After an Error the elapsed time isn't restarted either, so from pass 30, where it
    /// reaches 15, the task is due on each pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Schedules))]
    public void Tasks_run_along_their_wait_thresholds(
        string schedule, FrameControlledTaskOptions options, FrameControlledTaskExecutionState state, long[]? managerList, float deltaTime, int passes, int[] expected)
    {
        Options = options;
        CurrentState = state;

        var runs = RunPasses(new FrameControlledTaskManager(managerList), passes, deltaTime);

        Assert.True(expected.SequenceEqual(runs), schedule + ": ran on " + string.Join(", ", runs));
    }

    [Fact]
    public void A_runnable_brings_its_own_waits_and_reports_done_once_with_its_context()
    {
        // The manager's wait of 5 would give runs at 1 and 6; the runnable's own 2 wins and gives
        // 1, 3, 5. The third run finds three entries in the list and returns Done.
        var manager = new FrameControlledTaskManager([5]);
        var runs = new List<int>();
        var probe = new Probe("own waits", () =>
        {
            runs.Add(_pass);
            return runs.Count < 3 ? FrameControlledTaskExecutionState.Retry : FrameControlledTaskExecutionState.Done;
        })
        { Thresholds = [2] };
        var completions = new List<(object? Sender, FrameControlledTaskExecutionState Result)>();
        probe.OnComplete += (sender, e) => completions.Add((sender, e.Result));
        manager.Push(probe, "Test");

        for (_pass = 1; _pass <= 10; _pass++)
        {
            manager.Update(1f / 60);
        }

        Assert.Equal([1, 3, 5], runs);
        var (sender, result) = Assert.Single(completions);
        Assert.Equal(FrameControlledTaskExecutionState.Done, result);
        Assert.Same(probe, Assert.IsType<FrameControlledTaskExecutionContext>(sender).Runnable);
        Assert.False(manager.IsRunning(probe));
    }

    /// <summary>
    /// The last argument counts what is left of the broken task, since the other one returns Done
    /// and goes. Without RemoveOnError the failing task stays in the list.
    /// </summary>
    [Theory]
    [InlineData(true, FrameControlledTaskOptions.RemoveOnError, "Task 'broken [Test]' failure with an exception. It will be removed from the task list.", 0)]
    [InlineData(true, FrameControlledTaskOptions.None, "Task 'broken [Test]' failure with an exception.", 1)]
    [InlineData(false, FrameControlledTaskOptions.RemoveOnError, "Task 'broken [Test]' failure with an error during the execution. ", 0)]
    public void A_failing_task_is_logged_with_its_name_and_the_pass_goes_on(bool throws, FrameControlledTaskOptions options, string line, int left)
    {
        var manager = new FrameControlledTaskManager();
        var after = 0;
        manager.Push("broken", () => throws ? throw new InvalidOperationException("no token") : FrameControlledTaskExecutionState.Error, options, "Test");
        manager.Push("after", () =>
        {
            after++;
            return FrameControlledTaskExecutionState.Done;
        }, FrameControlledTaskOptions.None, "Test");

        manager.Update(1f / 60);

        Assert.Equal(1, after);
        var error = Assert.Single(_log.Records, r => r.LogLevel == LogLevel.Error);
        Assert.Equal(line, DefaultFormatter.MessageText(error));
        Assert.Equal(throws, error.Exception is InvalidOperationException);
        Assert.Equal(left, manager.Count);
    }

    [Fact]
    public void Tasks_due_together_run_in_push_order_and_changes_during_a_pass_apply_to_the_next()
    {
        var manager = new FrameControlledTaskManager();
        var order = new List<string>();
        FrameControlledTaskDelegate later = () =>
        {
            order.Add("later");
            return FrameControlledTaskExecutionState.Done;
        };
        // Kept in a variable because Remove is given this same delegate to find the task.
        FrameControlledTaskDelegate removed = () =>
        {
            order.Add("removed");
            return FrameControlledTaskExecutionState.Done;
        };
        manager.Push("A", () =>
        {
            order.Add("A");
            manager.Push("later", later, FrameControlledTaskOptions.None, "Test");
            manager.Remove(removed);
            return FrameControlledTaskExecutionState.Done;
        }, FrameControlledTaskOptions.None, "Test");
        manager.Push("B", () =>
        {
            order.Add("B");
            return FrameControlledTaskExecutionState.Done;
        }, FrameControlledTaskOptions.None, "Test");
        manager.Push("removed", removed, FrameControlledTaskOptions.None, "Test");

        manager.Update(1f / 60);
        // The two changes differ in timing: the removal holds at once, as "removed" was due in
        // this very pass after B, while the pushed "later" has to wait for the next.
        Assert.Equal(["A", "B"], order);

        manager.Update(1f / 60);
        Assert.Equal(["A", "B", "later"], order);
        Assert.True(manager.IsEmpty);
    }

    [Fact]
    public void A_cancelled_runnable_is_dropped_unrun_and_a_runnable_pushed_twice_has_two_contexts()
    {
        var manager = new FrameControlledTaskManager();
        var runs = 0;
        var probe = new Probe("twice", () =>
        {
            runs++;
            return FrameControlledTaskExecutionState.Recurring;
        });
        manager.Push(probe, "Test");
        manager.Push(probe, "Test");
        manager.Remove(probe);
        // One Remove leaves the context of the other push, so the probe still counts as running.
        // Cancel then gets that one dropped at the next Update without a run.
        Assert.True(manager.IsRunning(probe));

        probe.Cancel();
        manager.Update(1f / 60);

        Assert.Equal(0, runs);
        Assert.False(manager.IsRunning(probe));
    }

    [Fact]
    public void Names_join_the_subject_and_the_caller_and_a_missing_task_is_refused()
    {
        var manager = new FrameControlledTaskManager();

        manager.Push(string.Empty, () => FrameControlledTaskExecutionState.Done, FrameControlledTaskOptions.None, "Run");
        // The casts choose the overload for null. Both pushes log an error instead of throwing and
        // add nothing, so just the first task is counted and logged as pushed.
        manager.Push("nothing", (FrameControlledTaskDelegate?)null, FrameControlledTaskOptions.None, "Run");
        manager.Push((IFrameControlledTaskRunnable?)null, "Run");

        Assert.Equal(1, manager.Count);
        Assert.Equal(["Task 'Undefined Subject [Run]' pushed."], _log.At(LogLevel.Debug));
        Assert.Equal(["Task execution function cannot be null.", "Task execution function cannot be null."], _log.At(LogLevel.Error));
    }
}
