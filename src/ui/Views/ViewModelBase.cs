using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;

namespace UiSystem;

/// <summary>The base of view models that fire signals of their own.</summary>
public abstract class ViewModelBase
{
    protected ViewModelBase(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        SignalBus = signalBus;
    }

    public SignalBus SignalBus { get; }

    /// <summary>Called at the start of a button action; the sound service answers with the close-button sound.</summary>
    public void PlayButtonClick() => SignalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonClose));
}
