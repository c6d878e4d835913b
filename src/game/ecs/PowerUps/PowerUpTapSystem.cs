/*
 * Polls the pointer once per Execute and turns a press into a use of the selected power-up. The
 * screen position becomes a world point, the physics world gives the collider there, and its
 * entity goes to the model if it is marked tappable, which PowerUpService does for valid targets.
 * The power-up itself runs on asynchronously.
 */
using System.Numerics;
using Game.Scenes;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>Hands the object under a fresh press to the selected power-up.</summary>
public sealed class PowerUpTapSystem : IExecuteSystem
{
    private readonly GameplayModel? _gameplayModel;
    private readonly SceneConfig? _sceneConfig;
    private readonly GameEngine? _engine;

    // Scenes without a gameplay model (the sandboxes) still run the standard systems; there is nothing to tap then.
    public PowerUpTapSystem([Injected(Optional = true)] GameplayModel? gameplayModel = null, [Injected(Optional = true)] SceneConfig? sceneConfig = null,
        [Injected(Optional = true)] GameEngine? engine = null)
    {
        _gameplayModel = gameplayModel;
        _sceneConfig = sceneConfig;
        _engine = engine;
    }

    public void Execute()
    {
        // Without a selection or a live camera the press is left alone, and the engine is not even
        // looked up.
        if (_gameplayModel?.SelectedPowerUp.Value is not { } model || _sceneConfig?.MainCamera is not { IsAlive: true } camera)
        {
            return;
        }

        var engine = _engine ?? FrameworkEngine.Current;
        if (!engine.Pointer.PressedThisFrame)
        {
            return;
        }

        var world = camera.ScreenToWorld(engine.Pointer.Position);
        var collider = PhysicsWorld.Of(engine).OverlapPoint(new Vector2(world.X, world.Y));
        // Empty space, a collider that belongs to no entity and an entity already disabled all end
        // the tap here.
        if (collider is null || !collider.TryGetGameEntity(out var entity) || entity is not { IsEnabled: true })
        {
            return;
        }

        if (!entity.hasTappable || !entity.tappable.IsTappable)
        {
            return;
        }

        Run(model, entity).Forget(nameof(PowerUpTapSystem));
    }

    /// <summary>
    /// Execute does not wait for this task, so a failure is caught here, where the power-up and its
    /// target can still be named in the log.
    /// </summary>
    private static async Task Run(Meta.Models.IPowerUpModel model, GameEntity entity)
    {
        try
        {
            await model.ExecutePowerUp(entity).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            Logger.Global.Error("[Power Up Tap System] The power-up " + model.ActionType + " failed on " + entity + ": " + e);
        }
    }
}
