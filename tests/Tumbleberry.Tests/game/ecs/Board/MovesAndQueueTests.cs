/*
 * Checks the move count, the queue of coming objects and the drop point that holds the current
 * one. A drop uses up a move and, after a short wait, the next object is taken from the queue and
 * held, unless no moves are left. The tests therefore run 0.6 s after a drop before they look at
 * the held object or drop again.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

[Collection(SharedContexts.Name)]
public class MovesAndQueueTests
{
    /// <summary>
    /// In the first row 12 moves go 11, 10, 9 and the warning comes at 10 only; in the second they
    /// go 1, 0 and it comes at 1, not again at 0. A limit of -1 is never counted down, nor is the 5
    /// of a timed game. In the last row the object held from the start can still be dropped with 0
    /// moves, but no other follows.
    /// </summary>
    public static TheoryData<int, bool, int, int, int[], bool> Moves => new()
    {
        // move limit, timed, drops, remaining after, low-moves values fired, a next object held after the last drop
        { 12, false, 3, 9, [10], true },
        { 2, false, 2, 0, [1], false },
        { -1, false, 3, -1, [], true },
        { 5, true, 2, 5, [], true },
        { 0, true, 1, 0, [], false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Drops_count_moves_down_warn_once_when_few_are_left_and_stop_at_none(int limit, bool timed, int drops, int remaining, int[] lowMoves, bool heldAfter)
    {
        using var board = new TestBoard(moveLimit: limit, timed: timed);
        var low = new List<OnLowMovesSignal>();
        board.Start();
        board.Sandbox.Signals.Subscribe<OnLowMovesSignal>(low.Add);

        for (var i = 0; i < drops; i++)
        {
            // Drops land at x = -1, 0 and 1, further apart than two berry radii (0.8), so they do
            // not fall on each other and merge.
            board.DropAt(-1f + i);
            board.RunSeconds(0.6);
        }

        Assert.Equal(drops, board.Model.MoveCounter);
        Assert.Equal(remaining, board.Model.RemainingMoves.Value);
        Assert.Equal(lowMoves, low.Select(s => s.MovesRemaining));
        Assert.Equal(heldAfter, board.DropPoint.HeldObject is not null);
    }

    [Fact]
    public void A_game_that_ends_during_the_wait_still_gets_its_next_held_object_but_it_cannot_be_dropped()
    {
        using var board = new TestBoard();
        board.Start();
        var dropped = board.Record<OnObjectDroppedSignal>();
        board.DropAt(0f);
        // Fired straight after the drop, before the next object is held.
        board.Sandbox.Signals.Fire(new OnGameOverSignal(GameOverType.Defeat));
        board.RunSeconds(0.6);

        Assert.NotNull(board.DropPoint.HeldObject);
        // The game over sets this lock by itself; no lock request was fired.
        Assert.True(board.Sandbox.Input.IsGameplayInputLocked);

        // Even past the input lock, the drop point itself refuses once the game is over.
        board.Sandbox.Signals.Fire(new RequestInputLockSignal(InputLockType.Unlocked));
        board.DropAt(0.5f);
        Assert.Single(dropped);
        Assert.NotNull(board.DropPoint.HeldObject);
    }

    [Fact]
    public void A_queue_of_capacity_zero_logs_the_empty_queue_at_game_start_and_holds_nothing()
    {
        using var board = new TestBoard(queueCapacity: 0);
        board.Start();

        Assert.Null(board.DropPoint.HeldObject);
        Assert.False(board.DropPoint.CanDrop);
        Assert.Contains(board.LogLines, l => l.Contains("[Drop Point Service] Index queue is empty at start of game! Check execution order and/or data config.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_queue_keeps_its_length_and_announces_each_held_object_with_the_one_after_it()
    {
        using var board = new TestBoard(queueCapacity: 3, drops: ["berry", "plum", "berry", "melon"]);
        var generated = new List<OnNextDropGeneratedSignal>();
        // Loading first lets the test subscribe before Start, which announces the first held
        // object. A later subscription would miss it.
        board.Sandbox.Load();
        board.Sandbox.Signals.Subscribe<OnNextDropGeneratedSignal>(generated.Add);
        board.Start();
        for (var i = 0; i < 3; i++)
        {
            board.DropAt(-1.2f + (1.2f * i));
            board.RunSeconds(0.6);
        }

        var queue = board.Sandbox.Container.Resolve<IndexQueueService>();
        Assert.Equal(3, queue.IndexQueue.Count);
        // One announcement comes from the start and one from each of the three drops, four in all.
        Assert.Equal(["berry", "plum", "berry", "melon"], generated.Select(g => g.NewlyGeneratedIndex.Id));
        // The same sequence shifted by one. The last entry is "berry" because the provider begins
        // its list again after "melon".
        Assert.Equal(["plum", "berry", "melon", "berry"], generated.Select(g => g.NextInQueueIndex.Id));
    }

    [Fact]
    public void The_drop_point_stays_inside_the_held_object_limits_and_crossed_limits_keep_the_minimum()
    {
        using var board = new TestBoard();
        board.Start();
        // 0.2 is the scale of the held berry; the factor turns it into the distance its centre
        // must keep from the edge.
        var left = BoardSandbox.TopLeft.X + (0.2f * DropPointService.SPRITE_SIZE_UNITS_FACTOR);
        var right = BoardSandbox.BottomRight.X - (0.2f * DropPointService.SPRITE_SIZE_UNITS_FACTOR);

        board.DropPoint.CurrentDropPointPosition = new Vector3(-10f, 99f, 0f);
        // The y of 99 is ignored: the drop point stays at the height of the top corner.
        Assert.Equal(new Vector3(left, BoardSandbox.TopLeft.Y, 0f), board.DropPoint.CurrentDropPointPosition);
        board.DropPoint.CurrentDropPointPosition = new Vector3(10f, 0f, 0f);
        Assert.Equal(right, board.DropPoint.CurrentDropPointPosition.X);

        // A board narrower than the next held object: its limits cross, and the minimum wins.
        var corner = board.Engine.Scenes.FindObject("Bottom Right Corner")!;
        corner.Transform.Position = corner.Transform.Position with { X = -2.0f };
        // Brings up a new held object after the corner has moved. It is a berry again and the left
        // corner has not changed, so the expected minimum is still the value worked out above.
        board.DropAt(0f);
        board.RunSeconds(0.6);
        board.DropPoint.CurrentDropPointPosition = new Vector3(10f, 0f, 0f);
        Assert.Equal(left, board.DropPoint.CurrentDropPointPosition.X);
    }
}
