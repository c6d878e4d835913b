/*
 * Tests the purchase screen, which needs the player id, asks the gateway whether the player may
 * buy and which features are blocked, stores that answer as JSON and reports an ofac_iap_status
 * event. When the gateway fails, a stored answer is returned without an event; with no player id
 * or nothing stored, the failure callback runs. Each test makes its own world through Start,
 * because the verdict and the stored answer have to exist before the services load. It then asks
 * through the Screen helper, which steps the world until one callback has run.
 */
using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.CQ4.TIAP;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The purchase screen over the real local gateway and public API, or scripted peers for failures.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PurchaseScreenTests : IAsyncLifetime
{
    // The first player of a fresh services' database.
    private const string FirstCid = "100000001";
    private const string Key = TIAPServiceConsts.PersistencyKeyScreenData;

    private readonly RecordingAnalytics _analytics = new();
    private SuiteWorld? _world;

    /// <summary>
    /// Nothing is started here, since each test passes its own verdict to Start. That is why _world
    /// is nullable and DisposeAsync checks it.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_world is not null)
        {
            await _world.DisposeAsync();
        }
    }

    /// <summary>
    /// The verdict is keyed by FirstCid, the id that the player gets in a fresh world. Without a
    /// verdict the map is empty. The stored answer is written before the services load, so they
    /// find it as if left by an earlier run.
    /// </summary>
    private async Task<(SuiteWorld World, TIAPService Screen)> Start(ScreenVerdict? verdict = null, string? storedJson = null)
    {
        _world = await SuiteWorld.StartAsync(new SuiteSettings
        {
            Screening = verdict is null ? new Dictionary<string, ScreenVerdict>() : new Dictionary<string, ScreenVerdict> { [FirstCid] = verdict },
        });
        if (storedJson is not null)
        {
            _world.Persistence.SetString(Key, storedJson, true);
        }

        var screen = new TIAPService();
        _world.Load((typeof(IAnalyticsService), _analytics), (typeof(ICApiService), new CApiService()), (typeof(ICidService), new CidService()),
            (typeof(ICQ4ProxyService), new CQ4ProxyService()), (typeof(ITIAPService), screen));
        return (_world, screen);
    }

    private static (ScreenData? Data, int Failures) Screen(SuiteWorld world, TIAPService screen)
    {
        ScreenData? data = null;
        var failures = 0;
        screen.Screen(d => data = d, () => failures++);
        world.RunUntil(() => data is not null || failures > 0);
        return (data, failures);
    }

    /// <summary>
    /// The player id service reports its own link_id event to the same recorder, so the events are
    /// filtered by name first.
    /// </summary>
    private string[] EventTypes() => [.. _analytics.Events.Where(e => e.Name == "ofac_iap_status").Select(e => e.Data["type"]!)];

    /// <summary>
    /// In the stored JSON, blockingFeatures is 1 for IAP, 2 for LOOTBOX and 0 for none. The third
    /// row stores 0 yet both features read as blocked, because a refused screen blocks them
    /// whatever the list says. TELEPORT is not a known feature: it adds nothing to the number and
    /// is only logged.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, bool, string, string> Verdicts => new()
    {
        { "allowed", ["LOOTBOX"], false, true, true, "enabled", "{\"allowed\":true,\"blockingFeatures\":2}" },
        { "allowed", ["IAP"], true, false, true, "enabled", "{\"allowed\":true,\"blockingFeatures\":1}" },
        { "blocked", [], true, true, false, "blocked", "{\"allowed\":false,\"blockingFeatures\":0}" },
        { "allowed", ["TELEPORT"], false, false, true, "enabled", "{\"allowed\":true,\"blockingFeatures\":0}" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public async Task A_fresh_answer_is_read_stored_and_reported(string result, string[] blocked, bool iapBlocked, bool lootBoxBlocked, bool allowed, string type, string stored)
    {
        using var log = new Persistence.LogWatch(typeof(TIAPServiceInternal));
        var (world, screen) = await Start(new ScreenVerdict(result, blocked));

        var (data, _) = Screen(world, screen);

        Assert.Equal((allowed, iapBlocked, lootBoxBlocked), (data!.ScreenAllowed, data.IsIAPBlocked, data.IsLootBoxBlocked));
        Assert.Equal(stored, world.Persistence.GetString(Key, null));
        Assert.Equal([type], EventTypes());
        // Compares both ways: the error must be there for TELEPORT and absent for the other rows.
        Assert.Equal(blocked.Contains("TELEPORT"), log.At(LogLevel.Error).Contains("Unhandled Blocked Feature: TELEPORT"));
    }

    /// <summary>
    /// A 500 and a 200 whose body reports an error must be handled alike, each with and without a
    /// stored answer.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", true)]
    [InlineData(500, "{}", false)]
    [InlineData(200, "{\"status\":\"error\"}", true)]
    [InlineData(200, "{\"status\":\"error\"}", false)]
    public async Task When_the_gateway_cannot_answer_the_stored_answer_serves_unreported_and_without_one_the_screen_fails(int status, string body, bool hasStored)
    {
        const string stored = "{\"allowed\":false,\"blockingFeatures\":1}";
        var (world, screen) = await Start(storedJson: hasStored ? stored : null);
        using var screening = new LoopbackPeer(status, body);
        // With a gateway token already stored, no token request reaches the scripted peer, so the
        // screening is the single request it sees.
        world.Persistence.SetString("TJWT_TOKEN_KEY_generic", new TJwtToken("t", Tarnwell.Framework.Core.Chrono.TDateTime.UtcNow).ToJson(), true);
        // The Cid is had already: its mapping's token would come from the scripted gateway too.
        world.Persistence.SetString(CidConstants.PersistencyCidKey, FirstCid, true);
        SuiteWorld.PointGatewayAt(screening.BaseUrl);

        var (data, failures) = Screen(world, screen);

        // With a stored answer, data is present and nothing fails, giving (false, 0); without one,
        // data is null and one failure is heard, giving (true, 1).
        Assert.Equal(hasStored ? (false, 0) : (true, 1), (data is null, failures));
        Assert.StartsWith("POST /iap/screen ", Assert.Single(screening.Requests), StringComparison.Ordinal);
        // The failed attempt must neither overwrite the stored answer nor create one.
        Assert.Equal(hasStored ? stored : null, world.Persistence.GetString(Key, null));
        Assert.Empty(EventTypes());
    }

    [Fact]
    public async Task Without_a_player_id_the_screen_fails_whatever_is_stored()
    {
        var (world, screen) = await Start(storedJson: "{\"allowed\":true,\"blockingFeatures\":0}");
        // The closed address keeps the id mapping from succeeding. The stored answer allows
        // purchases, so a null result shows that it stands in for a failing gateway but not for a
        // missing player id.
        SuiteWorld.PointCApiAt(LoopbackPeer.ClosedUrl());

        var (data, failures) = Screen(world, screen);

        Assert.Equal((null, 1), (data, failures));
        Assert.Equal(0, world.Suite.CountRequests(GatewayEndpoints.ScreenPath));
    }

    [Fact]
    public async Task A_second_screen_in_the_process_repeats_the_first_answer_without_a_request()
    {
        var (world, screen) = await Start(new ScreenVerdict("allowed", ["LOOTBOX"]));

        var (first, _) = Screen(world, screen);
        var second = await RunTask(world, screen.ScreenAsync());

        Assert.Equal(first!.ToString(), second!.ToString());
        Assert.Equal(1, world.Suite.CountRequests(GatewayEndpoints.ScreenPath));
        // Only the request is saved the second time: the repeated answer is still reported, so
        // there are two events for one request.
        Assert.Equal(["enabled", "enabled"], EventTypes());
    }

    /// <summary>
    /// Steps the world until the task is done and only then awaits it, because awaiting alone would
    /// not step the world.
    /// </summary>
    private static async Task<T?> RunTask<T>(SuiteWorld world, Task<T?> task)
    {
        world.RunUntil(() => task.IsCompleted);
        return await task;
    }
}
