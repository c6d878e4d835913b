/*
 * Drives the desktop program through one shell script that starts it twice on the same data
 * folder, then judges the runs from what they left behind. The script waits on lines in each run's
 * log before it clicks, and saves the logs and three screenshots in the scratch folder. The
 * assertions then read three sources: the script's echoed exit codes and gate counts, the order of
 * dialog lines in the logs, and pixel counts in the screenshots. The second start depends on the
 * first having ended with its data intact.
 */
using Game.Installers;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A new UK player's first start in the window: real clicks accept the terms and give the protected age range, and the
/// hard age gate holds the start; its delete link opens the delete-my-data question, whose Escape (its close cross)
/// and cancel each lead back to the gate, and the next start opens on the gate.
/// </summary>
public sealed class AgeGateStartTests : IDisposable
{
    // The 540×960 window's places: the notice's accept, the "13-17" button, continue, the gate's delete link.
    private const int CentreX = 270;
    private const int AcceptY = 681;
    private const int ProtectedRangeY = 468;
    private const int ContinueY = 785;
    /// <summary>
    /// Presses on this link are repeated when the log is slow to answer, so one may land after the
    /// question has opened. Its row is nearly that of the question's buttons (591 against 595), but
    /// x 270 lies midway between cancel at 162 and yes at 378.
    /// </summary>
    private const int DeleteLinkY = 591;

    // The delete-my-data question's cancel and yes buttons.
    private const int CancelX = 162;
    /// <summary>
    /// Centres the colour check on the button and is not clicked: the second start needs the age
    /// range that the first one stored.
    /// </summary>
    private const int YesX = 378;
    private const int DeleteButtonsY = 595;

    // The gate's countdown line, in the card's near-black title ink.
    private const int CountdownTop = 490;
    private const int CountdownBottom = 530;

