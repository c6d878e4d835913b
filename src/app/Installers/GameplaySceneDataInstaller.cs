using Game.Ecs;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>The level scene's board data: the merge chain it scores and the merge animation's settings.</summary>
public sealed class GameplaySceneDataInstaller(MergeChainSetupData mergeChainData, GameplayConfigData gameplayConfigData) : IInstaller
{
    private MergeChainSetupData _mergeChainData = mergeChainData;

    public void SetMergeChainData(MergeChainSetupData mergeChainData)
    {
        ArgumentNullException.ThrowIfNull(mergeChainData);
        _mergeChainData = mergeChainData;
    }

    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(_mergeChainData);
        container.Instance(gameplayConfigData.MergeSequenceConfig);
    }
}
