/*
 * Provides a small level scene for tests of board systems, with an engine that moves only when it
 * is stepped. The constructor clears the shared contexts, builds the engine and runs a container
 * whose installer declares the signals, records some of them and registers the runner last. Tests
 * add objects with Wall and Spawn, advance time with RunSeconds or RunUntil, and read the recorded
 * signals or the collision entities. Since the contexts belong to the whole process, only one
 * scene may be alive at a time, and Dispose clears them again.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameEcs.Runner;

/// <summary>Board tests share the process-wide contexts, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedContexts
{
    /// <summary>
    /// A constant because attributes on the test classes take it as an argument.
    /// </summary>
    public const string Name = "shared ECS contexts";
}

/// <summary>What a board object is made of in a test: the few prototype values the views read.</summary>
internal sealed record Blueprint(
    string Id = "berry",
    string Chain = "FRUIT",
    int Level = 0,
    float Radius = 0.5f,
    FaceState Face = FaceState.IDLE,
    ObjectTagType[]? Tags = null,
    BodyType2D Body = BodyType2D.Dynamic,
    int Bounciness = 0,
    bool Mergeable = true);

/// <summary>
/// A headless level scene: an engine stepped by hand with physics, a scene container holding the runner and
/// the signals the board uses, and board objects built the way the board-object factory builds them, on the board's own view.
/// </summary>
internal sealed class BoardScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>
    /// These four are shared by all spawned objects, so a test can tell by reference which face a
    /// view shows.
    /// </summary>
    public static readonly Sprite Idle = Sprite.FromKey("idle", 100, 100);
    public static readonly Sprite Falling = Sprite.FromKey("falling", 100, 100);
    public static readonly Sprite Hit = Sprite.FromKey("hit", 100, 100);
    public static readonly Sprite BeforeDrop = Sprite.FromKey("before-drop", 100, 100);

    private readonly ProjectScope _project;
    private readonly SceneScopes _scopes;

    public BoardScene(Action<DependencyContainer>? install = null, Action<SignalBus>? beforeRunnerStarts = null)
    {
        Contexts = Contexts.sharedInstance;
        // Entities left by an earlier test would otherwise be picked up by this scene's systems.
        foreach (var context in Contexts.allContexts)
        {
            context.Reset();
        }

        Engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame });
        Physics = PhysicsWorld.Of(Engine);
        // The installer receives this scene before its constructor has ended. That works because
        // it touches only the signal lists, which the property initialisers have already made.
        _project = new ProjectScope([new Installer(this, install, beforeRunnerStarts)]);
        _scopes = new SceneScopes(Engine, _project);
        _project.Run();
        Container = _project.Container;
        // Resolved only after Run, once the installer's bindings are in the container.
        Signals = Container.Resolve<SignalBus>();
        Runner = Container.Resolve<SystemInitializerService>();
        Creation = Container.Resolve<EntityCreationService>();
        Configs = Container.Resolve<EntityConfigService>();
    }

    public GameEngine Engine { get; }

    public PhysicsWorld Physics { get; }

    public Contexts Contexts { get; }

    public DependencyContainer Container { get; }

    public SignalBus Signals { get; }

    public SystemInitializerService Runner { get; }

    public EntityCreationService Creation { get; }

    public EntityConfigService Configs { get; }

    public List<RequestMergeSignal> Merges { get; } = [];

    public List<OnObjectiveFailedSignal> Failures { get; } = [];

    public List<AddScoreSignal> Scores { get; } = [];

    public double Seconds => Engine.Time.UnscaledTime;

    public void RunSeconds(double seconds) => Engine.RunSeconds(seconds);

    /// <summary>
    /// Takes a point on the engine's clock, not a length of time as RunSeconds does; a point
    /// already passed plays nothing.
    /// </summary>
    public void RunUntil(double seconds)
    {
        // Adding 1/60 sixty times can land a hair under 1. The small margin keeps that rounding
        // from costing an extra frame.
        while (Seconds + 1e-9 < seconds)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>A wall or floor: a box with no entity.</summary>
    public SceneObject Wall(Vector2 centre, Vector2 size)
    {
        var wall = Engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(centre, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
        return wall;
    }

    /// <summary>Builds a board object at <paramref name="position"/> and links it, as the factory does.</summary>
    public GameEntity Spawn(Blueprint blueprint, Vector2 position, Action<SceneObject>? extra = null)
    {
        var root = Engine.CreateObject(blueprint.Id);
        // Stays inactive until the view, the collider and the injection are done, so its
        // components do not come alive half set up.
        root.SetActive(false);
        root.Transform.Position = new Vector3(position, 0f);
        BoardSceneBuilder.BuildBoardObjectView(root);
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = blueprint.Radius;
        var view = root.GetComponent<CoreView>()!;
        var visuals = view.Visuals!;
        // Runs before the injection, so components added by the test get their dependencies too.
        extra?.Invoke(root);
        Container.InjectObject(root);
        root.SetActive(true);

        var entity = Creation.CreateGameEntity();
        entity.AddId(blueprint.Id);
        // Without tags the entity has no tag component at all, which is different from having an
        // empty one.
        if (blueprint.Tags is { } tags)
        {
            entity.AddObjectTag(tags);
        }

        entity.AddCoreView(view);
        entity.AddVisual(visuals);
        entity.AddPhysics(blueprint.Body, blueprint.Bounciness, Vector3.Zero, Vector3.Zero, 1f, 0f, 1f, [], [], null);
        entity.AddCircleCollider2D(circle, circle.Offset, circle.Radius);
        // An object that is not mergeable is one without a merge config, so systems that match on
        // that component pass it by.
        if (blueprint.Mergeable)
        {
            entity.AddMergeConfig(blueprint.Chain, blueprint.Level, null, []);
        }

        entity.AddScale(1f);
        entity.AddSprite(new SpriteScaleData { Sprite = Sprite.FromKey(blueprint.Id, 100, 100), UnitaryScale = 1f }, null, 0f, Vector2.Zero, 0);
        entity.AddSpriteColour(Color.White, Color.White);
        entity.AddFace(1f, Vector2.Zero, Idle, Falling, Hit, BeforeDrop, blueprint.Face);
        Creation.LinkEntity(root, entity);
        // Comes last, when the entity has its components and its link to the scene object.
        view.Initialize(entity);
        return entity;
    }

    /// <summary>
    /// Copies the group into a new list, so the result stays as it was while later frames add or
    /// remove collision entities.
    /// </summary>
    public List<CollisionsEntity> Records() => [.. Contexts.collisions.GetGroup(CollisionsMatcher.EntityCollision).GetEntities()];

    public void Dispose()
    {
        // The scopes go while the engine they were made with still exists, and the contexts are
        // cleared last, after everything that might still touch their entities.
        _scopes.Dispose();
        Engine.Dispose();
        foreach (var context in Contexts.allContexts)
        {
            context.Reset();
        }
    }

    private sealed class Installer(BoardScene scene, Action<DependencyContainer>? install, Action<SignalBus>? beforeRunnerStarts) : IInstaller
    {
        public void InstallBindings(DependencyContainer container)
        {
            // The first three may go unheard, since many tests subscribe to none of them; the next
            // three are heard by the recorders below.
            container.DeclareSignal<OnEcsSystemCreationStartedSignal>().AllowNoSubscribers();
            container.DeclareSignal<RequestAddEcsSystemSignal>().AllowNoSubscribers();
            container.DeclareSignal<OnLevelInitialiseStartSignal>().AllowNoSubscribers();
            container.DeclareSignal<RequestMergeSignal>();
            container.DeclareSignal<OnObjectiveFailedSignal>();
            container.DeclareSignal<AddScoreSignal>();
            container.Instance(Contexts.sharedInstance);
            container.Instance(new GameplayConfigData());
            container.Single<EntityCreationService>();
            container.Single<EntityConfigService>();
            container.Factory<EcsAbstractSystemFactory>().MadeBy<EcsSystemFactory>();
            // The test's own bindings go in before the bus is resolved and the runner registered,
            // so both can build on them.
            install?.Invoke(container);

            var bus = container.Resolve<SignalBus>();
            bus.Subscribe<RequestMergeSignal>(scene.Merges.Add);
            bus.Subscribe<OnObjectiveFailedSignal>(scene.Failures.Add);
            bus.Subscribe<AddScoreSignal>(scene.Scores.Add);
            // Must come before the runner is registered: the runner announces that it is creating
            // systems while it starts, and a later subscriber would miss that.
            beforeRunnerStarts?.Invoke(bus);
            container.Single<SystemInitializerService>().ExposeInterfacesAndSelf();
        }
    }
}
