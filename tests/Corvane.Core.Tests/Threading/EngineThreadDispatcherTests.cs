using Corvane.Core.CLogger;
using Corvane.Core.Threading;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class EngineThreadDispatcherTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly EngineThreadDispatcher dispatcher;

    public EngineThreadDispatcherTests() => dispatcher = new EngineThreadDispatcher(engine);

    public void Dispose()
    {
        dispatcher.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void WorkFromTheMainThreadRunsAtOnceAndFromWorkersOnTheNextFrameBeforeTheHeartBeat()
    {
        var events = new List<string>();
        dispatcher.GenerateHeartBeat()!.HeartBeat += () => events.Add("beat");

        dispatcher.Invoke(() => events.Add("main"));
        OnWorker(() =>
        {
            dispatcher.Invoke(() => events.Add("worker 1"));
            dispatcher.Invoke(() => events.Add("worker 2"));
        });
        Assert.Equal(["main"], events);

        engine.RunFrames(1);
        engine.RunFrames(1);

        Assert.Equal(["main", "worker 1", "worker 2", "beat", "beat"], events);
    }

    [Fact]
    public void WorkQueuedWhileABatchRunsWaitsForTheNextFrame()
    {
        var events = new List<string>();
        OnWorker(() => dispatcher.Invoke(() =>
        {
            events.Add("first");
            OnWorker(() => dispatcher.Invoke(() => events.Add("queued meanwhile")));
        }));

        engine.RunFrames(1);
        Assert.Equal(["first"], events);
        engine.RunFrames(1);
        Assert.Equal(["first", "queued meanwhile"], events);
    }

    [Fact]
    public void AFailingItemOrListenerIsLoggedAndTheFrameGoesOn()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var failure = new InvalidOperationException("item");
        var ran = new List<string>();
        dispatcher.GenerateHeartBeat()!.HeartBeat += () => ran.Add("beat");

        OnWorker(() =>
        {
            dispatcher.Invoke(() => throw failure);
            dispatcher.Invoke(() => ran.Add("next"));
        });
        engine.RunFrames(1);

        Assert.Equal(["next", "beat"], ran);
        Assert.Equal(
            new Written(LogLevel.Error, "Corvane.Core.Threading.EngineThreadDispatcher", "Exception thrown during execution", failure),
            Assert.Single(scope.Console.Messages));
    }

    [Fact]
    public void TheHostObjectSurvivesSceneLoadsAndTheHeartBeatIsOneObject()
    {
        engine.Scenes.Register("Level", _ => { });
        engine.Scenes.Load("Level");

        Assert.Single(engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine Thread Dispatcher" && o.IsAlive);
        Assert.Same(dispatcher.GenerateHeartBeat(), dispatcher.GenerateHeartBeat());
        Assert.True(dispatcher.Script.IsEngineThread);
        Assert.False(OnWorker(() => dispatcher.Script.IsEngineThread));
    }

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
    public void TimersWaitInGameTime(string[] steps, double[] firedAt)
    {
        var fired = new List<double>();
        var timer = dispatcher.StartTimer(TimeSpan.FromSeconds(0.5), () => fired.Add(engine.Time.Time))!;

        foreach (var step in steps)
        {
            if (step == "cancel")
            {
                timer.Cancel();
            }
            else if (step.StartsWith("restart ", StringComparison.Ordinal))
            {
                timer.RestartWithTime(TimeSpan.FromSeconds(double.Parse(step[8..], System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                engine.RunSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(firedAt.Length, fired.Count);
        for (var i = 0; i < firedAt.Length; i++)
        {
            Assert.Equal(firedAt[i], fired[i], 0.02);
        }
    }

    [Fact]
    public void TimersStandStillWhileTheGameIsFrozen()
    {
        var fired = false;
        dispatcher.StartTimer(TimeSpan.FromSeconds(0.1), () => fired = true);

        engine.Time.TimeScale = 0;
        engine.RunSeconds(2);
        Assert.False(fired);

        engine.Time.TimeScale = 1;
        engine.RunSeconds(0.2);
        Assert.True(fired);
    }

    [Fact]
    public void DisposingDestroysTheHostStopsTimersAndRefusesWork()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var fired = false;
        var timer = dispatcher.StartTimer(TimeSpan.FromSeconds(0.1), () => fired = true)!;
        var host = dispatcher.Script.SceneObject;

        dispatcher.Dispose();
        timer.RestartWithTime(TimeSpan.FromSeconds(0.1));
        engine.RunSeconds(1);

        Assert.False(fired);
        Assert.False(host.IsAlive);
        Assert.True(dispatcher.Script.IsDestroyed);
        Assert.Equal(DispatchError.Disposed, dispatcher.Invoke(() => fired = true).ErrorValue);
        Assert.Null(dispatcher.StartTimer(TimeSpan.Zero, () => fired = true));
        Assert.Null(dispatcher.GenerateHeartBeat());
        Assert.Equal(3, scope.Console.Messages.Count);
    }

    private static void OnWorker(Action action) => OnWorker(() =>
    {
        action();
        return true;
    });

    private static T OnWorker<T>(Func<T> func)
    {
        T result = default!;
        var thread = new Thread(() => result = func());
        thread.Start();
        thread.Join();
        return result;
    }
}
