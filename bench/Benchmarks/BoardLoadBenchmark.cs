using System.Diagnostics;
using System.Numerics;
using Game.Ecs;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Testing;
using Tumbleberry.Testing.Bot;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The board at work: the game's endless level, its fruit shrunk so a pile of about N fits the box, played headless
/// by the bot's drop strategy with one drop every 0.4 s of game time and merges on. Each frame the game's whole frame
/// (input, ECS, physics, views) is timed, then a bare library world holding circles of the same sizes, added and
/// removed where and when the game's bodies come and go, takes the same fixed steps.
/// </summary>
public sealed class BoardLoadBenchmark : IBenchmark
{
    private const double Frame = 1.0 / 60.0;
    private const int DropEveryFrames = 24;
    private const int AimFrames = 3;
    private const double PlaySeconds = 90;
    private const double SteadyAfterSeconds = 10;
    private const string Level = "tumble/a/endless";

    // Below the cadence, so the next fruit is always held by the time of the next drop.
    private const float SpawnDelay = 0.3f;

    private static readonly int[] Piles = [50, 150, 300];

    private static readonly FramePhase[] Phases =
        [FramePhase.Input, FramePhase.FixedUpdate, FramePhase.PhysicsStep, FramePhase.PhysicsCallbacks, FramePhase.Update, FramePhase.LateUpdate, FramePhase.EndOfFrame];

    private double _seconds = PlaySeconds;
    private int _types;

    public string Name => "board-load";

    public string Measures =>
        "The endless level played headless by the bot's drop strategy (one drop every 0.4 s of game time, merges on) with piles of about 50, 150 and 300 fruit; each whole frame timed, and the contact pass and allocation per frame.";

    public string Anchor => "A bare physics library world whose circles follow the game's bodies (sizes, lid, merges), stepped the same fixed steps in the same frame.";

    public string Options => "--seconds S plays S seconds of game time per pile instead of 90; --allocations N then plays each pile again and prints the N types that allocated most.";

