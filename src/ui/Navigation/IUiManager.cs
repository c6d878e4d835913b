using Tumbleberry.Platform.Engine;
using UiSystem;

namespace Tarnwell.UIService;

/// <summary>The current scene's UI manager, as code that places views and effects sees it.</summary>
public interface IUiManager
{
    /// <summary>Moves the view under the parent of its layer, keeping its local placement.</summary>
    void SetParent(BaseUiView view);

    /// <summary>Moves a world-space effect under the scene's effect container.</summary>
    void SetVfxParent(Transform vfxTransform);

    /// <summary>Moves a UI effect under the effect layer of the canvas.</summary>
    void SetUiVfxParent(SceneObject effect);
}
