namespace Tumbleberry.Platform.Di;

/// <summary>
/// The project-wide context: one container for the process, installed the first time it or a scene context
/// runs. Scene contexts are its children.
/// </summary>
public sealed class ProjectScope : IDisposable
{
    private readonly List<IInstaller> _installers;
    private readonly List<SceneScope> _scenes = [];
    private bool _installing;

    public ProjectScope(IEnumerable<IInstaller>? installers = null, string name = "Project")
    {
        this._installers = [.. installers ?? []];
        Container = new DependencyContainer(name);
    }

    public DependencyContainer Container { get; }

    public bool IsRunning => Container.IsStarted;

    public IReadOnlyList<SceneScope> Scenes => _scenes;

    /// <summary>Adds an installer; only before the context runs.</summary>
    public void AddInstaller(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        if (IsRunning || _installing)
        {
            throw new InvalidOperationException("The project context is already running; installers must be added before");
        }

        _installers.Add(installer);
    }

    /// <summary>Installs every installer in order, creates the objects made at start and initialises. Runs once.</summary>
    public void Run()
    {
        if (IsRunning || _installing)
        {
            return;
        }

        _installing = true;
        try
        {
            foreach (var installer in _installers)
            {
                installer.InstallBindings(Container);
            }
        }
        finally
        {
            _installing = false;
        }

        Container.Start();
    }

    /// <summary>Makes the context of a scene. It runs when <see cref="SceneScope.Run"/> is called.</summary>
    public SceneScope CreateScene(string sceneName, IEnumerable<IInstaller> sceneInstallers)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ObjectDisposedException.ThrowIf(Container.IsDisposed, this);
        var scope = new SceneScope(this, sceneName, sceneInstallers);
        _scenes.Add(scope);
        return scope;
    }

    public SceneScope? FindScene(string sceneName) => _scenes.Find(s => s.SceneName == sceneName);

    internal void Forget(SceneScope scope) => _scenes.Remove(scope);

    public void Tick() => Container.Tick();

    public void FixedTick() => Container.FixedTick();

    public void LateTick() => Container.LateTick();

    /// <summary>Disposes the scene contexts, last made first, then the project's own objects.</summary>
    public void Dispose()
    {
        for (var i = _scenes.Count - 1; i >= 0; i--)
        {
            _scenes[i].Dispose();
        }

        Container.Dispose();
    }
}

/// <summary>The context of one loaded scene: a child of the project context that lives as long as the scene.</summary>
public sealed class SceneScope : IDisposable
{
    private readonly ProjectScope _project;
    private readonly List<IInstaller> _installers;
    private bool _installing;

    internal SceneScope(ProjectScope project, string sceneName, IEnumerable<IInstaller> installers)
    {
        this._project = project;
        this._installers = [.. installers ?? []];
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>Made when the context runs, since its parent must be installed first.</summary>
    public DependencyContainer? Container { get; private set; }

    public bool IsRunning => Container is { IsStarted: true, IsDisposed: false };

    public bool IsDisposed { get; private set; }

    /// <summary>Runs before the scene's objects start: typically injects the objects already in the scene.</summary>
    public Action<DependencyContainer>? BeforeStart { get; set; }

    /// <summary>Runs the project context when it has not run yet, then installs this scene's installers and starts.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Container is not null || _installing)
        {
            return;
        }

        _project.Run();
        _installing = true;
        try
        {
            Container = _project.Container.CreateChild(SceneName);
            foreach (var installer in _installers)
            {
                installer.InstallBindings(Container);
            }

            BeforeStart?.Invoke(Container);
        }
        finally
        {
            _installing = false;
        }

        Container.Start();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Container?.Dispose();
        _project.Forget(this);
    }
}
