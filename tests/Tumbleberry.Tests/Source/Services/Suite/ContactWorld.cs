using System.Globalization;
using System.Text.Json;
using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>
/// The suite's contact services over the real local gateway and public API: the player's Cid and tokens come the way
/// the game gets them, and what the services kept is read back through their test access. With a scripted peer in
/// place of the public API, the Cid and the integration token are given instead, so only the call under test reaches it.
/// </summary>
internal sealed class ContactWorld : IAsyncDisposable
{
    private ContactWorld(SuiteWorld world)
    {
        World = world;
    }

    public SuiteWorld World { get; }

    public SuiteService Suite => World.Suite;

    public RecordingAnalytics Analytics { get; } = new();

    public FixedCid? FixedCid { get; private set; }

    public long PlayerCid => Suite.CidFor(World.Users.GetUserId());

    public string PlayerCidText => PlayerCid.ToString(CultureInfo.InvariantCulture);

    public static async Task<ContactWorld> StartAsync() => new(await SuiteWorld.StartAsync());

    /// <summary>Boots the suite's own services, then <paramref name="service"/> under <paramref name="key"/>.</summary>
    public void Load(Type key, IService service) => World.Load(
        (typeof(IAnalyticsService), Analytics), (typeof(ICApiService), new CApiService()), (typeof(ICidService), (IService?)FixedCid ?? new CidService()),
        (typeof(ICQ4ProxyService), new CQ4ProxyService()), (key, service));

    /// <summary>A player whose Cid is known (or, with none, cannot be had) and who holds an integration token: no request is needed for either.</summary>
    public void GivePlayer(string? cid = "100000001")
    {
        FixedCid = new FixedCid { Cid = cid };
        World.Persistence.SetString("CJWT_TOKEN_KEY_generic", new CJwtToken("given", TDateTime.UtcNow).ToJson(), true);
    }

    /// <summary>The bodies the public API took in on <paramref name="path"/>, in arrival order.</summary>
    public IReadOnlyList<JsonElement> Received(string path) =>
        [.. Suite.ReceivedRequests.Where(r => r.Path == path).Select(r => JsonDocument.Parse(r.Body).RootElement.Clone())];

    /// <summary>The bodies the public API kept for the player under <paramref name="kind"/> ("track" or "associate").</summary>
    public IReadOnlyList<JsonElement> Stored(string kind) =>
        [.. Suite.StoredRecords(PlayerCid, kind).Select(b => JsonDocument.Parse(b).RootElement.Clone())];

    public T Run<T>(Task<T> task)
    {
        World.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Starts a callback call and runs frames until one of its callbacks has run; answers how many times each did.</summary>
    public (int Successes, int Failures) Run(Action<Action, Action> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var (successes, failures) = (0, 0);
        call(() => successes++, () => failures++);
        World.RunUntil(() => successes + failures > 0);
        return (successes, failures);
    }

    public async ValueTask DisposeAsync() => await World.DisposeAsync();
}
