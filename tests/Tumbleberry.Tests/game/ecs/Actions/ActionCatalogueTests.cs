/*
 * Runs actions against a SpawnScene and checks what they leave behind: changed components,
 * signals, spawned objects, shown effects or console warnings. The usual path is to build an
 * action, pass it to Scene so that it is listed there, spawn an entity, request the action on it
 * and tick the runner, which is when it executes. Several tests move the object between request
 * and tick, to prove that the action reads the place at execution and not at request. The last
 * tests need no scene: they cover the action list built from configurations and the reading of
 * actions from JSON.
 */
using System.Numerics;
using System.Text.Json;
using Game.Ecs;
using Game.Ecs.View;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tarnwell.PoolService;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameEcs.Spawning;

namespace Tumbleberry.Tests.GameEcs.Actions;

/// <summary>Shows effects as plain objects and remembers where and for how long.</summary>
internal sealed class RecordingVfxService(GameEngine engine) : IVfxService
{
    /// <summary>
    /// Keeps the created object as well as the arguments, because an action sets the scale only
    /// after ShowVfx has returned; a test reads it from here afterwards.
    /// </summary>
    public List<(Template? Template, Vector3 Position, float Lifetime, SceneObject Shown)> Shown { get; } = [];

    public SceneObject? ShowVfx(Template? template, Vector3 position, float lifetime)
    {
        var shown = engine.CreateObject("vfx");
        Shown.Add((template, position, lifetime, shown));
        return shown;
    }

    public SceneObject? ShowUiVfx(Template? template, Vector3 position, float lifetime) => null;

    public FloatingTextVfxView? ShowFloatingTextVfx(Template? template, VfxTextSetupData setupData, float lifetime) => null;

    public void ShowUiDoober(DooberConfigData config, Vector3 startPosition, Vector3 endPosition, Action? callback = null, Template? customTemplate = null, int customAmount = 0)
    {
    }

    public ParticleAttractorView? SetParticleAttractor(Vector3 attractorPosition, UiParticleSystem? particleSystem, Action? callback) => null;
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which keeps tests that work on the same
/// entity contexts out of each other's way.
/// </summary>
[Collection(SharedContexts.Name)]
public class ActionCatalogueTests
{
    /// <summary>
    /// Has physics and a face, where Plain below has only a scale; together they show an action on
    /// an entity with the component it changes and on one without.
    /// </summary>
    private static readonly BoardObjectConfig Berry = SpawnScene.Config(
        "berry",
        new ScaleComponentPrototype { UniformScale = 1f },
        new PhysicsComponentPrototype { BodyType2D = BodyType2D.Dynamic },
        new FaceComponentPrototype { CurrentFaceState = FaceState.IDLE });

    private static readonly BoardObjectConfig Plain = SpawnScene.Config("plain", new ScaleComponentPrototype { UniformScale = 1f });

    /// <summary>
    /// The recorder is bound under its interfaces and its own class, so actions receive it as
    /// IVfxService while a test resolves the same object as RecordingVfxService. Pass in every
    /// action that needs services: one that is not listed here does not get them.
    /// </summary>
    private static SpawnScene Scene(params BaseAction[] actions) =>
        new(install: c => c.Single<RecordingVfxService>().ExposeInterfacesAndSelf(),
            configs: [Berry, Plain, SpawnScene.Config("apple", new ScaleComponentPrototype { UniformScale = 1f }), SpawnScene.Config("kiwi", new ScaleComponentPrototype { UniformScale = 1f })],
            actions: actions);

    private static GameEntity Spawn(SpawnScene scene, string id = "berry", Vector3 position = default) => (GameEntity)scene.Spawn(id, position).linkedEntity!;

    /// <summary>
    /// The request only queues the action; the tick executes it, so the effects can be checked once
    /// this returns.
    /// </summary>
    private static void Run(SpawnScene scene, GameEntity entity, BaseAction action)
    {
        entity.RequestExecuteActions([action]);
        scene.Runner.Tick();
    }

    /// <summary>
    /// "detection" has no arm of its own in the test's two switches and falls to their default
    /// arms; a new kind added here needs its own arm in both.
    /// </summary>
    public static TheoryData<string> EntityActions => new() { "destroy", "face", "detection" };

