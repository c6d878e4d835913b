namespace Tumbleberry.EndToEnd.Tests;

/// <summary>Runs the game in its window on a test's data folder and plays a script against it, for the tests that start from the main menu.</summary>
internal static class MenuWindow
{
    // In the 540×960 window: the board's middle, where drop_until clicks, and the level-complete panel's continue button.
    private const int BoardClickX = 270;
    private const int BoardClickY = 500;
    private const int ContinueY = 605;

    /// <summary>A first run wins level 1 and continues to the menu: the player then has progress, and later runs open on the main menu.</summary>
    public static async Task WinTheFirstLevelAsync(ScratchFolder folder, string name)
    {
        var first = await RunAsync(folder, name, "--level 1", $$"""
            wait_for "Gameplay scene: level 1 started" 40
            drop_until "Gameplay scene: result screen LevelComplete" 40 1.1
            sleep 3
            press {{BoardClickX}} {{ContinueY}}
            wait_for "Gameplay scene: main menu" 40
            sleep 2
            """);
        Assert.Contains("Gameplay scene: main menu", first.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the game with <paramref name="flags"/>; <paramref name="play"/> clicks and waits (<c>wait_for LINE N</c> waits up
    /// to N half-seconds for a log line, <c>drop_until LINE N PAUSE</c> drops at the board's centre until it), then the
    /// game is told to terminate: the shot is its last frame, kept as <paramref name="name"/>.png.
    /// </summary>
    public static async Task<(PngImage Shot, string Log)> RunAsync(ScratchFolder folder, string name, string flags, string play)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var shot = folder[name + ".png"];
        var script = $$"""
            log="$1.log"
            "${game[@]}" {{flags}} --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for() { for i in $(seq 1 "$2"); do grep -q "$1" "$log" && break; sleep 0.5; done; }
            drop_until() { for i in $(seq 1 "$2"); do grep -q "$1" "$log" && break; press {{BoardClickX}} {{BoardClickY}}; sleep "$3"; done; }
            {{play}}
            kill -TERM $app
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("main-menu", TimeSpan.FromMinutes(3), script, [shot, folder["data"]]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        return (PngImage.LoadAndKeep(shot, name + ".png"), output);
    }
}
