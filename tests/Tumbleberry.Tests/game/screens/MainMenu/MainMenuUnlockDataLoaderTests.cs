/*
 * Tests the loading of the tags the main menu announces, in three situations: the game's own
 * content, a file that can't be used, and no file at all. The first joins the loaded tags with the
 * real levels and power-ups in the unlock service, so a change to that content can alter the
 * expected list. The others read from a temporary folder that starts empty. An unusable file
 * throws, while a missing one only warns and yields no tags.
 */
using Game.Ecs;
using Game.Services;
using Game.Session;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.GameBoard;
using Tumbleberry.Tests.GameMeta;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

public sealed class MainMenuUnlockDataLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case gets its own folder, removed again
    /// in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tb-unlocks-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_games_levels_announce_each_new_board_object_and_power_up_at_the_level_that_first_brings_it()
    {
        var catalogue = BoardContent.Catalogue();
        var data = BoardDataLoader.Load(catalogue);
        var unlocks = new ItemUnlockDataService(ItemUnlockDataServiceTests.Levels(data.LevelSets), data.PowerUps, MainMenuUnlockDataLoader.Load(catalogue), new InertLevelProgressionModel());

        // Sorted by level; where a level brings both, as 6 and 14 do, the board object stands
        // before the power-up.
        Assert.Equal(
            [(6, "crate"), (6, "powerup_hammer"), (10, "powerup_shake"), (11, "ice_block"), (14, "piglet"), (14, "powerup_fertilizer"), (17, "mystery_box"), (21, "wall_nest")],
            unlocks.LowestLevelElements.Select(e => (e.ItemLevel, e.BoardObject?.Id ?? e.PowerUpData?.Id)));
    }

    /// <summary>
    /// Places count from zero, and a duplicate is reported where it recurs: the second ICE is entry
    /// 2. Broken JSON is pinned only to the file's name, while a literal null parses but holds no
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""{"objectTagTypesNeeded": ["BOX", "CRATE"]}""", "$.objectTagTypesNeeded[1]")]
    [InlineData("""{"objectTagTypesNeeded": ["BOX", "NONE"]}""", "$.objectTagTypesNeeded[1]: NONE is no board-object tag")]
    [InlineData("""{"objectTagTypesNeeded": ["ICE", "BOX", "ICE"]}""", "$.objectTagTypesNeeded[2]: ICE is listed twice")]
    [InlineData("""{"objectTagTypesNeeded": "BOX"}""", "$.objectTagTypesNeeded")]
    [InlineData("""{"tags": ["BOX"]}""", "tags")]
    [InlineData("""{"objectTagTypesNeeded": [""", "main-menu-unlocks.json")]
    [InlineData("null", "holds no value")]
    public void A_file_that_cannot_be_used_is_refused_with_its_name_and_the_place_in_it(string json, string place)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "meta"));
        File.WriteAllText(Path.Combine(_folder, "meta", "main-menu-unlocks.json"), json);

        var failure = Assert.Throws<BoardDataException>(() => MainMenuUnlockDataLoader.Load(new AssetCatalogue(_folder)));

        Assert.Contains(Path.Combine("meta", "main-menu-unlocks.json"), failure.Message, StringComparison.Ordinal);
        Assert.Contains(place, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_without_the_file_announces_no_board_objects_and_says_so()
    {
        // Capturing starts before the load, or the warning would be missed.
        using var console = new ConsoleCapture();

        Assert.Empty(MainMenuUnlockDataLoader.Load(new AssetCatalogue(_folder)).ObjectTagTypesNeeded);
        Assert.Single(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("meta/main-menu-unlocks.json is not in the content folder", StringComparison.Ordinal));
    }
}
