using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Tumbleberry.Platform.Rendering;
using Game.Signals;
using System.Numerics;

namespace Game.MainMenu;

/// <summary>The home page's display values and the requests its buttons make.</summary>
public interface IMainMenuViewModel
{
    BindableProperty<string> LoadedLevelIndexLabel { get; }

    BindableProperty<int> CurrentLivesLabel { get; }

    BindableProperty<int> CurrentCoins { get; }

    BindableProperty<bool> DailyChallengeIsUnlocked { get; }

    BindableProperty<bool> DailyChallengeAvailableNow { get; }

    BindableProperty<int> ChallengeModeUnlockLevel { get; }

    BindableProperty<string> TimeLeftString { get; }

    BindableProperty<string> StarAmountString { get; }

    BindableProperty<string> Hours { get; }

    BindableProperty<string> Minutes { get; }

    BindableProperty<string> Seconds { get; }

    BindableProperty<bool> BundleOfferIsLive { get; }

    BindableProperty<bool> BLackFridayOfferIsLive { get; }

    BindableProperty<bool> EventIsLive { get; }

    IEventModel? ProgressionEventModel { get; }

    LevelVisualType LevelVisualType { get; }

    void OnRequestPlay();

    void OnRequestStarChest();

    void OnRequestSettings();

    void OnRequestAchievements();

    void LockUi(bool isLocked);

    void TryShowContentUnlock();

    void OnRequestFeatureSurface();

    bool GetStarChestReadyToOpen();

    bool TryRunStarChestFtue();

    bool TryRunChallengeModeFtue();

    void OnRequestGoToShop();

    void RequestOpenBundleOfferPopup();

    void RequestBlackFridayBundleOfferPopup();

    TimeSpan GetTimeLeftInOfferBundle();

    TimeSpan GetTimeLeftInBlackFridayBundle();

    bool GetHaveLiveEvent();

    TimeSpan UpdateTimeLeftInEvent();

    /// <summary>The event's current milestone and whether it is the last; (none, false) without an event.</summary>
    (BaseEventMilestoneModel? Milestone, bool IsLast) GetCurrentMilestone();

    /// <summary>The current milestone's first reward: its amount and icon; (0, none) without one.</summary>
    (int Amount, Sprite? Icon) GetFirstRewardFromNextMilestone();

    void OpenEventTrackerPopup();

    CountdownTimerStrings GetCountdownStrings(TimeSpan timeLeft);

    void RefreshStreak();

    /// <summary>The handlers a daily-login reward's flight is handed to: the page adds its own while shown.</summary>
    Action<DooberConfigData, Vector3, DooberDestination>? PlayDoober { get; set; }
}
