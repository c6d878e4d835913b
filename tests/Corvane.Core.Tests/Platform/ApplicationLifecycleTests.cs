/*
 * Checks how ApplicationLifecycle passes its start, pause, stop and update signals to subscribers.
 * One theory runs the same scenario over several broadcasts: one subscriber throws, the next must
 * still be called, and the failure must be logged. The other tests fix the order of update calls
 * and the effect of adding a handler during an update. Log output is captured through a shared
 * scope, so the class sits in the logging collection, whose classes do not run in parallel with
 * each other.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Platform;

namespace Corvane.Core.Tests.Platform;

[Collection(KitLoggingCollection.Name)]
public sealed class ApplicationLifecycleTests
{
    /// <summary>
    /// Each row subscribes the throwing handler before the recording one. The other way round, a
    /// broadcast that stopped at the first exception would pass as well.
    /// </summary>
    public static TheoryData<string, Action<ApplicationLifecycle, List<string>>> Broadcasts => new()
    {
        {
            "start",
            (life, heard) =>
            {
                life.Started += Throw;
                life.Started += () => heard.Add("started");
                life.Start();
            }
        },
        {
            "pause",
            (life, heard) =>
            {
                life.Paused += _ => Throw();
                life.Paused += paused => heard.Add("paused " + paused);
                life.Pause(true);
            }
        },
        {
            "stop",
            (life, heard) =>
            {
                life.Stopped += Throw;
                life.Stopped += () => heard.Add("stopped");
                life.Stop();
            }
        },
        {
            "update event",
            (life, heard) =>
            {
                life.Updated += _ => Throw();
                life.Updated += dt => heard.Add("updated " + dt);
                life.Update(0.5f);
            }
        },
        {
            "update handler",
            (life, heard) =>
            {
                life.AddUpdateHandler(_ => Throw());
                life.AddUpdateHandler(dt => heard.Add("handled " + dt));
                life.Update(0.25f);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Broadcasts))]
    public void A_failing_subscriber_is_logged_once_and_the_others_still_hear(string what, Action<ApplicationLifecycle, List<string>> broadcast)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var heard = new List<string>();

        broadcast(new ApplicationLifecycle(), heard);

        Assert.Single(heard);
        var failure = Assert.Single(scope.Console.Messages);
        Assert.Equal("Corvane.Core.Platform.ApplicationLifecycle", failure.Name);
        Assert.IsType<InvalidOperationException>(failure.Exception);
        // Assert.True is used for its message argument: it names the failing row, which the
        // delegate could not do readably.
        Assert.True(failure.Message.StartsWith("Encountered exception in event handler: ", StringComparison.Ordinal), what);
        Assert.EndsWith(")." , failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Update_raises_the_event_then_the_handlers_in_order()
    {
        var life = new ApplicationLifecycle();
        var heard = new List<string>();
        Action<float> second = _ => heard.Add("second");
        life.AddUpdateHandler(_ => heard.Add("first"));
        life.AddUpdateHandler(second);
        // Registered twice on purpose: an update then calls it twice, and a single removal takes
        // away one registration, not both.
        life.AddUpdateHandler(second);
        life.Updated += _ => heard.Add("event");

        life.Update(1f);
        life.RemoveUpdateHandler(second);
        life.Update(1f);

        Assert.Equal(["event", "first", "second", "second", "event", "first", "second"], heard);
    }

    [Fact]
    public void A_handler_added_during_an_update_runs_from_the_next_one()
    {
        var life = new ApplicationLifecycle();
        var late = 0;
        life.AddUpdateHandler(_ =>
        {
            // In the second update late is still 0 when this runs, so another handler is added,
            // but only the one from the first update runs. That gives 1; running additions in the
            // same pass would give more.
            if (late == 0)
            {
                life.AddUpdateHandler(_ => late++);
            }
        });

        life.Update(1f);
        Assert.Equal(0, late);
        life.Update(1f);
        Assert.Equal(1, late);
    }

    private static void Throw() => throw new InvalidOperationException("subscriber");
}
