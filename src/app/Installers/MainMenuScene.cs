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
/// The main-menu scene: a camera over the game's backdrop, built each time the scene loads, and the context of the
/// menu's installers (<see cref="Composition.MainMenuScene"/>) it gets then, announcing the content the unlocks name.
/// The scene starter registers it with the game's other scenes.
/// </summary>
public sealed class MainMenuScene
{
    /// <summary>The line the scene logs when it loads; hosts and the window tests wait for it.</summary>
    public const string LoadedLine = "Gameplay scene: main menu";

    private readonly GameEngine _engine;
    private readonly SceneScopes _scopes;
    private readonly MainMenuUnlockDataProvider _unlocks;

    // The camera made with the scene goes to the context made for it right after.
    private readonly Dictionary<Scene, SceneConfig> _built = [];

    public MainMenuScene(GameEngine engine, SceneScopes scopes, MainMenuUnlockDataProvider unlocks)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _scopes = scopes ?? throw new ArgumentNullException(nameof(scopes));
        _unlocks = unlocks ?? throw new ArgumentNullException(nameof(unlocks));
    }

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // What the scene's context makes from now on goes with this scene, not with the one it replaces.
        _engine.Scenes.SetActiveScene(scene);
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = BoardSceneBuilder.CameraHalfHeight;
        var backdrop = scene.CreateObject("Screen").AddComponent<SpriteRenderer>();
        backdrop.Sprite = Sprite.FromKey("sprites/screens/background", 540, 960);
        backdrop.SortingOrder = -30;
        EngineConsole.Log(LoadedLine);
        _built[scene] = new SceneConfig { MainCamera = camera };
    }

    /// <summary>The project context stands before any scene's does, so its chains are there when the menu is composed.</summary>
    public IEnumerable<IInstaller> Installers(Scene scene) =>
        Composition.MainMenuScene(_built.Remove(scene, out var config) ? config : new SceneConfig(), scene,
            _scopes.Project.Container.TryResolve<CommandChainDataProvider>(out var chains) ? chains : new CommandChainDataProvider(), _unlocks);
}
