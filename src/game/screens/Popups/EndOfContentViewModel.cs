/*
 * Answers the popup's button in three steps: the click sound, the interaction report under
 * OkUiName, and a back navigation that carries the view to be left. It holds no state of its own.
 */
using Game.UiViews;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UI;

/// <summary>The end-of-content popup: no further level exists yet; its button closes it.</summary>
public sealed class EndOfContentViewModel : ViewModelBase
{
    public const string OkUiName = "level_content_over";

    public EndOfContentViewModel(SignalBus signalBus)
        : base(signalBus)
    {
    }

    public void OnOkPressed(BaseUiView view)
    {
        PlayButtonClick();
        PopupSignals.Interaction(SignalBus, OkUiName, ScreenEnum.EndOfContent);
        SignalBus.Fire(new NavigationBackSignal(view));
    }
}
