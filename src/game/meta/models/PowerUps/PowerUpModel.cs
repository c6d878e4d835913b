using System.Globalization;
using CommandSystem.Utils;
using Game.Analytics;
using Game.Assets;
using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// A power-up over one inventory item and one store pack. Its values follow the inventory and the economy after
/// every change; using one consumes an item at the backend, and a pack is bought there with the pack's currency.
/// </summary>
public abstract class PowerUpModel : IPowerUpModel, IBaseResourceModel, IDisposable
{
    public const string UnlockLevelProperty = "unlock_level";
    public const string ImageProperty = "image";
    public const string InfoProperty = "info";
    public const string TutorialTagProperty = "tutorial_tag";
    public const string TargetRequiresMergeConfigProperty = "target_requires_merge_config";
    public const string TargetTagToExcludeProperty = "target_tag_to_exclude";
    public const string SpendAnalyticsType = "use_powerup";

    private readonly InventorySystem _inventory;
    private readonly EconomySystem _economy;
    private readonly IconSlot _icon;
    private readonly IconSlot _currencyIcon;
    private readonly Dictionary<string, long> _consumeRequest;

    // The objects an item was spent on whose effect is still to come, each with whether the backend took the item.
    private readonly Dictionary<GameEntity, SpentOn> _spentOn = new(ReferenceEqualityComparer.Instance);
    private IDisposable? _inventoryObserver;
    private IDisposable? _economyObserver;

    protected PowerUpModel(InventorySystem inventory, EconomySystem economy, SignalBus signalBus, VfxReferences vfxReferences, ISpriteAssetLoader assets)
    {
        this._inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        this._economy = economy ?? throw new ArgumentNullException(nameof(economy));
        SignalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        VfxReferences = vfxReferences ?? throw new ArgumentNullException(nameof(vfxReferences));
        ArgumentNullException.ThrowIfNull(assets);
        _icon = new IconSlot(assets, Image);
        _currencyIcon = new IconSlot(assets, CurrencyImage);
        _consumeRequest = new Dictionary<string, long>(StringComparer.Ordinal) { [ResourceId] = 1 };
        _inventoryObserver = inventory.AddObserver(_ => OnInventoryChanged());
        _economyObserver = economy.AddObserver(_ => OnEconomyChanged());
        // Made on first use, usually after the start-up refreshed both systems: read what they hold already.
        if (inventory.IsInitialized)
        {
            OnInventoryChanged();
        }

        if (economy.IsInitialized)
        {
            OnEconomyChanged();
        }
    }

    public abstract string ResourceId { get; }

    public abstract string PowerUpPackId { get; }

    /// <summary>The word the power-up's analytics names open with ("hammer" gives "hammer_use_open" and the rest).</summary>
    protected abstract string AnalyticsStem { get; }

    public virtual string AnalyticsOpen => AnalyticsStem + "_use_open";

    public virtual string AnalyticsUse => AnalyticsStem + "_use";

    public virtual string AnalyticsCancel => AnalyticsStem + "_use_cancel";

    public virtual string AnalyticsBuyOpen => AnalyticsStem + "_buy_open";

    public virtual string AnalyticsBuy => AnalyticsStem + "_buy";

    public virtual string AnalyticsBuyCancel => AnalyticsStem + "_buy_cancel";

    /// <summary>Packs are paid in coins unless a power-up says otherwise.</summary>
    public virtual string PowerUpPackCurrencyType => CoinCurrencyModel.Id;

    public abstract TapActionType ActionType { get; }

    public abstract DooberConfigData DooberConfigForResource { get; }

    public abstract DooberDestination DooberDestinationType { get; }

    public BindableProperty<int> Amount { get; } = new(0);

    public BindableProperty<string?> Name { get; } = new(null);

    public BindableProperty<string?> Description { get; } = new(null);

    public BindableProperty<int> UnlockLevel { get; } = new(0);

    public BindableProperty<Sprite?> Image { get; } = new(null);

    public BindableProperty<string?> Info { get; } = new(null);

    public BindableProperty<TutorialUITagType> TutorialTag { get; } = new(TutorialUITagType.None);

    public BindableProperty<bool> TargetRequiresMergeConfig { get; } = new(false);

    public BindableProperty<ObjectTagType> TagToExclude { get; } = new(ObjectTagType.FRUIT);

    public BindableProperty<int> PackCost { get; } = new(0);

    public BindableProperty<Sprite?> CurrencyImage { get; } = new(null);

    public BindableProperty<int> PackAmountGiven { get; } = new(0);

    protected SignalBus SignalBus { get; }

    protected VfxReferences VfxReferences { get; }

    public abstract Task ExecutePowerUp(GameEntity gameEntity);

    /// <summary>Consumes one item; the signals go out only once the backend has taken it.</summary>
    public async Task SpendPowerUp()
    {
        await _inventory.ConsumeAsync(_consumeRequest).ConfigureAwait(true);
        SignalBus.Fire(new PowerUpUsedSignal(this));
        SignalBus.Fire(new EconSpendAnalyticSignal(ResourceId, SpendAnalyticsType, 1));
    }

    public async Task<bool> GiveBackPowerUp(GameEntity gameEntity)
    {
        ArgumentNullException.ThrowIfNull(gameEntity);

        // An entity the pool has handed out again is another object: what was spent on the old one is not its own.
        if (!_spentOn.Remove(gameEntity, out var spent) || spent.CreationIndex != gameEntity.CreationIndex)
        {
            return false;
        }

        if (!await spent.Taken.ConfigureAwait(true))
        {
            return false;
        }

        await GiveBackOne().ConfigureAwait(true);
        return true;
    }

