using Corvane.Services.CId;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Container = Corvane.Core.DevKit.Cdk;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CdkImpl;

/// <summary>The parent company's dev kit as a framework service of the start's first tier.</summary>
public class CdkService : AbstractService, ICdkService
{
    [ServiceDependency(typeof(ICidService))]
    private ICidService? _cidService = null;

    [ServiceDependency(typeof(ICQ4ProxyService))]
    private ICQ4ProxyService? _proxyService = null;

    private readonly CdkServiceInternal _internal;

    public CdkService()
        : this(null)
    {
    }

    public CdkService(CdkServiceInternal? worker)
    {
        _internal = worker ?? new CdkServiceInternal();
    }

    public virtual Container? Cdk => _internal.Cdk;

    public virtual bool IsLoggedIn => _internal.IsLoggedIn;

    public virtual Task<bool> Login() => _internal.Login();

    public virtual void Awake()
    {
    }

    /// <exception cref="Core.Errors.TWException">60400002 without the parent-company app id.</exception>
    public virtual void Start()
    {
        _internal.SetCidService(_cidService);
        _internal.SetCQ4ProxyService(_proxyService);
        _internal.SetContext(FrameworkContext.GetInstance());
        _internal.Initialize();
    }

    public virtual void Destroy()
    {
    }
}
