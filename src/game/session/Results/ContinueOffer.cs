using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// What tells the continue offers apart: their screen, analytics and economy names, button sounds, price and amount
/// in the game config, and what the bought amount does to the level in play.
/// </summary>
public sealed record ContinueOffer(
    ScreenEnum Screen,
    string AnalyticsPrefix,
    string EconomyType,
    GameStartType StartType,
    ButtonType PurchaseButtonSound,
    ButtonType GiveUpButtonSound,
    Func<GameConfigData, int> Cost,
    Func<GameConfigData, int> Amount,
    Action<GameplayModel, int> Grant,
    Action<SignalBus, int, int> FirePurchased)
{
    /// <summary>More moves, added to those left.</summary>
    public static readonly ContinueOffer Moves = new(ScreenEnum.OutOfMoves, "oom", "buy_moves", GameStartType.Out_Of_Moves_Continue, ButtonType.ButtonPlay,
        ButtonType.ButtonDefault, config => config.AdditionalMovesCost, config => config.AdditionalMovesAmount, GrantMoves, FireMovesPurchased);

    /// <summary>A new time budget in place of the seconds left.</summary>
    public static readonly ContinueOffer Time = new(ScreenEnum.OutOfTime, "oot", "buy_time", GameStartType.Out_Of_Time_Continue, ButtonType.ButtonClose,
        ButtonType.ButtonClose, config => config.AdditionalTimeCost, config => config.AdditionalTimeSecondsAmount, GrantTime, FireTimePurchased);

    private static void GrantMoves(GameplayModel model, int amount)
    {
        model.RemainingMoves.Value += amount;
        model.AdditionalMovesPurchased = true;
    }

    private static void FireMovesPurchased(SignalBus bus, int cost, int amount)
    {
        bus.Fire(new OnMovesPurchasedSignal());
        bus.Fire(new OutOfMovesAnalyticsSignal(cost, amount));
    }

    private static void GrantTime(GameplayModel model, int amount)
    {
        model.TimePurchased(amount);
        model.AdditionalTimePurchased = true;
    }

    private static void FireTimePurchased(SignalBus bus, int cost, int amount)
    {
        bus.Fire(new OnTimePurchasedSignal());
        bus.Fire(new OutOfTimeAnalyticsSignal(cost, amount));
    }
}
