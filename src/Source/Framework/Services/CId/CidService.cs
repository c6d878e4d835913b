using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;

namespace Corvane.Services.CId;

public static class CidConstants
{
    public const string PersistencyCidKey = "corvane_cid";
    public const string EventNameLinkId = "link_id";
    public const string EventDataKeyType = "type";
    public const string EventDataKeyLinkedId = "linked_id";
    public const string EventDataValueType = "corvane_cid";
}

public sealed class CidEventArgs(string value) : EventArgs
{
    public string Value { get; } = value;
}

/// <summary>
/// The install's Cid: from memory, else storage, else the public API's id mapping of the user id (one request at a
/// time), announced once with "link_id" when fetched.
/// </summary>
public class CidService : AbstractService, ICidService
{
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    private readonly CidServiceInternal _internal;

    public CidService()
        : this(null)
    {
    }

    public CidService(CidServiceInternal? worker)
    {
        _internal = worker ?? new CidServiceInternal();
    }

    public virtual void Get(Action<string>? onSuccess, Action? onError) => _internal.Get(onSuccess, onError);

    public virtual Task<string?> GetAsync() => _internal.GetAsync();

    /// <summary>Forgets the Cid in memory and in storage, so the next ask maps the user id again.</summary>
    public virtual void ForgetCid() => _internal.ForgetCid();

    public virtual void Awake()
    {
    }

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 for a missing dependency.</exception>
    public virtual void Start()
    {
        var cApi = ServiceUtils.LoadDependency<ICApiService, CApiService>();
        _internal.SetUserService(_userService);
        _internal.SetPersistencyService(_persistencyService);
        _internal.SetCApiService(cApi);
        _internal.Validate();
    }

    public virtual void Destroy()
    {
    }
}
