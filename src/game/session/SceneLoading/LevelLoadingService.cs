using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Services;

/// <summary>
/// Chooses the level the next level scene plays: the last unlocked level, the current bonus level once the normal
/// levels are exhausted, or the endless mode's level. The choice is written to <see cref="GameConfigModel"/>.
/// </summary>
public sealed class LevelLoadingService : IInitialize, IDisposable
{
    private readonly PlayerDataService _playerDataService;
    private readonly LevelConfigModel _levelConfigModel;
    private readonly GameConfigModel _gameConfigModel;
    private readonly SignalBus _signalBus;
    private readonly ILevelProgressionModel _levelProgressionModel;

    // The record's property is made when the record loads, so the one subscribed to is kept for the unsubscription.
    private BindableProperty<ABTestSegment>? _segment;

    public LevelLoadingService(
        PlayerDataService playerDataService,
        LevelConfigModel levelConfigModel,
        GameConfigModel gameConfigModel,
        SignalBus signalBus,
        ILevelProgressionModel levelProgressionModel)
    {
        ArgumentNullException.ThrowIfNull(playerDataService);
        ArgumentNullException.ThrowIfNull(levelConfigModel);
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(levelProgressionModel);
        _playerDataService = playerDataService;
        _levelConfigModel = levelConfigModel;
        _gameConfigModel = gameConfigModel;
        _signalBus = signalBus;
        _levelProgressionModel = levelProgressionModel;
    }

    public void Initialize()
    {
        _signalBus.Subscribe<OnRequestSetSelectedLevelIndexSignal>(OnRequestSetSelectedLevel);

        // Subscribing hands over the current segment at once; a segment of None selects nothing there.
        _segment = _playerDataService.CurrentABTestSegment;
        _segment.SubscribeToChanged(RefreshSelectedLevel);
        SelectLevel();
    }

    public void Dispose()
    {
        _signalBus.TryUnsubscribe<OnRequestSetSelectedLevelIndexSignal>(OnRequestSetSelectedLevel);
        _segment?.UnsubscribeFromChanged(RefreshSelectedLevel);
        _segment = null;
    }

    /// <summary>Flag, index, then asset, so listeners of the asset see the new index.</summary>
    public void SelectLevel()
    {
        if (_levelProgressionModel.isInBonusLevels)
        {
            var bonusIndex = _levelProgressionModel.BonusLevelIndex.Value;
            _gameConfigModel.IsBonusLevel.Value = true;
            _gameConfigModel.LoadedLevelIndex.Value = bonusIndex;
            _gameConfigModel.LoadedConfigData.Value = _levelConfigModel.BonusLevelForIndex(bonusIndex);
        }
        else
        {
            var index = _levelProgressionModel.LastLevelUnlockedIndex.Value;
            _gameConfigModel.IsBonusLevel.Value = false;
            _gameConfigModel.LoadedLevelIndex.Value = index;
            _gameConfigModel.LoadedConfigData.Value = _levelConfigModel[index];
        }
    }

    /// <summary>The index and the bonus flag keep reporting the last normal or bonus level.</summary>
    public void SelectEndlessLevel() => _gameConfigModel.LoadedConfigData.Value = _levelConfigModel.EndlessModeLevelConfig;

    /// <summary>A segment assigned after start-up switches to that segment's level set.</summary>
    public void RefreshSelectedLevel(ABTestSegment segment)
    {
        if (segment != ABTestSegment.None)
        {
            SelectLevel();
        }
    }

    /// <summary>The request carries no index: the choice always follows the level progress.</summary>
    public void OnRequestSetSelectedLevel() => SelectLevel();
}
