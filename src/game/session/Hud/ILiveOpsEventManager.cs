using Game.Meta.Models;


namespace Game.Session;

/// <summary>What the level's screens and the main menu read of the running live-ops events.</summary>
public interface ILiveOpsEventManager
{
    /// <summary>The active events by event id; readers must not change it.</summary>
    IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; }

    /// <summary>The event's end minus the server time; zero for an event that is not active.</summary>
    TimeSpan GetTimeLeftInEvent(string eventId) => TimeSpan.Zero;

    /// <summary>The key under which the player record remembers the popups of the current run of an event.</summary>
    string GetEventPlayerDataKey(string eventID) => eventID;
}
