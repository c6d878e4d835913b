/*
 * Clicks through one endless run in a real window and checks its log and three pictures. The
 * script starts this test assembly as a program, which leads to EndlessWindow.Run, and clicks only
 * after the started line is in the log. It then drops fruit, pauses, quits to the game-over panel
 * and continues to the main menu, waiting for a screen, a colour or a log line between the steps.
 */
namespace Tumbleberry.EndToEnd.Tests;

public sealed class EndlessModeTests : IDisposable
{
    // In the 540×960 window: the pause button in the top-left corner, the pause panel's continue and quit buttons,
    // and the game-over panel's continue button.
    private const int CentreX = 270;
    /// <summary>
    /// Used for both coordinates, as the button's centre lies at (47, 47).
    /// </summary>
    private const int PauseButton = 47;
    private const int PauseContinueY = 565;
    private const int QuitY = 625;
    private const int GameOverContinueY = 605;

    // The day's reward plate on the game-over panel, rows 510 to 550.
    private const int RewardTop = 512;
    /// <summary>
    /// With RewardTop this keeps the sampled rows two inside the plate at either end.
    /// </summary>
    private const int RewardBottom = 548;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task An_endless_run_played_with_real_clicks_pauses_quits_to_its_game_over_panel_and_leaves_for_the_main_menu()
    {
        var run = _folder["run"];
        // The script's first command sends its output to a log in this folder, so the folder must
        // be there already.
        Directory.CreateDirectory(run);
        var script = $$"""
            log="$2/log"
            "$dotnet" "$1" {{EndlessWindow.Flag}} "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            holds_within 60 grep -q "{{EndlessWindow.StartedLine}}" "$2/log"
            pause 1
            for i in 1 2 3; do
              press {{CentreX}} 500
              pause 1.2
            done
            pause 1
            import -window "$win" "$2/run.png"
            press_to Settings {{PauseButton}} {{PauseButton}}
            shot_when "$2/pause.png" 30 {{CentreX}} {{PauseContinueY}} '{{DesktopProgram.Green}}'
            press_to LevelComplete {{CentreX}} {{QuitY}}
            shot_when "$2/game-over.png" 30 {{CentreX}} {{GameOverContinueY}} '{{DesktopProgram.Green}}'
            press {{CentreX}} {{GameOverContinueY}}
            holds_within 10 grep -q "Gameplay scene: main menu" "$2/log"
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$2/log"
            """;
        // The script ends by printing the game's log, so the assertions on output read the game's
        // lines as well as the script's own.
        var (exit, output) = await DesktopProgram.RunScriptAsync("endless-mode", TimeSpan.FromMinutes(3), script,
            [typeof(EndlessWindow).Assembly.Location, run]);

        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(EndlessWindow.StartedLine, output, StringComparison.Ordinal);
        // The order of the names fixes the indexes below: 0 is the run, 1 the pause panel, 2 the
        // game-over panel.
        var shots = new[] { "run", "pause", "game-over" }.Select(name => PngImage.LoadAndKeep(Path.Combine(run, name + ".png"), "endless-" + name + ".png")).ToArray();

        // CountSampled takes rows before columns, here 300 to 850 down and 20 to 520 across,
        // whereas RgbAt below takes x before y.
        Assert.True(shots[0].CountSampled(300, 850, 20, 520, PngImage.IsFruitColoured) > 150, "no dropped fruit on the board");
        Assert.True(shots[0].CountSampled(0, 90, 380, 520, IsHudInk) > 100, "the score plate is not drawn at the top right");
        var (r, g, b) = shots[1].RgbAt(CentreX, PauseContinueY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the pause panel's continue button is not shown green: {r},{g},{b}");
        (r, g, b) = shots[2].RgbAt(CentreX, GameOverContinueY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the game-over panel's continue button is not shown green: {r},{g},{b}");
        Assert.True(shots[2].CountSampled(RewardTop, RewardBottom, 200, 340, IsHudInk) > 50, "the day's reward is not shown on the game-over panel");

        // The quit gave one game over, and its continue left for the main menu.
        Assert.Single(output.Split('\n'), l => l.Contains("Gameplay scene: result screen LevelComplete", StringComparison.Ordinal));
        Assert.Contains("Gameplay scene: main menu", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Dark with more blue than red: (60, 60, 100) counts, while a neutral grey such as (60, 60,
    /// 60) does not.
    /// </summary>
    private static bool IsHudInk(int r, int g, int b) => r < 120 && g < 120 && b < 150 && b > r;
}
