/*
 * Builds and drives the headless board that the board tests share. The constructor clears the
 * shared contexts, redirects the global log, starts an engine with hand-run frames and wires a
 * one-level data set into a BoardSandbox; nothing plays until Start is called. Tests then feed the
 * pointer, run frames and read recorded signals or entities. Contexts and logger are global state,
 * so a board must be disposed before the next one is made.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameEcs.Board;

/// <summary>
/// A headless board over a small chain: "berry" (level 0) makes "plum" (1), two plums make the top "melon" (2).
/// The pointer is fed in board coordinates; one frame is 1/60 s.
/// </summary>
internal sealed class TestBoard : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Indexed by the level of the objects that merge, in the same order as the keys Chain returns.
    /// </summary>
    public static readonly int[] MergeScores = [3, 7, 20];

    private readonly RecordingAppender _log = new();
    private readonly IAppender? _previousAppender;
    private readonly IDisposable _frames;
    private readonly BoardData _data;

    public TestBoard(int moveLimit = 20, int queueCapacity = 2, bool timed = false, LevelLayoutData? layout = null, string[]? drops = null, int seed = 7)
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        _previousAppender = Logger.Global.Appender;
        // The earlier appender keeps receiving its lines; the recorder is only added beside it.
        Logger.Global.Appender = _previousAppender is null ? _log : new AppenderArray([_previousAppender, _log]);
        Configs = Chain();
        Engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame, Seed = seed });

        // Signals the tests fire between frames start routines; those must resume in this engine's frames.
        _frames = Engine.EnterContext();
        // A board is limited either by moves or by 60 s, not both. The move limit is passed on in
        // a timed game too, but is not enforced there.
        var level = new LevelConfigData
        {
            Name = "test",
            LevelLayoutPrefab = layout,
            IndexQueueConfig = new IndexQueueService.Config
            {
                IndexProvider = new IndexProviderLinearBag { Configs = [.. (drops ?? ["berry"]).Select(id => Configs[id])] },
                QueueCapacity = queueCapacity,
            },
            EndConditionConfig = new Game.Session.EndConditionService.Config
            {
                IsMovesLimited = !timed,
                MoveLimit = moveLimit,
                IsTimeLimited = timed,
                TimeLimit = timed ? 60f : -1f,
            },
        };
        // BoardObjects is the Configs dictionary itself, while the provider gets its own list,
        // which is why AddConfig writes to both. The chain is built here once from the order of
        // the keys, so a piece added later gets no step of its own.
        var data = _data = new BoardData
        {
            BoardObjectConfigProvider = new BoardObjectConfigProvider { BoardObjectConfigs = [.. Configs.Values] },
            BoardObjects = Configs,
            MergeChains = new Dictionary<string, MergeChainSetupData> { ["fruit"] = new([.. Configs.Keys.Select((id, i) => new ChainStep(id, MergeScores[i]))]) },
            GameplayConfig = new GameplayConfigData(),
            GameConfig = new GameConfigData(),
            Levels = new Dictionary<string, LevelConfigData> { ["test"] = level },
            LevelSets = new LevelConfigModel.Settings(),
        };
        Sandbox = new BoardSandbox(Engine, data, "test");
    }

    public Dictionary<string, BoardObjectConfig> Configs { get; }

    public GameEngine Engine { get; }

    public BoardSandbox Sandbox { get; }

    public IReadOnlyList<string> LogLines => _log.Lines;

    public DropPointService DropPoint => Sandbox.DropPoint;

    public GameplayModel Model => Sandbox.Model;

    public double Seconds => Engine.Time.Time;

    /// <summary>A recorder of one signal, subscribed on the board's scene bus.</summary>
    public List<T> Record<T>()
    {
        // The caller gets the live list, which goes on growing as frames run.
        var list = new List<T>();
        Sandbox.Signals.Subscribe<T>(list.Add);
        return list;
    }

    /// <summary>
    /// Makes a piece whose radius is given in board units. The collider is scaled along with the
    /// object, so its own radius is divided by the scale: for a berry 0.4 / 0.2 = 2, which at scale
    /// 0.2 is 0.4 again. The merge result is left null and the config is not yet validated; the
    /// caller does both once its prototypes are complete.
    /// </summary>
    public static BoardObjectConfig Piece(string id, int level, float radius, float scale)
    {
        var config = new BoardObjectConfig
        {
            Id = id,
            ComponentPrototypes =
            [
                new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = level, OnMergeCreatedObject = null },
                new DropComponentPrototype(),
                new ObjectTagComponentPrototype { Tags = [ObjectTagType.FRUIT] },
                new PhysicsComponentPrototype { BodyType2D = BodyType2D.Dynamic, Mass = 1f, GravityScale = 1f, InitialTorqueMin = new Vector3(0, 0, -1), InitialTorqueMax = new Vector3(0, 0, 1) },
                new CircleCollider2DComponentPrototype { CircleColliderRadius = radius / scale },
                new ScaleComponentPrototype { UniformScale = scale },
                new SpriteComponentPrototype { AssignedSpriteScaleData = new SpriteScaleData { Sprite = Sprite.FromKey(id, 100, 100), UnitaryScale = 1f } },
                new FaceComponentPrototype { FaceScale = 1f, CurrentFaceState = FaceState.IDLE },
            ],
        };
        return config;
    }

    /// <summary>Adds a configuration to the board's data; before <see cref="Start"/>, which makes the config entities.</summary>
    public void AddConfig(BoardObjectConfig config)
    {
        Configs[config.Id] = config;
        _data.BoardObjectConfigProvider.BoardObjectConfigs.Add(config);
    }

    public void Start() => Sandbox.Start();

    public void Frames(int count = 1) => Engine.RunFrames(count);

    public void RunSeconds(double seconds)
    {
        // Runs whole frames, so 0.6 s is 36 of them. The small tolerance keeps a rounding error in
        // the summed time from adding one more.
        var end = Seconds + seconds;
        while (Seconds + 1e-9 < end)
        {
            Engine.RunFrames(1);
        }
    }

    /// <summary>Puts the pointer over a board point for the next frame.</summary>
    public void Pointer(float x, bool down, float y = 0f) =>
        Engine.Pointer.Feed(Sandbox.ScreenPoint(new Vector3(x, y, 0f)), down);

    /// <summary>Aims at <paramref name="x"/> for a few frames and lets go: one drop.</summary>
    public void DropAt(float x, int aimFrames = 3)
    {
        // The pointer state counts from the next frame, so each feed needs a frame after it. Keep
        // aimFrames at 1 or more: a press and release in the same frame drop nothing.
        Pointer(x, down: true);
        Frames(aimFrames);
        Pointer(x, down: false);
        Frames();
    }

    /// <summary>Plays until nothing moves (or the time runs out); true when the board came to rest.</summary>
    public bool Settle(double maxSeconds = 10)
    {
        var end = Seconds + maxSeconds;
        var quiet = 0;
        while (Seconds < end)
        {
            Frames();
            // Moving means a dynamic body faster than 0.02 or a merge still under way. The held
            // object is left out of the second test, so a lock on it does not keep the board from
            // coming to rest.
            var moving = Sandbox.BoardObjects().Any(e => e.coreView.Value.SceneObject.GetComponent<RigidBody2D>() is { BodyType: BodyType2D.Dynamic } body
                && body.Velocity.Length() > 0.02f) || Sandbox.BoardObjects().Any(e => e.isLockedForMerge && e.coreView.Value != DropPoint.HeldObject);
            // Any movement starts the count again. Thirty quiet frames are half a second, so with
            // a shorter maxSeconds the answer is false.
            quiet = moving ? 0 : quiet + 1;
            if (quiet >= 30)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The held object and those already marked for destruction are not counted as being on the
    /// board. The array is a snapshot and does not follow later changes.
    /// </summary>
    public GameEntity[] OnBoard(string id) => [.. Sandbox.BoardObjects().Where(e => e.id.Id == id && e.coreView.Value != DropPoint.HeldObject && !e.isDestroyable)];

    public void Dispose()
    {
        // Taken down in reverse order: the sandbox goes while its engine and frame context still
        // exist. The logger is put back only after that, so lines written during the teardown are
        // still recorded, and the contexts are cleared last.
        Sandbox.Dispose();
        _frames.Dispose();
        Engine.Dispose();
        Logger.Global.Appender = _previousAppender;
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    private static Dictionary<string, BoardObjectConfig> Chain()
    {
        var melon = Piece("melon", 2, 0.9f, 0.5f);
        var plum = Piece("plum", 1, 0.6f, 0.3f);
        var berry = Piece("berry", 0, 0.4f, 0.2f);
        // Links are made after all three pieces exist and before validation. The melon gets none,
        // which makes it the top of the chain.
        plum.ComponentPrototypes.OfType<MergeConfigComponentPrototype>().Single().OnMergeCreatedObject = melon;
        berry.ComponentPrototypes.OfType<MergeConfigComponentPrototype>().Single().OnMergeCreatedObject = plum;
        foreach (var config in new[] { berry, plum, melon })
        {
            config.ValidateAndPopulateDictionaries();
        }

        // The entries must stay in level order, because the constructor pairs them with
        // MergeScores by position.
        return new Dictionary<string, BoardObjectConfig>(StringComparer.Ordinal) { ["berry"] = berry, ["plum"] = plum, ["melon"] = melon };
    }
}
