/*
 * Times three kinds of work on one context that Run fills once and every measurement then shares:
 * reading a group, replacing positions, and a reactive pass. Reading is sampled alone, then whole
 * frames warm up the rest, then replacing and reacting are timed in alternating pairs, and
 * allocation is measured last over whole frames. The pairing matters because the reactive system
 * works through the positions changed since its last pass, so it needs a Replace before each one.
 */
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// 10,000 entities with three components: walking the group of all three, replacing one component on
/// each, and one reactive pass over those changes. Costs are per entity; allocation is per whole frame
/// in steady state.
/// </summary>
public sealed class EcsBenchmark : IBenchmark
{
    private const int EntityCount = 10_000;
    /// <summary>
    /// These indexes must follow the order of the names and types given to ContextInfo below and
    /// stay under the component count of 3, since entities store and look up components by index.
    /// </summary>
    private const int Position = 0;
    private const int Velocity = 1;
    private const int Health = 2;

    public string Name => "ecs";

    public string Measures =>
        "10,000 entities with three components: walking their group, replacing a component on each, one reactive pass over the changes (per entity), and the steady frame's allocation.";

    public string Anchor => "None: absolute costs per entity.";

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var context = new Context<Entity>(
            3,
            0,
            new ContextInfo("Bench", ["Position", "Velocity", "Health"], [typeof(PositionComponent), typeof(VelocityComponent), typeof(HealthComponent)]),
            e => new SafeReferenceCounter(e),
            () => new Entity());
        for (var i = 0; i < EntityCount; i++)
        {
            var entity = context.CreateEntity();
            entity.AddComponent(Position, new PositionComponent { X = i });
            entity.AddComponent(Velocity, new VelocityComponent { X = 1, Y = 2 });
            entity.AddComponent(Health, new HealthComponent { Value = 100 });
        }

        var group = context.GetGroup(Matcher<Entity>.AllOf(Position, Velocity, Health));
        var system = new MovedSystem(context);
        // Gathers what Iterate reads and is kept alive at the end of Run, so the component reads
        // have a use and are not dropped as dead work.
        var checksum = 0.0;

        void Iterate()
        {
            foreach (var entity in group.GetEntities())
            {
                var position = (PositionComponent)entity.GetComponent(Position);
                var velocity = (VelocityComponent)entity.GetComponent(Velocity);
                var health = (HealthComponent)entity.GetComponent(Health);
                checksum += position.X + velocity.X + velocity.Y + health.Value;
            }
        }

        void Replace()
        {
            foreach (var entity in group.GetEntities())
            {
                var previous = (PositionComponent)entity.GetComponent(Position);
                // The new values go into a component of their own and through ReplaceComponent,
                // because writing to previous in place would not tell the reactive system of a
                // change. Y is copied as well, or the replacement would lose it.
                var next = entity.CreateComponent<PositionComponent>(Position);
                next.X = previous.X + 1;
                next.Y = previous.Y;
                entity.ReplaceComponent(Position, next);
            }
        }

        void React() => system.Execute();

        void Frame()
        {
            Iterate();
            Replace();
            React();
        }

        const int Warmup = 30;
        const int Samples = 200;
        // Reading changes nothing but the checksum, so it can be repeated back to back with its
        // own warm-up. Replace and React depend on each other and are sampled differently below.
        var iterate = BenchReport.SampleMilliseconds(Iterate, Warmup, Samples);
        var replace = new double[Samples];
        var react = new double[Samples];
        // Warms up replacing and reacting together, since the paired samples that follow ask for
        // no warm-up of their own.
        for (var i = 0; i < Warmup; i++)
        {
            Frame();
        }

        // Each round takes one timing of Replace and then one of React, so each reactive pass has
        // a fresh set of 10,000 changes. Sampling React 200 times in a row would time passes with
        // nothing left to handle.
        for (var i = 0; i < Samples; i++)
        {
            replace[i] = BenchReport.SampleMilliseconds(Replace, 0, 1)[0];
            react[i] = BenchReport.SampleMilliseconds(React, 0, 1)[0];
        }

        // The counter is for this thread and only grows, so the difference over 20 warmed frames,
        // divided by 20, is the bytes per frame: 2,000 bytes in total would be reported as 100.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int Frames = 20;
        for (var i = 0; i < Frames; i++)
        {
            Frame();
        }

        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;

        report.Figure("iterate-per-entity.median", PerEntityNanoseconds(BenchReport.Median(iterate)), "ns");
        report.Figure("iterate-per-entity.p95", PerEntityNanoseconds(BenchReport.Percentile(iterate, 95)), "ns");
        report.Figure("replace-per-entity.median", PerEntityNanoseconds(BenchReport.Median(replace)), "ns");
        report.Figure("reactive-per-entity.median", PerEntityNanoseconds(BenchReport.Median(react)), "ns");
        report.Figure("frame-allocation", allocated, "bytes");
        // Shows that the reactive timings covered real work: a pass over the full set reports
        // 10,000.
        report.Figure("reactive-handled-per-pass", system.LastCount, "entities");
        GC.KeepAlive(checksum);
    }

    /// <summary>
    /// A pass of 1 ms is 1,000,000 ns, which over 10,000 entities gives 100 ns each.
    /// </summary>
    private static double PerEntityNanoseconds(double milliseconds) => milliseconds * 1_000_000.0 / EntityCount;

    private sealed class PositionComponent : IComponent
    {
        public float X;
        public float Y;
    }

    private sealed class VelocityComponent : IComponent
    {
        public float X;
        public float Y;
    }

    private sealed class HealthComponent : IComponent
    {
        public int Value;
    }

    private sealed class MovedSystem(Context<Entity> context) : ReactiveSystem<Entity>(context)
    {
        public int LastCount { get; private set; }

        public float Sum { get; private set; }

        protected override Collector<Entity> GetTrigger(Context<Entity> context) =>
            context.CreateCollector(Matcher<Entity>.AllOf(Position).Added());

        /// <summary>
        /// Every entity made in Run has a velocity, so this rejects none of them; its cost is part
        /// of the reactive figure.
        /// </summary>
        protected override bool Filter(Entity entity) => entity.HasComponent(Velocity);

        protected override void Execute(List<Entity> entities)
        {
            LastCount = entities.Count;
            foreach (var entity in entities)
            {
                Sum += ((PositionComponent)entity.GetComponent(Position)).X;
            }
        }
    }
}
