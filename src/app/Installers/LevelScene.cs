using Game.Ecs;
using Game.Services;
using Game.Session;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The level scene: the board with its overflow zone, built each time the scene loads, and the context of the level
/// installers (<see cref="Composition.LevelScene"/>) it gets then. The scene starter registers it with the game's
/// other scenes; the handle reads the loaded level's context.
/// </summary>
public sealed class LevelScene : IDisposable
{
    private readonly SceneScopes _scopes;
    private readonly BoardData _data;
    private readonly MergeChainSetupData _chain;
    private readonly BuiltBoardScenes _built;
    private readonly Template _canvasTemplate = new("GameplayCanvasContainer", root => CanvasContainer.Build(root));

    public LevelScene(GameEngine engine, SceneScopes scopes, BoardData data, MergeChainSetupData chain)
    {
        _scopes = scopes ?? throw new ArgumentNullException(nameof(scopes));
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _chain = chain ?? throw new ArgumentNullException(nameof(chain));
        _built = new BuiltBoardScenes(engine);
    }

    /// <summary>The context of the newest level scene; none outside a level.</summary>
    public DependencyContainer? Container => _built.Newest() is { } scene ? _scopes.Get(scene)?.Container : null;

    public void Build(Scene scene) => _built.Build(scene);

    public IEnumerable<IInstaller> Installers(Scene scene)
    {
        var (pieces, effects) = _built[scene];
        return Composition.LevelScene(_data, _chain, pieces, scene, new GameplayUiManager.Config
        {
            CanvasContainer = _canvasTemplate,
            VFXContainer = effects,
            GameplayUiView = HudTemplates.Gameplay,
            LevelCompleteUiView = ResultScreenTemplates.LevelComplete,
            LevelLostUiView = ResultScreenTemplates.LevelLost,
            LevelOutOfMovesUiView = ResultScreenTemplates.OutOfMoves,
            LevelOutOfTimeUiView = ResultScreenTemplates.OutOfTime,
        });
    }

    public void Dispose() => _built.Dispose();
}
