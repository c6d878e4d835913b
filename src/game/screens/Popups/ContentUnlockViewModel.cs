/*
 * Stands between the unlock popup and the unlock data service. The view asks for the latest unlock
 * on each showing, and nothing is cached here, so the answer is as fresh as the service's. Its
 * buttons come back as one call that fires the back navigation, then the sound.
 */
using Game.Session;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UiViews;

/// <summary>The content-unlocked popup: what the level just reached brings, and its way back.</summary>
public sealed class ContentUnlockViewModel : ViewModelBase
{
    private readonly ItemUnlockDataService _itemUnlockDataService;

    public ContentUnlockViewModel(SignalBus signalBus, ItemUnlockDataService itemUnlockDataService)
        : base(signalBus)
    {
        _itemUnlockDataService = itemUnlockDataService ?? throw new ArgumentNullException(nameof(itemUnlockDataService));
    }

    public LevelElement RequestDataForLatestUnlock() => _itemUnlockDataService.GetLatestUnlockedItem();

    public void OnContinueButtonPressed(BaseUiView view)
    {
        SignalBus.Fire(new NavigationBackSignal(view));
        PopupSignals.Sound(SignalBus, ButtonType.ButtonPlay);
    }
}
