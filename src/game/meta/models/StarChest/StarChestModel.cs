using System.Globalization;
using System.Text;
using Game.Analytics;
using Game.Assets;
using Game.DataBinding;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// The chest bought with stars: the chest of the fixed sequence whose order is the number of chests opened, then
/// one drawn from the pool. Buying it goes through the economy, counts the opened chests in a private stat and
/// turns what the chest gave into display items, currencies first.
/// </summary>
public sealed class StarChestModel : IInitialize, IStarChestCostSource, IDisposable
{
    public const string STAR_CHESTS_SEQUENCE_CATEGORY = "star_chests_sequence";
    public const string STAR_CHESTS_CATEGORY = "star_chests";
    public const string STAT = "star_chest_count";
    public const string ORDER_KEY = "order";
    public const string EarnType = "star_chest";
    public const string EarnLocation = "none";

    /// <summary>How long a chest waits for the backend's answer before it opens on a reward that is on its way.</summary>
    public const double AnswerWaitSeconds = 1.5;

    private readonly EconomySystem _economy;
    private readonly StarCurrencyModel _stars;
    private readonly StatsSystem _stats;
    private readonly InventorySystem _inventory;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly RewardIcons _icons;
    private readonly List<ItemModel> _starChestItems = [];
    private readonly List<IDisposable> _observers = [];
    private int _starChestCount;
    private string? _selectionBasis;
    private BackendChange? _opening;

    public StarChestModel(EconomySystem economy, StarCurrencyModel stars, StatsSystem stats, InventorySystem inventory, SignalBus signalBus,
        ISpriteAssetLoader assets, GameEngine engine)
    {
        this._economy = economy ?? throw new ArgumentNullException(nameof(economy));
        this._stars = stars ?? throw new ArgumentNullException(nameof(stars));
        this._stats = stats ?? throw new ArgumentNullException(nameof(stats));
        this._inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _icons = new RewardIcons(assets, nameof(StarChestModel));
    }

    /// <summary>The selected chest's price in stars; it keeps its last value while no chest can be selected.</summary>
    public BindableProperty<int> CurrentChestCost { get; } = new(0);

    int IStarChestCostSource.CurrentChestCost => CurrentChestCost.Value;

    /// <summary>Whether <see cref="StarChestItems"/> shows the last opened chest's reward or it is still to come.</summary>
    public BindableProperty<StarChestReward> Reward { get; } = new(StarChestReward.Shown);

    /// <summary>What the last opened chest gave: currencies, then items.</summary>
    public IReadOnlyList<ItemModel> StarChestItems => _starChestItems;

    /// <summary>The store item a purchase buys: the chest whose cost is shown.</summary>
    public StoreItem? SelectedChest { get; private set; }

    public void Initialize()
    {
        if (_observers.Count > 0)
        {
            return;
        }

        _observers.Add(_economy.AddObserver(OnEconomyUpdated));
        _observers.Add(_stats.AddObserver(OnStatsUpdated));

        // What the systems show already (kept by the journal from the last start) chooses the chest now.
        OnStatsUpdated(_stats);
        OnEconomyUpdated(_economy);
    }

    public void Dispose()
    {
        foreach (var observer in _observers)
        {
            observer.Dispose();
        }

        _observers.Clear();
        _icons.ReleaseAll();
    }

    public bool CanPurchaseChest() => _stars.CurrentAmount.Value >= CurrentChestCost.Value;

    /// <summary>
    /// Opens the selected chest as one flow of the backend journal, written whole before its first step is sent: the
    /// purchase, which takes the stars and gives the chest's rewards in one change, then the count of chests opened,
    /// which chooses the next chest. Both show at once. A backend slow to answer opens the chest on a reward on its
    /// way (<see cref="Reward"/>), filled in by the answer; without an answer the journal sends both steps again under
    /// their ids, and the chest shows what the journal grants when that is exact, else that the reward arrives once the
    /// game is back online. A refused purchase is logged, takes nothing, counts nothing and gives back null.
    /// </summary>
    /// <exception cref="InvalidOperationException">No chest is selected; the backend is not called.</exception>
    public async Task<PurchaseAcknowledgement?> PurchaseChest()
    {
        var chest = SelectedChest ?? throw new InvalidOperationException("There is no star chest to buy: the store holds no chest for this player.");
        var purchase = _economy.PurchaseChange(chest.Id);
        var count = _stats.UpdateChange(STAT, 1, StatOperator.Delta);
        _opening = purchase;
        var submitting = _economy.Journal.SubmitAsync("star chest " + chest.Id, [purchase, count], chained: true);
        if (await Task.WhenAny(submitting, _engine.Async.Delay(AnswerWaitSeconds)).ConfigureAwait(true) != submitting)
        {
            // The stars are gone already: the chest opens now, on a reward that is on its way rather than a guess the
            // answer may beat.
            Wait(purchase, StarChestReward.OnItsWay);
            RevealWhenAnswered(purchase, submitting).Forget("star chest answer");
            return _economy.Expected(purchase);
        }

        var outcomes = await submitting.ConfigureAwait(true);
        if (outcomes[0].Status is ChangeStatus.Refused or ChangeStatus.Failed)
        {
            EngineConsole.LogError(outcomes[0].Failure!.ToString());
            return null;
        }

        LogFailureOf(outcomes[1]);
        return await Reveal(purchase, outcomes[0]).ConfigureAwait(true);
    }

