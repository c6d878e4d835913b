/*
 * Checks how the unlock service turns levels, needed tags and power-ups into a list of first
 * appearances, and how it finds the next and the latest unlock in that list. The level builders
 * here also serve the other unlock tests. Level numbers in the results start at 1, while the
 * progression model holds a zero-based index, so index 2 means level 3.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

public sealed class ItemUnlockDataServiceTests
{
    private readonly InertLevelProgressionModel _progress = new();

    private static BoardObjectConfig Tagged(string id, params ObjectTagType[] tags)
    {
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [new ObjectTagComponentPrototype { Tags = tags }] };
        config.ValidateAndPopulateDictionaries();
        return config;
    }

    /// <summary>A level whose layout holds <paramref name="layout"/>.</summary>
    internal static LevelConfigData Level(params BoardObjectConfig[] layout) => new()
    {
        LevelLayoutPrefab = new LevelLayoutData { EntityCreators = [.. layout.Select(c => new EntityCreatorData { BoardObjectConfig = c })] },
    };

    /// <summary>The level model of <paramref name="sets"/>, with no A/B segment.</summary>
    internal static LevelConfigModel Levels(LevelConfigModel.Settings sets)
    {
        var model = new LevelConfigModel(sets, () => new BindableProperty<ABTestSegment>(ABTestSegment.None), Logger.Factory.Detached("unlocks"));
        // The model is initialized here so that callers get it ready to read.
        model.Initialize();
        return model;
    }

    /// <summary>The level model of one set, <paramref name="levels"/>, for every segment.</summary>
    internal static LevelConfigModel Levels(params LevelConfigData[] levels)
    {
        var set = new LevelConfigContainer { LevelConfigs = levels };
        // Sharing one set among A, B and C makes the outcome independent of which one a segment
        // picks.
        return Levels(new LevelConfigModel.Settings { LevelConfigA = set, LevelConfigB = set, LevelConfigC = set });
    }

    private ItemUnlockDataService Service(LevelConfigData[] levels, ObjectTagType[] needed, params PowerUpData[] powerUps)
    {
        return new ItemUnlockDataService(
            Levels(levels),
            new PowerUpDataProvider { PowerUps = [.. powerUps] },
            new MainMenuUnlockDataProvider { ObjectTagTypesNeeded = [.. needed] },
            _progress);
    }

    [Fact]
    public void Each_needed_tag_is_listed_once_at_the_first_level_that_shows_it_with_the_power_ups_by_level()
    {
        var box = Tagged("box", ObjectTagType.BOX);
        var laterBox = Tagged("box-2", ObjectTagType.BOX);
        var pig = Tagged("pig", ObjectTagType.COLLECTIBLE);
        var hammer = new PowerUpData { Type = TapActionType.HAMMER, UnlockAtLevel = 3 };
        // Box and pig first appear in the second level; the boxes in the third and fourth are
        // repeats and add nothing. FRUIT is in the first level but not needed, and ICE is needed
        // but in no level. The NONE power-up must not show up, although its level 1 is valid.
        var service = Service(
            [Level(Tagged("plain", ObjectTagType.FRUIT)), Level(box, pig), Level(laterBox), Level(laterBox, box)],
            [ObjectTagType.COLLECTIBLE, ObjectTagType.BOX, ObjectTagType.ICE],
            hammer,
            new PowerUpData { Type = TapActionType.NONE, UnlockAtLevel = 1 });

        // The list runs by level, starting with a blank element at level 0. At level 2 the pig
        // precedes the box, which is the order of the needed tags and not of the layout, where the
        // box comes first.
        Assert.Equal(
            [new LevelElement(0, null, null), new LevelElement(2, pig, null), new LevelElement(2, box, null), new LevelElement(3, null, hammer)],
            service.LowestLevelElements);
    }

    /// <summary>
    /// Index 2 puts the player at level 3. Ahead lie the box in the fifth level and the power-up at
    /// level 8, so siblings 0 and 1 get 5 and 8, and sibling 2 runs past the end and gets level 0.
    /// The fruit is not a needed tag and is left out.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 8)]
    [InlineData(2, 0)]
    public void The_next_unlocks_are_counted_from_the_first_one_beyond_the_current_level(int siblingIndex, int level)
    {
        var service = Service(
            [Level(), Level(Tagged("fruit", ObjectTagType.FRUIT)), Level(), Level(), Level(Tagged("box", ObjectTagType.BOX))],
            [ObjectTagType.BOX],
            new PowerUpData { Type = TapActionType.FERTILIZE, UnlockAtLevel = 8 });
        _progress.LastLevelUnlockedIndex.Value = 2;

        Assert.Equal(level, service.GetNextPlayerUnlocks(siblingIndex).ItemLevel);
    }

    /// <summary>
    /// Index 1 is level 2, where the box is first met; index 2 is level 3, which brings nothing and
    /// yields level 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void The_latest_unlock_is_the_content_first_met_at_the_current_level(int lastUnlockedIndex, int level)
    {
        var service = Service([Level(), Level(Tagged("box", ObjectTagType.BOX))], [ObjectTagType.BOX]);
        _progress.LastLevelUnlockedIndex.Value = lastUnlockedIndex;

        var latest = service.GetLatestUnlockedItem();

        Assert.Equal(level, latest.ItemLevel);
        // The lookup also remembers its result, the empty one included.
        Assert.Equal(latest, service.LastUnlockedElement);
    }
}
