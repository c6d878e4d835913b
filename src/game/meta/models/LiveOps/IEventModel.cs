using Game.DataBinding;

namespace Game.Meta.Models;

/// <summary>A running live-ops event.</summary>
public interface IEventModel
{
    /// <summary>The event score gathered in the level being played.</summary>
    BindableProperty<int> TransientEventProgress { get; }
}
