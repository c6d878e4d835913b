/*
 * Plays whole power-up uses through the HUD button and a tap, and checks the board, the score, the
 * counters and the item amounts afterwards. The first test takes each power-up through arming,
 * tapping, the effect and a second press; the other presses the hammer while a merge result is
 * still growing. Both work on a PowerUpPlay, whose frames have to be played for anything to
 * happen, and wait with Until because the item count is settled by the backend.
 */
using System.Numerics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Board;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

/// <summary>Each power-up pressed on the HUD and tapped onto the board, with its items kept by the backend.</summary>
[Collection(SharedContexts.Name)]
public sealed class PowerUpPlayTests
{
    /// <summary>
    /// The hammer case holds one item and the others three, so the closing press meets both
    /// outcomes: nothing left, and two left.
    /// </summary>
    [Theory]
    [InlineData(HammerPowerUpModel.Id, 1)]
    [InlineData(FertilizerPowerUpModel.Id, 3)]
    [InlineData(ShakePowerUpModel.Id, 3)]
    public async Task A_use_acts_on_the_board_spends_one_item_and_ends_the_aiming(string id, int held)
    {
        await using var play = await PowerUpPlay.StartAsync();
        var board = play.Board;
        var model = play.Model(id);
        // A larger amount is brought down to held. Nothing here adds items, so the account has to
        // start with at least that many.
        if (held < model.Amount.Value)
        {
            play.Run(() => play.Inventory.ConsumeAsync(new Dictionary<string, long> { [id] = model.Amount.Value - held }));
        }

        var button = play.Button(id);
        var locks = board.Record<RequestInputLockSignal>();
        var pile = new[] { play.Berry, play.Plum, play.Melon };
        // Kept in pile order, so before[0] is where the berry rested; Watch looks up the others by
        // their index in pile.
        var before = pile.Select(Position).ToArray();
        var gravity = PhysicsWorld.Of(board.Engine).Gravity;
        var score = board.Model.GameScore.Value;

        play.Press(button);
        Assert.True(play.Service.IsPowerUpActive.Value);
        Assert.True(play.Berry.isHighlight && play.Berry.tappable.IsTappable);
        // The fertilizer is aimed at the berry, whose next step is a plum; the hammer and the
        // shake are aimed at the plum.
        var target = id == FertilizerPowerUpModel.Id ? play.Berry : play.Plum;
        var farthest = 0f;
        // Keeps the largest distance seen so far, since a shaken object may end up near its start.
        // Disabled objects are left out, as the hammer and the fertilizer take theirs off the
        // board.
        void Watch() => farthest = MathF.Max(farthest, pile.Where(e => e.IsEnabled).Max(e => Vector3.Distance(Position(e), before[Array.IndexOf(pile, e)])));
        play.Tap(target);
        // The three signs need not come in the same frame: the service lets go, the amount drops
        // by one, and the last input lock signal unlocks.
        Assert.True(play.Until(() =>
        {
            Watch();
            return !play.Service.IsPowerUpActive.Value && model.Amount.Value == held - 1 && locks.LastOrDefault().Type == InputLockType.Unlocked;
        }), "the use did not end");
        // Plays on for 0.8 + 0.5 = 1.3 seconds of board time, so a shake that outlasts the aiming
        // is measured and has ended before gravity is compared.
        for (var end = board.Seconds + PowerUpPlay.Config.ShakeDuration + 0.5; board.Seconds < end;)
        {
            board.Frames();
            Watch();
        }

        Assert.Null(board.Model.SelectedPowerUp.Value);
        // One tuple holds the three counters, so a use counted under the wrong power-up fails as
        // well as one not counted.
        Assert.Equal(
            (id == HammerPowerUpModel.Id ? 1 : 0, id == FertilizerPowerUpModel.Id ? 1 : 0, id == ShakePowerUpModel.Id ? 1 : 0),
            (board.Model.HammersUsed, board.Model.FertilisersUsed, board.Model.ShakesUsed));
        Assert.All(pile, e => Assert.False(e.isHighlight && e.IsEnabled, "an object is still marked"));
        switch (id)
        {
            case HammerPowerUpModel.Id:
                Assert.False(play.Plum.IsEnabled);
                Assert.True(play.Berry.IsEnabled && play.Melon.IsEnabled);
                Assert.Equal(["berry", "melon"], Ids(board));
                Assert.Equal(score, board.Model.GameScore.Value);
                break;
            case FertilizerPowerUpModel.Id:
                Assert.False(play.Berry.IsEnabled);
                // The two plums are the one that rested there and the one the berry grew into.
                Assert.Equal(["melon", "plum", "plum"], Ids(board));
                Assert.Contains(board.OnBoard("plum"), p => Vector3.Distance(Position(p), before[0]) < 0.5f);
                // Growing a berry scores as the first merge does, while the hammer case above
                // leaves the score as it was.
                Assert.Equal(score + TestBoard.MergeScores[0], board.Model.GameScore.Value);
                break;
            default:
                Assert.Equal(["berry", "melon", "plum"], Ids(board));
                Assert.True(farthest > 0.5f, $"the pile moved only {farthest}");
                Assert.Equal(gravity, PhysicsWorld.Of(board.Engine).Gravity);
                break;
        }

        // With the last one spent the button offers a pack instead of arming the power-up again.
        play.Press(button);
        if (held == 1)
        {
            Assert.Equal((ScreenEnum.PowerUpPurchase, (object?)model), (play.Navigation[^1].To, play.Navigation[^1].Payload));
            Assert.Null(board.Model.SelectedPowerUp.Value);
        }
        else
        {
            Assert.Same(model, board.Model.SelectedPowerUp.Value);
            Assert.True(play.Service.IsPowerUpActive.Value);
        }
    }

