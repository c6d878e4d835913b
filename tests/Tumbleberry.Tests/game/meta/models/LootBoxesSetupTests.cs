/*
 * Checks the choice of loot boxes, the weighted roll of a drop table, and the loading of the setup
 * from JSON. The choice and roll tests build their data in memory and pass in the random source or
 * the roll itself, so each result is repeatable. The loading tests read either the game's own
 * content or a temporary folder holding one JSON file, and expect a refusal to name the place at
 * fault.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class LootBoxesSetupTests
{
    private static readonly ResourceTypeData Coins = new() { ResourceType = ResourceType.SOFT_CURRENCY, ItemName = "Coins" };
    private static readonly ResourceTypeData Hammer = new() { ResourceType = ResourceType.HAMMER, ItemName = "Hammer" };

    [Fact]
    public void The_first_unlocks_take_the_first_boxes_in_order_and_later_ones_a_box_of_the_pool()
    {
        LootBox first = new() { Name = "first" }, second = new() { Name = "second" };
        var pool = new List<LootBox> { new() { Name = "pool_a" }, new() { Name = "pool_b" } };
        var setup = new LootBoxesSetup { FirstLootBoxes = [first, second], LootBoxes = pool };
        var random = new SeededRandom(7);

        Assert.Same(first, setup.GetLootBox(0, random));
        Assert.Same(second, setup.GetLootBox(1, random));
        // Unlock numbers 2 to 41 lie past the two first boxes. Forty draws from a fixed seed are
        // enough to meet both pool boxes, which the distinct count below confirms.
        var later = Enumerable.Range(2, 40).Select(n => setup.GetLootBox(n, random)).ToList();
        Assert.All(later, box => Assert.Contains(box!, pool));
        Assert.Equal(2, later.Distinct().Count());

        // Number 1 is past the only first box and the pool is empty, so there is no box to give; a
        // negative number is a caller's error and throws.
        Assert.Null(new LootBoxesSetup { FirstLootBoxes = [first] }.GetLootBox(1, random));
        Assert.Throws<ArgumentOutOfRangeException>(() => setup.GetLootBox(-1, random));
    }

    public static TheoryData<float[], bool[], float, int> Rolls => new()
    {
        // Chances 1, 1, 2: shares 0.25, 0.25, 0.5; a roll equal to a running sum goes on to the next entry.
        { [1, 1, 2], [true, true, true], 0f, 0 },
        { [1, 1, 2], [true, true, true], 0.25f, 1 },
        { [1, 1, 2], [true, true, true], 0.5f, 2 },
        { [1, 1, 2], [true, true, true], 1f, -1 },
        // An entry without a resource drops nothing: three quarters of the rolls here.
        { [3, 1], [false, true], 0.74f, -1 },
        { [3, 1], [false, true], 0.75f, 1 },
        // Chances that add up to nothing, and no entries at all, drop nothing.
        { [0, 0], [true, true], 0f, -1 },
        { [], [], 0f, -1 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_picks_the_first_entry_whose_running_share_is_above_it(float[] chances, bool[] hasResource, float roll, int picked)
    {
        // Each amount is the entry's index plus one, so the drop tells which entry was picked even
        // though all of them share one resource.
        var table = new LootBoxDropTable
        {
            DropTableEntries = [.. chances.Select((c, i) => new LootBoxDropTableEntry { Chance = c, Amount = i + 1, Resource = hasResource[i] ? Coins : null })],
        };

        // InitializeData is not called first, so GetDrop has to work out the shares itself.
        var drop = table.GetDrop(roll);

        Assert.Equal(picked < 0 ? null : new LootBoxDrop(Coins, picked + 1), drop);
        // Chances that sum to 0 would give 0/0, which is NaN, if the shares were divided without a
        // check.
        Assert.All(table.DropTableEntries, e => Assert.True(float.IsFinite(e.NormalizedChance)));
    }

    [Fact]
    public void The_shares_are_worked_out_once_until_the_table_is_prepared_again()
    {
        var table = new LootBoxDropTable
        {
            DropTableEntries = [new() { Chance = 1, Resource = Coins, Amount = 5 }, new() { Chance = 1, Resource = Hammer, Amount = 1 }, new() { Chance = 2, Resource = Coins, Amount = 9 }],
        };
        table.InitializeData();
        Assert.Equal([0.25f, 0.25f, 0.5f], table.DropTableEntries.Select(e => e.NormalizedChance));

        table.DropTableEntries[0].Chance = 100;
        // The old shares still apply: the running sums are 0.25, 0.5 and 1, so 0.3 falls to the
        // second entry, the hammer, despite the changed chance.
        Assert.Equal(new LootBoxDrop(Hammer, 1), table.GetDrop(0.3f));

        table.InitializeData();
        // The chances are now 100, 1 and 2, so the first share is 100/103, about 0.97, and 0.3
        // falls to the first entry.
        Assert.Equal(new LootBoxDrop(Coins, 5), table.GetDrop(0.3f));
    }

    [Fact]
    public void The_games_setup_loads_from_the_content_folder()
    {
        var setup = LootBoxesSetupLoader.Load(new AssetCatalogue(Repository.Content()));

        Assert.Equal((ResourceType.STAR, 50), (setup.LootBoxCurrency!.ResourceType, setup.UnlockLootBoxCurrencyAmount));
        Assert.Equal(["first_box", "second_box"], setup.FirstLootBoxes.Select(b => b.Name));
        Assert.NotEmpty(setup.LootBoxes);
        // A roll of 0 lands on the first entry with a share above 0, so every table in the content
        // must have a resource there; an empty table would fail too.
        Assert.All(setup.FirstLootBoxes.Concat(setup.LootBoxes).SelectMany(b => b.DropTables), t => Assert.NotNull(t.GetDrop(0f)));
        Assert.NotNull(setup.LootBoxCurrency.ItemIcon);
    }

    /// <summary>
    /// The rows cover a negative chance, a negative amount, a resource without a type, an unknown
    /// property, an unknown resource type and a file cut short. Bad values are reported by their
    /// JSON path, the unknown property by its name.
    /// </summary>
    [Theory]
    [InlineData("""{"lootBoxes":[{"name":"a","dropTables":[{"dropTableEntries":[{"chance":-1,"amount":1}]}]}]}""", "$.lootBoxes[0].dropTables[0].dropTableEntries[0].chance")]
    [InlineData("""{"lootBoxes":[{"name":"a","dropTables":[{"dropTableEntries":[{"chance":1,"amount":-3}]}]}]}""", "$.lootBoxes[0].dropTables[0].dropTableEntries[0].amount")]
    [InlineData("""{"firstLootBoxes":[{"name":"a","dropTables":[{"dropTableEntries":[{"chance":1,"resource":{"itemName":"x"}}]}]}]}""", "$.firstLootBoxes[0].dropTables[0].dropTableEntries[0].resource")]
    [InlineData("""{"lootBoxes":[{"name":"a","dropTables":[{"entries":[]}]}]}""", "entries")]
    [InlineData("""{"lootBoxes":[{"name":"a","dropTables":[{"dropTableEntries":[{"chance":1,"resource":{"resourceType":"GOLD"}}]}]}]}""", "$.lootBoxes[0].dropTables[0].dropTableEntries[0].resource.resourceType")]
    [InlineData("""{"lootBoxes": [""", "meta/loot-boxes.json")]
    public void A_setup_that_cannot_be_used_is_refused_with_its_file_and_place(string json, string place)
    {
        using var content = new ContentFolder(json);

        var failure = Assert.Throws<BoardDataException>(() => LootBoxesSetupLoader.Load(content.Catalogue));

        Assert.Contains(Path.Combine("meta", "loot-boxes.json"), failure.Message, StringComparison.Ordinal);
        Assert.Contains(place, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_box_without_drop_tables_is_warned_of_and_no_setup_file_gives_an_empty_setup()
    {
        // Capturing starts before either load, because the warnings are raised while loading. Both
        // are looked for at the end, and each must appear exactly once over the two loads.
        using var console = new ConsoleCapture();
        using (var content = new ContentFolder("""{"lootBoxes":[{"name":"empty"}]}"""))
        {
            Assert.Single(LootBoxesSetupLoader.Load(content.Catalogue).LootBoxes);
        }

        using var none = new ContentFolder(null);
        var setup = LootBoxesSetupLoader.Load(none.Catalogue);

        Assert.Empty(setup.FirstLootBoxes.Concat(setup.LootBoxes));
        Assert.Single(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text == LootBox.NoDropTablesWarning);
        Assert.Single(console.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("meta/loot-boxes.json is not in the content folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives each test its own temporary content root, removed on Dispose. Passing null writes no
    /// setup file, which is the missing-file case; any other text is written as it stands, so
    /// broken JSON can be tested.
    /// </summary>
    private sealed class ContentFolder : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("tb-lootboxes-").FullName;

        public ContentFolder(string? json)
        {
            if (json is not null)
            {
                Directory.CreateDirectory(Path.Combine(_root, "meta"));
                File.WriteAllText(Path.Combine(_root, "meta", "loot-boxes.json"), json);
            }

            Catalogue = new AssetCatalogue(_root);
        }

        public AssetCatalogue Catalogue { get; }

        public void Dispose() => Directory.Delete(_root, recursive: true);
    }
}
