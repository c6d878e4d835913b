/*
 * Checks the generated layer over the ECS: lookup tables, typed component operations, matchers,
 * listener components, unique components, clean-up systems and the holder of all contexts. The
 * table tests read the lookup classes by reflection, since index constants, names and types are
 * separate members that must agree slot by slot. The others go through the typed members and
 * compare them with the rules of the framework underneath, such as pooling, events and errors.
 */
using System.Reflection;
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Platform.Tests.Ecs;

public class GeneratedEntityTests
{
    public static TheoryData<Type> Lookups => [typeof(BoardComponentsLookup), typeof(BlueprintComponentsLookup), typeof(RequestsComponentsLookup)];

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookup_tables_agree_with_the_index_constants(Type lookup)
    {
        // Literal fields are the constants, which leaves out the static arrays. TotalComponents is
        // a constant too, but it is a count and not an index. Two constants with the same value
        // would make the dictionary throw.
        var constants = lookup.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != "TotalComponents")
            .ToDictionary(f => (int)f.GetRawConstantValue()!, f => f.Name);
        var names = (string[])lookup.GetField("componentNames")!.GetValue(null)!;
        var types = (Type[])lookup.GetField("componentTypes")!.GetValue(null)!;
        var total = (int)lookup.GetField("TotalComponents")!.GetRawConstantValue()!;

        Assert.Equal(total, constants.Count);
        Assert.Equal(total, names.Length);
        // The counts already match, so finding every key from 0 to total - 1 proves that the
        // indices have no gaps.
        for (var i = 0; i < total; i++)
        {
            Assert.Equal(constants[i], names[i]);
            Assert.Equal(constants[i] + "Component", types[i].Name);
        }
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Indices_run_in_full_class_name_order_with_listener_components_among_them(Type lookup)
    {
        var types = (Type[])lookup.GetField("componentTypes")!.GetValue(null)!;

        // The full name includes any namespace, so the short names need not be alphabetical: on
        // the board, HighlightRemovedListener comes before Destroyable.
        var sorted = types.OrderBy(t => t.FullName, StringComparer.OrdinalIgnoreCase).ToArray();

        Assert.Equal(sorted, types);
    }

    [Fact]
    public void Board_holds_listener_components_first_then_its_own_components()
    {
        // Position in this list is the component's index, so a new or renamed component can shift
        // those after it.
        Assert.Equal(
            [
                "BoardFrozenListener", "BoardFrozenRemovedListener", "BoardPositionListener", "HighlightListener", "HighlightRemovedListener",
                "Destroyable", "Frozen", "Highlight", "Name", "Paused", "Position", "Score", "Tags",
            ],
            BoardComponentsLookup.componentNames);
    }

    [Fact]
    public void Data_components_are_added_replaced_and_removed_through_typed_operations()
    {
        var entity = new BoardContext().CreateEntity();

        entity.AddPosition(1, 2);
        // The values are copied out at once, because the next call changes what the entity
        // returns.
        var added = (entity.position.X, entity.position.Y);
        entity.ReplacePosition(3, 4);
        var replaced = (entity.position.X, entity.position.Y);
        entity.RemovePosition();

        Assert.Equal((1f, 2f), added);
        Assert.Equal((3f, 4f), replaced);
        Assert.False(entity.hasPosition);
        // Reading a component that is absent throws and does not return null, so callers need to
        // check hasPosition first.
        Assert.Equal(EcsError.DoesNotHaveComponent, Assert.Throws<EcsException>(() => entity.position).Error);
    }

    [Fact]
    public void Add_on_a_filled_slot_fails_and_replace_on_an_empty_one_adds()
    {
        var entity = new BoardContext().CreateEntity();

        entity.ReplaceName("first");
        var error = Assert.Throws<EcsException>(() => entity.AddName("second"));

        Assert.Equal(EcsError.AlreadyHasComponent, error.Error);
        // The failed add must leave the stored value as it was.
        Assert.Equal("first", entity.name.Value);
    }

