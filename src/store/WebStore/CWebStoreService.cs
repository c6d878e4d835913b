using Corvane.Services.CId;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>The web store hand-off as the service locator holds it. Nothing registers it by default.</summary>
public interface ICWebStoreService : IService
{
    event EventHandler<CWebStoreDeepLinkProcessFailedEventArgs>? OnDeepLinkProcessFailed;

    event EventHandler<CWebStoreDeepLinkReceivedEventArgs>? OnDeepLinkReceived;

    event EventHandler<CWebStoreDirectAuthProcessFailedEventArgs>? OnDirectAuthenticationProcessFailed;

    bool HasPendingDeepLink();

    void ProcessPendingDeepLink();

    string? GetPendingDeepLinkUrl();

    void DirectAuthentication(string landing);
}

/// <summary>Checks the "ctx/cwebstoreservice" section before the service wakes.</summary>
public sealed class CWebStoreServiceContextDef : ISubContextDef
{
    public void Init()
    {
    }

    public bool Validate(out string? notValidatedReason)
    {
        const string section = CWebStoreServiceInternal.ContextName;
        var context = Context.GetInstance();
        if (!context.HasContext(section))
        {
            notValidatedReason = "Context " + section + "is missing.";
            return false;
        }

        var faults = new List<string>();
        if (!context.TryGet<string>(section, CWebStoreServiceInternal.KeyAppId, out _))
        {
            faults.Add("Invalid:" + CWebStoreServiceInternal.KeyAppId + ", ");
        }

        if (!context.TryGet<string[]>(section, CWebStoreServiceInternal.KeyHost, out var hosts) || hosts.Length == 0)
        {
            faults.Add("Invalid:" + CWebStoreServiceInternal.KeyHost);
        }

        if (context.ContainsData(section, CWebStoreServiceInternal.KeyHoldReceivedEvent)
            && context.GetData(section, CWebStoreServiceInternal.KeyHoldReceivedEvent) is not bool)
        {
            faults.Add("Invalid:" + CWebStoreServiceInternal.KeyHoldReceivedEvent);
        }

        notValidatedReason = faults.Count == 0 ? null : "Problem on context parameters : [" + section + "]: " + string.Concat(faults);
        return faults.Count == 0;
    }
}

public sealed class CWebStoreService : AbstractService, ICWebStoreService
{
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    private readonly CWebStoreServiceInternal _internal;

    /// <param name="analyticsSession">The analytics session's index and age in seconds for the upload; none reports 0 and 0.</param>
    public CWebStoreService(IPlayerDataProvider playerDataProvider, IPlatformLayer platformLayer,
        Func<(long Index, long Seconds)>? analyticsSession = null)
        : base(new CWebStoreServiceContextDef())
    {
        ArgumentNullException.ThrowIfNull(playerDataProvider);
        _internal = new CWebStoreServiceInternal(playerDataProvider, platformLayer, new CountryCodeProvider(), analyticsSession);
    }

    public event EventHandler<CWebStoreDeepLinkProcessFailedEventArgs>? OnDeepLinkProcessFailed
    {
        add => _internal.OnDeepLinkProcessFailed += value;
        remove => _internal.OnDeepLinkProcessFailed -= value;
    }

    public event EventHandler<CWebStoreDeepLinkReceivedEventArgs>? OnDeepLinkReceived
    {
        add => _internal.OnDeepLinkReceived += value;
        remove => _internal.OnDeepLinkReceived -= value;
    }

    public event EventHandler<CWebStoreDirectAuthProcessFailedEventArgs>? OnDirectAuthenticationProcessFailed
    {
        add => _internal.OnDirectAuthenticationProcessFailed += value;
        remove => _internal.OnDirectAuthenticationProcessFailed -= value;
    }

    public bool HasPendingDeepLink() => _internal.HasPendingDeepLink();

    public void ProcessPendingDeepLink() => _internal.ProcessPendingDeepLink();

    public string? GetPendingDeepLinkUrl() => _internal.GetPendingDeepLinkUrl();

    public void DirectAuthentication(string landing) => _internal.DirectAuthentication(landing);

    public void Awake()
    {
    }

    public void Start()
    {
        var proxy = ServiceUtils.LoadDependency<ICQ4ProxyService, CQ4ProxyService>();
        var cid = ServiceUtils.LoadDependency<ICidService, CidService>();
        _internal.SetContext(Context.GetInstance());
        _internal.SetCQ4ProxyService(proxy);
        _internal.SetCidService(cid);
        _internal.SetUserService(_userService);
        _internal.Initialize();
    }

    public void Destroy()
    {
    }
}