    /// <summary>
    /// Formatted from the game's constant because the test checks that this line is absent: a
    /// copied text that no longer matched the log would let that check pass unnoticed.
    /// </summary>
    private static readonly string LevelStarted = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameplaySceneStarter.LevelStartedFormat, 1);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The quotes around the name are part of the match, so 'TOSDialog' is not found in a line
    /// about 'TOSDialogAmended'.
    /// </summary>
    private static string Shown(string dialog) => "'" + dialog + "' has successfully dequeued and shown.";

    [Fact]
    public async Task A_new_uk_player_who_gives_the_protected_range_is_held_at_the_hard_age_gate_and_meets_it_again_at_the_next_start()
    {
        // Doubled braces are filled in by C#, single ones belong to the shell. wait_for halves its
        // third argument, rounding up, so 120 becomes 60 and 20 becomes 10. The result of a wait
        // does not stop the script; a dialog that failed to show is caught by the assertions
        // below. Each echo after wait puts the program's exit code into the output, since the
        // script's own exit code does not carry it.
        var script = $$"""
            wait_for() { holds_within $((($3 + 1) / 2)) grep -qF "$2" "$1"; }
            # Presses until the line shows: on a loaded machine one frame can outlast a press.
            press_until() { for attempt in 1 2 3; do press "$1" "$2"; wait_for "$3" "$4" 20; grep -qF "$4" "$3" && break; done; }
            first="$1/first.log"
            "${game[@]}" --region uk --verbose --data "$1/data" > "$first" 2>&1 &
            app=$!
            win=$(window)
            wait_for "$first" "{{Shown("TOSDialog")}}" 120
            pause 1
            press_until {{CentreX}} {{AcceptY}} "$first" "{{Shown("AgeSelectionDialog")}}"
            pause 1
            # Continue stays greyed out until a range is picked, so a missed pick is picked again with it.
            for attempt in 1 2 3; do
              press {{CentreX}} {{ProtectedRangeY}}
              pause 0.7
              press {{CentreX}} {{ContinueY}}
              wait_for "$first" "{{Shown("HardAgeGateDialog")}}" 20
              grep -qF "{{Shown("HardAgeGateDialog")}}" "$first" && break
            done
            pause 2
            import -window "$win" "$1/gate.png"
            press_until {{CentreX}} {{DeleteLinkY}} "$first" "{{Shown("DeletePersonalDataDialog")}}"
            pause 1
            import -window "$win" "$1/delete.png"
            gates() { grep -cF "{{Shown("HardAgeGateDialog")}}" "$first"; }
            questions() { grep -cF "{{Shown("DeletePersonalDataDialog")}}" "$first"; }
            # Escape presses the question's close cross, before any screen of the game listens: the gate comes back.
            key Escape
            at_least() { [ "$($1)" -ge "$2" ]; }
            holds_within 20 at_least gates 2
            echo "escape on the question: gates $(gates)"
            pause 1
            for attempt in 1 2 3; do press {{CentreX}} {{DeleteLinkY}}; holds_within 10 at_least questions 2 && break; done
            pause 1
            # Cancel ends the delete flow short of a deletion: the gate comes back.
            for attempt in 1 2 3; do
              press {{CancelX}} {{DeleteButtonsY}}
              holds_within 20 at_least gates 3 && break
            done
            echo "cancel on the question: gates $(gates)"
            pause 1
            kill -TERM $app
            wait $app
            echo "first exit $?"
            second="$1/second.log"
            "${game[@]}" --region uk --verbose --data "$1/data" > "$second" 2>&1 &
            app=$!
            win=$(window)
            wait_for "$second" "{{Shown("HardAgeGateDialog")}}" 120
            pause 1
            import -window "$win" "$1/again.png"
            kill -TERM $app
            wait $app
            echo "second exit $?"
            """;

        var (exit, output) = await DesktopProgram.RunScriptAsync("age-gate-start", TimeSpan.FromMinutes(4), script, [_folder.FullPath], newPlayer: true);

        Assert.True(exit == 0, output);
        Assert.Contains("first exit 0", output, StringComparison.Ordinal);
        Assert.Contains("second exit 0", output, StringComparison.Ordinal);
        // The count is of log lines over the whole first run: one for the gate's first showing, a
        // second after Escape, a third after cancel.
        Assert.Contains("escape on the question: gates 2", output, StringComparison.Ordinal);
        Assert.Contains("cancel on the question: gates 3", output, StringComparison.Ordinal);
        var first = File.ReadAllText(_folder["first.log"]);
        var second = File.ReadAllText(_folder["second.log"]);
        var terms = first.IndexOf(Shown("TOSDialog"), StringComparison.Ordinal);
        var age = first.IndexOf(Shown("AgeSelectionDialog"), StringComparison.Ordinal);
        var gate = first.IndexOf(Shown("HardAgeGateDialog"), StringComparison.Ordinal);
        // A missing line gives -1, which fails here too, since each position must exceed the one
        // before and the first must be at least 0.
        Assert.True(terms >= 0 && age > terms && gate > age, "the terms, the age selection and the gate did not come in turn:\n" + first);
        Assert.Contains("Hard Age Gate has been activated due to player choice.", first, StringComparison.Ordinal);
        Assert.Contains("Hard Age Gate Account Delete request executed.", first, StringComparison.Ordinal);
        var delete = first.IndexOf(Shown("DeletePersonalDataDialog"), StringComparison.Ordinal);
        // The second search starts at the question's line, so it finds a later gate and not the
        // first one. It runs only when delete is greater than gate, which keeps a -1 from being
        // used as a start index.
        Assert.True(delete > gate && first.IndexOf(Shown("HardAgeGateDialog"), delete, StringComparison.Ordinal) > delete, "the delete flow did not open from the gate and lead back to it:\n" + first);

        // Behind the gate the start never goes on, and the gate is not passed.
        foreach (var log in new[] { first, second })
        {
            Assert.DoesNotContain("AgeGate verified now.", log, StringComparison.Ordinal);
            Assert.DoesNotContain(LevelStarted, log, StringComparison.Ordinal);
        }

        // The stored range leads straight to the gate: no terms and no age question again.
        Assert.DoesNotContain(Shown("TOSDialog"), second, StringComparison.Ordinal);
        Assert.DoesNotContain(Shown("AgeSelectionDialog"), second, StringComparison.Ordinal);

        // The brightest channel decides, so white card and coloured buttons fail while near-black
        // text passes.
        static bool Ink(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) < 90;
        // For example (30, 120, 240) counts, while white fails on its red channel.
        static bool Blue(int r, int g, int b) => r < 60 && g > 90 && g < 160 && b > 220;
        var question = PngImage.LoadAndKeep(_folder["delete.png"], "age-gate-delete-my-data.png");
        // The log tells that the dialog was shown; this tells that it was drawn. The area is rows
        // 580 to 610 and columns 298 to 458, around the yes button and clear of cancel.
        Assert.True(question.CountSampled(DeleteButtonsY - 15, DeleteButtonsY + 15, YesX - 80, YesX + 80, Blue) > 200, "no delete-my-data question over the gate");
        foreach (var (shot, kept) in new[] { ("gate.png", "age-gate-first-start.png"), ("again.png", "age-gate-next-start.png") })
        {
            var image = PngImage.LoadAndKeep(_folder[shot], kept);
            // Columns 150 to 390 are the window's centre plus and minus 120. Both starts must draw
            // the countdown, the second from stored data alone.
            Assert.True(image.CountSampled(CountdownTop, CountdownBottom, 150, 390, Ink) > 150, shot + ": no countdown on the gate");
        }
    }
}
