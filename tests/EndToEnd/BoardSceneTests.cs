using System.Diagnostics;
using System.Text;

namespace Tumbleberry.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class BoardSceneTests : IDisposable
{
    // In the 540×960 window: below this row lies the board under the held object, where only dropped fruit (and what it
    // merged into) is red, green or blue; the board is cream and the level's crates are wood.
    private const int BelowHeldRow = 300;
    private const int FloorRow = 850;
    private const int ClickRow = 500;
    private static readonly int[] ClickColumns = [150, 270, 390];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleberry-e2e", Guid.NewGuid().ToString("N"));

    public BoardSceneTests() => Directory.CreateDirectory(folder);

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
    public async Task Three_real_clicks_on_the_board_drop_three_fruits_that_the_screenshot_shows_below_the_drop_point()
    {
        var shot = Path.Combine(folder, "board.png");
        var clicks = new StringBuilder();
        foreach (var x in ClickColumns)
        {
            // Held past a frame (a press and release within one frame drops nothing), then the next fruit's half second.
            clicks.AppendLine($"xdotool mousemove --window \"$win\" {x} {ClickRow} mousedown 1");
            clicks.AppendLine("sleep 0.1");
            clicks.AppendLine("xdotool mouseup 1");
            clicks.AppendLine("sleep 0.9");
        }

        var script = $"""
            "$1" "$2" --scene board --frames 900 --screenshot "$3" --data "$4" &
            app=$!
            win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Tumbleberry$' | head -1)
            sleep 1
            {clicks}
            wait $app
            """;
        var (exit, output) = await RunScript(script, shot);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("Board scene: tumble/a/level-06 started", output, StringComparison.Ordinal);

        // Kept beside the test build, so a run leaves a look at the board after the drops.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "board-scene.png"), overwrite: true);
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var dropped = 0;
        for (var y = BelowHeldRow; y < FloorRow; y += 2)
        {
            for (var x = 20; x < 520; x += 2)
            {
                var (r, g, b) = Rgb(image.PixelAt(x, y));
                if ((r > g + 80 && r > b + 80) || (b > r + 80 && b > g + 40) || (g > r + 40 && g > b + 40))
                {
                    dropped++;
                }
            }
        }

        // The smallest fruit covers about 300 sampled pixels; merges keep at least one fruit of the three.
        Assert.True(dropped > 150, $"only {dropped} sampled pixels of dropped fruit below the drop point");
    }

    private static (int R, int G, int B) Rgb(uint rgba) => ((int)(rgba >> 24), (int)((rgba >> 16) & 0xFF), (int)((rgba >> 8) & 0xFF));

    private async Task<(int Exit, string Output)> RunScript(string script, string shot)
    {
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

        foreach (var a in new[] { "-c", script, "board-scene", dotnet, DesktopProgram.ProgramPath, shot, Path.Combine(folder, "data") })
        {
            start.ArgumentList.Add(a);
        }

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the board scene did not end in time:\n" + output);
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
