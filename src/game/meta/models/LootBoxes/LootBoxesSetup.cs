using System.Text.Json.Serialization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// Which loot box the player gets for the n-th unlock: the first boxes in order, then one drawn from the pool.
/// Carried as data (content/meta/loot-boxes.json); no screen opens a loot box.
/// </summary>
public sealed class LootBoxesSetup
{
    /// <summary>The currency that unlocks boxes.</summary>
    public ResourceTypeData? LootBoxCurrency { get; set; }

    /// <summary>How much of <see cref="LootBoxCurrency"/> one unlock takes.</summary>
    public int UnlockLootBoxCurrencyAmount { get; set; }

    /// <summary>The boxes of the first unlocks, in unlock order.</summary>
    public List<LootBox> FirstLootBoxes { get; set; } = [];

    /// <summary>The pool every later unlock draws from.</summary>
    public List<LootBox> LootBoxes { get; set; } = [];

    /// <summary>The box of unlock <paramref name="lootBoxUnlockNumber"/>, counted from 0; none when the pool it falls to is empty.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unlock number is negative.</exception>
    public LootBox? GetLootBox(int lootBoxUnlockNumber, SeededRandom random)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lootBoxUnlockNumber);
        return lootBoxUnlockNumber < FirstLootBoxes.Count ? FirstLootBoxes[lootBoxUnlockNumber] : GetLootBox(random);
    }

    /// <summary>A box of the pool, each as likely as the others; none when the pool is empty.</summary>
    public LootBox? GetLootBox(SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return LootBoxes.Count == 0 ? null : LootBoxes[random.Range(0, LootBoxes.Count)];
    }
}

/// <summary>One loot box: the drop tables rolled when it opens.</summary>
public sealed class LootBox
{
    public const string NoDropTablesWarning =
        "Drop Tables for standard rewards are used as a fallback option if no hero / ship can be unlocked from this LootBox";

    /// <summary>The box's name in the data, for messages.</summary>
    public string Name { get; set; } = string.Empty;

    public List<LootBoxDropTable> DropTables { get; set; } = [];

    /// <summary>Checks the box as its data is read.</summary>
    public void OnValidate()
    {
        if (DropTables.Count == 0)
        {
            EngineConsole.LogWarning(NoDropTablesWarning);
        }
    }

    public override string ToString() => Name;
}

/// <summary>A weighted table: one roll picks an entry by its share of all the chances.</summary>
public sealed class LootBoxDropTable
{
    private List<LootBoxDropTableEntry> _dropTableEntries = [];
    private float _sumOfAllChances;
    private bool _initialized;

    public List<LootBoxDropTableEntry> DropTableEntries
    {
        get => _dropTableEntries;
        set => _dropTableEntries = value ?? [];
    }

    /// <summary>
    /// Works out each entry's share of all the chances. Prepared once: later changes of the chances count only
    /// after another call. Chances that add up to nothing give every entry a share of 0, so no roll drops anything.
    /// </summary>
    public void InitializeData()
    {
        _sumOfAllChances = 0;
        foreach (var entry in _dropTableEntries)
        {
            _sumOfAllChances += entry.Chance;
        }

        foreach (var entry in _dropTableEntries)
        {
            entry.NormalizedChance = _sumOfAllChances > 0 ? entry.Chance / _sumOfAllChances : 0;
        }

        _initialized = true;
    }

    /// <summary>One roll of the engine's random source; none when it picks no entry or an entry without a resource.</summary>
    public LootBoxDrop? GetDrop(SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return GetDrop(random.Value);
    }

    /// <summary>
    /// The drop of a roll from 0 to 1: the first entry whose running sum of shares is above the roll, so a roll
    /// equal to a running sum goes on to the next entry, and a roll of 1 picks none.
    /// </summary>
    public LootBoxDrop? GetDrop(float roll)
    {
        if (!_initialized)
        {
            InitializeData();
        }

        var runningSum = 0f;
        foreach (var entry in _dropTableEntries)
        {
            runningSum += entry.NormalizedChance;
            if (roll < runningSum)
            {
                return entry.Resource is { } resource ? new LootBoxDrop(resource, entry.Amount) : null;
            }
        }

        return null;
    }
}

/// <summary>An entry of a drop table; an entry without a resource drops nothing.</summary>
public sealed class LootBoxDropTableEntry
{
    public ResourceTypeData? Resource { get; set; }

    /// <summary>The entry's weight.</summary>
    public float Chance { get; set; }

    public int Amount { get; set; }

    /// <summary>The entry's share of all the table's chances; worked out, never read from the data.</summary>
    [JsonIgnore]
    public float NormalizedChance { get; set; }
}

/// <summary>What one roll of a drop table gave.</summary>
public sealed record LootBoxDrop(ResourceTypeData Resource, int Amount);
