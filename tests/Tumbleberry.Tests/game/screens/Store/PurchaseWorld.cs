using Game.Analytics;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Game.Store;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Store;

namespace Tumbleberry.Tests.GameScreens.Store;

/// <summary>
/// The game's store layer against the real local services: the sandbox store and its dialog, the store service and
/// the backend, with the player's economy, energies and inventory over a journal in a file, as the game keeps it.
/// <see cref="Restart"/> is a kill: every object of the run goes, the next starts over the same files and services.
/// </summary>
internal sealed class PurchaseWorld : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-purchase-" + Guid.NewGuid().ToString("N"));

    private PurchaseWorld(StoreWorld store)
    {
        Directory.CreateDirectory(_folder);
        Store = store;
    }

    public StoreWorld Store { get; }

    /// <summary>Stands between the game and the backend; it cuts the grant's route while <see cref="WireCut.Cut"/> says so.</summary>
    public WireCut Wire { get; } = new();

    public SignalBus Bus { get; private set; } = null!;

    public EconomySystem Economy { get; private set; } = null!;

    public InAppPurchaseService Service { get; private set; } = null!;

    public PlayerDataService PlayerData { get; private set; } = null!;

    /// <summary>Every signal of this run, in order.</summary>
    public List<object> Fired { get; } = [];

    public static async Task<PurchaseWorld> StartAsync()
    {
        var world = new PurchaseWorld(await StoreWorld.StartAsync());
        world.Launch();
        return world;
    }

    public IEnumerable<T> FiredOf<T>() => Fired.OfType<T>();

    public long Coins => Economy.Wallet.TryGetValue("coins", out var coins) ? coins : 0;

    /// <summary>Runs frames until the store reported itself ready to the store layer.</summary>
    public void WaitUntilReady() => Store.RunUntil(() => Service.IsPurchasingReady);

    public void Request(string itemId, string storeType = "store")
    {
        using var _ = Store.Frames.Engine.EnterContext();
        Bus.Fire(new OnRequestToPurchaseItemSignal(itemId, storeType));
    }

    /// <summary>A kill and the next start.</summary>
    public void Restart()
    {
        Drop();
        Store.Restart();
        Launch();
    }

    public async ValueTask DisposeAsync()
    {
        Drop();
        await Store.DisposeAsync();
        Wire.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Launch()
    {
        Fired.Clear();
        var engine = Store.Frames.Engine;
        Bus = new SignalBus();
        Record<OnRequestToPurchaseItemSignal>();
        Record<PurchasedRewardsGrantedSignal>();
        Record<PurchaseFailedSignal>();
        Record<StoreFunnelAnalyticSignal>();
        Record<OfferFunnelSignal>();
        Record<EconEarnAnalyticSignal>();
        Bus.Declare<RemoveAllPlayerDataSignal>();

        var clock = TimeProvider.System;
        var client = new BackendClient(BackendEndpoint.FromUri(Store.Host.BaseUrl, StoreWorld.ServerKey), clock, engine.SyncContext, TimeSpan.FromSeconds(5), Wire);
        var device = Store.Users.GetUserId();
        var journal = new BackendJournal(Path.Combine(_folder, BackendJournal.FileName), clock);
        var backend = new BackendSystem(client, c => c.AuthenticateDeviceAsync(device), journal: journal);
        Economy = new EconomySystem(backend, StoreKind.Desktop);
        var energies = new EnergiesSystem(backend);
        var inventory = new InventorySystem(backend);

        // The refresh after a grant tells its observers; the wallet each saw is what a coin counter would show.
        Economy.AddObserver(e => Fired.Add(new WalletSeen(e.Wallet.TryGetValue("coins", out var c) ? c : 0)));
        var time = new TimeService(Bus, clock);
        PlayerData = new PlayerDataService(new FileService(new DataPaths(_folder, Path.Combine(_folder, "content"))), time, new DefaultPlayerData(), Bus);
        Service = new InAppPurchaseService(Economy, energies, inventory, Bus, engine, time, PlayerData, store: Store.Store);
        async Task Start()
        {
            await backend.InitializeAsync().ConfigureAwait(true);
            await Economy.InitializeAsync().ConfigureAwait(true);
            await energies.InitializeAsync().ConfigureAwait(true);
            await inventory.InitializeAsync().ConfigureAwait(true);
        }

        Task start;
        using (engine.EnterContext())
        {
            PlayerData.Initialize();
            Service.Initialize();
            start = Start();
        }

        Store.RunUntil(() => start.IsCompleted);
        start.GetAwaiter().GetResult();
    }

    private void Drop()
    {
        Service?.Dispose();
        Bus?.Dispose();
    }

    private void Record<T>()
    {
        Bus.Declare<T>();
        Bus.Subscribe<T>(s => Fired.Add(s!));
    }

    /// <summary>The coins the economy showed at one of its changes.</summary>
    public sealed record WalletSeen(long Coins);
}

/// <summary>
/// The wire to the backend. While <see cref="Cut"/> holds, a purchase request fails as a dropped connection would:
/// before it reaches the backend, or (with <see cref="AfterTheBackend"/>) once the backend took it, its answer lost.
/// </summary>
internal sealed class WireCut() : DelegatingHandler(new SocketsHttpHandler())
{
    public bool Cut { get; set; }

    public bool AfterTheBackend { get; set; }

    /// <summary>While set, a purchase request is answered with this status and error code, and never reaches the backend.</summary>
    public (int Status, string Code)? Answer { get; set; }

    /// <summary>Purchase requests that left the game, cut or not.</summary>
    public int PurchasesSent { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var purchase = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/economy/purchase", StringComparison.Ordinal);
        if (purchase)
        {
            PurchasesSent++;
        }

        if (purchase && Answer is var (status, code))
        {
            return new HttpResponseMessage((System.Net.HttpStatusCode)status)
            {
                Content = new StringContent($$"""{"error":"{{code}}","message":"Answered by the test."}""", System.Text.Encoding.UTF8, "application/json"),
            };
        }

        if (!purchase || !Cut)
        {
            return await base.SendAsync(request, cancellationToken);
        }

        if (AfterTheBackend)
        {
            using var _ = await base.SendAsync(request, cancellationToken);
        }

        throw new HttpRequestException("The connection dropped.");
    }
}
