/*
 * Holds the texts that view models, models and services put into analytic signals equal to the
 * constants of InGameAnalyticsService, here called V. SenderTexts pairs each sender's constant
 * with its vocabulary entry through Row, Rows turns the pairs into theory data, and the theory
 * compares one pair per case. A separate fact ties the milestone event names to the key list of
 * ContextInitializer. Nothing is started or sent: the tests read only declared values, so a
 * failure means that two declarations have drifted apart.
 */
using System.Runtime.CompilerServices;
using Game.Analytics;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Notifications;
using Game.Session;
using Game.Shop;
using Game.Store;
using Game.UiViews;
using V = Game.Analytics.InGameAnalyticsService;

namespace Tumbleberry.Tests.GameAnalytics;

/// <summary>The texts the senders put into the analytic signals are the analytics layer's vocabulary.</summary>
public sealed class AnalyticVocabularyTests
{
    /// <summary>
    /// Senders keep their own copies of the texts, so a rename on one side would compile and yet
    /// change what is reported; a row here turns that into a failing test. Several senders may
    /// share one entry, as both ShopStoreType constants do with StoreTypeStore. One sender text may
    /// also face two entries: SuccessType must equal both StoreFunnelSuccess and OfferStepSuccess,
    /// so those two cannot differ from each other either. A new sender constant is covered only
    /// once it has a row.
    /// </summary>
    public static TheoryData<string, string, string> SenderTexts => Rows(
    [
        Row(ShopUiViewModel.ShopStoreType, V.StoreTypeStore),
        Row(ShopUiViewModel.StoreOpenType, V.StoreFunnelStoreOpen),
        Row(ShopUiViewModel.HomeScreen, V.ScreenHome),
        Row(BundleSurfacingPopupUiViewModel.Currency, V.OfferCurrencyDollar),
        Row(BundleSurfacingPopupUiViewModel.StoreOpenStep, V.OfferStepStoreOpen),
        Row(BundleSurfacingPopupUiViewModel.ItemClickStep, V.OfferStepItemClick),
        Row(Game.UI.UpdateAppPopupViewModel.StepVisible, V.UpdateStepVisible),
        Row(Game.UI.UpdateAppPopupViewModel.StepUpdateClick, V.UpdateStepUpdateClick),
        Row(Game.UI.UpdateAppPopupViewModel.StepUpdateClose, V.UpdateStepUpdateClose),
        Row(DailyLoginModel.FunnelAutoOpen, V.DailyLoginStepAutoOpen),
        Row(DailyLoginModel.FunnelClaimReward, V.DailyLoginStepClaimReward),
        Row(DailyLoginModel.FunnelReset, V.DailyLoginStepReset),
        Row(DailyLoginModel.FunnelClose, V.DailyLoginStepClose),
        Row(DailyLoginModel.UnlockType, V.UnlockTypeGameMode),
        Row(DailyLoginModel.DAILY_LOGIN_STREAK_KEY, V.UnlockItemDailyLoginBonus),
        Row(DailyLoginModel.ScreenName, V.UiScreenDailyLoginBonus),
        Row(DailyLoginModel.CollectUiName, V.UiDailyLoginBonusPopupCollect),
        Row(DailyLoginModel.CloseUiName, V.UiDailyLoginBonusPopupClose),
        Row(DailyLoginModel.EarnType, V.EarnDailyLoginBonus),
        Row(LiveOpsEventManager.ProgressionEventType, V.EventTypeProgressionEvent),
        Row(LiveOpsEventManager.RewardUnlockedStep, V.EventStepRewardUnlocked),
        Row(LiveOpsEventManager.RewardCollectedStep, V.EventStepRewardCollected),
        Row(LiveOpsEventManager.EarnType, V.EarnProgressionEventReward),
        Row(EventStartPopupViewModel.CloseUiName, V.UiProgressiveEventPopupClose),
        Row(EventStartPopupViewModel.PopupVisibleStep, V.EventStepPopupVisible),
        Row(EventStartPopupViewModel.UnlockType, V.UnlockTypeGameMode),
        Row(RewardTrackerPopupViewModel.OpenUiName, V.UiProgressiveEventIcon),
        Row(RewardTrackerPopupViewModel.CloseUiName, V.UiProgressiveEventIconClose),
        Row(MainMenuViewModel.EventSuccessStep, V.EventStepEventSuccess),
        Row(MainMenuViewModel.ClickTrackerStep, V.EventStepClickTracker),
        Row(FeatureUnlockedViewModel.OpenUiName, V.UiDailyChallenge),
        Row(FeatureUnlockedViewModel.CloseUiName, V.UiDailyChallengeClose),
        Row(FeatureUnlockedViewModel.StartUiName, V.UiDailyChallengeStart),
        Row(Game.UI.EndOfContentViewModel.OkUiName, V.UiLevelContentOver),
        Row(OutOfLivesViewModel.BuyUiName, V.UiOutOfLivesBuy),
        Row(OutOfLivesViewModel.CloseUiName, V.UiOutOfLivesClose),
        Row(OutOfLivesViewModel.EconomyType, V.SpendBuyLives),
        Row(NotificationsSchedulerService.AnalyticsType, V.NotificationTypeNotification),
        Row(EndlessModePauseViewModel.ScreenName, V.UiScreenPause),
        Row(EndlessModePauseViewModel.ContinuePressed, V.UiPauseContinuePressed),
        Row(EndlessModePauseViewModel.QuitPressed, V.UiPauseQuitPressed),
        Row(InAppPurchaseService.ShopStoreType, V.StoreTypeStore),
        Row(InAppPurchaseService.ItemClickType, V.StoreFunnelItemClick),
        Row(InAppPurchaseService.BundleClickType, V.StoreFunnelBundleClick),
        Row(InAppPurchaseService.SuccessType, V.StoreFunnelSuccess),
        Row(InAppPurchaseService.CancelType, V.StoreFunnelCancel),
        Row(InAppPurchaseService.FailType, V.StoreFunnelFail),
        Row(InAppPurchaseService.HomeScreen, V.ScreenHome),
        Row(InAppPurchaseService.CoinEarnType, V.EarnBuyCoinIap),
        Row(InAppPurchaseService.BundleEarnType, V.EarnBuyBundleIap),
        Row(InAppPurchaseService.OfferPurchaseEarnType, V.EarnOfferPurchase),
        Row(InAppPurchaseService.StarterPackOfferType, V.OfferTypeStarterPack),
        Row(InAppPurchaseService.BlackFridayOfferType, V.OfferTypeBlackFriday),
        Row(InAppPurchaseService.OfferCurrency, V.OfferCurrencyDollar),
        // The same texts again as the offer funnel's steps, named apart so the runner keeps both rows.
        Row(InAppPurchaseService.SuccessType, V.OfferStepSuccess, "InAppPurchaseService.SuccessType as an offer step"),
        Row(InAppPurchaseService.FailType, V.OfferStepFail, "InAppPurchaseService.FailType as an offer step"),
        Row(OfferSurfacingService.VisibleStep, V.OfferStepVisible),
        Row(OfferSurfacingService.PopupVisibleStep, V.OfferStepPopupVisible),
        Row(OfferSurfacingService.ExpiredStep, V.OfferStepExpired),
        Row(OfferSurfacingService.LevelCompleteSource, V.OfferSourceLevelComplete),
        Row(OfferSurfacingService.UnlockType, V.UnlockTypeOffer),
        Row(StoreBundleSurfacingService.Settings.UnlockItem, V.UnlockItemStarterPack),
        Row(BlackFridayBundleSurfacingService.Settings.UnlockItem, V.UnlockItemBlackFridayPack),
    ]);

