/*
 * Checks the challenge mode's three-day cycle against a local backend: a finished run counts a
 * day, the mode closes until that day's reset, and after the third day the progress returns to 0.
 * Start builds the model with its inventory and modifier services and waits for its data; Complete
 * fires the signal of a finished run and waits for the progress to come back. Time passes when a
 * test moves f.Clock, and signals and direct calls to the model's handlers are made inside the
 * engine's context.
 */
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class ChallengeModeTests
{
    /// <summary>
    /// A day in seconds, the time from completing a day to its reset in the seed.
    /// </summary>
    private const long Day = 86400;

    [Fact]
    public async Task Three_finished_runs_on_three_days_complete_the_cycle_turn_the_modifier_on_and_a_reset_starts_it_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var console = new ConsoleCapture();
        var (model, modifiers) = Start(f);
        Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value));

        var progress = new List<int> { model.ChallengeModeProgress.Value };
        for (var day = 0; day < 3; day++)
        {
            Complete(f, model, day + 1);
            // Read right after the run, before the clock moves, so the third day is recorded as 3
            // although its reset soon takes it back to 0. That gives 0, 1, 2, 3.
            progress.Add(model.ChallengeModeProgress.Value);
            Assert.True(f.RunUntil(() => !model.ChallengeModeIsAvailable.Value && model.ChallengeModeCoolDownTime.Value > 0));
            // The countdown may have lost up to five seconds before it is read.
            Assert.InRange(model.ChallengeModeCoolDownTime.Value, Day - 5, Day);
            // One second past the reset, so the mode has to open again with no cooldown left.
            f.Clock.Now += TimeSpan.FromSeconds(Day + 1);
            Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value && model.ChallengeModeCoolDownTime.Value == 0), "day " + (day + 1));
        }

        Assert.True(f.RunUntil(() => model.ChallengeModeProgress.Value == 0));
        Assert.Equal([0, 1, 2, 3], progress);
        Assert.True(modifiers.HasModifier(GameModifierService.CHALLENGE_MODIFIER));
        Assert.DoesNotContain(console.Entries, e => e.Kind == ConsoleEntryKind.Error && e.Text.Contains("challenge", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_run_finished_after_the_third_day_before_its_reset_is_logged_and_grants_nothing()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        // Puts the player at three finished days with day 3 completed and its reset still ahead,
        // before the model exists. The clock is not moved, so the cycle can't restart and the next
        // run is one too many.
        f.Run(() => f.Inventory.GrantAsync(new Dictionary<string, long> { [ChallengeModeModel.PROGRESSION_ITEM] = 3 }));
        f.Run(() => f.Achievements.UpdateAsync(["challenge_mode_day_3"], 1));
        var (model, _) = Start(f);
        Assert.True(f.RunUntil(() => model.ChallengeModeProgress.Value == 3 && model.DailyRewardModels.Count == 3));
        // Capturing starts after the model has settled, so what loading wrote is left out of the
        // single expected entry.
        using var console = new ConsoleCapture();

        using (f.Engine.EnterContext())
        {
            f.Signals.Fire(new OnEndlessModeCompletedSignal());
        }

        f.Settle();
        Assert.Single(console.Entries, e => e.Text.Contains("[ChallengeModeModel] Completed Challenge mode over the allowed progress limit: 3", StringComparison.Ordinal));
        Assert.Equal(3, model.ChallengeModeProgress.Value);
        Assert.Equal(1, f.Achievements.Achievements["challenge_mode_day_3"].Count);
        Assert.Empty(f.FiredOf<RewardAnalyticsSignal>());
    }

    [Fact]
    public async Task A_run_finished_in_the_cooldown_counts_no_day_and_grants_nothing()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (model, _) = Start(f);
        Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value));
        Complete(f, model, 1);
        Assert.True(f.RunUntil(() => !model.ChallengeModeIsAvailable.Value));
        using var console = new ConsoleCapture();

        using (f.Engine.EnterContext())
        {
            f.Signals.Fire(new OnEndlessModeCompletedSignal());
        }

        f.Settle();
        Assert.Equal(1, model.ChallengeModeProgress.Value);
        Assert.Equal(0, f.Achievements.Achievements["challenge_mode_day_2"].Count);
        Assert.Single(f.FiredOf<RewardAnalyticsSignal>());
        Assert.Single(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("while no challenge was open", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Overlapping_updates_after_the_third_day_resets_take_the_progress_back_once()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        f.Run(() => f.Inventory.GrantAsync(new Dictionary<string, long> { [ChallengeModeModel.PROGRESSION_ITEM] = 3 }));
        f.Run(() => f.Achievements.UpdateAsync(["challenge_mode_day_3"], 1));
        // The third day's reset has passed before the model starts, so its first updates already
        // find a cycle to take back.
        f.Clock.Now += TimeSpan.FromSeconds(Day + 1);
        var grants = 0;
        using var watch = f.Inventory.AddObserver(_ => grants++);
        using var console = new ConsoleCapture();

        // The start refreshes inventory, achievements and stats together; each answer runs the cycle's update.
        var (model, _) = Start(f);
        using (f.Engine.EnterContext())
        {
            // Three updates start without waiting for each other; Forget lets the asynchronous one
            // run on while the next begins. If two of them each took the 3 items, the second would
            // ask for more than the player has, and the backend would answer with an insufficient
            // balance.
            model.RewardsHandler.OnInventoryUpdated();
            model.RewardsHandler.OnAchievementsSystemUpdated().Forget("test");
            model.RewardsHandler.OnInventoryUpdated();
        }

        Assert.True(f.RunUntil(() => model.ChallengeModeProgress.Value == 0 && model.DailyRewardModels.Count == 3));
        f.Settle(60);
        // The player's own entry is looked up first, and the catalogue's serves as a fallback if
        // the inventory no longer lists the item.
        Assert.Equal(0, f.Inventory.Items.Concat(f.Inventory.ItemCodex).First(i => i.Id == ChallengeModeModel.PROGRESSION_ITEM).Count);
        // The console is shared with tests running beside this one: only this player's item counts.
        Assert.DoesNotContain(console.Entries, e => e.Text.Contains("insufficient", StringComparison.Ordinal)
            && e.Text.Contains(ChallengeModeModel.PROGRESSION_ITEM, StringComparison.Ordinal));
    }

    public static TheoryData<string, long, long, bool> Cooldowns => new()
    {
        // Seconds after completing day 1 (its reset is a day later), the cooldown then, whether the mode waits for it.
        { "reset passed", Day + 10, 0, false },
        { "reset now", Day, 0, false },
        { "reset a second ahead", Day - 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public async Task The_cooldown_runs_to_the_reset_of_the_completed_day(string name, long later, long cooldown, bool waiting)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (model, _) = Start(f);
        Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value));
        f.Run(() => f.Achievements.UpdateAsync(["challenge_mode_day_1"], 1));
        f.Clock.Now += TimeSpan.FromSeconds(later);

        using (f.Engine.EnterContext())
        {
            // The check runs directly and its result is asserted with no frame in between. One
            // second before the reset leaves a cooldown of 1 and a closed mode; exactly at the
            // reset the cooldown is 0 and the mode is open. A further second then opens it in
            // every row.
            model.RewardsHandler.CheckForTimerUpdates();
        }

        Assert.Equal((cooldown, !waiting), (model.ChallengeModeCoolDownTime.Value, model.ChallengeModeIsAvailable.Value));
        f.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value && !model.RewardsHandler.IsCountingDown), name);
        Assert.Equal(0, model.ChallengeModeCoolDownTime.Value);
    }

    [Fact]
    public async Task Two_completed_days_with_different_resets_count_down_to_the_earlier()
    {
        // Day 1 resets after 172,800 seconds and day 2 after the usual 86,400. The countdown has
        // to take the smaller, whichever day comes first in the list.
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed => Achievement(seed, "challenge_mode_day_1")["reset_seconds"] = 2 * Day);
        var (model, _) = Start(f);
        Assert.True(f.RunUntil(() => model.ChallengeModeIsAvailable.Value));

        f.Run(() => f.Achievements.UpdateAsync(["challenge_mode_day_1", "challenge_mode_day_2"], 1));

        Assert.True(f.RunUntil(() => model.RewardsHandler.IsCountingDown));
        Assert.Equal(Day, model.ChallengeModeCoolDownTime.Value);
        Assert.False(model.ChallengeModeIsAvailable.Value);
        model.Dispose();
        // Disposing must end the countdown, though it may take some frames to stop.
        Assert.True(f.RunUntil(() => !model.RewardsHandler.IsCountingDown));
    }

    [Fact]
    public async Task A_day_with_coins_and_an_item_reports_the_coins_and_the_displays_show_each_day_and_the_rainbow()
    {
        // Gives day 1 two kinds of reward, 100 coins and 2 hammers, to show which of them is
        // reported and displayed.
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed => Achievement(seed, "challenge_mode_day_1")["rewards"] =
            JsonNode.Parse("""{"guaranteed":{"currencies":{"coins":{"min":100,"max":100}},"items":{"powerup_hammer":{"min":2,"max":2}},"energies":{}}}"""));
        var (model, _) = Start(f, withRainbow: true);
        Assert.True(f.RunUntil(() => model.DailyRewardModels.Count == 3));

        Complete(f, model, 1);

        var earned = Assert.Single(f.FiredOf<EconEarnAnalyticSignal>());
        Assert.Equal(("coins", "challenge_reward", 100, ""), (earned.Currency, earned.Type, earned.Amount, earned.EarnLocation));
        var reward = Assert.Single(f.FiredOf<RewardAnalyticsSignal>());
        Assert.Equal((RewardType.Challenge, "coins:100"), (reward.Type, reward.Rewards));
        // Day 1 shows its coins and not the hammers added above. Day 2 keeps the seed's 2 hammers,
        // and day 3 shows the modifier's 72 hours. The rainbow icon is found because Start wrote
        // its file.
        Assert.Equal(["100", "2", "72h"], model.DailyRewardModels.Select(d => d.AmountText));
        Assert.Equal(["currencies/coins", "sprites/ui/icons/hammer", "modifiers/rainbow"], model.DailyRewardModels.Select(d => d.Icon?.Key));
    }

    [Fact]
    public async Task An_icon_missing_from_the_content_leaves_the_display_empty_with_a_warning()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var console = new ConsoleCapture();
        // Called without the rainbow file, so loading the third day's icon fails. The amount text
        // must still be there, with a null icon beside it. The capture is opened first because the
        // warning comes during the start.
        var (model, _) = Start(f);

        Assert.True(f.RunUntil(() => model.DailyRewardModels.Count == 3));
        Assert.Equal(("72h", null), (model.DailyRewardModels[2].AmountText, model.DailyRewardModels[2].Icon));
        Assert.Contains(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("'modifiers/rainbow'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(13, false, false)]
    [InlineData(14, true, false)]
    // An inventory shown before the model starts (the journal's, or offline the catalogue's) names the level at once:
    // a player who never reached the backend has no achievements to wait for.
    [InlineData(14, true, true)]
    public async Task The_mode_unlocks_at_the_progress_items_level_stays_locked_until_that_is_read_and_keeps_the_best_score(int levelStat, bool unlocked, bool inventoryFirst)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        f.Run(() => f.Stats.UpdateAsync([new StatUpdate(ChallengeModeModel.LEVEL_STAT, levelStat, StatOperator.Set),
            new StatUpdate(ChallengeModeModel.HIGH_SCORE_STAT, 4200, StatOperator.Set)]));
        var inventory = new MetagameInventoryService(f.Inventory);
        if (inventoryFirst)
        {
            inventory.Initialize();
            f.Run(inventory.Refresh);
        }

        // Built here and not through Start, which initialises the inventory every time and waits
        // for the daily rewards; this test needs to choose which arrives first. The signal is
        // declared before Initialize, as Start does too.
        var model = new ChallengeModeModel(f.Signals, inventory, f.Achievements, f.Stats, new GameModifierService(f.Energies), PowerUpModelTests.Loader(f), f.Engine, f.Clock);
        f.Signals.Declare<OnEndlessModeCompletedSignal>();
        using (f.Engine.EnterContext())
        {
            model.Initialize();
        }

        if (inventoryFirst)
        {
            Assert.Equal(15, model.ChallengeModeUnlockLevel.Value);
            f.Run(() => f.Stats.RefreshAsync());
        }
        else
        {
            f.Run(() => f.Stats.RefreshAsync());
            // With stats but no inventory the unlock level is still 0. The mode has to stay locked
            // here, or any level would pass a limit of 0, while the best score needs no item and
            // is already shown.
            Assert.Equal((false, 0, 4200), (model.ChallengeModeIsUnlocked.Value, model.ChallengeModeUnlockLevel.Value, model.ChallengeModeHighScore.Value));
            inventory.Initialize();
            f.Run(inventory.Refresh);
        }

        // The stat runs one behind the unlock level: 14 opens level 15 and 13 does not.
        Assert.Equal((unlocked, 15), (model.ChallengeModeIsUnlocked.Value, model.ChallengeModeUnlockLevel.Value));

        f.Run(() => model.SetChallengeHighScore(5100));
        Assert.Equal(5100, model.ChallengeModeHighScore.Value);
        model.Dispose();
    }

    [Fact]
    public async Task Without_the_progress_item_the_mode_is_locked_behind_the_default_level()
    {
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            // Takes the item out of the seed before the backend starts, so the catalogue never
            // contains it. A level stat of 50 would pass the usual unlock level of 15, so a locked
            // mode shows that the default level is in force.
            var items = seed["inventory_items"]!.AsArray();
            items.Remove(items.First(i => i!["id"]!.GetValue<string>() == ChallengeModeModel.PROGRESSION_ITEM));
        });
        using var console = new ConsoleCapture();
        f.Run(() => f.Stats.UpdateAsync(ChallengeModeModel.LEVEL_STAT, 50, StatOperator.Set));
        var (model, _) = Start(f);

        Assert.True(f.RunUntil(() => model.ChallengeModeUnlockLevel.Value == ChallengeModeModel.ERROR_DEFAULT_UNLOCK_LEVEL));
        f.Run(() => f.Stats.RefreshAsync());
        Assert.Equal((false, 0), (model.ChallengeModeIsUnlocked.Value, model.ChallengeModeProgress.Value));
        Assert.Contains(console.Entries, e => e.Text.Contains("[ChallengeModeModel] Item with Id challenge_mode_progression not found in Inventory codex.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the node inside the seed itself, so an assignment to it changes what the backend
    /// loads. An id that isn't in the seed throws.
    /// </summary>
    private static JsonNode Achievement(JsonNode seed, string id) => seed["achievements"]!.AsArray().First(a => a!["id"]!.GetValue<string>() == id)!;

    /// <summary>A finished run, and its progress back from the backend.</summary>
    private static void Complete(MetaBackendFixture f, ChallengeModeModel model, int expected)
    {
        using (f.Engine.EnterContext())
        {
            f.Signals.Fire(new OnEndlessModeCompletedSignal());
        }

        // Waits for one exact value, so a run that counts no day or two days fails here.
        Assert.True(f.RunUntil(() => model.ChallengeModeProgress.Value == expected));
    }

    private static (ChallengeModeModel Model, GameModifierService Modifiers) Start(MetaBackendFixture f, bool withRainbow = false)
    {
        if (withRainbow)
        {
            // The file has to be in the content folder before the model loads its icons.
            var file = Path.Combine(f.ContentFolder, "modifiers", "rainbow.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PowerUpModelTests.Png(16, 16));
        }

        var inventory = new MetagameInventoryService(f.Inventory);
        var modifiers = new GameModifierService(f.Energies);
        var model = new ChallengeModeModel(f.Signals, inventory, f.Achievements, f.Stats, modifiers, PowerUpModelTests.Loader(f), f.Engine, f.Clock);
        f.Signals.Declare<OnEndlessModeCompletedSignal>();
        using (f.Engine.EnterContext())
        {
            // Inventory and modifiers are started before the model that uses them.
            inventory.Initialize();
            modifiers.Initialize();
            model.Initialize();
        }

        // Tests may rely on three daily rewards and a known challenge modifier from here on.
        // Availability is not part of the wait, so a test that needs an open mode waits for that
        // itself.
        Assert.True(f.RunUntil(() => model.DailyRewardModels.Count == 3 && f.Energies.Get(GameModifierService.CHALLENGE_MODIFIER) is not null));
        return (model, modifiers);
    }
}
