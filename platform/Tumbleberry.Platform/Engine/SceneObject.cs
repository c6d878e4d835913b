/*
 * Keeps a node's components and activation state, while its Transform holds the tree links that
 * hierarchy walks follow. Whether a node counts as active depends on its own flag and all its
 * ancestors, so changes go through a comparison of that combined state before and after, and only
 * a difference runs callbacks down the tree. Destroy marks the target and queues it with the
 * engine; DestroyImmediate and Teardown do the actual dismantling, children before their parent's
 * components. Walks that run callbacks use Snapshot copies, because a callback may change the
 * lists.
 */
namespace Tumbleberry.Platform.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform and components.
/// Destroy is deferred to the end of the frame; <see cref="DestroyImmediate(SceneObject)"/> tears down at once.
/// </summary>
public sealed class SceneObject
{
    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// In order of adding, which is also the order of lookup, activation and teardown.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(GameEngine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = UntaggedTag;

    /// <summary>Physics layer index (0..31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Writing the same value again does not disturb the watcher.
            if (_layer != value)
            {
                _layer = value;
                Watcher?.LayerChanged();
            }
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    /// <summary>The template this object was instantiated from, if any; pools key on it.</summary>
    public Template? Template { get; internal set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>
    /// Told of layer changes and of components coming or going; null when nothing is watching this
    /// object.
    /// </summary>
    internal ISceneObjectWatcher? Watcher { get; set; }

    /// <summary>
    /// Set by Destroy while the object waits in the engine's queue. The object is still alive
    /// during that time.
    /// </summary>
    public bool IsDestroyPending { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Climbs recursively to the root on each read, and a root counts its missing parent as active.
    /// One inactive or destroyed ancestor makes the whole branch below it read false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && IsAlive && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so lists drawn from the components know they are stale.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Raised once when the object is torn down.</summary>
    public event Action<SceneObject>? Destroyed;

    public SceneObject CreateChild(string name)
    {
        var child = Engine.CreateObject(name, Scene);
        // With worldPositionStays false the child's local values are left alone, so a new child
        // sits at its parent's origin instead of keeping its world place.
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent, setting the flag to true
        // gives false before and false after, so no component is activated until the parent is.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        }

        // The type needs a public parameterless constructor and must not be abstract, or
        // CreateInstance throws before anything is attached.
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            // T may be an interface or base class. The IsAlive test matters during Teardown, which
            // empties the list only after it has torn down the components.
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving mark hides that the out value is null when the method returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive node ends the search for its whole subtree, since nothing below it can be
        // active either.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // By index: the children as a read-only list would box their enumerator on every call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // The first child's whole subtree is searched before the second child, so a deep match
            // there wins over a shallow one further along.
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Adds the components to <paramref name="into"/>, for a caller that keeps one list rather than making one a call.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        // Appends without clearing, so a caller that reuses its list must empty it first.
        Collect(this, includeInactive, into);

        // Static so that it captures nothing; the list and flag are passed down, and a single list
        // serves the whole recursion.
        static void Collect(SceneObject node, bool includeInactive, List<T> into)
        {
            if (!includeInactive && !node.ActiveInHierarchy)
            {
                return;
            }

            foreach (var c in node._components)
            {
                if (c is T t && c.IsAlive)
                {
                    into.Add(t);
                }
            }

            var children = node.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i].SceneObject, includeInactive, into);
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts with this object itself, so its own component wins over an ancestor's. Active
        // state is not considered.
        for (var node = this; node is not null; node = node.Transform.Parent?.SceneObject)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves this root object to the scene that survives scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Only a root can change scene by itself, so a call on a child climbs up and moves the
        // entire tree it belongs to.
        var root = this;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        var target = Engine.Scenes.PersistentScene;
        if (ReferenceEquals(root.Scene, target))
        {
            return;
        }

        // The root lists are changed first, then MoveToScene updates the Scene of every node in
        // the tree.
        root.Scene?.RemoveRoot(root);
        target.AddRoot(root);
        root.MoveToScene(target);
    }

    public static void Destroy(SceneObject? target)
    {
        if (target is null || !target.IsAlive || target.IsDestroyPending)
        {
            return;
        }

        // Marked before queueing, so a second Destroy in the same frame returns early and the
        // object is queued once.
        target.IsDestroyPending = true;
        target.Engine.QueueDestroy(target);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive || component.IsDestroyPending)
        {
            return;
        }

        component.IsDestroyPending = true;
        component.Engine.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        target.Teardown();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }

