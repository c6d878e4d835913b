using Tarnwell.Framework.Core.Errors;

namespace Tarnwell.Framework.Core.Services;

/// <summary>Runs one registered service's steps and keeps its status around each of them.</summary>
public sealed class ServiceDecorator : IService
{
    private readonly IService _serviceToDecorate;
    private readonly AbstractService _serviceAsAbstractService;

    /// <exception cref="TWException">60400016 for no service or one that does not extend <see cref="AbstractService"/>.</exception>
    public ServiceDecorator(IService? service)
    {
        if (service is not AbstractService abstractService)
        {
            throw TWExceptionHelper.CreateException(
                TWCoreErrors.ServiceDeclarationError,
                "Invalid service passed to ServiceDecorator: {0} ",
                service?.GetType().FullName ?? string.Empty);
        }

        _serviceToDecorate = service;
        _serviceAsAbstractService = abstractService;
    }

    public IService GetOriginalService() => _serviceToDecorate;

    public AbstractService GetAbstractService() => _serviceAsAbstractService;

    // A step that throws leaves the status at the value set before it, so a failed boot shows where it stopped.
    public void Awake()
    {
        _serviceAsAbstractService.Status = ServiceStatus.Awaking;
        _serviceAsAbstractService.InitSubContextDef();
        _serviceToDecorate.Awake();
        _serviceAsAbstractService.Status = ServiceStatus.Awake;
    }

    public void Start()
    {
        _serviceAsAbstractService.Status = ServiceStatus.Starting;
        _serviceToDecorate.Start();
        _serviceAsAbstractService.Status = ServiceStatus.Started;
    }

    public void Destroy()
    {
        _serviceAsAbstractService.Status = ServiceStatus.Destroying;
        _serviceToDecorate.Destroy();
        _serviceAsAbstractService.Status = ServiceStatus.Destroyed;
    }
}