    /// <summary>
    /// The comparison is exact, including case. The first argument plays no part in it and serves
    /// to name the sender's constant in the case and in the failure message, since many rows hold
    /// similar short texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(SenderTexts))]
    public void A_senders_text_is_the_analytics_vocabularys(string which, string sender, string vocabulary) => Assert.True(vocabulary == sender, which + " is " + sender);

    /// <summary>
    /// When the third argument is left out, the compiler fills it with the source text of the
    /// first, so Row(ShopUiViewModel.HomeScreen, V.ScreenHome) is named
    /// "ShopUiViewModel.HomeScreen". Passing a constant through a local variable would put the
    /// variable's name there instead. An explicit name is needed when the same sender constant
    /// appears in a second row with an equal vocabulary text, because all three values would then
    /// be identical.
    /// </summary>
    private static (string Which, string Sender, string Vocabulary) Row(string sender, string vocabulary, [CallerArgumentExpression(nameof(sender))] string which = "") =>
        (which, sender, vocabulary);

    /// <summary>
    /// Unpacks the tuples because this TheoryData takes three separate values per case, matching
    /// the theory's three string parameters in the order which, sender, vocabulary.
    /// </summary>
    private static TheoryData<string, string, string> Rows((string Which, string Sender, string Vocabulary)[] rows)
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (which, sender, vocabulary) in rows)
        {
            data.Add(which, sender, vocabulary);
        }

        return data;
    }

    /// <summary>
    /// The lists are compared as sequences, so a milestone level added, removed or moved on one
    /// side must be changed in the same place on the other. The expected side is the key list of a
    /// newly built ContextInitializer; the actual side is derived by turning each milestone level
    /// into its event name.
    /// </summary>
    [Fact]
    public void The_milestone_events_are_the_ones_the_attribution_adapter_maps() =>
        Assert.Equal(new Game.Bootstrap.ContextInitializer().EventKeyList, InGameAnalyticsService.MilestoneLevels.Select(InGameAnalyticsService.MilestoneEventName));
}
