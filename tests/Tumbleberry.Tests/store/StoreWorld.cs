using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Corvane.Services.CId;
using Game.Store;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.CQ4.TIAP;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Store;
using Tarnwell.Framework.Services.User;
using BackendSettings = Tumbleberry.LocalServices.Backend.BackendSettings;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.SandboxStore;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;
using Tumbleberry.Tests.Source.Services.Suite;

namespace Tumbleberry.Tests.Store;

/// <summary>
/// The store against the real local services: the sandbox store, the gateway's purchase screen and the backend, on a
/// free loopback port. One run is one launch of the game: a headless engine, the framework's locator with the
/// suite's services, a recording analytics service and a <see cref="StoreService"/>; <see cref="Restart"/> drops the
/// run as a kill would and starts the next over the same preferences, user id and services.
/// </summary>
internal sealed class StoreWorld : IAsyncDisposable
{
    public const string ServerKey = "storeworldkey0001";
    public const string FirstCid = "100000001";

    private readonly TempFolder _folder = new();
    private readonly StoreSetup _setup;
    private readonly bool _engineClock;
    private string? _sessionToken;

    private StoreWorld(LocalServicesHost host, StoreSetup setup, bool engineClock)
    {
        Host = host;
        _setup = setup;
        _engineClock = engineClock;
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
        context.CreateContext(TCQ4CommonConsts.Context.Name, false);
        context.PutData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId, "c-app-7", true);
        SuiteWorld.PointGatewayAt(host.GatewayUrl.ToString());
        SuiteWorld.PointCApiAt(host.CApiUrl.ToString());
    }

    public LocalServicesHost Host { get; }

    /// <summary>The device preferences, kept over restarts.</summary>
    public MemoryAdapter Stored { get; } = new();

    /// <summary>What reached analytics, over every run: it stands for the collector.</summary>
    public RecordingAnalytics Analytics { get; } = new();

    public RequestWorld Frames { get; private set; } = null!;

    public StoreService Store { get; private set; } = null!;

    public CanvasPurchaseDialog Dialog { get; private set; } = null!;

    public UserService Users { get; private set; } = null!;

    /// <summary>The backend auth token of this world's player, as the metagame keeps it: the sandbox store knows the player by it.</summary>
    public string SessionToken => _sessionToken ??= SignIn(Users.GetUserId());

    /// <summary>Seconds of the store's clock, moved by hand.</summary>
    public double Seconds { get; set; }

    public ReachabilityStub Reachability { get; } = new();

    public List<(string ProductId, StorePurchaseFailureReason Reason)> Failures { get; } = [];

    public List<StoreProduct> Completed { get; } = [];

    public List<IReadOnlyList<StoreProduct>> Initialised { get; } = [];

    public List<StoreInitializationFailureReason> InitialisationFailures { get; } = [];

    /// <summary>This run's initialised answers and confirmations to the platform, in order.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>What the purchase-complete handler does with a bought product; acknowledged at once by default.</summary>
    public Func<StoreProduct, Task> Grant { get; set; } = _ => Task.CompletedTask;

    /// <param name="products">The sandbox store's catalogue as (SKU, price) pairs; the content's when none are given.</param>
    /// <param name="engineClock">The store's limit on the engine's own clock rather than <see cref="Seconds"/>.</param>
    public static async Task<StoreWorld> StartAsync(SuiteSettings? suite = null, (string Sku, decimal Price)[]? products = null, bool engineClock = false,
        StoreSetup setup = StoreSetup.Sandbox)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-store-" + Guid.NewGuid().ToString("N"));
        string? catalogue = null;
        if (products is not null)
        {
            Directory.CreateDirectory(folder);
            catalogue = Path.Combine(folder, "sandbox-store.json");
            var list = new JsonArray([.. products.Select(p => (JsonNode)new JsonObject
            {
                ["sku"] = p.Sku, ["title"] = "Title of " + p.Sku, ["description"] = "About " + p.Sku, ["price"] = p.Price, ["currency"] = "USD",
                ["price_text"] = "$" + p.Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            })]);
            File.WriteAllText(catalogue, new JsonObject { ["products"] = list }.ToJsonString());
        }

        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = folder,
            Suite = suite ?? new SuiteSettings(),
            Backend = new BackendSettings { ServerKey = ServerKey },
            SandboxStoreFile = catalogue,
        });
        var world = new StoreWorld(host, setup, engineClock);
        world.Launch();
        return world;
    }

    /// <summary>A kill: the run's engine, locator and store go without a word; the next launch starts over the same data.</summary>
    public void Restart()
    {
        Drop();
        Launch();
    }

    /// <summary>Registers the store and starts it with <paramref name="definitions"/>, running frames until it answers.</summary>
    public void Initialise(params StoreProductDefinition[] definitions)
    {
        var answers = Initialised.Count;
        Store.Initialize(definitions.Length > 0 ? definitions : [new StoreProductDefinition("tumbleberry.coins.1", StoreProductType.Consumable)]);
        RunUntil(() => Initialised.Count > answers);
    }

    public void Purchase(string productId)
    {
        using var _ = Frames.Engine.EnterContext();
        Store.Purchase(productId);
    }

    /// <summary>Waits for the purchase dialog and gives <paramref name="answer"/> through its button.</summary>
    public void Answer(PurchaseAnswer answer)
    {
        RunUntil(() => Dialog.Current is not null);
        var button = answer switch
        {
            PurchaseAnswer.Buy => Dialog.Buy!,
            PurchaseAnswer.Cancel => Dialog.Cancel!,
            _ => Dialog.Decline!,
        };
        using var _ = Frames.Engine.EnterContext();
        button.OnClick.Invoke();
    }

    public void RunUntil(Func<bool> done) => Assert.True(Frames.RunUntil(done), "no answer");

    /// <summary>Runs frames until the sandbox store holds no unconfirmed purchase of the player; false if it still does after a while.</summary>
    public async Task<bool> DrainedAsync()
    {
        for (var i = 0; i < 200; i++)
        {
            if ((await PendingOrders()).Count == 0)
            {
                return true;
            }

            Frames.Settle(2);
        }

        return false;
    }

    /// <summary>The player's purchases the sandbox store still waits to be confirmed.</summary>
    public async Task<List<string>> PendingOrders()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Host.SandboxStoreUrl + "/purchases/pending");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", SessionToken);
        using var response = await http.SendAsync(request);
        var list = await response.Content.ReadFromJsonAsync<JsonArray>();
        return [.. list!.Select(p => p!["order_id"]!.GetValue<string>())];
    }

    // The device sign-in the metagame makes, so the store and the economy know the same backend user.
    private string SignIn(string deviceId)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device")
        {
            Content = JsonContent.Create(new { device_id = deviceId, create = true }),
        };
        request.Headers.Add(Tumbleberry.LocalServices.Backend.BackendEndpoints.ServerKeyHeader, ServerKey);
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(response.Content.ReadAsStream())!["auth_token"]!.GetValue<string>();
    }

    /// <summary>The economy of this world's player, signed in by the user id and read, whose calls complete on the run's loop.</summary>
    public EconomySystem Economy()
    {
        var client = new BackendClient(BackendEndpoint.FromUri(Host.BaseUrl, ServerKey), TimeProvider.System, Frames.Engine.SyncContext, TimeSpan.FromSeconds(5));
        var device = Users.GetUserId();
        var backend = new BackendSystem(client, c => c.AuthenticateDeviceAsync(device));
        var economy = new EconomySystem(backend, StoreKind.Desktop);
        async Task SignIn()
        {
            await backend.InitializeAsync().ConfigureAwait(true);
            await economy.InitializeAsync().ConfigureAwait(true);
        }

        Task signIn;
        using (Frames.Engine.EnterContext())
        {
            signIn = SignIn();
        }

        RunUntil(() => signIn.IsCompleted);
        signIn.GetAwaiter().GetResult();
        return economy;
    }

    public async ValueTask DisposeAsync()
    {
        Drop();
        Context.Destroy();
        await Host.DisposeAsync();
        _folder.Dispose();
    }

    private void Launch()
    {
        URApiAdapter.Shared.FlushInMemoryCache();
        Frames = new RequestWorld();
        Users = new UserService(null, () => new CacheFile("userService_UserId", UserService.CacheFileOptions, _folder["TCache"]));
        Dialog = new CanvasPurchaseDialog(Frames.Engine);
        Journal.Clear();
        if (_setup != StoreSetup.None)
        {
            var url = _setup == StoreSetup.Sandbox ? Host.SandboxStoreUrl : new Uri(LoopbackPeer.ClosedUrl() + "/sandbox-store/v1");
            PurchasingModule.Use(Frames.Engine, new SandboxStoreSettings(url, () => SessionToken) { Dialog = Dialog, PendingRetry = TimeSpan.FromMilliseconds(100) });
        }

        Store = new StoreService(Reachability, () => new JournalingAdapter(Journal), _engineClock ? null : () => Seconds);
        Store.AddInitializedHandler(products =>
        {
            Initialised.Add(products);
            Journal.Add("initialised");
        });
        Store.AddInitializeFailedHandler(InitialisationFailures.Add);
        Store.AddPurchaseFailedHandler((id, reason) => Failures.Add((id, reason)));
        Store.AddPurchaseCompleteHandler(product =>
        {
            Completed.Add(product);
            return Grant(product);
        });
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = new PersistencyService(Stored),
            [typeof(IUserService)] = Users,
            [typeof(IAnalyticsService)] = Analytics,
            [typeof(ICApiService)] = new CApiService(),
            [typeof(ICidService)] = new CidService(),
            [typeof(ICQ4ProxyService)] = new CQ4ProxyService(),
            [typeof(ITIAPService)] = new TIAPService(),
            [typeof(IStoreService)] = Store,
        }));
    }

    private void Drop()
    {
        URApiAdapter.Shared.FlushInMemoryCache();
        ServiceLocator.Instance.Destroy();
        Frames.Dispose();
    }
}

public enum StoreSetup
{
    Sandbox,

    /// <summary>The engine's purchasing names no store.</summary>
    None,

    /// <summary>It names one where nothing listens.</summary>
    Unreachable,
}

/// <summary>The real adapter, noting each confirmation it passes to the platform.</summary>
internal sealed class JournalingAdapter(List<string> journal) : EngineStoreAdapter
{
    public override void CompletePurchase(string productId)
    {
        journal.Add("confirm " + productId);
        base.CompletePurchase(productId);
    }
}

/// <summary>The device's reachability as a test sets it.</summary>
internal sealed class ReachabilityStub : IApplicationHelper
{
    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalArea;
}
