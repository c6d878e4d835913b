using System.Globalization;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The game's own faults, each met by the real desktop program at its start: what stands in its data folder, a full
/// disk, a display that is not there, services whose database cannot be used. Each row says how the program ends and
/// what the player sees: the first scene, the notice across the top, or a line on the terminal.
/// </summary>
[RunsFor(40)]
public sealed class FaultTableTests : IDisposable
{
    private const int NoDisplay = 3;

    // The notice plate in the 540×960 window (rows 75 to 180), sampled in its middle, where the level's drop lane is light.
    private const int PlateTop = 140;
    private const int PlateBottom = 176;
    private const int PlateLeft = 180;
    private const int PlateRight = 360;

    // Runs the game on $2 until its first scene (or its end), keeps the window as $1.png, tells it to stop and
    // prints how it ended, then its log.
    private const string UntilTheFirstScene = """
        out="$1"; data="$2"
        log="$out.log"
        "${game[@]}" --data "$data" > "$log" 2>&1 &
        app=$!
        for i in $(seq 1 $(( $(stretch 120) * 4 ))); do
          kill -0 $app 2>/dev/null || break
          grep -aq "Gameplay scene: level .* started\|Gameplay scene: main menu" "$log" && break
          sleep 0.25
        done
        pause 1.5
        win=$(xdotool search --onlyvisible --name '^Tumbleberry$' 2>/dev/null | head -1)
        [ -n "$win" ] && import -window "$win" "$out.png"
        kill -TERM $app 2>/dev/null
        wait $app
        echo "exit $?"
        cat "$log"
        """;

    private readonly ScratchFolder _folder = new();
    private readonly ITestOutputHelper _output;
    private readonly List<Action> _undo = [];

    public FaultTableTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        foreach (var undo in Enumerable.Reverse(_undo))
        {
            undo();
        }

