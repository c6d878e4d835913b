/*
 * Runs the coin and star currency models against a backend started for each test and compares what
 * they show with the wallet held by the economy service. Each test gets its models from Start,
 * which initializes and refreshes them first, so balances begin at the seeded 500 coins and 0
 * stars.
 */
using Game.Meta.Models;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class CurrencyModelTests
{
    [Fact]
    public async Task Coins_and_stars_follow_the_wallet_as_they_are_earned_and_spent()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var coins = Start(new CoinCurrencyModel(f.Economy), f);
        using var stars = Start(new StarCurrencyModel(f.Economy), f);
        Assert.Equal((500, 0), (coins.CurrentAmount.Value, stars.CurrentAmount.Value));

        // 500 + 250 - 40 gives the 710 awaited below; stars must stay at 12 through the coin
        // spend.
        f.Run(() => coins.Add(250));
        f.Run(() => stars.Add(12));
        Assert.True(f.Do(() => coins.Spend(40), () => coins.CurrentAmount.Value == 710));

        Assert.Equal(12, stars.CurrentAmount.Value);
        Assert.Equal(710, f.Economy.Wallet["coins"]);
        Assert.Equal(("coins", null, "stars", "stars"), (coins.ResourceName, coins.ResourceIcon, stars.ResourceName, stars.ResourceIcon));
    }

    [Fact]
    public async Task A_spend_the_wallet_cannot_cover_is_refused_and_the_balance_stays()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var coins = Start(new CoinCurrencyModel(f.Economy), f);
        using var console = new ConsoleCapture();

        // One coin more than the 500 held. The refusal reaches the test as a console entry, not an
        // exception, so the capture has to be open before the spend.
        Assert.True(f.Do(() => coins.Spend(501), () => console.Entries.Any(e => e.Text.Contains("spend coins", StringComparison.Ordinal))));
        f.Run(coins.Refresh);

        Assert.Equal(500, coins.CurrentAmount.Value);
        Assert.Equal(500, f.Economy.Wallet["coins"]);
    }

    [Fact]
    public async Task Refreshes_do_not_overlap_and_a_failed_one_leaves_the_model_able_to_refresh_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var coins = Start(new CoinCurrencyModel(f.Economy), f);
        var notifications = 0;
        // Added after Start, so its refresh is not counted. The two overlapping refreshes make one
        // notification, the failed one makes none, and the last brings the total to 2.
        f.Economy.AddObserver(_ => notifications++);

        f.Run(() => Task.WhenAll(coins.Refresh(), coins.Refresh()));
        Assert.Equal(1, notifications);

        f.Disconnect();
        Assert.ThrowsAny<BackendException>(() => f.Run(coins.Refresh));
        f.Reconnect();
        f.Run(coins.Refresh);

        Assert.Equal(2, notifications);
    }

    private static T Start<T>(T model, MetaBackendFixture f)
        where T : CurrencyModelBase
    {
        model.Initialize();
        f.Run(model.Refresh);
        return model;
    }
}
