using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Services;

/// <summary>
/// Base of every framework service. It declares no boot operations of its own: a concrete service
/// implements <see cref="IService"/> through its own interface (for example a persistence interface
/// deriving from it) and is offered to the locator under that interface.
/// </summary>
public abstract class AbstractService
{
    protected readonly Logger logger;

    protected readonly ISubContextDef? contextDef;

    /// <param name="contextDef">Checks the service's settings in the context store before it wakes.</param>
    /// <param name="errorMap">Error codes and texts the service brings; registered once per process.</param>
    protected AbstractService(ISubContextDef? contextDef = null, IDictionary<int, string>? errorMap = null)
    {
        logger = Logger.Factory.Create(GetType());
        this.contextDef = contextDef;
        if (errorMap is { Count: > 0 })
        {
            RegisterTwErrorMapToTwErrorRepo(errorMap);
        }
    }

    public ServiceStatus Status { get; protected internal set; } = ServiceStatus.NotStarted;

    public void PreAwake()
    {
        Status = ServiceStatus.Awaking;
        InitSubContextDef();
    }

    public void PostAwake() => Status = ServiceStatus.Awake;

    public void PreStart() => Status = ServiceStatus.Starting;

    public void PostStart() => Status = ServiceStatus.Started;

    public void PreDestroy() => Status = ServiceStatus.Destroying;

    public void PostDestroy() => Status = ServiceStatus.Destroyed;

    /// <summary>Fails with a second object of the same class: the repository takes each code once.</summary>
    protected static void RegisterTwErrorMapToTwErrorRepo(IDictionary<int, string>? errorMap) =>
        TWErrorRepository.RegisterError(errorMap);

    /// <exception cref="TWException">60400006 when the settings do not validate.</exception>
    protected internal void InitSubContextDef()
    {
        if (contextDef is null)
        {
            return;
        }

        contextDef.Init();
        if (!contextDef.Validate(out var reason))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.SdkSubContextCannotBeValidated, GetType(), reason);
        }
    }
}
