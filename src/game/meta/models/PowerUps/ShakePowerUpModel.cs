using System.Numerics;
using System.Runtime.ExceptionServices;
using Game.Assets;
using Game.Audio;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// Shakes the whole board by sweeping the world's gravity along two curves for the configured time, with
/// gameplay input locked, then gives normal play its gravity back. The tapped object does not matter.
/// </summary>
public sealed class ShakePowerUpModel : PowerUpModel
{
    public const string Id = "powerup_shake";

    private readonly PowerUpConfigData _powerUpConfig;
    private readonly GameplayConfigData _gameplayConfig;
    private readonly GameEngine? _engine;

    /// <param name="engine">Whose frames and physics the shake runs on; the framework's engine when none is bound.</param>
    [Injected]
    public ShakePowerUpModel(InventorySystem inventory, EconomySystem economy, SignalBus signalBus, VfxReferences vfxReferences, ISpriteAssetLoader assets,
        PowerUpConfigData powerUpConfig, GameplayConfigData gameplayConfig, [Injected(Optional = true)] GameEngine? engine = null)
        : base(inventory, economy, signalBus, vfxReferences, assets)
    {
        this._powerUpConfig = powerUpConfig ?? throw new ArgumentNullException(nameof(powerUpConfig));
        this._gameplayConfig = gameplayConfig ?? throw new ArgumentNullException(nameof(gameplayConfig));
        this._engine = engine;
    }

    public override string ResourceId => Id;

    public override string PowerUpPackId => "powerup_pack_shake";

    protected override string AnalyticsStem => "shake";

    public override TapActionType ActionType => TapActionType.SHAKE;

    public override DooberConfigData DooberConfigForResource => VfxReferences.ShakePowerUpDooberConfig;

    public override DooberDestination DooberDestinationType => DooberDestination.PowerUp;

    public override async Task ExecutePowerUp(GameEntity gameEntity)
    {
        var world = _engine ?? FrameworkEngine.Current;
        var physics = PhysicsWorld.Of(world);
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        // The shake goes on whether or not the backend takes the item.
        var spend = SpendPowerUp();
        spend.Forget("shake spend");
        var taken = Succeeded(spend);
        Exception? failure = null;
        try
        {
            await Shake(world, physics).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            failure = e;
        }

        // Also after a shake that broke off: play must not go on sideways or without input.
        SignalBus.Fire(new RequestInputLockSignal(InputLockType.Unlocked));
        physics.Gravity = _gameplayConfig.Gravity;
        if (failure is null)
        {
            return;
        }

        if (await taken.ConfigureAwait(true))
        {
            await GiveBackOne().ConfigureAwait(true);
            Logger.Global.Warn("[Shake Power Up] The shake broke off; its item is given back.");
        }

        ExceptionDispatchInfo.Throw(failure);
    }

    private async Task Shake(GameEngine world, PhysicsWorld physics)
    {
        if (_powerUpConfig.ShakeSfx is SfxData sound)
        {
            SignalBus.Fire(new PlaySfxSignal(sound, Vector3.Zero));
        }

        var duration = _powerUpConfig.ShakeDuration;
        var xCurve = _powerUpConfig.XShake;
        var yCurve = _powerUpConfig.YShake;
        var t = 0f;
        while (t < duration)
        {
            t = MathF.Min(t + world.Time.DeltaTime, duration);
            var u = t / duration;
            physics.Gravity = new Vector2(
                Lerp(_powerUpConfig.ShakeXMinPosition, _powerUpConfig.ShakeXMaxPosition, xCurve.Evaluate(u)),
                Lerp(_powerUpConfig.ShakeYMinPosition, _powerUpConfig.ShakeYMaxPosition, yCurve.Evaluate(u)));
            await world.Async.NextFrame().ConfigureAwait(true);
        }
    }

    private static float Lerp(float min, float max, float share) => min + ((max - min) * Math.Clamp(share, 0f, 1f));
}
