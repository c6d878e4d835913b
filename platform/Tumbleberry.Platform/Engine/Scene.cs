namespace Tumbleberry.Platform.Engine;

/// <summary>A loaded set of root objects, unloaded together by name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly GameEngine engine;

    internal Scene(GameEngine engine, string name, int handle)
    {
        this.engine = engine;
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load: a scene loaded twice has two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public SceneObject CreateObject(string name) => engine.CreateObject(name, this);

    public override string ToString() => Name;

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (roots.Remove(o))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        }
    }
}
