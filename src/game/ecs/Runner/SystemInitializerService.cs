/*
 * Builds the three features in Initialize and then drives them from the engine's tick, fixed tick
 * and late tick, each as Execute followed by Cleanup. CreateSystems fires a creation signal,
 * collects the types that listeners request through OnRequestAddEcsSystem, and mixes them with the
 * built-in systems in a fixed order. InitializeSystems must follow it before the features are run.
 * Dispose tears the features down and takes back the subscription and the count held in
 * RestingContacts.
 */
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Runs a level's systems in three features, one per engine phase. The order is the frame's contract:
/// action requests run first in the frame tick and die in its clean-up; collision records are read first
/// in the fixed step and die in its clean-up; view events reach the views right after destruction, so a
/// destroyed object hears nothing. Other parts of the game add systems by signal while the features are built.
/// </summary>
public sealed class SystemInitializerService : IInitialize, ITick, IFixedTick, ILateTick, IDisposable
{
    public const string TICK_SYSTEM_NAME = "_TickSystems";
    public const string FIXED_TICK_SYSTEM_NAME = "_FixedSystems";
    public const string LATE_TICK_SYSTEM_NAME = "_LateSystems";

    private readonly EcsAbstractSystemFactory _systemFactory;
    private readonly SignalBus _signalBus;
    private readonly List<Type> _customTickSystems = [];
    private readonly List<Type> _customFixedTickSystems = [];
    private readonly List<Type> _customLateTickSystems = [];
    private Contexts? _contexts;
    /// <summary>
    /// Starts as an empty feature, like the other two, so a tick or a Dispose before Initialize has
    /// something to call.
    /// </summary>
    private Feature _tickSystems = new(TICK_SYSTEM_NAME);
    private Feature _fixedTickSystems = new(FIXED_TICK_SYSTEM_NAME);
    private Feature _lateTickSystems = new(LATE_TICK_SYSTEM_NAME);
    private bool _subscribed;
    /// <summary>
    /// Remembers whether this runner is currently counted in RestingContacts, so that each start is
    /// matched by one end.
    /// </summary>
    private bool _ownSystemsCounted;

    public SystemInitializerService(EcsAbstractSystemFactory systemFactory, SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(systemFactory);
        ArgumentNullException.ThrowIfNull(signalBus);
        _systemFactory = systemFactory;
        _signalBus = signalBus;
    }

    public Feature TickSystems => _tickSystems;

    public Feature FixedTickSystems => _fixedTickSystems;

    public Feature LateTickSystems => _lateTickSystems;

    public void Initialize()
    {
        _contexts = Contexts.sharedInstance;
        // Must precede CreateSystems, whose creation signal is answered through this handler;
        // subscribed later, the custom lists would stay empty.
        _signalBus.Subscribe<RequestAddEcsSystemSignal>(OnRequestAddEcsSystem);
        _subscribed = true;
        CreateSystems();
        InitializeSystems();
    }

    public void CreateSystems()
    {
        var contexts = _contexts ?? throw new InvalidOperationException("The runner builds its systems once initialised.");
        // Emptied before the signal, so a rebuild starts from this round's answers and does not
        // carry over earlier requests.
        _customTickSystems.Clear();
        _customFixedTickSystems.Clear();
        _customLateTickSystems.Clear();

        // Listeners answer synchronously with their requests, so the custom lists are full when this returns.
        _signalBus.Fire(new OnEcsSystemCreationStartedSignal());

        _tickSystems = new Feature(TICK_SYSTEM_NAME);
        _tickSystems.Add(new ExecuteActionListSystem(contexts));
        _tickSystems.Add(new ActionsCleanupSystems(contexts));
        // Custom systems sit ahead of DestroyEntitySystem, so an object they flag for destruction
        // can be removed in the same tick.
        AddMade(_tickSystems, _customTickSystems);
        _tickSystems.Add(new DestroyEntitySystem(contexts));
        _tickSystems.Add(new GameEventSystems(contexts));
        // These run after DestroyEntitySystem, so an object they flag for destruction waits for
        // the next tick.
        AddMade(_tickSystems, StandardSystems.TickAfterEvents);

        _fixedTickSystems = new Feature(FIXED_TICK_SYSTEM_NAME);
        _fixedTickSystems.Add(new ExecuteCollisionActionSystem(contexts));
        AddMade(_fixedTickSystems, StandardSystems.FixedCollisionReaders);
        _fixedTickSystems.Add(new CollisionsCleanupSystems(contexts));
        _fixedTickSystems.Add(new CircleMagnetSystem(contexts));
        _fixedTickSystems.Add(new RectMagnetSystem(contexts));
        AddMade(_fixedTickSystems, StandardSystems.FixedAfterMagnets);
        AddMade(_fixedTickSystems, _customFixedTickSystems);

        _lateTickSystems = new Feature(LATE_TICK_SYSTEM_NAME);
        AddMade(_lateTickSystems, _customLateTickSystems);

        // Systems of the level's own may read collision records at any phase: then every stay is recorded.
        CountOwnSystems(_customTickSystems.Count + _customFixedTickSystems.Count + _customLateTickSystems.Count > 0);
    }