    public bool CanPurchasePowerUpPack() =>
        _economy.Wallet.TryGetValue(PowerUpPackCurrencyType, out var balance) && balance >= PackCost.Value;

    /// <summary>Buys one pack (the backend takes the price) and refreshes the inventory.</summary>
    public async Task PurchasePowerUpPack()
    {
        await _economy.PurchaseAsync(PowerUpPackId).ConfigureAwait(true);
        await _inventory.RefreshAsync().ConfigureAwait(true);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        _inventoryObserver?.Dispose();
        _economyObserver?.Dispose();
        _inventoryObserver = null;
        _economyObserver = null;
        _icon.Release();
        _currencyIcon.Release();
    }

    /// <summary>Marks a tapped object for its power-up system and spends one, unless the mark is there already.</summary>
    protected async Task MarkAndSpend(GameEntity gameEntity, Func<GameEntity, bool> isMarked, Action<GameEntity> mark)
    {
        ArgumentNullException.ThrowIfNull(gameEntity);
        if (isMarked(gameEntity))
        {
            return;
        }

        if (gameEntity.hasTappable)
        {
            gameEntity.tappable.IsTappable = false;
        }

        mark(gameEntity);
        ForgetReusedEntities();
        var spend = SpendPowerUp();
        _spentOn[gameEntity] = new SpentOn(gameEntity.CreationIndex, Succeeded(spend));
        await spend.ConfigureAwait(true);
    }

    /// <summary>Grants one item back through the inventory, which brings <see cref="Amount"/> up again.</summary>
    protected Task GiveBackOne() => _inventory.GrantAsync(_consumeRequest);

    /// <summary>Whether <paramref name="task"/> ran to its end; its failure is for its own awaiter to report.</summary>
    protected static async Task<bool> Succeeded(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task.ConfigureAwait(true);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // A successful effect leaves its record behind; it goes once the pool hands its entity out again.
    private void ForgetReusedEntities()
    {
        List<GameEntity>? reused = null;
        foreach (var (entity, spent) in _spentOn)
        {
            if (entity.CreationIndex != spent.CreationIndex)
            {
                (reused ??= []).Add(entity);
            }
        }

        foreach (var entity in reused ?? [])
        {
            _spentOn.Remove(entity);
        }
    }

    private void OnInventoryChanged()
    {
        foreach (var definition in _inventory.ItemCodex)
        {
            if (definition.Id != ResourceId)
            {
                continue;
            }

            Name.Value = definition.Name;
            Description.Value = definition.Description;
            UnlockLevel.Value = definition.NumericProperties.TryGetValue(UnlockLevelProperty, out var level)
                ? (int)Math.Round(level, MidpointRounding.ToEven)
                : 0;
            var texts = definition.StringProperties;
            if (texts.TryGetValue(ImageProperty, out var image) && !string.IsNullOrEmpty(image))
            {
                _icon.Load(image, ResourceId + " icon");
            }

            Info.Value = texts.GetValueOrDefault(InfoProperty);
            TutorialTag.Value = texts.TryGetValue(TutorialTagProperty, out var tag) ? ParseTutorialTag(tag) : TutorialUITagType.None;
            TargetRequiresMergeConfig.Value = texts.TryGetValue(TargetRequiresMergeConfigProperty, out var merge)
                && bool.TryParse(merge, out var requiresMerge) && requiresMerge;
            // An item that names no excluded tag excludes nothing.
            TagToExclude.Value = texts.TryGetValue(TargetTagToExcludeProperty, out var excluded) ? ParseTag(excluded) : ObjectTagType.NONE;
            Amount.Value = 0;
        }

        foreach (var owned in _inventory.Items)
        {
            if (owned.Id == ResourceId)
            {
                Amount.Value = checked((int)owned.Count);
            }
        }
    }

    private void OnEconomyChanged()
    {
        var pack = _economy.StoreItems.FirstOrDefault(s => s.Id == PowerUpPackId);
        if (pack is null)
        {
            return;
        }

        if (pack.Cost.Currencies.TryGetValue(PowerUpPackCurrencyType, out var cost)
            && int.TryParse(cost, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
        {
            PackCost.Value = price;
        }

        _currencyIcon.Load(string.Format(CultureInfo.InvariantCulture, CurrencyModelBase.CURRENCY_ICON_FORMAT_PATH, PowerUpPackCurrencyType), ResourceId + " currency icon");
        if (pack.Rewards.Guaranteed.Items.TryGetValue(ResourceId, out var given))
        {
            PackAmountGiven.Value = checked((int)given.Min);
        }
    }

    private readonly record struct SpentOn(int CreationIndex, Task<bool> Taken);

    private static TutorialUITagType ParseTutorialTag(string text) => ParseValue(text, TutorialUITagType.None);

    private static ObjectTagType ParseTag(string text) => ParseValue(text, ObjectTagType.FRUIT);

    /// <summary>
    /// One value by its exact name or its number. Lists of names are refused: combined, "Hammer, Shake" would
    /// read as another single value.
    /// </summary>
    private static T ParseValue<T>(string text, T fallback)
        where T : struct, Enum
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            var value = (T)Enum.ToObject(typeof(T), number);
            return Enum.IsDefined(value) ? value : fallback;
        }

        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse<T>(name);
            }
        }

        return fallback;
    }
}
