namespace Tumbleberry.Platform.Backend;

/// <summary>Wallet and store: currencies by id, the store's items, grants (negative to spend) and purchases.</summary>
public sealed class EconomySystem : MetagameSystem<EconomySystem>
{
    private IReadOnlyDictionary<string, long> _wallet = new Dictionary<string, long>();
    private IReadOnlyList<StoreItem> _storeItems = [];

    public EconomySystem(BackendSystem backend, StoreKind storeKind)
        : base(backend) => StoreKind = storeKind ?? throw new ArgumentNullException(nameof(storeKind));

    public override string Name => "Economy";

    public StoreKind StoreKind { get; }

    public IReadOnlyDictionary<string, long> Wallet => _wallet;

    public IReadOnlyList<StoreItem> StoreItems => _storeItems;

    public Task RefreshWalletAsync(CancellationToken cancellationToken = default) =>
        ChangeAsync(Get<WireWallet>("v1/economy/wallet", cancellationToken), w => _wallet = w.Wallet);

    /// <summary>Adds the amounts to the wallet; a negative amount spends, and the backend refuses one the wallet cannot cover.</summary>
    public async Task<IReadOnlyDictionary<string, long>> GrantAsync(IReadOnlyDictionary<string, long> currencies, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        var body = new AmountsBody(NewRequestId(), new Dictionary<string, long>(currencies));
        var answer = await ChangeAsync(Post<WireWallet>("v1/economy/grant", body, cancellationToken), w => _wallet = w.Wallet).ConfigureAwait(true);
        return answer.Wallet;
    }

    /// <summary>Announces a coming purchase of <paramref name="itemId"/>.</summary>
    public Task PurchaseIntentAsync(string itemId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        return Client.OnCallback(Post<System.Text.Json.JsonElement>("v1/economy/purchase-intent", new PurchaseBody(NewRequestId(), itemId, null), cancellationToken));
    }

    /// <summary>
    /// Buys a store item: with wallet currencies, or with the platform store's <paramref name="receipt"/> for an item
    /// with a SKU. The wallet is taken from the answer; the acknowledgement carries the inventory and energies after it.
    /// </summary>
    /// <param name="requestId">
    /// The backend answers a request id once and repeats that answer: a receipt's grant passes the store's transaction id,
    /// so a grant asked again (a retry, or the store handing the purchase over again after a stop) grants once. A new
    /// id when none is given.
    /// </param>
    public async Task<PurchaseAcknowledgement> PurchaseAsync(string itemId, string? receipt = null, string? requestId = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        var body = new PurchaseBody(requestId ?? NewRequestId(), itemId, receipt);
        var answer = await ChangeAsync(Post<WirePurchase>("v1/economy/purchase", body, cancellationToken), p => _wallet = p.Wallet).ConfigureAwait(true);
        return new PurchaseAcknowledgement(answer.RequestId, answer.ItemId, answer.Reward.ToModel(), answer.Wallet, answer.Inventory.ToModel(),
            [.. answer.Energies.Select(e => e.ToModel())]);
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireEconomy>("v1/economy", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        _wallet = answer.Wallet;
        _storeItems = [.. answer.StoreItems.Select(s => s.ToModel())];
    }
}

/// <summary>Energies: current and max amounts, refill period and next refill; grants and spends.</summary>
public sealed class EnergiesSystem(BackendSystem backend) : MetagameSystem<EnergiesSystem>(backend)
{
    private IReadOnlyList<Energy> _energies = [];

    public override string Name => "Energies";

    public IReadOnlyList<Energy> Energies => _energies;

    public Energy? Get(string id) => _energies.FirstOrDefault(e => e.Id == id);

    public Task<IReadOnlyList<Energy>> GrantAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default) =>
        Change("v1/energies/grant", amounts, cancellationToken);

    /// <summary>Takes the amounts; the backend refuses a spend below zero.</summary>
    public Task<IReadOnlyList<Energy>> SpendAsync(IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken = default) =>
        Change("v1/energies/spend", amounts, cancellationToken);

    private async Task<IReadOnlyList<Energy>> Change(string path, IReadOnlyDictionary<string, int> amounts, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var body = new AmountsBody(NewRequestId(), amounts.ToDictionary(a => a.Key, a => (long)a.Value, StringComparer.Ordinal));
        await ChangeAsync(Post<WireEnergies>(path, body, cancellationToken), Store).ConfigureAwait(true);
        return _energies;
    }

