/*
 * Runs spawned board objects through whole frames and checks the upkeep around them: destruction,
 * following a parent, and the pull of magnets. The configs describe small objects with the few
 * components a test needs, SpawnScene makes them into views with linked entities, and Spawn
 * returns the entity. Tests then change flags or transforms and advance the scene with Frames or
 * Runner.Tick, since the effects show once the systems have run.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameEcs.Spawning;

namespace Tumbleberry.Tests.GameEcs.Housekeeping;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(SharedContexts.Name)]
public class HousekeepingTests
{
    /// <summary>
    /// Has a circle collider and a box trigger, so the destroy test covers the removal of more than
    /// one kind of collider.
    /// </summary>
    private static BoardObjectConfig Berry() => SpawnScene.Config(
        "berry",
        new ScaleComponentPrototype { UniformScale = 1f },
        new CircleCollider2DComponentPrototype { CircleColliderRadius = 0.25f },
        new BoxCollider2DTriggerComponentPrototype { BoxTriggerSize = Vector2.One });

    // One collider: a magnet pushes once per collider it finds.
    private static BoardObjectConfig Body(string id, BodyType2D body) => SpawnScene.Config(
        id,
        new ScaleComponentPrototype { UniformScale = 1f },
        new PhysicsComponentPrototype { BodyType2D = body, Mass = 1f, GravityScale = 0f },
        new CircleCollider2DComponentPrototype { CircleColliderRadius = 0.25f });

    /// <summary>
    /// Range 20 covers the distances used in Pulls, and the mask takes in all layers, so neither
    /// keeps a target from being found.
    /// </summary>
    private static readonly BoardObjectConfig CircleMagnet = SpawnScene.Config(
        "circle-magnet",
        new ScaleComponentPrototype { UniformScale = 1f },
        new CircleMagnetComponentPrototype { CircleMagnetRange = 20f, CircleMagnetStrength = 8f, CircleMagnetTargetLayerMask = PhysicsLayers.AllLayers });

    private static readonly BoardObjectConfig BoxMagnet = SpawnScene.Config(
        "box-magnet",
        new ScaleComponentPrototype { UniformScale = 1f },
        new BoxMagnetComponentPrototype { BoxMagnetSize = new Vector2(40f, 40f), BoxMagnetStrength = 8f, BoxMagnetTargetLayerMask = PhysicsLayers.AllLayers });

    private static GameEntity Spawn(SpawnScene scene, string id, Vector3 position = default) => (GameEntity)scene.Spawn(id, position).linkedEntity!;

    [Fact]
    public void A_destroyed_object_loses_its_colliders_runs_its_callback_and_its_view_goes_back_to_the_pool()
    {
        using var console = new ConsoleCapture();
        using var scene = new SpawnScene(configs: [Berry()]);
        var entity = Spawn(scene, "berry");
        // Fetched before destruction, as the checks go on reading the view after its entity has
        // been disabled.
        var view = entity.coreView.Value;
        var failing = Spawn(scene, "berry");
        var heard = new List<GameEntity>();
        view.OnDestroyed += heard.Add;
        failing.coreView.Value.OnDestroyed += _ => throw new InvalidOperationException("callback failed on purpose");

        // The object whose callback throws is flagged first, and the other one must still be
        // cleaned up in full.
        failing.isDestroyable = true;
        entity.isDestroyable = true;
        scene.Frames();

        Assert.Equal([entity], heard);
        Assert.False(entity.IsEnabled);
        Assert.False(failing.IsEnabled);
        // The view is pooled and not thrown away, so its colliders and its entity link have to be
        // gone before it is used again.
        Assert.Empty(view.SceneObject.GetComponents<Collider2D>());
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(PoolObjectState.Pooled, view.GetComponent<PoolBehaviour>()!.State);
        Assert.Null(view.SceneObject.GetEntityLink()!.Entity);
        Assert.Single(view.GetComponent<LifeListener>()!.CleanedUp);
        Assert.Empty(scene.Creation.Links);
        // The exception ends up in the console output and does not escape from Frames.
        Assert.NotEmpty(console.Containing("callback failed on purpose"));
    }

    [Fact]
    public void A_child_follows_its_parent_and_goes_the_frame_after_it()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var parent = Spawn(scene, "berry");
        var child = Spawn(scene, "berry", new Vector3(5f, 5f, 0f));
        child.AddSimpleParent(parent);

        parent.coreView.Value.Transform.Position = new Vector3(1f, 2f, 0f);
        parent.coreView.Value.Transform.Rotation = 0.5f;
        // One tick copies position and rotation, taking the child from its spawn point (5, 5) to
        // (1, 2).
        scene.Runner.Tick();

        Assert.Equal(new Vector3(1f, 2f, 0f), child.coreView.Value.Transform.Position);
        Assert.Equal(0.5f, child.coreView.Value.Transform.Rotation, 5);

        parent.isDestroyable = true;
        scene.Runner.Tick();
        // The tick that removes the parent merely flags the child, which goes in the next tick.
        Assert.False(parent.IsEnabled);
        Assert.True(child.IsEnabled);
        Assert.True(child.isDestroyable);

        scene.Runner.Tick();
        Assert.False(child.IsEnabled);
    }

    /// <summary>
    /// The last value is the expected force along x, with the magnet at the origin. At x = -4 it is
    /// 8 / 16 = 0.5 to the right. A target apart in depth alone has plane distance 0 and gets no
    /// force, and neither does a kinematic body.
    /// </summary>
    public static TheoryData<string, Vector3, BodyType2D, float> Pulls => new()
    {
        // Strength 8 at 2D distance 2 pulls with 2 units of force towards the magnet, whatever the depth.
        { "circle-magnet", new Vector3(2f, 0f, 0f), BodyType2D.Dynamic, -2f },
        { "circle-magnet", new Vector3(2f, 0f, 5f), BodyType2D.Dynamic, -2f },
        { "circle-magnet", new Vector3(-4f, 0f, 0f), BodyType2D.Dynamic, 0.5f },
        { "box-magnet", new Vector3(2f, 0f, 0f), BodyType2D.Dynamic, -2f },
        { "circle-magnet", new Vector3(0f, 0f, 3f), BodyType2D.Dynamic, 0f },
        { "box-magnet", new Vector3(0f, 0f, 0f), BodyType2D.Dynamic, 0f },
        { "circle-magnet", new Vector3(2f, 0f, 0f), BodyType2D.Kinematic, 0f },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void Magnets_pull_free_bodies_by_the_inverse_square_of_their_distance_in_the_board_plane(string magnet, Vector3 at, BodyType2D body, float force)
    {
        using var scene = new SpawnScene(configs: [Body("free", BodyType2D.Dynamic), Body("still", BodyType2D.Kinematic), CircleMagnet, BoxMagnet]);
        Spawn(scene, magnet);
        var target = Spawn(scene, body == BodyType2D.Kinematic ? "still" : "free", at);
        var rigidbody = target.physics.Rigidbody2D!;

        scene.Frames();

        // One fixed step: the velocity gained is force / mass times the step.
        var velocity = rigidbody.Velocity;
        // Dividing by a distance of 0 would give infinity or NaN, which this catches before the
        // values are compared.
        Assert.True(float.IsFinite(velocity.X) && float.IsFinite(velocity.Y));
        // Mass is 1, so the expected velocity is the force times the frame length.
        Assert.Equal(force * (float)SpawnScene.Frame, velocity.X, 4);
        // Gravity scale is 0 and the targets lie on the x axis, so nothing should push along y.
        Assert.Equal(0f, velocity.Y, 4);
    }
}
