/*
 * Checks how the system runner puts its phases together and what happens to action requests when
 * ticks overlap, fail or come after disposal. Most tests use the beforeRunnerStarts hook of
 * BoardScene to subscribe to the creation signal, and request custom systems from inside that
 * handler, the only moment at which requests are accepted. The nested systems and the counting
 * action are small probes: the runner places them, the test ticks by hand, and their state or the
 * pending action entities tell what ran.
 */
using Game.Ecs;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameEcs.Runner;

[Collection(SharedContexts.Name)]
public class SystemRunnerTests
{
    /// <summary>
    /// Custom systems go in after the first two entries, so index 2 is where tests look for theirs.
    /// </summary>
    private static readonly Type[] TickOrder =
    [
        typeof(ExecuteActionListSystem), typeof(ActionsCleanupSystems), typeof(DestroyEntitySystem), typeof(GameEventSystems),
        typeof(PowerUpTapSystem), typeof(HammerEntitySystem), typeof(FertilizeEntitySystem), typeof(SimpleParentingSystem),
    ];

    /// <summary>
    /// Custom systems of this phase come after the last entry.
    /// </summary>
    private static readonly Type[] FixedOrder =
    [
        typeof(ExecuteCollisionActionSystem), typeof(MergeRequestOnCollisionSystem), typeof(CollisionsCleanupSystems),
        typeof(CircleMagnetSystem), typeof(RectMagnetSystem), typeof(OutOfBoundsSystem),
    ];

    [Fact]
    public void Without_custom_systems_the_phases_hold_the_board_systems_in_their_order()
    {
        // With no hook given, nobody asks for custom systems, so the phases hold only the built-in
        // ones.
        using var scene = new BoardScene();

        Assert.Equal(TickOrder, Types(scene.Runner.TickSystems));
        Assert.Equal(FixedOrder, Types(scene.Runner.FixedTickSystems));
        Assert.Empty(scene.Runner.LateTickSystems.Children);
    }

