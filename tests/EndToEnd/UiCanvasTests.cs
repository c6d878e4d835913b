using System.Diagnostics;

namespace Tumbleberry.EndToEnd.Tests;

public sealed class UiCanvasTests : IDisposable
{
    // The test canvas in the 540×960 window: the reference canvas at half scale.
    private const int PlayX = 160;
    private const int PlayY = 680;
    private static readonly int[] LineRows = [102, 134, 166, 198, 230, 262];

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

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
            var ink = Enumerable.Range(25, 300).Count(x => Dark(image, x, y) || Dark(image, x, y + 3) || Dark(image, x, y - 3));
            Assert.True(ink >= 15, $"row {y} has only {ink} dark pixels");
        }

        // The button is still there, green, and the status line changed to the clicked text: "Press Play" inks about
        // 60 columns, the clicked line with its four scripts well over 150.
        var (r, g, b) = image.RgbAt(PlayX - 80, PlayY + 25);
        Assert.True(PngImage.IsGreen(r, g, b), $"the Play button is not green: {r},{g},{b}");
        var statusInk = Enumerable.Range(20, 500).Count(x => Enumerable.Range(578, 16).Any(y => Dark(image, x, y)));
        Assert.True(statusInk > 150, $"the status line is {statusInk} pixels wide");
    }

    [Fact]
    public async Task The_click_sounds_its_tone_on_the_sound_device()
    {
        // ALSA's default device becomes a file plugin writing into a pipe this test drains: with no clock behind it the
        // plugin would write as fast as it can, so the pipe's reader sets the pace. Only the tone is ever played, so any
        // sample that is not zero is the tone.
        var home = _folder["home"];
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
    /// can be missed) and comes up, again until the canvas reports the click: on a busy machine the first press can come
    /// before the canvas takes input. The canvas then quits on its own.
    /// </summary>
    private async Task<(int Exit, string Output, string Shot)> RunCanvasAndClickPlay(string? home)
    {
        var shot = _folder["canvas.png"];
        var script = $$"""
            log="$1.log"
            "${game[@]}" --ui-test-canvas --frames 3600 --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            pause 1
            for i in $(seq 1 20); do
              press {{PlayX}} {{PlayY}}
              pause 0.5
              grep -q "Play clicked" "$log" && break
              kill -0 $app 2>/dev/null || break
            done
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("ui-canvas", TimeSpan.FromMinutes(2), script, [shot, _folder["data"]], home);
        return (exit, output, shot);
    }

    private static bool Dark(PngImage image, int x, int y)
    {
        var (r, g, b) = image.RgbAt(x, y);
        return r + g + b < 300;
    }
}
