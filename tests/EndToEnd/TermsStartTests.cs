/*
 * Drives one shell script that starts the game twice on the same data folder, then reads the
 * evidence from what the script printed. The first run has to stop at the notice until the script
 * presses accept; the second finds what the first left in the folder. The script prints both logs
 * with a marker line between them, and the test cuts the output there to judge each start on its
 * own.
 */
using Game.Installers;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A new player's first start waits on the terms notice; a real click on accept lets the game go on, and the next start asks nothing.</summary>
public sealed class TermsStartTests : IDisposable
{
    // In the 540×960 window, half the reference canvas: the notice's accept button.
    private const int AcceptX = 270;
    private const int AcceptY = 681;
    private const string NoticeShown = "'TOSDialog' has successfully dequeued and shown.";
    private const string AllResolved = "All Compliance Adapters are resolved and ready to continue on App execution.";

    /// <summary>
    /// Built from the game's own format with level 1, so a change of its wording carries over to
    /// this test.
    /// </summary>
    private static readonly string LevelStarted = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameplaySceneStarter.LevelStartedFormat, 1);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_terms_notice_holds_a_new_players_start_until_accepted_and_is_not_asked_again()
    {
        // Double braces are filled in by C#, single ones belong to the shell. wait_for gives
        // holds_within half its second argument, rounded up: 120 becomes 60. The first log is
        // copied away and removed before the second start, so that a line of the first run can't
        // be taken for one of the second.
        var script = $$"""
            data="$1/data"
            log="$data/tumbleberry.log"
            wait_for() { holds_within $((($2 + 1) / 2)) grep -q "$1" "$log" 2>/dev/null; }
            "${game[@]}" --data "$data" > "$1/first.out" 2>&1 &
            app=$!
            win=$(window)
            wait_for "{{NoticeShown}}" 120
            shot_when "$1/notice.png" 30 {{AcceptX}} {{AcceptY}} 'r < 60 && g > 90 && g < 160 && b > 220'
            grep -q "{{LevelStarted}}" "$log" && echo "level before the accept"
            # On a loaded machine one frame can outlast the press; a notice still up after a while is pressed again.
            for attempt in 1 2 3; do
              press {{AcceptX}} {{AcceptY}}
              wait_for "{{AllResolved}}" 20
              grep -q "{{AllResolved}}" "$log" && break
            done
            wait_for "{{LevelStarted}}" 60
            kill -TERM $app
            wait $app
            echo "first exit $?"
            cp "$log" "$1/first.log"
            rm "$log"
            timeout "$(stretch 120)" "${game[@]}" --data "$data" --frames 300 > "$1/second.out" 2>&1
            echo "second exit $?"
            cat "$1/first.log"
            echo "----- second start"
            cat "$log"
            """;
        // The script's last command is cat, so its own exit code does not tell how the game ended;
        // the two echoed exit lines do.
        var (exit, output) = await DesktopProgram.RunScriptAsync("terms-start", TimeSpan.FromMinutes(4), script, [_folder.FullPath], newPlayer: true);

        Assert.True(exit == 0, output);
        Assert.Contains("first exit 0", output, StringComparison.Ordinal);
        Assert.Contains("second exit 0", output, StringComparison.Ordinal);
        Assert.DoesNotContain("level before the accept", output, StringComparison.Ordinal);
        // Without the marker the index is -1 and the slicing throws, which fails the test too.
        var split = output.IndexOf("----- second start", StringComparison.Ordinal);
        var (first, second) = (output[..split], output[split..]);
        Assert.Contains(NoticeShown, first, StringComparison.Ordinal);
        // A missing level line has index -1, and no index is below that, so this fails as well
        // when the level never starts.
        Assert.True(first.IndexOf(AllResolved, StringComparison.Ordinal) < first.IndexOf(LevelStarted, StringComparison.Ordinal), "the level started before the terms were accepted");
        // The second start is a returning player's: no notice, and the regimes resolve on their own.
        Assert.DoesNotContain(NoticeShown, second, StringComparison.Ordinal);
        Assert.Contains(AllResolved, second, StringComparison.Ordinal);

        var shot = PngImage.LoadAndKeep(_folder["notice.png"], "terms-notice.png");
        // The same bounds as the colour test given to shot_when in the script; change both
        // together.
        static bool Blue(int r, int g, int b) => r < 60 && g > 90 && g < 160 && b > 220;
        static bool Light(int r, int g, int b) => r > 240 && g > 240 && b > 240;
        Assert.True(shot.CountSampled(AcceptY - 15, AcceptY + 15, AcceptX - 150, AcceptX + 150, Blue) > 200, "no accept button");
        Assert.True(shot.CountSampled(500, 600, 60, 480, Light) > 300, "no light panel");
    }
}
