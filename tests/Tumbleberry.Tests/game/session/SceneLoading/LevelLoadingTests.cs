using Game.DataBinding;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.App.PlayerData;

namespace Tumbleberry.Tests.GameSession.SceneLoading;

public sealed class LevelLoadingTests : IDisposable
{
    private readonly PlayerDataHarness harness = new();
    private readonly PlayerDataService playerData;
    private readonly LevelConfigModel levels;
    private readonly GameConfigModel chosen = new();
    private readonly InertLevelProgressionModel progress = new();
    private readonly LevelLoadingService service;

    public LevelLoadingTests()
    {
        harness.Bus.Declare<OnRequestSetSelectedLevelIndexSignal>();
        playerData = harness.Start();
        levels = new LevelConfigModel(
            new LevelConfigModel.Settings { LevelConfigA = Set("A"), LevelConfigB = Set("B"), LevelConfigC = Set("C") },
            () => playerData.CurrentABTestSegment,
            Logger.Factory.Create("LevelLoadingTests"));
        levels.Initialize();
        service = new LevelLoadingService(playerData, levels, chosen, harness.Bus, progress);
    }

    public void Dispose()
    {
        service.Dispose();
        levels.Dispose();
        playerData.Dispose();
        harness.Dispose();
    }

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
        progress.isInBonusLevels = inBonus;
        progress.LastLevelUnlockedIndex.Value = lastUnlocked;
        progress.BonusLevelIndex.Value = bonusIndex;

        service.Initialize();

        Assert.Equal(isBonus, chosen.IsBonusLevel.Value);
        Assert.Equal(index, chosen.LoadedLevelIndex.Value);
        Assert.Equal(level, chosen.LoadedConfigData.Value?.Name);
    }

    [Fact]
    public void Listeners_of_the_level_see_the_new_index_and_flag()
    {
        service.Initialize();
        var seen = new List<(string?, int, bool)>();
        chosen.LoadedConfigData.OnChanged += l => seen.Add((l?.Name, chosen.LoadedLevelIndex.Value, chosen.IsBonusLevel.Value));

        progress.isInBonusLevels = true;
        progress.BonusLevelIndex.Value = 1;
        harness.Bus.Fire(new OnRequestSetSelectedLevelIndexSignal());

        Assert.Equal([("A-bonus2", 1, true)], seen);
    }

    [Fact]
    public void A_segment_assigned_after_start_up_switches_to_its_level_set()
    {
        progress.LastLevelUnlockedIndex.Value = 1;
        service.Initialize();
        Assert.Equal("A2", chosen.LoadedConfigData.Value?.Name);

        playerData.CurrentABTestSegment.Value = ABTestSegment.SegmentC;

        Assert.Equal("C2", chosen.LoadedConfigData.Value?.Name);
    }

    [Fact]
    public void The_endless_level_keeps_the_index_and_flag_of_the_last_level()
    {
        progress.isInBonusLevels = true;
        progress.BonusLevelIndex.Value = 1;
        service.Initialize();

        service.SelectEndlessLevel();

        Assert.Equal("A-endless", chosen.LoadedConfigData.Value?.Name);
        Assert.Equal(1, chosen.LoadedLevelIndex.Value);
        Assert.True(chosen.IsBonusLevel.Value);
    }

    [Fact]
    public void After_disposal_neither_the_request_nor_the_segment_reselects()
    {
        service.Initialize();
        service.Dispose();
        progress.LastLevelUnlockedIndex.Value = 3;

        harness.Bus.Fire(new OnRequestSetSelectedLevelIndexSignal());
        playerData.CurrentABTestSegment.Value = ABTestSegment.SegmentB;

        Assert.Equal("A1", chosen.LoadedConfigData.Value?.Name);
    }
}