    public void InitializeSystems()
    {
        // All three features are initialised before the first one activates its reactive systems.
        _tickSystems.Initialize();
        _fixedTickSystems.Initialize();
        _lateTickSystems.Initialize();
        _tickSystems.ActivateReactiveSystems();
        _fixedTickSystems.ActivateReactiveSystems();
        _lateTickSystems.ActivateReactiveSystems();
    }

    public void Tick()
    {
        _tickSystems.Execute();
        _tickSystems.Cleanup();
    }

    public void FixedTick()
    {
        // Clean-up comes after the whole feature has executed, so custom fixed systems at the end
        // of the list can still read this step's collision records.
        _fixedTickSystems.Execute();
        _fixedTickSystems.Cleanup();
    }

    public void LateTick()
    {
        _lateTickSystems.Execute();
        _lateTickSystems.Cleanup();
    }

    public void Dispose()
    {
        _tickSystems.TearDown();
        _fixedTickSystems.TearDown();
        _lateTickSystems.TearDown();
        _tickSystems.DeactivateReactiveSystems();
        _fixedTickSystems.DeactivateReactiveSystems();
        _lateTickSystems.DeactivateReactiveSystems();
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<RequestAddEcsSystemSignal>(OnRequestAddEcsSystem);
            _subscribed = false;
        }

        // Does nothing if the level had no systems of its own or was already disposed.
        CountOwnSystems(false);
    }

    /// <summary>
    /// Only requests made while the creation signal is being fired are built. One that arrives
    /// later is stored, but the next CreateSystems clears the list before reading it.
    /// </summary>
    public void OnRequestAddEcsSystem(RequestAddEcsSystemSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (signal.SystemType is null || !typeof(ISystem).IsAssignableFrom(signal.SystemType))
        {
            Logger.Global.Error("[SystemInitializerService] Type {0} does not implement {1}.", signal.SystemType, typeof(ISystem).FullName);
            return;
        }

        // None is a known value and is logged and skipped below, while a value outside the enum
        // throws.
        var list = signal.ExecuteType switch
        {
            EcsSystemExecuteType.Execute => _customTickSystems,
            EcsSystemExecuteType.FixedExecute => _customFixedTickSystems,
            EcsSystemExecuteType.LateExecute => _customLateTickSystems,
            EcsSystemExecuteType.None => null,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal.ExecuteType, "Unknown system execute type."),
        };
        if (list is null)
        {
            Logger.Global.Error("[SystemInitializerService] System execute type `{0}` is not valid.", signal.ExecuteType.ToString());
            return;
        }

        // A type is kept once per list, in order of first request, which is also its order in the
        // feature. The same type may still stand in two phases.
        if (!list.Contains(signal.SystemType))
        {
            list.Add(signal.SystemType);
        }
    }

    private void CountOwnSystems(bool hasOwnSystems)
    {
        // Only a change is passed on: building twice with own systems reports one start, and the
        // Dispose after it one end.
        if (hasOwnSystems == _ownSystemsCounted)
        {
            return;
        }

        _ownSystemsCounted = hasOwnSystems;
        if (hasOwnSystems)
        {
            RestingContacts.LevelWithOwnSystemsStarted();
        }
        else
        {
            RestingContacts.LevelWithOwnSystemsEnded();
        }
    }

    private void AddMade(Feature feature, IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            // A type the factory cannot make is left out; the factory has said why.
            if (_systemFactory.Create(type) is { } system)
            {
                feature.Add(system);
            }
        }
    }
}
