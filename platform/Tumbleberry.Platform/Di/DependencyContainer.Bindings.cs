using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Platform.Di;

// Bindings are kept in the order they were made: that order is the order of ResolveAll and of the role
// lists. A binding marked inherited is copied into each child made afterwards, so the child builds its own.
public sealed partial class DependencyContainer
{
    private SignalBus? _signals;

    /// <summary>One object per container for <typeparamref name="T"/>, built by the container.</summary>
    public Registration<T> Single<T>()
        where T : class => Add<T>(Lifetime.Single);

    /// <summary>One object for this binding, built by the container.</summary>
    public Registration<T> Cached<T>()
        where T : class => Add<T>(Lifetime.Cached);

    /// <summary>A new object for every injection.</summary>
    public Registration<T> Transient<T>()
        where T : class => Add<T>(Lifetime.Transient);

    /// <summary>Binds an existing object; it is not injected and takes roles only under the interfaces it is exposed as.</summary>
    public Registration<T> Instance<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        var registration = Add<T>(Lifetime.Cached);
        registration.Instance = instance;
        registration.HasInstance = true;
        registration.IsInstanceBinding = true;
        return registration;
    }

    /// <summary>Binds a factory handle; <see cref="FactoryRegistration{TFactory}.MadeBy{TImplementation}"/> gives its implementation.</summary>
    public FactoryRegistration<TFactory> Factory<TFactory>()
        where TFactory : FactoryBase
    {
        ThrowIfDisposed();
        var registration = new FactoryRegistration<TFactory>(this);
        _registrations.Add(registration);
        Changed();
        return registration;
    }

    /// <summary>Declares a signal in this context; its bus is made on first declaration.</summary>
    public SignalDeclaration DeclareSignal<T>() => InstallSignalBus().Declare<T>();

    /// <summary>Gives this context its own signal bus (a child of the nearest parent bus) and binds it.</summary>
    public SignalBus InstallSignalBus()
    {
        ThrowIfDisposed();
        if (_signals is not null)
        {
            return _signals;
        }

        _signals = new SignalBus(FindParentBus(), Name);
        var registration = Add<SignalBus>(Lifetime.Cached);
        registration.Instance = _signals;
        registration.HasInstance = true;
        registration.IsInstanceBinding = true;
        return _signals;
    }

    private SignalBus? FindParentBus()
    {
        for (var c = Parent; c is not null; c = c.Parent)
        {
            if (c._signals is not null)
            {
                return c._signals;
            }
        }

        return null;
    }

    private Registration<T> Add<T>(Lifetime lifetime)
        where T : class
    {
        ThrowIfDisposed();
        var registration = new Registration<T>(this, typeof(T), lifetime);
        _registrations.Add(registration);
        Changed();
        return registration;
    }

    internal void Changed() => _indexStale = true;

    private IEnumerable<Registration> InheritedRegistrations()
    {
        foreach (var registration in _registrations)
        {
            if (registration.Inherited)
            {
                yield return registration;
            }
        }
    }
}
