/*
 * Checks how the layers and gravity of the board data reach an engine's physics world, and that
 * under those layers a merge cracks the crate beside it. Two tests call BoardPhysics.Apply on a
 * new engine, once before and once after its world exists. The third adds a small level with
 * WithLevel, runs it in a BoardSandbox and then looks at the entities left on the board. The ECS
 * contexts and the global log appender are shared by the whole process, so the constructor resets
 * and replaces them and Dispose puts them back.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameBoard;

[Collection(SharedContexts.Name)]
public sealed class BoardPhysicsTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// The layout heights below are measured from this y: the crate's centre starts at -3.7 + 0.45
    /// = -3.25 and the blueberries at -3.7 + 1.1 = -2.6.
    /// </summary>
    private const float Floor = -3.7f;

    private readonly RecordingAppender _log = new();
    private readonly IAppender? _previousAppender;

    public BoardPhysicsTests()
    {
        ResetContexts();
        // The old appender has to be read before the recorder takes its place, or Dispose would
        // put the recorder back as the global appender.
        _previousAppender = Logger.Global.Appender;
        Logger.Global.Appender = _log;
    }

    public void Dispose()
    {
        Logger.Global.Appender = _previousAppender;
        ResetContexts();
    }

    [Fact]
    public void A_new_engine_s_world_is_made_with_the_data_s_layers_and_gravity()
    {
        var data = BoardDataLoader.Load(BoardContent.FixtureCatalogue());
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame });

        var world = BoardPhysics.Apply(engine, data);

        Assert.Same(data.PhysicsLayers, world.Layers);
        Assert.Same(world, PhysicsWorld.Of(engine));
        Assert.Equal(data.GameplayConfig.Gravity, world.Gravity);
        Assert.DoesNotContain(_log.Lines, line => line.Contains("[BoardPhysics]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_made_earlier_keeps_its_layers_with_a_warning_and_takes_the_gravity()
    {
        var data = BoardDataLoader.Load(BoardContent.FixtureCatalogue());
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame });
        // Asking for the world creates it, with the default layers, so Apply comes too late to
        // choose them.
        var earlier = PhysicsWorld.Of(engine);
        // Gravity starts from a value of the test's own, so the later match with the data shows
        // that Apply wrote to the existing world.
        earlier.Gravity = new Vector2(1f, 1f);

        var world = BoardPhysics.Apply(engine, data);

        Assert.Same(earlier, world);
        Assert.Same(PhysicsLayers.Default, world.Layers);
        Assert.Equal(data.GameplayConfig.Gravity, world.Gravity);
        Assert.Contains(_log.Lines, line => line.Contains("[BoardPhysics] The physics world was made before the board data", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(PhysicsLayers.Interactive)]
    public void A_merge_beside_a_crate_cracks_it_under_the_content_s_layers(string? crateLayer)
    {
        // Pooled views keep the layer of their last use, so a crate may stand on either layer. Its merge
        // detector is a trigger of its own body and must keep the merging pair in sight until the merge is over.
        var data = WithLevel(BoardDataLoader.Load(BoardContent.Catalogue()), "crate-beside-a-pair", [
            ("crate", new Vector2(0f, Floor + 0.45f)),
            ("blueberry", new Vector2(-0.19f, Floor + 1.1f)),
            ("blueberry", new Vector2(0.19f, Floor + 1.1f)),
        ]);
        // The fixed seed and the fixed frame time make the run repeatable, so the merge count and
        // the crate's state can be asserted exactly.
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame, Seed = 3 });
        using var frames = engine.EnterContext();
        using var board = new BoardSandbox(engine, data, "crate-beside-a-pair");
        board.Start();
        // Null leaves the crate on the layer its view got when it was spawned. The change has to
        // follow Start, because it is made on the view of the spawned crate.
        if (crateLayer is not null)
        {
            Ids(board, "crate").Single().coreView.Value.SceneObject.Layer = PhysicsWorld.Of(engine).NameToLayer(crateLayer);
        }

        // 90 frames of 1/60 s give the pair 1.5 simulated seconds to touch, merge and crack the
        // crate.
        engine.RunFrames(90);

        Assert.Equal(1u, board.Merges.MergedCount);
        Assert.Empty(Ids(board, "crate"));
        Assert.Single(Ids(board, "crate_cracked"));
    }

    /// <summary>
    /// Skips entities that are disabled or already marked for destruction, so a crate on its way
    /// out is not counted beside its cracked successor. The hasId test comes before id is read
    /// because board objects without an id may be in the list.
    /// </summary>
    private static IEnumerable<GameEntity> Ids(BoardSandbox board, string id) =>
        board.BoardObjects().Where(e => e.IsEnabled && !e.isDestroyable && e.hasId && e.id.Id == id);

    private static BoardData WithLevel(BoardData data, string name, (string Id, Vector2 Position)[] layout)
    {
        var level = new LevelConfigData
        {
            Name = name,
            LevelLayoutPrefab = new LevelLayoutData
            {
                EntityCreators = [.. layout.Select(p => new EntityCreatorData { BoardObjectConfig = data.BoardObjects[p.Id], Position = p.Position })],
            },
            IndexQueueConfig = new IndexQueueService.Config
            {
                IndexProvider = new IndexProviderLinearBag { Configs = [data.BoardObjects["blueberry"]] },
                QueueCapacity = 2,
                ChainId = "FRUIT",
            },
            EndConditionConfig = new Game.Session.EndConditionService.Config { IsMovesLimited = true, MoveLimit = 10 },
        };
        // Builds a new BoardData rather than adding to the given one: only the level dictionary is
        // copied, the other values are shared. A property added to BoardData must be passed on
        // here too, or the sandbox would run with its default.
        return new BoardData
        {
            BoardObjectConfigProvider = data.BoardObjectConfigProvider,
            BoardObjects = data.BoardObjects,
            MergeChains = data.MergeChains,
            GameplayConfig = data.GameplayConfig,
            GameConfig = data.GameConfig,
            Levels = new Dictionary<string, LevelConfigData>(data.Levels) { [name] = level },
            LevelSets = data.LevelSets,
            PhysicsLayers = data.PhysicsLayers,
            PowerUpConfig = data.PowerUpConfig,
            Audio = data.Audio,
            VfxReferences = data.VfxReferences,
        };
    }

    private static void ResetContexts()
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }
}