    [Fact]
    public void Systems_requested_while_the_runner_builds_join_their_phase_once_each_at_its_custom_slot()
    {
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<OnEcsSystemCreationStartedSignal>(() =>
        {
            bus.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.Execute));
            bus.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.Execute));
            bus.Fire(new RequestAddEcsSystemSignal(typeof(OtherNoteSystem), EcsSystemExecuteType.Execute));
            bus.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.FixedExecute));
            bus.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.LateExecute));
        }));

        // NoteSystem was asked for twice in this phase and appears once, with OtherNoteSystem
        // behind it in the order of the requests.
        Assert.Equal(
            [.. TickOrder[..2], typeof(NoteSystem), typeof(OtherNoteSystem), .. TickOrder[2..]],
            Types(scene.Runner.TickSystems));
        // The same type also joins the fixed and late phases: duplicates are dropped within a
        // phase, not across phases.
        Assert.Equal([.. FixedOrder, typeof(NoteSystem)], Types(scene.Runner.FixedTickSystems));
        Assert.Equal([typeof(NoteSystem)], Types(scene.Runner.LateTickSystems));
    }

    /// <summary>
    /// Each row is a type, a phase and the error to expect. A null error means the test checks only
    /// that no system was added.
    /// </summary>
    public static TheoryData<Type, EcsSystemExecuteType, string?> Refused => new()
    {
        { typeof(string), EcsSystemExecuteType.Execute, "[SystemInitializerService] Type System.String does not implement Tumbleberry.Platform.Ecs.ISystem." },
        { typeof(NoteSystem), EcsSystemExecuteType.None, "[SystemInitializerService] System execute type `None` is not valid." },
        { typeof(NoteSystem), (EcsSystemExecuteType)7, null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_that_is_not_a_system_or_names_no_phase_is_refused(Type type, EcsSystemExecuteType phase, string? error)
    {
        // Has to start before the scene, because the refusal is logged while the scene is being
        // constructed.
        using var console = new ConsoleCapture();
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<OnEcsSystemCreationStartedSignal>(
            () => bus.Fire(new RequestAddEcsSystemSignal(type, phase))));

        Assert.Equal(TickOrder, Types(scene.Runner.TickSystems));
        Assert.Equal(FixedOrder, Types(scene.Runner.FixedTickSystems));
        Assert.Empty(scene.Runner.LateTickSystems.Children);
        if (error is not null)
        {
            Assert.Contains(console.Containing(error), e => e.Kind == ConsoleEntryKind.Error);
        }
    }

    [Fact]
    public void Requests_made_before_the_runner_starts_or_after_it_built_its_systems_make_nothing()
    {
        // This request goes out before the runner is registered, and the one below after its
        // systems are built. Both fall outside the creation signal, so the late phase stays empty.
        using var scene = new BoardScene(beforeRunnerStarts: bus =>
            bus.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.LateExecute)));

        scene.Signals.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.LateExecute));
        scene.Engine.RunFrames(3);

        Assert.Empty(scene.Runner.LateTickSystems.Children);
    }

    [Fact]
    public void A_request_made_after_the_action_runner_in_a_tick_waits_for_the_next_tick_and_runs_once()
    {
        var late = new CountingAction();
        var between = new CountingAction();
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<OnEcsSystemCreationStartedSignal>(
            () => bus.Fire(new RequestAddEcsSystemSignal(typeof(RequestingSystem), EcsSystemExecuteType.Execute))));
        var entity = scene.Spawn(new Blueprint(), new(0, 5));
        // Index 2 is the custom slot behind the two action systems; the cast fails if that order
        // changes.
        var requester = (RequestingSystem)scene.Runner.TickSystems.Children[2];

        // In the first tick the action runner has already passed when this request is made, so
        // late has 0 runs and one request waits. The second tick runs it together with between,
        // and the third finds nothing, which leaves each at 1.
        requester.Next = (entity, [late]);
        scene.Runner.Tick();
        Assert.Equal(0, late.Runs);
        Assert.Single(scene.Contexts.actions.GetEntities());

        entity.RequestExecuteActions([between]);
        scene.Runner.Tick();
        scene.Runner.Tick();
        Assert.Equal((1, 1), (late.Runs, between.Runs));
        Assert.Empty(scene.Contexts.actions.GetEntities());
    }

    [Fact]
    public void A_failing_system_leaves_the_pass_unfinished_and_its_requests_for_the_next_tick()
    {
        var action = new CountingAction();
        // The failing system sits in the custom slot, behind the system that runs the actions, so
        // the action has run by the time the exception stops the pass.
        using var scene = new BoardScene(beforeRunnerStarts: bus => bus.Subscribe<OnEcsSystemCreationStartedSignal>(
            () => bus.Fire(new RequestAddEcsSystemSignal(typeof(FailingOnceSystem), EcsSystemExecuteType.Execute))));
        var entity = scene.Spawn(new Blueprint(), new(0, 5));
        entity.RequestExecuteActions([action]);

        Assert.Throws<InvalidOperationException>(scene.Runner.Tick);
        Assert.Equal(1, action.Runs);
        // The request outlives the broken tick. The next one runs it again, which takes the count
        // to 2, and then removes it; an action can therefore run twice when a later system throws.
        Assert.Single(scene.Contexts.actions.GetEntities());

        scene.Runner.Tick();
        Assert.Equal(2, action.Runs);
        Assert.Empty(scene.Contexts.actions.GetEntities());
    }

    [Fact]
    public void After_disposal_the_view_events_stop_and_requests_are_no_longer_heard()
    {
        using var scene = new BoardScene();
        var entity = scene.Spawn(new Blueprint(), new(0, 5));
        var recorder = new EventRecorder();
        // Registered while the runner is still alive, so the empty record below comes from the
        // disposal and not from a missing listener.
        entity.AddGameScaleListener(recorder);

        scene.Runner.Dispose();
        entity.ReplaceScale(2f);
        scene.Runner.Tick();
        // Nobody is left to answer this signal, and firing it must not throw.
        scene.Signals.Fire(new RequestAddEcsSystemSignal(typeof(NoteSystem), EcsSystemExecuteType.Execute));

        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void The_system_factory_injects_systems_and_refuses_other_types()
    {
        using var console = new ConsoleCapture();
        using var scene = new BoardScene();
        var factory = scene.Container.Resolve<EcsAbstractSystemFactory>();

        var made = Assert.IsType<MergeRequestOnCollisionSystem>(factory.Create(typeof(MergeRequestOnCollisionSystem)));
        // A type that is not a system gives null and a logged error, not an exception.
        Assert.Null(factory.Create(typeof(SignalBus)));

        Assert.NotNull(made);
        Assert.Contains(
            console.Containing("[EcsSystemFactory] System type 'SignalBus' does not implement ISystem interface."),
            e => e.Kind == ConsoleEntryKind.Error);
    }

    /// <summary>
    /// Gives the exact runtime types in child order, so comparing two arrays checks both membership
    /// and order.
    /// </summary>
    private static Type[] Types(Feature feature) => [.. feature.Children.Select(c => c.GetType())];

    internal sealed class NoteSystem : IExecuteSystem
    {
        public void Execute()
        {
        }
    }

    internal sealed class OtherNoteSystem : IExecuteSystem
    {
        public void Execute()
        {
        }
    }

    internal sealed class RequestingSystem : IExecuteSystem
    {
        /// <summary>
        /// Setting this asks for one request in the next Execute, which sets it back to null so
        /// that later ticks add none.
        /// </summary>
        public (GameEntity Entity, List<BaseAction> Actions)? Next { get; set; }

        public void Execute()
        {
            if (Next is { } next)
            {
                next.Entity.RequestExecuteActions(next.Actions);
                Next = null;
            }
        }
    }

    internal sealed class FailingOnceSystem : IExecuteSystem
    {
        /// <summary>
        /// Set before the throw, so only the first Execute fails and the following tick can finish.
        /// </summary>
        private bool _failed;

        public void Execute()
        {
            if (!_failed)
            {
                _failed = true;
                throw new InvalidOperationException("first tick fails");
            }
        }
    }

    internal sealed class CountingAction : BaseAction
    {
        /// <summary>
        /// Counts executions, so a test can tell an action that never ran from one that ran twice.
        /// </summary>
        public int Runs { get; private set; }

        public override void Execute(ActionPayload payload) => Runs++;
    }
}
