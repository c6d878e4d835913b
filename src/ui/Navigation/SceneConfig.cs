using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Services;

/// <summary>What a scene's installer binds about the scene: its camera and the parent of its board objects.</summary>
public sealed class SceneConfig
{
    public Camera? MainCamera { get; init; }

    public Transform? BoardObjectContainer { get; init; }
}
