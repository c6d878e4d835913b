/*
 * Tests delayed calls and the SceneAttachment that carries update listeners, pause listeners and
 * coroutines. Each test owns a FrameworkWorld and advances it with Frames, so time moves only when
 * the test says so and results can be pinned to an exact frame. The world has to exist before
 * anything is scheduled or attached, and Dispose takes it down again.
 */
using System.Collections;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Framework.Core.Scheduling;

[Collection(FrameworkGlobals.Name)]
public sealed class TaskSchedulerServiceTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly ITaskSchedulerService _scheduler;

    public TaskSchedulerServiceTests()
    {
        // The field initializer has already built the world by now, so the service is loaded into
        // a running engine. It is resolved by its interface, as a caller would do.
        var locator = new ServiceLocator();
        locator.LoadServices(new Dictionary<Type, IService?> { [typeof(ITaskSchedulerService)] = new TaskSchedulerService() });
        _scheduler = locator.GetService<ITaskSchedulerService>();
    }

    public void Dispose() => _world.Dispose();

    // Frames last a quarter second: 1.5 seconds is six frames.
    [Theory]
    [InlineData(false, 1f, 6)]
    [InlineData(true, 1f, 6)]
    [InlineData(false, 0.5f, 12)]
    [InlineData(true, 0f, 6)]
    public void A_delayed_call_runs_once_when_its_time_has_passed(bool realtime, float timeScale, int frame)
    {
        // At scale 0.5 a frame adds only 0.125 seconds of game time, so 1.5 seconds take 12
        // frames. Realtime delays ignore the scale, even at 0.
        _world.Engine.Time.TimeScale = timeScale;
        var runs = new List<int>();

        (realtime ? _scheduler.ScheduleTaskRealtime : (Func<float, Action, Action>)_scheduler.ScheduleTask)(1500, () => runs.Add(_world.Engine.Time.FrameCount));
        // The 20 spare frames would reveal a call that ran twice, since the list must hold one
        // frame number.
        _world.Frames(frame + 20);

        Assert.Equal([frame], runs);
    }

    [Fact]
    public void Game_time_delays_wait_while_the_time_scale_is_zero()
    {
        var ran = false;
        _world.Engine.Time.TimeScale = 0;
        _scheduler.ScheduleTask(1500, () => ran = true);

        _world.Frames(100);
        Assert.False(ran);

        _world.Engine.Time.TimeScale = 1;
        // Five frames make 1.25 seconds and the sixth completes 1.5, so the hundred frames at
        // scale zero must have counted for nothing.
        _world.Frames(5);
        Assert.False(ran);
        _world.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public void Cancelling_before_the_time_prevents_the_call_and_afterwards_changes_nothing()
    {
        var calls = new List<string>();
        var cancelEarly = _scheduler.ScheduleTask(500, () => calls.Add("early"));
        var cancelLate = _scheduler.ScheduleTaskRealtime(500, () => calls.Add("late"));

        cancelEarly();
        // 500 milliseconds are two frames, so the late call has already run when it is cancelled,
        // while the early one was cancelled before any frame.
        _world.Frames(2);
        cancelLate();
        _world.Frames(10);

        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void A_call_that_throws_ends_only_its_own_routine()
    {
        using var console = new ConsoleCapture();
        var ran = false;
        // This one breaks on frame 1, before the second call is due on frame 2, so the second
        // proves that the failure did not spread.
        _scheduler.ScheduleTask(250, () => throw new InvalidOperationException("scheduled call broke"));
        _scheduler.ScheduleTask(500, () => ran = true);

        _world.Frames(3);

        Assert.True(ran);
        Assert.Single(console.Containing("routine"), e => e.Exception?.Message == "scheduled call broke");
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class SceneAttachmentTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Pause_listeners_hear_each_change_once_and_a_failing_one_does_not_silence_the_rest()
    {
        Action<bool> failing = _ => throw new InvalidOperationException("listener broke");
        Action<bool> listener = paused => _heard.Add("paused " + paused);
        // The failing listener is registered ahead of the good one, so its exception comes first
        // if they are called in order. The good one is added twice but must be heard once per
        // change, and a single removal must silence it.
        SceneAttachment.AddPauseListener(failing);
        SceneAttachment.AddPauseListener(listener);
        SceneAttachment.AddPauseListener(listener);

        _world.Engine.SetPaused(true);
        _world.Engine.SetPaused(false);
        SceneAttachment.RemovePauseListener(listener);
        _world.Engine.SetPaused(true);

        Assert.Equal(["paused True", "paused False"], _heard);
    }

    [Fact]
    public void Listener_changes_during_a_frame_take_effect_from_the_next_frame()
    {
        // Declared before it is assigned, because the lambda has to refer to itself in order to
        // unregister.
        Action? once = null;
        once = () =>
        {
            _heard.Add("once");
            SceneAttachment.RemoveUpdateListener(once!);
            SceneAttachment.AddUpdateListener(() => _heard.Add("added"));
        };
        SceneAttachment.AddUpdateListener(() => _heard.Add("steady"));
        SceneAttachment.AddUpdateListener(once);

        _world.Frames(2);

        // Frame 1 gives "steady" and "once"; the listener added during it stays silent until frame
        // 2, where "once" is already gone.
        Assert.Equal(["steady", "once", "steady", "added"], _heard);
    }

    [Fact]
    public void A_destroyed_attachment_is_made_again_on_a_new_persistent_object()
    {
        var first = SceneAttachment.GetInstance();
        var counted = 0;
        SceneAttachment.AttachCoroutine(Count());

        // Destroying the object ends the routine attached to it. The replacement does not take it
        // over, so the count stays at 0 through three more frames.
        SceneObject.DestroyImmediate(first.SceneObject);
        var second = SceneAttachment.GetInstance();
        _world.Frames(3);

        Assert.NotSame(first, second);
        Assert.Equal(SceneAttachment.ObjectName, second.SceneObject.Name);
        Assert.Same(_world.Engine.Scenes.PersistentScene, second.SceneObject.Scene);
        Assert.Equal(0, counted);

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                counted++;
            }
        }
    }

    [Fact]
    public void A_controller_starts_and_stops_routines_on_the_attachment()
    {
        var controller = new CoroutineController();
        var ticks = 0;
        // The yield stands before the increment, so two ticks in two frames mean the routine is
        // already waiting at its first yield when frame 1 resumes it.
        var routine = controller.Start(Tick());

        _world.Frames(2);
        controller.Stop(routine);
        // Without a working Stop these two frames would raise the count to 4.
        _world.Frames(2);

        Assert.Equal(2, ticks);
        Assert.True(routine.IsDone);

        IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }
}
