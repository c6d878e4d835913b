using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Scenes;

/// <summary>What a scene hands its services: the camera that shows it and the parent of its board objects.</summary>
public sealed class SceneConfig
{
    public Camera? MainCamera { get; set; }

    public Transform? BoardObjectContainer { get; set; }
}
