/*
 * Keeps the registered scene builders, the list of loaded scenes and the active scene, and
 * searches objects across them. Load and LoadAdditive both end in LoadInto, which lists the new
 * scene, runs its builder and then announces it; Load first unloads whatever is listed. Unload
 * announces, destroys the roots, delists the scene and picks another active one if needed. The
 * persistent scene is kept outside the list, so loads and unloads pass it by, yet searches still
 * visit it, last.
 */
namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Scenes are built by code registered under a name. Loads are additive or single; unloading a scene
/// tears down its objects at once. Objects moved to <see cref="PersistentScene"/> survive every load.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string DefaultSceneName = "Default";

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    /// <summary>
    /// Handles only count up: the persistent scene takes 1, the initial scene 2 and the next one
    /// created 3.
    /// </summary>
    private int _nextHandle = 1;
    private bool _firstSceneLoaded;

    internal SceneManager(GameEngine engine)
    {
        this._engine = engine;
        PersistentScene = new Scene(engine, PersistentSceneName, _nextHandle++);
        var initial = new Scene(engine, DefaultSceneName, _nextHandle++);
        _loaded.Add(initial);
        ActiveScene = initial;
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes in load order, without the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene's objects are torn down, while they are still alive.</summary>
    public event Action<Scene>? SceneUnloading;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Old and new active scene.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Registering a name again replaces its builder; scenes already built from the old one are
    /// unaffected.
    /// </summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// When a name is loaded more than once, the earliest load still present is returned. The
    /// persistent scene is not found this way.
    /// </summary>
    public Scene? GetScene(string name) => _loaded.Find(s => s.Name == name);

    public Scene LoadAdditive(string name) => LoadInto(name, makeActive: false);

    private Scene LoadInto(string name, bool makeActive)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        }

        var scene = new Scene(_engine, name, _nextHandle++);
        // Listed, and made active if asked, before the builder runs, so code called from the
        // builder can already find the scene.
        _loaded.Add(scene);
        if (makeActive)
        {
            ChangeActive(scene);
        }

        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            // A builder that throws leaves its scene loaded with whatever it had created, and the
            // load is still announced.
            Diagnostics.EngineConsole.LogException(e, $"building scene '{name}'");
        }

        _engine.Time.MarkLevelLoaded();
        Raise(SceneLoaded, scene, nameof(SceneLoaded));
        if (!_firstSceneLoaded)
        {
            // Set before the calls, so a marked method that itself loads a scene does not start a
            // second round.
            _firstSceneLoaded = true;
            RunOnLoad.InvokeAll();
        }

        return scene;
    }

    /// <summary>Loads at the next update point, as an engine's asynchronous load completes a frame later.</summary>
    public Task<Scene> LoadAdditiveAsync(string name, CancellationToken cancellationToken = default) =>
        _engine.Async.AtNextFrame(() => LoadAdditive(name), cancellationToken);

    /// <summary>Unloads every loaded scene, then loads this one and makes it active.</summary>
    public Scene Load(string name)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes in
        // place.
        if (!_builders.ContainsKey(name))
        {
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        }

        foreach (var s in _loaded.ToArray())
        {
            Unload(s, standIn: false);
        }

        return LoadInto(name, makeActive: true);
    }

    /// <summary>
    /// Unloads one scene per call: with the same name loaded twice, the second stays until another
    /// call.
    /// </summary>
    public bool Unload(string name)
    {
        var scene = GetScene(name);
        if (scene is null)
        {
            return false;
        }

        Unload(scene);
        return true;
    }

    public Task<bool> UnloadAsync(string name, CancellationToken cancellationToken = default) =>
        _engine.Async.AtNextFrame(() => Unload(name), cancellationToken);

    public void Unload(Scene scene) => Unload(scene, standIn: true);

    private void Unload(Scene scene, bool standIn)
    {
        // Makes a repeated unload do nothing and keeps the persistent scene from being torn down.
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene))
        {
            return;
        }

        Raise(SceneUnloading, scene, nameof(SceneUnloading));
        // The copy keeps the loop valid if the root list changes while objects are destroyed.
        foreach (var root in scene.RootObjects.ToArray())
        {
            SceneObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        Raise(SceneUnloaded, scene, nameof(SceneUnloaded));
        // With Default and another scene loaded and the other one active, unloading it makes
        // Default active, the first in load order.
        if (standIn && ReferenceEquals(ActiveScene, scene))
        {
            // Something must stay active for new objects; an empty stand-in takes the place if nothing is left.
            var next = _loaded.Count > 0 ? _loaded[0] : AddEmpty();
            ChangeActive(next);
        }
    }

    /// <summary>
    /// Choosing the scene that is already active raises no event.
    /// </summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene))
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded and cannot become active.");
        }

        if (!ReferenceEquals(ActiveScene, scene))
        {
            ChangeActive(scene);
        }
    }

    /// <summary>First active object of that name in any loaded scene, depth first.</summary>
    public SceneObject? FindObject(string name) => Find(o => o.Name == name);

    public SceneObject? FindWithTag(string tag) => Find(o => o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                Walk(root, o => o.Tag == tag, result, firstOnly: false);
            }
        }

        return result;
    }

    /// <summary>
    /// Goes through the scenes in load order, then the persistent one, and stops at the first root
    /// whose subtree gives a match.
    /// </summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>();
                if (c is not null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return result;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so loading or unloading a scene while a caller is still
    /// iterating makes the next step throw.
    /// </summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded)
        {
            yield return s;
        }

        yield return PersistentScene;
    }

    private SceneObject? Find(Func<SceneObject, bool> match)
    {
        var result = new List<SceneObject>(1);
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (Walk(root, match, result, firstOnly: true))
                {
                    return result[0];
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Returns true only when firstOnly is set and a match was added, which ends the recursion at
    /// each level. Otherwise it returns false throughout and the matches gather in the list.
    /// </summary>
    private static bool Walk(SceneObject node, Func<SceneObject, bool> match, List<SceneObject> into, bool firstOnly)
    {
        // An inactive node hides its whole subtree from the search.
        if (!node.ActiveInHierarchy)
        {
            return false;
        }

        if (match(node))
        {
            into.Add(node);
            if (firstOnly)
            {
                return true;
            }
        }

        foreach (var child in node.Transform.Children)
        {
            if (Walk(child.SceneObject, match, into, firstOnly))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The empty scene has no builder and raises no SceneLoaded; its handle is new even though the
    /// default name is reused.
    /// </summary>
    private Scene AddEmpty()
    {
        var scene = new Scene(_engine, DefaultSceneName, _nextHandle++);
        _loaded.Add(scene);
        return scene;
    }

    private void ChangeActive(Scene next)
    {
        var old = ActiveScene;
        // Assigned before the event, so handlers reading ActiveScene see the new scene. An
        // exception from them is logged and does not interrupt the load or unload under way.
        ActiveScene = next;
        var handler = ActiveSceneChanged;
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(old, next);
        }
        catch (Exception e)
        {
            Diagnostics.EngineConsole.LogException(e, nameof(ActiveSceneChanged));
        }
    }

    private static void Raise(Action<Scene>? handler, Scene scene, string name)
    {
        if (handler is null)
        {
            return;
        }

        // Handlers are called one by one, so one that throws is logged and the rest still run.
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d)(scene);
            }
            catch (Exception e)
            {
                Diagnostics.EngineConsole.LogException(e, name);
            }
        }
    }
}
