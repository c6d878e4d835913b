using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>
/// Makes scene objects from templates through a container, which fills their components before they wake.
/// Bound for every container, so an object is injected with its own scene's services.
/// </summary>
public sealed class GameObjectFactory : IFactory<Template, SceneObject>
{
    private readonly DependencyContainer _container;

    public GameObjectFactory(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
    }

    public SceneObject Create(Template t1)
    {
        ArgumentNullException.ThrowIfNull(t1);
        return _container.InstantiateTemplate(t1);
    }

    /// <summary>Injects every component of an object that exists already.</summary>
    public void Inject(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        _container.InjectObject(sceneObject);
    }
}
