/*
 * Checks which level LevelLoadingService puts into the GameConfigModel, given the player's
 * progress and A/B segment. The constructor starts the player data, then the level sets, and
 * builds the service without initialising it, so a test can set the progress first. Initialize
 * makes the first choice, after which a request signal or a change of segment makes the service
 * choose again, until it is disposed.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.App.PlayerData;

namespace Tumbleberry.Tests.GameSession.SceneLoading;

public sealed class LevelLoadingTests : IDisposable
{
    private readonly PlayerDataHarness _harness = new();
    private readonly PlayerDataService _playerData;
    private readonly LevelConfigModel _levels;
    private readonly GameConfigModel _chosen = new();
    private readonly InertLevelProgressionModel _progress = new();
    private readonly LevelLoadingService _service;

    public LevelLoadingTests()
    {
        // Declared on the harness's bus before the service is built, as the service follows this
        // signal and the tests fire it.
        _harness.Bus.Declare<OnRequestSetSelectedLevelIndexSignal>();
        _playerData = _harness.Start();
        // The segment is passed as a function, so it is looked up when the level model asks for it
        // and not fixed here.
        _levels = new LevelConfigModel(
            new LevelConfigModel.Settings { LevelConfigA = Set("A"), LevelConfigB = Set("B"), LevelConfigC = Set("C") },
            () => _playerData.CurrentABTestSegment,
            Logger.Factory.Create("LevelLoadingTests"));
        _levels.Initialize();
        _service = new LevelLoadingService(_playerData, _levels, _chosen, _harness.Bus, _progress);
    }

    public void Dispose()
    {
        // The service goes before the player data and bus it listens to. One test has already
        // disposed it by then, so its Dispose must accept a second call.
        _service.Dispose();
        _levels.Dispose();
        _playerData.Dispose();
        _harness.Dispose();
    }

    /// <summary>
    /// Names carry the set's letter and a number counted from one, so a name shows both the set and
    /// the index: index 1 in set C is C2.
    /// </summary>
    private static LevelConfigContainer Set(string name) => new()
    {
        LevelConfigs = [.. Enumerable.Range(1, 4).Select(i => new LevelConfigData { Name = $"{name}{i}" })],
        BonusLevelConfigs = [.. Enumerable.Range(1, 2).Select(i => new LevelConfigData { Name = $"{name}-bonus{i}" })],
        EndlessModeLevelConfig = new LevelConfigData { Name = $"{name}-endless" },
    };

    // In the bonus loop, last unlocked index, bonus index: the flag, index and level chosen.
    [Theory]
    [InlineData(false, 2, 1, false, 2, "A3")]
    [InlineData(true, 3, 1, true, 1, "A-bonus2")]
    [InlineData(true, 3, 0, true, 0, "A-bonus1")]
    public void The_level_follows_the_progress(bool inBonus, int lastUnlocked, int bonusIndex, bool isBonus, int index, string level)
    {
        // Both indexes are set in every row, which shows that the unused one is ignored. Outside
        // the bonus loop, 2 picks A3 despite a bonus index of 1. Inside it, bonus index 1 picks
        // A-bonus2 despite 3 unlocked levels.
        _progress.isInBonusLevels = inBonus;
        _progress.LastLevelUnlockedIndex.Value = lastUnlocked;
        _progress.BonusLevelIndex.Value = bonusIndex;

        _service.Initialize();

        Assert.Equal(isBonus, _chosen.IsBonusLevel.Value);
        Assert.Equal(index, _chosen.LoadedLevelIndex.Value);
        Assert.Equal(level, _chosen.LoadedConfigData.Value?.Name);
    }

    [Fact]
    public void Listeners_of_the_level_see_the_new_index_and_flag()
    {
        _service.Initialize();
        var seen = new List<(string?, int, bool)>();
        // The index and flag are read inside the callback, so the service has to write both before
        // it changes the level. In the other order this would record the old index 0 and false
        // beside the new level.
        _chosen.LoadedConfigData.OnChanged += l => seen.Add((l?.Name, _chosen.LoadedLevelIndex.Value, _chosen.IsBonusLevel.Value));

        _progress.isInBonusLevels = true;
        _progress.BonusLevelIndex.Value = 1;
        _harness.Bus.Fire(new OnRequestSetSelectedLevelIndexSignal());

        Assert.Equal([("A-bonus2", 1, true)], seen);
    }

    [Fact]
    public void A_segment_assigned_after_start_up_switches_to_its_level_set()
    {
        _progress.LastLevelUnlockedIndex.Value = 1;
        _service.Initialize();
        Assert.Equal("A2", _chosen.LoadedConfigData.Value?.Name);

        // The progress is untouched, so index 1 now picks the second level of set C without a
        // request being fired.
        _playerData.CurrentABTestSegment.Value = ABTestSegment.SegmentC;

        Assert.Equal("C2", _chosen.LoadedConfigData.Value?.Name);
    }

    [Fact]
    public void The_endless_level_keeps_the_index_and_flag_of_the_last_level()
    {
        _progress.isInBonusLevels = true;
        _progress.BonusLevelIndex.Value = 1;
        _service.Initialize();

        // Replaces the level alone, so code that reads the index or flag during endless play still
        // gets those of the bonus level chosen before.
        _service.SelectEndlessLevel();

        Assert.Equal("A-endless", _chosen.LoadedConfigData.Value?.Name);
        Assert.Equal(1, _chosen.LoadedLevelIndex.Value);
        Assert.True(_chosen.IsBonusLevel.Value);
    }

    [Fact]
    public void After_disposal_neither_the_request_nor_the_segment_reselects()
    {
        _service.Initialize();
        _service.Dispose();
        // Moves the progress so that a surviving subscription would show: the request would choose
        // A4 and the segment change B4, while the level must stay A1.
        _progress.LastLevelUnlockedIndex.Value = 3;

        _harness.Bus.Fire(new OnRequestSetSelectedLevelIndexSignal());
        _playerData.CurrentABTestSegment.Value = ABTestSegment.SegmentB;

        Assert.Equal("A1", _chosen.LoadedConfigData.Value?.Name);
    }
}
