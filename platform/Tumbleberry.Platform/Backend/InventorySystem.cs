/*
 * Holds the player's items and the codex as the backend last gave them in _base, and as the game
 * sees them in _data. Grants and consumptions are built by Make and go through the journal;
 * answers and reads replace _base whole, never item by item. ShowView applies the pending effects
 * to _base and swaps in a new InventoryData, so Items and ItemCodex come from the same build. A
 * caller that keeps an older InventoryData does not see later changes.
 */
using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Inventory: the player's items and the codex of all items; grants (negative to take) and consumption.</summary>
public sealed class InventorySystem : MetagameSystem<InventorySystem>
{
    private const string GrantPath = "v1/inventory/grant";
    private const string ConsumePath = "v1/inventory/consume";

    private WireInventory _base = new([], []);
    private InventoryData _data = new([], []);

    public InventorySystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Inventory";

    public IReadOnlyList<InventoryItem> Items => _data.Items;

    public IReadOnlyList<InventoryItem> ItemCodex => _data.Codex;

    internal override string StateKey => JournalKeys.Inventory;

    public BackendChange GrantChange(IReadOnlyDictionary<string, long> items, string? requestId = null) => Make(GrantPath, items, 1, requestId, "grant ");

    /// <summary>A consumption of items, made ready; the backend refuses to consume more than the player holds.</summary>
    public BackendChange ConsumeChange(IReadOnlyDictionary<string, long> items, string? requestId = null) => Make(ConsumePath, items, -1, requestId, "consume ");

    /// <summary>
    /// SubmitAsync throws when the change is refused, so the return is reached only for a change
    /// that was taken. Awaiting with the captured context keeps the read of _data on the caller's
    /// loop.
    /// </summary>
    public async Task<InventoryData> GrantAsync(IReadOnlyDictionary<string, long> items, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(GrantChange(items)).ConfigureAwait(true);
        return _data;
    }

    /// <summary>Uses up items; the backend refuses to consume more than the player holds.</summary>
    public async Task<InventoryData> ConsumeAsync(IReadOnlyDictionary<string, long> items, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(ConsumeChange(items)).ConfigureAwait(true);
        return _data;
    }

    /// <summary>
    /// The sign applies to the shown effect only: consuming 2 sends 2 to the consume path and shows
    /// -2, while a grant of -2 sends and shows -2. The request id goes into both the body and the
    /// change, so the two must stay the same value.
    /// </summary>
    private BackendChange Make(string path, IReadOnlyDictionary<string, long> items, int sign, string? requestId, string verb)
    {
        ArgumentNullException.ThrowIfNull(items);
        var id = requestId ?? NewRequestId();
        var body = new Dictionary<string, long>(items, StringComparer.Ordinal);
        return Change(path, new AmountsBody(id, body), id, new ChangeEffect { Items = body.ToDictionary(a => a.Key, a => sign * a.Value, StringComparer.Ordinal) },
            verb + SystemViews.Describe(body));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireInventory>("v1/inventory", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    /// <summary>
    /// True tells the base class to move its tick to this answer, so it may be returned only after
    /// _base was replaced. False means the answer left this system's state as it was.
    /// </summary>
    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        switch (path)
        {
            case GrantPath or ConsumePath:
                _base = Answer<WireInventory>(path, answer);
                return true;
            case "v1/economy/purchase" when !Journal.KeepsUnanswered:
                return false;
            case "v1/economy/purchase":
                _base = Answer<WirePurchase>(path, answer).Inventory;
                return true;
            default:
                return false;
        }
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireInventory>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) => _data = SystemViews.Inventory(_base, effects).ToModel();
}
