/*
 * Checks that the clean-up systems for action requests and collision records remove exactly the
 * entities that were there when their Execute ran. Execute notes the entities and Cleanup destroys
 * them later, so whatever is made between the two must live on to the next pass. Some tests call
 * the two steps directly; the others use a small pipeline of a reader, the clean-up and a late
 * system, run by one Tick per pass.
 */
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Tests.GameEcs;

public class CleanupSystemTests
{
    /// <summary>
    /// Xunit makes a new instance of the class for each test, so these contexts start empty and are
    /// not the shared ones.
    /// </summary>
    private readonly Contexts _contexts = new();

    public static TheoryData<string> Kinds => new() { "Actions", "Collisions" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void What_the_readers_saw_goes_and_what_came_later_is_read_next_pass(string kind)
    {
        var phase = PhaseOf(kind);
        var early = phase.Make().CreationIndex;
        // These two are made after the clean-up has noted its entities, so the first pass must
        // neither read nor remove them.
        phase.MakeLate = 2;

        phase.Tick();
        Assert.Equal([early], phase.Read);
        Assert.Equal(2, phase.Pending);

        phase.Tick();
        // One from the first pass and two from the second; the early one is not read twice.
        Assert.Equal(3, phase.Read.Count);
        Assert.Equal(0, phase.Pending);

        phase.Tick();
        Assert.Equal(3, phase.Read.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void After_a_failed_pass_the_entities_stay_to_be_read_again(string kind)
    {
        var phase = PhaseOf(kind);
        phase.Make();
        phase.FailAfterReading = true;

        // The exception leaves Tick before Cleanup is reached, so the noted entity is not
        // destroyed.
        Assert.Throws<InvalidOperationException>(phase.Tick);
        Assert.Equal(1, phase.Pending);

        phase.Tick();
        // The same entity is read a second time, and this pass removes it although the failed pass
        // had noted it as well.
        Assert.Equal(2, phase.Read.Count);
        Assert.Equal(0, phase.Pending);
    }

    [Fact]
    public void A_request_destroyed_early_does_not_take_a_newer_one_with_it()
    {
        var handled = _contexts.actions.CreateEntity();
        handled.AddExecuteActionList([], default);
        var steps = new ActionsCleanupSystems(_contexts);

        steps.Execute();
        // Destroyed between the two steps, so Cleanup meets an entity that is already gone.
        handled.Destroy();
        var newer = _contexts.actions.CreateEntity();
        newer.AddExecuteActionList([], default);
        steps.Cleanup();

        // If the destroyed entity were handed out again here, the clean-up would still hold it in
        // its notes and destroy the new request.
        Assert.NotSame(handled, newer);
        Assert.True(newer.IsEnabled);
        Assert.True(newer.hasExecuteActionList);
    }

    [Fact]
    public void Records_without_an_other_entity_and_twin_records_go_together()
    {
        var steps = new CollisionsCleanupSystems(_contexts);
        var a = _contexts.game.CreateEntity();
        var b = _contexts.game.CreateEntity();
        // Two records describe the same contact from either side and the third has no partner.
        foreach (var (self, other) in new[] { (a, (GameEntity?)b), (b, a), (a, null) })
        {
            _contexts.collisions.CreateEntity().AddEntityCollision(self, other, CollisionEventType.OnCollisionEnter);
        }

        steps.Execute();
        steps.Cleanup();

        Assert.Equal(0, _contexts.collisions.Count);
        // Only the records go; the game entities they point to must stay.
        Assert.True(a.IsEnabled && b.IsEnabled);
    }

    [Fact]
    public void An_empty_pass_changes_nothing()
    {
        var steps = new ActionsCleanupSystems(_contexts);

        steps.Execute();
        steps.Cleanup();

        Assert.Equal(0, _contexts.actions.Count);
        // Nothing may stay referenced after a pass that found nothing.
        Assert.Equal(0, _contexts.actions.RetainedEntitiesCount);
    }

    /// <summary>
    /// Gives both kinds the same shape, so one test body serves both. The member function asks the
    /// group anew on every call and so reflects the present state.
    /// </summary>
    private Phase PhaseOf(string kind) => kind switch
    {
        "Actions" => new Phase(
            () => _contexts.actions.GetGroup(ActionsMatcher.ExecuteActionList).GetEntities(),
            new ActionsCleanupSystems(_contexts),
            () =>
            {
                var request = _contexts.actions.CreateEntity();
                request.AddExecuteActionList(new List<BaseAction>(), default);
                return request;
            }),
        "Collisions" => new Phase(
            () => _contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision).GetEntities(),
            new CollisionsCleanupSystems(_contexts),
            () =>
            {
                var record = _contexts.collisions.CreateEntity();
                record.AddEntityCollision(_contexts.game.CreateEntity(), null, CollisionEventType.OnCollisionStay);
                return record;
            }),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown context."),
    };

    /// <summary>One phase as the runner lays it out: a reader, the clean-up, then a system that may make more and may fail.</summary>
    private sealed class Phase
    {
        private readonly Systems _systems = new();
        private readonly Func<IEnumerable<Entity>> _members;

        public Phase(Func<IEnumerable<Entity>> members, ISystem cleanup, Func<Entity> make)
        {
            _members = members;
            Make = make;
            // The order of these three is the point of the class: the reader sees what the
            // clean-up is about to note, and the late system adds its entities after that.
            // Creation indexes are stored instead of entities, so the record outlives their
            // destruction.
            _systems.Add(new Step(() => Read.AddRange(members().Select(e => e.CreationIndex))));
            _systems.Add(cleanup);
            _systems.Add(new Step(() =>
            {
                // Counts the property itself down to 0, so the next pass makes no more unless a
                // test sets it again.
                for (; MakeLate > 0; MakeLate--)
                {
                    Make();
                }

                if (FailAfterReading)
                {
                    // Cleared before the throw, so only one pass fails and the next can finish.
                    FailAfterReading = false;
                    throw new InvalidOperationException("a later system failed");
                }
            }));
        }

        public Func<Entity> Make { get; }

        public List<int> Read { get; } = [];

        public int MakeLate { get; set; }

        public bool FailAfterReading { get; set; }

        public int Pending => _members().Count();

        public void Tick()
        {
            // An exception here skips Cleanup, which is what the test of the failed pass relies
            // on.
            _systems.Execute();
            _systems.Cleanup();
        }
    }

    /// <summary>
    /// Lets a plain delegate take a place among the systems.
    /// </summary>
    private sealed class Step(Action execute) : IExecuteSystem
    {
        public void Execute() => execute();
    }
}
