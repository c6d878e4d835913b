/*
 * Drives the out-of-moves and out-of-time offers through purchase, refusal and giving up, on a
 * ResultsWorld whose wallet can pay at once, refuse or hold a spend. A purchase asks the wallet
 * first, and its grant to the model and its signals follow once the spend has succeeded. The tests
 * then compare the model, the wallet's list of spends and the signals in Fired, which rests on
 * signals being equal by value.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;

namespace Tumbleberry.Tests.GameSession.Results;

public sealed class ContinueOfferTests
{
    [Fact]
    public async Task Bought_moves_are_added_and_play_resumes_with_the_offers_signals_in_order()
    {
        using var world = new ResultsWorld();
        world.Model.RemainingMoves.Value = 0;

        await world.OutOfMoves().PurchaseMoves();

        Assert.Equal(5, world.Model.RemainingMoves.Value);
        Assert.True(world.Model.AdditionalMovesPurchased);
        Assert.Equal(GameActivityState.Idle, world.Model.GameState);
        Assert.Equal([120], world.Wallet.Spends);
        // Signals of different types land in one list, so this compares their order as well as
        // their contents. In the level start, 7 is the loaded index 6 plus one, 4 is the attempt
        // count from Attempts, and the untimed level reports -1 as its time.
        Assert.Equal<object>(
        [
            new NavigationRequestSignal(ScreenEnum.GameMode, null),
            new OnMovesPurchasedSignal(),
            new OutOfMovesAnalyticsSignal(120, 5),
            new UiInteractionAnalyticSignal("oom_buy", "outofmoves", true, string.Empty),
            new EconSpendAnalyticSignal("coins", "buy_moves", 120),
            new LevelStartAnalyticSignal(GameStartType.Out_Of_Moves_Continue, LevelType.Normal, "level_007", 7, true, true, 4, false, -1),
            new OnButtonPressedSignal(ButtonType.ButtonPlay),
        ], world.Fired);
    }

    [Fact]
    public async Task A_refused_spend_grants_nothing_reports_the_failure_and_leaves_the_offer_open()
    {
        using var world = new ResultsWorld();
        world.Model.RemainingMoves.Value = 0;
        world.Wallet.Refusal = new InvalidOperationException("insufficient funds");
        var offer = world.OutOfMoves();
        var failures = new List<string>();
        offer.OnPurchaseFailedAction = failures.Add;

        await offer.PurchaseMoves();

        Assert.Equal(0, world.Model.RemainingMoves.Value);
        Assert.False(world.Model.AdditionalMovesPurchased);
        Assert.Empty(world.Fired);
        Assert.Equal(["insufficient funds"], failures);

        // The same offer is pressed again after the refusal, so a busy state left behind by the
        // failed purchase would keep the moves at 0 here.
        world.Wallet.Refusal = null;
        await offer.PurchaseMoves();
        Assert.Equal(5, world.Model.RemainingMoves.Value);
    }

    [Fact]
    public async Task Nothing_is_granted_while_the_spend_is_pending_and_a_second_press_spends_nothing_more()
    {
        using var world = new ResultsWorld();
        world.Model.RemainingMoves.Value = 0;
        world.Wallet.Hold = true;
        var offer = world.OutOfMoves();

        var first = offer.PurchaseMoves();
        // A held spend does not lower the wallet's balance, which stays at 500. The second press
        // is therefore stopped by the purchase still under way and not by a lack of coins.
        var second = offer.PurchaseMoves();
        Assert.Equal(0, world.Model.RemainingMoves.Value);
        Assert.Empty(world.Fired);

        // Settling the one pending spend must complete both presses, and awaiting both brings out
        // an exception from either.
        world.Wallet.Pending!.SetResult();
        await first;
        await second;

        Assert.Equal([120], world.Wallet.Spends);
        Assert.Equal(5, world.Model.RemainingMoves.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_give_up_while_the_spend_is_pending_waits_for_it_so_the_coins_never_go_for_nothing(bool refused)
    {
        using var world = new ResultsWorld();
        world.Model.RemainingMoves.Value = 0;
        world.Wallet.Hold = true;
        var offer = world.OutOfMoves();

        var purchase = offer.PurchaseMoves();
        // GiveUp returns at once, but the exit is put off until the purchase settles, so nothing
        // may have been fired yet.
        offer.GiveUp();
        Assert.Empty(world.Fired);

        if (refused)
        {
            world.Wallet.Pending!.SetException(new InvalidOperationException("insufficient funds"));
        }
        else
        {
            world.Wallet.Pending!.SetResult();
        }

        await purchase;

        // Paid for, the continue is granted before the level is left; refused, the level is left with nothing spent.
        Assert.Equal(refused ? 0 : 5, world.Model.RemainingMoves.Value);
        Assert.Equal(!refused, world.Fired.Contains(new OnMovesPurchasedSignal()));
        var exits = world.Fired.FindAll(s => s is RequestExitGameplaySignal);
        Assert.Single(exits);
        // After a refusal FindLastIndex gives -1, so an exit at any index passes. After a payment
        // the exit must come later in the list than the granted moves.
        Assert.True(world.Fired.IndexOf(exits[0]) > world.Fired.FindLastIndex(s => s is OnMovesPurchasedSignal));
    }

    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public async Task Moves_are_offered_only_to_a_player_holding_the_cost(int coins, bool buys)
    {
        // The cost is 120, so 119 coins fall one short and 120 are just enough. PurchaseMoves is
        // called in both cases, which shows that it checks the balance itself and does not depend
        // on the caller asking CanPlayerPurchaseMoves first.
        using var world = new ResultsWorld(coins);
        var offer = world.OutOfMoves();

        Assert.Equal(buys, offer.CanPlayerPurchaseMoves());
        await offer.PurchaseMoves();

        Assert.Equal(buys ? [120] : [], world.Wallet.Spends);
        Assert.Equal(buys, world.Model.AdditionalMovesPurchased);
    }

    [Fact]
    public async Task Bought_time_replaces_what_is_left()
    {
        using var world = new ResultsWorld(timed: true);
        // Leaves 3 seconds on the clock before the purchase, so adding the bought time to the rest
        // would give 33 and not 30.
        world.Model.TimePurchased(3);

        await world.OutOfTime().PurchaseTime();

        Assert.Equal(30, world.Model.RemainingTimeSeconds.Value);
        Assert.True(world.Model.AdditionalTimePurchased);
        // ResultsWorld sets an amount and cost for moves but not for time, so the 100 coins and 30
        // seconds are the values GameConfigData starts with.
        Assert.Equal([100], world.Wallet.Spends);
        // The level's limit of 90.4 seconds is reported as the whole number 90.
        Assert.Contains(new LevelStartAnalyticSignal(GameStartType.Out_Of_Time_Continue, LevelType.Normal, "level_007", 7, true, true, 4, true, 90), world.Fired);
        Assert.Contains(new EconSpendAnalyticSignal("coins", "buy_time", 100), world.Fired);
        Assert.Equal(new OnButtonPressedSignal(ButtonType.ButtonClose), world.Fired[^1]);
    }

    [Fact]
    public async Task A_continue_in_a_challenge_level_sends_no_level_start()
    {
        // The level type silences just the level start report: the moves are still granted, as the
        // first assertion shows.
        using var world = new ResultsWorld(levelType: LevelType.Challenge);

        await world.OutOfMoves().PurchaseMoves();

        Assert.True(world.Model.AdditionalMovesPurchased);
        Assert.DoesNotContain(world.Fired, s => s is LevelStartAnalyticSignal);
    }

    [Theory]
    [InlineData(false, "oom_cancel", "outofmoves", ButtonType.ButtonDefault)]
    [InlineData(true, "oot_cancel", "outoftime", ButtonType.ButtonClose)]
    public void Giving_up_leaves_the_level_and_sends_the_cached_defeat(bool timed, string uiName, string screen, ButtonType sound)
    {
        using var world = new ResultsWorld(timed: timed);

        if (timed)
        {
            world.OutOfTime().GiveUp();
        }
        else
        {
            world.OutOfMoves().GiveUp();
        }

        // The exit request comes first and the button sound last. The two offers differ in their
        // analytics names and in the sound, while the cached event is "endgame" for both.
        Assert.Equal<object>(
        [
            new RequestExitGameplaySignal(),
            new SendCachedEventSignal("endgame"),
            new UiInteractionAnalyticSignal(uiName, screen, true, string.Empty),
            new OnButtonPressedSignal(sound),
        ], world.Fired);
    }
}
