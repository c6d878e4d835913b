using System.Globalization;
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UiViews;

/// <summary>The out-of-lives popup's requests and what it shows.</summary>
public interface IOutOfLivesViewModel
{
    BindableProperty<float> TimeLeft { get; }

    void OnPurchaseButton(BaseUiView view);

    int GetExtraLivesCost();

    bool CanPlayerPurchaseLives();

    void Close(BaseUiView view);
}

/// <summary>
/// Out of lives: the wait for the next free life, or a full refill bought with coins. The popup closes and the
/// spend is reported only once the backend has sold the refill; a refused purchase keeps the popup open with the
/// lives as they were. Without enough coins it asks for the contextual shop instead and spends nothing.
/// </summary>
public sealed class OutOfLivesViewModel : ViewModelBase, IOutOfLivesViewModel, IInitialize, IDisposable
{
    public const string BuyUiName = "ool_buy";
    public const string CloseUiName = "ool_close";
    public const string EconomyType = "buy_lives";
    public const string NotEnoughCoinsText = "Not enough coins";
    public const string PurchaseFailedText = "The purchase did not go through. Please try again.";

    private static readonly Logger Log = Logger.Factory.Create<OutOfLivesViewModel>();

    private readonly GameConfigData _gameConfigData;
    private readonly EnergyModel _energyModel;
    private readonly CoinCurrencyModel _coinCurrencyModel;
    private readonly EconomySystem _economy;
    private bool _initialised;
    private bool _purchasing;

    public OutOfLivesViewModel(SignalBus signalBus, GameConfigData gameConfigData, EnergyModel energyModel, CoinCurrencyModel coinCurrencyModel, EconomySystem economy)
        : base(signalBus)
    {
        _gameConfigData = gameConfigData ?? throw new ArgumentNullException(nameof(gameConfigData));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _coinCurrencyModel = coinCurrencyModel ?? throw new ArgumentNullException(nameof(coinCurrencyModel));
        _economy = economy ?? throw new ArgumentNullException(nameof(economy));
    }

    /// <summary>Seconds to the next free life.</summary>
    public BindableProperty<float> TimeLeft { get; } = new(0f);

    public BindableProperty<int> CurrentLives => _energyModel.CurrentLivesAmount;

    /// <summary>Why the last press bought nothing; empty while nothing went wrong.</summary>
    public BindableProperty<string> Notice { get; } = new(string.Empty);

    public void Initialize()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        _energyModel.NextRefillCountdownSec.SubscribeToChanged(OnTimerChanged);
    }

    public void Dispose()
    {
        if (_initialised)
        {
            _initialised = false;
            _energyModel.NextRefillCountdownSec.UnsubscribeFromChanged(OnTimerChanged);
        }
    }

    public void OnTimerChanged(long seconds) => TimeLeft.Value = seconds;

    /// <summary>
    /// The coins the backend takes for the refill, as its store lists it; the game configuration's price only while
    /// the store is not known, so the price shown is the price paid.
    /// </summary>
    public int GetExtraLivesCost()
    {
        foreach (var item in _economy.StoreItems)
        {
            if (item.Id == EnergyModel.LIVES_PACK
                && item.Cost.Currencies.TryGetValue(CoinCurrencyModel.Id, out var text)
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost))
            {
                return cost;
            }
        }

        return _gameConfigData.CostToAddLives;
    }

    public bool CanPlayerPurchaseLives() => _coinCurrencyModel.CurrentAmount.Value >= GetExtraLivesCost();

    public void OnPurchaseButton(BaseUiView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!CanPlayerPurchaseLives())
        {
            Notice.Value = NotEnoughCoinsText;
            SignalBus.Fire(new OnRequestShopContextualFlowSignal());
        }
        else if (!_purchasing)
        {
            Notice.Value = string.Empty;
            Purchase(view, GetExtraLivesCost()).Forget(nameof(OutOfLivesViewModel));
        }

        PopupSignals.Sound(SignalBus, ButtonType.ButtonPlay);
    }

    public void Close(BaseUiView view)
    {
        Notice.Value = string.Empty;
        SignalBus.Fire(new NavigationBackSignal(view));
        PopupSignals.Sound(SignalBus, ButtonType.ButtonClose);
        PopupSignals.Interaction(SignalBus, CloseUiName, ScreenEnum.OutOfLives);
    }

    private async Task Purchase(BaseUiView view, int cost)
    {
        _purchasing = true;
        try
        {
            await _energyModel.PurchaseLivesAsync().ConfigureAwait(true);
        }
        catch (Exception e) when (e is BackendException or HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.Error("[OutOfLivesViewModel] The lives purchase failed; nothing was spent: {0}", e.Message);
            Notice.Value = PurchaseFailedText;
            return;
        }
        finally
        {
            _purchasing = false;
        }

        // The popup may have been closed while the purchase was on its way; then there is nothing to leave.
        if (view.IsAlive && view.IsActiveAndEnabled)
        {
            SignalBus.Fire(new NavigationBackSignal(view));
        }

        PopupSignals.Interaction(SignalBus, BuyUiName, ScreenEnum.OutOfLives);
        SignalBus.Fire(new EconSpendAnalyticSignal(_coinCurrencyModel.ResourceName.ToLowerInvariant(), EconomyType, cost));
    }
}
