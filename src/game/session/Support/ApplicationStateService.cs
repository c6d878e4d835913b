using Game.Ecs;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>Creates, once per run, the object that reports the application's focus, pause and quit.</summary>
public sealed class ApplicationStateService : IInitialize
{
    private readonly GeneralProjectReferences _projectReferences;
    private readonly GameObjectFactory _gameObjectFactory;
    private readonly GameEngine _engine;

    public ApplicationStateService(GeneralProjectReferences projectReferences, GameObjectFactory gameObjectFactory, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(projectReferences);
        ArgumentNullException.ThrowIfNull(gameObjectFactory);
        ArgumentNullException.ThrowIfNull(engine);
        _projectReferences = projectReferences;
        _gameObjectFactory = gameObjectFactory;
        _engine = engine;
    }

    public SceneObject? Observer { get; private set; }

    public void Initialize()
    {
        if (Observer is { IsAlive: true })
        {
            return;
        }

        // The observer is code alone, so a project without its template still gets one.
        var template = _projectReferences.ApplicationStateObserver is { } key
            ? _engine.Templates.Get(key)
            : new Template(nameof(ApplicationStateObserver), root => root.AddComponent<ApplicationStateObserver>());
        Observer = _gameObjectFactory.Create(template);
        Observer.DontDestroyOnLoad();
    }
}
