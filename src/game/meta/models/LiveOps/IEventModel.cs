// Minimal forms of types that signals carry but whose subsystems are not built yet. Each holds only what a
// signal needs to name it; the owning subsystem replaces the type with its full form.
using Game.DataBinding;

namespace Game.Signals.Payloads;

/// <summary>A running live-ops event.</summary>
public interface IEventModel
{
    /// <summary>The event score gathered in the level being played.</summary>
    BindableProperty<int> TransientEventProgress { get; }
}