        _folder.Dispose();
    }

    /// <summary>The fault; the lines the run prints (console and log); whether the notice is on screen.</summary>
    public static TheoryData<string, string[], bool> InTheWindow => new()
    {
        {
            "player.dat is a folder",
            ["player.dat could not be read (a folder stands in its place)", "Notice on screen: Damaged files were set aside and made anew: player.dat.", "Gameplay scene: level 1 started"],
            true
        },
        { "every file of the data folder is a folder", ["Notice on screen: ", "Damaged files were set aside and made anew: ", "Gameplay scene: level 1 started"], true },
        {
            "backend.db locked by another program past the wait",
            ["Local services did not start", "Notice on screen: Saved progress is in use by another program.", "Gameplay scene: level 1 started"], true
        },
        {
            "backend.db read-only",
            ["Local services did not start", "Notice on screen: Saved progress cannot be written", "Gameplay scene: level 1 started"], true
        },
        {
            "backend.db empty",
            ["was damaged (it was empty (0 bytes))", "Notice on screen: Saved progress was damaged and set aside; it starts over.", "Gameplay scene: level 1 started"],
            true
        },
        {
            "the suite's database damaged in a page",
            [
                "/services/suite/backend.db was damaged (the integrity check found: ",
                "and a new one was started: the service suite's players (their Cids), tokens, tracked events and e-mail addresses are gone; the players' progress is kept apart and is whole.",
                "Notice on screen: Damaged files were set aside and made anew: services/suite/backend.db.", "Gameplay scene: level 1 started",
            ],
            true
        },
        {
            "the signing key damaged",
            [
                "/services/suite-signing.key was damaged; it was kept as suite-signing.key.damaged-",
                "Notice on screen: Damaged files were set aside and made anew: services/suite-signing.key.", "Gameplay scene: level 1 started",
            ],
            true
        },
        {
            "the signing key damaged while the game holds a token it signed",
            [
                "/services/suite-signing.key was damaged; it was kept as suite-signing.key.damaged-",
                "Notice on screen: Damaged files were set aside and made anew: services/suite-signing.key.", "Gameplay scene: level 1 started",
            ],
            true
        },
        {
            "the disk full at start",
            [
                "tumbleberry.log cannot be written", "this run keeps no log file", "Local services did not start",
                "Notice on screen: The disk is full, so saved progress cannot be opened.", "Gameplay scene: level 1 started",
            ],
            true
        },
    };

    [Theory]
    [MemberData(nameof(InTheWindow))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_fault_in_the_data_folder_plays_on_to_the_first_scene_and_the_player_is_told_what_they_must_know(
        string fault, string[] lines, bool notice)
    {
        if (fault.EndsWith("holds a token it signed", StringComparison.Ordinal))
        {
            await HoldAToken(_folder["data"]);
        }

        var data = Prepare(fault);
        if (data is null)
        {
            _output.WriteLine($"\"{fault}\" cannot be made on this machine (it needs root to mount a small tmpfs); not run.");
            return;
        }

        var shot = _folder["shot"];
        var (exit, output) = await DesktopProgram.RunScriptAsync("fault", TimeSpan.FromMinutes(3), UntilTheFirstScene, [shot, data]);

        Assert.True(exit == 0 && output.Contains("exit 0", StringComparison.Ordinal), $"{fault}: exit {exit}\n{output}");
        Assert.All(lines, line => Assert.True(output.Contains(line, StringComparison.Ordinal), $"{fault}: no \"{line}\"\n{output}"));
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        var image = PngImage.LoadAndKeep(shot + ".png", "fault-" + fault.Replace(' ', '-') + ".png");
        var plate = image.CountSampled(PlateTop, PlateBottom, PlateLeft, PlateRight, (r, g, b) => r < 80 && g < 60 && b < 90 && b > g);
        Assert.True(notice ? plate > 1000 : plate < 100, $"{fault}: {plate} samples of the notice plate\n{output}");
        if (fault == "player.dat is a folder")
        {
            var kept = Assert.Single(Directory.GetDirectories(data, "player.dat.unreadable-*"));
            Assert.True(File.Exists(Path.Combine(kept, "inside", "note")));
            Assert.True(File.Exists(Path.Combine(data, "player.dat")));
        }

        if (fault == "every file of the data folder is a folder")
        {
            // Each of them named on the plate, its folder kept under a new name and a file of the game's made in its place.
            var told = output.Split('\n').Single(l => l.StartsWith("Notice on screen: ", StringComparison.Ordinal) && l.Contains("Damaged files", StringComparison.Ordinal));
            Assert.All(DataFolderFiles, file =>
            {
                Assert.True(told.Contains(file, StringComparison.Ordinal), $"{file} is not named: {told}");
                var path = Path.Combine(data, file);
                var kept = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*"));
                Assert.True(File.Exists(Path.Combine(kept, "inside")), file);
            });
        }

        // Each fault is told once, on one line: the set-aside name and what was lost are never cut off by a line of their own.
        if (fault is "the suite's database damaged in a page" or "the signing key damaged" or "the signing key damaged while the game holds a token it signed")
        {
            var told = Assert.Single(output.Split('\n'), l => l.Contains("was damaged", StringComparison.Ordinal));
            Assert.Contains(".damaged-", told, StringComparison.Ordinal);
        }

        if (fault == "the signing key damaged while the game holds a token it signed")
        {
            // The held token is refused and a new one fetched: the log keeps it, and the console has no line of it.
            var log = File.ReadAllText(Path.Combine(data, "tumbleberry.log"));
            Assert.True(log.Contains("The kit refused the integration token", StringComparison.Ordinal), log);
            var problems = output.Split('\n').Where(l => l.Contains("] ERROR: ", StringComparison.Ordinal) || l.Contains("] WARN: ", StringComparison.Ordinal)
                || l.Contains("[TW] [E]", StringComparison.Ordinal) || l.Contains("[TW] [W]", StringComparison.Ordinal) || l.Contains("SLICED", StringComparison.Ordinal));
            Assert.Empty(problems);
        }

        if (fault == "backend.db empty")
        {
            Assert.Single(Directory.GetFiles(Path.Combine(data, "services"), "backend.db.damaged-*"));
        }
    }

    public static TheoryData<string, int, string> OnTheTerminal => new()
    {
        { "DISPLAY names a display that does not answer", NoDisplay, "No display: DISPLAY is \":{0}\", and no display answers there." },
        { "no display at all", NoDisplay, "No display: neither DISPLAY nor WAYLAND_DISPLAY is set." },
    };

    [Theory]
    [MemberData(nameof(OnTheTerminal))]
    public async Task Without_a_display_to_open_the_window_on_the_game_says_so_and_exits_before_it_writes_anything(string fault, int exitCode, string line)
    {
        var data = _folder["data"];
        var unused = UnusedDisplay();
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = fault == "no display at all" ? null : ":" + unused.ToString(CultureInfo.InvariantCulture),
            ["WAYLAND_DISPLAY"] = null,
        };

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(1), withDisplay: false, environment, "--data", data);

        Assert.True(run.ExitCode == exitCode, $"{fault}: exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, line, unused), run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), fault + ": the data folder was made");
    }

    /// <summary>The files the game and its services keep in the data folder (the analytics files aside).</summary>
    private static readonly string[] DataFolderFiles =
    [
        "player.dat", "backend-journal.json", "preferences.json", "tumbleberry.log", "services/suite-signing.key", "services/backend.db",
        "services/suite/backend.db", "services/collector/backend.db", "services/consent/backend.db", "services/attribution/backend.db",
    ];

    /// <summary>A data folder with <paramref name="fault"/> in it; null when this machine cannot make it.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string? Prepare(string fault)
    {
        var data = _folder["data"];
        var services = Path.Combine(data, "services");
        var database = Path.Combine(services, "backend.db");
        switch (fault)
        {
            case "player.dat is a folder":
                Directory.CreateDirectory(Path.Combine(data, "player.dat", "inside"));
                File.WriteAllText(Path.Combine(data, "player.dat", "inside", "note"), "kept");
                return data;
            case "every file of the data folder is a folder":
                // The preferences come back from their last good copy, so the terms stay accepted.
                AcceptedTerms.GiveDataFolder(data);
                foreach (var file in DataFolderFiles)
                {
                    var path = Path.Combine(data, file);
                    if (File.Exists(path))
                    {
                        File.Delete(path);
                    }

                    Directory.CreateDirectory(path);
                    File.WriteAllText(Path.Combine(path, "inside"), "kept");
                }

                return data;
            case "backend.db locked by another program past the wait":
                Directory.CreateDirectory(services);
                var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
                holder.Open();
                Execute(holder, "CREATE TABLE held (x); BEGIN EXCLUSIVE; INSERT INTO held VALUES (1);");
                _undo.Add(holder.Dispose);
                return data;
            case "backend.db read-only":
                Directory.CreateDirectory(services);
                using (var made = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
                {
                    made.Open();
                    Execute(made, "CREATE TABLE kept (x); INSERT INTO kept VALUES (1);");
                }

                MakeReadOnly(database, services);
                return data;
            case "backend.db empty":
                Directory.CreateDirectory(services);
                File.WriteAllBytes(database, []);
                return data;
            case "the suite's database damaged in a page":
                DamagePage(Path.Combine(services, "suite", "backend.db"));
                return data;
            case "the signing key damaged" or "the signing key damaged while the game holds a token it signed":
                Directory.CreateDirectory(services);
                File.WriteAllText(Path.Combine(services, "suite-signing.key"), "not a key");
                return data;
            default:
                return DiskFaults.Full(_folder["disk"], _undo);
        }
    }

    // Runs the game on $1 until its kit session is made, which keeps the integration token, then tells it to stop.
    private const string UntilTheKitSession = """
        data="$1"
        log="$data/tumbleberry.log"
        "${game[@]}" --data "$data" > "$data.first-run" 2>&1 &
        app=$!
        wait_for "Cdk Session: " 480
        kill -TERM $app 2>/dev/null
        wait $app
        logged "Cdk Session: " && echo "session made"
        """;

    private static async Task HoldAToken(string data)
    {
        var (exit, output) = await DesktopProgram.RunScriptAsync("first start", TimeSpan.FromMinutes(3), UntilTheKitSession, [data]);
        Assert.True(exit == 0 && output.Contains("session made", StringComparison.Ordinal), $"the first start: exit {exit}\n{output}");
    }

    /// <summary>A database whose table's first page says it holds more cells than it does: it opens, and the integrity check finds it.</summary>
    private static void DamagePage(string database)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        long page, pageSize;
        using (var made = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
        {
            made.Open();
            Execute(made, "CREATE TABLE kept (x TEXT); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20) INSERT INTO kept SELECT 'row ' || i FROM n;");
            using var root = made.CreateCommand();
            root.CommandText = "SELECT rootpage, (SELECT page_size FROM pragma_page_size()) FROM sqlite_master WHERE name = 'kept'";
            using var reader = root.ExecuteReader();
            reader.Read();
            page = reader.GetInt64(0);
            pageSize = reader.GetInt64(1);
        }

        using var file = new FileStream(database, FileMode.Open, FileAccess.Write);
        file.Position = ((page - 1) * pageSize) + 3;
        file.Write([0x00, 0x40]);
    }

    /// <summary>Read-only for root too: the immutable flag where the file system has it, else the permissions.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void MakeReadOnly(string file, string folder)
    {
        if (DiskFaults.Run("chattr", "+i", file) == 0)
        {
            _undo.Add(() => DiskFaults.Run("chattr", "-i", file));
            return;
        }

        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        _undo.Add(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    /// <summary>
    /// A display number no X server holds here (no lock file, no socket), below the 99 from which the other window
    /// tests' virtual displays are numbered, so none of them takes it meanwhile.
    /// </summary>
    private static int UnusedDisplay() =>
        Enumerable.Range(40, 50).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
