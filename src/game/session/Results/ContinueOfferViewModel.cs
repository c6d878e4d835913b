/*
 * Sells a continue for coins and handles giving up, with the figures, screen, sounds and reward of
 * each kind taken from a ContinueOffer. A purchase checks the balance, awaits the wallet, and only
 * then grants the reward, sets the game to Idle, navigates back to it and fires the purchase and
 * analytics signals. Two flags link Purchase and GiveUp, so that leaving during a spend is
 * postponed until the spend has ended either way. The sealed classes choose the offer and rename
 * the shared members for their views.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Session;

/// <summary>What both continue offers show and do, whichever amount they sell.</summary>
public interface IContinueOfferViewModel
{
    int CoinsCostAmount { get; }

    Action<string>? OnPurchaseFailedAction { get; set; }

    void GiveUp();

    void OpenContextualFlowShop();
}

public interface IOutOfMovesViewModel : IContinueOfferViewModel
{
    int AdditionalMovesAmount { get; }

    Task PurchaseMoves();

    bool CanPlayerPurchaseMoves();
}

public interface IOutOfTimeViewModel : IContinueOfferViewModel
{
    int AdditionalTimeAmount { get; }

    Task PurchaseTime();

    bool CanPlayerPurchaseTime();
}

/// <summary>
/// A continue bought with coins, one implementation for every <see cref="ContinueOffer"/>. The coins are spent first
/// and the continue is granted only once the backend has taken them: a refused spend grants nothing, reports the
/// failure and leaves the offer open.
/// </summary>
public abstract class ContinueOfferViewModel : ViewModelBase, IContinueOfferViewModel
{
    /// <summary>
    /// Turns the zero-based level index into the number reported: index 0 is sent as level 1.
    /// </summary>
    public const int INDEX_OFFSET = 1;

    private static readonly Logger Log = Logger.Factory.Create<ContinueOfferViewModel>();

    private readonly ContinueOffer _offer;
    private readonly GameplayModel _gameplayModel;
    private readonly GameConfigModel _gameConfigModel;
    private readonly GameConfigData _gameConfig;
    private readonly ICoinWallet _coins;
    private readonly IAttemptFacts _attempts;
    /// <summary>
    /// True from just before the wallet is called until it completes or faults. It blocks a second
    /// purchase and makes GiveUp wait.
    /// </summary>
    private bool _isSpending;
    /// <summary>
    /// Set by GiveUp during a spend and consumed by GiveUpIfAsked once that spend is over.
    /// </summary>
    private bool _giveUpPending;

    protected ContinueOfferViewModel(ContinueOffer offer, SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel,
        GameConfigData gameConfig, ICoinWallet coins, IAttemptFacts attempts)
        : base(signalBus)
    {
        _offer = offer ?? throw new ArgumentNullException(nameof(offer));
        _gameplayModel = gameplayModel ?? throw new ArgumentNullException(nameof(gameplayModel));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        _coins = coins ?? throw new ArgumentNullException(nameof(coins));
        _attempts = attempts ?? throw new ArgumentNullException(nameof(attempts));
    }

    /// <summary>Called when a spend was refused; the offer stays on screen.</summary>
    public Action<string>? OnPurchaseFailedAction { get; set; }

    public int CoinsCostAmount => _offer.Cost(_gameConfig);

    /// <summary>The moves or seconds a purchase brings.</summary>
    public int AdditionalAmount => _offer.Amount(_gameConfig);

    /// <summary>
    /// The enum name in lower case for analytics: OutOfMoves becomes "outofmoves".
    /// </summary>
    private string ScreenName => _offer.Screen.ToString().ToLowerInvariant();

    /// <summary>
    /// A balance equal to the cost is enough.
    /// </summary>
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
        SignalBus.Fire(new UiInteractionAnalyticSignal(_offer.AnalyticsPrefix + "_cancel", ScreenName, true, string.Empty));
        SignalBus.Fire(new OnButtonPressedSignal(_offer.GiveUpButtonSound));
    }

    public void OpenContextualFlowShop() => SignalBus.Fire(new OnRequestShopContextualFlowSignal());

    /// <returns>Whether the continue was granted.</returns>
    protected async Task<bool> Purchase()
    {
        // Read once before the await, so the amount charged and the amount in the economy event
        // are the same.
        var cost = CoinsCostAmount;
        // A second tap during a spend, or too few coins, ends here quietly: no signal is fired and
        // the failure callback is not invoked.
        if (_isSpending || !CanPlayerPurchase())
        {
            return false;
        }

        // Must be set before the await, since other clicks can be handled while the wallet is
        // working.
        _isSpending = true;
        try
        {
            await _coins.SpendAsync(cost);
        }
        catch (Exception e)
        {
            Log.Error("[{0}] The coin spend for a continue failed; nothing was granted: {1}", GetType().Name, e.Message);
            // The flag is still set here, so a GiveUp called from inside the callback is queued
            // and then run by GiveUpIfAsked below.
            OnPurchaseFailedAction?.Invoke(e.Message);
            _isSpending = false;
            GiveUpIfAsked();
            return false;
        }

        // Cleared before GiveUpIfAsked runs; otherwise the GiveUp it calls would only queue itself
        // again and the player would not leave.
        _isSpending = false;
        _offer.Grant(_gameplayModel, AdditionalAmount);
        _gameplayModel.GameState = GameActivityState.Idle;
        SignalBus.Fire(new NavigationRequestSignal(ScreenEnum.GameMode, null));
        _offer.FirePurchased(SignalBus, CoinsCostAmount, AdditionalAmount);
        SignalBus.Fire(new UiInteractionAnalyticSignal(_offer.AnalyticsPrefix + "_buy", ScreenName, true, string.Empty));
        SignalBus.Fire(new EconSpendAnalyticSignal(_coins.ResourceName.ToLowerInvariant(), _offer.EconomyType, cost));
        // A bought continue is also reported as a level start, marked by the offer's StartType.
        FireLevelStart();
        SignalBus.Fire(new OnButtonPressedSignal(_offer.PurchaseButtonSound));
        // Runs last. If the player taps buy and then give up while the spend is under way, the
        // coins are taken, the continue is granted and reported, and only then is the exit
        // requested.
        GiveUpIfAsked();
        return true;
    }

    private void GiveUpIfAsked()
    {
        if (_giveUpPending)
        {
            // Reset first, so one request leads to one exit and does not carry over to a later
            // purchase.
            _giveUpPending = false;
            GiveUp();
        }
    }

    private void FireLevelStart()
    {
        var level = _gameConfigModel.LoadedConfigData.Value;
        // With no level loaded there is nothing to report, and challenge levels send no level
        // start from here.
        if (level is null || level.LevelType == LevelType.Challenge)
        {
            return;
        }

        var limits = level.EndConditionConfig;
        // Math.Round sends halves to the even neighbour, so a limit of 90.5 seconds is reported as
        // 90 and 91.5 as 92.
        SignalBus.Fire(new LevelStartAnalyticSignal(
            _offer.StartType,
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

public sealed class OutOfMovesViewModel(SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel, GameConfigData gameConfig, ICoinWallet coins, IAttemptFacts attempts)
    : ContinueOfferViewModel(ContinueOffer.Moves, signalBus, gameplayModel, gameConfigModel, gameConfig, coins, attempts), IOutOfMovesViewModel
{
    public int AdditionalMovesAmount => AdditionalAmount;

    /// <summary>
    /// The granted-or-not result of Purchase is hidden behind a plain Task; callers hear of a
    /// refused spend through OnPurchaseFailedAction.
    /// </summary>
    public Task PurchaseMoves() => Purchase();

    public bool CanPlayerPurchaseMoves() => CanPlayerPurchase();
}

/// <summary>The bought seconds replace what is left rather than adding to it.</summary>
public sealed class OutOfTimeViewModel(SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel, GameConfigData gameConfig, ICoinWallet coins, IAttemptFacts attempts)
    : ContinueOfferViewModel(ContinueOffer.Time, signalBus, gameplayModel, gameConfigModel, gameConfig, coins, attempts), IOutOfTimeViewModel
{
    public int AdditionalTimeAmount => AdditionalAmount;

    public Task PurchaseTime() => Purchase();

    public bool CanPlayerPurchaseTime() => CanPlayerPurchase();
}
