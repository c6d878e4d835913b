using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>
/// What the UI manager needs of any screen: its id, its layer, whether it is kept after being left, and the
/// hooks it calls on showing and leaving it. A template's build code sets the three values on its view.
/// </summary>
public abstract class BaseUiView : Behaviour
{
    public virtual ScreenEnum Screen { get; set; }

    public virtual ScreenLayer Layer { get; set; }

    public virtual bool ShouldCacheView { get; set; }

    /// <summary>
    /// The screen's own close button, which the back key presses; none on a screen that waits for a choice (a
    /// result, an offer), so the back key leaves it alone.
    /// </summary>
    public virtual Button? BackButton => null;

    /// <summary>True when the view's object becomes enabled, false when it becomes disabled.</summary>
    public event Action<bool>? OnViewToggled;

    /// <summary>Raised once, when the view is destroyed.</summary>
    public event Action? OnViewDestroyed;

    /// <summary>Takes the arguments of the request that shows the view; the base ignores them.</summary>
    public virtual void SetPayload(object? payload)
    {
    }

    /// <summary>Leaves the view; a view that animates its closing calls <paramref name="onComplete"/> when done.</summary>
    public virtual void Close(Action? onComplete = null) => onComplete?.Invoke();

    public virtual void OnFocus()
    {
    }

    protected override void OnEnable() => OnViewToggled?.Invoke(true);

    protected override void OnDisable() => OnViewToggled?.Invoke(false);

    protected override void OnDestroy()
    {
        var destroyed = OnViewDestroyed;
        OnViewDestroyed = null;
        OnViewToggled = null;
        destroyed?.Invoke();
    }

    /// <summary>Makes a view from its template and hands it the payload; bound to <see cref="UiViewFactory"/>.</summary>
    public sealed class Factory : Factory<Template, object?, BaseUiView>
    {
    }
}

/// <summary>A screen bound to its view model, which the container resolves when it makes the view.</summary>
public abstract class BaseUiView<TViewModel> : BaseUiView
    where TViewModel : class
{
    private Tumbleberry.Platform.Signals.SignalBus? _signalBus;
    private TViewModel? _viewModel;

    protected TViewModel ViewModel => _viewModel ?? throw new InvalidOperationException($"{GetType().Name} has no view model yet.");

    protected Tumbleberry.Platform.Signals.SignalBus SignalBus =>
        _signalBus ?? throw new InvalidOperationException($"{GetType().Name} has no signal bus yet.");

    [Injected]
    public void Construct(TViewModel viewModel, Tumbleberry.Platform.Signals.SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(signalBus);
        _viewModel = viewModel;
        _signalBus = signalBus;
        BindFieldsToViewModel();
    }

    /// <summary>Tells the popup queue, every time, that this screen is gone: the queue holds its next popup until then.</summary>
    public override void Close(Action? onComplete = null)
    {
        base.Close(onComplete);
        _signalBus?.Fire(new Tarnwell.UIService.Signals.QueueRemovePopupSignal(Screen));
    }

    protected abstract void BindFieldsToViewModel();
}

/// <summary>A bound part of a view that is no screen of its own: bound when made, unbound when destroyed.</summary>
public abstract class BaseComponentUiView<TViewModel> : Behaviour
    where TViewModel : class
{
    private TViewModel? _viewModel;

    protected TViewModel ViewModel => _viewModel ?? throw new InvalidOperationException($"{GetType().Name} has no view model yet.");

    protected bool HasViewModel => _viewModel is not null;

    [Injected]
    public void Construct(TViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _viewModel = viewModel;
        BindFieldsToViewModel();
    }

    protected abstract void BindFieldsToViewModel();

    protected abstract void UnbindFieldsToViewModel();

    protected override void OnDestroy()
    {
        if (_viewModel is not null)
        {
            UnbindFieldsToViewModel();
        }
    }
}
