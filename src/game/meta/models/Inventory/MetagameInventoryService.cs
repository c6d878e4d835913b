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
    private readonly InventorySystem _inventory;
    private readonly Dictionary<string, long> _pendingGrants = new(StringComparer.Ordinal);
    private IDisposable? _observer;

    public MetagameInventoryService(InventorySystem inventory) => this._inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));

    /// <summary>Raised after each rebuild of the lookups.</summary>
    public event Action? OnInventoryUpdated;

    /// <summary>The player's items after the last change, by id.</summary>
    public Dictionary<string, InventoryItem> ItemMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Every item of the catalogue after the last change, by id.</summary>
    public Dictionary<string, InventoryItem> ItemCodex { get; } = new(StringComparer.Ordinal);

    public bool IsInitialised => _inventory.IsInitialized;

    /// <summary>Follows the inventory; one it shows already (kept by the journal from the last start) is mirrored at once.</summary>
    public void Initialize()
    {
        if (_observer is not null)
        {
            return;
        }

        _observer = _inventory.AddObserver(_ => Mirror());
        if (_inventory.IsInitialized)
        {
            Mirror();
        }
    }

    public void Dispose()
    {
        _observer?.Dispose();
        _observer = null;
    }

    /// <summary>Starts a grant without waiting for it; see <see cref="ItemGrantingType"/>.</summary>
    /// <exception cref="ArgumentException">The item is already in the batch being built; nothing is granted.</exception>
    public void GrantItem(string itemId, int amount, ItemGrantingType grantingType)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        if (grantingType == ItemGrantingType.Single)
        {
            _pendingGrants.Clear();
        }

        if (!_pendingGrants.TryAdd(itemId, amount))
        {
            throw new ArgumentException($"Item {itemId} is already waiting to be granted.", nameof(itemId));
        }

        if (grantingType is ItemGrantingType.Single or ItemGrantingType.MultipleLast)
        {
            var batch = new Dictionary<string, long>(_pendingGrants, StringComparer.Ordinal);
            // Emptied once handed over, so a batch is never granted twice.
            _pendingGrants.Clear();
            _inventory.GrantAsync(batch).Forget("inventory grant");
        }
    }

    /// <summary>
    /// Grants one item alone, dropping any batch being built, for a caller that must know the grant is done before
    /// it reads the inventory again.
    /// </summary>
    public Task GrantItemAsync(string itemId, long amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        _pendingGrants.Clear();
        return _inventory.GrantAsync(new Dictionary<string, long>(StringComparer.Ordinal) { [itemId] = amount });
    }

    /// <summary>A grant of one item, made ready for a flow of several steps.</summary>
    public BackendChange GrantItemChange(string itemId, long amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        return _inventory.GrantChange(new Dictionary<string, long>(StringComparer.Ordinal) { [itemId] = amount });
    }

    /// <summary>Refreshes the inventory; the lookups follow from its change notification.</summary>
    public Task Refresh() => _inventory.RefreshAsync();

    private void Mirror()
    {
        ItemMap.Clear();
        foreach (var item in _inventory.Items)
        {
            ItemMap.Add(item.Id, item);
        }

        ItemCodex.Clear();
        foreach (var item in _inventory.ItemCodex)
        {
            ItemCodex.Add(item.Id, item);
        }

        OnInventoryUpdated?.Invoke();
    }
}