    private void Store(WireEnergies answer) => _energies = [.. answer.Energies.Select(e => e.ToModel())];

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireEnergies>("v1/energies", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        Store(answer);
    }
}

/// <summary>Inventory: the player's items and the codex of all items; grants (negative to take) and consumption.</summary>
public sealed class InventorySystem(BackendSystem backend) : MetagameSystem<InventorySystem>(backend)
{
    private InventoryData _data = new([], []);

    public override string Name => "Inventory";

    public IReadOnlyList<InventoryItem> Items => _data.Items;

    public IReadOnlyList<InventoryItem> ItemCodex => _data.Codex;

    public Task<InventoryData> GrantAsync(IReadOnlyDictionary<string, long> items, CancellationToken cancellationToken = default) =>
        Change("v1/inventory/grant", items, cancellationToken);

    /// <summary>Uses up items; the backend refuses to consume more than the player holds.</summary>
    public Task<InventoryData> ConsumeAsync(IReadOnlyDictionary<string, long> items, CancellationToken cancellationToken = default) =>
        Change("v1/inventory/consume", items, cancellationToken);

    private async Task<InventoryData> Change(string path, IReadOnlyDictionary<string, long> items, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(items);
        var body = new AmountsBody(NewRequestId(), new Dictionary<string, long>(items));
        await ChangeAsync(Post<WireInventory>(path, body, cancellationToken), i => _data = i.ToModel()).ConfigureAwait(true);
        return _data;
    }

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireInventory>("v1/inventory", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        _data = answer.ToModel();
    }
}

/// <summary>Private stats: values with their recorded maximum; set or delta updates.</summary>
public sealed class StatsSystem(BackendSystem backend) : MetagameSystem<StatsSystem>(backend)
{
    private IReadOnlyDictionary<string, PrivateStat> _stats = new Dictionary<string, PrivateStat>();

    public override string Name => "Stats";

    public IReadOnlyDictionary<string, PrivateStat> PrivateStats => _stats;

    public async Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(IReadOnlyList<StatUpdate> updates, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var body = new StatsBody(NewRequestId(), [.. updates.Select(u => new StatUpdateBody(u.Id, u.Value, u.Operator == StatOperator.Set ? "set" : "delta"))]);
        await ChangeAsync(Post<WireStats>("v1/stats/update", body, cancellationToken), Store).ConfigureAwait(true);
        return _stats;
    }

    public Task<IReadOnlyDictionary<string, PrivateStat>> UpdateAsync(string id, long value, StatOperator op, CancellationToken cancellationToken = default) =>
        UpdateAsync([new StatUpdate(id, value, op)], cancellationToken);

    private void Store(WireStats answer) =>
        _stats = answer.Stats.ToDictionary(s => s.Id, s => new PrivateStat(s.Id, s.Value, s.MaxValue), StringComparer.Ordinal);

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireStats>("v1/stats", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        Store(answer);
    }
}

/// <summary>Daily streaks: advanced once a day, a reward claimed after each advance, lost after a missed day.</summary>
public sealed class StreaksSystem(BackendSystem backend) : MetagameSystem<StreaksSystem>(backend)
{
    private IReadOnlyDictionary<string, Streak> _streaks = new Dictionary<string, Streak>();

    public override string Name => "Streaks";

    public IReadOnlyDictionary<string, Streak> Streaks => _streaks;

    /// <summary>Advances the streaks by the amounts.</summary>
    /// <param name="requestId">
    /// The id of an earlier try whose answer never came: the backend applies one request id once and answers a
    /// repeat with the first answer. None makes a new id.
    /// </param>
    public async Task<IReadOnlyDictionary<string, Streak>> UpdateAsync(IReadOnlyDictionary<string, long> amounts, string? requestId = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        var body = new AmountsBody(requestId ?? NewRequestId(), new Dictionary<string, long>(amounts));
        await ChangeAsync(Post<WireStreaks>("v1/streaks/update", body, cancellationToken), Store).ConfigureAwait(true);
        return _streaks;
    }

