using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Ecs;
using Game.Installers;
using Game.Signals;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Testing;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The desktop program's memory as a player meets it: resident set and managed heap at its first frame, then after
/// 60 s of scripted play in the window (real clicks across the board, one every 0.4 s, which also take the result
/// screens' buttons), with the embedded services; and at the first frame without them, which tells their share.
/// Beside it, a bare Raylib window that loads every sprite and the font (the ratio's anchor), and one with the font alone.
/// Then headless, 60 s of the same play: what every thread allocated per frame, with the level's reloads; what the
/// loop thread allocated in the frames of play, and the physics step's share; and the largest managed allocations
/// by type, sampled by the runtime's allocation events.
/// </summary>
public sealed partial class MemoryBenchmark : IBenchmark
{
    private const double PlaySeconds = 60;
    private const double ClickEvery = 0.4;
    private const int TopTypes = 8;

    // Across the board, below the drop point; every fourth on the centre column, where the result screens' buttons sit.
    private static readonly int[] Columns = [270, 110, 400, 270, 190, 460, 270, 60, 330];
    private const int ClickRow = 605;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private bool _headlessOnly;

    public string Name => "memory";

    public string Measures =>
        "The desktop program's resident memory and managed heap at its first frame (with and without the embedded services), once level 1 started and after 60 s of scripted clicks; then headless, what 60 s of play allocate per frame and the largest allocations by type. Needs a display, but for --only headless.";

    public string Anchor => "A bare Raylib window with the font alone, and one that loads every sprite.";

    public string Options => "--only headless runs the headless allocation part alone, which needs no display.";

    /// <summary>--only headless runs the headless allocation part alone, which needs no window.</summary>
    public bool TryOption(string name, string value)
    {
        if (name == "only" && value == "headless")
        {
            _headlessOnly = true;
            return true;
        }

        return false;
    }

    public void Run(BenchReport report)
    {
        if (!_headlessOnly)
        {
            var played = Window(report);
            Offline(report);
            var bare = Bare(report, sprites: true);
            Bare(report, sprites: false);
            report.Figure("ratio", played / bare, "x");
        }

        Allocations(report);
    }

