/*
 * Follows the selected power-up of the gameplay model and runs two independent locks. A selection
 * change enters, switches or leaves the mode, which pauses play, opens the screen and makes
 * matching objects tappable through the group kept in _candidates. Drops, merges and effect
 * sequences arrive as signals and feed a single lock routine, which counts _lockTimer down frame
 * by frame and also waits for _lockedByEffects to clear. Initialize must run before any of this
 * reacts, and Dispose unsubscribes and cancels the routine.
 */
using Game.DataBinding;
using Game.Meta.Models;
using CommandSystem.Signals;
using Game.Signals;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.UIService.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// The power-up mode of a level: selecting a power-up pauses play and marks the objects it may act on; clearing
/// the selection returns to gameplay. Also keeps the power-up buttons locked briefly after drops, merges and effects.
/// </summary>
public sealed class PowerUpService : IInitialize, IDisposable
{
    /// <summary>Gameplay input stays locked this long after the mode ends, so the tap that ended it drops nothing.</summary>
    public const double UnlockDelaySeconds = 0.1;

    private readonly SignalBus _signalBus;
    private readonly GameplayModel _gameplayModel;
    private readonly Contexts _contexts;
    private readonly GameEngine? _engine;
    private IPowerUpModel? _currentModel;
    /// <summary>
    /// Kept after marking, because ClearMarks needs the group the marks were made from, even when
    /// the selection is already empty.
    /// </summary>
    private Group<GameEntity>? _candidates;
    private float _lockTimer;
    private bool _lockedByEffects;
    /// <summary>
    /// Differs from IsLocked: it stays true from the start of the routine until it exits, including
    /// the frame in which the timer has run out but the unlock signal has not been fired.
    /// </summary>
    private bool _lockRoutineRunning;
    private CancellationTokenSource? _cancellation;
    private bool _subscribed;

    public PowerUpService(SignalBus signalBus, GameplayModel gameplayModel, Contexts contexts, PowerUpConfigData powerUpConfigData,
        [Injected(Optional = true)] GameEngine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(gameplayModel);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(powerUpConfigData);
        _signalBus = signalBus;
        _gameplayModel = gameplayModel;
        _contexts = contexts;
        PowerUpConfigData = powerUpConfigData;
        _engine = engine;
    }

    public BindableProperty<bool> IsPowerUpActive { get; } = new(false);

    public bool IsLocked => _lockTimer > 0f || _lockedByEffects;

    public PowerUpConfigData PowerUpConfigData { get; }

    private GameEngine Engine => _engine ?? FrameworkEngine.Current;

    public void Initialize()
    {
        // A second call would register every handler twice.
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _signalBus.Subscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _signalBus.Subscribe<OnAcceptedMergeSignal>(OnAcceptedMerge);
        _signalBus.Subscribe<OnPowerUpFxSequenceSignal>(OnPowerUpFxSequence);
        _gameplayModel.SelectedPowerUp.SubscribeToChanged(OnSelectedPowerUpChanged);
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _signalBus.TryUnsubscribe<OnObjectDroppedSignal>(OnObjectDropped);
            _signalBus.TryUnsubscribe<OnAcceptedMergeSignal>(OnAcceptedMerge);
            _signalBus.TryUnsubscribe<OnPowerUpFxSequenceSignal>(OnPowerUpFxSequence);
            _gameplayModel.SelectedPowerUp.UnsubscribeFromChanged(OnSelectedPowerUpChanged);
        }

