using System.Globalization;
using System.Text;

namespace Tumbleberry.EndToEnd.Tests;

public sealed class BoardSceneTests : IDisposable
{
    // In the 540×960 window: below this row lies the board under the held object, where only dropped fruit (and what it
    // merged into) is red, green or blue; the board is cream and the level's crates are wood.
    private const int BelowHeldRow = 300;
    private const int FloorRow = 850;
    private const int ClickRow = 500;
    private static readonly int[] ClickColumns = [150, 270, 390];

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Three_real_clicks_on_the_board_drop_three_fruits_that_the_screenshot_shows_below_the_drop_point()
    {
        var shot = _folder["board.png"];
        var clicks = new StringBuilder();
        foreach (var x in ClickColumns)
        {
            // A press held past a frame (one within a frame drops nothing), then the next fruit's half second.
            clicks.AppendLine(CultureInfo.InvariantCulture, $"press {x} {ClickRow}");
            clicks.AppendLine("pause 0.9");
        }

        var script = $$"""
            "${game[@]}" --scene board --frames 900 --screenshot "$1" --data "$2" > "$2.log" 2>&1 &
            app=$!
            win=$(window)
            # The window opens on the splash; the board takes the clicks once its scene has started.
            holds_within 60 grep -q "Board scene: " "$2.log"
            pause 0.5
            {{clicks}}
            wait $app
            status=$?
            cat "$2.log"
            exit $status
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("board-scene", TimeSpan.FromMinutes(2), script, [shot, _folder["data"]]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Board scene: tumble/a/level-06 started", output, StringComparison.Ordinal);

        var image = PngImage.LoadAndKeep(shot, "board-scene.png");
        Assert.Equal((540, 960), (image.Width, image.Height));
        var dropped = image.CountSampled(BelowHeldRow, FloorRow, 20, 520, PngImage.IsFruitColoured);

        // The smallest fruit covers about 300 sampled pixels; merges keep at least one fruit of the three.
        Assert.True(dropped > 150, $"only {dropped} sampled pixels of dropped fruit below the drop point");
    }
}
