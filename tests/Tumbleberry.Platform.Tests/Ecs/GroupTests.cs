/*
 * Checks that groups keep their membership in step with the component changes of entities. The
 * theory drives one entity through short text steps and compares its place in four groups; the
 * other tests cover shared groups, events, snapshots, buffers and the single-entity lookup. Each
 * test makes its own context, so only the matchers are shared between tests.
 */
using Tumbleberry.Platform.Ecs;
using static Tumbleberry.Platform.Tests.Ecs.TestWorld;

namespace Tumbleberry.Platform.Tests.Ecs;

public class GroupTests
{
    private static readonly Matcher<Entity> AllOfAB = Matcher<Entity>.AllOf(IndexA, IndexB);
    private static readonly Matcher<Entity> AnyOfAC = Matcher<Entity>.AnyOf(IndexA, IndexC);
    private static readonly Matcher<Entity> AWithoutB = Matcher<Entity>.AllOf(IndexA).AndNoneOf(IndexB);
    private static readonly Matcher<Entity> AAndAnyOfCD = Matcher<Entity>.AllOf(IndexA).AndAnyOf(IndexC, IndexD);

    // Each step changes one entity; the expected flags say whether it is then in AllOf(A,B), AnyOf(A,C),
    // AllOf(A).NoneOf(B) and AllOf(A).AnyOf(C,D).
    public static TheoryData<string, bool, bool, bool, bool> Steps => new()
    {
        { "+A", false, true, true, false },
        { "+A +B", true, true, false, false },
        { "+A +B ~B", true, true, false, false },
        { "+A +B -A", false, false, false, false },
        { "+C", false, true, false, false },
        { "+A +D", false, true, true, true },
        { "+A +D -D +C", false, true, true, true },
        { "+A +B -B", false, true, true, false },
        { "+A +C -A", false, true, false, false },
        { "+A +C destroy", false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Groups_follow_adds_replaces_and_removes(string steps, bool inAllOfAB, bool inAnyOfAC, bool inAWithoutB, bool inAAndAnyOfCD)
    {
        var context = Create();
        // The groups exist before the entity does, so their members can only come from following
        // its changes, not from a first scan of the context.
        var groups = new[] { AllOfAB, AnyOfAC, AWithoutB, AAndAnyOfCD }.Select(context.GetGroup).ToArray();
        var entity = context.CreateEntity();

        foreach (var step in steps.Split(' '))
        {
            Apply(entity, step);
        }

        Assert.Equal(
            [inAllOfAB, inAnyOfAC, inAWithoutB, inAAndAnyOfCD],
            groups.Select(g => g.ContainsEntity(entity)).ToArray());
        // The context holds a single entity, so a group's snapshot must have length 1 if it
        // contains the entity and 0 if not. This catches a snapshot that is out of date or lists
        // the entity twice.
        Assert.Equal(
            groups.Select(g => g.ContainsEntity(entity) ? 1 : 0).ToArray(),
            groups.Select(g => g.GetEntities().Length).ToArray());
    }

    [Fact]
    public void A_group_made_later_holds_the_entities_that_already_match()
    {
        var context = Create();
        var matching = context.CreateEntity().With(IndexA, IndexB);
        // Has only A, so a group that took in every existing entity would fail.
        context.CreateEntity().With(IndexA);

        var group = context.GetGroup(AllOfAB);

        Assert.Equal([matching], group.GetEntities());
    }

    [Fact]
    public void Equal_matchers_share_one_group()
    {
        var context = Create();

        // The order and the repeated index do not count in matcher equality, so the context finds
        // the same group for both.
        var first = context.GetGroup(Matcher<Entity>.AllOf(IndexB, IndexA, IndexA));
        var second = context.GetGroup(AllOfAB);

        Assert.Same(first, second);
    }

    [Fact]
    public void Group_events_tell_joining_changing_and_leaving()
    {
        var context = Create();
        var group = context.GetGroup(AllOfAB);
        var log = new List<string>();
        group.EntityAdded += (_, _, i, _) => log.Add($"added by {i}");
        group.EntityUpdated += (_, _, i, _, _) => log.Add($"updated {i}");
        group.EntityRemoved += (_, _, i, _) => log.Add($"removed by {i}");
        // With A alone the entity does not match yet, so nothing is logged here.
        var entity = context.CreateEntity().With(IndexA);

        entity.With(IndexB);
        entity.ReplaceComponent(IndexA, new A());
        // C is not among the components the group watches, so this adds no line although the
        // entity is a member.
        entity.ReplaceComponent(IndexC, new C());
        entity.RemoveComponent(IndexB);
        // The entity left the group when B was removed, so replacing A is no longer an update for
        // it.
        entity.ReplaceComponent(IndexA, new A());

        Assert.Equal(["added by 1", "updated 0", "removed by 1"], log);
    }

    [Fact]
    public void Destroying_entities_while_iterating_a_snapshot_visits_every_member_once()
    {
        var context = Create();
        var group = context.GetGroup(Matcher<Entity>.AllOf(IndexA));
        var entities = Enumerable.Range(0, 6).Select(_ => context.CreateEntity().With(IndexA)).ToList();
        var visited = new List<Entity>();

        // The array is fixed when the loop starts, so destroyed members still get their turn and
        // the walk is not cut short.
        foreach (var entity in group.GetEntities())
        {
            visited.Add(entity);
            // An earlier turn may have destroyed this one: with six entities and a distance of 3,
            // the turn of entity 0 also destroys entity 3.
            if (entity.IsEnabled)
            {
                entity.Destroy();
            }

            // A loop that also destroys others, and makes new members, must not disturb the walk.
            var other = entities[(entities.IndexOf(entity) + 3) % entities.Count];
            if (other.IsEnabled)
            {
                other.Destroy();
            }
        }

        Assert.Equal(entities.Count, visited.Distinct().Count());
        Assert.Equal(0, group.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_buffer_gets_the_members_in_the_snapshots_order_whether_or_not_a_snapshot_was_made(bool snapshotFirst)
    {
        var context = Create();
        var group = context.GetGroup(Matcher<Entity>.AllOf(IndexA));
        var entities = Enumerable.Range(0, 8).Select(_ => context.CreateEntity().With(IndexA)).ToList();

        // Holes in the set, then refilled, so its order is no longer the order of creation.
        entities[1].Destroy();
        entities[4].Destroy();
        context.CreateEntity().With(IndexA);
        // Starts with an entry on purpose: if the call did not clear the buffer first, entities[0]
        // would be in it twice.
        var buffer = new List<Entity> { entities[0] };
        if (snapshotFirst)
        {
            group.GetEntities();
        }

        group.GetEntities(buffer);

        // This snapshot is asked for after the buffer was filled, so in the false case the buffer
        // was filled without one.
        Assert.Equal(group.GetEntities(), buffer);
    }

    [Fact]
    public void Single_entity_is_none_one_or_an_error()
    {
        var context = Create();
        var group = context.GetGroup(Matcher<Entity>.AllOf(IndexC));
        Assert.Null(group.GetSingleEntity());

        var only = context.CreateEntity().With(IndexC);
        Assert.Same(only, group.GetSingleEntity());

        context.CreateEntity().With(IndexC);
        // Two members make the question ambiguous, and the group throws instead of picking one.
        Assert.Equal(EcsError.MoreThanOneEntity, Assert.Throws<EcsException>(() => group.GetSingleEntity()).Error);
    }

    [Fact]
    public void A_group_needs_a_component_to_watch()
    {
        // A none-of-only group would never hear about entities gaining unrelated components.
        Assert.Throws<ArgumentException>(() => Create().GetGroup(Matcher<Entity>.NoneOf(IndexA)));
    }

    /// <summary>
    /// Carries out one step of the table: "+A" adds, "-A" removes, "~A" replaces, and "destroy"
    /// ends the entity.
    /// </summary>
    private static void Apply(Entity entity, string step)
    {
        if (step == "destroy")
        {
            entity.Destroy();
            // Without this return the word would be read as a letter step: its first character 'd'
            // would land in the default branch with an index of 36, from 'e' - 'A'.
            return;
        }

        // Uses the letter's distance from 'A' as the component index, so "+C" gives 2. This holds
        // only while IndexA to IndexD run from 0 to 3 in that order.
        var index = step[1] - 'A';
        switch (step[0])
        {
            case '+':
                entity.With(index);
                break;
            case '-':
                entity.RemoveComponent(index);
                break;
            default:
                // The component has to suit its slot, and only B is told apart from A here, so a
                // row may use "~" with A or B only.
                entity.ReplaceComponent(index, index == IndexB ? new B() : new A());
                break;
        }
    }
}
