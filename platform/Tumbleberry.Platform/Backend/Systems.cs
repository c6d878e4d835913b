using System.Globalization;
using System.Text.Json;

namespace Tumbleberry.Platform.Backend;

// Each system keeps the backend's last state of its part in its wire shape and shows it with the journal's pending
// changes applied (SystemViews.cs). A change is made ready by a "...Change" method, for a flow of several steps, or
// made and sent at once by the "...Async" method of the same name, which completes once the backend answered or the
// change waits in the journal, and fails only when it was refused.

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

        var itemId = JsonSerializer.Deserialize<PurchaseBody>(purchase.Body, WireJson.Options)!.ItemId;
        var item = _base.StoreItems.Find(i => i.Id == itemId);
        var reward = item is null ? SystemViews.NoReward : SystemViews.Least(item.Rewards).ToModel();
        var inventory = Journal.Find<InventorySystem>();
        var energies = Journal.Find<EnergiesSystem>();
        return new PurchaseAcknowledgement(purchase.RequestId, itemId, reward, _wallet,
            new InventoryData(inventory?.Items ?? [], inventory?.ItemCodex ?? []), energies?.Energies ?? []);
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

/// <summary>Energies: current and max amounts, refill period and next refill; grants and spends.</summary>
public sealed class EnergiesSystem : MetagameSystem<EnergiesSystem>
{
    private const string GrantPath = "v1/energies/grant";
    private const string SpendPath = "v1/energies/spend";

    private WireEnergies _base = new([]);
    private IReadOnlyList<Energy> _energies = [];

    public EnergiesSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Energies";

    public IReadOnlyList<Energy> Energies => _energies;

    internal override string StateKey => JournalKeys.Energies;

    public Energy? Get(string id) => _energies.FirstOrDefault(e => e.Id == id);

    public BackendChange GrantChange(IReadOnlyDictionary<string, int> amounts, string? requestId = null) => Make(GrantPath, amounts, 1, requestId, "grant ");

    /// <summary>A spend of the amounts, made ready; the backend refuses one below zero.</summary>
    public BackendChange SpendChange(IReadOnlyDictionary<string, int> amounts, string? requestId = null) => Make(SpendPath, amounts, -1, requestId, "spend ");

    public async Task<IReadOnlyList<Energy>> GrantAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(GrantChange(amounts)).ConfigureAwait(true);
        return _energies;
    }

    /// <summary>Takes the amounts; the backend refuses a spend below zero.</summary>
    public async Task<IReadOnlyList<Energy>> SpendAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(SpendChange(amounts)).ConfigureAwait(true);
        return _energies;
    }

    private BackendChange Make(string path, IReadOnlyDictionary<string, int> amounts, int sign, string? requestId, string verb)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = amounts.ToDictionary(a => a.Key, a => (long)a.Value, StringComparer.Ordinal);
        return Change(path, new AmountsBody(id, body), id, new ChangeEffect { Energies = body.ToDictionary(a => a.Key, a => sign * a.Value, StringComparer.Ordinal) },
            verb + SystemViews.Describe(body));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireEnergies>("v1/energies", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        switch (path)
        {
            case GrantPath or SpendPath:
                _base = Answer<WireEnergies>(path, answer);
                return true;
            case "v1/economy/purchase" when !Journal.KeepsUnanswered:
                return false;
            case "v1/economy/purchase":
                _base = new WireEnergies(Answer<WirePurchase>(path, answer).Energies);
                return true;
            default:
                return false;
        }
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireEnergies>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _energies = [.. SystemViews.Energies(_base.Energies, effects, now).Select(e => e.ToModel())];
}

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

/// <summary>Private stats: values with their recorded maximum; set or delta updates.</summary>
public sealed class StatsSystem : MetagameSystem<StatsSystem>
{
    private const string UpdatePath = "v1/stats/update";

    private WireStats _base = new([]);
    private IReadOnlyDictionary<string, PrivateStat> _stats = new Dictionary<string, PrivateStat>();

