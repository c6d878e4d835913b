using Game.Signals;

namespace Game.Scenes;

/// <summary>Which of the game's scenes is up; the UI asks it to pick the popups of that scene.</summary>
public interface ISceneLoadingService
{
    /// <summary>The type of the engine's active scene; <see cref="SceneType.None"/> for a scene of no known type.</summary>
    SceneType GetCurrentSceneType();
}