    [Fact]
    public async Task The_growing_result_of_a_merge_is_no_hammer_target_until_it_plays_and_the_merge_ends_whole()
    {
        await using var play = await PowerUpPlay.StartAsync();
        var board = play.Board;
        var hammer = play.Model(HammerPowerUpModel.Id);
        var items = hammer.Amount.Value;
        var accepted = board.Record<OnAcceptedMergeSignal>();
        var merged = board.Record<OnSuccessfulMergeSignal>();

        // A berry dropped onto the resting one merges with it; the hammer is pressed while the plum grows in.
        board.DropAt(play.Berry.coreView.Value.Transform.Position.X);
        Assert.True(play.Until(() => accepted.Count > 0), "the berries did not merge");
        // The merge result is the one plum that is not the plum placed at the start.
        var result = Assert.Single(board.OnBoard("plum"), p => !ReferenceEquals(p, play.Plum));
        var button = play.Button(HammerPowerUpModel.Id);
        play.Press(button);
        Assert.True(play.Service.IsPowerUpActive.Value);
        // hasTappable is asked first because the growing plum may carry no tappable component to
        // read.
        Assert.False(result.isHighlight || (result.hasTappable && result.tappable.IsTappable), "the growing plum is offered to the hammer");
        Assert.True(play.Plum.isHighlight && play.Plum.tappable.IsTappable);

        play.Tap(result);
        // A few more frames give a wrongly accepted tap the time to show its effect.
        board.Frames(5);
        Assert.True(result.IsEnabled);
        Assert.Equal(items, hammer.Amount.Value);
        // Pressing an armed power-up again disarms it, and no item is spent.
        play.Press(button);
        Assert.False(play.Service.IsPowerUpActive.Value);

        // The success signal alone is not enough: the result can be a target only once its merge
        // lock is off.
        Assert.True(play.Until(() => merged.Count > 0 && !result.isLockedForMerge), "the merge did not end");
        Assert.False(accepted[0].ObjectA.IsEnabled || accepted[0].ObjectB.IsEnabled, "the merged berries are still on the board");
        Assert.Equal(TestBoard.MergeScores[0], board.Model.GameScore.Value);
        Assert.Equal((0, items), (board.Model.HammersUsed, hammer.Amount.Value));

        // Grown in, it plays as any other object and is the hammer's to take.
        play.Press(button);
        Assert.True(result.isHighlight && result.tappable.IsTappable);
    }

    private static Vector3 Position(GameEntity entity) => entity.coreView.Value.Transform.Position;

    /// <summary>
    /// Sorted, so expected lists are written in alphabetical order. Only these three ids are looked
    /// for; an object with another id would not show.
    /// </summary>
    private static string[] Ids(TestBoard board) => [.. new[] { "berry", "plum", "melon" }.SelectMany(board.OnBoard).Select(e => e.id.Id).Order()];
}
