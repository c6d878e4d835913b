/*
 * Starts the desktop program for a new player in the eea region, clicks through it from one shell
 * script, and judges the printed log and two shots once the program has ended. The order of steps
 * is what is tested: terms shown and accepted, first layer shown, no level started yet, accept all
 * clicked, every adapter resolved, level started. Everything is written under the scratch folder,
 * which the script gets as $1. The position constants feed both the script's clicks and the pixel
 * checks, so a moved button is changed in one place.
 */
using Game.Installers;
using Tumbleberry.Platform.Compliance.Consent;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A new player in the eea region: after the terms, the consent platform's first layer holds the start, and a real click on accept all answers it.</summary>
public sealed class ConsentPlatformTests : IDisposable
{
    // In the 540×960 window, half the reference canvas: the terms' accept; accept all, deny all and the panel's top above the title.
    private const int TermsAcceptY = 681;
    /// <summary>
    /// Also the column of the terms' accept button, as both are centred in the 540 pixels.
    /// </summary>
    private const int AcceptX = 270;
    private const int AcceptY = 540;
    private const int DenyY = 615;
    private const int PanelTopY = 192;

    private const string TermsShown = "'TOSDialog' has successfully dequeued and shown.";
    private const string AllResolved = "All Compliance Adapters are resolved and ready to continue on App execution.";

    private static readonly string LevelStarted = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameplaySceneStarter.LevelStartedFormat, 1);

    // Left of the buttons' captions, and their red as the script's pixel test.
    private const int ButtonFaceX = 150;
    private const string RedButton = "r > 150 && g < 100 && b < 90";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task At_a_new_players_first_start_the_first_layer_follows_the_terms_and_a_click_on_accept_all_lets_the_game_go_on()
    {
        // The script's own wait_for searches the game's log file, not its output, and hides grep's
        // error while that file does not exist yet. It halves its count, rounding up: 20 becomes
        // holds_within 10. press_until stops at the first press whose line is logged and gives up
        // after three. The second shot waits for the accept button's pixel to stop being red, so
        // it is not taken while the layer is still up.
        var script = $$"""
            data="$1/data"
            log="$data/tumbleberry.log"
            "${game[@]}" --region eea --data "$data" > "$1/out" 2>&1 &
            app=$!
            win=$(window)
            wait_for() { holds_within $((($2 + 1) / 2)) grep -q "$1" "$log" 2>/dev/null; }
            press_until() { for attempt in 1 2 3; do press "$1" "$2"; wait_for "$3" 20; grep -q "$3" "$log" && break; done; }
            wait_for "{{TermsShown}}" 120
            pause 1
            # On a loaded machine one frame can outlast the press; a screen still up after a while is pressed again.
            press_until {{AcceptX}} {{TermsAcceptY}} "{{CanvasConsentScreen.ShownLine}}first layer"
            shot_when "$1/first-layer.png" 30 {{ButtonFaceX}} {{AcceptY}} '{{RedButton}}' {{ButtonFaceX}} {{DenyY}} '{{RedButton}}'
            grep -q "{{LevelStarted}}" "$log" && echo "level before the answer"
            press_until {{AcceptX}} {{AcceptY}} "{{AllResolved}}"
            wait_for "{{LevelStarted}}" 60
            shot_when "$1/answered.png" 30 {{ButtonFaceX}} {{AcceptY}} '!({{RedButton}})'
            kill -TERM $app
            wait $app
            echo "exit $?"
            test -s "$data/{{ConsentPlatformSettings.DefaultFileName}}" && echo "choices kept"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("consent-platform", TimeSpan.FromMinutes(3), script, [_folder.FullPath], newPlayer: true);

        // This is the script's own status; the program's is the one echoed after wait, checked
        // next.
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        // Echoed only if the level's line was already logged while the first layer was waiting for
        // its answer.
        Assert.DoesNotContain("level before the answer", output, StringComparison.Ordinal);
        // The state before the click is left open; only the one it ends in is pinned.
        Assert.Matches("Consent status has changed from: [A-Za-z]+/[A-Za-z]+ to: Accept/AcceptedAll", output);
        Assert.Contains("choices kept", output, StringComparison.Ordinal);
        Assert.True(output.IndexOf(AllResolved, StringComparison.Ordinal) < output.IndexOf(LevelStarted, StringComparison.Ordinal), "the level started before the consent was given");
        var shown = PngImage.LoadAndKeep(_folder["first-layer.png"], "consent-first-layer.png");
        var answered = PngImage.LoadAndKeep(_folder["answered.png"], "consent-answered.png");

        // The same thresholds as RedButton, which the script needs as text. Change the two
        // together, or the script waits for a colour that the checks below do not count.
        static bool Red(int r, int g, int b) => r > 150 && g < 100 && b < 90;
        Assert.True(shown.CountSampled(AcceptY - 15, AcceptY + 15, AcceptX - 150, AcceptX + 150, Red) > 200, "no accept all button");
        Assert.True(shown.CountSampled(DenyY - 15, DenyY + 15, AcceptX - 150, AcceptX + 150, Red) > 200, "no deny all button");
        Assert.True(shown.CountSampled(PanelTopY - 6, PanelTopY + 6, 80, 460, (r, g, b) => r > 235 && g > 235 && b > 235) > 300, "no light panel");
        // Up to 49 red samples of whatever is drawn there next are allowed, against the more than
        // 200 that prove the button.
        Assert.True(answered.CountSampled(AcceptY - 15, AcceptY + 15, AcceptX - 150, AcceptX + 150, Red) < 50, "the screen stayed after the click");
    }
}