    /// <summary>Claims the rewards of the streaks; <paramref name="requestId"/> as for <see cref="UpdateAsync"/>.</summary>
    public async Task<StreakClaimResult> ClaimAsync(IReadOnlyList<string> ids, string? requestId = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var answer = await ChangeAsync(Post<WireStreaks>("v1/streaks/claim", new IdsBody(requestId ?? NewRequestId(), [.. ids], false), cancellationToken), Store)
            .ConfigureAwait(true);
        return new StreakClaimResult(_streaks, answer.Reward.ToModel());
    }

    private void Store(WireStreaks answer) => _streaks = answer.Streaks.ToDictionary(s => s.Id, s => s.ToModel(), StringComparer.Ordinal);

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireStreaks>("v1/streaks", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        Store(answer);
    }
}

/// <summary>Achievements by category, with sub-achievements; updates add to counts, claims grant rewards.</summary>
public sealed class AchievementsSystem(BackendSystem backend) : MetagameSystem<AchievementsSystem>(backend)
{
    private IReadOnlyDictionary<string, Achievement> _achievements = new Dictionary<string, Achievement>();

    public override string Name => "Achievements";

    public IReadOnlyDictionary<string, Achievement> Achievements => _achievements;

    /// <summary>The achievements of a category in the backend's order; every achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAchievements(string category) =>
        [.. _achievements.Values.Where(a => category.Length == 0 || a.CategoryId == category)];

    /// <summary>The repeat achievements of a category; every repeat achievement for the empty category.</summary>
    public IReadOnlyList<Achievement> GetAvailableRepeatAchievements(string category)
    {
        ArgumentNullException.ThrowIfNull(category);
        return [.. GetAchievements(category).Where(a => a.IsRepeat)];
    }

    /// <summary>Adds an amount to each (sub-)achievement of the map, in one request.</summary>
    public async Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyDictionary<string, long> amounts, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(amounts);
        if (amounts.Count == 0)
        {
            await Client.ToCallbackContext();
            return new AchievementUpdateAcknowledgement(_achievements, new Reward(new Dictionary<string, string>(), new Dictionary<string, string>(), new Dictionary<string, int>()));
        }

        var answer = await ChangeAsync(Post<WireAchievements>("v1/achievements/update", new AmountsBody(NewRequestId(), new Dictionary<string, long>(amounts)), cancellationToken), Store)
            .ConfigureAwait(true);
        return new AchievementUpdateAcknowledgement(_achievements, answer.Reward.ToModel());
    }

    public Task<AchievementUpdateAcknowledgement> UpdateAsync(IReadOnlyList<string> ids, long amount, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return UpdateAsync(ids.Distinct(StringComparer.Ordinal).ToDictionary(id => id, _ => amount, StringComparer.Ordinal), cancellationToken);
    }

    /// <summary>Claims completed (sub-)achievements; <paramref name="claimTotalReward"/> is carried for the backend, which grants per id.</summary>
    public async Task<AchievementUpdateAcknowledgement> ClaimAsync(IReadOnlyList<string> ids, bool claimTotalReward = false, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var answer = await ChangeAsync(Post<WireAchievements>("v1/achievements/claim", new IdsBody(NewRequestId(), [.. ids], claimTotalReward), cancellationToken), Store)
            .ConfigureAwait(true);
        return new AchievementUpdateAcknowledgement(_achievements, answer.Reward.ToModel());
    }

    private void Store(WireAchievements answer) => _achievements = answer.Achievements.ToDictionary(a => a.Id, a => a.ToModel(), StringComparer.Ordinal);

    protected override async Task FetchAsync(CancellationToken cancellationToken)
    {
        var answer = await Get<WireAchievements>("v1/achievements", cancellationToken).ConfigureAwait(false);
        await Client.ToCallbackContext();
        Store(answer);
    }
}

/// <summary>Leaderboards: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class LeaderboardsSystem(BackendSystem backend) : MetagameSystem<LeaderboardsSystem>(backend)
{
    public override string Name => "Leaderboards";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Incentives: registered so the set of systems is whole; the game reads none, so it holds nothing.</summary>
public sealed class IncentivesSystem(BackendSystem backend) : MetagameSystem<IncentivesSystem>(backend)
{
    public override string Name => "Incentives";

    protected override Task FetchAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