    public StatsSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Stats";

    public IReadOnlyDictionary<string, PrivateStat> PrivateStats => _stats;

    internal override string StateKey => JournalKeys.Stats;

    public BackendChange UpdateChange(IReadOnlyList<StatUpdate> updates, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var id = requestId ?? NewRequestId();
        var body = new StatsBody(id, [.. updates.Select(u => new StatUpdateBody(u.Id, u.Value, u.Operator == StatOperator.Set ? "set" : "delta"))]);
        return Change(UpdatePath, body, id, new ChangeEffect { Stats = [.. updates.Select(u => new StatEffect(u.Id, u.Value, u.Operator))] },
            "stats " + string.Join(", ", updates.Select(u => u.Id + (u.Operator == StatOperator.Set ? " = " : " + ") + u.Value.ToString(CultureInfo.InvariantCulture))));
    }

    public BackendChange UpdateChange(string id, long value, StatOperator op) => UpdateChange([new StatUpdate(id, value, op)]);

    public async Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(IReadOnlyList<StatUpdate> updates, CancellationToken cancellationToken = default)
    {
        await SubmitAsync(UpdateChange(updates)).ConfigureAwait(true);
        return _stats;
    }

    public Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(string id, long value, StatOperator op, CancellationToken cancellationToken = default) =>
        UpdateAsync([new StatUpdate(id, value, op)], cancellationToken);

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireStats>("v1/stats", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        if (path != UpdatePath)
        {
            return false;
        }

        _base = Answer<WireStats>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireStats>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _stats = SystemViews.Stats(_base.Stats, effects).ToDictionary(s => s.Id, s => new PrivateStat(s.Id, s.Value, s.MaxValue), StringComparer.Ordinal);
}

/// <summary>Daily streaks: advanced once a day, a reward claimed after each advance, lost after a missed day.</summary>
public sealed class StreaksSystem : MetagameSystem<StreaksSystem>
{
    private const string UpdatePath = "v1/streaks/update";
    private const string ClaimPath = "v1/streaks/claim";

    private WireStreaks _base = new([], null);
    private IReadOnlyDictionary<string, Streak> _streaks = new Dictionary<string, Streak>();

    public StreaksSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Streaks";

    public IReadOnlyDictionary<string, Streak> Streaks => _streaks;

    internal override string StateKey => JournalKeys.Streaks;

    /// <summary>An advance of the streaks by the amounts, made ready.</summary>
    /// <param name="requestId">
    /// The id of an earlier try whose answer never came: the backend applies one request id once and answers a
    /// repeat with the first answer. None makes a new id.
    /// </param>
    public BackendChange UpdateChange(IReadOnlyDictionary<string, long> amounts, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = new Dictionary<string, long>(amounts, StringComparer.Ordinal);
        return Change(UpdatePath, new AmountsBody(id, body), id, new ChangeEffect { Streaks = body }, "advance streak " + SystemViews.Describe(body));
    }

    /// <summary>A claim of the streaks' rewards, made ready: it is expected to give the least of the reached day's reward.</summary>
    public BackendChange ClaimChange(IReadOnlyList<string> ids, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var id = requestId ?? NewRequestId();
        var effect = new ChangeEffect { ClaimedStreaks = [.. ids] }.WithReward(ExpectedReward(ids));
        return Change(ClaimPath, new IdsBody(id, [.. ids], false), id, effect, "claim streak " + string.Join(", ", ids));
    }

    /// <summary>Advances the streaks by the amounts; <paramref name="requestId"/> as for <see cref="UpdateChange"/>.</summary>
    public async Task<IReadOnlyDictionary<string, Streak>> UpdateAsync(IReadOnlyDictionary<string, long> amounts, string? requestId = null,
        CancellationToken cancellationToken = default)
    {
        await SubmitAsync(UpdateChange(amounts, requestId)).ConfigureAwait(true);
        return _streaks;
    }

