using Game.Installers;
using Tumbleberry.Platform.Compliance.Consent;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A new player in the eea region: the consent platform's first layer comes over the game, and a real click on accept all answers it.</summary>
public sealed class ConsentPlatformTests : IDisposable
{
    // In the 540×960 window, half the reference canvas: accept all, deny all and the panel's top above the title.
    private const int AcceptX = 270;
    private const int AcceptY = 540;
    private const int DenyY = 615;
    private const int PanelTopY = 192;

    private static readonly string LevelStarted = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameplaySceneStarter.LevelStartedFormat, 1);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task At_a_new_players_first_start_the_first_layer_shows_and_a_click_on_accept_all_reaches_the_feature_update()
    {
        var script = $$"""
            log="$1/log"
            "${game[@]}" --region eea --data "$1/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for() { for i in $(seq 1 "$2"); do grep -q "$1" "$log" && break; sleep 0.5; done; }
            wait_for "{{CanvasConsentScreen.ShownLine}}first layer" 120
            # A new player goes straight into level 1: the press waits out the scene load, whose long frames can swallow it.
            wait_for "{{LevelStarted}}" 60
            sleep 1
            import -window "$win" "$1/first-layer.png"
            # On a loaded machine one frame can outlast the press; a screen still up after a while is pressed again.
            for attempt in 1 2 3; do
              press {{AcceptX}} {{AcceptY}}
              wait_for "{{InterimConsentPlatformPrompt.FeaturesLine}}" 20
              grep -q "{{InterimConsentPlatformPrompt.FeaturesLine}}" "$log" && break
            done
            sleep 1
            import -window "$win" "$1/answered.png"
            kill -TERM $app
            wait $app
            echo "exit $?"
            test -s "$1/data/{{ConsentPlatformSettings.DefaultFileName}}" && echo "choices kept"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("consent-platform", TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(InterimConsentPlatformPrompt.FeaturesLine + "8 of 8", output, StringComparison.Ordinal);
        Assert.Contains(InterimConsentPlatformPrompt.ScreenClosedLine, output, StringComparison.Ordinal);
        Assert.Contains("choices kept", output, StringComparison.Ordinal);
        Assert.True(output.IndexOf(LevelStarted, StringComparison.Ordinal) < output.IndexOf(InterimConsentPlatformPrompt.FeaturesLine, StringComparison.Ordinal));
        var shown = PngImage.LoadAndKeep(_folder["first-layer.png"], "consent-first-layer.png");
        var answered = PngImage.LoadAndKeep(_folder["answered.png"], "consent-answered.png");

        static bool Red(int r, int g, int b) => r > 150 && g < 100 && b < 90;
        Assert.True(shown.CountSampled(AcceptY - 15, AcceptY + 15, AcceptX - 150, AcceptX + 150, Red) > 200, "no accept all button over the game");
        Assert.True(shown.CountSampled(DenyY - 15, DenyY + 15, AcceptX - 150, AcceptX + 150, Red) > 200, "no deny all button over the game");
        Assert.True(shown.CountSampled(PanelTopY - 6, PanelTopY + 6, 80, 460, (r, g, b) => r > 235 && g > 235 && b > 235) > 300, "no light panel");
        Assert.True(answered.CountSampled(AcceptY - 15, AcceptY + 15, AcceptX - 150, AcceptX + 150, Red) < 50, "the screen stayed after the click");
    }
}
