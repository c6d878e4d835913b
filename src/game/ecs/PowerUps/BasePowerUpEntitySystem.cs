using Game.Meta.Models;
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
/// trigger time is waited first, so the object changes when the effect strikes it. An item was spent on every
/// flagged object: when its effect does not happen, the failure is logged and the item is given back.
/// </summary>
public abstract class BasePowerUpEntitySystem : ReactiveSystem<GameEntity>
{
    private readonly GameEngine? _engine;
    private readonly IPowerUpModel? _powerUpModel;

    /// <param name="powerUpModel">The power-up that flags the objects, which takes back an item whose effect failed.</param>
    protected BasePowerUpEntitySystem(Contexts contexts, SignalBus signalBus, GameplayVfxService? gameplayVfxService, GameEngine? engine,
        IPowerUpModel? powerUpModel = null)
        : base((contexts ?? throw new ArgumentNullException(nameof(contexts))).game)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        SignalBus = signalBus;
        GameplayVfxService = gameplayVfxService;
        _engine = engine;
        _powerUpModel = powerUpModel;
    }

    protected SignalBus SignalBus { get; }

    protected GameplayVfxService? GameplayVfxService { get; }

    /// <summary>The effect view to play over the target; none plays no effect and waits nothing.</summary>
    protected abstract PowerUpFxUiView? PowerUpFxInstance { get; }

    protected override void Execute(List<GameEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];

            // Taken off the board after it was flagged, by the destroy system or a merge.
            if (!entity.IsEnabled)
            {
                NotApplied(entity, "it left the board before its effect began", null);
                continue;
            }

            // Something else is destroying it; the rest of this pass is dropped with it.
            if (entity.isDestroyable)
            {
                for (var j = i; j < entities.Count; j++)
                {
                    NotApplied(entities[j], j == i ? "it is being destroyed" : "an object before it in the same pass is being destroyed", null);
                }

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

            var wait = effect?.TriggerTime ?? 0f;
            if (wait > 0f)
            {
                await (_engine ?? FrameworkEngine.Current).Async.Delay(wait).ConfigureAwait(true);
            }

            // The object may have gone (merged, out of bounds, scene torn down) while the effect played.
            if (!entity.IsEnabled)
            {
                NotApplied(entity, "it left the board while its effect played", null);
                return;
            }

            PowerUpImplementation(entity);
        }
        catch (Exception e)
        {
            NotApplied(entity, "its effect failed", e);
        }
        finally
        {
            // Always closes the sequence: an effect that failed must not keep the power-up buttons locked.
            SignalBus.Fire(new OnPowerUpFxSequenceSignal(false));
        }
    }

    /// <summary>Logs why the power-up did not act on <paramref name="entity"/> and gives its item back.</summary>
    protected void NotApplied(GameEntity entity, string reason, Exception? error)
    {
        var message = "[" + GetType().Name + "] The power-up did not act on " + entity + ": " + reason
            + (_powerUpModel is null ? "." : "; its item is given back.");
        if (error is null)
        {
            Logger.Global.Warn(message);
        }
        else
        {
            Logger.Global.Error(message + " " + error);
        }

        if (entity.IsEnabled)
        {
            // Untouched again, so a later use of the power-up may take it.
            PowerUpComponentLock(entity);
        }

        _powerUpModel?.GiveBackPowerUp(entity).Forget(GetType().Name + " give-back");
    }
}