    /// <summary>Claims the rewards of the streaks; <paramref name="requestId"/> as for <see cref="UpdateChange"/>.</summary>
    public async Task<StreakClaimResult> ClaimAsync(IReadOnlyList<string> ids, string? requestId = null, CancellationToken cancellationToken = default)
    {
        var change = ClaimChange(ids, requestId);
        var outcome = await SubmitAsync(change).ConfigureAwait(true);
        var reward = outcome.Answer is { } bytes ? Answer<WireStreaks>(change.Path, bytes).Reward.ToModel() : ExpectedReward(ids);
        return new StreakClaimResult(_streaks, reward);
    }

    private Reward ExpectedReward(IReadOnlyList<string> ids)
    {
        var total = new WireGranted([], [], []);
        foreach (var id in ids)
        {
            if (_streaks.TryGetValue(id, out var streak) && _base.Streaks.Find(s => s.Id == id) is { Rewards.Count: > 0 } wire)
            {
                var day = (int)Math.Clamp(Math.Min(streak.Count, wire.Rewards.Count), 1, wire.Rewards.Count);
                total = SystemViews.Sum(total, SystemViews.Least(wire.Rewards[day - 1].Rewards));
            }
        }

        return total.ToModel();
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireStreaks>("v1/streaks", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        if (path is not (UpdatePath or ClaimPath))
        {
            return false;
        }

        _base = Answer<WireStreaks>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base with { Reward = null }, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireStreaks>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _streaks = SystemViews.Streaks(_base.Streaks, effects, now).ToDictionary(s => s.Id, s => s.ToModel(), StringComparer.Ordinal);
}

/// <summary>Achievements by category, with sub-achievements; updates add to counts, claims grant rewards.</summary>
public sealed class AchievementsSystem : MetagameSystem<AchievementsSystem>
{
    private const string UpdatePath = "v1/achievements/update";
    private const string ClaimPath = "v1/achievements/claim";

    private WireAchievements _base = new([], null);
    private IReadOnlyDictionary<string, Achievement> _achievements = new Dictionary<string, Achievement>();

    public AchievementsSystem(BackendSystem backend)
        : base(backend) => Journal.Attach(this);

    public override string Name => "Achievements";

    public IReadOnlyDictionary<string, Achievement> Achievements => _achievements;

    internal override string StateKey => JournalKeys.Achievements;

    /// <summary>The achievements of a category in the backend's order; every achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAchievements(string category) =>
        [.. _achievements.Values.Where(a => category.Length == 0 || a.CategoryId == category)];

    /// <summary>The repeat achievements of a category; every repeat achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAvailableRepeatAchievements(string category)
    {
        ArgumentNullException.ThrowIfNull(category);
        return [.. GetAchievements(category).Where(a => a.IsRepeat)];
    }

    /// <summary>
    /// An update adding an amount to each (sub-)achievement of the map, made ready; one it completes that claims
    /// itself is expected to give the least of its reward.
    /// </summary>
    public BackendChange UpdateChange(IReadOnlyDictionary<string, long> amounts, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var id = requestId ?? NewRequestId();
        var body = new Dictionary<string, long>(amounts, StringComparer.Ordinal);
        var effect = new ChangeEffect { Achievements = body }.WithReward(SystemViews.AutoClaimed(_achievements, _base.Achievements, body).ToModel());
        return Change(UpdatePath, new AmountsBody(id, body), id, effect, "achievements " + SystemViews.Describe(body));
    }

    /// <summary>A claim of completed (sub-)achievements, made ready: each is expected to give the least of its reward.</summary>
    public BackendChange ClaimChange(IReadOnlyList<string> ids, bool claimTotalReward = false, string? requestId = null)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var id = requestId ?? NewRequestId();
        var effect = new ChangeEffect { ClaimedAchievements = [.. ids] }.WithReward(SystemViews.ClaimReward(_base.Achievements, ids).ToModel());
        return Change(ClaimPath, new IdsBody(id, [.. ids], claimTotalReward), id, effect, "claim " + string.Join(", ", ids));
    }

    /// <summary>Adds an amount to each (sub-)achievement of the map, in one request.</summary>
    public async Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyDictionary<string, long> amounts, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        if (amounts.Count == 0)
        {
            await Client.ToCallbackContext();
            return new AchievementUpdateAcknowledgement(_achievements, SystemViews.NoReward);
        }

        var change = UpdateChange(amounts);
        return Acknowledge(change, await SubmitAsync(change).ConfigureAwait(true));
    }

