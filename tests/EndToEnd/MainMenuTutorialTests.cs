using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A player with enough stars for the star chest comes back to the menu from a won level: the star-chest tutorial
/// shades the home page and points at the chest, and a real click on the chest takes it to its end.
/// </summary>
[RunsFor(40)]
public sealed class MainMenuTutorialTests : IDisposable
{
    // In the 540×960 window: the level button, the level-complete panel's continue button, a point on the board, the
    // star chest's middle, the tooltip above it and a patch of sky right of the basket, away from every element.
    private const int CentreX = 270;
    private const int PlayY = 700;
    private const int PlayFaceX = 170;
    private const int ContinueY = 605;
    private const int BoardClickY = 500;
    private const int ChestX = 120;
    private const int ChestY = 350;

    private const int FirstChestCost = 10;

    // A point of the tooltip's bubble and of the sky right of the basket, with the scripts' pixel tests of Bubble and Sky.
    private const int BubbleX = 210;
    private const int BubbleY = 215;
    private const int SkyX = 465;
    private const int SkyY = 505;
    private const string Cream = "r > 240 && g > 225 && b > 190";
    private const string BrightSky = "r + g + b > 450";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_star_chest_tutorial_shades_the_home_page_and_a_real_click_on_the_chest_buys_it_and_ends_the_tutorial_for_good()
    {
        // A player who won level 1 and continued to the menu.
        await MenuWindow.WinTheFirstLevelAsync(_folder, "menu-tutorial-first-win");
        var data = _folder["data"];

        // One star short of the first chest: the next level's win reaches it.
        SetStars(data, FirstChestCost - 1);
        var (exit, output) = await Run($$"""
            log="$1/second.log"
            "${game[@]}" --data "$1" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "$1/second.log" "Gameplay scene: main menu" 60
            {{MenuWindow.CloseEventStartPopup}}
            front Lobby 30
            shot_when "$look" 30 {{PlayFaceX}} {{PlayY}} '{{DesktopProgram.Green}}'
            press {{CentreX}} {{PlayY}}
            wait_for "$1/second.log" "Gameplay scene: level 2 started" 40
            pause 1
            drop_until "$1/second.log" "Gameplay scene: result screen LevelComplete" 60
            front LevelComplete 30
            press_when {{CentreX}} {{ContinueY}} '{{DesktopProgram.Green}}' 30
            front Lobby 60
            shot_when "$1/overlay.png" 30 {{BubbleX}} {{BubbleY}} '{{Cream}}' {{SkyX}} {{SkyY}} '!({{BrightSky}})'
            press {{ChestX}} {{ChestY}}
            shot_when "$1/after.png" 30 {{BubbleX}} {{BubbleY}} '!({{Cream}})' {{SkyX}} {{SkyY}} '{{BrightSky}}'
            wait_for "$log" "Finished command chain \[tutorial-star-chest\]" 40
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$1/second.log"
            """, data);
        Assert.True(exit == 0 && output.Contains("exit 0", StringComparison.Ordinal), output);
        var overlay = PngImage.LoadAndKeep(Path.Combine(data, "overlay.png"), "menu-star-chest-tutorial.png");
        var after = PngImage.LoadAndKeep(Path.Combine(data, "after.png"), "menu-star-chest-bought.png");

        Assert.True(Sky(overlay) < 50 && Sky(after) > 2000, $"the shade is not over the page with the tutorial only: {Sky(overlay)} bright, then {Sky(after)}");
        Assert.True(Bubble(overlay) > 2000 && Bubble(after) < 200, $"the tooltip is not shown above the chest with the tutorial only: {Bubble(overlay)}, then {Bubble(after)}");
        Assert.True(overlay.CountSampled(ChestY - 60, ChestY + 60, ChestX - 60, ChestX + 60, (r, g, b) => r + g + b > 550) > 1500,
            "the chest is not left bright inside the shade's cut-out");
        Assert.Contains("Finished command chain [tutorial-star-chest]", output, StringComparison.Ordinal);
        Assert.True(Stars(data) < FirstChestCost, "the click did not buy the chest");
        using var player = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player.dat")));
        Assert.Contains(player.RootElement.GetProperty("TutorialProgressionDatas").EnumerateArray(),
            t => t.GetProperty("TutorialName").GetString() == "tutorial-star-chest" && t.GetProperty("IsComplete").GetBoolean());
    }

    // Bright sky right of the basket, where nothing of the page or the overlay but the shade lies.
    private static int Sky(PngImage shot) => shot.CountSampled(450, 560, 400, 530, (r, g, b) => r + g + b > 450);

    // The tooltip's cream bubble above the chest.
    private static int Bubble(PngImage shot) => shot.CountSampled(175, 255, 60, 360, (r, g, b) => r > 240 && g > 225 && b > 190);

    private Task<(int Exit, string Output)> Run(string play, string data) =>
        DesktopProgram.RunScriptAsync("menu-tutorial", TimeSpan.FromMinutes(3), $$"""
            wait_for() { holds_within $((($3 + 1) / 2)) grep -q "$2" "$1"; }
            drop_until() { for i in $(seq 1 "$3"); do grep -q "$2" "$1" && break; press {{CentreX}} {{BoardClickY}}; pause 1.1; done; }
            {{play}}
            """, [data]);

    private static SqliteConnection Backend(string data)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "services", "backend.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void SetStars(string data, int stars)
    {
        using var c = Backend(data);
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE wallet SET amount = $a WHERE currency_id = 'stars'";
        command.Parameters.AddWithValue("$a", stars);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static long Stars(string data)
    {
        using var c = Backend(data);
        using var command = c.CreateCommand();
        command.CommandText = "SELECT amount FROM wallet WHERE currency_id = 'stars'";
        return (long)command.ExecuteScalar()!;
    }
}
