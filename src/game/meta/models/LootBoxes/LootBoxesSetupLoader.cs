/*
 * Turns the loot box file of the asset catalogue into a checked LootBoxesSetup. Load finds the
 * file, deserializes it with the board data options, passes the result to the two Check methods,
 * and lets each box validate itself last. A missing file gives an empty setup, while malformed
 * JSON or a failed check throws a BoardDataException that starts with the file's relative path.
 */
using System.Globalization;
using System.Text.Json;
using Game.Analytics;
using Game.Ecs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>
/// Reads the loot box setup of the content folder, strictly, as board data is read: an unknown member, a
/// negative chance or amount, or a resource without a type fails with the file and the place in it.
/// </summary>
public static class LootBoxesSetupLoader
{
    public const string Key = "meta/loot-boxes";

    private const string Json = ".json";

    /// <summary>The setup of the catalogue; an empty one, with a warning, when the content has none.</summary>
    /// <exception cref="BoardDataException">The file cannot be used.</exception>
    public static LootBoxesSetup Load(AssetCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!catalogue.TryFind(Key, Json, out var file))
        {
            EngineConsole.LogWarning($"[LootBoxesSetup] {Key}{Json} is not in the content folder; the game has no loot boxes.");
            return new LootBoxesSetup();
        }

        var options = BoardDataJson.CreateOptions(BoardDataTypes.CreateDefault(), catalogue, new Dictionary<string, BoardObjectConfig>());
        LootBoxesSetup setup;
        try
        {
            // The JSON literal null parses without an error but yields no setup, so it is turned
            // into an exception here.
            setup = JsonSerializer.Deserialize<LootBoxesSetup>(File.ReadAllText(file.FullPath), options)
                ?? throw new BoardDataException($"{file.RelativePath}: holds no value.");
        }
        catch (JsonException e)
        {
            throw new BoardDataException($"{file.RelativePath}: {(e.Path is { } path ? path + ": " : string.Empty)}{e.Message}", e);
        }

        // Checked before the boxes validate themselves, so a refused file logs no drop table
        // warnings.
        if (Check(setup) is { } problem)
        {
            throw new BoardDataException($"{file.RelativePath}: {problem}");
        }

        // OnValidate only warns: a box without drop tables stays in the setup.
        foreach (var box in setup.FirstLootBoxes.Concat(setup.LootBoxes))
        {
            box.OnValidate();
        }

        return setup;
    }

    /// <summary>
    /// Returns the first problem found, or null when the setup passes. A missing currency passes;
    /// one present with type NONE does not.
    /// </summary>
    private static string? Check(LootBoxesSetup setup)
    {
        if (setup.LootBoxCurrency is { ResourceType: ResourceType.NONE })
        {
            return "$.lootBoxCurrency: the currency needs a resource type.";
        }

        if (setup.UnlockLootBoxCurrencyAmount < 0)
        {
            return "$.unlockLootBoxCurrencyAmount: the amount cannot be negative.";
        }

        return Check(setup.FirstLootBoxes, "firstLootBoxes") ?? Check(setup.LootBoxes, "lootBoxes");
    }

    private static string? Check(List<LootBox> boxes, string listName)
    {
        for (var b = 0; b < boxes.Count; b++)
        {
            for (var t = 0; t < boxes[b].DropTables.Count; t++)
            {
                var entries = boxes[b].DropTables[t].DropTableEntries;
                for (var e = 0; e < entries.Count; e++)
                {
                    // Indices count from 0: the third entry in the first table of the second pool
                    // box is "$.lootBoxes[1].dropTables[0].dropTableEntries[2]".
                    var place = string.Create(CultureInfo.InvariantCulture, $"$.{listName}[{b}].dropTables[{t}].dropTableEntries[{e}]");
                    var entry = entries[e];
                    // NaN is not below 0, so finiteness needs its own test. An infinite chance
                    // would make the table's sum infinite and its own share NaN, which no roll is
                    // below. A chance of 0 passes and is never picked.
                    if (!float.IsFinite(entry.Chance) || entry.Chance < 0)
                    {
                        return place + ".chance: a chance is a weight of 0 or more.";
                    }

                    if (entry.Amount < 0)
                    {
                        return place + ".amount: the amount cannot be negative.";
                    }

                    if (entry.Resource is { ResourceType: ResourceType.NONE })
                    {
                        return place + ".resource: the resource needs a resource type; leave the resource out for an entry that drops nothing.";
                    }
                }
            }
        }

        return null;
    }
}
