/*
 * Checks which entities a reactive system is given, and when. A collector gathers changed entities
 * as the changes happen, and Execute hands over those that pass the filter and then starts afresh.
 * Recorder stands for a real system: it writes down the entities of each pass and can run a
 * callback in the middle of one. Collected entities are retained until they are handed over or
 * dropped, so several tests also look at retain counts and at the reuse of destroyed entities.
 */
using Tumbleberry.Platform.Ecs;
using static Tumbleberry.Platform.Tests.Ecs.TestWorld;

namespace Tumbleberry.Platform.Tests.Ecs;

public class ReactiveSystemTests
{
    [Fact]
    public void Sees_each_entity_once_per_pass_however_often_it_changed()
    {
        var context = Create();
        var system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Added());
        var entity = context.CreateEntity().With(IndexA);
        entity.ReplaceComponent(IndexA, new A { Value = 2 });
        entity.ReplaceComponent(IndexA, new A { Value = 3 });

        system.Execute();
        // Nothing was collected since the first pass, so the inner Execute is not called and
        // Passes stays at one entry.
        system.Execute();

        Assert.Equal([[entity]], system.Passes);
    }

    [Fact]
    public void Sees_nothing_after_deactivation_and_forgets_what_it_had()
    {
        var context = Create();
        var system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Added());
        var before = context.CreateEntity().With(IndexA);

        // Drops what was already collected, so the entity made before this call is missing from
        // the later pass.
        system.Deactivate();
        context.CreateEntity().With(IndexA);
        system.Execute();
        system.Activate();
        var after = context.CreateEntity().With(IndexA);
        system.Execute();

        Assert.Equal([[after]], system.Passes);
        // The collector has let go of the entity. The one hold left is the living entity's own,
        // which ends when it is destroyed.
        Assert.Equal(1, before.RetainCount);
    }

    [Fact]
    public void The_filter_decides_when_the_system_runs_not_when_the_change_happened()
    {
        var context = Create();
        var system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Added(), e => e.HasComponent(IndexB));
        var laterMatching = context.CreateEntity().With(IndexA);
        var neverMatching = context.CreateEntity().With(IndexA);
        var noLongerMatching = context.CreateEntity().With(IndexA, IndexB);
        // Both changes come after the entities were collected. A filter applied at collection time
        // would pick noLongerMatching instead of laterMatching.
        laterMatching.With(IndexB);
        noLongerMatching.RemoveComponent(IndexB);

        system.Execute();

        Assert.Equal([[laterMatching]], system.Passes);
        Assert.True(neverMatching.IsEnabled);
    }

    /// <summary>
    /// A replace counts as Added but not as Removed, although an old component goes away.
    /// </summary>
    public static TheoryData<GroupEvent, string, bool> Triggers => new()
    {
        { GroupEvent.Added, "add", true },
        { GroupEvent.Added, "replace", true },
        { GroupEvent.Added, "remove", false },
        { GroupEvent.Removed, "add", false },
        { GroupEvent.Removed, "replace", false },
        { GroupEvent.Removed, "remove", true },
        { GroupEvent.AddedOrRemoved, "remove", true },
        { GroupEvent.AddedOrRemoved, "replace", true },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Collectors_gather_the_changes_of_their_event(GroupEvent groupEvent, string change, bool collected)
    {
        var context = Create();
        var entity = context.CreateEntity();
        // For the other changes the entity gets A before the collector exists, so that this
        // preparing step is not collected itself.
        if (change != "add")
        {
            entity.With(IndexA);
        }

        var collector = context.CreateCollector(Matcher<Entity>.AllOf(IndexA), groupEvent);
        switch (change)
        {
            case "add":
                entity.With(IndexA);
                break;
            case "replace":
                entity.ReplaceComponent(IndexA, new A());
                break;
            default:
                entity.RemoveComponent(IndexA);
                break;
        }

        Assert.Equal(collected, collector.CollectedEntities.Contains(entity));
    }

    [Fact]
    public void A_collected_entity_destroyed_before_the_pass_is_not_reused_under_the_system()
    {
        var context = Create();
        var system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Removed());
        var entity = context.CreateEntity().With(IndexA);

        // Destroying removes A, which is the change this system collects, so the collector now
        // holds the dead entity.
        entity.Destroy();
        var fresh = context.CreateEntity();
        system.Execute();
        // The pass has released the entity, so the context may hand the same object out again. The
        // one created before the pass had to be a different object.
        var afterPass = context.CreateEntity();

        Assert.NotSame(entity, fresh);
        Assert.Equal([[entity]], system.Passes);
        Assert.Same(entity, afterPass);
    }

    [Fact]
    public void Changes_made_while_executing_are_collected_for_the_next_pass()
    {
        var context = Create();
        // Declared before it is assigned because the callback refers to it. The callback runs only
        // inside Execute, when the variable is already set.
        Recorder? system = null;
        system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Added(), onExecute: entities =>
        {
            // Recorder adds the pass before it calls back, so the count is 1 only during the first
            // pass. That pass makes one change, the second pass sees it, and the third has nothing
            // to do.
            if (system!.Passes.Count == 1)
            {
                entities[0].ReplaceComponent(IndexA, new A());
            }
        });
        var entity = context.CreateEntity().With(IndexA);

        system.Execute();
        system.Execute();
        system.Execute();

        Assert.Equal([[entity], [entity]], system.Passes);
    }

    [Fact]
    public void A_failing_execute_lets_go_of_the_entities()
    {
        var context = Create();
        var system = new Recorder(context, Matcher<Entity>.AllOf(IndexA).Added(), onExecute: _ => throw new InvalidOperationException("boom"));
        var entity = context.CreateEntity().With(IndexA);

        Assert.Throws<InvalidOperationException>(system.Execute);
        // Destroyed only after the failure, so a hold left over from the broken pass would keep
        // the count above 0 and the object out of reuse.
        entity.Destroy();

        Assert.Equal(0, entity.RetainCount);
        Assert.Same(entity, context.CreateEntity());
    }

    private sealed class Recorder : ReactiveSystem<Entity>
    {
        private readonly Func<Entity, bool> _filter;
        private readonly Action<List<Entity>>? _onExecute;

        /// <summary>
        /// Makes the collector itself and passes it to the base class, so each test can choose its
        /// own trigger.
        /// </summary>
        public Recorder(Context<Entity> context, CollectorTrigger<Entity> trigger, Func<Entity, bool>? filter = null, Action<List<Entity>>? onExecute = null)
            : base(context.CreateCollector(trigger))
        {
            _filter = filter ?? (_ => true);
            _onExecute = onExecute;
        }

        public List<Entity[]> Passes { get; } = [];

        /// <summary>
        /// Not needed, because the collector is given to the base constructor. Throwing makes an
        /// unexpected call visible.
        /// </summary>
        protected override Collector<Entity> GetTrigger(Context<Entity> context) => throw new NotSupportedException();

        protected override bool Filter(Entity entity) => _filter(entity);

        protected override void Execute(List<Entity> entities)
        {
            // Stores a copy, so a recorded pass stays as it was whatever happens to the list
            // later. It comes before the callback so that a pass is recorded even if the callback
            // throws.
            Passes.Add([.. entities]);
            _onExecute?.Invoke(entities);
        }
    }
}
