using System.Globalization;
using System.Numerics;
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// The daily login bonus over the backend's streak "daily_login_bonus", active from the 13th level on. Each frame
/// it advances the streak once the backend allows it (a new day began) and queues the daily login popup once a
/// reward can be claimed; the popup's collect button claims it, and the reward flies in from its day's tile. The
/// backend holds the rules: one advance a day, a claim only after it (still honoured in the first minutes of the next
/// UTC day), back to 0 after a missed day. The claim is of the day the popup showed: the next day's advance waits
/// for it, so a popup open across midnight keeps its reward.
/// </summary>
public sealed class DailyLoginModel : ITick, IDisposable
{
    public const string DAILY_LOGIN_STREAK_KEY = "daily_login_bonus";

    /// <summary>The loaded level index from which the bonus is active: the 13th level, as indices count from 0.</summary>
    public const int DAILY_LOGIN_MIN_LEVEL = 12;

    /// <summary>
    /// How long a failed advance or claim waits before the day is offered again. Without the wait the frame loop
    /// would send a request every frame while the backend cannot be reached; without the retry the day would be
    /// lost until the game starts again.
    /// </summary>
    public const long RETRY_PAUSE_SECONDS = 30;

    public const string FunnelReset = "reset";
    public const string FunnelAutoOpen = "auto_open";
    public const string FunnelClaimReward = "claim_reward";
    public const string FunnelClose = "close";

    /// <summary>The name of the unlock analytics' type GameMode (2).</summary>
    public const string UnlockType = "GameMode";
    public const string ScreenName = "daily_login_bonus";
    public const string CollectUiName = "daily_login_bonus_popup_collect";
    public const string CloseUiName = "daily_login_bonus_popup_close";
    public const string EarnType = "daily_login_bonus";
    public const string EarnLocation = "daily_login_bonus";

    private readonly EconomySystem _economy;
    private readonly InventorySystem _inventory;
    private readonly StreaksSystem _streaks;
    private readonly SignalBus _signalBus;
    private readonly GameConfigModel _gameConfig;
    private readonly DependencyContainer _container;
    private readonly TimeProvider _deviceClock;
    private readonly List<DailyRewardModel> _dailyRewards = [];
    private IDisposable? _observer;
    private bool _isUpdating;
    private bool _isClaiming;
    private bool _claimInFlight;
    private int _currentLevel;

    // A streak read sent before a change can answer after it and bring back the state before: the popup waits until
    // this model's reads have answered, so a claimed day is never offered again.
    private int _refreshesInFlight;

    // The streak as it stood when the popup was queued: what its claim takes, whatever was read since.
    private Streak? _shownStreak;

    // A request whose answer never came is sent again under its id, so the backend applies it once.
    private string? _pendingUpdateRequestId;
    private string? _pendingClaimRequestId;
    private long? _updateRetryFrom;
    private long? _claimRetryFrom;

    [Injected]
    public DailyLoginModel(EconomySystem economy, InventorySystem inventory, StreaksSystem streaks, SignalBus signalBus, GameConfigModel gameConfig,
        DependencyContainer container, TimeProvider deviceClock)
    {
        this._economy = economy ?? throw new ArgumentNullException(nameof(economy));
        this._inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        this._streaks = streaks ?? throw new ArgumentNullException(nameof(streaks));
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        this._container = container ?? throw new ArgumentNullException(nameof(container));
        this._deviceClock = deviceClock ?? throw new ArgumentNullException(nameof(deviceClock));
        _observer = streaks.AddObserver(OnStreaksChanged);
        gameConfig.LoadedLevelIndex.SubscribeToChanged(OnLevelIndexChanged);
    }

    /// <summary>The streak's name.</summary>
    public BindableProperty<string?> Title { get; } = new(null);

    public BindableProperty<string?> Description { get; } = new(null);

    /// <summary>One model per reward of the streak, in the streak's order; rebuilt on every change of the streak.</summary>
    public IReadOnlyList<DailyRewardModel> DailyRewards => _dailyRewards;

    private bool IsActive => _currentLevel >= DAILY_LOGIN_MIN_LEVEL;

