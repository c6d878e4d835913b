using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A returning player deletes their data from the settings screen, with real clicks: the privacy menu, the two
/// questions (a quick second tap meant for the first answers nothing on the second), the consent backend's deletion,
/// the device's wipe and the game ending by itself with the success note left open.
/// </summary>
public sealed class PrivacyMenuDeleteTests : IDisposable
{
    // In the 540×960 window: the home page's settings wheel, the settings popup's privacy button, the menu's delete
    // entry (a menu without the GDPR and CCPA entries) and its blue left of the caption, the first question's yes and
    // the second's, on the other side.
    private const int CentreX = 270;
    private const int SettingsX = 490;
    private const int SettingsY = 52;
    private const int PrivacyY = 540;
    private const int PrivacyFaceX = 180;
    private const int DeleteEntryY = 462;
    private const int EntryFaceX = 90;
    private const int YesX = 378;
    private const int YesY = 595;
    private const int ConfirmX = 162;

    private static readonly string[] Steps =
    [
        "Dialog route name received from Privacy Settings Dialog: DeletePersonalData",
        "DeletePersonalDataDialog deleted needs to be confirmed.",
        "DeletePersonalData has been confirmed",
        "Deleting everything...",
        "Deletion got completed",
        "Quitting the application after the deletion of the player's data.",
    ];

    // What may stay once the game has ended: the run's two logs, which the program writes until its last moment, the
    // preferences file it rewrites empty, the signing key of the services the desktop runs in the same process, and the
    // empty lock files the program holds the folder by until it ends.
    private static readonly string[] MayStay = ["tumbleberry.log", "crash-report.log", DevicePreferences.FileName, DevicePreferences.FileName + DevicePreferences.LastGoodSuffix,
        Path.Combine("services", "suite-signing.key"), FolderLock.GameFileName, Path.Combine("services", FolderLock.ServicesFileName)];

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The dialogs' white card, their blue buttons; and the same as the scripts' pixel tests.
    private const string Card = "r > 240 && g > 240 && b > 240";
    private const string ButtonBlue = "b > 200 && r < 60 && g > 90 && g < 150";

    private static bool IsCard(int r, int g, int b) => r > 240 && g > 240 && b > 240;

    private static bool IsButtonBlue(int r, int g, int b) => b > 200 && r < 60 && g > 90 && g < 150;