    [Theory]
    [MemberData(nameof(EntityActions))]
    public void Entity_actions_change_their_component_and_leave_an_entity_without_it_alone(string kind)
    {
        BaseAction action = kind switch
        {
            "destroy" => new DestroySelfAction(),
            "face" => new SetFaceStateAction { FaceState = FaceState.HIT },
            _ => new SetCollisionDetectionMode { CollisionDetectionMode = CollisionDetectionMode2D.Continuous },
        };
        using var scene = Scene(action);
        var berry = Spawn(scene);
        var plain = Spawn(scene, "plain");
        var faces = 0;
        // Subscribed after both spawns, so only later changes count. The total of 1 expected below
        // means one update for the berry and none for the plain object.
        scene.Contexts.game.GetGroup(GameMatcher.Face).EntityUpdated += (_, _, _, _, _) => faces++;

        Run(scene, berry, action);
        // Destroying needs no particular component, so here the plain object goes too; the other
        // two actions must pass over it without adding what it lacks.
        Run(scene, plain, action);

        switch (kind)
        {
            case "destroy":
                Assert.False(berry.IsEnabled);
                Assert.False(plain.IsEnabled);
                break;
            case "face":
                Assert.Equal((FaceState.HIT, 1), (berry.face.CurrentFaceState, faces));
                Assert.False(plain.hasFace);
                break;
            default:
                // Read from the rigid body itself, which shows that the action reaches the physics
                // object.
                Assert.Equal(CollisionDetectionMode2D.Continuous, berry.physics.Rigidbody2D!.CollisionDetection);
                break;
        }
    }

    [Fact]
    public void Objective_actions_report_their_settings_with_the_acting_object()
    {
        var clear = new UpdateObjectiveClearAction { Amount = 2, Id = 7, ClearType = ObjectiveClearType.Ice };
        var collect = new UpdateObjectiveCollectAction { Amount = 1, Id = 3, CollectType = ObjectiveCollectType.Egg, DooberLifeTime = 1.5f };
        using var scene = Scene(clear, collect);
        var clears = new List<UpdateObjectiveClearSignal>();
        var collects = new List<UpdateObjectiveCollectSignal>();
        scene.Signals.Subscribe<UpdateObjectiveClearSignal>(clears.Add);
        scene.Signals.Subscribe<UpdateObjectiveCollectSignal>(collects.Add);
        var berry = Spawn(scene);

        // Both actions go in one request, so a single tick must produce one signal of each type.
        berry.RequestExecuteActions([clear, collect]);
        scene.Runner.Tick();

        var cleared = Assert.Single(clears);
        Assert.Equal((2, 7, ObjectiveClearType.Ice), (cleared.Amount, cleared.Id, cleared.ObjectiveClearType));
        Assert.Same(berry.coreView.Value.SceneObject, cleared.ClearedObject);
        var collected = Assert.Single(collects);
        Assert.Equal((1, 3, ObjectiveCollectType.Egg, 1.5f), (collected.Amount, collected.Id, collected.ObjectiveCollectType, collected.DooberLifeTime));
        Assert.Same(berry.coreView.Value.SceneObject, collected.CollectedObject);
    }

    /// <summary>
    /// A zero force, a zero radius and a negative radius each suppress the signal; only the last
    /// row, with force 5 and radius 2, sends it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(5f, -1f, false)]
    [InlineData(5f, 2f, true)]
    public void An_explosion_without_force_or_radius_is_a_warning_and_otherwise_starts_where_the_object_is_now(float force, float radius, bool fires)
    {
        using var console = new ConsoleCapture();
        // The name is needed because the warning checked below quotes it, along with the id of the
        // acting object.
        var explode = new GenerateForceExplosionAction { Name = "Boom", ExplosionForce = force, ExplosionRadius = radius };
        using var scene = Scene(explode);
        var fired = new List<GenerateExplosiveForceSignal>();
        scene.Signals.Subscribe<GenerateExplosiveForceSignal>(fired.Add);
        var berry = Spawn(scene);

        berry.RequestExecuteActions([explode]);
        // Moved after the request. The berry was spawned at the origin, so a signal at (4, 1, 0)
        // proves that the place is read during the tick.
        berry.coreView.Value.Transform.Position = new Vector3(4f, 1f, 0f);
        scene.Runner.Tick();

        if (fires)
        {
            Assert.Equal(new GenerateExplosiveForceSignal(new Vector3(4f, 1f, 0f), force, radius), Assert.Single(fired));
        }
        else
        {
            Assert.Empty(fired);
            Assert.NotEmpty(console.Containing("Consider removing Boom from object berry's object config as it is doing nothing"));
        }
    }

