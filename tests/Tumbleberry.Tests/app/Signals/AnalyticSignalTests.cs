/*
 * Builds analytics signals through their constructors and reads the values back from the named
 * properties. Neighbouring parameters often share a type, so a swapped assignment would compile
 * and only show up in wrong analytics data.
 */
using Game.Analytics;
using Game.Signals;

namespace Tumbleberry.Tests.App.Signals;

public class AnalyticSignalTests
{
    [Fact]
    public void Constructors_that_take_fields_in_another_order_put_each_value_in_its_field()
    {
        // Cost comes first, then amount; the two numbers differ so that a swap shows.
        var moves = new OutOfMovesAnalyticsSignal(30, 5);
        Assert.Equal((30, 5), (moves.PurchaseMovesCost, moves.PurchaseMovesAmount));

        var time = new OutOfTimeAnalyticsSignal(40, 15);
        Assert.Equal((40, 15), (time.PurchaseTimeCost, time.PurchaseTimeAmount));

        // Strings stand on both sides of the numbers: screen and step come third and fourth,
        // source and transaction id last. The two floats are told apart by 4.99 and 90.5.
        var offer = new OfferFunnelSignal("starter_pack", "pack_1", "lobby", "visible", 2, "[]", "dollar", 4.99f, 90.5f, "login", "t-1");
        Assert.Equal(("lobby", "visible", "login", "t-1"), (offer.Screen, offer.Step, offer.Source, offer.TransactionId));
        Assert.Equal((2, 4.99f, 90.5f), (offer.OfferShowCount, offer.Amount, offer.RemainingTime));

        var reward = new RewardAnalyticsSignal(RewardType.StarChest, "coins:50", 12, "level_12");
        Assert.Equal(("coins:50", 12, "level_12"), (reward.Rewards, reward.LevelNumber, reward.LevelId));

        var update = new UpdatePopupAnalyticSignal(true, "2.1.0", "visible");
        Assert.Equal((true, "2.1.0", "visible"), (update.ForcedUpdate, update.ToVersion, update.Step));

        // Fifteen arguments with runs of one type: 3 and 17 must land in MovesLeft and MovesUsed,
        // and 90 and 12 in LevelTime and TimeLeft.
        var finish = new LevelFinishAnalyticSignal(3, 17, true, false, 2, 1200, 2, true, 1, 0, 4, ObjectiveFailType.Overflow, true, 90, 12);
        Assert.Equal((3, 17, 2, 1200, 2), (finish.MovesLeft, finish.MovesUsed, finish.LevelAttempts, finish.LevelScore, finish.StarsEarned));
        Assert.Equal((true, false, true), (finish.LevelLostPurchaseMoves, finish.LevelLostPurchaseTime, finish.ShouldCacheEvent));
        Assert.Equal((1, 0, 4), (finish.HammersUsed, finish.FertilisersUsed, finish.ShakesUsed));
        Assert.Equal((ObjectiveFailType.Overflow, true, 90, 12), (finish.LevelLostReason, finish.IsTimedLevel, finish.LevelTime, finish.TimeLeft));
    }
}
