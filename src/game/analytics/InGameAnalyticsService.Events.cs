using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CommandSystem.Signals;
using Game.Ecs;
using Game.Signals;

namespace Game.Analytics;

// One handler per signal, each building its event in the order the event format gives its parameters.
public sealed partial class InGameAnalyticsService
{
    /// <summary>The level milestones, each sent once per installation when the level of its number is won.</summary>
    public static readonly IReadOnlyList<int> MilestoneLevels = [1, 5, 10, 20, 25, 30, 35, 40, 50, 60, 65, 70, 80, 100];

    public static string MilestoneEventName(int level) => "event_level_" + Text(level) + "_complete";

    // Every level's win asks after each milestone, so their names are made once.
    private static readonly string[] MilestoneEventNames = [.. MilestoneLevels.Select(MilestoneEventName)];

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "True" : "False";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string EndGameType(ObjectiveFailType failType) => failType switch
    {
        ObjectiveFailType.None => "success",
        ObjectiveFailType.Moves => "out_of_moves",
        ObjectiveFailType.Time => "out_of_time",
        ObjectiveFailType.Overflow => "overflow",
        _ => throw new ArgumentOutOfRangeException(nameof(failType), failType, "Not a reason a level ends for."),
    };

    /// <summary>
    /// The drops by id as one JSON object, ordered by the integer before the first "_" (first-drop order among equals);
    /// ids without such an integer come after them, by text, so one odd id costs neither the event nor the others' order.
    /// </summary>
    internal static string FruitCountJson(IEnumerable<KeyValuePair<string, int>> drops)
    {
        var ordered = drops
            .Select((pair, index) => (pair, index, number: LeadingNumber(pair.Key)))
            .OrderBy(e => e.number is null ? 1 : 0)
            .ThenBy(e => e.number ?? 0)
            .ThenBy(e => e.number is null ? e.pair.Key : string.Empty, StringComparer.Ordinal)
            .ThenBy(e => e.index);
        var json = new JsonObject();
        foreach (var (pair, _, _) in ordered)
        {
            json[pair.Key] = pair.Value;
        }

        return json.ToJsonString();
    }

    private static int? LeadingNumber(string id)
    {
        var end = id.IndexOf('_', StringComparison.Ordinal);
        return int.TryParse(end < 0 ? id : id[..end], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) ? number : null;
    }

    private long ServerUnixSeconds() => (long)Math.Floor((_timeService.GetServerTime() - DateTime.UnixEpoch).TotalSeconds);

    private void StartTutorial(StartTutorialSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["item"] = signal.TutorialId;
        data["step"] = StepShow;
        TrackEvent(EventTutorialFunnel, data);
    }

    private void MarkTutorialComplete(SetTutorialCompleteSignal signal)
    {
        // Heard again on every later completion of the same tutorial: the key is joined only when it is new.
        if (HasEventBeenSent(EventTutorialFunnel, signal.TutorialId))
        {
            return;
        }

        var key = EventTutorialFunnel + signal.TutorialId;

        var data = GetBaseEventData();
        data["item"] = signal.TutorialId;
        data["step"] = StepComplete;
        TrackEvent(EventTutorialFunnel, data);
        MarkEventSent(key);
    }

    private void OnLevelStart(LevelStartAnalyticSignal signal)
    {
        if (signal.Type is GameStartType.NewGame or GameStartType.Restart)
        {
            ResetLevel(signal.LevelId, signal.LevelNumber);
        }

        _levelType = signal.LevelType;
        _isTimedLevel = signal.IsTimedLevel;
        _isHard = signal.IsHard;

        var data = GetBaseEventData();
        data["type"] = signal.Type.ToString().ToLowerInvariant();
        PopulateLevelData(data);
        data["attempt_number"] = Text(signal.AttemptNumber);
        if (!signal.HasLives)
        {
            data["player_ool"] = Text(true);
        }

        if (signal.IsTimedLevel)
        {
            data["level_time"] = Text(signal.LevelTime);
        }

        TrackEvent(EventStartGame, data);
    }

