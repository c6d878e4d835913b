/*
 * Supplies the shared fixture for the power-up tests: a board scene wired with the gameplay model,
 * the power-up service and a camera, and power-ups that record what they are given. Constructing
 * the board installs the bindings, subscribes a recorder to the signals of interest and then
 * initializes the service. A test selects a power-up on the model or flags an entity, advances the
 * engine with Frames or Click, and reads the recorded signals and entity lists. Disposing the
 * board ends the service, the scene and the engine context.
 */
using System.Numerics;
using CommandSystem.Signals;
using CommandSystem.Utils;
using Game.DataBinding;
using Game.Ecs;
using Game.Installers;
using Game.Meta.Models;
using Game.Scenes;
using Game.Signals;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

/// <summary>A power-up that marks what it is handed the way the hammer and fertilizer do, without a backend.</summary>
internal sealed class StandInPowerUp(TapActionType action, bool requiresMerge = false, ObjectTagType excluded = ObjectTagType.NONE) : IPowerUpModel
{
    /// <summary>
    /// Entities in the order they were passed to ExecutePowerUp; a refused tap is seen as an
    /// absence here.
    /// </summary>
    public List<GameEntity> Executed { get; } = [];

    /// <summary>
    /// Filled by GiveBackPowerUp, so a test can tell that an effect which did not happen returned
    /// its item.
    /// </summary>
    public List<GameEntity> GivenBack { get; } = [];

    public TapActionType ActionType => action;

    public string PowerUpPackId => "pack";

    public string AnalyticsOpen => action.ToString().ToLowerInvariant() + "_open";

    public string AnalyticsUse => "use";

    public string AnalyticsCancel => action.ToString().ToLowerInvariant() + "_cancel";

    public string AnalyticsBuyOpen => "buy_open";

    public string AnalyticsBuy => "buy";

    public string AnalyticsBuyCancel => "buy_cancel";

    public string PowerUpPackCurrencyType => "coins";

    /// <summary>
    /// Fixed at 3 by the constructor; executing, spending and giving back leave it alone, so tests
    /// read the entity lists instead of this count.
    /// </summary>
    public BindableProperty<int> Amount { get; } = new(3);

    public BindableProperty<string?> Name { get; } = new(null);

    public BindableProperty<string?> Description { get; } = new(null);

    public BindableProperty<int> UnlockLevel { get; } = new(0);

    public BindableProperty<string?> Info { get; } = new(null);

    public BindableProperty<TutorialUITagType> TutorialTag { get; } = new(TutorialUITagType.None);

    public BindableProperty<bool> TargetRequiresMergeConfig { get; } = new(requiresMerge);

    public BindableProperty<ObjectTagType> TagToExclude { get; } = new(excluded);

    public BindableProperty<int> PackCost { get; } = new(10);

    public BindableProperty<Sprite?> CurrencyImage { get; } = new(null);

    public BindableProperty<int> PackAmountGiven { get; } = new(3);

    /// <summary>
    /// Needs an entity with a tappable component, as it writes to it. Tappability is cleared before
    /// the flag is set; the flag is what the hammer or fertilize system reacts to in later frames.
    /// With another action the entity is just recorded and made untappable.
    /// </summary>
    public Task ExecutePowerUp(GameEntity gameEntity)
    {
        Executed.Add(gameEntity);
        gameEntity.tappable.IsTappable = false;
        if (action == TapActionType.HAMMER)
        {
            gameEntity.isHammered = true;
        }
        else if (action == TapActionType.FERTILIZE)
        {
            gameEntity.isFertilize = true;
        }

        return Task.CompletedTask;
    }

    public Task SpendPowerUp() => Task.CompletedTask;

    /// <summary>
    /// Reports success without touching Amount; the recorded entity is the evidence a test checks.
    /// </summary>
    public Task<bool> GiveBackPowerUp(GameEntity gameEntity)
    {
        GivenBack.Add(gameEntity);
        return Task.FromResult(true);
    }

    public bool CanPurchasePowerUpPack() => true;

    public Task PurchasePowerUpPack() => Task.CompletedTask;
}

/// <summary>A board scene with the gameplay model, the power-up service and a camera, recording what they signal.</summary>
internal sealed class PowerUpBoard : IDisposable
{
    /// <summary>
    /// Holds signals of several types in arrival order. Signals filters it by type, and
    /// ClearSignals empties it so a test can look at one step alone.
    /// </summary>
    private readonly List<object> _signals = [];
    private readonly IDisposable _frameContext;

