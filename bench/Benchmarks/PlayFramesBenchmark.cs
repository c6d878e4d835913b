using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tumbleberry.Platform.Raylib;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// Real play in the desktop program's window, frame by frame, as a new player meets it: the start, the terms notice
/// accepted by a click, level 1 played by clicks across the board to its result, the main menu with its popups closed,
/// level 2 to its result, the menu's shop page and back home. The program writes each frame's times (--frame-times);
/// each frame is placed in the state whose log line came last before it began. Per state: frame intervals and frame
/// work (the game's frame and its drawing, before the buffer swap) at p50 / p95 / p99 / max, frames over 33 and 50 ms,
/// collections of each generation, the window thread's allocation per frame and its time compiling methods. Over the
/// session: the frames over 50 ms after the first, each named with its state; the longest frame from the tap on ACCEPT
/// and in level 1's entry, with the window thread's compiling in them. After each session, a bare Raylib window with
/// every sprite at the same 60 frames a second for as long as the levels were played, whose interval p99 is the
/// play's anchor and whose longest frame the first touch's; sessions and anchors take turns for three rounds.
/// </summary>
public sealed partial class PlayFramesBenchmark : IBenchmark
{
    private const int BoardY = 500;
    private const int AcceptX = 270;
    private const int AcceptY = 681;
    private const int ContinueX = 270;
    private const int ContinueY = 605;
    private const int PlayX = 270;
    private const int PlayY = 700;
    private const int EventPlayX = 270;
    private const int EventPlayY = 630;
    private const int OfferCloseX = 460;
    private const int OfferCloseY = 244;
    private const int CoinsX = 270;
    private const int CountersY = 52;
    private const int HomeTabX = 270;
    private const int TabBarY = 912;
    private const double DropEvery = 1.1;
    private const double LongFrame = 50;
    private const double SlowFrame = 33;
    private const int BareMinFrames = 600;
    private const int BareMaxFrames = 3600;

    // Across the board, where a click drops the held fruit.
    private static readonly int[] Columns = [270, 150, 390, 210, 330, 110, 430, 270];
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Dwell = TimeSpan.FromSeconds(4);

    private const int DefaultRounds = 3;

    private string? _program;
    private int _rounds = DefaultRounds;

    public string Name => "play-frames";

    public string Measures =>
        "Real play in the window, by clicks: a new player accepts the terms, plays level 1 to its result, the menu, level 2 to its result, the shop page and back. Frame intervals and work per state (p50/p95/p99/max), frames over 33 and 50 ms, collections per generation, allocation per frame; the longest frame after ACCEPT and in level 1's entry, and their compiling. Rounds of session then anchor. Needs a display.";

    public string Anchor => "The bare window with every sprite loaded, drawing for the same time after each session (its p99 for play's, its longest frame for the first touch's); long frames against 0.";

    public string Options => "--program FILE plays another build (its Tumbleberry.Desktop.dll); --rounds N sessions, each followed by its anchor (3).";

