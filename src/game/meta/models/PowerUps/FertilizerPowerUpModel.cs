/*
 * Supplies the fertilizer's ids and settings to the base model, which does the inventory, store
 * and spending work; a tap only sets a flag on the entity.
 */
using Game.Assets;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>Grows the tapped object to the next level of its chain through the fertilize system.</summary>
public sealed class FertilizerPowerUpModel(InventorySystem inventory, EconomySystem economy, SignalBus signalBus, VfxReferences vfxReferences, ISpriteAssetLoader assets)
    : PowerUpModel(inventory, economy, signalBus, vfxReferences, assets)
{
    public const string Id = "powerup_fertilizer";

    /// <summary>
    /// The base constructor reads this as its consume key, so it must not depend on instance state.
    /// </summary>
    public override string ResourceId => Id;

    public override string PowerUpPackId => "powerup_pack_fertilizer";

    /// <summary>
    /// Spelled with an "s", unlike the item id: the base builds "fertiliser_use_open" from it.
    /// </summary>
    protected override string AnalyticsStem => "fertiliser";

    public override TapActionType ActionType => TapActionType.FERTILIZE;

    public override DooberConfigData DooberConfigForResource => VfxReferences.FertilizerPowerUpDooberConfig;

    public override DooberDestination DooberDestinationType => DooberDestination.PowerUp;

    /// <summary>
    /// The flag is set before the backend answers, so a second tap meanwhile spends nothing.
    /// </summary>
    public override Task ExecutePowerUp(GameEntity gameEntity) =>
        MarkAndSpend(gameEntity, static e => e.isFertilize, static e => e.isFertilize = true);
}
