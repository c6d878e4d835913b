/*
 * Assembles start-up tasks and the waits between them, leaving the running of them to the caller.
 * A subclass constructor calls InitialiseTasks, which first creates the tasks with CreateTask and
 * then links them by id with AddDependencies. TaskCompleted records finished tasks, and passing
 * that list to the next bootstrapper lets CreateTask reuse them instead of building new ones.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Bootstrap;

/// <summary>
/// Builds a start-up graph through the container. A task whose id finished in an earlier graph
/// is reused (the finished tasks are handed to the constructor), so a graph built anew after a stall runs only what had not finished.
/// </summary>
public abstract class BaseBootstrapper
{
    public const string MissingTaskError = "[Bootstrap] Initialisation - Can't find a task - issue with id: ";
    public const string MissingDependentFormat = "[Bootstrap] Initialisation - Task {0} is missing";

    private readonly DependencyContainer _container;
    private readonly List<BootstrapTask> _completed;

    protected BaseBootstrapper(DependencyContainer container, IEnumerable<BootstrapTask>? completed = null)
    {
        _container = container ?? throw new ArgumentNullException(nameof(container));
        // Copied, so tasks finishing in this graph are not added to the list the caller passed in.
        _completed = [.. completed ?? []];
    }

    public List<BootstrapTask> Tasks { get; } = [];

    /// <summary>Finished tasks, in the order they finished.</summary>
    public IReadOnlyList<BootstrapTask> CompletedTasks => _completed;

    public bool HasFinished { get; internal set; }

    /// <summary>
    /// Not called by the base constructor; a subclass calls it from its own, once the container and
    /// the finished tasks are in place.
    /// </summary>
    protected abstract void InitialiseTasks();

    public T CreateTask<T>(string id, params object?[] extraArguments)
        where T : BootstrapTask
    {
        // Reuse needs both the id and the type to match; a finished task of another type is passed
        // over and a new one is built. On reuse the extra arguments are ignored.
        var task = _completed.Find(t => t.Id == id) as T ?? _container.Instantiate<T>(extraArguments);
        Tasks.Add(task);
        task.Id = id;
        return task;
    }

    public void AddDependencies(string id, params string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        // Searches only tasks already created in this graph. An unknown id is logged and stays in
        // the array as null.
        var dependencies = ids.Select(d =>
        {
            var found = Tasks.Find(t => t.Id == d);
            if (found is null)
            {
                EngineConsole.LogError(MissingTaskError + d);
            }

            // ToArray runs the lookups here, once, so missing dependencies are logged even when
            // the dependent task is itself missing.
            return found;
        }).ToArray();
        if (Tasks.Find(t => t.Id == id) is not { } task)
        {
            EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingDependentFormat, id));
            return;
        }

        task.AddDependencies(dependencies);
    }

    public void TaskCompleted(BootstrapTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _completed.Add(task);
    }
}

/// <summary>The game's six start-up tasks and how they wait on one another.</summary>
public sealed class ServicesBootstrapper : BaseBootstrapper
{
    public ServicesBootstrapper(DependencyContainer container, IEnumerable<BootstrapTask>? completed = null)
        : base(container, completed) => InitialiseTasks();

    protected override void InitialiseTasks()
    {
        // Lets the method run again without leaving two tasks under one id.
        Tasks.Clear();
        CreateTask<TimeAndEnergyInitTask>(nameof(TimeAndEnergyInitTask));
        CreateTask<StandaloneServicesInitTask>(nameof(StandaloneServicesInitTask));
        CreateTask<VersionCheckInitTask>(nameof(VersionCheckInitTask));
        CreateTask<EssentialServicesInitTask>(nameof(EssentialServicesInitTask));
        CreateTask<EcsConfigCreationInitTask>(nameof(EcsConfigCreationInitTask));
        CreateTask<ABTestAllocationTask>(nameof(ABTestAllocationTask));
        // Linking follows all the creation calls because ids are looked up in Tasks. The order
        // that results is standalone services, version check, essential services, then A/B
        // allocation; the time-and-energy and ECS config tasks wait on nothing.
        AddDependencies(nameof(EssentialServicesInitTask), nameof(VersionCheckInitTask));
        AddDependencies(nameof(ABTestAllocationTask), nameof(EssentialServicesInitTask));
        AddDependencies(nameof(VersionCheckInitTask), nameof(StandaloneServicesInitTask));
    }
}
