/*
 * Tests the dispatcher that runs work on the engine's main thread. The test thread plays the main
 * thread: it builds the engine and the dispatcher, and drives frames through `RunFrames` or
 * `RunSeconds`. `OnWorker` posts from a second thread and joins it, so queued work is in place
 * before the next frame runs. Timers are measured in game time, so they move only as frames run
 * and the time scale allows. A fresh engine and dispatcher are made for each test, and the
 * dispatcher is disposed before the engine.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Threading;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class EngineThreadDispatcherTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly EngineThreadDispatcher _dispatcher;

    public EngineThreadDispatcherTests() => _dispatcher = new EngineThreadDispatcher(_engine);

    public void Dispose()
    {
        _dispatcher.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Work_from_the_main_thread_runs_at_once_and_from_workers_on_the_next_frame_before_the_heart_beat()
    {
        var events = new List<string>();
        // Subscribed before any work is posted, yet the beat must be heard after the queued items
        // of the same frame.
        _dispatcher.GenerateHeartBeat()!.HeartBeat += () => events.Add("beat");

        _dispatcher.Invoke(() => events.Add("main"));
        // Both posts come from one worker that is joined, so their order is fixed and they are
        // surely queued when the list is checked.
        OnWorker(() =>
        {
            _dispatcher.Invoke(() => events.Add("worker 1"));
            _dispatcher.Invoke(() => events.Add("worker 2"));
        });
        Assert.Equal(["main"], events);

        _engine.RunFrames(1);
        _engine.RunFrames(1);

        // The first frame runs both worker items and then beats; the second finds an empty queue
        // and only beats.
        Assert.Equal(["main", "worker 1", "worker 2", "beat", "beat"], events);
    }

    [Fact]
    public void Work_queued_while_a_batch_runs_waits_for_the_next_frame()
    {
        var events = new List<string>();
        OnWorker(() => _dispatcher.Invoke(() =>
        {
            events.Add("first");
            // Posts from another thread while the batch is running, since a post from the main
            // thread would run at once. The join would hang if the dispatcher held a lock that
            // `Invoke` needs while it runs items.
            OnWorker(() => _dispatcher.Invoke(() => events.Add("queued meanwhile")));
        }));

        _engine.RunFrames(1);
        Assert.Equal(["first"], events);
        _engine.RunFrames(1);
        Assert.Equal(["first", "queued meanwhile"], events);
    }

    [Fact]
    public void A_failing_item_or_listener_is_logged_and_the_frame_goes_on()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var failure = new InvalidOperationException("item");
        var ran = new List<string>();
        _dispatcher.GenerateHeartBeat()!.HeartBeat += () => ran.Add("beat");

        OnWorker(() =>
        {
            _dispatcher.Invoke(() => throw failure);
            _dispatcher.Invoke(() => ran.Add("next"));
        });
        _engine.RunFrames(1);

        // The item after the failing one and the heart beat both still run in the same frame.
        Assert.Equal(["next", "beat"], ran);
        Assert.Equal(
            new Written(LogLevel.Error, "Corvane.Core.Threading.EngineThreadDispatcher", "Exception thrown during execution", failure),
            Assert.Single(scope.Console.Messages));
    }

    [Fact]
    public void The_host_object_survives_scene_loads_and_the_heart_beat_is_one_object()
    {
        _engine.Scenes.Register("Level", _ => { });
        _engine.Scenes.Load("Level");

        // The dispatcher was built before the scene was loaded, so its host must live in the
        // persistent scene to be found here.
        Assert.Single(_engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine Thread Dispatcher" && o.IsAlive);
        Assert.Same(_dispatcher.GenerateHeartBeat(), _dispatcher.GenerateHeartBeat());
        Assert.True(_dispatcher.Script.IsEngineThread);
        Assert.False(OnWorker(() => _dispatcher.Script.IsEngineThread));
    }

    /// <summary>
    /// Each row pairs the steps with the game times at which the timer, set for 0.5 seconds, should
    /// fire. A restart counts from the moment it is made: after 0.4 seconds, "restart 1" moves the
    /// firing to 1.4. A timer that has already fired can be restarted, as in the last row, where
    /// 0.6 plus 0.5 gives 1.1.
    /// </summary>
    public static TheoryData<string[], double[]> TimerScripts => new()
    {
        // Steps: "+s" runs s game seconds of frames, "restart s" restarts the timer, "cancel" cancels it.
        { ["+0.45"], [] },
        { ["+0.55"], [0.5] },
        { ["+0.3", "cancel", "+2"], [] },
        { ["+0.4", "restart 1", "+0.9"], [] },
        { ["+0.4", "restart 1", "+1.1"], [1.4] },
        { ["+0.6", "restart 0.5", "+0.6"], [0.5, 1.1] },
    };

    [Theory]
    [MemberData(nameof(TimerScripts))]
    public void Timers_wait_in_game_time(string[] steps, double[] firedAt)
    {
        var fired = new List<double>();
        // Records the game time at each firing, so both the number of firings and their moments
        // can be checked.
        var timer = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.5), () => fired.Add(_engine.Time.Time))!;

        foreach (var step in steps)
        {
            if (step == "cancel")
            {
                timer.Cancel();
            }
            else if (step.StartsWith("restart ", StringComparison.Ordinal))
            {
                // The slice skips the 8 characters of "restart ", and the invariant culture keeps
                // the dot as decimal sign on every machine.
                timer.RestartWithTime(TimeSpan.FromSeconds(double.Parse(step[8..], System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                _engine.RunSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Comparing the counts first keeps the index below within both lists.
        Assert.Equal(firedAt.Length, fired.Count);
        for (var i = 0; i < firedAt.Length; i++)
        {
            // The time read in the callback is that of a frame, so a small tolerance is allowed.
            Assert.Equal(firedAt[i], fired[i], 0.02);
        }
    }

    [Fact]
    public void Timers_stand_still_while_the_game_is_frozen()
    {
        var fired = false;
        _dispatcher.StartTimer(TimeSpan.FromSeconds(0.1), () => fired = true);

        _engine.Time.TimeScale = 0;
        // Two seconds of frames pass at time scale 0, far more than the 0.1 second delay, without
        // moving the timer.
        _engine.RunSeconds(2);
        Assert.False(fired);

        _engine.Time.TimeScale = 1;
        _engine.RunSeconds(0.2);
        Assert.True(fired);
    }

    [Fact]
    public void Disposing_destroys_the_host_stops_timers_and_refuses_work()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var fired = false;
        var timer = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.1), () => fired = true)!;
        // Fetched before disposal, so the host can still be examined afterwards.
        var host = _dispatcher.Script.SceneObject;

        // The `Dispose` of the test class calls this again later, so a second call has to be
        // harmless.
        _dispatcher.Dispose();
        // Restarting a timer that was handed out earlier must not bring it back to life.
        timer.RestartWithTime(TimeSpan.FromSeconds(0.1));
        _engine.RunSeconds(1);

        Assert.False(fired);
        Assert.False(host.IsAlive);
        Assert.True(_dispatcher.Script.IsDestroyed);
        Assert.Equal(DispatchError.Disposed, _dispatcher.Invoke(() => fired = true).ErrorValue);
        Assert.Null(_dispatcher.StartTimer(TimeSpan.Zero, () => fired = true));
        Assert.Null(_dispatcher.GenerateHeartBeat());
        // The three refused calls log one error each; the restart above adds none.
        Assert.Equal(3, scope.Console.Messages.Count);
    }

    private static void OnWorker(Action action) => OnWorker(() =>
    {
        action();
        return true;
    });

    /// <summary>
    /// Runs the function on a new thread and blocks until it ends, so the result is written before
    /// it is read. An exception thrown inside would go unhandled on that thread, so the assertions
    /// are made by the callers.
    /// </summary>
    private static T OnWorker<T>(Func<T> func)
    {
        T result = default!;
        var thread = new Thread(() => result = func());
        thread.Start();
        thread.Join();
        return result;
    }
}
