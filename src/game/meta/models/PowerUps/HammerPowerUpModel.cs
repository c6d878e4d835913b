using Game.Assets;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>Smashes the tapped object: the hammer system runs the configured actions on it.</summary>
public sealed class HammerPowerUpModel(InventorySystem inventory, EconomySystem economy, SignalBus signalBus, VfxReferences vfxReferences, ISpriteAssetLoader assets)
    : PowerUpModel(inventory, economy, signalBus, vfxReferences, assets)
{
    public const string Id = "powerup_hammer";

    public override string ResourceId => Id;

    public override string PowerUpPackId => "powerup_pack_hammer";

    protected override string AnalyticsStem => "hammer";

    public override TapActionType ActionType => TapActionType.HAMMER;

    public override DooberConfigData DooberConfigForResource => VfxReferences.HammerPowerUpDooberConfig;

    public override DooberDestination DooberDestinationType => DooberDestination.PowerUp;

    /// <summary>A second tap on the same object finds the mark set by the first and spends nothing.</summary>
    public override Task ExecutePowerUp(GameEntity gameEntity) =>
        MarkAndSpend(gameEntity, static e => e.isHammered, static e => e.isHammered = true);
}
