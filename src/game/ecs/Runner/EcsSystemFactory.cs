using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>Makes a system from its run-time type; bound to <see cref="EcsSystemFactory"/> in the level scenes.</summary>
public class EcsAbstractSystemFactory : Factory<Type, ISystem?>
{
}

/// <summary>Builds systems through the scene's container, so their constructor dependencies are injected.</summary>
public sealed class EcsSystemFactory : IFactory<Type, ISystem?>
{
    private readonly DependencyContainer _container;

    public EcsSystemFactory(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
    }

    public ISystem? Create(Type systemType)
    {
        ArgumentNullException.ThrowIfNull(systemType);
        if (!typeof(ISystem).IsAssignableFrom(systemType))
        {
            Logger.Global.Error("[EcsSystemFactory] System type '" + systemType.Name + "' does not implement ISystem interface.");
            return null;
        }

        return (ISystem)_container.Instantiate(systemType);
    }
}