    /// <summary>
    /// --seconds S plays S seconds of game time per pile instead of 90; --allocations N then plays each pile once more
    /// with the runtime's allocation events on and prints the N types that allocated most in the steady state.
    /// </summary>
    public bool TryOption(string name, string value)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        switch (name)
        {
            case "seconds" when double.TryParse(value, culture, out var seconds) && seconds > SteadyAfterSeconds:
                _seconds = seconds;
                return true;
            case "allocations" when int.TryParse(value, culture, out var types) && types > 0:
                _types = types;
                return true;
            default:
                return false;
        }
    }

    public void Run(BenchReport report)
    {
        // One unreported pass first, so the timed ones run fully compiled code.
        Measure(Piles[1], 15);
        var ratios = new List<(int Pile, double Ratio)>();
        foreach (var pile in Piles)
        {
            var r = Measure(pile, _seconds);
            var key = "n" + pile;
            var ratio = BenchReport.Median(r.Frames) / BenchReport.Median(r.Bare);
            report.Figure(key + ".frame.median", BenchReport.Median(r.Frames), "ms");
            report.Figure(key + ".frame.p99", BenchReport.Percentile(r.Frames, 99), "ms");
            report.Figure(key + ".frame.mean", r.Frames.Average(), "ms");
            report.Figure(key + ".bare.median", BenchReport.Median(r.Bare), "ms");
            report.Figure(key + ".bare.p99", BenchReport.Percentile(r.Bare, 99), "ms");
            report.Figure(key + ".bare.mean", r.Bare.Average(), "ms");
            report.Figure(key + ".ratio", ratio, "x");
            report.Figure(key + ".ratio.p99", BenchReport.Percentile(r.Frames, 99) / BenchReport.Percentile(r.Bare, 99), "x");
            foreach (var (phase, times) in r.Phases)
            {
                report.Figure(key + ".phase." + phase.ToString().ToLowerInvariant() + ".mean", times.Average(), "ms");
            }

            report.Figure(key + ".bodies", r.Bodies, "bodies");
            report.Figure(key + ".awake", r.Awake, "bodies");
            report.Figure(key + ".library-awake", r.LibraryAwake, "bodies");
            report.Figure(key + ".bare.awake", r.BareAwake, "bodies");
            report.Figure(key + ".frames-awake", r.FramesAwake * 100, "%");
            report.Figure(key + ".drops", r.Drops, "drops");
            report.Figure(key + ".merges", r.Merges, "merges");
            report.Figure(key + ".alloc", r.AllocatedPerFrame, "B/frame");
            report.Figure(key + ".bare.alloc", r.BareAllocatedPerFrame, "B/frame");
            ratios.Add((pile, ratio));
            if (_types > 0)
            {
                // Apart from the timed pass: the events cost time of their own.
                var sampled = Measure(pile, _seconds, sample: true);
                foreach (var (type, bytes) in sampled.Types!.Largest(_types))
                {
                    report.Figure(key + ".alloc." + type, bytes / 1024.0 / (sampled.Frames.Length - (SteadyAfterSeconds / Frame)), "KB/frame");
                }
            }
        }

        foreach (var (pile, ratio) in ratios)
        {
            report.Figure("ratio.n" + pile, ratio, "x");
        }
    }

    private static Result Measure(int pile, double seconds, bool sample = false)
    {
        ResetContexts();
        try
        {
            return Play(pile, seconds, sample);
        }
        finally
        {
            ResetContexts();
        }
    }

    private static Result Play(int pile, double seconds, bool sample)
    {
        var data = BoardDataLoader.Load(new AssetCatalogue(Repository.Content()));
        data.Levels[Level].LevelLayoutPrefab = FruitPile.Lay(data, pile);
        data.GameplayConfig.DropPointConfig.NewDropSpawnDelay = SpawnDelay;

        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = Frame, Seed = 7 });
        using var context = engine.EnterContext();
        using var board = new BoardSandbox(engine, data, Level);
        board.Start();
        var physics = PhysicsWorld.Of(engine);
        var strategy = new GreedyDropStrategy(BoardSandbox.TopLeft.X, BoardSandbox.BottomRight.X, BoardSandbox.BottomRight.Y);
        var bare = new BareBoard(physics.Gravity);

        var frames = (int)Math.Round(seconds / Frame);
        var frameTimes = new double[frames];
        var bareTimes = new double[frames];
        var phases = Phases.ToDictionary(p => p, _ => new double[frames]);
        var frame = 0;
        var steps = 0;
        var probes = new List<IDisposable>();
        foreach (var phase in Phases)
        {
            var times = phases[phase];
            var began = 0L;
            probes.Add(engine.Loop.Add(FrameSlot.BeforeAll(phase), () => began = Stopwatch.GetTimestamp()));
            probes.Add(engine.Loop.Add(FrameSlot.AfterAll(phase), () => times[frame] += Stopwatch.GetElapsedTime(began).TotalMilliseconds));
        }

        probes.Add(engine.Loop.Add(FrameSlot.BeforeAll(FramePhase.PhysicsStep), () => steps++));

        double bodies = 0, awake = 0, libraryAwake = 0, bareAwake = 0;
        int framesAwake = 0, drops = 0;
        long allocated = 0, bareAllocated = 0;
        var steadyFrom = (int)(SteadyAfterSeconds / Frame);
        AllocationSampler? types = null;
        var merges = board.Merges.MergedCount;
        var aimAt = Vector2.Zero;
        for (frame = 0; frame < frames; frame++)
        {
            // The bot's turn, outside the timed frame: aim, then let go a few frames later.
            if (frame % DropEveryFrames == 0 && board.DropPoint is { CanDrop: true, HeldObject: { IsAlive: true } held })
            {
                var x = strategy.Choose(LevelBot.Radius(held.SceneObject), held.linkedEntity!.mergeConfig.Level, LevelBot.Pieces(held, wantsTargets: false));
                aimAt = board.ScreenPoint(new Vector3(x, 0f, 0f));
                engine.Pointer.Feed(aimAt, isDown: true);
                drops++;
            }
            else if (frame % DropEveryFrames == AimFrames)
            {
                engine.Pointer.Feed(aimAt, isDown: false);
            }

            if (sample && frame == steadyFrom)
            {
                types = new AllocationSampler();
            }

            steps = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.RunFrames(1);
            frameTimes[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (frame >= steadyFrom)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            var (count, moving, stepped) = bare.Follow(board);
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            for (var s = 0; s < steps; s++)
            {
                bare.World.Step((float)engine.Time.FixedDeltaTime);
            }

            bareTimes[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (frame >= steadyFrom)
            {
                bareAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            bodies += count;
            awake += moving;
            libraryAwake += stepped;
            bareAwake += bare.Awake;
            framesAwake += moving > 0 ? 1 : 0;
        }

        foreach (var probe in probes)
        {
            probe.Dispose();
        }

        types?.Dispose();

        return new Result(
            frameTimes,
            bareTimes,
            phases,
            bodies / frames,
            awake / frames,
            libraryAwake / frames,
            bareAwake / frames,
            (double)framesAwake / frames,
            drops,
            (int)(board.Merges.MergedCount - merges),
            (double)allocated / (frames - steadyFrom),
            (double)bareAllocated / (frames - steadyFrom),
            types);
    }

    private static void ResetContexts()
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    private sealed record Result(
        double[] Frames,
        double[] Bare,
        Dictionary<FramePhase, double[]> Phases,
        double Bodies,
        double Awake,
        double LibraryAwake,
        double BareAwake,
        double FramesAwake,
        int Drops,
        int Merges,
        double AllocatedPerFrame,
        double BareAllocatedPerFrame,
        AllocationSampler? Types);

    /// <summary>
    /// The board's walls, floor and lid straight in the library, with one circle for each moving body of the game's
    /// board: made where and when the game's appears (a drop let go, a merge's result), of the game's type (a merge
    /// holds its two fruit and grows its result as kinematic bodies, which still push the pile and take the library's
    /// continuous collision against it), resized when the game's grows and removed when the game's goes.
    /// </summary>
    private sealed class BareBoard
    {
        private readonly Dictionary<RigidBody2D, Mirror> _mirrors = [];
        private readonly HashSet<RigidBody2D> _seen = [];
        private readonly List<RigidBody2D> _gone = [];

        public BareBoard(Vector2 gravity)
        {
            World = new World(new AetherVector2(gravity.X, gravity.Y));
            var height = BoardSandbox.TopLeft.Y - BoardSandbox.BottomRight.Y;
            var middle = (BoardSandbox.TopLeft.Y + BoardSandbox.BottomRight.Y) / 2f;
            var thick = BoardSandbox.WallThickness;
            var headroom = BoardSceneBuilder.WallHeadroom;
            var outerWidth = BoardSandbox.BottomRight.X - BoardSandbox.TopLeft.X + (2f * thick);
            Wall(new Vector2(BoardSandbox.TopLeft.X - (thick / 2f), middle), new Vector2(thick, height + (2f * headroom)));
            Wall(new Vector2(BoardSandbox.BottomRight.X + (thick / 2f), middle), new Vector2(thick, height + (2f * headroom)));
            Wall(new Vector2(0f, BoardSandbox.BottomRight.Y - (thick / 2f)), new Vector2(outerWidth, thick));
            Wall(new Vector2(0f, BoardSandbox.TopLeft.Y + headroom + (thick / 2f)), new Vector2(outerWidth, thick));
        }

        public World World { get; }

        public int Awake
        {
            get
            {
                var awake = 0;
                foreach (var mirror in _mirrors.Values)
                {
                    awake += mirror.Body is { Awake: true, BodyType: BodyType.Dynamic } ? 1 : 0;
                }

                return awake;
            }
        }

        /// <summary>
        /// Brings the mirror up to the game's board; returns the game's dynamic bodies, how many of them move, and how
        /// many the library keeps awake, which is what its step works through (a pile that a drop lands on every 0.4 s
        /// stays awake in the library long after its fruit stopped moving).
        /// </summary>
        public (int Count, int Moving, int Stepped) Follow(BoardSandbox board)
        {
            var held = board.DropPoint.HeldObject;
            var count = 0;
            var moving = 0;
            var stepped = 0;
            _seen.Clear();
            foreach (var entity in board.BoardObjects())
            {
                var view = entity.coreView.Value;
                if (ReferenceEquals(view, held) || !view.IsAlive
                    || view.SceneObject.GetComponent<RigidBody2D>() is not { BodyType: BodyType2D.Dynamic or BodyType2D.Kinematic } rb)
                {
                    continue;
                }

                _seen.Add(rb);
                var dynamic = rb.BodyType == BodyType2D.Dynamic;
                if (dynamic)
                {
                    count++;
                    moving += rb.IsResting ? 0 : 1;
                    stepped += rb.Host is { IsActive: true } ? 1 : 0;
                }

                var scale = view.SceneObject.Transform.LossyScale.X;
                if (!_mirrors.TryGetValue(rb, out var mirror))
                {
                    _mirrors[rb] = Make(rb, LevelBot.Radius(view.SceneObject), scale);
                    continue;
                }

                var type = dynamic ? BodyType.Dynamic : BodyType.Kinematic;
                if (mirror.Body.BodyType != type)
                {
                    // As the game's: a held body stops where it is, a released one falls from rest.
                    mirror.Body.BodyType = type;
                    mirror.Body.LinearVelocity = AetherVector2.Zero;
                    mirror.Body.AngularVelocity = 0f;
                    SetMass(mirror.Body, rb, mirror.Circle.Radius);
                }

                if (scale != mirror.Scale)
                {
                    // Resized in place: the library's own way, and the cheapest one.
                    mirror.Scale = scale;
                    mirror.Circle.Radius = LevelBot.Radius(view.SceneObject);
                    SetMass(mirror.Body, rb, mirror.Circle.Radius);
                }
            }

            _gone.Clear();
            _gone.AddRange(_mirrors.Keys.Where(rb => !_seen.Contains(rb)));
            foreach (var rb in _gone)
            {
                World.Remove(_mirrors[rb].Body);
                _mirrors.Remove(rb);
            }

            return (count, moving, stepped);
        }

        private static void SetMass(Body body, RigidBody2D rb, float radius)
        {
            if (body.BodyType == BodyType.Dynamic)
            {
                body.FixtureList[0].Shape.Density = rb.Mass / (MathF.PI * radius * radius);
                body.ResetMassData();
            }
        }

        private Mirror Make(RigidBody2D rb, float radius, float scale)
        {
            var p = rb.Transform.Position;
            var dynamic = rb.BodyType == BodyType2D.Dynamic;
            var body = World.CreateBody(new AetherVector2(p.X, p.Y), rb.Transform.Rotation, dynamic ? BodyType.Dynamic : BodyType.Kinematic);
            var fixture = body.CreateCircle(radius, rb.Mass / (MathF.PI * radius * radius));
            fixture.Friction = rb.SharedMaterial?.Friction ?? PhysicsMaterial2D.DefaultFriction;
            fixture.Restitution = rb.SharedMaterial?.Bounciness ?? 0f;
            body.AngularDamping = rb.AngularDrag;
            body.LinearDamping = rb.LinearDrag;
            if (dynamic)
            {
                var v = rb.Velocity;
                body.LinearVelocity = new AetherVector2(v.X, v.Y);
            }

            return new Mirror(body, (CircleShape)fixture.Shape, scale);
        }

        private void Wall(Vector2 center, Vector2 size)
        {
            var body = World.CreateBody(new AetherVector2(center.X, center.Y), 0, BodyType.Static);
            var fixture = body.CreateRectangle(size.X, size.Y, 1, AetherVector2.Zero);
            fixture.Friction = PhysicsMaterial2D.DefaultFriction;
        }

        private sealed class Mirror(Body body, CircleShape circle, float scale)
        {
            public Body Body { get; } = body;

            public CircleShape Circle { get; } = circle;

            public float Scale { get; set; } = scale;
        }
    }
}
