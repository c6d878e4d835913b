using System.Diagnostics;
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Audio;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameMeta.Models;

/// <summary>
/// A real local backend on a free loopback port, with one signed-in player whose metagame systems run on an
/// engine's loop. The services and the models read the same hand-moved clock.
/// </summary>
internal sealed class MetaBackendFixture : IAsyncDisposable
{
    public const string ServerKey = "metamodelskey001";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-metamodels-" + Guid.NewGuid().ToString("N"));
    private BackendSession? _parkedSession;
    private string? _seed;

    private MetaBackendFixture()
    {
    }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));

    public GameEngine Engine { get; } = new();

    public LocalServicesHost Server { get; private set; } = null!;

    public BackendClient Client { get; private set; } = null!;

    public BackendSystem Backend { get; private set; } = null!;

    public EconomySystem Economy { get; private set; } = null!;

    public EnergiesSystem Energies { get; private set; } = null!;

    public InventorySystem Inventory { get; private set; } = null!;

    public StatsSystem Stats { get; private set; } = null!;

    public AchievementsSystem Achievements { get; private set; } = null!;

    public StreaksSystem Streaks { get; private set; } = null!;

    public SignalBus Signals { get; } = new();

    /// <summary>Every signal fired on <see cref="Signals"/>, in order.</summary>
    public List<object> Fired { get; } = [];

    /// <param name="editSeed">Changes the game's backend catalogue for this run.</param>
    /// <param name="handler">Carries the client's requests, for a test that stands between the game and the services.</param>
    /// <param name="journal">True: the changes wait in a journal (in memory) until answered, as the game's do; else each fails without an answer.</param>
    public static async Task<MetaBackendFixture> StartAsync(bool initialise = true, Action<JsonNode>? editSeed = null, HttpMessageHandler? handler = null,
        bool journal = false)
    {
        var f = new MetaBackendFixture();
        Directory.CreateDirectory(f._folder);
        string? seed = null;
        if (editSeed is not null)
        {
            var catalogue = JsonNode.Parse(File.ReadAllText(LocalServicesHost.FindSeedFile()!))!;
            editSeed(catalogue);
            seed = Path.Combine(f._folder, "metagame.json");
            File.WriteAllText(seed, catalogue.ToJsonString());
        }

        f._seed = seed;
        f.Server = await f.StartServicesAsync(0);
        f.Client = new BackendClient(BackendEndpoint.FromUri(f.Server.BaseUrl, ServerKey), f.Clock, f.Engine.SyncContext, TimeSpan.FromSeconds(5), handler);
        var device = "device-" + Guid.NewGuid().ToString("N");
        f.Backend = new BackendSystem(f.Client, c => c.AuthenticateDeviceAsync(device), journal: journal ? new BackendJournal(null, f.Clock) : null);
        f.Economy = new EconomySystem(f.Backend, StoreKind.Desktop);
        f.Energies = new EnergiesSystem(f.Backend);
        f.Inventory = new InventorySystem(f.Backend);
        f.Stats = new StatsSystem(f.Backend);
        f.Achievements = new AchievementsSystem(f.Backend);
        f.Streaks = new StreaksSystem(f.Backend);
        f.Record<PowerUpUsedSignal>();
        f.Record<EconSpendAnalyticSignal>();
        f.Record<RequestInputLockSignal>();
        f.Record<PlaySfxSignal>();
        f.Record<QueueAddPopupSignal>();
        f.Record<EconEarnAnalyticSignal>();
        f.Record<RewardAnalyticsSignal>();
        f.Record<DailyLoginBonusFunnelAnalyticSignal>();
        f.Record<UnlockAnalyticSignal>();
        f.Record<UiInteractionAnalyticSignal>();
        f.Record<DailyLoginClaimedSignal>();
        f.Record<OnPowerUpUnlockedSignal>();
        if (initialise)
        {
            f.Run(f.InitialiseSystemsAsync);
        }

        return f;
    }

    public async Task InitialiseSystemsAsync()
    {
        await Backend.InitializeAsync();
        await Economy.InitializeAsync();
        await Energies.InitializeAsync();
        await Inventory.InitializeAsync();
        await Stats.InitializeAsync();
        await Achievements.InitializeAsync();
        await Streaks.InitializeAsync();
    }

    /// <summary>Stops the services; what they stored stays in their folder.</summary>
    public async Task StopServicesAsync() => await Server.DisposeAsync();

    /// <summary>Starts the services again over the same folder and port, so the client finds them where it left them.</summary>
    public async Task RestartServicesAsync() => Server = await StartServicesAsync(Server.BaseUrl.Port);

    /// <summary>Every authorised call fails at once until <see cref="Reconnect"/>.</summary>
    public void Disconnect()
    {
        _parkedSession ??= Client.Session;
        Client.UseSession(null);
    }

    public void Reconnect()
    {
        Client.UseSession(_parkedSession);
        _parkedSession = null;
    }

    /// <summary>
    /// Writes a player's stat straight into the services' database, as an edited file would: the backend refuses a
    /// negative stat, so only this way can one reach the game.
    /// </summary>
    public void EditStoredStat(string id, long value)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_folder, "services", BackendDatabase.FileName) + ";Pooling=False");
        connection.Open();
        using var edit = connection.CreateCommand();
        edit.CommandText = "UPDATE stats SET value = $v WHERE stat_id = $i";
        edit.Parameters.AddWithValue("$v", value);
        edit.Parameters.AddWithValue("$i", id);
        if (edit.ExecuteNonQuery() != 1)
        {
            throw new InvalidOperationException("The player has no stat " + id + " to edit.");
        }
    }

    /// <summary>A content folder of its own, for assets a test writes.</summary>
    public string ContentFolder => Path.Combine(_folder, "content");

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Engine.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Starts work on the engine's loop and steps frames until it ends; its failure is thrown here.</summary>
    public void Run(Func<Task> start)
    {
        Task task;
        using (Engine.EnterContext())
        {
            task = start();
        }

        if (!RunUntil(() => task.IsCompleted))
        {
            throw new TimeoutException("The work did not complete on the loop.");
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs fire-and-forget work on the loop, then steps until <paramref name="done"/> holds.</summary>
    public bool Do(Action action, Func<bool> done)
    {
        using (Engine.EnterContext())
        {
            action();
        }

        return RunUntil(done);
    }

    /// <summary>Runs a few frames so that work which would have started has had its chance.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(1 / 60.0);
            Thread.Sleep(2);
        }
    }

    public IEnumerable<T> FiredOf<T>() => Fired.OfType<T>();

    public async ValueTask DisposeAsync()
    {
        Backend.Dispose();
        Client.Dispose();
        Engine.Dispose();
        await Server.DisposeAsync();
        Signals.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task<LocalServicesHost> StartServicesAsync(int port) => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        Port = port,
        DataFolder = Path.Combine(_folder, "services"),
        SeedFile = _seed,
        Clock = Clock,
        Backend = new BackendSettings { ServerKey = ServerKey },
    });

    private void Record<T>()
    {
        Signals.Declare<T>().AllowNoSubscribers();
        Signals.Subscribe<T>(s => Fired.Add(s!));
    }
}
