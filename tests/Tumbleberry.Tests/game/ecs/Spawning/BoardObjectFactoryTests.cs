/*
 * Checks how the board-object factory turns a config entity into a linked view and entity, and
 * what it does with pools, colliders, spawn actions and requests it cannot fulfil. Each test opens
 * a SpawnScene with the configs it needs, builds a spawn request and either calls the factory or
 * fires the request as a signal. The view that comes back leads to the entity through
 * linkedEntity, and the two are compared with the prototype values from Berry. SpawnScene also
 * records the created views, which shows whether a spawn ran to its end.
 */
using System.Numerics;
using Game.Assets;
using Game.Ecs.View;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Spawning;

[Collection(SharedContexts.Name)]
public class BoardObjectFactoryTests
{
    /// <summary>
    /// One shared instance, so a test can check by reference that the entity holds this very object
    /// and not a copy.
    /// </summary>
    private static readonly SpriteScaleData SpriteData = new() { Sprite = Sprite.FromKey("berry", 100, 100), UnitaryScale = 0.5f };

    /// <summary>
    /// Does nothing by itself. Each instance equals only itself, which lets a test tell one action
    /// list from another.
    /// </summary>
    private sealed class Marker : BaseAction;

    /// <summary>
    /// A config with nearly everything a board object can have, each collider with its own values
    /// so that a mix-up shows. The action lists are optional and default to empty ones.
    /// </summary>
    private static BoardObjectConfig Berry(List<BaseAction>? collide = null, List<BaseAction>? fromDrop = null, List<BaseAction>? fromMerge = null) =>
        SpawnScene.Config(
            "berry",
            new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = 2 },
            new ObjectTagComponentPrototype { Tags = [ObjectTagType.FRUIT] },
            new PhysicsComponentPrototype { BodyType2D = BodyType2D.Dynamic, Mass = 2f, GravityScale = 0f, OnCollideActions = collide ?? [] },
            new OnSpawnComponentPrototype { OnSpawnFromDropActions = fromDrop ?? [], OnSpawnFromMergeActions = fromMerge ?? [] },
            new BoxCollider2DComponentPrototype { BoxColliderOffset = new Vector2(0.1f, 0.2f), BoxColliderSize = new Vector2(1f, 2f), BoxColliderEdgeRadius = 0.05f },
            new BoxCollider2DTriggerComponentPrototype { BoxTriggerOffset = new Vector2(0f, 1f), BoxTriggerSize = new Vector2(3f, 1f) },
            new CircleCollider2DComponentPrototype { CircleColliderOffset = new Vector2(0f, -0.5f), CircleColliderRadius = 0.4f },
            new PolygonCollider2DComponentPrototype { PolygonPoints = [new(0f, 0f), new(1f, 0f), new(0f, 1f)] },
            new ScaleComponentPrototype { UniformScale = 2f },
            new SpriteComponentPrototype { AssignedSpriteScaleData = SpriteData },
            new SpriteColourComponentPrototype { SpriteColor = Color.White, AdditionalSpriteColor = Color.White },
            new FaceComponentPrototype { CurrentFaceState = FaceState.BEFORE_DROP });

    [Fact]
    public void A_spawned_object_copies_its_config_entity_sharing_what_the_components_hold()
    {
        var collide = new List<BaseAction> { new Marker() };
        using var scene = new SpawnScene(configs: [Berry(collide)]);
        // The config entity is the prototype that spawned entities copy from, so it is kept to
        // check that spawning leaves it unchanged.
        var prototype = scene.Configs.GetConfigEntity("berry")!;

        var view = scene.Factory.Create(SpawnScene.Request(prototype, new Vector3(1f, 2f, 0f), rotation: 0.5f))!;
        var entity = (GameEntity)view.linkedEntity!;

        Assert.Equal("berry", view.SceneObject.Name);
        Assert.Same(scene.Board.Transform, view.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), view.Transform.Position);
        Assert.Equal(0.5f, view.Transform.Rotation, 5);
        Assert.Equal("berry", entity.id.Id);
        // The tags and the action list are the prototype's own objects, not copies. Changing one
        // through a spawned entity would change it for every object made from the same config.
        Assert.Same(prototype.objectTag.Tags, entity.objectTag.Tags);
        Assert.Same(collide, entity.physics.OnCollideActions);
        Assert.Same(SpriteData, entity.sprite.AssignedSpriteScaleData);
        Assert.Equal(("FRUIT", 2), (entity.mergeConfig.ChainId, entity.mergeConfig.Level));
        Assert.Equal(FaceState.BEFORE_DROP, entity.face.CurrentFaceState);

        // The sprite's unit scale multiplies the prototype's scale, on the entity only.
        Assert.Equal(1f, entity.scale.UniformScale, 5);
        // The entity gets 2 × 0.5 = 1 while the prototype stays at 2. Were the product written
        // back, the next spawn would come out at 0.5.
        Assert.Equal(2f, prototype.scale.UniformScale);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);

        // The link runs both ways: the view knows its entity, and the scene object leads back to
        // the same one.
        Assert.Same(entity, view.SceneObject.GetEntityLink()!.Entity);
        Assert.Same(view.GetComponent<RigidBody2D>(), entity.physics.Rigidbody2D);
        Assert.Equal([view], scene.Created);
    }

    [Fact]
    public void Colliders_are_made_from_the_prototype_values_and_recorded_in_the_entity()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var view = scene.Spawn("berry");
        var entity = (GameEntity)view.linkedEntity!;

        var box = entity.boxCollider2D;
        // The solid box and the trigger box have the same component type, so the order matters:
        // the solid one is first.
        Assert.Same(box.BoxCollider, view.SceneObject.GetComponents<BoxCollider2D>()[0]);
        Assert.False(box.BoxCollider!.IsTrigger);
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(1f, 2f), 0.05f), (box.BoxCollider.Offset, box.BoxCollider.Size, box.BoxCollider.EdgeRadius));
        // The entity keeps offset and size next to the collider itself, and the two have to agree
        // right after the spawn.
        Assert.Equal((box.BoxCollider.Offset, box.BoxCollider.Size), (box.BoxColliderOffset, box.BoxColliderSize));

        var trigger = entity.boxCollider2DTrigger.BoxTriggerCollider!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(3f, 1f)), (trigger.Offset, trigger.Size));

        var circle = entity.circleCollider2D;
        Assert.Equal((new Vector2(0f, -0.5f), 0.4f), (circle.CircleCollider!.Offset, circle.CircleCollider.Radius));
        Assert.Equal(0.4f, circle.CircleColliderRadius);

        var polygon = entity.polygonCollider2D;
        Assert.Equal(3, polygon.PolygonCollider!.Points.Count);
        Assert.Equal(polygon.PolygonCollider.Points, polygon.PolygonPoints);
    }

    [Fact]
    public void A_view_back_from_its_pool_is_reused_unlinked_from_its_old_entity_and_without_its_old_colliders()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var first = scene.Spawn("berry");
        var old = (GameEntity)first.linkedEntity!;
        // Read before the entity is destroyed, as its object may be given out again for a new one.
        var oldIndex = old.CreationIndex;
        // Only marks the entity; the frames that follow let the systems destroy it and return its
        // view to the pool.
        old.isDestroyable = true;
        scene.Frames();

        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(PoolObjectState.Pooled, first.GetComponent<PoolBehaviour>()!.State);

        var second = scene.Spawn("berry");
        var fresh = (GameEntity)second.linkedEntity!;

        // The second spawn takes the pooled view, so the count of views built stays at 1 although
        // two objects were made.
        Assert.Same(first, second);
        Assert.Equal(1, scene.ViewsBuilt);
        // The creation index is compared, not the object, because a reused entity object would
        // look like the old one.
        Assert.NotEqual(oldIndex, fresh.CreationIndex);
        Assert.Same(fresh, second.SceneObject.GetEntityLink()!.Entity);
        Assert.Single(scene.Creation.Links);
        // A collider left over from the first life would make two here, and the object would
        // collide with both shapes.
        Assert.Single(second.SceneObject.GetComponents<CircleCollider2D>());
        Assert.Single(second.SceneObject.GetComponents<PolygonCollider2D>());
        // The view is initialised once for each spawn, not once for each time it is built.
        Assert.Equal(2, second.GetComponent<LifeListener>()!.Initialized.Count);
    }

    /// <summary>
    /// Without a pool name the request falls back to the board-object pool; a named one is used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(null, PoolService.BoardObjectPoolId)]
    [InlineData(PoolService.MergingPoolId, PoolService.MergingPoolId)]
    public void The_view_comes_from_the_named_pool_or_the_board_object_pool(string? pool, string expected)
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var view = scene.Spawn("berry", pool: pool);

        Assert.Same(scene.Pools.Pools[expected], PoolOf(scene, view));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void An_object_not_visible_on_spawn_starts_with_its_visuals_at_scale_zero(bool visible, float scale)
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var view = scene.Factory.Create(SpawnScene.Request(scene.Configs.GetConfigEntity("berry"), visible: visible))!;

        // The zero goes on the visuals and not on the view's own transform, so an unseen object
        // still has its place on the board.
        Assert.Equal(Vector3.One * scale, view.Visuals!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(SpawnType.NONE, "")]
    [InlineData(SpawnType.DROP, "drop")]
    [InlineData(SpawnType.MERGE, "merge")]
    public void The_spawn_type_requests_its_spawn_actions(SpawnType spawnType, string expected)
    {
        // Each list has its own Marker, so the comparison fails if the factory requests the drop
        // actions for a merge or the other way round.
        var lists = new Dictionary<string, List<BaseAction>> { ["drop"] = [new Marker()], ["merge"] = [new Marker()] };
        using var scene = new SpawnScene(configs: [Berry(fromDrop: lists["drop"], fromMerge: lists["merge"])]);

        scene.Factory.Create(SpawnScene.Request(scene.Configs.GetConfigEntity("berry"), spawnType: spawnType));

        // Read before any frame is played, while the requests still wait as entities. With
        // SpawnType.NONE there must be no request, not one with an empty list.
        var requested = scene.Requests().Select(r => r.executeActionList.Actions).ToList();
        Assert.Equal(expected.Length == 0 ? [] : [lists[expected]], requested);
    }

    // A power-up over systems that never reach a backend: being selected is all these tests ask of it.
    private static IPowerUpModel Hammer()
    {
        // The login callback throws, so a test that did reach for the backend would fail loudly
        // and not wait for an answer.
        var backend = new BackendSystem(new BackendClient(new BackendEndpoint("http", "127.0.0.1", 9, "unusedserverkey1"), TimeProvider.System), _ => throw new InvalidOperationException());
        // The folder is never created, so the catalogue has no content to offer.
        var noContent = new AssetCatalogue(Path.Combine(Path.GetTempPath(), "tb-no-content-" + Guid.NewGuid().ToString("N")));
        return new HammerPowerUpModel(new InventorySystem(backend), new EconomySystem(backend, StoreKind.Desktop), new SignalBus(), new VfxReferences(),
            new CatalogueSpriteLoader(noContent));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_selected_power_up_highlights_new_objects_and_makes_tappable_ones_tappable(bool selected, bool tappable)
    {
        // Only this test registers a GameplayModel, so the loaded config and the engine's clock
        // are bound ahead of it.
        using var scene = new SpawnScene(
            install: c =>
            {
                var model = new GameConfigModel();
                model.LoadedConfigData.Value = new LevelConfigData();
                c.Instance(model);
                c.Instance(c.Resolve<Tumbleberry.Platform.Engine.GameEngine>().Time);
                c.Single<GameplayModel>();
            },
            configs: [Berry()]);
        // Selected before the spawn, because the factory looks at the selection while it makes the
        // object.
        scene.Container.Resolve<GameplayModel>().SelectedPowerUp.Value = selected ? Hammer() : null;

        var view = scene.Factory.Create(SpawnScene.Request(scene.Configs.GetConfigEntity("berry"), tappable: tappable))!;
        var entity = (GameEntity)view.linkedEntity!;

        // The two inputs act apart: the selection decides the highlight, and the request decides
        // whether there is a tappable component. A tappable object spawned with nothing selected
        // has the component, but switched off and with the action NONE.
        Assert.Equal(selected, entity.isHighlight);
        Assert.Equal(tappable, entity.hasTappable);
        if (tappable)
        {
            // Tappable for the selected power-up's action, so a tap on it acts as a tap on the objects marked before it.
            Assert.Equal((selected, false, selected ? TapActionType.HAMMER : TapActionType.NONE),
                (entity.tappable.IsTappable, entity.tappable.IsTapped, entity.tappable.TapType));
        }
    }

    [Fact]
    public void An_unknown_spawn_type_fails_after_the_object_exists()
    {
        using var scene = new SpawnScene(configs: [Berry()]);

        // The cast gives a value the enum does not define. The entity is already in the context
        // when the exception leaves the factory, but the view is never reported as created.
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Factory.Create(SpawnScene.Request(scene.Configs.GetConfigEntity("berry"), spawnType: (SpawnType)7)));
        Assert.Single(scene.Contexts.game.GetEntities());
        Assert.Empty(scene.Created);
    }

    [Fact]
    public void A_request_without_a_config_entity_or_a_view_template_makes_nothing()
    {
        using var console = new ConsoleCapture();
        // This config has an id and no prototypes, so it gives a config entity but no view
        // template, which is the second way to be refused.
        using var scene = new SpawnScene(configs: [new BoardObjectConfig { Id = "bare" }]);

        Assert.Null(scene.Factory.Create(SpawnScene.Request(null)));
        Assert.Null(scene.Factory.Create(SpawnScene.Request(scene.Configs.GetConfigEntity("bare"))));

        Assert.NotEmpty(console.Containing("[BoardObjectFactory] Receiving a null ConfigEntity"));
        Assert.NotEmpty(console.Containing("[BoardObjectFactory] Config entity [bare]"));
        // Both refusals come before an entity is made, so nothing is left behind to clean up.
        Assert.Empty(scene.Contexts.game.GetEntities());
    }

    [Fact]
    public void A_spawn_request_by_signal_hands_the_view_back_in_the_signal()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        // The view starts as null and is filled in by whoever handles the signal. It can be read
        // right after Fire, with no frame in between.
        var signal = new RequestSpawnBoardObjectSignal(SpawnScene.Request(scene.Configs.GetConfigEntity("berry"), new Vector3(0f, 3f, 0f)), null!);

        scene.Signals.Fire(signal);

        Assert.NotNull(signal.EntityView);
        Assert.Equal(new Vector3(0f, 3f, 0f), signal.EntityView.Transform.Position);
    }

    private static Pool? PoolOf(SpawnScene scene, CoreView view)
    {
        // The behaviour on the view knows only its own pool, not the id it is filed under. Each
        // service pool is therefore asked for its entry for the same template, and the one that
        // returns this very object is the owner; null means none did.
        var owner = view.GetComponent<PoolBehaviour>()!.Pool;
        return scene.Pools.Pools.Ids.Select(id => scene.Pools.Pools[id]).FirstOrDefault(p => ReferenceEquals(p[owner!.TemplateObject], owner));
    }
}
