/*
 * Sets up a playable board with real power-up models over a local backend, and gives a test the
 * means to drive it by hand. StartAsync starts the backend first and the board second, because the
 * board's inventory and economy systems are built on the backend system. A test then takes a
 * Button, passes it to Press, and aims with Tap, while Until and Run play frames and let real time
 * pass for the backend. The properties declared with null! hold a value only once StartBoard has
 * finished. DisposeAsync takes everything down again.
 */
using System.Diagnostics;
using System.Numerics;
using Game.Assets;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Signals;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.GameEcs.Board;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

/// <summary>
/// The board sandbox with a berry, a plum and a melon resting apart on its floor, the power-up service and HUD
/// buttons over the three real power-up models, whose items a local backend on loopback keeps.
/// </summary>
internal sealed class PowerUpPlay : IAsyncDisposable
{
    public const string ServerKey = "powerupplaykey01";

    /// <summary>
    /// The random suffix gives each instance its own data folder, so items kept in one test cannot
    /// show up in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-powerupplay-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handed to the board in the constructor while still empty; Place has to fill it before
    /// Board.Start.
    /// </summary>
    private readonly LevelLayoutData _layout = new();
    private LocalServicesHost? _server;
    private BackendClient? _client;
    private BackendSystem? _backend;
    private PowerUpModel[] _models = [];

    private PowerUpPlay()
    {
        Board = new TestBoard(layout: _layout);
    }

