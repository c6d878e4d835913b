using Game.Meta.Models;


namespace Game.Session;

/// <summary>What the level's screens read of the running live-ops events.</summary>
public interface ILiveOpsEventManager
{
    /// <summary>The active events by event id; readers must not change it.</summary>
    IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; }
}
