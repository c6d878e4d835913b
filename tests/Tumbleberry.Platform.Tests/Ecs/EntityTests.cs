/*
 * Pins down the rules of entities and their context: which operations fail and with which error,
 * which events a change raises, and when entities and component instances are reused. Two
 * mechanisms run through the tests. Replaced or removed components go to a pool per index that the
 * whole context shares, and an entity returns for reuse only after the last owner has released it.
 * The context itself counts as one owner until the entity is destroyed.
 */
using Tumbleberry.Platform.Ecs;
using static Tumbleberry.Platform.Tests.Ecs.TestWorld;

namespace Tumbleberry.Platform.Tests.Ecs;

public class EntityTests
{
    public static TheoryData<string, EcsError> Misuse => new()
    {
        { "add twice", EcsError.AlreadyHasComponent },
        { "remove absent", EcsError.DoesNotHaveComponent },
        { "get absent", EcsError.DoesNotHaveComponent },
        { "add after destroy", EcsError.EntityNotEnabled },
        { "replace after destroy", EcsError.EntityNotEnabled },
        { "remove after destroy", EcsError.EntityNotEnabled },
        { "destroy twice", EcsError.EntityNotEnabled },
        { "index outside the slots", EcsError.InvalidIndex },
        { "add to an entity no context made", EcsError.EntityNotEnabled },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_raises_the_framework_error(string action, EcsError expected)
    {
        var context = Create();
        // Only the slot IndexA is filled, which leaves IndexB as the absent component for the
        // cases below.
        var entity = context.CreateEntity().With(IndexA);
        // Each action is wrapped in a delegate so that nothing runs before Assert.Throws. The
        // destroy cases use up the valid first Destroy inside Destroyed, and the last arm takes an
        // entity built with new, which no context has enabled.
        Action act = action switch
        {
            "add twice" => () => entity.AddComponent(IndexA, new A()),
            "remove absent" => () => entity.RemoveComponent(IndexB),
            "get absent" => () => entity.GetComponent(IndexB),
            "add after destroy" => () => Destroyed(entity).AddComponent(IndexB, new B()),
            "replace after destroy" => () => Destroyed(entity).ReplaceComponent(IndexA, new A()),
            "remove after destroy" => () => Destroyed(entity).RemoveComponent(IndexA),
            "destroy twice" => () => Destroyed(entity).Destroy(),
            "index outside the slots" => () => entity.AddComponent(4, new A()),
            _ => () => new Entity().AddComponent(IndexA, new A()),
        };

        var error = Assert.Throws<EcsException>(act);

        Assert.Equal(expected, error.Error);
    }

    [Fact]
    public void Error_messages_name_the_component()
    {
        var entity = Create().CreateEntity();

        var error = Assert.Throws<EcsException>(() => entity.GetComponent(IndexB));

        // The name comes from the context's description, so the message tells more than the bare
        // index.
        Assert.Contains("'B'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Removed_and_replaced_instances_are_reused_by_any_entity_of_the_context()
    {
        var context = Create();
        var first = context.CreateEntity();
        var second = context.CreateEntity();
        var original = new A();
        first.AddComponent(IndexA, original);

        // The replaced instance goes into the pool for IndexA, from which another entity then
        // draws it. The pool ends up empty because that draw took its only item.
        first.ReplaceComponent(IndexA, new A());
        var recycled = second.CreateComponent<A>(IndexA);

        Assert.Same(original, recycled);
        Assert.Empty(context.ComponentPools[IndexA]);
    }

    [Fact]
    public void Replacing_with_the_same_instance_keeps_it_out_of_the_pool()
    {
        // Pooling the live instance would hand it to a second entity while the first still holds it.
        var context = Create();
        var entity = context.CreateEntity();
        var component = new A();
        entity.AddComponent(IndexA, component);

        entity.ReplaceComponent(IndexA, component);

        Assert.Empty(context.ComponentPools[IndexA]);
        Assert.Same(component, entity.GetComponent(IndexA));
    }

    [Fact]
    public void Change_events_carry_the_index_and_the_instances()
    {
        var entity = Create().CreateEntity();
        var log = new List<string>();
        entity.ComponentAdded += (_, i, c) => log.Add($"added {i} {((A)c).Value}");
        entity.ComponentReplaced += (_, i, p, c) => log.Add($"replaced {i} {((A)p).Value}->{((A)c).Value}");
        entity.ComponentRemoved += (_, i, c) => log.Add($"removed {i} {((A)c).Value}");

        // Replacing on an empty slot raises ComponentAdded; only the next call, on a filled slot,
        // raises ComponentReplaced with both instances.
        entity.ReplaceComponent(IndexA, new A { Value = 1 });
        entity.ReplaceComponent(IndexA, new A { Value = 2 });
        ((A)entity.GetComponent(IndexA)).Value = 3;
        // The direct write of 3 raised no event. The removal still reports 3 because the event
        // carries the live instance and not a value saved earlier.
        entity.RemoveComponent(IndexA);

        Assert.Equal(["added 0 1", "replaced 0 1->2", "removed 0 3"], log);
    }

    [Fact]
    public void Destroy_removes_components_and_drops_outside_observers_before_reuse()
    {
        var context = Create();
        var entity = context.CreateEntity().With(IndexA, IndexB);
        var removed = new List<int>();
        entity.ComponentRemoved += (_, i, _) => removed.Add(i);

        entity.Destroy();
        var reused = context.CreateEntity();
        // If the handler had survived the reuse, this removal would add a third entry to the list.
        reused.With(IndexA).RemoveComponent(IndexA);

        Assert.Same(entity, reused);
        Assert.Equal([IndexA, IndexB], removed);
        // Reuse brings back the object but not its number: the entity was created as 0 and counts
        // as 1 the second time.
        Assert.Equal(1, reused.CreationIndex);
    }

    [Fact]
    public void A_destroyed_entity_that_is_still_retained_is_reused_only_after_its_release()
    {
        var context = Create();
        var owner = new object();
        var entity = context.CreateEntity();
        // The entity now has two owners, the context and this one. Destroy ends only the context's
        // hold.
        entity.Retain(owner);

        entity.Destroy();
        // The destroyed entity is still held, so a different one must come back; after the release
        // the first is available again.
        var whileRetained = context.CreateEntity();
        entity.Release(owner);
        var afterRelease = context.CreateEntity();

        Assert.NotSame(entity, whileRetained);
        Assert.Same(entity, afterRelease);
        Assert.Equal(0, context.RetainedEntitiesCount);
    }

    public static TheoryData<string, EcsError> CountingMisuse => new()
    {
        { "retain twice by one owner", EcsError.AlreadyRetainedByOwner },
        { "release by a stranger", EcsError.NotRetainedByOwner },
        { "release twice", EcsError.NotRetainedByOwner },
    };

    [Theory]
    [MemberData(nameof(CountingMisuse))]
    public void Owner_tracking_counter_rejects_wrong_owners(string action, EcsError expected)
    {
        var entity = Create().CreateEntity();
        var owner = new object();
        // This one valid Retain sets up all three cases. Owners are told apart by identity, so a
        // new object is a stranger to the counter.
        entity.Retain(owner);
        Action act = action switch
        {
            "retain twice by one owner" => () => entity.Retain(owner),
            "release by a stranger" => () => entity.Release(new object()),
            _ => () =>
            {
                entity.Release(owner);
                entity.Release(owner);
            },
        };

        Assert.Equal(expected, Assert.Throws<EcsException>(act).Error);
    }

    [Fact]
    public void Owners_lists_the_context_and_every_retainer()
    {
        var context = Create();
        var entity = context.CreateEntity();
        var owner = new object();

        entity.Retain(owner);

        // One hold is the context's and one is the owner's.
        Assert.Equal(2, entity.RetainCount);
        Assert.Contains(owner, entity.Owners);
        Assert.Contains(context, entity.Owners);
    }

    [Fact]
    public void Reset_destroys_every_entity_and_restarts_creation_indices()
    {
        var context = Create();
        // The group exists before the entities do, so its count of 0 after the reset shows that it
        // was told about their removal.
        var group = context.GetGroup(Matcher<Entity>.AllOf(IndexA));
        context.CreateEntity().With(IndexA);
        context.CreateEntity().With(IndexA);

        context.Reset();
        var next = context.CreateEntity();

        // The one entity counted is the one made after the reset; its index of 0 shows that
        // numbering began again.
        Assert.Equal(1, context.Count);
        Assert.Equal(0, group.Count);
        Assert.Equal(0, next.CreationIndex);
    }

    [Fact]
    public void After_a_reset_entities_come_out_of_the_context_and_its_groups_in_the_order_a_fresh_context_gives()
    {
        // Creates three entities and returns their creation indices in the order that the context,
        // and then the group, lists them.
        static (int[] All, int[] Grouped) MakeThree(Context<Entity> context, Group<Entity> group)
        {
            for (var i = 0; i < 3; i++)
            {
                context.CreateEntity().With(IndexA);
            }

            return ([.. context.GetEntities().Select(e => e.CreationIndex)], [.. group.GetEntities().Select(e => e.CreationIndex)]);
        }

        var fresh = Create();
        var expected = MakeThree(fresh, fresh.GetGroup(Matcher<Entity>.AllOf(IndexA)));
        var reused = Create();
        var group = reused.GetGroup(Matcher<Entity>.AllOf(IndexA));
        // This first round only fills the context, so that the reset leaves used entities behind;
        // its result is not needed.
        MakeThree(reused, group);

        reused.Reset();

        // The same group object is used across the reset. Recycled entities must be listed in the
        // same order as new ones, or results would depend on whether a context had been used
        // before.
        var after = MakeThree(reused, group);
        Assert.Equal(expected.All, after.All);
        Assert.Equal(expected.Grouped, after.Grouped);
    }

    [Fact]
    public void A_description_that_does_not_fit_the_slot_count_is_rejected()
    {
        // Names one component, while the context below is asked for two slots. The constructor
        // compares the two and refuses.
        var info = new ContextInfo("Test", ["A"], [typeof(A)]);

        var error = Assert.Throws<EcsException>(() => new Context<Entity>(2, 0, info, e => new SafeReferenceCounter(e), () => new Entity()));

        Assert.Equal(EcsError.InvalidContextInfo, error.Error);
    }

    /// <summary>
    /// Returns the entity it destroyed, so a misuse case can chain the forbidden call in one
    /// expression.
    /// </summary>
    private static Entity Destroyed(Entity entity)
    {
        entity.Destroy();
        return entity;
    }
}
