/*
 * Typed handles through which code asks the container for objects at run time, with none to six
 * arguments. The container makes the handle itself first; Produce then calls Attach to give it its
 * container and, if the binding named one, the built implementation. From then on Create tests
 * whether Implementation has the handle's own factory interface and forwards to it, or else boxes
 * the arguments into an array for FactoryBase.Build, which calls Instantiate on the attached
 * container.
 */
namespace Tumbleberry.Platform.Di;

// Factory handles: a game type declares a nested class deriving from one of these and binds it with
// DependencyContainer.BindFactory; Create goes to the implementation given there, or, without one,
// builds TResult through the container with the arguments matched by type.

public interface IFactory<out TResult>
{
    TResult Create();
}

/// <summary>
/// Variance counts in the type test in Create: for reference types, an implementation that takes a
/// base of T1 or returns a type derived from TResult also matches.
/// </summary>
public interface IFactory<in T1, out TResult>
{
    TResult Create(T1 t1);
}

public interface IFactory<in T1, in T2, out TResult>
{
    TResult Create(T1 t1, T2 t2);
}

public interface IFactory<in T1, in T2, in T3, out TResult>
{
    TResult Create(T1 t1, T2 t2, T3 t3);
}

public interface IFactory<in T1, in T2, in T3, in T4, out TResult>
{
    TResult Create(T1 t1, T2 t2, T3 t3, T4 t4);
}

public interface IFactory<in T1, in T2, in T3, in T4, in T5, out TResult>
{
    TResult Create(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5);
}

public interface IFactory<in T1, in T2, in T3, in T4, in T5, in T6, out TResult>
{
    TResult Create(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6);
}

public abstract class Factory<TResult> : FactoryBase, IFactory<TResult>
{
    /// <summary>
    /// The test is false for a null Implementation, so a handle bound without one falls through to
    /// Build.
    /// </summary>
    public virtual TResult Create() =>
        Implementation is IFactory<TResult> custom ? custom.Create() : (TResult)Build(typeof(TResult), []);
}

public abstract class Factory<T1, TResult> : FactoryBase, IFactory<T1, TResult>
{
    /// <summary>
    /// The array holds plain objects, so a null t1 arrives as a bare null that no longer carries
    /// its declared type.
    /// </summary>
    public virtual TResult Create(T1 t1) =>
        Implementation is IFactory<T1, TResult> custom ? custom.Create(t1) : (TResult)Build(typeof(TResult), [t1]);
}

public abstract class Factory<T1, T2, TResult> : FactoryBase, IFactory<T1, T2, TResult>
{
    public virtual TResult Create(T1 t1, T2 t2) =>
        Implementation is IFactory<T1, T2, TResult> custom ? custom.Create(t1, t2) : (TResult)Build(typeof(TResult), [t1, t2]);
}

public abstract class Factory<T1, T2, T3, TResult> : FactoryBase, IFactory<T1, T2, T3, TResult>
{
    public virtual TResult Create(T1 t1, T2 t2, T3 t3) =>
        Implementation is IFactory<T1, T2, T3, TResult> custom ? custom.Create(t1, t2, t3) : (TResult)Build(typeof(TResult), [t1, t2, t3]);
}

public abstract class Factory<T1, T2, T3, T4, TResult> : FactoryBase, IFactory<T1, T2, T3, T4, TResult>
{
    public virtual TResult Create(T1 t1, T2 t2, T3 t3, T4 t4) =>
        Implementation is IFactory<T1, T2, T3, T4, TResult> custom ? custom.Create(t1, t2, t3, t4) : (TResult)Build(typeof(TResult), [t1, t2, t3, t4]);
}

public abstract class Factory<T1, T2, T3, T4, T5, TResult> : FactoryBase, IFactory<T1, T2, T3, T4, T5, TResult>
{
    public virtual TResult Create(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5) =>
        Implementation is IFactory<T1, T2, T3, T4, T5, TResult> custom ? custom.Create(t1, t2, t3, t4, t5) : (TResult)Build(typeof(TResult), [t1, t2, t3, t4, t5]);
}

public abstract class Factory<T1, T2, T3, T4, T5, T6, TResult> : FactoryBase, IFactory<T1, T2, T3, T4, T5, T6, TResult>
{
    public virtual TResult Create(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6) =>
        Implementation is IFactory<T1, T2, T3, T4, T5, T6, TResult> custom ? custom.Create(t1, t2, t3, t4, t5, t6) : (TResult)Build(typeof(TResult), [t1, t2, t3, t4, t5, t6]);
}

/// <summary>What every factory handle shares: the container it was bound in and its implementation.</summary>
public abstract class FactoryBase
{
    /// <summary>
    /// Null until Attach runs, which is how Build recognises a handle made with new.
    /// </summary>
    private DependencyContainer? _container;

    internal object? Implementation { get; private set; }

    /// <summary>
    /// Produce calls this after the handle is constructed, so a handle whose own constructor calls
    /// the inherited Create gets the exception from Build.
    /// </summary>
    internal void Attach(DependencyContainer owner, object? implementation)
    {
        _container = owner;
        Implementation = implementation;
    }

    /// <summary>
    /// The container used is the one whose binding produced the handle, even when a child container
    /// asked for it.
    /// </summary>
    internal object Build(Type result, object?[] arguments) =>
        (_container ?? throw new DependencyException($"{TypeNames.Of(GetType())} was not made by a container; bind it with BindFactory"))
            .Instantiate(result, arguments);
}
