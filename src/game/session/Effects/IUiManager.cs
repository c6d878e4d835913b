using Tumbleberry.Platform.Engine;

namespace Tarnwell.UIService;

/// <summary>The current scene's UI manager, as code that places effects sees it.</summary>
public interface IUiManager
{
    /// <summary>Moves a world-space effect under the scene's effect container.</summary>
    void SetVfxParent(Transform vfxTransform);

    /// <summary>Moves a UI effect under the effect layer of the canvas.</summary>
    void SetUiVfxParent(SceneObject effect);
}
