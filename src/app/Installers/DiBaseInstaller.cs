using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// Base of the game's installers: four steps, always in this order, so every installer reads the same way
/// and a binding's place in its table is its place in the container (which fixes tick and dispose order).
/// </summary>
public abstract class DiBaseInstaller : IInstaller
{
    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        BindInstances(container);
        BindSignals(container);
        InstallServices(container);
        BindFactories(container);
    }

    protected virtual void BindInstances(DependencyContainer container)
    {
    }

    protected virtual void BindSignals(DependencyContainer container)
    {
    }

    protected virtual void InstallServices(DependencyContainer container)
    {
    }

    protected virtual void BindFactories(DependencyContainer container)
    {
    }
}
