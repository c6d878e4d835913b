using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ecs;

/// <summary>
/// Ties a scene object to an entity. The link retains the entity, so a destroyed entity is not reused
/// for another board object while a view still points at it.
/// </summary>
public sealed class EntityLink : Component
{
    public Entity? Entity { get; private set; }

    public void Link(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (Entity is not null)
        {
            throw new EcsException(EcsError.AlreadyLinked, $"'{SceneObject.Name}' is already linked to {Entity}; unlink it before linking {entity}.");
        }

        entity.Retain(this);
        Entity = entity;
    }

    public void Unlink()
    {
        var entity = Entity ?? throw new EcsException(EcsError.NotLinked, $"'{SceneObject.Name}' is not linked to an entity.");
        Entity = null;
        entity.Release(this);
    }

    public override string ToString() => $"EntityLink({(IsAlive ? SceneObject.Name : "destroyed")}, {Entity?.ToString() ?? "none"})";

    internal override void Teardown(bool wasActive)
    {
        if (Entity is not null)
        {
            // Nobody can unlink once the object is gone; keeping the retain would leak the entity forever.
            EngineConsole.LogWarning($"Entity link on '{SceneObject.Name}' destroyed while still linked to {Entity}; unlinking it.");
            Unlink();
        }

        base.Teardown(wasActive);
    }
}

/// <summary>Link, unlink and look up entities from scene objects and from their components (colliders included).</summary>
public static class EntityLinkExtensions
{
    /// <summary>Links the object to the entity, adding the link component on first use.</summary>
    public static EntityLink Link(this SceneObject sceneObject, Entity entity)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var link = sceneObject.GetComponent<EntityLink>() ?? sceneObject.AddComponent<EntityLink>();
        link.Link(entity);
        return link;
    }

    /// <summary>Releases the linked entity; the link component stays for the next link (pooled views).</summary>
    public static void Unlink(this SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var link = sceneObject.GetComponent<EntityLink>()
            ?? throw new EcsException(EcsError.NotLinked, $"'{sceneObject.Name}' has no entity link.");
        link.Unlink();
    }

    public static EntityLink? GetEntityLink(this SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<EntityLink>();
    }

    /// <summary>The link of the object the component sits on, for look-ups from a collider or any other part.</summary>
    public static EntityLink? GetEntityLink(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.IsAlive ? component.SceneObject.GetEntityLink() : null;
    }

    /// <summary>The linked entity when the object has a link holding a live entity of that type.</summary>
    public static bool TryGetLinkedEntity<TEntity>(this SceneObject sceneObject, out TEntity? entity)
        where TEntity : Entity
    {
        entity = sceneObject.GetEntityLink()?.Entity as TEntity;
        if (entity is { IsEnabled: false })
        {
            entity = null;
        }

        return entity is not null;
    }
}
