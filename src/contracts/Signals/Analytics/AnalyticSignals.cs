/*
 * Carries what happened in play, events, offers and the store from the code that noticed it to
 * whatever reports it. The types hold values and no logic: a sender computes the figures, builds
 * one message and sends it, and nothing here checks, clamps or converts a value. All are immutable
 * records compared by value, except the level-complete message, a plain class filled in after
 * construction. Many neighbouring parameters share a type, so reordering them still compiles but
 * changes what a positional call reports.
 */
using Game.Ecs;
using Game.Signals;

// What the screens, models and services report for analytics. Where a constructor takes the fields in
// another order than they are declared, the order is the senders' and must be kept.
namespace Game.Analytics;

/// <summary>
/// All seven values are strings, so two swapped arguments compile unnoticed; named arguments make a
/// new call easier to check.
/// </summary>
public sealed record StoreFunnelAnalyticSignal(string StoreType, string Type, string Item, string ItemContent, string TransactionId, string Location, string Screen);

public sealed record NotificationLoginSignal(string Type, string NotificationCategory, string NotificationId, float Duration);

/// <summary>
/// Carries only the event's name, the same key SendCachedEventSignal carries, so both must spell it
/// alike for them to mean one event.
/// </summary>
public sealed record ClearCachedAnalyticSignal(string EventName);

public sealed record ComboCountAnalyticSignal(int ComboCount);

public sealed record DailyChallengeModeEnterAnalyticSignal(int ChallengeCurrency, int LevelNumber);

/// <summary>
/// TimeTakenInMS is in milliseconds and may hold a fraction, unlike the whole seconds of
/// LevelFinishAnalyticSignal: a 90-second run is 90000 here and 90 there.
/// </summary>
public sealed record DailyChallengeModeFinishedAnalyticSignal(int MoveCounter, int Score, double TimeTakenInMS, bool ForceQuit, bool ShouldCache);

public sealed record DailyChallengeModePauseAnalyticSignal(bool PlayerQuit, bool PlayerContinued);

public sealed record DailyChallengeModePopupAnalyticSignal(int ChallengeCurrency, bool PlayerClosed, bool PlayerStarted, int LevelNumber);

/// <summary>One step of the daily login bonus funnel; <see cref="StreakResetUnixTime"/> is in Unix seconds.</summary>
public sealed record DailyLoginBonusFunnelAnalyticSignal(
    string Step,
    bool IsStreakActive,
    int StreakResetUnixTime,
    int StreakDay,
    int RewardId,
    bool IsMilestone,
    bool Claimed,
    string ItemList);

/// <summary>
/// Amount stands sixth, between the redeemed code and the earn location, while
/// EconSpendAnalyticSignal takes it last; the two argument lists are not interchangeable.
/// </summary>
public sealed record EconEarnAnalyticSignal(
    string Currency,
    string Type,
    string Sku,
    string TransactionId,
    string RedeemedCode,
    int Amount,
    string EarnLocation);

public sealed record EconSpendAnalyticSignal(string Currency, string Type, int Amount);

/// <summary>
/// Four whole numbers stand in a row: tier, tier score, seconds remaining, total score. Only their
/// position tells them apart in a positional call.
/// </summary>
public sealed record EventFunnelAnalyticsSignal(
    string EventType,
    string EventName,
    string Step,
    int TierId,
    int TierIdScore,
    int EventTimeRemainingInSeconds,
    int EventTotalScore,
    string ItemList);

public sealed record EventScoreAnalyticsSignal(string EventType, string EventName, int TierId, int EventScore, int TotalScore);

/// <summary>Made empty; the sender sets <see cref="Level"/>, the number of the level just won.</summary>
public sealed class LevelCompleteAnalyticSignal
{
    /// <summary>
    /// Stays 0 until the sender sets it, so it must be set before the message is sent.
    /// </summary>
    public int Level { get; set; }
}

