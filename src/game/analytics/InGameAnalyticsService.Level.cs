/*
 * Follows one level from start to end and reports it. OnLevelStart stores the level's kind and,
 * for a new game or a restart, calls ResetLevel. While the level runs, the purchase, combo and
 * fruit handlers only add to shared counters, apart from the power-up purchase, which also sends
 * an event. OnLevelFinish puts the counters into the end event, which is tracked or cached.
 * OnLevelComplete stands apart and deals with the milestones.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Ecs;
using Game.Signals;

namespace Game.Analytics;

// A level's events: its start, its end with what the level counted meanwhile, and the milestones of levels won.
public sealed partial class InGameAnalyticsService
{
    /// <summary>The level milestones, each sent once per installation when the level of its number is won.</summary>
    public static readonly IReadOnlyList<int> MilestoneLevels = [1, 5, 10, 20, 25, 30, 35, 40, 50, 60, 65, 70, 80, 100];

    public static string MilestoneEventName(int level) => "event_level_" + Text(level) + "_complete";

    // Every level's win asks after each milestone, so their names are made once.
    private static readonly string[] MilestoneEventNames = [.. MilestoneLevels.Select(MilestoneEventName)];

    /// <summary>
    /// No fail reason means the level was won. A value not listed throws, and OnLevelFinish catches
    /// that and sends no event.
    /// </summary>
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
        // For the ids "10_a", "x", "2_b" the order becomes "2_b", "10_a", "x". The numbers are
        // compared as integers, as text would put 10 before 2.
        var ordered = drops
            .Select((pair, index) => (pair, index, number: LeadingNumber(pair.Key)))
            .OrderBy(e => e.number is null ? 1 : 0)
            .ThenBy(e => e.number ?? 0)
            .ThenBy(e => e.number is null ? e.pair.Key : string.Empty, StringComparer.Ordinal)
            .ThenBy(e => e.index);
        // JsonObject writes its members in the order they were added, which is what carries the
        // sorting into the text.
        var json = new JsonObject();
        foreach (var (pair, _, _) in ordered)
        {
            json[pair.Key] = pair.Value;
        }

        return json.ToJsonString();
    }

    /// <summary>
    /// "12_apple" and "12" both give 12, and "-3_x" gives -3. An id that starts with "_", has other
    /// text before it, or holds a number too large for an int gives null and is sorted last.
    /// </summary>
    private static int? LeadingNumber(string id)
    {
        var end = id.IndexOf('_', StringComparison.Ordinal);
        return int.TryParse(end < 0 ? id : id[..end], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) ? number : null;
    }

    private void OnLevelStart(LevelStartAnalyticSignal signal)
    {
        // Other start types skip the reset, so the counters run on from before.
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
        // Settled before anything is changed, so an end with an unknown reason adds no play time
        // either. A quit takes precedence, and the reason is then not looked at.
        string type;
        try
        {
            type = signal.Quit ? EndGameTypeQuit : EndGameType(signal.LevelLostReason);
        }
        catch (ArgumentOutOfRangeException exception)
        {
            Log.Error("[InGameAnalytics] The end of a level was left untracked: " + exception.Message);
            return;
        }

        var now = _timeService.GetServerTime();
        if (_eventIsLive && _levelType != LevelType.Challenge)
        {
            // The cast drops the fraction at each level: 59.9 seconds add 59. The total is saved
            // at once, while the event's duration below keeps the fraction.
            _analyticsCache.SecondsPlayingEvent += (int)(now - _startTime).TotalSeconds;
            SaveAnalyticsCache();
        }

        var data = GetBaseEventData();
        PopulateLevelData(data);
        data["type"] = type;
        data["duration"] = Text((float)(now - _startTime).TotalSeconds);
        // A timed level has no move limit to report, so it sends the fixed text "-1" in place of a
        // count.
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

    private void OnLevelComplete(LevelCompleteAnalyticSignal signal)
    {
        // Names and levels are matched by index. Every milestone is passed on with its own
        // condition: level 10 gives true for one of them, level 7 for none.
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
        // Added after the event's data is built and not part of it; the sum goes out with the
        // level's end.
        _coinsSpent += signal.ResourceCostAmount;
        TrackEvent(EventPowerUpPurchased, data);
    }

    /// <summary>
    /// Sends nothing itself: the cost and the moves bought are summed up for the end event, as
    /// OnOutOfTimeSignal does with time.
    /// </summary>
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

    /// <summary>
    /// Keeps the highest count: 3, 7, 5 leaves 7.
    /// </summary>
    private void OnComboCountSignal(ComboCountAnalyticSignal signal) => _comboHighCount = Math.Max(_comboHighCount, signal.ComboCount);

    /// <summary>
    /// One signal counts as one drop. An id not seen yet starts from 0 and becomes 1.
    /// </summary>
    private void UpdateFruitDroppedList(PopulateObjectsMovesCounterAnalyticSignal signal) =>
        _fruitDroppedDictionary[signal.ObjectId] = _fruitDroppedDictionary.GetValueOrDefault(signal.ObjectId) + 1;
}
