/*
 * Steps a headless engine on a manual clock by a fixed sixtieth of a second, so game time does not
 * depend on the machine's speed. Run fills the scene, samples the steps, then adds up the counters
 * kept by the Mover behaviours and throws on a mismatch before any figure is reported.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>One headless frame of 1,000 scene objects, each with a behaviour doing a little work in Update.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    private const int Objects = 1_000;

    public string Name => "engine-frame";

    public string Measures =>
        "One headless engine frame of 1,000 scene objects, each with a behaviour doing a little work in Update.";

    public string Anchor => "None: absolute time (median and p99).";

    public void Run(BenchReport report)
    {
        using var engine = new GameEngine(new EngineOptions { Clock = new ManualClock() });
        for (var i = 0; i < Objects; i++)
        {
            var o = engine.CreateObject("mover " + i);
            // Lays the objects out in rows of 40 by integer division: object 85 lands at x 5, y 2.
            o.Transform.Position = new Vector3(i % 40, i / 40, 0);
            o.AddComponent<Mover>().Phase = i * 0.01f;
        }

        var frame = 1.0 / 60.0;
        var samples = BenchReport.SampleMilliseconds(() => engine.Step(frame), warmup: 600, samples: 3_000);
        // Guards the figure: a loop that skipped the behaviours would look fast.
        var updates = engine.Scenes.ActiveScene.RootObjects.Sum(o => o.GetComponent<Mover>()!.Updates);
        // The 600 and 3,000 must match the warm-up and sample counts above: 1,000 objects over
        // 3,600 frames make 3,600,000 updates.
        if (updates != (long)Objects * (600 + 3_000))
        {
            throw new InvalidOperationException($"expected every behaviour to update every frame, counted {updates} updates");
        }

        report.Figure("median", BenchReport.Median(samples), "ms");
        report.Figure("p99", BenchReport.Percentile(samples, 99), "ms");
    }

    private sealed class Mover : Behaviour
    {
        public float Phase { get; set; }

        public long Updates { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            Phase += Engine.Time.DeltaTime;
            var p = Transform.LocalPosition;
            // The sine keeps each move within 0.001 up or down, while every frame still writes a
            // transform.
            Transform.LocalPosition = p with { Y = p.Y + (MathF.Sin(Phase) * 0.001f) };
        }
    }
}