/// <summary>The end of a level, won, lost or left. Times are whole seconds.</summary>
public sealed record LevelFinishAnalyticSignal
{
    /// <summary>
    /// Arguments bind by this order, not by that of the properties: shouldCacheEvent is eighth,
    /// before the three power-up counts, and levelLostReason is twelfth, after them. A call ending
    /// its first eleven arguments with true, 1, 0, 2 gives ShouldCacheEvent true, HammersUsed 1,
    /// FertilisersUsed 0 and ShakesUsed 2. Quit is not a parameter; it is false unless an object
    /// initialiser sets it.
    /// </summary>
    public LevelFinishAnalyticSignal(
        int movesLeft,
        int movesUsed,
        bool levelLostPurchaseMoves,
        bool levelLostPurchaseTime,
        int levelAttempts,
        int levelScore,
        int starsEarned,
        bool shouldCacheEvent,
        int hammersUsed,
        int fertilisersUsed,
        int shakesUsed,
        ObjectiveFailType levelLostReason,
        bool isTimedLevel,
        int levelTime,
        int timeLeft)
    {
        MovesLeft = movesLeft;
        MovesUsed = movesUsed;
        LevelLostPurchaseMoves = levelLostPurchaseMoves;
        LevelLostPurchaseTime = levelLostPurchaseTime;
        LevelAttempts = levelAttempts;
        LevelScore = levelScore;
        StarsEarned = starsEarned;
        LevelLostReason = levelLostReason;
        HammersUsed = hammersUsed;
        FertilisersUsed = fertilisersUsed;
        ShakesUsed = shakesUsed;
        ShouldCacheEvent = shouldCacheEvent;
        IsTimedLevel = isTimedLevel;
        LevelTime = levelTime;
        TimeLeft = timeLeft;
    }

    /// <summary>The player left the level unfinished: no fail reason ended it, and it was not won.</summary>
    public bool Quit { get; init; }

    public int MovesLeft { get; }

    public int MovesUsed { get; }

    public bool LevelLostPurchaseMoves { get; }

    public bool LevelLostPurchaseTime { get; }

    public int LevelAttempts { get; }

    public int LevelScore { get; }

    public int StarsEarned { get; }

    /// <summary>
    /// Filled on every path, since the constructor requires it; read it together with Quit, which
    /// marks a level left without a fail reason.
    /// </summary>
    public ObjectiveFailType LevelLostReason { get; }

    public int HammersUsed { get; }

    public int FertilisersUsed { get; }

    public int ShakesUsed { get; }

    public bool ShouldCacheEvent { get; }

    public bool IsTimedLevel { get; }

    /// <summary>
    /// Whole seconds, as is TimeLeft; IsTimedLevel is passed separately and is not derived from
    /// either.
    /// </summary>
    public int LevelTime { get; }

    public int TimeLeft { get; }
}

/// <summary>The start of a level; <see cref="LevelTime"/> is in seconds.</summary>
public sealed record LevelStartAnalyticSignal(
    GameStartType Type,
    LevelType LevelType,
    string LevelId,
    int LevelNumber,
    bool HasLives,
    bool IsHard,
    int AttemptNumber,
    bool IsTimedLevel,
    int LevelTime);

public sealed record LinkIdSignal(string Type, string LinkedId);

/// <summary>
/// One finished start-up task. <see cref="Breadcrumbs"/> holds a "1" at each finished step's position,
/// <see cref="TimeDelta"/> the milliseconds since the task graph began, <see cref="Type"/> the task's title and
/// <see cref="Step"/> how many tasks have finished.
/// </summary>
public sealed record LoadFunnelSignal(string Breadcrumbs, int TimeDelta, string SessionInstance, string Type, int Step, string OperatingSystem);

public sealed record OfferFunnelSignal
{
    /// <summary>
    /// The source comes tenth here although its property is declared third, so the third argument
    /// is the screen. Seven of the arguments are strings, and a call written in property order
    /// could put the source in Screen, the screen in Step and so on as far as the types allow.
    /// </summary>
    public OfferFunnelSignal(
        string offerType,
        string offerId,
        string screen,
        string step,
        int offerShowCount,
        string itemList,
        string currency,
        float amount,
        float remainingTime,
        string source,
        string transactionId)
    {
        OfferType = offerType;
        OfferId = offerId;
        Source = source;
        Screen = screen;
        Step = step;
        OfferShowCount = offerShowCount;
        ItemList = itemList;
        Currency = currency;
        Amount = amount;
        RemainingTime = remainingTime;
        TransactionId = transactionId;
    }

    public string OfferType { get; }

    public string OfferId { get; }

    public string Source { get; }

    public string Screen { get; }

