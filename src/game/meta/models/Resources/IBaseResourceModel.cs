using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>A displayable resource: its metagame id, its icon and how its reward icons fly in.</summary>
public interface IBaseResourceModel
{
    string ResourceId { get; }

    BindableProperty<Sprite?> Image { get; }

    DooberConfigData DooberConfigForResource { get; }

    DooberDestination DooberDestinationType { get; }
}
