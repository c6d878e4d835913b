/*
 * Plays two runs of the game from one shell script and checks what the script printed. The first
 * run opens a data folder seeded by ReturningPlayer and goes through settings, privacy menu and
 * delete question; the second is a new player in the UK who meets the terms notice and the age
 * question. The script counts log lines before and after a key and echoes the numbers, and the
 * assertions at the end compare them. The steps build on each other: a dialog left open or closed
 * too early by one step changes what the next Escape or click meets.
 */
namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Real quick key taps and clicks on the compliance dialogs in the window: Escape goes to the dialog in front and never
/// to the screen beneath it (a dismissible dialog closes, one that must be answered keeps it), a held Escape goes back
/// one screen only, and a quick triple tap on the terms notice's accept picks no age on the UK age question that
/// follows it.
/// </summary>
[RunsFor(60)]
public sealed class DialogBackKeyTests : IDisposable
{
    // In the 540×960 window: the home page's settings wheel, the settings popup's privacy button, the menu's delete
    // entry, the terms notice's accept.
    private const int CentreX = 270;
    private const int SettingsX = 490;
    private const int SettingsY = 52;
    private const int PrivacyY = 540;
    /// <summary>
    /// Looked at but not pressed: shot_when tests the colour of the button's face at (180, 540),
    /// while the press goes to (270, 540) on the same row.
    /// </summary>
    private const int PrivacyFaceX = 180;
    private const int DeleteEntryY = 462;
    private const int AcceptY = 681;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The log line that marks a dialog as shown. The script's count and wait_for search for it
    /// with grep -F, so its dots are plain dots, and the quotes round the name keep a longer dialog
    /// name that ends the same way from matching.
    /// </summary>
    private static string Shown(string dialog) => "'" + dialog + "' has successfully dequeued and shown.";

