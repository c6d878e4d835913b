/*
 * Checks that ContinueOnMainThread reports a task's outcome on the main loop thread at a later
 * frame, for both the generic and the plain Task overload. Each case registers two continuations
 * on a finished task, runs one frame of the FrameworkWorld, and compares the callbacks and log
 * lines.
 */
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Threading;

[Collection(FrameworkGlobals.Name)]
public sealed class TaskExtensionTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly Logger _logger = Logger.Factory.Create(Unique.Name("continuations"));
    private readonly RecordingAppender _sink = new();

    public TaskExtensionTests()
    {
        // Own sink and lowest threshold, so that no outcome line is filtered out whatever its
        // level.
        _logger.Appender = _sink;
        _logger.Level = LogLevel.All;
    }

    public void Dispose() => _world.Dispose();

    public enum Outcome
    {
        Completed,
        Cancelled,
        Faulted,
    }

    /// <summary>
    /// The tasks are finished from the start, so a delay comes from the dispatching and not from
    /// the task. FromCanceled needs a token that is already cancelled, or it throws.
    /// </summary>
    private static Task<int> Finished(Outcome outcome) => outcome switch
    {
        Outcome.Completed => Task.FromResult(7),
        Outcome.Cancelled => Task.FromCanceled<int>(new CancellationToken(true)),
        _ => Task.FromException<int>(new IOException("disk gone")),
    };

    [Theory]
    [InlineData(Outcome.Completed, true, new[] { "The Task has been completed. But that doesn't mean the process result in success. Please check the logs." })]
    [InlineData(Outcome.Cancelled, false, new[] { "The Task has been cancelled." })]
    [InlineData(Outcome.Faulted, false, new[] { "Task execution result in exception", "The Task has been faulted." })]
    public void The_outcome_comes_back_on_the_main_loop_at_a_later_frame(Outcome outcome, bool success, string[] lines)
    {
        var task = Finished(outcome);
        var heard = new List<(bool Success, int Thread)>();
        Task<int>? handedBack = null;
        using (_world.Engine.EnterContext())
        {
            task.ContinueOnMainThread(_logger, (t, ok) =>
            {
                handedBack = t;
                heard.Add((ok, Environment.CurrentManagedThreadId));
            });
            ((Task)task).ContinueOnMainThread(_logger, ok => heard.Add((ok, Environment.CurrentManagedThreadId)));
        }

        // Though the task was done before registration, neither callback may run inline.
        Assert.Empty(heard);

        _world.Frames(1);

        Assert.Equal([(success, Environment.CurrentManagedThreadId), (success, Environment.CurrentManagedThreadId)], heard);
        Assert.Same(task, handedBack);
        // Each overload writes its own set of lines, so a faulted task gives four: both lines of
        // the first continuation, then both of the second.
        Assert.Equal([.. lines, .. lines], _sink.Records.Select(DefaultFormatter.MessageText));
    }
}
