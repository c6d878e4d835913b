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
/// The endless-mode scene: the level's board with its overflow zone, built each time the scene loads, and the context
/// of the endless installers (<see cref="Composition.EndlessModeScene"/>) it gets then. The scene starter registers it
/// with the game's other scenes; the scene switch loads it on <see cref="RequestLoadSceneSignal"/> with
/// <see cref="SceneType.EndlessMode"/>, once the level choice has picked the endless level. The handle reads the loaded
/// run for the hosts and tests.
/// </summary>
public sealed class EndlessModeScene : IDisposable
{
    public const string LoadedLine = "Endless mode: the run's board is built";
    public const string NoEndlessLevelLine = "Endless mode: the player's level set has no endless level; the challenge stays closed.";

    private readonly GameEngine _engine;
    private readonly SceneScopes _scopes;
    private readonly BoardData _data;
    private readonly MergeChainSetupData _chain;
    private readonly BuiltBoardScenes _built;
    private readonly Template _canvasTemplate = new("EndlessModeCanvasContainer", root => CanvasContainer.Build(root));

    public EndlessModeScene(GameEngine engine, SceneScopes scopes, BoardData data, MergeChainSetupData chain)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _scopes = scopes ?? throw new ArgumentNullException(nameof(scopes));
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _chain = chain ?? throw new ArgumentNullException(nameof(chain));
        _built = new BuiltBoardScenes(engine);
    }

    /// <summary>The context of the loaded endless scene; none outside a run.</summary>
    public DependencyContainer? Container => _built.Newest() is { } scene ? _scopes.Get(scene)?.Container : null;

    public EndlessModeGameplayManager? Manager => Container?.Resolve<EndlessModeGameplayManager>();

    public GameplayModel? Model => Container?.Resolve<GameplayModel>();

    /// <summary>The board's camera, for pointer positions.</summary>
    public Camera? Camera => _built.Newest() is { } scene ? _built[scene].Pieces.Camera : null;

    /// <summary>The screen in front in the endless scene.</summary>
    public ScreenEnum Screen => Container?.Resolve<UIManager>().ActiveScreen ?? ScreenEnum.None;

    public void Build(Scene scene)
    {
        _built.Build(scene);
        EngineConsole.Log(LoadedLine);
    }

    public IEnumerable<IInstaller> Installers(Scene scene)
    {
        var (pieces, effects) = _built[scene];
        return Composition.EndlessModeScene(_data, _chain, pieces, scene, new EndlessModeUiManager.Config
        {
            CanvasContainer = _canvasTemplate,
            VFXContainer = effects,
            EndlessModeGameplayUiView = EndlessModeTemplates.Gameplay,
            EndlessModeGameOverUiView = EndlessModeTemplates.GameOver,
            EndlessModePauseUiView = EndlessModeTemplates.Pause,
        });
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

    public void Dispose() => _built.Dispose();
}