    private void OnLevelFinish(LevelFinishAnalyticSignal signal)
    {
        string type;
        try
        {
            type = EndGameType(signal.LevelLostReason);
        }
        catch (ArgumentOutOfRangeException exception)
        {
            Log.Error("[InGameAnalytics] The end of a level was left untracked: " + exception.Message);
            return;
        }

        var now = _timeService.GetServerTime();
        if (_eventIsLive && _levelType != LevelType.Challenge)
        {
            _analyticsCache.SecondsPlayingEvent += (int)(now - _startTime).TotalSeconds;
            SaveAnalyticsCache();
        }

        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["type"] = type;
        data["duration"] = Text((float)(now - _startTime).TotalSeconds);
        data["moves_left"] = signal.IsTimedLevel ? "-1" : Text(signal.MovesLeft);
        data["moves_used"] = Text(signal.MovesUsed);
        data["coins_spent"] = Text(_coinsSpent);
        data["combo_high"] = Text(_comboHighCount);
        data["extra_moves_counter"] = Text(_extraMovesCounter);
        data["extra_time_counter"] = Text(_extraTimeCounter);
        data["attempt_number"] = Text(signal.LevelAttempts);
        data["life_count"] = Text(_energyModel.CurrentLivesAmount.Value);
        AddWhenAboveZero(data, "level_score", signal.LevelScore);
        AddWhenAboveZero(data, "stars_earned", signal.StarsEarned);
        if (signal.LevelLostPurchaseMoves)
        {
            data["buy_extra_moves"] = Text(true);
        }

        AddWhenAboveZero(data, "hammer_used", signal.HammersUsed);
        AddWhenAboveZero(data, "fertiliser_used", signal.FertilisersUsed);
        AddWhenAboveZero(data, "shake_used", signal.ShakesUsed);
        data["fruit_count"] = FruitCountJson(_fruitDroppedDictionary);
        if (signal.IsTimedLevel)
        {
            data["level_time"] = Text(signal.LevelTime);
            data["time_left"] = Text(signal.TimeLeft);
        }

        data["buy_extra_time"] = Text(signal.LevelLostPurchaseTime);
        if (signal.ShouldCacheEvent)
        {
            CacheEvent(EventEndGame, data);
        }
        else
        {
            TrackEvent(EventEndGame, data);
        }
    }

    private static void AddWhenAboveZero(OrderedDictionary<string, string?> data, string key, int value)
    {
        if (value > 0)
        {
            data[key] = Text(value);
        }
    }

