using Game.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>
/// The board scenes of one kind (the level's, the endless run's) built and not yet unloaded: each the board with its
/// overflow zone and an effects holder, kept for the context made right after it and for the handles that read the
/// newest.
/// </summary>
internal sealed class BuiltBoardScenes : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Scene, (BoardScenePieces Pieces, Transform Effects)> _built = [];

    public BuiltBoardScenes(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        engine.Scenes.SceneUnloading += OnSceneUnloading;
    }

    public (BoardScenePieces Pieces, Transform Effects) this[Scene scene] => _built[scene];

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // What the scene's context makes from now on goes with this scene, not with the one it replaces.
        _engine.Scenes.SetActiveScene(scene);
        var pieces = BoardSceneBuilder.Build(scene, withOverflowZone: true);
        _built[scene] = (pieces, scene.CreateObject("Effects").Transform);
    }

    /// <summary>The newest of these scenes still loaded; none when none is.</summary>
    public Scene? Newest()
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

    public void Dispose() => _engine.Scenes.SceneUnloading -= OnSceneUnloading;

    private void OnSceneUnloading(Scene scene) => _built.Remove(scene);
}
