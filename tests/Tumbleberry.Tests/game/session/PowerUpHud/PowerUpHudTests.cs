using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameEcs.PowerUps;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameSession.PowerUpHud;

/// <summary>A stand-in whose pack purchase can be refused, fail, or add the pack.</summary>
internal sealed class ShopPowerUp(bool affordable = true, bool fails = false) : IPowerUpModel
{
    private readonly StandInPowerUp _inner = new(TapActionType.HAMMER);

    /// <summary>
    /// Counts completed purchases only; a failing one returns before the increment.
    /// </summary>
    public int Purchases { get; private set; }

    public TapActionType ActionType => _inner.ActionType;

    public string PowerUpPackId => "pack_hammer";

    public string AnalyticsOpen => "hammer_use_open";

    public string AnalyticsUse => "hammer_use";

    public string AnalyticsCancel => "hammer_use_cancel";

    public string AnalyticsBuyOpen => "Hammer_Buy_Open";

    public string AnalyticsBuy => "Hammer_Buy";

    public string AnalyticsBuyCancel => "Hammer_Buy_Cancel";

    public string PowerUpPackCurrencyType => "COINS";

    public BindableProperty<int> Amount { get; } = new(0);

    public BindableProperty<string?> Name => _inner.Name;

    public BindableProperty<string?> Description => _inner.Description;

    public BindableProperty<int> UnlockLevel { get; } = new(0);

    public BindableProperty<string?> Info { get; } = new("Tap a fruit to break it");

    public BindableProperty<CommandSystem.Utils.TutorialUITagType> TutorialTag => _inner.TutorialTag;

    public BindableProperty<bool> TargetRequiresMergeConfig => _inner.TargetRequiresMergeConfig;

    public BindableProperty<ObjectTagType> TagToExclude => _inner.TagToExclude;

    /// <summary>
    /// Cost and pack size reappear in the expected analytics as 90 spent and 3 earned, so changing
    /// either breaks those assertions.
    /// </summary>
    public BindableProperty<int> PackCost { get; } = new(90);

    public BindableProperty<Tumbleberry.Platform.Rendering.Sprite?> CurrencyImage => _inner.CurrencyImage;

    public BindableProperty<int> PackAmountGiven { get; } = new(3);

    public Task ExecutePowerUp(GameEntity gameEntity) => Task.CompletedTask;

    /// <summary>
    /// Completes without lowering Amount, so using a power-up never changes the stock in these
    /// tests.
    /// </summary>
    public Task SpendPowerUp() => Task.CompletedTask;

    public Task<bool> GiveBackPowerUp(GameEntity gameEntity) => Task.FromResult(false);

    /// <summary>
    /// Answers with the constructor flag alone; neither the cost nor a wallet is consulted.
    /// </summary>
    public bool CanPurchasePowerUpPack() => affordable;

    public Task PurchasePowerUpPack()
    {
        if (fails)
        {
            // Hands back a faulted task instead of throwing from the call, so the failure surfaces
            // where the caller awaits it. Stock and purchase count are untouched by then.
            return Task.FromException(new InvalidOperationException("the store is closed"));
        }

        Purchases++;
        // Raises the stock by the pack size, so an empty model holds 3 after one purchase.
        Amount.Value += PackAmountGiven.Value;
        return Task.CompletedTask;
    }
}

