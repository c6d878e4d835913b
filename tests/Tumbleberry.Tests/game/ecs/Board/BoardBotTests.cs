/*
 * Plays long games with random drops and judges the board they leave. Play waits until an object
 * is held, presses and releases the pointer at a random x, and repeats this until enough drops are
 * made; then it lets the board settle through the function it was given and only after that
 * measures the pieces. One test passes a TestBoard and its Settle, the other builds the game's
 * endless level on its own engine and uses the Settle below. The seed fixes the aimed points, so a
 * failing run can be repeated.
 */
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameBoard;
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
        Play(board.Sandbox, seed, board.Settle);
    }

    [Fact]
    public void The_game_s_own_endless_level_takes_two_hundred_random_drops_the_same_way()
    {
        // The contexts are static and may hold entities of an earlier test. They are reset here
        // and again in the finally block, which runs after the board and engine are disposed, even
        // when an assertion fails.
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }

        try
        {
            using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = TestBoard.Frame, Seed = 11 });
            using var frames = engine.EnterContext();
            using var board = new BoardSandbox(engine, BoardDataLoader.Load(BoardContent.Catalogue()), "tumble/a/endless");
            board.Start();
            Play(board, 11, seconds => Settle(engine, board, seconds));
        }
        finally
        {
            foreach (var context in Contexts.sharedInstance.allContexts)
            {
                context.Reset();
            }
        }
    }

    private static void Play(BoardSandbox board, int seed, Func<double, bool> settle)
    {
        var engine = board.Engine;
        var random = new Random(seed);
        var left = BoardSandbox.TopLeft.X;
        var right = BoardSandbox.BottomRight.X;
        var dropped = 0;
        // The limit of 200 × 120 = 24,000 passes ends the loop if no new object is ever held; the
        // count checked after it then reports the failure instead of a hang.
        for (var frame = 0; dropped < Drops && frame < Drops * 120; frame++)
        {
            if (board.DropPoint.HeldObject is null)
            {
                engine.RunFrames(1);
                continue;
            }

            // Spreads the aim over the full width without a margin for the object's radius, so
            // some drops are aimed right at a wall.
            var screen = board.ScreenPoint(new Vector3(left + ((float)random.NextDouble() * (right - left)), 0f, 0f));
            engine.Pointer.Feed(screen, isDown: true);
            engine.RunFrames(2);
            engine.Pointer.Feed(screen, isDown: false);
            engine.RunFrames(1);
            dropped++;
        }

        Assert.Equal(Drops, dropped);
        Assert.True(settle(20), "the board did not come to rest");
        Assert.True(board.Merges.MergedCount > Drops / 2, $"only {board.Merges.MergedCount} merges in {Drops} drops");

        // Leaves out what may rightly overlap or hang above the board: objects disabled or about
        // to be destroyed, and the one still held at the drop point.
        var pieces = board.BoardObjects().Where(e => e.IsEnabled && !e.isDestroyable && e.hasMergeConfig && e.hasCircleCollider2D && e.coreView.Value != board.DropPoint.HeldObject).ToArray();
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            var p = piece.coreView.Value.Transform.Position;
            var r = Radius(piece);
            // Measures the edge of the piece and not its centre, with 0.05 allowed for slight
            // overlap in the physics.
            Assert.True(p.X - r > left - 0.05f && p.X + r < right + 0.05f, $"{piece.id.Id} at {p} is outside the walls");
            Assert.True(p.Y - r > BoardSandbox.BottomRight.Y - 0.05f, $"{piece.id.Id} at {p} sank into the floor");
            Assert.True(p.Y < BoardSandbox.TopLeft.Y + 2f, $"{piece.id.Id} at {p} is heaped above the board");
        }

        for (var i = 0; i < pieces.Length; i++)
        {
            for (var j = i + 1; j < pieces.Length; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                // Only pieces of the same level and the same chain are expected to merge; others
                // may touch.
                if (a.mergeConfig.Level != b.mergeConfig.Level || a.mergeConfig.ChainId != b.mergeConfig.ChainId)
                {
                    continue;
                }

                // The space between the two edges. Two pieces of radius 0.5 whose centres are 1.01
                // apart have a gap of 0.01 and fail; at 1.1 the gap is 0.1 and they pass.
                var gap = Vector3.Distance(a.coreView.Value.Transform.Position, b.coreView.Value.Transform.Position) - Radius(a) - Radius(b);
                Assert.True(gap > 0.02f, $"two {a.id.Id} touch (gap {gap:0.000}) and did not merge");
            }
        }
    }

    /// <summary>
    /// Runs frames until 30 in a row are quiet, and returns false when the time is up: 20 seconds
    /// allow 1,200 frames. A frame is busy while an object other than the held one is locked for
    /// merging, or a dynamic body moves faster than 0.02. One busy frame starts the count again, so
    /// a short pause between two merges does not pass for rest.
    /// </summary>
    private static bool Settle(GameEngine engine, BoardSandbox board, double seconds)
    {
        var quiet = 0;
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            engine.RunFrames(1);
            var busy = board.BoardObjects().Any(e => e.isLockedForMerge && e.coreView.Value != board.DropPoint.HeldObject)
                || board.BoardObjects().Any(e => e.coreView.Value.SceneObject.GetComponent<RigidBody2D>() is { BodyType: BodyType2D.Dynamic } body && body.Velocity.Length() > 0.02f);
            quiet = busy ? 0 : quiet + 1;
            if (quiet >= 30)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The collider's radius is in local units, so it is multiplied by the world scale; X alone is
    /// enough as long as objects are scaled evenly.
    /// </summary>
    private static float Radius(GameEntity entity) =>
        entity.circleCollider2D.CircleCollider!.Radius * entity.coreView.Value.Transform.LossyScale.X;
}
