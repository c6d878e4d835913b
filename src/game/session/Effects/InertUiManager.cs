using Tumbleberry.Platform.Engine;

namespace Tarnwell.UIService;

/// <summary>Stands in for a scene's UI manager where none is built: effects stay where the pool put them.</summary>
public sealed class InertUiManager : IUiManager
{
    public void SetVfxParent(Transform vfxTransform)
    {
    }

    public void SetUiVfxParent(SceneObject effect)
    {
    }
}
