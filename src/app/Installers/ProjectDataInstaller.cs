using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>The project's data assets: game and gameplay tuning, the sound and effect references and every board action.</summary>
public sealed class ProjectDataInstaller(
    GameConfigData gameConfigData,
    ActionDataContainer actionDataContainer,
    GeneralSfxReferences generalSfxReferences,
    GameplayConfigData gameplayConfigData,
    VfxReferences vfxReferences) : IInstaller
{
    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(gameConfigData);
        container.Instance(generalSfxReferences);
        container.Instance(vfxReferences);
        container.Instance(actionDataContainer);
        container.Instance(gameplayConfigData.DropPointConfig);
        container.Instance(gameplayConfigData);
    }
}
