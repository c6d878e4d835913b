/*
 * Checks how a BoardObjectConfig exposes the component prototypes it is given and how it turns
 * them into an entity. The Config helper fills the prototype list and runs
 * ValidateAndPopulateDictionaries, after which properties such as Mass and Level read through to
 * the matching prototype. CreateConfigEntity then puts the prototypes' values on an entity of the
 * config context. A separate case covers score lookup in a merge chain.
 */
using Game.Ecs;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameBoard;

public class BoardObjectConfigTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so entities made in one do not
    /// show up in another.
    /// </summary>
    private readonly Contexts _contexts = new();

    [Fact]
    public void A_second_prototype_of_one_component_kind_is_dropped_with_one_error_and_the_first_wins()
    {
        // Opened before Config is called, because the helper validates at once and the duplicate
        // error is written during that call.
        using var console = new ConsoleCapture();
        var first = new ScaleComponentPrototype { UniformScale = 2 };
        var config = Config("dup", first, new ScaleComponentPrototype { UniformScale = 5 }, new DropComponentPrototype());

        Assert.Equal(2, config.UniformScale);
        // The duplicate's slot is set to null rather than removed, so the list keeps its three
        // places and the drop prototype stays at index 2.
        Assert.Equal([first, null, config.ComponentPrototypes[2]], config.ComponentPrototypes);
        Assert.Single(console.Containing("[BoardObjectConfig] Prototype already has a component of type ScaleComponent!"));

        // A second validation now meets the null slot and reports it as unassigned. The duplicate
        // error stays at one, since the duplicate itself is gone.
        config.ValidateAndPopulateDictionaries();
        Assert.NotEmpty(console.Containing("[BoardObjectConfig] Please populate all unassigned Component prototypes."));
        Assert.Single(console.Containing("[BoardObjectConfig] Prototype already has a component of type ScaleComponent!"));
    }

    [Fact]
    public void Absent_prototypes_read_as_defaults_and_ignore_writes()
    {
        var config = Config("bare");

        // With no prototype to hold them, these writes are dropped without an exception: Mass
        // reads 0 afterwards, not 3, and the colour stays white.
        config.Mass = 3;
        config.SpriteColor = Color.Black;

        Assert.Equal(0f, config.Mass);
        Assert.Equal(0, config.Level);
        Assert.Null(config.ChainId);
        Assert.Equal(Color.White, config.SpriteColor);
        Assert.Equal(Color.White, config.AdditionalSpriteColor);
        Assert.Equal(BodyType2D.Dynamic, config.BodyType2D);
        Assert.False(config.IsFrozen);
        Assert.False(config.HasPrototype<PhysicsComponentPrototype>());
    }

    [Fact]
    public void Present_prototypes_carry_the_properties_both_ways()
    {
        var physics = new PhysicsComponentPrototype { Mass = 1 };
        var config = Config("fruit", physics, new FrozenComponentPrototype(), new MergeDetectorComponentPrototype { OnMergeDetectedScore = 7 });

        // The setter writes into the prototype object itself, so physics.Mass goes from 1 to 4.
        // IsFrozen, by contrast, is true simply because a frozen prototype is present.
        config.Mass = 4;

        Assert.Equal(4, physics.Mass);
        Assert.True(config.IsFrozen);
        Assert.Equal(7, config.OnMergeDetectedScore);
        Assert.Same(physics, config.GetPrototype<PhysicsComponentPrototype>());
        Assert.True(config.TryGetPrototype<PhysicsComponentPrototype>(out var found));
        Assert.Same(physics, found);
    }

    /// <summary>
    /// Properties read from a lookup built during validation, not from the list. Adding to the list
    /// leaves Level at 0 until validation runs again and makes it 3.
    /// </summary>
    [Fact]
    public void A_prototype_added_after_validation_stays_invisible_until_the_next()
    {
        var config = Config("late");
        config.ComponentPrototypes.Add(new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 3 });

        Assert.Equal(0, config.Level);
        config.ValidateAndPopulateDictionaries();
        Assert.Equal(3, config.Level);
    }

    /// <summary>
    /// Levels count from zero: level 2 is the third step and scores 8. Levels 3 and 50 lie past the
    /// end and give an entry with score 0 and a null id instead of throwing, so callers can test
    /// the id to detect the end.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 8)]
    [InlineData(3, 0)]
    [InlineData(50, 0)]
    public void A_merge_chain_scores_its_steps_and_nothing_past_its_end(int level, int score)
    {
        var chain = new MergeChainSetupData([new("a", 2), new("b", 4), new("c", 8)]);

        Assert.Equal(3, chain.Size);
        Assert.Equal(score, chain[level].MergeScore);
        Assert.Equal(level >= chain.Size, chain[level].id is null);
    }

    [Fact]
    public void A_configuration_without_prototypes_makes_an_entity_holding_only_its_id()
    {
        var entity = Config("plain").CreateConfigEntity(_contexts.config);

        // Comparing the whole index list also proves that no other component was added by default.
        Assert.Equal([ConfigComponentsLookup.Id], entity.GetComponentIndices());
        Assert.Equal("plain", entity.id.Id);
    }

    [Fact]
    public void Each_prototype_puts_its_values_on_the_config_entity()
    {
        var actions = new List<Tarnwell.Framework.Actions.BaseAction>();
        var tags = new[] { ObjectTagType.FRUIT, ObjectTagType.PEAR };
        var next = Config("next");
        var entity = Config(
            "full",
            new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 2, OnMergeCreatedObject = next, OnMergeActions = actions },
            new PhysicsComponentPrototype { BodyType2D = BodyType2D.Kinematic, Mass = 2, OnCollideActions = actions },
            new ObjectTagComponentPrototype { Tags = tags },
            new SpriteColourComponentPrototype(),
            new FrozenComponentPrototype(),
            new MagneticComponentPrototype(),
            new FaceComponentPrototype { FaceScale = 0.5f, CurrentFaceState = FaceState.IDLE })
            .CreateConfigEntity(_contexts.config);

        Assert.Equal(("FRUIT", 2), (entity.mergeConfig.ChainId, entity.mergeConfig.Level));
        // The entity shares the linked object, action lists and tag array with the prototypes, so
        // changing one of them later shows on both sides.
        Assert.Same(next, entity.mergeConfig.OnMergeCreatedObject);
        Assert.Same(actions, entity.mergeConfig.OnMergeActions);
        Assert.Same(actions, entity.physics.OnCollideActions);
        // The config entity carries the physics settings but no body.
        Assert.Null(entity.physics.Rigidbody2D);
        Assert.Equal(BodyType2D.Kinematic, entity.physics.BodyType2D);
        Assert.Same(tags, entity.objectTag.Tags);
        Assert.Equal((Color.White, Color.White), (entity.spriteColour.SpriteColor, entity.spriteColour.AdditionalSpriteColor));
        Assert.True(entity.isFrozen);
        Assert.True(entity.isMagnetic);
        Assert.Equal(FaceState.IDLE, entity.face.CurrentFaceState);
    }

    [Fact]
    public void An_id_prototype_replaces_the_configuration_id_and_a_rerun_prototype_replaces_its_component()
    {
        var scale = new ScaleComponentPrototype { UniformScale = 1 };
        var entity = Config("own", new IdComponentPrototype { Id = "other" }, scale).CreateConfigEntity(_contexts.config);
        var replaced = 0;
        // Subscribed after the entity is created, so the first add of the scale is not counted and
        // the single update comes from the rerun below.
        _contexts.config.GetGroup(ConfigMatcher.Scale).EntityUpdated += (_, _, _, _, _) => replaced++;

        scale.UniformScale = 3;
        // Running the prototype again on an entity that already has the component updates it in
        // place, taking the scale from 1 to 3.
        scale.AddOrUpdateConfigComponent(entity);

        Assert.Equal("other", entity.id.Id);
        Assert.Equal(3, entity.scale.UniformScale);
        Assert.Equal(1, replaced);
    }

    /// <summary>
    /// Validation is part of the helper because prototypes are invisible to the properties until it
    /// has run. The spread copies the arguments into a new collection, so nulling a duplicate
    /// leaves the caller's array alone.
    /// </summary>
    private static BoardObjectConfig Config(string id, params BaseComponentPrototype[] prototypes)
    {
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [.. prototypes] };
        config.ValidateAndPopulateDictionaries();
        return config;
    }
}