    /// <summary>--program FILE plays another build of the desktop program (its Tumbleberry.Desktop.dll), a published one; --rounds N.</summary>
    public bool TryOption(string name, string value)
    {
        if (name == "program" && File.Exists(value))
        {
            _program = Path.GetFullPath(value);
            return true;
        }

        if (name == "rounds" && int.TryParse(value, CultureInfo.InvariantCulture, out var rounds) && rounds > 0)
        {
            _rounds = rounds;
            return true;
        }

        return false;
    }

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.Figure("load", WindowInput.Load(), "load");
        report.Figure("rounds", _rounds, "rounds");
        var folder = Path.Combine(Path.GetTempPath(), "tb-play-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Game and anchor take turns, so both see the same load; the ratios are of the medians over the rounds.
            var frames = new List<FrameTimes.Frame>();
            var states = new List<string>();
            var rounds = new List<Round>();
            for (var round = 0; round < _rounds; round++)
            {
                var file = Path.Combine(folder, $"frames-{round}.txt");
                var marks = Session(Path.Combine(folder, $"data-{round}"), file, _program);
                var mine = FrameTimes.Read(file).ToList();
                var placed = Place(mine, marks);
                var play = Pick(mine, placed, "play");
                var bareFile = Path.Combine(folder, $"bare-{round}.txt");
                using (var bare = ChildProgram.Bare(Math.Clamp(play.Count, BareMinFrames, BareMaxFrames), sprites: true, bareFile))
                {
                    bare.WaitForExit(TimeSpan.FromMinutes(3));
                }

                var anchor = FrameTimes.Read(bareFile).Skip(2).Select(f => f.Interval).ToArray();
                rounds.Add(new Round(mine, placed, [.. play.Select(f => f.Interval)], anchor));
                frames.AddRange(mine);
                states.AddRange(placed);
            }

            Report(report, frames, [.. states]);
            var bareMax = BenchReport.Median([.. rounds.Select(r => r.Anchor.Max())]);
            report.Figure("bare.interval.p50", BenchReport.Median([.. rounds.Select(r => BenchReport.Median(r.Anchor))]), "ms");
            report.Figure("bare.interval.p99", BenchReport.Median([.. rounds.Select(r => BenchReport.Percentile(r.Anchor, 99))]), "ms");
            report.Figure("bare.interval.max", bareMax, "ms");
            if (rounds.All(r => r.Play.Length > 0))
            {
                report.Figure("play.p99-ratio",
                    BenchReport.Median([.. rounds.Select(r => BenchReport.Percentile(r.Play, 99))]) /
                    BenchReport.Median([.. rounds.Select(r => BenchReport.Percentile(r.Anchor, 99))]), "x");
            }

            // A new player's first touch: the longest frame from the tap on ACCEPT to level 1's scene, and level 1's
            // entry to its first frame of play, each against the bare loop's longest frame.
            foreach (var state in new[] { "accept", "entry" })
            {
                var longest = rounds.Select(r => r.Longest(state)).ToArray();
                if (longest.All(l => l > 0))
                {
                    report.Figure(state + ".longest", BenchReport.Median(longest), "ms");
                    report.Figure(state + ".ratio", BenchReport.Median(longest) / bareMax, "x");
                }
            }

            report.Figure("accept-entry.jit", BenchReport.Median([.. rounds.Select(r => r.Jit("accept") + r.Jit("entry"))]), "ms");
            report.Figure("load.after", WindowInput.Load(), "load");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One session and the bare run after it: the frames with their states, play's intervals and the anchor's.</summary>
    private sealed record Round(List<FrameTimes.Frame> Frames, string[] States, double[] Play, double[] Anchor)
    {
        // A frame is counted by its own interval, which the next frame's start closes.
        private IEnumerable<int> In(string state) => Enumerable.Range(0, Frames.Count - 1).Where(i => States[i] == state);

        public double Longest(string state) => In(state).Select(i => Frames[i + 1].Interval).DefaultIfEmpty(0).Max();

        public double Jit(string state) => In(state).Sum(i => Frames[i].Jit);
    }

    /// <summary>Plays the session and returns each state's start, by the log line (or the click) that began it.</summary>
    private static List<(DateTimeOffset At, string State)> Session(string data, string frameTimes, string? program)
    {
        var marks = new List<(DateTimeOffset At, string State)>();
        using var game = ChildProgram.Desktop(data, newPlayer: true, flags: ["--frame-times", frameTimes], program: program);
        marks.Add((game.Started, "start"));
        try
        {
            var window = WindowInput.GameWindow();
            marks.Add((game.WaitFor(NoticeShown(), Timeout).At, "notice"));
            // The notice takes taps once it has settled: the state begins at the tap that was taken.
            marks.Add((PressUntil(game, window, AcceptX, AcceptY, AllResolved()), "accept"));
            marks.Add((game.Last(AllResolved())!.Value.At, "entry"));
            PlayLevel(game, window, 1, marks);
            AtMenu(game, window, marks);
            _ = PressUntil(game, window, PlayX, PlayY, LevelStarted());
            PlayLevel(game, window, 2, marks);
            AtMenu(game, window, marks);
            WindowInput.Press(window, CoinsX, CountersY);
            marks.Add((DateTimeOffset.UtcNow, "shop"));
            Thread.Sleep(Dwell);
            WindowInput.Press(window, HomeTabX, TabBarY);
            marks.Add((DateTimeOffset.UtcNow, "menu"));
            Thread.Sleep(Dwell);
        }
        catch (TimeoutException e)
        {
            // The frames up to here still tell what they tell; the step that did not come is named.
            Console.Error.WriteLine("play-frames: the session stopped early: " + e.Message.Split('\n')[0]);
        }

        game.Terminate(Timeout);
        return marks;
    }

    private static void PlayLevel(ChildProgram game, string window, int level, List<(DateTimeOffset At, string State)> marks)
    {
        var started = game.WaitFor(LevelStarted(level), Timeout).At;
        marks.Add((started, "play"));
        var watch = Stopwatch.StartNew();
        for (var drop = 0; game.Last(ResultScreen()) is not { } result || result.At < started; drop++)
        {
            if (watch.Elapsed > Timeout)
            {
                throw new TimeoutException($"level {level} had no result within {Timeout}");
            }

            WindowInput.Press(window, Columns[drop % Columns.Length], BoardY);
            Thread.Sleep(TimeSpan.FromSeconds(DropEvery));
        }

        marks.Add((game.Last(ResultScreen())!.Value.At, "result"));
    }

    /// <summary>From a result screen to the main menu's home page, its popups closed as they come; then a while on it.</summary>
    private static void AtMenu(ChildProgram game, string window, List<(DateTimeOffset At, string State)> marks)
    {
        var watch = Stopwatch.StartNew();
        var before = game.All(MainMenu()).Count;
        while (game.All(MainMenu()).Count == before)
        {
            if (watch.Elapsed > Timeout)
            {
                throw new TimeoutException("no main menu after the result screen");
            }

            // The result screens' continue buttons sit at one place; a lost level offers its retry there too.
            WindowInput.Press(window, ContinueX, ContinueY);
            Thread.Sleep(1000);
        }

        marks.Add((game.All(MainMenu())[^1].At, "menu-arrival"));
        var lobbySince = DateTimeOffset.MaxValue;
        while (true)
        {
            if (watch.Elapsed > Timeout)
            {
                throw new TimeoutException("the menu's home page did not stay in front");
            }

            var front = game.Last(InFront()) is { } f ? f.Match.Groups[1].Value : string.Empty;
            switch (front)
            {
                case "EventStartPopup":
                    WindowInput.Press(window, EventPlayX, EventPlayY);
                    lobbySince = DateTimeOffset.MaxValue;
                    break;
                case "BundleSurfacing":
                    WindowInput.Press(window, OfferCloseX, OfferCloseY);
                    lobbySince = DateTimeOffset.MaxValue;
                    break;
                case "Lobby":
                    lobbySince = lobbySince == DateTimeOffset.MaxValue ? game.Last(InFront())!.Value.At : lobbySince;
                    break;
                default:
                    // Another popup: the back key closes the ones that offer no choice to make here.
                    WindowInput.Xdotool("key", "--window", window, "Escape");
                    break;
            }

            // Home, with no popup logged for two seconds: the popups queued at the arrival are through.
            if (front == "Lobby" && DateTimeOffset.UtcNow - lobbySince > TimeSpan.FromSeconds(2))
            {
                break;
            }

            Thread.Sleep(500);
        }

        marks.Add((DateTimeOffset.UtcNow, "menu"));
        Thread.Sleep(Dwell);
    }

    /// <summary>Presses until a line like <paramref name="line"/> comes; returns the moment of the press that brought it.</summary>
    private static DateTimeOffset PressUntil(ChildProgram game, string window, int x, int y, Regex line)
    {
        var before = game.All(line).Count;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var pressed = DateTimeOffset.UtcNow;
            WindowInput.Press(window, x, y);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(4))
            {
                if (game.All(line).Count > before)
                {
                    return pressed;
                }

                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"no line like '{line}' after eight presses at {x}, {y}");
    }

