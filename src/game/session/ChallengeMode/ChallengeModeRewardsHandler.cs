using System.Globalization;
using Game.Analytics;
using Game.Assets;
using Game.Meta.Models;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// The challenge mode's three-day cycle against the metagame: a finished run completes the day's repeat achievement
/// and moves the progress item on, the third day turns the game modifier on, and once the third day's achievement
/// has reset the progress starts over. Keeps the cooldown to the next run and builds the day reward displays.
/// </summary>
public sealed class ChallengeModeRewardsHandler : IDisposable
{
    public const string CHALLENGE_CATEGORY = "challenge_rewards";
    public const string CHALLENGE_MODIFIER_ICON_ID = "modifiers/rainbow";
    public const string CHALLENGE_MODIFIER_DURATION_LABEL = "72h";
    public const string EarnType = "challenge_reward";
    public const string DefaultItemIcon = "currencies/coins";
    public const int DaysPerCycle = 3;

    private static readonly IReadOnlyDictionary<int, string> ProgressToAchievementIdMap = new Dictionary<int, string>
    {
        [0] = "challenge_mode_day_1",
        [1] = "challenge_mode_day_2",
        [2] = "challenge_mode_day_3",
    };

    private readonly Dictionary<string, Achievement> _challengeAchievements = new(StringComparer.Ordinal);
    private readonly GameModifierService _gameModifierService;
    private readonly AchievementsSystem _achievementsSystem;
    private readonly MetagameInventoryService _inventoryService;
    private readonly ChallengeModeModel _challengeModeModel;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly TimeProvider _deviceClock;
    private readonly RewardIcons _icons;
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private long _challengeCooldownShortestTime = long.MaxValue;
    private bool _isChallengeTimeTicking;
    private Task _commonUpdate = Task.CompletedTask;

