using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>
/// A continue bought with coins. The coins are spent first and the continue is granted only once the backend
/// has taken them: a refused spend grants nothing, reports the failure and leaves the offer open.
/// </summary>
public abstract class ContinueOfferViewModel : ViewModelBase
{
    public const int INDEX_OFFSET = 1;

    private static readonly Logger Log = Logger.Factory.Create<ContinueOfferViewModel>();

    private readonly ICoinWallet _coins;
    private readonly IAttemptFacts _attempts;
    private readonly GameConfigModel _gameConfigModel;
    private bool _isSpending;
    private bool _giveUpPending;

    protected ContinueOfferViewModel(SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel, GameConfigData gameConfig,
        ICoinWallet coins, IAttemptFacts attempts)
        : base(signalBus)
    {
        GameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        GameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        _coins = coins ?? throw new ArgumentNullException(nameof(coins));
        _attempts = attempts ?? throw new ArgumentNullException(nameof(attempts));
    }

    /// <summary>Called when a spend was refused; the offer stays on screen.</summary>
    public Action<string>? OnPurchaseFailedAction { get; set; }

    public abstract int CoinsCostAmount { get; }

    protected GameplayModel GameplayModel { get; }

    protected GameConfigData GameConfig { get; }

    protected abstract ScreenEnum Screen { get; }

    protected abstract string AnalyticsPrefix { get; }

    protected abstract string EconomyType { get; }

    protected abstract GameStartType StartType { get; }

    protected abstract ButtonType PurchaseButtonSound { get; }

    protected abstract ButtonType GiveUpButtonSound { get; }

    protected string ScreenName => Screen.ToString().ToLowerInvariant();

    public bool CanPlayerPurchase() => _coins.CurrentAmount.Value >= CoinsCostAmount;

    /// <summary>
    /// Leaves the level. While a spend is on its way the give-up waits for it: the continue the coins paid for is
    /// granted first, so the coins never go for nothing.
    /// </summary>
    public void GiveUp()
    {
        if (_isSpending)
        {
            _giveUpPending = true;
            return;
        }

        SignalBus.Fire(new RequestExitGameplaySignal());
        SignalBus.Fire(new SendCachedEventSignal("endgame"));
        SignalBus.Fire(new UiInteractionAnalyticSignal(AnalyticsPrefix + "_cancel", ScreenName, true, string.Empty));
        SignalBus.Fire(new OnButtonPressedSignal(GiveUpButtonSound));
    }

    public void OpenContextualFlowShop() => SignalBus.Fire(new OnRequestShopContextualFlowSignal());

    /// <returns>Whether the continue was granted.</returns>
    protected async Task<bool> Purchase()
    {
        var cost = CoinsCostAmount;
        if (_isSpending || !CanPlayerPurchase())
        {
            return false;
        }

        _isSpending = true;
        try
        {
            await _coins.SpendAsync(cost);
        }
        catch (Exception e)
        {
            Log.Error("[{0}] The coin spend for a continue failed; nothing was granted: {1}", GetType().Name, e.Message);
            OnPurchaseFailedAction?.Invoke(e.Message);
            _isSpending = false;
            GiveUpIfAsked();
            return false;
        }

        _isSpending = false;
        Grant();
        GameplayModel.GameState = GameActivityState.Idle;
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        FirePurchased();
        SignalBus.Fire(new UiInteractionAnalyticSignal(AnalyticsPrefix + "_buy", ScreenName, true, string.Empty));
        SignalBus.Fire(new EconSpendAnalyticSignal(_coins.ResourceName.ToLowerInvariant(), EconomyType, cost));
        FireLevelStart();
        SignalBus.Fire(new OnButtonPressedSignal(PurchaseButtonSound));
        GiveUpIfAsked();
        return true;
    }

    private void GiveUpIfAsked()
    {
        if (_giveUpPending)
        {
            _giveUpPending = false;
            GiveUp();
        }
    }

    /// <summary>Adds the bought moves or time to the level in play.</summary>
    protected abstract void Grant();

    /// <summary>The purchased signal and the offer's own analytics.</summary>
    protected abstract void FirePurchased();

    private void FireLevelStart()
    {
        var level = _gameConfigModel.LoadedConfigData.Value;
        if (level is null || level.LevelType == LevelType.Challenge)
        {
            return;
        }

        var limits = level.EndConditionConfig;
        SignalBus.Fire(new LevelStartAnalyticSignal(
            StartType,
            level.LevelType,
            level.Name,
            _gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET,
            _attempts.AreLivesAvailable(),
            level.IsHardLevel,
            _attempts.AttemptsAtLatestUnlockedLevel,
            limits.IsTimeLimited,
            (int)Math.Round(limits.TimeLimit)));
    }
}
