namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The first-start and consent dialogs in the window: a screenshot of each in one language per script family, each
/// checked for drawn text and for no glyph left out of the atlas, and real clicks on an age range, on continue and on
/// the terms link.
/// </summary>
[RunsFor(100)]
public sealed class ComplianceDialogsTests : IDisposable
{
    private static readonly string[] Shown =
    [
        "TOSDialog", "TOSDialogAmended", "ErrorDialog", "ConnectionErrorDialog", "AgeSelectionDialog", "HardAgeGateDialog", "HardAgeGateDialogUpdate",
        "CCPAConsentDialog", "CCPAConsentConfirmationDialog", "GDPRDialog", "GDPRDialogSwitch",
    ];

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Text ink on the white card: the titles' near-black and the bodies' grey, not the blue of buttons and links.
    private static bool IsInk(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) < 175 && b - r < 50;

    [Theory]
    [MemberData(nameof(ComplianceShots.Languages), MemberType = typeof(ComplianceShots))]
    public async Task Every_dialog_is_shot_with_its_texts_drawn_in_the_language_s_script(string locale, string language)
    {
        var (run, shots, _) = await ComplianceShots.InAsync(locale);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Contains(" dialog(s) in " + language + ": ", run.Output, StringComparison.Ordinal);

        // A glyph the window's atlas could not pack is drawn as a box; the driver says so.
        Assert.DoesNotContain("Failed to package character", run.Output + run.Errors, StringComparison.Ordinal);
        var faint = new List<string>();
        foreach (var name in Shown)
        {
            var image = PngImage.LoadAndKeep(Path.Combine(shots, name + "-" + language + ".png"), "compliance-" + name + "-" + language + ".png");
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Every card covers rows 300 to 660 across its inner width; an empty card has no ink there, and a
            // character without a glyph draws nothing, so a dialog whose texts fell back shows little or none.
            var ink = image.CountSampled(300, 660, 60, 480, IsInk);
            if (ink < 150)
            {
                faint.Add($"{name}: {ink} sampled ink pixels");
            }
        }

        Assert.True(faint.Count == 0, $"{language}: dialogs with almost no text drawn:\n" + string.Join("\n", faint));
    }

    [Fact]
    public async Task Real_clicks_reach_the_terms_link_pick_an_age_and_continue()
    {
        var shot = _folder["age.png"];
        // The places are the 540×960 window's: the amended terms notice's "Terms of Service" link, the age selection's
        // "18-34" button and its continue, which takes a press once the pick has shown it.
        var script = $$"""
            log="$2/tumbleberry.log"
            "${game[@]}" --scene compliance --screenshot "$1" --data "$2" &
            app=$!
            win=$(window)
            {{ComplianceShots.OpenDialog}}
            open_dialog TOSDialogAmended
            press_till 356 418 logged "link 'tosLink' tapped"
            open_dialog AgeSelectionDialog
            press_till 270 533 logged "'AgeSelectionDialog' result Deferred 18-34"
            press_till 270 785 logged "'AgeSelectionDialog' result Success"
            kill -TERM $app 2>/dev/null
            wait $app
            """;

        var (exit, output) = await DesktopProgram.RunScriptAsync("compliance-dialog-clicks", TimeSpan.FromMinutes(3), script, [shot, _folder["data"]]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Compliance scene: link 'tosLink' tapped", output, StringComparison.Ordinal);
        var deferred = output.IndexOf("Compliance scene: 'AgeSelectionDialog' result Deferred 18-34", StringComparison.Ordinal);
        var success = output.IndexOf("Compliance scene: 'AgeSelectionDialog' result Success 18-34", StringComparison.Ordinal);
        Assert.True(deferred >= 0 && success > deferred, "the pick and then continue were not reported:\n" + output);
    }
}
