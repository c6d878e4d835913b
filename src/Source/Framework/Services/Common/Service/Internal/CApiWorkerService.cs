using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

/// <summary>
/// Base of the suite's thin public services whose worker preloads requirements (purchase screen, tracking, e-mail
/// messaging): Start loads the Cid, token and public API services on demand and hands them to the worker with the
/// injected analytics and storage, and the worker checks them.
/// </summary>
public abstract class CApiWorkerService<TWorker> : AbstractService
    where TWorker : CApiServiceInternalAbstract
{
    [ServiceDependency(typeof(IAnalyticsService))]
    protected IAnalyticsService? _analyticsService;

    // Injected so that the user id is booted before the service; only the purchase screen reads it.
    [ServiceDependency(typeof(IUserService))]
    protected IUserService? _userService;

    [ServiceDependency(typeof(IPersistencyService))]
    protected IPersistencyService? _persistencyService;

    protected CApiWorkerService(TWorker worker)
    {
        ArgumentNullException.ThrowIfNull(worker);
        Worker = worker;
    }

    protected TWorker Worker { get; }

    public virtual void Awake()
    {
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public virtual void Start()
    {
        var cid = ServiceUtils.LoadDependency<ICidService, CidService>();
        var proxy = ServiceUtils.LoadDependency<ICQ4ProxyService, CQ4ProxyService>() as CQ4ProxyService;
        var cApi = ServiceUtils.LoadDependency<ICApiService, CApiService>();
        Worker.SetAnalyticsService(_analyticsService);
        Worker.SetCidService(cid);
        Worker.SetProxyService(proxy);
        Worker.SetCApiService(cApi);
        Worker.SetContext(FrameworkContext.GetInstance());
        Worker.SetPersistencyService(_persistencyService);
        Worker.Initialize();
    }

    public virtual void Destroy()
    {
    }
}
