/*
 * Checks the terms-change notice in two ways: by its pixels in each listed language, and by one
 * real click. The language test takes a run of the compliance scene from ComplianceShots, finds
 * that language's shot through the run's output, then counts coloured pixels in fixed regions. The
 * click test starts its own game on a scratch data folder and reads the log for the order of
 * events. Both depend on the notice keeping its layout in the 540×960 window, so moving it means
 * changing the regions and the click point together.
 */
namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The terms-change notice in the compliance sandbox, where the compliance clock is set inside its dates: a shot in
/// each language whose script the dialogs draw, and a real click on its link button.
/// </summary>
[RunsFor(110)]
public sealed class NoticeSceneTests : IDisposable
{
    /// <summary>
    /// Used in the shot's file name and in the expected log lines; the click script spells the same
    /// name out, so the two must change together.
    /// </summary>
    private const string Notice = "TOSNoticeViewController";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The link button's blue and the card's white, at the notice's fixed layout in the 540×960 window.
    private static bool IsLinkBlue(int r, int g, int b) => b > 200 && r < 60 && g is > 90 and < 150;

    private static bool IsDark(int r, int g, int b) => r < 90 && g < 90 && b < 90;

    // The body is set in grey on the white card.
    private static bool IsInk(int r, int g, int b) => r < 200 && g < 200 && b < 210;

    [Theory]
    [MemberData(nameof(ComplianceShots.Languages), MemberType = typeof(ComplianceShots))]
    public async Task The_terms_change_notice_is_shot_in_the_process_s_language(string locale, string language)
    {
        var (run, shots, _) = await ComplianceShots.InAsync(locale);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Contains(" dialog(s) in " + language + ": ", run.Output, StringComparison.Ordinal);
        var shot = Path.Combine(shots, Notice + "-" + language + ".png");
        Assert.Contains("Compliance scene: '" + Notice + "' shot to " + shot, run.Output, StringComparison.Ordinal);
        var image = PngImage.LoadAndKeep(shot, "compliance-" + Notice + "-" + language + ".png");
        // The regions below are fixed pixel ranges, rows first and then columns, so they hold only
        // at this size.
        Assert.Equal((540, 960), (image.Width, image.Height));
        var button = image.CountSampled(590, 635, 70, 470, IsLinkBlue);
        var header = image.CountSampled(330, 365, 60, 480, IsDark);
        var body = image.CountSampled(440, 560, 60, 480, IsInk);
        Assert.True(button > 200, $"only {button} sampled blue pixels of the link button");
        Assert.True(header > 5 && body > 10, $"{header} dark pixels in the header, {body} in the body: the texts are missing");
    }

    [Fact]
    public async Task A_click_on_the_notice_s_link_button_reaches_its_link_request_and_ends_the_notice()
    {
        // With two dollar signs only double braces interpolate, which leaves the shell's own
        // ${game[@]} intact. The press at 270, 612 falls inside the button region sampled above,
        // rows 590 to 635 and columns 70 to 470.
        var script = $$"""
            log="$1/tumbleberry.log"
            LANG=en_US.UTF-8 LC_ALL=en_US.UTF-8 "${game[@]}" --scene compliance --data "$1" > "$1.out" 2>&1 &
            app=$!
            win=$(window)
            {{ComplianceShots.OpenDialog}}
            open_dialog TOSNoticeViewController
            press_till 270 612 logged "'TOSNoticeViewController' dismissed"
            kill -TERM $app 2>/dev/null
            wait $app
            cat "$log"
            """;

        var (exit, output) = await DesktopProgram.RunScriptAsync("notice-link", TimeSpan.FromMinutes(3), script, [_folder["data"]]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Compliance scene: '" + Notice + "' opened", output, StringComparison.Ordinal);
        var link = output.IndexOf("Compliance scene: '" + Notice + "' link requested", StringComparison.Ordinal);
        var dismissed = output.IndexOf("Compliance scene: '" + Notice + "' dismissed", StringComparison.Ordinal);
        // A missing line gives -1: without a link request the first test fails, and without a
        // dismissal -1 cannot exceed link.
        Assert.True(link >= 0 && dismissed > link, $"the link request, then the dismissal, were not logged:\n{output}");
    }
}