    /// <summary>Shows what the purchase gave, or keeps the chest waiting for an answer when the journal's grant is not exact.</summary>
    private async Task<PurchaseAcknowledgement> Reveal(BackendChange purchase, ChangeOutcome outcome)
    {
        if (outcome.Status == ChangeStatus.Kept && !_economy.ExpectedIsExact(purchase))
        {
            Wait(purchase, StarChestReward.WhenOnline);
            RevealWhenOnline(purchase).Forget("star chest answer once online");
            return _economy.Expected(purchase);
        }

        var acknowledgement = _economy.Acknowledge(purchase, outcome);
        if (purchase == _opening)
        {
            await BuildRewardDisplay(acknowledgement.Reward, acknowledgement.Inventory, answered: outcome.Status == ChangeStatus.Answered).ConfigureAwait(true);
            Reward.Value = StarChestReward.Shown;
        }

        _signalBus.Fire(new RewardAnalyticsSignal(RewardType.StarChest, acknowledgement.Reward.ToAnalyticsJson(), 0, string.Empty));
        return acknowledgement;
    }

    private async Task RevealWhenAnswered(BackendChange purchase, Task<IReadOnlyList<ChangeOutcome>> submitting)
    {
        var outcomes = await submitting.ConfigureAwait(true);
        LogFailureOf(outcomes[1]);
        if (!Refused(purchase, outcomes[0]))
        {
            await Reveal(purchase, outcomes[0]).ConfigureAwait(true);
        }
    }

    /// <summary>Follows the kept purchase through the journal's next tries until it is answered or refused.</summary>
    private async Task RevealWhenOnline(BackendChange purchase)
    {
        while (_economy.Journal.NextOutcomeOf(purchase.RequestId) is { } next)
        {
            var outcome = await next.ConfigureAwait(true);
            if (outcome.Status != ChangeStatus.Kept)
            {
                if (!Refused(purchase, outcome))
                {
                    await Reveal(purchase, outcome).ConfigureAwait(true);
                }

                return;
            }
        }
    }

    private void Wait(BackendChange purchase, StarChestReward state)
    {
        if (purchase == _opening)
        {
            _starChestItems.Clear();
            _icons.ReleaseAll();
            Reward.Value = state;
        }
    }

    /// <summary>A purchase refused after the chest opened: the journal gave the stars back, and the chest says so.</summary>
    private bool Refused(BackendChange purchase, ChangeOutcome outcome)
    {
        if (outcome.Status is not (ChangeStatus.Refused or ChangeStatus.Failed))
        {
            return false;
        }

        EngineConsole.LogError(outcome.Failure!.ToString());
        if (purchase == _opening)
        {
            Reward.Value = StarChestReward.NotOpened;
        }

        return true;
    }

    private static void LogFailureOf(ChangeOutcome outcome)
    {
        if (outcome.Status is ChangeStatus.Refused or ChangeStatus.Failed)
        {
            EngineConsole.LogError(outcome.Failure!.ToString());
        }
    }

    private void OnEconomyUpdated(EconomySystem system)
    {
        if (system.IsInitialized && system.StoreItems.Count > 0)
        {
            UpdateSelection();
        }
    }

    private void OnStatsUpdated(StatsSystem system)
    {
        if (system.PrivateStats.TryGetValue(STAT, out var stat))
        {
            _starChestCount = (int)Math.Clamp(stat.Value, int.MinValue, int.MaxValue);
            UpdateSelection();
        }
    }

