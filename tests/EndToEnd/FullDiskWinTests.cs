using Xunit.Abstractions;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A returning player whose disk fills in the menu wins a level: the strip along the bottom says progress cannot be
/// saved; space comes back while the game runs, the writes go through, and the game is quit or killed outright. The
/// next start must show the win.
/// </summary>
[RunsFor(75)]
public sealed class FullDiskWinTests : IDisposable
{
    // Level 1 reached: the menu's level button plays level 2, which centre drops win in a few seconds.
    private const int ReachedLevel = 1;
    private const int DiskBytes = 8 * 1024 * 1024;

    // In the 540×960 window: the board's middle, the menu's level button, the level-complete panel's continue button,
    // and a point left of the boosters, light lavender unless the strip lies over it.
    private const int CentreX = 270;
    private const int BoardClickY = 500;
    private const int PlayY = 700;
    private const int PlayFaceX = 170;
    private const int ContinueY = 605;
    private const int StripX = 20;
    private const int StripY = 945;
    private const string Strip = "r < 80 && g < 60 && b < 90";

    private const string DiskFull = "The disk is full, so progress cannot be saved. It is saved again once there is space.";
    private const string SavedAgain = "Progress is saved again.";

    // Both rows at once on one display, their windows side by side; $1 is the seeding program, $2 the rows' folder,
    // then each row's way of ending the first run. Each row's folder holds its disk (a small tmpfs) and its logs.
    private static readonly string Rows = $$"""
        seeder="$1"; root="$2"; shift 2
        # One pointer for both windows: a press is not split by the other row's.
        press() {
          (
            flock 9
            xdotool mousemove --window "$win" "$1" "$2" mousedown 1
            frames 2 || sleep "$(hold)"
            xdotool mouseup 1
            frames 2
          ) 9>"$root/pointer.lock"
        }
        open_window() {
          win=$(timeout "$(stretch 60)" xdotool search --sync --all --onlyvisible --pid "$1" --name '^Tumbleberry$' | head -1)
          xdotool windowmove "$win" "$2" 0
        }
        # A run told to stop has half a minute to do so, and is then killed, which shows as its exit 137.
        stop() {
          kill "-$2" "$1"
          ( sleep "$(stretch 30)"; kill -KILL "$1" 2>/dev/null ) &
          wait "$1"
        }
        drop_until() { for i in $(seq 1 "$2"); do logged "$1" && break; press {{CentreX}} {{BoardClickY}}; pause 1.1; done; }
        {{MenuWindow.PastPopups}}
        row() {
          local how=$1 x=$2 dir="$root/$1"
          local data="$dir/disk/data"
          # Each row's game counts its own frames, which its presses and pauses wait on.
          export {{Tumbleberry.Platform.Raylib.FrameCount.Variable}}="$dir/frames"
          "$dotnet" "$seeder" {{ReturningPlayer.Flag}} "$data" {{ReachedLevel}} > "$dir/seed.log" 2>&1 || { echo "$how: not seeded"; cat "$dir/seed.log"; return 1; }
          log="$dir/first.log"
          "${game[@]}" --data "$data" > "$log" 2>&1 &
          app=$!
          open_window $app "$x"
          past_popups Lobby EventStartPopup
          cat /dev/zero > "$dir/disk/fill" 2>/dev/null
          shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
          press_till {{CentreX}} {{PlayY}} logged "Gameplay scene: level 2 started"
          pause 1
          drop_until "Gameplay scene: result screen LevelComplete" 40
          front LevelComplete 30
          shot_when "$dir/full.png" 30 {{StripX}} {{StripY}} '{{Strip}}'
          press_when {{CentreX}} {{ContinueY}} '{{DesktopProgram.Green}}' 30
          front Lobby 60
          rm -f "$dir/disk/fill"
          wait_for "{{SavedAgain}}" 30
          [ "$how" = kill ] && stop $app KILL || stop $app TERM
          echo "$how: the first run ended with $?"

          log="$dir/second.log"
          "${game[@]}" --data "$data" > "$log" 2>&1 &
          app=$!
          open_window $app "$x"
          past_popups Lobby
          shot_when "$dir/home.png" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
          press_till {{CentreX}} {{PlayY}} logged "Gameplay scene: level [0-9]* started"
          stop $app TERM
          echo "$how: the second run ended with $?"
        }
        x=0
        for how in "$@"; do row "$how" $x & x=$((x + 600)); done
        wait
        exit 0
        """;

    private readonly ScratchFolder _folder = new();
    private readonly ITestOutputHelper _output;
    private readonly List<string> _mounted = [];

    public FullDiskWinTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        foreach (var disk in _mounted)
        {
            DiskFaults.Run("umount", "-l", disk);
        }

        _folder.Dispose();
    }

    [Fact]
    public async Task A_level_won_on_a_full_disk_is_saved_once_space_comes_back_and_the_next_start_shows_it_after_a_quit_or_a_kill()
    {
        string[] rows = ["quit", "kill"];
        var root = _folder["rows"];
        foreach (var row in rows)
        {
            var disk = Path.Combine(root, row, "disk");
            Directory.CreateDirectory(disk);
            if (DiskFaults.Run("mount", "-t", "tmpfs", "-o", $"size={DiskBytes}", "tmpfs", disk) != 0)
            {
                _output.WriteLine("A full disk cannot be made on this machine (it needs root to mount a small tmpfs); not run.");
                return;
            }

            _mounted.Add(disk);
        }

        var (exit, output) = await DesktopProgram.RunScriptAsync("full-disk-win", TimeSpan.FromMinutes(4), Rows, [typeof(ReturningPlayer).Assembly.Location, root, .. rows]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");

        foreach (var row in rows)
        {
            var dir = Path.Combine(root, row);
            var first = Log(dir, "first.log");
            var second = Log(dir, "second.log");
            var why = $"{row}\n{output}\n--- first run\n{first}\n--- second run\n{second}";
            Assert.True(output.Contains($"{row}: the first run ended with {(row == "kill" ? 137 : 0)}", StringComparison.Ordinal), why);
            Assert.True(output.Contains($"{row}: the second run ended with 0", StringComparison.Ordinal), why);

            // While the disk was full the strip said so over the won level, and went once the writes went through.
            Assert.True(first.Contains("Gameplay scene: result screen LevelComplete", StringComparison.Ordinal), why);
            Assert.True(first.Contains("Notice on screen: " + DiskFull, StringComparison.Ordinal), why);
            Assert.True(first.Contains(SavedAgain, StringComparison.Ordinal), why);
            var full = PngImage.LoadAndKeep(Path.Combine(dir, "full.png"), $"full-disk-{row}.png");
            var (r, g, b) = full.RgbAt(StripX, StripY);
            Assert.True(r < 80 && g < 60 && b < 90, $"{row}: no strip over the won level ({r},{g},{b})");
            PngImage.LoadAndKeep(Path.Combine(dir, "home.png"), $"full-disk-{row}-next-start.png");

            // The next start plays the level after the one won, and the services hold the win's coins.
            Assert.True(second.Contains("Gameplay scene: level 3 started", StringComparison.Ordinal), why);
            var backend = KillTests.Backend.Read(Path.Combine(dir, "disk", "data"));
            Assert.True(backend.Level == ReachedLevel + 1 && backend.Coins > KillTests.Backend.StartingCoins, $"{backend}\n{why}");
            Assert.DoesNotContain("Unhandled exception", first + second, StringComparison.Ordinal);
        }
    }

    private static string Log(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        return File.Exists(path) ? File.ReadAllText(path) : $"(no {name})";
    }
}
