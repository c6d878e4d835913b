using System.Diagnostics;
using System.Text;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Starts the built desktop program, each run on a virtual display of its own, so the window tests run side by side
/// without one test's script finding another's window. Where there is no xvfb-run the runs use the real display and
/// take turns on it.
/// </summary>
public static class DesktopProgram
{
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    public sealed record Outcome(int ExitCode, string Output, string Errors);

    /// <summary>A game with no services to reach: their address is a port nothing listens on, so every request is refused and no embedded services start.</summary>
    public static readonly IReadOnlyDictionary<string, string> NoServices = new Dictionary<string, string> { ["TUMBLEBERRY_SERVICES"] = "http://127.0.0.1:9/" };

    /// <summary>Set for every run this class starts; a test of the console as a player sees it takes it out.</summary>
    public const string VerboseVariable = "TUMBLEBERRY_VERBOSE";

    /// <summary>A number of times (at least 1) to stretch every limit by, for a machine known to be slow; unset, the load decides.</summary>
    public const string SlowdownVariable = "TUMBLEBERRY_TEST_SLOWDOWN";

    /// <summary>
    /// How many times longer than on an idle machine a step may take before a run or a script's wait gives up:
    /// <see cref="SlowdownVariable"/> where set, else the load per processor as the first window test starts, from 1 to
    /// <see cref="MostSlowdown"/>. Read once, so every limit of the run stretches alike; a limit is never waited out
    /// when what it waits for comes.
    /// </summary>
    public static double Slowdown { get; } = ReadSlowdown();

    private const double MostSlowdown = 8;

    /// <summary><paramref name="limit"/>, as long as it is on an idle machine, stretched by <see cref="Slowdown"/>.</summary>
    public static TimeSpan Stretch(TimeSpan limit) => limit * Slowdown;

    private static int StretchPercent => (int)Math.Ceiling(Slowdown * 100);

