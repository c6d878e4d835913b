using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// Announces, at the start of every level and challenge run, each power-up the player's level progress has
/// unlocked. It keeps nothing: every start announces them all again, and listeners drop the repeats.
/// </summary>
public sealed class PowerUpUnlockService : IInitialize, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly PowerUpDataProvider _powerUps;
    private readonly LevelProgressionModel _levelProgression;
    private bool _subscribed;

    public PowerUpUnlockService(SignalBus signalBus, PowerUpDataProvider powerUps, LevelProgressionModel levelProgression)
    {
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._powerUps = powerUps ?? throw new ArgumentNullException(nameof(powerUps));
        this._levelProgression = levelProgression ?? throw new ArgumentNullException(nameof(levelProgression));
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<OnGameStartedSignal>(UnlockPowerUpsByLevel);
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnGameStartedSignal>(UnlockPowerUpsByLevel);
            _subscribed = false;
        }
    }

    /// <summary>Fires <see cref="OnPowerUpUnlockedSignal"/> for each power-up whose unlock level the player has reached.</summary>
    public void UnlockPowerUpsByLevel()
    {
        // Indices count from 0, so this is the level number of the furthest unlocked level.
        var next = _levelProgression.LastLevelUnlockedIndex.Value + 1;
        foreach (var powerUp in _powerUps.PowerUps)
        {
            if (powerUp.UnlockAtLevel <= next)
            {
                _signalBus.Fire(new OnPowerUpUnlockedSignal(powerUp));
            }
        }
    }
}
