using Game.Assets;
using Game.DataBinding;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// The endless challenge mode's state for the screens and the challenge session: the level it unlocks at, the days
/// of the current cycle, the cooldown to the next run, the best score and the day rewards. Cooldown, availability
/// and the cycle's grants are its rewards handler's.
/// </summary>
public sealed class ChallengeModeModel : IInitialize, IChallengeModeProgressSource, IDisposable
{
    public const int ERROR_DEFAULT_UNLOCK_LEVEL = 99999;
    public const int ERROR_DEFAULT_PROGRESS = 0;

    /// <summary>The "level" stat counts from 0, unlock levels from 1.</summary>
    public const int INDEX_OFFSET = 1;

    public const string PROGRESSION_ITEM = "challenge_mode_progression";
    public const string UNLOCK_LEVEL_PROPERTY = "unlock_level";
    public const string LEVEL_STAT = "level";
    public const string HIGH_SCORE_STAT = "challenge_high_score";

    private readonly SignalBus _signalBus;
    private readonly MetagameInventoryService _inventoryService;
    private readonly AchievementsSystem _achievements;
    private readonly StatsSystem _stats;
    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _lifetime = new();
    private IDisposable? _statsObserver;
    private IDisposable? _achievementsObserver;
    private bool _initialised;

    /// <summary>False until the progress item is read: before that the unlock level is not known.</summary>
    private bool _unlockLevelKnown;

    [Injected]
    public ChallengeModeModel(SignalBus signalBus, MetagameInventoryService inventoryService, AchievementsSystem achievements, StatsSystem stats,
        GameModifierService gameModifierService, ISpriteAssetLoader assets, GameEngine engine, TimeProvider deviceClock)
    {
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._inventoryService = inventoryService ?? throw new ArgumentNullException(nameof(inventoryService));
        this._achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
        this._stats = stats ?? throw new ArgumentNullException(nameof(stats));
        this._engine = engine ?? throw new ArgumentNullException(nameof(engine));
        RewardsHandler = new ChallengeModeRewardsHandler(this, gameModifierService, achievements, inventoryService, signalBus, assets, engine,
            deviceClock);
    }

    public BindableProperty<int> ChallengeModeUnlockLevel { get; } = new(0);

    public BindableProperty<bool> ChallengeModeIsUnlocked { get; } = new(false);

    /// <summary>Days of the current cycle completed, 0 to 3.</summary>
    public BindableProperty<int> ChallengeModeProgress { get; } = new(0);

    int IChallengeModeProgressSource.ChallengeModeProgress => ChallengeModeProgress.Value;

    /// <summary>Seconds until the next challenge; 0 when one is open.</summary>
    public BindableProperty<long> ChallengeModeCoolDownTime { get; } = new(0);

    public BindableProperty<bool> ChallengeModeIsAvailable { get; } = new(false);

    /// <summary>Set by the challenge session's game over; kept for the rest of the run.</summary>
    public BindableProperty<bool> ChallengeModeHasBeenPlayed { get; } = new(false);

    public BindableProperty<int> ChallengeModeHighScore { get; } = new(0);

    /// <summary>Day 1, day 2 and the final reward, as the challenge screens show them.</summary>
    public List<ResourceDisplayModel> DailyRewardModels { get; } = [];

    public ChallengeModeRewardsHandler RewardsHandler { get; }

    public void Initialize()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        _signalBus.Subscribe<OnEndlessModeCompletedSignal>(RewardsHandler.OnEndlessModeCompleted);
        _statsObserver = _stats.AddObserver(_ => OnStatsUpdated());
        _achievementsObserver = _achievements.AddObserver(_ => RewardsHandler.OnAchievementsSystemUpdated().Forget("challenge achievements update"));
        _inventoryService.OnInventoryUpdated += OnInventoryUpdated;
        // An inventory mirrored already (the journal's, or the catalogue's for a player the backend never answered)
        // told its update before this model listened, and offline no refresh follows: the unlock level is read now
        // rather than after the achievements, which a player who never reached the backend has none of.
        if (_inventoryService.ItemCodex.Count > 0)
        {
            UpdateProgress();
        }

