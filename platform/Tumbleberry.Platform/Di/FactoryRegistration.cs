/*
 * Describes how a factory handle is bound and which type, if any, does the making for it. MadeBy
 * checks and records that type while bindings are set up; DependencyContainer.Produce later reads
 * it through IFactoryRegistration, builds it and attaches it to the new handle.
 */
namespace Tumbleberry.Platform.Di;

/// <summary>
/// Lets Produce read the implementation type without knowing TFactory.
/// </summary>
internal interface IFactoryRegistration
{
    Type? ImplementationType { get; }
}

/// <summary>The binding of a factory handle: one handle per binding, with its implementation built once beside it.</summary>
public sealed class FactoryRegistration<TFactory> : Registration, IFactoryRegistration
    where TFactory : FactoryBase
{
    /// <summary>
    /// Open generic forms, one per argument count from zero to six; MadeBy ignores an interface
    /// whose form is not listed here.
    /// </summary>
    private static readonly HashSet<Type> FactoryShapes =
    [
        typeof(IFactory<>), typeof(IFactory<,>), typeof(IFactory<,,>), typeof(IFactory<,,,>),
        typeof(IFactory<,,,,>), typeof(IFactory<,,,,,>), typeof(IFactory<,,,,,,>),
    ];

    /// <summary>
    /// Cached keeps the handle on its registration and out of the container's shared singles, so
    /// two bindings of one TFactory keep separate implementations.
    /// </summary>
    internal FactoryRegistration(DependencyContainer owner)
        : base(owner, typeof(TFactory), Lifetime.Cached)
    {
    }

    public Type? ImplementationType { get; private set; }

    /// <summary>Create goes to <typeparamref name="TImplementation"/>, built by the container in the handle's container.</summary>
    public FactoryRegistration<TFactory> MadeBy<TImplementation>()
        where TImplementation : class
    {
        var products = typeof(TFactory).GetInterfaces()
            .Where(i => i.IsGenericType && FactoryShapes.Contains(i.GetGenericTypeDefinition()));
        // One matching interface is enough, and assignability honours variance.
        if (!products.Any(i => i.IsAssignableFrom(typeof(TImplementation))))
        {
            throw new DependencyException(
                $"{TypeNames.Of(typeof(TImplementation))} cannot make {TypeNames.Of(typeof(TFactory))}: it implements none of its factory interfaces");
        }

        // Read when the handle is produced, so a later call does not alter a handle already made.
        ImplementationType = typeof(TImplementation);
        return this;
    }

    /// <summary>
    /// Hides the base call to keep the derived type, so MadeBy can still follow in the chain; the
    /// cast holds because the base returns this.
    /// </summary>
    public new FactoryRegistration<TFactory> Expose<TService>() => (FactoryRegistration<TFactory>)base.Expose<TService>();

    public new FactoryRegistration<TFactory> AtStart() => (FactoryRegistration<TFactory>)base.AtStart();

    public new FactoryRegistration<TFactory> WithId(string id) => (FactoryRegistration<TFactory>)base.WithId(id);

    public new FactoryRegistration<TFactory> InheritedByChildren() => (FactoryRegistration<TFactory>)base.InheritedByChildren();
}
