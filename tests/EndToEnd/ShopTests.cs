namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The home page's coin and lives counters slide the lobby to its shop page, which lists the store's packs at their prices.</summary>
public sealed class ShopTests : IDisposable
{
    // In the 540×960 window: the level button's face, the coin and lives counters at the top of the home page, the
    // shop's heading and the first coin pack's buy button.
    private const int CentreX = 270;
    private const int PlayY = 700;
    private const int PlayFaceX = 170;
    private const int CountersY = 52;
    private const int LivesX = 95;
    private const int HeadingY = 73;
    private const int PackBuyX = 105;
    private const int PackBuyY = 508;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_coin_and_lives_counters_slide_to_the_shop_page_which_lists_the_stores_packs()
    {
        await MenuWindow.WinTheFirstLevelAsync(_folder, "shop-first-win");

        // The local services keep a live event, whose start popup comes once, with the first menu: its play button closes it.
        foreach (var (name, x, closePopup) in new[] { ("shop-from-coins", CentreX, true), ("shop-from-lives", LivesX, false) })
        {
            var close = closePopup ? MenuWindow.CloseEventStartPopup : string.Empty;
            var shop = await Run(name, string.Empty, $$"""
                wait_for "Gameplay scene: main menu" 60
                {{close}}
                front Lobby 30
                shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
                press {{x}} {{CountersY}}
                shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '!({{DesktopProgram.Green}})' {{PackBuyX}} {{PackBuyY}} '{{DesktopProgram.Green}}'
                """);
            var (r, g, b) = shop.Shot.RgbAt(PlayFaceX, PlayY);
            Assert.False(PngImage.IsGreen(r, g, b), $"{name}: the strip did not slide away from the home page");
            Assert.True(shop.Shot.CountSampled(HeadingY - 20, HeadingY + 20, CentreX - 60, CentreX + 60, (hr, hg, hb) => hr > 230 && hg > 230 && hb > 230) > 20,
                $"{name}: the shop's heading is not shown");
            Assert.True(shop.Shot.CountSampled(PackBuyY - 15, PackBuyY + 15, PackBuyX - 50, PackBuyX + 50, PngImage.IsGreen) > 200,
                $"{name}: the shop page shows no coin pack with its buy button");
            Assert.DoesNotContain("Unable to transition", shop.Log, StringComparison.Ordinal);
        }
    }

    private Task<(PngImage Shot, string Log)> Run(string name, string flags, string play) => MenuWindow.RunAsync(_folder, name, flags, play);
}
