using System.Text.RegularExpressions;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// Wall time from asking for the desktop program's process to its first drawn frame, as a player starts it: the
/// level scene from the player's progress, with the embedded services, in a fresh data folder each run; and the same
/// with no services to start, which tells what waiting for them costs. Beside it, the same for a bare Raylib window
/// that loads the font (the anchor), and one that first loads every sprite. Median of five runs each, after one
/// unreported run of each so the files are in the disk cache.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        Game(offline: false);
        Game(offline: true);
        Bare(sprites: false);
        Bare(sprites: true);
        var game = Enumerable.Range(0, Runs).Select(_ => Game(offline: false)).ToArray();
        var offline = Enumerable.Range(0, Runs).Select(_ => Game(offline: true).FirstFrame).ToArray();
        var bare = Enumerable.Range(0, Runs).Select(_ => Bare(sprites: false)).ToArray();
        var bareSprites = Enumerable.Range(0, Runs).Select(_ => Bare(sprites: true)).ToArray();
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
        report.Figure("ratio", median / bareMedian, "x");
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