    public void Tick()
    {
        if (!IsActive || !TryGetStreak(out var streak))
        {
            return;
        }

        ReleaseAfterPause(_deviceClock.EpochSeconds());

        // A new day's advance would take the shown day's claim with it: the popup's claim goes first, and so does a
        // claim still waiting for its answer.
        if (streak.CanUpdate && !_isUpdating && !_isClaiming && _pendingClaimRequestId is null)
        {
            _isUpdating = true;
            // A retry is the same advance, already reported.
            if (streak.Count == 0 && _pendingUpdateRequestId is null)
            {
                SendFunnelAnalytic(FunnelReset, streak, claimed: false);
            }

            UpdateStreak().Forget("daily login streak advance");
            return;
        }

        var offer = streak.CanClaim ? streak : _pendingClaimRequestId is not null ? _shownStreak : null;
        if (offer is not null && !_isClaiming && _refreshesInFlight == 0)
        {
            _isClaiming = true;
            _shownStreak = offer;
            _signalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.DailyLoginBonus, ScreenLayer.Popup,
                PopupQueueService.PopupQueuePriorityConstants.DAILY_LOGIN_BONUS, null));
            SendFunnelAnalytic(FunnelAutoOpen, offer, claimed: false);
        }
    }

    /// <summary>
    /// Claims the current day's reward; returns at once and the claim goes on. <paramref name="rewardComponents"/>
    /// are the popup's day tiles in day order: the reward flies in from the claimed day's tile. A press while a
    /// claim is on its way, or when there is nothing to claim, is logged and changes nothing.
    /// </summary>
    public void ClaimStreakReward(IReadOnlyList<IDailyLoginRewardComponent> rewardComponents)
    {
        ArgumentNullException.ThrowIfNull(rewardComponents);
        ClaimAsync(rewardComponents).Forget("daily login claim");
    }

    /// <summary>Reads the streaks from the backend again; their observer then rebuilds the rewards.</summary>
    public async Task RefreshStreakSystem()
    {
        _refreshesInFlight++;
        try
        {
            await _streaks.RefreshAsync().ConfigureAwait(true);
        }
        finally
        {
            _refreshesInFlight--;
        }
    }

    public void Dispose()
    {
        _gameConfig.LoadedLevelIndex.UnsubscribeFromChanged(OnLevelIndexChanged);
        _observer?.Dispose();
        _observer = null;
        ClearRewards();
    }

    private void OnLevelIndexChanged(int level)
    {
        var wasActive = IsActive;
        _currentLevel = level;
        // Streaks read before the bonus became active built no strip; the popup must not open on an empty one.
        if (!wasActive && IsActive && TryGetStreak(out var streak))
        {
            SetUpRewards(streak);
        }
    }

    private void OnStreaksChanged(StreaksSystem system)
    {
        if (IsActive && TryGetStreak(out var streak))
        {
            SetUpRewards(streak);
        }
    }

    private bool TryGetStreak(out Streak streak) => _streaks.Streaks.TryGetValue(DAILY_LOGIN_STREAK_KEY, out streak!);

    private void SetUpRewards(Streak streak)
    {
        Title.Value = streak.Name;
        Description.Value = streak.Description;
        ClearRewards();
        var count = streak.Count;
        var rewardCount = streak.Rewards.Count;
        foreach (var reward in streak.Rewards)
        {
            var day = reward.MinCount;
            var (image, _, amount, source) = RewardInformation(reward.Rewards, day);
            var isLastDay = day == rewardCount;
            var isSelected = day == count || (isLastDay && count > rewardCount);
            var claimable = isSelected && streak.CanClaim;
            var isCollected = count > rewardCount ? !claimable : !claimable && day <= count;
            var model = new DailyRewardModel(amount, ToInt(day), isCollected, isSelected, image, isLastDay);
            if (source is not null)
            {
                model.FollowImage(source);
            }

            _dailyRewards.Add(model);
        }
    }

    private void ClearRewards()
    {
        foreach (var reward in _dailyRewards)
        {
            reward.Dispose();
        }

        _dailyRewards.Clear();
    }

    private async Task UpdateStreak()
    {
        _pendingUpdateRequestId ??= NewRequestId();
        try
        {
            await _streaks.UpdateAsync(new Dictionary<string, long>(StringComparer.Ordinal) { [DAILY_LOGIN_STREAK_KEY] = 1 }, _pendingUpdateRequestId)
                .ConfigureAwait(true);
        }
        catch (BackendException e)
        {
            if (OnFailed("advanced", "the advance is sent again", e, ref _pendingUpdateRequestId))
            {
                _isUpdating = false;
                return;
            }

            _updateRetryFrom = _deviceClock.EpochSeconds() + RETRY_PAUSE_SECONDS;
            return;
        }

        _pendingUpdateRequestId = null;
        _updateRetryFrom = null;
        _isUpdating = false;
        RefreshStreakSystem().Forget("daily login streak refresh");
    }

    private async Task ClaimAsync(IReadOnlyList<IDailyLoginRewardComponent> rewardComponents)
    {
        if (_claimInFlight)
        {
            EngineConsole.LogWarning("[DailyLoginModel] The daily login reward is being claimed already; the press is ignored.");
            return;
        }

        // The day the popup showed, not the streak as read since: after midnight the backend still takes its claim.
        var streak = _isClaiming ? _shownStreak : null;
        if (streak is null && TryGetStreak(out var current))
        {
            streak = current;
        }

        if (streak is not { CanClaim: true })
        {
            EngineConsole.LogWarning("[DailyLoginModel] There is no daily login reward to claim now; the press is ignored.");
            return;
        }

        var index = RewardIndex(streak);
        var claimed = index >= 0 ? streak.Rewards[index] : null;
        var start = StartPosition(rewardComponents, index);
        _claimInFlight = true;
        _pendingClaimRequestId ??= NewRequestId();
        try
        {
            await _streaks.ClaimAsync([DAILY_LOGIN_STREAK_KEY], _pendingClaimRequestId).ConfigureAwait(true);
        }
        catch (BackendException e)
        {
            _claimInFlight = false;
            if (OnFailed("claimed", "its popup is offered again, and the claim sent again,", e, ref _pendingClaimRequestId))
            {
                _isClaiming = false;
                _shownStreak = null;
                return;
            }

            _claimRetryFrom = _deviceClock.EpochSeconds() + RETRY_PAUSE_SECONDS;
            return;
        }

        _claimInFlight = false;
        _pendingClaimRequestId = null;
        _claimRetryFrom = null;
        _shownStreak = null;
        SendFunnelAnalytic(FunnelClaimReward, streak, claimed: true);
        SendFunnelAnalytic(FunnelClose, streak, claimed: true);
        _signalBus.Fire(new UiInteractionAnalyticSignal(CollectUiName, ScreenName, false, string.Empty));
        _signalBus.Fire(new UiInteractionAnalyticSignal(CloseUiName, ScreenName, false, string.Empty));
        RefreshStreakSystem().Forget("daily login streak refresh");
        _isClaiming = false;
        if (claimed is not null)
        {
            RefreshRewardSystems(claimed.Rewards, start).Forget("daily login reward refresh");
        }
    }

    /// <summary>
    /// A refused request (the backend's day moved on past the late claim, or another device got there first) would be
    /// refused again: it is dropped and the streak read afresh, and whatever the backend offers then comes as usual.
    /// One that found no backend keeps its id and is tried again after the pause. True when it was refused.
    /// </summary>
    private bool OnFailed(string what, string retry, BackendException e, ref string? pendingRequestId)
    {
        if (e.Kind == BackendErrorKind.Refused)
        {
            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture,
                "[DailyLoginModel] The backend refused to let the daily login streak be {0} ({1}: {2}); the streak is read again and what it offers now is shown.",
                what, e.Code, e.Message));
            pendingRequestId = null;
            RefreshStreakSystem().Forget("daily login streak refresh");
            return true;
        }

        EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture,
            "[DailyLoginModel] The daily login streak could not be {0} ({1}); {2} in {3} s under the same request id.", what, e.Message, retry, RETRY_PAUSE_SECONDS));
        return false;
    }

    private void ReleaseAfterPause(long now)
    {
        if (_updateRetryFrom is { } update && now >= update)
        {
            _updateRetryFrom = null;
            _isUpdating = false;
        }

        if (_claimRetryFrom is { } claim && now >= claim && !_claimInFlight)
        {
            _claimRetryFrom = null;
            _isClaiming = false;
        }
    }

    private async Task RefreshRewardSystems(AvailableRewards claimed, Vector3 startPosition)
    {
        var guaranteed = claimed.Guaranteed;
        if (guaranteed.Currencies.Count > 0)
        {
            foreach (var id in guaranteed.Currencies.Keys)
            {
                FlyIn(CurrencyModel(id), startPosition);
            }

            await _economy.RefreshWalletAsync().ConfigureAwait(true);
        }

        if (guaranteed.Items.Count > 0)
        {
            foreach (var id in guaranteed.Items.Keys)
            {
                FlyIn(PowerUpModel(id), startPosition);
            }

            await _inventory.RefreshAsync().ConfigureAwait(true);
        }
    }

    private void FlyIn(IBaseResourceModel? model, Vector3 startPosition)
    {
        if (model is not null)
        {
            _signalBus.Fire(new DailyLoginClaimedSignal(model.DooberDestinationType, model.DooberConfigForResource, startPosition));
        }
    }

    private IBaseResourceModel? CurrencyModel(string id)
    {
        if (_container.TryResolve<IBaseResourceModel>(out var model, id))
        {
            return model;
        }

        EngineConsole.LogError("[DailyLoginModel] No resource model is bound for the currency \"" + id + "\"; its reward shows no icon and does not fly in.");
        return null;
    }

    private IBaseResourceModel? PowerUpModel(string id)
    {
        if (_container.TryResolve<IPowerUpModel>(out var model, id) && model is IBaseResourceModel resource)
        {
            return resource;
        }

        EngineConsole.LogError("[DailyLoginModel] No power-up model is bound for the item \"" + id + "\"; its reward shows no icon and does not fly in.");
        return null;
    }

    /// <summary>The icon, id and amount a reward is shown with: its first currency, else its first item.</summary>
    private (Sprite? Image, string Id, int Amount, BindableProperty<Sprite?>? Source) RewardInformation(AvailableRewards contents, long day)
    {
        var guaranteed = contents.Guaranteed;
        if (guaranteed.Currencies.Count > 0)
        {
            var (id, range) = guaranteed.Currencies.First();
            var image = CurrencyModel(id)?.Image;
            return (image?.Value, id, ToInt(range.Min), image);
        }

        if (guaranteed.Items.Count > 0)
        {
            var (id, range) = guaranteed.Items.First();
            var image = PowerUpModel(id)?.Image;
            return (image?.Value, id, ToInt(range.Min), image);
        }

        EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "No rewards found for {0}",
            string.Create(CultureInfo.InvariantCulture, $"day {day} of \"{DAILY_LOGIN_STREAK_KEY}\"")));
        return (null, string.Empty, 0, null);
    }

    /// <summary>
    /// The reward of the streak's day k = min(count, rewards): days count from 1, so it is entry k − 1, and a
    /// count of 0 takes the first; -1 for a streak without rewards.
    /// </summary>
    private static int RewardIndex(Streak streak)
    {
        var k = (int)Math.Min(streak.Count, streak.Rewards.Count);
        return streak.Rewards.Count == 0 ? -1 : Math.Max(k, 1) - 1;
    }

    private static Vector3 StartPosition(IReadOnlyList<IDailyLoginRewardComponent> rewardComponents, int index)
    {
        if (index >= 0 && index < rewardComponents.Count)
        {
            return rewardComponents[index].GetIconPosition();
        }

        EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "[DailyLoginModel] The popup has {0} day tiles and none for reward {1}; the reward flies in from the origin.", rewardComponents.Count, index + 1));
        return Vector3.Zero;
    }

    private void SendFunnelAnalytic(string step, Streak streak, bool claimed)
    {
        var rewardCount = streak.Rewards.Count;
        var k = (int)Math.Min(streak.Count, rewardCount);
        var index = RewardIndex(streak);
        var contents = index >= 0 ? streak.Rewards[index].Rewards : null;
        if (step == FunnelAutoOpen)
        {
            _signalBus.Fire(new UnlockAnalyticSignal(UnlockType, DAILY_LOGIN_STREAK_KEY));
        }

        var itemList = contents.ToAnalyticsJson();
        _signalBus.Fire(new DailyLoginBonusFunnelAnalyticSignal(step, streak.Count > 0, ToInt(streak.ResetTime), ToInt(streak.Count), k,
            streak.Count >= rewardCount, claimed, itemList));
        if (step != FunnelClaimReward)
        {
            return;
        }

        _signalBus.Fire(new RewardAnalyticsSignal(RewardType.DailyLoginBonus, itemList, 0, string.Empty));
        if (contents is not null && RewardInformation(contents, index + 1) is { Id.Length: > 0 } information)
        {
            _signalBus.Fire(new EconEarnAnalyticSignal(information.Id.ToLowerInvariant(), EarnType, string.Empty, string.Empty, string.Empty,
                information.Amount, EarnLocation));
        }
    }

    private static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static string NewRequestId() => Guid.NewGuid().ToString("N");
}
