/*
 * Works out by reflection which members, methods and constructor of a type take part in injection,
 * and keeps the answer for the life of the process. For makes or fetches the plan, whose
 * constructor gathers the marked fields, properties and methods; the constructor to build with is
 * chosen only at the first GetConstructor call. Plans hold no container or instance, so all
 * containers share them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleberry.Platform.Di;

/// <summary>What the container needs to know to build and fill one type; computed once per type.</summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// DeclaredOnly matters because the plan walks the base classes itself; without it an inherited
    /// public member would be listed again at each derived level.
    /// </summary>
    private const BindingFlags InstanceMembers =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, InjectionPlan> Plans = new();

    private InjectionPlan(Type type)
    {
        Type = type;
        var members = new List<InjectedMember>();
        var methods = new List<InjectedMethod>();

        // Base classes first, so a derived Construct sees its base already filled.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        // A stack enumerates from the last push: for C deriving from B deriving from A, the pushes
        // are C, B, A and the walk is A, B, C.
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(InstanceMembers))
            {
                if (field.GetCustomAttribute<InjectedAttribute>() is { } mark)
                {
                    members.Add(new InjectedMember(field.FieldType, mark, field.SetValue, field.Name));
                }
            }

            foreach (var property in t.GetProperties(InstanceMembers))
            {
                if (property.GetCustomAttribute<InjectedAttribute>() is not { } mark)
                {
                    continue;
                }

                // A private setter is accepted. Throwing here leaves nothing in Plans, so the next
                // For on this type fails the same way.
                if (property.GetSetMethod(nonPublic: true) is null)
                {
                    throw new DependencyException($"{TypeNames.Of(type)}.{property.Name} is marked for injection but has no setter");
                }

                // Through the property, which calls its setter (public or not) with no argument array to make per set.
                members.Add(new InjectedMember(property.PropertyType, mark, property.SetValue, property.Name));
            }

            // Reflection promises no order among the methods of one type, so injected methods of
            // the same class must not rely on each other having run.
            foreach (var method in t.GetMethods(InstanceMembers))
            {
                if (method.GetCustomAttribute<InjectedAttribute>() is not null)
                {
                    methods.Add(new InjectedMethod(method, method.GetParameters()));
                }
            }
        }

        Members = [.. members];
        Methods = [.. methods];
    }

    public Type Type { get; }

    public InjectedMember[] Members { get; }

    public InjectedMethod[] Methods { get; }

    /// <summary>
    /// A marked constructor does not count here, only what is filled after construction.
    /// </summary>
    public bool HasMemberInjection => Members.Length > 0 || Methods.Length > 0;

    /// <summary>
    /// Stays null until GetConstructor succeeds, so a type that is only filled, never built, may
    /// have no usable constructor.
    /// </summary>
    private ConstructorInfo? _constructor;
    private ParameterInfo[]? _constructorParameters;

    public static InjectionPlan For(Type type) => Plans.GetOrAdd(type, static t => new InjectionPlan(t));

    /// <summary>
    /// A single marked constructor wins, even a private one or one beside several public ones; with
    /// none marked, there must be exactly one public constructor. Failures are not remembered, so
    /// each call repeats the search and throws again.
    /// </summary>
    public (ConstructorInfo Constructor, ParameterInfo[] Parameters) GetConstructor()
    {
        if (_constructor is not null)
        {
            return (_constructor, _constructorParameters!);
        }

        if (Type.IsAbstract || Type.IsInterface)
        {
            throw new DependencyException($"Cannot build {TypeNames.Of(Type)}: it is abstract or an interface; bind it to a concrete type");
        }

        var publicOnes = Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public);
        var marked = Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(c => c.GetCustomAttribute<InjectedAttribute>() is not null).ToArray();
        ConstructorInfo chosen;
        if (marked.Length == 1)
        {
            chosen = marked[0];
        }
        else if (marked.Length > 1)
        {
            throw new DependencyException($"Cannot build {TypeNames.Of(Type)}: more than one constructor is marked [Injected]");
        }
        else if (publicOnes.Length == 1)
        {
            chosen = publicOnes[0];
        }
        else if (publicOnes.Length == 0)
        {
            throw new DependencyException($"Cannot build {TypeNames.Of(Type)}: it has no public constructor");
        }
        else
        {
            throw new DependencyException(
                $"Cannot build {TypeNames.Of(Type)}: it has {publicOnes.Length} public constructors; mark the one to use with [Injected]");
        }

        // Set before _constructor, since the early return above takes a non-null _constructor to
        // mean that both are ready.
        _constructorParameters = chosen.GetParameters();
        _constructor = chosen;
        return (chosen, _constructorParameters);
    }
}

/// <summary>
/// Set takes the target object first, then the value; it is the SetValue of the reflected field or
/// property.
/// </summary>
internal sealed record InjectedMember(Type Type, InjectedAttribute Mark, Action<object, object?> Set, string Name);

/// <summary>
/// Keeps the parameters beside the method because GetParameters copies its array on each call.
/// </summary>
internal sealed record InjectedMethod(MethodInfo Method, ParameterInfo[] Parameters);
