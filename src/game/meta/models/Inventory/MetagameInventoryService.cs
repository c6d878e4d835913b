using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>How a call of <see cref="MetagameInventoryService.GrantItem"/> takes part in a grant.</summary>
public enum ItemGrantingType
{
    None = 0,

    /// <summary>Grants this item alone, dropping any batch being built.</summary>
    Single = 1,

    /// <summary>Adds the item to the batch being built.</summary>
    MultipleQueued = 2,

    /// <summary>Adds the item and grants the whole batch.</summary>
    MultipleLast = 3,
}

/// <summary>
/// The metagame inventory as two lookups, the player's items and the catalogue of every item, rebuilt after each
/// change of the inventory; and grants of one item or of a batch built over several calls.
/// </summary>
public sealed class MetagameInventoryService : IInitialize, IDisposable
{
    private readonly InventorySystem inventory;
    private readonly Dictionary<string, long> pendingGrants = new(StringComparer.Ordinal);
    private IDisposable? observer;

    public MetagameInventoryService(InventorySystem inventory) => this.inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));

    /// <summary>Raised after each rebuild of the lookups.</summary>
    public event Action? OnInventoryUpdated;

    /// <summary>The player's items after the last change, by id.</summary>
    public Dictionary<string, InventoryItem> ItemMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Every item of the catalogue after the last change, by id.</summary>
    public Dictionary<string, InventoryItem> ItemCodex { get; } = new(StringComparer.Ordinal);

    public bool IsInitialised => inventory.IsInitialized;

    public void Initialize() => observer ??= inventory.AddObserver(_ => Mirror());

    public void Dispose()
    {
        observer?.Dispose();
        observer = null;
    }

    /// <summary>Starts a grant without waiting for it; see <see cref="ItemGrantingType"/>.</summary>
    /// <exception cref="ArgumentException">The item is already in the batch being built; nothing is granted.</exception>
    public void GrantItem(string itemId, int amount, ItemGrantingType grantingType)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        if (grantingType == ItemGrantingType.Single)
        {
            pendingGrants.Clear();
        }

        if (!pendingGrants.TryAdd(itemId, amount))
        {
            throw new ArgumentException($"Item {itemId} is already waiting to be granted.", nameof(itemId));
        }

        if (grantingType is ItemGrantingType.Single or ItemGrantingType.MultipleLast)
        {
            var batch = new Dictionary<string, long>(pendingGrants, StringComparer.Ordinal);
            // Emptied once handed over, so a batch is never granted twice.
            pendingGrants.Clear();
            inventory.GrantAsync(batch).Forget("inventory grant");
        }
    }

    /// <summary>
    /// Grants one item alone, dropping any batch being built, for a caller that must know the grant is done before
    /// it reads the inventory again.
    /// </summary>
    public Task GrantItemAsync(string itemId, long amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        pendingGrants.Clear();
        return inventory.GrantAsync(new Dictionary<string, long>(StringComparer.Ordinal) { [itemId] = amount });
    }

    /// <summary>Refreshes the inventory; the lookups follow from its change notification.</summary>
    public Task Refresh() => inventory.RefreshAsync();

    private void Mirror()
    {
        ItemMap.Clear();
        foreach (var item in inventory.Items)
        {
            ItemMap.Add(item.Id, item);
        }

        ItemCodex.Clear();
        foreach (var item in inventory.ItemCodex)
        {
            ItemCodex.Add(item.Id, item);
        }

        OnInventoryUpdated?.Invoke();
    }
}
