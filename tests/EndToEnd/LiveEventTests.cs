namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The sample live event, which the local services keep live: a returning player's menu opens on its start popup, and
/// once that is closed the home page's event bar opens the reward tracker with its countdown.
/// </summary>
[RunsFor(35)]
public sealed class LiveEventTests : IDisposable
{
    // In the 540×960 window: the start popup's play button, the home page's event bar, and the tracker's countdown
    // row and first milestone row.
    private const int CentreX = 270;
    private const int BoardClickY = 500;
    private const int PopupPlayY = 630;
    private const int EventBarY = 118;
    private const int CountdownY = 255;

    // The scripts' pixel test of IsPanel.
    private const string Panel = "r > 235 && g > 220 && b > 190 && b < 245";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_menu_opens_on_the_events_start_popup_and_after_it_the_event_bar_opens_the_tracker_with_its_countdown()
    {
        // A player who won level 1 has progress, so the event passes its level gate: two copies of that data.
        await MenuWindow.WinTheFirstLevelAsync(_folder, "event-first-win", "data");
        await MenuWindow.WinTheFirstLevelAsync(_folder, "event-first-win", "data-again");

        var popup = await Run("event-start-popup", "data", string.Empty, $$"""
            wait_for "Gameplay scene: main menu" 60
            front EventStartPopup 60
            shot_when "$look" 30 {{CentreX - 60}} {{PopupPlayY}} '{{DesktopProgram.Green}}' {{CentreX}} 490 '{{Panel}}'
            """);
        Assert.Contains("The event collect_attachable_object_event is live", popup.Log, StringComparison.Ordinal);
        var (r, g, b) = popup.Shot.RgbAt(CentreX - 60, PopupPlayY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the start popup's play button is not shown: {r},{g},{b}");
        Assert.True(popup.Shot.CountSampled(420, 560, 150, 390, IsPanel) > 400, "the start popup's panel is not shown");

        // The same run again: the popup comes up, its play button closes it, and the bar opens the tracker.
        var tracker = await Run("event-tracker", "data-again", string.Empty, $$"""
            wait_for "Gameplay scene: main menu" 60
            {{MenuWindow.CloseEventStartPopup}}
            front Lobby 30
            press_to LiveOpsEventRewardTracker {{CentreX}} {{EventBarY}}
            shot_when "$look" 30 {{CentreX}} {{CountdownY}} '{{Panel}}' {{CentreX}} 215 '{{Panel}}'
            """);
        Assert.True(tracker.Shot.CountSampled(CountdownY - 20, CountdownY + 20, 170, 400, IsInk) > 20, "the tracker shows no countdown");
        Assert.True(tracker.Shot.CountSampled(190, 240, 100, 440, IsPanel) > 400, "the tracker's panel is not shown");
        var (pr, pg, pb) = tracker.Shot.RgbAt(CentreX - 60, PopupPlayY);
        Assert.False(PngImage.IsGreen(pr, pg, pb), "the start popup is still open");

        // Once queued, a run's start popup never comes again.
        var again = await Run("event-no-second-popup", "data", string.Empty, """
            wait_for "Gameplay scene: main menu" 60
            front Lobby 30
            pause 4
            """);
        var (ar, ag, ab) = again.Shot.RgbAt(CentreX - 60, PopupPlayY);
        Assert.False(PngImage.IsGreen(ar, ag, ab), "the start popup came a second time");
    }

    private static bool IsPanel(int r, int g, int b) => r > 235 && g > 220 && b > 190 && b < 245;

    private static bool IsInk(int r, int g, int b) => r < 110 && g < 90 && b < 80;

    private async Task<(PngImage Shot, string Log)> Run(string name, string data, string flags, string play) =>
        await DesktopProgram.PlayAndShootAsync(name, _folder[name + ".png"], _folder[data], flags, play, (CentreX, BoardClickY));
}
