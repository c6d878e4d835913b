namespace Tarnwell.Framework.Core.Services;

/// <summary>A framework service, booted by the locator with <see cref="Awake"/> then <see cref="Start"/>.</summary>
public interface IService
{
    /// <summary>First boot step: read settings and prepare; dependency fields are already filled.</summary>
    void Awake();

    /// <summary>Second boot step; once it returns the service is usable.</summary>
    void Start();

    void Destroy();
}

public enum ServiceStatus
{
    NotStarted = 0,
    Awaking = 1,
    Awake = 2,
    Starting = 3,
    Started = 4,
    Destroying = 5,
    Destroyed = 6,
}

/// <summary>The optional check that runs after a batch is booted; its answer is the load's answer.</summary>
public delegate bool ConfigurationFunction();

/// <summary>Marks a field that the locator fills, before the service's Awake, with the service registered under <see cref="Dependency"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class ServiceDependencyAttribute : Attribute
{
    public ServiceDependencyAttribute(Type dependency)
    {
        Dependency = dependency;
    }

    /// <summary>The key type of the service to put into the field.</summary>
    public Type Dependency { get; }
}
