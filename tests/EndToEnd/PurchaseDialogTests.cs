/*
 * Runs the desktop program through a bash script that opens the sandbox store's dialog for one
 * product, clicks Buy and ends the game with SIGTERM. The script prints the game's exit code and
 * then its log, so the assertions read both from the one captured output. Its two screenshots, one
 * before the click and one after, are judged afterwards by counting coloured pixels. A shot waits
 * on a few single points, and the counts then check whole areas around them.
 */
using Tumbleberry.Platform.Purchasing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A purchase in the window: the sandbox store's dialog comes over the game, and a real click on Buy buys.</summary>
public sealed class PurchaseDialogTests : IDisposable
{
    /// <summary>
    /// Tied to the "8000 coins $4.99" asserted below: another product needs that text changed too.
    /// </summary>
    private const string Sku = "tumbleberry.coins.3";

    // In the 540×960 window, half the reference canvas: the dialog's Buy button and its panel, and a corner of the dimmed game.
    private const int BuyX = 270;
    private const int BuyY = 510;
    private const int PanelY = 300;
    private const int DimmedX = 15;
    private const int DimmedY = 70;

    // The scripts' pixel tests for what the shots are then judged by.
    private const string Light = "r > 235 && g > 235 && b > 235";
    /// <summary>
    /// Keep these limits equal to those in the assertion on the dimmed area, or the script may wait
    /// for a different picture than the one judged.
    /// </summary>
    private const string Dimmed = "r < 140 && g < 140 && b < 140";
    private const string NotGreen = "!(" + DesktopProgram.Green + ")";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_store_dialog_comes_over_the_game_and_a_click_on_buy_buys()
    {
        // With two dollar signs only double braces interpolate, so the shell's own $ and single
        // braces pass through unchanged.
        var script = $$"""
            log="$1/log"
            "${game[@]}" --purchase {{Sku}} --data "$1/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "{{CanvasPurchaseDialog.ShownLine}}" 120
            shot_when "$1/dialog.png" 30 {{BuyX}} {{BuyY}} '{{DesktopProgram.Green}}' {{BuyX}} {{PanelY}} '{{Light}}' {{DimmedX}} {{DimmedY}} '{{Dimmed}}'
            press_till {{BuyX}} {{BuyY}} logged "{{Purchasing.HandedOverLine}}"
            shot_when "$1/bought.png" 30 {{BuyX - 100}} {{BuyY}} '{{NotGreen}}' {{BuyX}} {{BuyY}} '{{NotGreen}}' {{BuyX + 100}} {{BuyY}} '{{NotGreen}}'
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("purchase-dialog", TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        // This is the script's exit code; the game's own is the "exit 0" line echoed after the
        // wait.
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(CanvasPurchaseDialog.ShownLine + "8000 coins $4.99", output, StringComparison.Ordinal);
        Assert.Contains(Purchasing.HandedOverLine + Sku + ", order SBX.", output, StringComparison.Ordinal);
        var dialog = PngImage.LoadAndKeep(_folder["dialog.png"], "purchase-dialog.png");
        var bought = PngImage.LoadAndKeep(_folder["bought.png"], "purchase-bought.png");

        // Rows come before columns: 490 to 530, then 150 to 390.
        Assert.True(dialog.CountSampled(BuyY - 20, BuyY + 20, BuyX - 120, BuyX + 120, PngImage.IsGreen) > 200, "no green Buy button over the game");
        Assert.True(dialog.CountSampled(PanelY - 20, PanelY + 20, 80, 460, (r, g, b) => r > 235 && g > 235 && b > 235) > 500, "no light dialog panel");
        Assert.True(dialog.CountSampled(20, 120, 0, 30, (r, g, b) => r < 140 && g < 140 && b < 140) > 50, "the game around the dialog is not dimmed");
        Assert.True(bought.CountSampled(BuyY - 20, BuyY + 20, BuyX - 120, BuyX + 120, PngImage.IsGreen) < 50, "the dialog stayed after the click");
    }
}
