using Game.Analytics;
using Game.DataBinding;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UI;

/// <summary>How start-up is going, as the splash tells it: a stop with its message, and a new try.</summary>
public interface IStartupProgress
{
    /// <summary>Raised with the text to show when start-up has stopped.</summary>
    event Action<string>? Stalled;

    void Retry();
}

public interface IBootstrapSceneUiViewModel
{
    BindableProperty<bool> BootstrapComplete { get; }
}

/// <summary>Whether the start-up graph is done, for the start-up scene's view.</summary>
public sealed class BootstrapSceneUiViewModel(SignalBus signalBus) : IBootstrapSceneUiViewModel, IInitialize, IDisposable
{
    private bool _bootstrapComplete;

    /// <summary>A new bindable of the current flag on every read.</summary>
    public BindableProperty<bool> BootstrapComplete => new(_bootstrapComplete);

    public void Initialize() => signalBus.Subscribe<OnBootstrapInitialisationComplete>(BootstrapCompleted);

    public void Dispose() => signalBus.TryUnsubscribe<OnBootstrapInitialisationComplete>(BootstrapCompleted);

    private void BootstrapCompleted() => _bootstrapComplete = true;
}

/// <summary>
/// The start-up scene's view. Its end of start-up has no UI event systems to clear: the platform's pointer input keeps
/// none in any scene.
/// </summary>
public sealed class BootstrapSceneUiView : BaseComponentUiView<IBootstrapSceneUiViewModel>
{
    private BindableProperty<bool>? _complete;

    public bool IsBootstrapComplete { get; private set; }

    protected override void BindFieldsToViewModel()
    {
        _complete = ViewModel.BootstrapComplete;
        _complete.SubscribeToChanged(BootstrapCompleted);
    }

    protected override void UnbindFieldsToViewModel() => _complete?.UnsubscribeFromChanged(BootstrapCompleted);

    private void BootstrapCompleted(bool complete) => IsBootstrapComplete = complete;
}

/// <summary>The splash's state: the message of a stopped start-up, and the new try the player asks for.</summary>
public sealed class BootstrapSplashScreenViewModel : IInitialize, IDisposable
{
    private readonly IStartupProgress? _progress;

    public BootstrapSplashScreenViewModel([Injected(Optional = true)] IStartupProgress? progress = null) => _progress = progress;

    /// <summary>Empty while start-up goes on.</summary>
    public BindableProperty<string> StalledMessage { get; } = new(string.Empty);

    public void Initialize()
    {
        if (_progress is not null)
        {
            _progress.Stalled += OnStalled;
        }
    }

    public void Dispose()
    {
        if (_progress is not null)
        {
            _progress.Stalled -= OnStalled;
        }
    }

    public void Retry()
    {
        StalledMessage.Value = string.Empty;
        _progress?.Retry();
    }

    private void OnStalled(string message) => StalledMessage.Value = message;
}

/// <summary>The splash: the game's name over its backdrop, and a message with Retry when start-up stops.</summary>
public sealed class BootstrapSplashScreenView : BaseUiView<BootstrapSplashScreenViewModel>
{
    public SceneObject? StalledPanel { get; set; }

    public TextLabel? StalledLabel { get; set; }

    public Button? RetryButton { get; set; }

    protected override void BindFieldsToViewModel()
    {
        ViewModel.StalledMessage.SubscribeToChanged(OnStalledMessage);
        RetryButton?.OnClick.AddListener(ViewModel.Retry);
    }

    protected override void OnDestroy()
    {
        if (RetryButton is not null)
        {
            RetryButton.OnClick.RemoveListener(ViewModel.Retry);
        }

        ViewModel.StalledMessage.UnsubscribeFromChanged(OnStalledMessage);
        base.OnDestroy();
    }

    private void OnStalledMessage(string message)
    {
        if (StalledLabel is not null)
        {
            StalledLabel.Text = message;
        }

        StalledPanel?.SetActive(message.Length > 0);
    }
}

