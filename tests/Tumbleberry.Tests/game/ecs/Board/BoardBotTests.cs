using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

[Collection(SharedContexts.Name)]
public class BoardBotTests
{
    private const int Drops = 200;

    [Theory]
    [InlineData(2024)]
    [InlineData(7)]
    public void Two_hundred_random_drops_stay_between_the_walls_and_leave_no_touching_pair_unmerged(int seed)
    {
        using var board = new TestBoard(moveLimit: -1, drops: ["berry", "berry", "plum", "berry"], seed: seed);
        board.Start();
        var random = new Random(seed);
        var left = BoardSandbox.TopLeft.X;
        var right = BoardSandbox.BottomRight.X;
        var dropped = 0;
        for (var frame = 0; dropped < Drops && frame < Drops * 120; frame++)
        {
            if (board.DropPoint.HeldObject is null)
            {
                board.Frames();
                continue;
            }

            var x = left + ((float)random.NextDouble() * (right - left));
            board.Pointer(x, down: true);
            board.Frames(2);
            board.Pointer(x, down: false);
            board.Frames();
            dropped++;
        }

        Assert.Equal(Drops, dropped);
        Assert.True(board.Settle(20), "the board did not come to rest");
        Assert.True(board.Sandbox.Merges.MergedCount > Drops / 2, $"only {board.Sandbox.Merges.MergedCount} merges in {Drops} drops");

        var pieces = board.Sandbox.BoardObjects().Where(e => e.IsEnabled && !e.isDestroyable && e.coreView.Value != board.DropPoint.HeldObject).ToArray();
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            var p = piece.coreView.Value.Transform.Position;
            var r = Radius(piece);
            Assert.True(p.X - r > left - 0.05f && p.X + r < right + 0.05f, $"{piece.id.Id} at {p} is outside the walls");
            Assert.True(p.Y - r > BoardSandbox.BottomRight.Y - 0.05f, $"{piece.id.Id} at {p} sank into the floor");
            Assert.True(p.Y < BoardSandbox.TopLeft.Y + 2f, $"{piece.id.Id} at {p} is heaped above the board");
        }

        for (var i = 0; i < pieces.Length; i++)
        {
            for (var j = i + 1; j < pieces.Length; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                if (a.mergeConfig.Level != b.mergeConfig.Level)
                {
                    continue;
                }

                var gap = Vector3.Distance(a.coreView.Value.Transform.Position, b.coreView.Value.Transform.Position) - Radius(a) - Radius(b);
                Assert.True(gap > 0.02f, $"two {a.id.Id} touch (gap {gap:0.000}) and did not merge");
            }
        }
    }

    private static float Radius(GameEntity entity) =>
        entity.circleCollider2D.CircleCollider!.Radius * entity.coreView.Value.Transform.LossyScale.X;
}