    private static double ReadSlowdown()
    {
        if (Environment.GetEnvironmentVariable(SlowdownVariable) is { Length: > 0 } set)
        {
            if (double.TryParse(set, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var asked) && asked >= 1 && asked <= 100)
            {
                return asked;
            }

            Console.Error.WriteLine($"{SlowdownVariable}={set} is not a number from 1 to 100; the load decides instead.");
        }

        try
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(load, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var perMachine)
                ? Math.Clamp(perMachine / Environment.ProcessorCount, 1, MostSlowdown)
                : 1;
        }
        catch (IOException)
        {
            return 1;
        }
    }

    /// <summary><see cref="PngImage.IsGreen"/> as the scripts' pixel test, for the game's go-on buttons.</summary>
    public const string Green = "g > r + 40 && g > b + 40";

    // What the game logs as a screen comes in front, with the screen's name left open.
    private static readonly string InFrontPattern =
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Tarnwell.UIService.UIManager.InFrontFormat, "[A-Za-z]+");

    /// <summary>The desktop build that sits beside this test build: tests/EndToEnd/bin/X/Y → desktop/bin/X/Y.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var root = FindRepositoryRoot(here);
            var relative = Path.GetRelativePath(Path.Combine(root, "tests", "EndToEnd"), here);
            var path = Path.Combine(root, "desktop", relative, "Tumbleberry.Desktop.dll");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("The desktop program is not built beside the tests.", path);
            }

            return path;
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Whether runs get a virtual display of their own: always when xvfb-run is there, which a machine with no display needs anyway.</summary>
    private static bool OwnDisplays { get; } = !HasDisplay || OnPath("xvfb-run");

    public static Task<Outcome> RunAsync(TimeSpan timeout, params string[] arguments) =>
        RunAsync(timeout, withDisplay: true, arguments);

    /// <summary>Runs the program; <paramref name="withDisplay"/> false runs it with no display at all.</summary>
    public static Task<Outcome> RunAsync(TimeSpan timeout, bool withDisplay, params string[] arguments) =>
        RunAsync(ProgramPath, timeout, withDisplay, arguments);

    /// <summary>
    /// Runs the program with <paramref name="environment"/> laid over its own (a null value takes the variable out);
    /// <paramref name="withDisplay"/> false runs it outside the virtual display, with the display variables as given.
    /// </summary>
    public static Task<Outcome> RunAsync(TimeSpan timeout, bool withDisplay, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        RunAsync(ProgramPath, timeout, withDisplay, arguments, environment);

    /// <summary>
    /// Copies the built program with its content folder into <paramref name="folder"/> and returns the copy's
    /// content folder, to be damaged before <see cref="RunCopyAsync"/> runs it.
    /// </summary>
    public static string CopyProgram(string folder)
    {
        var source = Path.GetDirectoryName(ProgramPath)!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(folder, "content");
    }

    /// <summary>Runs a copy made by <see cref="CopyProgram"/>.</summary>
    public static Task<Outcome> RunCopyAsync(string folder, TimeSpan timeout, params string[] arguments) =>
        RunAsync(Path.Combine(folder, Path.GetFileName(ProgramPath)), timeout, withDisplay: true, arguments);

    private static async Task<Outcome> RunAsync(string program, TimeSpan timeout, bool withDisplay, string[] arguments,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = StartInfo(DotnetHost, underDisplay: withDisplay);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        start.ArgumentList.Add(program);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var turn = await TakeTurnAsync(withDisplay);
        var exitCode = await RunToExitAsync(
            start, timeout, output, errors, () => $"the desktop program did not exit within {Stretch(timeout)}: {output}{errors}");
        return new Outcome(exitCode, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Runs a bash <paramref name="script"/> that drives the program with real input, with both streams kept
    /// interleaved. The script finds the program in the array <c>game</c> (run it as <c>"${game[@]}" ...</c>, so
    /// <c>$!</c> is the program itself) and the dotnet host in <c>$dotnet</c>, <c>window</c> waits for the game's window
    /// and prints its id, and <c>press X Y</c> holds the pointer down on the window <c>$win</c> until the game has drawn
    /// two frames, and returns once it has drawn two more after the release, since a press and release within one frame
    /// can be missed; <c>key NAME</c> holds a key alike. The games the script starts write their frame count
    /// (<see cref="Tumbleberry.Platform.Raylib.FrameCount"/>): <c>frames N</c> waits for N more frames, and
    /// <c>pause S</c> for S seconds of the game's time (S × 60 frames), which stretch as the machine slows.
    /// <para>
    /// The waits end on what a step means rather than after a fixed time, as a loaded machine draws late, and are false
    /// when they gave up; each limit of N seconds is N on an idle machine, stretched by <see cref="Slowdown"/>
    /// (<c>stretch N</c> prints it for a script's own limits): <c>wait_for LINE N</c> waits up to N half-seconds for a line of <c>$log</c>; <c>front SCREEN
    /// N</c> up to N seconds for SCREEN (an extended pattern, <c>'A|B'</c>) to be the screen the game last logged in
    /// front, which <c>in_front</c> prints; <c>shot_when FILE N X Y TEST…</c> shoots the window into FILE until the
    /// pixel at X, Y passes TEST (an awk test of <c>r</c>, <c>g</c>, <c>b</c> such as <see cref="Green"/>; more points
    /// may follow), the last shot staying for the test to judge. <c>press_when X Y TEST N</c> presses X, Y once its
    /// pixel passes TEST; <c>press_to SCREEN X Y</c> presses X, Y again, three times at most, until SCREEN is in front,
    /// and <c>press_till X Y shoots FILE X Y TEST…</c> until the shot passes, for a press a late frame missed.
    /// </para>
    /// <paramref name="arguments"/> are the script's <c>$1</c>, <c>$2</c>, …; <paramref name="program"/> is a copy
    /// made by <see cref="CopyProgram"/> to run instead of the build. A data folder the game is given that holds no
    /// preferences yet starts as the folder of a player who accepted the terms at an earlier start
    /// (<see cref="AcceptedTerms"/>), so a test about something else is not held by the terms notice; a test of a new
    /// player's first start passes <paramref name="newPlayer"/>.
    /// </summary>
    public static async Task<(int Exit, string Output)> RunScriptAsync(
        string name, TimeSpan timeout, string script, IReadOnlyList<string> arguments, string? home = null, string? program = null, bool newPlayer = false)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var prelude = $$"""
            dotnet="$1"
            if [ "$3" = new-player ]; then game=("$1" "$2"); else game=(bash "$3" "$1" "$2"); fi
            shift 3
            # A limit of N seconds on an idle machine, stretched as this machine is slower.
            stretch_pct={{StretchPercent}}
            stretch() { echo $(( ($1 * stretch_pct + 99) / 100 )); }
            window() { timeout "$(stretch 60)" xdotool search --sync --onlyvisible --name '^Tumbleberry$' | head -1; }
            # The games this script starts write the frames they have presented here.
            export {{Tumbleberry.Platform.Raylib.FrameCount.Variable}}="$(mktemp)"
            frame() { local n; read -r n < "${{Tumbleberry.Platform.Raylib.FrameCount.Variable}}" 2>/dev/null; [[ "$n" =~ ^[0-9]+$ ]] && echo "$n" || echo 0; }
            # Until the game has presented N more frames, false past a limit (no game drawing). An input is seen by the
            # frame after it came, so one held two frames is seen down and then up however slowly frames come; and as
            # the game runs at most 60 frames a second and its clock advances by each frame's time, N frames are at
            # least N/60 s of the game's time: "frames 60" lets a dialog settle as "sleep 1" does on an idle machine.
            frames() {
              # No game has counted yet (none drawing, or a window that counts none): the frames' time on an idle machine.
              [ -s "${{Tumbleberry.Platform.Raylib.FrameCount.Variable}}" ] || { sleep "$(awk -v n="$1" 'BEGIN { print n / 60 }')"; return 1; }
              local want=$(( $(frame) + $1 )) end=$((SECONDS + $(stretch $((3 + $1 / 30)))))
              until [ "$(frame)" -ge "$want" ]; do
                [ "$SECONDS" -lt "$end" ] || return 1
                [ -z "$app" ] || kill -0 "$app" 2>/dev/null || return 1
                sleep 0.02
              done
            }
            # S seconds of the game's time: the frames it draws in S seconds on an idle machine, however long they take.
            pause() { frames "$(awk -v s="$1" 'BEGIN { printf "%d", s * 60 + 0.5 }')"; }
            # A tenth of a second, longer as the machine's load passes its processors: where no frame count comes,
            # what a press is held for.
            hold() { awk -v cpus="$(nproc)" '{ h = 0.1 * $1 / cpus; if (h < 0.1) h = 0.1; if (h > 0.5) h = 0.5; print h }' /proc/loadavg; }
            # Held past a frame, and the next input only once a frame has seen the release: a press and release within
            # one frame are missed.
            press() {
              xdotool mousemove --window "$win" "$1" "$2" mousedown 1
              frames 2 || sleep "$(hold)"
              xdotool mouseup 1
              frames 2
            }
            key() {
              xdotool keydown --window "$win" "$1"
              frames 2 || sleep "$(hold)"
              xdotool keyup --window "$win" "$1"
              frames 2
            }
            # Polls a command until it holds, for up to N seconds; once a wait has given up the run has gone wrong,
            # and the waits after it look once, so the script ends well within its time with the shots as they are.
            gave_up=
            holds_within() {
              local end=$((SECONDS + $(stretch "$1")))
              shift
              [ -n "$gave_up" ] && end=$SECONDS
              until "$@"; do
                [ "$SECONDS" -lt "$end" ] || return 1
                sleep 0.1
              done
            }
            give_up() { gave_up=1; echo "gave up waiting for $*" >&2; return 1; }
            logged() { grep -aq -- "$1" "$log" 2>/dev/null; }
            wait_for() { holds_within $((($2 + 1) / 2)) logged "$1" || give_up "the line $1"; }
            in_front() { grep -aoE '{{InFrontPattern}}' "$log" 2>/dev/null | tail -1 | cut -d' ' -f2; }
            is_in_front() { [[ "$(in_front)" =~ ^($1)$ ]]; }
            front() { holds_within "$2" is_in_front "$1" || give_up "$1 in front, with $(in_front) there"; }
            press_till() {
              local x=$1 y=$2 i
              shift 2
              for i in 1 2 3; do press "$x" "$y"; holds_within 10 "$@" && return 0; done
              give_up "$* after a press at $x, $y"
            }
            press_to() { press_till "$2" "$3" is_in_front "$1" || { echo "with $(in_front) in front" >&2; return 1; }; }
            passes() {
              local file=$1 rgb
              shift
              while [ $# -ge 3 ]; do
                rgb=$(convert "$file" -format "%[fx:round(255*p{$1,$2}.r)] %[fx:round(255*p{$1,$2}.g)] %[fx:round(255*p{$1,$2}.b)]" info: 2>/dev/null) || return 1
                awk -v rgb="$rgb" "BEGIN { split(rgb, c); r = c[1]; g = c[2]; b = c[3]; exit !($3) }" || return 1
                shift 3
              done
            }
            # Colour type 2: a screen of few colours would otherwise be written as a palette.
            shoots() { import -window "$win" -define png:color-type=2 -depth 8 "$1" && passes "$@"; }
            shot_when() {
              local file=$1 seconds=$2
              shift 2
              holds_within "$seconds" shoots "$file" "$@" || give_up "$* in $(basename "$file")"
            }
            look=$(mktemp --suffix=.png)
            trap 'rm -f "$look" "${{Tumbleberry.Platform.Raylib.FrameCount.Variable}}"' EXIT
            press_when() { shot_when "$look" "$4" "$1" "$2" "$3"; press "$1" "$2"; }

            """;
        var start = StartInfo("bash", underDisplay: true);
        if (home is not null)
        {
            start.Environment["HOME"] = home;
        }

        foreach (var a in new[] { "-c", prelude + script, name, DotnetHost, program ?? ProgramPath, newPlayer ? "new-player" : TermsAccepted.Value }.Concat(arguments))
        {
            start.ArgumentList.Add(a);
        }

        var output = new StringBuilder();
        using var turn = await TakeTurnAsync(underDisplay: true);
        var exit = await RunToExitAsync(start, timeout, output, output, () => $"the {name} run did not end within {Stretch(timeout)}:\n{output}");
        return (exit, output.ToString());
    }

    // A wrapper that gives a data folder the game has not seen yet a returning player's accepted terms, then runs the game.
    private static readonly Lazy<string> TermsAccepted = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("tumbleberry-terms-").FullName;
        var seed = Path.Combine(folder, "seed");
        AcceptedTerms.GiveDataFolder(seed);
        var wrapper = Path.Combine(folder, "run-game");
        File.WriteAllText(wrapper, $$"""
            dir=""; previous=""
            for a in "$@"; do [ "$previous" = --data ] && dir="$a"; previous="$a"; done
            if [ -n "$dir" ] && [ ! -e "$dir/{{Tumbleberry.Platform.Preferences.DevicePreferences.FileName}}" ] && mkdir -p "$dir" 2>/dev/null; then
              # Whole or not at all: a part-written file on a full disk would read as damaged preferences.
              cp "{{Path.Combine(seed, Tumbleberry.Platform.Preferences.DevicePreferences.FileName)}}" "$dir/.terms" 2>/dev/null \
                && mv "$dir/.terms" "$dir/{{Tumbleberry.Platform.Preferences.DevicePreferences.FileName}}" || rm -f "$dir/.terms"
            fi
            exec "$@"

            """);
        DeleteAtExit(folder);
        return wrapper;
    });

    /// <summary>
    /// Runs <paramref name="start"/> to its end, collecting its two streams line by line (pass one builder
    /// twice to keep them interleaved); past <paramref name="timeout"/>, stretched by <see cref="Slowdown"/>, the whole
    /// process tree is killed.
    /// </summary>
    public static async Task<int> RunToExitAsync(
        ProcessStartInfo start, TimeSpan timeout, StringBuilder output, StringBuilder errors, Func<string> timeoutMessage)
    {
        ArgumentNullException.ThrowIfNull(timeoutMessage);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (errors) { errors.AppendLine(e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // As long as it takes on an idle machine, stretched as this one is slower.
        using var cancel = new CancellationTokenSource(Stretch(timeout));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(timeoutMessage());
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary><paramref name="command"/>, under a virtual display of its own when it needs a display and can have one.</summary>
    private static ProcessStartInfo StartInfo(string command, bool underDisplay)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

        // The scripts follow the game by its log lines, which its console shows only when asked.
        start.Environment[VerboseVariable] = "1";
        if (!underDisplay || !OwnDisplays)
        {
            start.FileName = command;
            return start;
        }

        // xvfb-run removes a folder of its own for the display's key as it ends, and when that fails on a loaded
        // machine the run ends with xvfb-run's 5 instead of the program's code; a key file of ours leaves it none.
        start.FileName = "xvfb-run";
        foreach (var a in new[] { "-n", FreeDisplay(), "-f", Path.Combine(DisplayKeys.Value, Guid.NewGuid().ToString("N")), "-s", "-screen 0 1280x1024x24", command })
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    private static int _lastDisplay = 99 + (Environment.ProcessId % 50 * 100);

    // xvfb-run's own choice (-a) races when several runs start at once: two take one number, and the second's key
    // does not open the first's server. Each run of this process takes a number of its own, past those in use.
    private static string FreeDisplay()
    {
        while (true)
        {
            var number = Interlocked.Increment(ref _lastDisplay);
            if (!File.Exists($"/tmp/.X{number}-lock") && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    // A display or a program still closing may hold a file a moment longer; a folder left in /tmp must not fail the run.
    private static void DeleteAtExit(string folder) => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Left {folder}: {e.Message}");
        }
    };

    // The virtual displays' key files, removed with the folder when the tests end.
    private static readonly Lazy<string> DisplayKeys = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("tumbleberry-displays-").FullName;
        DeleteAtExit(folder);
        return folder;
    });

    /// <summary>Waits for the real display when runs share it; with displays of their own there is nothing to wait for.</summary>
    private static async Task<IDisposable?> TakeTurnAsync(bool underDisplay)
    {
        if (!underDisplay || OwnDisplays)
        {
            return null;
        }

        await SharedDisplay.WaitAsync();
        return new Turn();
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private sealed class Turn : IDisposable
    {
        public void Dispose() => SharedDisplay.Release();
    }

    internal static string FindRepositoryRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Tumbleberry.slnx above " + from);
    }

    /// <summary>
    /// Runs the game on <paramref name="dataFolder"/> with <paramref name="flags"/>; <paramref name="play"/> clicks and
    /// waits (<c>wait_for LINE N</c> waits up to N half-seconds for a log line, <c>drop_until LINE N PAUSE</c> drops at
    /// <paramref name="boardClick"/> until it), then the game is told to terminate: the shot is its last frame, saved
    /// at <paramref name="shot"/> and kept beside the tests as <paramref name="name"/>.png. The game runs with
    /// <paramref name="environment"/> laid over its own (<see cref="NoServices"/> for a game that plays offline).
    /// </summary>
    public static async Task<(PngImage Shot, string Log)> PlayAndShootAsync(string name, string shot, string dataFolder, string flags, string play,
        (int X, int Y) boardClick, IReadOnlyDictionary<string, string>? environment = null)
    {
        var exports = string.Concat((environment ?? new Dictionary<string, string>()).Select(v => $"export {v.Key}='{v.Value}'\n"));
        var script = $$"""
            log="$1.log"
            {{exports}}
            "${game[@]}" {{flags}} --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            drop_until() { for i in $(seq 1 "$2"); do grep -q "$1" "$log" && break; press {{boardClick.X}} {{boardClick.Y}}; pause "$3"; done; }
            {{play}}
            kill -TERM $app
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var (exit, output) = await RunScriptAsync(name, TimeSpan.FromMinutes(3), script, [shot, dataFolder]).ConfigureAwait(false);

        // Kept beside the shot: what the script waited for and gave up on, and the screens the game had in front.
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, name + ".log"), output).ConfigureAwait(false);
        Xunit.Assert.True(exit == 0, $"exit {exit}\n{output}");
        return (PngImage.LoadAndKeep(shot, name + ".png"), output);
    }
}
