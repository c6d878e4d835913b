namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A returning player past the challenge's unlock level, on the desktop program: the menu's popups and the way into
/// the challenge mode, reached by real clicks from the home page.
/// </summary>
[RunsFor(60)]
public sealed class MenuPopupsWindowTests : IDisposable
{
    // In the 540×960 window: the daily bonus's collect button (where the level button is), the home page's settings,
    // star chest and challenge buttons, and each popup's own buttons.
    private const int CentreX = 270;

    // Left of a button's caption, on its face.
    private const int FaceX = 180;
    private const int CollectY = 700;
    private const int PlayY = 700;
    private const int SettingsX = 490;
    private const int SettingsY = 52;
    private const int ChestX = 120;
    private const int ChallengeX = 420;
    private const int FeatureY = 350;
    private const int OutOfLivesBuyY = 590;
    private const int OutOfLivesCloseX = 450;
    private const int OutOfLivesCloseY = 260;
    private const int PrivacyY = 540;
    private const int SettingsCloseX = 450;
    private const int SettingsCloseY = 225;
    private const int ChestOkY = 620;
    private const int ChallengePlayY = 660;
    private const int PauseButton = 47;
    private const int PauseContinueY = 565;
    private const int QuitY = 625;
    private const int GameOverContinueY = 605;
    private const int UnlockContinueY = 640;

    // The menu opens with the live event's start popup, the starter pack's offer (forced past its unlock level) and
    // the daily bonus, in no fixed order: the first two are closed as they come, before or after the collect.
    private static readonly string ToTheDailyBonus = MenuWindow.PastPopups + "\npast_popups DailyLoginBonus\n";

    private static readonly string CollectTheDailyBonus = $$"""
        press_till {{CentreX}} {{CollectY}} not_front DailyLoginBonus
        past_popups Lobby EventStartPopup BundleSurfacing DailyLoginBonus
        """;

    // The level the player has reached: past the challenge's 15, and with the daily bonus (from 12) on.
    private const int ReachedLevel = 20;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Out_of_lives_settings_and_the_star_chest_open_from_real_clicks_on_the_home_page()
    {
        var shots = await Run("menu-popups", lives: 0, $$"""
            {{ToTheDailyBonus}}
            shot_when "$out/daily.png" 30 {{FaceX}} {{CollectY}} "$green"
            {{CollectTheDailyBonus}}
            press_to OutOfLives {{CentreX}} {{PlayY}}
            shot_when "$out/out-of-lives.png" 30 {{FaceX}} {{OutOfLivesBuyY}} "$green"
            press_to Lobby {{OutOfLivesCloseX}} {{OutOfLivesCloseY}}
            press_to Settings {{SettingsX}} {{SettingsY}}
            shot_when "$out/settings.png" 30 {{FaceX}} {{PrivacyY}} 'b > r + 60 && b > g'
            press_to Lobby {{SettingsCloseX}} {{SettingsCloseY}}
            press_to StarChestIncomplete {{ChestX}} {{FeatureY}}
            shot_when "$out/star-chest.png" 30 {{FaceX}} {{ChestOkY}} "$green"
            press_to Lobby {{CentreX}} {{ChestOkY}}
            shot_when "$out/home.png" 30 170 {{PlayY}} "$green"
            """, "daily", "out-of-lives", "settings", "star-chest", "home");

        AssertGreen(shots["daily"], FaceX, CollectY, "the daily bonus's collect button");
        AssertGreen(shots["out-of-lives"], FaceX, OutOfLivesBuyY, "the out-of-lives popup's buy button");
        var (r, g, b) = shots["settings"].RgbAt(FaceX, PrivacyY);
        Assert.True(b > r + 60 && b > g, $"the settings popup's privacy button is not shown blue: {r},{g},{b}");
        AssertGreen(shots["star-chest"], FaceX, ChestOkY, "the star chest's OK button");
        Assert.True(shots["star-chest"].CountSampled(520, 580, 140, 400, (pr, pg, pb) => pr > 220 && pg > 220 && pb > 220) > 20, "the star chest shows no count of its stars");

        // Each popup closed to the home page, whose level button shows again.
        AssertGreen(shots["home"], 170, PlayY, "the home page's level button");
    }

