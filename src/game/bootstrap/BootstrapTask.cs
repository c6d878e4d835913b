using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Promises;

namespace Game.Bootstrap;

/// <summary>
/// One step of the start-up graph. <see cref="Result"/> is null until <see cref="Run"/> makes it; the task may run
/// once every dependency has resolved.
/// </summary>
public abstract class BootstrapTask
{
    public const string NullDependencyError = "Tried to add a null task as a dependency to ";

    public Promise? Result { get; protected set; }

    public string Id { get; internal set; } = string.Empty;

    public List<BootstrapTask> Dependencies { get; } = [];

    /// <summary>The step name the load funnel reports.</summary>
    public abstract string Title { get; }

    public bool IsDone => Result?.State == PromiseState.Resolved;

    public bool IsRunning => Result?.State == PromiseState.Pending;

    public bool HasError => Result?.State == PromiseState.Rejected;

    public bool IsCancelled => Result is null;

    /// <summary>True while the task waits on the player (an update popup), which no stall watch counts.</summary>
    public virtual bool IsWaitingForPlayer => false;

    /// <summary>Makes <see cref="Result"/> and returns it.</summary>
    public abstract Promise Run();

    /// <summary>Called once when the whole graph is done.</summary>
    public virtual void BootstrapFinished() => Dependencies.Clear();

    public void AddDependencies(params BootstrapTask?[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        foreach (var task in tasks)
        {
            if (task is null)
            {
                EngineConsole.LogError(NullDependencyError + Id);
                continue;
            }

            if (!Dependencies.Contains(task))
            {
                Dependencies.Add(task);
            }
        }
    }

    public bool DependenciesMet() => Dependencies.TrueForAll(d => d.Result?.State == PromiseState.Resolved);

    /// <summary>Makes <see cref="Result"/> pending and starts <paramref name="routine"/>, which settles it.</summary>
    protected Promise RunRoutine(Func<Promise, Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var promise = new Promise();
        Result = promise;
        routine(promise).Forget(GetType().Name);
        return promise;
    }
}