    public string Step { get; }

    public int OfferShowCount { get; }

    /// <summary>
    /// For a store item this is the JSON text StoreItemData builds, reward id to minimum count,
    /// such as {"coins":"500"}.
    /// </summary>
    public string ItemList { get; }

    public string Currency { get; }

    public float Amount { get; }

    public float RemainingTime { get; }

    public string TransactionId { get; }
}

public sealed record OutOfMovesAnalyticsSignal
{
    /// <summary>
    /// Cost comes first, amount second, the reverse of the properties. Passing (900, 5) reports 5
    /// moves for 900; both are int, so the compiler cannot catch a swap.
    /// </summary>
    public OutOfMovesAnalyticsSignal(int purchaseMovesCost, int purchaseMovesAmount)
    {
        PurchaseMovesAmount = purchaseMovesAmount;
        PurchaseMovesCost = purchaseMovesCost;
    }

    public int PurchaseMovesAmount { get; }

    public int PurchaseMovesCost { get; }
}

public sealed record OutOfTimeAnalyticsSignal
{
    /// <summary>
    /// Takes cost before amount, like OutOfMovesAnalyticsSignal, and the same silent swap is
    /// possible.
    /// </summary>
    public OutOfTimeAnalyticsSignal(int purchaseTimeCost, int purchaseTimeAmount)
    {
        PurchaseTimeAmount = purchaseTimeAmount;
        PurchaseTimeCost = purchaseTimeCost;
    }

    public int PurchaseTimeAmount { get; }

    public int PurchaseTimeCost { get; }
}

/// <summary>
/// Has no fields: the press itself is the whole message, and any two instances are equal.
/// </summary>
public sealed record PlayerPressedOpenOfferButtonAnalyticSignal;

/// <summary>A drop; <see cref="ObjectId"/> is the dropped object's configuration id.</summary>
public sealed record PopulateObjectsMovesCounterAnalyticSignal(string ObjectId);

/// <summary>A power-up pack was bought for <see cref="ResourceCostAmount"/> coins.</summary>
public sealed record PowerUpPurchasedAnalyticSignal(ResourceType PowerUpResourceType, int ResourceCostAmount);

public sealed record RewardAnalyticsSignal
{
    /// <summary>
    /// The rewards text is second and the level id fourth. Both are strings, so exchanging them
    /// compiles and reports each under the other's name.
    /// </summary>
    public RewardAnalyticsSignal(RewardType type, string rewards, int levelNumber, string levelId)
    {
        Type = type;
        LevelNumber = levelNumber;
        LevelId = levelId;
        Rewards = rewards;
    }

    public RewardType Type { get; }

    public int LevelNumber { get; }

    public string LevelId { get; }

    public string Rewards { get; }
}

/// <summary>
/// The gem amount is text, so the sender formats it. The six flags that follow are independent
/// bools told apart only by position, and none is worked out from another.
/// </summary>
public sealed record RewardedFunnelSignal(
    string RewardedType,
    string Step,
    string W2EGemAmount,
    bool AdAvailable,
    bool Enabled,
    bool RateLimited,
    bool CostLimited,
    bool ChildModeOn,
    bool AdServiceInitialized);

public sealed record SendCachedEventSignal(string EventName);

/// <summary>The current audio and haptics flags.</summary>
public sealed record SettingsChangeAnalyticsSignal(bool MusicMuted, bool SoundsMuted, bool HapticsDisabled);

public sealed record ShownBundleOfferForcedPopupAnalyticSignal(string BundleID);

public sealed record SuccessfulBundleOfferPurchaseAnalyticSignal(string BundleID);

public sealed record UiInteractionAnalyticSignal(string UiName, string ScreenName, bool ShowLevel, string EventId);

public sealed record UnlockAnalyticSignal(string Type, string Item);

public sealed record UpdatePopupAnalyticSignal
{
    /// <summary>
    /// The forced flag comes first, then two strings, version before step; the properties list the
    /// version first.
    /// </summary>
    public UpdatePopupAnalyticSignal(bool forcedUpdate, string toVersion, string step)
    {
        ToVersion = toVersion;
        ForcedUpdate = forcedUpdate;
        Step = step;
    }

    public string ToVersion { get; }

    public bool ForcedUpdate { get; }

    public string Step { get; }
}
