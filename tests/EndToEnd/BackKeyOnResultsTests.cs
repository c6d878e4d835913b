using System.Text.Json.Nodes;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Escape on the level's result and offer screens, in the window: each waits for its choice, which real clicks then
/// make; a continue bought after it plays on, and the level ends on the main menu. A copy of the program runs level 2
/// with three moves and level 8 with eight seconds, and sells two moves or five seconds, so the screens come at once.
/// </summary>
[RunsFor(75)]
public sealed class BackKeyOnResultsTests : IDisposable
{
    // In the 540×960 window: the board's middle, and the buttons at the foot of the result and offer panels.
    private const int CentreX = 270;
    private const int BoardY = 500;
    private const int PurchaseY = 535;
    private const int ExitY = 600;
    private const int ContinueY = 605;

    private const int ShortMoves = 3;
    private const double ShortSeconds = 8;
    private const int BoughtMoves = 2;
    private const int BoughtSeconds = 5;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The offer, its level, the play that runs the level out and the play that runs the bought continue out.</summary>
    public static TheoryData<string, int, string, string> Offers => new()
    {
        { "OutOfMoves", 2, DropsUntil("OutOfMoves"), DropsUntil("LevelLost") },
        { "OutOfTime", 8, "pause 1", "pause 1" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public async Task Escape_leaves_an_offer_and_then_the_lost_level_waiting_and_a_bought_continue_plays_on(string offer, int level, string play, string playOn)
    {
        var log = await Play(offer, level, $$"""
            {{play}}
            wait_for "Gameplay scene: result screen {{offer}}" 60
            front {{offer}} 30
            key Escape
            pause 1
            press_to GameMode {{CentreX}} {{PurchaseY}}
            {{playOn}}
            wait_for "Gameplay scene: result screen LevelLost" 40
            front LevelLost 30
            key Escape
            pause 1
            press {{CentreX}} {{ExitY}}
            wait_for "Gameplay scene: main menu" 40
            pause 1
            """);

        Assert.Equal([$"Gameplay scene: result screen {offer}", "Gameplay scene: result screen LevelLost"], ResultLines(log));
        Assert.Contains("Gameplay scene: main menu", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Escape_leaves_the_level_complete_panel_waiting_and_its_continue_goes_on_to_the_main_menu()
    {
        var log = await Play("complete", 1, $$"""
            drop_until "Gameplay scene: result screen LevelComplete" 40 1.1
            front LevelComplete 30
            shot_when "$look" 30 {{CentreX}} {{ContinueY}} '{{DesktopProgram.Green}}'
            key Escape
            pause 1
            press {{CentreX}} {{ContinueY}}
            wait_for "Gameplay scene: main menu" 40
            pause 1
            """);

        Assert.Equal(["Gameplay scene: result screen LevelComplete"], ResultLines(log));
        Assert.Contains("Gameplay scene: main menu", log, StringComparison.Ordinal);
    }

    // Drops until the moves run out: a drop clicked while the board does not take one yet, as after a bought continue
    // on a loaded machine, is made again.
    private static string DropsUntil(string screen) => $"drop_until \"Gameplay scene: result screen {screen}\" 40 1.2";

    private static string[] ResultLines(string log) =>
        [.. log.Split('\n').Where(l => l.Contains("Gameplay scene: result screen", StringComparison.Ordinal)).Select(l => l.Trim())];

    /// <summary>Runs level <paramref name="level"/> of the short copy with real input (<c>click</c> drops at the board's middle) and returns its log.</summary>
    private async Task<string> Play(string name, int level, string play)
    {
        var program = ShortLevelsCopy();
        var script = $$"""
            log="$2.log"
            "${game[@]}" --scene gameplay --level {{level}} --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            click() { press {{CentreX}} {{BoardY}}; }
            drop_until() { for i in $(seq 1 "$2"); do grep -aq "$1" "$log" && break; click; pause "$3"; done; }
            wait_for "Gameplay scene: level {{level}} started" 40
            pause 1
            {{play}}
            kill -TERM $app
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var shot = _folder["escape-" + name + ".png"];
        var (exit, output) = await DesktopProgram.RunScriptAsync(
            "escape-" + name, TimeSpan.FromMinutes(3), script, [shot, _folder["data-" + name]], program: program);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.DoesNotContain("Unable to transition", output, StringComparison.Ordinal);
        PngImage.LoadAndKeep(shot, "escape-" + name + ".png");
        return output;
    }

    /// <summary>
    /// A copy of the program whose level 2 allows <see cref="ShortMoves"/> moves and level 8 <see cref="ShortSeconds"/>
    /// seconds in every level set, and whose continues sell <see cref="BoughtMoves"/> moves or <see cref="BoughtSeconds"/> seconds.
    /// </summary>
    private string ShortLevelsCopy()
    {
        var folder = _folder["program"];
        if (!Directory.Exists(folder))
        {
            var content = DesktopProgram.CopyProgram(folder);
            foreach (var set in Directory.GetDirectories(Path.Combine(content, "board", "levels", "tumble")))
            {
                Limit(Path.Combine(set, "level-02.json"), ends => ends["moveLimit"] = ShortMoves);
                Limit(Path.Combine(set, "level-08.json"), ends => ends["timeLimit"] = ShortSeconds);
            }

            var config = Path.Combine(content, "board", "game-config.json");
            var game = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
            game["additionalMovesAmount"] = BoughtMoves;
            game["additionalTimeSecondsAmount"] = BoughtSeconds;
            File.WriteAllText(config, game.ToJsonString());
        }

        return Path.Combine(folder, Path.GetFileName(DesktopProgram.ProgramPath));
    }

    private static void Limit(string path, Action<JsonObject> change)
    {
        var level = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(level["endConditionConfig"]!.AsObject());
        File.WriteAllText(path, level.ToJsonString());
    }
}
