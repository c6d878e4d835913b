using System.Reflection;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;

namespace Game.Utils;

/// <summary>
/// A unit of asynchronous start-up work, made by type through the container with an optional payload,
/// then executed and awaited by its owner. The base does not keep the payload.
/// </summary>
public abstract class BaseAwaitableStep
{
    protected BaseAwaitableStep(object? payload)
    {
        _ = payload;
    }

    public abstract Task Execute();

    /// <summary>Makes a step from its type and a payload (which may be none).</summary>
    public sealed class Factory : Factory<Type, object?, BaseAwaitableStep?>
    {
    }
}

/// <summary>A step that keeps its typed payload for the derived step.</summary>
public abstract class GenericAwaitableStep<T> : BaseAwaitableStep
{
    protected GenericAwaitableStep(T payload)
        : base(payload)
    {
        _payload = payload;
    }

    protected readonly T _payload;
}

/// <summary>Builds steps through the container, the payload going to the constructor parameter of its type.</summary>
public sealed class AwaitableStepFactory : IFactory<Type, object?, BaseAwaitableStep?>
{
    private readonly DependencyContainer _container;

    public AwaitableStepFactory(DependencyContainer container)
    {
        _container = container;
    }

    /// <returns>The new step, or none (with an error logged) when the type is not a step.</returns>
    public BaseAwaitableStep? Create(Type stepType, object? constructPayload)
    {
        ArgumentNullException.ThrowIfNull(stepType);
        if (!typeof(BaseAwaitableStep).IsAssignableFrom(stepType))
        {
            Logger.Global.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[AwaitableStepFactory] {0} is not a subclass of BaseAwaitableStep. ", stepType));
            return null;
        }

        if (constructPayload is not null)
        {
            return (BaseAwaitableStep)_container.Instantiate(stepType, constructPayload);
        }

        return BuildWithoutPayload(stepType);
    }

    // The container matches extra arguments by their run-time type, which a null has not; so without a
    // payload the parameters of type object are given null here and every other one comes from the container.
    private BaseAwaitableStep BuildWithoutPayload(Type stepType)
    {
        var constructor = ChooseConstructor(stepType);
        if (constructor is null || !constructor.GetParameters().Any(p => p.ParameterType == typeof(object)))
        {
            return (BaseAwaitableStep)_container.Instantiate(stepType);
        }

        var arguments = constructor.GetParameters()
            .Select(p => p.ParameterType == typeof(object) ? null : _container.Resolve(p.ParameterType))
            .ToArray();
        var step = (BaseAwaitableStep)constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
        _container.Inject(step);
        return step;
    }

    private static ConstructorInfo? ChooseConstructor(Type type)
    {
        var marked = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(c => c.GetCustomAttribute<InjectedAttribute>() is not null)
            .ToArray();
        if (marked.Length == 1)
        {
            return marked[0];
        }

        var open = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public);
        return marked.Length == 0 && open.Length == 1 ? open[0] : null;
    }
}