    /// <summary>
    /// An empty pool id falls back to the board object pool; a given id is used as it stands.
    /// </summary>
    [Theory]
    [InlineData("", PoolService.BoardObjectPoolId)]
    [InlineData(PoolService.MergingPoolId, PoolService.MergingPoolId)]
    public void A_spawn_action_makes_its_object_where_the_acting_object_stands_when_it_runs(string poolId, string expectedPool)
    {
        var spawn = new SpawnBoardObjectAction { ObjectToSpawn = Plain, PoolId = poolId };
        using var scene = Scene(spawn);
        var berry = Spawn(scene);

        berry.RequestExecuteActions([spawn]);
        berry.coreView.Value.Transform.Position = new Vector3(-2f, 3f, 0f);
        berry.coreView.Value.Transform.Rotation = 0.25f;
        // Drops the berry's own creation from the record, so that the single entry found after the
        // tick is the object the action made.
        scene.Created.Clear();
        scene.Runner.Tick();

        var made = Assert.Single(scene.Created);
        var entity = (GameEntity)made.linkedEntity!;
        Assert.Equal("plain", entity.id.Id);
        Assert.Equal(new Vector3(-2f, 3f, 0f), made.Transform.Position);
        Assert.Equal(0.25f, made.Transform.Rotation, 5);
        Assert.Equal(Vector3.One, made.Visuals!.Transform.LocalScale);
        Assert.True(entity.hasTappable);
        Assert.False(entity.isObjective);
        // Compared by reference, because the id alone would not show which pool the object was
        // really taken from.
        Assert.Same(scene.Pools.Pools[expectedPool], PoolOwning(scene, made));
    }

    [Fact]
    public void A_random_spawn_draws_every_entry_of_its_list_and_uses_the_default_pool()
    {
        var configs = new[] { "apple", "kiwi", "plain" };
        var spawn = new SpawnObjectRandomlyAction();
        using var scene = Scene(spawn);
        // Filled in after the scene is built, with bare configs that carry only an id and are not
        // the instances the scene knows. The spawned ids must still match the scene's apple, kiwi
        // and plain.
        spawn.ObjectsToSpawn = [.. configs.Select(id => new BoardObjectConfig { Id = id })];
        var berry = Spawn(scene);

        // With three entries drawn evenly, the chance that 60 draws miss one of them is at most 3
        // × (2/3)^60, less than one in ten billion, so the check for all three does not depend on
        // luck.
        for (var i = 0; i < 60; i++)
        {
            berry.RequestExecuteActions([spawn]);
        }

        scene.Created.Clear();
        scene.Runner.Tick();

        var made = scene.Created.Select(v => ((GameEntity)v.linkedEntity!).id.Id).ToList();
        Assert.Equal(60, made.Count);
        // The drawn ids are sorted before the comparison, so the configs array above must itself
        // stay in alphabetical order.
        Assert.Equal(configs, made.Distinct().Order());
        Assert.All(scene.Created, v => Assert.Same(scene.Pools.Pools[PoolService.BoardObjectPoolId], PoolOwning(scene, v)));
    }

    [Fact]
    public void A_template_spawn_lands_beside_the_acting_object_under_the_same_parent()
    {
        var spawn = new SpawnObjectAction { ObjectToSpawn = "crumbs" };
        using var scene = Scene(spawn);
        // The action names its template by a string, so the template may be registered after the
        // action was made, but it has to exist before the tick.
        scene.Engine.Templates.Register("crumbs", _ => { });
        var berry = Spawn(scene, position: new Vector3(1f, 1f, 0f));

        Run(scene, berry, spawn);

        // Searching only the direct children of the board proves the parent; a copy placed at the
        // root of the scene would not be found.
        var crumbs = Assert.Single(scene.Board.Transform.Children, t => t.SceneObject.Name == "crumbs");
        Assert.Equal(new Vector3(1f, 1f, 0f), crumbs.Position);
    }

