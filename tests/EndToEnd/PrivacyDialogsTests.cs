namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The privacy menu, the personal-data steps and the two notices in the window: a screenshot of each per language,
/// each checked for drawn text, and real typing into the e-mail step.
/// </summary>
[RunsFor(100)]
public sealed class PrivacyDialogsTests : IDisposable
{
    private static readonly string[] Shown =
    [
        "PrivacySettingsDialog", "ShowPersonalDataDialog", "ShowPersonalDataConfirmationDialog", "ShowPersonalDataSuccessDialog",
        "DeletePersonalDataDialog", "DeletePersonalDataConfirmationDialog", "DeletePersonalDataSuccessDialog", "PolicyChangeDialog", "SunsetDialog",
    ];

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Text ink on the white card: the titles' near-black and the bodies' grey, not the blue of buttons and links.
    private static bool IsInk(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) < 175 && b - r < 50;

    // The captions' white on the blue buttons.
    private static bool IsCaption(int r, int g, int b) => r > 235 && g > 235 && b > 235;

    private static bool IsButtonBlue(int r, int g, int b) => b > 200 && r < 60 && g > 90 && g < 150;

    private static bool IsErrorRed(int r, int g, int b) => r > 180 && g < 100 && b < 90;

    // The same as the scripts' pixel tests, and the card's white.
    private const string ButtonBlue = "b > 200 && r < 60 && g > 90 && g < 150";
    private const string ErrorRed = "r > 180 && g < 100 && b < 90";
    private const string Card = "r > 240 && g > 240 && b > 240";

    [Theory]
    [MemberData(nameof(ComplianceShots.Languages), MemberType = typeof(ComplianceShots))]
    public async Task Every_privacy_dialog_is_shot_with_its_texts_drawn_in_the_language_s_script(string locale, string language)
    {
        var (run, shots, _) = await ComplianceShots.InAsync(locale);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Contains(" dialog(s) in " + language + ": ", run.Output, StringComparison.Ordinal);
        var faint = new List<string>();
        foreach (var name in Shown)
        {
            var image = PngImage.LoadAndKeep(Path.Combine(shots, name + "-" + language + ".png"), "privacy-" + name + "-" + language + ".png");
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Each card covers rows 300 to 660 across its inner width; a character without a glyph draws nothing, so a
            // dialog whose texts fell back shows little ink. The menu's texts are all captions on its buttons.
            var ink = name == "PrivacySettingsDialog"
                ? image.CountSampled(300, 600, 80, 460, IsCaption)
                : image.CountSampled(300, 660, 60, 480, IsInk);
            if (ink < 150)
            {
                faint.Add($"{name}: {ink} sampled text pixels");
            }
        }

        Assert.True(faint.Count == 0, $"{language}: dialogs with almost no text drawn:\n" + string.Join("\n", faint));

        // All six entries of the menu: its panel reaches down to the close button, rows 290 to 670.
        var menu = PngImage.LoadAndKeep(Path.Combine(shots, "PrivacySettingsDialog-" + language + ".png"), "privacy-menu-" + language + ".png");
        Assert.True(menu.CountSampled(290, 600, 60, 480, IsButtonBlue) > 1500, "the menu's entries are not all drawn");
    }

    [Fact]
    public async Task Typing_a_wrong_address_shows_the_error_line_and_a_right_one_is_submitted()
    {
        var shot = _folder["email-error.png"];
        var last = _folder["last.png"];

        // Space opens the next dialog until the e-mail step is up, each press once the dialog it opened is logged. The
        // places are the 540×960 window's: the e-mail entry, the submit button's two ends, the card's corner, and two
        // points of the error line's first letter. Typed characters queue for the frames that take them, so the text
        // is in once two frames have passed.
        var script = $$"""
            log="$3/tumbleberry.log"
            "${game[@]}" --scene compliance --screenshot "$2" --data "$3" > "$3.out" 2>&1 &
            app=$!
            win=$(window)
            wait_for "dialog(s) in" 120
            opened() { grep -ac "' opened" "$log"; }
            more_opened() { [ "$(opened)" -gt "$1" ]; }
            for i in $(seq 1 20); do
              logged "'ShowPersonalDataDialog' opened" && break
              n=$(opened); key space; holds_within 10 more_opened "$n"
            done
            wait_for "'ShowPersonalDataDialog' opened" 2
            shot_when "$look" 30 290 635 '{{ButtonBlue}}' 470 635 '{{ButtonBlue}}' 40 300 '{{Card}}'
            press 270 539
            xdotool type --window "$win" --delay 60 "not-an-address"
            frames 2
            press 378 635
            shot_when "$1" 30 64 581 '{{ErrorRed}}' 61 582 '{{ErrorRed}}'
            press 270 539
            for i in $(seq 1 30); do key BackSpace; done
            xdotool type --window "$win" --delay 60 "me@x.travel"
            frames 2
            press 378 635
            wait_for "'ShowPersonalDataDialog' result Success SubmitEmail" 40
            kill $app
            wait $app
            cat "$log"
            """;

        var (_, output) = await DesktopProgram.RunScriptAsync("privacy-email-typing", TimeSpan.FromMinutes(3), script, [shot, last, _folder["data"]]);

        Assert.True(output.Contains("Compliance scene: 'ShowPersonalDataDialog' opened", StringComparison.Ordinal), output);
        var image = PngImage.LoadAndKeep(shot, "privacy-email-error.png");

        // The error line sits between the entry and the buttons, rows 573 to 597.
        Assert.True(image.CountSampled(570, 600, 60, 480, IsErrorRed) > 20, "no error line under the entry:\n" + output);
        Assert.True(output.Contains("Compliance scene: 'ShowPersonalDataDialog' result Success SubmitEmail me@x.travel", StringComparison.Ordinal), "the right address was not submitted:\n" + output);
        Assert.DoesNotContain("SubmitEmail not-an-address", output, StringComparison.Ordinal);
    }
}
