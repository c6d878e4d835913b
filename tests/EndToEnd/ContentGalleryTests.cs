namespace Tumbleberry.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class ContentGalleryTests : IDisposable
{
    // Window rows (540×960, 100 pixels a unit, the board's centre line at 480) through the gallery's three rows of
    // fruit, and one between the first two rows, where fruit shows only if the rows fell into a pile.
    private static readonly int[] FruitRows = [360, 540, 740];
    private const int EmptyRow = 430;
    private const int BandHalfHeight = 12;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleberry-e2e", Guid.NewGuid().ToString("N"));

    public ContentGalleryTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_gallery_shows_every_fruit_of_the_chain_standing_in_three_rows()
    {
        var shot = Path.Combine(folder, "gallery.png");
        var outcome = await DesktopProgram.RunAsync(
            TimeSpan.FromMinutes(2), "--scene", "board", "--gallery", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(folder, "data"));

        Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}\n{outcome.Output}\n{outcome.Errors}");
        Assert.Contains("Board scene: fruit gallery started", outcome.Output + outcome.Errors, StringComparison.Ordinal);

        // Kept beside the test build: a look at the whole chain side by side.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "content-gallery.png"), overwrite: true);
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var rows = FruitRows.Select(y => FruitPixels(image, y)).ToArray();
        var between = FruitPixels(image, EmptyRow);
        Assert.True(rows.All(n => n > 400), $"fruit pixels per row: {string.Join(", ", rows)}");
        Assert.True(between < 60, $"{between} fruit pixels between the first two rows: the fruit did not stand still");
    }

    // Strongly coloured pixels in a band across the board: the fruit, never the cream board or its dots.
    private static int FruitPixels(PngImage image, int centreRow)
    {
        var count = 0;
        for (var y = centreRow - BandHalfHeight; y <= centreRow + BandHalfHeight; y += 2)
        {
            for (var x = 30; x < 510; x += 2)
            {
                var rgba = image.PixelAt(x, y);
                int r = (int)(rgba >> 24), g = (int)((rgba >> 16) & 0xFF), b = (int)((rgba >> 8) & 0xFF);
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 100)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