    /// <summary>Each frame's state: the last mark at or before the frame began.</summary>
    private static string[] Place(List<FrameTimes.Frame> frames, List<(DateTimeOffset At, string State)> marks)
    {
        var ordered = marks.OrderBy(m => m.At).ToList();
        var states = new string[frames.Count];
        var m = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            while (m + 1 < ordered.Count && ordered[m + 1].At.UtcDateTime <= frames[i].Began)
            {
                m++;
            }

            states[i] = ordered[m].State;
        }

        return states;
    }

    private static List<FrameTimes.Frame> Pick(List<FrameTimes.Frame> frames, string[] states, string state) =>
        [.. frames.Where((_, i) => states[i] == state && i > 0)];

    private static void Report(BenchReport report, List<FrameTimes.Frame> frames, string[] states)
    {
        // A frame's interval ends at the next frame's start: the first interval is the first frame's own.
        var intervals = frames.Skip(1).Select(f => f.Interval).ToArray();
        report.Figure("frames", frames.Count, "frames");
        report.Figure("first-frame.interval", intervals.Length > 0 ? intervals[0] : 0, "ms");
        var after = intervals.Skip(1).ToArray();
        report.Figure("long-frames", after.Count(i => i > LongFrame), "frames");
        report.Figure("max-after-first", after.Length > 0 ? after.Max() : 0, "ms");
        report.Figure("slow-frames", after.Count(i => i > SlowFrame), "frames");
        if (frames.Count > 0)
        {
            report.Figure("gen0", frames[^1].Gen0 - frames[0].Gen0, "collections");
            report.Figure("gen1", frames[^1].Gen1 - frames[0].Gen1, "collections");
            report.Figure("gen2", frames[^1].Gen2 - frames[0].Gen2, "collections");
        }

        // The frames over 50 ms, each with its state, so a run says where its long frames were.
        for (var i = 2; i < frames.Count; i++)
        {
            if (frames[i].Interval > LongFrame)
            {
                report.Figure(string.Create(CultureInfo.InvariantCulture, $"long.{states[i - 1]}.frame{i - 1}"), frames[i].Interval, "ms");
                report.Figure(string.Create(CultureInfo.InvariantCulture, $"long.{states[i - 1]}.frame{i - 1}.jit"), frames[i - 1].Jit, "ms");
            }
        }

        foreach (var state in states.Distinct())
        {
            // A frame is counted by its own interval, which the next frame's start closes.
            var mine = Enumerable.Range(0, frames.Count - 1).Where(i => states[i] == state).ToArray();
            if (mine.Length == 0)
            {
                continue;
            }

            var interval = mine.Select(i => frames[i + 1].Interval).ToArray();
            var work = mine.Select(i => frames[i].Work).ToArray();
            report.Figure(state + ".frames", mine.Length, "frames");
            Quantiles(report, state + ".interval", interval);
            Quantiles(report, state + ".work", work);
            report.Figure(state + ".over-33", interval.Count(v => v > SlowFrame), "frames");
            report.Figure(state + ".over-50", interval.Count(v => v > LongFrame), "frames");
            report.Figure(state + ".alloc.per-frame", mine.Average(i => (double)frames[i].Allocated), "B");
            report.Figure(state + ".jit", mine.Sum(i => frames[i].Jit), "ms");
            report.Figure(state + ".gen0", mine.Sum(i => frames[i + 1].Gen0 - frames[i].Gen0), "collections");
            report.Figure(state + ".gen1", mine.Sum(i => frames[i + 1].Gen1 - frames[i].Gen1), "collections");
            report.Figure(state + ".gen2", mine.Sum(i => frames[i + 1].Gen2 - frames[i].Gen2), "collections");
        }
    }

    private static void Quantiles(BenchReport report, string name, double[] values)
    {
        report.Figure(name + ".median", BenchReport.Median(values), "ms");
        report.Figure(name + ".p95", BenchReport.Percentile(values, 95), "ms");
        report.Figure(name + ".p99", BenchReport.Percentile(values, 99), "ms");
        report.Figure(name + ".max", values.Max(), "ms");
    }

    [GeneratedRegex(@"'TOSDialog' has successfully dequeued and shown\.")]
    private static partial Regex NoticeShown();

    [GeneratedRegex("All Compliance Adapters are resolved and ready to continue on App execution")]
    private static partial Regex AllResolved();

    [GeneratedRegex(@"^Gameplay scene: level (\d+) started")]
    private static partial Regex LevelStarted();

    private static Regex LevelStarted(int level) => new(string.Create(CultureInfo.InvariantCulture, $"^Gameplay scene: level {level} started"));

    [GeneratedRegex(@"^Gameplay scene: result screen (\S+)")]
    private static partial Regex ResultScreen();

    [GeneratedRegex("^Gameplay scene: main menu")]
    private static partial Regex MainMenu();

    [GeneratedRegex(@"^UI: (\S+) in front")]
    private static partial Regex InFront();
}
