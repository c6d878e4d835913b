/*
 * Checks the energy model's lives against a backend whose clock the tests move by hand: spending,
 * the refill countdown, refills, the lives pack and recovery from failed refreshes. Start gives
 * each test an initialized and refreshed model with five lives. Ticks update the countdown and ask
 * for a refresh once a refill is due, and CountNotifications shows how many refreshes came of
 * them. Settle lets pending work finish before a count is trusted to be final.
 */
using Game.Meta.Models;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class EnergyModelTests
{
    private const long RefillSeconds = 1800;

    [Fact]
    public async Task Lives_are_spent_per_attempt_counted_down_and_refilled_when_the_clock_passes_the_refill()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f);
        Assert.Equal((5, 5), (model.CurrentLivesAmount.Value, model.MaxLivesAmount.Value));

        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 4));
        f.Clock.Now += TimeSpan.FromSeconds(60);
        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 3));
        // The first spend started the refill and the second, 60 seconds later, does not restart
        // it: 1800 - 60 leaves 1740.
        Assert.Equal(RefillSeconds - 60, model.NextRefillCountdownSec.Value);
        Assert.True(model.AreLivesAvailable());
        Assert.Equal(RefillSeconds, model.GetLivesMaxRefillTime());

        f.Clock.Now += TimeSpan.FromSeconds(600);
        f.Do(model.Tick, () => true);
        Assert.Equal(RefillSeconds - 660, model.NextRefillCountdownSec.Value);

        var refreshes = CountNotifications(f);
        // Brings the time since the first spend to exactly 1800 seconds. Three ticks in one action
        // must share one refresh, which returns one life, 3 to 4; with a life still missing, the
        // countdown starts again at 1800.
        f.Clock.Now += TimeSpan.FromSeconds(RefillSeconds - 660);
        f.Do(() =>
        {
            model.Tick();
            model.Tick();
            model.Tick();
        }, () => refreshes() == 1);
        f.Settle();

        Assert.Equal(1, refreshes());
        Assert.Equal(4, model.CurrentLivesAmount.Value);
        Assert.Equal(RefillSeconds, model.NextRefillCountdownSec.Value);
    }

    [Fact]
    public async Task With_full_lives_ticks_start_no_refresh_and_a_victory_life_goes_back()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f);
        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 4));
        Assert.True(f.Do(model.AddLife, () => model.CurrentLivesAmount.Value == 5));
        // With every life back, this value must stay as it is: after a whole day, a tick neither
        // counts it down nor asks for a refresh.
        var countdown = model.NextRefillCountdownSec.Value;
        var refreshes = CountNotifications(f);

        f.Clock.Now += TimeSpan.FromDays(1);
        f.Do(model.Tick, () => true);
        f.Settle();

        Assert.Equal(0, refreshes());
        Assert.Equal(countdown, model.NextRefillCountdownSec.Value);
    }

    [Fact]
    public async Task The_lives_pack_is_bought_with_coins_and_refills_every_life()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f);
        // The pack costs more than the seeded 500 coins. With the grant the wallet holds 1500, and
        // the 600 left at the end put the price at 900.
        f.Run(() => f.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 1000 }));
        for (var lives = 4; lives >= 0; lives--)
        {
            // The loop variable is shared by all passes, so the copy gives each condition a value
            // of its own.
            var expected = lives;
            Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == expected));
        }

        Assert.False(model.AreLivesAvailable());
        Assert.True(f.Do(model.PurchaseLives, () => model.CurrentLivesAmount.Value == 5));

        Assert.Equal(600, f.Economy.Wallet["coins"]);
    }

    [Fact]
    public async Task A_failed_refresh_leaves_the_model_able_to_refresh_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f);
        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 4));

        f.Disconnect();
        // An explicit Refresh passes its failure on to the caller, while the lives already shown
        // stay at 4.
        Assert.ThrowsAny<BackendException>(() => f.Run(model.Refresh));
        Assert.Equal(4, model.CurrentLivesAmount.Value);

        f.Reconnect();
        f.Clock.Now += TimeSpan.FromSeconds(RefillSeconds);
        f.Run(model.Refresh);
        Assert.Equal(5, model.CurrentLivesAmount.Value);
    }

    [Fact]
    public async Task After_a_failed_refresh_the_frames_wait_before_asking_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Start(f);
        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 4));
        using var console = new ConsoleCapture();
        f.Clock.Now += TimeSpan.FromSeconds(RefillSeconds);
        f.Disconnect();
        // A refresh started by a tick logs its failure instead of throwing, and the pause is
        // counted from this moment on the stopped clock.
        f.Do(model.Tick, () => console.Entries.Count(e => e.Text.Contains("lives refresh", StringComparison.Ordinal)) == 1);

        f.Reconnect();
        // One second short of the pause the connection is back and the refill is due, yet the tick
        // must not ask. The second added below completes the pause.
        f.Clock.Now += TimeSpan.FromSeconds(EnergyModel.TICK_REFRESH_PAUSE_SECONDS - 1);
        var refreshes = CountNotifications(f);
        f.Do(model.Tick, () => true);
        f.Settle();
        Assert.Equal(0, refreshes());

        f.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(f.Do(model.Tick, () => model.CurrentLivesAmount.Value == 5));
    }

    [Fact]
    public async Task A_device_clock_ahead_of_the_backend_asks_once_then_waits_instead_of_every_frame()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var device = new ManualClock(f.Clock.Now.AddSeconds(100));
        using var model = Start(f, device);
        Assert.True(f.Do(model.ConsumeLife, () => model.CurrentLivesAmount.Value == 4));
        // The refill is due 1800 seconds after the spend. At 1700 the backend still has 100 to go,
        // while the device clock, 100 ahead, already reads it as due. The refresh therefore brings
        // no life, and the twenty ticks after it must not ask again.
        f.Clock.Now += TimeSpan.FromSeconds(RefillSeconds - 100);
        device.Now += TimeSpan.FromSeconds(RefillSeconds - 100);
        var refreshes = CountNotifications(f);

        Assert.True(f.Do(model.Tick, () => refreshes() == 1));
        for (var frame = 0; frame < 20; frame++)
        {
            f.Do(model.Tick, () => true);
        }

        f.Settle();
        Assert.Equal((1, 4), (refreshes(), model.CurrentLivesAmount.Value));

        // Once the backend's clock reaches the refill too, the next refresh after the pause brings the life.
        f.Clock.Now += TimeSpan.FromSeconds(100);
        device.Now += TimeSpan.FromSeconds(100);
        Assert.True(f.Do(model.Tick, () => model.CurrentLivesAmount.Value == 5));
    }

    /// <summary>
    /// Without a device clock the model shares the backend's, so both agree on when a refill is
    /// due.
    /// </summary>
    private static EnergyModel Start(MetaBackendFixture f, TimeProvider? device = null)
    {
        var model = new EnergyModel(f.Energies, f.Economy, device ?? f.Clock);
        model.Initialize();
        f.Run(model.Refresh);
        return model;
    }

    /// <summary>
    /// Counting starts at the call, so refreshes made earlier, such as the one in Start, are left
    /// out. The returned function reads the running count.
    /// </summary>
    private static Func<int> CountNotifications(MetaBackendFixture f)
    {
        var count = 0;
        f.Energies.AddObserver(_ => count++);
        return () => count;
    }
}
