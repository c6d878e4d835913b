namespace Tarnwell.UIService.Enum;

/// <summary>The id of a screen, popup or lobby page.</summary>
public enum ScreenEnum
{
    /// <summary>Key of a transition table: from whatever screen is active.</summary>
    Any = -2,
    None = -1,
    Lobby = 0,
    GameMode = 1,
    LevelLost = 2,
    LevelComplete = 3,
    OutOfMoves = 4,
    PowerUpPurchase = 5,
    OutOfLives = 6,
    StarChestIncomplete = 7,
    StarChestComplete = 8,
    Settings = 9,
    LootBox = 10,
    ActivatePowerUp = 11,
    ContentUnlocked = 12,
    FeatureUnlocked = 13,
    ShopTabPage = 14,
    PacksTabPage = 15,
    HomeTabPage = 16,
    TeamTabPage = 17,
    ScoreTabPage = 18,
    MainMenuTabPage = 19,
    SuccessfulPurchase = 20,
    PurchaseFailed = 21,
    ShopContextual = 22,
    LiveOpsEvent = 23,
    BundleSurfacing = 24,
    LiveOpsEventRewardTracker = 25,
    EventStartPopup = 26,
    EventEndPopup = 27,
    DailyLoginBonus = 28,
    OutOfTime = 29,
    UpdatePopupView = 30,
    BootstrapSceneView = 31,
    EndOfContent = 32,
    BlackFriday = 200,
}

/// <summary>Where a screen stands; a higher layer stands above a lower one.</summary>
public enum ScreenLayer
{
    None = -1,
    Main = 0,
    Panel = 1,
    Popup = 2,
    Alert = 3,
    VFX = 4,
}
