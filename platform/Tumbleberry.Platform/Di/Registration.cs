using System.Collections.Concurrent;

namespace Tumbleberry.Platform.Di;

/// <summary>
/// One binding statement of an installer, refined by its fluent calls. Until one of the Expose calls is made
/// the object is bound under its own type.
/// </summary>
public class Registration
{
    // Asked again at every level's load, and the runtime hands out a fresh array at each ask.
    private static readonly ConcurrentDictionary<Type, Type[]> Interfaces = new();

    private readonly List<Type> _contracts = [];

    internal Registration(DependencyContainer owner, Type concrete, Lifetime lifetime)
    {
        Owner = owner;
        Concrete = concrete;
        Lifetime = lifetime;
    }

    internal DependencyContainer Owner { get; private set; }

    internal Type Concrete { get; }

    private Type[]? _concreteOnly;

    internal Lifetime Lifetime { get; }

    internal string? Id { get; private set; }

    internal bool CreatedAtStart { get; private set; }

    internal object?[] ExtraArguments { get; private set; } = [];

    internal Type? ConsumerFilter { get; private set; }

    internal Action<DependencyContainer, object>? Created { get; set; }

    internal bool Inherited { get; private set; }

    internal object? Instance { get; set; }

    internal bool HasInstance { get; set; }

    internal Func<DependencyContainer, object>? Method { get; set; }

    internal Type? FactoryImplementation { get; set; }

    internal bool Building { get; set; }

    /// <summary>The object a role list took at start, for bindings that make a new object per injection.</summary>
    internal object? RoleInstance { get; set; }

    // The lone concrete type is kept, not made at each read: every index rebuild and start reads every registration's.
    internal IReadOnlyList<Type> Contracts => _contracts.Count == 0 ? _concreteOnly ??= [Concrete] : _contracts;

    /// <summary>Also binds the object under <paramref name="service"/>, which it must implement.</summary>
    public Registration Expose(Type service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!service.IsAssignableFrom(Concrete))
        {
            throw new DependencyException($"{TypeNames.Of(Concrete)} cannot be bound as {TypeNames.Of(service)}: it does not implement it");
        }

        if (!_contracts.Contains(service))
        {
            _contracts.Add(service);
        }

        Owner.Changed();
        return this;
    }

    public Registration Expose<TService>() => Expose(typeof(TService));

    public Registration ExposeSelf() => Expose(Concrete);

    /// <summary>Binds the object under every interface it implements (and so gives it the roles it implements).</summary>
    public Registration ExposeInterfaces()
    {
        foreach (var service in Interfaces.GetOrAdd(Concrete, static t => t.GetInterfaces()))
        {
            Expose(service);
        }

        return this;
    }

    public Registration ExposeInterfacesAndSelf() => ExposeSelf().ExposeInterfaces();

    /// <summary>Binds under an id: only a request for that id gets it, and a request without id does not.</summary>
    public Registration WithId(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        Owner.Changed();
        return this;
    }

    /// <summary>Creates the object when the container starts instead of at first injection.</summary>
    public Registration AtStart()
    {
        CreatedAtStart = true;
        return this;
    }

    /// <summary>Values handed to the constructor and injected methods, matched by type before any binding.</summary>
    public Registration WithArguments(params object?[] arguments)
    {
        ExtraArguments = arguments ?? [];
        return this;
    }

    /// <summary>Only objects of <typeparamref name="TConsumer"/> (or derived) get this binding.</summary>
    public Registration OnlyFor<TConsumer>()
    {
        ConsumerFilter = typeof(TConsumer);
        Owner.Changed();
        return this;
    }

    /// <summary>Every child container made later gets its own copy of this binding, built with that child.</summary>
    public Registration InheritedByChildren()
    {
        Inherited = true;
        return this;
    }

    internal bool Matches(string? id, Type? consumer) =>
        string.Equals(Id, id, StringComparison.Ordinal) &&
        (ConsumerFilter is null || (consumer is not null && ConsumerFilter.IsAssignableFrom(consumer)));

    internal Registration CopyFor(DependencyContainer child)
    {
        var copy = (Registration)MemberwiseClone();
        copy.Owner = child;
        copy.Building = false;
        copy.RoleInstance = null;
        if (!IsInstanceBinding)
        {
            // The copy makes its own object, with its own container.
            copy.Instance = null;
            copy.HasInstance = false;
        }

        return copy;
    }

    internal bool IsInstanceBinding { get; set; }
}

/// <summary>A binding whose object type is known, so the source and the creation callback can be typed.</summary>
public sealed class Registration<T> : Registration
    where T : class
{
    internal Registration(DependencyContainer owner, Type concrete, Lifetime lifetime)
        : base(owner, concrete, lifetime)
    {
    }

    /// <summary>Builds the object with <paramref name="make"/> instead of its constructor.</summary>
    public Registration<T> From(Func<DependencyContainer, T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Method = make;
        return this;
    }

    /// <summary>Builds the object in a private child container filled by <paramref name="install"/>.</summary>
    public Registration<T> FromSubContainer(Action<DependencyContainer> install)
    {
        ArgumentNullException.ThrowIfNull(install);
        Method = parent =>
        {
            var sub = parent.CreateSubContainer(TypeNames.Of(typeof(T)));
            install(sub);
            return sub.Resolve<T>();
        };
        return this;
    }

    /// <summary>Runs once for every object this binding creates, after its injection.</summary>
    public Registration<T> AfterCreate(Action<DependencyContainer, T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Created = (c, o) => callback(c, (T)o);
        return this;
    }

    public new Registration<T> Expose(Type service) => (Registration<T>)base.Expose(service);

    public new Registration<T> Expose<TService>() => Expose(typeof(TService));

    public new Registration<T> ExposeSelf() => (Registration<T>)base.ExposeSelf();

    public new Registration<T> ExposeInterfaces() => (Registration<T>)base.ExposeInterfaces();

    public new Registration<T> ExposeInterfacesAndSelf() => (Registration<T>)base.ExposeInterfacesAndSelf();

    public new Registration<T> WithId(string id) => (Registration<T>)base.WithId(id);

    public new Registration<T> AtStart() => (Registration<T>)base.AtStart();

    public new Registration<T> WithArguments(params object?[] arguments) => (Registration<T>)base.WithArguments(arguments);

    public new Registration<T> OnlyFor<TConsumer>() => (Registration<T>)base.OnlyFor<TConsumer>();

    public new Registration<T> InheritedByChildren() => (Registration<T>)base.InheritedByChildren();
}
