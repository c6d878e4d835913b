using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Plays a power-up's effect over each flagged object and then applies the power-up to it. The effect view's
/// trigger time is waited first, so the object changes when the effect strikes it.
/// </summary>
public abstract class BasePowerUpEntitySystem : ReactiveSystem<GameEntity>
{
    private readonly GameEngine? _engine;

    protected BasePowerUpEntitySystem(Contexts contexts, SignalBus signalBus, GameplayVfxService? gameplayVfxService, GameEngine? engine)
        : base((contexts ?? throw new ArgumentNullException(nameof(contexts))).game)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        SignalBus = signalBus;
        GameplayVfxService = gameplayVfxService;
        _engine = engine;
    }

    protected SignalBus SignalBus { get; }

    protected GameplayVfxService? GameplayVfxService { get; }

    /// <summary>The effect view to play over the target; none plays no effect and waits nothing.</summary>
    protected abstract PowerUpFxUiView? PowerUpFxInstance { get; }

    protected override void Execute(List<GameEntity> entities)
    {
        foreach (var entity in entities)
        {
            // Taken off the board earlier in this tick, by the destroy system or a merge.
            if (!entity.IsEnabled)
            {
                continue;
            }

            if (entity.isDestroyable)
            {
                return;
            }

            PowerUpSequence(entity).Forget(GetType().Name);
        }
    }

    /// <summary>Clears the flag that brought the entity here, so it is handled once.</summary>
    protected abstract void PowerUpComponentLock(GameEntity entity);

    protected abstract void PowerUpImplementation(GameEntity entity);

    private async Task PowerUpSequence(GameEntity entity)
    {
        SignalBus.Fire(new OnPowerUpFxSequenceSignal(true));
        try
        {
            PowerUpComponentLock(entity);
            var effect = PowerUpFxInstance;
            if (effect is not null && entity.hasCoreView && entity.coreView.Value is { IsAlive: true } view)
            {
                effect.Transform.Position = view.Transform.Position;
            }

            var wait = effect is null ? 0f : PowerUpFxTiming.TriggerTimeOf(effect);
            if (wait > 0f)
            {
                await (_engine ?? FrameworkEngine.Current).Async.Delay(wait).ConfigureAwait(true);
            }

            // The object may have gone (merged, out of bounds, scene torn down) while the effect played.
            if (entity.IsEnabled)
            {
                PowerUpImplementation(entity);
            }
        }
        catch (Exception e)
        {
            Logger.Global.Error("[" + GetType().Name + "] The power-up effect on " + entity + " failed: " + e);
        }
        finally
        {
            // Always closes the sequence: an effect that failed must not keep the power-up buttons locked.
            SignalBus.Fire(new OnPowerUpFxSequenceSignal(false));
        }
    }
}
