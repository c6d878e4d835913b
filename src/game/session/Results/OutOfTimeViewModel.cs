/*
 * Describes the out-of-time offer on top of ContinueOfferViewModel: its price and seconds from the
 * game configuration, its screen, analytics names and sounds. Grant hands the seconds to the
 * gameplay model and FirePurchased announces the sale, while spending and giving up stay in the
 * base class.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

public interface IOutOfTimeViewModel
{
    int CoinsCostAmount { get; }

    int AdditionalTimeAmount { get; }

    Action<string>? OnPurchaseFailedAction { get; set; }

    Task PurchaseTime();

    bool CanPlayerPurchaseTime();

    void GiveUp();

    void OpenContextualFlowShop();
}

/// <summary>The bought seconds replace what is left rather than adding to it.</summary>
public sealed class OutOfTimeViewModel(SignalBus signalBus, GameplayModel gameplayModel, GameConfigModel gameConfigModel, GameConfigData gameConfig,
    ICoinWallet coins, IAttemptFacts attempts)
    : ContinueOfferViewModel(signalBus, gameplayModel, gameConfigModel, gameConfig, coins, attempts), IOutOfTimeViewModel
{
    public override int CoinsCostAmount => GameConfig.AdditionalTimeCost;

    public int AdditionalTimeAmount => GameConfig.AdditionalTimeSecondsAmount;

    protected override ScreenEnum Screen => ScreenEnum.OutOfTime;

    protected override string AnalyticsPrefix => "oot";

    protected override string EconomyType => "buy_time";

    protected override GameStartType StartType => GameStartType.Out_Of_Time_Continue;

    /// <summary>
    /// Buying and giving up share one button type here, so the button signal alone does not tell
    /// them apart.
    /// </summary>
    protected override ButtonType PurchaseButtonSound => ButtonType.ButtonClose;

    protected override ButtonType GiveUpButtonSound => ButtonType.ButtonClose;

    public Task PurchaseTime() => Purchase();

    public bool CanPlayerPurchaseTime() => CanPlayerPurchase();

    protected override void Grant()
    {
        // The seconds go through a method of the model rather than being added to a counter here,
        // which leaves the change to the clock with the model.
        GameplayModel.TimePurchased(AdditionalTimeAmount);
        GameplayModel.AdditionalTimePurchased = true;
    }

    protected override void FirePurchased()
    {
        SignalBus.Fire(new OnTimePurchasedSignal());
        SignalBus.Fire(new OutOfTimeAnalyticsSignal(CoinsCostAmount, AdditionalTimeAmount));
    }
}
