/*
 * Checks that the matchers, component index tables and flag properties of the entity contexts
 * agree with one another. Two theories work by reflection from the type pairs and flag names
 * listed at the top, so a new context or flag is covered by adding a row there. The other tests go
 * through the typed members, pinning a few literal index values and filling entities of two
 * contexts through the interfaces they share. Entities and groups live in a Contexts instance made
 * per test, while the matchers are reached through static properties.
 */
using System.Reflection;
using Game.Ecs;
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Tests.GameEcs;

public class MatcherAndFlagTests
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so entities and groups left by one
    /// case are not seen by the next.
    /// </summary>
    private readonly Contexts _contexts = new();

    public static TheoryData<Type, Type> MatcherClasses => new()
    {
        { typeof(GameMatcher), typeof(GameComponentsLookup) },
        { typeof(ConfigMatcher), typeof(ConfigComponentsLookup) },
        { typeof(ActionsMatcher), typeof(ActionsComponentsLookup) },
        { typeof(CollisionsMatcher), typeof(CollisionsComponentsLookup) },
    };

    public static TheoryData<string> GameFlags => new()
    {
        "Destroyable", "Fertilize", "Frozen", "Hammered", "Highlight", "LockedForMerge", "Magnetic", "Objective", "OutOfBounds",
    };

    [Theory]
    [MemberData(nameof(MatcherClasses))]
    public void Each_cached_matcher_selects_its_own_index_and_is_built_once(Type matchers, Type lookup)
    {
        // TotalComponents must equal the number of public static matcher properties, so a
        // component added to the lookup without a matcher fails here, before the loop looks up
        // indices by property name.
        var total = (int)lookup.GetField("TotalComponents")!.GetValue(null)!;
        var properties = matchers.GetProperties(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(total, properties.Length);

        foreach (var property in properties)
        {
            var first = property.GetValue(null)!;
            var index = (int)lookup.GetField(property.Name)!.GetValue(null)!;
            // A second read must return the same object; a getter that built a new matcher on each
            // call would fail here.
            Assert.Same(first, property.GetValue(null));
            Assert.Equal([index], (int[])first.GetType().GetProperty("AllOfIndices")!.GetValue(first)!);
            Assert.Equal($"AllOf({property.Name})", first.ToString());
        }
    }

    [Fact]
    public void The_first_slots_are_listener_components()
    {
        var entity = _contexts.game.CreateEntity();
        entity.AddFertilizeListener(new List<IFertilizeListener>());
        var prototype = _contexts.config.CreateEntity();
        prototype.AddConfigBoxMagnetListener(new List<IConfigBoxMagnetListener>());

        // The literals fix the numbering itself: comparing with the lookup constants alone would
        // still pass if both sides shifted together.
        Assert.Equal([0], GameMatcher.FertilizeListener.AllOfIndices);
        Assert.Equal([0], ConfigMatcher.ConfigBoxMagnetListener.AllOfIndices);
        Assert.Equal([15], ConfigMatcher.Face.AllOfIndices);
        Assert.Equal([GameComponentsLookup.FertilizeListener], entity.GetComponentIndices());
        Assert.Equal([ConfigComponentsLookup.ConfigBoxMagnetListener], prototype.GetComponentIndices());
    }

    [Theory]
    [MemberData(nameof(GameFlags))]
    public void A_flag_joins_and_leaves_its_group_with_one_shared_instance(string flag)
    {
        // The flag name is the common key: "Frozen" gives the property isFrozen, the index
        // GameComponentsLookup.Frozen and the matcher GameMatcher.Frozen.
        var property = typeof(GameEntity).GetProperty("is" + flag)!;
        var index = (int)typeof(GameComponentsLookup).GetField(flag)!.GetValue(null)!;
        var matcher = (Matcher<GameEntity>)typeof(GameMatcher).GetProperty(flag)!.GetValue(null)!;
        var group = _contexts.game.GetGroup(matcher);
        var first = _contexts.game.CreateEntity();
        var second = _contexts.game.CreateEntity();
        var changes = 0;
        // One counter takes both events. Setting first and then second gives 2, with the repeated
        // set on first adding nothing; clearing first and setting it again then gives 4, with the
        // repeated clear also silent.
        group.EntityAdded += (_, _, _, _) => changes++;
        group.EntityRemoved += (_, _, _, _) => changes++;

        property.SetValue(first, true);
        var instance = first.GetComponent(index);
        property.SetValue(first, true);
        property.SetValue(second, true);
        Assert.Equal(2, changes);
        // Two entities with the same flag must hold the same component object, so a flag component
        // can't carry data belonging to one entity.
        Assert.Same(instance, second.GetComponent(index));
        Assert.Equal(2, group.Count);

        property.SetValue(first, false);
        property.SetValue(first, false);
        property.SetValue(first, true);
        Assert.Equal(4, changes);
        Assert.Same(instance, first.GetComponent(index));
        Assert.True((bool)property.GetValue(first)!);

        property.SetValue(first, false);
        property.SetValue(second, false);
        Assert.Empty(group.GetEntities());
    }

    [Fact]
    public void Shared_interfaces_fill_a_prototype_and_a_board_object_alike()
    {
        var filled = new List<Entity>();
        foreach (var entity in new Entity[] { _contexts.config.CreateEntity(), _contexts.game.CreateEntity() })
        {
            // The casts pass because both entity types implement the three interfaces, which lets
            // one helper fill either without knowing its context.
            Fill((IFrozenEntity)entity, (IScaleEntity)entity, (IIdEntity)entity);
            filled.Add(entity);
        }

        var prototype = (ConfigEntity)filled[0];
        var board = (GameEntity)filled[1];
        Assert.True(prototype.isFrozen && board.isFrozen);
        Assert.Equal(2f, prototype.scale.UniformScale);
        Assert.Equal(2f, board.scale.UniformScale);
        Assert.Equal("ICE", board.id.Id);
        Assert.Equal(_contexts.config.GetGroup(ConfigMatcher.Frozen).GetEntities(), [prototype]);
        Assert.Equal(_contexts.game.GetGroup(GameMatcher.Frozen).GetEntities(), [board]);

        static void Fill(IFrozenEntity frozen, IScaleEntity scale, IIdEntity id)
        {
            frozen.isFrozen = true;
            // The first replace meets an entity without a scale and the second one with it, so
            // both paths run and the value left is 2.
            scale.ReplaceScale(1f);
            scale.ReplaceScale(2f);
            id.AddId("ICE");
        }
    }
}
