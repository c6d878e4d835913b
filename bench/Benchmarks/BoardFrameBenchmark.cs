/*
 * Compares a full headless game frame with one step of a plain physics world that holds the same
 * fruit. Data builds a level whose fruits cannot merge, the board settles for 12 seconds of game
 * time, and BareWorld then copies the settled bodies into the library. Measure times both sides in
 * turn, frame by frame, while callbacks hooked around four frame phases record where the game's
 * time goes. Run does this twice and reports only the second pass.
 */
using System.Diagnostics;
using System.Numerics;
using Game.Ecs;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// One whole frame of the headless board holding 150 settled fruits (input, the ECS systems, the physics step and
/// the views) against a bare library world stepping the same bodies, timed frame by frame in alternation.
/// </summary>
public sealed class BoardFrameBenchmark : IBenchmark
{
    private const int Fruits = 150;
    private const int Columns = 10;
    /// <summary>
    /// Used for the game's colliders and for the bare world's circles alike; the two agree because
    /// the fruits are given a scale of 1.
    /// </summary>
    private const float Radius = 0.23f;
    private const double Frame = 1.0 / 60.0;
    private const int SettleFrames = 60 * 12;
    private const int Samples = 1200;

    public string Name => "board-frame";

    public string Measures =>
        "One whole headless board frame (input, the ECS systems, the physics step, the views) holding 150 settled fruits.";

    public string Anchor => "A bare physics library world stepping the same bodies, timed frame by frame in alternation.";

    public void Run(BenchReport report)
    {
        // One unreported pass first, so the timed one runs fully compiled code.
        Measure(samples: 200);
        var (frames, bare, onBoard, moving, phases) = Measure(Samples);
        report.Figure("frame.median", BenchReport.Median(frames), "ms");
        report.Figure("frame.p99", BenchReport.Percentile(frames, 99), "ms");
        report.Figure("bare.median", BenchReport.Median(bare), "ms");
        report.Figure("bare.p99", BenchReport.Percentile(bare, 99), "ms");
        // The ratio of the two medians, not the median of the ratios of single frames.
        report.Figure("ratio.median", BenchReport.Median(frames) / BenchReport.Median(bare), "x");
        foreach (var (phase, times) in phases)
        {
            report.Figure("phase." + phase.ToString().ToLowerInvariant() + ".median", BenchReport.Median(times), "ms");
        }

        report.Figure("fruits", onBoard, "objects");
        report.Figure("moving", moving, "bodies");
    }

