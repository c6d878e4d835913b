using Corvane.Services.CId;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Container = Corvane.Core.DevKit.Cdk;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CdkImpl;

/// <summary>The parent company's dev kit as a framework service of the start's first tier, after the suite's token and player-id services.</summary>
public class CdkService : AbstractService, ICdkService
{
    private readonly CdkServiceInternal _internal;
    private ICidService? _cidService;
    private ICQ4ProxyService? _proxyService;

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
        // Taken from the locator rather than injected: a suite service that failed to start (no app id, say) must not
        // take the whole first tier down with it. The tier starts them before the kit; without them every login fails.
        var locator = ServiceLocator.Instance;
        _cidService ??= locator.HasService<ICidService>() ? locator.GetService<ICidService>() : null;
        _proxyService ??= locator.HasService<ICQ4ProxyService>() ? locator.GetService<ICQ4ProxyService>() : null;
        _internal.SetCidService(_cidService);
        _internal.SetCQ4ProxyService(_proxyService);
        _internal.SetContext(FrameworkContext.GetInstance());
        _internal.Initialize();
    }

    public virtual void Destroy()
    {
    }
}
