using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4.CQ4Proxy;

public interface ICQ4ProxyService : IService
{
    /// <summary>The integration token; onError when it could not be obtained. An absent callback is skipped.</summary>
    void GetCJwtToken(Action<CJwtToken>? onSuccess, Action? onError);

    /// <summary>The integration token; null when it could not be obtained.</summary>
    Task<CJwtToken?> GetCJwtTokenAsync();

    void GetTJwtToken(Action<TJwtToken>? onSuccess, Action? onError);

    Task<TJwtToken?> GetTJwtTokenAsync();

    /// <summary>Forgets the integration token with this text, one a server refused, so the next call fetches a new one.</summary>
    void DropRefusedCJwtToken(string? tokenString);
}

/// <summary>
/// The suite's two tokens from the maker's gateway, kept in memory and in the persistency service and renewed
/// shortly before they expire, and the purchase screen sent under the gateway token.
/// </summary>
public class CQ4ProxyService : AbstractService, ICQ4ProxyService
{
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    private readonly CQ4ProxyServiceInternal _internal;

    public CQ4ProxyService()
        : this(null)
    {
    }

    /// <param name="worker">The worker; one over the shared unified REST adapter when none is given.</param>
    public CQ4ProxyService(CQ4ProxyServiceInternal? worker)
    {
        _internal = worker ?? new CQ4ProxyServiceInternal();
    }

    public virtual void GetCJwtToken(Action<CJwtToken>? onSuccess, Action? onError) =>
        _internal.GetCJwtToken(onSuccess, onError);

    public virtual Task<CJwtToken?> GetCJwtTokenAsync() => _internal.GetCJwtTokenAsync();

    public virtual void GetTJwtToken(Action<TJwtToken>? onSuccess, Action? onError) =>
        _internal.GetTJwtToken(onSuccess, onError);

    public virtual Task<TJwtToken?> GetTJwtTokenAsync() => _internal.GetTJwtTokenAsync();

    public virtual void DropRefusedCJwtToken(string? tokenString) => _internal.DropRefusedCJwtToken(tokenString);

    public void PostIAPScreen(string? cid, Action<TPostIAPScreenResponse>? onSuccess, Action? onError, bool useMemoryCache) =>
        _internal.PostIAPScreen(cid, onSuccess, onError, useMemoryCache);

    public virtual void Awake()
    {
    }

    /// <exception cref="Core.Errors.TWException">60400004 for a missing dependency; 60400002 without the parent-company app id.</exception>
    public virtual void Start()
    {
        var cApi = ServiceUtils.LoadDependency<ICApiService, CApiService>();
        _internal.SetContext(FrameworkContext.GetInstance());
        _internal.SetUserService(_userService);
        _internal.SetPersistencyService(_persistencyService);
        _internal.SetCApiService(cApi);
        _internal.Validate(true);
        _internal.SetupCorvaneAppId();
    }

    public virtual void Destroy()
    {
    }
}
