/*
 * Builds an engine, a signal bus, a gameplay model and the audio and effect services on top of
 * them, then records what comes out. Signals land in Sent, started voices in Sounds, and effect
 * objects handed to the UI manager in Ui. The constructor is bound to its order, since later steps
 * take objects made by earlier ones. A test fires signals or calls services, moves time on with
 * RunSeconds, and then reads the recordings. The engine context entered at construction is held
 * until Dispose, so each world has to be disposed.
 */
using System.Numerics;
using Game.Analytics;
using Game.Audio;
using Game.Ecs;
using Game.Ecs.View;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.PoolService;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Persistence;
using UiSystem;

namespace Tumbleberry.Tests.GameSession;

/// <summary>
/// A level scene without a board: an engine of 0.1 s frames whose waits resume on its loop, the scene's signals
/// with every send recorded, the loaded level, the gameplay model and the audio and effect services, with the
/// sounds that start and the effects that show written down as they happen.
/// </summary>
internal sealed class SessionWorld : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame, passed to the engine as its manual frame length, so a run of
    /// one second covers about ten frames.
    /// </summary>
    public const double Frame = 0.1;

    /// <summary>
    /// Kept only so that Dispose can leave the engine context entered in the constructor.
    /// </summary>
    private readonly IDisposable _context;

    public SessionWorld(LevelConfigData? level = null, GameplayConfigData? tuning = null, string sceneName = "Gameplay")
    {
        Engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame });
        _context = Engine.EnterContext();
        // The scene must be registered before it can be loaded by name; its empty builder adds
        // nothing, which is why there is no board.
        Engine.Scenes.Register(sceneName, _ => { });
        Engine.Scenes.Load(sceneName);
        Sounds = new SoundRecorder(Engine);
        // The recorder becomes the device before the audio service is built, so no voice can start
        // without being noted.
        AudioSystem.Of(Engine).Device = Sounds;

        Bus = new SignalBus();
        // Recording is set up before any service exists, so signals sent from a constructor or
        // Initialize are caught too. A test that needs a type not declared here declares it on the
        // bus itself.
        Record<OnObjectDroppedSignal>();
        Record<OnObjectiveFailedSignal>();
        Record<OnSuccessfulMergeSignal>();
        Record<OnAcceptedMergeSignal>();
        Record<MergeScoreSignal>();
        Record<OnGameOverSignal>();
        Record<AddScoreSignal>();
        Record<OnComboEndedSignal>();
        Record<ComboCountAnalyticSignal>();
        Record<AddAttractorParticleSignal>();
        Record<OnAllObjectivesPassedSignal>();
        Record<UpdateObjectiveClearSignal>();
        Record<UpdateObjectiveCollectSignal>();
        Record<OnUiNavigationApprovedSignal>();
        Record<OnLevelInitialiseCompleteSignal>();
        // Declared without recording: a request may go out with nobody listening, and sounds are
        // checked through Sounds instead.
        Bus.Declare<PlaySfxSignal>().AllowNoSubscribers();

        Level = level ?? new LevelConfigData { Name = "level_test" };
        Config = new GameConfigModel();
        // The level is put in place before the model receives the config, so the model can read it
        // from its constructor onwards.
        Config.LoadedConfigData.Value = Level;
        Model = new GameplayModel(Bus, Config, Engine.Time);
        Tuning = tuning ?? new GameplayConfigData { MergeComboPoints = [100] };

        Pools = new PoolService(Engine);
        Audio = new AudioService(new AudioProjectReferences(), Pools, Bus, new PersistencyService(new MemoryAdapter()), Engine);
        Audio.Initialize();
        Container = new DependencyContainer();
        Scenes = new SceneLoadingService(Bus, new SceneLoadingService.Config(), Engine);
        // Ui and References are already set here, because property initialisers run before the
        // constructor body.
        Vfx = new GameplayVfxService(Bus, Pools, Ui, References, Engine, Tuning, Audio, new GameObjectFactory(Container), Scenes);
    }

    public GameEngine Engine { get; }

    public SignalBus Bus { get; }

    /// <summary>
    /// Filled by the handlers that Record adds, so it holds the recorded types in one list, and
    /// order can be compared across types.
    /// </summary>
    public List<object> Sent { get; } = [];

    public SoundRecorder Sounds { get; }

    public LevelConfigData Level { get; }

    public GameConfigModel Config { get; }

    public GameplayModel Model { get; }

    public GameplayConfigData Tuning { get; }

    public PoolService Pools { get; }

    public AudioService Audio { get; }

    public DependencyContainer Container { get; }

    public SceneLoadingService Scenes { get; }

    public RecordingUiManager Ui { get; } = new();

    public VfxReferences References { get; } = new() { DefaultVfxDuration = 1f };

    public GameplayVfxService Vfx { get; }

    /// <summary>
    /// Engine time in seconds, not wall-clock time; it moves when frames run.
    /// </summary>
    public double Now => Engine.Time.Time;

    /// <summary>
    /// Evaluated anew on each enumeration, so a query kept across later sends also yields those.
    /// Copy it to a list before firing signals inside a loop over it.
    /// </summary>
    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    public void RunSeconds(double seconds) => Engine.RunSeconds(seconds);

    /// <summary>A sound whose clip carries <paramref name="name"/>, so the recorder can tell sounds apart.</summary>
    public static SfxData Sound(string name) => new()
    {
        AudioClip = SoundClip.Tone(name, 440, 0.05f),
        MinVolume = 1f,
        MaxVolume = 1f,
        AudioSourceConfig = new AudioSourceConfig(),
    };

    /// <summary>
    /// The effect service goes before the bus it was given, and the context is left before its
    /// engine is torn down.
    /// </summary>
    public void Dispose()
    {
        Vfx.Dispose();
        Bus.Dispose();
        _context.Dispose();
        Engine.Dispose();
    }

    // Every send of the type is appended to Sent, in order, whoever else listens.
    private void Record<T>()
    {
        Bus.Declare<T>();
        Bus.Subscribe<T>(s => Sent.Add(s!));
    }

    /// <summary>
    /// Stamps each start with the engine time at that moment, so two sounds begun in the same frame
    /// carry the same time. Updates and stops leave no trace.
    /// </summary>
    internal sealed class SoundRecorder(GameEngine engine) : IAudioDevice
    {
        public List<(string Clip, double Time)> Started { get; } = [];

        public string Name => "recorder";

        /// <summary>
        /// Clip names in start order, with repeats kept, so a sound played twice appears twice.
        /// </summary>
        public IEnumerable<string> Clips => Started.Select(s => s.Clip);

        public void Start(PlayingVoice voice) => Started.Add((voice.Clip.Name, engine.Time.Time));

        public void Update(PlayingVoice voice)
        {
        }

        public void Stop(PlayingVoice voice)
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Sorts effects by which call delivered them, world or UI. Neither call reparents anything, so
    /// an effect keeps the parent it had.
    /// </summary>
    internal sealed class RecordingUiManager : IUiManager
    {
        public List<SceneObject> UiEffects { get; } = [];

        public List<SceneObject> WorldEffects { get; } = [];

        public void SetParent(BaseUiView view)
        {
        }

        public void SetVfxParent(Transform vfxTransform) => WorldEffects.Add(vfxTransform.SceneObject);

        public void SetUiVfxParent(SceneObject effect) => UiEffects.Add(effect);
    }
}
