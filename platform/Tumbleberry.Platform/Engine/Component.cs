namespace Tumbleberry.Platform.Engine;

/// <summary>A part of a scene object. Plain components hold data; behaviours get the life-cycle callbacks.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public GameEngine Engine => SceneObject.Engine;

    public bool IsAlive { get; private set; }

    public bool IsDestroyPending { get; internal set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";

    internal void Attach(SceneObject sceneObject)
    {
        _owner = sceneObject;
        IsAlive = true;
    }

    /// <summary>The object became active in the hierarchy (or the component was added to an active one).</summary>
    internal virtual void Activate()
    {
    }

    internal virtual void Deactivate()
    {
    }

    internal virtual void Teardown(bool wasActive)
    {
        IsAlive = false;
        IsDestroyPending = false;
    }
}
