using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>Creates game entities and keeps the links between board-object views and their entities.</summary>
public sealed class EntityCreationService
{
    private readonly Contexts _contexts;
    private readonly List<EntityLink> _links = [];

    public EntityCreationService(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _contexts = contexts;
    }

    public IReadOnlyList<EntityLink> Links => _links;

    public GameEntity CreateGameEntity() => _contexts.game.CreateEntity();

    /// <summary>Links the object to the entity; a pooled view may still carry its previous object's link, which goes first.</summary>
    public void LinkEntity(SceneObject sceneObject, GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(entity);
        TryUnlinkEntity(sceneObject);
        _links.Add(sceneObject.Link(entity));
    }

    public void TryUnlinkEntity(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.GetEntityLink() is not { } link)
        {
            return;
        }

        if (link.Entity is not null)
        {
            link.Unlink();
        }

        _links.Remove(link);
    }

    /// <summary>Unlinks every view and destroys every game entity.</summary>
    public void ClearGameEntities()
    {
        foreach (var link in _links)
        {
            if (link.IsAlive && link.Entity is not null)
            {
                link.Unlink();
            }
        }

        _links.Clear();
        _contexts.game.Reset();
    }
}
