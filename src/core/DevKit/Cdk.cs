/*
 * Builds an application's objects from registered factories and later releases them. Modules and
 * hosts fill a Builder; Build then runs the factories through an Initializer, which makes a type
 * on its first request and so lets factories pull in what they depend on. The Initializer records
 * instances and their creation order in a CdkState, and the finished Cdk takes over that same
 * state to answer Get and to release in reverse order. Registrations therefore have to be in place
 * before Build. The locator at the end finds modules in the loaded assemblies for RegisterAll.
 */
using System.Globalization;
using System.Reflection;
using Corvane.Core.CLogger;

namespace Corvane.Core.DevKit;

/// <summary>
/// The Builder constructor registers this object before anything else, so factories can ask for it
/// by type.
/// </summary>
public sealed class CdkSettings(string appId, string appVersion)
{
    public string AppId { get; } = appId;

    public string AppVersion { get; } = appVersion;
}

/// <summary>
/// The kit's dependency container: modules register factories and decorators on a <see cref="Builder"/>,
/// <see cref="Builder.Build"/> makes every registered type once, and the built container hands the
/// instances out by type. Used on the thread that owns it.
/// </summary>
public sealed partial class Cdk : IDisposable
{
    private readonly CdkState _state;

    private Cdk(CdkState state)
    {
        this._state = state;
    }

    public delegate T Factory<out T>(Initializer initializer);

    /// <summary>
    /// Returns the instance to use from then on, which may be the one received or a wrapper around
    /// it.
    /// </summary>
    public delegate T Decorator<T>(Initializer initializer, T instance);

    /// <summary>
    /// Looks up exactly typeof(T). A type registered as a class is not found through its interface
    /// or base class.
    /// </summary>
    public T Get<T>() => Initializer.Cast<T>(Get(typeof(T)));

