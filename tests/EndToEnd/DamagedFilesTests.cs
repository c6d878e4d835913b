/*
 * Starts the desktop program on damaged input and checks that it refuses, or recovers, in the way
 * a player can understand. Tests of broken content run a private copy of the program, shared by
 * the class through ProgramCopy, so the built program that other tests start stays whole; tests of
 * the data folder run the built program and spoil only their own scratch folder. Each content test
 * holds the handle from Damage until it ends, and disposing it puts the file back for the next
 * test. One shared copy is enough because xUnit runs the tests of a class one after another.
 */
namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The desktop program started on a damaged content file or a bad data folder: each refuses with the file and the
/// reason, on screen and in the log, and a clear exit code; nothing ends in a stack trace, and what stood in the
/// way of the game's own files is kept.
/// </summary>
public sealed class DamagedFilesTests : IClassFixture<DamagedFilesTests.ProgramCopy>, IDisposable
{
    /// <summary>
    /// The exit code for broken content; the Escape and close test spells it out again as "exit 4",
    /// so the two change together.
    /// </summary>
    private const int BrokenContent = 4;
    private const int Refused = 2;
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit creates the copy before the first test and disposes it after the last, so Dispose here
    /// must leave it alone. The scratch folder, in contrast, belongs to a single test.
    /// </summary>
    private readonly ProgramCopy _program;
    private readonly ScratchFolder _folder = new();

