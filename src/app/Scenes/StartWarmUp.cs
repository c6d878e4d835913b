using System.Reflection;
using System.Runtime.CompilerServices;
using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Notifications;
using Game.Signals;
using CommandSystem;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Installers;

/// <summary>
/// Compiles, on a worker, the code the first minutes of a start meet and the ahead-of-time code lacks: the signal
/// bus over every signal of the catalogue, the async builders over the game's own async methods, and the readers of
/// the content the project context reads. Run while the start waits on the player (the terms notice), it spares the
/// window's thread that compiling in the frames after the tap. It touches nothing the window's thread uses: the signals
/// go through private contexts, the rest is compiling and reading content that does not change.
/// </summary>
public static class StartWarmUp
{
    /// <summary>The warning's start when the warm-up meets a fault; the game goes on, only less warmed.</summary>
    public const string StoppedText = "Start warm-up stopped: ";

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Type? VoidResult = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult");

    private static readonly string[] BoxMembers = ["MoveNext", "ExecutionContextCallback", "get_Context", "get_MoveNextAction", "ClearStateUponCompletion"];

    // The start's own first: the game, then the platform, the UI and the framework below them.
    private static readonly string[] AssemblyOrder =
        ["Tumbleberry.Game", "Tumbleberry.Platform", "Tumbleberry.Ui", "Tumbleberry.App", "Tumbleberry.Framework", "Tumbleberry.Compliance", "Tumbleberry.Analytics"];

    private static readonly Action<DependencyContainer>[] SignalLists =
    [
        SignalCatalogue.DeclareProjectSignals,
        SignalCatalogue.DeclareLevelLoadingSignals,
        SignalCatalogue.DeclareProjectUiSignals,
        SignalCatalogue.DeclareBootstrapUiSignals,
        SignalCatalogue.DeclareMainMenuUiSignals,
        SignalCatalogue.DeclareGameplaySceneSignals,
        SignalCatalogue.DeclareEndlessModeSceneSignals,
        SignalCatalogue.DeclareGameplayUiSignals,
    ];

    /// <summary>Starts the warm-up on a worker; the task ends when it is through (a fault in it is logged, never thrown).</summary>
    public static Task Begin(AssetCatalogue assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return Task.Run(() =>
        {
            try
            {
                // The order is the start's: the signals are met first, once the tap lets the project context compose.
                WarmSignals();
                WarmContentReaders(assets);
                WarmAsyncBuilders();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only the first frames after the tap are slower for it.
                EngineConsole.LogWarning(StoppedText + e.Message);
            }
        });
    }

    private static void WarmSignals()
    {
        foreach (var declare in SignalLists)
        {
            // One context per list: the level and endless scenes declare the same board signals.
            using var container = new DependencyContainer("Warm-up");
            declare(container);
            container.InstallSignalBus().WarmUp();
        }
    }

    /// <summary>The content the project context reads as it composes: its readers and their converters compile here.</summary>
    private static void WarmContentReaders(AssetCatalogue assets)
    {
        _ = ScheduledNotificationsLoader.Load(assets);
        _ = LootBoxesSetupLoader.Load(assets);
        _ = CommandChainLoader.Load(assets);

        // Through the backend's own wire options: the catalogue's records read, and the systems' first states written.
        _ = StartingState.FromCatalogueFile(Path.Combine(assets.ContentPath, "backend", MetagameInstaller.CatalogueFileName), Quiet.Instance);
    }

    /// <summary>
    /// An async method's state machine is a struct of its own, so the builder's generic code over it (start, await,
    /// the boxed machine) is compiled for each method at its first call. Prepared here for every async method of the
    /// game's assemblies.
    /// </summary>
    private static void WarmAsyncBuilders()
    {
        var core = typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore");
        var box = typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic);
        var machines = GameAssemblies()
            .OrderBy(a => Array.IndexOf(AssemblyOrder, a.GetName().Name) is var at and >= 0 ? at : AssemblyOrder.Length)
            .SelectMany(StateMachines);

