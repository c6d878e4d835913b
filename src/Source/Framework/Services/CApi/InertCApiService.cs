using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>
/// Stands in for the public API client in the service locator: the token service requires one to be booted,
/// and this one sends nothing.
/// </summary>
public sealed class InertCApiService : AbstractService, ICApiService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
