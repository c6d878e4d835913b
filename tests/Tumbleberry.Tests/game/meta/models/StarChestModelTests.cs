/*
 * Drives the star chest model against a started backend fixture: which chest is offered and at
 * what price, what a purchase takes and reports, and what happens when it is refused or made
 * offline. A test starts the fixture, edits the seed or sets the purchase count where it needs to,
 * then calls Start for initialised and refreshed models and Purchase to buy. The count under
 * StarChestModel.STAT links the cases: below three the sequence chests are offered in order, and
 * from three on a pool chest is.
 */
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Meta.Models;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class StarChestModelTests
{
    [Fact]
    public async Task The_sequence_chests_come_in_order_then_the_pool_and_each_purchase_counts_one_chest()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (stars, chest) = Start(f);
        // Enough for all four chests, which cost 110 together, so no purchase here fails for want
        // of stars.
        f.Run(() => stars.Add(1000));

        var shown = new List<(string, int)>();
        for (var i = 0; i < 4; i++)
        {
            var selected = chest.SelectedChest!;
            shown.Add((selected.Id, chest.CurrentChestCost.Value));
            var bought = Purchase(f, chest);
            Assert.Equal(selected.Id, bought!.ItemId);
            // The next pass reads SelectedChest, which depends on this count, so the loop waits
            // for the count to arrive before going round. After the first purchase it must be 1,
            // after the fourth 4.
            Assert.True(f.RunUntil(() => f.Stats.PrivateStats.TryGetValue(StarChestModel.STAT, out var s) && s.Value == i + 1));
        }

        Assert.Equal([("star_chest_sequence_1", 10), ("star_chest_sequence_2", 20), ("star_chest_sequence_3", 30)], shown[..3]);
        // Only the prefix and the price are checked for the fourth chest, because it comes from
        // the pool and not from a fixed place in the sequence.
        Assert.StartsWith("star_chest_", shown[3].Item1, StringComparison.Ordinal);
        Assert.Equal(50, shown[3].Item2);
        Assert.Equal(1000 - 10 - 20 - 30 - 50, f.Economy.Wallet["stars"]);
    }

    [Fact]
    public async Task A_pool_chest_stays_chosen_across_refreshes_so_the_chest_bought_is_the_one_shown()
    {
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            // The sequence is done for this player once the count passes it; give the pool two chests of different prices.
            var items = seed["store_items"]!.AsArray();
            // star_chest_1 costs 40 and the other chests 60, so a switch between them would show
            // in the price as well as in the id.
            foreach (var item in items.Where(i => i!["category"]!.GetValue<string>() == StarChestModel.STAR_CHESTS_CATEGORY))
            {
                item!["cost"]!["currencies"]!["stars"] = item["id"]!.GetValue<string>() == "star_chest_1" ? 40 : 60;
            }
        });
        // Three purchases finish the sequence. The count is set before Start, whose refresh then
        // brings it to the model.
        f.Run(() => f.Stats.UpdateAsync(StarChestModel.STAT, 3, StatOperator.Set));
        var (stars, chest) = Start(f);
        var shown = (chest.SelectedChest!.Id, chest.CurrentChestCost.Value);

        // One refresh could land on the same chest by luck. An even draw between two chests would
        // repeat the first choice eight times running only once in 256.
        for (var i = 0; i < 8; i++)
        {
            f.Run(() => f.Economy.RefreshAsync());
            f.Run(() => f.Stats.RefreshAsync());
            Assert.Equal(shown, (chest.SelectedChest!.Id, chest.CurrentChestCost.Value));
        }

        // 100 stars cover either price, leaving 60 or 40 according to the chest shown.
        f.Run(() => stars.Add(100));
        var bought = Purchase(f, chest);
        Assert.Equal(shown.Id, bought!.ItemId);
        Assert.Equal(100 - shown.Value, f.Economy.Wallet["stars"]);
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(50, true)]
    public async Task A_chest_can_be_bought_once_the_stars_cover_its_cost(int balance, bool can)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        f.Run(() => f.Stats.UpdateAsync(StarChestModel.STAT, 3, StatOperator.Set));
        var (stars, chest) = Start(f);
        f.Run(() => stars.Add(balance));
        // CanPurchaseChest is asked only after the currency model shows the new balance, or the
        // answer could rest on the old one.
        Assert.True(f.RunUntil(() => stars.CurrentAmount.Value == balance));

        Assert.Equal(50, chest.CurrentChestCost.Value);
        Assert.Equal(can, chest.CanPurchaseChest());
    }

    [Fact]
    public async Task A_chest_of_coins_and_hammers_shows_the_coins_then_the_hammer_and_reports_each()
    {
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            var first = seed["store_items"]!.AsArray().First(i => i!["id"]!.GetValue<string>() == "star_chest_sequence_1")!;
            // Equal min and max leave nothing to chance, so exact amounts can be asserted below.
            first["rewards"] = JsonNode.Parse("""{"guaranteed":{"currencies":{"coins":{"min":100,"max":100}},"items":{"powerup_hammer":{"min":2,"max":2}},"energies":{}}}""");
        });
        var (stars, chest) = Start(f);
        f.Run(() => stars.Add(10));

        Assert.NotNull(Purchase(f, chest));

        Assert.Equal([("Coins", 100), ("Hammer", 2)], chest.StarChestItems.Select(i => (i.Name, i.Amount)));
        Assert.All(chest.StarChestItems, i => Assert.NotNull(i.Icon));
        // Earnings are reported one signal per reward, while the RewardAnalyticsSignal below
        // covers the whole chest in one JSON text.
        Assert.Equal([("coins", 100), ("powerup_hammer", 2)], f.FiredOf<EconEarnAnalyticSignal>()
            .Where(e => e.Type == "star_chest" && e.EarnLocation == "none").Select(e => (e.Currency, e.Amount)));
        var reward = Assert.Single(f.FiredOf<RewardAnalyticsSignal>());
        Assert.Equal((RewardType.StarChest, """{"coins":100,"powerup_hammer":2}"""), (reward.Type, reward.Rewards));
        Assert.True(f.RunUntil(() => f.Stats.PrivateStats.TryGetValue(StarChestModel.STAT, out var s) && s.Value == 1));
    }

    [Fact]
    public async Task A_purchase_the_backend_refuses_logs_one_error_gives_none_and_leaves_the_count()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var (_, chest) = Start(f);
        using var console = new ConsoleCapture();

        // Start adds no stars, so the first chest's price of 10 is not covered and the purchase
        // comes back null.
        Assert.Null(Purchase(f, chest));

        Assert.Single(console.Entries, e => e.Kind == Tumbleberry.Platform.Diagnostics.ConsoleEntryKind.Error && e.Text.Contains("insufficient", StringComparison.Ordinal)
            && e.Text.Contains("\"stars\"", StringComparison.Ordinal));
        // Refreshed first, so the missing count is the backend's state and not merely a local copy
        // that has yet to catch up.
        f.Run(() => f.Stats.RefreshAsync());
        Assert.False(f.Stats.PrivateStats.ContainsKey(StarChestModel.STAT));
        Assert.Empty(chest.StarChestItems);
        Assert.Empty(f.FiredOf<RewardAnalyticsSignal>());
    }

    [Fact]
    public async Task A_chest_of_a_reward_range_opened_offline_shows_no_guess_and_the_answer_once_back_online()
    {
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            var first = seed["store_items"]!.AsArray().First(i => i!["id"]!.GetValue<string>() == "star_chest_sequence_1")!;
            // With 100 to 300 coins possible, the amount cannot be told from the seed alone,
            // unlike a range whose ends are equal.
            first["rewards"] = JsonNode.Parse("""{"guaranteed":{"currencies":{"coins":{"min":100,"max":300}},"items":{},"energies":{}}}""");
        }, journal: true);
        var (stars, chest) = Start(f);
        f.Run(() => stars.Add(10));
        // Taken before the purchase because the wallet may already hold coins; the last assertion
        // checks only what the chest adds.
        var coins = f.Economy.Wallet.GetValueOrDefault("coins");
        f.Disconnect();

        // Offline the purchase is still acknowledged, but the reward stays at WhenOnline with no
        // items and no reward signal.
        Assert.NotNull(Purchase(f, chest));
        Assert.Equal(StarChestReward.WhenOnline, chest.Reward.Value);
        Assert.Empty(chest.StarChestItems);
        Assert.Empty(f.FiredOf<RewardAnalyticsSignal>());

        f.Reconnect();
        f.Run(() => f.Economy.Journal.FlushAsync());
        Assert.True(f.RunUntil(() => chest.Reward.Value == StarChestReward.Shown));
        var given = chest.StarChestItems.Single();
        Assert.Equal("Coins", given.Name);
        // The amount is drawn on the other side, so the test checks its range and then that the
        // wallet grew by exactly the amount shown.
        Assert.InRange(given.Amount, 100, 300);
        Assert.True(f.RunUntil(() => f.Economy.Wallet.GetValueOrDefault("coins") == coins + given.Amount));
    }

    /// <summary>
    /// Builds both models on the fixture's services. The refreshes come after both Initialize
    /// calls, and tests read the selected chest and its cost only once they are done.
    /// </summary>
    private static (StarCurrencyModel Stars, StarChestModel Chest) Start(MetaBackendFixture f)
    {
        var stars = new StarCurrencyModel(f.Economy);
        stars.Initialize();
        var chest = new StarChestModel(f.Economy, stars, f.Stats, f.Inventory, f.Signals, PowerUpModelTests.Loader(f), f.Engine);
        chest.Initialize();
        f.Run(() => f.Economy.RefreshAsync());
        f.Run(() => f.Stats.RefreshAsync());
        return (stars, chest);
    }

    /// <summary>
    /// Buys the selected chest and returns the acknowledgement, or null when the purchase is
    /// refused. The captured local carries the typed result out of Run, and Result is read only
    /// after Run has returned.
    /// </summary>
    private static PurchaseAcknowledgement? Purchase(MetaBackendFixture f, StarChestModel chest)
    {
        Task<PurchaseAcknowledgement?> purchase = null!;
        f.Run(() => purchase = chest.PurchaseChest());
        return purchase.Result;
    }
}
