/*
 * Checks how granted and upcoming rewards become display lists of currencies, energies and items,
 * and what follows from them: system refreshes, analytics JSON and the choice of a first reward.
 * The nested Rewards helper holds an inventory service with its catalogue loaded and a table of
 * resource types. Its Granted and Coming methods build the two kinds of model from plain tuples.
 * StartAsync must have run first, since items get their names from the catalogue it loads.
 */
using Game.Analytics;
using Game.Meta.Models;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class RewardModelTests
{
    /// <summary>
    /// Each icon is one shared instance, so Assert.Same can prove that a display entry took its
    /// icon from the matching resource type.
    /// </summary>
    private static readonly Sprite CoinIcon = Sprite.FromKey("coin", 8, 8);
    private static readonly Sprite HeartIcon = Sprite.FromKey("heart", 8, 8);
    private static readonly Sprite HammerIcon = Sprite.FromKey("hammer", 8, 8);

    /// <summary>
    /// Each row gives a name, a function that builds the model, the expected text of the three
    /// lists, and the log message expected if any. The model is built inside the test, not in the
    /// table, because it needs a running fixture.
    /// </summary>
    public static TheoryData<string, Func<Rewards, object>, string, string, string, string?> Cases => new()
    {
        {
            "granted coins and a life", r => r.Granted(currencies: [("coins", "50")], energies: [("lives", 1)]),
            "Coins 50", "Lives 1", "", null
        },
        {
            "a coming range shows its minimum", r => r.Coming(currencies: [("coins", 20, 40)]),
            "Coins 20", "", "", null
        },
        {
            "an item is named by the codex", r => r.Granted(items: [("powerup_hammer", "2")]),
            "", "", "Hammer 2", null
        },
        {
            "an item missing from the codex is logged and left out", r => r.WithoutCodexEntry("powerup_hammer").Granted(items: [("powerup_hammer", "2")]),
            "", "", "", "[MetagameRewardModel] Item with id powerup_hammer not found."
        },
        {
            "a coming item missing from the codex is logged and left out", r => r.WithoutCodexEntry("powerup_hammer").Coming(items: [("powerup_hammer", 1, 3)]),
            "", "", "", "[MetagameAvailableRewardsModel] Item with id powerup_hammer not found."
        },
        {
            "an id without a resource type is left out", r => r.Granted(currencies: [("stars", "5"), ("coins", "7")]),
            "Coins 7", "", "", null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reward_becomes_display_lists_with_names_icons_and_amounts(string name, Func<Rewards, object> build, string currencies, string energies,
        string items, string? error)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var console = new ConsoleCapture();
        var rewards = await Rewards.StartAsync(f);

        var model = build(rewards);
        var lists = Assert.IsAssignableFrom<IRewardLists>(model);
        var (c, e, i) = (lists.Currencies, lists.Energies, lists.Items);

        // The lists are compared as text in one assertion so that a failure message can show the
        // case name and all three lists together.
        Assert.True((currencies, energies, items) == (Text(c), Text(e), Text(i)), $"{name}: {Text(c)} | {Text(e)} | {Text(i)}");
        Assert.All(c, d => Assert.Same(CoinIcon, d.Icon));
        Assert.All(e, d => Assert.Same(HeartIcon, d.Icon));
        Assert.All(i, d => Assert.Same(HammerIcon, d.Icon));
        if (error is not null)
        {
            Assert.Single(console.Entries, x => x.Text.Contains(error, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_granted_reward_refreshes_the_systems_it_touched_once_each()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var rewards = await Rewards.StartAsync(f);
        var refreshed = new List<string>();
        using var economy = f.Economy.AddObserver(_ => refreshed.Add("economy"));
        using var energies = f.Energies.AddObserver(_ => refreshed.Add("energies"));
        using var inventory = f.Inventory.AddObserver(_ => refreshed.Add("inventory"));

        // The reward holds a currency and an energy but no item, so the economy and the energies
        // reload and the inventory is left alone.
        var model = rewards.Granted(currencies: [("coins", "50")], energies: [("lives", 1)]);

        Assert.True(f.RunUntil(() => refreshed.Count == 2));
        // Both expected refreshes have arrived by now; settling gives a repeated or unwanted third
        // one time to show up before the list is checked.
        f.Settle();
        Assert.Equal(["economy", "energies"], refreshed.Order());
        // The JSON keys are the display names in lower case, with amounts written as numbers even
        // though the currency was granted as the text "50".
        Assert.Equal("""{"coins":50,"lives":1}""", model.GetAnalyticsJson());
    }

    [Fact]
    public async Task Names_that_collide_in_lower_case_keep_the_first_amount_and_log_once()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var console = new ConsoleCapture();
        var rewards = await Rewards.StartAsync(f);
        var hammer = rewards.Service.ItemCodex["powerup_hammer"];
        // Replaces the hammer's codex entry with a copy named "COINS", which in lower case equals
        // the coin currency's name.
        rewards.Service.ItemCodex["powerup_hammer"] = new InventoryItem(hammer.Id, "COINS", hammer.Description, hammer.Count, hammer.NumericProperties, hammer.StringProperties);

        var model = rewards.Coming(currencies: [("coins", 100, 100)], items: [("powerup_hammer", 2, 2)]);

        // The currency is entered first, so its 100 stays and the hammer's 2 is dropped instead of
        // being added or throwing.
        Assert.Equal("""{"coins":100}""", model.GetAnalyticsJson());
        Assert.Single(console.Entries, e => e.Text.Contains("Item reward: COINS already exists in Items", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_first_available_reward_is_an_item_then_an_energy_then_a_currency_then_the_empty_item()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var rewards = await Rewards.StartAsync(f);

        // The models drop one kind at a time to expose the order of preference; the amounts play
        // no part in it.
        IAvailableRewardsModel all = rewards.Coming(currencies: [("coins", 5, 5)], items: [("powerup_hammer", 1, 1)], energies: [("lives", 2, 2)]);
        IAvailableRewardsModel noItem = rewards.Coming(currencies: [("coins", 5, 5)], energies: [("lives", 2, 2)]);
        IAvailableRewardsModel currencyOnly = rewards.Coming(currencies: [("coins", 5, 5)]);
        IAvailableRewardsModel none = rewards.Coming();

        Assert.Equal(["Hammer", "Lives", "Coins", ""], [all.GetFirstAvailableReward().Name, noItem.GetFirstAvailableReward().Name,
            currencyOnly.GetFirstAvailableReward().Name, none.GetFirstAvailableReward().Name]);
        // With nothing to offer the shared Empty instance comes back instead of null, so callers
        // can read its name without a check.
        Assert.Same(ItemModel.Empty, none.GetFirstAvailableReward());
        all.Clear();
        Assert.Empty(all.Items.Concat(all.Energies).Concat(all.Currencies));
    }

    /// <summary>
    /// An empty list gives an empty string, which is how the table states that a list must have no
    /// entries.
    /// </summary>
    private static string Text(List<ItemModel> list) => string.Join(", ", list.Select(d => $"{d.Name} {d.Amount}"));

    /// <summary>The fixture's player with the catalogue mirrored, and resource types for coins, lives and the hammer.</summary>
    public sealed class Rewards
    {
        private readonly MetaBackendFixture _f;

        private Rewards(MetaBackendFixture f, MetagameInventoryService service)
        {
            this._f = f;
            Service = service;
        }

        public MetagameInventoryService Service { get; }

        /// <summary>
        /// There is no entry for stars, so a reward with that id finds no resource type and is left
        /// out of the lists.
        /// </summary>
        public AllResourceTypes Types { get; } = new()
        {
            AllResourceTypeDatas =
            [
                new ResourceTypeData { ResourceType = ResourceType.SOFT_CURRENCY, ItemIcon = CoinIcon },
                new ResourceTypeData { ResourceType = ResourceType.HEART, ItemIcon = HeartIcon },
                new ResourceTypeData { ResourceType = ResourceType.HAMMER, ItemIcon = HammerIcon },
            ],
        };

        /// <summary>
        /// Runs the refresh to its end on the fixture's engine before returning, so the task handed
        /// back is already complete. The refresh fills ItemCodex, without which item rewards would
        /// have no name.
        /// </summary>
        internal static Task<Rewards> StartAsync(MetaBackendFixture f)
        {
            var service = new MetagameInventoryService(f.Inventory);
            service.Initialize();
            f.Run(service.Refresh);
            return Task.FromResult(new Rewards(f, service));
        }

        /// <summary>
        /// Changes the shared service, so every model built later from this helper misses the entry
        /// too. Returning the same instance lets the table chain straight into Granted or Coming.
        /// </summary>
        public Rewards WithoutCodexEntry(string id)
        {
            Service.ItemCodex.Remove(id);
            return this;
        }

        /// <summary>
        /// Amounts of currencies and items are given as text and energies as numbers, as Reward
        /// takes them. A list left out becomes an empty map.
        /// </summary>
        public MetagameRewardModel Granted((string, string)[]? currencies = null, (string, string)[]? items = null, (string, int)[]? energies = null)
        {
            var model = new MetagameRewardModel(Service, Types, _f.Inventory, _f.Economy, _f.Energies);
            // Setting a granted reward also starts refreshes of the backend systems, so it runs
            // inside the engine's context. They finish later, when the test runs the engine.
            using (_f.Engine.EnterContext())
            {
                model.SetModelForReward(new Reward(Map(currencies), Map(items), Map(energies)));
            }

            return model;
        }

        /// <summary>
        /// Each tuple is an id with its minimum and maximum. An upcoming reward changes nothing the
        /// player owns, so this model takes no backend systems and needs no engine context.
        /// </summary>
        public MetagameAvailableRewardsModel Coming((string, long, long)[]? currencies = null, (string, long, long)[]? items = null,
            (string, int, int)[]? energies = null)
        {
            var model = new MetagameAvailableRewardsModel(Service, Types);
            model.SetModelForReward(new AvailableRewards(new GuaranteedRewards(
                (currencies ?? []).ToDictionary(c => c.Item1, c => new RewardRange(c.Item2, c.Item3)),
                (items ?? []).ToDictionary(c => c.Item1, c => new RewardRange(c.Item2, c.Item3)),
                (energies ?? []).ToDictionary(c => c.Item1, c => new EnergyRewardRange(c.Item2, c.Item3)))));
            return model;
        }

        /// <summary>
        /// Null gives an empty map, and an id listed twice makes ToDictionary throw, so a faulty
        /// test row fails at once.
        /// </summary>
        private static Dictionary<string, T> Map<T>((string, T)[]? pairs) => (pairs ?? []).ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    }
}