    public ChallengeModeRewardsHandler(ChallengeModeModel challengeModeModel, GameModifierService gameModifierService, AchievementsSystem achievementsSystem,
        MetagameInventoryService inventoryService, SignalBus signalBus, ISpriteAssetLoader assets, GameEngine engine, TimeProvider deviceClock)
    {
        _challengeModeModel = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
        _gameModifierService = gameModifierService ?? throw new ArgumentNullException(nameof(gameModifierService));
        _achievementsSystem = achievementsSystem ?? throw new ArgumentNullException(nameof(achievementsSystem));
        _inventoryService = inventoryService ?? throw new ArgumentNullException(nameof(inventoryService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _deviceClock = deviceClock ?? throw new ArgumentNullException(nameof(deviceClock));
        _icons = new RewardIcons(assets, nameof(ChallengeModeModel));
    }

    public int ChallengeModeProgress => _challengeModeModel.ChallengeModeProgress.Value;

    /// <summary>Whether a cooldown countdown is running.</summary>
    public bool IsCountingDown => _isChallengeTimeTicking;

    /// <summary>
    /// Completes the current day as one flow of the backend journal, written whole before its first step is sent:
    /// the day's achievement (which pays the day's reward), the progress item, and on the third day the rainbow drop.
    /// What it brings shows at once; a game killed on the way goes on with the next step at its next start. A run
    /// that ended while no challenge was open (in the cooldown, or before the days were read) counts nothing: the
    /// hidden play button is not the only thing between a player and a second day at once.
    /// </summary>
    public void OnEndlessModeCompleted()
    {
        var p = ChallengeModeProgress;
        if (!ProgressToAchievementIdMap.TryGetValue(p, out var achievementId))
        {
            Logger.Global.Error("[ChallengeModeModel] Completed Challenge mode over the allowed progress limit: {0}", p);
            return;
        }

        if (!_challengeModeModel.ChallengeModeIsAvailable.Value)
        {
            Logger.Global.Warn("[ChallengeModeModel] A challenge run ended while no challenge was open (the next opens in {0} s); it counts no day and grants nothing.",
                _challengeModeModel.ChallengeModeCoolDownTime.Value);
            return;
        }

        var steps = new List<BackendChange>
        {
            _achievementsSystem.UpdateChange(new Dictionary<string, long>(StringComparer.Ordinal) { [achievementId] = 1 }),
            _inventoryService.GrantItemChange(ChallengeModeModel.PROGRESSION_ITEM, 1),
        };
        if (p == DaysPerCycle - 1)
        {
            steps.AddRange(_gameModifierService.UnlockModifierChanges(GameModifierService.CHALLENGE_MODIFIER));
        }

        _achievementsSystem.Journal.SubmitAsync("challenge day " + (p + 1).ToString(CultureInfo.InvariantCulture), steps).Forget("challenge day");
        if (_challengeAchievements.TryGetValue(achievementId, out var achievement) && DayRewardForAnalytics(achievement.AvailableRewards.Guaranteed) is var (id, amount))
        {
            _signalBus.Fire(new EconEarnAnalyticSignal(id, EarnType, string.Empty, string.Empty, string.Empty, amount, string.Empty));
            _signalBus.Fire(new RewardAnalyticsSignal(RewardType.Challenge, id + ":" + amount.ToString(CultureInfo.InvariantCulture), 0, string.Empty));
        }
    }

    public async Task OnAchievementsSystemUpdated()
    {
        _challengeAchievements.Clear();
        foreach (var achievement in _achievementsSystem.GetAvailableRepeatAchievements(CHALLENGE_CATEGORY))
        {
            _challengeAchievements[achievement.Id] = achievement;
        }

        await OnSystemUpdatesCommon().ConfigureAwait(true);
        CheckForTimerUpdates();
    }

    public void OnInventoryUpdated() => OnSystemUpdatesCommon().Forget("challenge cycle update");

    /// <summary>
    /// Starts a new cycle once the third day has reset. Updates run one after another: two that overlapped would
    /// both see the finished cycle and take the progress back twice.
    /// </summary>
    public Task OnSystemUpdatesCommon()
    {
        var previous = _commonUpdate;
        _commonUpdate = RunAfter(previous);
        return _commonUpdate;

        async Task RunAfter(Task before)
        {
            try
            {
                await before.ConfigureAwait(true);
            }
            catch (Exception e) when (e is BackendException or OperationCanceledException)
            {
                // Its own caller hears of it; this update still runs.
            }

            if (_challengeAchievements.TryGetValue(ProgressToAchievementIdMap[DaysPerCycle - 1], out var lastDay)
                && ChallengeModeProgress == DaysPerCycle
                && lastDay.Count < lastDay.MaxCount)
            {
                await _inventoryService.GrantItemAsync(ChallengeModeModel.PROGRESSION_ITEM, -DaysPerCycle).ConfigureAwait(true);
                await _inventoryService.Refresh().ConfigureAwait(true);
                await _achievementsSystem.RefreshAsync().ConfigureAwait(true);
            }
        }
    }

    /// <summary>The cooldown runs to the earliest reset among the completed days.</summary>
    public void CheckForTimerUpdates()
    {
        _challengeCooldownShortestTime = long.MaxValue;
        foreach (var achievement in _challengeAchievements.Values)
        {
            if (achievement.Count >= achievement.MaxCount)
            {
                _challengeCooldownShortestTime = Math.Min(_challengeCooldownShortestTime, achievement.ResetTimeSec);
            }
        }

        var now = _deviceClock.EpochSeconds();
        if (_challengeCooldownShortestTime == long.MaxValue || _challengeCooldownShortestTime - now < 1)
        {
            _challengeModeModel.ChallengeModeCoolDownTime.Value = 0;
            _challengeModeModel.ChallengeModeIsAvailable.Value = true;
            return;
        }

        _challengeModeModel.ChallengeModeCoolDownTime.Value = _challengeCooldownShortestTime - now;
        if (!_isChallengeTimeTicking)
        {
            UnlockTimerTickTask(_cancellationTokenSource.Token).Forget("challenge cooldown");
        }
    }

    /// <summary>Empties the day reward displays and builds day 1, day 2 and the final reward, in that order.</summary>
    public async Task InitialiseRewardModelList()
    {
        _challengeModeModel.DailyRewardModels.Clear();
        _icons.ReleaseAll();
        _challengeModeModel.DailyRewardModels.Add(await GetModelForDailyReward(DayRewards(0)).ConfigureAwait(true));
        _challengeModeModel.DailyRewardModels.Add(await GetModelForDailyReward(DayRewards(1)).ConfigureAwait(true));
        _challengeModeModel.DailyRewardModels.Add(await GetModelForFinalReward().ConfigureAwait(true));
    }

    public async Task<ResourceDisplayModel> GetModelForDailyReward(GuaranteedRewards rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (rewards.Currencies.Count > 0)
        {
            return await ModelForCurrencyReward(rewards.Currencies).ConfigureAwait(true);
        }

        if (rewards.Items.Count > 0)
        {
            return await ModelForItemReward(rewards.Items).ConfigureAwait(true);
        }

        Logger.Global.Error("[ChallengeModeModel] No rewards found ");
        return new ResourceDisplayModel(null, string.Empty);
    }

    public async Task<ResourceDisplayModel> GetModelForFinalReward() =>
        new(await _icons.LoadAsync(CHALLENGE_MODIFIER_ICON_ID).ConfigureAwait(true), CHALLENGE_MODIFIER_DURATION_LABEL);

    public async Task<ResourceDisplayModel> ModelForCurrencyReward(IReadOnlyDictionary<string, RewardRange> currencies)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        var (id, range) = currencies.First();
        var icon = await _icons.LoadAsync(string.Format(CultureInfo.InvariantCulture, CurrencyModelBase.CURRENCY_ICON_FORMAT_PATH, id)).ConfigureAwait(true);
        return new ResourceDisplayModel(icon, range.Min.ToString(CultureInfo.InvariantCulture));
    }

    public async Task<ResourceDisplayModel> ModelForItemReward(IReadOnlyDictionary<string, RewardRange> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var (id, range) = items.First();
        var address = DefaultItemIcon;
        if (_inventoryService.ItemCodex.TryGetValue(id, out var item) && item.StringProperties.TryGetValue("image", out var image))
        {
            // The property may list several options; the first is the icon.
            var first = image.Split(',', StringSplitOptions.TrimEntries)[0];
            if (first.Length > 0)
            {
                address = first;
            }
        }

        return new ResourceDisplayModel(await _icons.LoadAsync(address).ConfigureAwait(true), range.Min.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!_cancellationTokenSource.IsCancellationRequested)
        {
            _cancellationTokenSource.Cancel();
        }

        _icons.ReleaseAll();
    }

    private static (string Id, int Amount)? DayRewardForAnalytics(GuaranteedRewards rewards)
    {
        var source = rewards.Currencies.Count > 0 ? rewards.Currencies : rewards.Items;
        if (source.Count == 0)
        {
            return null;
        }

        var (id, range) = source.First();
        return (id.ToLowerInvariant(), (int)Math.Clamp(range.Min, int.MinValue, int.MaxValue));
    }

    private GuaranteedRewards DayRewards(int day) =>
        _challengeAchievements.TryGetValue(ProgressToAchievementIdMap[day], out var achievement) ? achievement.AvailableRewards.Guaranteed : GuaranteedRewards.Empty;

    private async Task UnlockTimerTickTask(CancellationToken token)
    {
        _isChallengeTimeTicking = true;
        _challengeModeModel.ChallengeModeIsAvailable.Value = false;
        try
        {
            while (!token.IsCancellationRequested && _challengeModeModel.ChallengeModeCoolDownTime.Value >= 1)
            {
                _challengeModeModel.ChallengeModeCoolDownTime.Value = Math.Max(0, _challengeCooldownShortestTime - _deviceClock.EpochSeconds());
                await _engine.Async.Delay(1, realtime: false, token).ConfigureAwait(true);
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed: the countdown ends with the handler.
        }
        finally
        {
            _isChallengeTimeTicking = false;
        }

        if (token.IsCancellationRequested)
        {
            return;
        }

        _challengeModeModel.ChallengeModeIsAvailable.Value = true;
        await _achievementsSystem.RefreshAsync(token).ConfigureAwait(true);
    }
}
