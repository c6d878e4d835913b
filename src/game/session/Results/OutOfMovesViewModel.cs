/*
 * Describes the out-of-moves offer on top of ContinueOfferViewModel: its price and amount from the
 * game configuration, its screen, analytics names and sounds. Grant holds what the player receives
 * and FirePurchased what is announced, while spending and giving up stay in the base class.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

public interface IOutOfMovesViewModel
{
    int CoinsCostAmount { get; }

    int AdditionalMovesAmount { get; }

    Action<string>? OnPurchaseFailedAction { get; set; }

    Task PurchaseMoves();

    bool CanPlayerPurchaseMoves();

    void GiveUp();

    void OpenContextualFlowShop();
}

public sealed class OutOfMovesViewModel(SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel, GameConfigData gameConfig,
    ICoinWallet coins, IAttemptFacts attempts)
    : ContinueOfferViewModel(signalBus, gameplayModel, gameConfigModel, gameConfig, coins, attempts), IOutOfMovesViewModel
{
    public override int CoinsCostAmount => GameConfig.AdditionalMovesCost;

    public int AdditionalMovesAmount => GameConfig.AdditionalMovesAmount;

    protected override ScreenEnum Screen => ScreenEnum.OutOfMoves;

    protected override string AnalyticsPrefix => "oom";

    protected override string EconomyType => "buy_moves";

    protected override GameStartType StartType => GameStartType.Out_Of_Moves_Continue;

    protected override ButtonType PurchaseButtonSound => ButtonType.ButtonPlay;

    protected override ButtonType GiveUpButtonSound => ButtonType.ButtonDefault;

    /// <summary>
    /// Completes when the purchase attempt is over, refused or not; a refused spend is reported
    /// through OnPurchaseFailedAction.
    /// </summary>
    public Task PurchaseMoves() => Purchase();

    public bool CanPlayerPurchaseMoves() => CanPlayerPurchase();

    protected override void Grant()
    {
        // Added to what remains: 0 left plus 5 bought gives 5, and 2 left would give 7.
        GameplayModel.RemainingMoves.Value += AdditionalMovesAmount;
        GameplayModel.AdditionalMovesPurchased = true;
    }

    protected override void FirePurchased()
    {
        // One signal says that moves were bought, the other carries the price and amount for
        // analytics.
        SignalBus.Fire(new OnMovesPurchasedSignal());
        SignalBus.Fire(new OutOfMovesAnalyticsSignal(CoinsCostAmount, AdditionalMovesAmount));
    }
}