    [Fact]
    public void A_recycled_instance_gets_every_field_overwritten()
    {
        var context = new BoardContext();
        var first = context.CreateEntity();
        first.AddTags(["old"], 7);
        var instance = first.tags;
        // Removal puts the instance into the context's pool, from which the second entity's add
        // takes it.
        first.RemoveTags();

        var second = context.CreateEntity();
        // Null and 0 are given on purpose: an add that skipped default values would leave "old"
        // and 7 visible on the second entity.
        second.AddTags(null, 0);

        Assert.Same(instance, second.tags);
        Assert.Null(second.tags.Tags);
        Assert.Equal(0, second.tags.@event);
    }

    [Fact]
    public void Writing_a_flag_with_its_current_value_changes_nothing()
    {
        var entity = new BoardContext().CreateEntity();
        var changes = 0;
        entity.ComponentAdded += (_, _, _) => changes++;
        entity.ComponentRemoved += (_, _, _) => changes++;

        // The flag is already false, so this write raises no event. The first true adds the
        // component, the second changes nothing, and the count ends at 1.
        entity.isDestroyable = false;
        entity.isDestroyable = true;
        entity.isDestroyable = true;

        Assert.Equal(1, changes);
        Assert.True(entity.isDestroyable);
    }

    [Fact]
    public void A_flag_is_one_shared_instance_for_all_entities_of_the_context()
    {
        var context = new BoardContext();
        var first = context.CreateEntity();
        var second = context.CreateEntity();

        first.isFrozen = true;
        var shared = first.GetComponent(BoardComponentsLookup.Frozen);
        first.isFrozen = false;
        second.isFrozen = true;
        // Switching the first entity's flag back on while the second one holds it shows that the
        // instance is shared and not merely taken from the pool by one entity at a time.
        first.isFrozen = true;

        Assert.Same(shared, second.GetComponent(BoardComponentsLookup.Frozen));
        Assert.Same(shared, first.GetComponent(BoardComponentsLookup.Frozen));
    }

    [Fact]
    public void Matchers_are_cached_match_their_one_index_and_print_names()
    {
        var context = new BoardContext();
        var withPosition = context.CreateEntity();
        withPosition.AddPosition(0, 0);
        var frozen = context.CreateEntity();
        frozen.isFrozen = true;

        var matcher = BoardMatcher.Position;

        Assert.Same(matcher, BoardMatcher.Position);
        Assert.Equal([BoardComponentsLookup.Position], matcher.Indices);
        Assert.Equal([withPosition], context.GetGroup(matcher).GetEntities());
        Assert.Equal("AllOf(Position)", matcher.ToString());
        // The matchers are passed with Position first, yet Frozen is printed first: merged indices
        // are sorted, and Frozen is 6 while Position is 10.
        Assert.Equal("AllOf(Frozen, Position)", BoardMatcher.AllOf(BoardMatcher.Position, BoardMatcher.Frozen).ToString());
        Assert.Equal(0, BoardMatcher.BoardFrozenListener.Indices[0]);
    }

    [Fact]
    public void Components_of_two_contexts_are_filled_through_one_interface()
    {
        var contexts = new Contexts();
        // The two entities come from different contexts with different index tables; the shared
        // interface lets one routine fill both.
        IPositionEntity[] entities = [contexts.board.CreateEntity(), contexts.blueprint.CreateEntity()];

        foreach (var entity in entities)
        {
            Place(entity, 5);
            ((IFrozenEntity)entity).isFrozen = true;
        }

        Assert.All(entities, e => Assert.Equal(5, e.position.X));
        Assert.Equal(1, contexts.blueprint.GetGroup(BlueprintMatcher.Frozen).Count);
    }

    [Fact]
    public void The_first_listener_creates_the_list_and_the_last_removal_drops_it()
    {
        var entity = new BoardContext().CreateEntity();
        var listener = new ListenerLog();

        entity.AddHighlightListener(listener);
        var created = entity.highlightListener.value.ToList();
        // With the default setting, taking out the last listener removes the whole component and
        // not just the list entry.
        entity.RemoveHighlightListener(listener);

        Assert.Equal([listener], created);
        Assert.False(entity.hasHighlightListener);
    }