/// <summary>Where the update popup sends the player: the app's page in the platform store.</summary>
public sealed class StorePageSettings
{
    public const string AddressVariable = "TUMBLEBERRY_STORE_PAGE";

    public Uri Address { get; init; } = Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } text && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        ? uri
        : new Uri("https://store.example.invalid/apps/tumbleberry");
}

public interface IUpdateAppPopupViewModel
{
    BindableProperty<UpdateTypeNeeded> UpdateRequired { get; }

    void GoToStore();

    void CloseView(BaseUiView view);
}

/// <summary>The update popup: opened by the version check, with the store button and, for a soft update, a close button.</summary>
public sealed class UpdateAppPopupViewModel : ViewModelBase, IUpdateAppPopupViewModel, IInitialize, IDisposable
{
    public const string StepVisible = "visible";
    public const string StepUpdateClick = "update_click";
    public const string StepUpdateClose = "update_close";

    private readonly IBrowser _browser;
    private readonly StorePageSettings _store;
    private UpdateTypeNeeded _updateNeeded;
    private bool _isForcedUpdate;
    private string _toVersion = string.Empty;

    public UpdateAppPopupViewModel(SignalBus signalBus, [Injected(Optional = true)] IBrowser? browser = null, [Injected(Optional = true)] StorePageSettings? store = null)
        : base(signalBus)
    {
        _browser = browser ?? new ConsoleBrowser();
        _store = store ?? new StorePageSettings();
    }

    /// <summary>A new bindable of the current update type on every read: a listener hears the value once, when it subscribes.</summary>
    public BindableProperty<UpdateTypeNeeded> UpdateRequired => new(_updateNeeded);

    public void Initialize()
    {
        _updateNeeded = UpdateTypeNeeded.None;
        SignalBus.Subscribe<UpdateRequiredSignal>(OnUpdateRequired);
    }

    public void Dispose() => SignalBus.TryUnsubscribe<UpdateRequiredSignal>(OnUpdateRequired);

    public void GoToStore()
    {
        SignalBus.Fire(new UpdatePopupAnalyticSignal(_isForcedUpdate, _toVersion, StepUpdateClick));
        PlayButtonClick();
        _browser.Open(_store.Address);
    }

    public void CloseView(BaseUiView view)
    {
        // A forced update offers no way past it, whatever calls this.
        if (_isForcedUpdate)
        {
            return;
        }

        SignalBus.Fire(new UpdatePopupAnalyticSignal(_isForcedUpdate, _toVersion, StepUpdateClose));
        PlayButtonClick();
        SignalBus.Fire(new CloseSoftUpdateSignal());
        SignalBus.Fire(new NavigationBackSignal(view));
    }

    private void OnUpdateRequired(UpdateRequiredSignal signal)
    {
        _toVersion = signal.ToVersion;
        _updateNeeded = signal.UpdateTypeNeeded;
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.UpdatePopupView, null));
        _isForcedUpdate = signal.UpdateTypeNeeded == UpdateTypeNeeded.HardUpdate;
        SignalBus.Fire(new UpdatePopupAnalyticSignal(_isForcedUpdate, _toVersion, StepVisible));
    }
}

/// <summary>The update popup's view: the close button only for a soft update.</summary>
public sealed class UpdateAppPopupView : BaseUiView<IUpdateAppPopupViewModel>
{
    public SceneObject? CloseButtonObject { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    public Button? UpdateButton { get; set; }

    protected override void BindFieldsToViewModel()
    {
        UpdateButton?.OnClick.AddListener(ViewModel.GoToStore);
        CloseButton?.OnClick.AddListener(Close);
        ViewModel.UpdateRequired.SubscribeToChanged(type => CloseButtonObject?.SetActive(type != UpdateTypeNeeded.HardUpdate));
    }

    protected override void OnDestroy()
    {
        UpdateButton?.OnClick.RemoveListener(ViewModel.GoToStore);
        CloseButton?.OnClick.RemoveListener(Close);
        base.OnDestroy();
    }

    private void Close() => ViewModel.CloseView(this);
}
