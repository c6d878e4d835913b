/*
 * Names the events and the field values on which the senders of signals and this service have to
 * agree. The event names are passed to TrackEvent, while the types, steps, screens and items
 * travel in signal fields and end up as event parameters. A few values also steer the handlers:
 * StoreFunnelSuccess, OfferStepSuccess and EarnProgressionEventReward are compared ordinally, so
 * case counts. Being constants, the texts are compiled into the code that uses them, and another
 * assembly keeps the old text until it is rebuilt.
 */
namespace Game.Analytics;

// The event names, and the texts the senders put into the signals' string fields: one vocabulary for both sides.
public sealed partial class InGameAnalyticsService
{
    public const string EventStartGame = "startgame";
    /// <summary>
    /// CachedEventEndGame takes its text from here, and held-back events are found by comparing
    /// names ordinally. The cache file outlives a run, so after a change of this text an entry
    /// saved under the old name no longer matches the send and clear signals.
    /// </summary>
    public const string EventEndGame = "endgame";

    /// <summary>The "endgame" type of a level the player left unfinished.</summary>
    public const string EndGameTypeQuit = "quit";
    public const string EventPowerUpPurchased = "powerUpPurchased";
    public const string EventReward = "reward";
    public const string EventSettingsChange = "settingsChange";
    public const string EventDailyChallengeModeEnter = "dailyChallengeModeEnter";
    public const string EventDailyChallengeModePopup = "dailyChallengeModePopup";
    public const string EventDailyChallengeFinish = "dailyChallengeFinish";
    public const string EventDailyChallengePause = "dailyChallengePause";
    /// <summary>
    /// Its data has a "type" parameter, which TrackEvent joins to the name in the crash log: a
    /// cancelled purchase is logged as "store_funnel.cancel".
    /// </summary>
    public const string EventStoreFunnel = "store_funnel";
    public const string EventEconEarn = "econ_earn";
    public const string EventEconSpend = "econ_spend";
    public const string EventUi = "ui";
    public const string EventUnlock = "unlock";
    public const string EventNotificationLogin = "notification_login";
    public const string EventLinkId = "link_id";
    public const string EventLoad = "load";
    public const string EventRewardedFunnel = "rewarded_funnel";
    public const string EventBundleOfferForcedShown = "event_bundle_offer_forced_shown";
    /// <summary>
    /// Goes out with the base data alone; the events named above and below it also carry a
    /// bundleID.
    /// </summary>
    public const string EventPlayerOpenedOfferPopup = "event_player_actively_opened_offer_popup";
    public const string EventSuccessfulBundleOfferPurchase = "event_successful_bundle_offer_purchase";
    /// <summary>
    /// The data holds "event_type" but no "type", so the crash log shows the bare name, and the
    /// step is seen only in the event itself.
    /// </summary>
    public const string EventEventFunnel = "event_funnel";
    public const string EventEventScore = "event_score";
    public const string EventOfferFunnel = "offer_funnel";
    public const string EventDailyLoginFunnel = "daily_login_funnel";
    public const string EventUpdatePopup = "update_popup";
    public const string EventTutorialFunnel = "tutorial_funnel";

    public const string StepShow = "show";
    public const string StepComplete = "complete";

    // StoreFunnelAnalyticSignal.StoreType, Type and Screen.
    public const string StoreTypeStore = "store";
    /// <summary>
    /// Sent as store_type, apart from the step in "type", so the same step can be told apart by the
    /// store it happened in.
    /// </summary>
    public const string StoreTypeOutOfCoinsStore = "ooc_store";
    public const string StoreTypeOfferPopup = "offer_popup";
    public const string StoreTypeBlackFridayPopup = "black_friday_popup";
    public const string StoreFunnelStoreOpen = "store_open";
    public const string StoreFunnelItemClick = "item_click";
    public const string StoreFunnelBundleClick = "bundle_click";
    public const string StoreFunnelCancel = "cancel";
    public const string StoreFunnelFail = "fail";
    /// <summary>
    /// SuccessOnceKey looks for exactly this text. A sender that wrote "Success" would get no once
    /// key, and a purchase handed over again would be reported twice.
    /// </summary>
    public const string StoreFunnelSuccess = "success";
    public const string StoreFunnelUnlock = "unlock";
    public const string ScreenHome = "home";
    public const string ScreenInLevel = "in_level";
    public const string ScreenDailyChallenge = "daily_challenge";

