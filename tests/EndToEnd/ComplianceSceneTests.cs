/*
 * Runs the desktop program's compliance scene as a separate process and judges it by exit code,
 * printed lines and sampled screenshot pixels. The first test reads the en_US run that
 * ComplianceShots starts once and shares, so its shots lie in that class's folder; the other two
 * start the program themselves and keep their files under _folder, which is new for each test. The
 * Escape theory takes its rows from EscapeRows, where the expected lines come from the sandbox's
 * own format strings, so a reworded message is followed here without an edit.
 */
using System.Globalization;
using Game.Scenes;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The compliance sandbox in the window: the loading dialog over the dimmed board, and Escape on its dialogs.</summary>
public sealed class ComplianceSceneTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The spinner's cream dots sit within 110 pixels of the middle of the 540×960 window; the board around it is dimmed.
    private static bool IsCream(int r, int g, int b) => r > 215 && g > 205 && b > 180;

    /// <summary>
    /// The size is checked first because the bands below are fixed window positions. CountSampled
    /// takes rows before columns: 370 to 590 by 160 to 380 is 110 pixels either side of the centre
    /// (270, 480). The board bands stop at row 360 and start again at row 600, ten rows clear of
    /// the spinner, so its dots cannot count as undimmed board.
    /// </summary>
    private static void AssertSpinnerOverDimmedBoard(PngImage image)
    {
        Assert.Equal((540, 960), (image.Width, image.Height));
        var spinner = image.CountSampled(370, 590, 160, 380, IsCream);
        var board = image.CountSampled(230, 360, 40, 500, IsCream) + image.CountSampled(600, 740, 40, 500, IsCream);
        Assert.True(spinner > 40, $"only {spinner} sampled cream pixels of the spinner");
        Assert.True(board == 0, $"{board} sampled cream pixels on the board: it is not dimmed");
    }

    [Fact]
    public async Task The_shots_folder_gets_the_loading_dialog_over_the_dimmed_board_in_the_process_s_language()
    {
        var (run, shots, last) = await ComplianceShots.InAsync("en_US");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        // The leading space leaves the number of dialogs open, and nothing is pinned after
        // TOSDialog, so further names may follow.
        Assert.Contains(" dialog(s) in EN: LoadingDialog, TOSDialog", run.Output, StringComparison.Ordinal);
        var shot = Path.Combine(shots, "LoadingDialog-EN.png");
        Assert.Contains("Compliance scene: 'LoadingDialog' shot to " + shot, run.Output, StringComparison.Ordinal);
        AssertSpinnerOverDimmedBoard(PngImage.LoadAndKeep(shot, "compliance-LoadingDialog-EN.png"));
        Assert.True(File.Exists(last), "the last frame was not saved beside the shots");
    }

    [Fact]
    public async Task Shots_without_the_compliance_scene_are_refused_before_any_window()
    {
        // With no display to open a window on, the refusal has to come from the arguments alone.
        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(1), withDisplay: false, "--scene", "board", "--shots", _folder["shots"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--shots goes with the compliance scene", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_folder["shots"]));
    }

    public static TheoryData<string, string> EscapeRows => new()
    {
        // The spinner has no way out and keeps the key; each notice's cross takes it, as a click on it would.
        { DialogManager.LoadingDialogName, string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.NoWayOutFormat, DialogManager.LoadingDialogName) },
        { nameof(PolicyChangeDialog), string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.ResultFormat, nameof(PolicyChangeDialog), ResultType.Dismissed, string.Empty) },
        { nameof(SunsetDialog), string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.ResultFormat, nameof(SunsetDialog), ResultType.Dismissed, string.Empty) },
        { nameof(TOSNoticeViewController), string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.DismissedFormat, nameof(TOSNoticeViewController)) },
    };

    [Theory]
    [MemberData(nameof(EscapeRows))]
    public async Task Escape_presses_the_dialog_s_way_out_and_one_without_keeps_it(string dialog, string heard)
    {
        var shot = _folder["escape.png"];
        // The paths, the dialog and the expected line reach the script as $1 to $4 instead of
        // being pasted in, so the quotes inside a message are not read by the shell; grep -F
        // likewise matches it as plain text.
        var script = $$"""
            log="$2.log"
            "${game[@]}" --scene compliance --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            {{ComplianceShots.OpenDialog}}
            open_dialog "$3"
            heard() { grep -aqF -- "$1" "$log"; }
            key Escape
            holds_within 10 heard "$4" || give_up "$4"
            kill -TERM $app
            wait $app
            cat "$log"
            """;

        var (exit, output) = await DesktopProgram.RunScriptAsync("compliance-escape-" + dialog, TimeSpan.FromMinutes(2), script, [shot, _folder["data"], dialog, heard]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains(heard, output, StringComparison.Ordinal);
        // A dismissed notice leaves nothing to look for, while the spinner must still stand in the
        // last frame after Escape.
        if (dialog == DialogManager.LoadingDialogName)
        {
            AssertSpinnerOverDimmedBoard(PngImage.LoadAndKeep(shot, "compliance-escape.png"));
        }
    }
}
