using Game.Meta.Models;
using Game.Session;

namespace Game.Installers;

/// <summary>Stands in for the live-ops event owner until it lands: no event is ever active.</summary>
public sealed class InertLiveOpsEventManager : ILiveOpsEventManager
{
    public IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; } = new Dictionary<string, IEventModel>();
}