    /// <summary>
    /// Without scaling the effect keeps scale 1, whatever the object's size. With it, the object's
    /// scale (2, 2, 2) has length 3.4641, and dividing by the default scale 2 gives 1.7320508. A
    /// default scale of 0 cannot divide and leaves the effect at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 2f, 1.7320508f)]
    [InlineData(true, 0f, 1f)]
    public void An_effect_shows_where_the_object_is_and_may_take_its_size(bool applyScaling, float defaultScale, float expectedScale)
    {
        var vfx = new PlayVfxAction { VfxPrefab = "sparkle", VfxLifetime = 0.7f, ApplyObjectScaling = applyScaling, DefaultObjectScale = defaultScale };
        using var scene = Scene(vfx);
        var sparkle = scene.Engine.Templates.Register("sparkle", _ => { });
        var berry = Spawn(scene);
        berry.coreView.Value.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        berry.RequestExecuteActions([vfx]);
        // The scale was set before the request and the position changes after it; the effect must
        // appear at the new place, (0, 5, 0).
        berry.coreView.Value.Transform.Position = new Vector3(0f, 5f, 0f);
        scene.Runner.Tick();

        var shown = Assert.Single(scene.Container.Resolve<RecordingVfxService>().Shown);
        Assert.Equal((sparkle, new Vector3(0f, 5f, 0f), 0.7f), (shown.Template, shown.Position, shown.Lifetime));
        Assert.Equal(expectedScale, shown.Shown.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_sound_action_with_an_empty_bag_warns_and_plays_nothing()
    {
        using var console = new ConsoleCapture();
        // The bag is empty rather than null, and the warning has to quote the action's name so
        // that its configuration can be found.
        var sfx = new PlaySfxAction { Name = "Squish", SfxBag = [] };
        using var scene = Scene(sfx);

        Run(scene, Spawn(scene), sfx);

        Assert.NotEmpty(console.Containing("[Play Sfx Action] The SFX Bag for action \"Squish\" is null or empty!"));
    }

    [Fact]
    public void Only_listed_actions_receive_the_scenes_services()
    {
        // The two actions are alike except that only this one is given to the scene.
        var listed = new SpawnBoardObjectAction { ObjectToSpawn = Plain };
        var unlisted = new SpawnBoardObjectAction { ObjectToSpawn = Plain };
        using var scene = Scene(listed);
        var berry = Spawn(scene);
        scene.Created.Clear();

        // The unlisted action comes first, so the one object created also shows that its lack of
        // services does not stop the action after it.
        berry.RequestExecuteActions([unlisted, listed]);
        scene.Runner.Tick();

        Assert.Single(scene.Created);
    }

    [Fact]
    public void The_action_list_holds_each_action_of_the_configurations_once()
    {
        // The configurations below mention actions five times but hold three instances: this one
        // twice, the face action twice, and a second DestroySelfAction once. That second one must
        // be kept, so duplicates are judged by instance and not by type.
        var shared = new DestroySelfAction();
        var face = new SetFaceStateAction();
        var configs = new[]
        {
            SpawnScene.Config("a", new DropComponentPrototype { OnDropActions = [shared, face] }, new PhysicsComponentPrototype { OnCollideEnterActions = [shared] }),
            SpawnScene.Config("b", new MergeConfigComponentPrototype { OnMergeActions = [face] }, new OnSpawnComponentPrototype { OnSpawnFromMergeActions = [new DestroySelfAction()] }),
        };

        var container = ActionDataContainer.From(configs);

        Assert.Equal(3, container.AllActions.Count);
        // The list follows the order of first appearance, beginning with the drop actions of
        // configuration "a".
        Assert.Same(shared, container.AllActions[0]);
        Assert.Same(face, container.AllActions[1]);
    }

    [Fact]
    public void Board_data_names_each_action_kind_by_its_class_name()
    {
        // The dictionary turns an id in the JSON into a configuration: "objectToSpawn": "plain"
        // must yield the very Plain instance, not a copy.
        var options = BoardDataJson.CreateOptions(BoardDataTypes.CreateDefault(), null, new Dictionary<string, BoardObjectConfig> { ["plain"] = Plain });
        const string json = """
            { "$type": "Drop", "onDropActions": [
                { "$type": "SetFaceStateAction", "faceState": "FALLING" },
                { "$type": "SpawnBoardObjectAction", "objectToSpawn": "plain", "poolId": "MERGING" },
                { "$type": "PlayHapticFeedbackAction", "hapticStrength": "Heavy" } ] }
            """;

        var drop = Assert.IsType<DropComponentPrototype>(JsonSerializer.Deserialize<BaseComponentPrototype>(json, options));

        Assert.Equal(FaceState.FALLING, Assert.IsType<SetFaceStateAction>(drop.OnDropActions[0]).FaceState);
        Assert.Same(Plain, Assert.IsType<SpawnBoardObjectAction>(drop.OnDropActions[1]).ObjectToSpawn);
        Assert.IsType<PlayHapticFeedbackAction>(drop.OnDropActions[2]);
        // An unknown action type fails the whole read instead of being skipped, so a misspelt name
        // in the data cannot pass unnoticed.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<BaseComponentPrototype>("""{ "$type": "Drop", "onDropActions": [ { "$type": "Teleport" } ] }""", options));
    }

    /// <summary>
    /// Finds the pool set that a view came from. The view's PoolBehaviour gives its own pool; each
    /// set is then asked for its pool of the same template, and the one that returns that same
    /// instance is the owner. Without a match the result is null, which makes the callers'
    /// Assert.Same fail.
    /// </summary>
    private static Pool? PoolOwning(SpawnScene scene, CoreView view)
    {
        var owner = view.GetComponent<PoolBehaviour>()!.Pool!;
        return scene.Pools.Pools.Ids.Select(id => scene.Pools.Pools[id]).FirstOrDefault(p => ReferenceEquals(p[owner.TemplateObject], owner));
    }
}
