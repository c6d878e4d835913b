using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>A request to run a list of actions on one board object.</summary>
[Actions]
public sealed class ExecuteActionListComponent : IComponent
{
    public List<BaseAction> Actions { get; set; } = [];

    public ActionPayload ActionPayload { get; set; }
}

/// <summary>
/// One board object touched another object in a physics step. <see cref="EntityB"/> is none when the other
/// object has no entity.
/// </summary>
[Collisions]
public sealed class EntityCollisionComponent : IComponent
{
    public GameEntity EntityA { get; set; } = null!;

    public GameEntity? EntityB { get; set; }

    public CollisionEventType CollisionType { get; set; }
}
