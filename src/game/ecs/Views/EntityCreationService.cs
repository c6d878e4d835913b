using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>Creates game entities and keeps the links between board-object views and their entities.</summary>
public sealed class EntityCreationService : IInitialize, IDisposable
{
    private readonly Contexts _contexts;
    private readonly GameEngine? _engine;
    private readonly List<EntityLink> _links = [];
    private bool _subscribed;

    public EntityCreationService(Contexts contexts, [Injected(Optional = true)] GameEngine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _contexts = contexts;
        _engine = engine;
    }

    public IReadOnlyList<EntityLink> Links => _links;

    public void Initialize()
    {
        if (_engine is not null && !_subscribed)
        {
            _engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _engine!.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            _subscribed = false;
        }
    }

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

    /// <summary>
    /// Destroys the entities of every scene but <paramref name="scene"/>. A new scene is loaded, and may have
    /// spawned its board, before the old one goes and hands it the active role; a plain wipe at that moment
    /// would take the new level's objects with the old ones.
    /// </summary>
    public void ClearGameEntitiesOutside(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var kept = new HashSet<Entity>(ReferenceEqualityComparer.Instance);
        var keptLinks = new List<EntityLink>();
        foreach (var link in _links)
        {
            if (link.IsAlive && ReferenceEquals(link.SceneObject.Scene, scene) && link.Entity is { } entity)
            {
                kept.Add(entity);
                keptLinks.Add(link);
            }
            else if (link.IsAlive && link.Entity is not null)
            {
                link.Unlink();
            }
        }

        _links.Clear();
        _links.AddRange(keptLinks);
        foreach (var entity in _contexts.game.GetEntities())
        {
            if (entity.IsEnabled && !kept.Contains(entity))
            {
                entity.Destroy();
            }
        }
    }

    private void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        if (ReferenceEquals(previous, next))
        {
            return;
        }

        ClearGameEntitiesOutside(next);
    }
}
