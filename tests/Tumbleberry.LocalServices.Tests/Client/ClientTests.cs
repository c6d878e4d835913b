/*
 * Runs the game's client systems against a local backend, or against a port that gives no answer.
 * Connect builds a BackendClient and the BackendSystem on top of it; a test then initializes the
 * backend first and the systems it needs after that. Work goes through engine.Run, which steps the
 * engine until the task ends, so answers and observers come back on the thread that called it.
 * Connect gives the client the server's clock, so a test can expire a session by advancing time.
 */
using System.Net;
using System.Net.Sockets;
using Tumbleberry.LocalServices.Tests.Backend;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.LocalServices.Tests.Client;

public sealed class ClientTests
{
    /// <summary>
    /// The caller owns the returned client and disposes it. The device id decides which account the
    /// sign-in reaches. The address is read from the host at the time of the call, so the server
    /// must be running already.
    /// </summary>
    private static (BackendClient Client, BackendSystem Backend) Connect(TestServer server, GameEngine engine, string device = "device-client")
    {
        var client = new BackendClient(BackendEndpoint.FromUri(server.Host.BaseUrl, TestServer.Key), server.Clock, engine.SyncContext);
        var backend = new BackendSystem(client, c => c.AuthenticateDeviceAsync(device));
        return (client, backend);
    }

