using Game.Meta.Models;
using Game.Session;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Grows a fertilized object: a collision record of the object with itself makes the merge request system
/// merge it into the next object of its chain, in place. An object that cannot merge when the effect strikes
/// (mid-merge, an objective) is left as it is and its item given back.
/// </summary>
public sealed class FertilizeEntitySystem : BasePowerUpEntitySystem
{
    private readonly Contexts _contexts;

    public FertilizeEntitySystem(Contexts contexts, SignalBus signalBus, [Injected(Optional = true)] GameplayVfxService? gameplayVfxService = null,
        [Injected(Optional = true)] GameEngine? engine = null, [Injected(FertilizerPowerUpModel.Id, Optional = true)] IPowerUpModel? fertilizer = null)
        : base(contexts, signalBus, gameplayVfxService, engine, fertilizer)
    {
        _contexts = contexts;
    }

    protected override PowerUpFxUiView? PowerUpFxInstance => GameplayVfxService?.GetFertilizerFxInstance();

    protected override Collector<GameEntity> GetTrigger(Context<GameEntity> context) => context.CreateCollector(GameMatcher.Fertilize.Added());

    // A flagged object that has gone since still comes through: an item was spent on it.
    protected override bool Filter(GameEntity entity) => !entity.IsEnabled || entity.isFertilize;

    protected override void PowerUpComponentLock(GameEntity entity) => entity.isFertilize = false;

    protected override void PowerUpImplementation(GameEntity entity)
    {
        if (entity.hasCoreView && entity.coreView.Value is { } view)
        {
            view.OnFertilize();
        }

        // The merge request would refuse a locked object or an objective and the item would be gone for nothing.
        if (!MergeRequestOnCollisionSystem.IsValidPair(entity, entity))
        {
            NotApplied(entity, "it cannot merge now", null);
            return;
        }

        _contexts.collisions.CreateEntity().AddEntityCollision(entity, entity, CollisionEventType.None);
    }
}