    /// <summary>
    /// Each read builds a new object, so the shake model and the service get equal settings in
    /// separate instances.
    /// </summary>
    public static PowerUpConfigData Config => new()
    {
        LockAfterDropTime = 0.6f,
        LockAfterMergeTime = 0.5f,

        // Gravity swings hard left, right and left again, lighter than in play.
        ShakeDuration = 0.8f,
        ShakeXMinPosition = -25f,
        ShakeXMaxPosition = 25f,
        ShakeYMinPosition = -4f,
        ShakeYMaxPosition = -4f,
        XShake = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.6f, 0f), new Keyframe(1f, 0.5f)),
        YShake = AnimationCurve.Constant(0f, 1f, 0f),
    };

    public TestBoard Board { get; }

    public GameEntity Berry { get; private set; } = null!;

    public GameEntity Plum { get; private set; } = null!;

    public GameEntity Melon { get; private set; } = null!;

    public InventorySystem Inventory { get; private set; } = null!;

    public PowerUpService Service { get; private set; } = null!;

    public List<NavigationRequestSignal> Navigation { get; } = [];

    public static async Task<PowerUpPlay> StartAsync()
    {
        var play = new PowerUpPlay();
        await play.StartBackendAsync();
        play.StartBoard();
        return play;
    }

    /// <summary>
    /// Throws when no model has the id, and so for every id until StartBoard has filled the list.
    /// </summary>
    public PowerUpModel Model(string id) => _models.Single(m => m.ResourceId == id);

    /// <summary>The power-up's HUD button, as the level's screen makes one.</summary>
    public PowerUpComponentViewModel Button(string id)
    {
        var bus = Board.Sandbox.Signals;
        var progression = new LevelProgressionModel(new StatsSystem(_backend!),
            new LevelConfigModel(new LevelConfigModel.Settings(), () => new(ABTestSegment.SegmentA), Logger.Global), bus);
        // Each call makes a new view model, so a test that presses the same button twice must keep
        // the one it was given.
        var button = new PowerUpComponentViewModel(bus, progression, Service, Board.Model);
        button.SetPowerUpModel(Model(id));
        return button;
    }

    /// <summary>Presses the HUD button between frames, as a click does.</summary>
    public void Press(PowerUpComponentViewModel button)
    {
        using var frames = Board.Engine.EnterContext();
        button.TogglePowerUp();
    }

    /// <summary>A finger put down on an object and lifted.</summary>
    public void Tap(GameEntity entity)
    {
        // The point is worked out once, before the finger goes down, so the lift lands on the same
        // spot even if the object moves in between.
        var at = Board.Sandbox.ScreenPoint(entity.coreView.Value.Transform.Position);
        Board.Engine.Pointer.Feed(at, isDown: true, pressed: true);
        // Frames are played between the two feeds so that the press is handled before the release
        // replaces it.
        Board.Frames();
        Board.Engine.Pointer.Feed(at, isDown: false, released: true);
        Board.Frames();
    }

    /// <summary>Plays frames until <paramref name="done"/> holds, giving the backend's answers real time to arrive.</summary>
    public bool Until(Func<bool> done, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first frame, so one that already holds costs no board
        // time. The limit counts real seconds, not the board's.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Board.Frames();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Runs backend work on the board's loop and plays until it ends.</summary>
    public void Run(Func<Task> work)
    {
        Task task;
        // Only the start of the work needs the context: its awaits capture it, and the frames
        // played by Until run what follows them.
        using (Board.Engine.EnterContext())
        {
            task = work();
        }

        if (!Until(() => task.IsCompleted))
        {
            throw new TimeoutException("The backend did not answer.");
        }

        // The task has ended by now, so this does not block; it rethrows the work's own exception,
        // where Wait would wrap it in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        // Users go before what they use: the service and models, then the board, then the backend
        // system, its client and last the server.
        Service?.Dispose();
        foreach (var model in _models)
        {
            model.Dispose();
        }

        Board.Dispose();
        _backend?.Dispose();
        _client?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        // The folder can go only after the server has stopped using it. An IOException, such as
        // from a file still held open, leaves the folder behind and does not fail the test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartBackendAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(_folder, "services"),
            Backend = new BackendSettings { ServerKey = ServerKey },
        });
        // The client is given the engine's own context, which is why waiting for an answer means
        // playing frames and not just blocking.
        _client = new BackendClient(BackendEndpoint.FromUri(_server.BaseUrl, ServerKey), TimeProvider.System, Board.Engine.SyncContext, TimeSpan.FromSeconds(5));
        var device = "device-" + Guid.NewGuid().ToString("N");
        _backend = new BackendSystem(_client, c => c.AuthenticateDeviceAsync(device));
    }

    private void StartBoard()
    {
        // Heights are measured up from the floor, and the centres lie 1.6 and 1.7 apart in x,
        // which keeps the three from touching and rolling into each other.
        var floor = BoardSandbox.BottomRight.Y;
        Place("berry", -1.8f, floor + 0.4f);
        Place("plum", -0.2f, floor + 0.6f);
        Place("melon", 1.5f, floor + 0.9f);
        Board.Start();
        // Gives the objects time to come to rest. Single then insists on exactly one of each, so a
        // missing or doubled object stops the setup here.
        Board.RunSeconds(1.5);
        Berry = Board.OnBoard("berry").Single();
        Plum = Board.OnBoard("plum").Single();
        Melon = Board.OnBoard("melon").Single();

        var economy = new EconomySystem(_backend!, StoreKind.Desktop);
        Inventory = new InventorySystem(_backend!);
        Run(async () =>
        {
            // The backend system comes first because the other two work through it.
            await _backend!.InitializeAsync();
            await economy.InitializeAsync();
            await Inventory.InitializeAsync();
        });

        var bus = Board.Sandbox.Signals;
        bus.Declare<NavigationRequestSignal>();
        // Keeps the navigation signals in the order they were fired, so the last entry is the
        // latest request.
        bus.Subscribe<NavigationRequestSignal>(Navigation.Add);
        var icons = new Icons();
        var vfx = new VfxReferences();
        _models =
        [
            new HammerPowerUpModel(Inventory, economy, bus, vfx, icons),
            new FertilizerPowerUpModel(Inventory, economy, bus, vfx, icons),
            new ShakePowerUpModel(Inventory, economy, bus, vfx, icons, Config, new GameplayConfigData(), Board.Engine),
        ];
        Service = new PowerUpService(bus, Board.Model, Contexts.sharedInstance, Config, Board.Engine);
        Service.Initialize();
    }

    private void Place(string id, float x, float y) =>
        _layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = Board.Configs[id], Position = new Vector2(x, y) });

    // The backend's items name icons the board test has no files for.
    private sealed class Icons : ISpriteAssetLoader
    {
        /// <summary>
        /// Answers at once with a made-up 64 by 64 sprite keyed by the address, so no address can
        /// fail to load.
        /// </summary>
        public Task<AssetHandle<Sprite>> LoadSpriteAsync(string address, CancellationToken cancellationToken = default) =>
            Task.FromResult(new AssetHandle<Sprite>(address, Sprite.FromKey(address, 64, 64)));

        public void Release(AssetHandle<Sprite> handle)
        {
        }
    }
}
