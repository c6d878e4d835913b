/*
 * Checks that two switches in the settings popup reach the preferences file even though the game
 * gets no chance to shut down. The script seeds a returning player at level 5, opens the settings
 * from the main menu, clicks both switches and kills the game. The test then opens the same data
 * folder's preferences itself and reads the stored values.
 */
using Tarnwell.Audio;
using Tarnwell.HapticFeedbackPlugin;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The settings popup's switches, clicked in the window, and the game killed outright (SIGKILL) right after.</summary>
public sealed class SettingsKillTests : IDisposable
{
    // In the 540×960 window: the home page's settings wheel and the popup's mute-music and no-vibration switches.
    private const int SettingsX = 490;
    private const int SettingsY = 52;
    private const int SwitchX = 395;
    private const int MuteMusicY = 340;
    /// <summary>
    /// Both switches share SwitchX and differ only in their row.
    /// </summary>
    private const int NoVibrationY = 470;

    /// <summary>
    /// With two dollar signs, C# fills in only doubled braces, leaving the shell's own braces
    /// alone. $1 is the test assembly that seeds the player, $2 the working folder.
    /// </summary>
    private static readonly string KilledAfterTheSwitches = $$"""
        out="$2"
        "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" 5 > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
        log="$out/log"
        "${game[@]}" --data "$out/data" > "$log" 2>&1 &
        app=$!
        win=$(window)
        wait_for "Gameplay scene: main menu" 240
        {{MenuWindow.CloseEventStartPopup}}
        front Lobby 30
        press_to Settings {{SettingsX}} {{SettingsY}}
        # The popup's opening, in the game's time; each switch is taken by the frame after its release, which the
        # press waits for, and the kill comes a few frames after the second.
        pause 0.5
        press {{SwitchX}} {{MuteMusicY}}
        pause 0.3
        press {{SwitchX}} {{NoVibrationY}}
        pause 0.3
        kill -KILL $app
        wait $app
        cat "$log"
        exit 0
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Switches_clicked_a_moment_before_a_kill_are_on_the_disk_for_the_next_start()
    {
        var folder = _folder["settings-kill"];
        Directory.CreateDirectory(folder);

        var (exit, output) = await DesktopProgram.RunScriptAsync("settings-kill", TimeSpan.FromMinutes(4), KilledAfterTheSwitches,
            [typeof(ReturningPlayer).Assembly.Location, folder]);

        // The script ends with exit 0 whatever status the killed game leaves, so this catches
        // earlier failures such as the seeding, not the kill.
        Assert.True(exit == 0, output);
        Assert.Contains("Gameplay scene: main menu", output, StringComparison.Ordinal);
        // Read only after the script has waited for the killed process, so the values come from
        // the disk.
        var left = new DevicePreferences(Path.Combine(folder, "data", DevicePreferences.FileName));
        Assert.True(left.GetInt(AudioService.KEY_BGM_MUTED) == 1, "mute music was lost to the kill\n" + output);
        Assert.True(left.GetInt(HapticFeedbackService.KEY_HAPTICS_DISABLED) == 1, "no vibration was lost to the kill\n" + output);
        // The switch that was not clicked must still read 0, which shows the clicks changed only
        // what they aimed at.
        Assert.Equal(0, left.GetInt(AudioService.KEY_SFX_MUTED));
    }
}
