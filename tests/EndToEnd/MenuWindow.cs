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

    /// <summary>Plays <paramref name="play"/> against the game on the folder's "data" (see <see cref="DesktopProgram.PlayAndShootAsync"/>).</summary>
    public static Task<(PngImage Shot, string Log)> RunAsync(ScratchFolder folder, string name, string flags, string play)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return DesktopProgram.PlayAndShootAsync(name, folder[name + ".png"], folder["data"], flags, play, (BoardClickX, BoardClickY));
    }
}
