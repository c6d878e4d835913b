/*
 * Checks the snapshots of player values taken before and after a level, which let the main menu
 * show what changed. Holder wires a BackToMainDataHolder to real models on a local backend. The
 * tests call RecordCurrentDataAsPrevious, change the models, and call RecordCurrentData; the order
 * matters, since each call reads the models as they stand at that moment.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class BackToMainDataHolderTests
{
    [Fact]
    public async Task The_values_before_and_after_a_won_level_are_carried_with_the_level_label_and_star_counter()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var h = Holder(f, levels: 20);
        h.Progression.Initialize();
        f.Run(() => h.Progression.SetLevel(9));
        h.Game.LoadedConfigData.Value = new LevelConfigData { IsHardLevel = true, IsNewLevel = true };
        f.Run(() => h.Stars.Add(7));

        // Must run before the rewards below, or the previous values would already include them.
        h.Holder.RecordCurrentDataAsPrevious();
        f.Run(() => h.Coins.Add(40));
        f.Run(() => h.Stars.Add(3));
        f.Run(h.Progression.IncrementLevel);
        h.Challenge.ChallengeModeProgress = 2;
        h.Holder.RecordCurrentData();

        var x = h.Holder;
        // The previous label counts from 1, so level 9 reads "10", while the current index is the
        // plain value, 9 + 1 = 10 after the win. Coins go from 500 to 540 and stars from 7 to 10,
        // shown against the chest cost of 20. With both the hard and the new flag set, hard
        // decides the tag.
        Assert.Equal(("10", LevelVisualType.Hard, 500, "7/20", 5, 0), (x.PreviousLastUnlockedIndex, x.PreviousVisualLevelTag, x.PreviousSoftCurrency, x.PreviousStarCount, x.PreviousEnergy, x.PreviousEndlessModeProgress));
        Assert.Equal((10, 540, "10/20", 2), (x.CurrentLastUnlockedIndex, x.CurrentSoftCurrency, x.CurrentStarCount, x.CurrentEndlessModeProgress));
    }

    [Fact]
    public async Task In_the_bonus_levels_the_label_reads_max_and_the_index_is_the_bonus_index()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var h = Holder(f, levels: 2);
        h.Progression.Initialize();
        f.Run(() => h.Progression.SetLevel(2));
        // Level 2 is past the last of two levels, which opens the bonus levels. Their stat has to
        // exist before SetBonusLevel(4) is called, hence the wait.
        Assert.True(f.RunUntil(() => f.Stats.PrivateStats.ContainsKey(LevelProgressionModel.BONUS_LEVEL_STAT)));
        f.Run(() => h.Progression.SetBonusLevel(4));

        h.Holder.RecordCurrentDataAsPrevious();
        h.Holder.RecordCurrentData();

        Assert.Equal(("MAX", 4, LevelVisualType.Normal), (h.Holder.PreviousLastUnlockedIndex, h.Holder.CurrentLastUnlockedIndex, h.Holder.PreviousVisualLevelTag));
    }

    [Fact]
    public async Task Clearing_after_a_recorded_game_empties_everything()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var h = Holder(f, levels: 5);
        h.Game.LoadedConfigData.Value = new LevelConfigData { IsBonusLevel = true };
        var x = h.Holder;
        x.RecordCurrentDataAsPrevious();
        x.RecordCurrentData();
        x.GameOverType = GameOverType.Victory;
        x.ChallengeCompleted = true;
        x.CurrencyFromLevelReward = 30;
        x.EventProgressMap["event"] = 4;
        x.EventRewardMap["event"] = [];
        x.PreUpdateMilestoneIndexAndProgressMap["event"] = new MilestoneIndexAndProgress(1, 2);

        x.ClearData();

        // Cleared numbers are 0 and cleared texts are empty strings, not null.
        Assert.Equal((GameOverType.None, false, 0, 0, 0, 0), (x.GameOverType, x.ChallengeCompleted, x.CurrencyFromLevelReward, x.PreviousSoftCurrency, x.CurrentSoftCurrency, x.PreviousEnergy));
        Assert.Equal(("", "", "", LevelVisualType.Normal, 0), (x.PreviousStarCount, x.CurrentStarCount, x.PreviousLastUnlockedIndex, x.PreviousVisualLevelTag, x.CurrentLastUnlockedIndex));
        Assert.Empty(x.EventProgressMap);
        Assert.Empty(x.EventRewardMap);
        Assert.Empty(x.PreUpdateMilestoneIndexAndProgressMap);
    }

    private static Parts Holder(MetaBackendFixture f, int levels)
    {
        // The same container serves the three segments, so the level count holds whichever segment
        // is picked.
        var container = new LevelConfigContainer { LevelConfigs = [.. Enumerable.Range(0, levels).Select(_ => new LevelConfigData())] };
        var levelConfig = new LevelConfigModel(
            new LevelConfigModel.Settings { LevelConfigA = container, LevelConfigB = container, LevelConfigC = container },
            () => new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA),
            Logger.Global);
        levelConfig.Initialize();
        var coins = new CoinCurrencyModel(f.Economy);
        var stars = new StarCurrencyModel(f.Economy);
        coins.Initialize();
        stars.Initialize();
        // Coins and energy are fetched before the holder is built, so a first snapshot reads the
        // backend's 500 coins and 5 energy.
        f.Run(coins.Refresh);
        var energy = new EnergyModel(f.Energies, f.Economy, f.Clock);
        energy.Initialize();
        f.Run(energy.Refresh);
        // Handed back without Initialize; a test that sets levels calls that itself first.
        var progression = new LevelProgressionModel(f.Stats, levelConfig, f.Signals);
        var game = new GameConfigModel();
        var challenge = new ChallengeProgress();
        var holder = new BackToMainDataHolder(game, coins, stars, new ChestCost(20), progression, challenge, energy);
        return new Parts(holder, game, coins, stars, progression, challenge);
    }

    private sealed record Parts(BackToMainDataHolder Holder, GameConfigModel Game, CoinCurrencyModel Coins, StarCurrencyModel Stars,
        LevelProgressionModel Progression, ChallengeProgress Challenge);

    private sealed class ChestCost(int cost) : IStarChestCostSource
    {
        public int CurrentChestCost => cost;
    }

    private sealed class ChallengeProgress : IChallengeModeProgressSource
    {
        public int ChallengeModeProgress { get; set; }
    }
}