    [Fact]
    public void Removing_without_dropping_keeps_an_empty_list_and_unknown_listeners_change_nothing()
    {
        var entity = new BoardContext().CreateEntity();
        var kept = new ListenerLog();
        var replaced = 0;
        // Subscribed before the first listener is added, so the expected total of 2 covers the add
        // and both removals.
        entity.ComponentReplaced += (_, _, _, _) => replaced++;
        entity.AddHighlightListener(kept);

        entity.RemoveHighlightListener(new ListenerLog());
        var afterUnknown = entity.highlightListener.value.ToList();
        // Turning off the removal keeps the component on the entity with an empty list, so code
        // reading it must accept a list without entries.
        entity.RemoveHighlightListener(kept, removeComponentWhenEmpty: false);

        Assert.Equal([kept], afterUnknown);
        Assert.True(entity.hasHighlightListener);
        Assert.Empty(entity.highlightListener.value);
        Assert.Equal(2, replaced);
    }

    [Fact]
    public void Unique_components_are_reached_through_the_context()
    {
        var context = new BoardContext();

        // No entity holds a score yet, so this creates one. The second replace updates that same
        // entity, while SetScore refuses once a score exists.
        context.ReplaceScore(1);
        var entity = context.scoreEntity;
        context.ReplaceScore(2);
        var error = Assert.Throws<EcsException>(() => context.SetScore(3));

        Assert.Equal(EcsError.AlreadyHasComponent, error.Error);
        Assert.Same(entity, context.scoreEntity);
        Assert.Equal(2, context.score.Value);

        // Removing a unique component also destroys the entity that carried it, which is why the
        // context ends with no entities.
        context.RemoveScore();
        Assert.False(context.hasScore);
        Assert.Equal(0, context.Count);
    }

    [Fact]
    public void A_unique_flag_creates_and_destroys_its_entity()
    {
        var context = new BoardContext();

        context.isPaused = true;
        // Setting the flag again must not make a second entity; the count read next stays at 1.
        context.isPaused = true;
        var whilePaused = context.Count;
        context.isPaused = false;

        Assert.Equal(1, whilePaused);
        Assert.Equal(0, context.Count);
    }

    [Fact]
    public void Clean_up_systems_destroy_what_exists_when_they_run()
    {
        var contexts = new Contexts();
        var cleanup = new RequestsCleanupSystems(contexts);
        contexts.requests.CreateEntity().AddActionRequest("drop", 1);
        contexts.requests.CreateEntity().AddActionRequest("drop", 1);
        // This entity has no request component, so neither pass touches it, and it is the one left
        // at the end.
        contexts.requests.CreateEntity();

        cleanup.Cleanup();
        // Created after the first pass, so it is still there when the group is counted. The second
        // pass then destroys it as well.
        var survivor = contexts.requests.CreateEntity();
        survivor.AddActionRequest("merge", 2);
        var afterPass = contexts.requests.GetGroup(RequestsMatcher.ActionRequest).Count;
        cleanup.Cleanup();

        Assert.Equal(1, afterPass);
        Assert.Equal(1, contexts.requests.Count);
        Assert.IsAssignableFrom<Feature>(cleanup);
    }

    [Fact]
    public void The_contexts_holder_is_shared_ordered_and_resets_every_context()
    {
        // Read before another holder is constructed, to show that constructing one by hand does
        // not replace the shared instance.
        var shared = Contexts.sharedInstance;
        var contexts = new Contexts();
        contexts.board.CreateEntity();
        contexts.requests.CreateEntity();

        contexts.Reset();

        Assert.Same(shared, Contexts.sharedInstance);
        Assert.Equal(["Blueprint", "Board", "Requests"], contexts.allContexts.Select(c => c.ContextInfo.Name));
        Assert.All(contexts.allContexts, c => Assert.Equal(0, c.Count));
    }

    /// <summary>
    /// Works through the interface alone and checks hasPosition first, because adding to a filled
    /// slot throws. The entities in this class arrive without a position and take the add branch.
    /// </summary>
    private static void Place(IPositionEntity entity, float x)
    {
        if (entity.hasPosition)
        {
            entity.ReplacePosition(x, 0);
        }
        else
        {
            entity.AddPosition(x, 0);
        }
    }
}