    [Fact]
    public async Task A_returning_player_plays_the_challenge_from_the_home_page_pauses_quits_and_comes_back_to_its_cool_down()
    {
        var shots = await Run("menu-challenge", lives: null, $$"""
            {{ToTheDailyBonus}}
            {{CollectTheDailyBonus}}
            press_to FeatureUnlocked {{ChallengeX}} {{FeatureY}}
            shot_when "$out/challenge.png" 30 {{FaceX}} {{ChallengePlayY}} "$green"
            press {{CentreX}} {{ChallengePlayY}}
            wait_for "Endless mode: the run's board is built" 60
            front GameMode 30
            pause 3
            for i in 1 2 3; do
              press {{CentreX}} 500
              pause 1.2
            done
            pause 1
            shot run
            press_to Settings {{PauseButton}} {{PauseButton}}
            shot_when "$out/pause.png" 30 {{CentreX}} {{PauseContinueY}} "$green"
            press_to LevelComplete {{CentreX}} {{QuitY}}
            shot_when "$out/game-over.png" 30 {{CentreX}} {{GameOverContinueY}} "$green"
            press {{CentreX}} {{GameOverContinueY}}
            front ContentUnlocked 60
            shot_when "$out/welcome.png" 30 {{FaceX}} {{UnlockContinueY}} "$green"
            press_to Lobby {{CentreX}} {{UnlockContinueY}}
            press_to FeatureUnlocked {{ChallengeX}} {{FeatureY}}
            shot_when "$out/cool-down.png" 30 {{FaceX}} {{ChallengePlayY}} '!({{DesktopProgram.Green}}) && (r - g) ^ 2 < 900 && (g - b) ^ 2 < 900'
            """, "challenge", "run", "pause", "game-over", "welcome", "cool-down");

        AssertGreen(shots["challenge"], FaceX, ChallengePlayY, "the daily challenge's play button");
        Assert.True(shots["run"].CountSampled(300, 850, 20, 520, PngImage.IsFruitColoured) > 150, "no dropped fruit on the board");
        AssertGreen(shots["pause"], CentreX, PauseContinueY, "the pause panel's continue button");
        AssertGreen(shots["game-over"], CentreX, GameOverContinueY, "the game-over panel's continue button");

        // The day's coins fly to their counter, and what the player's level brings is announced after them.
        AssertGreen(shots["welcome"], FaceX, UnlockContinueY, "the content unlock's continue button after the day's coins");

        // Back on the menu the day is played: the popup shows the wait and a grey button where its play button was.
        var (r, g, b) = shots["cool-down"].RgbAt(FaceX, ChallengePlayY);
        Assert.False(PngImage.IsGreen(r, g, b), $"the daily challenge still offers to play: {r},{g},{b}");
        Assert.True(Math.Abs(r - g) < 30 && Math.Abs(g - b) < 30, $"the played day's button is not shown grey: {r},{g},{b}");
    }

    private static void AssertGreen(PngImage shot, int x, int y, string what)
    {
        var (r, g, b) = shot.RgbAt(x, y);
        Assert.True(PngImage.IsGreen(r, g, b), $"{what} is not shown green: {r},{g},{b}");
    }

    /// <summary>
    /// Makes a player who has reached <see cref="ReachedLevel"/> (with <paramref name="lives"/> left, when given), then
    /// runs the desktop program on that data folder until its main menu shows and plays <paramref name="play"/>
    /// (<c>shot NAME</c> keeps the window as NAME.png, <c>$out</c> is where; <c>$green</c> is the pixel test of a go-on
    /// button; the waits are <see cref="DesktopProgram.RunScriptAsync"/>'s).
    /// </summary>
    private async Task<Dictionary<string, PngImage>> Run(string name, int? lives, string play, params string[] shotNames)
    {
        var folder = _folder[name];
        Directory.CreateDirectory(folder);
        var script = $$"""
            out="$2"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" {{ReachedLevel}} {{lives}} > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            log="$out/log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            shot() { import -window "$win" "$out/$1.png"; }
            green='{{DesktopProgram.Green}}'
            wait_for "Gameplay scene: main menu" 120
            {{play}}
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync(name, TimeSpan.FromMinutes(4), script, [typeof(ReturningPlayer).Assembly.Location, folder]);

        // Kept beside the shots: what the script waited for and gave up on, and the screens the game had in front.
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, name + ".log"), output);
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(ReturningPlayer.ReadyLine, File.ReadAllText(Path.Combine(folder, "seed.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("Unable to transition", output, StringComparison.Ordinal);
        return shotNames.ToDictionary(s => s, s => PngImage.LoadAndKeep(Path.Combine(folder, s + ".png"), name + "-" + s + ".png"));
    }
}
