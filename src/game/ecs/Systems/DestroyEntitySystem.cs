using Game.Ecs.View;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>Takes destroyable objects off the board: their colliders go, their view is cleaned and returned to its pool.</summary>
public sealed class DestroyEntitySystem : ReactiveSystem<GameEntity>
{
    public DestroyEntitySystem(Contexts contexts)
        : base(contexts.game)
    {
    }

    protected override Collector<GameEntity> GetTrigger(Context<GameEntity> context) => context.CreateCollector(GameMatcher.Destroyable);

    protected override bool Filter(GameEntity entity) => true;

    protected override void Execute(List<GameEntity> entities)
    {
        foreach (var entity in entities)
        {
            if (!entity.IsEnabled)
            {
                continue;
            }

            // The view is pooled and must come back without this object's colliders.
            if (entity.hasBoxCollider2D)
            {
                SceneObject.Destroy(entity.boxCollider2D.BoxCollider);
            }

            if (entity.hasCircleCollider2D)
            {
                SceneObject.Destroy(entity.circleCollider2D.CircleCollider);
            }

            if (entity.hasBoxCollider2DTrigger)
            {
                SceneObject.Destroy(entity.boxCollider2DTrigger.BoxTriggerCollider);
            }

            if (entity.hasPolygonCollider2D)
            {
                SceneObject.Destroy(entity.polygonCollider2D.PolygonCollider);
            }

            if (entity.hasCoreView && entity.coreView.Value is { } view)
            {
                // A failing callback is reported; the view is still cleaned and returned, and the entity still goes.
                Guard(view, static (v, e) => v.RaiseDestroyed(e), "The destroyed callback", entity);
                Guard(view, static (v, _) => v.CleanUpAndUnlinkView(true), "Cleaning up the view", entity);
            }

            if (entity.IsEnabled)
            {
                entity.Destroy();
            }
        }
    }

    // Static steps with the view passed in: a destroy per merge makes no closures.
    private static void Guard(CoreView view, Action<CoreView, GameEntity> step, string what, GameEntity entity)
    {
        try
        {
            step(view, entity);
        }
        catch (Exception e)
        {
            Logger.Global.Error("[DestroyEntitySystem] " + what + " of " + entity + " failed: " + e);
        }
    }
}
