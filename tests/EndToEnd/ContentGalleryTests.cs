namespace Tumbleberry.EndToEnd.Tests;

public sealed class ContentGalleryTests : IDisposable
{
    // Window rows (540×960, 100 pixels a unit, the board's centre line at 480) through the gallery's three rows of
    // fruit, and one between the first two rows, where fruit shows only if the rows fell into a pile.
    private static readonly int[] FruitRows = [360, 540, 740];
    private const int EmptyRow = 430;
    private const int BandHalfHeight = 12;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_gallery_shows_every_fruit_of_the_chain_standing_in_three_rows()
    {
        var shot = _folder["gallery.png"];
        var outcome = await DesktopProgram.RunAsync(
            TimeSpan.FromMinutes(2), "--scene", "board", "--gallery", "--frames", "90", "--screenshot", shot, "--data", _folder["data"]);

        Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}\n{outcome.Output}\n{outcome.Errors}");
        Assert.Contains("Board scene: fruit gallery started", outcome.Output + outcome.Errors, StringComparison.Ordinal);

        // The copy kept beside the test build is a look at the whole chain side by side.
        var image = PngImage.LoadAndKeep(shot, "content-gallery.png");
        Assert.Equal((540, 960), (image.Width, image.Height));

        var rows = FruitRows.Select(y => FruitPixels(image, y)).ToArray();
        var between = FruitPixels(image, EmptyRow);
        Assert.True(rows.All(n => n > 400), $"fruit pixels per row: {string.Join(", ", rows)}");
        Assert.True(between < 60, $"{between} fruit pixels between the first two rows: the fruit did not stand still");
    }

    // Strongly coloured pixels in a band across the board: the fruit, never the cream board or its dots.
    private static int FruitPixels(PngImage image, int centreRow) =>
        image.CountSampled(centreRow - BandHalfHeight, centreRow + BandHalfHeight + 1, 30, 510, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 100);
}
