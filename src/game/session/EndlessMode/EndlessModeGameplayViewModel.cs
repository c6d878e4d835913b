/*
 * Turns gameplay signals into state that the endless HUD binds to. A generated drop becomes a new
 * value of NextDropPreviewSprite, and an input lock is passed on through
 * OnPowerUpInputLockedAction, while the score is the gameplay model's own property handed straight
 * through. Initialize subscribes and LateDispose unsubscribes, with _subscribed keeping the two
 * paired. The view adds its own handler to the delegate when it binds and takes it off when it is
 * destroyed.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>What the endless HUD shows: the score, the next object and the power-up buttons, with the way to the pause screen.</summary>
public sealed class EndlessModeGameplayViewModel : ViewModelBase, IInitialize, ILateDispose
{
    private readonly GameplayModel _gameplayModel;
    private readonly PowerUpComponentUiViewFactory _powerUpFactory;
    /// <summary>
    /// Null when no provider is registered; GetPowerUpIds then returns an empty list and the HUD
    /// builds no buttons.
    /// </summary>
    private readonly PowerUpDataProvider? _powerUps;
    private bool _subscribed;

    public EndlessModeGameplayViewModel(SignalBus signalBus, GameplayModel gameplayModel, PowerUpComponentUiViewFactory powerUpFactory,
        [Injected(Optional = true)] PowerUpDataProvider? powerUps = null)
        : base(signalBus)
    {
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _powerUpFactory = powerUpFactory ?? throw new ArgumentNullException(nameof(powerUpFactory));
        _powerUps = powerUps;
    }

    public BindableProperty<int> Score => _gameplayModel.GameScore;

    /// <summary>
    /// Starts with no thumbnail and a scale of 0, so there is a value to bind to before the first
    /// drop is generated.
    /// </summary>
    public BindableProperty<FruitPreviewUpdateData> NextDropPreviewSprite { get; } = new(new FruitPreviewUpdateData(null, 0f));

    public Action<bool>? OnPowerUpInputLockedAction { get; set; }

    public IReadOnlyList<string> GetPowerUpIds() => _powerUps?.PowerUpIds ?? [];

    public PowerUpComponentUiView CreatePowerUpComponent(string powerUpId, Template template, Transform parent) =>
        _powerUpFactory.Create(powerUpId, template, parent);

    public void OnPauseRequested() => SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.Settings, null));

    public void Initialize()
    {
        // Keeps a repeated call from subscribing both handlers again.
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        SignalBus.Subscribe<OnNextDropGeneratedSignal>(OnNextDropGenerated);
        SignalBus.Subscribe<RequestPowerUpInputLockSignal>(OnPowerUpInputLock);
    }

    public void LateDispose()
    {
        if (!_subscribed || SignalBus.IsDisposed)
        {
            return;
        }

        _subscribed = false;
        SignalBus.TryUnsubscribe<OnNextDropGeneratedSignal>(OnNextDropGenerated);
        SignalBus.TryUnsubscribe<RequestPowerUpInputLockSignal>(OnPowerUpInputLock);
    }

    private void OnNextDropGenerated(OnNextDropGeneratedSignal signal) =>
        NextDropPreviewSprite.Value = new FruitPreviewUpdateData(signal.NextInQueueIndex.Thumbnail, signal.NextInQueueIndex.ThumbnailScale);

    /// <summary>
    /// The lock state is not stored: only handlers attached at this moment hear it, and with none
    /// the signal is dropped.
    /// </summary>
    private void OnPowerUpInputLock(RequestPowerUpInputLockSignal signal) => OnPowerUpInputLockedAction?.Invoke(signal.InputLocked);
}
