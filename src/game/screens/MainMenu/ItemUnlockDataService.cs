using Game.Ecs;
using Game.Meta.Models;
using Game.Services;

namespace Game.Session;

/// <summary>
/// Works out at which level each kind of content is first met (a tagged board object of a level layout, or a
/// power-up) and answers which content the player just unlocked and which comes next.
/// </summary>
public sealed class ItemUnlockDataService
{
    private readonly ILevelProgressionModel _levelProgressionModel;
    private readonly List<LevelElement> _allLevelElements = [];
    private readonly List<LevelElement> _lowestLevelElements;

    public ItemUnlockDataService(
        LevelConfigModel levelConfigModel,
        PowerUpDataProvider powerUpDataProvider,
        MainMenuUnlockDataProvider mainMenuUnlockDataProvider,
        ILevelProgressionModel levelProgressionModel)
    {
        ArgumentNullException.ThrowIfNull(levelConfigModel);
        ArgumentNullException.ThrowIfNull(powerUpDataProvider);
        ArgumentNullException.ThrowIfNull(mainMenuUnlockDataProvider);
        ArgumentNullException.ThrowIfNull(levelProgressionModel);
        _levelProgressionModel = levelProgressionModel;
        var needed = mainMenuUnlockDataProvider.ObjectTagTypesNeeded;
        CollectBoardObjects(levelConfigModel, needed);
        var lowest = LowestPerTag(needed);
        foreach (var powerUp in powerUpDataProvider.PowerUps)
        {
            if (powerUp.Type != TapActionType.NONE)
            {
                lowest.Add(new LevelElement(powerUp.UnlockAtLevel, null, powerUp));
            }
        }

        // Stable, so content met at the same level keeps the order it was listed in.
        _lowestLevelElements = [.. lowest.OrderBy(e => e.ItemLevel)];
    }

    /// <summary>The first content of each needed tag and each power-up, by level.</summary>
    public IReadOnlyList<LevelElement> LowestLevelElements => _lowestLevelElements;

    public LevelElement LastUnlockedElement { get; private set; }

    /// <summary>
    /// The content that unlocks after the current level: 0 the next one, 1 the one after, and so on; the
    /// default value when there is no such content.
    /// </summary>
    public LevelElement GetNextPlayerUnlocks(int siblingIndex)
    {
        var current = CurrentLevelNumber();
        var first = _lowestLevelElements.FindIndex(e => e.ItemLevel > current);
        if (first < 0)
        {
            return default;
        }

        var index = first + siblingIndex;
        return index >= 0 && index < _lowestLevelElements.Count ? _lowestLevelElements[index] : default;
    }

    /// <summary>The content first met at the current level, or the default value.</summary>
    public LevelElement GetLatestUnlockedItem()
    {
        var current = CurrentLevelNumber();
        LastUnlockedElement = _lowestLevelElements.Find(e => e.ItemLevel == current);
        return LastUnlockedElement;
    }

    // Read at each call: the progression model replaces its property when the backend's value arrives.
    private int CurrentLevelNumber() => _levelProgressionModel.LastLevelUnlockedIndex.Value + 1;

    private void CollectBoardObjects(LevelConfigModel levels, List<ObjectTagType> needed)
    {
        for (var i = 0; i < levels.LevelCount; i++)
        {
            if (levels[i]?.LevelLayoutPrefab is not { } layout)
            {
                continue;
            }

            foreach (var creator in layout.EntityCreators)
            {
                if (creator.BoardObjectConfig?.Tags is { } tags && tags.Any(needed.Contains))
                {
                    _allLevelElements.Add(new LevelElement(i + 1, creator.BoardObjectConfig, null));
                }
            }
        }
    }

    // One entry per needed tag: the earliest level that shows it (the first found on a tie), or no content.
    private List<LevelElement> LowestPerTag(List<ObjectTagType> needed)
    {
        var lowest = new List<LevelElement>();
        foreach (var tag in needed)
        {
            LevelElement? found = null;
            foreach (var element in _allLevelElements)
            {
                if (element.BoardObject?.Tags is not { } tags || !tags.Contains(tag))
                {
                    continue;
                }

                if (found is null || element.ItemLevel < found.Value.ItemLevel)
                {
                    found = element;
                }
            }

            lowest.Add(found is { } hit ? new LevelElement(hit.ItemLevel, hit.BoardObject, null) : default);
        }

        return lowest;
    }
}
