using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;

namespace Tarnwell.Framework.Services.GamingServices;

/// <summary>Starts the engine's online services, once per process; purchasing needs them first.</summary>
public interface IEngineGamingService : IService
{
    event EventHandler? OnInitializationSuccess;

    event EventHandler? OnInitializationFailed;

    EngineGamingServiceState State { get; }

    /// <summary>
    /// Starts the services unless they are up or starting, and answers <paramref name="onComplete"/> with the outcome: at
    /// once when they are up, else with the start under way. In the second end-of-service phase it never answers.
    /// </summary>
    void Initialize(Action<EngineGamingServiceState>? onComplete);

    void Initialize();
}

/// <summary>
/// The framework service over <see cref="EngineGamingServiceInternal"/>. Not one of the start's tiers: the store adapter
/// registers it the first time the store initialises.
/// </summary>
public class EngineGamingService : AbstractService, IEngineGamingService
{
    private readonly IEngineGamingServiceInternal _internal;

    public EngineGamingService()
        : this(null)
    {
    }

    public EngineGamingService(IEngineGamingServiceInternal? worker) => _internal = worker ?? new EngineGamingServiceInternal();

    public virtual event EventHandler? OnInitializationSuccess
    {
        add => _internal.OnInitializationSuccess += value;
        remove => _internal.OnInitializationSuccess -= value;
    }

    public virtual event EventHandler? OnInitializationFailed
    {
        add => _internal.OnInitializationFailed += value;
        remove => _internal.OnInitializationFailed -= value;
    }

    public virtual EngineGamingServiceState State => _internal.State;

    public virtual void Initialize(Action<EngineGamingServiceState>? onComplete) => _internal.Initialize(onComplete);

    public virtual void Initialize() => _internal.Initialize();

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 when no task scheduler could be registered.</exception>
    public virtual void Awake()
    {
        var locator = ServiceLocator.Instance;
        var scheduler = locator.HasService<ITaskSchedulerService>()
            ? locator.GetService<ITaskSchedulerService>()
            : ServiceUtils.LoadDependency<ITaskSchedulerService, TaskSchedulerService>(new TaskSchedulerService());
        _internal.SetTaskSchedulerService(scheduler);
        _internal.Validate();
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }
}
