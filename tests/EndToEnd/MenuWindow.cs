namespace Tumbleberry.EndToEnd.Tests;

/// <summary>Runs the game in its window on a test's data folder and plays a script against it, for the tests that start from the main menu.</summary>
internal static class MenuWindow
{
    // In the 540×960 window: the board's middle, where drop_until clicks, and the level-complete panel's continue button.
    private const int BoardClickX = 270;
    private const int BoardClickY = 500;
    private const int ContinueY = 605;
    private const int EventPopupPlayY = 630;

    /// <summary>
    /// Script lines for the live event the local services keep: its start popup comes first in a returning player's
    /// first menu, and its play button closes it. What comes in front next is the caller's to wait for.
    /// </summary>
    public static readonly string CloseEventStartPopup = $$"""
        front EventStartPopup 60
        press_when {{BoardClickX}} {{EventPopupPlayY}} '{{DesktopProgram.Green}}' 30
        """;

    // Level 1 is won once for every test that starts from there, each on a copy of that player's data folder.
    private static readonly Lazy<Task<(string Data, string Shot, string Log)>> FirstWin = new(WinOnceAsync);

    /// <summary>
    /// Gives the folder's <paramref name="data"/> the data of a player who won level 1 and continued to the menu: the
    /// player then has progress, and later runs open on the main menu. The win's last frame is kept as <paramref name="name"/>.png.
    /// </summary>
    public static async Task WinTheFirstLevelAsync(ScratchFolder folder, string name, string data = "data")
    {
        ArgumentNullException.ThrowIfNull(folder);
        var won = await FirstWin.Value;
        Assert.Contains("Gameplay scene: main menu", won.Log, StringComparison.Ordinal);
        PngImage.LoadAndKeep(won.Shot, name + ".png");
        CopyFolder(won.Data, folder[data]);
    }

    private static async Task<(string Data, string Shot, string Log)> WinOnceAsync()
    {
        var folder = new ScratchFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        var (_, log) = await RunAsync(folder, "first-win", "--level 1", $$"""
            wait_for "Gameplay scene: level 1 started" 40
            drop_until "Gameplay scene: result screen LevelComplete" 40 1.1
            front LevelComplete 30
            press_when {{BoardClickX}} {{ContinueY}} '{{DesktopProgram.Green}}' 30
            wait_for "Gameplay scene: main menu" 40
            front Lobby 30
            sleep 2
            """).ConfigureAwait(false);
        return (folder["data"], folder["first-win.png"], log);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Plays <paramref name="play"/> against the game on the folder's "data" (see <see cref="DesktopProgram.PlayAndShootAsync"/>).</summary>
    public static Task<(PngImage Shot, string Log)> RunAsync(ScratchFolder folder, string name, string flags, string play)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return DesktopProgram.PlayAndShootAsync(name, folder[name + ".png"], folder["data"], flags, play, (BoardClickX, BoardClickY));
    }
}