    // EconEarnAnalyticSignal.Type; for a live-ops reward EarnLocation is the event's id.
    public const string EarnLevelReward = "level_reward";
    public const string EarnStarChest = "star_chest";
    public const string EarnChallengeReward = "challenge_reward";
    public const string EarnBuyCoinIap = "buy_coin_iap";
    public const string EarnBuyBundleIap = "buy_bundle_iap";
    public const string EarnOfferPurchase = "offer_purchase";
    /// <summary>
    /// Makes OnEconEarnSignal put the event's id and type in place of the level's and drop the
    /// level number; the other earn types keep the level's id and number.
    /// </summary>
    public const string EarnProgressionEventReward = "progression_event_reward";
    public const string EarnDailyLoginBonus = "daily_login_bonus";

    // EconSpendAnalyticSignal.Type.
    public const string SpendBuyLives = "buy_lives";
    public const string SpendBuyTime = "buy_time";
    public const string SpendBuyMoves = "buy_moves";
    public const string SpendUsePowerUp = "use_powerup";

    // OfferFunnelSignal.
    public const string OfferTypeStarterPack = "starter_pack";
    public const string OfferTypeRegularOffer = "regular_offer";
    public const string OfferTypeBlackFriday = "black_friday";
    /// <summary>
    /// Offer sources are optional: OnOfferFunnelSignal leaves the parameter out when the sender
    /// gives an empty one.
    /// </summary>
    public const string OfferSourceLevelComplete = "level_complete";
    public const string OfferSourceLogin = "login";
    public const string OfferCurrencyDollar = "dollar";
    public const string OfferCurrencyCoins = "coins";
    public const string OfferStepPopupVisible = "offer_popup_visible";
    public const string OfferStepItemClick = "item_click";
    /// <summary>
    /// Decides two things in OnOfferFunnelSignal: whether transaction_id is added, and whether the
    /// event is sent once per transaction. It has the same text as StoreFunnelSuccess, but each
    /// handler compares with its own constant, so changing one leaves the other as it was.
    /// </summary>
    public const string OfferStepSuccess = "success";
    public const string OfferStepFail = "fail";
    public const string OfferStepExpired = "expired";
    public const string OfferStepVisible = "visible";
    public const string OfferStepStoreOpen = "store_open";

    // EventFunnelAnalyticsSignal and EventScoreAnalyticsSignal.
    public const string EventTypeProgressionEvent = "progression_event";
    public const string EventStepPopupVisible = "popup_visible";
    public const string EventStepEventSuccess = "event_success";
    public const string EventStepClickTracker = "click_tracker";
    public const string EventStepRewardUnlocked = "reward_unlocked";
    public const string EventStepRewardCollected = "reward_collected";

    // DailyLoginBonusFunnelAnalyticSignal.Step.
    public const string DailyLoginStepAutoOpen = "auto_open";
    public const string DailyLoginStepClaimReward = "claim_reward";
    public const string DailyLoginStepReset = "reset";
    public const string DailyLoginStepClose = "close";

    // UnlockAnalyticSignal: Type "offer" with an offer's pack, or "GameMode" with a mode.
    public const string UnlockTypeOffer = "offer";
    /// <summary>
    /// The capitals are part of the value that is sent; "gamemode" would count as a different type.
    /// </summary>
    public const string UnlockTypeGameMode = "GameMode";
    public const string UnlockTypePowerUp = "powerup";
    public const string UnlockItemStarterPack = "starter_pack";
    public const string UnlockItemBlackFridayPack = "black_friday_pack";
    public const string UnlockItemDailyLoginBonus = "daily_login_bonus";
    /// <summary>
    /// EventTypeProgressionEvent and UiScreenProgressionEvent hold the same text for other fields.
    /// They are not linked, so a change here does not reach them.
    /// </summary>
    public const string UnlockItemProgressionEvent = "progression_event";