    /// <summary>The instance built for <paramref name="type"/>; never builds one.</summary>
    public object? Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A type whose factory returned null is still registered, so null comes back for it; only
        // an unknown type throws.
        return _state.Instances.TryGetValue(type, out var instance) ? instance : throw Initializer.NotRegistered(type);
    }

    public void OnDispose<T>(Action action) => OnDispose(typeof(T), action);

    /// <summary>
    /// Takes effect only for a type that has an instance, because Dispose looks up actions by the
    /// types it pops.
    /// </summary>
    public void OnDispose(Type type, Action action) => _state.AddDisposalAction(type, action);

    /// <summary>
    /// Releases the instances, last built first: each type's disposal actions (last registered first),
    /// then the instance itself. An object registered under several types is disposed once. Never throws.
    /// </summary>
    public void Dispose()
    {
        // Compares by reference, so two distinct objects that call themselves equal are both
        // disposed.
        var disposed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Dependencies finish before the types that asked for them and so lie deeper in the stack;
        // popping releases the dependent first. A second Dispose finds the stack empty.
        while (_state.InstancesCreatedOrder.Count > 0)
        {
            var (type, instance) = _state.InstancesCreatedOrder.Pop();
            var instanceTypeName = instance?.GetType().Name ?? Initializer.NullName;
            if (_state.InstancesDisposalActions.TryGetValue(type, out var actions))
            {
                // Reversed in place, so actions registered as A, B run as B, A.
                actions.Reverse();
                foreach (var action in actions)
                {
                    try
                    {
                        action();
                    }
                    catch (Exception e)
                    {
                        // Logged and passed over, so one failing action does not keep the
                        // remaining actions and instances from being released.
                        Log<Cdk>.Error(e, "Exception thrown during registered disposal action {0} of {1}: {2}", type.Name, instanceTypeName, e.Message);
                    }
                }

                actions.Clear();
            }

            // Actions run before this point and still see a live object. Instances given through
            // Set are disposed here as well, so the container owns them.
            if (instance is IDisposable disposable && disposed.Add(instance))
            {
                Log<Cdk>.Trace("Disposing {0} of {1}", type.Name, instanceTypeName);
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log<Cdk>.Error(e, "Exception thrown during disposal {0} of {1}: {2}", type.Name, instanceTypeName, e.Message);
                }
            }
        }

        // After this, Get reports each type as not registered.
        _state.Instances.Clear();
        _state.InstancesDisposalActions.Clear();
    }

    /// <summary>A library's module: names the modules it needs and registers its factories in <see cref="Init"/>.</summary>
    public abstract class Dependency
    {
        /// <summary>Modules that must be registered before this one, in order.</summary>
        public virtual IReadOnlyList<Type> Dependencies => [];

        /// <summary>
        /// Runs during Register, long before any factory does, so it should only register things.
        /// The modules listed in Dependencies have normally been initialized by then.
        /// </summary>
        public abstract void Init(Builder builder);
    }

    /// <summary>
    /// Says that when a module named <see cref="IfPresentDependencyClassName"/> is registered, one named
    /// <see cref="ThenRequiredDependencyClassName"/> should be too.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
    public sealed class DependencyUnionExpectedAttribute : Attribute
    {
        public DependencyUnionExpectedAttribute(string ifPresentFullClassName, string thenRequiredFullClassName, bool required)
        {
            ArgumentNullException.ThrowIfNull(ifPresentFullClassName);
            ArgumentNullException.ThrowIfNull(thenRequiredFullClassName);
            (IfPresentPackageName, IfPresentDependencyClassName) = SplitName(ifPresentFullClassName);
            (ThenRequiredPackageName, ThenRequiredDependencyClassName) = SplitName(thenRequiredFullClassName);
            IsRequired = required;
        }

        public string IfPresentPackageName { get; }

        public string IfPresentDependencyClassName { get; }

        public string ThenRequiredPackageName { get; }

        public string ThenRequiredDependencyClassName { get; }

        /// <summary>
        /// When false, a missing partner only causes a warning; when true, the warning is followed
        /// by an exception that stops the build.
        /// </summary>
        public bool IsRequired { get; }

        private static (string Package, string Class) SplitName(string fullName)
        {
            // Splits at the last dot: "A.B.C" gives "A.B" and "C", while "C" alone gives an empty
            // package. Only the class part is compared later; the package part serves the message.
            var dot = fullName.LastIndexOf('.');
            return dot < 0 ? (string.Empty, fullName) : (fullName[..dot], fullName[(dot + 1)..]);
        }
    }

    /// <summary>What modules registered: the modules, the factories in first-registration order, decorators and disposal actions.</summary>
    public sealed class BuilderState
    {
        /// <summary>
        /// Kept beside the dictionary because Build needs a dependable order and Dictionary does
        /// not promise one.
        /// </summary>
        private readonly List<Type> _factoryOrder = [];

        public HashSet<Type> DependenciesRegistered { get; } = [];

        /// <summary>
        /// The same modules as the set above, in the order they were first asked for; a module
        /// stands before the prerequisites it brings in.
        /// </summary>
        internal List<Type> DependenciesRegisteredOrder { get; } = [];

        /// <summary>
        /// Register through SetFactory rather than writing here: a type added directly would be
        /// missing from FactoryOrder, and Build would make it only if another factory asked for it.
        /// </summary>
        public Dictionary<Type, Factory<object?>> FactoryMethods { get; } = [];

        /// <summary>The types with a factory, in the order each was first registered.</summary>
        public IReadOnlyList<Type> FactoryOrder => _factoryOrder;

        public Dictionary<Type, List<Decorator<object?>>> DecoratorLists { get; } = [];

        public Dictionary<Type, List<Action>> InstancesDisposalActions { get; } = [];

        internal void SetFactory(Type type, Factory<object?> factory)
        {
            // Must be tested before the write below, or each type would look already known and
            // never enter the order.
            if (!FactoryMethods.ContainsKey(type))
            {
                _factoryOrder.Add(type);
            }

            FactoryMethods[type] = factory;
        }
    }

    /// <summary>What the build made: one instance per type, and the order they were made in.</summary>
    public sealed class CdkState
    {
        internal CdkState(BuilderState builderState)
        {
            foreach (var (type, actions) in builderState.InstancesDisposalActions)
            {
                // Copies each list, because Dispose reverses and clears its own. The builder's
                // lists stay intact for another Build, and actions added to the builder later do
                // not reach this container.
                InstancesDisposalActions[type] = [.. actions];
            }
        }

        public Dictionary<Type, object?> Instances { get; } = [];

        /// <summary>
        /// A type is pushed only when its factory and decorators have finished. If A's factory asks
        /// for B, B is pushed first and A second, which makes A the first to be released.
        /// </summary>
        public Stack<(Type Type, object? Instance)> InstancesCreatedOrder { get; } = new();

        public Dictionary<Type, List<Action>> InstancesDisposalActions { get; } = [];

        internal void AddDisposalAction(Type type, Action action)
        {
            // The null-conditional access lets a null type get past the log call to the argument
            // check on the next line.
            Log<Cdk>.Trace("OnDispose {0}", type?.Name);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(action);
            if (!InstancesDisposalActions.TryGetValue(type, out var actions))
            {
                actions = [];
                InstancesDisposalActions[type] = actions;
            }

            actions.Add(action);
        }
    }

    /// <summary>Handed to every factory and decorator: builds a type on its first request, once.</summary>
    public sealed class Initializer
    {
        internal const string NullName = "<null>";

        private readonly BuilderState _builderState;
        /// <summary>
        /// The types whose factories or decorators are running now, innermost on top.
        /// </summary>
        private readonly Stack<Type> _cycleStack = new();

        internal Initializer(BuilderState builderState)
        {
            this._builderState = builderState;
            State = new CdkState(builderState);
        }

        /// <summary>
        /// Static, so handlers hear about the construction of every container in the process and
        /// stay attached until they are removed.
        /// </summary>
        public static event Action<string>? OnTypeConstructionStarted;

        public static event Action<string>? OnTypeConstructionFinished;

        public CdkState State { get; }

        public T Get<T>() => Cast<T>(Get(typeof(T)));

        /// <summary>
        /// Returns a finished instance if there is one; otherwise runs the factory, then the
        /// decorators, and records the result. Calls nest when a factory asks for further types.
        /// </summary>
        public object? Get(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (State.Instances.TryGetValue(type, out var existing))
            {
                return existing;
            }

            if (!_builderState.FactoryMethods.TryGetValue(type, out var factory))
            {
                throw NotRegistered(type);
            }

            Log<Cdk>.Trace("Executing factory for {0}", type.Name);
            // Reaching this with the type on the stack means that it is being built and has asked
            // for itself, directly or through others: A asks for B and B asks for A. Without the
            // test the recursion would end in a stack overflow. A decorator that requests its own
            // type is caught as well.
            if (_cycleStack.Contains(type))
            {
                throw new InvalidOperationException(
                    "Cycle detected when executing factory for " + type.Name + "\n"
                    + string.Join(" -> ", _cycleStack.Select(static t => t.Name)) + " -> " + type.Name);
            }

            Raise(OnTypeConstructionStarted, type);
            _cycleStack.Push(type);
            object? instance;
            try
            {
                instance = factory(this);
                if (_builderState.DecoratorLists.TryGetValue(type, out var decorators))
                {
                    foreach (var decorator in decorators)
                    {
                        Log<Cdk>.Trace("Decorating {0}", type.Name);
                        // Decorators run in the order they were added, each receiving the previous
                        // result. Only the final instance is recorded, so a wrapper has to dispose
                        // what it wraps if that needs disposing.
                        instance = decorator(this, instance);
                    }
                }

                // Stored only after decoration, so other factories never receive the undecorated
                // object.
                State.Instances[type] = instance;
                State.InstancesCreatedOrder.Push((type, instance));
            }
            finally
            {
                // Popped on failure too. A factory that catches a failed Get and goes on would
                // otherwise leave the type on the stack, and a later request would be reported as
                // a cycle.
                _cycleStack.Pop();
            }

            Log<Cdk>.Trace("Constructed {0} of {1}", type.Name, instance?.GetType().Name ?? NullName);
            // Raised only on success; a failing factory gives a started event without a finished
            // one.
            Raise(OnTypeConstructionFinished, type);
            return instance;
        }

        public void OnDispose<T>(Action action) => OnDispose(typeof(T), action);

        /// <summary>
        /// Adds to this container's state alone, so an action registered inside a factory does not
        /// carry over to another Build.
        /// </summary>
        public void OnDispose(Type type, Action action) => State.AddDisposalAction(type, action);

        /// <summary>
        /// Creates the exception and leaves the throwing to the caller, which lets it be used
        /// inside a throw expression.
        /// </summary>
        internal static InvalidOperationException NotRegistered(Type type) =>
            new("Attempting to get " + type.Name + " which has not been registered with set or set factory");

        /// <summary>
        /// Null passes only where T can hold it: for string or int? it returns null, for int it
        /// throws with "&lt;null&gt;" as the type name.
        /// </summary>
        internal static T Cast<T>(object? instance) =>
            instance switch
            {
                T typed => typed,
                null when default(T) is null => default!,
                _ => throw new InvalidCastException(string.Format(
                    CultureInfo.InvariantCulture, "The instance of type {0} is not a {1}.", instance?.GetType().Name ?? NullName, typeof(T).Name)),
            };

        private static void Raise(Action<string>? handlers, Type type)
        {
            if (handlers is null)
            {
                return;
            }

            try
            {
                // FullName is null for some constructed generic types, hence the fallback to the
                // short name.
                handlers(type.FullName ?? type.Name);
            }
            catch (Exception)
            {
                // Observers of construction must not break the build.
            }
        }
    }

    /// <summary>Where modules and hosts register what the container builds.</summary>
    public sealed class Builder
    {
        public Builder(CdkSettings settings)
        {
            Set(settings);
        }

        public static ITypeLocator DefaultTypeLocator { get; } = new LoadedAssembliesTypeLocator();

        public BuilderState State { get; } = new();

        /// <summary>
        /// Includes modules that were brought in only as prerequisites of others.
        /// </summary>
        public int StateDependencies => State.DependenciesRegistered.Count;

        /// <summary>Registers every concrete module that <paramref name="locator"/> (the loaded assemblies when none) yields.</summary>
        public void RegisterAll(ITypeLocator? locator = null)
        {
            foreach (var type in (locator ?? DefaultTypeLocator).Types())
            {
                // IsSubclassOf is false for Dependency itself, and abstract modules are left out
                // because they cannot be instantiated.
                if (type.IsSubclassOf(typeof(Dependency)) && !type.IsAbstract)
                {
                    Register(type);
                }
            }
        }

        public void Register<T>()
            where T : Dependency, new() => Register(typeof(T));

        /// <summary>Registers a module once, after the modules it needs.</summary>
        public void Register(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            // Marked as registered before its prerequisites are visited, which ends mutual
            // references. If A needs B and B needs A, Register(A) goes to B, B's request for A
            // returns here, B is initialized first and then A.
            if (!State.DependenciesRegistered.Add(type))
            {
                return;
            }

            State.DependenciesRegisteredOrder.Add(type);
            // Creating the module by reflection needs a public parameterless constructor; the
            // generic Register enforces that at compile time, this overload only at run time.
            var module = Activator.CreateInstance(type) as Dependency
                ?? throw new ArgumentException(type.Name + " is not a module of the container.", nameof(type));
            foreach (var prerequisite in module.Dependencies)
            {
                Register(prerequisite);
            }

            Log<Cdk>.Trace("Registering {0}", type.Name);
            module.Init(this);
        }

        /// <summary>
        /// The key is the static type T, so Set(new Foo()) registers Foo; to register an interface,
        /// name it as the type argument. Each Build of this builder hands out this same object.
        /// </summary>
        public void Set<T>(T instance) => SetFactory(typeof(T), _ => instance);

        public void Set(Type type, object? instance) => SetFactory(type, _ => instance);

        public void SetFactory<T>(Factory<T> factory)
        {
            Log<Cdk>.Trace("Setting factory to {0}", typeof(T).Name);
            ArgumentNullException.ThrowIfNull(factory);
            // Wrapped in a lambda because variance does not cover value types: a Factory<int>
            // cannot be converted to a Factory<object?>.
            State.SetFactory(typeof(T), initializer => factory(initializer));
        }

        /// <summary>Registers or replaces the factory of <paramref name="type"/>; a replaced type keeps its place in the build order.</summary>
        public void SetFactory(Type type, Factory<object?> factory)
        {
            Log<Cdk>.Trace("Setting factory to {0}", type?.Name);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(factory);
            State.SetFactory(type, factory);
        }

        public void AddDecorator<T>(Decorator<T> decorator)
        {
            ArgumentNullException.ThrowIfNull(decorator);
            // The container stores instances as object, so the cast back to T happens when the
            // decorator runs, and a wrong type shows up during Build.
            AddDecorator(typeof(T), (initializer, instance) => decorator(initializer, Initializer.Cast<T>(instance)));
        }

        /// <summary>
        /// May be called before the type has a factory, since the two are matched only when the
        /// type is built. Decorators survive a replacement of the factory.
        /// </summary>
        public void AddDecorator(Type type, Decorator<object?> decorator)
        {
            Log<Cdk>.Trace("Adding decorator to {0}", type?.Name);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(decorator);
            if (!State.DecoratorLists.TryGetValue(type, out var decorators))
            {
                decorators = [];
                State.DecoratorLists[type] = decorators;
            }

            decorators.Add(decorator);
        }

        public bool RemoveDecorators<T>() => RemoveDecorators(typeof(T));

        /// <summary>
        /// Drops the whole list and returns false when there was none. The factory stays
        /// registered.
        /// </summary>
        public bool RemoveDecorators(Type type)
        {
            Log<Cdk>.Trace("Removing decorators from {0}", type?.Name);
            ArgumentNullException.ThrowIfNull(type);
            return State.DecoratorLists.Remove(type);
        }

        public void OnDispose<T>(Action action) => OnDispose(typeof(T), action);

        /// <summary>
        /// Actions registered here are copied into each container built afterwards.
        /// </summary>
        public void OnDispose(Type type, Action action)
        {
            Log<Cdk>.Trace("OnDispose {0}", type?.Name);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(action);
            if (!State.InstancesDisposalActions.TryGetValue(type, out var actions))
            {
                actions = [];
                State.InstancesDisposalActions[type] = actions;
            }

            actions.Add(action);
        }

        /// <summary>
        /// Makes every registered type, in the order of first registration. A failure (a missing
        /// registration, a cycle, a failing factory) stops the build and propagates.
        /// </summary>
        public Cdk Build(bool validateDependencyUnions)
        {
            // Each Build gets a fresh Initializer and so separate instances, except for objects
            // registered through Set. The builder's disposal actions are copied at this moment.
            var initializer = new Initializer(State);
            if (validateDependencyUnions)
            {
                // Done before any factory runs, so a missing required module is reported before
                // objects exist.
                ValidateDependencyUnions();
            }

            // Works on a snapshot, because a factory that registers something more would otherwise
            // break the enumeration. Types already made as someone's dependency are simply
            // returned by Get.
            foreach (var type in State.FactoryOrder.ToArray())
            {
                initializer.Get(type);
            }

            return new Cdk(initializer.State);
        }

        private void ValidateDependencyUnions()
        {
            var names = State.DependenciesRegisteredOrder.Select(static t => t.Name).ToList();
            foreach (var module in State.DependenciesRegisteredOrder)
            {
                // Reads attributes from the module class itself, not from its base classes.
                foreach (var union in module.GetCustomAttributes<DependencyUnionExpectedAttribute>(false))
                {
                    // Nothing to report when the first module is absent or the second is present.
                    // Names are compared without namespace and without regard to case, so
                    // "Lib.Foo" is satisfied by any registered module called foo.
                    if (!names.Contains(union.IfPresentDependencyClassName, StringComparer.OrdinalIgnoreCase)
                        || names.Contains(union.ThenRequiredDependencyClassName, StringComparer.OrdinalIgnoreCase))
                    {
                        continue;
                    }

                    // Logged for required partners as well, just before the exception below.
                    Log<DependencyUnionExpectedAttribute>.Warn(UnionMessage(module, union, " suggests ") + " to remove this warning.");
                    if (union.IsRequired)
                    {
                        // Callers catch this type to tell a broken module graph from any other failure.
#pragma warning disable CA2201
                        throw new ApplicationException(UnionMessage(module, union, " requires "));
#pragma warning restore CA2201
                    }
                }
            }
        }

        private static string UnionMessage(Type module, DependencyUnionExpectedAttribute union, string verb) =>
            "The class " + module.Name + verb + union.ThenRequiredDependencyClassName + " if " + union.IfPresentDependencyClassName
            + " is registered. Please either register the package " + union.ThenRequiredPackageName + " containing "
            + union.ThenRequiredDependencyClassName + " or remove the package " + union.IfPresentPackageName + " containing "
            + union.IfPresentDependencyClassName;
    }
}

/// <summary>Where <see cref="Cdk.Builder.RegisterAll"/> looks for modules.</summary>
public interface ITypeLocator
{
    IEnumerable<Type> Types();
}

/// <summary>The exported types of every loaded assembly that is not dynamic.</summary>
public sealed class LoadedAssembliesTypeLocator : ITypeLocator
{
    /// <summary>
    /// An iterator, so nothing is looked up until it is enumerated. An assembly that is referenced
    /// but not yet loaded is not seen, as .NET loads assemblies on demand.
    /// </summary>
    public IEnumerable<Type> Types()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // GetExportedTypes is not supported on dynamic assemblies.
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] exported;
            try
            {
                // Yields only types visible outside their assembly, so an internal module has to
                // be registered by hand. The result is kept in a local because C# forbids yield
                // return inside a try block that has a catch.
                exported = assembly.GetExportedTypes();
            }
            catch (Exception e) when (e is NotSupportedException or FileNotFoundException or ReflectionTypeLoadException)
            {
                // Gives up this assembly as a whole, for instance when one of its references
                // cannot be found, and goes on with the next.
                continue;
            }

            foreach (var type in exported)
            {
                yield return type;
            }
        }
    }
}
