/*
 * Bridges the signal bus and the gameplay model to the HUD view. Score, moves and time are the
 * model's own bindable properties passed through, while the next-object preview is a property
 * owned here and refilled from a signal. Initialize attaches the handlers and LateDispose detaches
 * them; in between, signals and time changes become callbacks that the view has added. With no
 * view attached the callbacks are null and their notices are dropped. Creating entries, buttons
 * and counters is left to factories.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>
/// What the level's HUD shows, read through to the gameplay model, and the board's notices turned into the
/// callbacks the HUD view sets.
/// </summary>
public sealed class GameplayViewModel : ViewModelBase, IGameplayViewModel, IInitialize, ILateDispose
{
    private static readonly Logger Log = Logger.Factory.Create<GameplayViewModel>();

    private readonly GameplayModel _gameplayModel;
    private readonly GameConfigModel _gameConfigModel;
    private readonly ObjectiveComponentUiViewFactory _objectiveFactory;
    private readonly PowerUpComponentUiViewFactory _powerUpFactory;
    private readonly GameObjectFactory _gameObjectFactory;
    private readonly PowerUpDataProvider? _powerUps;
    private readonly DropPointService.Config _dropPointConfig;
    /// <summary>
    /// Set by the first low-time toast and not cleared again here, so with ShowToastOnce it lasts
    /// as long as this object.
    /// </summary>
    private bool _lowTimeToastShown;
    private bool _subscribed;

    public GameplayViewModel(
        SignalBus signalBus,
        GameplayModel gameplayModel,
        GameConfigModel gameConfigModel,
        ObjectiveComponentUiViewFactory objectiveFactory,
        PowerUpComponentUiViewFactory powerUpFactory,
        GameObjectFactory gameObjectFactory,
        DropPointService.Config dropPointConfig,
        [Injected(Optional = true)] PowerUpDataProvider? powerUps = null)
        : base(signalBus)
    {
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _objectiveFactory = objectiveFactory ?? throw new ArgumentNullException(nameof(objectiveFactory));
        _powerUpFactory = powerUpFactory ?? throw new ArgumentNullException(nameof(powerUpFactory));
        _gameObjectFactory = gameObjectFactory ?? throw new ArgumentNullException(nameof(gameObjectFactory));
        _dropPointConfig = dropPointConfig ?? throw new ArgumentNullException(nameof(dropPointConfig));
        _powerUps = powerUps;
    }

    public BindableProperty<int> Score => _gameplayModel.GameScore;

    public BindableProperty<int> RemainingMoves => _gameplayModel.RemainingMoves;

    public BindableProperty<int> RemainingTimeInSeconds => _gameplayModel.RemainingTimeSeconds;

    /// <summary>
    /// Starts with no sprite and scale 0, so BindableFruitPreview shrinks the frame to nothing
    /// until the first drop signal arrives.
    /// </summary>
    public BindableProperty<FruitPreviewUpdateData> NextDropPreviewSprite { get; } = new(new FruitPreviewUpdateData(null, 0f));

    /// <summary>
    /// Falls back to an empty table while no config is loaded or it has no table.
    /// </summary>
    public int[] ScoreToStarTable => _gameConfigModel.LoadedConfigData.Value?.ScoreToStarTable ?? [];

    public Action<int>? OnLowMovesAction { get; set; }

    public Action<int>? OnLowTimeAction { get; set; }

    public Action<bool>? OnPowerUpInputLockedAction { get; set; }

    public Action<EventHudScoreView>? OnEventHudScoreViewCreatedAction { get; set; }

    public IReadOnlyList<RuntimeObjective> GetRuntimeObjectives() => _gameplayModel.ActiveObjectives;

    /// <summary>
    /// The provider is optional; without it the HUD builds no power-up buttons.
    /// </summary>
    public IReadOnlyList<string> GetPowerUpIds() => _powerUps?.PowerUpIds ?? [];

    public ObjectiveComponentUiView CreateObjectiveComponent(RuntimeObjective runtimeObjective, Template template, Transform parent) =>
        _objectiveFactory.Create(runtimeObjective, template, parent);

    public PowerUpComponentUiView CreatePowerUpComponent(string powerUpId, Template template, Transform parent) =>
        _powerUpFactory.Create(powerUpId, template, parent);

    public bool IsTimedLevel() => _gameplayModel.IsTimedLevel();

    /// <summary>
    /// A negative limit means unlimited: -1 moves is infinite, while 0 is a limit that has run out.
    /// </summary>
    public bool IsInfinite() => (IsTimedLevel() ? RemainingTimeInSeconds.Value : RemainingMoves.Value) < 0;

    public bool TimeWarningThresholdMet() => IsTimedLevel() && RemainingTimeInSeconds.Value <= _dropPointConfig.LowTimeSecondsFlashing;

    public void Initialize()
    {
        SignalBus.Subscribe<OnNextDropGeneratedSignal>(OnNextDropGenerated);
        SignalBus.Subscribe<OnLowMovesSignal>(OnLowMoves);
        SignalBus.Subscribe<RequestPowerUpInputLockSignal>(OnPowerUpInputLock);
        SignalBus.Subscribe<RequestCreateHudScoreViewInstanceSignal>(OnRequestCreateHudScoreView);
        _gameplayModel.RemainingTimeSeconds.OnChanged += OnRemainingTimeChanged;
        _subscribed = true;
    }

    public void LateDispose()
    {
        // Nothing to detach before Initialize has run, and a second call returns here because the
        // flag is cleared below.
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        // Detached before the bus check, because this handler hangs on the model rather than the
        // bus and must go even if the bus is disposed.
        _gameplayModel.RemainingTimeSeconds.OnChanged -= OnRemainingTimeChanged;
        if (SignalBus.IsDisposed)
        {
            return;
        }

        SignalBus.TryUnsubscribe<OnNextDropGeneratedSignal>(OnNextDropGenerated);
        SignalBus.TryUnsubscribe<OnLowMovesSignal>(OnLowMoves);
        SignalBus.TryUnsubscribe<RequestPowerUpInputLockSignal>(OnPowerUpInputLock);
        SignalBus.TryUnsubscribe<RequestCreateHudScoreViewInstanceSignal>(OnRequestCreateHudScoreView);
    }

    /// <summary>
    /// Sprite and scale travel in one value, so the preview receives both in a single update.
    /// </summary>
    private void OnNextDropGenerated(OnNextDropGeneratedSignal signal) =>
        NextDropPreviewSprite.Value = new FruitPreviewUpdateData(signal.NextInQueueIndex.Thumbnail, signal.NextInQueueIndex.ThumbnailScale);

    private void OnLowMoves(OnLowMovesSignal signal) => OnLowMovesAction?.Invoke(signal.MovesRemaining);

    private void OnPowerUpInputLock(RequestPowerUpInputLockSignal signal) => OnPowerUpInputLockedAction?.Invoke(signal.InputLocked);

    private void OnRequestCreateHudScoreView(RequestCreateHudScoreViewInstanceSignal signal)
    {
        if (signal.HudPrefab is null)
        {
            Log.Error("[GameplayViewModel] The live-ops event {0} asked for a score counter without a template.", signal.EventId);
            return;
        }

        var root = _gameObjectFactory.Create(signal.HudPrefab);
        // The counter has to sit on the template's root; when it isn't found there, the new object
        // is destroyed so that it doesn't linger.
        if (root.GetComponent<EventHudScoreView>() is not { } counter)
        {
            Log.Error("[GameplayViewModel] Template '{0}' has no event score counter on its root.", signal.HudPrefab.Key);
            SceneObject.Destroy(root);
            return;
        }

        // Setup comes before the callback, so the view receives a counter that already knows its
        // event and has tried to read its count.
        counter.Setup(signal.EventId, signal.DooberConfigData);
        OnEventHudScoreViewCreatedAction?.Invoke(counter);
    }

    private void OnRemainingTimeChanged(int seconds)
    {
        // With a threshold of 10 and ShowToastOnce on, 11 returns, 10 shows the toast and 9
        // returns because of the flag. With it off, 10, 9 and 8 each show it.
        if ((_dropPointConfig.ShowToastOnce && _lowTimeToastShown) || seconds > _dropPointConfig.LowTimeSecondsThreshold)
        {
            return;
        }

        OnLowTimeAction?.Invoke(seconds);
        _lowTimeToastShown = true;
    }
}
