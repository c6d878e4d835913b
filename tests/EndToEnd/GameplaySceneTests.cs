using System.Diagnostics;
using System.Text;

namespace Tumbleberry.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class GameplaySceneTests : IDisposable
{
    // In the 540×960 window the board runs from row 190 (the drop point) to row 850 (the floor); the centre column
    // lands every drop on the last, which is how level 1's merges up to its apples come about.
    private const int CentreX = 270;
    private const int ClickY = 500;
    private const int BelowHeldRow = 300;
    private const int FloorRow = 850;

    // The level-complete panel's continue button, in the window's pixels.
    private const int ContinueY = 605;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleberry-e2e", Guid.NewGuid().ToString("N"));

    public GameplaySceneTests() => Directory.CreateDirectory(folder);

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
    public async Task Level_one_played_with_real_clicks_shows_its_hud_mid_level_and_ends_on_the_level_complete_screen()
    {
        // Mid-level: two drops, then the game is told to stop and leaves its last frame.
        var hud = Path.Combine(folder, "gameplay-hud.png");
        var (exit, output) = await RunScript(hud, Path.Combine(folder, "hud-data"), """
            for i in 1 2; do
              click
              sleep 1.2
            done
            sleep 1
            """);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Gameplay scene: level 1 started", output, StringComparison.Ordinal);
        File.Copy(hud, Path.Combine(AppContext.BaseDirectory, "gameplay-hud.png"), overwrite: true);
        var mid = PngImage.Load(hud);
        Assert.Equal((540, 960), (mid.Width, mid.Height));
        Assert.True(Count(mid, BelowHeldRow, FloorRow, IsFruit) > 150, "no dropped fruit on the board below the drop point");
        Assert.True(Count(mid, 0, 160, IsHudInk) > 200, "the HUD's plates are not drawn at the top of the screen");

        // The whole level: drops at the centre until the result screen opens, then a moment for its reveal.
        var result = Path.Combine(folder, "gameplay-result.png");
        (exit, output) = await RunScript(result, Path.Combine(folder, "result-data"), """
            for i in $(seq 1 30); do
              grep -q "Gameplay scene: result screen" "$log" && break
              click
              sleep 1.1
            done
            sleep 3.5
            """);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Gameplay scene: result screen LevelComplete", output, StringComparison.Ordinal);
        File.Copy(result, Path.Combine(AppContext.BaseDirectory, "gameplay-result.png"), overwrite: true);
        var end = PngImage.Load(result);
        var (r, g, b) = Rgb(end.PixelAt(CentreX, ContinueY));
        Assert.True(g > r + 40 && g > b + 40, $"the continue button is not shown green: {r},{g},{b}");
        Assert.True(Count(end, 300, 420, IsStarGold) > 300, "no stars shown on the level-complete panel");
    }

    private static int Count(PngImage image, int fromRow, int toRow, Func<int, int, int, bool> kind)
    {
        var count = 0;
        for (var y = fromRow; y < toRow; y += 2)
        {
            for (var x = 20; x < 520; x += 2)
            {
                var (r, g, b) = Rgb(image.PixelAt(x, y));
                if (kind(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }

    // Blueberries, strawberries and apples: blue, red or green against the cream board.
    private static bool IsFruit(int r, int g, int b) => (r > g + 80 && r > b + 80) || (b > r + 80 && b > g + 40) || (g > r + 40 && g > b + 40);

    private static bool IsHudInk(int r, int g, int b) => r < 120 && g < 120 && b < 150 && b > r;

    private static bool IsStarGold(int r, int g, int b) => r > 200 && g > 150 && b < 110;

    private static (int R, int G, int B) Rgb(uint rgba) => ((int)(rgba >> 24), (int)((rgba >> 16) & 0xFF), (int)((rgba >> 8) & 0xFF));

    /// <summary>
    /// Runs the level scene on level 1 with its output in a file the script can read; <paramref name="play"/> clicks
    /// (its <c>click</c> holds the pointer down on the board's centre past a frame), then the game is told to terminate, which
    /// it takes as a quit: the shot is its last frame.
    /// </summary>
    private async Task<(int Exit, string Output)> RunScript(string shot, string data, string play)
    {
        var script = $$"""
            log="$4.log"
            "$1" "$2" --scene gameplay --level 1 --screenshot "$3" --data "$4" > "$log" 2>&1 &
            app=$!
            win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Tumbleberry$' | head -1)
            click() {
              xdotool mousemove --window "$win" {{CentreX}} {{ClickY}} mousedown 1
              sleep 0.1
              xdotool mouseup 1
            }
            for i in $(seq 1 100); do
              grep -q "Gameplay scene: level 1 started" "$log" && break
              sleep 0.2
            done
            {{play}}
            kill -TERM $app
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (DesktopProgram.HasDisplay)
        {
            start.FileName = "bash";
        }
        else
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash" })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in new[] { "-c", script, "gameplay-scene", dotnet, DesktopProgram.ProgramPath, shot, data })
        {
            start.ArgumentList.Add(a);
        }

        var output = new StringBuilder();
        var exit = await DesktopProgram.RunToExitAsync(
            start, TimeSpan.FromMinutes(3), output, output, () => $"the gameplay scene did not end in time:\n{output}");
        return (exit, output.ToString());
    }
}