    /// <summary>
    /// Plays one pass from a clean state and returns its samples with the number of fruits on the
    /// board and how many of them still move.
    /// </summary>
    private static (double[] Frames, double[] Bare, int OnBoard, int Moving, Dictionary<FramePhase, double[]> Phases) Measure(int samples)
    {
        // The contexts are a shared static instance, so entities from an earlier pass would
        // otherwise turn up on this board.
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        // The fixed step is as long as the frame, to match the one step of that length the bare
        // world takes per sample. The fixed seed gives both passes the same random start.
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame, FixedDeltaTime = (float)Frame, Seed = 3 });
        using var frames = engine.EnterContext();
        using var board = new BoardSandbox(engine, Data(), "bench");
        board.Start();
        engine.RunFrames(SettleFrames);

        // The fruit held at the drop point is not part of the pile, so it is neither copied nor
        // counted. The array fixes the set before timing starts.
        var pieces = board.BoardObjects().Where(e => e.coreView.Value != board.DropPoint.HeldObject).ToArray();
        var world = BareWorld(pieces);
        // The copied bodies start with no contacts and no stored contact forces, so the bare world
        // gets the same number of steps to come to rest.
        for (var i = 0; i < SettleFrames; i++)
        {
            world.Step((float)Frame);
        }

        var frameSamples = new double[samples];
        var bareSamples = new double[samples];

        // Where a frame's time goes: the fixed-step systems, the physics step, its contact callbacks and the frame tick.
        var phases = new Dictionary<FramePhase, double[]>();
        // The callbacks below capture this variable, not its value, so they write to whichever
        // sample the timing loop has set.
        var sample = 0;
        foreach (var phase in new[] { FramePhase.FixedUpdate, FramePhase.PhysicsStep, FramePhase.PhysicsCallbacks, FramePhase.Update })
        {
            // The array and the start time belong to one turn of the loop, so each phase has its
            // own pair.
            var times = phases[phase] = new double[samples];
            var began = 0L;
            engine.Loop.Add(FrameSlot.BeforeAll(phase), () => began = Stopwatch.GetTimestamp());
            // Adds instead of assigning, so a phase that runs more than once within a frame is
            // counted in full.
            engine.Loop.Add(FrameSlot.AfterAll(phase), () => times[sample] += Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        }

        for (var s = 0; s < samples; s++)
        {
            // Must be set before the frame runs, since the phase callbacks use it as their index.
            sample = s;
            var start = Stopwatch.GetTimestamp();
            engine.RunFrames(1);
            frameSamples[s] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The bare step follows straight after the game's frame, so a change in the machine's
            // load falls on both sides about equally.
            start = Stopwatch.GetTimestamp();
            world.Step((float)Frame);
            bareSamples[s] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Looked at once, after the last frame; a piece without a rigid body does not count as
        // moving.
        var moving = pieces.Count(p => p.coreView.Value.SceneObject.GetComponent<RigidBody2D>() is { IsResting: false });
        return (frameSamples, bareSamples, pieces.Length, moving, phases);
    }

    /// <summary>A chain of 150 levels, so no two fruits ever merge and the pile stays as placed.</summary>
    private static BoardData Data()
    {
        var configs = new Dictionary<string, BoardObjectConfig>(StringComparer.Ordinal);
        for (var step = 0; step < Fruits; step++)
        {
            // Each fruit gets an id and merge level of its own, so no two on the board match.
            var id = "fruit" + step;
            var config = new BoardObjectConfig
            {
                Id = id,
                ComponentPrototypes =
                [
                    new MergeConfigComponentPrototype { ChainId = "FRUIT", Level = step },
                    new DropComponentPrototype(),
                    new ObjectTagComponentPrototype { Tags = [ObjectTagType.FRUIT] },
                    new PhysicsComponentPrototype { BodyType2D = BodyType2D.Dynamic, Mass = 1f, GravityScale = 1f, Drag = 0.1f },
                    new CircleCollider2DComponentPrototype { CircleColliderRadius = Radius },
                    new ScaleComponentPrototype { UniformScale = 1f },
                    new SpriteComponentPrototype { AssignedSpriteScaleData = new SpriteScaleData { Sprite = Sprite.FromKey(id, 46, 46), UnitaryScale = 1f } },
                ],
            };
            config.ValidateAndPopulateDictionaries();
            configs[id] = config;
        }

        var layout = new LevelLayoutData();
        for (var i = 0; i < Fruits; i++)
        {
            // Ten to a row, odd rows shifted by 0.05 so the fruits do not stand in straight
            // columns. Fruit 11 is column 1 of row 1: 0.25 + 0.48 + 0.05 = 0.78 from the left wall
            // and 0.3 + 0.52 = 0.82 above the floor. The steps of 0.48 and 0.52 exceed the
            // diameter of 0.46, so none overlap at the start; a larger Radius needs wider steps.
            var x = BoardSandbox.TopLeft.X + 0.25f + ((i % Columns) * 0.48f) + ((i / Columns % 2) * 0.05f);
            var y = BoardSandbox.BottomRight.Y + 0.3f + ((i / Columns) * 0.52f);
            layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = configs["fruit" + i], Position = new Vector2(x, y) });
        }

        var level = new LevelConfigData
        {
            Name = "bench",
            LevelLayoutPrefab = layout,
            IndexQueueConfig = new IndexQueueService.Config { IndexProvider = new IndexProviderLinearBag { Configs = [configs["fruit0"]] }, QueueCapacity = 2 },
        };
        return new BoardData
        {
            BoardObjectConfigProvider = new BoardObjectConfigProvider { BoardObjectConfigs = [.. configs.Values] },
            BoardObjects = configs,
            MergeChains = new Dictionary<string, MergeChainSetupData> { ["fruit"] = new([.. configs.Keys.Select(id => new ChainStep(id, 1))]) },
            GameplayConfig = new GameplayConfigData(),
            GameConfig = new GameConfigData(),
            Levels = new Dictionary<string, LevelConfigData> { ["bench"] = level },
            LevelSets = new LevelConfigModel.Settings(),
        };
    }

    /// <summary>The board's walls and floor and each settled fruit (place, size, mass, drag, friction) straight in the library.</summary>
    private static World BareWorld(GameEntity[] pieces)
    {
        var world = new World(new AetherVector2(0, -9.81f));
        var height = BoardSandbox.TopLeft.Y - BoardSandbox.BottomRight.Y;
        var middle = (BoardSandbox.TopLeft.Y + BoardSandbox.BottomRight.Y) / 2f;
        var thick = BoardSandbox.WallThickness;
        // Each wall's center lies half its thickness outside the board, so its inner face is on
        // the board's edge. The extra 6 of height reaches 3 past the top and 3 past the bottom.
        BareWall(world, new Vector2(BoardSandbox.TopLeft.X - (thick / 2f), middle), new Vector2(thick, height + 6f));
        BareWall(world, new Vector2(BoardSandbox.BottomRight.X + (thick / 2f), middle), new Vector2(thick, height + 6f));
        // The floor runs under both walls, hence twice the thickness. Its center at x = 0 relies
        // on the board being symmetric about zero.
        BareWall(world, new Vector2(0f, BoardSandbox.BottomRight.Y - (thick / 2f)), new Vector2(BoardSandbox.BottomRight.X - BoardSandbox.TopLeft.X + (2f * thick), thick));
        foreach (var piece in pieces)
        {
            var rb = piece.coreView.Value.SceneObject.GetComponent<RigidBody2D>()!;
            var p = rb.Transform.Position;
            var body = world.CreateBody(new AetherVector2(p.X, p.Y), rb.Transform.Rotation, BodyType.Dynamic);
            // The library takes a density, so the mass is divided by the circle's area: a mass of
            // 1 at radius 0.23 gives 1 / 0.166, about 6.02, and the body ends up with the game's
            // mass.
            var fixture = body.CreateCircle(Radius, rb.Mass / (MathF.PI * Radius * Radius));
            fixture.Friction = PhysicsMaterial2D.DefaultFriction;
            // A fruit without a shared material does not bounce.
            fixture.Restitution = rb.SharedMaterial?.Bounciness ?? 0f;
            body.AngularDamping = rb.AngularDrag;
            body.LinearDamping = rb.LinearDrag;
        }

        return world;
    }

    private static void BareWall(World world, Vector2 center, Vector2 size)
    {
        var body = world.CreateBody(new AetherVector2(center.X, center.Y), 0, BodyType.Static);
        // The density of 1 has no bearing on the result, because a static body does not move.
        var fixture = body.CreateRectangle(size.X, size.Y, 1, AetherVector2.Zero);
        fixture.Friction = PhysicsMaterial2D.DefaultFriction;
    }
}