        DelayedInitialise().Forget("challenge mode start");
    }

    public void Dispose()
    {
        if (!_initialised)
        {
            return;
        }

        _initialised = false;
        _signalBus.TryUnsubscribe<OnEndlessModeCompletedSignal>(RewardsHandler.OnEndlessModeCompleted);
        _inventoryService.OnInventoryUpdated -= OnInventoryUpdated;
        _statsObserver?.Dispose();
        _achievementsObserver?.Dispose();
        _lifetime.Cancel();
        _lifetime.Dispose();
        RewardsHandler.Dispose();
    }

    /// <summary>Sets the best score; <see cref="ChallengeModeHighScore"/> follows the stats' next update.</summary>
    public Task SetChallengeHighScore(int newScore) => _stats.UpdateAsync(HIGH_SCORE_STAT, newScore, StatOperator.Set);

    private async Task DelayedInitialise()
    {
        var token = _lifetime.Token;
        await _engine.Async.WaitUntil(() => _achievements.IsInitialized && _inventoryService.IsInitialised && _stats.IsInitialized, token).ConfigureAwait(true);
        try
        {
            await Task.WhenAll(_inventoryService.Refresh(), _achievements.RefreshAsync(token), _stats.RefreshAsync(token)).ConfigureAwait(true);
        }
        catch (BackendException)
        {
            // No backend: the state the journal kept from the last start is what the mode shows until it answers.
            OnInventoryUpdated();
            OnStatsUpdated();
            await RewardsHandler.OnAchievementsSystemUpdated().ConfigureAwait(true);
        }

        await RewardsHandler.InitialiseRewardModelList().ConfigureAwait(true);
    }

    private void OnInventoryUpdated()
    {
        UpdateProgress();
        RewardsHandler.OnInventoryUpdated();
    }

    private void UpdateProgress()
    {
        if (!_inventoryService.ItemMap.TryGetValue(PROGRESSION_ITEM, out var item) && !_inventoryService.ItemCodex.TryGetValue(PROGRESSION_ITEM, out item))
        {
            Logger.Global.Error("[ChallengeModeModel] Item with Id " + PROGRESSION_ITEM + " not found in Inventory codex.");
            ChallengeModeProgress.Value = ERROR_DEFAULT_PROGRESS;
            ChallengeModeUnlockLevel.Value = ERROR_DEFAULT_UNLOCK_LEVEL;
            _unlockLevelKnown = true;
            return;
        }

        ChallengeModeProgress.Value = (int)Math.Clamp(item.Count, int.MinValue, int.MaxValue);
        ChallengeModeUnlockLevel.Value = item.NumericProperties.TryGetValue(UNLOCK_LEVEL_PROPERTY, out var level) && double.IsFinite(level)
            ? (int)Math.Clamp(Math.Truncate(level), int.MinValue, int.MaxValue)
            : ERROR_DEFAULT_UNLOCK_LEVEL;
        _unlockLevelKnown = true;
        UpdateIsUnlocked();
    }

    private void OnStatsUpdated()
    {
        ChallengeModeHighScore.Value = _stats.PrivateStats.TryGetValue(HIGH_SCORE_STAT, out var best) ? (int)Math.Clamp(best.Value, int.MinValue, int.MaxValue) : 0;
        UpdateIsUnlocked();
    }

    /// <summary>Locked until the unlock level is read: an unknown level must not open the mode to every player.</summary>
    private void UpdateIsUnlocked() =>
        ChallengeModeIsUnlocked.Value = _unlockLevelKnown
            && _stats.PrivateStats.TryGetValue(LEVEL_STAT, out var level)
            && level.Value + INDEX_OFFSET >= ChallengeModeUnlockLevel.Value;
}
