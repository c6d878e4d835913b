/*
 * Holds one scene's identity, its loaded flag and the ordered list of its root objects. Object
 * creation is passed to the engine, while the internal root methods only edit the list.
 */
namespace Tumbleberry.Platform.Engine;

/// <summary>A loaded set of root objects, unloaded together by name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly GameEngine _engine;

    internal Scene(GameEngine engine, string name, int handle)
    {
        this._engine = engine;
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load: a scene loaded twice has two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public SceneObject CreateObject(string name) => _engine.CreateObject(name, this);

    public override string ToString() => Name;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>
    /// The index applies after the removal: with three roots, index 9 is clamped to 2, the end. An
    /// object that is not a root here is ignored.
    /// </summary>
    internal void MoveRoot(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }
}
