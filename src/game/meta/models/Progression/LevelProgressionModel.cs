using Game.DataBinding;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// The player's place in the level sequence, kept in two private stats: "level", the last unlocked normal level,
/// and "bonus_level", the bonus level played in a loop once every normal level is won. A "level" that fell below
/// its own recorded maximum is set back up, and one outside the level set is read as its nearest end; reaching the end of the normal levels queues the end-of-content popup once.
/// </summary>
public sealed class LevelProgressionModel : ILevelProgressionModel, IInitialize, IDisposable
{
    public const int LEVEL_INCREMENT = 1;
    public const string LEVEL_STAT = "level";
    public const string BONUS_LEVEL_STAT = "bonus_level";

    /// <summary>The popup queue's priority of the end-of-content popup.</summary>
    public const long END_OF_CONTENT_PRIORITY = 3;

    private readonly StatsSystem _stats;
    private readonly LevelConfigModel _levelConfig;
    private readonly SignalBus _signalBus;
    private readonly PlayerDataService? _playerData;
    private IDisposable? _observer;

    /// <param name="playerData">Where the level reached is kept for a start that cannot reach the backend; none in the board-only composition.</param>
    public LevelProgressionModel(StatsSystem stats, LevelConfigModel levelConfig, SignalBus signalBus, [Injected(Optional = true)] PlayerDataService? playerData = null)
    {
        this._stats = stats ?? throw new ArgumentNullException(nameof(stats));
        this._levelConfig = levelConfig ?? throw new ArgumentNullException(nameof(levelConfig));
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._playerData = playerData;
    }

    /// <summary>
    /// Index of the last unlocked normal level; the level count once all are won. Each stats update puts a new
    /// property in place without telling the listeners of the old one, so read it afresh rather than subscribe.
    /// </summary>
    public BindableProperty<int> LastLevelUnlockedIndex { get; private set; } = new(0);

    /// <summary>Index of the current bonus level; replaced like <see cref="LastLevelUnlockedIndex"/>.</summary>
    public BindableProperty<int> BonusLevelIndex { get; private set; } = new(0);

    public bool IsInBonusLevels { get; private set; }

    bool ILevelProgressionModel.isInBonusLevels => IsInBonusLevels;

    /// <summary>Follows the stats; a state they show already (kept by the journal from the last start) is read at once.</summary>
    public void Initialize()
    {
        if (_observer is not null)
        {
            return;
        }

        _observer = _stats.AddObserver(_ => OnStatsUpdated());
        if (_stats.IsInitialized)
        {
            OnStatsUpdated();
        }
    }

    public void Dispose()
    {
        _observer?.Dispose();
        _observer = null;
    }

    /// <summary>The journal the level's changes go through, with every other change of the player's.</summary>
    public BackendJournal Journal => _stats.Journal;

    /// <summary>One level on: the next normal level while there is one, else the next bonus level of the loop.</summary>
    public async Task IncrementLevel() => (await Journal.SubmitAsync("next level", [IncrementLevelChange()]).ConfigureAwait(true))[0].ThrowIfNotTaken();

    /// <summary>
    /// The change that moves one level on, made ready for a flow: the next normal level while there is one, else the
    /// next bonus level of the loop. It sets the level, so sent again it moves nothing further.
    /// </summary>
    public BackendChange IncrementLevelChange()
    {
        if (LastLevelUnlockedIndex.Value + LEVEL_INCREMENT <= _levelConfig.LevelCount)
        {
            return _stats.UpdateChange(LEVEL_STAT, LastLevelUnlockedIndex.Value + LEVEL_INCREMENT, StatOperator.Set);
        }

        var bonusCount = _levelConfig.BonusLevelCount;
        var next = BonusLevelIndex.Value + LEVEL_INCREMENT;
        return _stats.UpdateChange(BONUS_LEVEL_STAT, bonusCount > 0 ? next % bonusCount : next, StatOperator.Set);
    }

    public Task SetLevel(int level) => _stats.UpdateAsync(LEVEL_STAT, level, StatOperator.Set);

    public Task SetBonusLevel(int bonusLevel) => _stats.UpdateAsync(BONUS_LEVEL_STAT, bonusLevel, StatOperator.Set);

    public bool HasLevelProgression() => _stats.PrivateStats.TryGetValue(LEVEL_STAT, out var level) && level.Value > 0;

    private static int Clamp(long value, int highest) => (int)Math.Clamp(value, 0L, highest);

    private void OnStatsUpdated()
    {
        if (_stats.PrivateStats.TryGetValue(LEVEL_STAT, out var level))
        {
            // The backend keeps whatever was sent; a value outside the level set would choose no level at all.
            LastLevelUnlockedIndex = Clamp(level.Value, _levelConfig.LevelCount);
            var highestUnlocked = Clamp(level.MaxValue, _levelConfig.LevelCount);
            if (highestUnlocked < _levelConfig.LevelCount && LastLevelUnlockedIndex.Value < highestUnlocked)
            {
                SetLevel(highestUnlocked).Forget("level repair");
                return;
            }

            IsInBonusLevels = LastLevelUnlockedIndex.Value >= _levelConfig.LevelCount;
            _playerData?.RecordLevelReached(LastLevelUnlockedIndex.Value);
        }

        if (_stats.PrivateStats.TryGetValue(BONUS_LEVEL_STAT, out var bonus))
        {
            // Without bonus levels the index only counts; with them it must name one.
            var bonusCount = _levelConfig.BonusLevelCount;
            BonusLevelIndex = Clamp(bonus.Value, bonusCount > 0 ? bonusCount - 1 : int.MaxValue);
        }
        else if (IsInBonusLevels)
        {
            _signalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.EndOfContent, ScreenLayer.Popup, END_OF_CONTENT_PRIORITY, null));
            SetBonusLevel(0).Forget("first bonus level");
        }
    }
}