        // Goes through the owner, so that the component also leaves its list and the watcher hears
        // of it.
        component.SceneObject.RemoveComponentNow(component);
    }

    public override string ToString() => Name;

    /// <summary>
    /// The caller passes the value of ActiveInHierarchy it read before its change; SetActive and
    /// Transform.SetParent both do so.
    /// </summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive)
        {
            PropagateActivation(now);
        }
    }

    /// <summary>
    /// Sets the Scene of this node and all descendants, but leaves the scenes' root lists to the
    /// caller.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MoveToScene(scene);
        }
    }

    internal void Teardown()
    {
        if (!IsAlive)
        {
            return;
        }

        // Read before any callback runs, so every component is told the state the object had when
        // teardown began.
        var wasActive = ActiveInHierarchy;
        // Each child detaches itself from the live list as it is torn down, so walking that list
        // directly would skip children.
        var children = Snapshot.Of(Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                children[i].SceneObject.Teardown();
            }
        }
        finally
        {
            Snapshot.Return(children, childCount);
        }

        var components = Snapshot.Of(_components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                components[i].Teardown(wasActive);
            }
        }
        finally
        {
            Snapshot.Return(components, count);
        }

        _components.Clear();
        ComponentsVersion++;
        // Unlinked only after the component teardowns, so their callbacks can still reach the
        // parent and the scene.
        if (Transform.Parent is { } parent)
        {
            parent.DetachChild(Transform);
            Transform.ClearParentForDestroy();
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        // Up to here the object still reads as alive to the callbacks of its children and
        // components.
        IsAlive = false;
        IsDestroyPending = false;
        // The event is emptied before the call, so the handlers run once and the dead object no
        // longer refers to them. An exception is logged and does not stop the teardown of a parent
        // that is under way.
        var handler = Destroyed;
        Destroyed = null;
        if (handler is not null)
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Diagnostics.EngineConsole.LogException(e, $"Destroyed handler of '{Name}'");
            }
        }
    }

    internal void RemoveComponentNow(Component component)
    {
        // Leaves the list before its teardown, so GetComponent no longer finds it from within its
        // own callbacks. If it is not in the list, nothing happens.
        if (_components.Remove(component))
        {
            ComponentsVersion++;
            component.Teardown(ActiveInHierarchy);
            Watcher?.ListenersChanged();
        }
    }

    private Component Attach(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        // The owner is set and the component listed before Activate, so its callbacks can already
        // find it and its siblings. On an inactive object activation waits for
        // PropagateActivation.
        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        Watcher?.ListenersChanged();
        if (ActiveInHierarchy)
        {
            component.Activate();
        }

        return component;
    }

    private void PropagateActivation(bool active)
    {
        // Own components go before the children, both when activating and when deactivating. A
        // component added by a callback is not in this copy; Attach activates it if the object is
        // active.
        var components = Snapshot.Of(_components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (active)
                {
                    components[i].Activate();
                }
                else
                {
                    components[i].Deactivate();
                }
            }
        }
        finally
        {
            Snapshot.Return(components, count);
        }

        var children = Snapshot.Of(Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                // A child switched off by its own flag was inactive before and stays so, which
                // means its whole branch is left alone.
                if (children[i].SceneObject._activeSelf)
                {
                    children[i].SceneObject.PropagateActivation(active);
                }
            }
        }
        finally
        {
            Snapshot.Return(children, childCount);
        }
    }
}