        // The running routine holds its own copy of the token, which still reports the cancel once
        // the source is disposed. With the field cleared, a later lock makes a new source.
        if (_cancellation is { } cancellation)
        {
            cancellation.Cancel();
            cancellation.Dispose();
            _cancellation = null;
        }
    }

    /// <summary>Locks the power-up buttons for at least <paramref name="seconds"/>.</summary>
    public void RequestTimedLock(float seconds)
    {
        // Written as a negated test so that NaN is refused along with zero and negative times.
        if (!(seconds > 0f))
        {
            Logger.Global.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[Power Up Service] Trying to set a timed power-up lock with a timer of {0}, which is not valid. Skipping request.", seconds));
            return;
        }

        // A routine whose timer ran out still owns the lock until its next frame; a second one would run the
        // timer down twice as fast.
        if (IsLocked || _lockRoutineRunning)
        {
            // Extends a lock but never shortens it: with 1.0 s left a request for 0.5 s changes
            // nothing, with 0.2 s left it raises the timer to 0.5 s.
            _lockTimer = MathF.Max(_lockTimer, seconds);
            return;
        }

        LockRoutine(seconds).Forget(nameof(PowerUpService));
    }

    private void OnObjectDropped(OnObjectDroppedSignal signal) => RequestTimedLock(PowerUpConfigData.LockAfterDropTime);

    private void OnAcceptedMerge(OnAcceptedMergeSignal signal) => RequestTimedLock(PowerUpConfigData.LockAfterMergeTime);

    private void OnPowerUpFxSequence(OnPowerUpFxSequenceSignal signal)
    {
        var active = signal.SequenceIsActive;
        // While a routine runs it reads the flag each frame, so storing the new value is enough,
        // and an end signal never needs a routine. Only a start signal that finds no lock and no
        // routine goes on to launch one.
        if (_lockTimer > 0f || !active || _lockedByEffects || _lockRoutineRunning)
        {
            _lockedByEffects = active;
            return;
        }

        // Must be set before the call: the routine runs synchronously up to its first wait, and
        // with a zero timer and no flag it would unlock at once.
        _lockedByEffects = true;
        LockRoutine(0f).Forget(nameof(PowerUpService));
    }

    // One method, not a wrapper around the loop: each lock after a drop or a merge would box two state machines.
    private async Task LockRoutine(float seconds)
    {
        var token = (_cancellation ??= new CancellationTokenSource()).Token;
        // Raised before the lock signal is fired, so a listener that asks for another lock extends
        // this routine instead of starting a second.
        _lockRoutineRunning = true;
        try
        {
            _lockTimer = seconds;
            _signalBus.Fire(new RequestPowerUpInputLockSignal(true));
            var engine = Engine;
            while (true)
            {
                // Both reasons must be gone. With 0.5 s and frames of 0.25 s the timer goes 0.5,
                // 0.25, 0, and the third check unlocks; if an effect is still playing then, the
                // loop goes on until its end signal.
                if (_lockTimer <= 0f && !_lockedByEffects)
                {
                    _lockTimer = 0f;
                    _signalBus.Fire(new RequestPowerUpInputLockSignal(false));
                    return;
                }

                if (token.IsCancellationRequested)
                {
                    return;
                }

                if (_lockTimer > 0f)
                {
                    _lockTimer -= engine.Time.DeltaTime;
                }

                // A cancelled wait ends the routine without the unlock signal; only the check at
                // the top of the loop fires it.
                if (!await engine.Async.NextFrame(token).Quietly())
                {
                    return;
                }
            }
        }
        finally
        {
            _lockRoutineRunning = false;
        }
    }

    /// <summary>
    /// From none to a power-up activates the mode, from one to another only swaps the marks, and
    /// from one to none returns to gameplay. None while inactive does nothing.
    /// </summary>
    private void OnSelectedPowerUpChanged(IPowerUpModel? model)
    {
        _currentModel = model;
        if (model is not null)
        {
            if (IsPowerUpActive.Value)
            {
                ChangeActivePowerUp();
            }
            else
            {
                Activate();
            }
        }
        else if (IsPowerUpActive.Value)
        {
            ReturnToGameplay();
        }
    }

    private void Activate()
    {
        _candidates = BuildCandidateGroup();
        // Set before the signals go out, so their listeners already see the mode as active.
        IsPowerUpActive.Value = true;
        _signalBus.Fire(new PauseGameSignal(true));
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.ActivatePowerUp, null));
        _signalBus.Fire(new RequestInputLockSignal(InputLockType.GameplayOnly));
        MarkCandidates();
    }

    private void ChangeActivePowerUp()
    {
        // Has to come before the new group is built: the old and new power-up may select by
        // different components, and objects outside the new group would keep their marks.
        ClearMarks();
        _signalBus.Fire(new RefreshPowerUpSignal());
        _candidates = BuildCandidateGroup();
        MarkCandidates();
    }

    private void ReturnToGameplay()
    {
        IsPowerUpActive.Value = false;
        _signalBus.Fire(new PauseGameSignal(false));
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        ClearMarks();
        // Play resumes now, but gameplay input stays locked until the delay has passed.
        UnlockGameplayInputLater().Forget(nameof(PowerUpService));
    }

    private async Task UnlockGameplayInputLater()
    {
        await Engine.Async.Delay(UnlockDelaySeconds).ConfigureAwait(true);
        _signalBus.Fire(new RequestInputLockSignal(InputLockType.Unlocked));
    }

    private Group<GameEntity> BuildCandidateGroup()
    {
        // A power-up that needs a merge selects by merge configuration, others by having a view.
        // Either way an object without a Tappable component is never offered.
        var requiresMerge = _currentModel?.TargetRequiresMergeConfig.Value ?? false;
        return _contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.Tappable, requiresMerge ? GameMatcher.MergeConfig : GameMatcher.CoreView));
    }

    private void MarkCandidates()
    {
        if (_candidates is null || _currentModel is not { } model)
        {
            return;
        }

        var excluded = model.TagToExclude.Value;
        var mustMerge = model.TargetRequiresMergeConfig.Value;
        foreach (var entity in _candidates.GetEntities())
        {
            // An exclusion of NONE excludes nothing, and an object without tags always passes this
            // test.
            if (excluded != ObjectTagType.NONE && entity.hasObjectTag && Array.IndexOf(entity.objectTag.Tags, excluded) >= 0)
            {
                continue;
            }

            // A power-up that works through a merge cannot act on an object mid-merge (or growing in) or on an
            // objective, which never merges: offered, it would spend its item for nothing.
            if (mustMerge && (entity.isLockedForMerge || entity.isObjective))
            {
                continue;
            }

            entity.isHighlight = true;
            entity.ReplaceTappable(true, false, model.ActionType);
        }
    }

    private void ClearMarks()
    {
        if (_candidates is null)
        {
            return;
        }

        // Resets the whole group, including objects that MarkCandidates passed over.
        foreach (var entity in _candidates.GetEntities())
        {
            entity.isHighlight = false;
            entity.ReplaceTappable(false, false, TapActionType.NONE);
        }
    }
}
