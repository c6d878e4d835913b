/*
 * Checks how LevelProgressionModel turns the player's stored level stats into a level index, a
 * bonus index and the end-of-content popup. Each test starts a real local backend, builds the
 * model over level sets of chosen sizes with Start, changes the stats through the model or
 * directly, and steps frames until the answers and any follow-up writes have landed. An index
 * equal to the number of normal levels means that the player has entered the bonus levels.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class LevelProgressionModelTests
{
    [Fact]
    public async Task Won_levels_advance_through_the_normal_levels_then_loop_the_bonus_levels_with_one_end_of_content_popup()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levels: 3, bonusLevels: 2);
        Assert.False(model.HasLevelProgression());

        var seen = new List<(int Level, int Bonus, bool InBonus)>();
        for (var win = 0; win < 6; win++)
        {
            f.Run(model.IncrementLevel);
            // The bonus stat may be written after the increment's own task ends, so once in the
            // bonus levels the test waits for it to exist.
            Assert.True(f.RunUntil(() => !model.IsInBonusLevels || f.Stats.PrivateStats.ContainsKey(LevelProgressionModel.BONUS_LEVEL_STAT)));
            seen.Add((model.LastLevelUnlockedIndex.Value, model.BonusLevelIndex.Value, model.IsInBonusLevels));
        }

        Assert.True(model.HasLevelProgression());
        // With 3 normal levels the third win gives index 3, past the last one, and starts bonus
        // level 0. The next wins give bonus 1, then wrap to 0, then 1 again.
        Assert.Equal([(1, 0, false), (2, 0, false), (3, 0, true), (3, 1, true), (3, 0, true), (3, 1, true)], seen);
        var popup = Assert.Single(f.FiredOf<QueueAddPopupSignal>());
        Assert.Equal((ScreenEnum.EndOfContent, ScreenLayer.Popup, 3L), (popup.PopupScreenEnum, popup.PopupScreenLayer, popup.Priority));
    }

    [Fact]
    public async Task Without_bonus_levels_the_bonus_index_just_counts_on()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levels: 1, bonusLevels: 0);

        for (var win = 0; win < 4; win++)
        {
            f.Run(model.IncrementLevel);
            Assert.True(f.RunUntil(() => !model.IsInBonusLevels || f.Stats.PrivateStats.ContainsKey(LevelProgressionModel.BONUS_LEVEL_STAT)));
        }

        // The first win leaves the only normal level with the bonus index at 0; the other three
        // count it up to 3, as there is no set size to wrap at.
        Assert.Equal((1, 3), (model.LastLevelUnlockedIndex.Value, model.BonusLevelIndex.Value));
    }

    [Fact]
    public async Task A_level_stat_below_its_recorded_maximum_is_set_back_up()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levels: 50, bonusLevels: 8);
        f.Run(() => model.SetLevel(7));

        f.Run(() => model.SetLevel(4));
        // The correction can follow SetLevel's own task, so the test steps until the stat is back
        // at 7, then a few frames more to see that it stays there.
        Assert.True(f.RunUntil(() => f.Stats.PrivateStats[LevelProgressionModel.LEVEL_STAT].Value == 7));
        f.Settle(5);

        Assert.Equal(7, model.LastLevelUnlockedIndex.Value);
        Assert.False(f.Stats.PrivateStats.ContainsKey(LevelProgressionModel.BONUS_LEVEL_STAT));
    }

    [Fact]
    public async Task A_failed_increment_fails_its_task_and_the_next_one_goes_on_from_the_same_place()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levels: 5, bonusLevels: 1);
        f.Run(model.IncrementLevel);

        f.Disconnect();
        // The fixture runs without a journal here, so a change made while disconnected fails at
        // once instead of waiting, and Run rethrows the failure.
        Assert.ThrowsAny<BackendException>(() => f.Run(model.IncrementLevel));
        Assert.Equal(1, model.LastLevelUnlockedIndex.Value);
        f.Reconnect();
        f.Run(model.IncrementLevel);

        Assert.Equal(2, model.LastLevelUnlockedIndex.Value);
    }

    /// <summary>
    /// With 5 normal levels the valid indices run from 0 to 5, where 5 means bonus. The large
    /// values also catch a plain cast to int: int.MaxValue + 1 would turn into a negative number
    /// and land on 0, and -1,000,000,000,000 would turn into 727379968 and land on 5.
    /// </summary>
    [Theory]
    [InlineData(-5L, 0, false)]
    [InlineData(-1_000_000_000_000L, 0, false)]
    [InlineData(3L, 3, false)]
    [InlineData(int.MaxValue + 1L, 5, true)]
    [InlineData(100_000_000_000L, 5, true)]
    public async Task A_level_stat_outside_the_level_set_is_read_as_its_nearest_end_and_a_level_is_still_chosen(long stat, int index, bool inBonus)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f, levels: 5, bonusLevels: 2);

        if (stat >= 0)
        {
            f.Run(() => f.Stats.UpdateAsync(LevelProgressionModel.LEVEL_STAT, stat, StatOperator.Set));
            f.Run(() => f.Stats.UpdateAsync(LevelProgressionModel.BONUS_LEVEL_STAT, stat, StatOperator.Set));
        }
        else
        {
            // The backend keeps stats at zero or above; a negative one can only come from an edited file.
            f.Run(() => f.Stats.UpdateAsync([new StatUpdate(LevelProgressionModel.LEVEL_STAT, 0, StatOperator.Set), new StatUpdate(LevelProgressionModel.BONUS_LEVEL_STAT, 0, StatOperator.Set)]));
            // EditStoredStat changes a row that already exists and throws otherwise, which is why
            // both stats were first set to 0.
            f.EditStoredStat(LevelProgressionModel.LEVEL_STAT, stat);
            f.EditStoredStat(LevelProgressionModel.BONUS_LEVEL_STAT, stat);
            // The edits bypass the client, so its copy of the stats has to be read again.
            f.Run(() => f.Stats.RefreshAsync());
        }

        f.Settle(5);

        Assert.Equal((index, inBonus), (model.LastLevelUnlockedIndex.Value, model.IsInBonusLevels));
        Assert.InRange(model.BonusLevelIndex.Value, 0, 1);
    }

    private static LevelProgressionModel Start(MetaBackendFixture f, int levels, int bonusLevels)
    {
        // Each segment gets its own container of the same sizes, so the counts hold whichever
        // segment is chosen.
        LevelConfigContainer Container() => new()
        {
            LevelConfigs = [.. Enumerable.Range(0, levels).Select(_ => new LevelConfigData())],
            BonusLevelConfigs = [.. Enumerable.Range(0, bonusLevels).Select(_ => new LevelConfigData())],
        };

        var settings = new LevelConfigModel.Settings { LevelConfigA = Container(), LevelConfigB = Container(), LevelConfigC = Container() };
        var levelConfig = new LevelConfigModel(settings, () => new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA), Logger.Global);
        levelConfig.Initialize();
        var model = new LevelProgressionModel(f.Stats, levelConfig, f.Signals);
        model.Initialize();
        return model;
    }
}
