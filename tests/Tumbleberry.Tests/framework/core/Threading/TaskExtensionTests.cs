using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Threading;

[Collection(FrameworkGlobals.Name)]
public sealed class TaskExtensionTests : IDisposable
{
    private readonly FrameworkWorld world = new();
    private readonly Logger logger = Logger.Factory.Create(Unique.Name("continuations"));
    private readonly RecordingAppender sink = new();

    public TaskExtensionTests()
    {
        logger.Appender = sink;
        logger.Level = LogLevel.All;
    }

    public void Dispose() => world.Dispose();

    public enum Outcome
    {
        Completed,
        Cancelled,
        Faulted,
    }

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
        using (world.Engine.EnterContext())
        {
            task.ContinueOnMainThread(logger, (t, ok) =>
            {
                handedBack = t;
                heard.Add((ok, Environment.CurrentManagedThreadId));
            });
            ((Task)task).ContinueOnMainThread(logger, ok => heard.Add((ok, Environment.CurrentManagedThreadId)));
        }

        Assert.Empty(heard);

        world.Frames(1);

        Assert.Equal([(success, Environment.CurrentManagedThreadId), (success, Environment.CurrentManagedThreadId)], heard);
        Assert.Same(task, handedBack);
        Assert.Equal([.. lines, .. lines], sink.Records.Select(DefaultFormatter.MessageText));
    }
}