    private static void AddWhenNotEmpty(OrderedDictionary<string, string?> data, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            data[key] = value;
        }
    }

    private void OnLevelComplete(LevelCompleteAnalyticSignal signal)
    {
        for (var i = 0; i < MilestoneEventNames.Length; i++)
        {
            TrySendEvent(MilestoneEventNames[i], signal.Level == MilestoneLevels[i]);
        }
    }

    private void OnPowerUpPurchased(PowerUpPurchasedAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["level_id"] = _levelId;
        data["level_number"] = Text(_levelStarted);
        data["power_up_purchased"] = signal.PowerUpResourceType.ToString();
        _coinsSpent += signal.ResourceCostAmount;
        TrackEvent(EventPowerUpPurchased, data);
    }

    private void OnRewardOpen(RewardAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type.ToString();
        AddWhenAboveZero(data, "level_number", signal.LevelNumber);
        AddWhenNotEmpty(data, "level_id", signal.LevelId);
        data["item_list"] = signal.Rewards;
        TrackEvent(EventReward, data);
    }

    private void OnSettingsChanged(SettingsChangeAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["music_disabled"] = Text(signal.MusicMuted);
        data["sounds_disabled"] = Text(signal.SoundsMuted);
        data["vibrate"] = Text(signal.HapticsDisabled);
        TrackEvent(EventSettingsChange, data);
    }

    private void OnOutOfMovesSignal(OutOfMovesAnalyticsSignal signal)
    {
        _coinsSpent += signal.PurchaseMovesCost;
        _extraMovesCounter += signal.PurchaseMovesAmount;
    }

    private void OnOutOfTimeSignal(OutOfTimeAnalyticsSignal signal)
    {
        _coinsSpent += signal.PurchaseTimeCost;
        _extraTimeCounter += signal.PurchaseTimeAmount;
    }

    private void OnComboCountSignal(ComboCountAnalyticSignal signal) => _comboHighCount = Math.Max(_comboHighCount, signal.ComboCount);

    private void OnDailyChallengeModeEntered(DailyChallengeModeEnterAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_opened"] = Text(true);
        data["level_number"] = Text(signal.LevelNumber);
        data["daily_challenge_currency"] = Text(signal.ChallengeCurrency);
        TrackEvent(EventDailyChallengeModeEnter, data);
    }

    private void OnDailyChallengeModePopupClosed(DailyChallengeModePopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_closed"] = Text(signal.PlayerClosed);
        data["daily_challenge_started"] = Text(signal.PlayerStarted);
        data["daily_challenge_currency"] = Text(signal.ChallengeCurrency);
        data["level_number"] = Text(signal.LevelNumber);
        TrackEvent(EventDailyChallengeModePopup, data);
    }

    private void OnDailyChallengeModeFinished(DailyChallengeModeFinishedAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["moves_used"] = Text(signal.MoveCounter);
        data["level_score"] = Text(signal.Score);
        data["duration"] = Text(signal.TimeTakenInMS);
        data["level_force_close"] = Text(signal.ForceQuit);
        if (signal.ShouldCache)
        {
            CacheEvent(EventDailyChallengeFinish, data);
        }
        else
        {
            TrackEvent(EventDailyChallengeFinish, data);
        }
    }

    private void OnDailyChallengeModePause(DailyChallengeModePauseAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_continue"] = Text(signal.PlayerContinued);
        data["daily_challenge_quit"] = Text(signal.PlayerQuit);
        TrackEvent(EventDailyChallengePause, data);
    }

    private void OnStoreFunnelSignal(StoreFunnelAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["store_type"] = signal.StoreType;
        data["type"] = signal.Type;
        data["item"] = signal.Item;
        data["item_content"] = signal.ItemContent;
        AddWhenNotEmpty(data, "transaction_id", signal.TransactionId);
        AddWhenNotEmpty(data, "location", signal.Location);
        data["screen"] = signal.Screen;
        TrackEvent(EventStoreFunnel, data);
    }

    private void OnEconEarnSignal(EconEarnAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        if (!string.IsNullOrEmpty(signal.EarnLocation))
        {
            data["level_type"] = signal.EarnLocation;
        }

        if (string.Equals(signal.Type, EarnProgressionEventReward, StringComparison.Ordinal))
        {
            data.Remove("level_number");
            data["level_id"] = signal.EarnLocation;
            data["level_type"] = EventTypeProgressionEvent;
        }

        data["currency"] = signal.Currency;
        data["type"] = signal.Type;
        AddWhenNotEmpty(data, "sku", signal.Sku);
        AddWhenNotEmpty(data, "transaction_id", signal.TransactionId);
        AddWhenNotEmpty(data, "redeemed_code", signal.RedeemedCode);
        data["amount"] = Text(signal.Amount);
        TrackEvent(EventEconEarn, data);
    }

    private void OnEconSpendSignal(EconSpendAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["currency"] = signal.Currency;
        data["type"] = signal.Type;
        data["amount"] = Text(signal.Amount);
        TrackEvent(EventEconSpend, data);
    }

    private void OnUiInteractionSignal(UiInteractionAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["level_type"] = string.IsNullOrEmpty(signal.ScreenName) ? _levelType.ToString() : signal.ScreenName;
        if (signal.ShowLevel)
        {
            data["level_number"] = Text(_levelStarted);
            data["level_id"] = _levelId;
        }

        AddWhenNotEmpty(data, "level_id", signal.EventId);
        data["ui_name"] = signal.UiName;
        TrackEvent(EventUi, data);
    }

    private void OnUnlockSignal(UnlockAnalyticSignal signal) => SendUnlockEvent(signal.Type.ToLowerInvariant(), signal.Item, signal.Item.ToLowerInvariant());

    private void OnPowerUpUnlockedSignal(OnPowerUpUnlockedSignal signal)
    {
        var kind = signal.UnlockedPowerUp.Type.ToString();
        SendUnlockEvent(UnlockTypePowerUp, kind, kind.ToLowerInvariant());
    }

    /// <summary>Once per item: the key is "unlock" joined with the item as the sender gave it.</summary>
    private void SendUnlockEvent(string type, string keyItem, string item)
    {
        var key = EventUnlock + keyItem;
        if (HasEventBeenSent(key))
        {
            return;
        }

        var data = GetBaseEventData();
        data["type"] = type;
        data["item"] = item;
        TrackEvent(EventUnlock, data);
        MarkEventSent(key);
    }

    private void OnNotificationLoginSignal(NotificationLoginSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type;
        data["notification_category"] = signal.NotificationCategory;
        data["notification_id"] = signal.NotificationId;
        data["duration"] = Text(signal.Duration);
        TrackEvent(EventNotificationLogin, data);
    }

    private void OnLinkIdSignal(LinkIdSignal signal)
    {
        var data = GetBaseEventData();
        data["type"] = signal.Type;
        data["linked_id"] = signal.LinkedId;
        TrackEvent(EventLinkId, data);
    }

    private void OnLoadFunnelSignal(LoadFunnelSignal signal)
    {
        _funnelHistory.Add(new FunnelHistory(signal.Step, signal.Type, Text(signal.TimeDelta)));
        var data = GetBaseEventData();
        data["breadcrumbs"] = signal.Breadcrumbs;
        data["history"] = JsonSerializer.Serialize(_funnelHistory);
        data["timeDelta"] = Text(signal.TimeDelta);
        data["session_instance"] = signal.SessionInstance;
        data["type"] = signal.Type;
        data["step"] = Text(signal.Step);
        data["os"] = signal.OperatingSystem;
        TrackEvent(EventLoad, data);
    }

    private void OnRewardedFunnelSignal(RewardedFunnelSignal signal)
    {
        var data = GetBaseEventData();
        data["rewarded_type"] = signal.RewardedType;
        data["step"] = signal.Step;
        data["w2e_gem_amount"] = signal.W2EGemAmount;
        data["ad_available"] = Text(signal.AdAvailable);
        data["enabled"] = Text(signal.Enabled);
        data["rate_limited"] = Text(signal.RateLimited);
        data["cost_limited"] = Text(signal.CostLimited);
        data["child_mode_on"] = Text(signal.ChildModeOn);
        data["ad_service_initialized"] = Text(signal.AdServiceInitialized);
        TrackEvent(EventRewardedFunnel, data);
    }

    private void UpdateFruitDroppedList(PopulateObjectsMovesCounterAnalyticSignal signal) =>
        _fruitDroppedDictionary[signal.ObjectId] = _fruitDroppedDictionary.GetValueOrDefault(signal.ObjectId) + 1;

    private void OfferForceShown(ShownBundleOfferForcedPopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["bundleID"] = signal.BundleID;
        TrackEvent(EventBundleOfferForcedShown, data);
    }

    private void PlayerOpenedBundleOffer() => TrackEvent(EventPlayerOpenedOfferPopup, GetBaseEventData());

    private void PlayerPurchasedBundleOffer(SuccessfulBundleOfferPurchaseAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["bundleID"] = signal.BundleID;
        TrackEvent(EventSuccessfulBundleOfferPurchase, data);
    }

    private void OnEventFunnelSignal(EventFunnelAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        data["event_type"] = signal.EventType;
        data["event_name"] = signal.EventName;
        data["step"] = signal.Step;
        data["tier_id"] = Text(signal.TierId);
        data["tier_id_score"] = Text(signal.TierIdScore);
        data["duration"] = Text(_analyticsCache.SecondsPlayingEvent);
        data["time_left"] = Text(signal.EventTimeRemainingInSeconds);
        data["total_score"] = Text(signal.EventTotalScore);
        AddWhenNotEmpty(data, "item_list", signal.ItemList);
        TrackEvent(EventEventFunnel, data);
    }

    private void OnEventScoreSignal(EventScoreAnalyticsSignal signal)
    {
        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["event_type"] = signal.EventType;
        data["event_name"] = signal.EventName;
        data["tier_id"] = Text(signal.TierId);
        data["event_score"] = Text(signal.EventScore);
        data["total_score"] = Text(signal.TotalScore);
        TrackEvent(EventEventScore, data);
    }

    private void OnEventIsLive() => _eventIsLive = true;

    private void OnEventEnded()
    {
        _eventIsLive = false;
        _analyticsCache.SecondsPlayingEvent = 0;
        SaveAnalyticsCache();
    }

    private void OnOfferFunnelSignal(OfferFunnelSignal signal)
    {
        var data = GetBaseEventData();
        data["offer_type"] = signal.OfferType;
        data["offer_id"] = signal.OfferId;
        AddWhenNotEmpty(data, "source", signal.Source);
        data["screen"] = signal.Screen;
        data["step"] = signal.Step;
        data["offer_show_count"] = Text(signal.OfferShowCount);
        data["item_list"] = signal.ItemList;
        data["currency"] = signal.Currency;
        data["amount"] = Text(signal.Amount);
        data["remaining_time"] = Text(signal.RemainingTime);
        if (string.Equals(signal.Step, OfferStepSuccess, StringComparison.Ordinal))
        {
            data["transaction_id"] = signal.TransactionId;
        }

        TrackEvent(EventOfferFunnel, data);
    }

    private void OnDailyLoginSignal(DailyLoginBonusFunnelAnalyticSignal signal)
    {
        // A reset before the bonus was ever unlocked says nothing about the player.
        if (string.Equals(signal.Step, DailyLoginStepReset, StringComparison.Ordinal) && !HasEventBeenSent(EventUnlock + UnlockItemDailyLoginBonus))
        {
            return;
        }

        var data = GetBaseEventData();
        data["step"] = signal.Step;
        data["is_streak_active"] = Text(signal.IsStreakActive);
        data["timer"] = Text(unchecked((int)(signal.StreakResetUnixTime - ServerUnixSeconds())));
        data["streak_day"] = Text(signal.StreakDay);
        data["reward_id"] = Text(signal.RewardId);
        data["reward_type"] = signal.IsMilestone ? "milestone" : "daily_reward";
        data["claimed"] = Text(signal.Claimed);
        data["item_list"] = signal.ItemList;
        TrackEvent(EventDailyLoginFunnel, data);
    }

    private void OnUpdateRequired(UpdatePopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["update_type"] = signal.ForcedUpdate ? "forced_update" : "soft_update";
        data["update_version"] = signal.ToVersion;
        data["step"] = signal.Step;
        TrackEvent(EventUpdatePopup, data);
        if (string.Equals(signal.Step, UpdateStepVisible, StringComparison.Ordinal))
        {
            var ui = GetBaseEventData();
            ui["ui_name"] = signal.ForcedUpdate ? "force_update_popup" : "soft_update_popup";
            TrackEvent(EventUi, ui);
        }
    }
}
