/*
 * Checks how engine callbacks travel to the lifecycle events and what is done on each frame. Fire
 * turns a Trigger into an engine call, and the handlers attached by HearPlainEvents and Subscriber
 * write what they hear to _heard, so the tests can compare whole sequences. Plain handlers sit on
 * static events of AppLifeCycleManager, while subscribers are registered with an order number.
 * Later tests run frames to check the thread dispatcher, the frame tasks and the connectivity
 * check. Handlers on static events are handed to the world's Undo, as they would otherwise outlive
 * the test.
 */
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Lifecycle;

/// <summary>
/// The collection keeps these tests from running in parallel with others in it, which matters
/// because the events and global instances used here are static.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AppLifeCycleTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly LogWatch _log = new(typeof(AppLifeCycleManager), typeof(SortedEventSubscriber), typeof(EnginePlatformBroadcaster));
    private readonly List<string> _heard = [];

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    public enum Trigger
    {
        Pause,
        Resume,
        GainFocus,
        LoseFocus,
        Quit,
    }

    private void Fire(Trigger trigger)
    {
        var engine = _world.Engine;
        switch (trigger)
        {
            case Trigger.Pause:
                engine.SetPaused(true);
                break;
            case Trigger.Resume:
                engine.SetPaused(false);
                break;
            case Trigger.GainFocus:
                engine.SetFocus(true);
                break;
            case Trigger.LoseFocus:
                engine.SetFocus(false);
                break;
            // Stands for Quit, so a new Trigger without a case of its own would quit the engine.
            default:
                engine.Quit();
                break;
        }
    }

    /// <summary>Gets the engine into the state from which the trigger is a change.</summary>
    private void Prepare(Trigger trigger)
    {
        // Resume and GainFocus need the opposite state first; the other triggers are already a
        // change from the state the engine starts in.
        if (trigger == Trigger.Resume)
        {
            _world.Engine.SetPaused(true);
        }
        else if (trigger == Trigger.GainFocus)
        {
            _world.Engine.SetFocus(false);
        }

        // Handlers are already attached when this runs, and the step above makes them record;
        // without the clear those entries would precede the expected ones.
        _heard.Clear();
    }

    /// <summary>
    /// Attaches the recording handlers and puts the optional failing one ahead of them on pause and
    /// quit. Delegates run in the order they were added, so a failure that cut the call short would
    /// leave the recording ones unheard.
    /// </summary>
    private void HearPlainEvents(Action? first = null)
    {
        EventHandler Plain(string name) => (sender, _) =>
        {
            Assert.Null(sender);
            _heard.Add("plain " + name);
        };
        // Each call of Plain makes a new delegate that equals no other, so the results are kept
        // for the removal in the undo step.
        var pause = Plain("pause");
        var resume = Plain("resume");
        var gain = Plain("gain");
        var lose = Plain("lose");
        var quit = Plain("quit");
        EventHandler<PauseStateChangeEventArgs> paused = (_, e) => _heard.Add("plain paused " + e.IsPaused);
        EventHandler<FocusStateChangeEventArgs> focused = (_, e) => _heard.Add("plain focused " + e.IsFocussed);
        EventHandler failing = (_, _) => first?.Invoke();
        if (first is not null)
        {
            AppLifeCycleManager.OnPause += failing;
            AppLifeCycleManager.OnQuit += failing;
        }

        AppLifeCycleManager.OnPause += pause;
        AppLifeCycleManager.OnResume += resume;
        AppLifeCycleManager.OnGainFocus += gain;
        AppLifeCycleManager.OnLooseFocus += lose;
        AppLifeCycleManager.OnQuit += quit;
        AppLifeCycleManager.OnPauseStateChanged += paused;
        AppLifeCycleManager.OnFocusStateChanged += focused;
        _world.Undo(() =>
        {
            AppLifeCycleManager.OnPause -= failing;
            AppLifeCycleManager.OnQuit -= failing;
            AppLifeCycleManager.OnPause -= pause;
            AppLifeCycleManager.OnResume -= resume;
            AppLifeCycleManager.OnGainFocus -= gain;
            AppLifeCycleManager.OnLooseFocus -= lose;
            AppLifeCycleManager.OnQuit -= quit;
            AppLifeCycleManager.OnPauseStateChanged -= paused;
            AppLifeCycleManager.OnFocusStateChanged -= focused;
        });
    }

    private SortedEventSubscriber Subscriber(int order, string name, bool failing = false)
    {
        // SortedEventSubscriber refuses orders below zero, so negative ones go through
        // InternalEventSubscriber.
        var subscriber = order < 0 ? new InternalEventSubscriber(order, name) : new SortedEventSubscriber(order, name);
        // Added before the recording handlers, so a failing subscriber that is still heard shows
        // that its own later handlers run too.
        if (failing)
        {
            subscriber.OnPause += (_, _) => throw new InvalidOperationException(name + " broke");
            subscriber.OnQuit += (_, _) => throw new InvalidOperationException(name + " broke");
        }

        // Takes the name from the sender, which works just when the subscriber itself is passed as
        // sender.
        subscriber.OnPause += (sender, _) => _heard.Add(((SortedEventSubscriber)sender!).Name + " pause");
        subscriber.OnResume += (_, _) => _heard.Add(name + " resume");
        subscriber.OnGainFocus += (_, _) => _heard.Add(name + " gain");
        subscriber.OnLooseFocus += (_, _) => _heard.Add(name + " lose");
        subscriber.OnQuit += (_, _) => _heard.Add(name + " quit");
        subscriber.OnPauseStateChanged += (_, e) => _heard.Add(name + " paused " + e.IsPaused);
        subscriber.OnFocusStateChanged += (_, e) => _heard.Add(name + " focused " + e.IsFocussed);
        _world.Subscribe(subscriber);
        return subscriber;
    }

    /// <summary>
    /// Pause and quit go to the plain events first; resume and both focus changes go to the
    /// subscribers first. Within each group the specific event comes before the state change one,
    /// and quit has no state change event.
    /// </summary>
    public static TheoryData<Trigger, string[]> Broadcasts => new()
    {
        { Trigger.Pause, ["plain pause", "plain paused True", "sub pause", "sub paused True"] },
        { Trigger.Resume, ["sub resume", "sub paused False", "plain resume", "plain paused False"] },
        { Trigger.GainFocus, ["sub gain", "sub focused True", "plain gain", "plain focused True"] },
        { Trigger.LoseFocus, ["sub lose", "sub focused False", "plain lose", "plain focused False"] },
        { Trigger.Quit, ["plain quit", "sub quit"] },
    };

    [Theory]
    [MemberData(nameof(Broadcasts))]
    public void Engine_callbacks_reach_plain_events_and_ordered_subscribers_in_their_order(Trigger trigger, string[] expected)
    {
        HearPlainEvents();
        Subscriber(0, "sub");
        Prepare(trigger);

        Fire(trigger);

        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void Ordered_subscribers_hear_by_order_then_registration_and_the_framework_first()
    {
        var five = Subscriber(5, "five");
        Subscriber(0, "zero");
        Subscriber(int.MinValue, "AnalyticsEventLifeCycleSubscriber");
        Subscriber(0, "zero again");
        // Registers the same subscriber a second time; "five" is still expected just once below.
        AppLifeCycleManager.RegisterSortedEventSubscriber(five);

        Fire(Trigger.Pause);

        // The leading space and exact ending keep "paused True" out, and cutting 6 characters
        // removes " pause" to leave the name. The two zeros stay in the order they were
        // registered.
        Assert.Equal(["AnalyticsEventLifeCycleSubscriber", "zero", "zero again", "five"], _heard.Where(h => h.EndsWith(" pause", StringComparison.Ordinal)).Select(h => h[..^6]));
        Assert.Contains("Registering a new sorted event subscriber: five", _log.At(LogLevel.Debug));
    }

    [Fact]
    public void Only_the_framework_may_order_a_subscriber_below_zero()
    {
        var refused = Assert.Throws<ArgumentException>(() => new SortedEventSubscriber(-1, "early"));

        Assert.StartsWith("Below zero order reserved for frameworks.", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Trigger.Pause)]
    [InlineData(Trigger.Quit)]
    public void A_failing_handler_does_not_keep_the_others_from_hearing_a_pause_or_a_quit(Trigger trigger)
    {
        HearPlainEvents(first: () => throw new InvalidOperationException("plain handler broke"));
        Subscriber(int.MinValue, "analytics");
        Subscriber(0, "failing", failing: true);
        Subscriber(1, "later");

        Fire(trigger);

        var word = trigger == Trigger.Pause ? " pause" : " quit";
        Assert.Equal(["plain" + word, "analytics" + word, "failing" + word, "later" + word], _heard.Where(h => h.EndsWith(word, StringComparison.Ordinal)));
        var failures = _log.Records.Where(r => r.LogLevel == LogLevel.Error).ToList();
        // One from the plain handler and one from the subscriber named "failing"; each is logged
        // and the calls go on.
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.Equal("Callback throws an exception during the execution", DefaultFormatter.MessageText(f)));
    }

    [Fact]
    public void Each_frame_drains_the_main_thread_queue_before_advancing_the_frame_tasks()
    {
        var order = new List<string>();
        _world.Engine.Scenes.Register("level", _ => { });
        var broadcaster = EnginePlatformBroadcaster.Initialize();
        var dispatcher = ThreadDispatcher.GlobalInstance!;
        FrameControlledTaskManager.GlobalInstance.Push("frame task", () =>
        {
            order.Add("task " + _world.Engine.Time.FrameCount);
            return FrameControlledTaskExecutionState.Done;
        }, FrameControlledTaskOptions.None, "Test");
        // Posts from another thread, so the action has to wait in the queue for the owner thread,
        // and the join makes sure it is there before the frame starts. The frame task was pushed
        // earlier, so "posted" coming first is due to the order within the frame and not to the
        // order of the calls.
        var worker = new Thread(() => dispatcher.RunOnOwnerThreadAsync(() => order.Add("posted " + _world.Engine.Time.FrameCount)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        // The pump is a persistent object: loading a scene alone does not take it away.
        _world.Engine.Scenes.Load("level");
        _world.Frames(1);

        Assert.Equal(["posted 1", "task 1"], order);
        Assert.Same(broadcaster, EnginePlatformBroadcaster.Initialize());
        Assert.Same(broadcaster.ThreadDispatcher, dispatcher);
        Assert.Same(broadcaster.TaskManager, FrameControlledTaskManager.GlobalInstance);
    }

    [Fact]
    public void A_dispatcher_from_another_thread_than_the_broadcaster_is_refused()
    {
        var broadcaster = EnginePlatformBroadcaster.Initialize();
        ThreadDispatcher? fromWorker = null;
        // A dispatcher belongs to the thread that constructs it, so this one is owned by the
        // worker.
        var worker = new Thread(() => fromWorker = new ThreadDispatcher());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        broadcaster.SetThreadDispatcher(fromWorker!);

        Assert.NotEqual(Environment.CurrentManagedThreadId, fromWorker!.OwnerThreadId);
        // The refusal leaves the broadcaster with no dispatcher, not with the one it had before.
        Assert.Null(broadcaster.ThreadDispatcher);
        Assert.Equal(["ThreadDispatcher owner id and main thread id is not matched. This can cause a lot of errors."], _log.At(LogLevel.Error));
        Assert.Equal(Environment.CurrentManagedThreadId, ThreadDispatcher.GlobalInstance!.OwnerThreadId);
    }

    [Fact]
    public void Connectivity_changes_are_reported_by_the_next_check_and_a_change_while_paused_on_resume()
    {
        var reports = new List<bool>();
        var perSubscriber = new List<string>();
        EventHandler<InternetAvailabilityChangeEventArgs> plain = (_, e) => reports.Add(e.IsOnline);
        // Raised once per registered subscriber with that subscriber as sender, so this one static
        // handler hears the change twice.
        EventHandler<InternetAvailabilityChangeEventArgs> shared = (sender, e) => perSubscriber.Add(((SortedEventSubscriber)sender!).Name + " " + e.IsOnline);
        AppLifeCycleManager.OnInternetAvailabilityChange += plain;
        SortedEventSubscriber.OnInternetAvailabilityChange += shared;
        _world.Undo(() =>
        {
            AppLifeCycleManager.OnInternetAvailabilityChange -= plain;
            SortedEventSubscriber.OnInternetAvailabilityChange -= shared;
        });
        Subscriber(0, "first");
        Subscriber(1, "second");

        // Frame 1 makes the first check. Frames 2 to 60 stay quiet although the state has changed,
        // and frame 61 reports it: 60 frames for 15 seconds, or 0.25 seconds each.
        _world.Frames(1);
        _world.Online = false;
        _world.Frames(59);
        Assert.Empty(reports);

        // 15 seconds of frame time since the last check.
        _world.Frames(1);
        Assert.Equal([false], reports);
        Assert.Equal(["first False", "second False"], perSubscriber);

        _world.Engine.SetPaused(true);
        _world.Online = true;
        // At 0.25 seconds a frame this would be 25 seconds, more than a whole interval, and still
        // nothing is reported while paused.
        _world.Frames(100);
        Assert.Equal([false], reports);

        _world.Engine.SetPaused(false);
        _world.Frames(1);
        Assert.Equal([false, true], reports);
    }
}