    // UpdatePopupAnalyticSignal.Step.
    public const string UpdateStepVisible = "visible";
    public const string UpdateStepUpdateClick = "update_click";
    public const string UpdateStepUpdateClose = "update_close";

    public const string NotificationTypeNotification = "notification";

    /// <summary>The event that ClearCachedAnalyticSignal and SendCachedEventSignal name.</summary>
    public const string CachedEventEndGame = EventEndGame;

    // UiInteractionAnalyticSignal.ScreenName, besides the sender's lower-cased screen id.
    public const string UiScreenPause = "pause";
    public const string UiScreenProgressionEvent = "progression_event";
    public const string UiScreenDailyLoginBonus = "daily_login_bonus";

    // UiInteractionAnalyticSignal.UiName, by screen.
    public const string UiProgressiveEventPopupPlay = "progressive_event_popup_play";
    public const string UiProgressiveEventPopupClose = "progressive_event_popup_close";
    public const string UiProgressiveEventIconLocked = "progressive_event_icon_locked";
    /// <summary>
    /// Also the beginning of the locked and close texts beside it, so it has to be matched whole: a
    /// search by prefix would count all three.
    /// </summary>
    public const string UiProgressiveEventIcon = "progressive_event_icon";
    public const string UiProgressiveEventIconClose = "progressive_event_icon_close";
    public const string UiPauseContinuePressed = "pause_continue_pressed";
    public const string UiPauseQuitPressed = "pause_quit_pressed";
    public const string UiSettingsMusicOn = "settings_music_on";
    public const string UiSettingsMusicOff = "settings_music_off";
    public const string UiSettingsSfxOn = "settings_sfx_on";
    public const string UiSettingsSfxOff = "settings_sfx_off";
    public const string UiSettingsVibrateDisabled = "settings_vibrate_disabled";
    public const string UiSettingsOpen = "settings_open";
    public const string UiSettingsClose = "settings_close";
    public const string UiLevelPlay = "level_play";
    public const string UiStarChest = "star_chest";
    public const string UiStarChestRewardClose = "star_chest_reward_close";
    /// <summary>
    /// Equal to ScreenDailyChallenge, which is a screen value, and the beginning of the start and
    /// close texts that follow.
    /// </summary>
    public const string UiDailyChallenge = "daily_challenge";
    public const string UiDailyChallengeStart = "daily_challenge_start";
    public const string UiDailyChallengeClose = "daily_challenge_close";
    public const string UiOutOfLivesBuy = "ool_buy";
    public const string UiOutOfLivesClose = "ool_close";
    /// <summary>
    /// The prefix tells which resource ran out: "ool_" for lives, "oom_" for moves, "oot_" for
    /// time. The same button thus has its own name in each case.
    /// </summary>
    public const string UiOutOfMovesBuy = "oom_buy";
    public const string UiOutOfMovesCancel = "oom_cancel";
    public const string UiOutOfMovesRetry = "oom_retry";
    public const string UiOutOfMovesContinue = "oom_continue";
    public const string UiOutOfTimeBuy = "oot_buy";
    public const string UiOutOfTimeCancel = "oot_cancel";
    public const string UiOutOfTimeRetry = "oot_retry";
    public const string UiOutOfTimeContinue = "oot_continue";
    public const string UiOverflowContinue = "overflow_continue";
    public const string UiOverflowRetry = "overflow_retry";
    public const string UiOfferItemClick = "offer_item_click";
    public const string UiOfferItemClose = "offer_item_close";
    public const string UiOfferIconClick = "offer_icon_click";
    /// <summary>
    /// Black Friday clicks have texts of their own, so a count over the "offer_" names does not
    /// include them.
    /// </summary>
    public const string UiBlackFridayItemClick = "black_friday_item_click";
    public const string UiBlackFridayIconClick = "black_friday_icon_click";
    public const string UiBlackFridayItemClose = "black_friday_item_close";
    public const string UiLevelContentOver = "level_content_over";
    public const string UiDailyLoginBonusPopupCollect = "daily_login_bonus_popup_collect";
    public const string UiDailyLoginBonusPopupClose = "daily_login_bonus_popup_close";
}
