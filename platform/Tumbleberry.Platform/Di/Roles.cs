namespace Tumbleberry.Platform.Di;

// An object bound under one of these takes that role in its container. Dispose is System.IDisposable.

/// <summary>Called once when the container starts, after every object created at start exists.</summary>
public interface IInitialize
{
    void Initialize();
}

/// <summary>Called once per frame, at the update phase.</summary>
public interface ITick
{
    void Tick();
}

/// <summary>Called once per fixed step, before the physics step.</summary>
public interface IFixedTick
{
    void FixedTick();
}

/// <summary>Called once per frame, at the late update phase.</summary>
public interface ILateTick
{
    void LateTick();
}

/// <summary>Called when the container is disposed, after every <see cref="IDisposable"/> of that container.</summary>
public interface ILateDispose
{
    void LateDispose();
}

/// <summary>Fills a container with bindings. Installers run in the order their context lists them.</summary>
public interface IInstaller
{
    void InstallBindings(DependencyContainer container);
}

/// <summary>How many objects a binding makes.</summary>
public enum Lifetime
{
    /// <summary>One object per container and concrete type, shared by every binding of that type there.</summary>
    Single,

    /// <summary>One object per binding.</summary>
    Cached,

    /// <summary>A new object for every injection.</summary>
    Transient,
}

/// <summary>
/// Marks a constructor, field, property or method to be filled by the container. Members and methods are
/// also how objects the container did not create (views from templates, copied data) receive their
/// dependencies through <see cref="DependencyContainer.Inject"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property |
    AttributeTargets.Method | AttributeTargets.Parameter, Inherited = true)]
public sealed class InjectedAttribute : Attribute
{
    public InjectedAttribute()
    {
    }

    public InjectedAttribute(string id) => Id = id;

    /// <summary>Asks for the binding made with this id.</summary>
    public string? Id { get; }

    /// <summary>When nothing is bound, leaves the member (or parameter default) as it is instead of failing.</summary>
    public bool Optional { get; set; }
}

/// <summary>A binding is missing, ambiguous or circular, or a type cannot be built.</summary>
public sealed class DependencyException : InvalidOperationException
{
    public DependencyException(string message)
        : base(message)
    {
    }

    public DependencyException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DependencyException()
    {
    }
}
