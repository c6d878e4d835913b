/*
 * Reacts to the hammered flag and turns it into the object's destruction. The base class drives
 * each pass: it clears the flag, waits for the effect view's trigger time and then calls the
 * implementation here, which tells the view, marks the object and requests the actions.
 */
using Game.Meta.Models;
using Game.Session;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>Breaks a hammered object: it runs the hammer's actions (and its merge detector's) and is destroyed.</summary>
public sealed class HammerEntitySystem : BasePowerUpEntitySystem
{
    private readonly PowerUpConfigData _powerUpConfigData;

    public HammerEntitySystem(Contexts contexts, SignalBus signalBus, [Injected(Optional = true)] GameplayVfxService? gameplayVfxService = null,
        [Injected(Optional = true)] PowerUpConfigData? powerUpConfigData = null, [Injected(Optional = true)] GameEngine? engine = null,
        [Injected(HammerPowerUpModel.Id, Optional = true)] IPowerUpModel? hammer = null)
        : base(contexts, signalBus, gameplayVfxService, engine, hammer)
    {
        _powerUpConfigData = powerUpConfigData ?? new PowerUpConfigData();
    }

    protected override PowerUpFxUiView? PowerUpFxInstance => GameplayVfxService?.GetHammerFxInstance();

    protected override Collector<GameEntity> GetTrigger(Context<GameEntity> context) => context.CreateCollector(GameMatcher.Hammered.Added());

    /// <summary>
    /// An object that has left the board passes too, so the base class can log it and give the item
    /// back.
    /// </summary>
    protected override bool Filter(GameEntity entity) => true;

    protected override void PowerUpComponentLock(GameEntity entity) => entity.isHammered = false;

    protected override void PowerUpImplementation(GameEntity entity)
    {
        if (entity.hasCoreView && entity.coreView.Value is { } view)
        {
            view.OnHammer();
        }

        // This only marks the object, so its merge detector can still be read below. A later pass
        // that finds the mark refuses the object.
        entity.isDestroyable = true;
        entity.RequestExecuteActions(_powerUpConfigData.HammerActions);
        if (entity.hasMergeDetector)
        {
            entity.RequestExecuteActions(entity.mergeDetector.OnMergeDetectedActions);
        }
    }
}