    private static void Offline(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-memory-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var desktop = ChildProgram.Desktop(folder, offline: true);
            var first = desktop.WaitForFirstFrame(Timeout);
            desktop.Terminate(Timeout);
            report.Figure("offline.first-frame.resident", first.Resident, "MB");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The resident set after the minute of play, in MB.</summary>
    private static double Window(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-memory-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var desktop = ChildProgram.Desktop(folder);
            var first = desktop.WaitForFirstFrame(Timeout);
            report.Figure("first-frame.resident", first.Resident, "MB");
            report.Figure("first-frame.heap", first.Heap, "MB");
            desktop.WaitFor(LevelStartedLine(), Timeout);
            report.Figure("level-started.resident", desktop.Memory().Resident, "MB");

            var window = WindowInput.GameWindow();
            var watch = Stopwatch.StartNew();
            for (var click = 0; watch.Elapsed.TotalSeconds < PlaySeconds; click++)
            {
                var x = Columns[click % Columns.Length].ToString(CultureInfo.InvariantCulture);
                WindowInput.Xdotool("mousemove", "--window", window, x, ClickRow.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
                Thread.Sleep(100);
                WindowInput.Xdotool("mouseup", "1");
                var next = TimeSpan.FromSeconds((click + 1) * ClickEvery) - watch.Elapsed;
                if (next > TimeSpan.Zero)
                {
                    Thread.Sleep(next);
                }
            }

            var (resident, peak) = desktop.Memory();
            desktop.Terminate(Timeout);
            var (_, heap) = desktop.WaitForClose(Timeout);
            report.Figure("played.resident", resident, "MB");
            report.Figure("played.peak", peak, "MB");
            report.Figure("played.heap", heap, "MB");
            return resident;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Bare(BenchReport report, bool sprites)
    {
        using var bare = ChildProgram.Bare(frames: 600, sprites);
        bare.WaitForFirstFrame(Timeout);
        var (resident, heap) = bare.WaitForClose(Timeout);
        bare.WaitForExit(Timeout);
        var key = sprites ? "bare.sprites" : "bare.font";
        report.Figure(key + ".resident", resident, "MB");
        report.Figure(key + ".heap", heap, "MB");
        return resident;
    }

    /// <summary>Level 1 played headless for 60 s of game time by drops across the board, its allocations sampled by type.</summary>
    private static void Allocations(BenchReport report)
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        var folder = Path.Combine(Path.GetTempPath(), "tb-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Repository.Content();
            var assets = new AssetCatalogue(content);
            using var engine = new GameEngine(new EngineOptions { Seed = 7 });
            using var game = new GameDriver(engine, BoardDataLoader.Load(assets), new DataPaths(folder, content), new GameplaySceneStarter.Settings { Assets = assets, Level = 1 });
            if (!game.StepUntil(() => game.IsPlaying))
            {
                throw new InvalidOperationException("Level 1 did not start.");
            }

            // The sampler first: starting the runtime's event dispatch makes some 600 KB of its own, on its own thread.
            using var listener = new AllocationSampler();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var frames = (int)(PlaySeconds / GameplaySceneStarter.FrameSeconds);
            var every = (int)Math.Round(ClickEvery / GameplaySceneStarter.FrameSeconds);

            // The loop thread's own garbage in the frames of play (a level running, drops and merges included, its
            // load and its result screens not), and the physics step's share of it, which is the library's.
            long loopBytes = 0, steadyBytes = 0, steadyFrames = 0, physicsBytes = 0, physicsStarted = 0;
            using var physicsBefore = game.Engine.Loop.Add(FrameSlot.BeforeAll(FramePhase.PhysicsStep), () => physicsStarted = GC.GetAllocatedBytesForCurrentThread());
            using var physicsAfter = game.Engine.Loop.Add(FrameSlot.AfterAll(FramePhase.PhysicsStep), () => physicsBytes += GC.GetAllocatedBytesForCurrentThread() - physicsStarted);
            for (var frame = 0; frame < frames; frame++)
            {
                // Measured inline: a delegate per frame would be garbage of the benchmark's own.
                var playing = game.IsPlaying;
                var at = GC.GetAllocatedBytesForCurrentThread();
                var count = 1;
                if (frame % every == 0 && playing)
                {
                    var x = -2.2f + (4.4f * (frame / every % Columns.Length) / (Columns.Length - 1));
                    game.DropAt(x);
                    count = 5;
                    frame += 4;
                }
                else if (game.Result is not null)
                {
                    // A finished level is played again, its scene reloaded through the scene switch as retry reloads it
                    // (offline there are no lives for the retry itself): the allocations of a fresh level count too.
                    game.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
                    game.Step();
                }
                else
                {
                    game.Step();
                }

                loopBytes += GC.GetAllocatedBytesForCurrentThread() - at;
                if (playing && game.IsPlaying)
                {
                    steadyBytes += GC.GetAllocatedBytesForCurrentThread() - at;
                    steadyFrames += count;
                }
            }

            var total = GC.GetTotalAllocatedBytes(precise: true) - before;
            report.Figure("headless.allocated", total / 1048576.0, "MB");
            report.Figure("headless.allocated.per-frame", (double)total / frames, "B");
            report.Figure("headless.loop-thread.allocated.per-frame", (double)loopBytes / frames, "B");
            report.Figure("headless.steady.allocated.per-frame", (double)steadyBytes / steadyFrames, "B");
            report.Figure("headless.steady.frames", steadyFrames, "frames");
            report.Figure("headless.physics-step.allocated.per-frame", (double)physicsBytes / frames, "B");
            foreach (var (type, bytes) in listener.Largest(TopTypes))
            {
                report.Figure("alloc." + type, bytes / 1048576.0, "MB");
            }
        }
        finally
        {
            foreach (var context in Contexts.sharedInstance.allContexts)
            {
                context.Reset();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex("^Gameplay scene: level [0-9]+ started")]
    private static partial Regex LevelStartedLine();
}
