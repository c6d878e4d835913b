using System.Diagnostics;
using System.Text.RegularExpressions;
using Game.Ecs;
using Game.Installers;
using Game.Signals;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Testing;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// Wall time from asking for the desktop program's process to its first drawn frame, as a player starts it: the
/// level scene from the player's progress, with the embedded services, in a fresh data folder each run; and the same
/// with no services to start, which tells what waiting for them costs. Beside it, the same for a bare Raylib window
/// that loads the font (the anchor), and one that first loads every sprite, each run of the game followed by one of
/// the anchor's. Median of five runs each, after one
/// unreported run of each so the files are in the disk cache. Then headless, in this process: from the entry object's
/// start to the first scene the start-up graph loads, against in-process loopback services, a new player in a fresh
/// data folder each run (ten runs); beside it the bare part of that start, the engine stepping as many frames over the
/// same board data with no game composed.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public string Name => "startup";

    public string Measures =>
        "Wall time from asking for the desktop program's process to its first frame and to level 1's start, with and without the embedded services (median of five); then headless, the entry object's start to the first scene. Needs a display.";

    public string Anchor => "A bare Raylib window that loads the font (and one that loads every sprite); headless, the bare engine stepping as many frames over the same board data.";

    public void Run(BenchReport report)
    {
        Game(offline: false);
        Game(offline: true);
        Bare(sprites: false);
        Bare(sprites: true);
        // Game and anchors take turns, so each run of one sees the load the others saw.
        var game = new (double FirstFrame, double Services, double LevelStarted)[Runs];
        var offline = new double[Runs];
        var bare = new double[Runs];
        var bareSprites = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            game[run] = Game(offline: false);
            bare[run] = Bare(sprites: false);
            offline[run] = Game(offline: true).FirstFrame;
            bareSprites[run] = Bare(sprites: true);
        }

        var median = BenchReport.Median([.. game.Select(g => g.FirstFrame)]);
        var bareMedian = BenchReport.Median(bare);
        report.Figure("first-frame.median", median, "ms");
        report.Figure("first-frame.min", game.Min(g => g.FirstFrame), "ms");
        report.Figure("first-frame.max", game.Max(g => g.FirstFrame), "ms");
        report.Figure("services-up.median", BenchReport.Median([.. game.Select(g => g.Services)]), "ms");
        report.Figure("level-started.median", BenchReport.Median([.. game.Select(g => g.LevelStarted)]), "ms");
        report.Figure("offline.first-frame.median", BenchReport.Median(offline), "ms");
        report.Figure("bare.median", bareMedian, "ms");
        report.Figure("bare.sprites.median", BenchReport.Median(bareSprites), "ms");
        report.Figure("first-frame.ratio", median / bareMedian, "x");
        Entry();
        var entries = Enumerable.Range(0, EntryRuns).Select(_ => Entry()).ToArray();
        var entryMedian = BenchReport.Median([.. entries.Select(e => e.Millis)]);
        var bareEntry = BenchReport.Median([.. entries.Select(e => BareEntry(e.Frames))]);
        report.Figure("entry.median", entryMedian, "ms");
        report.Figure("entry.max", entries.Max(e => e.Millis), "ms");
        report.Figure("entry.bare.median", bareEntry, "ms");
        report.Figure("entry.ratio", entryMedian / bareEntry, "x");
    }

    private const int EntryRuns = 10;
    private const string ServerKey = "startupbenchkey";

    /// <summary>Milliseconds from the game's entry to its first scene, and the frames that took.</summary>
    private static (double Millis, int Frames) Entry()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-entry-" + Guid.NewGuid().ToString("N"));
        ResetContexts();
        try
        {
            var host = LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = Path.Combine(folder, "services"),
                Backend = new BackendSettings { ServerKey = ServerKey },
            }).GetAwaiter().GetResult();
            try
            {
                return Time(host, folder);
            }
            finally
            {
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            ResetContexts();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double Millis, int Frames) Time(LocalServicesHost host, string folder)
    {
        var assets = new AssetCatalogue(Repository.Content());
        using var engine = new GameEngine();
        var watch = Stopwatch.StartNew();
        var started = engine.Time.FrameCount;
        using var game = new GameDriver(engine, BoardDataLoader.Load(assets), new DataPaths(Path.Combine(folder, "data"), Repository.Content()),
            new GameplaySceneStarter.Settings
            {
                Backend = BackendEndpoint.FromUri(host.BaseUrl, ServerKey),
                TimeEndpoint = host.TimeUrl,
                Assets = assets,
                StartUp = true,
            });
        if (!game.StepUntil(() => game.CurrentScene is SceneType.Gameplay or SceneType.MainMenu, 120))
        {
            throw new InvalidOperationException("start-up did not reach a first scene; it stopped at " + game.StartUp?.LatestTaskTitle);
        }

        return (watch.Elapsed.TotalMilliseconds, engine.Time.FrameCount - started);
    }

    private static double BareEntry(int frames)
    {
        var watch = Stopwatch.StartNew();
        _ = BoardDataLoader.Load(new AssetCatalogue(Repository.Content()));
        using var engine = new GameEngine();
        for (var i = 0; i < frames; i++)
        {
            engine.Step(GameplaySceneStarter.FrameSeconds);
        }

        return watch.Elapsed.TotalMilliseconds;
    }

    private static void ResetContexts()
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    /// <summary>To the first frame, to the embedded services' being up, and to the level's start, in ms from the request.</summary>
    private static (double FirstFrame, double Services, double LevelStarted) Game(bool offline)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var desktop = ChildProgram.Desktop(folder, offline);
            var services = offline ? desktop.Started : desktop.WaitFor(ServicesLine(), Timeout).At;
            var first = desktop.WaitForFirstFrame(Timeout).At;
            var level = desktop.WaitFor(LevelStartedLine(), Timeout).At;
            desktop.Terminate(Timeout);
            return ((first - desktop.Started).TotalMilliseconds, (services - desktop.Started).TotalMilliseconds, (level - desktop.Started).TotalMilliseconds);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Bare(bool sprites)
    {
        using var bare = ChildProgram.Bare(frames: 10, sprites);
        var first = bare.WaitForFirstFrame(Timeout).At;
        bare.WaitForExit(Timeout);
        return (first - bare.Started).TotalMilliseconds;
    }

    [GeneratedRegex("^Local services on ")]
    private static partial Regex ServicesLine();

    [GeneratedRegex("^Gameplay scene: level [0-9]+ started")]
    private static partial Regex LevelStartedLine();
}
