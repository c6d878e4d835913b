using System.Collections;
using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Scheduling;

public interface ITaskSchedulerService : IService
{
    /// <summary>Runs <paramref name="task"/> once after <paramref name="delayTime"/> milliseconds of game time (frozen at time scale 0).</summary>
    /// <returns>A call that cancels it.</returns>
    Action ScheduleTask(float delayTime, Action task);

    /// <summary>Runs <paramref name="task"/> once after <paramref name="delayTime"/> real milliseconds.</summary>
    /// <returns>A call that cancels it.</returns>
    Action ScheduleTaskRealtime(float delayTime, Action task);
}

/// <summary>Delayed calls as routines on the scene attachment. A call that throws ends only its own routine.</summary>
public class TaskSchedulerService : AbstractService, ITaskSchedulerService
{
    public virtual Action ScheduleTask(float delayTime, Action task) => Schedule(delayTime, task, realtime: false);

    public virtual Action ScheduleTaskRealtime(float delayTime, Action task) => Schedule(delayTime, task, realtime: true);

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    // Cancelling does not stop the wait; the call is skipped when it ends.
    private static Action Schedule(float delayTime, Action callback, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var task = new Task(delayTime, callback);
        SceneAttachment.AttachCoroutine(WaitThenRun(task, realtime));
        return () => task.Cancelled = true;
    }

    private static IEnumerator WaitThenRun(Task task, bool realtime)
    {
        var seconds = task.Delay / 1000.0;
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        if (!task.Cancelled)
        {
            task.Callback();
        }
    }

    /// <summary>One scheduled call.</summary>
    public sealed class Task
    {
        public Task(float delay, Action callback)
        {
            Delay = delay;
            Callback = callback;
        }

        /// <summary>Milliseconds.</summary>
        public float Delay { get; }

        public Action Callback { get; }

        public bool Cancelled { get; set; }
    }
}

/// <summary>Starts and stops routines for code that does not know the engine.</summary>
public interface ICoroutineController
{
    Routine Start(IEnumerator enumerator);

    void Stop(Routine routine);
}

public class CoroutineController : ICoroutineController
{
    public Routine Start(IEnumerator enumerator) => SceneAttachment.AttachCoroutine(enumerator);

    public void Stop(Routine routine) => SceneAttachment.KillCoroutine(routine);
}
