// Minimal forms of types that signals carry but whose subsystems are not built yet. Each holds only what a
// signal needs to name it; the owning subsystem replaces the type with its full form.
namespace Game.Signals.Payloads;

/// <summary>A running live-ops event.</summary>
public interface IEventModel
{
}

/// <summary>The level HUD's counter of a live-ops event's score (a view template).</summary>
public class EventHudScoreView
{
}