    [Fact]
    public async Task Answers_reach_the_observers_on_the_engine_loop()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        var economy = new EconomySystem(backend, StoreKind.Desktop);
        // Read after the awaited server start, because that await may resume on another thread. No
        // await follows in this test, so the engine is stepped on this same thread.
        var loop = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, long Coins)>();
        economy.AddObserver(e => seen.Add((Environment.CurrentManagedThreadId, e.Wallet.GetValueOrDefault("coins"))));

        engine.Run(async () =>
        {
            await backend.InitializeAsync();
            await economy.InitializeAsync();
            await economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 40 });
        });

        Assert.True(economy.IsInitialized);
        // Expects one notice for the initial load with 500 coins and one for the grant with 540,
        // both on the loop's thread. A callback run directly on a network thread would show
        // another thread id.
        Assert.Equal([(loop, 500L), (loop, 540L)], seen);
        Assert.Contains(economy.StoreItems, s => s.Id == "lives_pack" && s.Cost.Currencies["coins"] == "900");
        var starter = economy.StoreItems.Single(s => s.Id == "bundle_starter");
        Assert.Equal("tumbleberry.bundle.starter", starter.Cost.Sku);
        Assert.Equal("true", starter.AdditionalProperties["surfaced_bundle"]);
        Assert.Equal(new EnergyRewardRange(5, 5), starter.Rewards.Guaranteed.Energies["lives"]);
        Assert.Equal(3, starter.Rewards.Guaranteed.Items["powerup_fertilizer"].NumericProperties["priority"].Min);
    }

    /// <summary>
    /// The lives pack costs 900 coins and a new account holds 500, so the backend refuses it. The
    /// hammer pack bought next shows that the system still works after the failure.
    /// </summary>
    [Fact]
    public async Task A_refused_purchase_fails_its_task_and_leaves_the_system_as_it_was()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        var economy = new EconomySystem(backend, StoreKind.Desktop);
        var calls = 0;
        engine.Run(async () =>
        {
            await backend.InitializeAsync();
            await economy.InitializeAsync();
        });
        // Added after initialization, so the initial load is not counted. The one call expected
        // below comes from the purchase that succeeded, which means that the refused one told
        // observers nothing.
        economy.AddObserver(_ => calls++);

        var error = Assert.Throws<BackendException>(() => engine.Run(() => economy.PurchaseAsync("lives_pack")));
        var ack = engine.Run(() => economy.PurchaseAsync("powerup_pack_hammer"));

        Assert.Equal((BackendErrorKind.Refused, 409, "insufficient"), (error.Kind, error.Status, error.Code));
        Assert.Equal(1, calls);
        Assert.Equal("3", ack.Reward.Items["powerup_hammer"]);
        // The pack adds 3 hammers and the count ends at 6, so the acknowledgement carries the full
        // new inventory and not just the reward. The wallet goes from 500 to 200.
        Assert.Equal(6, ack.Inventory.Items.Single(i => i.Id == "powerup_hammer").Count);
        Assert.Equal(200, economy.Wallet["coins"]);
    }

    /// <summary>
    /// Makes one change in each of five systems and then reads the results from the client's own
    /// state, without another refresh. This covers both the mapping of the backend's fields and the
    /// update that each answer brings.
    /// </summary>
    [Fact]
    public async Task The_systems_carry_what_the_game_reads()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        var energies = new EnergiesSystem(backend);
        var inventory = new InventorySystem(backend);
        var stats = new StatsSystem(backend);
        var streaks = new StreaksSystem(backend);
        var achievements = new AchievementsSystem(backend);

        engine.Run(async () =>
        {
            await backend.InitializeAsync();
            // Runs after the backend's own initialization, because these systems make their calls
            // through its signed-in session.
            foreach (var system in new IMetagameSystem[] { energies, inventory, stats, streaks, achievements })
            {
                await system.InitializeAsync();
            }

            await energies.SpendAsync(new Dictionary<string, int> { ["lives"] = 1 });
            await inventory.ConsumeAsync(new Dictionary<string, long> { ["powerup_shake"] = 1 });
            // The order matters: set to 4 and then add 1 gives 5, while the reverse would end at
            // 4.
            await stats.UpdateAsync("level", 4, StatOperator.Set);
            await stats.UpdateAsync("level", 1, StatOperator.Delta);
            await streaks.UpdateAsync(new Dictionary<string, long> { ["daily_login_bonus"] = 1 });
            await achievements.UpdateAsync(["challenge_mode_day_1"], 1);
        });

        var lives = energies.Get("lives")!;
        Assert.Equal((4, 5, 1800L), (lives.Current, lives.Max, lives.RefillSec));
        // Spending the first of five lives starts the refill timer, so the next life is due 1,800
        // seconds after the spend. The clock has not moved since, so the sum is exact.
        Assert.Equal(server.Clock.Now.ToUnixTimeSeconds() + 1800, lives.NextRefillTime);
        Assert.Equal(2, inventory.Items.Single(i => i.Id == "powerup_shake").Count);
        Assert.Equal(15, inventory.ItemCodex.Single(i => i.Id == "challenge_mode_progression").NumericProperties["unlock_level"]);
        Assert.Equal(5, stats.PrivateStats["level"].Value);
        Assert.True(streaks.Streaks["daily_login_bonus"].CanClaim);
        Assert.Equal(7, streaks.Streaks["daily_login_bonus"].Rewards.Count);
        var days = achievements.GetAvailableRepeatAchievements("challenge_rewards");
        Assert.Equal(["challenge_mode_day_1", "challenge_mode_day_2", "challenge_mode_day_3"], days.Select(a => a.Id));
        Assert.True(days[0].IsCompleted);
        Assert.Equal(server.Clock.Now.ToUnixTimeSeconds() + 86_400, days[0].ResetTimeSec);
    }

    /// <summary>
    /// Eight days is past the seven-day life of the auth token, and the client sees this on the
    /// shared clock. It renews the session before sending the stats call, so the caller notices
    /// nothing.
    /// </summary>
    [Fact]
    public async Task An_expired_session_is_refreshed_before_the_call_and_reported()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        var stats = new StatsSystem(backend);
        var updates = new List<BackendSession>();
        // Subscribed before the sign-in, yet a single update is expected below: the first session
        // raises no event, and the renewed one does.
        client.SessionUpdated += updates.Add;
        engine.Run(() => backend.InitializeAsync());
        var first = client.Session!;

        server.Clock.Advance(TimeSpan.FromDays(8));
        engine.Run(() => stats.RefreshAsync());

        var renewed = Assert.Single(updates);
        Assert.NotEqual(first.AuthToken, renewed.AuthToken);
        Assert.Same(renewed, client.Session);
        Assert.Equal(first.UserId, renewed.UserId);
    }

    /// <summary>
    /// Here the expiry time still looks good to the client, so the server's refusal is its first
    /// sign of trouble. It then has to use the refresh token and repeat the call, since
    /// GetAccountAsync still returns the right account.
    /// </summary>
    [Fact]
    public async Task A_session_the_server_no_longer_knows_is_refreshed_once_after_the_refusal()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        engine.Run(() => backend.InitializeAsync());
        var session = client.Session!;

        // A session whose auth token is foreign but whose refresh token is good.
        client.UseSession(new BackendSession("forged.9999999999.x", session.RefreshToken, session.UserId, session.ExpiresAt, session.RefreshExpiresAt));
        var account = engine.Run(() => client.GetAccountAsync());

        Assert.Equal(session.UserId, account.UserId);
        Assert.NotEqual("forged.9999999999.x", client.Session!.AuthToken);
    }

    /// <summary>
    /// Nothing listens on the chosen port, so the connection itself fails. Retries are switched off
    /// for the sign-in, and the ten-second limit on the loop turns a hang into a test failure. Both
    /// the probe and the monitor must report the outage, and the backend must not count as
    /// initialized.
    /// </summary>
    [Fact]
    public void An_unreachable_backend_fails_fast_as_offline_and_the_monitor_says_so()
    {
        using var engine = new GameEngine();
        var port = FreePort();
        using var client = new BackendClient(new BackendEndpoint("http", "127.0.0.1", port, TestServer.Key), TimeProvider.System, engine.SyncContext, TimeSpan.FromSeconds(2));
        using var probe = new BackendClientProbe(TimeSpan.FromMinutes(1), 2) { RetryDelay = TimeSpan.FromMilliseconds(10) };
        var backend = new BackendSystem(client, c => c.AuthenticateDeviceAsync("device-x", retry: RetryConfiguration.None), probe);
        using var monitor = new NetworkMonitor(InternetReachabilityProbe.Default, probe);

        var error = Assert.Throws<BackendException>(() => engine.Run(() => backend.InitializeAsync(), seconds: 10));
        // Two more frames let work that is still queued on the loop run before the states are
        // read.
        engine.RunFrames(2);

        Assert.Equal(BackendErrorKind.Offline, error.Kind);
        Assert.False(probe.IsReachable);
        Assert.True(monitor.IsOffline);
        Assert.False(backend.IsInitialized);
    }

    /// <summary>
    /// The listener is started but never accepts or answers, so a client can connect and then
    /// waits. The client's own limit of 300 milliseconds ends the wait, and the code timeout tells
    /// this apart from a refused connection.
    /// </summary>
    [Fact]
    public void A_backend_that_never_answers_times_out_as_offline()
    {
        using var engine = new GameEngine();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new BackendClient(new BackendEndpoint("http", "127.0.0.1", port, TestServer.Key), TimeProvider.System, engine.SyncContext, TimeSpan.FromMilliseconds(300));

        var error = Assert.Throws<BackendException>(() => engine.Run(() => client.AuthenticateDeviceAsync("device-y", retry: RetryConfiguration.None), seconds: 10));

        Assert.Equal((BackendErrorKind.Offline, "timeout"), (error.Kind, error.Code));
    }

    /// <summary>
    /// Takes one probe through up, down and up again. The first successful probe adds no entry to
    /// changes, because the monitor already counted as online; an event is raised for a change of
    /// state and not for each result.
    /// </summary>
    [Fact]
    public async Task The_monitor_comes_back_online_when_the_backend_answers_again()
    {
        await using var server = await TestServer.StartAsync();
        using var engine = new GameEngine();
        var (client, backend) = Connect(server, engine);
        using var _ = client;
        using var probe = new BackendClientProbe(TimeSpan.FromMinutes(1), 1);
        probe.Attach(client);
        using var monitor = new NetworkMonitor(probe);
        var changes = new List<bool>();
        monitor.Changed += m => changes.Add(m.IsOnline);

        Assert.True(engine.Run(() => probe.ProbeAsync()));
        await server.Host.DisposeAsync();
        Assert.False(engine.Run(() => probe.ProbeAsync()));
        await server.RestartAsync();
        // Takes the address from the restarted host instead of relying on the old one, and the
        // probe must be attached to this new client before it can see the recovery.
        using var client2 = new BackendClient(BackendEndpoint.FromUri(server.Host.BaseUrl, TestServer.Key), TimeProvider.System, engine.SyncContext);
        probe.Attach(client2);
        Assert.True(engine.Run(() => probe.ProbeAsync()));
        engine.RunFrames(2);

        Assert.Equal([false, true], changes);
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return, so the number
    /// comes back with no listener of this test behind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
