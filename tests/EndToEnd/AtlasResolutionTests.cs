namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The atlas keeps the fruits, their faces and the compliance logos at a half or less of the size they are drawn at
/// (tools/content/AtlasReductions.cs), and the window logs a sprite it draws larger than the atlas keeps it. The
/// screens that draw those sprites at their largest log none: the gallery (every fruit and its face), the board with
/// drops that merge (a merge's result grows past its scale), and the compliance dialogs (the logos).
/// </summary>
public sealed class AtlasResolutionTests : IDisposable
{
    private const string Magnified = "pixels the atlas keeps of its";

    // In the 540×960 window: the board's middle, where every drop lands on the last and like fruit merge.
    private const int CentreX = 270;
    private const int BoardY = 500;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The run's name, its flags (each ends the run by itself), the log line the drops wait for and how many.</summary>
    public static TheoryData<string, string, string, int> Runs => new()
    {
        { "gallery", "--scene board --gallery --frames 90", "", 0 },
        { "board", "--scene board --frames 1500", "Board scene: ", 14 },
        { "compliance", "--scene compliance --shots \"$1.shots\"", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task No_sprite_is_drawn_larger_than_the_atlas_keeps_it(string name, string flags, string startedLine, int drops)
    {
        var script = $$"""
            log="$1.log"
            "${game[@]}" {{flags}} --data "$1" > "$log" 2>&1 &
            app=$!
            if [ {{drops}} -gt 0 ]; then
              win=$(window)
              holds_within 60 grep -q "{{startedLine}}" "$log"
              pause 0.5
              for i in $(seq 1 {{drops}}); do press {{CentreX}} {{BoardY}}; pause 0.9; done
            fi
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("atlas-" + name, TimeSpan.FromMinutes(4), script, [_folder["data-" + name]]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        var magnified = output.Split('\n').Where(l => l.Contains(Magnified, StringComparison.Ordinal)).ToArray();
        Assert.True(magnified.Length == 0, string.Join('\n', magnified));
    }
}