    public PowerUpBoard(PowerUpConfigData? config = null)
    {
        // Assigned before the scene is built because the install callback binds this object.
        // Hammer and Fertilizer are ready as well, since property initializers run ahead of the
        // constructor body.
        Config = config ?? new PowerUpConfigData { LockAfterDropTime = 0.5f, LockAfterMergeTime = 0.3f };
        Scene = new BoardScene(
            install: c =>
            {
                c.DeclareSignal<PauseGameSignal>().AllowNoSubscribers();
                c.DeclareSignal<NavigationRequestSignal>().AllowNoSubscribers();
                c.DeclareSignal<RequestInputLockSignal>().AllowNoSubscribers();
                c.DeclareSignal<RefreshPowerUpSignal>().AllowNoSubscribers();
                c.DeclareSignal<RequestPowerUpInputLockSignal>().AllowNoSubscribers();
                c.DeclareSignal<OnPowerUpFxSequenceSignal>().AllowNoSubscribers();
                c.DeclareSignal<OnObjectDroppedSignal>().AllowNoSubscribers();
                c.DeclareSignal<OnAcceptedMergeSignal>().AllowNoSubscribers();
                var levels = new GameConfigModel();
                // The level data is set before the model is bound, so what resolves the model
                // finds a loaded level instead of an empty value.
                levels.LoadedConfigData.Value = new LevelConfigData();
                c.Instance(levels);
                c.Instance(c.Resolve<GameEngine>().Time);
                c.Single<GameplayModel>();
                c.Instance(Config);
                c.Single<PowerUpService>();
                c.Instance(Hammer).Expose<IPowerUpModel>().WithId(HammerPowerUpModel.Id);
                c.Instance(Fertilizer).Expose<IPowerUpModel>().WithId(FertilizerPowerUpModel.Id);
                var camera = c.Resolve<GameEngine>().CreateObject("Main Camera");
                camera.Transform.Position = new Vector3(0f, 0f, -10f);
                // Kept in a property as well as in SceneConfig, so that Click converts points with
                // the same camera the scene was given.
                Camera = camera.AddComponent<Camera>();
                Camera.OrthographicSize = 5f;
                c.Instance(new SceneConfig { MainCamera = Camera });
            },
            beforeRunnerStarts: bus =>
            {
                // Recording is attached before the runner starts, so signals fired during its
                // start are in the list too. A signal type missing from these subscriptions always
                // reads as empty through Signals.
                bus.Subscribe<PauseGameSignal>(s => _signals.Add(s));
                bus.Subscribe<NavigationRequestSignal>(s => _signals.Add(s));
                bus.Subscribe<RequestInputLockSignal>(s => _signals.Add(s));
                bus.Subscribe<RefreshPowerUpSignal>(s => _signals.Add(s));
                bus.Subscribe<RequestPowerUpInputLockSignal>(s => _signals.Add(s));
                bus.Subscribe<OnPowerUpFxSequenceSignal>(s => _signals.Add(s));
            });
        // Routines started by the test itself resume at the engine's frames, as they do in play.
        _frameContext = Scene.Engine.EnterContext();
        Model = Scene.Container.Resolve<GameplayModel>();
        Service = Scene.Container.Resolve<PowerUpService>();
        // Called last, once the scene exists and the recorder is listening; tests get a service
        // that is already initialized.
        Service.Initialize();
    }

    public BoardScene Scene { get; }

    public PowerUpConfigData Config { get; }

    /// <summary>The power-ups the hammer and fertilize systems find under their ids, to take back an item.</summary>
    public StandInPowerUp Hammer { get; } = new(TapActionType.HAMMER);

    public StandInPowerUp Fertilizer { get; } = new(TapActionType.FERTILIZE);

    /// <summary>
    /// Set by the install callback while the scene is being built, which is why it has a private
    /// setter and starts as null.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    public GameplayModel Model { get; }

    public PowerUpService Service { get; }

    /// <summary>
    /// Filters lazily over the live list: a result kept and enumerated later also shows signals
    /// that arrived meanwhile, and shows nothing after ClearSignals.
    /// </summary>
    public IEnumerable<T> Signals<T>() => _signals.OfType<T>();

    public void ClearSignals() => _signals.Clear();

    public void Frames(int count)
    {
        // Steps the engine by hand, so a test advances by a set number of frames and does not
        // depend on real time. A count of zero does nothing.
        for (var i = 0; i < count; i++)
        {
            Scene.Engine.Step(BoardScene.Frame);
        }
    }

    /// <summary>A quick click at a point of the board.</summary>
    public void Click(Vector2 world)
    {
        // The pointer is fed in screen coordinates, hence the conversion. Press and release come
        // in one sample with the button already up, and the two frames after it give the input and
        // the systems time to react.
        Scene.Engine.Pointer.Feed(Camera.WorldToScreen(new Vector3(world, 0f)), isDown: false, pressed: true, released: true);
        Frames(2);
    }

    public void Dispose()
    {
        // The service goes while the scene it was resolved from still exists, and the engine
        // context entered in the constructor is left last.
        Service.Dispose();
        Scene.Dispose();
        _frameContext.Dispose();
    }
}