    public Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyList<string> ids, long amount, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return UpdateAsync(ids.Distinct(StringComparer.Ordinal).ToDictionary(id => id, _ => amount, StringComparer.Ordinal), cancellationToken);
    }

    /// <summary>Claims completed (sub-)achievements; <paramref name="claimTotalReward"/> is carried for the backend, which grants per id.</summary>
    public async Task<AchievementUpdateAcknowledgement> ClaimAsync(IReadOnlyList<string> ids, bool claimTotalReward = false, CancellationToken cancellationToken = default)
    {
        var change = ClaimChange(ids, claimTotalReward);
        return Acknowledge(change, await SubmitAsync(change).ConfigureAwait(true));
    }

    /// <summary>The achievements after a submitted update or claim and what it gave: the answer's, or while it waits what is expected.</summary>
    public AchievementUpdateAcknowledgement Acknowledge(BackendChange change, ChangeOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(change);
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.Answer is { } bytes)
        {
            var answer = Answer<WireAchievements>(change.Path, bytes);
            return new AchievementUpdateAcknowledgement(answer.Achievements.ToDictionary(a => a.Id, a => a.ToModel(), StringComparer.Ordinal), answer.Reward.ToModel());
        }

        var e = change.Effect;
        return new AchievementUpdateAcknowledgement(_achievements,
            new Reward((e.Currencies ?? []).ToDictionary(c => c.Key, c => c.Value.ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal),
                (e.Items ?? []).ToDictionary(c => c.Key, c => c.Value.ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal),
                (e.Energies ?? []).ToDictionary(c => c.Key, c => (int)c.Value, StringComparer.Ordinal)));
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var (answer, tick) = await ReadAsync<WireAchievements>("v1/achievements", cancellationToken).ConfigureAwait(true);
        TakeRead(tick, () => _base = answer);
    }

    private protected override bool TakeAnswer(string path, byte[] answer)
    {
        if (path is not (UpdatePath or ClaimPath))
        {
            return false;
        }

        _base = Answer<WireAchievements>(path, answer);
        return true;
    }

    private protected override JsonElement SaveBase() => JsonSerializer.SerializeToElement(_base with { Reward = null }, WireJson.Options);

    private protected override void RestoreBase(JsonElement state) => _base = state.Deserialize<WireAchievements>(WireJson.Options) ?? _base;

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now) =>
        _achievements = SystemViews.Achievements(_base.Achievements, effects, now).ToDictionary(a => a.Id, a => a.ToModel(), StringComparer.Ordinal);
}

/// <summary>Leaderboards: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class LeaderboardsSystem : MetagameSystem<LeaderboardsSystem>
{
    public LeaderboardsSystem(BackendSystem backend)
        : base(backend)
    {
    }

    public override string Name => "Leaderboards";

    internal override string StateKey => "leaderboards";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private protected override bool TakeAnswer(string path, byte[] answer) => false;

    private protected override JsonElement SaveBase() => default;

    private protected override void RestoreBase(JsonElement state)
    {
    }

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now)
    {
    }
}

/// <summary>Incentives: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class IncentivesSystem : MetagameSystem<IncentivesSystem>
{
    public IncentivesSystem(BackendSystem backend)
        : base(backend)
    {
    }

    public override string Name => "Incentives";

    internal override string StateKey => "incentives";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private protected override bool TakeAnswer(string path, byte[] answer) => false;

    private protected override JsonElement SaveBase() => default;

    private protected override void RestoreBase(JsonElement state)
    {
    }

    private protected override void ShowView(IReadOnlyList<ChangeEffect> effects, long now)
    {
    }
}
