/*
 * Compares the cost of a fixed physics step in the game's layer with the same step in a bare
 * library world, for three pile sizes. Run calls Measure twice per size and reports only the
 * second pass. Measure builds the layer's scene and settles it, copies the settled balls into a
 * bare world, settles that too, then times both in turn. The order matters because the bare world
 * takes its positions and masses from the layer's bodies.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// One fixed step of a settled pile of circles in a box 8 units wide, through the physics layer and
/// through a bare library world holding the same bodies, timed in alternating batches in one run.
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    private const float Step = 0.02f;
    /// <summary>
    /// Inner half of the box: the side walls' inner faces stand at x = -4 and x = 4, and both
    /// scenes derive their walls from it.
    /// </summary>
    private const float HalfWidth = 4f;
    private const int SettleSteps = 1500;
    private const int Samples = 300;
    private const int StepsPerSample = 10;

    public string Name => "physics-step";

    public string Measures =>
        "One fixed step of a settled pile of 50, 150 and 400 circles in a box, through the game's physics layer.";

    public string Anchor => "A bare physics library world holding the same bodies, timed in alternating batches.";

    public void Run(BenchReport report)
    {
        // An unreported pass of every size first, so each is timed with the code fully compiled: after one pass of 150
        // alone, the 50 was at times timed on both sides at four times its cost, before the step's code was optimised.
        int[] counts = [50, 150, 400];
        foreach (var count in counts)
        {
            Measure(count, samples: 100);
        }

        foreach (var count in counts)
        {
            var (layerMedian, bareMedian, moving) = Measure(count, Samples);
            report.Figure($"n{count}.layer.median", layerMedian * 1000, "us");
            report.Figure($"n{count}.bare.median", bareMedian * 1000, "us");
            // Above 1 the layer costs more than the library alone; 30 us against 20 us gives 1.5.
            report.Figure($"n{count}.ratio", layerMedian / bareMedian, "x");
            report.Figure($"n{count}.moving", moving, "bodies");
        }
    }

    private static (double Layer, double Bare, int Moving) Measure(int count, int samples)
    {
        using var engine = new GameEngine(new EngineOptions { FixedDeltaTime = Step, ManualFrameSeconds = Step });
        var layer = PhysicsWorld.Of(engine);
        var balls = BuildLayerScene(engine, count);
        // 1500 steps of 0.02 s are 30 simulated seconds, run untimed so that the falling and its
        // collisions stay out of the samples.
        for (var i = 0; i < SettleSteps; i++)
        {
            layer.RunFixedStep();
        }

        // Built only now, since it copies where the balls lie after settling; built earlier, it
        // would start from the stacked grid instead.
        var bare = BuildBareWorld(balls);
        for (var i = 0; i < SettleSteps; i++)
        {
            bare.Step(Step);
        }

        var layerSamples = new double[samples];
        var bareSamples = new double[samples];
        for (var s = 0; s < samples; s++)
        {
            // Both sides are sampled within one pass, so a slow spell of the machine tends to fall
            // on both and not on one median.
            layerSamples[s] = Time(layer.RunFixedStep);
            bareSamples[s] = Time(() => bare.Step(Step));
        }

        // The moving count is taken once, after the last sample, and from the layer's bodies only.
        return (BenchReport.Median(layerSamples), BenchReport.Median(bareSamples), balls.Count(b => !b.IsResting));
    }

    private static double Time(Action stepOnce)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < StepsPerSample; i++)
        {
            stepOnce();
        }

        // Averages a batch into milliseconds per step: 5 ms for ten steps gives 0.5.
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / StepsPerSample;
    }

    private static List<RigidBody2D> BuildLayerScene(GameEngine engine, int count)
    {
        // The floor's top lies at y = 0, and its extra 2 units of width reach under both 1-unit
        // side walls.
        Wall(engine, new Vector2(0, -0.5f), new Vector2((HalfWidth * 2) + 2, 1));
        Wall(engine, new Vector2(-HalfWidth - 0.5f, 30), new Vector2(1, 60));
        Wall(engine, new Vector2(HalfWidth + 0.5f, 30), new Vector2(1, 60));

        // The fixed seed gives each run the same radii, so passes and runs compare like with like.
        var random = new Random(7);
        var balls = new List<RigidBody2D>(count);
        for (var i = 0; i < count; i++)
        {
            var radius = 0.3f + ((float)random.NextDouble() * 0.3f);
            var o = engine.CreateObject($"ball{i}");
            // Six balls to a row, with i / 6 as integer division: ball 7 starts at x = -2.05, y =
            // 1.95. Radii stay below 0.6, so gaps of 1.35 and 1.25 keep neighbours from
            // overlapping at the start.
            o.Transform.Position = new Vector3(-HalfWidth + 0.6f + ((i % 6) * 1.35f), 0.7f + ((i / 6) * 1.25f), 0);
            var rb = o.AddComponent<RigidBody2D>();
            o.AddComponent<CircleCollider2D>().Radius = radius;
            balls.Add(rb);
        }

        return balls;
    }

    private static void Wall(GameEngine engine, Vector2 center, Vector2 size)
    {
        var o = engine.CreateObject("wall");
        o.Transform.Position = new Vector3(center, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>The same walls and balls (place, size, mass, drag, friction) straight in the library.</summary>
    private static World BuildBareWorld(List<RigidBody2D> balls)
    {
        var world = new World(new AetherVector2(0, -9.81f));
        // These walls repeat the numbers in BuildLayerScene; change both together or the ratio
        // compares different boxes.
        BareWall(world, new Vector2(0, -0.5f), new Vector2((HalfWidth * 2) + 2, 1));
        BareWall(world, new Vector2(-HalfWidth - 0.5f, 30), new Vector2(1, 60));
        BareWall(world, new Vector2(HalfWidth + 0.5f, 30), new Vector2(1, 60));
        foreach (var rb in balls)
        {
            var p = rb.Transform.Position;
            var radius = rb.SceneObject.GetComponent<CircleCollider2D>()!.Radius;
            var body = world.CreateBody(new AetherVector2(p.X, p.Y), rb.Transform.Rotation, BodyType.Dynamic);
            // The library derives mass from density times area, so dividing by the circle's area
            // gives back the layer's mass: mass 1 at radius 0.5 needs a density of about 1.27.
            var fixture = body.CreateCircle(radius, rb.Mass / (MathF.PI * radius * radius));
            fixture.Friction = PhysicsMaterial2D.DefaultFriction;
            body.AngularDamping = rb.AngularDrag;
            body.LinearDamping = rb.LinearDrag;
        }

        return world;
    }

    private static void BareWall(World world, Vector2 center, Vector2 size)
    {
        var body = world.CreateBody(new AetherVector2(center.X, center.Y), 0, BodyType.Static);
        // The density of 1 has no effect on a static body, and the zero offset centres the
        // rectangle on it.
        var fixture = body.CreateRectangle(size.X, size.Y, 1, AetherVector2.Zero);
        fixture.Friction = PhysicsMaterial2D.DefaultFriction;
    }
}
