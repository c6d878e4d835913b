using Game.Signals.Payloads;

namespace Game.Session;

/// <summary>Stands in for the live-ops event owner until it exists: no event is ever active.</summary>
public sealed class InertLiveOpsEventManager : ILiveOpsEventManager
{
    public IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; } = new Dictionary<string, IEventModel>();
}
