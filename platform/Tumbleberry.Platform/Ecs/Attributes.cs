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

/// <summary>
/// Asks for a prototype of the component: a record of its settings that data files fill, named after the
/// component with "Prototype" added, which puts the component on an entity of the context named by
/// <see cref="PrototypeFacadeAttribute"/>; and for the settings as members of that facade. Where the component
/// implements an interface named "I" and its class name, the settings are that interface's properties (the
/// facade writes only those the interface can write); otherwise they are all its data. A setting starts with
/// the component member's initial value and carries its <c>System.Text.Json.Serialization</c> attributes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PrototypeAttribute : Attribute
{
}

/// <summary>
/// Marks the one partial class that offers the settings of every prototype as its own members: reading a
/// setting whose prototype it lacks gives a new prototype's value for values and none for references, and
/// writing it does nothing. A member the class declares itself stands, and no setting of that name is offered.
/// The class declares <c>HasPrototype&lt;T&gt;()</c> and <c>TryGetPrototype&lt;T&gt;(out T? prototype)</c>,
/// which the generated members call.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PrototypeFacadeAttribute : Attribute
{
    /// <param name="prototypeBase">
    /// The open generic base of every prototype (<c>typeof(GenericComponentPrototype&lt;&gt;)</c>); its one abstract
    /// method left open takes the entity to put the component on.
    /// </param>
    /// <param name="context">The context whose entities the prototypes fill.</param>
    public PrototypeFacadeAttribute(Type prototypeBase, string context)
    {
        PrototypeBase = prototypeBase;
        Context = context;
    }

    public Type PrototypeBase { get; }

    public string Context { get; }
}
