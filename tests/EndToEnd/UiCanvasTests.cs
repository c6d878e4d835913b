using System.Diagnostics;
using System.Text;

namespace Tumbleberry.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiCanvasTests : IDisposable
{
    // The test canvas in the 540×960 window: the reference canvas at half scale.
    private const int PlayX = 160;
    private const int PlayY = 680;
    private static readonly int[] LineRows = [102, 134, 166, 198, 230, 262];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleberry-e2e", Guid.NewGuid().ToString("N"));

    public UiCanvasTests() => Directory.CreateDirectory(folder);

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
    public async Task A_real_click_on_the_play_button_runs_its_listener_and_every_script_is_drawn()
    {
        var (exit, output, shot) = await RunCanvasAndClickPlay(home: null);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains("UI test canvas: Play clicked", output, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Every line (Latin, Cyrillic, Japanese, Korean, both Chinese scripts) leaves dark ink in its row.
        foreach (var y in LineRows)
        {
            var ink = Enumerable.Range(25, 300).Count(x => Dark(image.PixelAt(x, y)) || Dark(image.PixelAt(x, y + 3)) || Dark(image.PixelAt(x, y - 3)));
            Assert.True(ink >= 15, $"row {y} has only {ink} dark pixels");
        }

        // The button is still there, green, and the status line changed to the clicked text: "Press Play" inks about
        // 60 columns, the clicked line with its four scripts well over 150.
        var (r, g, b) = Rgb(image.PixelAt(PlayX - 80, PlayY + 25));
        Assert.True(g > r + 40 && g > b + 40, $"the Play button is not green: {r},{g},{b}");
        var statusInk = Enumerable.Range(20, 500).Count(x => Enumerable.Range(578, 16).Any(y => Dark(image.PixelAt(x, y))));
        Assert.True(statusInk > 150, $"the status line is {statusInk} pixels wide");
    }

    [Fact]
    public async Task The_click_sounds_its_tone_on_the_sound_device()
    {
        // ALSA's default device becomes a file plugin writing into a pipe this test drains: with no clock behind it the
        // plugin would write as fast as it can, so the pipe's reader sets the pace. Only the tone is ever played, so any
        // sample that is not zero is the tone.
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        var pipe = Path.Combine(home, "played.raw");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        await File.WriteAllTextAsync(Path.Combine(home, ".asoundrc"), $"pcm.!default {{\n  type file\n  slave.pcm \"null\"\n  file \"{pipe}\"\n  format \"raw\"\n}}\n");
        using var stop = new CancellationTokenSource();
        var drained = Task.Run(() => Drain(pipe, stop.Token));

        var (exit, output, _) = await RunCanvasAndClickPlay(home);
        await stop.CancelAsync();
        var (total, loud) = await drained;

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.False(output.Contains("No sound device", StringComparison.Ordinal), $"the sound device did not open (is ALSA's libasound2 installed?)\n{output}");
        Assert.True(total > 0, "nothing reached the sound device");
        Assert.True(loud > 1000, $"only {loud} of {total} bytes played were not silence");
    }

    /// <summary>Reads the pipe until the writer closes it (or the test gives up), counting the bytes that are not zero.</summary>
    private static (long Total, long Loud) Drain(string pipe, CancellationToken stop)
    {
        long total = 0, loud = 0;
        using var reader = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[1 << 16];
        while (true)
        {
            var n = reader.Read(buffer, 0, buffer.Length);
            if (n <= 0)
            {
                return (total, loud);
            }

            total += n;
            loud += n - buffer.AsSpan(0, n).Count((byte)0);
            if (stop.IsCancellationRequested)
            {
                return (total, loud);
            }

            // Holding the writer to a few times real time keeps the run from spending its CPU on silence.
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Runs the test canvas; once its window is up, the pointer goes down on Play, is held (a press shorter than a frame
    /// can be missed) and comes up. The canvas then quits on its own.
    /// </summary>
    private async Task<(int Exit, string Output, string Shot)> RunCanvasAndClickPlay(string? home)
    {
        var shot = Path.Combine(folder, "canvas.png");
        var script = $"""
            "$1" "$2" --ui-test-canvas --frames 3600 --screenshot "$3" --data "$4" &
            app=$!
            win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Tumbleberry$' | head -1)
            sleep 1
            xdotool mousemove --window "$win" {PlayX} {PlayY} mousedown 1
            sleep 0.1
            xdotool mouseup 1
            wait $app
            """;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (home is not null)
        {
            start.Environment["HOME"] = home;
        }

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

        foreach (var a in new[] { "-c", script, "ui-canvas", dotnet, DesktopProgram.ProgramPath, shot, Path.Combine(folder, "data") })
        {
            start.ArgumentList.Add(a);
        }

        var (exit, output) = await Run(start, TimeSpan.FromMinutes(2));
        return (exit, output, shot);
    }

    private static (int R, int G, int B) Rgb(uint rgba) => ((int)(rgba >> 24), (int)((rgba >> 16) & 0xFF), (int)((rgba >> 8) & 0xFF));

    private static bool Dark(uint rgba)
    {
        var (r, g, b) = Rgb(rgba);
        return r + g + b < 300;
    }

    private static async Task<(int Exit, string Output)> Run(ProcessStartInfo start, TimeSpan timeout)
    {
        var output = new StringBuilder();
        var exit = await DesktopProgram.RunToExitAsync(
            start, timeout, output, output, () => $"the canvas run did not end within {timeout}:\n{output}");
        return (exit, output.ToString());
    }
}
