namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The splash, level 1 and the main menu, shot after a fixed number of frames, against shots of the same frames taken
/// before the sprites moved into the atlas (References/; the main menu's was taken again, with the atlas, when its
/// captions got plates, its tab bar an inset highlight and its event bar's amount a place right of the coin): a wrong
/// rectangle, a bleeding neighbour or a lost tint shows as a patch of changed pixels. Real time drives the animations,
/// so level 1 leaves out the box the tutorial's hand can reach on a loaded machine, and the event bar's countdown may
/// move by a second.
/// </summary>
[RunsFor(45)]
public sealed class SameLookTests : IDisposable
{
    // Pixels whose largest channel difference passes this count as changed; at most MaxChanged of the compared ones may be.
    private const int Changed = 32;
    private const double MaxChanged = 0.001;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The reference; the level a returning player has reached (0: a new player); the flags; the box left out (x, y, width, height).</summary>
    public static TheoryData<string, int, string[], int[]> Screens => new()
    {
        { "splash", 0, ["--frames", "3"], [] },
        { "level-1", 0, ["--level", "1", "--frames", "400"], [170, 90, 220, 260] },
        { "main-menu", 2, ["--frames", "400"], [] },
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
        var shot = _folder[name + ".png"];
        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), [.. flags, "--screenshot", shot, "--data", data]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var now = PngImage.LoadAndKeep(shot, "same-look-" + name + ".png");
        var before = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "References", name + ".png"));
        Assert.Equal((before.Width, before.Height), (now.Width, now.Height));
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

        Assert.True(changed <= compared * MaxChanged, $"{changed} of {compared} pixels changed by more than {Changed}");
    }
}