        // Two at a time: most of the start's machines are through before the player has read the notice, with cores
        // left for the window and the services.
        Parallel.ForEach(machines, new ParallelOptions { MaxDegreeOfParallelism = 2 }, machine => WarmMachine(machine, core, box));
    }

    private static void WarmMachine(Type machine, Type? core, Type? box)
    {
        if (machine.GetField("<>t__builder", Members)?.FieldType is not { } builder)
        {
            return;
        }

        // Task-returning methods build on the builder of the task's result type (none: the runtime's void result).
        var inner = builder == typeof(AsyncTaskMethodBuilder) && VoidResult is { } result ? typeof(AsyncTaskMethodBuilder<>).MakeGenericType(result) : null;
        var awaiters = machine.GetFields(Members).Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct().ToArray();
        foreach (var owner in new[] { builder, inner })
        {
            if (owner is null)
            {
                continue;
            }

            Prepare(owner, nameof(AsyncTaskMethodBuilder.Start), machine);
            Prepare(owner, "GetStateMachineBox", machine);
            foreach (var awaiter in awaiters)
            {
                Prepare(owner, nameof(AsyncTaskMethodBuilder.AwaitUnsafeOnCompleted), awaiter, machine);
                Prepare(owner, nameof(AsyncTaskMethodBuilder.AwaitOnCompleted), awaiter, machine);
            }

            if (box is not null && owner.IsGenericType && owner.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>))
            {
                PrepareBox(box.MakeGenericType(owner.GetGenericArguments()[0], machine));
            }
        }

        if (core is not null)
        {
            Prepare(core, nameof(AsyncTaskMethodBuilder.Start), machine);
        }
    }

    private static IEnumerable<Assembly> GameAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([typeof(StartWarmUp).Assembly]);
        while (pending.TryPop(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name ?? string.Empty))
            {
                continue;
            }

            yield return assembly;
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (name.Name is { } n && (n.StartsWith("Tumbleberry.", StringComparison.Ordinal) || n.StartsWith("Corvane.", StringComparison.Ordinal)) && !seen.Contains(n))
                {
                    pending.Push(Assembly.Load(name));
                }
            }
        }
    }

    private static IEnumerable<Type> StateMachines(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        // A machine nested in a generic type is compiled per instantiation, which only its callers know.
        return types.Where(t => t is { IsValueType: true, ContainsGenericParameters: false } && typeof(IAsyncStateMachine).IsAssignableFrom(t))!;
    }

    /// <summary>Every generic method of that name on <paramref name="owner"/> that takes these type arguments, compiled for them.</summary>
    private static void Prepare(Type owner, string name, params Type[] arguments)
    {
        foreach (var method in owner.GetMethods(Members))
        {
            if (method.Name != name || !method.IsGenericMethodDefinition || method.GetGenericArguments().Length != arguments.Length)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MakeGenericMethod(arguments).MethodHandle);
            }
            catch (ArgumentException)
            {
                // An awaiter outside this overload's constraints: the machine takes the builder's other await.
            }
        }
    }

    /// <summary>The boxed machine's members a run of the method calls; the rest (its debugger view, the pool's entry) may wait.</summary>
    private static void PrepareBox(Type box)
    {
        RuntimeHelpers.RunClassConstructor(box.TypeHandle);
        foreach (var constructor in box.GetConstructors(Members))
        {
            RuntimeHelpers.PrepareMethod(constructor.MethodHandle);
        }

        foreach (var method in box.GetMethods(Members))
        {
            if (Array.IndexOf(BoxMembers, method.Name) >= 0 && !method.IsAbstract && !method.ContainsGenericParameters)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    /// <summary>A catalogue the warm-up cannot read is told once, by the project context's own reading of it.</summary>
    private sealed class Quiet : IMetagameLogger
    {
        public static readonly Quiet Instance = new();

        public void Info(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message, Exception? exception = null)
        {
        }
    }
}
