using System.Numerics;
using CommandSystem;
using Game.Ecs;
using Game.Scenes;
using Game.Session;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Installers;

/// <summary>
/// The main-menu scene: a camera over the game's backdrop, and a context of the menu's installers each time the scene
/// loads. Registered under the scene's name, the scene switch loads it as it loads any other.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The line the scene logs when it loads: the one the scene starter has always logged for the main menu.</summary>
    public const string LoadedLine = GameplaySceneStarter.MainMenuLine;

    /// <summary>Makes <paramref name="sceneName"/> the main menu: how the scene is built and the context it gets, announcing the content <paramref name="unlocks"/> names.</summary>
    public static void Register(GameEngine engine, SceneScopes scopes, string sceneName, MainMenuUnlockDataProvider unlocks)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scopes);
        // The camera made with the scene goes to the context made for it right after.
        var built = new Dictionary<Scene, SceneConfig>();
        engine.Scenes.Register(sceneName, scene => built[scene] = Build(engine, scene));
        // The project context stands before any scene's does, so its chains are there when the menu is composed.
        scopes.Register(sceneName, scene => Composition.MainMenuScene(built.Remove(scene, out var config) ? config : new SceneConfig(), scene,
            scopes.Project.Container.TryResolve<CommandChainDataProvider>(out var chains) ? chains : new CommandChainDataProvider(), unlocks));
    }

    private static SceneConfig Build(GameEngine engine, Scene scene)
    {
        // What the scene's context makes from now on goes with this scene, not with the one it replaces.
        engine.Scenes.SetActiveScene(scene);
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = BoardSceneBuilder.CameraHalfHeight;
        var backdrop = scene.CreateObject("Screen").AddComponent<SpriteRenderer>();
        backdrop.Sprite = Sprite.FromKey("sprites/screens/background", 540, 960);
        backdrop.SortingOrder = -30;
        EngineConsole.Log(LoadedLine);
        return new SceneConfig { MainCamera = camera };
    }
}