[Collection(SharedContexts.Name)]
public sealed class PowerUpHudTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly SignalBus _bus = new();
    private readonly List<object> _sent = [];
    private readonly GameplayModel _gameplay;
    private readonly LevelProgressionModel _progression;
    private readonly PowerUpService _service;

    public PowerUpHudTests()
    {
        // Declarations come first, so the signals exist on the bus before a service or view model
        // built on it can fire them.
        Record<NavigationRequestSignal>();
        Record<OnRequestShopContextualFlowSignal>();
        Record<RequestInputLockSignal>();
        Record<UiInteractionAnalyticSignal>();
        Record<EconSpendAnalyticSignal>();
        Record<EconEarnAnalyticSignal>();
        Record<PowerUpPurchasedAnalyticSignal>();
        Record<OnButtonPressedSignal>();
        var levels = new GameConfigModel();
        levels.LoadedConfigData.Value = new LevelConfigData();
        _gameplay = new GameplayModel(_bus, levels, _engine.Time);
        // The stats system is there only to satisfy the constructors; its callback throws if
        // reached, and tests write the unlocked index directly.
        var backend = new BackendSystem(new BackendClient(new BackendEndpoint("http", "127.0.0.1", 9, "unusedserverkey1"), TimeProvider.System), _ => throw new InvalidOperationException());
        _progression = new LevelProgressionModel(new StatsSystem(backend), new LevelConfigModel(new LevelConfigModel.Settings(), () => new(ABTestSegment.SegmentA), Logger.Global), _bus);
        _service = new PowerUpService(_bus, _gameplay, Contexts.sharedInstance, new PowerUpConfigData(), _engine);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Declares and subscribes in one go, so every declared signal has a listener. The bus is new
    /// for each test, and a type may therefore be recorded without checking for an earlier
    /// declaration. Signals of different types share one list.
    /// </summary>
    private void Record<T>()
    {
        _bus.Declare<T>();
        _bus.Subscribe<T>(s => _sent.Add(s!));
    }

    private PowerUpComponentViewModel Button(IPowerUpModel model)
    {
        var button = new PowerUpComponentViewModel(_bus, _progression, _service, _gameplay);
        button.SetPowerUpModel(model);
        return button;
    }

    /// <summary>
    /// The unlocked index counts from zero and the unlock level from one, so the rule is level
    /// &lt;= index + 1. Index 4 opens level 5, index 3 does not, and levels 0 and 1 are open from
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(5, 3, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    public void A_power_up_unlocks_once_its_level_counted_from_one_is_unlocked(int unlockLevel, int lastUnlockedIndex, bool expected)
    {
        _progression.LastLevelUnlockedIndex.Value = lastUnlockedIndex;
        var model = new ShopPowerUp();
        model.UnlockLevel.Value = unlockLevel;

        Assert.Equal(expected, Button(model).IsUnlocked.Value);
    }

    [Fact]
    public void The_button_follows_the_amount_held()
    {
        var model = new ShopPowerUp();
        var button = Button(model);

        // Changed after binding, so the button must be listening to the model and not just have
        // copied the amount once.
        model.Amount.Value = 4;

        Assert.Equal(4, button.PowerUpCount.Value);
    }

    [Fact]
    public void Pressing_with_stock_toggles_the_selection_and_without_opens_the_purchase_screen()
    {
        var model = new ShopPowerUp();
        var button = Button(model);

        // Stock is still zero here, so the press navigates with the model itself as payload and
        // selects nothing.
        button.TogglePowerUp();
        var navigation = Assert.Single(_sent.OfType<NavigationRequestSignal>());
        Assert.Equal((ScreenEnum.PowerUpPurchase, (object?)model), (navigation.To, navigation.Payload));
        Assert.Null(_gameplay.SelectedPowerUp.Value);

        // One in stock is enough to select. The second press on the same button clears the
        // selection, and the stock is not spent by either press.
        model.Amount.Value = 1;
        button.TogglePowerUp();
        Assert.Same(model, _gameplay.SelectedPowerUp.Value);
        button.TogglePowerUp();
        Assert.Null(_gameplay.SelectedPowerUp.Value);
    }

    [Fact]
    public async Task A_bought_pack_reports_its_analytics_then_closes_to_the_hud()
    {
        var model = new ShopPowerUp();
        var purchase = new PowerUpPurchaseViewModel(_bus);
        purchase.SetPowerUpModel(model);

        await purchase.OnPurchaseButton();

        Assert.Equal(1, model.Purchases);
        // The screen's open event is expected ahead of the buy event, in the order the signals
        // were recorded.
        Assert.Equal(["Hammer_Buy_Open", "Hammer_Buy"], _sent.OfType<UiInteractionAnalyticSignal>().Select(s => s.UiName));
        // The spend event carries currency and item in lower case, while the earn event below
        // keeps the item's original casing. The amounts differ as well: the 90 coins paid against
        // the 3 power-ups received.
        Assert.Equal(new EconSpendAnalyticSignal("coins", "hammer_buy", 90), Assert.Single(_sent.OfType<EconSpendAnalyticSignal>()));
        Assert.Equal(new EconEarnAnalyticSignal("coins", "Hammer_Buy", "", "", "", 3, "gamemode"), Assert.Single(_sent.OfType<EconEarnAnalyticSignal>()));
        Assert.Single(_sent.OfType<PowerUpPurchasedAnalyticSignal>());
        // Comparing whole lists also demands exactly one unlock request and one navigation, not
        // merely that they occurred.
        Assert.Equal([InputLockType.Unlocked], _sent.OfType<RequestInputLockSignal>().Select(s => s.Type));
        Assert.Equal([ScreenEnum.GameMode], _sent.OfType<NavigationRequestSignal>().Select(s => s.To));
    }

    /// <summary>
    /// The first row cannot afford the pack and is sent to the shop; the second can, but the
    /// purchase fails and no shop opens.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public async Task A_pack_not_bought_leaves_the_screen_open_with_no_analytics(bool affordable, bool fails, bool shopOpened)
    {
        var model = new ShopPowerUp(affordable, fails);
        var purchase = new PowerUpPurchaseViewModel(_bus);
        purchase.SetPowerUpModel(model);

        // In the failing row the awaited call still has to return normally, so the view model must
        // absorb the purchase exception; otherwise the test would end here.
        await purchase.OnPurchaseButton();

        Assert.Equal(0, model.Purchases);
        Assert.Equal(shopOpened, _sent.OfType<OnRequestShopContextualFlowSignal>().Any());
        Assert.Empty(_sent.OfType<EconSpendAnalyticSignal>());
        Assert.Empty(_sent.OfType<NavigationRequestSignal>());
        Assert.Empty(_sent.OfType<RequestInputLockSignal>());
    }

    [Fact]
    public void Closing_reports_the_cancel_and_returns_to_the_hud()
    {
        var purchase = new PowerUpPurchaseViewModel(_bus);
        purchase.SetPowerUpModel(new ShopPowerUp());

        purchase.OnRequestClose();

        // Takes the last interaction because binding the model may already have recorded others;
        // only the cancel has to come at the end.
        Assert.Equal("Hammer_Buy_Cancel", _sent.OfType<UiInteractionAnalyticSignal>().Last().UiName);
        Assert.Equal([ScreenEnum.GameMode], _sent.OfType<NavigationRequestSignal>().Select(s => s.To));
        Assert.Single(_sent.OfType<OnButtonPressedSignal>());
    }

    /// <summary>
    /// Ids outside the three power-ups, null included, give NONE instead of throwing. The
    /// fertilizer id is spelled with a z and its resource type with an s, so the type cannot be
    /// derived by upper-casing the id.
    /// </summary>
    [Theory]
    [InlineData("powerup_hammer", ResourceType.HAMMER)]
    [InlineData("powerup_shake", ResourceType.SHAKE)]
    [InlineData("powerup_fertilizer", ResourceType.FERTILISER)]
    [InlineData("coins", ResourceType.NONE)]
    [InlineData(null, ResourceType.NONE)]
    public void Power_up_ids_map_to_their_analytics_resource_types(string? id, ResourceType expected) =>
        Assert.Equal(expected, PowerUpPurchaseViewModel.ResourceTypeOf(id));
}
