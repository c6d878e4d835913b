namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The splash, level 1 and the main menu against shots of the same screens taken before the sprites moved into the
/// atlas (References/; the main menu's was taken again, with the atlas, when its captions got plates, its tab bar an
/// inset highlight and its event bar's amount a place right of the coin): a wrong rectangle, a bleeding neighbour or a
/// lost tint shows as a patch of changed pixels. The splash is the program's own shot of its third frame. Real time
/// drives the animations of the other two, so a fixed frame would be a different moment on a loaded machine: the
/// window is shot until the screen has settled to its reference's look, and the last shot is judged. Level 1 leaves
/// out the box the tutorial's hand moves in, and the event bar's countdown may move by a second.
/// </summary>
[RunsFor(45)]
public sealed class SameLookTests : IDisposable
{
    // Pixels whose largest channel difference passes this count as changed; at most MaxChanged of the compared ones may be.
    private const int Changed = 32;
    private const double MaxChanged = 0.001;

    // Longer than a loaded machine takes to reach a settled screen; the script stops shooting when told or after it.
    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(60);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The reference; the level a returning player has reached (0: a new player); the flags (with --frames: the program's own shot of that frame); the box left out (x, y, width, height).</summary>
    public static TheoryData<string, int, string[], int[]> Screens => new()
    {
        { "splash", 0, ["--frames", "3"], [] },
        { "level-1", 0, ["--level", "1"], [170, 90, 220, 260] },
        { "main-menu", 2, [], [] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task The_screen_looks_as_it_did_before_the_atlas(string name, int reached, string[] flags, int[] leftOut)
    {
        var data = _folder["data"];
        if (reached > 0)
        {
            var seed = await DesktopProgram.RunScriptAsync(
                "seed", TimeSpan.FromMinutes(2), "\"$dotnet\" \"$1\" \"$2\" \"$3\" \"$4\"", [typeof(ReturningPlayer).Assembly.Location, ReturningPlayer.Flag, data, reached.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.True(seed.Exit == 0, seed.Output);
        }

        AcceptedTerms.GiveDataFolder(data);
        var before = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "References", name + ".png"));
        var (shot, output) = flags.Contains("--frames") ? await ShootFrame(name, flags, data) : await ShootSettled(name, flags, data, before, leftOut);

        var now = PngImage.LoadAndKeep(shot, "same-look-" + name + ".png");
        Assert.Equal((before.Width, before.Height), (now.Width, now.Height));
        var (compared, changed) = Compare(now, before, leftOut);
        Assert.True(changed <= compared * MaxChanged, $"{changed} of {compared} pixels changed by more than {Changed}\n{output}");
    }

    private async Task<(string Shot, string Output)> ShootFrame(string name, string[] flags, string data)
    {
        var shot = _folder[name + ".png"];
        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), [.. flags, "--screenshot", shot, "--data", data]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return (shot, string.Empty);
    }

    // The script numbers its shots and stops at the file "enough"; each is judged as it comes, and the first that
    // looks as the reference does, or the last, is the one kept.
    private async Task<(string Shot, string Output)> ShootSettled(string name, string[] flags, string data, PngImage before, int[] leftOut)
    {
        var shots = _folder[name];
        Directory.CreateDirectory(shots);
        var enough = Path.Combine(shots, "enough");
        var script = $$"""
            log="$1/log"
            "${game[@]}" {{string.Join(' ', flags)}} --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            end=$((SECONDS + {{(int)Settling.TotalSeconds}}))
            i=0
            until [ -e "$1/enough" ] || [ "$SECONDS" -ge "$end" ]; do
              import -window "$win" -define png:color-type=2 -depth 8 "$1/next.png" && mv "$1/next.png" "$1/$((++i)).png"
              sleep 0.1
            done
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var run = DesktopProgram.RunScriptAsync("same-look-" + name, Settling + TimeSpan.FromMinutes(1), script, [shots, data]);
        string? last = null;
        for (var judged = 0; !run.IsCompleted || File.Exists(Path.Combine(shots, (judged + 1) + ".png"));)
        {
            var next = Path.Combine(shots, (judged + 1) + ".png");
            if (!File.Exists(next))
            {
                await Task.WhenAny(run, Task.Delay(50));
                continue;
            }

            judged++;
            last = next;
            var now = PngImage.Load(next);
            var (compared, changed) = (now.Width, now.Height) == (before.Width, before.Height) ? Compare(now, before, leftOut) : (1, 1);
            if (changed <= compared * MaxChanged)
            {
                await File.WriteAllTextAsync(enough, string.Empty);
                break;
            }
        }

        var (exit, output) = await run;
        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.True(last is not null, "no shot of the window\n" + output);
        return (last, output);
    }

    private static (int Compared, int Changed) Compare(PngImage now, PngImage before, int[] leftOut)
    {
        int compared = 0, changed = 0;
        for (var y = 0; y < now.Height; y++)
        {
            for (var x = 0; x < now.Width; x++)
            {
                if (leftOut.Length == 4 && x >= leftOut[0] && x < leftOut[0] + leftOut[2] && y >= leftOut[1] && y < leftOut[1] + leftOut[3])
                {
                    continue;
                }

                compared++;
                var (r, g, b) = now.RgbAt(x, y);
                var (r0, g0, b0) = before.RgbAt(x, y);
                changed += Math.Max(Math.Abs(r - r0), Math.Max(Math.Abs(g - g0), Math.Abs(b - b0))) > Changed ? 1 : 0;
            }
        }

        return (compared, changed);
    }
}
