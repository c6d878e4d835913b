using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tumbleberry.Bench;

/// <summary>
/// A program the start-up and memory benchmarks start and watch: the built desktop program, or this benchmark
/// program's own bare window. Each line it prints is stamped with the moment it arrived; the window's first-frame
/// and closing lines carry the moment and the memory the program itself saw.
/// </summary>
public sealed partial class ChildProgram : IDisposable
{
    private readonly Process _process;
    private readonly List<(DateTimeOffset At, string Line)> _lines = [];

    private ChildProgram(Process process, DateTimeOffset started)
    {
        _process = process;
        Started = started;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The moment just before the process was asked to start.</summary>
    public DateTimeOffset Started { get; }

    public int Id => _process.Id;

    /// <summary>The desktop build beside this one: bench/bin/X/Y → desktop/bin/X/Y.</summary>
    public static string DesktopPath
    {
        get
        {
            var root = Testing.Repository.Root();
            var relative = Path.GetRelativePath(Path.Combine(root, "bench"), AppContext.BaseDirectory);
            var path = Path.Combine(root, "desktop", relative, "Tumbleberry.Desktop.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("The desktop program is not built beside the benchmarks.", path);
        }
    }

    /// <summary>
    /// The desktop program with its data in <paramref name="dataFolder"/>, as a player starts it: with the embedded
    /// services, or with <paramref name="offline"/> pointed at services that are not there, so none start. A folder it
    /// has not seen yet holds a player's earlier acceptance of the terms, so the start measured is not the notice's wait,
    /// unless <paramref name="newPlayer"/> asks for a first start as a new player has it. <paramref name="flags"/> follow;
    /// <paramref name="program"/> is another build of the program to start (a published one) instead of the one beside.
    /// </summary>
    public static ChildProgram Desktop(string dataFolder, bool offline = false, bool newPlayer = false, IEnumerable<string>? flags = null, string? program = null)
    {
        if (!newPlayer && !File.Exists(Path.Combine(dataFolder, Tumbleberry.Platform.Preferences.DevicePreferences.FileName)))
        {
            Testing.AcceptedTerms.GiveDataFolder(dataFolder);
        }

        return Start(program ?? DesktopPath, ["--data", dataFolder, .. flags ?? []], offline ? new() { ["TUMBLEBERRY_SERVICES"] = "http://127.0.0.1:9/" } : []);
    }

    /// <summary>
    /// This program's bare window (see <see cref="BareWindow"/>), drawing <paramref name="frames"/> frames, with every
    /// sprite loaded or none; unthrottled, or at the game's 60 frames a second with each frame's times written to
    /// <paramref name="frameTimes"/>.
    /// </summary>
    public static ChildProgram Bare(int frames, bool sprites, string? frameTimes = null) =>
        Start(
            Path.Combine(AppContext.BaseDirectory, "Tumbleberry.Bench.dll"),
            [BareWindow.Flag, frames.ToString(CultureInfo.InvariantCulture), sprites ? BareWindow.WithSprites : BareWindow.WithoutSprites, .. frameTimes is null ? [] : new[] { frameTimes }],
            []);

    /// <summary>The last line that matches so far, with the moment it arrived.</summary>
    public (DateTimeOffset At, Match Match)? Last(Regex pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        lock (_lines)
        {
            for (var i = _lines.Count - 1; i >= 0; i--)
            {
                if (pattern.Match(_lines[i].Line) is { Success: true } match)
                {
                    return (_lines[i].At, match);
                }
            }
        }

        return null;
    }

    /// <summary>Every line that matches so far, with the moment each arrived.</summary>
    public List<(DateTimeOffset At, Match Match)> All(Regex pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        lock (_lines)
        {
            return [.. _lines.Select(l => (l.At, pattern.Match(l.Line))).Where(l => l.Item2.Success)];
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The first line that matches, with the moment it arrived; waits for it while the program runs.</summary>
    public (DateTimeOffset At, Match Match) WaitFor(Regex pattern, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
            {
                foreach (var (at, line) in _lines)
                {
                    if (pattern.Match(line) is { Success: true } match)
                    {
                        return (at, match);
                    }
                }
            }

            if (watch.Elapsed > timeout || (_process.HasExited && watch.Elapsed > TimeSpan.FromSeconds(1)))
            {
                throw new TimeoutException($"No line like '{pattern}' within {timeout}; the program printed:\n{Printed()}");
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>The window's first frame: when it was drawn by the program's clock, and the resident set and managed heap then, in MB.</summary>
    public FirstFrame WaitForFirstFrame(TimeSpan timeout)
    {
        var (_, m) = WaitFor(FirstFrameLine(), timeout);
        return new FirstFrame(
            DateTimeOffset.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            Number(m, 2),
            Number(m, 3),
            Number(m, 4));
    }

    /// <summary>The resident set and managed heap in MB the window reported as it closed.</summary>
    public (double Resident, double Heap) WaitForClose(TimeSpan timeout)
    {
        var (_, m) = WaitFor(ClosedLine(), timeout);
        return (Number(m, 2), Number(m, 3));
    }

    /// <summary>The resident set of the running process now, in MB, and its peak so far.</summary>
    public (double Resident, double Peak) Memory()
    {
        double resident = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                resident = Kilobytes(line) / 1024.0;
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line) / 1024.0;
            }
        }

        return (resident, peak);
    }

    /// <summary>Asks the program to stop as a terminal would, and waits for it to end.</summary>
    public void Terminate(TimeSpan timeout)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        WaitForExit(timeout);
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            throw new TimeoutException($"The program did not end within {timeout}:\n{Printed()}");
        }

        // The last lines may still be on their way through the pipes.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private static ChildProgram Start(string program, IEnumerable<string> arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        // The figures are read from the game's log lines, which its console shows only when asked.
        start.Environment["TUMBLEBERRY_VERBOSE"] = "1";
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var started = DateTimeOffset.UtcNow;
        return new ChildProgram(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), started);
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static long Kilobytes(string statusLine) =>
        long.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        var at = DateTimeOffset.UtcNow;
        lock (_lines)
        {
            _lines.Add((at, line));
        }
    }

    private string Printed()
    {
        lock (_lines)
        {
            return string.Join('\n', _lines.Select(l => l.Line));
        }
    }

    // The window driver's first-frame and closing lines.
    [GeneratedRegex(@"first frame drawn at (\S+), ([\d.]+) s after the process started; resident ([\d.]+) MB, managed heap ([\d.]+) MB")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Window: closed after (\d+) frames; resident ([\d.]+) MB, managed heap ([\d.]+) MB")]
    private static partial Regex ClosedLine();

    public readonly record struct FirstFrame(DateTimeOffset At, double SinceProcessStart, double Resident, double Heap);
}
