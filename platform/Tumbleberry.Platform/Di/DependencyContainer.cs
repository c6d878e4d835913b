using System.Reflection;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Platform.Di;

/// <summary>
/// Holds the bindings of one context. A child sees every binding of its parents; its own bindings shadow
/// theirs. Starting creates the objects made at start and those that take a role, then initialises them;
/// ticks run the role lists in binding order; disposing runs dispose and late dispose in reverse order.
/// Main thread only.
/// </summary>
public sealed class DependencyContainer : IDisposable
{
    private readonly List<Registration> registrations = [];
    private readonly Dictionary<Type, Registration[]> index = [];
    private readonly Dictionary<Type, object> singles = [];
    private readonly List<DependencyContainer> children = [];
    private readonly Stack<(Type Type, Registration? Registration)> building;
    private bool indexStale;
    private IInitialize[] initializers = [];
    private ITick[] ticks = [];
    private IFixedTick[] fixedTicks = [];
    private ILateTick[] lateTicks = [];
    private IDisposable[] disposables = [];
    private ILateDispose[] lateDisposables = [];
    private SignalBus? signals;

    public DependencyContainer(string name = "Project")
        : this(name, null)
    {
    }

    private DependencyContainer(string name, DependencyContainer? parent)
    {
        Name = name;
        Parent = parent;

        // One stack for the whole tree, so a cycle or a missing binding is reported with its full path.
        building = parent?.building ?? new Stack<(Type, Registration?)>();
        if (parent is null)
        {
            return;
        }

        foreach (var inherited in parent.InheritedRegistrations())
        {
            registrations.Add(inherited.CopyFor(this));
        }

        indexStale = true;
    }

    public string Name { get; }

    public DependencyContainer? Parent { get; }

    public bool IsStarted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>A child context: resolved through its parents, started, ticked and disposed with them.</summary>
    public DependencyContainer CreateChild(string name)
    {
        ThrowIfDisposed();
        var child = new DependencyContainer(name, this);
        children.Add(child);
        return child;
    }

    /// <summary>A private child used only to build something; it takes no roles and is not ticked.</summary>
    public DependencyContainer CreateSubContainer(string name)
    {
        ThrowIfDisposed();
        return new DependencyContainer(name, this);
    }

