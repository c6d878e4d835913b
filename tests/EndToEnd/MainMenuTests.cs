namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A returning player's game opens on the lobby's home page; its play button and its tabs answer real clicks; offline its
/// challenge button names the same unlock level.
/// </summary>
[RunsFor(100)]
public sealed class MainMenuTests : IDisposable
{
    // In the 540×960 window: the level button's middle and the middle of the tab bar's last (scores) tab.
    private const int CentreX = 270;
    private const int PlayY = 700;
    private const int PlayFaceX = 170;
    private const int ScoresTabX = 486;
    private const int TabBarY = 912;
    private const int HudX = 60;
    private const int HudY = 30;
    private const int ScoresPanelY = 450;

    // The challenge button's caption plate, right of the basket's row.
    private const int ChallengeLabelLeft = 355;
    private const int ChallengeLabelRight = 485;
    private const int ChallengeLabelTop = 414;
    private const int ChallengeLabelBottom = 458;

    // The scripts' pixel tests for what the shots are then judged by: the HUD's dark plates and the scores page's panel.
    private const string Hud = "r < 120 && g < 120 && b < 150 && b > r";
    private const string ScoresPanel = "r > 200 && g > 180 && b > 150";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_returning_player_opens_on_the_home_page_whose_play_button_opens_the_next_level_and_whose_tabs_slide()
    {
        // A first run wins level 1 and continues to the menu: the player now has progress.
        await MenuWindow.WinTheFirstLevelAsync(_folder, "menu-first-win");

        // The local services keep a live event, whose start popup comes with this first menu: its play button closes it.
        var home = await Run("menu-home", string.Empty, $$"""
            wait_for "Gameplay scene: main menu" 60
            {{MenuWindow.CloseEventStartPopup}}
            front Lobby 30
            shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
            """);
        Assert.DoesNotContain("Gameplay scene: level", home.Log, StringComparison.Ordinal);
        var (r, g, b) = home.Shot.RgbAt(PlayFaceX, PlayY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the level button is not shown green: {r},{g},{b}");
        Assert.True(home.Shot.CountSampled(PlayY - 40, PlayY + 40, CentreX - 100, CentreX + 100, (pr, pg, pb) => pr > 220 && pg > 220 && pb > 220) > 30,
            "the level button shows no level number");

        var level = await Run("menu-play", string.Empty, $$"""
            wait_for "Gameplay scene: main menu" 60
            front Lobby 30
            shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
            press {{CentreX}} {{PlayY}}
            wait_for "Gameplay scene: level 2 started" 40
            shot_when "$look" 30 {{HudX}} {{HudY}} '{{Hud}}'
            """);
        Assert.Contains("Gameplay scene: level 2 started", level.Log, StringComparison.Ordinal);
        Assert.True(level.Shot.CountSampled(0, 160, 20, 520, (pr, pg, pb) => pr < 120 && pg < 120 && pb < 150 && pb > pr) > 200,
            "the level's HUD is not drawn at the top of the screen");

        var tab = await Run("menu-tab", string.Empty, $$"""
            wait_for "Gameplay scene: main menu" 60
            front Lobby 30
            shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
            press {{ScoresTabX}} {{TabBarY}}
            shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '!({{DesktopProgram.Green}})' {{CentreX}} {{ScoresPanelY}} '{{ScoresPanel}}'
            """);
        var (pr2, pg2, pb2) = tab.Shot.RgbAt(PlayFaceX, PlayY);
        Assert.False(PngImage.IsGreen(pr2, pg2, pb2), "the strip did not slide away from the home page");
        Assert.True(tab.Shot.CountSampled(300, 600, 100, 440, (cr, cg, cb) => cr > 200 && cg > 180 && cb > 150) > 500, "the scores page's panel is not shown");
    }

    [Fact]
    public async Task Offline_the_challenge_button_names_the_unlock_level_it_names_online()
    {
        // Each first win ends on the home page: online, and for a player the services never answered.
        var online = await MenuWindow.WinTheFirstLevelAsync(_folder, "menu-label-online", "online");
        var offline = await MenuWindow.WinTheFirstLevelAsync(_folder, "menu-label-offline", "offline", offline: true);

        // The locked label's cream ink, "Unlocks" over "Level 15": pixel for pixel the same in both.
        var (ink, differ) = (0, 0);
        for (var y = ChallengeLabelTop; y < ChallengeLabelBottom; y++)
        {
            for (var x = ChallengeLabelLeft; x < ChallengeLabelRight; x++)
            {
                var (a, b) = (IsLabelInk(online.RgbAt(x, y)), IsLabelInk(offline.RgbAt(x, y)));
                ink += a ? 1 : 0;
                differ += a != b ? 1 : 0;
            }
        }

        Assert.True(ink > 100, $"no label on the online challenge button ({ink} ink pixels)");
        Assert.True(differ < ink / 20, $"offline the challenge label reads otherwise: {differ} of {ink} ink pixels differ");
    }

    private static bool IsLabelInk((int R, int G, int B) c) => c.R > 200 && c.G > 180 && c.B > 120;

    private Task<(PngImage Shot, string Log)> Run(string name, string flags, string play) => MenuWindow.RunAsync(_folder, name, flags, play);
}
