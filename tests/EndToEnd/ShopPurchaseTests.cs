using Tumbleberry.Platform.Purchasing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Purchases in the window: a coin pack bought in the shop (the sandbox store's dialog, then the success screen, and
/// the coin counter raised), and the starter pack bought from the popup it opens with on the menu past its unlock level.
/// </summary>
[RunsFor(45)]
public sealed class ShopPurchaseTests : IDisposable
{
    // In the 540×960 window: the coin counter, the event popup's play button, the first coin pack's buy button, the
    // dialog's Buy button, the success screen's OK button and the middle of its coin reward.
    internal const int CentreX = 270;
    internal const int CountersY = 52;
    internal const int EventPopupPlayY = 630;
    internal const int PackBuyX = 105;
    internal const int PackBuyY = 508;
    internal const int DialogBuyY = 510;
    internal const int SuccessOkY = 630;
    private const int SuccessRewardY = 470;
    private const int HomeTabY = 900;
    private const int CoinFiguresX = 287;
    private const int OfferBuyY = 690;
    private const int OfferButtonX = 482;
    private const int OfferButtonY = 140;

    // Past the starter pack's unlock level (8) and below the daily bonus's (12), so its popup is the one the menu opens with.
    private const int OfferLevel = 10;

    // The scripts' pixel tests for what the shots are then judged by.
    private const string NotGreen = "!(" + DesktopProgram.Green + ")";
    private const string GoldPixel = "r > 200 && g > 160 && b < 120";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Script lines from the start of a returning player's game to the store's dialog over the shop's first coin pack,
    /// with the home page, the shop and the dialog shot into <paramref name="shots"/> (a script expression).
    /// </summary>
    internal static string ToTheDialog(string shots) => $$"""
        win=$(window)
        wait_for "Gameplay scene: main menu" 120
        {{MenuWindow.CloseEventStartPopup}}
        shot_when "{{shots}}/home.png" 30 {{CentreX}} {{EventPopupPlayY}} '{{NotGreen}}'
        press {{CentreX}} {{CountersY}}
        shot_when "{{shots}}/shop.png" 30 {{PackBuyX}} {{PackBuyY}} '{{DesktopProgram.Green}}'
        press {{PackBuyX}} {{PackBuyY}}
        wait_for "{{CanvasPurchaseDialog.ShownLine}}" 40
        shot_when "{{shots}}/dialog.png" 30 {{CentreX}} {{DialogBuyY}} '{{DesktopProgram.Green}}'
        """;

    [Fact]
    public async Task A_coin_pack_bought_in_the_shop_opens_the_success_screen_and_raises_the_coin_counter()
    {
        await MenuWindow.WinTheFirstLevelAsync(_folder, "shop-buy-first-win");
        var script = $$"""
            log="$1/log"
            "${game[@]}" --data "$1/data" > "$log" 2>&1 &
            app=$!
            {{ToTheDialog("$1")}}
            press_till {{CentreX}} {{DialogBuyY}} logged "{{Purchasing.HandedOverLine}}"
            front SuccessfulPurchase 30
            shot_when "$1/success.png" 30 {{CentreX}} {{SuccessOkY}} '{{DesktopProgram.Green}}' {{CentreX}} {{SuccessRewardY}} '{{GoldPixel}}'
            press_till {{CentreX}} {{SuccessOkY}} shoots "$1/after.png" {{CentreX - 60}} {{SuccessOkY}} '{{NotGreen}}' {{CentreX + 60}} {{SuccessOkY}} '{{NotGreen}}'
            press_to Lobby {{CentreX}} {{HomeTabY}}
            pause 2
            import -window "$win" "$1/home-after.png"
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("shop-purchase", TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        var home = PngImage.LoadAndKeep(_folder["home.png"], "shop-purchase-home.png");
        var shop = PngImage.LoadAndKeep(_folder["shop.png"], "shop-purchase-shop.png");
        var dialog = PngImage.LoadAndKeep(_folder["dialog.png"], "shop-purchase-dialog.png");
        var success = PngImage.LoadAndKeep(_folder["success.png"], "shop-purchase-success.png");
        var after = PngImage.LoadAndKeep(_folder["after.png"], "shop-purchase-after.png");
        var homeAfter = PngImage.LoadAndKeep(_folder["home-after.png"], "shop-purchase-home-after.png");
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(CanvasPurchaseDialog.ShownLine + "1000 coins $0.99", output, StringComparison.Ordinal);
        Assert.Contains(Purchasing.HandedOverLine + "tumbleberry.coins.1, order SBX.", output, StringComparison.Ordinal);
        Assert.True(shop.CountSampled(PackBuyY - 15, PackBuyY + 15, PackBuyX - 50, PackBuyX + 50, PngImage.IsGreen) > 200, "the shop shows no coin pack with a buy button");
        Assert.True(dialog.CountSampled(DialogBuyY - 20, DialogBuyY + 20, CentreX - 120, CentreX + 120, PngImage.IsGreen) > 200, "no store dialog over the shop");
        Assert.True(success.CountSampled(SuccessOkY - 20, SuccessOkY + 20, CentreX - 80, CentreX + 80, PngImage.IsGreen) > 200, "no success screen with its OK button");
        Assert.True(success.CountSampled(SuccessRewardY - 25, SuccessRewardY + 25, CentreX - 25, CentreX + 25, Gold) > 100, "the success screen shows no coins");
        Assert.True(after.CountSampled(SuccessOkY - 20, SuccessOkY + 20, CentreX - 80, CentreX + 80, PngImage.IsGreen) < 50, "the success screen stayed after OK");

        // 520 became 1520: the counter's figures run one digit wider.
        var (before, raised) = (FiguresWidth(home), FiguresWidth(homeAfter));
        Assert.True(raised > before + 6, $"the coin counter did not rise: its figures were {before} pixels wide, then {raised}");
    }

    [Fact]
    public async Task Past_its_unlock_level_the_starter_pack_opens_with_the_menu_and_once_bought_its_button_goes()
    {
        var folder = _folder["offer"];
        Directory.CreateDirectory(folder);
        var script = $$"""
            out="$2"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" {{OfferLevel}} > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            log="$out/log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "Gameplay scene: main menu" 120
            {{MenuWindow.PastPopups}}
            past_popups BundleSurfacing
            shot_when "$out/offer.png" 30 {{CentreX}} {{OfferBuyY}} '{{DesktopProgram.Green}}' {{OfferButtonX}} {{OfferButtonY}} 'r > b + 40'
            press_till {{CentreX}} {{OfferBuyY}} logged "{{CanvasPurchaseDialog.ShownLine}}"
            shot_when "$look" 30 {{CentreX}} {{DialogBuyY}} '{{DesktopProgram.Green}}'
            press_till {{CentreX}} {{DialogBuyY}} logged "{{Purchasing.HandedOverLine}}"
            front SuccessfulPurchase 30
            shot_when "$out/success.png" 30 {{CentreX}} {{SuccessOkY}} '{{DesktopProgram.Green}}'
            not_in_front() { ! is_in_front "$1"; }
            press_till {{CentreX}} {{SuccessOkY}} not_in_front SuccessfulPurchase
            past_popups Lobby EventStartPopup
            shot_when "$out/home.png" 30 {{OfferButtonX}} {{OfferButtonY}} 'b > r'
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("shop-offer", TimeSpan.FromMinutes(4), script, [typeof(ReturningPlayer).Assembly.Location, folder]);
        var offer = PngImage.LoadAndKeep(Path.Combine(folder, "offer.png"), "shop-offer-popup.png");
        var success = PngImage.LoadAndKeep(Path.Combine(folder, "success.png"), "shop-offer-success.png");
        var home = PngImage.LoadAndKeep(Path.Combine(folder, "home.png"), "shop-offer-home.png");

        Assert.True(exit == 0, output);
        Assert.Contains(CanvasPurchaseDialog.ShownLine + "Starter pack $3.99", output, StringComparison.Ordinal);
        Assert.True(offer.CountSampled(OfferBuyY - 15, OfferBuyY + 15, CentreX - 100, CentreX + 100, PngImage.IsGreen) > 200, "the menu did not open with the starter pack's popup");
        var (r, _, b) = offer.RgbAt(OfferButtonX, OfferButtonY);
        Assert.True(r > b + 40, $"the home page shows no starter pack button behind its popup: {r},{b}");
        Assert.True(success.CountSampled(SuccessOkY - 20, SuccessOkY + 20, CentreX - 80, CentreX + 80, PngImage.IsGreen) > 200, "no success screen after the starter pack");
        (r, _, b) = home.RgbAt(OfferButtonX, OfferButtonY);
        Assert.True(b > r, $"the starter pack's button stayed once it was bought: {r},{b}");
    }

    /// <summary>From the first to the last column of the coin counter's white figures.</summary>
    private static int FiguresWidth(PngImage shot)
    {
        var columns = Enumerable.Range(CoinFiguresX - 50, 100)
            .Where(x => Enumerable.Range(CountersY - 12, 24).Any(y => White(shot.RgbAt(x, y)))).ToArray();
        return columns.Length == 0 ? 0 : columns[^1] - columns[0];
    }

    private static bool Gold(int r, int g, int b) => r > 200 && g > 160 && b < 120;

    private static bool White((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;
}