    // ---- binding ----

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
        registrations.Add(registration);
        Changed();
        return registration;
    }

    /// <summary>Declares a signal in this context; its bus is made on first declaration.</summary>
    public SignalDeclaration DeclareSignal<T>() => InstallSignalBus().Declare<T>();

    /// <summary>Gives this context its own signal bus (a child of the nearest parent bus) and binds it.</summary>
    public SignalBus InstallSignalBus()
    {
        ThrowIfDisposed();
        if (signals is not null)
        {
            return signals;
        }

        signals = new SignalBus(FindParentBus(), Name);
        var registration = Add<SignalBus>(Lifetime.Cached);
        registration.Instance = signals;
        registration.HasInstance = true;
        registration.IsInstanceBinding = true;
        return signals;
    }

    private SignalBus? FindParentBus()
    {
        for (var c = Parent; c is not null; c = c.Parent)
        {
            if (c.signals is not null)
            {
                return c.signals;
            }
        }

        return null;
    }

    private Registration<T> Add<T>(Lifetime lifetime)
        where T : class
    {
        ThrowIfDisposed();
        var registration = new Registration<T>(this, typeof(T), lifetime);
        registrations.Add(registration);
        Changed();
        return registration;
    }

    internal void Changed() => indexStale = true;

    private IEnumerable<Registration> InheritedRegistrations()
    {
        foreach (var registration in registrations)
        {
            if (registration.Inherited)
            {
                yield return registration;
            }
        }
    }

    // ---- resolving ----

    public bool HasBinding<T>(string? id = null) => HasBinding(typeof(T), id);

    public bool HasBinding(Type type, string? id = null)
    {
        if (type == typeof(DependencyContainer) && id is null)
        {
            return true;
        }

        for (var c = this; c is not null; c = c.Parent)
        {
            if (c.Candidates(type, id, null).Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    public T Resolve<T>(string? id = null) => (T)Resolve(typeof(T), id);

    public object Resolve(Type type, string? id = null) => ResolveFor(type, id, null, type);

    public bool TryResolve<T>(out T value, string? id = null)
    {
        if (HasBinding(typeof(T), id))
        {
            value = Resolve<T>(id);
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>Every binding of <typeparamref name="T"/> visible here, parents' first, each in binding order.</summary>
    public IReadOnlyList<T> ResolveAll<T>(string? id = null)
    {
        var all = ResolveAll(typeof(T), id, null);
        var result = new T[all.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (T)all[i];
        }

        return result;
    }

    private List<object> ResolveAll(Type type, string? id, Type? consumer)
    {
        var chain = new List<DependencyContainer>();
        for (var c = this; c is not null; c = c.Parent)
        {
            chain.Add(c);
        }

        var result = new List<object>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var registration in chain[i].Candidates(type, id, consumer))
            {
                result.Add(chain[i].Produce(registration));
            }
        }

        return result;
    }

    private object ResolveFor(Type type, string? id, Type? consumer, Type requested)
    {
        ThrowIfDisposed();
        if (type == typeof(DependencyContainer) && id is null)
        {
            return this;
        }

        for (var c = this; c is not null; c = c.Parent)
        {
            var found = c.Candidates(type, id, consumer);
            if (found.Count == 1)
            {
                return c.Produce(found[0]);
            }

            if (found.Count > 1)
            {
                throw new DependencyException(
                    $"Ambiguous binding: {found.Count} bindings of {Describe(type, id)} in container '{c.Name}'{Path()}; ask for a list or give each an id");
            }
        }

        if (ListElement(type) is { } element)
        {
            var all = ResolveAll(element, id, consumer);
            return MakeList(type, element, all);
        }

        throw new DependencyException($"No binding of {Describe(requested, id)} in container '{Name}' or its parents{Path()}");
    }

    private IReadOnlyList<Registration> Candidates(Type type, string? id, Type? consumer)
    {
        if (indexStale)
        {
            RebuildIndex();
        }

        if (!index.TryGetValue(type, out var list))
        {
            return [];
        }

        if (list.Length == 1 && list[0].Matches(id, consumer))
        {
            return list;
        }

        var matching = new List<Registration>(list.Length);
        foreach (var registration in list)
        {
            if (registration.Matches(id, consumer))
            {
                matching.Add(registration);
            }
        }

        // A binding limited to a consumer wins over a general one for that consumer.
        if (matching.Count > 1 && consumer is not null && matching.Exists(r => r.ConsumerFilter is not null))
        {
            matching.RemoveAll(r => r.ConsumerFilter is null);
        }

        return matching;
    }

    private void RebuildIndex()
    {
        var lists = new Dictionary<Type, List<Registration>>();
        foreach (var registration in registrations)
        {
            foreach (var contract in registration.Contracts)
            {
                if (!lists.TryGetValue(contract, out var list))
                {
                    lists[contract] = list = [];
                }

                list.Add(registration);
            }
        }

        index.Clear();
        foreach (var (type, list) in lists)
        {
            index[type] = [.. list];
        }

        indexStale = false;
    }

    private object Produce(Registration registration)
    {
        if (registration.HasInstance)
        {
            return registration.Instance!;
        }

        if (registration.Lifetime == Lifetime.Single && registration.Method is null &&
            singles.TryGetValue(registration.Concrete, out var shared))
        {
            return shared;
        }

        if (registration.Building)
        {
            var names = building.Reverse().SkipWhile(b => b.Registration != registration).Select(b => TypeNames.Of(b.Type));
            throw new DependencyException(
                $"Dependency cycle: {string.Join(" -> ", names)} -> {TypeNames.Of(registration.Concrete)}");
        }

        registration.Building = true;
        building.Push((registration.Concrete, registration));
        object made;
        try
        {
            made = registration.Method is { } method
                ? method(this)
                : Build(registration.Concrete, registration.ExtraArguments, onStack: true);
            if (registration is IFactoryRegistration factory && made is FactoryBase handle)
            {
                handle.Attach(this, factory.ImplementationType is { } impl ? Build(impl, registration.ExtraArguments) : null);
            }
        }
        finally
        {
            building.Pop();
            registration.Building = false;
        }

        if (registration.Lifetime != Lifetime.Transient)
        {
            registration.Instance = made;
            registration.HasInstance = true;
            if (registration.Lifetime == Lifetime.Single && registration.Method is null)
            {
                singles[registration.Concrete] = made;
            }
        }

        registration.Created?.Invoke(this, made);
        return made;
    }

    private string Path()
    {
        if (building.Count == 0)
        {
            return string.Empty;
        }

        return ", needed by " + string.Join(" <- ", building.Select(b => TypeNames.Of(b.Type)));
    }

    private static string Describe(Type type, string? id) =>
        id is null ? TypeNames.Of(type) : $"{TypeNames.Of(type)} with id \"{id}\"";

    // ---- building and injecting ----

    /// <summary>Builds <typeparamref name="T"/> (bound or not) with its dependencies; extra arguments are matched by type first.</summary>
    public T Instantiate<T>(params object?[] extraArguments) => (T)Instantiate(typeof(T), extraArguments);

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
        var used = new bool[extraArguments?.Length ?? 0];
        building.Push((target.GetType(), null));
        try
        {
            InjectMembers(target, InjectionPlan.For(target.GetType()), extraArguments ?? [], used);
        }
        finally
        {
            building.Pop();
        }
    }

    private object Build(Type type, object?[] extra, bool onStack = false)
    {
        if (onStack)
        {
            return BuildOnStack(type, extra);
        }

        building.Push((type, null));
        try
        {
            return BuildOnStack(type, extra);
        }
        finally
        {
            building.Pop();
        }
    }

    private object BuildOnStack(Type type, object?[] extra)
    {
        var plan = InjectionPlan.For(type);
        var (constructor, parameters) = plan.GetConstructor();
        var used = new bool[extra.Length];
        var values = ResolveParameters(type, parameters, extra, used);
        var made = constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, values, null);
        if (plan.HasMemberInjection)
        {
            InjectMembers(made, plan, extra, used);
        }

        return made;
    }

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

            var mark = parameter.GetCustomAttribute<InjectedAttribute>();
            if (mark is { Optional: true } && !HasBindingFor(parameter.ParameterType, mark.Id, consumer))
            {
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

        return type == typeof(DependencyContainer);
    }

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

    private static Type? ListElement(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) ||
               definition == typeof(IReadOnlyCollection<>) || definition == typeof(List<>) ||
               definition == typeof(IList<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static object MakeList(Type requested, Type element, List<object> items)
    {
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        if (requested.IsArray || !requested.GetGenericTypeDefinition().Equals(typeof(List<>)))
        {
            return array;
        }

        return Activator.CreateInstance(requested, array)!;
    }

    // ---- life cycle ----

    /// <summary>Creates the objects made at start and those that take a role, then initialises them in binding order.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        var atStart = registrations.ToArray();
        foreach (var registration in atStart)
        {
            if (registration.CreatedAtStart || TakesRole(registration))
            {
                registration.RoleInstance = Produce(registration);
            }
        }

        initializers = Collect<IInitialize>(atStart);
        ticks = Collect<ITick>(atStart);
        fixedTicks = Collect<IFixedTick>(atStart);
        lateTicks = Collect<ILateTick>(atStart);
        disposables = Collect<IDisposable>(atStart);
        lateDisposables = Collect<ILateDispose>(atStart);
        foreach (var initializer in initializers)
        {
            Guard(initializer, static i => i.Initialize(), nameof(IInitialize.Initialize));
        }
    }

    public void Tick()
    {
        var list = ticks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.Tick(), nameof(ITick.Tick));
        }

        ForChildren(static c => c.Tick());
    }

    public void FixedTick()
    {
        var list = fixedTicks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.FixedTick(), nameof(IFixedTick.FixedTick));
        }

        ForChildren(static c => c.FixedTick());
    }

    public void LateTick()
    {
        var list = lateTicks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.LateTick(), nameof(ILateTick.LateTick));
        }

        ForChildren(static c => c.LateTick());
    }

    /// <summary>Disposes the children (last made first), then this container's disposables and late disposables, each last bound first.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Dispose();
        }

        IsDisposed = true;
        for (var i = disposables.Length - 1; i >= 0; i--)
        {
            Guard(disposables[i], static d => d.Dispose(), nameof(IDisposable.Dispose));
        }

        for (var i = lateDisposables.Length - 1; i >= 0; i--)
        {
            Guard(lateDisposables[i], static d => d.LateDispose(), nameof(ILateDispose.LateDispose));
        }

        signals?.Dispose();
        initializers = [];
        ticks = [];
        fixedTicks = [];
        lateTicks = [];
        disposables = [];
        lateDisposables = [];
        Parent?.children.Remove(this);
    }

    private void ForChildren(Action<DependencyContainer> action)
    {
        if (children.Count == 0)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            if (child.IsStarted && !child.IsDisposed)
            {
                action(child);
            }
        }
    }

    private static bool TakesRole(Registration registration)
    {
        foreach (var contract in registration.Contracts)
        {
            if (contract == typeof(IInitialize) || contract == typeof(ITick) || contract == typeof(IFixedTick) ||
                contract == typeof(ILateTick) || contract == typeof(IDisposable) || contract == typeof(ILateDispose))
            {
                return true;
            }
        }

        return false;
    }

    private static T[] Collect<T>(Registration[] from)
        where T : class
    {
        var result = new List<T>();
        foreach (var registration in from)
        {
            if (registration.Contracts.Contains(typeof(T)) && registration.RoleInstance is T role &&
                !result.Exists(r => ReferenceEquals(r, role)))
            {
                result.Add(role);
            }
        }

        return [.. result];
    }

    private void Guard<T>(T target, Action<T> call, string role)
    {
        try
        {
            call(target);
        }
        catch (Exception exception)
        {
            EngineConsole.LogException(exception, $"{role} of {TypeNames.Of(target!.GetType())} in container '{Name}'");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
