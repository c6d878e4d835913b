/*
 * Starts the desktop program through DesktopProgram and judges it from outside, by its exit code,
 * its console streams, its log file and its screenshot. Every test passes a data folder under the
 * scratch folder, and any fault is put in place before the program runs, since it is the start
 * that is tested. The exit code is asserted first, so a run that ended badly is reported as such
 * before anything it left behind is read. ConsoleLines and PlayerLines serve the tests that limit
 * what a player sees on the terminal.
 */
using System.Text.RegularExpressions;

namespace Tumbleberry.EndToEnd.Tests;

[RunsFor(65)]
public sealed class DesktopStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the two rows of the verbose theory each
    /// hold a ScratchFolder object of their own, and Dispose runs after each.
    /// </summary>
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_game_runs_sixty_frames_and_leaves_a_picture_that_is_not_blank()
    {
        var shot = _folder["shot.png"];
        var data = _folder["data"];

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), "--frames", "60", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // A blank picture has a single colour and stops here; four distinct colours are the fewest
        // that pass.
        Assert.True(image.DistinctColours() >= 4, $"only {image.DistinctColours()} colours in the screenshot");
        Assert.True(Directory.Exists(data));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_at_a_terminal_reads_the_data_folder_the_services_address_and_what_went_wrong_and_verbose_shows_every_line(bool verbose)
    {
        var data = _folder["data"];
        // The null entry stands for a variable that is not set, so the --verbose argument is what
        // tells the two rows apart.
        var environment = new Dictionary<string, string?> { [DesktopProgram.VerboseVariable] = null };

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), withDisplay: true, environment,
            [.. new[] { "--frames", "300", "--data", data }, .. verbose ? new[] { "--verbose" } : []]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Data folder: " + data, run.Output, StringComparison.Ordinal);
        Assert.Contains("Local services on http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        var debugLines = (run.Output + run.Errors).Split('\n').Count(l => l.StartsWith("[TW] [D]", StringComparison.Ordinal) || l.StartsWith("[TW] [I]", StringComparison.Ordinal));
        // With --verbose more than 50 such lines must come; without it a single one fails the
        // test.
        Assert.True(verbose ? debugLines > 50 : debugLines == 0, $"{debugLines} debug and info lines on the console\n{run.Output}");
        if (!verbose)
        {
            // A first start on a machine with no sound card (this one and CI's) says where things are and that it is
            // silent, and nothing a player could not act on.
            var console = ConsoleLines(run);
            // PlayerLines has three prefixes and five lines may come, so a prefix can occur twice;
            // the next check still refuses a line that begins with none of them.
            Assert.True(console.Length <= 5, $"{console.Length} lines on the console\n{string.Join('\n', console)}");
            Assert.All(console, line => Assert.True(PlayerLines.Any(p => line.StartsWith(p, StringComparison.Ordinal)), $"not a line for a player: {line}"));
        }

        // The log file keeps every line either way.
        Assert.Contains("[TW] [D]", File.ReadAllText(Path.Combine(data, "tumbleberry.log")), StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Damaged_analytics_files_and_a_full_disk_each_show_as_one_line_with_no_stack_trace()
    {
        var damaged = _folder["damaged"];
        AcceptedTerms.GiveDataFolder(damaged);
        string[] files = [Tarnwell.Analytics.TAnalytics.Filename, Tarnwell.Analytics.TAnalytics.BufferFilename];
        // The signature file is spoiled too but stays out of the files array, so no line of its
        // own is demanded for it below.
        foreach (var name in files.Append(Tarnwell.Analytics.TAnalytics.Filename + ".signature"))
        {
            File.WriteAllText(Path.Combine(damaged, name), "not an analytics file\nnor this\n");
        }

        // Declared outside the try so that the finally can reach it: DiskFaults.Full adds the
        // unmount before it fills the disk, and a failed assertion must not leave the mount
        // behind.
        List<Action> undo = [];
        try
        {
            var full = DiskFaults.Full(_folder["disk"], undo);
            var quiet = new Dictionary<string, string?> { [DesktopProgram.VerboseVariable] = null };
            // OfType drops the null that Full gives when it cannot mount, so one or two runs
            // start. Task.WhenAll keeps the order of its input, which makes runs[0] the damaged
            // folder and runs[1], when there is one, the full disk.
            var runs = await Task.WhenAll(new[] { damaged, full }.OfType<string>()
                .Select(data => DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), withDisplay: true, quiet, "--frames", "400", "--data", data)));

            foreach (var run in runs)
            {
                var console = ConsoleLines(run);
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join('\n', console)}");
                Assert.DoesNotContain(console, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)
                    || l.Contains(".cs:line", StringComparison.Ordinal) || l.Contains("Exception caught", StringComparison.Ordinal));
            }

            // One line for each damaged file, however many of its lines could not be read.
            var damagedRun = ConsoleLines(runs[0]);
            // The lookahead refuses a path that goes on with a word character or a dot, so a line
            // about the name with ".signature" after it does not count as a second line for the
            // file itself.
            Assert.All(files, name => Assert.Single(damagedRun, l => Regex.IsMatch(l, Regex.Escape(Path.Combine(damaged, name)) + @"(?![\w.])")));

            if (full is null)
            {
                // The full disk needs the right to mount a small tmpfs.
                return;
            }

            var fullRun = ConsoleLines(runs[1]);
            Assert.Single(fullRun, l => l.Contains("this run keeps no log file", StringComparison.Ordinal));
            Assert.Single(fullRun, l => l.StartsWith("Local services did not start", StringComparison.Ordinal));
        }
        finally
        {
            undo.ForEach(u => u());
        }
    }

    [Fact]
    public async Task With_no_services_to_reach_the_splash_is_drawn_before_the_framework_starts_and_level_1_still_comes()
    {
        var data = _folder["data"];
        // A port nothing listens on: every request is refused, and no embedded services start.
        var environment = new Dictionary<string, string?> { ["TUMBLEBERRY_SERVICES"] = "http://127.0.0.1:9/" };
        AcceptedTerms.GiveDataFolder(data);

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), withDisplay: true, environment, "--frames", "900", "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllLines(Path.Combine(data, "tumbleberry.log"));
        var firstFrame = Array.FindIndex(log, l => l.StartsWith("Window: first frame drawn", StringComparison.Ordinal));
        var frameworkStart = Array.FindIndex(log, l => l.StartsWith("[TW]", StringComparison.Ordinal));
        // FindIndex gives -1 when no line matches. Without this check a missing first frame would
        // pass the next one, as a framework line at index 0 is greater than -1.
        Assert.InRange(firstFrame, 0, int.MaxValue);
        // A log with no framework line fails here as well: its -1 is not greater than a first
        // frame at 0 or later.
        Assert.True(frameworkStart > firstFrame, $"the framework logged at line {frameworkStart}, before the first frame at line {firstFrame}");
        Assert.Contains(log, l => l.StartsWith("Gameplay scene: level 1 started", StringComparison.Ordinal));
    }

    // What a start tells the player: where the data is, where the services answer, that it plays silent.
    private static readonly string[] PlayerLines = ["Data folder: ", "Local services on ", "No sound device: the game runs silent."];

    /// <summary>
    /// Standard output comes first and standard error after it, so the order is not that of time.
    /// Empty lines are dropped once the carriage return is gone: "a\r\n\r\nb" gives "a" and "b".
    /// </summary>
    private static string[] ConsoleLines(DesktopProgram.Outcome run) =>
        [.. (run.Output + run.Errors).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)];

    [Fact]
    public async Task Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(1), withDisplay: false, "--frames", "1", "--data", _folder["data"]);

        // 3 is the exit code that FaultTableTests calls NoDisplay; the message is looked for in
        // the error stream alone.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("No display", run.Errors, StringComparison.Ordinal);
    }
}
