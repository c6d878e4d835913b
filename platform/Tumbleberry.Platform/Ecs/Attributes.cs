namespace Tumbleberry.Platform.Ecs;

/// <summary>
/// Puts a component into a context. Use it directly (<c>[Context("Game")]</c>) or derive one attribute per
/// context; a derived attribute names its context after its class name without "Attribute"
/// (<c>GameAttribute</c> is the "Game" context). A component with two context attributes lives in both.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public class ContextAttribute : Attribute
{
    public ContextAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

/// <summary>Which change of a component an event reports.</summary>
public enum EventKind
{
    /// <summary>The component was added or replaced.</summary>
    Added,

    /// <summary>The component was removed.</summary>
    Removed,
}

/// <summary>
/// Asks for a listener interface, a listener component and an event system that calls the entity's own
/// listeners after the component changes. Put it twice to report both kinds.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class EventAttribute : Attribute
{
    public EventAttribute(EventKind kind = EventKind.Added)
    {
        Kind = kind;
    }

    public EventKind Kind { get; }
}

/// <summary>At most one entity of the context holds the component; the context gets direct accessors.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UniqueAttribute : Attribute
{
}

/// <summary>Entities holding the component are destroyed by the context's clean-up systems.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CleanupAttribute : Attribute
{
}