    [Fact]
    public async Task Escape_belongs_to_the_dialog_in_front_a_held_one_goes_back_once_and_a_quick_triple_tap_on_accept_picks_no_age()
    {
        var folder = _folder["back-key"];
        // Made before the script runs, because the shell opens seed.log in it before the seeding
        // program has started.
        Directory.CreateDirectory(folder);
        // The two dollar signs make double braces the interpolation, so the shell's own single
        // braces stay as written. The script's $1 is this test assembly and $2 the folder; log is
        // set anew for the second run, so count and wait_for then read the new player's log.
        // wait_for divides its second argument by four, rounding up, before it calls holds_within:
        // 480 becomes 120 and 40 becomes 10. The menu count is taken before Escape goes down, so
        // that only menus shown during the hold are reported.
        var script = $$"""
            out="$2"
            # A real keyboard tap: press and release a few milliseconds apart, within one frame.
            tap() { xdotool key --window "$win" --delay 12 Escape; }
            count() { grep -acF "$1" "$log"; }
            count_at_least() { [ "$(count "$1")" -ge "$2" ]; }
            count_above() { [ "$(count "$1")" -gt "$2" ]; }
            # Taps Escape and tells how many screens came in front meanwhile, and which one is.
            escape_on() { local fronts; fronts=$(count " in front"); tap; pause 1; echo "$1: fronts $fronts -> $(count " in front"), front $(in_front)"; }
            wait_for() { holds_within $((($2 + 3) / 4)) grep -aqF "$1" "$log"; }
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
            wait_for "{{Shown("PrivacySettingsDialog")}}" 40
            pause 1
            escape_on "menu over settings"
            import -window "$win" "$out/menu-closed.png"
            # The delete question over the menu over the settings.
            press {{CentreX}} {{PrivacyY}}
            holds_within 10 count_at_least "{{Shown("PrivacySettingsDialog")}}" 2
            pause 1
            press {{CentreX}} {{DeleteEntryY}}
            wait_for "{{Shown("DeletePersonalDataDialog")}}" 40
            pause 1
            escape_on "question over settings"
            import -window "$win" "$out/question-closed.png"
            # The question again, and Escape held down past the display's repeat delay (0.66 s), as a key the display
            # repeats (sent to the focused window, not to one window, which nothing repeats): one press, one step back.
            press {{CentreX}} {{DeleteEntryY}}
            holds_within 10 count_at_least "{{Shown("DeletePersonalDataDialog")}}" 2
            pause 1
            menus=$(count "{{Shown("PrivacySettingsDialog")}}")
            xdotool windowfocus "$win" 2>/dev/null
            xdotool keydown Escape
            holds_within 4 count_above "{{Shown("PrivacySettingsDialog")}}" "$menus"
            pause 1.5
            xdotool keyup Escape
            pause 1
            echo "held: $(($(count "{{Shown("PrivacySettingsDialog")}}") - menus)) more menu, front $(in_front)"
            # With no dialog open the same tap leaves the settings: the menu shown again closes first.
            taps=0
            until [ "$(in_front)" = Lobby ] || [ $taps -ge 3 ]; do tap; taps=$((taps + 1)); pause 1; done
            echo "settings after $taps taps: front $(in_front)"
            kill -TERM $app
            wait $app
            echo "first exit $?"

            # A new player in the UK: the terms notice keeps Escape, then three quick taps on its accept.
            log="$out/new/tumbleberry.log"
            mkdir -p "$out/new"
            "${game[@]:2}" --region uk --verbose --data "$out/new" > "$out/new.out" 2>&1 &
            app=$!
            win=$(window)
            wait_for "{{Shown("TOSDialog")}}" 480
            pause 1
            fronts=$(count " in front")
            tap
            pause 1
            echo "terms: fronts $fronts -> $(count " in front"), age asked $(count "{{Shown("AgeSelectionDialog")}}")"
            # Three presses as quick as a hand taps: each held a few frames, a few frames apart.
            xdotool mousemove --window "$win" {{CentreX}} {{AcceptY}}
            for i in 1 2 3; do xdotool mousedown 1; frames 3; xdotool mouseup 1; frames 2; done
            wait_for "{{Shown("AgeSelectionDialog")}}" 40
            pause 1.5
            import -window "$win" "$out/age.png"
            tap
            pause 1
            echo "age: shown $(count "{{Shown("AgeSelectionDialog")}}"), picked $(count "Age Selected")"
            kill -TERM $app
            wait $app
            echo "second exit $?"
            """;

        // The assembly is passed so that the script can run it as a program: Program.Main matches
        // the flag, folder and level 5, and calls ReturningPlayer.Run to make the first run's
        // data.
        var (exit, output) = await DesktopProgram.RunScriptAsync("dialog-back-key", TimeSpan.FromMinutes(4), script, [typeof(ReturningPlayer).Assembly.Location, folder]);
        // Written before the assertions, so the script's output is kept when one of them fails.
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, "dialog-back-key.log"), output);

        Assert.True(exit == 0, output);
        // The game's exit codes arrive as text, echoed after each wait. The script's own code,
        // checked above, is 1 when the seeding fails, and the output then holds seed.log.
        Assert.Contains("first exit 0", output, StringComparison.Ordinal);
        Assert.Contains("second exit 0", output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(folder, "data", "tumbleberry.log"));
        // The variable first holds the log of the script's second run, the new player's; log above
        // is that of the returning player.
        var first = File.ReadAllText(Path.Combine(folder, "new", "tumbleberry.log"));

        // Nothing beneath a dialog moves on its Escape: the settings stay in front, and no screen comes in front.
        Assert.Matches(@"menu over settings: fronts (\d+) -> \1, front Settings", output);
        // The \1 demands the same count after the Escape as before it: "fronts 7 -> 7" passes,
        // while "fronts 7 -> 8" means that a screen came in front.
        Assert.Matches(@"question over settings: fronts (\d+) -> \1, front Settings", output);
        // Closing the delete question shows the menu beneath it again, which is the one more menu
        // that a single step back gives.
        Assert.Contains("held: 1 more menu, front Settings", output, StringComparison.Ordinal);
        // Two taps prove that the held key stopped at the menu: the first closes it and the second
        // leaves the settings. Had a repeat closed the menu during the hold, one tap would have
        // been enough.
        Assert.Contains("settings after 2 taps: front Lobby", output, StringComparison.Ordinal);
        Assert.Contains("Dismissing", log, StringComparison.Ordinal);
        Assert.Matches(@"terms: fronts (\d+) -> \1, age asked 0", output);
        Assert.Contains("age: shown 1, picked 0", output, StringComparison.Ordinal);
        // The script counted a second after its last tap; this reads the whole log once the game
        // has ended, so a pick that came later is found too.
        Assert.DoesNotContain("Age Selected", first, StringComparison.Ordinal);
        PngImage.LoadAndKeep(Path.Combine(folder, "age.png"), "back-key-age-after-triple-tap.png");
        PngImage.LoadAndKeep(Path.Combine(folder, "menu-closed.png"), "back-key-menu-closed.png");
    }
}
