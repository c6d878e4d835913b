namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A returning player two levels short of the first crate wins a level on the desktop program: back on the menu the
/// content-unlocked popup shows the crate once, and the home page then teases the next unlock.
/// </summary>
public sealed class ContentUnlockWindowTests : IDisposable
{
    // The level stat the player has: winning one more level makes the next level 6, where the crates start.
    private const int ReachedLevel = 4;

    // In the 540×960 window: the board's centre, the level-complete panel's continue button, the popup's continue
    // button and item name, the home page's teaser (its image and level) and level button.
    private const int CentreX = 270;
    private const int BoardClickY = 500;
    private const int LevelContinueY = 605;
    private const int PopupContinueY = 640;
    private const int FaceX = 180;
    private const int ItemNameY = 490;
    private const int TeaserImageY = 350;
    private const int TeaserTextY = 438;
    private const int PlayY = 700;
    private const int PlayFaceX = 170;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_player_who_reaches_the_first_crate_level_sees_it_announced_once_and_then_the_next_unlock_teased()
    {
        var folder = _folder["content-unlock"];
        Directory.CreateDirectory(folder);
        var script = $$"""
            out="$2"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" {{ReachedLevel}} > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            log="$out/log"
            "${game[@]}" --level 1 --data "$out/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "Gameplay scene: level 1 started" 40
            for i in $(seq 1 40); do grep -aq "Gameplay scene: result screen LevelComplete" "$log" && break; press {{CentreX}} {{BoardClickY}}; pause 1.1; done
            front LevelComplete 30
            press_when {{CentreX}} {{LevelContinueY}} '{{DesktopProgram.Green}}' 30
            wait_for "Gameplay scene: main menu" 40
            front ContentUnlocked 60
            shot_when "$out/unlocked.png" 30 {{FaceX}} {{PopupContinueY}} '{{DesktopProgram.Green}}'
            press_to Lobby {{CentreX}} {{PopupContinueY}}
            shot_when "$out/home.png" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("content-unlock", TimeSpan.FromMinutes(4), script, [typeof(ReturningPlayer).Assembly.Location, folder]);
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(ReturningPlayer.ReadyLine, File.ReadAllText(Path.Combine(folder, "seed.log")), StringComparison.Ordinal);
        Assert.Contains("Gameplay scene: result screen LevelComplete", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unable to transition", output, StringComparison.Ordinal);
        var unlocked = PngImage.LoadAndKeep(Path.Combine(folder, "unlocked.png"), "content-unlocked.png");
        var home = PngImage.LoadAndKeep(Path.Combine(folder, "home.png"), "content-teaser.png");

        // The popup names what it announces: its name line is written, which a popup with nothing to show leaves empty.
        var (r, g, b) = unlocked.RgbAt(FaceX, PopupContinueY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the content-unlocked popup's continue button is not shown green: {r},{g},{b}");
        Assert.True(unlocked.CountSampled(ItemNameY - 12, ItemNameY + 12, CentreX - 40, CentreX + 40, (pr, pg, pb) => pr < 110 && pg < 90 && pb < 80) > 20,
            "the content-unlocked popup names no item");

        // Closed, it stays closed: the home page's level button shows, and the teaser over it shows the next unlock (the
        // shake, a deeper blue than the sky behind) with its level.
        (r, g, b) = home.RgbAt(PlayFaceX, PlayY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the home page's level button is not shown green: {r},{g},{b}");
        Assert.True(home.CountSampled(TeaserImageY - 30, TeaserImageY + 30, CentreX - 30, CentreX + 30, (pr, pg, pb) => pb > 150 && pr < 130 && pg < 190) > 40,
            "the home page's teaser shows no image of the next unlock");
        Assert.True(home.CountSampled(TeaserTextY - 20, TeaserTextY + 20, CentreX - 50, CentreX + 50, (pr, pg, pb) => pr > 220 && pg > 220 && pb > 220) > 30,
            "the home page's teaser shows no level");
    }
}
