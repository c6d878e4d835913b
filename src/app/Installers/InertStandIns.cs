using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Framework.Services.User;

namespace Game.Installers;

/// <summary>Stands in for the live-ops event owner until it lands: no event is ever active.</summary>
public sealed class InertLiveOpsEventManager : ILiveOpsEventManager
{
    public IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; } = new Dictionary<string, IEventModel>();
}

/// <summary>
/// Stands in for the player id service until it lands: the framework's user id, which is the metagame's device id,
/// serves as the player id too.
/// </summary>
public sealed class InertAccountSources(IUserService users) : IMetagameAccountSources
{
    private readonly IUserService _users = users ?? throw new ArgumentNullException(nameof(users));

    public string GetUserId() => _users.GetUserId();

    public Task<string?> GetPlayerIdAsync() => Task.FromResult<string?>(GetUserId());
}