    /// <summary>
    /// Chooses the chest again, but only when the count or the store changed since the last choice: a redraw from
    /// the pool on every refresh would change the price after the player saw it.
    /// </summary>
    private void UpdateSelection()
    {
        var basis = SelectionBasis();
        if (SelectedChest is not null && basis == _selectionBasis)
        {
            return;
        }

        _selectionBasis = basis;
        var chest = SequenceChest() ?? PoolChest();
        if (chest is null)
        {
            SelectedChest = null;
            return;
        }

        if (!chest.Cost.Currencies.TryGetValue(StarCurrencyModel.Id, out var costText)
            || !int.TryParse(costText, NumberStyles.None, CultureInfo.InvariantCulture, out var cost))
        {
            EngineConsole.LogError($"[StarChestModel] The star chest {chest.Id} has no price in stars; it cannot be offered.");
            SelectedChest = null;
            return;
        }

        SelectedChest = chest;
        CurrentChestCost.Value = cost;
    }

    private StoreItem? SequenceChest()
    {
        foreach (var item in _economy.StoreItems)
        {
            if (item.Category == STAR_CHESTS_SEQUENCE_CATEGORY
                && item.AdditionalProperties.TryGetValue(ORDER_KEY, out var order)
                && int.TryParse(order, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index)
                && index == _starChestCount)
            {
                return item;
            }
        }

        return null;
    }

    private StoreItem? PoolChest()
    {
        var pool = _economy.StoreItems.Where(i => i.Category == STAR_CHESTS_CATEGORY).ToList();
        return pool.Count == 0 ? null : pool[_engine.Random.Range(0, pool.Count)];
    }

    private string SelectionBasis()
    {
        var text = new StringBuilder().Append(_starChestCount.ToString(CultureInfo.InvariantCulture));
        foreach (var item in _economy.StoreItems)
        {
            if (item.Category is STAR_CHESTS_SEQUENCE_CATEGORY or STAR_CHESTS_CATEGORY)
            {
                item.AdditionalProperties.TryGetValue(ORDER_KEY, out var order);
                item.Cost.Currencies.TryGetValue(StarCurrencyModel.Id, out var cost);
                text.Append('|').Append(item.Id).Append(':').Append(order).Append(':').Append(cost);
            }
        }

        return text.ToString();
    }

    /// <param name="answered">Whether the backend answered: then what it drew is read afresh; a kept purchase shows what it is expected to give.</param>
    private async Task BuildRewardDisplay(Reward reward, InventoryData? granted, bool answered)
    {
        _starChestItems.Clear();
        _icons.ReleaseAll();
        if (reward.Currencies.Count > 0)
        {
            if (answered)
            {
                _economy.RefreshAsync().Forget("economy refresh after a star chest");
            }

            foreach (var (id, amountText) in reward.Currencies)
            {
                var amount = RewardDisplay.Amount(amountText);
                var icon = await _icons.LoadAsync(string.Format(CultureInfo.InvariantCulture, CurrencyModelBase.CURRENCY_ICON_FORMAT_PATH, id)).ConfigureAwait(true);
                _starChestItems.Add(new ItemModel(icon, RewardDisplay.DisplayName(id), amount));
                FireEarned(id, amount);
            }
        }

        if (granted is null || reward.Items.Count == 0)
        {
            return;
        }

        if (answered)
        {
            _inventory.RefreshAsync().Forget("inventory refresh after a star chest");
        }

        foreach (var (id, amountText) in reward.Items)
        {
            var item = granted.Items.FirstOrDefault(i => i.Id == id);
            if (item is null)
            {
                EngineConsole.LogError("Item " + id + " could not be found.");
                return;
            }

            if (!item.StringProperties.TryGetValue("image", out var image))
            {
                continue;
            }

            var icon = await _icons.LoadAsync(image).ConfigureAwait(true);
            var amount = RewardDisplay.Amount(amountText);
            _starChestItems.Add(new ItemModel(icon, item.Name, amount));
            FireEarned(id, amount);
        }
    }

    private void FireEarned(string id, int amount) =>
        _signalBus.Fire(new EconEarnAnalyticSignal(id.ToLowerInvariant(), EarnType, string.Empty, string.Empty, string.Empty, amount, EarnLocation));
}

/// <summary>Where the last opened chest's reward is.</summary>
public enum StarChestReward
{
    /// <summary>In <see cref="StarChestModel.StarChestItems"/>.</summary>
    Shown,

    /// <summary>The backend has not answered yet.</summary>
    OnItsWay,

    /// <summary>No answer came and the journal's grant is not exact: it arrives once the backend is reachable.</summary>
    WhenOnline,

    /// <summary>The backend refused the purchase after the chest opened; the stars were given back.</summary>
    NotOpened,
}
