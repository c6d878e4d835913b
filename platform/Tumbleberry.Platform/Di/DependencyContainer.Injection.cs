/*
 * Creates objects by reflection and fills objects made elsewhere, taking each value from the
 * caller's extra arguments first and from the container's bindings after that. A build runs the
 * constructor chosen by the type's InjectionPlan, then sets the marked members, then calls the
 * marked methods. One array of flags beside the extra arguments passes through these steps and
 * records which are spent. The type being worked on sits on the shared _building stack meanwhile,
 * and a finally block removes it even when a dependency throws.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleberry.Platform.Di;

// Extra arguments win over bindings, each used once, by the first parameter or member that can take it.
// The building stack names the whole chain when a resolve fails, for objects built and injected alike.
public sealed partial class DependencyContainer
{
    // Read once per parameter: the attribute lookup makes its objects anew at every call, and every build asks.
    private static readonly ConcurrentDictionary<ParameterInfo, InjectedAttribute?> ParameterMarks = new();
    /// <summary>Builds <typeparamref name="T"/> (bound or not) with its dependencies; extra arguments are matched by type first.</summary>
    public T Instantiate<T>(params object?[] extraArguments) => (T)Instantiate(typeof(T), extraArguments);

    /// <summary>
    /// A null array counts as no extra arguments, and an extra that nothing takes is ignored.
    /// </summary>
    public object Instantiate(Type type, params object?[] extraArguments)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDisposed();
        return Build(type, extraArguments ?? []);
    }

    /// <summary>Fills the marked fields, properties and methods of an object the container did not create.</summary>
    public void Inject(object target, params object?[] extraArguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        bool[] used = extraArguments is { Length: > 0 } ? new bool[extraArguments.Length] : [];
        _building.Push((target.GetType(), null));
        try
        {
            InjectMembers(target, InjectionPlan.For(target.GetType()), extraArguments ?? [], used);
        }
        finally
        {
            _building.Pop();
        }
    }

    /// <summary>
    /// With onStack true the caller already holds this type's stack entry and pops it itself;
    /// pushing here too would name the type twice in the chain.
    /// </summary>
    private object Build(Type type, object?[] extra, bool onStack = false)
    {
        if (onStack)
        {
            return BuildOnStack(type, extra);
        }

        _building.Push((type, null));
        try
        {
            return BuildOnStack(type, extra);
        }
        finally
        {
            _building.Pop();
        }
    }

    private object BuildOnStack(Type type, object?[] extra)
    {
        var plan = InjectionPlan.For(type);
        var (constructor, parameters) = plan.GetConstructor();
        // Shared by the constructor and the member pass, so an extra the constructor took is not
        // given out again to a field or method.
        bool[] used = extra.Length > 0 ? new bool[extra.Length] : [];
        var values = ResolveParameters(type, parameters, extra, used);
        // DoNotWrapExceptions lets a constructor's own exception reach the caller as thrown, not
        // inside a TargetInvocationException.
        var made = constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, values, null);
        if (plan.HasMemberInjection)
        {
            InjectMembers(made, plan, extra, used);
        }

        return made;
    }

    /// <summary>
    /// Members are set before any method is called, so an injected method can rely on the marked
    /// fields and properties. The consumer handed to the lookups is the target's runtime type,
    /// which may be more derived than the type the caller declared.
    /// </summary>
    private void InjectMembers(object target, InjectionPlan plan, object?[] extra, bool[] used)
    {
        var consumer = target.GetType();
        foreach (var member in plan.Members)
        {
            if (TakeExtra(member.Type, extra, used, out var given))
            {
                member.Set(target, given);
            }
            else if (member.Mark.Optional && !HasBindingFor(member.Type, member.Mark.Id, consumer))
            {
                // Left untouched, so an optional member keeps whatever its initialiser or
                // constructor gave it.
                continue;
            }
            else
            {
                member.Set(target, ResolveFor(member.Type, member.Mark.Id, consumer, member.Type));
            }
        }

        foreach (var method in plan.Methods)
        {
            var values = ResolveParameters(consumer, method.Parameters, extra, used);
            method.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, values, null);
        }
    }

    /// <summary>
    /// Fills the parameters from left to right, which decides who gets an extra. With extras ["a",
    /// 5] and parameters (int, string), the int skips "a" and takes 5, then the string takes "a".
    /// </summary>
    private object?[] ResolveParameters(Type consumer, ParameterInfo[] parameters, object?[] extra, bool[] used)
    {
        var values = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (TakeExtra(parameter.ParameterType, extra, used, out var given))
            {
                values[i] = given;
                continue;
            }

            var mark = MarkOf(parameter);
            if (mark is { Optional: true } && !HasBindingFor(parameter.ParameterType, mark.Id, consumer))
            {
                // Reflection turns a null for a value type into that type's default, so an
                // optional int without a default value arrives as 0.
                values[i] = parameter.HasDefaultValue ? parameter.DefaultValue : null;
                continue;
            }

            values[i] = ResolveFor(parameter.ParameterType, mark?.Id, consumer, parameter.ParameterType);
        }

        return values;
    }

    private bool HasBindingFor(Type type, string? id, Type consumer)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c.Candidates(type, id, consumer).Count > 0)
            {
                return true;
            }
        }

        // The container type counts as available even when no container in the chain has a binding
        // for it.
        return type == typeof(DependencyContainer);
    }

    /// <summary>
    /// Matches by assignability, not exact type: a parameter of type object takes the first unused
    /// extra, whatever it is. Null extras never match, so passing null cannot override a binding.
    /// </summary>
    private static bool TakeExtra(Type type, object?[] extra, bool[] used, out object? value)
    {
        for (var i = 0; i < extra.Length; i++)
        {
            if (!used[i] && extra[i] is { } candidate && type.IsInstanceOfType(candidate))
            {
                used[i] = true;
                value = candidate;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>
    /// A null result is cached as well, so an unmarked parameter is remembered as unmarked.
    /// </summary>
    private static InjectedAttribute? MarkOf(ParameterInfo parameter) =>
        ParameterMarks.GetOrAdd(parameter, static p => p.GetCustomAttribute<InjectedAttribute>());
}
