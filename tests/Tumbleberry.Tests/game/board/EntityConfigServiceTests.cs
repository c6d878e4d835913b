/*
 * Checks how EntityConfigService turns board object configurations into config entities and finds
 * them by id, by configuration or by chain and level, and how EntityObjectTagService indexes
 * entities by tag. The constructor initialises one service with five configurations whose
 * differences and order the lookups depend on. Tests that need other data, or none, build their
 * own Contexts so that the shared fixture stays as it was. Refused lookups return null, and the
 * tests of logged cases also read the message through a ConsoleCapture opened before the call.
 */
using Game.Ecs;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameBoard;

public class EntityConfigServiceTests
{
    private readonly Contexts _contexts = new();
    private readonly EntityConfigService _service;
    private readonly BoardObjectConfig _small;
    private readonly BoardObjectConfig _renamed;
    private readonly BoardObjectConfig _box;
    private readonly BoardObjectConfigProvider _provider;

    public EntityConfigServiceTests()
    {
        _service = new EntityConfigService(_contexts);
        _small = Config("small", new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 0 }, new DropComponentPrototype());
        // The configuration id and the id prototype differ on purpose: the entity ends up under
        // "alias", while the configuration itself still says "renamed".
        _renamed = Config("renamed", new IdComponentPrototype { Id = "alias" }, new DropComponentPrototype());
        // Shares chain and level with "big" but has no drop component, and stands before it in the
        // list. Level 1 therefore gives "box" in the general lookup and "big" in the droppable
        // one; swapping the two would change the expected results.
        _box = Config("box", new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 1 });
        _provider = new BoardObjectConfigProvider
        {
            BoardObjectConfigs =
            [
                _small,
                _renamed,
                _box,
                Config("big", new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 1 }, new DropComponentPrototype()),
                Config("undroppable", new DropComponentPrototype()),
            ],
        };
        _service.Initialize(_provider);
    }

    [Fact]
    public void A_second_initialisation_changes_nothing()
    {
        var before = _contexts.config.GetEntities();

        _service.Initialize(_provider);
        // Even another provider with a new configuration is ignored: "late" gets no entity and the
        // first provider stays in place.
        _service.Initialize(new BoardObjectConfigProvider { BoardObjectConfigs = [Config("late")] });

        Assert.Equal(before, _contexts.config.GetEntities());
        Assert.Null(_service.GetConfigEntity("late"));
        Assert.Same(_provider, _service.BoardObjectConfigProvider);
    }

    [Fact]
    public void Two_configurations_of_one_id_keep_the_first_entity_only()
    {
        using var console = new ConsoleCapture();
        var contexts = new Contexts();
        var service = new EntityConfigService(contexts);
        var first = Config("twin", new ScaleComponentPrototype { UniformScale = 1 });

        service.Initialize(new BoardObjectConfigProvider { BoardObjectConfigs = [first, Config("twin", new ScaleComponentPrototype { UniformScale = 2 })] });

        Assert.Single(contexts.config.GetEntities());
        // The scale tells the twins apart: 1 belongs to the first configuration, so the second
        // neither replaced the entity nor wrote its 2 into it.
        Assert.Equal(1, service.GetConfigEntity("twin")!.scale.UniformScale);
        Assert.Single(console.Containing("[EntityConfigService] Config entity [twin] is defined twice"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("nothing")]
    [InlineData("renamed")]
    public void Ids_without_an_entity_find_none(string? id)
    {
        // "renamed" is the id of a configuration, yet it finds nothing, because its entity is kept
        // under the id set by its prototype.
        Assert.Null(_service.GetConfigEntity(id));
    }

    [Fact]
    public void An_id_prototype_moves_the_entity_to_its_id_while_the_drop_lookup_uses_the_configuration_id()
    {
        using var console = new ConsoleCapture();

        Assert.Equal("alias", _service.GetConfigEntity("alias")!.id.Id);
        // The lookup searches with the configuration's own id, "renamed", which no entity carries,
        // so it logs and returns null although the entity "alias" has a drop component.
        Assert.Null(_service.GetDroppableConfigByBoardObjectConfig(_renamed));
        Assert.Single(console.Containing("[EntityConfigService] No config entity found for ID [renamed!"));
    }

    [Fact]
    public void The_drop_lookup_refuses_an_entity_without_a_drop_component()
    {
        using var console = new ConsoleCapture();

        Assert.Same(_service.GetConfigEntity("small"), _service.GetDroppableConfigByBoardObjectConfig(_small));
        // The box has an entity, so this null comes from the missing drop component and is logged
        // with a different message from that of an unknown id.
        Assert.Null(_service.GetDroppableConfigByBoardObjectConfig(_box));
        Assert.Single(console.Containing("[EntityConfigService] Config entity [box] has no `Drop` component!"));
    }

    [Theory]
    [InlineData("FRUIT", 1, "box", "big")]
    [InlineData("FRUIT", 0, "small", "small")]
    [InlineData("fruit", 0, null, null)]
    [InlineData("FRUIT", 2, null, null)]
    public void Chain_and_level_lookups_take_the_first_match_of_their_group(string chain, int level, string? any, string? droppable)
    {
        // The null-conditional access turns a missing entity into a null id, which lets one
        // assertion cover hits and misses. The "fruit" row shows that chain ids are compared with
        // their case.
        Assert.Equal(any, _service.GetConfigByChainAndLevel(chain, level)?.id.Id);
        Assert.Equal(droppable, _service.GetDroppableConfigByChainAndLevel(chain, level)?.id.Id);
    }

    [Fact]
    public void Lookups_before_initialisation_find_nothing()
    {
        var service = new EntityConfigService(new Contexts());

        Assert.Null(service.GetConfigEntity("small"));
        Assert.Null(service.GetConfigByChainAndLevel("FRUIT", 0));
        Assert.False(service.IsInitialized);
    }

    [Fact]
    public void The_tag_index_lists_tagged_entities_under_each_tag_and_none_for_an_unseen_tag()
    {
        var contexts = new Contexts();
        var tagged = contexts.game.CreateEntity();
        tagged.AddObjectTag([ObjectTagType.MYSTERYBOX, ObjectTagType.CANNOT_BE_SHOOK]);
        contexts.game.CreateEntity().AddId("untagged");
        var tags = new EntityObjectTagService(contexts);

        // Both entities exist before the index is initialised, so it has to pick up what is
        // already in the context, including one entity without a tag component.
        tags.Initialize();

        Assert.Contains(tagged, tags.GetEntitiesWithTag(ObjectTagType.MYSTERYBOX)!);
        Assert.Contains(tagged, tags.GetEntitiesWithTag(contexts.game, ObjectTagType.CANNOT_BE_SHOOK)!);
        // A tag that no entity has carried gives null, not an empty collection, so callers must
        // check before they enumerate.
        Assert.Null(tags.GetEntitiesWithTag((ObjectTagType)999));
    }

    /// <summary>
    /// Runs ValidateAndPopulateDictionaries on the configuration built in code before handing it
    /// out, so the service gets one that has been through that step.
    /// </summary>
    private static BoardObjectConfig Config(string id, params BaseComponentPrototype[] prototypes)
    {
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [.. prototypes] };
        config.ValidateAndPopulateDictionaries();
        return config;
    }
}
