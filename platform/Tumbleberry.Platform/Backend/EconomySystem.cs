using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

/// <summary>Wallet and store: currencies by id, the store's items, grants (negative to spend) and purchases.</summary>
public sealed class EconomySystem : MetagameSystem<EconomySystem>
{
    private const string GrantPath = "v1/economy/grant";
    private const string PurchasePath = "v1/economy/purchase";

    private WireEconomy _base = new([], []);
    private List<WireStoreItem>? _shownStore;
    private IReadOnlyDictionary<string, long> _wallet = new Dictionary<string, long>();
    private IReadOnlyList<StoreItem> _storeItems = [];

    public EconomySystem(BackendSystem backend, StoreKind storeKind)
        : base(backend)
    {
        StoreKind = storeKind ?? throw new ArgumentNullException(nameof(storeKind));
        Journal.Attach(this);
    }

    public override string Name => "Economy";

    public StoreKind StoreKind { get; }

    public IReadOnlyDictionary<string, long> Wallet => _wallet;

    public IReadOnlyList<StoreItem> StoreItems => _storeItems;

    internal override string StateKey => JournalKeys.Economy;

    public async Task RefreshWalletAsync(CancellationToken cancellationToken = default)
    {
        var (answer, tick) = await ReadAsync<WireWallet>("v1/economy/wallet", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = _base with { Wallet = answer.Wallet });
        Notify();
    }

    /// <summary>A grant of the amounts, made ready; a negative amount spends.</summary>
    public BackendChange GrantChange(IReadOnlyDictionary<string, long> currencies, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        var id = requestId ?? NewRequestId();
        var amounts = new Dictionary<string, long>(currencies, StringComparer.Ordinal);
        return Change(GrantPath, new AmountsBody(id, amounts), id, new ChangeEffect { Currencies = amounts }, "grant " + SystemViews.Describe(amounts));
    }

    /// <summary>Adds the amounts to the wallet; a negative amount spends, and the backend refuses one the wallet cannot cover.</summary>
    public async Task<IReadOnlyDictionary<string, long>> GrantAsync(IReadOnlyDictionary<string, long> currencies, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(GrantChange(currencies)).ConfigureAwait(true);
        return _wallet;
    }

    /// <summary>Announces a coming purchase of <paramref name="itemId"/>; it changes nothing, so it is not journaled.</summary>
    public Task PurchaseIntentAsync(string itemId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        return Client.OnCallback(Client.SendAsync<JsonElement>(HttpMethod.Post, "v1/economy/purchase-intent", new PurchaseBody(NewRequestId(), itemId, null),
            authorised: true, null, cancellationToken));
    }

    /// <summary>
    /// A purchase of a store item, made ready: it is expected to take the item's price in wallet currencies (none
    /// for an item with a SKU, paid with <paramref name="receipt"/>) and to give the least of each reward range.
    /// </summary>
    /// <param name="keep">True: it waits in the journal until answered (a chest opened); false: it fails without an answer (a store purchase).</param>
    public BackendChange PurchaseChange(string itemId, string? receipt = null, string? requestId = null, bool keep = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        var id = requestId ?? NewRequestId();
        var effect = ChangeEffect.None;
        if (_base.StoreItems.Find(i => i.Id == itemId) is { } item)
        {
            var cost = item.Cost.Sku is null ? item.Cost.Currencies ?? [] : [];
            effect = new ChangeEffect { Currencies = ChangeEffect.Add(null, cost.Select(c => (c.Key, -c.Value))) }
                .WithReward(SystemViews.Least(item.Rewards).ToModel());
        }

        return Change(PurchasePath, new PurchaseBody(id, itemId, receipt), id, effect, "purchase " + itemId, keep);
    }

    /// <summary>
    /// Buys a store item: with wallet currencies, or with the platform store's <paramref name="receipt"/> for an item
    /// with a SKU. The wallet is taken from the answer; the acknowledgement carries the inventory and energies after it.
    /// A purchase the backend does not answer fails and is not kept: the player sees it did not go through.
    /// </summary>
    /// <param name="requestId">
    /// The backend answers a request id once and repeats that answer: a receipt's grant passes the store's transaction id,
    /// so a grant asked again (a retry, or the store handing the purchase over again after a stop) grants once. A new
    /// id when none is given.
    /// </param>
    public async Task<PurchaseAcknowledgement> PurchaseAsync(string itemId, string? receipt = null, string? requestId = null, CancellationToken cancellationToken = default)
    {
        var change = PurchaseChange(itemId, receipt, requestId, keep: false);
        return Acknowledge(change, await SubmitAsync(change).ConfigureAwait(true));
    }

    /// <summary>
    /// What a submitted purchase gave: the answer's, or while it waits the least of each reward range with the
    /// wallet, inventory and energies the game shows.
    /// </summary>
    public PurchaseAcknowledgement Acknowledge(BackendChange purchase, ChangeOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.Answer is { } bytes)
        {
            var answer = Answer<WirePurchase>(purchase.Path, bytes);
            return new PurchaseAcknowledgement(answer.RequestId, answer.ItemId, answer.Reward.ToModel(), answer.Wallet, answer.Inventory.ToModel(),
                [.. answer.Energies.Select(e => e.ToModel())]);
        }

        return Expected(purchase);
    }

    /// <summary>What a journaled purchase is expected to give before its answer: the least of each reward range, on the shown state.</summary>
    public PurchaseAcknowledgement Expected(BackendChange purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var itemId = JsonSerializer.Deserialize<PurchaseBody>(purchase.Body, WireJson.Options)!.ItemId;
        var item = _base.StoreItems.Find(i => i.Id == itemId);
        var reward = item is null ? SystemViews.NoReward : SystemViews.Least(item.Rewards).ToModel();
        var inventory = Journal.Find<InventorySystem>();
        var energies = Journal.Find<EnergiesSystem>();
        return new PurchaseAcknowledgement(purchase.RequestId, itemId, reward, _wallet,
            new InventoryData(inventory?.Items ?? [], inventory?.ItemCodex ?? []), energies?.Energies ?? []);
    }

    /// <summary>Whether what <see cref="Expected"/> shows for the purchase is what its answer will give: every reward range is one amount.</summary>
    public bool ExpectedIsExact(BackendChange purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var itemId = JsonSerializer.Deserialize<PurchaseBody>(purchase.Body, WireJson.Options)!.ItemId;
        var g = _base.StoreItems.Find(i => i.Id == itemId)?.Rewards?.Guaranteed;
        return g is not null && new[] { g.Currencies, g.Items, g.Energies }.All(ranges => (ranges ?? []).Values.All(r => r.Min == r.Max));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireEconomy>("v1/economy", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        switch (path)
        {
            case GrantPath:
                _base = _base with { Wallet = Answer<WireWallet>(path, answer).Wallet };
                return true;
            case PurchasePath:
                _base = _base with { Wallet = Answer<WirePurchase>(path, answer).Wallet };
                return true;
            default:
                return false;
        }
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireEconomy>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now)
    {
        _wallet = SystemViews.Wallet(_base.Wallet, effects);
        if (!ReferenceEquals(_shownStore, _base.StoreItems))
        {
            _shownStore = _base.StoreItems;
            _storeItems = [.. _base.StoreItems.Select(s => s.ToModel())];
        }
    }
}
