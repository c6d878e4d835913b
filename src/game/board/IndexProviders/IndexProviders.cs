using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Utils;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>
/// Hands out, one at a time, the board objects a level drops. A provider belongs to its level's data, so its
/// state lasts from one play to the next; <see cref="Initialise"/> resets it for a play.
/// </summary>
public abstract class BaseIndexProvider : IJsonOnDeserialized
{
    private SeededRandom? _random;

    /// <summary>The random source the draws of this play come from.</summary>
    protected SeededRandom Random => _random ?? throw new InvalidOperationException("The index provider was not initialised.");

    /// <summary>Prepares a play of the level, drawing from <paramref name="random"/> (the engine's source in a game).</summary>
    public virtual void Initialise(SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
    }

    public abstract BoardObjectConfig? GetNextBoardObjectConfig();

    /// <summary>Why the provider cannot hand anything out, or none when it can.</summary>
    public abstract string? FindEmptiness();

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (FindEmptiness() is { } problem)
        {
            throw new JsonException(problem);
        }
    }

    protected InvalidOperationException Empty() => new(FindEmptiness());
}

/// <summary>The configurations in order, starting over after the last.</summary>
public sealed class IndexProviderLinearBag : BaseIndexProvider
{
    private int _currentItemIndex;

    [JsonPropertyName("configs")]
    [JsonRequired]
    public BoardObjectConfig[] Configs { get; set; } = [];

    public override void Initialise(SeededRandom random)
    {
        base.Initialise(random);
        _currentItemIndex = 0;
    }

    public override BoardObjectConfig GetNextBoardObjectConfig()
    {
        if (Configs.Length == 0)
        {
            throw Empty();
        }

        var item = Configs[_currentItemIndex % Configs.Length];
        _currentItemIndex = (_currentItemIndex + 1) % Configs.Length;
        return item;
    }

    public override string? FindEmptiness() => Configs.Length == 0 ? "A linear bag needs at least one configuration." : null;
}

/// <summary>An independent uniform draw from the set each time.</summary>
public sealed class IndexProviderRandomFromSet : BaseIndexProvider
{
    [JsonPropertyName("indexSet")]
    [JsonRequired]
    public BoardObjectConfig[] IndexSet { get; set; } = [];

    public override BoardObjectConfig GetNextBoardObjectConfig() =>
        IndexSet.Length == 0 ? throw Empty() : IndexSet[Random.Range(0, IndexSet.Length)];

    public override string? FindEmptiness() => IndexSet.Length == 0 ? "A random set needs at least one configuration." : null;
}

/// <summary>An independent uniform draw from the configurations each time.</summary>
public sealed class IndexProviderRandomRange : BaseIndexProvider
{
    [JsonPropertyName("configs")]
    [JsonRequired]
    public BoardObjectConfig[] Configs { get; set; } = [];

    public override BoardObjectConfig GetNextBoardObjectConfig() =>
        Configs.Length == 0 ? throw Empty() : Configs[Random.Range(0, Configs.Length)];

    public override string? FindEmptiness() => Configs.Length == 0 ? "A random range needs at least one configuration." : null;
}

/// <summary>
/// A bag holding each configuration its amount of times, shuffled once per play and then handed out in that
/// order, over and over.
/// </summary>
public sealed class IndexProviderRandomisedBag : BaseIndexProvider
{
    private List<BoardObjectConfig> _allItems = [];
    private int _currentItemIndex;

    [JsonPropertyName("items")]
    [JsonRequired]
    public ItemAmountStruct[] Items { get; set; } = [];

    public override void Initialise(SeededRandom random)
    {
        base.Initialise(random);
        _currentItemIndex = 0;
        _allItems = [];
        foreach (var entry in Items)
        {
            for (var i = 0; i < entry.Amount; i++)
            {
                _allItems.Add(entry.ItemConfig);
            }
        }

        // From the play's random source rather than a fresh generator, so a seeded run repeats its drops.
        _allItems.Shuffle(random);
    }

    public override BoardObjectConfig GetNextBoardObjectConfig()
    {
        if (_allItems.Count == 0)
        {
            throw Empty();
        }

        var item = _allItems[_currentItemIndex];
        _currentItemIndex = (_currentItemIndex + 1) % _allItems.Count;
        return item;
    }

    public override string? FindEmptiness() =>
        Items.Any(i => i.Amount > 0) ? null : "A randomised bag needs an entry with an amount above 0.";

    public readonly record struct ItemAmountStruct([property: JsonRequired] BoardObjectConfig ItemConfig, [property: JsonRequired] int Amount);
}

/// <summary>A draw weighted by each entry's weight; a draw on a running total's exact value goes to the earlier entry.</summary>
public sealed class IndexProviderWeightedRandomFromSet : BaseIndexProvider
{
    private float[] _addedWeights = [];

    [JsonPropertyName("set")]
    [JsonRequired]
    public ItemWeightStruct[] Set { get; set; } = [];

    public override void Initialise(SeededRandom random)
    {
        base.Initialise(random);
        _addedWeights = new float[Set.Length];
        var total = 0f;
        for (var i = 0; i < Set.Length; i++)
        {
            total += Set[i].Weight;
            _addedWeights[i] = total;
        }
    }

    public override BoardObjectConfig? GetNextBoardObjectConfig()
    {
        if (Set.Length == 0)
        {
            Logger.Global.Error("[Index Provider Weighted Random From Set] Index provider was initialised with an empty set. Check config data to fix this.");
            return null;
        }

        var draw = Random.Range(0f, _addedWeights[^1]);
        for (var i = 0; i < _addedWeights.Length; i++)
        {
            if (_addedWeights[i] >= draw)
            {
                return Set[i].ItemConfig;
            }
        }

        return Set[^1].ItemConfig;
    }

    public override string? FindEmptiness() => Set.Length == 0 ? "A weighted set needs at least one entry." : null;

    public readonly record struct ItemWeightStruct([property: JsonRequired] BoardObjectConfig ItemConfig, [property: JsonRequired] float Weight);
}