    // A strong colour that is not the buttons' blue: the home page's basket, chest and badges, none of which may
    // show through a card drawn above them.
    private static bool IsHomePageColour(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 70 && b < Math.Max(r, g);

    [Fact]
    public async Task Deleting_from_the_settings_screen_takes_two_deliberate_yeses_then_wipes_the_data_folder_and_the_game_ends_by_itself()
    {
        var folder = _folder["privacy-delete"];
        Directory.CreateDirectory(folder);
        var script = $$"""
            out="$2"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" 5 > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            log="$out/data/tumbleberry.log"
            "${game[@]}" --data "$out/data" > "$out/out" 2>&1 &
            app=$!
            win=$(window)
            wait_for "Gameplay scene: main menu" 480
            {{MenuWindow.CloseEventStartPopup}}
            front Lobby 30
            press_to Settings {{SettingsX}} {{SettingsY}}
            shot_when "$look" 30 {{PrivacyFaceX}} {{PrivacyY}} 'b > r + 60 && b > g'
            press {{CentreX}} {{PrivacyY}}
            wait_for "'PrivacySettingsDialog' has successfully dequeued and shown." 40
            shot_when "$out/menu.png" 30 {{EntryFaceX}} {{DeleteEntryY}} '{{ButtonBlue}}'
            press {{CentreX}} {{DeleteEntryY}}
            wait_for "'DeletePersonalDataDialog' has successfully dequeued and shown." 40
            sleep 1
            # Two taps on the question's yes, 550 ms apart as a hand taps twice: the second answers nothing.
            xdotool mousemove --window "$win" {{YesX}} {{YesY}} mousedown 1
            sleep 0.1
            xdotool mouseup 1
            sleep 0.45
            xdotool mousedown 1
            sleep 0.1
            xdotool mouseup 1
            wait_for "DeletePersonalDataDialog deleted needs to be confirmed." 40
            for i in $(seq 1 40); do [ "$(grep -acF "'DeletePersonalDataDialog' has successfully dequeued and shown." "$log")" -ge 2 ] && break; sleep 0.25; done
            import -window "$win" -define png:color-type=2 -depth 8 "$out/confirmation.png"
            echo "after two taps: confirmed $(grep -acF "DeletePersonalData has been confirmed" "$log"), player.dat $([ -e "$out/data/player.dat" ] && echo kept || echo gone)"
            # The confirming yes is where the question's cancel was; it takes a press once the question has settled.
            press_till {{ConfirmX}} {{YesY}} logged "DeletePersonalData has been confirmed"
            wait_for "Deletion got completed" 80
            shot_when "$out/success.png" 30 {{CentreX}} 440 '{{Card}}' {{CentreX}} 567 '{{ButtonBlue}}'
            # Nobody closes the success note: the game ends by itself.
            ended() { ! kill -0 $app 2>/dev/null; }
            holds_within 60 ended
            if kill -0 $app 2>/dev/null; then echo "still running"; kill -TERM $app; fi
            wait $app
            echo "exit $?"
            cat "$log"
            """;

        var (exit, output) = await DesktopProgram.RunScriptAsync("privacy-delete", TimeSpan.FromMinutes(4), script, [typeof(ReturningPlayer).Assembly.Location, folder]);
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, "privacy-delete.log"), output);

        Assert.True(exit == 0, output);
        Assert.Contains("after two taps: confirmed 0, player.dat kept", output, StringComparison.Ordinal);
        Assert.DoesNotContain("still running", output, StringComparison.Ordinal);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        var at = 0;
        foreach (var step in Steps)
        {
            var next = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(next >= 0, "missing, or out of order: " + step + "\n" + output);
            at = next;
        }

        Assert.Contains("/consent/v2/personal-data/delete", output, StringComparison.Ordinal);

        var data = Path.Combine(folder, "data");
        var left = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order(StringComparer.Ordinal).ToList();
        Assert.True(left.All(MayStay.Contains), "left in the data folder: " + string.Join(", ", left.Except(MayStay)));
        Assert.Empty(new DevicePreferences(Path.Combine(data, DevicePreferences.FileName)).Keys);

        // The dialogs stand above the home page and the settings popup it left open: the menu's entries and the success
        // note's card and button, with nothing of the game over their cards (rows 345 to 615).
        var menu = PngImage.LoadAndKeep(Path.Combine(folder, "menu.png"), "privacy-delete-menu.png");
        Assert.True(menu.CountSampled(350, 530, 80, 460, IsButtonBlue) > 1500, "the menu's entries are not drawn");
        Assert.True(menu.CountSampled(345, 615, 40, 500, IsHomePageColour) < 50, "the home page shows over the menu");
        var confirmation = PngImage.LoadAndKeep(Path.Combine(folder, "confirmation.png"), "privacy-delete-confirmation.png");
        Assert.True(confirmation.CountSampled(350, 530, 40, 500, IsCard) > 6000, "the confirmation is not up after the two taps on the first yes");
        var success = PngImage.LoadAndKeep(Path.Combine(folder, "success.png"), "privacy-delete-success.png");
        Assert.True(success.CountSampled(350, 530, 40, 500, IsCard) > 6000, "the success note's card is not drawn");
        Assert.True(success.CountSampled(545, 590, 80, 460, IsButtonBlue) > 1500, "the success note's button is not drawn");
        Assert.True(success.CountSampled(345, 615, 40, 500, IsHomePageColour) < 50, "the home page shows over the success note");
    }
}
