using Game.Ecs;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>Every board object's configuration, which the start-up's ECS task and the level scenes read.</summary>
public sealed class BoardObjectConfigInstaller(BoardObjectConfigProvider provider) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container) => container.Instance(provider).ExposeSelf().AtStart();
}
