using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>
/// The endless-mode scene: the level's board with its overflow zone, and a context of the endless installers each
/// time the scene loads. Registered under the scene's name, the scene switch loads it on
/// <see cref="RequestLoadSceneSignal"/> with <see cref="SceneType.EndlessMode"/>, once the level choice has picked the
/// endless level. The handle reads the loaded run for the hosts and tests.
/// </summary>
public sealed class EndlessModeScene
{
    public const string LoadedLine = "Endless mode: the run's board is built";
    public const string NoEndlessLevelLine = "Endless mode: the player's level set has no endless level; the challenge stays closed.";

    private readonly GameEngine _engine;
    private readonly SceneScopes _scopes;
    private readonly Dictionary<Scene, (BoardScenePieces Pieces, Transform Effects)> _built = [];
    private readonly Template _canvasTemplate = new("EndlessModeCanvasContainer", root => CanvasContainer.Build(root));

    private EndlessModeScene(GameEngine engine, SceneScopes scopes)
    {
        _engine = engine;
        _scopes = scopes;
    }

    /// <summary>The context of the loaded endless scene; none outside a run.</summary>
    public DependencyContainer? Container => LoadedScene() is { } scene ? _scopes.Get(scene)?.Container : null;

    public EndlessModeGameplayManager? Manager => Container?.Resolve<EndlessModeGameplayManager>();

    public GameplayModel? Model => Container?.Resolve<GameplayModel>();

    /// <summary>The board's camera, for pointer positions.</summary>
    public Camera? Camera => LoadedScene() is { } scene ? _built[scene].Pieces.Camera : null;

    /// <summary>The screen in front in the endless scene.</summary>
    public ScreenEnum Screen => Container?.Resolve<UIManager>().ActiveScreen ?? ScreenEnum.None;

    /// <summary>Makes <paramref name="sceneName"/> the endless-mode scene: how it is built and the context it gets.</summary>
    public static EndlessModeScene Register(GameEngine engine, SceneScopes scopes, BoardData data, MergeChainSetupData chain, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scopes);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(chain);
        var endless = new EndlessModeScene(engine, scopes);
        engine.Scenes.Register(sceneName, endless.Build);
        engine.Scenes.SceneUnloading += scene => endless._built.Remove(scene);
        scopes.Register(sceneName, scene =>
        {
            var (pieces, effects) = endless._built[scene];
            return Composition.EndlessModeScene(data, chain, pieces, scene, new EndlessModeUiManager.Config
            {
                CanvasContainer = endless._canvasTemplate,
                VFXContainer = effects,
                EndlessModeGameplayUiView = EndlessModeTemplates.Gameplay,
                EndlessModeGameOverUiView = EndlessModeTemplates.GameOver,
                EndlessModePauseUiView = EndlessModeTemplates.Pause,
            });
        });
        return endless;
    }

    /// <summary>
    /// Picks the endless level and asks the scene switch for the endless scene, as the daily challenge's play button
    /// does. A level set without an endless level stays where it is, with an error in the log.
    /// </summary>
    public void Play()
    {
        using var _ = _engine.EnterContext();
        var project = _scopes.Project.Container;
        var choice = project.Resolve<LevelLoadingService>();
        choice.SelectEndlessLevel();
        if (project.Resolve<GameConfigModel>().LoadedConfigData.Value is null)
        {
            EngineConsole.LogError(NoEndlessLevelLine);
            return;
        }

        project.Resolve<SignalBus>().Fire(new RequestLoadSceneSignal(SceneType.EndlessMode));
    }

    /// <summary>Fires a signal on the run's own bus from within the engine's frames, as the scene's senders do.</summary>
    public void Fire<T>(T signal)
    {
        var container = Container ?? throw new InvalidOperationException("No endless run is loaded.");
        using var _ = _engine.EnterContext();
        container.Resolve<SignalBus>().Fire(signal);
    }

    private void Build(Scene scene)
    {
        // What the scene's context makes from now on goes with this scene, not with the one it replaces.
        _engine.Scenes.SetActiveScene(scene);
        var pieces = BoardSceneBuilder.Build(scene, withOverflowZone: true);
        _built[scene] = (pieces, scene.CreateObject("Effects").Transform);
        EngineConsole.Log(LoadedLine);
    }

    private Scene? LoadedScene()
    {
        for (var i = _engine.Scenes.Loaded.Count - 1; i >= 0; i--)
        {
            if (_built.ContainsKey(_engine.Scenes.Loaded[i]))
            {
                return _engine.Scenes.Loaded[i];
            }
        }

        return null;
    }
}
