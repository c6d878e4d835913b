using Game.Ecs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Session;

/// <summary>
/// Reads the main menu's unlock settings from "meta/main-menu-unlocks.json": the board-object tags whose first level
/// the menu announces and teases.
/// </summary>
public static class MainMenuUnlockDataLoader
{
    public const string Key = "meta/main-menu-unlocks";

    private const string Json = ".json";

    /// <summary>The settings of the content; none needed, with a warning, when the content has no file.</summary>
    /// <exception cref="BoardDataException">The file cannot be used.</exception>
    public static MainMenuUnlockDataProvider Load(AssetCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!catalogue.TryFind(Key, Json, out var file))
        {
            EngineConsole.LogWarning($"[MainMenuUnlocks] {Key}{Json} is not in the content folder; the menu announces no new board objects.");
            return new MainMenuUnlockDataProvider();
        }

        var options = BoardDataJson.CreateOptions(BoardDataTypes.CreateDefault(), catalogue, new Dictionary<string, BoardObjectConfig>());
        var provider = BoardDataLoader.Read<MainMenuUnlockDataProvider>(file, options);

        if (Check(provider.ObjectTagTypesNeeded) is { } problem)
        {
            throw new BoardDataException($"{file.RelativePath}: {problem}");
        }

        return provider;
    }

    // NONE matches no object, and a tag listed twice would announce and tease the same object twice.
    private static string? Check(List<ObjectTagType> tags)
    {
        for (var i = 0; i < tags.Count; i++)
        {
            if (tags[i] == ObjectTagType.NONE)
            {
                return $"$.objectTagTypesNeeded[{i}]: NONE is no board-object tag.";
            }

            if (tags.IndexOf(tags[i]) < i)
            {
                return $"$.objectTagTypesNeeded[{i}]: {tags[i]} is listed twice.";
            }
        }

        return null;
    }
}
