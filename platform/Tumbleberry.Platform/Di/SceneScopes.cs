using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Di;

/// <summary>
/// Ties the contexts to an engine: the project context ticks from the frame loop (fixed ticks, ticks and late
/// ticks at their <see cref="FrameOrder"/> slots, scene contexts after the project), a scene with registered
/// installers gets its context when it loads and loses it when it unloads. The engine is bound in the
/// project context.
/// </summary>
public sealed class SceneScopes : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, SceneSetup> _setups = new(StringComparer.Ordinal);
    private readonly Dictionary<Scene, SceneScope> _live = [];
    private readonly List<IDisposable> _hooks = [];
    private bool _disposed;

    public SceneScopes(GameEngine engine, ProjectScope project)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(project);
        this._engine = engine;
        Project = project;
        project.Container.Instance(engine);
        _hooks.Add(engine.Loop.Add(FrameOrder.ContainerFixedTicks, project.FixedTick));
        _hooks.Add(engine.Loop.Add(FrameOrder.ContainerTicks, project.Tick));
        _hooks.Add(engine.Loop.Add(FrameOrder.ContainerLateTicks, project.LateTick));
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.Scenes.SceneUnloading += OnSceneUnloading;
    }

    public ProjectScope Project { get; }

    /// <summary>
    /// Gives the scene of this name a context each time it loads. <paramref name="installers"/> is asked with
    /// the freshly built scene, so installers can take its objects. With <paramref name="runOnLoad"/> false the
    /// context waits for <see cref="SceneScope.Run"/>.
    /// </summary>
    public void Register(string sceneName, Func<Scene, IEnumerable<IInstaller>> installers, bool runOnLoad = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(installers);
        _setups[sceneName] = new SceneSetup(installers, runOnLoad);
    }

    public SceneScope? Get(Scene scene) => _live.GetValueOrDefault(scene);

    public SceneScope? Get(string sceneName) => _live.FirstOrDefault(p => p.Key.Name == sceneName).Value;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _engine.Scenes.SceneUnloading -= OnSceneUnloading;
        foreach (var hook in _hooks)
        {
            hook.Dispose();
        }

        _live.Clear();
        Project.Dispose();
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_setups.TryGetValue(scene.Name, out var setup))
        {
            return;
        }

        var scope = Project.CreateScene(scene.Name, setup.Installers(scene));
        scope.BeforeStart = container => InjectScene(container, scene);
        _live[scene] = scope;
        if (setup.RunOnLoad)
        {
            scope.Run();
        }
    }

    private void OnSceneUnloading(Scene scene)
    {
        if (_live.Remove(scene, out var scope))
        {
            scope.Dispose();
        }
    }

    private static void InjectScene(DependencyContainer container, Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            container.InjectObject(root);
        }
    }

    private sealed record SceneSetup(Func<Scene, IEnumerable<IInstaller>> Installers, bool RunOnLoad);
}

/// <summary>Container operations on scene objects.</summary>
public static class SceneObjectInjection
{
    [ThreadStatic]
    private static Stack<List<Component>>? _spareLists;

    /// <summary>Injects every component of the object and its descendants (inactive ones too) that has marked members.</summary>
    public static void InjectObject(this DependencyContainer container, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(root);

        // Every instantiated template comes through here; an injection may instantiate another, so each call takes a list of its own.
        var components = _spareLists is { Count: > 0 } spare ? spare.Pop() : [];
        try
        {
            root.GetComponentsInChildren(components, includeInactive: true);
            foreach (var component in components)
            {
                if (InjectionPlan.For(component.GetType()).HasMemberInjection)
                {
                    container.Inject(component);
                }
            }
        }
        finally
        {
            components.Clear();
            (_spareLists ??= []).Push(components);
        }
    }

    /// <summary>Instantiates a template and injects its components before the first enable.</summary>
    public static SceneObject InstantiateTemplate(this DependencyContainer container, Template template, Vector3 position = default,
        float rotation = 0f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        var engine = container.Resolve<GameEngine>();
        return engine.Templates.Instantiate(template, position, rotation, parent, container.InjectObject);
    }

    public static SceneObject InstantiateTemplate(this DependencyContainer container, string templateKey, Vector3 position = default,
        float rotation = 0f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        var engine = container.Resolve<GameEngine>();
        return engine.Templates.Instantiate(engine.Templates.Get(templateKey), position, rotation, parent, container.InjectObject);
    }

    /// <summary>Binds every component of <typeparamref name="T"/> in the scene (inactive ones too) as an instance, in hierarchy order.</summary>
    public static void InstancesFromScene<T>(this DependencyContainer container, Scene scene)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in scene.RootObjects)
        {
            foreach (var component in root.GetComponentsInChildren<T>(includeInactive: true))
            {
                container.Instance(component);
            }
        }
    }
}
