using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// What a new account holds before the backend has ever answered: the catalogue's initial wallet, energies and items,
/// its store, and no stats, in the shapes the backend's reads answer. A system with no last state kept starts from it
/// (with the journal's changes on top); the first answer or read replaces it, so nothing in it is counted twice.
/// </summary>
public sealed class StartingState
{
    private readonly Dictionary<string, JsonElement> _states;

    private StartingState(Dictionary<string, JsonElement> states) => _states = states;

    public static StartingState None { get; } = new([]);

    /// <summary>The systems it has a state for, by their journal keys.</summary>
    public IReadOnlyCollection<string> Keys => _states.Keys;

    /// <summary>Reads the backend's catalogue ("content/backend/metagame.json"); <see cref="None"/> when it is missing or unreadable.</summary>
    public static StartingState FromCatalogueFile(string path, IMetagameLogger? logger = null)
    {
        try
        {
            return FromCatalogue(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            (logger ?? new MetagameConsoleLogger()).Warning($"The catalogue's starting state cannot be read ({e.Message}); a new player waits for the backend.");
            return None;
        }
    }

    /// <exception cref="JsonException">The text is no catalogue.</exception>
    public static StartingState FromCatalogue(string json)
    {
        var catalogue = JsonSerializer.Deserialize<CatalogueFile>(json, WireJson.Options) ?? throw new JsonException("The catalogue is empty.");
        var wallet = (catalogue.Currencies ?? []).ToDictionary(c => c.Id, c => c.Initial, StringComparer.Ordinal);
        // An energy with no initial amount is one new players hold none of until granted, so the backend lists none.
        var energies = (catalogue.Energies ?? []).Where(e => e.Initial is not null)
            .Select(e => new WireEnergy(e.Id, e.Initial!.Value, e.Max, e.RefillSeconds, 0)).ToList();
        var codex = (catalogue.InventoryItems ?? [])
            .Select(i => new WireItem(i.Id, i.Name, i.Description ?? string.Empty, i.Initial, i.NumericProperties, i.StringProperties)).ToList();
        var states = new Dictionary<string, JsonElement>(StringComparer.Ordinal)
        {
            [JournalKeys.Economy] = Element(new WireEconomy(wallet, catalogue.StoreItems ?? [])),
            [JournalKeys.Energies] = Element(new WireEnergies(energies)),
            [JournalKeys.Inventory] = Element(new WireInventory([.. codex.Where(i => i.Count > 0)], codex)),
            [JournalKeys.Stats] = Element(new WireStats([])),
        };
        return new StartingState(states);
    }

    internal bool TryGet(string stateKey, out JsonElement state) => _states.TryGetValue(stateKey, out state);

    private static JsonElement Element<T>(T wire) => JsonSerializer.SerializeToElement(wire, WireJson.Options);

    private sealed record CatalogueFile(List<CatalogueCurrency>? Currencies, List<CatalogueEnergy>? Energies, List<CatalogueItem>? InventoryItems, List<WireStoreItem>? StoreItems);

    private sealed record CatalogueCurrency(string Id, long Initial);

    private sealed record CatalogueEnergy(string Id, int Max, long RefillSeconds, long? Initial);

    private sealed record CatalogueItem(string Id, string Name, string? Description, long Initial, Dictionary<string, double>? NumericProperties, Dictionary<string, string>? StringProperties);
}
