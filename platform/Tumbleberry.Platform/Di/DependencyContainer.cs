namespace Tumbleberry.Platform.Di;

/// <summary>
/// Holds the bindings of one context. A child sees every binding of its parents; its own bindings shadow
/// theirs. Starting creates the objects made at start and those that take a role, then initialises them;
/// ticks run the role lists in binding order; disposing runs dispose and late dispose in reverse order.
/// Main thread only.
/// </summary>
public sealed partial class DependencyContainer : IDisposable
{
    private readonly List<Registration> _registrations = [];
    private readonly List<DependencyContainer> _children = [];

    // The children as the ticks walk them, taken again only when one comes or goes: a child may be made or
    // disposed by a tick, and a copy per tick would be garbage three times a frame.
    private DependencyContainer[]? _ticking;
    private readonly Stack<(Type Type, Registration? Registration)> _building;

    public DependencyContainer(string name = "Project")
        : this(name, null)
    {
    }

    private DependencyContainer(string name, DependencyContainer? parent)
    {
        Name = name;
        Parent = parent;

        // One stack for the whole tree, so a cycle or a missing binding is reported with its full path.
        _building = parent?._building ?? new Stack<(Type, Registration?)>();
        if (parent is null)
        {
            return;
        }

        foreach (var inherited in parent.InheritedRegistrations())
        {
            _registrations.Add(inherited.CopyFor(this));
        }

        _indexStale = true;
    }

    public string Name { get; }

    public DependencyContainer? Parent { get; }

    public bool IsStarted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>A child context: resolved through its parents, started, ticked and disposed with them.</summary>
    public DependencyContainer CreateChild(string name)
    {
        ThrowIfDisposed();
        var child = new DependencyContainer(name, this);
        _children.Add(child);
        _ticking = null;
        return child;
    }

    /// <summary>A private child used only to build something; it takes no roles and is not ticked.</summary>
    public DependencyContainer CreateSubContainer(string name)
    {
        ThrowIfDisposed();
        return new DependencyContainer(name, this);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
