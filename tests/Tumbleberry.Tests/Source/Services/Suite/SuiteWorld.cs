using Corvane.Services.CId;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>
/// The real local gateway on a free port, the suite's settings in the start-up context, and the persistence and
/// user id in the process's service locator; the suite's own services are loaded by each test.
/// </summary>
internal sealed class SuiteWorld : IAsyncDisposable
{
    public const string CorvaneAppId = "c-app-7";

    private readonly TempFolder _folder = new();

    private SuiteWorld(LocalServicesHost host)
    {
        Host = host;
        Users = new UserService(null, () => new CacheFile("userService_UserId", UserService.CacheFileOptions, _folder["TCache"]));
        Persistence = new PersistencyService(Stored);
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
        context.CreateContext(TCQ4CommonConsts.Context.Name, false);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId, " " + CorvaneAppId + " ", true);
        PointGatewayAt(host.GatewayUrl.ToString());
        PointCApiAt(host.CApiUrl.ToString());
        URApiAdapter.Shared.FlushInMemoryCache();
        // The locator is the process's: a world owns it while it lives, whatever an earlier test left in it.
        ServiceLocator.Instance.Destroy();
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = Persistence,
            [typeof(IUserService)] = Users,
        }));
    }

    public RequestWorld Frames { get; } = new();

    public LocalServicesHost Host { get; }

    public SuiteService Suite => Host.Suite;

    public MemoryAdapter Stored { get; } = new();

    public PersistencyService Persistence { get; }

    public UserService Users { get; }

    /// <param name="region">Where the experiment service places the player.</param>
    public static async Task<SuiteWorld> StartAsync(SuiteSettings? settings = null, string region = Regions.None)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-suite-" + Guid.NewGuid().ToString("N"));
        return new SuiteWorld(await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, Suite = settings ?? new SuiteSettings(), Region = region }));
    }

    public static void PointGatewayAt(string baseUrl) =>
        Context.GetInstance().PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyGatewayBaseUrl, baseUrl, true);

    public static void PointCApiAt(string baseUrl) =>
        Context.GetInstance().PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCApiBaseUrl, baseUrl, true);

    public void Load(params (Type Key, IService Service)[] services) =>
        Assert.True(ServiceLocator.Instance.LoadServices(services.ToDictionary(s => s.Key, s => (IService?)s.Service)));

    /// <summary>Runs frames until <paramref name="done"/>, then a few more for answers that must not come.</summary>
    public void RunUntil(Func<bool> done)
    {
        Assert.True(Frames.RunUntil(done), "no answer");
        Frames.Settle();
    }

    public async ValueTask DisposeAsync()
    {
        URApiAdapter.Shared.FlushInMemoryCache();
        ServiceLocator.Instance.Destroy();
        Context.Destroy();
        Frames.Dispose();
        await Host.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>Answers at once with its Cid, or fails when it has none; counts the asks.</summary>
internal sealed class FixedCid : AbstractService, ICidService
{
    public string? Cid { get; set; } = "100000001";

    public int Asked { get; private set; }

    public void Get(Action<string>? onSuccess, Action? onError)
    {
        Asked++;
        if (Cid is { } cid)
        {
            onSuccess?.Invoke(cid);
        }
        else
        {
            onError?.Invoke();
        }
    }

    public Task<string?> GetAsync() => Task.FromResult(Cid);

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