    public DamagedFilesTests(ProgramCopy program) => this._program = program;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A file of the content folder; the text it is given (null: it is deleted; <see cref="ProgramCopy.Cut"/> and
    /// <see cref="ProgramCopy.Garble"/> damage its bytes); the scene; what the message names.
    /// </summary>
    public static TheoryData<string, string?, string, string[]> BrokenContentFiles => new()
    {
        { "board/physics.json", string.Empty, "gameplay", ["board/physics.json"] },
        { "board/physics.json", string.Empty, "board", ["board/physics.json"] },
        { "board/levels/tumble/a/level-02.json", null, "gameplay", ["board/level-sets/a.json", "tumble/a/level-02"] },
        { "sprites/fruits/apple.png", "not an image", "gameplay", ["sprites/fruits/apple", "not a PNG"] },
        { "sounds/drop.wav", "not a sound", "board", ["sounds/drop", "not a WAV"] },
        { "board/levels/tumble/a/level-01.json", "MOVES 0", "gameplay", ["tumble/a/level-01", "endConditionConfig.moveLimit"] },
        { "fonts/NotoSansCJKjp-Regular.otf", "not a font", "gameplay", ["fonts/NotoSansCJKjp-Regular.otf", "cannot be used"] },
        { "fonts/NotoSans-Bold.ttf", null, "board", ["fonts/NotoSans-Bold.ttf", "not in the content folder"] },
        { "fonts/NotoSansCJKkr-Regular.otf", ProgramCopy.Cut, "gameplay", ["fonts/NotoSansCJKkr-Regular.otf", "cut short"] },
        { "fonts/NotoSans-Regular.ttf", ProgramCopy.Garble, "gameplay", ["fonts/NotoSans-Regular.ttf", "cannot be used"] },
        { "backend/metagame.json", "{ not json", "gameplay", ["metagame.json", "is not valid"] },
    };

    [Theory]
    [MemberData(nameof(BrokenContentFiles))]
    public async Task A_broken_content_file_is_named_with_its_reason_on_screen_and_in_the_log_and_the_game_exits(
        string file, string? text, string scene, string[] named)
    {
        // Held to the end of the method: the program must find the damage while it runs, and the
        // file is put back even when an assertion fails, so the next row starts from whole files.
        using var damage = _program.Damage(file, text);
        var data = _folder["data"];
        var shot = _folder["shot.png"];

        // The frame limit ends the run, as nobody presses a key on the error screen here.
        var run = await DesktopProgram.RunCopyAsync(_program.Folder, Bound, "--scene", scene, "--frames", "5", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == BrokenContent, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Single fails on two such lines as well as on none, so the reason must be given exactly
        // once, and the parts in named must all stand in that one line.
        var line = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("Broken content: ", StringComparison.Ordinal));
        Assert.All(named, part => Assert.Contains(part, line, StringComparison.Ordinal));
        // Splitting at the newline leaves a carriage return where lines end in both, and the log
        // need not have it at that place.
        Assert.Contains(line.TrimEnd('\r'), File.ReadAllText(Path.Combine(data, "tumbleberry.log")), StringComparison.Ordinal);
        NoStackTrace(run);

        // The window showed the heading and the reason rather than closing at once, whichever face broke.
        var screen = PngImage.LoadAndKeep(shot, $"broken-{Path.GetFileNameWithoutExtension(file)}-{scene}.png");
        // In a window 960 pixels high the heading is sought in rows 76 to 172 and the reason in
        // rows 192 to 288, so neither can pass for the other.
        Assert.True(ShowsText(screen, 0.08, 0.18), "no heading on the broken-content screen");
        Assert.True(ShowsText(screen, 0.2, 0.3), "no reason on the broken-content screen");
    }

    /// <summary>The ways a player ends the broken-content screen: the back key, and the close a window manager sends.</summary>
    [Theory]
    [InlineData("key Escape")]
    [InlineData("close_window \"$win\"")]
    public async Task The_broken_content_screen_ends_on_escape_or_the_window_s_close_with_exit_4(string end)
    {
        // No frame limit is given in this test, so only the key or the close can end the program
        // by itself.
        using var damage = _program.Damage("fonts/NotoSans-Regular.ttf", ProgramCopy.Garble);
        // The closing quotes set how much indentation is stripped, which puts the Python lines and
        // the PY that ends them at column zero; shifting them breaks the script. The quoted 'PY'
        // keeps the shell from expanding anything inside. Pointer types are declared because
        // ctypes would otherwise cut the display's address to an int, the pad gives the union the
        // full size of an X event, and XFlush sends the event before Python exits. A program still
        // running after the wait is terminated, so the test fails with its log rather than by
        // timeout.
        var script = $$"""
            log="$1.log"
            "${game[@]}" --scene gameplay --data "$1" > "$log" 2>&1 &
            app=$!
            # No window manager runs on the virtual display: the close it would send is sent here.
            close_window() {
              python3 - "$1" <<'PY'
            import ctypes, sys
            x = ctypes.CDLL("libX11.so.6")
            x.XOpenDisplay.restype = ctypes.c_void_p
            x.XOpenDisplay.argtypes = [ctypes.c_char_p]
            x.XInternAtom.restype = ctypes.c_ulong
            x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
            class Message(ctypes.Structure):
                _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                            ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
            class Event(ctypes.Union):
                _fields_ = [("xclient", Message), ("pad", ctypes.c_long * 24)]
            x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Event)]
            x.XFlush.argtypes = [ctypes.c_void_p]
            display = x.XOpenDisplay(None)
            event = Event()
            event.xclient.type = 33
            event.xclient.window = int(sys.argv[1])
            event.xclient.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
            event.xclient.format = 32
            event.xclient.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
            x.XSendEvent(display, event.xclient.window, 0, 0, ctypes.byref(event))
            x.XFlush(display)
            PY
            }
            gone() { ! kill -0 $app 2>/dev/null; }
            win=$(window)
            wait_for "Broken content: " 120
            {{end}}
            if holds_within 60 gone; then echo "ended by itself"; else kill -TERM $app; fi
            wait $app
            echo "exit $?"
            cat "$log"
            """;

        // The script's status is ignored, as the lines it prints carry the verdict. Passing the
        // copy's program matters: the built one has an undamaged font and would show no error
        // screen.
        var (_, output) = await DesktopProgram.RunScriptAsync("broken-content", Bound, script, [_folder["data"]], program: _program.Program);

        Assert.Contains("ended by itself", output, StringComparison.Ordinal);
        Assert.Contains("exit 4", output, StringComparison.Ordinal);
        Assert.Contains("Broken content: fonts/NotoSans-Regular.ttf", output, StringComparison.Ordinal);
    }

    /// <summary>Whether the band of rows (fractions of the height) holds the screen's light text over its dark ground.</summary>
    private static bool ShowsText(PngImage shot, double from, double to) =>
        shot.CountSampled((int)(shot.Height * from), (int)(shot.Height * to), 0, shot.Width, (r, g, b) => r > 160 && g > 150 && b > 130) >= 40;

    /// <summary>A sprite of the atlas table and what is done to its entry: dropped, or moved past its page's right edge.</summary>
    public static TheoryData<string, string, string> BrokenAtlasTables => new()
    {
        { "sprites/fruits/apple", "dropped", "is missing from the atlas table" },
        { "sprites/ui/panel", "moved", "lies outside its page" },
    };

    [Theory]
    [MemberData(nameof(BrokenAtlasTables))]
    public async Task A_broken_atlas_table_names_the_sprite_and_the_game_exits(string sprite, string damage, string reason)
    {
        const string table = "atlas/atlas.json";
        // The table is edited in memory and written only through Damage, which keeps the whole
        // file for putting back. The resulting JSON matches none of Damage's special texts, so it
        // is written as it stands.
        var atlas = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_program.Content, table)))!;
        var sprites = atlas["sprites"]!.AsObject();
        if (damage == "dropped")
        {
            // Remove returns false for an unknown name, so a sprite renamed in the atlas fails
            // here and not as a puzzling exit code later.
            Assert.True(sprites.Remove(sprite));
        }
        else
        {
            // Ten pixels short of the first page's right edge: on a page 2048 wide, x becomes
            // 2038, and a sprite wider than 10 runs past it.
            sprites[sprite]!["x"] = atlas["pages"]![0]!["width"]!.GetValue<int>() - 10;
        }

        using var broken = _program.Damage(table, atlas.ToJsonString());
        var data = _folder["data"];

        var run = await DesktopProgram.RunCopyAsync(_program.Folder, Bound, "--scene", "gameplay", "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == BrokenContent, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var line = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("Broken content: ", StringComparison.Ordinal));
        Assert.Contains(table, line, StringComparison.Ordinal);
        Assert.Contains($"sprite '{sprite}'", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        NoStackTrace(run);
    }

    public static TheoryData<string, string> BadDataFolders => new()
    {
        { "file", "is a file, not a folder" },
        { "empty", "--data needs a folder" },
        { "inside-a-file", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public async Task A_data_folder_that_cannot_hold_the_game_is_refused_with_exit_2(string kind, string message)
    {
        // Written for every row, so that the check on its text at the end holds whichever folder
        // is asked for.
        File.WriteAllText(_folder["a-file"], "kept");
        // The last case asks for a folder beneath a file, a path that no file system can create.
        var data = kind switch
        {
            "file" => _folder["a-file"],
            "empty" => string.Empty,
            _ => Path.Combine(_folder["a-file"], "data"),
        };

        var run = await DesktopProgram.RunAsync(Bound, "--frames", "1", "--data", data);

        Assert.True(run.ExitCode == Refused, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // Refusing is not enough: the player's file that stood in the way must keep its text.
        Assert.Equal("kept", File.ReadAllText(_folder["a-file"]));
        NoStackTrace(run);
    }

    [Fact]
    public async Task A_cache_that_is_a_file_and_a_log_that_is_a_folder_are_kept_aside_and_made_anew()
    {
        var data = _folder["data"];
        // Each name is taken by the wrong kind of entry: a folder where the log file belongs and a
        // file where the cache folder belongs. The nested note shows later whether the folder was
        // kept with its contents.
        Directory.CreateDirectory(Path.Combine(data, "tumbleberry.log", "inside"));
        File.WriteAllText(Path.Combine(data, "tumbleberry.log", "inside", "note"), "log folder");
        File.WriteAllText(Path.Combine(data, "cache"), "cache file");

        var run = await DesktopProgram.RunAsync(Bound, "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(Directory.Exists(Path.Combine(data, "cache")));
        Assert.True(File.Exists(Path.Combine(data, "tumbleberry.log")));
        // Exactly one entry may be set aside, and listing files here but directories for the log
        // shows that each kept its kind as well as its content.
        var keptCache = Assert.Single(Directory.GetFiles(data, "cache.corrupt-*"));
        Assert.Equal("cache file", File.ReadAllText(keptCache));
        var keptLog = Assert.Single(Directory.GetDirectories(data, "tumbleberry.log.corrupt-*"));
        Assert.Equal("log folder", File.ReadAllText(Path.Combine(keptLog, "inside", "note")));
        var log = File.ReadAllText(Path.Combine(data, "tumbleberry.log"));
        // The kept paths start with the data folder as it was passed in, so the new log must name
        // them in full for the player to find them.
        Assert.Contains(keptCache, log, StringComparison.Ordinal);
        Assert.Contains(keptLog, log, StringComparison.Ordinal);
    }

    private static void NoStackTrace(DesktopProgram.Outcome run)
    {
        // The runtime reports an unhandled exception on the error stream. Stack frames, which .NET
        // starts with three spaces and "at", are sought in both streams, because a caught
        // exception may be printed to either.
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output + run.Errors, StringComparison.Ordinal);
    }

    /// <summary>One copy of the built program for the class; each test damages one file of it and puts it back.</summary>
    public sealed class ProgramCopy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the folder exists by the time
        /// the program is copied into it.
        /// </summary>
        private readonly ScratchFolder _root = new();

        public ProgramCopy() => Content = DesktopProgram.CopyProgram(_root.FullPath);

        public string Folder => _root.FullPath;

        /// <summary>The file keeps its first half.</summary>
        public const string Cut = "CUT";

        /// <summary>Past its first 256 bytes (a font's header and table directory) the file is seeded noise.</summary>
        public const string Garble = "GARBLE";

        public string Content { get; }

        /// <summary>The copy's program, for <see cref="DesktopProgram.RunScriptAsync"/>.</summary>
        public string Program => Path.Combine(Folder, Path.GetFileName(DesktopProgram.ProgramPath));

        /// <summary>
        /// Gives <paramref name="file"/> the text (deletes it when null; "MOVES n" sets the level's move limit; <see cref="Cut"/>
        /// and <see cref="Garble"/> damage its bytes) until disposed.
        /// </summary>
        public IDisposable Damage(string file, string? text)
        {
            // The path is relative to the content folder, with forward slashes as in the rows
            // above.
            var path = Path.Combine(Content, file);
            // Read before anything is touched: a misspelt file throws here with the copy still
            // whole, and these bytes are what the returned handle writes back.
            var original = File.ReadAllBytes(path);
            // The special texts are told apart by value, so their order matters only in that null
            // comes first. Any other text, the empty one included, becomes the file's whole
            // content.
            if (text is null)
            {
                File.Delete(path);
            }
            else if (text == Cut)
            {
                // Integer division rounds down: of 1001 bytes the first 500 stay.
                File.WriteAllBytes(path, original[..(original.Length / 2)]);
            }
            else if (text == Garble)
            {
                // Noise goes into a clone, because the original array must stay unchanged for
                // putting back.
                var garbled = (byte[])original.Clone();
                // The fixed seed gives the same noise on every run, so a failure can be repeated.
                // The file needs at least 256 bytes, or AsSpan throws.
                new Random(7).NextBytes(garbled.AsSpan(256));
                File.WriteAllBytes(path, garbled);
            }
            else if (text.StartsWith("MOVES ", StringComparison.Ordinal))
            {
                var level = File.ReadAllText(path);
                // For "MOVES 0" the slice after the prefix is "0", so "moveLimit": 30 becomes
                // "moveLimit": 0. The pattern wants exactly one space after the colon.
                var limit = System.Text.RegularExpressions.Regex.Replace(level, "\"moveLimit\": \\d+", "\"moveLimit\": " + text["MOVES ".Length..]);
                // Fails at once if the pattern found nothing or the limit already had that value;
                // otherwise the program would start on an undamaged level.
                Assert.NotEqual(level, limit);
                File.WriteAllText(path, limit);
            }
            else
            {
                File.WriteAllText(path, text);
            }

            // WriteAllBytes creates a deleted file and replaces a changed or shortened one, so a
            // single way back serves every kind of damage.
            return new Restore(() => File.WriteAllBytes(path, original));
        }

        public void Dispose() => _root.Dispose();

        /// <summary>
        /// Turns the action into something a using declaration can hold. Disposing twice only
        /// writes the same bytes again.
        /// </summary>
        private sealed class Restore(Action restore) : IDisposable
        {
            public void Dispose() => restore();
        }
    }
}
